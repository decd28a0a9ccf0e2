using System.Collections;

namespace Tessera.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake when first active, OnEnable/OnDisable as it
/// turns on and off, Start before its first Update, Update, FixedUpdate, LateUpdate, OnDestroy.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    bool _awoken;
    bool _enabledCalled;
    internal readonly List<Routine> Routines = new();

    public Node Node { get; private set; } = null!;
    public World World => Node.World;
    public string Name => Node.Name;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; private set; }
    internal bool StartQueued { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            // Layouts read enabled groups, elements, fitters and texts only.
            if (Node != null) UI.LayoutRebuilder.MarkDirty(Node, true);
            if (Node != null && Node.ActiveInHierarchy)
            {
                if (value) { EnsureAwake(); if (_enabled && Node.ActiveInHierarchy) CallEnable(); }
                else CallDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Node.ActiveInHierarchy;

    internal void Attach(Node node) => Node = node;

    internal void OnBecameActive()
    {
        EnsureAwake();
        // Awake may have deactivated or destroyed its own node: then there is nothing to enable.
        if (_enabled && !IsDestroyed && Node.ActiveInHierarchy) CallEnable();
    }

    internal void OnBecameInactive()
    {
        // An inactive node runs no routines; disabling a component alone does not stop them.
        StopAllRoutines();
        if (_enabled) CallDisable();
    }

    void EnsureAwake()
    {
        if (_awoken) return;
        _awoken = true;
        Safe(Awake, nameof(Awake));
    }

    void CallEnable()
    {
        if (_enabledCalled || IsDestroyed) return;
        _enabledCalled = true;
        // Guarded inline: a method group would be a new delegate each time a list shows a card.
        try { OnEnable(); }
        catch (Exception e) { Failed(e, nameof(OnEnable)); }
        if (!Started && !StartQueued)
        {
            StartQueued = true;
            World.PendingStart.Add(this);
        }
    }

    void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        try { OnDisable(); }
        catch (Exception e) { Failed(e, nameof(OnDisable)); }
    }

    internal void InvokeStart()
    {
        Started = true;
        StartQueued = false;
        Safe(Start, nameof(Start));
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_frameCalls = new();
    int _frameCalls = -1;

    /// <summary>Which frame methods this component's class has of its own: 1 Update, 2 FixedUpdate, 4 LateUpdate.</summary>
    internal int FrameCalls => _frameCalls >= 0 ? _frameCalls : _frameCalls = s_frameCalls.GetOrAdd(GetType(), FrameCallsOf);

    static int FrameCallsOf(Type type)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        int mask = 0;
        string[] names = [nameof(Update), nameof(FixedUpdate), nameof(LateUpdate)];
        for (int i = 0; i < names.Length; i++)
        {
            // Any parameterless method of that name below Component counts: calling a class that has none costs only the call.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                if (t.GetMethod(names[i], flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes) != null) { mask |= 1 << i; break; }
        }
        return mask;
    }

    // The per-frame calls guard inline: a method group passed to Safe would allocate a delegate
    // per component per call, thousands a frame.
    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { Failed(e, nameof(Update)); }
    }

    internal void InvokeFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { Failed(e, nameof(FixedUpdate)); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Failed(e, nameof(LateUpdate)); }
    }

    internal void InvokeApplicationPause(bool paused) => Safe(() => OnApplicationPause(paused), nameof(OnApplicationPause));
    internal void InvokeApplicationQuit() => Safe(OnApplicationQuit, nameof(OnApplicationQuit));
    // Inline too: pooled parts of a list move between nodes as it scrolls.
    internal void InvokeParentChanged()
    {
        try { OnTransformParentChanged(); }
        catch (Exception e) { Failed(e, nameof(OnTransformParentChanged)); }
    }

    internal void DestroyInternal(bool wasActive)
    {
        // OnDisable/OnDestroy may destroy this component or its node again: run them once.
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        StopAllRoutines();
        if (wasActive && _enabled) CallDisable();
        if (_awoken) Safe(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
        DisposeOwned();
        // A routine started by OnDisable or OnDestroy must not outlive the component.
        StopAllRoutines();
    }
    bool _destroying;
    List<IDisposable>? _owned;

    /// <summary>Disposes <paramref name="d"/> when this component is destroyed (at once when it already is).</summary>
    public void DisposeOnDestroy(IDisposable d)
    {
        if (IsDestroyed) { d.Dispose(); return; }
        (_owned ??= new()).Add(d);
    }

    /// <summary>Drops <paramref name="d"/> from what is disposed on destruction (it was disposed already).</summary>
    internal void ForgetOnDestroy(IDisposable d) => _owned?.Remove(d);

    /// <summary>How many disposables wait for this component's destruction.</summary>
    internal int OwnedCount => _owned?.Count ?? 0;

    void DisposeOwned()
    {
        if (_owned == null) return;
        var owned = _owned;
        _owned = null;
        foreach (var d in owned) Safe(d.Dispose, "DisposeOnDestroy");
    }

    /// <summary>Removes just this component (at once).</summary>
    public void DestroyComponent()
    {
        if (IsDestroyed || _destroying) return;
        DestroyInternal(Node.ActiveInHierarchy);
        Node.RemoveComponent(this);
    }

    // A failing callback is logged and the frame goes on, as a player would want.
    void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Failed(e, what); }
    }

    void Failed(Exception e, string what) => World.Log.Exception(e, $"{GetType().Name}.{what} on '{Node?.Name}'");

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>The node was moved under another parent (rectangles re-anchor themselves here).</summary>
    protected virtual void OnTransformParentChanged() { }

    // ---- routines --------------------------------------------------------------------------

    public Routine StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || _destroying || !Node.ActiveInHierarchy)
        {
            World.Log.Error($"Routine couldn't be started because the node '{Node?.Name}' is inactive.");
            return Routine.Finished(World);
        }
        return World.Scheduler.Start(body, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines.Count == 0) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // ---- shortcuts -------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
}
