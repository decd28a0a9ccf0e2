using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen over the paint board: the palette bar, the hint button with its badge, the
/// artist-mode switch, the bars while painting and those of a finished picture (done, save,
/// replay). It starts the picture when shown, keeps the palette in step with the board, runs the
/// finished sequence and saves the level when it closes.
/// </summary>
public sealed partial class UIGame : UIDialog, ILevelGameScreen, ILevelFinishedScreen
{
    /// <summary>Palette buttons made when the screen is made; more are added for larger palettes.</summary>
    public const int INITIAL_BUTTONS = 19;
    /// <summary>Distance between neighbouring palette buttons.</summary>
    public const float BUTTON_SPACING = 110;
    public const float BOTTOM_BAR_DELAY = 2f;
    public const float TOP_BAR_DELAY = 6f;
    public const string SIGNATURE_STATE = "am_signature";
    public const string GALLERY_ALBUM = "album";

    // ---- scene references ---------------------------------------------------------------------
    public RectTransform mColorBtnParent = null!;
    public ScrollRect mBtnScroll = null!;
    public Node mItemsToolbar = null!, mHintCounter = null!, mAddHintButton = null!;
    public Text mHintNumber = null!;
    public Node mTopNormal = null!, mBottomNormal = null!, mTopComplete = null!, mBottomComplete = null!, mBtnDone = null!;
    public Node mTopBar = null!, mBottomBar = null!, mToolBarLeft = null!, mToolBarRight = null!;
    public Animation mTopBarAnim = null!, mBottomBarAnim = null!;
    public Node mArtistModeButton = null!, mArtistModeAnimCtn = null!, mIconPaintBucket = null!, mIconPencil = null!;
    public Node mArtistMode = null!, mPaintMode = null!;
    public Node mTipsArtistMode = null!, mTipsPaintMode = null!, mCurrentModeTips = null!;
    public Node mWaterMask = null!;
    public Animation mSignatureAnim = null!;
    public List<AnimationClip> TopAnim = new(), ModelSelectAnim = new(), CurrentModelAnim = new(), TipModeAnim = new(), ToolsGroupAnim = new(), BarAnim = new();
    public Animation mTopBarClips = null!, mModelSelectClips = null!, mCurrentModelClips = null!, mTipModeClips = null!, mToolsGroupClips = null!, mBarClips = null!;
    /// <summary>Where float dialogs of this screen are made (the screen's canvas).</summary>
    public Node mDialogParent = null!;

    // ---- own state ------------------------------------------------------------------------------
    public readonly List<UIPaintColorButton> mPaintColorBtns = new();
    public ItemArtistMode? itemArtistMode;
    public bool hasFinished;
    public bool isPlayTipsAnim;
    public bool isArtistModeAnimPlayed;
    public bool isFinishAnimStoped;
    /// <summary>Set when the screen was opened from the photo camera: going back lands on the import screen.</summary>
    public UIDialog? openedFromCamera, photoImportScreen;
    /// <summary>The dialogs this screen opens (the controller's, or the screen's own when it has none).</summary>
    public IGameDialogs Dialogs = null!;
    /// <summary>Where a saved picture went, or null when the last save failed (or none was made).</summary>
    public string? LastGalleryPath { get; private set; }
    /// <summary>Where the last time-lapse went, or null.</summary>
    public string? LastTimeLapsePath { get; private set; }

    Routine? mScrollRoutine, mTopBarRoutine, mBottomBarRoutine, mCaptureRoutine;
    bool mCreated;

    static PictureControl? Ui => PictureControl.Current;
    static UIPaintBoard? Board => Ui?.uiPaintBoard;

    /// <summary>The palette index selected now.</summary>
    public int SelectedIndex => Ui?.mCurrentColorIndex ?? 0;
    /// <summary>How many palette buttons the open picture uses.</summary>
    public int PaletteCount => Ui?.mCurrentLevelColors.Count ?? 0;

    // ---- creation -----------------------------------------------------------------------------

