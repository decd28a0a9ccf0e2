/*
 * Fixes the order of the phases within one frame and the number of fixed steps over time. A
 * Recorder writes a word into its list from each callback and from three routines with different
 * waits, and a Drawer writes into the same list, so the list read from front to back is the order
 * of the frame.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class FrameOrderTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        protected override void Start()
        {
            StartRoutine(Waiter("fixed-routine", () => Wait.FixedStep));
            StartRoutine(Waiter("frame-routine", () => null));
            StartRoutine(Waiter("end-routine", () => Wait.EndOfFrame));
        }
        IEnumerator Waiter(string name, Func<object?> wait)
        {
            // The name is written after the wait ends, so an entry marks the moment at which the
            // routine is resumed.
            while (true) { yield return wait(); Log.Add(name); }
        }
        protected override void FixedUpdate() => Log.Add("fixed");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
    }

    sealed class Drawer(List<string> log) : IFrameDrawer
    {
        public void DrawFrame(World world) => log.Add("draw");
    }

    [Fact]
    public void One_frame_runs_fixed_steps_update_routines_late_draw_then_end_of_frame()
    {
        using var w = TestWorlds.InMemory();
        var rec = new Node(w, "r").AddComponent<Recorder>();
        w.Drawer = new Drawer(rec.Log);
        w.Step(0.016f); // Start runs; less than one fixed step has passed
        // The first frame's entries, with the routines being started in it, are dropped so that
        // one ordinary frame remains.
        rec.Log.Clear();

        w.Step(0.03f); // 0.046 s in total: two fixed steps are due
        Assert.Equal(new[]
        {
            "fixed", "fixed-routine", "fixed", "fixed-routine",
            "update", "frame-routine", "late", "draw", "end-routine",
        }, rec.Log);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_over_many_frames()
    {
        using var w = TestWorlds.InMemory();
        var rec = new Node(w, "r").AddComponent<Recorder>();
        w.Run(60, 1f / 60f); // one second
        // One second at 0.02 s a step gives 50. A frame of 1/60 s is shorter than a step, so some
        // frames run none.
        Assert.Equal(50, rec.Log.Count(s => s == "fixed"));
    }
}
