using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>Overrides what a layout group reads from a child, or takes the child out of the layout.</summary>
public sealed class LayoutElement : Component
{
    bool _ignoreLayout;
    public bool ignoreLayout { get => _ignoreLayout; set => LayoutRebuilder.Set(this, ref _ignoreLayout, value); }
    float _preferredWidth = -1;
    /// <summary>Negative means unset.</summary>
    public float preferredWidth { get => _preferredWidth; set => LayoutRebuilder.Set(this, ref _preferredWidth, value); }
    float _preferredHeight = -1;
    public float preferredHeight { get => _preferredHeight; set => LayoutRebuilder.Set(this, ref _preferredHeight, value); }
    float _flexibleWidth = -1;
    public float flexibleWidth { get => _flexibleWidth; set => LayoutRebuilder.Set(this, ref _flexibleWidth, value); }
    float _flexibleHeight = -1;
    public float flexibleHeight { get => _flexibleHeight; set => LayoutRebuilder.Set(this, ref _flexibleHeight, value); }
}

public static class LayoutUtility
{
    /// <summary>The size a layout should give a rectangle along an axis (0 = width, 1 = height).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float fromElement = -1, fromGroup = -1, fromText = -1;
        // Index loops: a foreach over the read-only list views allocates an enumerator, every frame.
        var comps = rt.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case LayoutElement le: fromElement = axis == 0 ? le.preferredWidth : le.preferredHeight; break;
                case LayoutGroup g: fromGroup = g.GetPreferred(axis); break;
                case Text t: fromText = axis == 0 ? t.preferredWidth : t.preferredHeight; break;
            }
        }
        if (fromElement >= 0) return fromElement;
        if (fromGroup >= 0) return fromGroup;
        if (fromText >= 0) return fromText;
        return axis == 0 ? rt.width : rt.height;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.Node.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return 0;
        return Math.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }

    internal static bool Ignored(Node n)
    {
        var le = n.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.ignoreLayout;
    }
}

/// <summary>Places the active children of its rectangle. The canvas lays out again, before drawing, what changed.</summary>
public abstract class LayoutGroup : Component
{
    RectTransform? _rect;
    RectOffset _padding = new();
    public RectOffset padding { get => _padding; set => LayoutRebuilder.Set(this, ref _padding, value); }
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    public TextAnchor childAlignment { get => _childAlignment; set => LayoutRebuilder.Set(this, ref _childAlignment, value); }
    public RectTransform rectTransform => _rect ??= Node.GetOrAddComponent<RectTransform>();

    protected readonly List<RectTransform> rectChildren = new();
    // What the last collection saw: the children examined, and the node's children version then.
    // A list taking a batch of cards only appends children, so only those are examined again.
    int _collectedCount = -1, _collectedVersion;

    protected void CollectChildren()
    {
        var node = Node;
        var children = node.Children;
        int from = 0;
        if (_collectedCount >= 0 && _collectedVersion == node.LayoutChildrenVersion && _collectedCount <= children.Count) from = _collectedCount;
        else rectChildren.Clear();
        for (int i = from; i < children.Count; i++)
        {
            var child = children[i];
            // From now on a change of this child that a layout reads tells this node (see LayoutRebuilder.MarkDirty).
            child.LayoutCollected = true;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = child.Rect;
            if (rt == null || LayoutUtility.Ignored(child)) continue;
            rectChildren.Add(rt);
        }
        _collectedCount = children.Count;
        _collectedVersion = node.LayoutChildrenVersion;
    }

    /// <summary>After placing: the children's own changes made by the placing leave what was collected as it is.</summary>
    protected void KeepCollected()
    {
        if (_collectedCount >= 0) _collectedVersion = Node.LayoutChildrenVersion;
    }

    /// <summary>The size this group needs along an axis to hold its children.</summary>
    public abstract float GetPreferred(int axis);
    /// <summary>Moves (and, where the group controls sizes, sizes) the children.</summary>
    public abstract void SetLayout();

