namespace Tessera.Engine;

/// <summary>The game clock. Frames advance it by the time the caller gives, so tests are exact.</summary>
public sealed class EngineTime
{
    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the simulation accepts; a longer pause is clamped, as after a stall.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    double _fixedAccumulator;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public float FixedDeltaTime => FixedStep;
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float delta)
    {
        if (delta < 0 || float.IsNaN(delta)) delta = 0;
        UnscaledDeltaTime = delta;
        UnscaledTime += delta;
        float clamped = Math.Min(delta, MaximumDeltaTime);
        DeltaTime = clamped * TimeScale;
        TimeAsDouble += DeltaTime;
        _fixedAccumulator += DeltaTime;
        FrameCount++;
    }

    internal int TakeFixedSteps()
    {
        // A tiny epsilon keeps 0.02 + 0.02 from being read as 0.0399999 steps.
        int n = (int)Math.Floor((_fixedAccumulator + 1e-9) / FixedStep);
        _fixedAccumulator -= n * FixedStep;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        return n;
    }
}
