/*
 * Pins down how Bindable delivers changes: to whom, in which order, and until when. Subscribe
 * gives a subscription that lasts until it is disposed, while BindTo ties one to a component and
 * ends it when that component goes. Subscribers may throw, unsubscribe, destroy others or set the
 * value again in the middle of a delivery, and the tests fix what the rest then hear.
 * SubscriberCount and OwnedCount are read to show that ended bindings leave nothing behind.
 */
namespace Tessera.Engine.Tests;

public class BindableTests
{
    /// <summary>
    /// An empty component: bindings need nothing from it but its lifetime.
    /// </summary>
    sealed class Owner : Component;

    [Fact]
    public void Changes_reach_subscribers_with_old_and_new_values_and_equal_values_reach_no_one()
    {
        var b = new Bindable<int>(1);
        var seen = new List<(int, int)>();
        using var s = b.Subscribe(e => seen.Add((e.OldValue, e.NewValue)));
        b.Value = 2;
        b.Value = 2;
        // The stored value changes silently, so the next event reports 5 as its old value: (5, 7),
        // not (2, 7).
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
        // With runNow the handler hears "a" during this call, before the value has changed at all.
        var s = b.Subscribe(e => seen.Add(e.NewValue), runNow: true);
        b.Value = "b";
        s.Dispose();
        // Disposing twice must do no harm; the count still ends at 0, not below it.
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
        // The two ways a component can end: its whole node is destroyed, or the component alone is
        // removed. Each counter stays at 2, one call from binding and one from the value 1.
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
        // The handler uses self, which is assigned once Subscribe returns; that works because
        // Subscribe without runNow does not call the handler at once.
        self = b.Subscribe(_ => { seen.Add("leaves"); self!.Dispose(); });
        b.Subscribe(_ => throw new InvalidOperationException("boom"));
        b.Subscribe(e => seen.Add("last " + e.NewValue));
        // The bindable was given no world, so one is entered for the exception's log line to land
        // in w.Log.
        using (w.Enter()) { b.Value = 1; b.Value = 2; }
        Assert.Equal(["leaves", "last 1", "last 2"], seen);
        Assert.True(w.Log.Contains("boom"));
    }

    [Fact]
    public void A_subscriber_ended_during_a_change_hears_no_more_of_it()
    {
        using var w = TestWorlds.InMemory();
        var b = new Bindable<int>();
        var view = new Node(w, "view").AddComponent<Owner>();
        var heard = new List<string>();
        // Declared ahead of the first subscriber so that its lambda can capture it; the value is
        // filled in before the first change.
        IDisposable? later = null;
        // The first subscriber closes a view and ends a plain subscription that come after it.
        b.Subscribe(e => { heard.Add("first " + e.NewValue); if (e.NewValue == 1) { view.Node.DestroyImmediate(); later!.Dispose(); } });
        b.BindTo(view, e => heard.Add($"view {e.NewValue} destroyed={view.IsDestroyed}"), runNow: false);
        later = b.Subscribe(e => heard.Add("later " + e.NewValue));
        // The view binding and the later subscription were both live when this change began, yet
        // neither may hear it, because the first subscriber ends them before their turn.
        b.Value = 1;
        b.Value = 2;
        Assert.Equal(["first 1", "first 2"], heard);
        Assert.Equal(1, b.SubscriberCount);
    }

    [Fact]
    public void A_binding_to_a_component_already_gone_does_not_run_even_once()
    {
        using var w = TestWorlds.InMemory();
        var gone = new Node(w, "gone").AddComponent<Owner>();
        gone.Node.DestroyImmediate();
        var b = new Bindable<int>(3);
        int runs = 0;
        // BindTo runs the handler at once by default, so a count of 0 shows that the destroyed
        // component is noticed before that first run.
        b.BindTo(gone, _ => runs++);
        Assert.Equal(0, runs);
        Assert.Equal(0, b.SubscriberCount);
    }

    [Fact]
    public void A_value_set_by_a_subscriber_reaches_every_subscriber_after_the_change_that_caused_it()
    {
        var b = new Bindable<int>();
        var first = new List<(int, int)>();
        var second = new List<(int, int)>();
        // The first subscriber clamps the value; the second must end on what the value is.
        b.Subscribe(e => { first.Add((e.OldValue, e.NewValue)); if (e.NewValue > 10) b.Value = 10; });
        b.Subscribe(e => second.Add((e.OldValue, e.NewValue)));
        // The first subscriber sets 10 while 50 is still being delivered. If that change were
        // passed on at once, the second would hear 10 first and 50 last, and would end on a stale
        // value.
        b.Value = 50;
        Assert.Equal(10, b.Value);
        Assert.Equal([(0, 50), (50, 10)], first);
        Assert.Equal([(0, 50), (50, 10)], second);
        Assert.Equal(b.Value, second[^1].Item2);
    }

    [Fact]
    public void Subscribers_that_never_stop_changing_the_value_are_cut_off_with_a_log_line()
    {
        using var w = TestWorlds.InMemory();
        var b = new Bindable<int>();
        int heard = 0;
        b.Subscribe(e => { heard++; b.Value = e.NewValue + 1; });
        // The handler raises the value on each call, so without a cut-off this assignment would
        // not return.
        using (w.Enter()) b.Value = 1;
        // The exact cap is left open: the handler must run again at least once, and the chain must
        // end within 5000 calls.
        Assert.InRange(heard, 2, 5000);
        Assert.True(w.Log.Contains("kept changing the value"));
        using (w.Enter()) b.Value = -5; // and it still works afterwards
        // The same handler counts up from -5 again, so a value above -5 shows that delivery still
        // runs after a cut-off.
        Assert.True(b.Value > -5);
    }

    [Fact]
    public void A_view_that_binds_to_one_value_after_another_keeps_only_its_live_binding()
    {
        using var w = TestWorlds.InMemory();
        var view = new Node(w, "item").AddComponent<Owner>();
        IDisposable? current = null;
        var shown = new List<int>();
        for (int model = 0; model < 1000; model++)
        {
            current?.Dispose();
            current = new Bindable<int>(model).BindTo(view, e => shown.Add(e.NewValue));
        }
        // A thousand bindings were made on this view; a count of 1 shows that Dispose also takes a
        // binding off the component's own list, which would otherwise grow with each rebind.
        Assert.Equal(1, view.OwnedCount);
        Assert.Equal(1000, shown.Count);
        view.Node.DestroyImmediate();
        Assert.Equal(0, view.OwnedCount);
    }
}
