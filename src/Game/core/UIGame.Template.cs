using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen's layout: a teal bar at the top, a white palette bar at the bottom with the
/// round swatches, the artist-mode switch on the left and the hint button on the right just above
/// it, a mode tip between them, and the signature in the board's lower right corner.
/// </summary>
public sealed partial class UIGame : ITemplate<UIGame>
{
    public static string TemplatePath => "Prefabs/UIGame";
    /// <summary>Above the board's touch canvas and the list screens, under nothing else of the game.</summary>
    public const int SORTING_ORDER = 10;
    public const float PALETTE_BAR_HEIGHT = 150;
    public const float TOOL_SIZE = 96;
    /// <summary>How far above the centre a finished picture's board is shown (the zoom-out ends one world unit low).</summary>
    public const float FINISHED_BOARD_RISE = 100;

    public static UIGame Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "GameCanvas", SORTING_ORDER);
        if (parent != null) canvas.Node.SetParent(parent);
        var root = UIBuild.Stretched(canvas.Node, "UIGame");
        var game = root.Node.AddComponent<UIGame>();
        game.mDialogParent = canvas.Node;
        float s = Theme.MotionSeconds;

        // ---- top bar ----
        var top = UIBuild.Image(root.Node, "TopBar", Theme.Header);
        top.rectTransform.Dock(Side.Top, Theme.HeaderHeight);
        game.mTopBar = top.Node;
        game.mTopBarAnim = top.Node.AddComponent<Animation>();
        var topIn = new AnimationClip("top_in").Move("", new Vector2(0, Theme.HeaderHeight), Vector2.Zero, s, Theme.MotionIn);
        game.mTopBarAnim.AddClip(topIn);
        game.mTopBarAnim.AddClip(new AnimationClip("top_out").Move("", Vector2.Zero, new Vector2(0, Theme.HeaderHeight), s, Theme.MotionOut));
        game.Toolbars.mTopBarClips = game.mTopBarAnim;
        game.TopAnim.Add(topIn);

        var topNormal = UIBuild.Stretched(top.Node, "TopNormal");
        game.mTopNormal = topNormal.Node;
        var back = BarButton(topNormal.Node, "Back", "Back", game.DoClose).Closes();
        back.GetComponent<RectTransform>()!.Pin(Pin.Left, new Vector2(Theme.Units(18), Theme.Units(8)), new Vector2(Theme.Gap, 0));
        var title = UIBuild.Text(topNormal.Node, "Title", "Tessera", Theme.HeadingSize, Theme.OnDark);
        title.font = Theme.BoldFont;
        title.rectTransform.Pin(Pin.Center, new Vector2(Theme.Units(30), Theme.Units(8)));

        // The last cells: an orange pill on the right of the bar, "7 left", that finds them.
        var marker = UIBuild.Button(topNormal.Node, "CellsLeftMarker", "10 left", new Vector2(Theme.Units(18), Theme.Units(8)), Theme.Accent, Theme.OnDark, out var leftText, game.CellsLeftMarkerClick);
        ((Image)marker.targetGraphic!).cornerRadius = Theme.Units(4);
        leftText.fontSize = Theme.BodySize;
        leftText.font = Theme.BoldFont;
        marker.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(Theme.Units(18), Theme.Units(8)), new Vector2(-Theme.Gap, 0));
        game.Palette.mCellsLeftMarker = marker.Node;
        game.Palette.mCellsLeftMarkerText = leftText;
        marker.Node.SetActive(false);

        var topComplete = UIBuild.Stretched(top.Node, "TopComplete");
        game.Finished.mTopComplete = topComplete.Node;
        var finished = UIBuild.Text(topComplete.Node, "Finished", "Finished!", Theme.TitleSize, Theme.OnDark, TextAnchor.MiddleLeft);
        finished.font = Theme.BoldFont;
        finished.rectTransform.Fill(Theme.Margin, 0, Theme.Units(26), 0);
        var done = ThemeBuild.PrimaryButton(topComplete.Node, "Done", "Done", Theme.Units(20), game.Done).Closes();
        done.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(Theme.Units(20), Theme.Units(9)), new Vector2(-Theme.Gap, 0));
        ((Image)done.targetGraphic!).rectTransform.sizeDelta = new Vector2(Theme.Units(20), Theme.Units(9));
        game.Finished.mBtnDone = done.Node;

        // ---- bottom bar ----
        var bottomEdge = UIBuild.Image(root.Node, "BottomBar", Theme.CardEdge);
        bottomEdge.rectTransform.Dock(Side.Bottom, PALETTE_BAR_HEIGHT + Theme.CardEdgeWidth);
        game.mBottomBar = bottomEdge.Node;
        var bottom = UIBuild.Image(bottomEdge.Node, "Face", Theme.Card);
        bottom.rectTransform.Fill(0, 0, 0, Theme.CardEdgeWidth);
        game.mBottomBarAnim = bottomEdge.Node.AddComponent<Animation>();
        var barIn = new AnimationClip("bottom_in").Move("", new Vector2(0, -PALETTE_BAR_HEIGHT), Vector2.Zero, s, Theme.MotionIn);
        game.mBottomBarAnim.AddClip(barIn);
        game.mBottomBarAnim.AddClip(new AnimationClip("bottom_out").Move("", Vector2.Zero, new Vector2(0, -PALETTE_BAR_HEIGHT), s, Theme.MotionOut));
        game.Toolbars.mBarClips = game.mBottomBarAnim;
        game.BarAnim.Add(barIn);

        var bottomNormal = UIBuild.Stretched(bottom.Node, "BottomNormal");
        game.mBottomNormal = bottomNormal.Node;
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
        game.Palette.mBtnScroll = scroll;
        game.Palette.mColorBtnParent = content;

        var bottomComplete = UIBuild.Stretched(bottom.Node, "BottomComplete");
        game.Finished.mBottomComplete = bottomComplete.Node;
        float bw = Theme.Units(26);
        var replay = ThemeBuild.SecondaryButton(bottomComplete.Node, "Replay", "Replay", bw, game.PlayPaintAnimation);
        replay.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget), new Vector2(-(bw + Theme.Gap), 0));
        OutlineOf(replay);
        var save = ThemeBuild.PrimaryButton(bottomComplete.Node, "Save", "Save", bw, game.SavePicture);
        save.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget));
        var lapse = ThemeBuild.SecondaryButton(bottomComplete.Node, "TimeLapse", "Time-lapse", bw, game.ChooseTimeLapse);
        lapse.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget), new Vector2(bw + Theme.Gap, 0));
        OutlineOf(lapse);

        // ---- tool bars just above the palette ----
        float toolsY = PALETTE_BAR_HEIGHT + Theme.Gap;
        var right = UIBuild.Rect(root.Node, "ToolBarRight");
        right.Pin(Pin.BottomRight, new Vector2(TOOL_SIZE + 16, TOOL_SIZE + 16), new Vector2(-Theme.Margin, toolsY));
        game.Toolbars.mToolBarRight = right.Node;
        right.Node.AddComponent<CanvasGroup>();
        game.Toolbars.mToolsGroupClips = right.Node.AddComponent<Animation>();
        var toolsIn = new AnimationClip("tools_in").Fade("", 0, 1, s).Scale("", 0.6f, 1f, s, Ease.OutBack);
        game.mToolsGroupClips.AddClip(toolsIn);
        game.ToolsGroupAnim.Add(toolsIn);

        var items = UIBuild.Stretched(right.Node, "ItemsToolbar");
        game.Toolbars.mItemsToolbar = items.Node;
        var hint = ToolButton(items.Node, "Hint", "Hint", Theme.Header, game.ShowHint);
        var badge = UIBuild.Image(hint.Node, "HintCounter", Theme.Accent, new Vector2(44, 44));
        badge.cornerRadius = 22;
        badge.raycastTarget = false;
        badge.rectTransform.Pin(Pin.TopRight, new Vector2(44, 44), new Vector2(10, 10));
        game.Toolbars.mHintCounter = badge.Node;
        game.Toolbars.mHintNumber = UIBuild.Text(badge.Node, "HintNumber", "5", Theme.CaptionSize, Theme.OnDark);
        game.mHintNumber.font = Theme.BoldFont;
        game.mHintNumber.rectTransform.Fill();
        var add = UIBuild.Image(hint.Node, "AddHint", Theme.Accent, new Vector2(44, 44));
        add.cornerRadius = 22;
        add.raycastTarget = false;
        add.rectTransform.Pin(Pin.TopRight, new Vector2(44, 44), new Vector2(10, 10));
        var plus = UIBuild.Text(add.Node, "Plus", "+", Theme.HeadingSize, Theme.OnDark);
        plus.font = Theme.BoldFont;
        plus.rectTransform.Fill();
        game.Toolbars.mAddHintButton = add.Node;
        add.Node.SetActive(false);

        var left = UIBuild.Rect(root.Node, "ToolBarLeft");
        left.Pin(Pin.BottomLeft, new Vector2(Theme.Units(40), TOOL_SIZE + 16), new Vector2(Theme.Margin, toolsY));
        game.Toolbars.mToolBarLeft = left.Node;
        left.Node.AddComponent<CanvasGroup>();
        game.Toolbars.mCurrentModelClips = left.Node.AddComponent<Animation>();
        var leftHome = left.anchoredPosition;
        var modelIn = new AnimationClip("mode_in").Fade("", 0, 1, s).Move("", leftHome - new Vector2(40, 0), leftHome, s, Theme.MotionIn);
        game.mCurrentModelClips.AddClip(modelIn);
        game.CurrentModelAnim.Add(modelIn);

        var sw = ToolButton(left.Node, "ArtistMode", "", Theme.Card, game.ToggleArtistMode);
        sw.GetComponent<RectTransform>()!.Pin(Pin.Left, new Vector2(TOOL_SIZE, TOOL_SIZE), new Vector2(8, 0));
        game.Toolbars.mArtistModeButton = sw.Node;
        game.Toolbars.mIconPaintBucket = Icon(sw.Node, "IconPaintBucket", "Fill", Theme.Accent);
        game.Toolbars.mIconPencil = Icon(sw.Node, "IconPencil", "Cell", Theme.Header);
        var labels = UIBuild.Image(sw.Node, "ModeLabel", Theme.Header, new Vector2(Theme.Units(24), Theme.Units(5)));
        labels.cornerRadius = Theme.Units(2.5f);
        labels.raycastTarget = false;
        labels.rectTransform.Anchor(1, 0.5f, 0, 0.5f, new Vector2(Theme.Gap, 0));
        game.Toolbars.mArtistMode = Label(labels.Node, "ArtistModeLabel", "Artist mode");
        game.Toolbars.mPaintMode = Label(labels.Node, "PaintModeLabel", "Cell by cell");

        // The mode-change flourish: the bucket grows in the middle of the screen for a moment.
        var ctn = UIBuild.Rect(root.Node, "ArtistModeAnimCtn");
        ctn.Pin(Pin.Center, new Vector2(180, 180));
        game.Toolbars.mArtistModeAnimCtn = ctn.Node;
        var burst = UIBuild.Image(ctn.Node, "Burst", Theme.Accent, new Vector2(180, 180));
        burst.cornerRadius = 90;
        burst.raycastTarget = false;
        var burstText = UIBuild.Text(burst.Node, "Text", "Fill", Theme.TitleSize, Theme.OnDark);
        burstText.font = Theme.BoldFont;
        burstText.rectTransform.Fill();
        ctn.Node.AddComponent<CanvasGroup>();
        game.Toolbars.mModelSelectClips = ctn.Node.AddComponent<Animation>();
        var select = new AnimationClip("mode_select").Scale("", 0.3f, 1f, 0.25f, Ease.OutBack).Fade("", 1, 0, 0.2f, Ease.Linear, 0.3f);
        game.mModelSelectClips.AddClip(select);
        game.ModelSelectAnim.Add(select);

        // The mode tip, a small card between the tool bars.
        var tips = ThemeBuild.Card(root.Node, "CurrentModeTips", new Vector2(Theme.Units(44), Theme.Units(8)));
        tips.rectTransform.Pin(Pin.Bottom, tips.rectTransform.sizeDelta, new Vector2(0, toolsY + TOOL_SIZE + 24));
        game.Toolbars.mCurrentModeTips = tips.Node;
        tips.Node.AddComponent<CanvasGroup>();
        game.Toolbars.mTipsArtistMode = TipText(tips.Face.Node, "TipsArtistMode", "Tap a number to fill its whole area");
        game.Toolbars.mTipsPaintMode = TipText(tips.Face.Node, "TipsPaintMode", "Tap a cell to paint it");
        game.Toolbars.mTipModeClips = tips.Node.AddComponent<Animation>();
        var tipIn = new AnimationClip("tip_in").Fade("", 0, 1, s).Move("", new Vector2(0, -20) + tips.rectTransform.anchoredPosition, tips.rectTransform.anchoredPosition, s);
        var tipOut = new AnimationClip("tip_out").Fade("", 1, 0, s, Ease.Linear, 2.5f);
        game.mTipModeClips.AddClip(tipIn);
        game.mTipModeClips.AddClip(tipOut);
        game.TipModeAnim.Add(tipIn);
        game.TipModeAnim.Add(tipOut);

        // ---- signature, in the board's lower right corner ----
        var mark = UIBuild.Rect(root.Node, "WaterMask");
        // A finished picture is seen from a camera a little below the centre: the board sits higher by that much.
        mark.Pin(Pin.Center, new Vector2(Theme.Units(20), Theme.Units(6)), new Vector2(360 - Theme.Units(12), -360 + FINISHED_BOARD_RISE + Theme.Units(4)));
        game.Finished.mWaterMask = mark.Node;
        var plate = UIBuild.Image(mark.Node, "Plate", new Color(1, 1, 1, 0.8f));
        plate.cornerRadius = Theme.SmallRadius;
        plate.raycastTarget = false;
        plate.rectTransform.Fill();
        var sig = UIBuild.Text(mark.Node, "Signature", "Tessera", Theme.CaptionSize, Theme.Header);
        sig.font = Theme.BoldFont;
        sig.rectTransform.Fill();
        mark.Node.AddComponent<CanvasGroup>();
        game.Finished.mSignatureAnim = mark.Node.AddComponent<Animation>();
        game.mSignatureAnim.AddClip(new AnimationClip(SIGNATURE_STATE).Fade("", 0, 1, 0.6f).Scale("", 1.4f, 1f, 0.6f, Ease.OutCubic));
        mark.Node.SetActive(false);

        // Under the pointer, a swatch says how many of its cells are left: a dark pill just above it.
        var tip = UIBuild.Image(root.Node, "CellsLeftTip", Theme.Ink, new Vector2(Theme.Units(16), Theme.Units(6)));
        tip.cornerRadius = Theme.Units(3);
        tip.raycastTarget = false;
        var tipText = UIBuild.Text(tip.Node, "Text", "", Theme.CaptionSize, Theme.OnDark);
        tipText.font = Theme.BoldFont;
        tipText.rectTransform.Fill();
        tipText.raycastTarget = false;
        game.Palette.mCellsLeftTip = tip.rectTransform;
        game.Palette.mCellsLeftTipText = tipText;
        tip.Node.SetActive(false);

        foreach (var n in new[] { game.mTopComplete, game.mBottomComplete, game.mAddHintButton, game.mArtistModeAnimCtn, game.mCurrentModeTips })
            n.SetActive(false);
        game.Dialogs = new OwnGameDialogs(game);
        // Last, so the loupe of a painting drag is drawn over the screen's bars.
        UIMagnifier.Build(root.Node);
        game.Create();
        root.Node.SetActive(false);
        return game;
    }

    static Button BarButton(Node parent, string name, string label, Action onClick)
    {
        var b = UIBuild.Button(parent, name, label, new Vector2(Theme.Units(18), Theme.Units(8)), Theme.HeaderDark, Theme.OnDark, out var text, onClick);
        ((Image)b.targetGraphic!).cornerRadius = Theme.ButtonRadius;
        text.fontSize = Theme.ButtonSize;
        text.font = Theme.BoldFont;
        return b;
    }

    static Button ToolButton(Node parent, string name, string label, Color color, Action onClick)
    {
        var edge = UIBuild.Image(parent, name + "Edge", Theme.CardEdge, new Vector2(TOOL_SIZE + 8, TOOL_SIZE + 8));
        edge.cornerRadius = (TOOL_SIZE + 8) / 2;
        edge.raycastTarget = false;
        edge.rectTransform.Pin(Pin.Center, new Vector2(TOOL_SIZE + 8, TOOL_SIZE + 8));
        var b = UIBuild.Button(edge.Node, name, label, new Vector2(TOOL_SIZE, TOOL_SIZE), color, Theme.OnDark, out var text, onClick);
        ((Image)b.targetGraphic!).cornerRadius = TOOL_SIZE / 2;
        text.fontSize = Theme.BodySize;
        text.font = Theme.BoldFont;
        return b;
    }

    static Node Icon(Node parent, string name, string label, Color color)
    {
        var t = UIBuild.Text(parent, name, label, Theme.BodySize, color);
        t.font = Theme.BoldFont;
        t.rectTransform.Fill();
        t.Node.SetActive(false);
        return t.Node;
    }

    static Node Label(Node parent, string name, string label)
    {
        var t = UIBuild.Text(parent, name, label, Theme.CaptionSize, Theme.OnDark);
        t.font = Theme.BoldFont;
        t.rectTransform.Fill(Theme.Unit, 0, Theme.Unit, 0);
        return t.Node;
    }

    static Node TipText(Node parent, string name, string label)
    {
        var t = UIBuild.Text(parent, name, label, Theme.BodySize, Theme.Ink);
        t.rectTransform.Fill(Theme.Gap, 0, Theme.Gap, 0);
        t.Node.SetActive(false);
        return t.Node;
    }

    /// <summary>White buttons on the white bar get a teal rim so they read as buttons.</summary>
    static void OutlineOf(Button b)
    {
        var rim = UIBuild.Image(b.Node.Parent!, b.Node.Name + "Rim", Theme.Header);
        var rt = b.GetComponent<RectTransform>()!;
        rim.rectTransform.Set(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta + new Vector2(4, 4));
        rim.cornerRadius = Theme.ButtonRadius + 2;
        rim.raycastTarget = false;
        b.Node.SetAsLastSibling();
    }
}
