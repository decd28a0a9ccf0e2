namespace Tessera.Engine.Tests;

public class BindableTests
{
    sealed class Owner : Component;

    [Fact]
    public void Changes_reach_subscribers_with_old_and_new_values_and_equal_values_reach_no_one()
    {
        var b = new Bindable<int>(1);
        var seen = new List<(int, int)>();
        using var s = b.Subscribe(e => seen.Add((e.OldValue, e.NewValue)));
        b.Value = 2;
        b.Value = 2;
        b.SetWithoutNotify(5);
        b.Value = 7;
        Assert.Equal([(1, 2), (5, 7)], seen);
        Assert.Equal(7, b.Value);
    }

    [Fact]
    public void A_disposed_subscription_hears_nothing_more_and_run_now_sees_the_current_value()
    {
        var b = new Bindable<string>("a");
        var seen = new List<string>();
        var s = b.Subscribe(e => seen.Add(e.NewValue), runNow: true);
        b.Value = "b";
        s.Dispose();
        s.Dispose();
        b.Value = "c";
        Assert.Equal(["a", "b"], seen);
        Assert.Equal(0, b.SubscriberCount);
    }

    [Fact]
    public void A_binding_ends_with_its_component_whether_the_node_or_the_component_goes()
    {
        using var w = TestWorlds.InMemory();
        var b = new Bindable<int>();
        var first = new Node(w, "a").AddComponent<Owner>();
        var second = new Node(w, "b").AddComponent<Owner>();
        int heardA = 0, heardB = 0;
        b.BindTo(first, _ => heardA++);
        b.BindTo(second, _ => heardB++);
        Assert.Equal((1, 1), (heardA, heardB)); // both see the current value at once
        b.Value = 1;
        first.Node.DestroyImmediate();
        second.DestroyComponent();
        b.Value = 2;
        Assert.Equal((2, 2), (heardA, heardB));
        Assert.Equal(0, b.SubscriberCount);

        // Binding to a component already gone ends at once.
        b.BindTo(first, _ => heardA++, runNow: false);
        Assert.Equal(0, b.SubscriberCount);
    }

    [Fact]
    public void A_failing_or_leaving_subscriber_does_not_keep_the_others_from_hearing()
    {
        using var w = TestWorlds.InMemory();
        var b = new Bindable<int>();
        var seen = new List<string>();
        IDisposable? self = null;
        self = b.Subscribe(_ => { seen.Add("leaves"); self!.Dispose(); });
        b.Subscribe(_ => throw new InvalidOperationException("boom"));
        b.Subscribe(e => seen.Add("last " + e.NewValue));
        using (w.Enter()) { b.Value = 1; b.Value = 2; }
        Assert.Equal(["leaves", "last 1", "last 2"], seen);
        Assert.True(w.Log.Contains("boom"));
    }
}
