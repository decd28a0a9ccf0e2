using System.Numerics;

namespace Tessera.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0), in screen pixels with y up from the bottom.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum Key { None, Escape, Enter, Space, Backspace, Left, Right, Up, Down, Plus, Minus, H, A, F1, F2, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Tab, S, Shift, Control, F, V, Delete, Home, End, N, F3, F4, F5, F6, F7, F8, F9, F10 }

/// <summary>
/// Input as the game reads it each frame. A backend (or a test) queues raw events; the world
/// applies them at the start of a frame, so a frame always sees a consistent state.
/// </summary>
public sealed class InputState
{
    readonly object _gate = new();
    readonly List<Action> _queued = new();
    readonly Dictionary<int, Touch> _touches = new();
    readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _repeat = new();
    readonly System.Text.StringBuilder _typed = new();
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    readonly List<string> _droppedFiles = new();

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>The window is minimised (set by the window backend each frame); the game then runs in the background.</summary>
    public bool WindowMinimised { get; set; }
    /// <summary>The window has the keyboard focus (set by the window backend each frame).</summary>
    public bool WindowFocused { get; set; } = true;
    public Vector2 MousePosition { get; private set; }
    public IReadOnlyList<string> DroppedFiles => _droppedFiles;
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches.Values.OrderBy(t => t.fingerId).ElementAt(index);
    public IEnumerable<Touch> Touches => _touches.Values.OrderBy(t => t.fingerId);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    /// <summary>The system repeated <paramref name="k"/> this frame because it is held (not its first press).</summary>
    public bool GetKeyRepeat(Key k) => _repeat.Contains(k);
    /// <summary>
    /// The characters typed this frame, in order, as the system's keyboard layout made them
    /// (letters of any script, accents composed); control characters are never in it.
    /// </summary>
    public string TypedText => _typed.ToString();
    /// <summary>Takes this frame's typed characters for the caller (a text field that has the keyboard).</summary>
    public string ConsumeTypedText()
    {
        var s = _typed.ToString();
        _typed.Clear();
        return s;
    }
    /// <summary>
    /// Takes this frame's press of <paramref name="k"/> for the caller: later readers in the same
    /// frame no longer see it go down (a full-screen overlay keeps the back key from the screens under it).
    /// </summary>
    public bool ConsumeKeyDown(Key k) => _down.Remove(k);
    /// <summary>
    /// Takes this frame's key presses and releases, the wheel and any pan drag away from every later
    /// reader: a full-screen overlay that owns the input while it shows. Held keys, pointers (the
    /// overlay's own hit test catches those) and dropped files are left as they are.
    /// </summary>
    public void ConsumeKeysWheelAndPan()
    {
        ConsumeKeys();
        ConsumeWheelAndPan();
    }

    /// <summary>The keys that went down this frame and have not been taken.</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>Takes this frame's key presses and releases away from every later reader (held keys stay held).</summary>
    public void ConsumeKeys()
    {
        // Repeats and typed characters stay: a text field reads them, and only while its screen hears the keys.
        _down.Clear();
        _up.Clear();
    }

    /// <summary>Takes this frame's wheel and pan drag away from every later reader.</summary>
    public void ConsumeWheelAndPan()
    {
        _axes.Clear();
        PanDragDelta = Vector2.Zero;
    }
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>How far a pan drag (right or middle mouse button) moved this frame, in pixels with y up.</summary>
    public Vector2 PanDragDelta { get; private set; }

    public bool GetMouseButton(int b) => b == 0 && _touches.ContainsKey(0) && _touches[0].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    public bool GetMouseButtonDown(int b) => b == 0 && _touches.TryGetValue(0, out var t) && t.phase == TouchPhase.Began;
    public bool GetMouseButtonUp(int b) => b == 0 && _touches.TryGetValue(0, out var t) && t.phase is TouchPhase.Ended;

    // ---- queueing (backend / tests) -------------------------------------------------------

    void Queue(Action a) { lock (_gate) _queued.Add(a); }

    public void PointerDown(int finger, Vector2 pos) => Queue(() => SetTouch(finger, pos, TouchPhase.Began));
    public void PointerMove(int finger, Vector2 pos) => Queue(() =>
    {
        if (_touches.ContainsKey(finger)) SetTouch(finger, pos, TouchPhase.Moved);
        if (finger == 0) MousePosition = pos;
    });
    public void PointerUp(int finger, Vector2 pos) => Queue(() => { if (_touches.ContainsKey(finger)) SetTouch(finger, pos, TouchPhase.Ended); });
    /// <summary>The system took the finger away (a gesture of its own, a lost window): its press does not count as a tap.</summary>
    public void PointerCancel(int finger, Vector2 pos) => Queue(() => { if (_touches.ContainsKey(finger)) SetTouch(finger, pos, TouchPhase.Canceled); });
    public void MouseMove(Vector2 pos) => Queue(() => MousePosition = pos);
    public void KeyDown(Key k) => Queue(() => { _held.Add(k); _down.Add(k); });
    public void KeyUp(Key k) => Queue(() => { _held.Remove(k); _up.Add(k); });
    /// <summary>A held key repeated by the system (after its first press, which is <see cref="KeyDown"/>).</summary>
    public void KeyRepeat(Key k) => Queue(() => _repeat.Add(k));
    /// <summary>Characters typed; control characters (Backspace, Enter, Escape ...) are dropped, as keys carry those.</summary>
    public void TypeText(string text)
    {
        var clean = new string((text ?? "").Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length > 0) Queue(() => _typed.Append(clean));
    }
    public void SetAxis(string name, float value) => Queue(() => _axes[name] = value);
    /// <summary>A pan drag moved by <paramref name="delta"/> pixels (y up); pans never paint or press anything.</summary>
    public void PanDrag(Vector2 delta) => Queue(() => PanDragDelta += delta);
    public void DropFiles(IEnumerable<string> paths) { var list = paths.ToList(); Queue(() => _droppedFiles.AddRange(list)); }

    void SetTouch(int finger, Vector2 pos, TouchPhase phase)
    {
        var prev = _touches.TryGetValue(finger, out var old) ? old.position : pos;
        // Several events for one finger in one frame: keep Began/Ended visible.
        if (_touches.TryGetValue(finger, out var existing) && existing.phase == TouchPhase.Began && phase == TouchPhase.Moved && _freshThisFrame.Contains(finger))
            phase = TouchPhase.Began;
        _touches[finger] = new Touch { fingerId = finger, position = pos, deltaPosition = pos - prev, phase = phase };
        _freshThisFrame.Add(finger);
        if (finger == 0) MousePosition = pos;
    }
    readonly HashSet<int> _freshThisFrame = new();

    internal void BeginFrame(World world)
    {
        Action[] batch;
        lock (_gate) { batch = _queued.ToArray(); _queued.Clear(); }
        // Fingers that did not move this frame are stationary.
        foreach (var id in _touches.Keys.ToArray())
        {
            var t = _touches[id];
            if (t.phase is TouchPhase.Began or TouchPhase.Moved) { t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.Zero; _touches[id] = t; }
        }
        foreach (var a in batch) a();
        if (_droppedFiles.Count > 0) FilesDropped?.Invoke(_droppedFiles.ToArray());
    }

    internal void EndFrame()
    {
        foreach (var id in _touches.Keys.ToArray())
            if (_touches[id].phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.Remove(id);
        _down.Clear();
        _up.Clear();
        _repeat.Clear();
        _typed.Clear();
        _axes.Clear();
        PanDragDelta = Vector2.Zero;
        _droppedFiles.Clear();
        _freshThisFrame.Clear();
    }
}
