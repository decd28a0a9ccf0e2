using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// The rectangle of a user-interface node inside its parent's rectangle.
///
/// Coordinates: a rectangle's local space has its origin at its pivot, x to the right and y up,
/// in canvas units (the canvas is 720 units wide). The rectangle keeps the node's local
/// position in step: x and y of <see cref="Node.LocalPosition"/> are the pivot's place in the
/// parent's local space, derived from the anchors and <see cref="anchoredPosition"/>. Scale
/// and rotation stay on the node, so animations can scale and turn a rectangle freely.
/// Anchors are fractions of the parent's rectangle (0,0 lower left, 1,1 upper right).
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _size = new(100, 100);
    Vector2 _appliedPivot = new(0.5f);
    // What the last Apply saw, to tell layouts only of real changes (NaN: nothing applied yet).
    Vector2 _appliedAnchorMin = new(float.NaN), _appliedAnchorMax, _appliedSizeDelta;
    bool _applying;

    /// <summary>Raised when the size of this rectangle changed (layouts and masks listen).</summary>
    public event Action? SizeChanged;
    /// <summary>Raised when <see cref="anchoredPosition"/> takes a new value (a layout moved the rectangle in its parent).</summary>
    public event Action? Moved;
    Vector2 _appliedAnchoredPosition;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Apply(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Apply(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Apply(); } } }
    /// <summary>A change of this rectangle's layout (its group's children, its size) waits for the canvas's next layout pass.</summary>
    public bool LayoutPending => Node != null && Node.LayoutSelfDirty;

    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } } }
    /// <summary>The size beyond the distance between the anchors (the size itself when both anchors meet).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
    public Vector2 size => _size;
    public float width => _size.X;
    public float height => _size.Y;

    /// <summary>The pivot's position in the parent's local space (what Node.LocalPosition holds).</summary>
    public Vector2 localPosition
    {
        get => new(Node.LocalPosition.X, Node.LocalPosition.Y);
        set => anchoredPosition += value - localPosition;
    }

    public RectTransform? parentRect => Node.Parent?.Rect;

    protected override void Awake() => Apply();
    protected override void OnTransformParentChanged() => Apply();

    /// <summary>Sets every anchor field at once (one recomputation).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Fills the parent, with optional insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-left - right, -bottom - top));

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var d = _sizeDelta;
        float along = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = size - along; else d.Y = size - along;
        sizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, at an inset, with a size along that axis (used by layouts).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var pos = _anchoredPosition; var sd = _sizeDelta;
        if (axis == 0) { aMin.X = aMax.X = anchor; sd.X = size; pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = anchor; sd.Y = size; pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _anchoredPosition = pos; _sizeDelta = sd;
        Apply();
    }

    /// <summary>
    /// The parent's size or pivot changed. A rectangle anchored at one point on an axis, at the
    /// parent's pivot, keeps its size and place along it whatever the parent's size: it needs no
    /// recomputation for that axis (a list growing by a batch does not recompute every card).
    /// </summary>
    internal void FollowParent(bool parentWider, bool parentTaller, bool parentPivotChanged, Vector2 parentPivot)
    {
        if (!parentPivotChanged && !float.IsNaN(_appliedAnchorMin.X) && _appliedAnchorMin == _anchorMin && _appliedAnchorMax == _anchorMax)
        {
            bool x = parentWider && (_anchorMin.X != _anchorMax.X || _anchorMin.X != parentPivot.X);
            bool y = parentTaller && (_anchorMin.Y != _anchorMax.Y || _anchorMin.Y != parentPivot.Y);
            if (!x && !y) return;
        }
        Apply();
    }

    Vector2 ParentSize() => parentRect?._size ?? Vector2.Zero;

    /// <summary>Recomputes size and local position from the parent; children follow when the size or pivot changed.</summary>
    internal void Apply()
    {
        if (Node == null || _applying) return;
        _applying = true;
        try
        {
            var parent = parentRect;
            Vector2 pSize = parent?._size ?? Vector2.Zero;
            Vector2 pMin = parent == null ? Vector2.Zero : -parent._pivot * parent._size;
            var newSize = pSize * (_anchorMax - _anchorMin) + _sizeDelta;
            var anchorRef = pMin + pSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
            var pos = anchorRef + _anchoredPosition;
            var lp = Node.LocalPosition;
            if (lp.X != pos.X || lp.Y != pos.Y) Node.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
            var oldSize = _size;
            bool sizeChanged = newSize != _size;
            // Children are placed relative to this pivot, so moving it moves their anchors too.
            bool pivotChanged = _pivot != _appliedPivot;
            // A fitter sizes through the anchors, so they count as much as the size.
            if (sizeChanged || pivotChanged || _anchorMin != _appliedAnchorMin || _anchorMax != _appliedAnchorMax || _sizeDelta != _appliedSizeDelta)
                LayoutRebuilder.MarkDirty(Node, true);
            _size = newSize;
            _appliedPivot = _pivot;
            _appliedAnchorMin = _anchorMin; _appliedAnchorMax = _anchorMax; _appliedSizeDelta = _sizeDelta;
            bool moved = _anchoredPosition != _appliedAnchoredPosition;
            _appliedAnchoredPosition = _anchoredPosition;
            if (sizeChanged || pivotChanged)
            {
                // The children follow; that is not a change of theirs that their parent's group
                // placed them by (a list growing by a batch of cards moves no card in it).
                Node.World.LayoutFollowingParent++;
                try
                {
                    bool wider = newSize.X != oldSize.X, taller = newSize.Y != oldSize.Y;
                    var children = Node.Children;
                    for (int i = 0; i < children.Count; i++)
                        children[i].Rect?.FollowParent(wider, taller, pivotChanged, _pivot);
                }
                finally { Node.World.LayoutFollowingParent--; }
            }
            if (sizeChanged) SizeChanged?.Invoke();
            if (moved) Moved?.Invoke();
        }
        finally { _applying = false; }
    }

    /// <summary>The four corners in world space (canvas units for a screen canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = Node.WorldMatrix;
        var r = rect;
        corners[0] = MatrixUtil.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = MatrixUtil.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = MatrixUtil.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = MatrixUtil.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned bounds of this rectangle in world space.</summary>
    public Rect WorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A world point in this rectangle's local space (false when the node is scaled to nothing).</summary>
    public bool WorldToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Node.WorldMatrix, out var inv)) { local = default; return false; }
        local = MatrixUtil.Transform(world, inv);
        return true;
    }

    public Vector2 LocalToWorld(Vector2 local) => MatrixUtil.Transform(local, Node.WorldMatrix);

    public override string ToString() => $"{Node?.Name} rect {rect} at {localPosition}";
}
