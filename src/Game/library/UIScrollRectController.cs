using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// A horizontally paged carousel whose pages may also scroll vertically: pages, titles and page
/// indicators are made from builders of the sample (the engine has no object copy), a drag is
/// locked to one axis by its first move, a horizontal release snaps to the neighbouring page,
/// it can page by itself back and forth, and with vertical pages only the rows near the view
/// keep their content. The scroll view lives on a node outside the drag's path, so it only hears
/// what this component passes on.
/// </summary>
public sealed class UIScrollRectController : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public bool containVerticalMove;
    public bool horizontalMovePage = true;
    public float pageSpace;
    public float eageSpace;
    public ScrollRect mScrollRect = null!;
    public float decelerationRate = 0.168f;
    public RectTransform viewPort = null!;
    public int canShowVerticalItemNum;
    public Text? titleSample;
    public readonly List<Text> titles = new();
    public RectTransform horizontalScrollArea = null!;
    public RectTransform pageSample = null!;
    public readonly List<RectTransform> pages = new();
    public int pageNum;
    public HorizontalLayoutGroup? togglesLayout;
    public Node? toggleSample;
    public readonly List<Node> toggles = new();
    public float verticalItemHeight;
    public float VerticalitemSpacing;
    Routine? verticalItemVisibleRoutine;
    public int currentPageIndex;
    /// <summary>
    /// True from the first real movement of a drag until its release: the axis is then fixed and
    /// the ScrollRect has been told that a drag began.
    /// </summary>
    public bool isReady;
    public Vector2 beginDragPosition, currentDragPosition;
    public bool autoScroll;
    public float autoScrollTime;
    public bool autoScrollOrder = true;
    Routine? autoScrollRoutine;
    Routine? _moveRoutine;

    /// <summary>Builders of a fresh page, title and indicator under a parent (what a copy of the sample would be).</summary>
    public Func<Node, RectTransform>? pageBuilder;
    public Func<Node, Text>? titleBuilder;
    public Func<Node, Node>? toggleBuilder;

    /// <summary>Where the wheel goes when the pages do not scroll up and down (the list under a banner carousel).</summary>
    public Action<PointerEventData>? wheelElsewhere;

    bool _inited;

    /// <summary>
    /// Runs its body once, so a later change of containVerticalMove does not add the listener, and
    /// a later change of verticalItemHeight does not update the row count.
    /// </summary>
    void EnsureInit()
    {
        if (_inited) return;
        _inited = true;
        if (containVerticalMove) mScrollRect.onValueChanged.AddListener(_ => StartRowHiding());
        VerticalitemSpacing = pageSample.Node.GetComponent<VerticalLayoutGroup>()?.spacing ?? 0;
        float unit = verticalItemHeight + VerticalitemSpacing;
        // Whole rows that fit, plus two. A view 1000 high with rows of 200 and a spacing of 10
        // gives 1000 / 210 = 4, so 6 rows; a unit of zero skips the division and leaves 2.
        canShowVerticalItemNum = (unit > 0 ? (int)(viewPort.height / unit) : 0) + 2;
        // The sample itself serves as the first page, so only the pages after it come from the
        // builder; titles and dots work the same way.
        if (pages.Count == 0) pages.Add(pageSample);
        if (titles.Count == 0 && titleSample != null) titles.Add(titleSample);
        if (toggles.Count == 0 && toggleSample != null) toggles.Add(toggleSample);
        if (pageNum == 0) pageNum = 1;
    }

    protected override void Start() => EnsureInit();

    float PageWidth => pageSample.width;
    float PageStride => PageWidth + pageSpace;
    float ContentWidth => horizontalScrollArea.sizeDelta.X;
    RectTransform CurrentPage => pages[Math.Clamp(currentPageIndex, 0, pages.Count - 1)];

    public List<RectTransform> GetPages() { EnsureInit(); return pages; }

    void PlacePages()
    {
        for (int i = 0; i < pages.Count; i++) pages[i].anchoredPosition = new Vector2(eageSpace + i * PageStride, 0);
    }

    void UpdateContentWidth()
    {
        var s = horizontalScrollArea.sizeDelta;
        // Each stride carries a trailing gap, so the last one is taken off. Three pages of 600
        // with pageSpace 20 and eageSpace 40 give 3 * 620 + 80 - 20 = 1920.
        horizontalScrollArea.sizeDelta = new Vector2(pageNum * PageStride + 2 * eageSpace - pageSpace, s.Y);
    }

    /// <summary>
    /// Builds only the pages that are lacking and hides the surplus, so a smaller number destroys
    /// nothing and a larger one later shows the same pages again.
    /// </summary>
    public void SetMaxPageNum(int num)
    {
        EnsureInit();
        pageNum = Math.Max(num, 0);
        while (pages.Count < num) pages.Add(NewPage());
        while (titleSample != null && titles.Count < num) titles.Add(NewTitle());
        while (toggleSample != null && toggles.Count < num) toggles.Add(NewToggle());
        PlacePages();
        for (int i = 0; i < pages.Count; i++) pages[i].Node.SetActive(i < pageNum);
        UpdateContentWidth();
        UpdateTogglesLayout(pageNum);
        UpdateTitlesAndToggles();
    }

    RectTransform NewPage() => pageBuilder?.Invoke(horizontalScrollArea.Node) ?? throw new InvalidOperationException("The carousel has no page builder.");
    Text NewTitle() => titleBuilder!.Invoke(titleSample!.Node.Parent!);
    Node NewToggle() => toggleBuilder!.Invoke(toggleSample!.Parent!);

    /// <summary>
    /// Builds nothing: a number above pages.Count is cut to it. Growing past the existing pages
    /// takes SetMaxPageNum or AddPage.
    /// </summary>
    public void SetPageNum(int num)
    {
        EnsureInit();
        pageNum = Math.Clamp(num, 0, pages.Count);
        for (int i = 0; i < pages.Count; i++) pages[i].Node.SetActive(i < pageNum);
        UpdateContentWidth();
        UpdateTogglesLayout(pageNum);
        if (containVerticalMove) StartRowHiding();
    }

    public RectTransform AddPage() { EnsureInit(); return AddPage(pageNum); }

    public RectTransform AddPage(int index)
    {
        EnsureInit();
        var shown = pageNum > 0 ? CurrentPage : null;
        index = Math.Clamp(index, 0, pageNum);
        // A page removed earlier waits hidden behind the pages in use: take it back rather than build another.
        RectTransform page;
        if (pages.Count > pageNum) { page = pages[pageNum]; pages.RemoveAt(pageNum); }
        else page = NewPage();
        pages.Insert(index, page);
        if (titleSample != null) { var t = titles.Count > pageNum ? titles[pageNum] : NewTitle(); titles.Remove(t); titles.Insert(Math.Min(index, titles.Count), t); }
        if (toggleSample != null)
        {
            var g = toggles.Count > pageNum ? toggles[pageNum] : NewToggle();
            toggles.Remove(g);
            toggles.Insert(Math.Min(index, toggles.Count), g);
            // The dot row lays its dots out in child order: the new page's dot goes to its page's place.
            for (int i = 0; i < toggles.Count; i++) toggles[i].SiblingIndex = i;
        }
        PlacePages();
        SetPageNum(pageNum + 1);
        KeepInView(shown);
        UpdateTitlesAndToggles();
        return page;
    }

    public void RemovePage(RectTransform page)
    {
        EnsureInit();
        int at = pages.IndexOf(page);
        if (at < 0 || at >= pageNum) return;
        var shown = CurrentPage;
        page.Node.SetActive(false);
        pages.RemoveAt(at);
        pages.Add(page);
        PlacePages();
        SetPageNum(pageNum - 1);
        if (shown != page) KeepInView(shown);
        if (currentPageIndex >= pageNum) currentPageIndex = Math.Max(pageNum - 1, 0);
        UpdateTitlesAndToggles();
    }

    /// <summary>
    /// A page put in or taken out in front of the one on show moves it along: the view follows it,
    /// so the banner the player is looking at (and its button under the pointer) stays where it is.
    /// </summary>
    void KeepInView(RectTransform? shown)
    {
        if (shown == null) return;
        int now = pages.IndexOf(shown);
        if (now < 0 || now >= pageNum || now == currentPageIndex) return;
        int moved = now - currentPageIndex;
        currentPageIndex = now;
        // On its way to a page: go there at once, the page it was going to now being elsewhere.
        if (_moveRoutine is { IsDone: false }) { LocateTargetHorizontalItem(now, 0, false, false); return; }
        var p = horizontalScrollArea.anchoredPosition;
        horizontalScrollArea.anchoredPosition = new Vector2(p.X - moved * PageStride, p.Y);
    }

    public void UpdateTogglesLayout(int num)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            bool on = i < num;
            toggles[i].SetActive(on);
            if (!on && toggles[i].ChildCount > 0) toggles[i].GetChild(0).SetActive(false);
        }
        if (togglesLayout == null || toggleSample == null) return;
        float w = toggleSample.GetComponent<RectTransform>()?.width ?? 0;
        float W = togglesLayout.rectTransform.width;
        // Centres the dots by giving each side half the width they leave, counting 1.5 dot widths
        // per dot and 0.2 per gap. With W = 600, w = 20 and 3 dots, 600 - (90 + 8) = 502, so pad
        // is 251.
        int pad = (int)(W - (w * 1.5f * num + w * 0.2f * (num - 1))) / 2;
        togglesLayout.padding = new RectOffset(pad, pad, togglesLayout.padding.top, togglesLayout.padding.bottom);
    }

    void UpdateTitlesAndToggles()
    {
        if (titles.Count > 0)
        {
            foreach (var t in titles) t.Node.SetActive(false);
            if (currentPageIndex < titles.Count) titles[currentPageIndex].Node.SetActive(true);
        }
        for (int i = 0; i < toggles.Count; i++)
        {
            toggles[i].SetActive(i < pageNum);
            if (toggles[i].ChildCount > 0) toggles[i].GetChild(0).SetActive(i == currentPageIndex && i < pageNum);
        }
    }

    // ---- moving to a page or a row --------------------------------------------------------------

    /// <summary>The content x that shows page <paramref name="index"/> (after clamping), as the carousel aims at it.</summary>
    public float TargetHorizontalPosition(int index, int space)
    {
        float offset = index * PageStride;
        if (space != 0 && index > 0) offset = (index - space) * PageStride;
        // Stops the strip at its right end. With a content width of 1920 and a view of 720 the
        // offset is at most 1200, so the last of three pages with stride 620 aims at 1200, not
        // 1240.
        offset = MathF.Min(offset, ContentWidth - viewPort.width);
        // Centres a page that has neighbours on both sides. With a view of 720, pages of 600,
        // stride 620 and eageSpace 40, page 1 gets 620 - 20 = 600; its left edge at 660 then shows
        // at 60, leaving 60 on either side.
        if (index > 0 && index < pageNum - 1) offset -= (viewPort.width - PageWidth - 2 * eageSpace) / 2;
        return -offset;
    }

    public void LocateTargetHorizontalItem(int index, int space, bool playAnim, bool longer)
    {
        EnsureInit();
        // Callers may ask for one page beyond either end: the clamp turns that into a move back to
        // the end page, which is what a drag past the last page relies on.
        index = Math.Clamp(index, 0, Math.Max(pageNum - 1, 0));
        float target = TargetHorizontalPosition(index, space);
        // Ends a move still running, which would otherwise go on writing the same position.
        StopRoutine(_moveRoutine);
        if (playAnim) _moveRoutine = StartRoutine(Steps(horizontalScrollArea, 0, target, longer, false));
        else horizontalScrollArea.anchoredPosition = new Vector2(target, horizontalScrollArea.anchoredPosition.Y);
        // Set without waiting for the animation, so the title and dot change at once and a further
        // step counts from the new page.
        currentPageIndex = index;
        UpdateTitlesAndToggles();
    }

    /// <summary>The page y that brings row <paramref name="index"/> to the top of the view.</summary>
    public float TargetVerticalPosition(int index, int space)
    {
        // A non-zero space leaves that many rows above the target: with a unit of 210, index 3 and
        // space 1 give 420. Row 0 ignores it.
        float target = (verticalItemHeight + VerticalitemSpacing) * (Math.Max(index, 0) - (index > 0 && space != 0 ? space : 0));
        float limit = CurrentPage.height - viewPort.height;
        if (limit > 0 && target > limit) target = limit;
        return target;
    }

    public void LocateTargetVerticalItem(int index, int space, bool playAnim, bool longer)
    {
        EnsureInit();
        var page = CurrentPage;
        float target = TargetVerticalPosition(index, space);
        StopRoutine(_moveRoutine);
        if (playAnim) _moveRoutine = StartRoutine(Steps(page, 1, target, longer, true));
        else { page.anchoredPosition = new Vector2(page.anchoredPosition.X, target); StartRowHiding(); }
    }

    IEnumerator Steps(RectTransform rt, int axis, float target, bool longer, bool hideRows)
    {
        // Two steps are made between yields, so 10 steps yield 5 times and 25 steps yield 12
        // times.
        int n = longer ? 25 : 10;
        float start = axis == 0 ? rt.anchoredPosition.X : rt.anchoredPosition.Y;
        for (int i = 1; i <= n; i++)
        {
            // Reckoned from the start value rather than the current one, so the last step lands on
            // the target; the other axis is read afresh and kept.
            float v = start + i * ((target - start) / n);
            var p = rt.anchoredPosition;
            rt.anchoredPosition = axis == 0 ? new Vector2(v, p.Y) : new Vector2(p.X, v);
            if (hideRows) StartRowHiding();
            if (i % 2 == 0) yield return null;
        }
    }

    // ---- row hiding -------------------------------------------------------------------------------

    void StartRowHiding()
    {
        if (!containVerticalMove || pages.Count == 0) return;
        // A pass reads the page position only once, at its beginning, so a newer scroll position
        // needs a new pass.
        StopRoutine(verticalItemVisibleRoutine);
        verticalItemVisibleRoutine = StartRoutine(HideRows());
    }

    /// <summary>One pass: rows above the view and beyond the rows that fit (plus two) lose their content.</summary>
    public IEnumerator HideRows()
    {
        float u = VerticalitemSpacing + verticalItemHeight;
        // Keeps the division below from having a zero divisor when no row size is set.
        if (u <= 0) u = 210;
        var page = CurrentPage;
        // Index of the first row to keep. At y = 450 with u = 210 it is 2, so with 6 rows allowed
        // rows 2 to 7 keep their content; a page pulled below its top counts as row 0.
        int s = Math.Max((int)(page.anchoredPosition.Y / u), 0);
        var rows = page.Node.Children;
        for (int r = 0; r < rows.Count; r++)
            ScrollItems.SetContentActive(rows[r], r >= s && r < s + canShowVerticalItemNum);
        yield return null;
    }

    // ---- dragging ---------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        EnsureInit();
        isReady = false;
        beginDragPosition = e.position;
        // Keeps the timer from turning the page during the drag. The autoScroll flag stays set,
        // and OnEndDrag uses it to start the timer again.
        StopAutoScroll();
    }

    public void OnDrag(PointerEventData e)
    {
        currentDragPosition = e.position;
        if (!isReady)
        {
            // Without movement there is no direction to choose an axis from, so the choice waits
            // for the next event.
            if (currentDragPosition == beginDragPosition) return;
            StopRoutine(_moveRoutine);
            if (ScrollItems.IsHorizontal(beginDragPosition, currentDragPosition))
            {
                if (!mScrollRect.horizontal || mScrollRect.content != horizontalScrollArea)
                { mScrollRect.vertical = false; mScrollRect.horizontal = true; mScrollRect.content = horizontalScrollArea; }
            }
            else if (!mScrollRect.vertical || mScrollRect.content != CurrentPage)
            { mScrollRect.horizontal = false; mScrollRect.vertical = true; mScrollRect.content = CurrentPage; }
            mScrollRect.decelerationRate = decelerationRate;
            isReady = true;
            // Passed on only now, after axis and content are set, so that the ScrollRect begins
            // the drag on the right content.
            mScrollRect.OnBeginDrag(e);
        }
        mScrollRect.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        currentDragPosition = e.position;
        if (isReady)
        {
            mScrollRect.OnEndDrag(e);
            if (mScrollRect.horizontal && horizontalMovePage)
            {
                mScrollRect.decelerationRate = 0;
                // Ends the ScrollRect's own motion before the snap, since both move the same
                // strip.
                mScrollRect.StopMovement();
                float dx = currentDragPosition.X - beginDragPosition.X;
                // The direction alone decides, not the distance: a drag 40 to the left gives dx =
                // -40 and the next page, and dx = 0 returns to the current one.
                int step = dx < 0 ? 1 : dx > 0 ? -1 : 0;
                LocateTargetHorizontalItem(currentPageIndex + step, 0, true, false);
            }
            if (autoScroll) StartAutoScroll(autoScrollTime);
        }
        isReady = false;
        beginDragPosition = currentDragPosition = Vector2.Zero;
    }

    /// <summary>The wheel over a carousel with vertical pages scrolls the page shown.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (!containVerticalMove) { wheelElsewhere?.Invoke(e); return; }
        mScrollRect.horizontal = false; mScrollRect.vertical = true; mScrollRect.content = CurrentPage;
        mScrollRect.OnScroll(e);
    }

    // ---- automatic paging ------------------------------------------------------------------------

    public void StartAutoScroll(float time)
    {
        EnsureInit();
        autoScrollTime = time;
        autoScroll = true;
        // Each start, including the one after a drag, heads forward first.
        autoScrollOrder = true;
        StopRoutine(autoScrollRoutine);
        autoScrollRoutine = StartRoutine(AutoScroll());
    }

    public void StopAutoScroll()
    {
        StopRoutine(autoScrollRoutine);
        autoScrollRoutine = null;
    }

    /// <summary>
    /// Whether the mouse rests over the carousel: the player is reading a banner or reaching for
    /// its button, and a page sliding away under the pointer would turn the press into one for the
    /// banner next to it.
    /// </summary>
    bool PointerOver()
    {
        var hit = EventSystem.For(World).RaycastTop(World.Input.MousePosition).node;
        for (var n = hit; n != null; n = n.Parent)
            if (n == Node || n == viewPort.Node || n == horizontalScrollArea.Node) return true;
        return false;
    }

    IEnumerator AutoScroll()
    {
        while (true)
        {
            yield return Wait.Seconds(autoScrollTime);
            if (PointerOver())
            {
                // Held while the pointer stays, then a whole interval after it has gone.
                while (PointerOver()) yield return null;
                continue;
            }
            if (autoScrollOrder && currentPageIndex + 1 >= pageNum) autoScrollOrder = false;
            else if (!autoScrollOrder && currentPageIndex - 1 < 0) autoScrollOrder = true;
            mScrollRect.decelerationRate = 0;
            LocateTargetHorizontalItem(currentPageIndex + (autoScrollOrder ? 1 : -1), 0, true, true);
        }
    }
}
