/*
 * Runs the same subscribe, remove and broadcast scenarios against the static buses Messenger and
 * PubSub, then checks a few things on Messenger and on OMSceneObject's own record of its handlers.
 * Buses() hands the theories one adapter per bus, and a theory talks to its bus through IBus
 * alone. The tests first create an in-memory world, because listeners belong to the world and the
 * static calls act on the current one. Handlers write to local counters or lists, so the
 * assertions show who was called, how often and in what order. The adapters keep no listeners
 * themselves, though GameBus does keep the delegates it has wrapped.
 */
using Tessera.Engine;
using MoxlenSDK;

namespace Tessera.Game.Tests.Sdk;

/// <summary>The two buses behave alike; each case runs against both.</summary>
public class EventBusTests
{
    /// <summary>One bus seen through a common shape, so a case is written once.</summary>
    public interface IBus
    {
        /// <summary>
        /// The digit is the number of arguments the event carries. No argument and one int are two
        /// different signatures to a bus, which is what the mismatch tests play on.
        /// </summary>
        void Add0(string t, Action h);
        void Add1(string t, Action<int> h);
        void Remove0(string t, Action h);
        void Remove1(string t, Action<int> h);
        void Broadcast0(string t);
        void Broadcast1(string t, int v);
        void MarkAsPermanent(string t);
        void Cleanup();
        /// <summary>
        /// Reads the bus's table directly, so a test can tell a missing entry from one whose
        /// handlers merely were not called.
        /// </summary>
        bool HasEntry(string t);
        /// <summary>
        /// The two buses throw exception classes of the same name from different namespaces.
        /// Assert.Throws with a Type wants that exact type, so each adapter has to name its own.
        /// </summary>
        Type ListenerError { get; }
        Type BroadcastError { get; }
        Node HelperNode { get; }
    }

    // The game bus needs its own delegate type; a handler is wrapped once and reused so that
    // removal finds the same delegate.
    sealed class GameBus : IBus
    {
        /// <summary>
        /// Delegates compare by target and method, so the same handler finds its wrapper again. An
        /// Action key comes in through W0 and an Action&lt;int&gt; key through W1, which is why the
        /// casts back from Delegate hold.
        /// </summary>
        readonly Dictionary<Delegate, Delegate> _wrapped = new();
        /// <summary>
        /// On a miss the assignment stores the new wrapper and also yields it; on a hit the stored
        /// one comes back. Removing a handler that was not added makes a wrapper too, but one the
        /// bus does not hold, so the bus sees an unknown handler.
        /// </summary>
        Callback W0(Action h) => (Callback)(_wrapped.TryGetValue(h, out var d) ? d : _wrapped[h] = new Callback(h));
        Callback<int> W1(Action<int> h) => (Callback<int>)(_wrapped.TryGetValue(h, out var d) ? d : _wrapped[h] = new Callback<int>(h));
        public void Add0(string t, Action h) => Messenger.AddListener(t, W0(h));
        public void Add1(string t, Action<int> h) => Messenger.AddListener(t, W1(h));
        public void Remove0(string t, Action h) => Messenger.RemoveListener(t, W0(h));
        public void Remove1(string t, Action<int> h) => Messenger.RemoveListener(t, W1(h));
        public void Broadcast0(string t) => Messenger.Broadcast(t);
        public void Broadcast1(string t, int v) => Messenger.Broadcast(t, v);
        public void MarkAsPermanent(string t) => Messenger.MarkAsPermanent(t);
        public void Cleanup() => Messenger.Cleanup();
        public bool HasEntry(string t) => Messenger.eventTable.ContainsKey(t);
        public Type ListenerError => typeof(Tessera.Game.Sdk.ListenerException);
        public Type BroadcastError => typeof(Tessera.Game.Sdk.BroadcastException);
        public Node HelperNode => Messenger.messengerHelper.Node;
        public override string ToString() => "Messenger";
    }

