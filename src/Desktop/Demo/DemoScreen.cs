/*
 * Builds and runs a demonstration screen for the UI toolkit: a zoomable board above a scrolling
 * grid of cards. Open registers three named templates and instantiates the screen, whose builder
 * creates both canvases, attaches DemoScreen, fills its fields and instantiates the cards and
 * panel by name. Start then connects the toggle and slider, sizes the grid and begins adding
 * number tiles, while Update keeps the viewport, picture fade and status current. DemoBoardControl
 * turns pointer and touch input into PaintAt, PanByScreen and ZoomBy calls, which all work from
 * the camera's position. DemoBench moves that camera and the grid by itself.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Demo;

/// <summary>
/// The toolkit's demo screen, built from templates the way the game's screens are: a header, a
/// tool bar (a button that animates a panel in and out, a toggle for the number layer, a slider
/// for the grid's columns), the 100 x 100 picture with its 1000 x 1000 number tiles seen through
/// the zoom camera (wheel to zoom, drag to pan, tap to paint a cell), and a scrolling grid of cards.
/// </summary>
public sealed class DemoScreen : Component
{
    public const int CardCount = 300;
    /// <summary>
    /// Heights of the three fixed bands, in canvas units. BuildScreen's touch area and
    /// LayoutBoardView's viewport are both worked out from them, so input and picture cover the
    /// same strip: whatever remains of the canvas height after 100 + 110 + 576 = 786 units.
    /// </summary>
    public const float HeaderHeight = 100, ToolbarHeight = 110, GridHeight = 576;
    public static readonly Color HeaderColor = new(30 / 255f, 110 / 255f, 120 / 255f, 1);
    public static readonly Color PanelColor = new(120 / 255f, 60 / 255f, 200 / 255f, 1);
    public static readonly Color ButtonColor = new(240 / 255f, 120 / 255f, 60 / 255f, 1);
    /// <summary>
    /// Limits of the camera's Z in ZoomBy. A larger Z is closer to the board, so MinZ is the
    /// farthest view and MaxZ the nearest; Start places the camera 40 units inside the far end, at
    /// -960.
    /// </summary>
    public const float MinZ = -1000f, MaxZ = 60f;

    /// <summary>
    /// These fields are null until BuildScreen fills them, which happens after the component has
    /// been added to its node. Start and Update read them without checks, so a new field must be
    /// assigned in BuildScreen too.
    /// </summary>
    public Canvas Ui = null!;
    public Canvas Board = null!;
    public ZoomCamera Camera = null!;
    public ScrollRect Grid = null!;
    public GridLayoutGroup GridLayout = null!;
    public Button PanelButton = null!;
    public Node Panel = null!;
    public Animation PanelAnimation = null!;
    public Toggle NumbersToggle = null!;
    public Slider ColumnsSlider = null!;
    public Node NumberLayer = null!;
    public Image PixelImage = null!;
    public Texture2D Overlay = null!;
    public Text Status = null!;
    public int CardClicks;
    /// <summary>
    /// The state last asked for, not the state on screen: it flips as soon as TogglePanel is
    /// called, while the slide is still running.
    /// </summary>
    bool _panelShown;
    Routine? _panelRoutine;

    public float StartZ { get; private set; }

    /// <summary>Registers the demo's templates with a world.</summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register("Prefabs/DemoCard", (w, parent) => BuildCard(w, parent));
        world.Templates.Register("Prefabs/DemoPanel", (w, parent) => BuildPanel(w, parent));
        // The parent is ignored because the screen creates its own two canvases in the world.
        world.Templates.Register("Prefabs/DemoScreen", (w, parent) => BuildScreen(w));
    }

    /// <summary>Builds the demo in a world and returns its controller.</summary>
    public static DemoScreen Open(World world)
    {
        // Must come before Instantiate: the screen is looked up by name, and BuildScreen in turn
        // looks up the card and panel templates by name.
        RegisterTemplates(world);
        var root = world.Templates.Instantiate("Prefabs/DemoScreen")!;
        return root.GetComponent<DemoScreen>()!;
    }

    // ---- templates ---------------------------------------------------------------------------

    static readonly Dictionary<World, Texture2D[]> s_cardPictures = new();

    static Node BuildCard(World w, Node? parent)
    {
        var card = UIBuild.Image(parent ?? new Node(w, "Loose"), "DemoCard", Color.white, new Vector2(220, 260));
        card.cornerRadius = 18;
        var button = card.Node.AddComponent<Button>();
        button.targetGraphic = card;
        var content = UIBuild.Stretched(card.Node, "Content");
        var pic = content.Node.AddComponent<Image>();
        content.Stretch(16, 56, 16, 16);
        pic.color = Color.white;
        pic.preserveAspect = true;
        // The picture takes no pointer hits, so a tap on it reaches the card image behind, which
        // carries the button.
        pic.raycastTarget = false;
        var title = UIBuild.Text(card.Node, "Title", "Picture", 26, new Color(0.25f, 0.25f, 0.3f, 1));
        // Anchored to the card's bottom edge, the title reaches from 12 to 48 units up, which
        // keeps it within the 56 units that the picture's inset leaves free.
        title.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-16, 36));
        return card.Node;
    }

    static Node BuildPanel(World w, Node? parent)
    {
        var panel = UIBuild.Image(parent ?? new Node(w, "Loose"), "DemoPanel", PanelColor, new Vector2(520, 360));
        panel.cornerRadius = 28;
        panel.Node.AddComponent<CanvasGroup>();
        var title = UIBuild.Text(panel.Node, "Title", "Hello from the panel", 36, Color.white);
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-40, 50));
        var body = UIBuild.Text(panel.Node, "Body", "This panel slides in and fades; the button under it takes it away again. Long texts wrap inside their rectangle.", 24, new Color(1, 1, 1, 0.9f), TextAnchor.UpperCenter);
        body.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -10), new Vector2(-60, -150));
        var anim = panel.Node.AddComponent<Animation>();
        // The two clips mirror each other: this one ends at offset zero, alpha 1 and scale 1,
        // exactly where panel_out begins. If one end pose changes, change the other as well, or
        // the panel jumps when it starts to leave. HidePanel and ShowPanel find the clips by these
        // names.
        anim.AddClip(new AnimationClip("panel_in").Move("", new Vector2(0, -160), Vector2.Zero, 0.3f).Fade("", 0, 1, 0.25f).Scale("", 0.85f, 1f, 0.3f));
        anim.AddClip(new AnimationClip("panel_out").Move("", Vector2.Zero, new Vector2(0, -160), 0.25f, Ease.InCubic).Fade("", 1, 0, 0.25f).Scale("", 1f, 0.85f, 0.25f, Ease.InCubic));
        // The panel starts inactive, matching _panelShown being false; ShowPanel activates it
        // before playing its clip.
        panel.Node.SetActive(false);
        return panel.Node;
    }

    static Node BuildScreen(World w)
    {
        // Board: the picture, its number tiles and the painted overlay, seen through the zoom camera.
        var board = UIBuild.BoardCanvas(w, out var camera, "DemoBoard");
        var ui = UIBuild.ScreenCanvas(w, "DemoCanvas");
        var screen = ui.Node.AddComponent<DemoScreen>();
        screen.Ui = ui; screen.Board = board; screen.Camera = camera;
        // Backgrounds are left to the window's clear colour: a full-screen layer less to fill per frame.
        camera.backgroundColor = Color.clear;

        // The order in which the board's children are created is their stacking order: number
        // tiles, painted cells, the picture, then effects. The picture therefore covers tiles and
        // paint until Update fades it out, and splashes stay on top of everything.
        var numbers = UIBuild.Stretched(board.Node, "Numbers");
        screen.NumberLayer = numbers.Node;
        var overlayImage = UIBuild.Stretched(board.Node, "Painted").Node.AddComponent<Image>();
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
        var header = UIBuild.Image(ui.Node, "Header", HeaderColor);
        header.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        var title = UIBuild.Text(header.Node, "Title", "Tessera toolkit demo", 40, Color.white, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Stretch(30, 0, 200, 0);
        screen.Status = UIBuild.Text(header.Node, "Status", "", 22, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleRight);
        screen.Status.rectTransform.Stretch(360, 0, 24, 0);

        var bar = UIBuild.Image(ui.Node, "Toolbar", new Color(1, 1, 1, 1));
        bar.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight), new Vector2(0, ToolbarHeight));
        var row = bar.Node.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(20, 20, 15, 15);
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleLeft;

        screen.PanelButton = UIBuild.Button(bar.Node, "PanelButton", "Panel", new Vector2(180, 80), ButtonColor, Color.white, screen.TogglePanel);
        screen.NumbersToggle = BuildToggle(bar.Node, "Numbers");
        screen.ColumnsSlider = BuildSlider(bar.Node);

        // Touch area over the board view: pan, zoom and paint.
        float boardTop = HeaderHeight + ToolbarHeight;
        var touch = UIBuild.Image(ui.Node, "BoardTouch", Color.clear);
        // Stretches over the canvas, then shrinks by the 786 units of the fixed bands and shifts
        // by half the difference between bottom and top bands, (576 - 210) / 2 = 183. On a canvas
        // 1280 high that is 494 units tall centred at 640 + 183 = 823, so it spans 576 to 1070,
        // just between card grid and tool bar.
        touch.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, (GridHeight - boardTop) / 2), new Vector2(0, -GridHeight - boardTop));
        touch.Node.AddComponent<DemoBoardControl>().Screen = screen;

        // Card grid.
        var view = UIBuild.Image(ui.Node, "Cards", Color.clear); // invisible, but it takes drags between the cards
        view.rectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, GridHeight));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UIBuild.Rect(view.Node, "Content");
        // Pinned to the top edge with a top pivot, so the content grows downwards as the fitter
        // below sets its height, and the first row stays at the top.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.padding = new RectOffset(20, 20, 20, 20);
        grid.spacing = new Vector2(20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.cellSize = new Vector2(213, 260);
        grid.childAlignment = TextAnchor.UpperCenter;
        // Takes the content's height from the grid, which is what gives the ScrollRect a range to
        // scroll. With the values set here, 300 cards in 3 columns make 100 rows: 100 * 260 + 99 *
        // 20 + 40 = 28020 units.
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        screen.Grid = scroll;
        screen.GridLayout = grid;
        for (int i = 0; i < CardCount; i++)
        {
            var card = w.Templates.Instantiate("Prefabs/DemoCard", content.Node)!;
            card.Name = $"Card{i:000}";
            screen.SetupCard(card, i);
        }

        screen.Panel = w.Templates.Instantiate("Prefabs/DemoPanel", ui.Node)!;
        screen.PanelAnimation = screen.Panel.GetComponent<Animation>()!;
        // The close button is added here and not in BuildPanel because its handler is this
        // screen's TogglePanel, which the panel template has no access to.
        var close = UIBuild.Button(screen.Panel, "Close", "Close", new Vector2(200, 70), Color.white, PanelColor, screen.TogglePanel);
        close.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 70));
        return ui.Node;
    }

    static Toggle BuildToggle(Node parent, string label)
    {
        var box = UIBuild.Rect(parent, "NumbersToggle", new Vector2(200, 80));
        var hit = box.Node.AddComponent<Image>();
        // A clear image over the whole 200 x 80 box makes the area around the small square
        // tappable too; the square and check mark leave the hits to it.
        hit.color = Color.clear;
        var bg = UIBuild.Image(box.Node, "Box", new Color(0.85f, 0.85f, 0.88f, 1), new Vector2(56, 56));
        bg.rectTransform.Anchor(0, 0.5f, 0, 0.5f, Vector2.Zero);
        bg.cornerRadius = 12;
        bg.raycastTarget = false;
        var check = UIBuild.Image(bg.Node, "Checkmark", HeaderColor, new Vector2(36, 36));
        check.cornerRadius = 8;
        check.raycastTarget = false;
        var text = UIBuild.Text(box.Node, "Label", label, 28, new Color(0.2f, 0.2f, 0.25f, 1), TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(70, 0, 0, 0);
        var t = box.Node.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        // Starts on because the number layer starts active. The two must agree, since Start only
        // listens for later changes and does not apply the first value.
        t.SetIsOnWithoutNotify(true);
        return t;
    }

    static Slider BuildSlider(Node parent)
    {
        var root = UIBuild.Rect(parent, "ColumnsSlider", new Vector2(220, 80));
        root.Node.AddComponent<Image>().color = Color.clear;
        var track = UIBuild.Image(root.Node, "Track", new Color(0.85f, 0.85f, 0.88f, 1));
        track.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-30, 14));
        track.cornerRadius = 7;
        track.raycastTarget = false;
        var fillArea = UIBuild.Stretched(track.Node, "Fill Area");
        var fill = UIBuild.Image(fillArea.Node, "Fill", ButtonColor);
        fill.rectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.cornerRadius = 7;
        fill.raycastTarget = false;
        var handleArea = UIBuild.Stretched(track.Node, "Handle Area");
        var handle = UIBuild.Image(handleArea.Node, "Handle", Color.white, new Vector2(40, 40));
        handle.cornerRadius = 20;
        handle.raycastTarget = false;
        var outline = UIBuild.Image(handle.Node, "Dot", ButtonColor, new Vector2(20, 20));
        outline.cornerRadius = 10;
        outline.raycastTarget = false;
        var s = root.Node.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The range is set before the value so that 3 already lies inside it. Whole numbers matter
        // because the listener in Start casts the value to int for the column count.
        s.minValue = 2; s.maxValue = 5; s.wholeNumbers = true;
        s.SetValueWithoutNotify(3);
        return s;
    }

    public Node Effects { get; private set; } = null!;

    void SetupCard(Node card, int i)
    {
        var pics = s_cardPictures.TryGetValue(World, out var p) ? p : null;
        if (pics == null)
        {
            // Runs for the first card of a world only. Twelve pictures serve all cards through i %
            // 12, so cards 0, 12 and 24 show the same one.
            lock (s_cardPictures) s_cardPictures[World] = pics = Enumerable.Range(0, 12).Select(DemoArt.CardPicture).ToArray();
        }
        card.FindChild("Content")!.GetComponent<Image>()!.texture = pics[i % pics.Length];
        // The caption counts from 1 while the node name counts from 0: Card000 shows "Picture
        // 001".
        card.FindChild("Title")!.GetComponent<Text>()!.text = $"Picture {i + 1:000}";
        var button = card.GetComponent<Button>()!;
        button.onClick.AddListener(() =>
        {
            CardClicks++;
            // The ending "tapped" is what Update tests for before it writes the zoom factor; with
            // other wording the message would be replaced on the next update.
            Status.text = $"{card.Name} tapped";
            // Jumps to the pressed size first, so that the tween has a distance to spring back
            // over.
            card.LocalScale = new Vector3(0.92f, 0.92f, 1);
            Tween.Scale(card, 1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    // ---- behaviour ---------------------------------------------------------------------------

    protected override void Start()
    {
        StartZ = MinZ + 40; // the 720-unit board fits the view's height with a margin
        Camera.position = new Vector3(0, 0, StartZ);
        NumbersToggle.onValueChanged.AddListener(on => NumberLayer.SetActive(on));
        ColumnsSlider.onValueChanged.AddListener(v => SetColumns((int)v));
        // Applies the slider's starting value by hand, because setting it without notification
        // raised no event. This also replaces the cell size given in BuildScreen.
        SetColumns((int)ColumnsSlider.value);
        LayoutBoardView();
        StartRoutine(MakeTiles());
    }

    void SetColumns(int columns)
    {
        GridLayout.constraintCount = columns;
        // The width left after 20 units of padding on each side and 20 between columns, shared out
        // equally. At a reference width of 720, 3 columns give (720 - 40 - 40) / 3 = 213.3, so
        // cells of 213 x 256; 5 columns give 120 x 144. Rounding down keeps the row from exceeding
        // the available width. The 40 and 20 repeat the grid's padding and spacing from
        // BuildScreen and must change with them.
        float w = (Canvas.ReferenceWidth - 40 - (columns - 1) * 20f) / columns;
        GridLayout.cellSize = new Vector2(MathF.Floor(w), MathF.Floor(w * 1.2f));
    }

    /// <summary>The board view lies between the tool bar and the card grid.</summary>
    void LayoutBoardView()
    {
        float h = Ui.canvasSize.Y;
        float top = h - HeaderHeight - ToolbarHeight;
        // The viewport is given in fractions of the canvas, measured from the bottom. At a height
        // of 1280 it starts at 576 / 1280 = 0.45 and is 494 / 1280 = 0.386 high.
        Camera.viewport = new Rect(0, GridHeight / h, 1, (top - GridHeight) / h);
    }

    // One 1000 x 1000 tile per frame, as the game's board builds its number layer.
    IEnumerator MakeTiles()
    {
        int n = DemoArt.PictureSize / DemoArt.CellsPerTile;
        float tileUnits = Canvas.BoardSize / n;
        for (int ty = 0; ty < n; ty++)
            for (int tx = 0; tx < n; tx++)
            {
                // The position is the tile's centre relative to the board's centre. If n were 4 on
                // a 720-unit board, tiles would be 180 wide with centres at -270, -90, 90 and 270,
                // which fills the board edge to edge.
                var tile = UIBuild.Image(NumberLayer, $"Tile{tx}_{ty}", Color.white, new Vector2(tileUnits, tileUnits),
                    new Vector2(tileUnits * tx - (Canvas.BoardSize - tileUnits) / 2, tileUnits * ty - (Canvas.BoardSize - tileUnits) / 2));
                tile.texture = DemoArt.NumberTile(tx, ty);
                tile.raycastTarget = false;
                yield return Wait.EndOfFrame;
            }
        // Reached only after the last tile has been added and its frame has ended.
        TilesReady = true;
    }

    public bool TilesReady { get; private set; }

    protected override void Update()
    {
        // Repeated on each update so that the viewport follows a change in canvas height.
        LayoutBoardView();
        // Far away the picture hides the numbers; closer in it fades out.
        float z = Camera.position.Z;
        // Maps Z from -400 to -150 onto 0 to 1. At -275 the value is 0.5 and the picture is half
        // transparent; from -150 inwards it is gone, and at the starting -960 it is fully opaque.
        float t = Math.Clamp((z - (-400f)) / (-150f - (-400f)), 0, 1);
        var c = PixelImage.color; c.a = 1 - t; PixelImage.color = c;
        if (Status.text.Length == 0 || !Status.text.EndsWith("tapped", StringComparison.Ordinal))
            Status.text = $"zoom {Camera.scale:0.0}x";
    }

    public bool PanelShown => _panelShown;

    /// <summary>Slides the panel in, or out again when it is showing.</summary>
    public void TogglePanel()
    {
        // Stops the earlier routine first. Otherwise a HidePanel still waiting would deactivate
        // the panel shortly after it had been asked to show again.
        StopRoutine(_panelRoutine);
        _panelShown = !_panelShown;
        _panelRoutine = StartRoutine(_panelShown ? ShowPanel() : HidePanel());
    }

    IEnumerator ShowPanel()
    {
        Panel.SetActive(true);
        Panel.SetAsLastSibling();
        var st = PanelAnimation["panel_in"]!;
        // Rewinds the clip so that a repeated showing plays from its beginning.
        st.time = 0; st.speed = 1;
        PanelAnimation.Play("panel_in");
        yield return new WaitForSeconds(st.length);
    }

    IEnumerator HidePanel()
    {
        var st = PanelAnimation["panel_out"]!;
        st.time = 0; st.speed = 1;
        PanelAnimation.Play("panel_out");
        yield return new WaitForSeconds(st.length);
        // Only after the clip's full length, since deactivating earlier would cut the slide short.
        Panel.SetActive(false);
    }

    /// <summary>Paints the cell under a screen point with its own colour and sends a splash; false off the picture.</summary>
    public bool PaintAt(Vector2 screen)
    {
        var b = Camera.ScreenToBoard(screen);
        // The lower edges belong to the picture and the upper ones do not, which keeps column and
        // row within 0 to 99 for 100 cells. The 360 is half the 720-unit board.
        if (b.X < -360 || b.X >= 360 || b.Y < -360 || b.Y >= 360) return false;
        float cell = Canvas.BoardSize / DemoArt.PictureSize;
        // Moves the origin from the board's centre to its corner and divides by the cell size, 720
        // / 100 = 7.2. A hit at X = 0 gives 360 / 7.2 = column 50, and the splash below is centred
        // at 7.2 * 50 - 360 + 3.6 = 3.6.
        int col = (int)MathF.Floor((b.X + 360) / cell), row = (int)MathF.Floor((b.Y + 360) / cell);
        var color = DemoArt.PaletteColor(DemoArt.ColorId(col, row));
        Overlay.SetPixel32(col, row, color);
        Overlay.Apply();
        var fx = UIBuild.Rect(Effects, "Splash", new Vector2(1, 1), new Vector2(cell * col - 360 + cell / 2, cell * row - 360 + cell / 2));
        var ps = fx.Node.AddComponent<ParticleSystem>();
        // Shrinks the splash as the camera comes closer, so that it does not grow with the zoom.
        // It is 1 at the starting distance and stops at 0.2, where speed is 44 and size 3.4.
        float k = Math.Clamp(1 - (Camera.position.Z - StartZ) / (ZoomCamera.StartDistance + 400), 0.2f, 1f);
        ps.main.startSpeed = 220 * k; ps.main.startSize = 17 * k; ps.main.startLifetime = 0.5f;
        ps.main.startColor = color;
        ps.Play();
        // One second outlasts the particles' half-second life, so the node goes after they have
        // faded.
        fx.Node.AddComponent<DestroyAfter>().Seconds = 1f;
        LastPainted = (col, row);
        return true;
    }

    /// <summary>
    /// Null until a tap lands on the picture; a miss leaves the previous cell in place.
    /// </summary>
    public (int col, int row)? LastPainted { get; private set; }

    public void ZoomBy(float dz)
    {
        var p = Camera.position;
        p.Z = Math.Clamp(p.Z + dz, MinZ, MaxZ);
        Camera.position = p;
        // Needed after a zoom as well, because the permitted pan shrinks as the camera moves away.
        LimitPan();
    }

    public void PanByScreen(Vector2 from, Vector2 to)
    {
        var d = Camera.ScreenToMainWorld(to) - Camera.ScreenToMainWorld(from);
        var p = Camera.position;
        // Scales the movement by the camera's present distance to the board plane relative to the
        // starting distance, so a drag moves the camera less when it is near. The movement is
        // subtracted below so that the picture follows the finger.
        float k = (ZoomCamera.BoardPlaneZ - p.Z) / ZoomCamera.StartDistance;
        Camera.position = new Vector3(p.X - d.X * k, p.Y - d.Y * k, p.Z);
        LimitPan();
    }

    void LimitPan()
    {
        var p = Camera.position;
        // The permitted offset grows with closeness: none at or beyond StartZ, which recentres the
        // picture when zoomed out, and (60 + 960) * 0.005 = 5.1 units each way at the nearest Z.
        float m = Math.Max(0, (p.Z - StartZ) * 0.005f);
        Camera.position = new Vector3(Math.Clamp(p.X, -m, m), Math.Clamp(p.Y, -m, m), p.Z);
    }
}

/// <summary>Takes the board view's pointer events: drag pans, wheel and two fingers zoom, a tap paints.</summary>
public sealed class DemoBoardControl : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public DemoScreen Screen = null!;
    /// <summary>
    /// Distance between the two fingers at the previous update; 0 means that no pinch is in
    /// progress.
    /// </summary>
    float _lastPinch;

    public void OnPointerClick(PointerEventData e) => Screen.PaintAt(e.position);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        if (World.Input.touchCount >= 2) return; // two fingers zoom instead
        // The event carries the current position and the step since the last one, so the
        // difference gives the point where this step began.
        Screen.PanByScreen(e.position - e.delta, e.position);
    }
    public void OnEndDrag(PointerEventData e) { }
    public void OnScroll(PointerEventData e) => Screen.ZoomBy(e.scrollDelta.Y * 40f);

    protected override void Update()
    {
        var input = World.Input;
        if (input.touchCount < 2) { _lastPinch = 0; return; }
        var a = input.GetTouch(0).position; var b = input.GetTouch(1).position;
        float d = Vector2.Distance(a, b);
        // The first update with two fingers only records their distance, as there is nothing to
        // compare it with. After that the change is taken relative to the screen width: spreading
        // by a tenth of it zooms in by 60 units. Math.Max prevents division by a zero width.
        if (_lastPinch > 0) Screen.ZoomBy((d - _lastPinch) / Math.Max(1, input.ScreenWidth) * 600f);
        _lastPinch = d;
    }
}

/// <summary>Destroys its node after some seconds (short-lived effects).</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds = 1f;
    float _t;
    protected override void Update()
    {
        _t += World.Time.DeltaTime;
        // Checked after adding the frame's time, so a Seconds of 0 destroys the node on its first
        // update.
        if (_t >= Seconds) Node.Destroy();
    }
}

/// <summary>Drives the demo for the frame harness: the picture zoomed in and panning, the card grid scrolling.</summary>
public sealed class DemoBench : Component
{
    public DemoScreen Screen = null!;
    float _t;
    protected override void Update()
    {
        // Advances by a fixed step instead of the measured frame time, so a given frame number
        // shows the same view on every run, however slow the machine.
        _t += 1f / 60f;
        var cam = Screen.Camera;
        // Sets the position directly, without LimitPan, but stays inside its bounds: at Z = 20 the
        // limit is 980 * 0.005 = 4.9 and the sway is 3. At this Z the picture has faded out, so
        // the number tiles are what gets drawn.
        cam.position = new Vector3(MathF.Sin(_t * 0.7f) * 3f, MathF.Cos(_t * 0.5f) * 3f, 20f);
        // Swings over the full scroll range from 0 to 1, starting near the middle; one cycle takes
        // about 10.5 seconds of bench time, or some 628 updates.
        Screen.Grid.verticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(_t * 0.6f);
    }
}
