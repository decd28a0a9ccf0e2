using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen over the paint board. It starts the picture when shown, keeps the record saved
/// while it is painted and when it closes, reads the desktop keys, and owns the parts that do the
/// rest, each with its own state: the palette bar (<see cref="GamePalette"/>), the tool bars and
/// entry animations (<see cref="GameToolbars"/>), the finished sequence (<see cref="FinishedSequence"/>)
/// and the export to the album (<see cref="PictureExport"/>). Its members named by the rest of the
/// game stay here and hand on to the part; the parts reach the open picture only through the
/// screen (the "open picture" members below).
/// </summary>
public sealed partial class UIGame : UIDialog, ILevelGameScreen, ILevelFinishedScreen
{
    public const int INITIAL_BUTTONS = GamePalette.INITIAL_BUTTONS;
    public const float BUTTON_SPACING = GamePalette.BUTTON_SPACING;
    public const float BOTTOM_BAR_DELAY = FinishedSequence.BOTTOM_BAR_DELAY;
    public const float TOP_BAR_DELAY = FinishedSequence.TOP_BAR_DELAY;
    public const string SIGNATURE_STATE = FinishedSequence.SIGNATURE_STATE;
    public const string GALLERY_ALBUM = PictureExport.GALLERY_ALBUM;

    // ---- scene references ---------------------------------------------------------------------
    public Node mTopNormal = null!, mBottomNormal = null!;
    public Node mTopBar = null!, mBottomBar = null!;
    public Animation mTopBarAnim = null!, mBottomBarAnim = null!;
    /// <summary>Where float dialogs of this screen are made (the screen's canvas).</summary>
    public Node mDialogParent = null!;

    // ---- own state ------------------------------------------------------------------------------
    /// <summary>Set when the screen was opened from the photo camera: going back lands on the import screen.</summary>
    public UIDialog? openedFromCamera, photoImportScreen;
    /// <summary>The dialogs this screen opens (the controller's, or the screen's own when it has none).</summary>
    public IGameDialogs Dialogs = null!;

    // ---- parts ----------------------------------------------------------------------------------
    /// <summary>The palette bar: swatches, their progress, the chosen colour and the last cells.</summary>
    public readonly GamePalette Palette;
    /// <summary>The finished sequence: done tip, replay, finished bars and signature.</summary>
    public readonly FinishedSequence Finished;
    /// <summary>Saving a finished picture or its time-lapse into the album.</summary>
    public readonly PictureExport Export;
    /// <summary>The tool bars (artist-mode switch, hint button) and the bars' entry animations.</summary>
    public readonly GameToolbars Toolbars;

    bool mCreated;

    public UIGame()
    {
        Palette = new GamePalette(this);
        Finished = new FinishedSequence(this);
        Export = new PictureExport(this);
        Toolbars = new GameToolbars(this);
    }

    static PictureControl? Ui => PictureControl.Current;
    static UIPaintBoard? Board => Ui?.uiPaintBoard;

    /// <summary>The palette index selected now.</summary>
    public int SelectedIndex => Ui?.mCurrentColorIndex ?? 0;
    /// <summary>How many palette buttons the open picture uses.</summary>
    public int PaletteCount => Palette.PaletteCount;

    // ---- the open picture, as the parts reach it --------------------------------------------------

    /// <summary>False without a controller: then the parts leave the picture alone.</summary>
    internal bool HasController => Ui != null;
    internal DataLevelSave? PictureRecord => Ui?.mCurrentDataLevel;
    internal UIPaintBoard? PictureBoard => Board;
    internal IReadOnlyList<Color>? PictureColors => Ui?.mCurrentLevelColors;

    /// <summary>Makes <paramref name="index"/> the chosen colour and refreshes the board's highlight.</summary>
    internal void SelectPictureColor(int index)
    {
        if (Ui is not { } ui) return;
        ui.mCurrentColorIndex = index;
        ui.UpdatePixelsTipState();
    }

    /// <summary>Queues the record's write; with the flag the painted image too.</summary>
    internal void SaveLevel(bool withImage) => Ui?.SaveDataLevel(withImage);
    internal void StartReplay() => Ui?.PaintPixelsImage(null);
    internal void StopReplay() => Ui?.StopPaintPixelAnim();

    // ---- creation -----------------------------------------------------------------------------

