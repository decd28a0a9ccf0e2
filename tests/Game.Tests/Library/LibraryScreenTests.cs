/*
 * Checks the picture library screen and its cards by running a real world frame by frame and
 * reading the state of the nodes afterwards. A test that needs a world makes its own LibraryRig,
 * fills the catalogue, sets whatever the screens read while they are built (routes, ad placements,
 * saved levels, screen height), and only then calls Open. After that it drives the library with
 * clicks, keys and scroll positions, and runs frames so that batches, paging and layout can take
 * effect before the asserts. Waits that hang on file loads go through RunUntil where a fixed frame
 * count could be too short. The two pure calculations, the tab row offset and the fitted picture
 * size, are called directly with numbers.
 */
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

/// <summary>
/// Many counts here follow from the batch sizes: opening the library examines 12 catalogue entries
/// and each scroll to the end examines up to 10 more, so the All list goes 12, 22, 32, 42 and so
/// on. Changing either size means working these numbers out again.
/// </summary>
public class LibraryScreenTests
{
    /// <summary>Pictures with distinct dates, so the "All" order is the given order (newest first).</summary>
    static IEnumerable<string[]> Pictures(LibraryRig rig, int count, Func<int, int>? show = null, string categories = "animal") =>
        Enumerable.Range(0, count).Select(i => LibraryRig.Pic(rig.Shipped[i], categories, show?.Invoke(i) ?? 1, daysAgo: 10 + i));

