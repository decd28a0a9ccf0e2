/*
 * Builds the node trees of the two scenes in code, together with the option and more-games
 * screens, the loading overlay and the developer panel. Each scene builder keeps its root inactive
 * while it adds components and fills in their fields, and activates it last, so that waking
 * components find their references set. BuildMainScene has MainScreens build the screens, adds the
 * private overlay and developer panel after them, then hands the results to UIControl. BuildOption
 * and BuildMore each return one finished screen to their caller. Positions are canvas units
 * measured from the anchored edge, so negative y values run downwards from the top.
 */
using System.Collections.Immutable;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Pixelart;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// The two scenes of the game: "LoadingScene" (the loading animation and the start-up
/// controller) and "MainScene" (the UI controller with every screen). GameBoot registers them.
/// </summary>
public static class ShellScenes
{
    /// <summary>The loading tiles' colours, left to right; immutable, as every world shares them.</summary>
    public static readonly ImmutableArray<Color> TileColors =
    [
        new(240 / 255f, 120 / 255f, 60 / 255f, 1), new(30 / 255f, 110 / 255f, 120 / 255f, 1),
        new(250 / 255f, 200 / 255f, 70 / 255f, 1), new(120 / 255f, 180 / 255f, 90 / 255f, 1),
    ];

    // ---- loading scene --------------------------------------------------------------------

    public static void BuildLoadingScene(World w)
    {
        var root = new Node(w, "LoadingScene");
        // Inactive until the last line of the method: UILoadingScene must not wake before its
        // animation, database manager and ads root are assigned.
        root.SetActive(false);
        var db = new Node(w, "dbManager", root).AddComponent<SqliteDbManager>();
        // Banners, ad windows and the quit window are drawn on this canvas, above every screen.
        var adsRoot = Tessera.Game.Ads.AdsCanvas.Create(w).Node;

        // The canvas is moved under the root so that it stays hidden with it during the build. The
        // ads root above is not parented here, because it has to outlive this scene.
        var canvas = UIBuild.ScreenCanvas(w, "LoadingCanvas");
        canvas.Node.SetParent(root);
        var bg = UIBuild.Stretched(canvas.Node, "Background").Node.AddComponent<Image>();
        bg.color = ShellUI.Background;

        var title = UIBuild.Text(canvas.Node, "Title", "Tessera", 72, ShellUI.Teal, size: new Vector2(600, 110));
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Anchor(0.5f, 0.5f, position: new Vector2(0, 150));

        // Four mosaic tiles that pop one after another, looping.
        var tiles = UIBuild.Rect(canvas.Node, "Tiles", new Vector2(4 * 72 + 3 * 16, 72));
        // The tiles start 0.15 s apart and each pops for 0.3 s, so the last one runs from 0.45 to
        // 0.75 s. The rest of the 1.2 s is a pause before the loop begins again.
        var clip = new AnimationClip("loading") { wrapMode = WrapMode.Loop, length = 1.2f };
        for (int i = 0; i < 4; i++)
        {
            // Centres lie 88 apart (72 of tile and 16 of gap): -132, -44, 44 and 132. The outer
            // edges fall at -168 and 168, which is exactly the 336-unit width of the row.
            var tile = UIBuild.Image(tiles.Node, "Tile" + i, TileColors[i], new Vector2(72, 72), new Vector2(-132 + i * 88, 0));
            tile.cornerRadius = 14;
            // The clip finds its tile by node name below the node that carries the Animation, so
            // this string must match the name given to the tile above.
            clip.Scale("Tile" + i, 0.55f, 1f, 0.3f, Ease.OutBack, delay: i * 0.15f);
        }
        var anim = tiles.Node.AddComponent<Animation>();
        anim.AddClip(clip, clip.name);
        anim[clip.name]!.wrapMode = WrapMode.Loop;

        var label = UIBuild.Text(canvas.Node, "Label", "Loading\u2026", ShellUI.BodySize, ShellUI.SoftInk, size: new Vector2(400, 50));
        label.rectTransform.Anchor(0.5f, 0.5f, position: new Vector2(0, -100));

        var loading = root.AddComponent<UILoadingScene>();
        loading.mLoadingAnimation = anim;
        loading.mLoadingAnimationClip = [clip];
        loading.dbManager = db;
        loading.adsRoot = adsRoot;
        // Activation comes last, once every field of the loading controller is filled in.
        root.SetActive(true);
    }

    // ---- main scene -----------------------------------------------------------------------

