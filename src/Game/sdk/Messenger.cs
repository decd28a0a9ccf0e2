using Tessera.Engine;

namespace Tessera.Game.Sdk;

public class ListenerException(string msg) : Exception(msg);
public class BroadcastException(string msg) : Exception(msg);

/// <summary>Keeps the game bus alive across scenes and clears it when the application ends.</summary>
public sealed class MessengerHelper : Component
{
    protected override void Awake() => Node.DontDestroyOnLoad();
    protected override void OnDisable() => Messenger.Cleanup();
}

/// <summary>The game's event bus: string event types with up to three typed arguments.</summary>
public static class Messenger
{
    static EventBusCore Bus => EventBusCore.For<MessengerHelper>(World.Current, m => new ListenerException(m), m => new BroadcastException(m));

    public static Component messengerHelper => Bus.messengerHelper!;
    public static IReadOnlyDictionary<string, List<Delegate>> eventTable => Bus.eventTable;
    public static IReadOnlyList<string> permanentMessages => Bus.permanentMessages;

    public static void MarkAsPermanent(string eventType) => Bus.MarkAsPermanent(eventType);
    public static void Cleanup() => EventBusCore.Existing<MessengerHelper>(World.CurrentOrNull)?.Cleanup();
    public static void PrintEventTable() => Bus.PrintEventTable(World.Current.Log);

    public static void AddListener(string eventType, Callback handler) => Bus.Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Bus.Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Bus.Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Bus.Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Bus.Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        var list = Bus.Take(eventType, typeof(Callback));
        if (list == null) return;
        foreach (var d in list) ((Callback)d)();
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        var list = Bus.Take(eventType, typeof(Callback<T>));
        if (list == null) return;
        foreach (var d in list) ((Callback<T>)d)(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        var list = Bus.Take(eventType, typeof(Callback<T, U>));
        if (list == null) return;
        foreach (var d in list) ((Callback<T, U>)d)(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        var list = Bus.Take(eventType, typeof(Callback<T, U, V>));
        if (list == null) return;
        foreach (var d in list) ((Callback<T, U, V>)d)(arg1, arg2, arg3);
    }
}

/// <summary>
/// Base for components that listen on the game bus: it remembers one handler per event type and
/// removes them all when the component goes away.
/// </summary>
public class OMSceneObject : Component
{
    protected readonly Dictionary<string, Callback> delegateList = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Callback> DelegateList => delegateList;

    public void AddListener(string eventType, Callback handler)
    {
        if (delegateList.ContainsKey(eventType))
        {
            // One handler per event type: a second registration is refused, the first stays.
            World.Log.Error($"{GetType().Name} already listens to \"{eventType}\"; the second handler was not added.");
            return;
        }
        // Registered first: a refused handler (other signature on the bus) must not be recorded,
        // or removing it when this object goes away would fail a second time.
        Messenger.AddListener(eventType, handler);
        delegateList.Add(eventType, handler);
    }

    public void RemoveListener(string eventType)
    {
        if (delegateList.Remove(eventType, out var handler))
            Messenger.RemoveListener(eventType, handler);
    }

    public void ClearListeners()
    {
        // Each handler on its own: one refused removal (the event was cleaned up and taken by
        // another signature) must not leave the rest on the bus after this object is gone.
        foreach (var (type, handler) in delegateList)
        {
            try { Messenger.RemoveListener(type, handler); }
            catch (Exception e)
            {
                World.Log.Error($"{GetType().Name} could not stop listening to \"{type}\": {e.Message}");
            }
        }
        delegateList.Clear();
    }

    protected override void OnDestroy() => ClearListeners();
}
