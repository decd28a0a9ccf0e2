using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// An object in the world's tree: a name, an active flag, a parent, ordered children (the last
/// child is drawn on top) and components. A node made inactive stops its components' routines.
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    Node? _parent;
    bool _activeSelf = true;
    // Active itself with every ancestor active and alive: the dispatch of every frame asks this
    // of every component, so it is kept up to date rather than walked up each time.
    bool _chainActive = true;
    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    Vector3 _localEuler;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Kept when another scene is loaded.</summary>
    public bool Persistent { get; private set; }
    /// <summary>
    /// Changes whenever this node's transform or hierarchy changes, or an ancestor's does (layout
    /// and drawing caches). Read up the tree rather than pushed down it, as a scrolled list would
    /// otherwise touch every node of every card on each frame it moves.
    /// </summary>
    public int TransformVersion
    {
        get
        {
            long v = _transformStamp;
            for (var p = _parent; p != null; p = p._parent) v = Math.Max(v, p._transformStamp);
            return unchecked((int)v);
        }
    }
    long _transformStamp;
    // Live components with a frame method (Update, FixedUpdate, LateUpdate) in this subtree, this
    // node's own included: the world's per-frame lists change only when such a component comes,
    // goes or moves, not when a batch of cards without any arrives.
    int _frameBelow;

    void AddFrameBelow(int delta)
    {
        for (var n = this; n != null; n = n._parent) n._frameBelow += delta;
        World.FrameSetVersion++;
    }

    // Layout bookkeeping: the canvas lays out only what changed since its last pass.
    /// <summary>This node's own layout (its group, its size fitter) has to run again.</summary>
    internal bool LayoutSelfDirty = true;
    /// <summary>Some node below has its own layout to run again.</summary>
    internal bool LayoutBelowDirty = true;
    /// <summary>The text measurer's version the last layout pass from this node saw.</summary>
    internal int LayoutMetricsVersion = -1;
    /// <summary>The parent's layout group has looked at this node: its changes bump the parent's <see cref="LayoutChildrenVersion"/>.</summary>
    internal bool LayoutCollected;
    /// <summary>Changes whenever a child a layout group has seen changes, goes or moves; children appended do not change it.</summary>
    internal int LayoutChildrenVersion;

    public Node(string name = "Node", Node? parent = null) : this(parent?.World ?? World.Current, name, parent) { }

    public Node(World world, string name, Node? parent = null)
    {
        World = world;
        Name = name;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Node '{name}' cannot be made under the destroyed node '{parent.Name}'.");
            _parent = parent;
            parent._children.Add(this);
            World.ComponentSetVersion++;
            _chainActive = parent._chainActive;
            UI.LayoutRebuilder.MarkDirty(this, true);
        }
        else
        {
            world.Roots.Add(this);
            World.ComponentSetVersion++;
        }
    }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public Node GetChild(int i) => _children[i];
    public Node Root => _parent == null ? this : _parent.Root;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _chainActive;

    void RefreshChainActive()
    {
        bool v = _activeSelf && (_parent == null || (!_parent.IsDestroyed && _parent._chainActive));
        if (v == _chainActive) return; // what lies below follows this node alone
        _chainActive = v;
        foreach (var c in _children) c.RefreshChainActive();
    }

    public override string ToString() => $"{Name} (Node)";

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // The parent's layout group puts its children back where they belong.
            if (value != _localPosition) UI.LayoutRebuilder.MarkDirty(this, false);
            _localPosition = value;
            Touch();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }
    /// <summary>Rotation in degrees about x, y and z; 2D content only uses z.</summary>
    public Vector3 LocalEulerAngles { get => _localEuler; set { _localEuler = value; Touch(); } }

    // Stamps only grow, so a change above shows below as a larger stamp than any seen before.
    void Touch() => _transformStamp = ++World.TransformStamps;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Most nodes are not rotated: skip the rotation maths for them (drawing walks every node each frame).
            if (_localEuler == Vector3.Zero)
            {
                var m = Matrix4x4.CreateScale(_localScale);
                m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
                return m;
            }
            return Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromYawPitchRoll(Deg(_localEuler.Y), Deg(_localEuler.X), Deg(_localEuler.Z))
                * Matrix4x4.CreateTranslation(_localPosition);
        }
    }

    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    static float Deg(float d) => d * MathF.PI / 180f;

    // ---- hierarchy -------------------------------------------------------------------------

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : World.Roots.IndexOf(this);
        set
        {
            var list = _parent != null ? _parent._children : World.Roots;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            World.ComponentSetVersion++;
            if (_frameBelow > 0) World.FrameSetVersion++; // the order of frame calls follows the tree
            UI.LayoutRebuilder.MarkDirty(this, true);
            Touch();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetParent(Node? parent)
    {
        if (parent == _parent || IsDestroyed) return;
        // Under a destroyed node it would never be updated nor destroyed.
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"Node '{Name}' cannot move under the destroyed node '{parent.Name}'.");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        UI.LayoutRebuilder.MarkDirty(this, true); // the old parent loses a child
        int frame = _frameBelow;
        if (frame > 0) for (var p = _parent; p != null; p = p._parent) p._frameBelow -= frame;
        if (_parent != null) _parent._children.Remove(this); else World.Roots.Remove(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else World.Roots.Add(this);
        if (frame > 0)
        {
            for (var p = _parent; p != null; p = p._parent) p._frameBelow += frame;
            World.FrameSetVersion++;
        }
        World.ComponentSetVersion++;
        RefreshChainActive();
        UI.LayoutRebuilder.MarkDirty(this, true);
        Touch();
        // A copy (a callback may add or remove components), in a pooled array: nodes moved often
        // (the parts a list hands from card to card) would otherwise leave one each time.
        int nc = _components.Count;
        if (nc > 0)
        {
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
            _components.CopyTo(comps);
            try { for (int i = 0; i < nc; i++) if (!comps[i].IsDestroyed) comps[i].InvokeParentChanged(); }
            finally { Array.Clear(comps, 0, nc); System.Buffers.ArrayPool<Component>.Shared.Return(comps); }
        }
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    public Node? FindChild(string name)
    {
        // "a/b/c" walks down by names.
        Node? cur = this;
        foreach (var part in name.Split('/'))
        {
            cur = cur?._children.FirstOrDefault(c => c.Name == part);
            if (cur == null) return null;
        }
        return cur;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Marks the node to survive scene changes (roots only, as children follow their root).</summary>
    public void DontDestroyOnLoad()
    {
        Root.Persistent = true;
    }

    // ---- activity --------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        RefreshChainActive();
        UI.LayoutRebuilder.MarkDirty(this, true);
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    void PropagateActive(bool nowActive)
    {
        // A callback may flip the activity again (OnEnable hiding its own node, OnDisable showing
        // it); that nested change has told everything below, so this pass stops where it is.
        // Copies (callbacks may add or remove), in pooled arrays: a list showing and hiding the
        // content of its cards as it scrolls would otherwise leave two arrays per node each time.
        int nc = _components.Count;
        if (nc > 0)
        {
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
            _components.CopyTo(comps);
            try
            {
                for (int i = 0; i < nc; i++)
                {
                    if (ActiveInHierarchy != nowActive) return;
                    var c = comps[i];
                    if (c.IsDestroyed) continue;
                    if (nowActive) c.OnBecameActive();
                    else c.OnBecameInactive();
                }
            }
            finally { Array.Clear(comps, 0, nc); System.Buffers.ArrayPool<Component>.Shared.Return(comps); }
        }
        int nn = _children.Count;
        if (nn == 0) return;
        var children = System.Buffers.ArrayPool<Node>.Shared.Rent(nn);
        _children.CopyTo(children);
        try
        {
            for (int i = 0; i < nn; i++)
            {
                if (ActiveInHierarchy != nowActive) return;
                var child = children[i];
                if (child._activeSelf && child._parent == this && !child.IsDestroyed) child.PropagateActive(nowActive);
            }
        }
        finally { Array.Clear(children, 0, nn); System.Buffers.ArrayPool<Node>.Shared.Return(children); }
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        _components.Add(component);
        World.ComponentSetVersion++;
        if (component.FrameCalls != 0) AddFrameBelow(1);
        UI.LayoutRebuilder.MarkDirty(this, true);
        if (ActiveInHierarchy) component.OnBecameActive();
        return component;
    }

    /// <summary>The node's rectangle (its first live RectTransform), kept at hand: layouts and rectangles ask for it all the time.</summary>
    internal UI.RectTransform? Rect
    {
        get
        {
            if (_rect is { IsDestroyed: false } r) return r;
            return _rect = GetComponentScan<UI.RectTransform>();
        }
    }
    UI.RectTransform? _rect;

    T? GetComponentScan<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            list.AddRange(n.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c.FrameCalls != 0) AddFrameBelow(-1);
        World.ComponentSetVersion++;
        UI.LayoutRebuilder.MarkDirty(this, true);
    }

    /// <summary>Components with an Update, FixedUpdate or LateUpdate of their own, in tree order, one list per method.</summary>
    internal void CollectFrameComponents(List<Component>[] into)
    {
        if (IsDestroyed || _frameBelow == 0) return; // a subtree without any (a card) is not walked
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            int calls = c.FrameCalls;
            if ((calls & 1) != 0) into[0].Add(c);
            if ((calls & 2) != 0) into[1].Add(c);
            if ((calls & 4) != 0) into[2].Add(c);
        }
        foreach (var child in _children)
            child.CollectFrameComponents(into);
    }

    internal void CollectComponents(List<Component> into)
    {
        if (IsDestroyed) return;
        foreach (var c in _components)
            if (!c.IsDestroyed) into.Add(c);
        foreach (var child in _children)
            child.CollectComponents(into);
    }

    // ---- destruction -----------------------------------------------------------------------

    /// <summary>Destroys the node at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyQueued) return;
        _destroyQueued = true;
        World.AtEndOfFrame(DestroyImmediate);
    }
    bool _destroyQueued;
    bool _destroying;

    /// <summary>Destroys the node and its children now: components are disabled, then destroyed.</summary>
    public void DestroyImmediate()
    {
        // OnDestroy of one of its components may ask again; the first call finishes the job.
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        foreach (var child in _children.ToArray()) child.DestroyImmediate();
        // What is left below is this node's own: the children took theirs away as they went.
        if (_frameBelow > 0) AddFrameBelow(-_frameBelow);
        bool wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray()) c.DestroyInternal(wasActive);
        IsDestroyed = true;
        foreach (var c in _children) c.RefreshChainActive();
        UI.LayoutRebuilder.MarkDirty(this, true); // its parent loses a child
        if (_parent != null) _parent._children.Remove(this); else World.Roots.Remove(this);
        _components.Clear();
        World.ComponentSetVersion++;
    }
}