    /// <summary>
    /// PubSub is given the handler as it is, so adding and removing see the caller's own delegate
    /// and no cache is needed.
    /// </summary>
    sealed class SdkBus : IBus
    {
        public void Add0(string t, Action h) => PubSub.AddListener(t, h);
        public void Add1(string t, Action<int> h) => PubSub.AddListener(t, h);
        public void Remove0(string t, Action h) => PubSub.RemoveListener(t, h);
        public void Remove1(string t, Action<int> h) => PubSub.RemoveListener(t, h);
        public void Broadcast0(string t) => PubSub.Broadcast(t);
        public void Broadcast1(string t, int v) => PubSub.Broadcast(t, v);
        public void MarkAsPermanent(string t) => PubSub.MarkAsPermanent(t);
        public void Cleanup() => PubSub.Cleanup();
        public bool HasEntry(string t) => PubSub.eventTable.ContainsKey(t);
        public Type ListenerError => typeof(MoxlenSDK.ListenerException);
        public Type BroadcastError => typeof(MoxlenSDK.BroadcastException);
        public Node HelperNode => PubSub.messengerHelper.Node;
        public override string ToString() => "PubSub";
    }

    /// <summary>
    /// One row per bus, so a theory runs twice. The adapters are built anew on each call, and
    /// GameBus therefore starts with an empty cache.
    /// </summary>
    public static IEnumerable<object[]> Buses() => [[new GameBus()], [new SdkBus()]];

