/*
 * Compares what the engine remembers about a node tree with answers worked out afresh or counted
 * by hand. Two tests drive a world with seeded random changes and compare it with a plain
 * recursive walk, Expected for activity and TreeOrder for the order of Update calls. The others
 * use small components that count their calls, and read FrameCounts to see how many calls a frame
 * made and how often the dispatch lists were rebuilt. Counter.Order and Ordered.Log are static, so
 * a test has to clear or set them before relying on them.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>What the engine keeps about the tree between frames (activity down the tree, the components it updates) follows every change.</summary>
public class TreeBookkeepingTests
{
    /// <summary>
    /// Works the answer out from ActiveSelf up to the root, without reading ActiveInHierarchy, so
    /// it can judge that value. A destroyed node counts as inactive before its parent is looked at.
    /// </summary>
    static bool Expected(Node n) => !n.IsDestroyed && n.ActiveSelf && (n.Parent == null || Expected(n.Parent));

    [Fact]
    public void Activity_in_the_hierarchy_follows_any_sequence_of_toggles_moves_and_destruction()
    {
        using var w = TestWorlds.InMemory();
        // The fixed seed repeats the same sequence, so the step number in a failure message can be
        // reached again.
        var rng = new Random(1234);
        var nodes = new List<Node>();
        // The first node has to be a root because there is no earlier node to choose from. After
        // that about one in four is a root and the others hang under a random earlier node.
        for (int i = 0; i < 30; i++) nodes.Add(new Node(w, "n" + i, i == 0 || rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)]));
        for (int step = 0; step < 3000; step++)
        {
            var alive = nodes.Where(n => !n.IsDestroyed).ToList();
            if (alive.Count < 5) { nodes.Add(new Node(w, "fresh")); continue; } // a destroyed root took its tree
            var n = alive[rng.Next(alive.Count)];
            // Out of ten, five toggle, three move, one adds a child and one destroys. Destruction
            // is skipped at ten live nodes or fewer so that the tree does not die out.
            switch (rng.Next(10))
            {
                case < 5: n.SetActive(!n.ActiveSelf); break;
                case < 8:
                    var p = rng.Next(5) == 0 ? null : alive[rng.Next(alive.Count)];
                    // The chosen parent can be the node itself or one of its descendants. The
                    // check below also runs after such a refusal, so a refused move must leave
                    // activity right.
                    try { n.SetParent(p); } catch (InvalidOperationException) { } // a cycle is refused
                    break;
                case 8: nodes.Add(new Node(w, "new", n)); break;
                default: if (alive.Count > 10) n.DestroyImmediate(); break;
            }
            // Goes over destroyed nodes too, which must read as inactive.
            foreach (var m in nodes) Assert.True(m.ActiveInHierarchy == Expected(m), $"step {step}: {m.Name}");
        }
    }

    /// <summary>
    /// Adds its node's name to a list shared by all counters, so two counters on one node show up
    /// as the same name twice.
    /// </summary>
    sealed class Counter : Component
    {
        public static readonly List<string> Order = new();
        public int Updates;
        protected override void Update() { Updates++; Order.Add(Name); }
    }

    [Fact]
    public void Components_and_nodes_that_come_go_or_move_are_updated_from_the_next_frame()
    {
        using var w = TestWorlds.InMemory();
        Counter.Order.Clear();
        var root = new Node(w, "root");
        var a = new Node(w, "a", root).AddComponent<Counter>();
        var b = new Node(w, "b", root).AddComponent<Counter>();
        w.Run(3);
        // Three frames have been logged, and the last two entries are the order within the last
        // one.
        Assert.Equal(new[] { "a", "b" }, Counter.Order.TakeLast(2));

        var c = new Node(w, "c", root).AddComponent<Counter>(); // a new node
        var a2 = a.Node.AddComponent<Counter>();                // a new component on a node already there
        w.Run(2);
        // Two frames give two updates, so a new component is already called in the first frame
        // after it was added.
        Assert.Equal(2, c.Updates);
        Assert.Equal(2, a2.Updates);

        b.Node.SetAsFirstSibling(); // moved: updated first
        Counter.Order.Clear();
        w.Step(1f / 60);
        Assert.Equal(new[] { "b", "a", "a", "c" }, Counter.Order);

        a.DestroyComponent(); // a component going
        c.Node.DestroyImmediate(); // a node going
        // The component objects can still be read after destruction, so a count that stays the
        // same shows that calls have stopped.
        int bBefore = b.Updates, aBefore = a.Updates;
        w.Run(2);
        Assert.Equal(aBefore, a.Updates);
        // Two frames after it was added, one after the move and two now make 5.
        Assert.Equal(5, a2.Updates); // the one beside it still runs
        Assert.Equal(bBefore + 2, b.Updates);
        Assert.Equal(3, c.Updates);
        Counter.Order.Clear();
        w.Step(1f / 60);
        Assert.Equal(new[] { "b", "a" }, Counter.Order);
    }

    [Fact]
    public void The_transform_version_changes_with_the_node_or_any_ancestor_and_not_with_others()
    {
        // The chain is top, mid, leaf, with other as a separate root.
        using var w = TestWorlds.InMemory();
        var top = new Node(w, "top");
        var mid = new Node(w, "mid", top);
        var leaf = new Node(w, "leaf", mid);
        var other = new Node(w, "other");
        var seen = new HashSet<int> { leaf.TransformVersion };
        // Compares with all versions seen so far, not just the last. Moving back under mid
        // restores the old placement but must still give a new number.
        void Changed(string what) { Assert.True(seen.Add(leaf.TransformVersion), what); }

        top.LocalPosition = new System.Numerics.Vector3(1, 0, 0); Changed("the top moved");
        mid.LocalScale = new System.Numerics.Vector3(2, 2, 1); Changed("the parent scaled");
        leaf.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 30); Changed("the node turned");
        leaf.SetParent(other); Changed("moved to another parent");
        leaf.SetParent(mid); Changed("moved back");
        int v = leaf.TransformVersion;
        // Neither change touches an ancestor of leaf: other stopped being one when leaf moved
        // back, and the new node is only a sibling.
        other.LocalPosition = new System.Numerics.Vector3(5, 5, 0); // no longer above it
        new Node(w, "sibling", mid).LocalPosition = new System.Numerics.Vector3(3, 0, 0);
        Assert.Equal(v, leaf.TransformVersion);
    }

    sealed class Still : Component { } // an image, a text, a button: nothing to do each frame
    sealed class Late : Component { public int Calls; protected override void LateUpdate() => Calls++; }
    class Base : Component { public int Calls; protected override void Update() => Calls++; }
    /// <summary>
    /// Declares no method itself, so a search limited to a type's own declarations would miss its
    /// Update.
    /// </summary>
    sealed class Derived : Base { } // inherits its Update

    [Theory]
    [InlineData(200)]
    [InlineData(2000)]
    public void Only_components_with_frame_methods_of_their_own_are_called_however_big_the_tree(int cards)
    {
        using var w = TestWorlds.InMemory();
        var list = new Node(w, "list");
        for (int i = 0; i < cards; i++)
        {
            var card = new Node(w, "card" + i, list);
            card.AddComponent<Still>();
            new Node(w, "content", card).AddComponent<Still>();
        }
        var counter = new Node(w, "counter", list).AddComponent<Counter>();
        var late = new Node(w, "late").AddComponent<Late>();
        var derived = new Node(w, "derived").AddComponent<Derived>();
        var off = new Node(w, "off").AddComponent<Counter>();
        off.Enabled = false;
        w.Run(3);
        // The count is for the last frame alone: three frames of two components would otherwise
        // add up to 6. The disabled counter is not in it.
        Assert.Equal(2, w.FrameCounts.Updates); // the counter and the derived one, whatever the number of cards
        Assert.Equal(1, w.FrameCounts.LateUpdates);
        Assert.Equal((3, 3, 3, 0), (counter.Updates, late.Calls, derived.Calls, off.Updates));

        // This count runs on over the world's life, so it is compared with an earlier reading.
        int rebuilds = w.FrameCounts.DispatchRebuilds;
        list.LocalPosition = new System.Numerics.Vector3(0, 500, 0); // a list scrolled: the tree is the same
        // The first card and its content hold only Still components, so hiding them takes nothing
        // out of the lists.
        list.GetChild(0).SetActive(false);
        w.Run(2);
        Assert.Equal(rebuilds, w.FrameCounts.DispatchRebuilds);
        off.Enabled = true;
        list.GetChild(1).AddComponent<Counter>();
        w.Step(1f / 60);
        // The earlier two, the counter just enabled and the one added to a card.
        Assert.Equal(4, w.FrameCounts.Updates);
    }

    sealed class Ordered : Component
    {
        /// <summary>
        /// Null except while the ordering test runs, and Update then records nothing.
        /// </summary>
        public static List<Ordered>? Log;
        protected override void Update() => Log?.Add(this);
    }

    /// <summary>
    /// The reference order: a node's own components first, as listed, then its children from first
    /// to last. An inactive node ends the walk for its whole subtree, as does a destroyed one.
    /// </summary>
    static void TreeOrder(Node n, List<Ordered> into)
    {
        if (n.IsDestroyed || !n.ActiveInHierarchy) return;
        foreach (var c in n.Components) if (c is Ordered o && !o.IsDestroyed && o.Enabled) into.Add(o);
        foreach (var child in n.Children) TreeOrder(child, into);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Frame_methods_run_in_tree_order_after_any_sequence_of_changes(int seed)
    {
        using var w = TestWorlds.InMemory();
        var rng = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 20; i++) nodes.Add(new Node(w, "n" + i, i == 0 || rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)]));
        var log = new List<Ordered>();
        Ordered.Log = log;
        try
        {
            for (int step = 0; step < 1500; step++)
            {
                var alive = nodes.Where(n => !n.IsDestroyed).ToList();
                if (alive.Count < 5) { nodes.Add(new Node(w, "fresh")); continue; }
                var n = alive[rng.Next(alive.Count)];
                switch (rng.Next(12))
                {
                    case 0: case 1: n.AddComponent<Ordered>(); break;
                    case 2: n.AddComponent<Still>(); break;
                    case 3: n.GetComponent<Ordered>()?.DestroyComponent(); break;
                    case 4: case 5:
                        var p = rng.Next(5) == 0 ? null : alive[rng.Next(alive.Count)];
                        try { n.SetParent(p); } catch (InvalidOperationException) { }
                        break;
                    // A node with a parent is one of its children, so ChildCount is at least 1 and
                    // the index drawn is always valid.
                    case 6: if (n.Parent != null) n.SiblingIndex = rng.Next(n.Parent.ChildCount); break;
                    case 7: nodes.Add(new Node(w, "new", n)); break;
                    case 8: n.SetActive(!n.ActiveSelf); break;
                    case 9: if (n.GetComponent<Ordered>() is { } o) o.Enabled = !o.Enabled; break;
                    case 10: if (alive.Count > 10) n.DestroyImmediate(); break;
                    // The node stays in place until a frame ends, so later steps may still change
                    // it or choose it again.
                    default: n.Destroy(); break; // at the end of the frame
                }
                // Lets several changes pile up between frames, so that they are also tested in
                // combination.
                if (step % 5 != 0) continue;
                // This frame also carries out the pending Destroy calls, so the tree stands still
                // during the logged frame and can be walked afterwards for comparison.
                w.Step(1f / 60);   // starts what is new
                log.Clear();
                w.Step(1f / 60);
                var expected = new List<Ordered>();
                foreach (var r in w.RootNodes) TreeOrder(r, expected);
                Assert.Equal(expected, log);
            }
        }
        finally { Ordered.Log = null; }
    }

    [Fact]
    public void A_batch_of_nodes_without_frame_methods_leaves_the_per_frame_lists_as_they_are()
    {
        using var w = TestWorlds.InMemory();
        var list = new Node(w, "list");
        var counter = new Node(w, "counter", list).AddComponent<Counter>();
        w.Run(2);
        int rebuilds = w.FrameCounts.DispatchRebuilds;
        for (int batch = 0; batch < 5; batch++)
        {
            for (int i = 0; i < 100; i++)
            {
                var card = new Node(w, "card", list);
                card.AddComponent<Still>();
                new Node(w, "content", card).AddComponent<Still>();
            }
            // The counter is the first child, so indices 3 and 5 are cards: moving or destroying
            // nodes without frame methods must not cause a rebuild either.
            list.GetChild(3).SetAsLastSibling();
            list.GetChild(5).DestroyImmediate();
            w.Step(1f / 60);
        }
        Assert.Equal(rebuilds, w.FrameCounts.DispatchRebuilds);
        // Two frames before the batches and one after each of the five.
        Assert.Equal(7, counter.Updates);
        // A card that has a frame method of its own changes them, and so does its going.
        var busy = new Node(w, "busy card", list).AddComponent<Counter>();
        w.Step(1f / 60);
        // One rebuild for the added component. The next frame changes nothing and must not add
        // another, which the later total of two confirms.
        Assert.Equal(rebuilds + 1, w.FrameCounts.DispatchRebuilds);
        w.Step(1f / 60);
        Assert.Equal(2, busy.Updates);
        busy.Node.DestroyImmediate();
        w.Step(1f / 60);
        Assert.Equal(rebuilds + 2, w.FrameCounts.DispatchRebuilds);
        Assert.Equal(2, busy.Updates);
        // Seven so far and three single frames since.
        Assert.Equal(10, counter.Updates);
    }
}
