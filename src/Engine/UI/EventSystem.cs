using System.Numerics;

namespace Tessera.Engine.UI;

public enum InputButton { Left, Right, Middle }

/// <summary>What a pointer handler is told: where the pointer is (screen pixels, y up) and what it is doing.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public InputButton button { get; set; } = InputButton.Left;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool dragging { get; set; }
    /// <summary>False once the press became a drag; a release then is no click.</summary>
    public bool eligibleForClick { get; set; }
    /// <summary>The system took the pointer away (a lost window) instead of releasing it.</summary>
    public bool canceled { get; set; }
    /// <summary>Whether a drag needs the threshold distance before it begins (sliders start at once).</summary>
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public Node? pointerPress { get; set; }
    public Node? rawPointerPress { get; set; }
    public Node? pointerDrag { get; set; }
    public Node? pointerEnter { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    public PointerEventData() { }
    public PointerEventData(int pointerId) { this.pointerId = pointerId; }
}

/// <summary>One hit of a pointer: the graphic's node and the canvas it lies on.</summary>
public readonly record struct RaycastResult(Node? node, Canvas? canvas, Graphic? graphic, Vector2 worldPosition)
{
    public bool isValid => node != null;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

/// <summary>Finds and calls handlers on nodes.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type T on the node; true when there was one.</summary>
    public static bool Execute<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                try { call(h, data); }
                catch (Exception e) { node.World.Log.Exception(e, $"{typeof(T).Name} on '{node.Name}'"); }
            }
        }
        return any;
    }

    public static bool CanHandle<T>(Node node) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The node itself or its nearest ancestor that handles T.</summary>
    public static Node? GetEventHandler<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
            if (CanHandle<T>(n)) return n;
        return null;
    }

    /// <summary>Calls T on the nearest node up from <paramref name="node"/> that handles it; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(node);
        if (target != null) Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// Turns the world's touches (the mouse is finger 0) into pointer events for the user interface:
/// it hit-tests from the top (the last-drawn graphic first) and delivers pointer down, up, click,
/// begin-drag, drag and end-drag, each pointer on its own. It runs at the start of every update.
/// </summary>
public sealed class EventSystem
{
    readonly World _world;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<RaycastResult> _hits = new();

    /// <summary>Pixels a pointer must move before a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;
    public bool sendPointerEvents { get; set; } = true;

    EventSystem(World world)
    {
        _world = world;
        world.BeforeUpdate += Process;
    }

    public static EventSystem For(World world)
    {
        var reg = UIRegistry.For(world);
        return reg.Events ??= new EventSystem(world);
    }

    public static EventSystem current => For(World.Current);

    /// <summary>The pointer's state while it is down (null when it is up).</summary>
    public PointerEventData? GetPointer(int id) => _pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>Whether the pointer is over (or pressing on) something of the user interface.</summary>
    public bool IsPointerOverGameObject(int id = 0)
    {
        if (_pointers.TryGetValue(id, out var p)) return p.pointerCurrentRaycast.isValid;
        return RaycastTop(_world.Input.MousePosition).isValid;
    }

