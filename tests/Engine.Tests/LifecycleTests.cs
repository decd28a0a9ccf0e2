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
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, p.Calls);
    }

    [Fact]
    public void Component_on_inactive_node_waits_for_activation()
    {
        using var w = TestWorlds.InMemory();
        var n = new Node(w, "n");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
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
        p.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        w.Step(0.001f);
        parent.SetActive(true);
        Assert.Equal(new[] { "p:OnDisable", "p:OnEnable" }, p.Calls);

        p.Calls.Clear();
        parent.DestroyImmediate();
        Assert.Equal(new[] { "p:OnDisable", "p:OnDestroy" }, p.Calls);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, w.RootNodes);
        w.Step(0.001f);
        Assert.Equal(2, p.Calls.Count);
    }

    [Fact]
    public void Start_runs_once_even_when_toggled_before_the_first_frame()
    {
        using var w = TestWorlds.InMemory();
        var p = new Node(w, "n").AddComponent<Probe>();
        p.Enabled = false;
        p.Enabled = true;
        w.Run(3);
        Assert.Equal(1, p.Calls.Count(c => c == "p:Start"));
    }

    sealed class Thrower : Component
    {
        public int Updates;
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
        using (a.Enter()) Assert.Same(a, World.Current);
        Assert.Same(b, World.Current);
    }
}
