using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen's palette bar: a round swatch per colour of the open picture in a sideways
/// scroll, each with its progress ring and done mark; the chosen colour, the glide to the next
/// colour still to paint, and the last cells (the "N left" marker, the count over the swatch under
/// the pointer, a second press of a swatch or N flying to the next cell). The buttons are made
/// once and kept between pictures. It reaches the open picture through the screen that owns it.
/// </summary>
public sealed class GamePalette(UIGame screen)
{
    /// <summary>Palette buttons made when the screen is made; more are added for larger palettes.</summary>
    public const int INITIAL_BUTTONS = 19;
    /// <summary>Distance between neighbouring palette buttons.</summary>
    public const float BUTTON_SPACING = 110;
    /// <summary>A colour with at most this many cells left finds them when its swatch is pressed again (or N).</summary>
    public const int FIND_NEXT_MAX = 5;
    /// <summary>A picture with at most this many cells left in all shows the "N left" marker.</summary>
    public const int MARKER_MAX = 10;

    // ---- scene references ---------------------------------------------------------------------
    /// <summary>The scroll's content, which holds the buttons.</summary>
    public RectTransform mColorBtnParent = null!;
    public ScrollRect mBtnScroll = null!;
    public Node mCellsLeftMarker = null!;
    public Text mCellsLeftMarkerText = null!;
    public RectTransform mCellsLeftTip = null!;
    public Text mCellsLeftTipText = null!;

    // ---- own state ------------------------------------------------------------------------------
    public readonly List<UIPaintColorButton> mPaintColorBtns = new();
    /// <summary>Cells of each colour in the picture, counted when it starts.</summary>
    int[] mColorTotals = [];
    Routine? mScrollRoutine;

    World World => screen.World;
    UIPaintBoard? Board => screen.PictureBoard;

    /// <summary>The palette index selected now.</summary>
    public int SelectedIndex => screen.SelectedIndex;
    /// <summary>How many palette buttons the open picture uses.</summary>
    public int PaletteCount => screen.PictureColors?.Count ?? 0;

