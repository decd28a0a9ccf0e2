/*
 * Builds the library screen's node tree in code and hands its parts to the UILibrary fields that
 * BuildLibrary later fills with tabs, lists and banners. Build lays out the paged lists first,
 * then the wrapper with carousel and tabs, then the header, since later siblings draw over earlier
 * ones. BuildCarousel supplies the banner part, with BannerPage and Dot serving both as samples
 * and as builders for its controller. No catalogue data is read here.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

public sealed partial class UILibrary : ITemplate<UILibrary>
{
    public static string TemplatePath => "Prefabs/UILibrary";
    /// <summary>
    /// Tied to BannerTravel so that the wrapper, moved up by its full 330, hides exactly the
    /// carousel and leaves the tab row just under the header.
    /// </summary>
    public const float BannerHeight = BannerTravel;
    public const float TabRowHeight = Theme.TouchTarget;
    public const float BannerPageWidth = 640, BannerPageSpace = 16, BannerEdge = 40;

    public static UILibrary Build(World w, Node? parent)
    {
        // Without a parent the library gets a screen canvas of its own.
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, "LibraryCanvas").Node, "UILibrary");
        root.Fill();
        var lib = root.Node.AddComponent<UILibrary>();
        Tessera.Game.Ads.BannerArea.KeepClear(lib, root); // the last row of cards stays reachable
        ThemeBuild.Background(root.Node);

        // The lists: one view under the header; the pager takes the drags, the scroll view only hears what it passes on.
        var view = UIBuild.Image(root.Node, "Lists", Color.clear);
        view.rectTransform.Fill(0, 0, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var area = UIBuild.Rect(view.Node, "Pages");
        // Full height, fixed to the left edge and one screen wide: BuildLibrary puts list i at x =
        // i * ReferenceWidth, so the second tab's list starts one screen to the right.
        area.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 0));
        lib.mParent = area;
        var scroller = UIBuild.Rect(view.Node, "ListScroll");
        scroller.Fill();
        var scroll = scroller.Node.AddComponent<ScrollRect>();
        // The scroll view has no content yet; BuildLibrary assigns the "All" list. FillShortList
        // compares the open list's height with this viewport to decide whether more cards are
        // needed.
        scroll.viewport = view.rectTransform;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        lib.mScroll = scroll;
        var pager = view.Node.AddComponent<UILibraryScrollControl>();
        pager.mScrollRect = scroll;
        pager.horizontalScrollArea = area;
        lib.mPager = pager;

        // Banner and tabs over the top of the lists; they slide up together as the lists scroll.
        var wrapper = UIBuild.Rect(root.Node, "BannerWrapper");
        wrapper.Dock(Side.Top, BannerHeight + TabRowHeight, offset: Theme.HeaderHeight);
        lib.mBannerWrapper = wrapper;
        BuildCarousel(w, lib, wrapper.Node);

        var tabBar = UIBuild.Image(wrapper.Node, "TabBar", Theme.Card);
        tabBar.rectTransform.Dock(Side.Bottom, TabRowHeight);
        // Clips the tabs, as the row can be wider than the bar and slides sideways under it.
        tabBar.Node.AddComponent<RectMask2D>();
        var tabs = UIBuild.Rect(tabBar.Node, "Tabs");
        // The left pivot makes x = 0 the row's start and negative x a slide to the left, which is
        // the range CentredRowX returns. BuildLibrary widens the row when its tabs need more than
        // one screen.
        tabs.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Canvas.ReferenceWidth, 0));
        var tabRow = tabs.Node.AddComponent<HorizontalLayoutGroup>();
        tabRow.childAlignment = TextAnchor.MiddleLeft;
        lib.mCategoryContent = tabs;
        var line = UIBuild.Image(tabBar.Node, "Line", Theme.Track);
        line.rectTransform.Dock(Side.Bottom, 2);
        line.raycastTarget = false;
        lib.mCategoryLine = line.rectTransform;

        // Header last, so the banner slides under it.
        var (bar, _) = ThemeBuild.Header(root.Node, "Tessera");
        // The title must be a child named "Title" with a Text, or this throws. Left alignment
        // frees the middle of the bar for the gift icon.
        bar.Node.FindChild("Title")!.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        HeaderButtons(bar.Node, ("OptionButton", "Options", 136, lib.ShowOption), ("ImportButton", "Photo", 112, lib.ShowImport),
            ("MyWorksButton", "My works", 152, lib.ShowMyWorks));
        // Between the title and the buttons: the house-ad gift, hidden until an icon is ready.
        lib.mGiftIcon = Tessera.Game.Shell.UIGiftIcon.Build(bar.Node, Pin.Left, new Vector2(156, 0));

        // Left inactive until shown; BuildLibrary then runs from BeforeShow or Start, whichever
        // comes first, and only once.
        root.Node.SetActive(false);
        return lib;
    }

    /// <summary>Buttons on the right of a header, laid from the right edge leftwards with a gap between them.</summary>
    public static void HeaderButtons(Node bar, params (string name, string label, float width, Action click)[] buttons)
    {
        // x is the right edge of the next button, so the first entry ends up rightmost. With
        // Build's widths, Options sits at -Gap, Photo at -Gap - 136 - Unit, and My works a further
        // 112 + Unit to the left.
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

    static void BuildCarousel(World w, UILibrary lib, Node wrapper)
    {
        var view = UIBuild.Image(wrapper, "BannerView", Color.clear);
        view.rectTransform.Dock(Side.Top, BannerHeight);
        view.Node.AddComponent<RectMask2D>();
        // Pages and dots share this node so UpdateBannerPosition can switch them off once scrolled
        // away, while the view holding the controller stays active.
        var content = UIBuild.Rect(view.Node, "BannerContent");
        content.Fill();
        lib.mBannerContent = content;
        var area = UIBuild.Rect(content.Node, "Pages");
        // The pages are 330 - 50 = 280 high and start 8 down, which leaves 42 below them for the
        // 32-high dots.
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
        // The builder makes further pages of the same size as the sample, which is itself a real
        // child of the page area.
        c.pageBuilder = parent => BannerPage(parent);
        c.pageSample = BannerPage(area.Node);
        c.toggleBuilder = parent => Dot(parent);
        c.toggleSample = Dot(dots.Node);
        c.togglesLayout = dotRow;
        lib.mBannerScrollController = c;
    }

    static RectTransform BannerPage(Node parent)
    {
        var page = UIBuild.Rect(parent, "BannerPage");
        page.TopLeft(new Vector2(BannerPageWidth, BannerHeight - 50));
        return page;
    }

    static Node Dot(Node parent)
    {
        var dot = UIBuild.Image(parent, "Dot", new Color(1, 1, 1, 0.5f), new Vector2(16, 16));
        dot.cornerRadius = 8;
        dot.raycastTarget = false;
        var on = UIBuild.Image(dot.Node, "Selected", Theme.Accent, new Vector2(16, 16));
        on.cornerRadius = 8;
        on.raycastTarget = false;
        // The accent circle covers the pale dot exactly and starts hidden, so a new dot reads as
        // not selected.
        on.Node.SetActive(false);
        return dot.Node;
    }
}
