/*
 * Gives the SDK a static event bus whose state lives in an EventBusCore of the current world.
 * Listener calls pass straight to that core, which checks signatures; each Broadcast overload
 * takes a snapshot from it and calls the handlers in order on the caller's stack. The helper
 * component clears the non-permanent events when it is disabled.
 */
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// Shares its name with the game bus's exception but is a separate type, so a catch for one does
/// not catch the other.
/// </summary>
public class ListenerException(string msg) : Exception(msg);
public class BroadcastException(string msg) : Exception(msg);

/// <summary>Keeps the SDK bus alive across scenes and clears it when the application ends.</summary>
public sealed class MessengerHelper : Component
{
    protected override void Awake() => Node.DontDestroyOnLoad();
    protected override void OnDisable() => PubSub.Cleanup();
}

/// <summary>The SDK's event bus; same rules as the game bus, with plain callables as handlers.</summary>
public static class PubSub
{
    /// <summary>
    /// This MessengerHelper is the one in this namespace, which keeps the SDK's table apart from
    /// the game's.
    /// </summary>
    static EventBusCore Bus => EventBusCore.For<MessengerHelper>(World.Current, m => new ListenerException(m), m => new BroadcastException(m));

    public static Component messengerHelper => Bus.messengerHelper!;
    public static IReadOnlyDictionary<string, List<Delegate>> eventTable => Bus.eventTable;
    public static IReadOnlyList<string> permanentMessages => Bus.permanentMessages;

    public static void MarkAsPermanent(string eventType) => Bus.MarkAsPermanent(eventType);
    /// <summary>
    /// Goes through Existing and CurrentOrNull, so during shutdown it neither needs a world nor
    /// creates a bus just to clear it.
    /// </summary>
    public static void Cleanup() => EventBusCore.Existing<MessengerHelper>(World.CurrentOrNull)?.Cleanup();
    public static void PrintEventTable() => Bus.PrintEventTable(World.Current.Log);

    public static void AddListener(string eventType, Action handler) => Bus.Add(eventType, handler);
    public static void AddListener<T>(string eventType, Action<T> handler) => Bus.Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Action<T, U> handler) => Bus.Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Action<T, U, V> handler) => Bus.Add(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Action<T, U> handler) => Bus.Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Action<T, U, V> handler) => Bus.Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        var list = Bus.Take(eventType, typeof(Action));
        if (list == null) return;
        foreach (var d in list) ((Action)d)();
    }

    /// <summary>
    /// T is the compile-time type of the argument: passing 5 looks for Action&lt;int&gt;, while the
    /// same value in an object variable looks for Action&lt;object&gt; and throws if the listeners
    /// take int.
    /// </summary>
    public static void Broadcast<T>(string eventType, T arg1)
    {
        var list = Bus.Take(eventType, typeof(Action<T>));
        if (list == null) return;
        foreach (var d in list) ((Action<T>)d)(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        var list = Bus.Take(eventType, typeof(Action<T, U>));
        if (list == null) return;
        foreach (var d in list) ((Action<T, U>)d)(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        var list = Bus.Take(eventType, typeof(Action<T, U, V>));
        if (list == null) return;
        // The cast holds because Take has already matched the list's type. An exception from one
        // handler reaches the broadcaster and the later handlers are not called.
        foreach (var d in list) ((Action<T, U, V>)d)(arg1, arg2, arg3);
    }
}
