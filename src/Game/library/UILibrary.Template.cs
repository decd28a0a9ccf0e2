/*
 * Builds the library screen in code and stores the nodes that the rest of UILibrary works with in
 * its fields. Children added later are drawn over earlier ones, so the order is part of the
 * layout: lists, banner and tabs, search view, header. The search view and search bar start
 * inactive, and OpenSearch swaps them with the lists and the banner. The carousel's page and dot
 * functions serve both as samples and as builders for its controller.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

public sealed partial class UILibrary : ITemplate<UILibrary>
{
    public static string TemplatePath => "Prefabs/UILibrary";
    public const float BannerHeight = BannerTravel;
    public const float TabRowHeight = Theme.TouchTarget;
    public const float BannerPageWidth = 640, BannerPageSpace = 16, BannerEdge = 40;

    /// <summary>
    /// Makes a canvas of its own when no parent is given. The result is inactive, so whoever asks
    /// for the library has to switch it on.
    /// </summary>
    public static UILibrary Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, "LibraryCanvas").Node, "UILibrary");
        root.Fill();
        var lib = root.Node.AddComponent<UILibrary>();
        Tessera.Game.Ads.BannerArea.KeepClear(lib, root); // the last row of cards stays reachable
        ThemeBuild.Background(root.Node);

        // The lists: one view under the header; the pager takes the drags, the scroll view only hears what it passes on.
        var view = UIBuild.Image(root.Node, "Lists", Color.clear);
        view.rectTransform.Fill(0, 0, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        lib.mListsView = view.Node;
        var area = UIBuild.Rect(view.Node, "Pages");
        // Anchored to the left edge and stretched over the view's height: the 0 in the size means
        // no difference from the parent's height, not a flat area.
        area.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 0));
        lib.mParent = area;
        var scroller = UIBuild.Rect(view.Node, "ListScroll");
        scroller.Fill();
        var scroll = scroller.Node.AddComponent<ScrollRect>();
        // No content is set here, unlike on the banner and search scrolls; the pager gets this
        // scroll view and the page area instead.
        scroll.viewport = view.rectTransform;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        lib.mScroll = scroll;
        var pager = view.Node.AddComponent<UILibraryScrollControl>();
        pager.mScrollRect = scroll;
        pager.horizontalScrollArea = area;
        lib.mPager = pager;

        // Banner and tabs over the top of the lists; they slide up together as the lists scroll.
        var wrapper = UIBuild.Rect(root.Node, "BannerWrapper");
        // As high as the banner and the tab row together: the banner docks to its top and the tabs
        // to its bottom, so they meet without a gap, and moving this one node moves both.
        wrapper.Dock(Side.Top, BannerHeight + TabRowHeight, offset: Theme.HeaderHeight);
        lib.mBannerWrapper = wrapper;
        BuildCarousel(w, lib, wrapper.Node);

        var tabBar = UIBuild.Image(wrapper.Node, "TabBar", Theme.Card);
        tabBar.rectTransform.Dock(Side.Bottom, TabRowHeight);
        tabBar.Node.AddComponent<RectMask2D>();
        var tabs = UIBuild.Rect(tabBar.Node, "Tabs");
        // With anchor and pivot on the left, x 0 is the row's start and a slide to later tabs is a
        // negative x, the range that UICategoryItem.CentredRowX returns.
        tabs.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 0));
        var tabRow = tabs.Node.AddComponent<HorizontalLayoutGroup>();
        tabRow.childAlignment = TextAnchor.MiddleLeft;
        lib.mCategoryContent = tabs;
        var line = UIBuild.Image(tabBar.Node, "Line", Theme.Track);
        line.rectTransform.Dock(Side.Bottom, 2);
        line.raycastTarget = false;
        lib.mCategoryLine = line.rectTransform;

        // Added after the lists and the banner and before the header, so the results cover the
        // former and stay under the latter.
        BuildSearchView(w, lib, root.Node);

        // Header last, so the banner slides under it.
        var (bar, title) = ThemeBuild.Header(root.Node, "Tessera");
        title.alignment = TextAnchor.MiddleLeft;
        // The screens registered with a header button (options, photos, my works ...), right to left.
        var buttons = MainScreens.For(w).HeaderButtons().ToList();
        HeaderButtons(bar.Node, [.. buttons.Select(p =>
            (p.Button.NodeName, p.Button.Label, p.Button.Width, (Action)(() => lib.ShowScreen(p.Screen.Name))))]);
        // Between the title and the buttons: the house-ad gift, hidden until an icon is ready, and the search.
        lib.mGiftIcon = UIGiftIcon.Build(bar.Node, Pin.Left, new Vector2(GiftX, 0));
        // The search button stands left of the screens' buttons, however many there are.
        SearchButton(bar.Node, Theme.Gap + buttons.Sum(p => p.Button.Width + Theme.Unit), () => lib.OpenSearch());
        // Comes last in the header, so that when active it covers the title, the gift and all the
        // buttons.
        BuildSearchBar(lib, bar.Node);

        root.Node.SetActive(false);
        return lib;
    }

    /// <summary>Where the gift sits in the header, and the size of the search button right of it (just left of the screens' buttons).</summary>
    const float GiftX = 144, SearchButtonSize = 64;

    /// <summary>A round white button with a teal magnifier: a ring and its handle.</summary>
    static Button SearchButton(Node bar, float right, Action open)
    {
        var size = new Vector2(SearchButtonSize, SearchButtonSize);
        var b = UIBuild.Button(bar, "SearchButton", "", size, Theme.Card, Theme.Header, open);
        ((Image)b.targetGraphic!).cornerRadius = SearchButtonSize / 2;
        // The caller gives a positive distance from the bar's right edge; positions left of that
        // edge are negative.
        b.GetComponent<RectTransform>()!.Pin(Pin.Right, size, new Vector2(-right, 0));
        // The ring is a disc of 28 with a disc of 18 in the button's own colour on top, which
        // leaves a rim 5 wide. A new button colour has to go to the hole as well.
        var ring = UIBuild.Image(b.Node, "Ring", Theme.Header, new Vector2(28, 28), new Vector2(-4, 4));
        ring.cornerRadius = 14;
        // The drawn parts ignore taps, so these reach the button's image underneath.
        ring.raycastTarget = false;
        var hole = UIBuild.Image(ring.Node, "Hole", Theme.Card, new Vector2(18, 18));
        hole.cornerRadius = 9;
        hole.raycastTarget = false;
        var handle = UIBuild.Image(b.Node, "Handle", Theme.Header, new Vector2(7, 16), new Vector2(10, -10));
        handle.cornerRadius = 3;
        handle.raycastTarget = false;
        // Turned by 45 degrees, the handle points from the ring to the lower right. Its centre
        // lies about 20 from the ring's and it reaches 8 back, to about 12, so it starts inside
        // the rim (9 to 14) and no gap shows.
        handle.Node.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 45);
        return b;
    }

    /// <summary>The search bar: over the whole header while searching, the field and "Close".</summary>
    static void BuildSearchBar(UILibrary lib, Node bar)
    {
        var search = UIBuild.Image(bar, "SearchBar", Theme.Header);
        search.rectTransform.Fill();
        lib.mSearchBar = search.Node;
        const float closeWidth = 136;
        var field = UIBuild.InputField(search.Node, "SearchField", new Vector2(0, 64), SearchPlaceholder, Theme.BodySize,
            Theme.Card, Theme.Ink, Theme.InkMuted, inset: Theme.Gap);
        // Stretches with the bar: the width taken off is the left margin, the gap before "Close",
        // the button itself and the gap after it. The button's width is therefore shared through
        // closeWidth.
        field.GetComponent<RectTransform>()!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f),
            new Vector2(Theme.Margin, 0), new Vector2(-(Theme.Margin + Theme.Gap + closeWidth + Theme.Gap), 64));
        ((Image)field.targetGraphic!).cornerRadius = 32;
        field.characterLimit = 60;
        // Both callbacks ask KeyFocus at the moment of typing, so the answer follows the state of
        // the screens then, not the one at build time.
        field.canType = () => KeyFocus.OnTop(lib);
        field.keyDown = k => KeyFocus.KeyDown(lib, k);
        // Results follow the text itself, with no submit step: OnSearchChanged hands each new text
        // to ShowResults.
        field.onValueChanged.AddListener(lib.OnSearchChanged);
        lib.mSearchField = field;
        var close = UIBuild.Button(search.Node, "CloseSearch", "Close", new Vector2(closeWidth, 64), Theme.Card, Theme.Header, out var label, lib.CloseSearch).Closes();
        label.fontSize = Theme.CaptionSize;
        label.fontStyle = FontStyle.Bold;
        close.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(closeWidth, 64), new Vector2(-Theme.Gap, 0));
        // OpenSearch and CloseSearch switch this bar and mSearchView together; IsSearching looks
        // only at the view, so switching one alone would put them out of step.
        search.Node.SetActive(false);
    }

    /// <summary>The results under the header: a line that says what was found, then the cards in the library's grid.</summary>
    static void BuildSearchView(World w, UILibrary lib, Node root)
    {
        var view = UIBuild.Image(root, "SearchView", Theme.Background);
        view.rectTransform.Fill(0, 0, 0, Theme.HeaderHeight);
        lib.mSearchView = view.Node;
        const float statusHeight = 64;
        var status = UIBuild.Text(view.Node, "SearchStatus", SearchHint, Theme.BodySize, Theme.InkMuted, TextAnchor.MiddleLeft);
        // The line starts one gap below the top and is shorter by that gap, so it ends at
        // statusHeight, exactly where the list begins.
        status.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.Gap), new Vector2(-2 * Theme.Margin, statusHeight - Theme.Gap));
        status.raycastTarget = false;
        lib.mSearchStatus = status;
        var listView = UIBuild.Image(view.Node, "SearchList", Color.clear);
        listView.rectTransform.Fill(0, 0, 0, statusHeight);
        listView.Node.AddComponent<RectMask2D>();
        var scroll = listView.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // ShowResults creates its cards under this list and orders them by sibling index, so the
        // list should hold nothing but cards.
        var list = UIPictureItems.Build(w, listView.Node, UIPaintImageItem.CardSpace);
        scroll.content = list.rect;
        lib.mSearchScroll = scroll;
        lib.mSearchList = list.rect;
        view.Node.SetActive(false);
    }

    /// <summary>Buttons on the right of a header, laid from the right edge leftwards with a gap between them.</summary>
    public static void HeaderButtons(Node bar, params (string name, string label, float width, Action click)[] buttons)
    {
        // Walks leftwards from the right edge, so the first button given stands rightmost. With
        // widths 100 and 120 the first sits at -Gap and the second at -Gap - 100 - Unit.
        float x = -Theme.Gap;
        foreach (var (name, label, width, click) in buttons)
        {
            var b = UIBuild.Button(bar, name, label, new Vector2(width, 64), Theme.Card, Theme.Header, out var text, click);
            text.fontSize = Theme.CaptionSize;
            text.fontStyle = FontStyle.Bold;
            b.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(width, 64), new Vector2(x, 0));
            x -= width + Theme.Unit;
        }
    }

    /// <summary>
    /// Builds the banner strip: a masked view, the page row, a scroll that moves it sideways only,
    /// and the dots. The controller comes last because it needs all of these.
    /// </summary>
    static void BuildCarousel(World w, UILibrary lib, Node wrapper)
    {
        var view = UIBuild.Image(wrapper, "BannerView", Color.clear);
        view.rectTransform.Dock(Side.Top, BannerHeight);
        view.Node.AddComponent<RectMask2D>();
        var content = UIBuild.Rect(view.Node, "BannerContent");
        content.Fill();
        lib.mBannerContent = content;
        var area = UIBuild.Rect(content.Node, "Pages");
        // The pages start 8 below the top and are 50 lower than the strip, which leaves 42 at the
        // bottom. The dots take 4 to 36 of that, so 6 stay free between them and the pages.
        area.TopLeft(new Vector2(Canvas.ReferenceWidth, BannerHeight - 50), new Vector2(0, -8));
        var scroller = UIBuild.Rect(view.Node, "BannerScroll");
        scroller.Fill();
        var scroll = scroller.Node.AddComponent<ScrollRect>();
        scroll.viewport = view.rectTransform;
        scroll.vertical = false;
        scroll.content = area;
        lib.mBannerScroll = scroll;

        var dots = UIBuild.Rect(content.Node, "Dots");
        dots.Dock(Side.Bottom, 32, offset: 4);
        var dotRow = dots.Node.AddComponent<HorizontalLayoutGroup>();
        dotRow.spacing = 8;
        dotRow.childAlignment = TextAnchor.MiddleLeft;

        var c = view.Node.AddComponent<UIScrollRectController>();
        c.mScrollRect = scroll;
        c.viewPort = view.rectTransform;
        c.horizontalScrollArea = area;
        c.pageSpace = BannerPageSpace;
        c.eageSpace = BannerEdge;
        // Samples and builders come from the same functions, so pages and dots made later match
        // the first ones. The samples are real nodes, already standing in the page area and the
        // dot row.
        c.pageBuilder = parent => BannerPage(parent);
        c.pageSample = BannerPage(area.Node);
        c.toggleBuilder = parent => Dot(parent);
        c.toggleSample = Dot(dots.Node);
        c.togglesLayout = dotRow;
        lib.mBannerScrollController = c;
    }

    /// <summary>
    /// Its height has to match the page area in BuildCarousel, which also takes 50 off BannerHeight
    /// for the dots.
    /// </summary>
    static RectTransform BannerPage(Node parent)
    {
        var page = UIBuild.Rect(parent, "BannerPage");
        page.TopLeft(new Vector2(BannerPageWidth, BannerHeight - 50));
        return page;
    }

    /// <summary>
    /// A half-clear dot with an accent dot of the same size on top. The upper one starts inactive;
    /// switching it on covers the lower one and marks the dot as selected.
    /// </summary>
    static Node Dot(Node parent)
    {
        var dot = UIBuild.Image(parent, "Dot", new Color(1, 1, 1, 0.5f), new Vector2(16, 16));
        dot.cornerRadius = 8;
        dot.raycastTarget = false;
        var on = UIBuild.Image(dot.Node, "Selected", Theme.Accent, new Vector2(16, 16));
        on.cornerRadius = 8;
        on.raycastTarget = false;
        on.Node.SetActive(false);
        return dot.Node;
    }
}