    /// <summary>All graphics under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        Raycaster.RaycastAll(_world, screen, list);
        return list;
    }

    public RaycastResult RaycastTop(Vector2 screen)
    {
        _hits.Clear();
        Raycaster.RaycastAll(_world, screen, _hits, firstOnly: true);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    readonly List<Canvas> _canvasBuffer = new();

    void Process()
    {
        if (!sendPointerEvents) return;
        // A copy (sizing may add or remove canvases), into a buffer kept for the next frame.
        _canvasBuffer.Clear();
        _canvasBuffer.AddRange(UIRegistry.For(_world).Canvases);
        foreach (var c in _canvasBuffer) if (!c.IsDestroyed) c.UpdateSize();
        _canvasBuffer.Clear();
        var input = _world.Input;
        foreach (var t in input.touchCount == 0 ? [] : input.Touches.ToArray())
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A finger that comes down again without a release seen: end the old press first, so its drag ends.
                    if (_pointers.TryGetValue(t.fingerId, out var stale)) Release(stale, canceled: true);
                    Press(t.fingerId, t.position);
                    break;
                case TouchPhase.Moved:
                    if (_pointers.TryGetValue(t.fingerId, out var pm)) Move(pm, t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    // A press and a release inside one frame still count as a tap; a cancelled one is nothing.
                    if (!_pointers.ContainsKey(t.fingerId))
                    {
                        if (t.phase == TouchPhase.Canceled) break;
                        Press(t.fingerId, t.position);
                    }
                    var pu = _pointers[t.fingerId];
                    if (pu.position != t.position) Move(pu, t.position);
                    Release(pu, canceled: t.phase == TouchPhase.Canceled);
                    break;
            }
        }
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
        {
            var data = new PointerEventData(-1) { position = input.MousePosition, scrollDelta = new Vector2(0, wheel * 10f) };
            var hit = RaycastTop(data.position);
            data.pointerCurrentRaycast = hit;
            if (hit.isValid) ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit.node, data, (h, e) => h.OnScroll(e));
        }
    }

    void Press(int id, Vector2 pos)
    {
        var e = new PointerEventData(id) { position = pos, pressPosition = pos, eligibleForClick = true, useDragThreshold = true };
        _pointers[id] = e;
        var hit = RaycastTop(pos);
        e.pointerCurrentRaycast = hit;
        e.pointerPressRaycast = hit;
        if (!hit.isValid) return;
        var go = hit.node;
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(go, e, (h, d) => h.OnPointerDown(d))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = (float)_world.Time.UnscaledTime;
        if (pressed != null && pressed == _lastClickNode && now - _lastClickTime < doubleClickTime) e.clickCount = _lastClickCount + 1;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = pressed;
        e.rawPointerPress = go;
        e.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (e.pointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.pointerDrag, e, (h, d) => h.OnInitializePotentialDrag(d));
    }

    Node? _lastClickNode;
    float _lastClickTime = float.NegativeInfinity;
    int _lastClickCount;

    void Move(PointerEventData e, Vector2 pos)
    {
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = RaycastTop(pos);
        if (e.pointerDrag == null) return;
        if (!e.dragging)
        {
            bool far = !e.useDragThreshold || (pos - e.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute<IBeginDragHandler>(e.pointerDrag, e, (h, d) => h.OnBeginDrag(d));
            e.dragging = true;
            // A press that turned into a drag on another object is released without a click.
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(e.pointerPress, e, (h, d) => h.OnPointerUp(d));
                e.pointerPress = null;
                e.rawPointerPress = null;
            }
            e.eligibleForClick = false;
        }
        if (e.dragging && e.pointerDrag != null)
            ExecuteEvents.Execute<IDragHandler>(e.pointerDrag, e, (h, d) => h.OnDrag(d));
    }

    /// <summary>Ends a press: pointer up, the click when it is one (never for a cancelled touch), the end of a drag.</summary>
    void Release(PointerEventData e, bool canceled = false)
    {
        if (canceled) { e.eligibleForClick = false; e.canceled = true; }
        _pointers.Remove(e.pointerId);
        e.pointerCurrentRaycast = RaycastTop(e.position);
        if (e.pointerPress != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(e.pointerPress, e, (h, d) => h.OnPointerUp(d));
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(e.pointerCurrentRaycast.node);
            if (e.eligibleForClick && clickTarget != null && clickTarget == e.pointerPress)
            {
                ExecuteEvents.Execute<IPointerClickHandler>(e.pointerPress, e, (h, d) => h.OnPointerClick(d));
                _lastClickNode = e.pointerPress; _lastClickTime = e.clickTime; _lastClickCount = e.clickCount;
            }
        }
        if (e.dragging && e.pointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(e.pointerDrag, e, (h, d) => h.OnEndDrag(d));
        e.dragging = false;
        e.pointerPress = null;
        e.pointerDrag = null;
    }
}

/// <summary>Hit testing of canvases: topmost canvas first, and within a canvas the last-drawn graphic first.</summary>
internal static class Raycaster
{
    public static void RaycastAll(World world, Vector2 screen, List<RaycastResult> hits, bool firstOnly = false)
    {
        var order = UIRegistry.For(world).DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var canvas = order[i];
            if (!canvas.AcceptsScreenPoint(screen)) continue;
            var p = canvas.ScreenToWorld(screen);
            if (Visit(canvas.Node, canvas, p, canvas.Node.Parent?.WorldMatrix ?? Matrix4x4.Identity, hits, firstOnly) && firstOnly) return;
        }
    }

    // Children are drawn over their parent, and later siblings over earlier ones: test in reverse.
    static bool Visit(Node n, Canvas canvas, Vector2 worldPoint, Matrix4x4 parent, List<RaycastResult> hits, bool firstOnly)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return false;
        var m = n.LocalMatrix * parent;
        bool clips = false, blocks = true;
        Graphic? graphic = null;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.Enabled: if (!g.blocksRaycasts) blocks = false; break;
                case Mask mk when mk.Enabled: clips = true; break;
                case RectMask2D rm when rm.Enabled: clips = true; break;
                case Graphic gr when gr.Enabled && gr.raycastTarget: graphic ??= gr; break;
            }
        }
        if (!blocks) return false;
        bool haveLocal = Matrix4x4.Invert(m, out var inv);
        var local = haveLocal ? MatrixUtil.Transform(worldPoint, inv) : default;
        if (clips)
        {
            var rt = n.GetComponent<RectTransform>();
            if (rt != null && (!haveLocal || !rt.rect.Contains(local))) return false;
        }
        var children = n.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Visit(children[i], canvas, worldPoint, m, hits, firstOnly) && firstOnly) return true;
        if (graphic != null && haveLocal && graphic.HitLocal(local))
        {
            hits.Add(new RaycastResult(n, canvas, graphic, worldPoint));
            return true;
        }
        return false;
    }
}
