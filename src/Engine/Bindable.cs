namespace Tessera.Engine;

/// <summary>What a <see cref="Bindable{T}"/> held before a change and holds now.</summary>
public readonly record struct ValueChanged<T>(T OldValue, T NewValue);

/// <summary>
/// A value that tells its subscribers when it changes, so a screen follows the state it shows
/// instead of polling it every frame. Setting an equal value tells no one. Subscriptions made
/// with <see cref="BindTo"/> end when their component is destroyed.
/// </summary>
public sealed class Bindable<T>
{
    readonly IEqualityComparer<T> _comparer;
    readonly List<Action<ValueChanged<T>>> _handlers = new();
    Action<ValueChanged<T>>[]? _snapshot;
    T _value;

    public Bindable(T value = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = value;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            Notify(new ValueChanged<T>(old, value));
        }
    }

    /// <summary>Changes the value without telling anyone (restoring saved state).</summary>
    public void SetWithoutNotify(T value) => _value = value;

    /// <summary>How many subscriptions are live.</summary>
    public int SubscriberCount => _handlers.Count;

    /// <summary>Calls <paramref name="onChange"/> on every change until the returned subscription is disposed.</summary>
    public IDisposable Subscribe(Action<ValueChanged<T>> onChange, bool runNow = false)
    {
        _handlers.Add(onChange);
        _snapshot = null;
        if (runNow) onChange(new ValueChanged<T>(_value, _value));
        return new Subscription(this, onChange);
    }

    /// <summary>
    /// Subscribes for as long as <paramref name="owner"/> lives: the subscription ends when the
    /// component is destroyed. With <paramref name="runNow"/> the handler first sees the current value.
    /// </summary>
    public IDisposable BindTo(Component owner, Action<ValueChanged<T>> onChange, bool runNow = true)
    {
        var s = Subscribe(onChange, runNow);
        owner.DisposeOnDestroy(s);
        return s;
    }

    void Notify(ValueChanged<T> change)
    {
        var handlers = _snapshot ??= _handlers.ToArray();
        foreach (var h in handlers)
        {
            // A failing subscriber is logged; the others still hear of the change.
            try { h(change); }
            catch (Exception e) { Log.Exception(e, $"Bindable<{typeof(T).Name}> subscriber"); }
        }
    }

    void Unsubscribe(Action<ValueChanged<T>> handler)
    {
        if (_handlers.Remove(handler)) _snapshot = null;
    }

    public override string ToString() => $"{_value}";

    sealed class Subscription(Bindable<T> owner, Action<ValueChanged<T>> handler) : IDisposable
    {
        Bindable<T>? _owner = owner;
        public void Dispose()
        {
            _owner?.Unsubscribe(handler);
            _owner = null;
        }
    }
}
