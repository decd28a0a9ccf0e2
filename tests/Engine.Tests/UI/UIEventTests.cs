/*
 * Pins down how an event treats listeners that are added or removed while it is being invoked.
 */
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Listeners_changed_during_a_call_take_effect_from_the_next_call()
    {
        var e = new UIEvent<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add("late " + v);
        Action<int>? once = null;
        once = v => { calls.Add("once " + v); e.RemoveListener(once!); e.AddListener(late); };
        e.AddListener(v => calls.Add("kept " + v));
        e.AddListener(once);
        // The running call still uses its old list: "once" swaps itself for "late", yet "late"
        // first hears the value 2.
        e.Invoke(1);
        e.Invoke(2);
        e.RemoveAllListeners();
        e.Invoke(3);
        e.AddListener(late);
        e.Invoke(4);
        Assert.Equal(new[] { "kept 1", "once 1", "kept 2", "late 2", "late 4" }, calls);
    }
}
