using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Demo;

/// <summary>
/// The toolkit's demo screen, built from templates the way the game's screens are: a header, a
/// tool bar (a button that animates a panel in and out, a toggle for the number layer, a slider
/// for the grid's columns), the 100 x 100 picture with its 1000 x 1000 number tiles seen through
/// the zoom camera (wheel to zoom, drag to pan, tap to paint a cell), and a scrolling grid of cards.
/// Its node tree is in DemoScreen.Template.cs.
/// </summary>
public sealed partial class DemoScreen : Component
{
    public const int CardCount = 300;
    public const float HeaderHeight = 100, ToolbarHeight = 110, GridHeight = 576;
    public const float MinZ = -1000f, MaxZ = 60f;

    public Canvas Ui = null!;
    public Canvas Board = null!;
    public ZoomCamera Camera = null!;
    public ScrollRect Grid = null!;
    public GridLayoutGroup GridLayout = null!;
    public Button PanelButton = null!;
    public DemoPanel Panel = null!;
    public Toggle NumbersToggle = null!;
    public Slider ColumnsSlider = null!;
    public DemoBoardControl BoardTouch = null!;
    public Node NumberLayer = null!;
    public Node Effects = null!;
    public Image PixelImage = null!;
    public Texture2D Overlay = null!;
    public Image Header = null!;
    public Text Status = null!;
    public readonly List<DemoCard> Cards = new();
    public int CardClicks;
    /// <summary>The card tapped last; while one is, the header names it instead of the zoom.</summary>
    public readonly Bindable<DemoCard?> TappedCard = new();
    /// <summary>Whether the panel is in (or sliding in); the panel follows it.</summary>
    public readonly Bindable<bool> PanelShown = new();
    Routine? _panelRoutine;

    public float StartZ { get; private set; }

    /// <summary>Builds the demo in a world (its templates registered there) and returns its controller.</summary>
    public static DemoScreen Open(World world)
    {
        if (!world.Templates.Exists(TemplatePath)) RegisterTemplates(world);
        return world.Templates.Instantiate<DemoScreen>()!;
    }

    /// <summary>Registers the demo's templates with a world.</summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register<DemoCard>();
        world.Templates.Register<DemoPanel>();
        world.Templates.Register<DemoScreen>();
    }

    void CardTapped(DemoCard card)
    {
        CardClicks++;
        TappedCard.Value = card;
    }

    // ---- behaviour ---------------------------------------------------------------------------

    protected override void Start()
    {
        StartZ = MinZ + 40; // the 720-unit board fits the view's height with a margin
        Camera.position = new Vector3(0, 0, StartZ);
        NumbersToggle.onValueChanged.AddListener(on => NumberLayer.SetActive(on));
        ColumnsSlider.onValueChanged.AddListener(v => SetColumns((int)v));
        SetColumns((int)ColumnsSlider.value);
        TappedCard.BindTo(this, e => { if (e.NewValue != null) Status.text = $"{e.NewValue.Node.Name} tapped"; });
        PanelShown.BindTo(this, e =>
        {
            StopRoutine(_panelRoutine);
            _panelRoutine = StartRoutine(e.NewValue ? Panel.SlideIn() : Panel.SlideOut());
        }, runNow: false);
        LayoutBoardView();
        StartRoutine(MakeTiles());
    }

    void SetColumns(int columns)
    {
        GridLayout.constraintCount = columns;
        float w = (Canvas.ReferenceWidth - 40 - (columns - 1) * 20f) / columns;
        GridLayout.cellSize = new Vector2(MathF.Floor(w), MathF.Floor(w * 1.2f));
    }

    /// <summary>The board view lies between the tool bar and the card grid.</summary>
    void LayoutBoardView()
    {
        float h = Ui.canvasSize.Y;
        float top = h - HeaderHeight - ToolbarHeight;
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
                var tile = UIBuild.Image(NumberLayer, $"Tile{tx}_{ty}", Color.white, new Vector2(tileUnits, tileUnits),
                    new Vector2(tileUnits * tx - (Canvas.BoardSize - tileUnits) / 2, tileUnits * ty - (Canvas.BoardSize - tileUnits) / 2));
                tile.texture = DemoArt.NumberTile(tx, ty);
                tile.raycastTarget = false;
                yield return Wait.EndOfFrame;
            }
        TilesReady = true;
    }

    public bool TilesReady { get; private set; }
    float _shownZoom = float.NaN;

    protected override void Update()
    {
        LayoutBoardView();
        // Far away the picture hides the numbers; closer in it fades out.
        float z = Camera.position.Z;
        float t = Math.Clamp((z - (-400f)) / (-150f - (-400f)), 0, 1);
        var c = PixelImage.color; c.a = 1 - t; PixelImage.color = c;
        // Formatted only when the shown figure changes: a new text every frame is garbage every frame.
        if (TappedCard.Value == null)
        {
            float shown = MathF.Round(Camera.scale, 1);
            if (shown != _shownZoom || !Status.text.StartsWith("zoom ", StringComparison.Ordinal)) { _shownZoom = shown; Status.text = $"zoom {shown:0.0}x"; }
        }
    }

    /// <summary>Slides the panel in, or out again when it is showing.</summary>
    public void TogglePanel() => PanelShown.Value = !PanelShown.Value;

    /// <summary>Paints the cell under a screen point with its own colour and sends a splash; false off the picture.</summary>
    public bool PaintAt(Vector2 screen)
    {
        var b = Camera.ScreenToBoard(screen);
        if (b.X < -360 || b.X >= 360 || b.Y < -360 || b.Y >= 360) return false;
        float cell = Canvas.BoardSize / DemoArt.PictureSize;
        int col = (int)MathF.Floor((b.X + 360) / cell), row = (int)MathF.Floor((b.Y + 360) / cell);
        var color = DemoArt.PaletteColor(DemoArt.ColorId(col, row));
        Overlay.SetPixel32(col, row, color);
        Overlay.Apply();
        var fx = UIBuild.Rect(Effects, "Splash", new Vector2(1, 1), new Vector2(cell * col - 360 + cell / 2, cell * row - 360 + cell / 2));
        var ps = fx.Node.AddComponent<ParticleSystem>();
        float k = Math.Clamp(1 - (Camera.position.Z - StartZ) / (ZoomCamera.StartDistance + 400), 0.2f, 1f);
        ps.main.startSpeed = 220 * k; ps.main.startSize = 17 * k; ps.main.startLifetime = 0.5f;
        ps.main.startColor = color;
        ps.Play();
        fx.Node.AddComponent<DestroyAfter>().Seconds = 1f;
        LastPainted = (col, row);
        return true;
    }

    public (int col, int row)? LastPainted { get; private set; }

    public void ZoomBy(float dz)
    {
        var p = Camera.position;
        p.Z = Math.Clamp(p.Z + dz, MinZ, MaxZ);
        Camera.position = p;
        LimitPan();
    }

    public void PanByScreen(Vector2 from, Vector2 to)
    {
        var d = Camera.ScreenToMainWorld(to) - Camera.ScreenToMainWorld(from);
        var p = Camera.position;
        float k = (ZoomCamera.BoardPlaneZ - p.Z) / ZoomCamera.StartDistance;
        Camera.position = new Vector3(p.X - d.X * k, p.Y - d.Y * k, p.Z);
        LimitPan();
    }

    void LimitPan()
    {
        var p = Camera.position;
        float m = Math.Max(0, (p.Z - StartZ) * 0.005f);
        Camera.position = new Vector3(Math.Clamp(p.X, -m, m), Math.Clamp(p.Y, -m, m), p.Z);
    }
}