    /// <summary>Once, when the screen is made: the first palette buttons, the artist-mode item and the hint badge's listener.</summary>
    public void Create()
    {
        if (mCreated) return;
        mCreated = true;
        Palette.Create();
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
            Palette.CreateColorBtns();
            Palette.CountColors();
            if (Board is { } board) SetColorFinish(board.mSortedColorButtons, false);
        }
    }

    public void SetUiStatus()
    {
        ResetArtistModeUi();
        bool finished = Ui?.mCurrentDataLevel?.levelFinished ?? false;
        mWaterMask.SetActive(false);
        mTopNormal.SetActive(!finished);
        mBottomNormal.SetActive(!finished);
        Finished.HideFinishedBars();
        if (finished) itemArtistMode?.ChangeStatus(ArtistModeStatus.HIDE);
        else
        {
            itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);
            mItemsToolbar.SetActive(true);
            UpdateHintCount(ItemHint.Instance?.getCount() ?? 0);
        }
    }

    // ---- tool bars and entry animations ------------------------------------------------------------

    public Node mItemsToolbar => Toolbars.mItemsToolbar;
    public Node mHintCounter => Toolbars.mHintCounter;
    public Node mAddHintButton => Toolbars.mAddHintButton;
    public Text mHintNumber => Toolbars.mHintNumber;
    public Node mToolBarLeft => Toolbars.mToolBarLeft;
    public Node mToolBarRight => Toolbars.mToolBarRight;
    public Node mArtistModeButton => Toolbars.mArtistModeButton;
    public Node mArtistModeAnimCtn => Toolbars.mArtistModeAnimCtn;
    public Node mIconPaintBucket => Toolbars.mIconPaintBucket;
    public Node mIconPencil => Toolbars.mIconPencil;
    public Node mArtistMode => Toolbars.mArtistMode;
    public Node mPaintMode => Toolbars.mPaintMode;
    public Node mTipsArtistMode => Toolbars.mTipsArtistMode;
    public Node mTipsPaintMode => Toolbars.mTipsPaintMode;
    public Node mCurrentModeTips => Toolbars.mCurrentModeTips;
    public List<AnimationClip> TopAnim => Toolbars.TopAnim;
    public List<AnimationClip> ModelSelectAnim => Toolbars.ModelSelectAnim;
    public List<AnimationClip> CurrentModelAnim => Toolbars.CurrentModelAnim;
    public List<AnimationClip> TipModeAnim => Toolbars.TipModeAnim;
    public List<AnimationClip> ToolsGroupAnim => Toolbars.ToolsGroupAnim;
    public List<AnimationClip> BarAnim => Toolbars.BarAnim;
    public Animation mTopBarClips => Toolbars.mTopBarClips;
    public Animation mModelSelectClips => Toolbars.mModelSelectClips;
    public Animation mCurrentModelClips => Toolbars.mCurrentModelClips;
    public Animation mTipModeClips => Toolbars.mTipModeClips;
    public Animation mToolsGroupClips => Toolbars.mToolsGroupClips;
    public Animation mBarClips => Toolbars.mBarClips;
    public ItemArtistMode? itemArtistMode { get => Toolbars.itemArtistMode; set => Toolbars.itemArtistMode = value; }
    /// <summary>The mode-tip animation is playing.</summary>
    public bool isPlayTipsAnim { get => Toolbars.isPlayTipsAnim; set => Toolbars.isPlayTipsAnim = value; }
    /// <summary>The bars' entry animation already ran for this picture.</summary>
    public bool isArtistModeAnimPlayed { get => Toolbars.isArtistModeAnimPlayed; set => Toolbars.isArtistModeAnimPlayed = value; }

    public void ResetArtistModeUi() => Toolbars.ResetArtistModeUi();
    public void PlayBeginAnimation(bool isArtistMode) => Toolbars.PlayBeginAnimation(isArtistMode);
    public void PlayParseAnimation(bool isArtistMode) => Toolbars.PlayParseAnimation(isArtistMode);
    public void PlayEndAnimtion() => Toolbars.PlayEndAnimtion();
    public void ShowArtistModeTips() => Toolbars.ShowArtistModeTips();
    public void UpdateHintCount(int num) => Toolbars.UpdateHintCount(num);
    public void ShowHint() => Toolbars.ShowHint();
    /// <summary>The artist-mode switch: between filling areas and painting single cells.</summary>
    public void ToggleArtistMode() => Toolbars.ToggleArtistMode();
    public void ShowArtistModeGuide() => Toolbars.ShowArtistModeGuide();
    public void ExitArtistMode() => Toolbars.ExitArtistMode();
    /// <summary>What the toolbar does when the artist-mode status changes (it still holds the old one).</summary>
    public void ArtistModeStatusSwitch(ArtistModeStatus status) => Toolbars.ArtistModeStatusSwitch(status);

    // ---- palette ------------------------------------------------------------------------------

    public const int FIND_NEXT_MAX = GamePalette.FIND_NEXT_MAX;
    public const int MARKER_MAX = GamePalette.MARKER_MAX;

    public List<UIPaintColorButton> mPaintColorBtns => Palette.mPaintColorBtns;
    public RectTransform mColorBtnParent => Palette.mColorBtnParent;
    public ScrollRect mBtnScroll => Palette.mBtnScroll;
    public Node mCellsLeftMarker => Palette.mCellsLeftMarker;
    public Text mCellsLeftMarkerText => Palette.mCellsLeftMarkerText;
    public RectTransform mCellsLeftTip => Palette.mCellsLeftTip;
    public Text mCellsLeftTipText => Palette.mCellsLeftTipText;

    public void CreateColorBtns() => Palette.CreateColorBtns();
    public void PaintColorButtonClick(int index) => Palette.PaintColorButtonClick(index);
    public void UpdateBtnState(int index) => Palette.UpdateBtnState(index);
    public void SetColorFinish(IReadOnlyList<ICollection> sortColorBtns, bool playAnim) => Palette.SetColorFinish(sortColorBtns, playAnim);
    public IEnumerator AutoMoveScrollRect(int fromIndex, int toIndex, bool playAnim) => Palette.AutoMoveScrollRect(fromIndex, toIndex, playAnim);
    /// <summary>Cells of colour <paramref name="index"/> still to paint right.</summary>
    public int CellsLeft(int index) => Palette.CellsLeft(index);
    /// <summary>Cells of the picture still to paint right.</summary>
    public int CellsLeftInAll() => Palette.CellsLeftInAll();
    public static string CellsLeftText(int n) => GamePalette.CellsLeftText(n);
    public void CellsLeftMarkerClick() => Palette.CellsLeftMarkerClick();

    // ---- finished picture ---------------------------------------------------------------------

    public Node mTopComplete => Finished.mTopComplete;
    public Node mBottomComplete => Finished.mBottomComplete;
    public Node mBtnDone => Finished.mBtnDone;
    public Node mWaterMask => Finished.mWaterMask;
    public Animation mSignatureAnim => Finished.mSignatureAnim;
    /// <summary>The picture was already finished when the screen opened.</summary>
    public bool hasFinished { get => Finished.hasFinished; set => Finished.hasFinished = value; }
    /// <summary>The finished picture's replay was ended before it ran through.</summary>
    public bool isFinishAnimStoped { get => Finished.isFinishAnimStoped; set => Finished.isFinishAnimStoped = value; }
    /// <summary>Hints the picture just finished earned, shown by the finished tip; 0 once shown.</summary>
    public int HintsEarnedNow => Finished.HintsEarnedNow;

    public void PictureFinished() => Finished.PictureFinished();
    public void ShowFinishedGame(bool finish) => Finished.ShowFinishedGame(finish);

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

    public void Paint() => Finished.Paint();
    /// <summary>Ends the replay: every cell in its colour, the painted image saved, and the signature shown (unless asked not to).</summary>
    public void StopPaintAnim(bool noSignature) => Finished.StopPaintAnim(noSignature);

    // ---- gallery ------------------------------------------------------------------------------

    /// <summary>Where a saved picture went, or null when the last save failed (or none was made).</summary>
    public string? LastGalleryPath => Export.LastGalleryPath;
    /// <summary>Where the last time-lapse went, or null.</summary>
    public string? LastTimeLapsePath => Export.LastTimeLapsePath;

    public void SavePicture() => Export.SavePicture();
    public static string GalleryFileName(DateTime local) => PictureExport.GalleryFileName(local);
    public void ChooseTimeLapse() => Export.ChooseTimeLapse();
    /// <summary>Writes the replay of the finished picture as an animated PNG into the same album.</summary>
    public void ExportTimeLapse() => Export.ExportTimeLapse(TimeLapseFormat.AnimatedPng);
    public void ExportTimeLapse(TimeLapseFormat format) => Export.ExportTimeLapse(format);

    // ---- leaving ------------------------------------------------------------------------------

    public void Done()
    {
        beforeCloseCallback = () =>
        {
            if (Ui?.mCurrentDataLevel?.levelFinished == true) StopPaintAnim(false);
        };
        afterCloseCallback = Finished.ShowPaintingBars;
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
        GamePalette.StopHint(Board);
        Board?.Recycle();
    }

    public override void AfterClose()
    {
        Ui?.AfterFinishGame();
        Palette.ClearAll();
        MoxlenSDK.AdSdk.Instance?.HideBanner();
    }

    // ---- desktop keys -------------------------------------------------------------------------

    static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>1-9 and Tab / Shift+Tab choose colours, H a hint, N the last cells, A artist mode, Ctrl+S saves a finished picture.</summary>
    protected override void Update()
    {
        var ui = Ui;
        var input = World.Input;
        if (ui != null) SaveWhilePainting(ui);
        // Keys belong to the screen on top: nothing here while a dialog floats over this one.
        if (ui == null || !KeyFocus.OnTop(this) || ui.mCurrentDataLevel == null || Board is not { IsReady: true })
        {
            Palette.HideCellsLeftTip();
            return;
        }
        bool Down(Key k) => KeyFocus.KeyDown(this, k);
        if (ui.mCurrentDataLevel.levelFinished)
        {
            Palette.HideCellsLeft();
            if (input.GetKey(Key.Control) && Down(Key.S)) SavePicture();
            return;
        }
        int n = PaletteCount;
        for (int k = 0; k < Digits.Length; k++)
            if (Down(Digits[k]) && k < n) Palette.Choose(k);
        if (Down(Key.Tab) && n > 0) Palette.Choose(input.GetKey(Key.Shift) ? (SelectedIndex - 1 + n) % n : (SelectedIndex + 1) % n);
        if (Down(Key.H)) ShowHint();
        if (Down(Key.N)) Palette.FindNextKey();
        if (Down(Key.A) && mArtistModeButton.ActiveInHierarchy) ToggleArtistMode();
        Palette.ShowCellsLeftUnderPointer();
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
