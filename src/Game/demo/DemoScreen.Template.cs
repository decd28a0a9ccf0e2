/*
 * Assembles the demo screen on two canvases: a board canvas seen through the zoom camera, and a
 * screen canvas with header, tool bar, touch area, card grid and panel. Build stores the nodes and
 * controls in the DemoScreen component's fields; Start then hooks up the toggle and slider, and
 * Update works the camera view and picture fade from them. Number tiles are not made here: Start's
 * routine adds them to the empty Numbers layer over several frames.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

public sealed partial class DemoScreen : ITemplate<DemoScreen>
{
    /// <summary>
    /// Open looks this path up to decide whether the demo's templates still have to be registered.
    /// </summary>
    public static string TemplatePath => "Prefabs/DemoScreen";

    public static DemoScreen Build(World w, Node? parent)
    {
        // Board: the picture, its number tiles and the painted overlay, seen through the zoom camera.
        var board = UIBuild.BoardCanvas(w, out var camera, "DemoBoard");
        var ui = UIBuild.ScreenCanvas(w, "DemoCanvas");
        // Added before the children because the button, the cards and the touch area are given
        // this instance or its methods.
        var screen = ui.Node.AddComponent<DemoScreen>();
        screen.Ui = ui; screen.Board = board; screen.Camera = camera;
        // Backgrounds are left to the window's clear colour: a full-screen layer less to fill per frame.
        camera.backgroundColor = Color.clear;

        // Layers are created back to front: number tiles, painted cells, the full picture that
        // Update fades out as the camera nears, then the splashes on top.
        screen.NumberLayer = UIBuild.Stretched(board.Node, "Numbers").Node;
        var overlayImage = UIBuild.Stretched(board.Node, "Painted").Node.AddComponent<Image>();
        // One pixel per picture cell, so PaintAt can write at (col, row) directly; point filtering
        // keeps cell edges sharp when enlarged.
        screen.Overlay = new Texture2D(DemoArt.PictureSize, DemoArt.PictureSize) { name = "demo-overlay", filterMode = FilterMode.Point };
        screen.Overlay.Apply();
        overlayImage.texture = screen.Overlay;
        overlayImage.raycastTarget = false;
        var pixel = UIBuild.Stretched(board.Node, "PixelImage").Node.AddComponent<Image>();
        pixel.texture = DemoArt.Picture();
        pixel.raycastTarget = false;
        screen.PixelImage = pixel;
        screen.Effects = UIBuild.Stretched(board.Node, "Effects").Node;

        // Header and tool bar.
        var header = UIBuild.Image(ui.Node, "Header", Theme.Header);
        header.rectTransform.Dock(Side.Top, HeaderHeight);
        screen.Header = header;
        var title = UIBuild.Text(header.Node, "Title", "Tessera toolkit demo", Theme.TitleSize, Theme.OnDark, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Fill(30, 0, 200, 0);
        screen.Status = UIBuild.Text(header.Node, "Status", "", Theme.CaptionSize, Theme.OnDarkMuted, TextAnchor.MiddleRight);
        screen.Status.rectTransform.Fill(360, 0, 24, 0);

        var bar = UIBuild.Image(ui.Node, "Toolbar", Theme.Card);
        bar.rectTransform.Dock(Side.Top, ToolbarHeight, offset: HeaderHeight);
        var row = bar.Node.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(20, 20, 15, 15);
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleLeft;

        screen.PanelButton = UIBuild.Button(bar.Node, "PanelButton", "Panel", new Vector2(180, 80), Theme.Accent, Theme.OnDark, screen.TogglePanel);
        screen.NumbersToggle = BuildToggle(bar.Node, "Numbers");
        screen.ColumnsSlider = SliderRow.Build(bar.Node, "ColumnsSlider", 220, 2, 5, 3, wholeNumbers: true, handle: 40, inset: 15);

        // Touch area over the board view: pan, zoom and paint.
        var touch = UIBuild.Image(ui.Node, "BoardTouch", Color.clear);
        // Leaves out the 576 units of the grid below and 100 + 110 of bars above, the same band
        // LayoutBoardView gives the camera; change both together.
        touch.rectTransform.Fill(0, GridHeight, 0, HeaderHeight + ToolbarHeight);
        screen.BoardTouch = touch.Node.AddComponent<DemoBoardControl>();
        screen.BoardTouch.Screen = screen;

        // Card grid.
        var view = UIBuild.Image(ui.Node, "Cards", Color.clear); // invisible, but it takes drags between the cards
        view.rectTransform.Dock(Side.Bottom, GridHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UIBuild.Rect(view.Node, "Content");
        content.Dock(Side.Top, 0);
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(20, 20, 20, 20);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Starting values only: Start calls SetColumns with the slider's value, which replaces the
        // column count and cell size.
        grid.constraintCount = 3;
        grid.cellSize = new Vector2(213, 260);
        grid.childAlignment = TextAnchor.UpperCenter;
        // Gives the zero-height content its scroll length from the grid: 300 cards in 3 columns
        // make 100 rows, so 100 * 260 + 99 * 20 + 40 = 28020 units with the sizes above.
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        screen.Grid = scroll;
        screen.GridLayout = grid;
        // Twelve textures are shared by all cards: Card012, titled "Picture 013", shows the first
        // one again.
        var pictures = Enumerable.Range(0, 12).Select(DemoArt.CardPicture).ToArray();
        for (int i = 0; i < CardCount; i++)
        {
            var card = DemoCard.Build(w, content.Node);
            card.Node.Name = $"Card{i:000}";
            // Show adds a tap listener on each call, so it is called once per card.
            card.Show(pictures[i % pictures.Length], $"Picture {i + 1:000}", screen.CardTapped);
            screen.Cards.Add(card);
        }

        screen.Panel = DemoPanel.Build(w, ui.Node);
        // Closing goes through the same toggle as the tool bar button, so PanelShown stays the
        // single record of the panel's state.
        screen.Panel.Close.onClick.AddListener(screen.TogglePanel);
        return screen;
    }

    /// <summary>
    /// The clear image covers the whole 200 x 80 area, so a tap on the label counts as well as one
    /// on the box.
    /// </summary>
    static Toggle BuildToggle(Node parent, string label)
    {
        var box = UIBuild.Rect(parent, "NumbersToggle", new Vector2(200, 80));
        var hit = box.Node.AddComponent<Image>();
        hit.color = Color.clear;
        var bg = UIBuild.Image(box.Node, "Box", Theme.Track, new Vector2(56, 56));
        bg.rectTransform.Pin(Pin.Left, new Vector2(56, 56));
        bg.cornerRadius = Theme.SmallRadius;
        bg.raycastTarget = false;
        var check = UIBuild.Image(bg.Node, "Checkmark", Theme.Header, new Vector2(36, 36));
        check.cornerRadius = 8;
        check.raycastTarget = false;
        var text = UIBuild.Text(box.Node, "Label", label, 28, Theme.Ink, TextAnchor.MiddleLeft);
        text.rectTransform.Fill(70, 0, 0, 0);
        var t = box.Node.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        // Checked to agree with the number layer, which starts active; Start only listens for
        // later changes.
        t.SetIsOnWithoutNotify(true);
        return t;
    }
}
