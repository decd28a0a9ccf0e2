namespace Tessera.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A failing listener is logged and
/// the others still run, so one broken screen cannot silence a button.
/// </summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    // The listeners as they stood at the last change: an invocation walks this copy (a listener
    // may add or remove others), made again only after a change rather than on every call.
    Action[]? _snapshot;
    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _snapshot ??= _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>An event with one argument (a value that changed).</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    // The listeners as they stood at the last change: an invocation walks this copy (a listener
    // may add or remove others), made again only after a change rather than on every call.
    Action<T>[]? _snapshot;
    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _snapshot ??= _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