    /// <summary>Offset of a block of the given size from the padded start, for the child alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        float available = (axis == 0 ? rectTransform.width : rectTransform.height) - (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = available - required;
        float align = axis == 0 ? AnchorMath.X(childAlignment) : AnchorMath.YFromTop(childAlignment);
        return (axis == 0 ? padding.left : padding.top) + surplus * align;
    }

    /// <summary>Puts a child at an inset from the left (axis 0) or top (axis 1) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    protected static float CurrentSize(RectTransform rt, int axis) => axis == 0 ? rt.width : rt.height;
}

/// <summary>Children in a row or a column, with spacing and padding.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    public float spacing { get => _spacing; set => LayoutRebuilder.Set(this, ref _spacing, value); }
    bool _childControlWidth;
    public bool childControlWidth { get => _childControlWidth; set => LayoutRebuilder.Set(this, ref _childControlWidth, value); }
    bool _childControlHeight;
    public bool childControlHeight { get => _childControlHeight; set => LayoutRebuilder.Set(this, ref _childControlHeight, value); }
    bool _childForceExpandWidth;
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => LayoutRebuilder.Set(this, ref _childForceExpandWidth, value); }
    bool _childForceExpandHeight;
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => LayoutRebuilder.Set(this, ref _childForceExpandHeight, value); }
    bool _reverseArrangement;
    public bool reverseArrangement { get => _reverseArrangement; set => LayoutRebuilder.Set(this, ref _reverseArrangement, value); }

    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    float ChildSize(RectTransform c, int axis) => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : CurrentSize(c, axis);

    public override float GetPreferred(int axis)
    {
        CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == MainAxis)
        {
            float sum = 0;
            foreach (var c in rectChildren) sum += ChildSize(c, axis);
            return pad + sum + spacing * Math.Max(0, rectChildren.Count - 1);
        }
        float max = 0;
        foreach (var c in rectChildren) max = Math.Max(max, ChildSize(c, axis));
        return pad + max;
    }

    public override void SetLayout()
    {
        CollectChildren();
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? rectTransform.width - padding.horizontal : rectTransform.height - padding.vertical);
        float innerCross = (cross == 0 ? rectTransform.width - padding.horizontal : rectTransform.height - padding.vertical);

        int n = rectChildren.Count;
        Span<float> sizes = n <= 256 ? stackalloc float[n] : new float[n];
        float total = 0, flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(rectChildren[i], main);
            total += sizes[i];
            flexTotal += Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(rectChildren[i], main);
        }
        total += spacing * Math.Max(0, n - 1);
        // Spare room goes to the flexible children when this group sizes them.
        if (Controls(main) && flexTotal > 0 && total < innerMain)
        {
            float spare = innerMain - total;
            for (int i = 0; i < n; i++)
            {
                float f = Expands(main) ? 1 : LayoutUtility.GetFlexibleSize(rectChildren[i], main);
                sizes[i] += spare * f / flexTotal;
            }
            total = innerMain;
        }

        float pos = StartOffset(main, total);
        for (int k = 0; k < n; k++)
        {
            int i = reverseArrangement ? n - 1 - k : k;
            var c = rectChildren[i];
            // Cross axis first so the main-axis placement sees the final size.
            // Across the row, a flexible child fills the padded height (width for a column) like a forced one.
            bool fills = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0;
            float cs = Controls(cross) ? (fills ? innerCross : LayoutUtility.GetPreferredSize(c, cross)) : CurrentSize(c, cross);
            SetChildAlongAxis(c, cross, StartOffset(cross, cs), cs);
            SetChildAlongAxis(c, main, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
        KeepCollected();
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children in a grid of equal cells, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cellSize = new(100, 100);
    public Vector2 cellSize { get => _cellSize; set => LayoutRebuilder.Set(this, ref _cellSize, value); }
    Vector2 _spacing;
    public Vector2 spacing { get => _spacing; set => LayoutRebuilder.Set(this, ref _spacing, value); }
    Corner _startCorner = Corner.UpperLeft;
    public Corner startCorner { get => _startCorner; set => LayoutRebuilder.Set(this, ref _startCorner, value); }
    Axis _startAxis = Axis.Horizontal;
    public Axis startAxis { get => _startAxis; set => LayoutRebuilder.Set(this, ref _startAxis, value); }
    Constraint _constraint = Constraint.Flexible;
    public Constraint constraint { get => _constraint; set => LayoutRebuilder.Set(this, ref _constraint, value); }
    int _constraintCount = 2;
    public int constraintCount { get => _constraintCount; set => LayoutRebuilder.Set(this, ref _constraintCount, value); }

    /// <summary>Columns and rows for the current children and width.</summary>
    public (int columns, int rows) GridSize()
    {
        CollectChildren(); // callers outside a layout pass see today's children, not the last pass's
        return Cells();
    }

    (int columns, int rows) Cells()
    {
        int n = rectChildren.Count;
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; break;
            default:
                float inner = rectTransform.width - padding.horizontal;
                cols = Math.Max(1, (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    public override float GetPreferred(int axis)
    {
        CollectChildren();
        var (cols, rows) = Cells();
        if (axis == 0)
        {
            // A flexible grid wants as many columns as it has children; its width usually comes from anchors.
            int c = constraint == Constraint.Flexible ? rectChildren.Count : cols;
            return padding.horizontal + c * cellSize.X + Math.Max(0, c - 1) * spacing.X;
        }
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    // What the last placing did, so that a grid that only gained children at its end (a list
    // taking a batch of cards) places just those: the others keep their cells.
    int _placedCount = -1, _placedVersion, _placedCols;
    float _placedX0, _placedY0;
    Vector2 _placedCell, _placedSpacing;

    /// <summary>
    /// True when every child of the node is where the last placing put it, filled row by row from
    /// the top: their places then fall (or stay level) from the first child to the last, which a
    /// drawing pass may use to find the rows in view by halving.
    /// </summary>
    internal bool ChildrenFallInOrder =>
        _placedCount >= 0 && _placedCount == Node.ChildCount && _placedVersion == Node.LayoutChildrenVersion
        && startAxis == Axis.Horizontal && startCorner is Corner.UpperLeft or Corner.UpperRight;

    public override void SetLayout()
    {
        CollectChildren();
        var (cols, rows) = Cells();
        if (cols == 0) { _placedCount = -1; return; }
        int n = rectChildren.Count;
        // The block is as big as the cells in use: filling along one axis may leave columns (or rows) of the other empty.
        int usedCols, usedRows;
        if (startAxis == Axis.Horizontal) { usedCols = Math.Min(cols, n); usedRows = Math.Min(rows, (n + usedCols - 1) / usedCols); }
        else { usedRows = Math.Min(rows, n); usedCols = Math.Min(cols, (n + usedRows - 1) / usedRows); }
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        float x0 = StartOffset(0, blockW), y0 = StartOffset(1, blockH);
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        // Filled row by row from the upper left, a child's cell depends only on its index, the
        // columns and the block's corner: when none of those changed, the children placed before
        // are where this pass would put them.
        int from = 0;
        if (_placedCount >= 0 && startAxis == Axis.Horizontal && !fromRight && !fromBottom && _placedVersion == Node.LayoutChildrenVersion
            && n >= _placedCount && cols == _placedCols && x0 == _placedX0 && y0 == _placedY0 && cellSize == _placedCell && spacing == _placedSpacing)
            from = _placedCount;
        for (int i = from; i < n; i++)
        {
            int col, row;
            if (startAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (fromRight) col = usedCols - 1 - col;
            if (fromBottom) row = usedRows - 1 - row;
            SetChildAlongAxis(rectChildren[i], 0, x0 + col * (cellSize.X + spacing.X), cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, y0 + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
        KeepCollected();
        (_placedCount, _placedVersion, _placedCols, _placedX0, _placedY0, _placedCell, _placedSpacing) = (n, Node.LayoutChildrenVersion, cols, x0, y0, cellSize, spacing);
    }
}

/// <summary>Sizes its own rectangle to what its layout group or text needs.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }
    FitMode _horizontalFit;
    public FitMode horizontalFit { get => _horizontalFit; set => LayoutRebuilder.Set(this, ref _horizontalFit, value); }
    FitMode _verticalFit;
    public FitMode verticalFit { get => _verticalFit; set => LayoutRebuilder.Set(this, ref _verticalFit, value); }

    internal void Fit()
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutUtility.GetPreferredSize(rt, 0));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>
/// Runs the layout of a tree: first sizes bottom-up (fitters read what their children need),
/// then places top-down (a group places its children, whose groups then place theirs).
///
/// Only what changed is laid out again. Every change that can alter a layout marks the node
/// (its own group and fitter run again) and its parent (whose group places it), and, while the
/// parent's size follows its children, the groups above that size by what they need; the
/// ancestors note that something below is marked. A pass walks the marked paths only, so an
/// untouched tree costs nothing. Marks made while a pass runs stay for the next pass, which
/// the full pass of every frame would have seen too.
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(Node root)
    {
        if (!root.ActiveInHierarchy) return;
        // A new text measurer changes what every text needs: everything is laid out again.
        int metrics = TextMetrics.For(root.World).Version;
        bool all = root.LayoutMetricsVersion != metrics;
        root.LayoutMetricsVersion = metrics;
        if (!all && !root.LayoutSelfDirty && !root.LayoutBelowDirty) return;
        Sizes(root, all);
        Places(root, all);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        MarkDirty(rt.Node, true);
        Rebuild(rt.Node);
    }

    /// <summary>
    /// Notes a change of <paramref name="n"/> that layouts may read: <paramref name="content"/> for
    /// its size, anchors, activity, components, children or text (what it needs may follow);
    /// false for its position alone, which only its parent's group sets.
    /// </summary>
    internal static void MarkDirty(Node n, bool content)
    {
        if (content) n.LayoutSelfDirty = true;
        var p = n.Parent;
        if (p == null) return;
        p.LayoutSelfDirty = true;
        // A child its parent's group has seen changed (or comes, goes, moves): the group looks at all its children again.
        if (n.LayoutCollected && n.World.LayoutFollowingParent == 0) p.LayoutChildrenVersion++;
        if (content)
        {
            // A group's preferred size follows its children; a group above that sizes by
            // preferred sizes (rows and columns, not grids) has to lay out again.
            var c = p;
            while (c.Parent is { } up && HasGroup(c) && SizesByPreferred(up))
            {
                up.LayoutSelfDirty = true;
                c = up;
            }
        }
        for (var a = p; a != null; a = a.Parent) a.LayoutBelowDirty = true;
    }

    static bool HasGroup(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup) return true;
        return false;
    }

    static bool SizesByPreferred(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup and not GridLayoutGroup) return true;
        return false;
    }

    /// <summary>Sets a layout setting, marking its node when the value changes.</summary>
    internal static void Set<T>(Component c, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (c.Node != null) MarkDirty(c.Node, true);
    }

    static bool Marked(Node n) => n.LayoutSelfDirty || n.LayoutBelowDirty;

    static void Sizes(Node n, bool all)
    {
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && (all || Marked(children[i]))) Sizes(children[i], all);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.Enabled && !f.IsDestroyed) f.Fit();
    }

    static void Places(Node n, bool all)
    {
        // Cleared before the work, so that what this pass changes is seen by the next one.
        bool self = all || n.LayoutSelfDirty;
        n.LayoutSelfDirty = false;
        n.LayoutBelowDirty = false;
        if (self)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutGroup g && g.Enabled && !g.IsDestroyed) g.SetLayout();
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && (all || Marked(children[i]))) Places(children[i], all);
    }
}
