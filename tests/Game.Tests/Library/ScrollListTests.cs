/*
 * Checks how paged and virtualised scroll controls choose a page, lock a drag to one axis, place
 * their content and hide distant rows. The constructor enters a fresh in-memory world and builds a
 * canvas; Pager and Carousel hang a ready-wired control on it, while the list and tutorial tests
 * wire theirs by hand. A test then calls the control directly or feeds it pointer events, and runs
 * frames wherever a move or a hiding pass is spread over time. Expected positions follow from the
 * sizes given in the builders, so changing a size there means recomputing the inline data.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

/// <summary>The virtualised scroll lists on their own, in a 720 x 1280 world (one unit per pixel).</summary>
public class ScrollListTests : IDisposable
{
    readonly World _w;
    /// <summary>
    /// Keeps the world entered for the whole test, since the test bodies never enter it themselves.
    /// </summary>
    readonly IDisposable _scope;
    readonly Canvas _canvas;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's nodes or frames.
    /// The screen size is set before the canvas is built on it.
    /// </summary>
    public ScrollListTests()
    {
        _w = TestWorlds.InMemory();
        _scope = _w.Enter();
        _w.Input.ScreenWidth = 720;
        _w.Input.ScreenHeight = 1280;
        _canvas = UIBuild.ScreenCanvas(_w);
    }

    /// <summary>
    /// The scope is left first, while the world it belongs to still exists.
    /// </summary>
    public void Dispose() { _scope.Dispose(); _w.Dispose(); }

    /// <summary>
    /// The sizes of the two distances are compared, not their signs: -21 against 20 is across, -20
    /// against 20 is a tie and so vertical.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, true)]
    [InlineData(10f, 30f, false)]
    [InlineData(20f, 20f, false)]   // a diagonal start counts as vertical
    [InlineData(-20f, 20f, false)]
    [InlineData(-21f, 20f, true)]
    public void A_drag_is_locked_across_only_when_it_moved_more_across(float dx, float dy, bool horizontal) =>
        Assert.Equal(horizontal, ScrollItems.IsHorizontal(new Vector2(100, 100), new Vector2(100 + dx, 100 + dy)));

    /// <summary>
    /// Builds a view 720 wide whose lists are all created at the same place. They are added before
    /// SetPageNum, which spreads them one view width apart and sizes the area to match: 3 pages
    /// give 2160, with list 1 at x = 720.
    /// </summary>
    UILibraryScrollControl Pager(int pages)
    {
        var view = UIBuild.Rect(_canvas.Node, "View", new Vector2(720, 1000));
        var area = UIBuild.Rect(view.Node, "Area").TopLeft(new Vector2(720, 1000));
        var scroll = UIBuild.Rect(view.Node, "Scroll").Node.AddComponent<ScrollRect>();
        scroll.viewport = view;
        var pager = view.Node.AddComponent<UILibraryScrollControl>();
        pager.mScrollRect = scroll;
        pager.horizontalScrollArea = area;
        for (int i = 0; i < pages; i++) pager.verticalScrollAreas.Add(UIBuild.Rect(area.Node, "List" + i).TopLeft(new Vector2(720, 2000)));
        pager.SetPageNum(pages);
        return pager;
    }

    /// <summary>
    /// Three pages lie 0.5 apart, so the threshold is 0.005 either way: 0.496 is only 0.004 back
    /// and stays, 0.49 is 0.01 back and turns. The nearest page does not decide: 0.2 is closer to 0
    /// than to 0.5 and still goes on to page 1. At the last page the index stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0.502f, 1)]   // d = 0.002, below 1% of a page (0.005): back to page 1
    [InlineData(1, 0.51f, 2)]
    [InlineData(1, 0.49f, 0)]
    [InlineData(1, 0.496f, 1)]
    [InlineData(0, 0.2f, 1)]
    [InlineData(2, 1f, 2)]
    public void Three_categories_sit_at_0_half_and_1_and_a_release_moves_on_past_one_percent(int from, float released, int expected)
    {
        var pager = Pager(3);
        Assert.Equal([0f, 0.5f, 1f], pager.pagePositions);
        Assert.Equal(3 * 720f, pager.horizontalScrollArea.sizeDelta.X);
        Assert.Equal(new Vector2(720, 0), pager.verticalScrollAreas[1].anchoredPosition);
        // Set directly, so the release is judged from this page without a move having to run
        // first.
        pager.currentPagePositionsIndex = from;
        Assert.Equal(expected, pager.PageAfterRelease(released));
    }

    /// <summary>
    /// The second drag event in the body would give another answer if the axis were judged again: a
    /// start of (40, 40) becomes (120, 20), clearly across, yet the open list must keep the drag.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, false)]    // a diagonal start scrolls the open list
    [InlineData(-40f, 40f, false)]
    [InlineData(41f, 40f, true)]
    [InlineData(0f, -30f, false)]
    public void A_category_drag_takes_the_lists_across_only_when_it_starts_more_across(float dx, float dy, bool across)
    {
        var pager = Pager(3);
        pager.containVertical = true;
        _w.Run(1);
        var at = new Vector2(300, 500);
        pager.OnBeginDrag(new PointerEventData { position = at });
        // The press alone has no direction, so the scroll rect holds no content until the first
        // movement picks the area or the open list.
        Assert.Null(pager.mScrollRect.content);
        pager.OnDrag(new PointerEventData { position = at + new Vector2(dx, dy) });
        pager.OnDrag(new PointerEventData { position = at + new Vector2(dx * 3, dy * 0.5f) }); // a later turn changes nothing
        Assert.Same(across ? pager.horizontalScrollArea : pager.verticalScrollAreas[0], pager.mScrollRect.content);
        // Exactly one axis is enabled, matching the content that was picked.
        Assert.Equal((across, !across), (pager.mScrollRect.horizontal, pager.mScrollRect.vertical));
    }

    /// <summary>
    /// The frame counts bracket the move: nothing is reported after four frames, and after eight
    /// the report has come exactly once. A change to the move's length has to stay inside that
    /// bracket or adjust it.
    /// </summary>
    [Fact]
    public void Moving_to_a_category_takes_six_frames_and_then_reports_the_page()
    {
        var pager = Pager(3);
        var reported = new List<int>();
        // Collecting into a list shows a repeated or early report, which a single variable would
        // hide.
        pager.pageChanged = reported.Add;
        _w.Run(1);
        pager.MoveToPageIndex(7); // beyond the last: the last
        _w.Run(4);
        Assert.Empty(reported);
        _w.Run(4);
        Assert.Equal([2], reported);
        Assert.Equal(-2 * 720f, pager.horizontalScrollArea.anchoredPosition.X, 1);
    }

    [Fact]
    public void A_drag_that_interrupts_a_category_move_leaves_the_lists_on_the_page_they_started_from()
    {
        var pager = Pager(3);
        var reported = new List<int>();
        pager.pageChanged = reported.Add;
        _w.Run(1);
        pager.MoveToPageIndex(2);
        _w.Run(2);
        // Proves the move is really under way; otherwise the interruption below would test
        // nothing.
        Assert.NotEqual(0f, pager.horizontalScrollArea.anchoredPosition.X);

        // A vertical drag starts before the move ends: the move stops and the lists sit on page 0 again.
        pager.OnBeginDrag(new PointerEventData { position = new Vector2(300, 300) });
        pager.OnDrag(new PointerEventData { position = new Vector2(300, 340) });
        pager.OnEndDrag(new PointerEventData { position = new Vector2(300, 340) });
        // Longer than a whole category move, so one that had not been stopped would have reached
        // page 2 by now and shown up in the checks.
        _w.Run(10);
        Assert.Equal(0f, pager.horizontalScrollArea.anchoredPosition.X, 1);
        Assert.Equal(0, pager.currentPagePositionsIndex);
        Assert.Same(pager.verticalScrollAreas[0], pager.mScrollRect.content);
        // Whoever marked the aimed-at page hears that the open page is still page 0.
        Assert.Equal([0], reported);
    }

    /// <summary>
    /// Builds a carousel whose view is 720 x 500 and whose pages are 640 wide. Pages lie 640 + 16 =
    /// 656 apart with an edge of 40 on both sides, so the content is n * 656 + 80 - 16 wide.
    /// SetMaxPageNum comes last, after the sizes, the sample and the builder are in place, because
    /// tests read the resulting width without running a frame.
    /// </summary>
    UIScrollRectController Carousel(int pages, float pageHeight = 300, float rowHeight = 100, float spacing = 10, bool vertical = false)
    {
        var view = UIBuild.Rect(_canvas.Node, "Carousel", new Vector2(720, 500));
        var area = UIBuild.Rect(view.Node, "Area").TopLeft(new Vector2(720, 500));
        var scroll = UIBuild.Rect(view.Node, "Scroll").Node.AddComponent<ScrollRect>();
        scroll.viewport = view;
        var c = view.Node.AddComponent<UIScrollRectController>();
        c.mScrollRect = scroll;
        c.viewPort = view;
        c.horizontalScrollArea = area;
        c.pageSpace = 16;
        c.eageSpace = 40;
        c.verticalItemHeight = rowHeight;
        c.containVerticalMove = vertical;
        // Serves both as the sample and as the builder for further pages, so they are alike. The
        // row spacing reaches the controller only through this layout group: with rows of 100 and
        // a gap of 10, row 2 is expected at 220.
        RectTransform Page(Node parent)
        {
            var p = UIBuild.Rect(parent, "Page").TopLeft(new Vector2(640, pageHeight));
            p.Node.AddComponent<VerticalLayoutGroup>().spacing = spacing;
            return p;
        }
        c.pageBuilder = Page;
        c.pageSample = Page(area.Node);
        c.SetMaxPageNum(pages);
        return c;
    }

    /// <summary>
    /// With one page the content is 640 + 80 = 720, exactly the view's width, so there is nowhere
    /// to scroll. Index 1 is therefore brought back to 0, and auto scrolling must leave both index
    /// and position alone.
    /// </summary>
    [Fact]
    public void A_carousel_of_one_page_snaps_back_to_it_and_pages_nowhere_by_itself()
    {
        var c = Carousel(1);
        Assert.Equal(640 + 2 * 40f, c.horizontalScrollArea.sizeDelta.X);
        c.LocateTargetHorizontalItem(1, 0, false, false);
        Assert.Equal(0, c.currentPageIndex);
        Assert.Equal(0f, c.TargetHorizontalPosition(0, 0));
        c.StartAutoScroll(0.05f);
        _w.Run(40);
        Assert.Equal(0, c.currentPageIndex);
        Assert.Equal(0f, c.horizontalScrollArea.anchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(-200f, 0f)]   // dragged left, as towards a next page
    [InlineData(200f, 0f)]
    [InlineData(-200f, 60f)]  // mostly across, a little down
    public void A_carousel_of_one_page_dragged_either_way_snaps_back_to_it(float dx, float dy)
    {
        var c = Carousel(1);
        _w.Run(1);
        var at = new Vector2(360, 250);
        c.OnBeginDrag(new PointerEventData { position = at });
        // Moves in five equal parts with a frame after each, so the control sees a gradual drag
        // (40 units a frame for 200) and not one jump.
        for (int i = 1; i <= 5; i++) { c.OnDrag(new PointerEventData { position = at + new Vector2(dx, dy) * i / 5 }); _w.Run(1); }
        c.OnEndDrag(new PointerEventData { position = at + new Vector2(dx, dy) });
        _w.Run(30);
        Assert.Equal(0, c.currentPageIndex);
        Assert.Equal(0f, c.horizontalScrollArea.anchoredPosition.X, 1);
        Assert.Same(c.horizontalScrollArea, c.mScrollRect.content);
    }

    /// <summary>
    /// Page 1 starts at 40 + 656 = 696 in the content; moving the content by -656 puts its left
    /// edge at 40, leaving 40 free on both sides of the view. Index 9 is cut to 2 before the
    /// position is worked out.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -656f)]     // a middle page is centred: (720 - 640 - 80) / 2 = 0 here
    [InlineData(9, -1312f)]    // beyond the last page: the last, at the content's end (2032 - 720), not centred
    public void Pages_are_aimed_at_within_the_content(int index, float x)
    {
        var c = Carousel(3);
        Assert.Equal(3 * 656 + 80 - 16f, c.horizontalScrollArea.sizeDelta.X);
        c.LocateTargetHorizontalItem(index, 0, false, false);
        Assert.Equal(Math.Min(index, 2), c.currentPageIndex);
        Assert.Equal(x, c.horizontalScrollArea.anchoredPosition.X, 3);
    }

    /// <summary>
    /// A row step is 100 + 10 = 110, so row 2 lies at 220. On the 900 page the limit is 900 - 500 =
    /// 400, which cuts row 6 (660), and row -3 is raised to 0. The 300 page fits in the view, where
    /// such a limit would be negative, and keeps 220.
    /// </summary>
    [Theory]
    [InlineData(300f, 2, 220f)]   // a page shorter than the view is not clamped
    [InlineData(900f, 2, 220f)]
    [InlineData(900f, 6, 400f)]   // clamped at page height - view height
    [InlineData(900f, -3, 0f)]
    public void Rows_are_aimed_at_and_clamped_only_on_a_page_taller_than_the_view(float pageHeight, int row, float y)
    {
        var c = Carousel(2, pageHeight);
        c.LocateTargetVerticalItem(row, 0, false, false);
        Assert.Equal(y, c.pages[0].anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_stepped_move_takes_ten_steps_two_per_frame()
    {
        var c = Carousel(3);
        c.LocateTargetHorizontalItem(2, 0, true, false);
        // Two steps are already made inside the call, before any frame runs: -262.4. The four
        // frames that follow make the other eight.
        Assert.Equal(-1312f * 2 / 10, c.horizontalScrollArea.anchoredPosition.X, 2);
        _w.Run(4);
        Assert.Equal(-1312f, c.horizontalScrollArea.anchoredPosition.X, 2);
    }

    /// <summary>
    /// The first shown row is the page offset divided by the row step: 420 / 210 = 2 and 220 / 110
    /// = 2. Twelve rows are more than the window covers even from row 2, so some are left over to
    /// be hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 420f, 2)]     // a row unit of 0 counts as 210
    [InlineData(100f, 10f, 220f, 2)]
    [InlineData(100f, 10f, 0f, 0)]
    public void Row_hiding_keeps_the_rows_that_fit_plus_two(float height, float spacing, float pageY, int firstShown)
    {
        var c = Carousel(1, 2000, height, spacing, vertical: true);
        var page = c.pages[0];
        for (int i = 0; i < 12; i++)
        {
            var row = UIBuild.Rect(page.Node, "Row" + i, new Vector2(640, Math.Max(height, 1)));
            UIBuild.Rect(row.Node, "Content");
        }
        _w.Run(1);
        page.anchoredPosition = new Vector2(0, pageY);
        // The pass is an iterator and is stepped by hand; one MoveNext must already give the full
        // result checked below.
        var pass = c.HideRows();
        pass.MoveNext();
        var shown = page.Node.Children.Select((r, i) => (i, on: ScrollItems.IsContentActive(r))).Where(t => t.on).Select(t => t.i).ToList();
        Assert.Equal(firstShown, shown[0]);
        Assert.Equal(c.canShowVerticalItemNum, shown.Count);
        // Comparing with a consecutive range also rules out gaps, which the first index and the
        // count alone would miss.
        Assert.Equal(Enumerable.Range(firstShown, c.canShowVerticalItemNum), shown);
    }

    /// <summary>
    /// A view of 300 fits three items of 100, and two more make the five expected. Eight items at
    /// two per frame need exactly the four frames run here.
    /// </summary>
    [Fact]
    public void A_vertical_list_hides_far_items_two_per_frame()
    {
        var view = UIBuild.Rect(_canvas.Node, "View", new Vector2(720, 300));
        var items = UIBuild.Rect(view.Node, "Items").TopLeft(new Vector2(720, 2000));
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.content = items;
        var v = view.Node.AddComponent<VerticalScrollControl>();
        v.mScrollRect = scroll; v.viewPort = view; v.itemsParent = items; v.verticalItemHeight = 100; v.VerticalItemSpacing = 0;
        v.Init();
        Assert.Equal(5, v.canShowVerticalItemNum);
        for (int i = 0; i < 8; i++)
        {
            var item = UIBuild.Rect(items.Node, "Item" + i).TopLeft(new Vector2(720, 100), new Vector2(0, -100 * i));
            UIBuild.Rect(item.Node, "Content");
        }
        v.SetItemsVisible(Vector2.Zero);
        // The call only starts the pass: nothing is hidden until frames run.
        Assert.Equal(0, items.Node.Children.Count(c => !ScrollItems.IsContentActive(c)));
        _w.Run(4);
        // Window (-450, 50): items at 0, -100 ... -400 are shown; -500 and below hide.
        Assert.Equal([true, true, true, true, true, false, false, false], items.Node.Children.Select(ScrollItems.IsContentActive));
        Assert.False(scroll.horizontal);
    }

    /// <summary>
    /// The lower limit is 5.5 * 208 + 6 * 24 = 1144 + 144 = 1288. Both limits are exclusive, so a
    /// card lying exactly on one is not near.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(207.9f, true)]
    [InlineData(208f, false)]     // a card height above the top
    [InlineData(-1287.9f, true)]
    [InlineData(-1288f, false)]   // five and a half cards and six gaps below
    public void A_card_is_near_the_view_from_one_card_above_to_five_and_a_half_below(float y, bool near) =>
        Assert.Equal(near, UIPaintImageItemUpdateControl.IsNear(y, 208, 24));

    /// <summary>
    /// Page 5 is cut to the last of three, whose normalised position is 1. From there neither
    /// NextPage nor a release may raise a callback; the counters stay at zero until a real page
    /// change.
    /// </summary>
    [Fact]
    public void A_tutorial_on_its_last_page_stays_there_and_calls_no_callback()
    {
        var view = UIBuild.Rect(_canvas.Node, "Guide", new Vector2(720, 400));
        var content = UIBuild.Rect(view.Node, "Pages").TopLeft(new Vector2(3 * 720, 400));
        for (int i = 0; i < 3; i++) UIBuild.Rect(content.Node, "Page" + i).TopLeft(new Vector2(720, 400), new Vector2(720 * i, 0));
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.content = content;
        var pager = view.Node.AddComponent<ScrollPage>();
        pager.rect = scroll;
        int next = 0, last = 0;
        pager.mNextPageCallback = () => next++;
        pager.mLastPageCallback = () => last++;
        _w.Run(20);
        Assert.Equal([0f, 0.5f, 1f], pager.pages);
        pager.SetCurrentPage(5);
        Assert.Equal(1f, pager.targethorizontal);
        Assert.False(pager.NextPage());
        // Places the view on the last page by hand, so the release is judged there and not part
        // way through a move.
        scroll.horizontalNormalizedPosition = 1f;
        pager.OnBeginDrag(new PointerEventData());
        pager.OnEndDrag(new PointerEventData());
        Assert.Equal(1f, pager.targethorizontal);
        Assert.Equal((0, 0), (next, last));

        // From the first page, a drag past 1% goes on and says so.
        pager.GoBackToZero();
        scroll.horizontalNormalizedPosition = 0.05f;
        // A release at 0.05 is past 0.005, one percent of the 0.5 page step, so it aims at 0.5 and
        // raises only the next-page callback.
        pager.OnEndDrag(new PointerEventData());
        Assert.Equal(0.5f, pager.targethorizontal);
        Assert.Equal((1, 0), (next, last));
    }
}
