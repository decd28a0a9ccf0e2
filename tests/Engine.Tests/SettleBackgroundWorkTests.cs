/*
 * Checks that a world with SettleBackgroundWork set holds a frame until work already begun is
 * delivered, and that SettleLimit bounds that hold. Each test starts its work, calls Step once and
 * looks at what arrived. The result callbacks write captured locals, which the asserts read
 * straight after the step.
 */
using Tessera.Engine;
using Tessera.Testing;

namespace Tessera.Engine.Tests;

/// <summary>A settling world delivers the work begun before a frame in that frame, however long it takes.</summary>
public class SettleBackgroundWorkTests
{
    static World Settling(TimeSpan? limit = null)
    {
        var o = TestWorlds.Options();
        o.SettleBackgroundWork = true;
        if (limit != null) o.SettleLimit = limit.Value;
        return new World(o);
    }

    [Fact]
    public void Slow_work_and_a_file_read_begun_before_a_frame_are_delivered_in_it()
    {
        using var w = Settling();
        using var _ = w.Enter();
        int got = 0;
        BackgroundWork.Run(w, () => { Thread.Sleep(150); return 5; }, v => got = v, e => throw e);
        var file = Path.Combine(TestWorlds.TempDir("settle"), "a.txt");
        File.WriteAllText(file, "hello");
        var load = UrlLoad.Start(w, "file://" + file);
        // A bare task has no result callback, so Track is what ties it to the world's frame.
        var task = Task.Run(() => Thread.Sleep(100));
        BackgroundWork.Track(w, task);

        w.Step(1f / 60f);

        Assert.Equal(5, got);
        Assert.True(load.isDone);
        Assert.Equal("hello", load.text);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Work_that_outlasts_the_limit_is_left_for_a_later_frame()
    {
        using var w = Settling(TimeSpan.FromMilliseconds(30));
        using var _ = w.Enter();
        // The work blocks on this gate until the test sets it, so it outlasts the 30 ms limit on a
        // machine of any speed.
        using var gate = new ManualResetEventSlim();
        int got = 0;
        BackgroundWork.Run(w, () => { gate.Wait(); return 7; }, v => got = v, e => throw e);
        w.Step(1f / 60f);
        Assert.Equal(0, got);
        gate.Set();
        Assert.True(w.StepUntil(() => got == 7));
    }
}
