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
    // Changes chained by subscribers past this many in one go are dropped: a subscriber that
    // always sets a new value would otherwise never let the first set return.
    const int MaxChainedChanges = 1000;

    readonly IEqualityComparer<T> _comparer;
    readonly List<Subscription> _subscriptions = new();
    Subscription[]? _snapshot;
    Queue<ValueChanged<T>>? _pending;
    bool _notifying;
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
    public int SubscriberCount => _subscriptions.Count;

    /// <summary>Calls <paramref name="onChange"/> on every change until the returned subscription is disposed.</summary>
    public IDisposable Subscribe(Action<ValueChanged<T>> onChange, bool runNow = false)
    {
        var s = new Subscription(this, onChange);
        _subscriptions.Add(s);
        _snapshot = null;
        if (runNow) onChange(new ValueChanged<T>(_value, _value));
        return s;
    }

    /// <summary>
    /// Subscribes for as long as <paramref name="owner"/> lives: the subscription ends when the
    /// component is destroyed. With <paramref name="runNow"/> the handler first sees the current value.
    /// </summary>
    public IDisposable BindTo(Component owner, Action<ValueChanged<T>> onChange, bool runNow = true)
    {
        // A view already destroyed has nothing to show the value on.
        if (owner.IsDestroyed) return Subscription.Ended;
        var s = (Subscription)Subscribe(onChange, runNow);
        // A view that binds again and again (an item shown for one model after another) keeps
        // only its live subscriptions: one disposed early leaves the component's list too.
        s.Component = owner;
        owner.DisposeOnDestroy(s);
        return s;
    }

    void Notify(ValueChanged<T> change)
    {
        // A subscriber that sets the value again is heard after this change has reached everyone,
        // so every subscriber sees the changes in the order they were made and ends on the value.
        if (_notifying)
        {
            (_pending ??= new()).Enqueue(change);
            return;
        }
        _notifying = true;
        try
        {
            Deliver(change);
            for (int chained = 0; _pending is { Count: > 0 }; chained++)
            {
                if (chained == MaxChainedChanges)
                {
                    Log.Error($"Bindable<{typeof(T).Name}>: subscribers kept changing the value; {_pending.Count} later changes were not told.");
                    _pending.Clear();
                    break;
                }
                Deliver(_pending.Dequeue());
            }
        }
        finally { _notifying = false; }
    }

    void Deliver(ValueChanged<T> change)
    {
        var subscriptions = _snapshot ??= _subscriptions.ToArray();
        foreach (var s in subscriptions)
        {
            // One ended by an earlier subscriber of this change (its view closed) hears no more.
            if (!s.Live) continue;
            // A failing subscriber is logged; the others still hear of the change.
            try { s.Handler(change); }
            catch (Exception e) { Log.Exception(e, $"Bindable<{typeof(T).Name}> subscriber"); }
        }
    }

    void Unsubscribe(Subscription s)
    {
        if (_subscriptions.Remove(s)) _snapshot = null;
    }

    public override string ToString() => $"{_value}";

    sealed class Subscription(Bindable<T>? owner, Action<ValueChanged<T>> handler) : IDisposable
    {
        public static readonly Subscription Ended = new(null, static _ => { });
        Bindable<T>? _owner = owner;
        public Action<ValueChanged<T>> Handler => handler;
        public bool Live => _owner != null;
        public Component? Component;
        public void Dispose()
        {
            var o = _owner;
            _owner = null;
            o?.Unsubscribe(this);
            Component?.ForgetOnDestroy(this);
            Component = null;
        }
    }
}
