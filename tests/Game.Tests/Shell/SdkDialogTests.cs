/*
 * Replays short scripts of calls on an SDK dialog in an in-memory world and checks the order of
 * the steps they run. The Probe overrides and the four callbacks write to one shared log, so their
 * order relative to each other is visible. The test cuts that log at the frame boundary and
 * compares it with the expected string: work done at once stands before the bar, work left to the
 * next world step after it.
 */
using Tessera.Engine;
using SdkDialog = MoxlenSDK.UIDialog;
using ReadyState = MoxlenSDK.ReadyState;

namespace Tessera.Game.Tests.Shell;

/// <summary>The SDK dialog's four states: what each call runs, and when.</summary>
public sealed class SdkDialogTests
{
    /// <summary>
    /// Records the node's active flag inside the steps, which shows that activation happens before
    /// AfterShow and deactivation between BeforeClose and AfterClose.
    /// </summary>
    sealed class Probe : SdkDialog
    {
        public List<string> Log = new();
        public override void BeforeShow() => Log.Add("BeforeShow");
        public override void AfterShow() => Log.Add($"AfterShow active={Node.ActiveSelf}");
        public override void BeforeClose() => Log.Add($"BeforeClose active={Node.ActiveSelf}");
        public override void AfterClose() => Log.Add($"AfterClose active={Node.ActiveSelf}");
    }

    /// <summary>
    /// Lower-case names come from the callbacks and capitalised ones from the overrides, so the
    /// callbacks enclose the overridden steps.
    /// </summary>
    const string ShowSteps = "beforeShow,BeforeShow,AfterShow active=True,afterShow";
    const string CloseSteps = "beforeClose,BeforeClose active=True,AfterClose active=False,afterClose";

    // Script: S = Show(), C = Close(), r/w/h = ChangeReadyState(READY/WILL_CLOSE/HIDDEN, false),
    // R/W/H = the same with isUpdate, | = one frame. Then the steps logged, per frame, and the final state.
    public static TheoryData<string, string, ReadyState> Scripts => new()
    {
        { "S", ShowSteps, ReadyState.IDLE },
        { "S S", ShowSteps + "," + ShowSteps, ReadyState.IDLE },
        { "S C", ShowSteps + "," + CloseSteps, ReadyState.IDLE },
        { "r S", "|" + ShowSteps, ReadyState.IDLE },
        { "r", "|" + ShowSteps, ReadyState.IDLE },
        { "R", ShowSteps, ReadyState.IDLE },
        { "S w", ShowSteps + "|" + CloseSteps, ReadyState.IDLE },
        { "S W", ShowSteps + "," + CloseSteps, ReadyState.IDLE },
        { "S H", ShowSteps, ReadyState.IDLE },
        { "S h", ShowSteps + "|", ReadyState.IDLE },
        { "C", "beforeClose,BeforeClose active=False,AfterClose active=False,afterClose", ReadyState.IDLE },
    };

    /// <summary>
    /// For "S w", Show logs its steps at once, w only sets the state, and the first world step runs
    /// the close, giving ShowSteps, a bar, then CloseSteps.
    /// </summary>
    [Theory, MemberData(nameof(Scripts))]
    public void The_state_machine_runs_each_show_and_close_once_when_asked(string script, string expected, ReadyState final)
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        var node = new Node(w, "Dialog");
        // Starting inactive lets the "C" script show that closing a dialog that was not shown
        // still runs all its steps.
        node.SetActive(false);
        var d = node.AddComponent<Probe>();
        d.beforeShowCallback = () => d.Log.Add("beforeShow");
        d.afterShowCallback = () => d.Log.Add("afterShow");
        d.beforeCloseCallback = () => d.Log.Add("beforeClose");
        d.afterCloseCallback = () => d.Log.Add("afterClose");
        Assert.Equal(ReadyState.IDLE, d.state);

        foreach (var op in script.Split(' '))
        {
            switch (op)
            {
                case "S": d.Show(); break;
                case "C": d.Close(); break;
                case "r": d.ChangeReadyState(ReadyState.READY, false); break;
                case "w": d.ChangeReadyState(ReadyState.WILL_CLOSE, false); break;
                case "h": d.ChangeReadyState(ReadyState.HIDDEN, false); break;
                case "R": d.ChangeReadyState(ReadyState.READY, true); break;
                case "W": d.ChangeReadyState(ReadyState.WILL_CLOSE, true); break;
                case "H": d.ChangeReadyState(ReadyState.HIDDEN, true); break;
            }
        }
        // Added even when empty: for "r" the first entry is "", which yields the leading bar.
        var frames = new List<string> { string.Join(",", d.Log) };
        d.Log.Clear();
        w.Step(1 / 60f);
        // An empty frame is kept only if the script expects a bar, as "S h" does; unexpected late
        // steps are still added and fail the comparison.
        if (d.Log.Count > 0 || expected.Contains('|')) frames.Add(string.Join(",", d.Log));
        d.Log.Clear();
        w.Step(1 / 60f);
        Assert.Empty(d.Log); // nothing more on later frames
        Assert.Equal(expected, string.Join("|", frames));
        Assert.Equal(final, d.state);
        // Scripts ending in S, r or R leave the node active. The two hiding scripts deactivate it
        // without logging any close step.
        bool shown = !script.EndsWith('C') && !script.EndsWith('w') && !script.EndsWith('W') && !script.EndsWith('H') && !script.EndsWith('h');
        Assert.Equal(shown, node.ActiveSelf);
    }
}
