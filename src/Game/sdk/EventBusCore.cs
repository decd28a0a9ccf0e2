/*
 * Keeps string-keyed event handlers and hands a broadcaster a snapshot to call; the static bus
 * classes do the invoking. For builds one bus per world and helper type on first use, while
 * Existing only looks, so clearing a bus does not create it. Add and Remove check the delegate
 * type before they touch a list, so a refused call leaves the registered handlers as they were.
 * Take makes the same check against the broadcaster's type.
 */
using System.Text;
using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>
/// The table behind both event buses: event type to an ordered list of handlers that all share
/// one delegate type (the signature). The two buses differ only in their handler family and
/// their exception types, so each supplies factories for those.
/// </summary>
internal sealed class EventBusCore(Func<string, Exception> listenerError, Func<string, Exception> broadcastError)
{
    /// <summary>
    /// Keys are case-sensitive. List order is the order of adding and so the order of calling, and
    /// Remove drops a list once it is empty.
    /// </summary>
    internal readonly Dictionary<string, List<Delegate>> eventTable = new(StringComparer.Ordinal);
    internal readonly List<string> permanentMessages = new();
    internal Component? messengerHelper;

    /// <summary>
    /// THelper is not used inside; it only makes a distinct closed type, so each helper type gets
    /// its own slot in the world.
    /// </summary>
    sealed class Holder<THelper> { public EventBusCore? Core; }

    /// <summary>The world's bus kept by <typeparamref name="THelper"/>, created (with its helper object) on first use.</summary>
    public static EventBusCore For<THelper>(World world, Func<string, Exception> listenerError, Func<string, Exception> broadcastError)
        where THelper : Component, new()
    {
        var holder = world.GetStatic<Holder<THelper>>();
        if (holder.Core == null)
        {
            // Stored before the helper node is made, so a call that re-enters here during
            // AddComponent finds this bus instead of building a second one. The two factories
            // count only on this first call.
            holder.Core = new EventBusCore(listenerError, broadcastError);
            var node = new Node(world, "MessengerHelper");
            holder.Core.messengerHelper = node.AddComponent<THelper>();
        }
        return holder.Core;
    }

    /// <summary>The bus if it was ever used in this world.</summary>
    public static EventBusCore? Existing<THelper>(World? world) where THelper : Component =>
        world?.GetStatic<Holder<THelper>>().Core;

    static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        // Cuts the arity suffix and recurses into the arguments: Action`1 over List`1 of int
        // becomes "Action<List<Int32>>".
        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    /// <summary>
    /// The first handler speaks for the whole list, because OnListenerAdding refuses any other
    /// delegate type.
    /// </summary>
    static Type? SignatureOf(List<Delegate> list) => list.Count == 0 ? null : list[0].GetType();

    public void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    public void Cleanup()
    {
        // Collected into a list first, so the removals do not run while the keys are being
        // enumerated.
        var gone = eventTable.Keys.Where(k => !permanentMessages.Contains(k)).ToList();
        foreach (var k in gone) eventTable.Remove(k);
    }

    public void PrintEventTable(Logger log)
    {
        log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (type, list) in eventTable)
        {
            var sb = new StringBuilder();
            sb.Append('[');
            sb.Append(string.Join(", ", list.Select(d => $"{TypeName(d.GetType())} {d.Method.DeclaringType?.Name}.{d.Method.Name}")));
            sb.Append(']');
            log.Info("\t\t\t" + type + "\t\t" + sb);
        }
        log.Info("\n");
    }

    void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var list))
        {
            // An empty list has no signature yet, so the first handler of any delegate type is
            // accepted and fixes it for later ones.
            list = new List<Delegate>();
            eventTable[eventType] = list;
        }
        var current = SignatureOf(list);
        if (current != null && current != listenerBeingAdded.GetType())
            throw listenerError(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {TypeName(current)} and listener being added has type {TypeName(listenerBeingAdded.GetType())}");
    }

    void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        // An unknown event type is not an error: a listener may still unsubscribe after Cleanup
        // has dropped its event.
        if (!eventTable.TryGetValue(eventType, out var list)) return;
        var current = SignatureOf(list);
        if (current == null)
            throw listenerError($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        if (current != listenerBeingRemoved.GetType())
            throw listenerError(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {TypeName(current)} and listener being removed has type {TypeName(listenerBeingRemoved.GetType())}");
    }

    void OnListenerRemoved(string eventType)
    {
        // Dropping the empty list frees the event type for another signature, and keeps Take and
        // OnListenerRemoving from meeting an empty list, which both treat as an error.
        if (eventTable.TryGetValue(eventType, out var list) && list.Count == 0)
            eventTable.Remove(eventType);
    }

    static void OnBroadcasting(string eventType) { }

    Exception CreateBroadcastSignatureException(string eventType) =>
        broadcastError($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");

    public void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerAdding(eventType, handler);
        // The indexer relies on OnListenerAdding having created the list. Duplicates are kept, so
        // a handler added twice is called twice.
        eventTable[eventType].Add(handler);
    }

    public void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerRemoving(eventType, handler);
        if (eventTable.TryGetValue(eventType, out var list))
        {
            // Delegates are equal by target and method, so a newly made delegate for the same
            // method matches. Only the last match goes: [A, B, A] minus A leaves [A, B].
            int i = list.FindLastIndex(d => d.Equals(handler));
            if (i >= 0) list.RemoveAt(i);
        }
        OnListenerRemoved(eventType);
    }

    /// <summary>The handlers to call, or null when nobody listens. Throws on a signature mismatch.</summary>
    public Delegate[]? Take(string eventType, Type broadcastSignature)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var list)) return null;
        // The exact delegate type must match, with no conversion: listeners of type Action<int>
        // make a broadcast typed Action<long> throw.
        if (list.Count == 0 || SignatureOf(list) != broadcastSignature) throw CreateBroadcastSignatureException(eventType);
        // A copy: handlers added or removed during this broadcast count from the next one.
        return list.ToArray();
    }
}