    /// <summary>Once, when the screen is made: the first palette buttons, the artist-mode item and the hint badge's listener.</summary>
    public void Create()
    {
        if (mCreated) return;
        mCreated = true;
        for (int i = 0; i < INITIAL_BUTTONS; i++) AddColorButton().Node.SetActive(false);
        itemArtistMode = ItemsManager.Instance?.artistMode ?? ItemArtistMode.Instance;
        Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, UpdateHintCount);
        // A banner ad lies over the screen's edge: the bars and the palette stay clear of it.
        if (GetComponent<RectTransform>() is { } rect) Tessera.Game.Ads.BannerArea.KeepClear(this, rect);
    }

    protected override void OnDestroy()
    {
        if (mCreated) Messenger.RemoveListener<int>(ItemsManager.HINT_CHANGED, UpdateHintCount);
        base.OnDestroy();
    }

    UIPaintColorButton AddColorButton()
    {
        var btn = World.Templates.Instantiate<UIPaintColorButton>(mColorBtnParent.Node) ?? UIPaintColorButton.Build(World, mColorBtnParent.Node);
        int i = mPaintColorBtns.Count;
        btn.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(BUTTON_SPACING * i + BUTTON_SPACING / 2, 0), new Vector2(BUTTON_SPACING, BUTTON_SPACING));
        btn.SetSelected(false);
        btn.mOnClickCallback = PaintColorButtonClick;
        mPaintColorBtns.Add(btn);
        return btn;
    }

    // ---- showing ------------------------------------------------------------------------------

    public override void BeforeShow() { }

    public override void AfterShow()
    {
        isFinishAnimStoped = false;
        var stats = DataStatistics.Instance;
        stats?.StartGame();
        var items = ItemsManager.Instance;
        if (stats != null && stats.playTimes == 1)
        {
            Dialogs.ShowGuide(PlayEndAnimtion);
            items?.SetActiveArtistMode(false);
        }
        else items?.SetActiveArtistMode(true);
        StartGame();
    }

    /// <summary>True from the start of a picture on this screen until the screen closes.</summary>
    public bool IsStarted { get; private set; }

    public void StartGame()
    {
        var ui = Ui;
        if (ui?.mCurrentDataLevel == null) return;
        IsStarted = true;
        SetUiStatus();
        if (ui.mCurrentDataLevel.levelFinished)
        {
            hasFinished = true;
            FinishedPicture();
        }
        else
        {
            hasFinished = false;
            ui.SaveDataLevel(true);
            MarkPaintSaved(ui);
            CreateColorBtns();
            CountColors();
            if (Board is { } board) SetColorFinish(board.mSortedColorButtons, false);
        }
    }

    public void SetUiStatus()
    {
        ResetArtistModeUi();
        bool finished = Ui?.mCurrentDataLevel?.levelFinished ?? false;
        mWaterMask.SetActive(false);
        if (finished)
        {
            mTopNormal.SetActive(false);
            mBottomNormal.SetActive(false);
            mTopComplete.SetActive(false);
            mBottomComplete.SetActive(false);
            mBtnDone.SetActive(false);
            itemArtistMode?.ChangeStatus(ArtistModeStatus.HIDE);
        }
        else
        {
            mTopNormal.SetActive(true);
            mBottomNormal.SetActive(true);
            mTopComplete.SetActive(false);
            mBottomComplete.SetActive(false);
            mBtnDone.SetActive(false);
            itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);
            mItemsToolbar.SetActive(true);
            UpdateHintCount(ItemHint.Instance?.getCount() ?? 0);
        }
    }

    public void ResetArtistModeUi()
    {
        isPlayTipsAnim = false;
        isArtistModeAnimPlayed = false;
        foreach (var n in new[] { mIconPaintBucket, mIconPencil, mTipsArtistMode, mTipsPaintMode, mCurrentModeTips, mArtistModeAnimCtn, mToolBarLeft, mToolBarRight, mTopBar, mBottomBar })
            n.SetActive(false);
    }

    // ---- entry animations ---------------------------------------------------------------------

    public void PlayBeginAnimation(bool isArtistMode)
    {
        if (isArtistMode)
        {
            mIconPaintBucket.SetActive(true);
            mIconPencil.SetActive(false);
            mArtistModeAnimCtn.SetActive(true);
            PlayFristAnimation(mModelSelectClips, ModelSelectAnim, () => PlayParseAnimation(true));
        }
        else
        {
            mIconPaintBucket.SetActive(false);
            mIconPencil.SetActive(false);
            PlayParseAnimation(false);
        }
    }

    public void PlayParseAnimation(bool isArtistMode)
    {
        mToolBarLeft.SetActive(true);
        mArtistModeAnimCtn.SetActive(false);
        // The switch shows the mode's icon once the selection animation is over.
        mIconPaintBucket.SetActive(isArtistMode);
        mIconPencil.SetActive(!isArtistMode);
        mArtistMode.SetActive(isArtistMode);
        mPaintMode.SetActive(!isArtistMode);
        PlayFristAnimation(mCurrentModelClips, CurrentModelAnim, () =>
        {
            if (isArtistMode)
            {
                mTipsArtistMode.SetActive(true);
                mTipsPaintMode.SetActive(false);
                ShowArtistModeTips();
                if (itemArtistMode?.CanShowHint() == true) Board?.TryArtistModeHint(1);
            }
            else
            {
                mTipsArtistMode.SetActive(false);
                mTipsPaintMode.SetActive(false);
            }
        });
        PlayEndAnimtion();
        isArtistModeAnimPlayed = true;
    }

    public void PlayEndAnimtion()
    {
        mToolBarRight.SetActive(true);
        mBottomBar.SetActive(true);
        mTopBar.SetActive(true);
        if (isArtistModeAnimPlayed) return;
        PlayFristAnimation(mTopBarClips, TopAnim, null);
        PlayFristAnimation(mToolsGroupClips, ToolsGroupAnim, null);
        PlayFristAnimation(mBarClips, BarAnim, null);
    }

    public void ShowArtistModeTips()
    {
        mCurrentModeTips.SetActive(true);
        if (isPlayTipsAnim) return;
        isPlayTipsAnim = true;
        PlayFristAnimation(mTipModeClips, TipModeAnim, () => PlayLastAnimation(mTipModeClips, TipModeAnim, () => isPlayTipsAnim = false));
    }

    // ---- palette ------------------------------------------------------------------------------

    public void CreateColorBtns()
    {
        var ui = Ui;
        if (ui == null) return;
        mBtnScroll.StopMovement();
        mBtnScroll.horizontalNormalizedPosition = 0;
        var colors = ui.mCurrentLevelColors;
        for (int i = 0; i < colors.Count; i++)
        {
            var btn = i < mPaintColorBtns.Count ? mPaintColorBtns[i] : AddColorButton();
            btn.Node.SetActive(true);
            btn.SetState(i, colors[i]);
        }
        for (int i = colors.Count; i < mPaintColorBtns.Count; i++) mPaintColorBtns[i].ClearSelf();
        var rt = mColorBtnParent;
        rt.sizeDelta = new Vector2(BUTTON_SPACING * colors.Count + 2 * Theme.Margin, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
        UpdateBtnState(0);
    }

    public void PaintColorButtonClick(int index)
    {
        if (index == SelectedIndex)
        {
            // Pressed again with only a few cells of it left: the board flies to the next one, for free.
            if (CellsLeft(index) is > 0 and <= FIND_NEXT_MAX) Board?.FlyToNextCell(index);
            return;
        }
        StopHint();
        UpdateBtnState(index);
    }

    // ---- the last cells ---------------------------------------------------------------------

    /// <summary>A colour with at most this many cells left finds them when its swatch is pressed again (or N).</summary>
    public const int FIND_NEXT_MAX = 5;
    /// <summary>A picture with at most this many cells left in all shows the "N left" marker.</summary>
    public const int MARKER_MAX = 10;

    public Node mCellsLeftMarker = null!;
    public Text mCellsLeftMarkerText = null!;
    public RectTransform mCellsLeftTip = null!;
    public Text mCellsLeftTipText = null!;
    /// <summary>Cells of each colour in the picture, counted when it starts.</summary>
    int[] mColorTotals = [];

    /// <summary>Cells of colour <paramref name="index"/> still to paint right.</summary>
    public int CellsLeft(int index)
    {
        var lists = Board?.mSortedColorButtons;
        return lists != null && (uint)index < (uint)lists.Count ? lists[index].Count : 0;
    }

    /// <summary>Cells of the picture still to paint right.</summary>
    public int CellsLeftInAll()
    {
        var lists = Board?.mSortedColorButtons;
        if (lists == null) return 0;
        int n = 0;
        foreach (var l in lists) n += l.Count;
        return n;
    }

    void CountColors()
    {
        var target = Ui?.mCurrentDataLevel?.levelTargetColorIds;
        mColorTotals = new int[PaletteCount];
        if (target == null) return;
        foreach (int id in target)
            if ((uint)id < (uint)mColorTotals.Length) mColorTotals[id]++;
    }

    /// <summary>Each swatch's bar, and the marker when few cells are left in all.</summary>
    void ShowProgress(IReadOnlyList<ICollection> lists)
    {
        int all = 0;
        for (int i = 0; i < lists.Count && i < mPaintColorBtns.Count; i++)
        {
            int total = i < mColorTotals.Length ? mColorTotals[i] : 0, left = lists[i].Count;
            all += left;
            mPaintColorBtns[i].SetProgress(total == 0 ? 1 : 1f - (float)left / total);
        }
        bool marker = all is > 0 and <= MARKER_MAX && Ui?.mCurrentDataLevel?.levelFinished != true;
        if (marker) mCellsLeftMarkerText.text = CellsLeftText(all);
        if (mCellsLeftMarker.ActiveSelf != marker) mCellsLeftMarker.SetActive(marker);
    }

    public static string CellsLeftText(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " left";

    /// <summary>
    /// The marker, or N with few cells left: flies to the next cell still to paint, of the chosen
    /// colour while it has one, else of the first colour that does (which becomes the chosen one).
    /// </summary>
    public void CellsLeftMarkerClick()
    {
        int n = PaletteCount, target = SelectedIndex;
        if (CellsLeft(target) == 0)
        {
            target = -1;
            for (int i = 0; i < n && target < 0; i++) if (CellsLeft(i) > 0) target = i;
            if (target < 0) return;
            PaintColorButtonClick(target);
            ScrollIntoView(target);
        }
        Board?.FlyToNextCell(target);
    }

    /// <summary>N: the next of the chosen colour's last cells, or of the picture's when only a few are left.</summary>
    void FindNextKey()
    {
        int left = CellsLeft(SelectedIndex);
        if (left is > 0 and <= FIND_NEXT_MAX) Board?.FlyToNextCell(SelectedIndex);
        else if (CellsLeftInAll() is > 0 and <= MARKER_MAX) CellsLeftMarkerClick();
    }

    /// <summary>The pill over the swatch under the pointer: how many of its cells are left.</summary>
    void ShowCellsLeftUnderPointer()
    {
        UIPaintColorButton? over = null;
        var hit = EventSystem.For(World).RaycastTop(World.Input.MousePosition).node;
        for (var node = hit; node != null && over == null; node = node.Parent) over = node.GetComponent<UIPaintColorButton>();
        if (over == null || !over.Node.ActiveInHierarchy || over.mFinishedState || !mBottomNormal.ActiveInHierarchy)
        {
            if (mCellsLeftTip.Node.ActiveSelf) mCellsLeftTip.Node.SetActive(false);
            return;
        }
        mCellsLeftTipText.text = CellsLeftText(CellsLeft(over.mId));
        var swatch = over.mColorImage.rectTransform;
        var top = swatch.LocalToWorld(new Vector2(0, swatch.rect.yMax));
        var parent = mCellsLeftTip.parentRect;
        if (parent == null || !parent.WorldToLocal(top, out var local)) return;
        // Centred over the swatch, kept inside the screen.
        float half = mCellsLeftTip.sizeDelta.X / 2, edge = parent.rect.width / 2 - half - Theme.Unit;
        mCellsLeftTip.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0), new Vector2(Math.Clamp(local.X, -edge, edge), local.Y + Theme.Gap), mCellsLeftTip.sizeDelta);
        if (!mCellsLeftTip.Node.ActiveSelf) mCellsLeftTip.Node.SetActive(true);
    }

    void StopHint()
    {
        if (Board is not { } board) return;
        board.isHintActive = false;
        board.StopArtistModeHint();
    }

    public void UpdateBtnState(int index)
    {
        var ui = Ui;
        if (ui == null) return;
        foreach (var b in mPaintColorBtns) b.SetSelected(false);
        if ((uint)index < (uint)mPaintColorBtns.Count) mPaintColorBtns[index].SetSelected(true);
        ui.mCurrentColorIndex = index;
        ui.UpdatePixelsTipState();
    }

    public void SetColorFinish(IReadOnlyList<ICollection> sortColorBtns, bool playAnim)
    {
        ShowProgress(sortColorBtns);
        int n = sortColorBtns.Count;
        for (int i = 0; i < n && i < mPaintColorBtns.Count; i++) mPaintColorBtns[i].SetFinish(sortColorBtns[i].Count == 0, playAnim);
        int selected = SelectedIndex;
        if ((uint)selected < (uint)n && sortColorBtns[selected].Count > 0) return;
        for (int k = 1; k < n; k++)
        {
            int index = (selected + k) % n;
            if (sortColorBtns[index].Count == 0) continue;
            if (mScrollRoutine is { IsDone: false }) StopRoutine(mScrollRoutine);
            mScrollRoutine = RunScroll(AutoMoveScrollRect(selected, index, playAnim));
            UpdateBtnState(index);
            return;
        }
    }

    Routine? RunScroll(IEnumerator body) => Node.ActiveInHierarchy ? StartRoutine(body) : null;

    /// <summary>Puts button <paramref name="toIndex"/> at the palette's left edge, gliding when asked.</summary>
    public IEnumerator AutoMoveScrollRect(int fromIndex, int toIndex, bool playAnim)
    {
        var content = mColorBtnParent;
        float x = content.anchoredPosition.X, y = content.anchoredPosition.Y;
        float diff = x + BUTTON_SPACING * toIndex;
        if (diff == 0) yield break;
        if (playAnim)
        {
            yield return new WaitForSeconds(1);
            for (int i = 1; i <= 100; i++)
            {
                float pos = mBtnScroll.horizontalNormalizedPosition;
                if (diff > 0 && pos >= 1) { mBtnScroll.horizontalNormalizedPosition = 1; yield break; }
                if (diff < 0 && pos <= 0) { mBtnScroll.horizontalNormalizedPosition = 0; yield break; }
                content.anchoredPosition = new Vector2(x - i * diff / 100, y);
                if (i % 5 == 0) yield return Wait.FixedStep;
            }
        }
        else
        {
            yield return Wait.FixedStep;
            content.anchoredPosition = new Vector2(x - diff, y);
        }
    }

    public void UpdateHintCount(int num)
    {
        if (mHintCounter == null || mHintCounter.IsDestroyed) return;
        if (num <= 0)
        {
            mHintCounter.SetActive(false);
            mAddHintButton.SetActive(true);
        }
        else
        {
            mHintCounter.SetActive(true);
            mHintNumber.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            mAddHintButton.SetActive(false);
        }
    }

    // ---- controls -----------------------------------------------------------------------------

    public void ShowHint() => ItemHint.Instance?.Show();

    /// <summary>The artist-mode switch: between filling areas and painting single cells.</summary>
    public void ToggleArtistMode()
    {
        var item = itemArtistMode;
        if (item == null) return;
        if (item.IsUnlocked())
        {
            item.SetStatus(ArtistModeStatus.CANCEL);
            mIconPaintBucket.SetActive(false);
            mIconPencil.SetActive(true);
            mArtistMode.SetActive(false);
            mPaintMode.SetActive(true);
            mTipsArtistMode.SetActive(false);
            mTipsPaintMode.SetActive(false);
            mCurrentModeTips.SetActive(false);
        }
        else if (item.status != ArtistModeStatus.CANCEL) ShowArtistModeGuide();
        else
        {
            item.SetStatus(ArtistModeStatus.UNLOCKED);
            if (item.status != ArtistModeStatus.UNLOCKED) return; // artist mode is off for this picture
            mIconPaintBucket.SetActive(true);
            mIconPencil.SetActive(false);
            mArtistMode.SetActive(true);
            mPaintMode.SetActive(false);
            mTipsArtistMode.SetActive(true);
            mTipsPaintMode.SetActive(false);
            ShowArtistModeTips();
        }
    }

    public void ShowArtistModeGuide() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    public void ExitArtistMode() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    /// <summary>What the toolbar does when the artist-mode status changes (it still holds the old one).</summary>
    public void ArtistModeStatusSwitch(ArtistModeStatus status)
    {
        switch (status)
        {
            case ArtistModeStatus.HIDE:
                mArtistModeButton.SetActive(false);
                break;
            case ArtistModeStatus.UNLOCKED:
                mArtistModeButton.SetActive(true);
                PlayBeginAnimation(true);
                break;
        }
    }

    // ---- finished picture ---------------------------------------------------------------------

    /// <summary>Hints the picture just finished earned, shown by the finished tip; 0 once shown.</summary>
    public int HintsEarnedNow { get; private set; }

    /// <summary>The last cell is right: the picture's first finish earns its hint now, before anything can interrupt.</summary>
    public void PictureFinished()
    {
        var name = Ui?.mCurrentDataLevel?.fileName;
        HintsEarnedNow = name == null ? 0 : EarnedHints.Instance?.PictureFinished(name) ?? 0;
    }

    public void ShowFinishedGame(bool finish)
    {
        if (!finish) return;
        var ui = Ui;
        ui?.SaveDataLevel(false);
        int earned = HintsEarnedNow;
        HintsEarnedNow = 0;
        if (Dialogs.IsShowRate()) Dialogs.ShowRate(() => Dialogs.ShowTipDone(FinishedPicture, earned));
        else Dialogs.ShowTipDone(FinishedPicture, earned);
    }

    public void FinishedPicture()
    {
        MoxlenSDK.AdSdk.Instance?.HideBanner();
        var ui = Ui;
        if (ui == null) return;
        RunRoutine(ui.AutoNarrowCamera(() =>
        {
            Paint();
            ResetArtistModeUi();
        }));
    }

    /// <summary>The replay button.</summary>
    public void PlayPaintAnimation()
    {
        Paint();
        ResetArtistModeUi();
    }

    public void Paint()
    {
        var ui = Ui;
        if (ui == null) return;
        mWaterMask.SetActive(false);
        isFinishAnimStoped = false;
        ui.PaintPixelsImage(null);
        mTopNormal.SetActive(false);
        mBottomNormal.SetActive(false);
        if (mTopBarRoutine is { IsDone: false }) StopRoutine(mTopBarRoutine);
        if (mBottomBarRoutine is { IsDone: false }) StopRoutine(mBottomBarRoutine);
        mTopBarRoutine = StartRoutine(After(TOP_BAR_DELAY, () =>
        {
            mTopBar.SetActive(true);
            mTopComplete.SetActive(true);
            mBtnDone.SetActive(true);
            PlayShowAnimation(mTopBarAnim, null);
        }));
        mBottomBarRoutine = StartRoutine(After(BOTTOM_BAR_DELAY, () =>
        {
            mBottomBar.SetActive(true);
            mBottomComplete.SetActive(true);
            PlayShowAnimation(mBottomBarAnim, null);
        }));
    }

    static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>Ends the replay: every cell in its colour, the painted image saved, and the signature shown (unless asked not to).</summary>
    public void StopPaintAnim(bool noSignature)
    {
        var ui = Ui;
        isFinishAnimStoped = true;
        ui?.StopPaintPixelAnim();
        Board?.SetColorful();
        Board?.SavePaintedTexture(!hasFinished);
        if (noSignature)
        {
            mWaterMask.SetActive(false);
            return;
        }
        mWaterMask.SetActive(true);
        var st = mSignatureAnim[SIGNATURE_STATE];
        if (st == null) return;
        mSignatureAnim.Play(SIGNATURE_STATE);
        st.time = st.clip.length;
        st.speed = 0;
        mSignatureAnim.Sample();
    }

    // ---- gallery ------------------------------------------------------------------------------

    /// <summary>Saves the finished picture, with its signature, into the player's picture album.</summary>
    public void SavePicture()
    {
        if (Ui?.mCurrentDataLevel?.levelFinished != true) return;
        if (mCaptureRoutine is { IsDone: false }) return;
        mCaptureRoutine = StartRoutine(CaptureRoutine());
    }

    IEnumerator CaptureRoutine()
    {
        StopPaintAnim(false);
        yield return Wait.EndOfFrame;
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        int side = Math.Min(w, h);
        int y = BoardSquareBottom(side, Math.Abs(h - w) / 2);
        var shot = (World.Drawer as IScreenCapture)?.CaptureScreen(0, y, side, side);
        string? path = null;
        if (shot == null) World.Log.Error("Saving to the gallery: the screen could not be read.");
        else
        {
            path = World.Platform.SaveImageToGallery(shot.EncodeToPNG(), GALLERY_ALBUM, GalleryFileName(DateTime.Now));
            shot.Destroy();
        }
        LastGalleryPath = path;
        if (path != null) World.Log.Info($"Saved the picture to {path}.");
        Dialogs.ShowTipSave(path != null, null);
    }

    /// <summary>
    /// The screen row of the board's lower edge: the zoomed-out board is not centred (the camera
    /// ends a little low), and a square read from the centre would cut the picture's top.
    /// </summary>
    int BoardSquareBottom(int side, int fallback)
    {
        var cam = Board?.mGameCamera;
        if (cam == null) return fallback;
        var low = cam.BoardToScreen(new Vector2(0, -UIPaintBoard.BOARD_SIZE / 2));
        if (float.IsNaN(low.Y)) return fallback;
        return Math.Clamp((int)MathF.Round(low.Y), 0, Math.Max(0, World.Input.ScreenHeight - side));
    }

    /// <summary>"camera_image" + year, month, day, hour, minute, second as plain decimals (the names of saved pictures and photo levels).</summary>
    public static string GalleryFileName(DateTime local) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "camera_image{0}{1}{2}{3}{4}{5}.png",
            local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second);

    UITimeLapseChoice? mTimeLapseChoice;

    /// <summary>The "Time-lapse" button: asks whether to save a GIF or an animated PNG.</summary>
    public void ChooseTimeLapse()
    {
        if (Ui?.mCurrentDataLevel?.levelFinished != true || Board is not { IsReady: true }) return;
        if (mTimeLapseChoice is { IsDestroyed: false } && mTimeLapseChoice.Node.ActiveSelf) return;
        mTimeLapseChoice = UIDialog.Create<UITimeLapseChoice>(mDialogParent, UITimeLapseChoice.TEMPLATE);
        if (mTimeLapseChoice == null)
        {
            // Without its dialog the choice falls to the format every chat program shows.
            ExportTimeLapse(TimeLapseFormat.Gif);
            return;
        }
        mTimeLapseChoice.Game = this;
        mTimeLapseChoice.Show(true);
    }

    /// <summary>Writes the replay of the finished picture as an animated PNG into the same album.</summary>
    public void ExportTimeLapse() => ExportTimeLapse(TimeLapseFormat.AnimatedPng);

    /// <summary>
    /// Writes the replay of the finished picture into the album, as an animated PNG or a GIF. In
    /// the PNG the empty places show the board's white backing, as on the screen; a GIF keeps
    /// them transparent, so the picture sits on whatever page or chat it is put in.
    /// </summary>
    public void ExportTimeLapse(TimeLapseFormat format)
    {
        var ui = Ui;
        var board = Board;
        if (ui?.mCurrentDataLevel?.levelFinished != true || board is not { IsReady: true }) return;
        int w = board.mCurrentTextureWidth, h = board.mCurrentTextureHeight;
        var start = new Color32[w * h];
        var end = new Color32[w * h];
        if (format == TimeLapseFormat.AnimatedPng)
        {
            Array.Fill(start, new Color32(255, 255, 255, 255));
            Array.Fill(end, new Color32(255, 255, 255, 255));
        }
        var order = new List<int>(board.mAllColorButtons.Count);
        foreach (var cell in board.mAllColorButtons)
        {
            start[cell.mIndex] = cell.mLevelBlackAndWhite[cell.mTargetColorId];
            end[cell.mIndex] = cell.mLevelColors[cell.mTargetColorId];
            order.Add(cell.mIndex);
        }
        var frames = TimeLapse.Frames(start, end, order);
        var bytes = format == TimeLapseFormat.Gif ? TimeLapse.EncodeGif(frames, w, h) : TimeLapse.EncodeApng(frames, w, h);
        var name = GalleryFileName(DateTime.Now).Replace("camera_image", "timelapse", StringComparison.Ordinal);
        if (format == TimeLapseFormat.Gif) name = Path.ChangeExtension(name, ".gif");
        var path = World.Platform.SaveImageToGallery(bytes, GALLERY_ALBUM, name);
        LastTimeLapsePath = path;
        if (path != null) World.Log.Info($"Saved the time-lapse to {path}.");
        Dialogs.ShowTipSave(path != null, null);
    }

    // ---- leaving ------------------------------------------------------------------------------

    public void Done()
    {
        beforeCloseCallback = () =>
        {
            if (Ui?.mCurrentDataLevel?.levelFinished == true) StopPaintAnim(false);
        };
        afterCloseCallback = () =>
        {
            mTopNormal.SetActive(true);
            mBottomNormal.SetActive(true);
            mTopComplete.SetActive(false);
            mBottomComplete.SetActive(false);
        };
        Close(true);
    }

    public override void DoClose()
    {
        if (floatSonDialog.Count > 0) return;
        if (openedFromCamera != null && photoImportScreen != null) parentDialog = photoImportScreen;
        if (Ui?.mCurrentDataLevel?.levelFinished == true) StopPaintAnim(false);
        Close(true);
    }

    public override void BeforeClose()
    {
        IsStarted = false;
        ResetArtistModeUi();
        var ui = Ui;
        if (ui?.mCurrentDataLevel?.levelFinished == true) StopPaintAnim(true);
        else ui?.SaveDataLevel(true);
        // Leaving is a moment the player counts as saved: the record goes to the disk now, ahead of
        // any records still queued, not with the store's next periodic flush.
        if (ui?.mCurrentDataLevel is { } record) DataLevel.Instance?.WriteNow(record.fileName);
        ui?.AddLevelTimeStamp();
        StopHint();
        Board?.Recycle();
    }

    public override void AfterClose()
    {
        Ui?.AfterFinishGame();
        foreach (var b in mPaintColorBtns) b.ClearSelf();
        MoxlenSDK.AdSdk.Instance?.HideBanner();
    }

    // ---- desktop keys -------------------------------------------------------------------------

    static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>1-9 and Tab / Shift+Tab choose colours, H a hint, A artist mode, Ctrl+S saves a finished picture.</summary>
    protected override void Update()
    {
        var ui = Ui;
        var input = World.Input;
        if (ui != null) SaveWhilePainting(ui);
        // Keys belong to the screen on top: nothing here while a dialog floats over this one.
        if (ui == null || !KeyFocus.OnTop(this) || ui.mCurrentDataLevel == null || Board is not { IsReady: true })
        {
            if (mCellsLeftTip != null && mCellsLeftTip.Node.ActiveSelf) mCellsLeftTip.Node.SetActive(false);
            return;
        }
        bool Down(Key k) => KeyFocus.KeyDown(this, k);
        if (ui.mCurrentDataLevel.levelFinished)
        {
            if (mCellsLeftTip.Node.ActiveSelf) mCellsLeftTip.Node.SetActive(false);
            if (mCellsLeftMarker.ActiveSelf) mCellsLeftMarker.SetActive(false);
            if (input.GetKey(Key.Control) && Down(Key.S)) SavePicture();
            return;
        }
        int n = PaletteCount;
        for (int k = 0; k < Digits.Length; k++)
            if (Down(Digits[k]) && k < n)
            {
                PaintColorButtonClick(k);
                ScrollIntoView(k);
            }
        if (Down(Key.Tab) && n > 0)
        {
            int to = input.GetKey(Key.Shift) ? (SelectedIndex - 1 + n) % n : (SelectedIndex + 1) % n;
            PaintColorButtonClick(to);
            ScrollIntoView(to);
        }
        if (Down(Key.H)) ShowHint();
        if (Down(Key.N)) FindNextKey();
        if (Down(Key.A) && mArtistModeButton.ActiveInHierarchy) ToggleArtistMode();
        ShowCellsLeftUnderPointer();
    }

    /// <summary>Keeps a colour chosen by key visible in the palette bar.</summary>
    void ScrollIntoView(int index)
    {
        var content = mColorBtnParent;
        float view = mBtnScroll.viewRect.rect.width;
        float left = -content.anchoredPosition.X, x = BUTTON_SPACING * index;
        float max = Math.Max(0, content.sizeDelta.X - view);
        float to = left;
        if (x < left) to = x;
        else if (x + BUTTON_SPACING > left + view) to = x + BUTTON_SPACING - view + Theme.Margin;
        content.anchoredPosition = new Vector2(-Math.Clamp(to, 0, max), content.anchoredPosition.Y);
    }

    /// <summary>
    /// Seconds between saves of the picture while it is being painted. The record is otherwise
    /// written only when the picture starts, is finished or is left, so a crash or a kill would lose
    /// everything painted since it was opened; this way it loses these seconds at most (each save
    /// is flushed to the disk at once, on a background thread).
    /// </summary>
    public const float SAVE_WHILE_PAINTING_SECONDS = 2f;
    int mSavedPaintChanges;
    double mLastPaintSave = double.NegativeInfinity;

    /// <summary>Queues the open record (and its painted image) when it was painted since its last save, at most every few seconds.</summary>
    void SaveWhilePainting(PictureControl ui)
    {
        int changes = ui.Level.PaintChanges;
        if (changes == mSavedPaintChanges || !IsStarted || ui.mCurrentDataLevel is not { levelFinished: false } || Board is not { IsReady: true }) return;
        double now = World.Time.UnscaledTime;
        if (now - mLastPaintSave < SAVE_WHILE_PAINTING_SECONDS) return;
        MarkPaintSaved(ui);
        ui.SaveDataLevel(true);
        // Onto the disk now (the flush runs off the frame): the store's own flush comes only every
        // few seconds, and painting is promised to be kept within SAVE_WHILE_PAINTING_SECONDS.
        DataLevel.Instance?.WriteNow(ui.mCurrentDataLevel.fileName);
    }

    void MarkPaintSaved(PictureControl ui)
    {
        mSavedPaintChanges = ui.Level.PaintChanges;
        mLastPaintSave = World.Time.UnscaledTime;
    }

    /// <summary>Quitting or going to the background keeps the picture as it is painted now.</summary>
    void SaveNow()
    {
        var ui = Ui;
        if (!IsShow() || ui?.mCurrentDataLevel == null || Board is not { IsReady: true }) return;
        ui.SaveDataLevel(!ui.mCurrentDataLevel.levelFinished || isFinishAnimStoped);
        DataLevel.Instance?.FlushSaveTasks();
    }

    protected override void OnApplicationPause(bool paused) { if (paused) SaveNow(); }
    protected override void OnApplicationQuit() => SaveNow();
}

/// <summary>The dialogs the game screen opens; the controller provides them, or the screen's own stand-ins.</summary>
public interface IGameDialogs
{
    void ShowGuide(Callback? closeCallback);
    void ShowHintGuide(Callback? closeCallback);
    void ShowHintReward(int rewardNum, Callback? closeCallback);
    void ShowTipDone(Callback? closeCallback);
    /// <summary>The finished tip with the hints the picture earned (none: as above).</summary>
    void ShowTipDone(Callback? closeCallback, int hintsEarned) => ShowTipDone(closeCallback);
    void ShowTipSave(bool isShowSuccess, Callback? closeCallback);
    void ShowVideoUnavailable(Callback? closeCallback);
    bool IsShowRate();
    void ShowRate(Callback? closeCallback);
}