    public static void BuildMainScene(World w)
    {
        var canvas = UIBuild.ScreenCanvas(w, "Canvas");
        var root = canvas.Node;
        // Held inactive so that UIControl and the screens wake only after the references between
        // them are set.
        root.SetActive(false);

        // Siblings are drawn in the order they are added: the screens first, then the loading
        // overlay over them, then the developer panel over both. Moving one of these calls changes
        // what covers what.
        MainScreens.For(w).BuildAll(root);
        var loading = BuildLoadingOverlay(root);
        BuildDevToolkit(root);

        // The paint board is optional. Without a registered template this is null, and the
        // control's board and zoom camera fields are left untouched below.
        var board = w.Templates.Exists(UIPaintBoard.TemplatePath) ? w.Templates.Instantiate<UIPaintBoard>() : null;

        var control = root.AddComponent<UIControl>();
        // The canvas is set before Connect is given the control.
        control.canvas = root;
        LibraryScene.Connect(control);
        control.uiLoading = loading;
        root.AddComponent<PhotoDrop>();
        if (board != null) { control.uiPaintBoard = board; control.mZoomCameraTransform = board.CameraNode; }
        root.SetActive(true);
    }

    /// <summary>
    /// Builds the options screen: a header with Done, a card of three switches, then a column of
    /// action buttons. UIOption.BeforeShow later hides the buttons that can't work and moves the
    /// others up, using the top and step stored here.
    /// </summary>
    internal static UIOption BuildOption(Node parent)
    {
        var s = ShellUI.Screen<UIOption>(parent, "UIOption");
        var n = s.Node;
        ShellUI.Header(n, "Options");
        var back = ShellUI.Button(n, "Done", "Done", new Vector2(168, 72), Color.white, ShellUI.Teal, s.ShowLibrary, sound: "btn_close.wav");
        // Centres the 72-unit button in the 112-unit header: (112 - 72) / 2 = 20 units down, and
        // 24 in from the right edge.
        back.Node.GetComponent<RectTransform>()!.Anchor(1, 1, 1, 1, new Vector2(-24, -(ShellUI.HeaderHeight - 72) / 2));

        // Height is three 88-unit rows, two gaps of 8 and 24 of padding above and below: 264 + 16
        // + 48 = 328. The action column's top repeats this sum, so change both together.
        var card = ShellUI.CardPanel(n, "Switches", new Vector2(656, 3 * ShellUI.TouchTarget + 2 * 8 + 48));
        card.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -ShellUI.HeaderHeight - 32));
        string[] labels = ["Sound", "Highlight the chosen colour", "Magnifier while painting"];
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = ShellUI.SwitchRow(card.Node, "Toggle" + i, labels[i], 592);
            // Rows start 24, 120 and 216 units below the card's top; the last ends at 304, which
            // leaves the 24 of bottom padding.
            toggles[i].Node.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -24 - i * (ShellUI.TouchTarget + 8)));
        }
        // The indexes follow the order of the labels array; reordering the labels without these
        // lines would make a switch change the wrong setting.
        s.ToggleSound = toggles[0];
        s.ToggleHighlight = toggles[1];
        s.ToggleMagnifier = toggles[2];

        // Below the header, its gap of 32, the card and a gap of 40: -112 - 32 - 328 - 40 = -512.
        s.mActionsTop = -ShellUI.HeaderHeight - 32 - (3 * ShellUI.TouchTarget + 2 * 8 + 48) - 40;
        s.mActionStep = ShellUI.TouchTarget + 16;
        RectTransform Action(string name, string label, Action onClick)
        {
            var b = ShellUI.Button(n, name, label, new Vector2(656, ShellUI.TouchTarget), Color.white, ShellUI.Teal, onClick);
            var rt = b.Node.GetComponent<RectTransform>()!;
            // The count is read before the button is added, so the first lands at -512, the second
            // at -616 and the third at -720. The order of the calls is therefore the order on
            // screen.
            rt.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, s.mActionsTop - s.mActions.Count * s.mActionStep));
            s.mActions.Add(rt);
            return rt;
        }
        // Shown only when they can work (see UIOption.BeforeShow).
        s.mRateButton = Action("RateButton", "Rate Tessera", s.Rate);
        s.mContactButton = Action("ContactButton", "Contact us", s.Contact);
        // Decided once, at build time: without the guide template the button is not made at all,
        // whereas the two above are made and then shown or hidden at each opening.
        if (parent.World.Templates.Exists(DialogTemplates.Folder + "UIGuide")) Action("HowToPlayButton", "How to play", s.HowToPlay);
        return s;
    }

    /// <summary>
    /// Builds the more-games screen with an empty scrolling list. The rows are not made here;
    /// UIMore receives the scroll view through mScrollController.
    /// </summary>
    internal static UIMore BuildMore(Node parent)
    {
        var rt = UIBuild.Stretched(parent, "UIMore");
        rt.Node.SetActive(false); // the list is made when the screen is first shown
        rt.Node.AddComponent<Image>().color = ShellUI.Background;
        ShellUI.Header(rt.Node, "More games");
        // The transparent image gives the viewport a surface that can receive drags between the
        // rows.
        var view = UIBuild.Image(rt.Node, "List", Color.clear);
        view.rectTransform.Fill(0, 0, 0, ShellUI.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UIBuild.Rect(view.Node, "Content");
        // Starts with no height; the layout group and the size fitter below stretch it to the
        // height of its rows, which gives the scroll view its range.
        content.Dock(Side.Top, 0);
        var list = content.Node.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(32, 32, 24, 24);
        list.spacing = 16;
        list.childAlignment = TextAnchor.UpperCenter;
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        var more = rt.Node.AddComponent<UIMore>();
        more.mScrollController = scroll;
        var back = ShellUI.Button(rt.Node, "Back", "Back", new Vector2(168, 72), Color.white, ShellUI.Teal, more.CloseWindow, sound: "btn_close.wav");
        back.Node.GetComponent<RectTransform>()!.Anchor(1, 1, 1, 1, new Vector2(-24, -(ShellUI.HeaderHeight - 72) / 2));
        return more;
    }

    static UILoading BuildLoadingOverlay(Node parent)
    {
        // Without a background the screen underneath stays visible through the dimming mask.
        var s = ShellUI.Screen<UILoading>(parent, "UILoading", withBackground: false);
        var mask = ShellUI.Mask(s.Node);
        var card = ShellUI.CardPanel(s.Node, "Card", new Vector2(400, 200));
        var label = UIBuild.Text(card.Node, "Label", "Opening\u2026", ShellUI.TitleSize - 4, ShellUI.Ink, size: new Vector2(360, 64));
        label.fontStyle = FontStyle.Bold;
        var fade = mask.Node.AddComponent<Animation>();
        // The fade ends at the mask colour's own alpha of 0.55 rather than 1, which would hide the
        // screen behind it completely.
        fade.AddClip(new AnimationClip("mask_in").Fade("", 0, ShellUI.Dim.a, 0.15f), "mask_in");
        fade.AddClip(new AnimationClip("mask_out").Fade("", ShellUI.Dim.a, 0, 0.15f), "mask_out");
        // Mask and card are animated separately: the mask only fades, while the card also scales.
        s.anims = [fade, ShellUI.PopAnimation(card.Node)];
        return s;
    }

    static void BuildDevToolkit(Node parent)
    {
        // The DevToolkit component sits on the holder, which stays active, and only the panel
        // inside is hidden. On the panel itself, the component would be inactive for as long as
        // the panel is closed.
        var holder = UIBuild.Stretched(parent, "DevToolkit");
        var panel = UIBuild.Stretched(holder.Node, "Panel");
        panel.Node.SetActive(false);
        ShellUI.Mask(panel.Node);
        var card = ShellUI.CardPanel(panel.Node, "Card", new Vector2(656, 720));
        var title = UIBuild.Text(card.Node, "Title", "Developer switches", ShellUI.TitleSize - 4, ShellUI.Ink, TextAnchor.MiddleLeft, new Vector2(592, 64));
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -24));
        var testAd = ShellUI.SwitchRow(card.Node, "TestAd", "Test ads", 592);
        testAd.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -104));
        var bidding = ShellUI.SwitchRow(card.Node, "Bidding", "Force bidding", 592);
        bidding.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -200));
        var hash = UIBuild.Text(card.Node, "DeviceHash", "", ShellUI.SmallSize, ShellUI.SoftInk, TextAnchor.MiddleLeft, new Vector2(592, 48));
        hash.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -304));
        var dev = holder.Node.AddComponent<DevToolkit>();
        dev.mPanel = panel.Node;
        dev.mTestAdToggle = testAd;
        dev.mBiddingToggle = bidding;
        dev.mDeviceHashText = hash;
        // Called only after the panel, both toggles and the hash text have been assigned.
        dev.Refresh();
        string[] previews = ["rate", "consent", "video"];
        string[] labels = ["Rating", "Consent", "No video"];
        for (int i = 0; i < 3; i++)
        {
            // A copy made for each pass. A lambda using previews[i] would read i at the time of
            // the click, when it is 3 and past the end of the array.
            var which = previews[i];
            var b = ShellUI.Button(card.Node, "Preview" + i, labels[i], new Vector2(184, ShellUI.TouchTarget), ShellUI.Background, ShellUI.Teal, () => dev.Preview(which));
            // Centres at -200, 0 and 200 leave 16 units between buttons 184 wide.
            b.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2((i - 1) * 200, -380));
        }
        var commit = ShellUI.Button(card.Node, "Commit", "Save for next start", new Vector2(592, ShellUI.TouchTarget), ShellUI.Accent, Color.white, dev.CommitData);
        // Measured from the card's bottom: the Clear button takes 24 to 112, and a gap of 16 puts
        // this one at 128.
        commit.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 128));
        var clear = ShellUI.Button(card.Node, "Clear", "Delete all data and quit", new Vector2(592, ShellUI.TouchTarget), Color.white, new Color(0.75f, 0.2f, 0.2f, 1), dev.ClearCache);
        clear.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 24));
    }
}
