using Tessera.Engine;

namespace Tessera.Testing;

/// <summary>
/// Waits for work that finishes off the main thread (file reads, downloads, decoding) and is
/// delivered at a frame's start. Such work takes real time, however few or many frames pass,
/// so the bound is in real time, long enough for a busy machine.
/// </summary>
public static class Waits
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Steps frames, pausing a millisecond every <paramref name="sleepEvery"/> of them, until <paramref name="condition"/> holds or the time is up.</summary>
    public static bool StepUntil(this World world, Func<bool> condition, TimeSpan? limit = null, int sleepEvery = 1, float deltaSeconds = 1f / 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var bound = limit ?? Limit;
        for (int i = 0; ; i++)
        {
            if (condition()) return true;
            if (clock.Elapsed > bound) return condition();
            world.Step(deltaSeconds);
            if (i % sleepEvery == sleepEvery - 1) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A loop bound for such waits: true while fewer than <paramref name="frames"/> frames have
    /// run or, past them, while the real time since the call is within <see cref="Limit"/>.
    /// </summary>
    public static Func<int, bool> Budget(int frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return i => i < frames || clock.Elapsed < Limit;
    }
}