    [Theory, MemberData(nameof(Buses))]
    public void Broadcast_without_listeners_does_nothing(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        var heard = new List<string>();
        bus.Add0("plain", () => heard.Add("plain"));
        bus.Add1("counted", v => heard.Add("counted " + v));
        // Counted after the two listeners were added, so anything logged by the setup does not
        // weigh in the comparison below.
        int logged = w.Log.Entries.Count;

        bus.Broadcast0("nobody");
        bus.Broadcast1("nobody", 3);

        // Nobody else hears it, it leaves no entry (and so no signature) behind, and says nothing.
        Assert.Empty(heard);
        Assert.False(bus.HasEntry("nobody"));
        Assert.Equal(logged, w.Log.Entries.Count);
        // A listener that comes later, of either signature, hears only what is sent from then on.
        bus.Add1("nobody", v => heard.Add("later " + v));
        bus.Broadcast1("nobody", 4);
        Assert.Equal(["later 4"], heard);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Adding_a_handler_of_another_signature_fails_and_keeps_the_first(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        var got = new List<int>();
        bus.Add1("e", v => got.Add(v));
        var ex = Assert.Throws(bus.ListenerError, () => bus.Add0("e", () => got.Add(-1)));
        // The message is checked in two pieces because the type names in between differ: one bus
        // holds Callback delegates, the other is handed Action.
        Assert.StartsWith("Attempting to add listener with inconsistent signature for event type e. Current listeners have type ", ex.Message);
        Assert.Contains(" and listener being added has type ", ex.Message);
        // Had the refused handler been merged in, or had it replaced the first, -1 would turn up
        // or 7 would be missing.
        bus.Broadcast1("e", 7);
        Assert.Equal(new[] { 7 }, got);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Broadcasting_with_the_wrong_arguments_fails_and_calls_nobody(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        int calls = 0;
        bus.Add0("e", () => calls++);
        var ex = Assert.Throws(bus.BroadcastError, () => bus.Broadcast1("e", 1));
        Assert.Equal("Broadcasting message \"e\" but listeners have a different signature than the broadcaster.", ex.Message);
        Assert.Equal(0, calls);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Removing_with_another_signature_fails(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        bus.Add0("e", () => { });
        // The signature is compared before the handler is looked for: this one was not added
        // either, yet the call throws. An unknown handler of the right signature is ignored
        // instead, as the test of removing the last handler shows.
        var ex = Assert.Throws(bus.ListenerError, () => bus.Remove1("e", _ => { }));
        Assert.StartsWith("Attempting to remove listener with inconsistent signature for event type e. Current listeners have type ", ex.Message);
        Assert.Contains(" and listener being removed has type ", ex.Message);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Same_handler_twice_is_called_twice_and_one_removal_leaves_one(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        int calls = 0;
        Action h = () => calls++;
        bus.Add0("e", h);
        bus.Add0("e", h);
        bus.Broadcast0("e");
        Assert.Equal(2, calls);
        // Takes out one of the two occurrences, so the next broadcast adds one call: 2 + 1 = 3.
        bus.Remove0("e", h);
        bus.Broadcast0("e");
        Assert.Equal(3, calls);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Removing_the_last_handler_erases_the_entry(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        Action h = () => { };
        bus.Remove0("never", h); // no entry: no error
        bus.Add0("e", h);
        // The event's signature lives in its entry. Once the last handler is gone the entry goes
        // too, and the int broadcast and int listener below are accepted.
        bus.Remove0("e", h);
        Assert.False(bus.HasEntry("e"));
        bus.Broadcast1("e", 1); // no entry, so no signature to break
        int got = 0;
        bus.Add1("e", v => got = v); // another signature is now accepted
        bus.Broadcast1("e", 5);
        Assert.Equal(5, got);
        Action other = () => { };
        bus.Add0("f", h);
        bus.Remove0("f", other); // not in the list: unchanged, no error
        Assert.True(bus.HasEntry("f"));
    }

    [Theory, MemberData(nameof(Buses))]
    public void Changes_during_a_broadcast_count_from_the_next_one(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        var log = new List<string>();
        // Declared before first because that lambda captures the variable, not its value: by the
        // time the broadcast runs it, late has been assigned.
        Action? late = null;
        Action first = () => { log.Add("first"); bus.Remove0("e", late!); bus.Add0("e", () => log.Add("added")); };
        late = () => log.Add("late");
        bus.Add0("e", first);
        bus.Add0("e", late);
        // The running broadcast keeps the handler list it started with. While first runs, late is
        // removed and another handler added, yet late is still called and the new one is not.
        bus.Broadcast0("e");
        Assert.Equal(new[] { "first", "late" }, log);
        log.Clear();
        // Left in place, first would log again and add one more handler. Without it the list holds
        // just the handler added during the first broadcast.
        bus.Remove0("e", first);
        bus.Broadcast0("e");
        Assert.Equal(new[] { "added" }, log);
    }

    [Theory, MemberData(nameof(Buses))]
    public void A_throwing_handler_ends_the_broadcast_and_reaches_the_sender(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        var log = new List<string>();
        bus.Add0("e", () => throw new InvalidOperationException("handler failed"));
        bus.Add0("e", () => log.Add("second"));
        // Throws wants this exact type, so the handler's exception must arrive unwrapped. Handlers
        // run in the order they were added, hence the second is not reached.
        var ex = Assert.Throws<InvalidOperationException>(() => bus.Broadcast0("e"));
        Assert.Equal("handler failed", ex.Message);
        Assert.Empty(log);
    }

    [Theory, MemberData(nameof(Buses))]
    public void Cleanup_keeps_only_permanent_entries(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        int x = 0, y = 0;
        bus.Add0("x", () => x++);
        bus.Add0("y", () => y++);
        // Must come before Cleanup, which drops the entries not marked by then.
        bus.MarkAsPermanent("x");
        bus.Cleanup();
        Assert.True(bus.HasEntry("x"));
        Assert.False(bus.HasEntry("y"));
        bus.Broadcast0("x");
        bus.Broadcast0("y");
        Assert.Equal((1, 0), (x, y));
    }

    [Theory, MemberData(nameof(Buses))]
    public void Turning_the_helper_off_cleans_its_bus_up(IBus bus)
    {
        using var w = TestWorlds.InMemory();
        int x = 0, y = 0;
        bus.Add0("x", () => x++);
        bus.Add0("y", () => y++);
        bus.MarkAsPermanent("x");
        // No call to Cleanup here: deactivating the helper's node has to bring it about, with the
        // same respect for permanent entries.
        bus.HelperNode.SetActive(false);
        Assert.True(bus.HasEntry("x"));
        Assert.False(bus.HasEntry("y"));
        bus.Broadcast0("x");
        Assert.Equal((1, 0), (x, y));
    }

    [Fact]
    public void The_two_buses_never_see_each_others_events_and_each_world_has_its_own()
    {
        using var w = TestWorlds.InMemory();
        int game = 0, sdk = 0;
        Messenger.AddListener("same", () => game++);
        PubSub.AddListener("same", () => sdk++);
        Messenger.Broadcast("same");
        Assert.Equal((1, 0), (game, sdk));
        PubSub.Broadcast("same");
        Assert.Equal((1, 1), (game, sdk));

        // The new world becomes the current one, and its bus has no listener for the event. The
        // count therefore stays at 1 although the first world is still alive.
        using (var other = TestWorlds.InMemory())
        {
            Messenger.Broadcast("same");
            Assert.Equal(1, game);
        }
    }

    [Fact]
    public void Each_bus_has_a_helper_object_that_survives_scene_loads()
    {
        using var w = TestWorlds.InMemory();
        // A broadcast needs no listener to put a bus to use, so both helpers exist before the root
        // nodes are counted. They share one name, hence two matches.
        Messenger.Broadcast("x");
        PubSub.Broadcast("x");
        var helpers = w.RootNodes.Where(n => n.Name == "MessengerHelper").ToList();
        Assert.Equal(2, helpers.Count);
        Assert.All(helpers, h => Assert.True(h.Persistent));
    }

    [Fact]
    public void Print_event_table_writes_the_header_and_one_line_per_entry()
    {
        using var w = TestWorlds.InMemory();
        // The explicit int parameter gives the compiler the event's argument type, which a bare n
        // would not.
        Messenger.AddListener("hint_changed", (int n) => { });
        Messenger.PrintEventTable();
        var lines = w.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains("\t\t\t=== MESSENGER PrintEventTable ===", lines);
        Assert.Contains(lines, l => l.StartsWith("\t\t\thint_changed\t\t"));
        Assert.Equal("\n", lines[^1]);
    }

    sealed class Listener : OMSceneObject
    {
        public int Calls;
        /// <summary>
        /// Adds the same method twice on purpose. Each method group makes a new delegate, but the
        /// two compare equal, so the second is recognised as a repeat.
        /// </summary>
        public void Listen() { AddListener("ev", OnEv); AddListener("ev", OnEv); }
        void OnEv() => Calls++;
    }

    [Fact]
    public void Scene_object_records_one_handler_per_event_and_removes_them_when_destroyed()
    {
        using var w = TestWorlds.InMemory();
        var node = new Node(w, "listener");
        var l = node.AddComponent<Listener>();
        l.Listen();
        Assert.Single(l.DelegateList);
        Assert.True(w.Log.Contains("already listens to \"ev\""));
        Messenger.Broadcast("ev");
        // One call, where the bare bus would make two: the scene object turned the repeat away and
        // logged it.
        Assert.Equal(1, l.Calls);
        node.DestroyImmediate();
        Assert.False(Messenger.eventTable.ContainsKey("ev"));
        Messenger.Broadcast("ev");
        Assert.Equal(1, l.Calls);
    }

    /// <summary>
    /// Listens to the event whose removal will be refused first, and to the one that must still be
    /// removed second.
    /// </summary>
    sealed class TwoEventListener : OMSceneObject
    {
        public int Kept;
        public void Listen() { AddListener("passing", () => { }); AddListener("kept", () => Kept++); }
    }

    [Fact]
    public void Scene_object_removes_every_handler_even_when_one_removal_is_refused()
    {
        using var w = TestWorlds.InMemory();
        var node = new Node(w, "listener");
        var l = node.AddComponent<TwoEventListener>();
        l.Listen();
        // Being permanent, this entry outlives the Cleanup below, while "passing" loses its entry
        // although the component still has its handler on record.
        Messenger.MarkAsPermanent("kept");
        Messenger.Cleanup();
        // The cleaned-up event is taken by another signature: removing the old handler is refused.
        int other = 0;
        Messenger.AddListener("passing", (int n) => other += n);
        // Removing the "passing" handler now meets an int listener and is refused. That must end
        // in the log, not in an exception that leaves the "kept" handler behind.
        node.DestroyImmediate();

        Assert.True(w.Log.Contains("could not stop listening to \"passing\""));
        Messenger.Broadcast("kept");
        Assert.Equal(0, l.Kept);
        Assert.False(Messenger.eventTable.ContainsKey("kept"));
        Messenger.Broadcast("passing", 3);
        Assert.Equal(3, other);
    }

    [Fact]
    public void Scene_object_does_not_record_a_handler_the_bus_refused()
    {
        using var w = TestWorlds.InMemory();
        int other = 0;
        Messenger.AddListener("ev", (int n) => other += n);
        var node = new Node(w, "listener");
        var l = node.AddComponent<Listener>();
        // The bus's refusal must reach the caller, and the handler must stay off the record, or
        // destroying the node would later try to remove something the bus does not hold.
        Assert.Throws<Tessera.Game.Sdk.ListenerException>(() => l.AddListener("ev", () => { }));
        Assert.Empty(l.DelegateList);
        // Going away must neither fail nor touch the other signature's handler.
        node.DestroyImmediate();
        Messenger.Broadcast("ev", 2);
        Assert.Equal(2, other);
    }
}