    /// <summary>
    /// Batches are counted in entries examined, not in cards made, so a hidden picture uses up a
    /// place without leaving a card. If the count followed the cards, the second batch would start
    /// one entry early and show a picture twice.
    /// </summary>
    [Fact]
    public void A_hidden_picture_in_the_first_twelve_leaves_eleven_cards_and_the_next_batch_starts_at_the_thirteenth()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Pictures(rig, 30, i => i == 4 ? 0 : 1));
        rig.Open();
        Assert.Equal(11, rig.AllCards.Count);
        Assert.DoesNotContain(rig.Shipped[4], rig.AllCards.Select(c => c.mDataLevelName));
        // The count is 12 although there are 11 cards, because the hidden entry 4 was examined
        // too.
        Assert.Equal(12, rig.Library.mCategoryPicturesLoadedCount[UILibrary.AllCategory]);

        rig.ScrollToEnd();
        // Entries 12 to 21 add ten cards to the eleven. The first batch filled card indexes 0 to
        // 10, so index 11 must hold entry 12.
        Assert.Equal(21, rig.AllCards.Count);
        Assert.Equal(rig.Shipped[12], rig.AllCards[11].mDataLevelName);
        // Only entries 22 to 29 are left, so the last batch is a short one of eight: 21 + 8 = 29,
        // which is the 30 pictures less the hidden one.
        rig.ScrollToEnd();
        var names = rig.AllCards.Select(c => c.mDataLevelName).ToList();
        Assert.Equal(29, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Stands in for the ad source and notes, at each request for a card, which catalogue entry the
    /// library had just dealt with.
    /// </summary>
    sealed class FakePlacements(int step) : INativePlacements
    {
        public readonly List<int> InsertedAfter = new();
        /// <summary>
        /// Set only once Open has returned. That is early enough because the first ad follows entry
        /// 20, beyond the twelve entries examined while opening; a request during Open would fail
        /// on the null.
        /// </summary>
        public UILibrary? Library;
        public int cardIndex => -1;
        public int itemStep => step;
        public bool inited => true;
        public object? GetRandomAdUnit() => "unit";
        public IAdPlacementCard? CreateCard(Node parent, object unit, int size)
        {
            // The library has already counted the current entry when it asks for an ad, so the
            // count less one is that entry's zero-based index: a count of 21 means entry 20.
            InsertedAfter.Add(Library!.mCategoryPicturesLoadedCount[UILibrary.AllCategory] - 1);
            // The node is made as the last child of the list, so its place in the grid shows when
            // it was asked for. The name "ad" is what the test looks for among the children.
            return new Card(size, new Node(parent.World, "ad", parent));
        }
        sealed record Card(int size, Node Node) : IAdPlacementCard;
    }

    /// <summary>
    /// Entry 10 gets no ad although it is a multiple of the step; the first comes after entry 20.
    /// </summary>
    [Fact]
    public void House_ad_items_follow_entries_20_30_and_40_of_the_all_list_with_a_step_of_10()
    {
        using var rig = new LibraryRig();
        var ads = new FakePlacements(10);
        // Installed before Open, so the placements are there when the library starts to build its
        // lists.
        NativePlacements.Install(rig.World, ads);
        rig.Catalogue(Pictures(rig, 45));
        ads.Library = rig.Open();
        // After the first 12 entries, four scrolls reach 45 (22, 32, 42, 45). The further two show
        // that scrolling at the end of the catalogue adds neither cards nor ads.
        for (int i = 0; i < 6; i++) rig.ScrollToEnd();
        Assert.Equal(45, rig.Library.mCategoryPicturesLoadedCount[UILibrary.AllCategory]);
        Assert.Equal([20, 30, 40], ads.InsertedAfter);
        Assert.Equal(3, rig.Library.mAdItems.Count);
        // In the grid each sits right after the card of its entry (entry 20 is the 21st child, the first ad the 22nd).
        var children = rig.Library.mCategoryPicturesList[UILibrary.AllCategory].Node.Children;
        // Each earlier ad pushes later children along by one: entry 30 is child 31 with its ad at
        // 32, and entry 40 is child 42 with its ad at 43.
        Assert.Equal([21, 32, 43], children.Select((n, i) => (n, i)).Where(t => t.n.Name == "ad").Select(t => t.i));
        Assert.Equal(rig.Shipped[20], children[20].GetComponent<UIPaintImageItem>()!.mDataLevelName);
    }

    [Fact]
    public void Tabs_start_with_all_and_each_list_holds_its_category()
    {
        using var rig = new LibraryRig();
        // Nine pictures in three kinds of three. Those marked "animal|kids" go into both lists,
        // which is why kids has 6 cards while animal and food have 3 each.
        var pics = Enumerable.Range(0, 9).Select(i => LibraryRig.Pic(rig.Shipped[i], i % 3 == 0 ? "food" : i % 3 == 1 ? "animal|kids" : "kids", daysAgo: 10 + i));
        rig.Catalogue(pics, ["animal", "kids", "food"]);
        rig.Open();
        // The All tab is put in front of the catalogue's own categories, which keep the order they
        // were given in. Its key is "All" while its title reads "ALL", so lists must be looked up
        // by the key.
        Assert.Equal(["All", "animal", "kids", "food"], rig.Library.Tabs.Select(t => t.categoryName));
        Assert.Equal("ALL", rig.Library.Tabs[0].mTitle.text);
        Assert.Equal(9, rig.Library.mCards["All"].Count);
        Assert.Equal(3, rig.Library.mCards["animal"].Count);
        Assert.Equal(6, rig.Library.mCards["kids"].Count);
        Assert.Equal(3, rig.Library.mCards["food"].Count);

        // The tab click pages to its list and marks it.
        rig.Library.Tabs[3].OnClick();
        rig.Run(10);
        Assert.Same(rig.Library.Tabs[3], rig.Library.mCurrentCategory);
        Assert.Equal(1f, rig.Library.mPager.mScrollRect.content == rig.Library.mCategoryPicturesList["food"] ? 1f : 0f);
        Assert.Equal(UICategoryItem.ActiveColor, rig.Library.Tabs[3].mTitle.color);
        Assert.True(rig.Library.Tabs[3].mLine.ActiveSelf);
        Assert.False(rig.Library.Tabs[0].mLine.ActiveSelf);

        // Left goes back one category, as a swipe would.
        rig.World.Input.KeyDown(Key.Left);
        rig.Run(10);
        Assert.Same(rig.Library.Tabs[2], rig.Library.mCurrentCategory);
    }

    /// <summary>
    /// Closing the library cuts off work that is spread over frames. If the running flag stayed
    /// set, no later batch could start; if the page change stayed half done, the tab, the scrolled
    /// list and the page offset would disagree.
    /// </summary>
    [Fact]
    public void Leaving_the_library_while_a_batch_or_a_category_change_runs_leaves_both_working_when_it_comes_back()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 60).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)), ["animal"]);
        var lib = rig.Open();
        var works = LibraryRoutes.For(rig.World).MyWorks()!;
        // A batch starts (it spreads over frames) and a category change begins; the player leaves at once.
        lib.mScroll.verticalNormalizedPosition = 0;
        // One frame is enough to start the batch but not to finish it. With more frames the flag
        // could already be down, and the test would no longer cover an interrupted batch.
        rig.Run(1);
        Assert.True(lib.mIsCreating);
        lib.Tabs[1].OnClick();
        lib.ShowMyWorks();
        rig.Run(60);
        Assert.False(lib.IsShow());
        works.JumpTo(lib);
        rig.Run(60);
        Assert.True(lib.IsShow());
        Assert.False(lib.mIsCreating, "a batch cut off by the close still counts as running");
        // The category change counts as made even though the library closed in the same frame:
        // tab, scroll content and page position must agree on page 1, which lies one page width to
        // the left.
        Assert.Same(lib.Tabs[1], lib.mCurrentCategory);
        Assert.Same(lib.mCategoryPicturesList["animal"], lib.mScroll.content);
        Assert.Equal(-UILibraryScrollControl.PageWidth, lib.mParent.anchoredPosition.X, 1);

        // The lists go on growing, with no picture twice.
        int before = lib.mCards["animal"].Count;
        // The list is first taken to its top and given two frames, so that the move to the end is
        // a fresh arrival there and asks for a batch.
        lib.mScroll.verticalNormalizedPosition = 1;
        rig.Run(2);
        lib.mScroll.verticalNormalizedPosition = 0;
        rig.Run(8);
        Assert.True(lib.mCards["animal"].Count > before, $"{before} cards, examined {lib.mCategoryPicturesLoadedCount["animal"]}, y {lib.mCategoryPicturesList["animal"].anchoredPosition.Y} h {lib.mCategoryPicturesList["animal"].size.Y} creating {lib.mIsCreating} vertical {lib.mScroll.vertical} pos {lib.mScroll.verticalNormalizedPosition}");
        lib.Tabs[0].OnClick();
        rig.Run(10);
        // Five full batches after the first would cover all 60 entries (12 + 5 x 10 = 62). The
        // sixth scroll leaves room for the batch that was cut off.
        for (int i = 0; i < 6; i++) rig.ScrollToEnd();
        var all = rig.AllCards.Select(c => c.mDataLevelName).ToList();
        Assert.Equal(60, all.Count);
        Assert.Equal(60, all.Distinct().Count());
    }

    /// <summary>
    /// There are four tabs, All, animal, kids and food at indexes 0 to 3, so the step wraps between
    /// 3 and 0 in both directions.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 0)]   // round from the last tab to the first
    [InlineData(0, true, 3)]    // with Shift, backwards and round
    [InlineData(2, true, 1)]
    public void Ctrl_tab_goes_round_the_categories(int from, bool shift, int expected)
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 6).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal|kids|food", daysAgo: 10 + i)), ["animal", "kids", "food"]);
        rig.Open();
        rig.Library.Tabs[from].OnClick();
        rig.Run(10);
        var input = rig.World.Input;
        // The modifiers go down before Tab, since they have to be held at the moment Tab is
        // pressed.
        input.KeyDown(Key.Control);
        if (shift) input.KeyDown(Key.Shift);
        input.KeyDown(Key.Tab);
        rig.Run(10);
        Assert.Same(rig.Library.Tabs[expected], rig.Library.mCurrentCategory);
        // The marked tab alone is not enough: the scroll view must also hold that category's list,
        // or scrolling would move and fill a different one.
        Assert.Same(rig.Library.mCategoryPicturesList[rig.Library.Tabs[expected].categoryName], rig.Library.mScroll.content);
        Assert.True(rig.Library.Tabs[expected].mLine.ActiveSelf);

        // Tab alone switches nothing.
        input.KeyUp(Key.Control);
        input.KeyUp(Key.Shift);
        input.KeyDown(Key.Tab);
        rig.Run(10);
        Assert.Same(rig.Library.Tabs[expected], rig.Library.mCurrentCategory);
    }

    /// <summary>
    /// Runs the slide through the real screen; the offsets are the ones worked out in the test of
    /// CentredRowX below. Tab 1 is so near the left end that the row has no reason to move.
    /// </summary>
    [Theory]
    [InlineData(3, -165f)]
    [InlineData(7, -480f)]
    [InlineData(1, 0f)]
    public void A_tab_chosen_in_a_row_of_eight_slides_the_row_to_centre_it_within_its_ends(int tab, float x)
    {
        using var rig = new LibraryRig();
        var categories = new[] { "c1", "c2", "c3", "c4", "c5", "c6", "c7" };
        rig.Catalogue(Enumerable.Range(0, 7).Select(i => LibraryRig.Pic(rig.Shipped[i], categories[i], daysAgo: 10 + i)), categories);
        rig.Open();
        var row = rig.Library.mCategoryContent;
        Assert.Equal(8, rig.Library.Tabs.Count);
        Assert.Equal(0f, row.anchoredPosition.X);
        rig.Library.Tabs[tab].OnClick();
        rig.Run(2);
        // After two frames the row must have left 0 without having arrived: for -165 it lies
        // between -164 and -1. This fails if the row jumps straight to its place.
        if (x != 0) Assert.InRange(row.anchoredPosition.X, x + 1, -1); // on its way: half, then 0.6, ... of what is left
        rig.Run(6);
        Assert.Equal(x, row.anchoredPosition.X, 2);
        Assert.Same(rig.Library.Tabs[tab], rig.Library.mCurrentCategory);
    }

    /// <summary>
    /// The values fit tabs 150 wide in a view of 720. Tab 3 has its centre at 3.5 x 150 = 525, and
    /// 525 - 360 = 165 to the left. Tab 7 would need 765, but the row of 1200 can move only 1200 -
    /// 720 = 480. Three tabs take 450, less than the view, so the offset stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0f)]
    [InlineData(3, 8, -165f)]
    [InlineData(7, 8, -480f)]
    [InlineData(2, 3, 0f)]   // a row narrower than the screen never moves
    public void The_tab_row_centres_the_open_tab_within_its_ends(int index, int count, float expected) =>
        Assert.Equal(expected, UICategoryItem.CentredRowX(index, count));

    /// <summary>
    /// The banner's shift is the scrolled distance held between 0 and 330: 400 gives 330, 200 gives
    /// 200, and a list pulled down by 50 gives 0. In the first case the carousel is wholly scrolled
    /// past and is switched off.
    /// </summary>
    [Theory]
    [InlineData(400f, 330f, false)]
    [InlineData(200f, 200f, true)]
    [InlineData(-50f, 0f, true)]
    public void The_banner_follows_the_list_up_for_its_height_then_the_carousel_hides(float scrolled, float moved, bool carouselShown)
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Pictures(rig, 30, categories: "animal"), ["animal"]);
        rig.Open();
        var lib = rig.Library;
        var all = lib.mCategoryPicturesList["All"];
        var other = lib.mCategoryPicturesList["animal"];
        all.anchoredPosition = lib.mDefaultScrollPos + new System.Numerics.Vector2(0, scrolled);
        // Called directly, with no frame in between, so the scroll view cannot pull the list back
        // from a position beyond its end, such as -50, before the banner is placed.
        lib.UpdateBannerPosition();
        Assert.Equal(lib.mDefaultBannerPos.Y + moved, lib.mBannerWrapper.anchoredPosition.Y, 3);
        Assert.Equal(carouselShown, lib.mBannerContent.Node.ActiveSelf);
        // While the carousel shows, the other lists are kept at the same height as the open one,
        // so that changing category does not make the banner jump.
        if (carouselShown) Assert.Equal(all.anchoredPosition.Y, other.anchoredPosition.Y);
    }

    /// <summary>
    /// The columns are in the order the banner table expects. The targets are picture ids joined
    /// with "|", and the date is yesterday's.
    /// </summary>
    static string[] Banner(string id, string type, string pic, string targets = "") =>
        [id, type, pic, "Title " + id, "Desc", "Play", "", targets, DateTime.UtcNow.Date.AddDays(-1).ToString("yyyyMMdd")];

    [Fact]
    public void Banners_of_other_kinds_lose_their_pages_and_a_video_offer_goes_once_its_picture_is_unlocked()
    {
        using var rig = new LibraryRig();
        string video = rig.Shipped[0];
        rig.Catalogue(Pictures(rig, 6),
            banners: [Banner("1", "topic", "banner_animals", rig.Shipped[1] + "|" + rig.Shipped[2]), Banner("2", "other", "banner_love"),
                      Banner("3", "selfie", "banner_love"), Banner("4", "nothing", "banner_love"), Banner("5", "video", "banner_love")]);
        // Set before Open, because whether the video banner gets a page is decided while the
        // library is built.
        LibraryRoutes.For(rig.World).TodayVideoPic = () => new DataPics { pic_id = video, type = 1 };
        rig.Open();
        var carousel = rig.Library.mBannerScrollController;
        // Of five rows, "other" and "nothing" are dropped, leaving three. The kept banners close
        // up in their given order, so the active pages are the first three and any beyond them are
        // switched off.
        Assert.Equal(3, carousel.pageNum);
        Assert.Equal(["topic", "selfie", "video"], rig.Library.mBannerItems.Select(b => b.mBannerType));
        // The topic banner makes one small picture card for each of its two target ids.
        Assert.Equal(2, rig.Library.mBannerItems[0].mPaintImageItems.Count);
        Assert.True(carousel.pages.Take(3).All(p => p.Node.ActiveSelf));
        Assert.True(carousel.pages.Skip(3).All(p => !p.Node.ActiveSelf));

        Assert.True(UIBannerItem.IsShown(rig.World, "video", out _));
        var tex = rig.World.Resources.LoadTexture("Textures/" + video)!;
        // Making a level record for the picture is what unlocks it. The same question asked before
        // and after shows that IsShown looks at the current state and not at what was true when
        // the library was built.
        DataLevel.Instance!.CreateDataLevel(video, tex, 0, true);
        DataLevel.Instance!.FlushSaveTasks();
        Assert.False(UIBannerItem.IsShown(rig.World, "video", out _));
    }

    [Theory]
    [InlineData(false, new[] { "selfie", "video" })]
    [InlineData(true, new[] { "selfie" })]
    public void A_library_built_after_today_s_video_picture_was_unlocked_has_no_video_page(bool unlocked, string[] kinds)
    {
        using var rig = new LibraryRig();
        string video = rig.Shipped[0];
        rig.Catalogue(Pictures(rig, 6), banners: [Banner("1", "selfie", "banner_love"), Banner("2", "video", "banner_love")]);
        LibraryRoutes.For(rig.World).TodayVideoPic = () => new DataPics { pic_id = video, type = 1 };
        // The record has to exist before Open here, unlike in the test above, since this one is
        // about the pages chosen at building time.
        if (unlocked)
        {
            DataLevel.Instance!.CreateDataLevel(video, rig.World.Resources.LoadTexture("Textures/" + video)!, 0, true);
            DataLevel.Instance.FlushSaveTasks();
        }
        rig.Open();
        Assert.Equal(kinds, rig.Library.mBannerItems.Select(b => b.mBannerType));
        Assert.Equal(kinds.Length, rig.Library.mBannerScrollController.pageNum);
    }

    [Fact]
    public void A_video_banner_opens_its_picture_once_the_video_has_played()
    {
        using var rig = new LibraryRig();
        string video = rig.Shipped[0];
        rig.Catalogue(Pictures(rig, 6), banners: [Banner("1", "video", "banner_love"), Banner("2", "selfie", "banner_love")]);
        var routes = LibraryRoutes.For(rig.World);
        routes.TodayVideoPic = () => new DataPics { pic_id = video, type = 1 };
        routes.CanWatchVideo = () => true;
        // The video and the tip both finish at once by calling their callbacks, so the whole chain
        // from the click to the opened picture runs without any waiting screen.
        routes.ShowRewardedVideo = done => done();
        routes.ShowTipUnlock = close => close?.Invoke();
        rig.Open(30);
        var banner = rig.Library.mBannerItems.Single(b => b.mBannerType == "video");
        banner.OnClick();
        rig.Run(10);
        Assert.Equal(video, rig.Control.mCurrentDataLevel?.fileName);
        // The offer has type 1, yet the level opens with type 0. The video page then goes, which
        // takes the carousel from two pages to one.
        Assert.Equal(0, rig.Control.mCurrentDataLevel!.levelType);
        Assert.Equal(1, rig.Library.mBannerScrollController.pageNum);
    }

    [Fact]
    public void A_carousel_of_one_page_is_one_page_wide_and_stays_on_it()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Pictures(rig, 3), banners: [Banner("1", "selfie", "banner_love")]);
        rig.Open();
        var c = rig.Library.mBannerScrollController;
        Assert.Equal(1, c.pageNum);
        // The width is one page plus an edge on either side.
        Assert.Equal(UILibrary.BannerPageWidth + 2 * UILibrary.BannerEdge, c.horizontalScrollArea.sizeDelta.X);
        // Auto scroll is started on purpose with a short interval: with a single page there is
        // nowhere to go, so neither the index nor the offset may change.
        c.StartAutoScroll(0.1f);
        rig.Run(60);
        Assert.Equal(0, c.currentPageIndex);
        Assert.Equal(0f, c.horizontalScrollArea.anchoredPosition.X, 3);
    }

    /// <summary>
    /// A failed load must still end the card's loading state, and must not keep the cards after it
    /// from loading.
    /// </summary>
    [Fact]
    public void A_picture_without_any_image_gets_a_placeholder_card_and_a_log_line()
    {
        using var rig = new LibraryRig();
        rig.Catalogue([LibraryRig.Pic(rig.Shipped[0], "a", daysAgo: 10), LibraryRig.Pic("no_such_picture", "a", daysAgo: 11), LibraryRig.Pic(rig.Shipped[1], "a", daysAgo: 12)]);
        rig.Open();
        // Waits for the loading marks of all three cards, the missing one included, since its
        // failure is also found only after a while.
        rig.RunUntil(() => rig.AllCards.All(c => !c.mLoading.ActiveSelf), "every card settles");
        var missing = rig.AllCards[1];
        Assert.Equal("no_such_picture", missing.mDataLevelName);
        Assert.True(missing.Node.ActiveSelf);
        Assert.True(missing.mMissing.Node.ActiveSelf);
        // The card keeps its place in the grid but cannot be clicked, as there is no picture to
        // open.
        Assert.False(missing.mButton.interactable);
        Assert.True(rig.Logged("no image for picture 'no_such_picture'"));
        Assert.True(rig.AllCards[2].mImage.Node.ActiveSelf);
    }
}