    /// <summary>Once, when the screen is made: the first buttons, hidden until a picture uses them.</summary>
    public void Create()
    {
        for (int i = 0; i < INITIAL_BUTTONS; i++) AddColorButton().Node.SetActive(false);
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

    /// <summary>A swatch per colour of the open picture, the bar scrolled to its start and the first colour chosen.</summary>
    public void CreateColorBtns()
    {
        var colors = screen.PictureColors;
        if (colors == null) return;
        mBtnScroll.StopMovement();
        mBtnScroll.horizontalNormalizedPosition = 0;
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

    /// <summary>Every button hidden (the screen has closed).</summary>
    public void ClearAll()
    {
        foreach (var b in mPaintColorBtns) b.ClearSelf();
    }

    public void PaintColorButtonClick(int index)
    {
        if (index == SelectedIndex)
        {
            // Pressed again with only a few cells of it left: the board flies to the next one, for free.
            if (CellsLeft(index) is > 0 and <= FIND_NEXT_MAX) Board?.FlyToNextCell(index);
            return;
        }
        StopHint(Board);
        UpdateBtnState(index);
    }

    /// <summary>A colour chosen by key: as its swatch pressed, and kept visible in the bar.</summary>
    public void Choose(int index)
    {
        PaintColorButtonClick(index);
        ScrollIntoView(index);
    }

    /// <summary>Ends a running hint: the blink and the artist-mode marker.</summary>
    public static void StopHint(UIPaintBoard? board)
    {
        if (board == null) return;
        board.isHintActive = false;
        board.StopArtistModeHint();
    }

    public void UpdateBtnState(int index)
    {
        if (!screen.HasController) return;
        foreach (var b in mPaintColorBtns) b.SetSelected(false);
        if ((uint)index < (uint)mPaintColorBtns.Count) mPaintColorBtns[index].SetSelected(true);
        screen.SelectPictureColor(index);
    }

    // ---- progress -----------------------------------------------------------------------------

    public void CountColors()
    {
        var target = screen.PictureRecord?.levelTargetColorIds;
        mColorTotals = new int[PaletteCount];
        if (target == null) return;
        foreach (int id in target)
            if ((uint)id < (uint)mColorTotals.Length) mColorTotals[id]++;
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
            if (mScrollRoutine is { IsDone: false }) screen.StopRoutine(mScrollRoutine);
            mScrollRoutine = RunScroll(AutoMoveScrollRect(selected, index, playAnim));
            UpdateBtnState(index);
            return;
        }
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
        bool marker = all is > 0 and <= MARKER_MAX && screen.PictureRecord?.levelFinished != true;
        if (marker) mCellsLeftMarkerText.text = CellsLeftText(all);
        if (mCellsLeftMarker.ActiveSelf != marker) mCellsLeftMarker.SetActive(marker);
    }

    // ---- scrolling ----------------------------------------------------------------------------

    // The glide belongs to the screen: it runs while the screen is up, whichever bar shows.
    Routine? RunScroll(IEnumerator body) => screen.Node.ActiveInHierarchy ? screen.StartRoutine(body) : null;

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

    /// <summary>Keeps a colour chosen by key visible in the palette bar.</summary>
    public void ScrollIntoView(int index)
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

    // ---- the last cells ---------------------------------------------------------------------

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
            Choose(target);
        }
        Board?.FlyToNextCell(target);
    }

    /// <summary>N: the next of the chosen colour's last cells, or of the picture's when only a few are left.</summary>
    public void FindNextKey()
    {
        int left = CellsLeft(SelectedIndex);
        if (left is > 0 and <= FIND_NEXT_MAX) Board?.FlyToNextCell(SelectedIndex);
        else if (CellsLeftInAll() is > 0 and <= MARKER_MAX) CellsLeftMarkerClick();
    }

    /// <summary>The pill over the swatch under the pointer: how many of its cells are left.</summary>
    public void ShowCellsLeftUnderPointer()
    {
        UIPaintColorButton? over = null;
        var hit = EventSystem.For(World).RaycastTop(World.Input.MousePosition).node;
        for (var node = hit; node != null && over == null; node = node.Parent) over = node.GetComponent<UIPaintColorButton>();
        if (over == null || !over.Node.ActiveInHierarchy || over.mFinishedState || !screen.mBottomNormal.ActiveInHierarchy)
        {
            HideCellsLeftTip();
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

    public void HideCellsLeftTip()
    {
        if (mCellsLeftTip != null && mCellsLeftTip.Node.ActiveSelf) mCellsLeftTip.Node.SetActive(false);
    }

    /// <summary>A finished picture has no cells left to show: the pill and the marker go.</summary>
    public void HideCellsLeft()
    {
        HideCellsLeftTip();
        if (mCellsLeftMarker.ActiveSelf) mCellsLeftMarker.SetActive(false);
    }

    // ---- building (called from the screen's template, each at its place in the layout) -----------

    /// <summary>The "N left" pill on the right of the painting top bar, hidden until few cells are left.</summary>
    public void BuildMarker(RectTransform topNormal)
    {
        var marker = UIBuild.Button(topNormal.Node, "CellsLeftMarker", "10 left", new Vector2(Theme.Units(18), Theme.Units(8)), Theme.Accent, Theme.OnDark, out var leftText, CellsLeftMarkerClick);
        ((Image)marker.targetGraphic!).cornerRadius = Theme.Units(4);
        leftText.fontSize = Theme.BodySize;
        leftText.font = Theme.BoldFont;
        marker.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(Theme.Units(18), Theme.Units(8)), new Vector2(-Theme.Gap, 0));
        mCellsLeftMarker = marker.Node;
        mCellsLeftMarkerText = leftText;
        marker.Node.SetActive(false);
    }

    /// <summary>The sideways scroll of swatches on the painting bottom bar.</summary>
    public void BuildBar(RectTransform bottomNormal)
    {
        var scroll = bottomNormal.Node.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        bottomNormal.Node.AddComponent<RectMask2D>();
        var hit = bottomNormal.Node.AddComponent<Image>();
        hit.color = Color.clear; // the bar takes the drag that scrolls it
        var content = UIBuild.Rect(bottomNormal.Node, "Palette");
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(BUTTON_SPACING * INITIAL_BUTTONS + 2 * Theme.Margin, BUTTON_SPACING));
        scroll.viewport = bottomNormal;
        scroll.content = content;
        mBtnScroll = scroll;
        mColorBtnParent = content;
    }

    /// <summary>Under the pointer, a swatch says how many of its cells are left: a dark pill just above it.</summary>
    public void BuildCellsLeftTip(Node root)
    {
        var tip = UIBuild.Image(root, "CellsLeftTip", Theme.Ink, new Vector2(Theme.Units(16), Theme.Units(6)));
        tip.cornerRadius = Theme.Units(3);
        tip.raycastTarget = false;
        var tipText = UIBuild.Text(tip.Node, "Text", "", Theme.CaptionSize, Theme.OnDark);
        tipText.font = Theme.BoldFont;
        tipText.rectTransform.Fill();
        tipText.raycastTarget = false;
        mCellsLeftTip = tip.rectTransform;
        mCellsLeftTipText = tipText;
        tip.Node.SetActive(false);
    }
}
