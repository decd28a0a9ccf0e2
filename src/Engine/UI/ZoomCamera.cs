using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// The camera that looks at the board. The board plane lies at z = 90; the camera sits at its
/// node's local position (x, y: pan in world units, one world unit = 100 board units; z: its
/// distance, -643 at the start, larger is closer). The board appears scaled by 733 / (90 - z):
/// at the start distance the 720-unit board is as wide as the view; at 90 - z = 73.3 it is ten
/// times larger. The view occupies <see cref="viewport"/> of the screen (fractions, from the
/// lower left) and is drawn under every screen canvas.
/// </summary>
public sealed class ZoomCamera : Component
{
    public const float BoardPlaneZ = 90f;
    public const float StartZ = -643f;
    public const float StartDistance = BoardPlaneZ - StartZ; // 733
    public const float BoardUnitsPerWorldUnit = 100f;

    /// <summary>The part of the screen this camera draws into (0..1 from the lower left).</summary>
    public Rect viewport { get; set; } = new(0, 0, 1, 1);
    public int depth { get; set; }
    /// <summary>Background drawn behind the board inside the viewport; fully transparent draws nothing.</summary>
    public Color backgroundColor { get; set; } = Color.clear;

    protected override void Awake()
    {
        UIRegistry.For(World).Cameras.Add(this);
    }

    protected override void OnDestroy() => UIRegistry.For(World).Cameras.Remove(this);

    public Vector3 position { get => Node.LocalPosition; set => Node.LocalPosition = value; }

    /// <summary>Apparent scale of the board at a camera z: 1 at the start distance.</summary>
    public static float ScaleAt(float z) => StartDistance / Math.Max(0.01f, BoardPlaneZ - z);
    public float scale => ScaleAt(position.Z);

    /// <summary>The viewport in screen pixels (y up).</summary>
    public Rect ViewportPixels()
    {
        var input = World.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        return new Rect(viewport.x * w, viewport.y * h, viewport.width * w, viewport.height * h);
    }

    /// <summary>
    /// When set, the board is drawn and touched only inside this screen element (the screen it
    /// belongs to, which keeps clear of whatever lies at the screen's edge); the view's mapping
    /// stays that of the whole viewport, so nothing moves when the element changes size.
    /// </summary>
    public RectTransform? clipTo { get; set; }

    /// <summary>The part of the screen (pixels, y up) the board is drawn into: the viewport, within <see cref="clipTo"/>.</summary>
    public Rect VisiblePixels()
    {
        var vp = ViewportPixels();
        if (clipTo is not { IsDestroyed: false } rt) return vp;
        // The outermost canvas above the element maps it to the screen.
        Canvas? canvas = null;
        for (var n = rt.Node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas == null || canvas.zoomCamera != null) return vp;
        var r = rt.WorldRect();
        var a = canvas.WorldToScreen(new System.Numerics.Vector2(r.xMin, r.yMin));
        var b = canvas.WorldToScreen(new System.Numerics.Vector2(r.xMax, r.yMax));
        return vp.Intersect(Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>Screen pixels per board unit at the current distance.</summary>
    public float PixelsPerBoardUnit => scale * Math.Max(1f, ViewportPixels().width) / Canvas.BoardSize;

    /// <summary>Vertical field of view in degrees that gives this mapping with a perspective camera.</summary>
    public float fieldOfView
    {
        get
        {
            var vp = ViewportPixels();
            float visibleBoardHeight = Canvas.BoardSize * vp.height / Math.Max(1f, vp.width);
            return 2f * MathF.Atan(visibleBoardHeight / (2f * StartDistance * BoardUnitsPerWorldUnit)) * 180f / MathF.PI;
        }
    }

    Vector2 PanBoard => new(position.X * BoardUnitsPerWorldUnit, position.Y * BoardUnitsPerWorldUnit);

    /// <summary>A board point (board units from the board's centre, y up) on the screen (pixels, y up).</summary>
    public Vector2 BoardToScreen(Vector2 board) => ViewportPixels().center + (board - PanBoard) * PixelsPerBoardUnit;

    /// <summary>The board point under a screen point (pixels, y up).</summary>
    public Vector2 ScreenToBoard(Vector2 screen) => (screen - ViewportPixels().center) / PixelsPerBoardUnit + PanBoard;

    /// <summary>
    /// The world point the scene's main camera gives for a screen point at depth 0: world units
    /// from the view's centre, with the board's start width of 7.2 world units across the view.
    /// A drag between two such points, scaled by (90 - z) / 733, moves the board with the finger.
    /// </summary>
    public Vector2 ScreenToMainWorld(Vector2 screen)
    {
        var vp = ViewportPixels();
        return (screen - vp.center) * (Canvas.BoardSize / BoardUnitsPerWorldUnit) / Math.Max(1f, vp.width);
    }

    /// <summary>The board's visible rectangle (board units).</summary>
    public Rect VisibleBoardRect()
    {
        var vp = ViewportPixels();
        var a = ScreenToBoard(vp.min);
        var b = ScreenToBoard(vp.max);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }
}
