using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// The root of a user-interface tree. A screen canvas is 720 units wide and as high as the
/// window's aspect asks (1280 for 540 x 960). Its world space — what <see cref="Node.WorldMatrix"/>
/// of any node below it gives — has the origin at the lower-left corner of the screen, x to the
/// right and y up, in canvas units; one unit is ScreenWidth / 720 pixels.
///
/// A board canvas (<see cref="zoomCamera"/> set) is the 720 x 720 board square seen through the
/// zoom camera; its world space is board units with the origin at the board's centre.
/// Canvases are drawn in <see cref="sortingOrder"/>; board canvases lie under every screen canvas.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 720f;
    public const float BoardSize = 720f;

    RectTransform? _rect;
    public int sortingOrder { get; set; }
    /// <summary>When set, this canvas is drawn and hit-tested through that camera.</summary>
    public ZoomCamera? zoomCamera { get; set; }
    internal long Order { get; } = Interlocked.Increment(ref s_order);
    static long s_order;

    public RectTransform rectTransform => _rect ??= Node.GetOrAddComponent<RectTransform>();
    public bool isBoardCanvas => zoomCamera != null;

    /// <summary>Pixels per canvas unit for a screen canvas.</summary>
    public float scaleFactor => Math.Max(1, World.Input.ScreenWidth) / ReferenceWidth;
    public Vector2 canvasSize => rectTransform.size;

    protected override void Awake()
    {
        UIRegistry.For(World).Canvases.Add(this);
        EventSystem.For(World); // a canvas is useless without pointer events
        UpdateSize();
    }

    protected override void OnDestroy() => UIRegistry.For(World).Canvases.Remove(this);

    protected override void LateUpdate()
    {
        UpdateSize();
        LayoutRebuilder.Rebuild(Node);
    }

    /// <summary>Follows the window size (screen canvas) or keeps the board square (board canvas).</summary>
    public void UpdateSize()
    {
        var rt = rectTransform;
        if (Node.Parent != null && Node.Parent.GetComponent<RectTransform>() != null) return; // nested canvas: sized by its parent
        Vector2 size, pos;
        if (zoomCamera != null) { size = new Vector2(BoardSize, BoardSize); pos = Vector2.Zero; }
        else
        {
            var input = World.Input;
            float h = ReferenceWidth * Math.Max(1, input.ScreenHeight) / Math.Max(1, input.ScreenWidth);
            size = new Vector2(ReferenceWidth, h);
            pos = size / 2;
        }
        if (rt.sizeDelta != size || rt.anchoredPosition != pos || rt.anchorMin != new Vector2(0.5f) || rt.anchorMax != new Vector2(0.5f))
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);
    }

    /// <summary>A screen point (pixels, y up from the bottom) in this canvas's world space.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => zoomCamera != null ? zoomCamera.ScreenToBoard(screen) : screen / scaleFactor;

    /// <summary>A point of this canvas's world space as a screen point (pixels, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world) => zoomCamera != null ? zoomCamera.BoardToScreen(world) : world * scaleFactor;

    /// <summary>Whether a screen point can reach this canvas at all (inside the camera's viewport for a board canvas).</summary>
    public bool AcceptsScreenPoint(Vector2 screen) => zoomCamera == null || zoomCamera.VisiblePixels().Contains(screen);
}

/// <summary>Per-world lists the UI keeps: canvases, zoom cameras, the event system.</summary>
public sealed class UIRegistry
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<ZoomCamera> Cameras = new();
    internal EventSystem? Events;

    public static UIRegistry For(World w) => w.GetStatic<UIRegistry>();

    /// <summary>Canvases in drawing order: board canvases (by camera depth), then screen canvases by sorting order.</summary>
    public List<Canvas> DrawOrder() => DrawOrder(new List<Canvas>(Canvases.Count));

    /// <summary>As <see cref="DrawOrder()"/>, into a list the caller keeps (the per-frame draw reuses one).</summary>
    public List<Canvas> DrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in Canvases) if (!c.IsDestroyed && c.IsActiveAndEnabled) list.Add(c);
        list.Sort(static (a, b) =>
        {
            int ka = a.isBoardCanvas ? 0 : 1, kb = b.isBoardCanvas ? 0 : 1;
            if (ka != kb) return ka.CompareTo(kb);
            if (ka == 0 && a.zoomCamera!.depth != b.zoomCamera!.depth) return a.zoomCamera.depth.CompareTo(b.zoomCamera.depth);
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            return a.Order.CompareTo(b.Order);
        });
        return list;
    }
}

/// <summary>Fades and shields a whole subtree: alpha multiplies every graphic below.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    /// <summary>False makes every control below ignore the player.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>False lets pointers pass through this subtree to what lies below.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children to this rectangle; the node's own image is drawn unless <see cref="showMaskGraphic"/> is off.</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Clips the children to this rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : Component
{
}
