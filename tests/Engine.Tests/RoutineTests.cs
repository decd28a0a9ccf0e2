/*
 * Checks how routines, which are enumerators started by a component, wait, resume and end. A test
 * starts a routine, drives frames with Step or Run, and compares what the body recorded, often the
 * frame number at which it went on. Starting a routine already runs its body up to the first wait,
 * so tick counts are one higher than the frames that passed. The later tests show what ends a
 * routine: its handle, an exception, a hidden node or the node's destruction.
 */
using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives routines an owner on an active node.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    static (World w, Host h) Make()
    {
        var w = TestWorlds.InMemory();
        var h = new Node(w, "host").AddComponent<Host>();
        return (w, h);
    }

    static IEnumerator YieldThenMark(object? wait, List<long> marks, World w)
    {
        // Yields one wait and then notes the frame in which it resumed, so a single entry in marks
        // also means that it resumed once.
        yield return wait;
        marks.Add(w.Time.FrameCount);
    }

    public static IEnumerable<object?[]> Waits()
    {
        // wait, frame delta, frame on which the routine resumes (started before frame 1)
        yield return new object?[] { "next frame", 0.1f, 1L };
        // Five frames of 0.1 s add up to 0.5 s, and the wait must end on the fifth, not the one
        // after.
        yield return new object?[] { "0.5 s", 0.1f, 5L };
        yield return new object?[] { "0.5 s at 60 fps", 1f / 60f, 30L };
        // One frame of 0.01 s holds no fixed step; the second reaches 0.02 s and holds the first.
        // The next case has a 0.05 s frame, long enough to hold one at once.
        yield return new object?[] { "fixed step, short frames", 0.01f, 2L };
        yield return new object?[] { "fixed step, long frame", 0.05f, 1L };
        yield return new object?[] { "end of frame", 0.1f, 1L };
    }

    /// <summary>
    /// Turns the name in the theory data into the object to yield, with a new WaitForSeconds on
    /// each call. An unknown name throws instead of passing as null, which would mean the next
    /// frame.
    /// </summary>
    static object? WaitFor(string name) => name switch
    {
        "next frame" => null,
        "0.5 s" or "0.5 s at 60 fps" => new WaitForSeconds(0.5f),
        "fixed step, short frames" or "fixed step, long frame" => Wait.FixedStep,
        "end of frame" => Wait.EndOfFrame,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string wait, float dt, long expectedFrame)
    {
        var (w, h) = Make();
        using var _ = w;
        var marks = new List<long>();
        h.StartRoutine(YieldThenMark(WaitFor(wait), marks, w));
        // The limit of 40 frames lies above the longest expected wait of 30, so a routine that
        // never resumes fails on an empty list instead of hanging.
        for (int i = 0; i < 40 && marks.Count == 0; i++) w.Step(dt);
        Assert.Equal(new[] { expectedFrame }, marks);
    }

    sealed class StartsRoutine : Component
    {
        public readonly List<long> Marks = new();
        /// <summary>
        /// Start runs inside frame 1, so the first mark falls in that frame while the world is
        /// still working through it. Resuming the first null in the same frame would give 1, 1, 2.
        /// </summary>
        protected override void Start() => StartRoutine(Body());
        IEnumerator Body()
        {
            Marks.Add(World.Time.FrameCount);
            yield return null;
            Marks.Add(World.Time.FrameCount);
            yield return null;
            Marks.Add(World.Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_begun_in_Start_waits_a_whole_frame_at_each_null()
    {
        using var w = TestWorlds.InMemory();
        var c = new Node(w, "starter").AddComponent<StartsRoutine>();
        // One frame more than the body needs, so a surplus resume would show as a fourth mark.
        w.Run(4);
        Assert.Equal([1L, 2L, 3L], c.Marks);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once()
    {
        var (w, h) = Make();
        using var _ = w;
        var log = new List<string>();
        IEnumerator Body() { log.Add("before"); yield return null; log.Add("after"); }
        h.StartRoutine(Body());
        Assert.Equal(new[] { "before" }, log);
        w.Step(0.016f);
        Assert.Equal(new[] { "before", "after" }, log);
    }

    [Fact]
    public void Wait_until_condition_and_for_another_routine()
    {
        var (w, h) = Make();
        using var _ = w;
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitUntil(() => flag); log.Add("inner done @" + w.Time.FrameCount); }
        IEnumerator Outer(Routine inner) { yield return inner; log.Add("outer done @" + w.Time.FrameCount); }
        var inner = h.StartRoutine(Inner());
        h.StartRoutine(Outer(inner));
        w.Run(3);
        Assert.Empty(log);
        flag = true;
        w.Step(0.016f); // frame 4: inner sees the flag
        w.Step(0.016f); // frame 5 at the latest: outer sees inner done
        // Three frames have passed with the flag down, so the next one is frame 4.
        Assert.Equal("inner done @4", log[0]);
        // The frame number is left open, because the outer routine may see the end of the inner
        // one in the same frame or the next.
        Assert.StartsWith("outer done @", log[1]);
        Assert.True(inner.IsDone);
    }

    [Fact]
    public void Nested_enumerator_runs_inline_before_the_rest()
    {
        var (w, h) = Make();
        using var _ = w;
        var log = new List<string>();
        IEnumerator Child() { log.Add("c1"); yield return null; log.Add("c2"); }
        IEnumerator Parent() { log.Add("p1"); yield return Child(); log.Add("p2"); }
        h.StartRoutine(Parent());
        w.Run(3);
        // The parent gets to p2 only once the child enumerator has finished, including its
        // one-frame wait.
        Assert.Equal(new[] { "p1", "c1", "c2", "p2" }, log);
    }

    [Fact]
    public void Stop_by_handle_and_exception_end_only_that_routine()
    {
        var (w, h) = Make();
        using var _ = w;
        int ticksA = 0, ticksB = 0;
        IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        var a = h.StartRoutine(Loop(() => ticksA++));
        h.StartRoutine(Loop(() => ticksB++));
        var bad = h.StartRoutine(Boom());
        w.Run(2);
        h.StopRoutine(a);
        w.Run(3);
        // One tick at the start and one in each of two frames make 3 before the stop; the other
        // loop goes on for three more frames and reaches 6.
        Assert.Equal(3, ticksA);
        Assert.Equal(6, ticksB);
        Assert.True(a.WasStopped);
        Assert.True(bad.IsDone);
        Assert.True(w.Log.Contains("boom"));
    }

    [Fact]
    public void Inactive_node_stops_routines_but_a_disabled_component_does_not()
    {
        var w = TestWorlds.InMemory();
        using var _ = w;
        var node = new Node(w, "n");
        var h = node.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var r1 = h.StartRoutine(Loop());
        h.Enabled = false;
        w.Run(2);
        // One tick at the start plus two frames, although the component was disabled throughout
        // both.
        Assert.Equal(3, ticks);
        Assert.False(r1.IsDone);

        node.SetActive(false);
        w.Run(2);
        Assert.Equal(3, ticks);
        Assert.True(r1.IsDone);

        // Reactivating does not revive them; starting on an inactive node is refused.
        var refused = h.StartRoutine(Loop());
        // A refused start still returns a handle, one that is already done. The body does not run
        // even to its first wait, or ticks would reach 4.
        Assert.True(refused.IsDone);
        node.SetActive(true);
        w.Run(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Parent_deactivation_stops_child_routines()
    {
        var w = TestWorlds.InMemory();
        using var _ = w;
        var parent = new Node(w, "parent");
        var child = new Node("child", parent);
        var h = child.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Loop());
        parent.SetActive(false);
        w.Run(3);
        // Only the run at the start counts: hiding the parent ends the routine before the first
        // frame.
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Destroying_the_node_stops_its_routines()
    {
        var (w, h) = Make();
        using var _ = w;
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var r = h.StartRoutine(Loop());
        h.Node.Destroy(); // at the end of this frame
        w.Step(0.016f);
        w.Run(3);
        Assert.True(r.IsDone);
        // One tick at the start and one in the frame at whose end the node goes; the three later
        // frames add none.
        Assert.Equal(2, ticks);
    }

    [Theory]
    [InlineData(20, 0.5f)]
    [InlineData(25, 1f)]
    [InlineData(30, 1f)]
    [InlineData(50, 0.5f)]
    [InlineData(50, 1f)]
    [InlineData(50, 3f)]
    [InlineData(60, 2f)]
    [InlineData(100, 1f)]
    [InlineData(120, 1f)]
    [InlineData(144, 0.5f)]
    public void Waiting_seconds_takes_exactly_the_frames_that_cover_them(int fps, float seconds)
    {
        var (w, h) = Make();
        using var _ = w;
        var marks = new List<long>();
        h.StartRoutine(YieldThenMark(new WaitForSeconds(seconds), marks, w));
        var realtime = new List<long>();
        h.StartRoutine(YieldThenMark(new WaitForSecondsRealtime(seconds), realtime, w));
        // Five seconds' worth of frames exceeds the longest wait of 3 s. The realtime wait also
        // has to follow the deltas given to Step here, as the loop passes with no sleeping.
        for (int i = 0; i < fps * 5 && (marks.Count == 0 || realtime.Count == 0); i++) w.Step(1f / fps);
        // Each case multiplies to a whole number, such as 144 × 0.5 = 72. Most frame lengths have
        // no exact binary value, so the summed deltas may miss the target slightly, yet the wait
        // must end neither a frame early nor a frame late.
        long expected = (long)Math.Round(seconds * fps);
        Assert.Equal(new[] { expected }, marks);
        Assert.Equal(new[] { expected }, realtime);
    }

    sealed class Stubborn : Component
    {
        public int Ticks;
        public Routine? FromDisable, FromDestroy;
        IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// Starts an endless loop in the middle of the teardown and keeps the handle, so the test
        /// can ask whether it was ended.
        /// </summary>
        protected override void OnDisable() => FromDisable = StartRoutine(Loop());
        protected override void OnDestroy() => FromDestroy = StartRoutine(Loop());
    }

    [Fact]
    public void Routines_started_while_being_destroyed_do_not_run()
    {
        using var w = TestWorlds.InMemory();
        var s = new Node(w, "n").AddComponent<Stubborn>();
        w.Step(0.01f);
        s.Node.DestroyImmediate();
        w.Run(3);
        Assert.True(s.FromDisable!.IsDone);
        Assert.True(s.FromDestroy!.IsDone);
        // Each of the two starts may run its body once up to the first yield, but no frame may
        // resume it.
        Assert.True(s.Ticks <= 2, $"ran {s.Ticks} times after destruction");
        // Nothing may stay queued in the scheduler for a component that is gone.
        Assert.Equal(0, w.Scheduler.Count);
    }
}
