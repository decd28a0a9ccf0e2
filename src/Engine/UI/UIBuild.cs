using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>Short ways to make user-interface nodes in code (templates are built with these).</summary>
public static class UIBuild
{
    /// <summary>A screen canvas as a new root node.</summary>
    public static Canvas ScreenCanvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var n = new Node(world, name);
        var rt = n.AddComponent<RectTransform>();
        rt.Apply();
        var c = n.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.UpdateSize();
        return c;
    }

    /// <summary>A board canvas (the 720 x 720 board square) seen through a new zoom camera at the start distance.</summary>
    public static Canvas BoardCanvas(World world, out ZoomCamera camera, string name = "Board")
    {
        var camNode = new Node(world, name + "Camera") { LocalPosition = new Vector3(0, 0, ZoomCamera.StartZ) };
        camera = camNode.AddComponent<ZoomCamera>();
        var n = new Node(world, name);
        var rt = n.AddComponent<RectTransform>();
        rt.Apply();
        var c = n.AddComponent<Canvas>();
        c.zoomCamera = camera;
        c.UpdateSize();
        return c;
    }

    /// <summary>A child rectangle: anchored at the centre with the given size unless anchors are set later.</summary>
    public static RectTransform Rect(Node parent, string name, Vector2? size = null, Vector2? position = null)
    {
        var n = new Node(parent.World, name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position ?? Vector2.Zero, size ?? new Vector2(100, 100));
        return rt;
    }

    /// <summary>A child rectangle filling its parent, with insets (left, bottom, right, top).</summary>
    public static RectTransform Stretched(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = Rect(parent, name);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Image(Node parent, string name, Color color, Vector2? size = null, Vector2? position = null)
    {
        var rt = Rect(parent, name, size, position);
        var img = rt.Node.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// A one-line text field: a rounded background that takes the clicks, and inside it, within
    /// <paramref name="inset"/> of its edges, the clipped text, its placeholder and the caret.
    /// </summary>
    public static InputField InputField(Node parent, string name, Vector2 size, string placeholder, int fontSize,
        Color background, Color textColor, Color placeholderColor, float inset = 16)
    {
        var bg = Image(parent, name, background, size);
        bg.cornerRadius = Math.Min(size.Y / 2, 24);
        var field = bg.Node.AddComponent<InputField>();
        field.targetGraphic = bg;
        // The field does not dim while pressed: the caret says it has the keyboard.
        field.pressedColor = Color.white;
        var view = Rect(bg.Node, "Viewport");
        view.Stretch(inset, 0, inset, 0);
        view.Node.AddComponent<RectMask2D>();
        var hint = Text(view.Node, "Placeholder", placeholder, fontSize, placeholderColor, TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        hint.raycastTarget = false;
        var text = Text(view.Node, "Text", "", fontSize, textColor, TextAnchor.MiddleLeft);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        var caret = Image(view.Node, "Caret", textColor, new Vector2(3, fontSize));
        caret.raycastTarget = false;
        caret.Node.SetActive(false);
        field.textComponent = text;
        field.placeholder = hint;
        field.caret = caret.rectTransform;
        return field;
    }

    public static Text Text(Node parent, string name, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var rt = Rect(parent, name, size ?? new Vector2(200, fontSize * 1.4f));
        var t = rt.Node.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(Node parent, string name, string label, Vector2 size, Color color, Color labelColor, Action? onClick = null) =>
        Button(parent, name, label, size, color, labelColor, out _, onClick);

    /// <summary>A rounded button with a centred label, handing back the label too (templates keep it as a typed child).</summary>
    public static Button Button(Node parent, string name, string label, Vector2 size, Color color, Color labelColor, out Text labelText, Action? onClick = null)
    {
        var img = Image(parent, name, color, size);
        img.cornerRadius = Math.Min(size.Y / 2, 24);
        var b = img.Node.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Text(img.Node, "Label", label, (int)Math.Min(34, size.Y * 0.45f), labelColor);
        t.rectTransform.Stretch();
        labelText = t;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each), keeping size and offset.</summary>
    public static RectTransform Anchor(this RectTransform rt, float ax, float ay, float? px = null, float? py = null, Vector2? position = null)
    {
        rt.Set(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px ?? ax, py ?? ay), position ?? rt.anchoredPosition, rt.sizeDelta);
        return rt;
    }

    // ---- layout presets ------------------------------------------------------------------------
    // Screens place their rectangles with these named presets rather than raw anchors and pivots.

    /// <summary>
    /// Pins the rectangle to a point of its parent with a fixed size: anchors and pivot both sit
    /// at that point, and <paramref name="offset"/> moves it from there (y up).
    /// </summary>
    public static RectTransform Pin(this RectTransform rt, Pin at, Vector2 size, Vector2 offset = default)
    {
        var p = PinPoint(at);
        rt.Set(p, p, p, offset, size);
        return rt;
    }

    /// <summary>
    /// Docks the rectangle along one side of its parent, as wide (or high) as that side less
    /// <paramref name="inset"/> at both ends, <paramref name="thickness"/> deep, and
    /// <paramref name="offset"/> in from the side. <see cref="Side.Middle"/> is a row across the centre.
    /// </summary>
    public static RectTransform Dock(this RectTransform rt, Side side, float thickness, float offset = 0, float inset = 0)
    {
        switch (side)
        {
            case Side.Top: rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -offset), new Vector2(-2 * inset, thickness)); break;
            case Side.Bottom: rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, offset), new Vector2(-2 * inset, thickness)); break;
            case Side.Left: rt.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(offset, 0), new Vector2(thickness, -2 * inset)); break;
            case Side.Right: rt.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-offset, 0), new Vector2(thickness, -2 * inset)); break;
            case Side.Middle: rt.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, offset), new Vector2(-2 * inset, thickness)); break;
        }
        return rt;
    }

    /// <summary>Fills the parent less the given insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(this RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    static Vector2 PinPoint(Pin at) => at switch
    {
        UI.Pin.TopLeft => new(0, 1), UI.Pin.Top => new(0.5f, 1), UI.Pin.TopRight => new(1, 1),
        UI.Pin.Left => new(0, 0.5f), UI.Pin.Center => new(0.5f, 0.5f), UI.Pin.Right => new(1, 0.5f),
        UI.Pin.BottomLeft => new(0, 0), UI.Pin.Bottom => new(0.5f, 0), _ => new(1, 0),
    };
}

/// <summary>A point of the parent rectangle a child can be pinned to.</summary>
public enum Pin { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A side of the parent rectangle a child can be docked along; Middle is a row across the centre.</summary>
public enum Side { Top, Bottom, Left, Right, Middle }
