/*
 * Checks when the engine calls a component's lifecycle methods and how worlds, nodes and scenes
 * change as frames pass. Each test builds its own world with TestWorlds.InMemory, hangs components
 * on nodes, advances time with Step (seconds) or Run (frames), then compares what the components
 * recorded. Probe logs its calls in order, while the small components nested here throw, spawn or
 * call back into the engine from inside a lifecycle method. Creating a world also makes it the
 * current one, so tests with several worlds depend on the order of creation and disposal.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Active_component_gets_awake_enable_start_then_updates()
    {
        using var w = TestWorlds.InMemory();
        var p = new Node(w, "n").AddComponent<Probe>();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, p.Calls);
        w.Step(0.01f);
        w.Step(0.01f);
        // The first 0.01 s frame has no fixed step; the second brings the total to 0.02 s and gets
        // one, which runs before that frame's Update. Start comes in the first frame, not from
        // AddComponent.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, p.Calls);
    }

    [Fact]
    public void Component_on_inactive_node_waits_for_activation()
    {
        using var w = TestWorlds.InMemory();
        var n = new Node(w, "n");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        // Frames pass while the node is hidden, so an Awake merely put off to the next frame would
        // show up here.
        w.Run(3);
        Assert.Empty(p.Calls);
        n.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, p.Calls);
        w.Step(0.001f);
        Assert.Contains("p:Start", p.Calls);
    }

    [Fact]
    public void Deactivate_reactivate_and_destroy()
    {
        using var w = TestWorlds.InMemory();
        var parent = new Node(w, "parent");
        var child = new Node("child", parent);
        var p = child.AddComponent<Probe>();
        w.Step(0.001f);
        // Drops the calls of the setup and the first frame, so the lists below hold only what the
        // toggling causes.
        p.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // A frame while the parent is hidden: an Update reaching the child would appear between
        // OnDisable and OnEnable below.
        w.Step(0.001f);
        parent.SetActive(true);
        Assert.Equal(new[] { "p:OnDisable", "p:OnEnable" }, p.Calls);

        p.Calls.Clear();
        parent.DestroyImmediate();
        Assert.Equal(new[] { "p:OnDisable", "p:OnDestroy" }, p.Calls);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, w.RootNodes);
        // One more frame after the destruction must leave the count at the two calls just checked.
        w.Step(0.001f);
        Assert.Equal(2, p.Calls.Count);
    }

    [Fact]
    public void Start_runs_once_even_when_toggled_before_the_first_frame()
    {
        using var w = TestWorlds.InMemory();
        var p = new Node(w, "n").AddComponent<Probe>();
        // Both changes fall before any frame, while Start is still due, so a Start queued again by
        // re-enabling would be counted twice.
        p.Enabled = false;
        p.Enabled = true;
        w.Run(3);
        Assert.Equal(1, p.Calls.Count(c => c == "p:Start"));
    }

    sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates gives the attempts: 2 after two frames shows that a
        /// failure does not stop later updates.
        /// </summary>
        protected override void Update() { Updates++; throw new InvalidOperationException("bad update"); }
    }

    [Fact]
    public void A_failing_update_is_logged_and_other_components_still_run()
    {
        using var w = TestWorlds.InMemory();
        var t = new Node(w, "t").AddComponent<Thrower>();
        var p = new Node(w, "p").AddComponent<Probe>();
        w.Run(2);
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, p.Calls.Count(c => c == "p:Update"));
        Assert.True(w.Log.Contains("bad update"));
    }

    [Fact]
    public void Loading_a_scene_keeps_only_persistent_roots()
    {
        using var w = TestWorlds.InMemory();
        w.Scenes.Register("Next", world => new Node(world, "next-root"));
        var keep = new Node(w, "keep");
        keep.DontDestroyOnLoad();
        var gone = new Node(w, "gone").AddComponent<Probe>();
        // No frame is stepped after this call: the old roots are gone and the new scene is built
        // by the time it returns.
        Assert.True(w.Scenes.LoadScene("Next"));
        Assert.Contains(keep, w.RootNodes);
        Assert.True(gone.IsDestroyed);
        Assert.NotNull(w.FindNode("next-root"));
        Assert.Equal("Next", w.Scenes.ActiveScene);
    }

    [Fact]
    public void Worlds_side_by_side_do_not_share_current()
    {
        using var a = TestWorlds.InMemory();
        using var b = TestWorlds.InMemory();
        Assert.Same(b, World.Current);
        // Enter makes the older world current only until its scope is disposed; then the newer one
        // is back.
        using (a.Enter()) Assert.Same(a, World.Current);
        Assert.Same(b, World.Current);
    }

    /// <summary>Adds a probe to its own node from its first FixedUpdate.</summary>
    sealed class Spawner : Component
    {
        public Probe? Spawned;
        protected override void FixedUpdate()
        {
            // The null check limits this to one probe, though the method runs in every fixed step.
            if (Spawned == null) { Spawned = new Node(World, "spawned").AddComponent<Probe>(); }
        }
    }

    [Fact]
    public void A_component_added_in_a_fixed_step_starts_before_its_first_fixed_update()
    {
        using var w = TestWorlds.InMemory();
        var s = new Node(w, "s").AddComponent<Spawner>();
        w.Step(0.001f);        // Start of the spawner, no fixed step yet
        w.Step(0.06f);         // three fixed steps: the probe appears in the first
        Assert.NotNull(s.Spawned);
        var calls = s.Spawned!.Calls;
        // Awake and OnEnable come in the first of the three fixed steps, Start before the second,
        // then one FixedUpdate each in the second and third.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:FixedUpdate", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, calls);
    }

    /// <summary>Runs a callback from one of its own lifecycle methods.</summary>
    sealed class Hook : Component
    {
        public Action<Hook>? OnAwake, OnEnabled, OnDestroyed;
        public int Enables, Destroys;
        protected override void Awake() => OnAwake?.Invoke(this);
        /// <summary>
        /// The count goes up before the callback, so a nested call made from the callback would be
        /// counted too.
        /// </summary>
        protected override void OnEnable() { Enables++; OnEnabled?.Invoke(this); }
        protected override void OnDestroy() { Destroys++; OnDestroyed?.Invoke(this); }
    }

    [Fact]
    public void A_node_hidden_by_its_own_on_enable_does_not_enable_its_children()
    {
        using var w = TestWorlds.InMemory();
        var parent = new Node(w, "parent");
        var child = new Node("child", parent);
        var hook = parent.AddComponent<Hook>();
        var probe = child.AddComponent<Probe>();
        parent.SetActive(false);
        probe.Calls.Clear();

        // The parent is hidden again in the middle of its own activation, so SetActive(true)
        // returns with it inactive and the child must hear neither OnEnable nor OnDisable.
        hook.OnEnabled = h => h.Node.SetActive(false);
        parent.SetActive(true);
        Assert.False(parent.ActiveSelf);
        Assert.Empty(probe.Calls);
        w.Run(2);
        Assert.Empty(probe.Calls);

        // Shown again without the hook: the child is enabled exactly once.
        hook.OnEnabled = null;
        parent.SetActive(true);
        Assert.Equal(new[] { "p:OnEnable" }, probe.Calls);
    }

    [Fact]
    public void Awake_that_hides_its_node_gets_no_on_enable_until_shown()
    {
        using var w = TestWorlds.InMemory();
        var node = new Node(w, "n");
        // Built by hand because Awake runs inside AddComponent: a callback set on the component it
        // returns would come too late.
        var hook = new Hook { OnAwake = h => h.Node.SetActive(false) };
        node.AddComponent(hook);
        Assert.Equal(0, hook.Enables);
        w.Run(2);
        Assert.Equal(0, hook.Enables);
        node.SetActive(true);
        Assert.Equal(1, hook.Enables);
    }

    [Theory]
    [InlineData("node immediately")]
    [InlineData("node at end of frame")]
    [InlineData("component")]
    public void On_destroy_that_destroys_again_runs_once(string how)
    {
        using var w = TestWorlds.InMemory();
        var parent = new Node(w, "parent");
        var node = new Node("n", parent);
        var hook = node.AddComponent<Hook>();
        var other = node.AddComponent<Probe>();
        hook.OnDestroyed = h =>
        {
            switch (how)
            {
                case "node immediately": h.Node.DestroyImmediate(); break;
                case "node at end of frame": h.Node.Destroy(); break;
                default: h.DestroyComponent(); break;
            }
        };
        // Destroying the parent reaches the node from above, and the hook then asks for a second
        // destruction while the first is under way.
        parent.DestroyImmediate();
        // Gives a destruction left for the end of the frame time to run, so a second OnDestroy
        // would be counted.
        w.Run(2);
        Assert.Equal(1, hook.Destroys);
        Assert.Equal(1, other.Calls.Count(c => c == "p:OnDestroy"));
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void A_node_destroyed_by_an_end_of_frame_destruction_goes_in_the_same_frame()
    {
        using var w = TestWorlds.InMemory();
        var a = new Node(w, "a");
        var b = new Node(w, "b");
        // b is queued only while a is being destroyed at the end of the frame, so the single step
        // below must also handle destructions added during that pass.
        a.AddComponent(new Hook { OnDestroyed = _ => b.Destroy() });
        a.Destroy();
        w.Step(0.01f);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Disposing_a_nested_world_makes_the_outer_one_current_again()
    {
        using var outer = TestWorlds.InMemory();
        // Has no using because the test disposes it midway, while the outer world is still alive.
        var inner = TestWorlds.InMemory();
        Assert.Same(inner, World.Current);
        inner.Dispose();
        Assert.Same(outer, World.Current);
    }

    [Fact]
    public void A_flow_without_a_world_does_not_borrow_one_while_several_are_alive()
    {
        using var a = TestWorlds.InMemory();
        using var b = TestWorlds.InMemory();
        // Starts non-null, so the final null can only have been written by the thread.
        World? seen = a;
        var t = new Thread(() => seen = World.CurrentOrNull);
        // A new thread normally inherits the execution context, and with it any ambient values;
        // suppressing the flow makes it start without them.
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Null(seen);
    }

    [Fact]
    public void Moving_between_active_and_inactive_parents_toggles_once_and_a_destroyed_parent_is_refused()
    {
        using var w = TestWorlds.InMemory();
        var on = new Node(w, "on");
        var off = new Node(w, "off");
        off.SetActive(false);
        var n = new Node("n", on);
        var p = n.AddComponent<Probe>();
        w.Step(0.01f);
        p.Calls.Clear();
        n.SetParent(off);
        // Same parent again: must add no call. The three moves give OnDisable, nothing, OnEnable.
        n.SetParent(off);
        n.SetParent(on);
        Assert.Equal(new[] { "p:OnDisable", "p:OnEnable" }, p.Calls);

        var dead = new Node(w, "dead");
        dead.DestroyImmediate();
        Assert.Throws<InvalidOperationException>(() => n.SetParent(dead));
        Assert.Throws<InvalidOperationException>(() => new Node("x", dead));
        // The refused move must leave the node under its former parent.
        Assert.Same(on, n.Parent);
    }

    sealed class PauseProbe : Component
    {
        public readonly List<bool> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    /// <summary>
    /// In ".um.um." the u frames are silent, each m pauses and each following shown frame resumes,
    /// giving "prpr". "mm.." pauses from the very first frame, and only once for two minimised
    /// frames.
    /// </summary>
    public static TheoryData<string, string> WindowStates => new()
    {
        // window states frame by frame (m minimised, u unfocused, . shown and focused) -> pauses heard (p pause, r resume)
        { "..mmm..", "pr" },
        { "..uuu..", "" },
        { ".um.um.", "prpr" },
        { "mm..", "pr" },
        { ".......", "" },
    };

    [Theory, MemberData(nameof(WindowStates))]
    public void A_minimised_window_pauses_the_game_once_and_coming_back_resumes_it_while_losing_focus_does_not(string states, string heard)
    {
        using var w = TestWorlds.InMemory();
        var probe = new Node(w, "n").AddComponent<PauseProbe>();
        foreach (var c in states)
        {
            // Set before the step, because InBackground must match the window state of the same
            // frame. A minimised window is also unfocused here.
            w.Input.WindowMinimised = c == 'm';
            w.Input.WindowFocused = c == '.';
            w.Step(0.02f);
            Assert.Equal(c == 'm', w.InBackground);
        }
        Assert.Equal(heard, string.Concat(probe.Heard.Select(p => p ? 'p' : 'r')));
    }
}