public class CardLoadingTests
{
    /// <summary>
    /// The cards are built straight into a list, without a library, and all three badges are
    /// switched on together to get the most crowded case. Six cards in three columns give two rows,
    /// so badges meet neighbours above and below as well as beside them.
    /// </summary>
    [Fact]
    public void Badges_stay_clear_of_the_picture_s_frame_and_of_the_badges_of_the_cards_above_and_below()
    {
        using var rig = new LibraryRig();
        var canvas = UIBuild.ScreenCanvas(rig.World, "Canvas");
        var list = UIPictureItems.Build(rig.World, canvas.Node, 0);
        var cards = Enumerable.Range(0, 6).Select(i => UIPaintImageItem.Create(list.Node, rig.Shipped[i], 0, 0, null)).ToList();
        foreach (var c in cards) { c.mNew.SetActive(true); c.mHot.SetActive(true); c.mDone.SetActive(true); }
        // The layout needs frames to place the cards; measured earlier, the boxes would not be
        // where the cards end up.
        rig.Run(2);
        // Turns a node's rectangle into world space. The corners are sorted again afterwards, so
        // the box has its minimum below its maximum whichever way the axes run.
        Rect Box(Node n)
        {
            var rt = n.GetComponent<RectTransform>()!;
            var r = rt.rect;
            var a = rt.LocalToWorld(r.min);
            var b = rt.LocalToWorld(r.max);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        // The comparisons are strict, so boxes that only share an edge do not count as meeting.
        static bool Meet(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        var badges = cards.SelectMany(c => new[] { c.mNew, c.mHot, c.mDone }).Select(b => (b, box: Box(b))).ToList();
        for (int i = 0; i < badges.Count; i++)
            for (int j = i + 1; j < badges.Count; j++)
                Assert.False(Meet(badges[i].box, badges[j].box), $"{badges[i].b.Parent!.Parent!.Name} {badges[i].b.Name} meets {badges[j].b.Parent!.Parent!.Name} {badges[j].b.Name}");
        foreach (var c in cards)
        {
            var card = Box(c.Node);
            // The picture's frame is centred in the card, so half the difference in size is left
            // on each side. The inset is in canvas units and is taken off a world box, which
            // relies on both having the same scale.
            float inset = (UIPaintImageItem.CardSize - UIPaintImageItem.ImageFrame) / 2;
            var frame = Rect.MinMax(card.xMin + inset, card.yMin + inset, card.xMax - inset, card.yMax - inset);
            foreach (var b in new[] { c.mNew, c.mHot, c.mDone })
                Assert.False(Meet(Box(b), frame), $"{c.Name}: {b.Name} reaches into the picture's frame");
        }
    }

    /// <summary>
    /// The image name tells the source: "G" plus the id for the shipped grey picture, "U" plus the
    /// id for a started one, whether that was read from its file or put together from the saved
    /// progress.
    /// </summary>
    [Theory]
    [InlineData("never started")]
    [InlineData("started, painted image saved")]
    [InlineData("started, no painted image file")]
    public void A_card_shows_the_grey_picture_until_started_and_then_the_painted_one(string state)
    {
        using var rig = new LibraryRig();
        string id = rig.Shipped[3];
        rig.Catalogue([LibraryRig.Pic(id, "a")]);
        var source = rig.World.Resources.LoadTexture("Textures/" + id)!;
        var grey = rig.World.Resources.LoadTexture("Textures/gray/G" + id)!;
        Color32[] expected = grey.GetPixels32();
        if (state != "never started")
        {
            var record = DataLevel.Instance!.CreateDataLevel(id, source, 0, true);
            // The first 40 cells that have a colour to be painted; cells with a negative target
            // are passed over. Setting the current id to the target id marks a cell as painted.
            var painted = Enumerable.Range(0, record.levelTargetColorIds.Count).Where(i => record.levelTargetColorIds[i] >= 0).Take(40).ToList();
            foreach (int i in painted) record.levelCurrentColorIds[i] = record.levelTargetColorIds[i];
            DataLevel.Instance.SaveLevel(id, record);
            DataLevel.Instance.AddMyWorkLevel(id);
            DataLevel.Instance.FlushSaveTasks();
            if (state == "started, painted image saved")
            {
                // A file of its own (every pixel one colour), so it is plain where the card took its image from.
                expected = Enumerable.Repeat(new Color32(10, 200, 30, 255), source.width * source.height).ToArray();
                File.WriteAllBytes(Path.Combine(rig.DataDir, "U" + id + ".png"), ImageCodec.EncodePng(expected, source.width, source.height));
            }
            else
            {
                var src = source.GetPixels32();
                // Without a file, the card must show the grey picture with the painted cells in
                // their source colours. A cell's index is also its pixel's index, so the same 40
                // numbers serve for both.
                foreach (int i in painted) expected[i] = src[i];
            }
        }
        rig.Open();
        var card = rig.AllCards.Single();
        rig.RunUntil(() => card.mImage.Node.ActiveSelf, "the card shows its image");
        Assert.Equal((state == "never started" ? "G" : "U") + id, card.mLevelPaintedTexture!.name);
        var shown = card.mLevelPaintedTexture.GetPixels32();
        Assert.Equal(expected.Length, shown.Length);
        for (int i = 0; i < shown.Length; i++)
            if (expected[i].a > 0)
                Assert.True((expected[i].r, expected[i].g, expected[i].b) == (shown[i].r, shown[i].g, shown[i].b), $"pixel {i}: expected {expected[i]}, shown {shown[i]}");
        Assert.Equal(state != "never started", card.isPlayed);
        Assert.Same(card.mLevelPaintedTexture, card.mImage.texture);
        // Point filtering keeps the edges of the enlarged picture pixels sharp.
        Assert.Equal(FilterMode.Point, card.mImage.texture!.filterMode);
    }

    /// <summary>
    /// The frame is 176 units. At 0.75 that is 132 screen pixels, so a side of 64 goes in twice
    /// (128) and 24 five times (120). A whole multiple is kept at 96 of 132, about 73%, but given
    /// up at 64 of 110, about 58%, where the picture takes the full frame instead.
    /// </summary>
    [Theory]
    [InlineData(64, 0.75f, 128f)]    // a 540-pixel screen: 2 pixels a picture pixel, not 1.5 as whole units would give
    [InlineData(48, 0.75f, 96f)]
    [InlineData(24, 0.75f, 120f)]
    [InlineData(32, 0.75f, 128f)]
    [InlineData(48, 1f, 144f)]
    [InlineData(200, 1f, 176f)]      // larger than the frame: shrunk to fit it
    [InlineData(64, 2f, 320f)]
    [InlineData(64, 0.625f, 110f)]   // a 450-pixel column: one pixel a pixel would fill 58% of the frame; the frame it is
    [InlineData(48, 0.625f, 96f)]
    public void A_picture_is_fitted_at_a_whole_number_of_screen_pixels_a_pixel_while_that_fills_most_of_the_frame(int side, float pixelsPerUnit, float screenPixels)
    {
        var size = UIPaintImageItem.FittedSize(side, side, pixelsPerUnit);
        // FittedSize answers in canvas units, so the result is multiplied by the scale to compare
        // it in screen pixels.
        Assert.Equal(screenPixels, size.X * pixelsPerUnit, 2);
        Assert.Equal(size.X, size.Y);
        Assert.True(size.X <= UIPaintImageItem.ImageFrame + 0.01f);
    }

    [Fact]
    public void A_card_loads_its_image_only_after_staying_near_the_view_and_hides_its_content_when_far()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 60).Select(i => LibraryRig.Pic(rig.Shipped[i], "a", daysAgo: 10 + i)));
        rig.Open();
        var lib = rig.Library;
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        // Two batches brought in and scrolled past at once: back at the top before their wait is over.
        rig.ScrollToEnd();
        rig.ScrollToEnd();
        // 12 + 10 + 10 entries. With three columns, the cards from index 24 on are rows 8 and up,
        // far below the view once the list is back at its top.
        Assert.Equal(32, rig.AllCards.Count);
        lib.mScroll.verticalNormalizedPosition = 1;
        rig.Run(60);
        var passed = rig.AllCards.Skip(24).ToList();
        // ImageSets counts how often a card was given its image. Zero after 60 frames shows that
        // the cards passed by never got one, and exactly one for the top cards shows that leaving
        // the view and returning does not set it again.
        Assert.All(passed, c => Assert.Equal(0, c.ImageSets));
        Assert.All(passed, c => Assert.False(c.mContent.ActiveSelf));
        Assert.All(rig.AllCards.Take(6), c => Assert.Equal(1, c.ImageSets));

