using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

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
    /// <summary>
    /// Height of the bar's white face. It also sets how far the bar slides and how high the tool
    /// bars sit, so changing it moves all three. The 110 high palette row is centred in it, leaving
    /// 20 above and below.
    /// </summary>
    public const float PALETTE_BAR_HEIGHT = 150;
    /// <summary>
    /// Diameter of a round tool button. Its rim adds 8 (104) and the tool bar around it adds 16
    /// (112).
    /// </summary>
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
        ThemeBuild.HeaderBack(topNormal.Node, "Back", game.DoClose);
        var title = UIBuild.Text(topNormal.Node, "Title", "Tessera", Theme.HeadingSize, Theme.OnDark);
        title.font = Theme.BoldFont;
        title.rectTransform.Pin(Pin.Center, new Vector2(Theme.Units(30), Theme.Units(8)));

        // The last cells: an orange pill on the right of the bar, "7 left", that finds them.
        game.Palette.BuildMarker(topNormal);

        game.Finished.BuildTopFace(top.Node);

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
        game.Palette.BuildBar(bottomNormal);
        game.Finished.BuildBottomFace(bottom.Node);

        // ---- tool bars just above the palette, the mode-change flourish and the mode tip ----
        game.Toolbars.Build(root.Node);

        // ---- signature, in the board's lower right corner ----
        game.Finished.BuildSignature(root.Node);

        // Under the pointer, a swatch says how many of its cells are left: a dark pill just above it.
        game.Palette.BuildCellsLeftTip(root.Node);

        foreach (var n in new[] { game.mTopComplete, game.mBottomComplete, game.mAddHintButton, game.mArtistModeAnimCtn, game.mCurrentModeTips })
            n.SetActive(false);
        game.Dialogs = new OwnGameDialogs(game);
        // Last, so the loupe of a painting drag is drawn over the screen's bars.
        UIMagnifier.Build(root.Node);
        game.Create();
        root.Node.SetActive(false);
        return game;
    }
}