        // Scrolled to rows 8 and 9, those cards load (after their wait) and the top rows hide.
        float row = UIPaintImageItem.CardSize + UIPaintImageItem.CardSpace;
        // A larger Y moves the list up, so the top padding plus eight rows brings row 8 to the top
        // edge of the view. Card 25 is the middle one of that row (8 x 3 + 1).
        list.anchoredPosition = new System.Numerics.Vector2(list.anchoredPosition.X, UIPictureItems.TopPadding + 8 * row);
        // Stops any movement left over from the earlier scrolling, which could carry the list away
        // from the position just set.
        lib.mScroll.StopMovement();
        rig.RunUntil(() => rig.AllCards[25].ImageSets == 1, "card 25 loads");
        Assert.False(rig.AllCards[0].mContent.ActiveSelf);
        Assert.True(rig.AllCards[25].mContent.ActiveSelf);
        Assert.Equal("G" + rig.AllCards[25].mDataLevelName, rig.AllCards[25].mLevelPaintedTexture!.name);
    }

    /// <summary>
    /// Nobody scrolls in this test: the library itself has to go on adding batches until the list
    /// is at least as tall as its view, and then stop.
    /// </summary>
    [Fact]
    public void A_window_taller_than_the_first_cards_fills_its_list_and_shows_every_card_in_view()
    {
        using var rig = new LibraryRig();
        rig.World.Input.ScreenHeight = 2000; // 720 x 2667 canvas units: the first twelve cards fill half of it
        rig.Catalogue(Enumerable.Range(0, 60).Select(i => LibraryRig.Pic(rig.Shipped[i], "a", daysAgo: 10 + i)));
        // More frames than usual, because several batches have to follow one another.
        rig.Open(30);
        var lib = rig.Library;
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        float view = lib.mScroll.viewport!.size.Y;
        Assert.True(list.size.Y >= view, $"list {list.size.Y} shorter than its view {view} with {rig.AllCards.Count} cards");
        Assert.True(rig.AllCards.Count < 60, "the list fills the view, not the whole catalogue at once");

        rig.Run(60);
        // Cards lie at negative Y below the top of the list, so adding the list's own offset gives
        // their place in the view, whose bottom edge is at -view. Only that edge is tested, as the
        // list is still at its top.
        var inView = rig.AllCards.Where(c => c.Node.GetComponent<RectTransform>()!.anchoredPosition.Y + list.anchoredPosition.Y > -view).ToList();
        // More than five full rows of three, so the check below also covers cards from beyond the
        // first batch of twelve.
        Assert.True(inView.Count > 15);
        Assert.All(inView, c => Assert.True(c.mContent.ActiveSelf, c.mDataLevelName + " is in view but its content is hidden"));
    }
}
