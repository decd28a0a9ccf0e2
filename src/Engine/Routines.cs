using System.Collections;

namespace Tessera.Engine;

internal enum WaitKind { Frame, FixedStep, EndOfFrame }

/// <summary>Yield this to resume after the next physics step (0.02 s of game time).</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Yield this to resume after the frame has been drawn (screen capture happens here).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once the given seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume once the given seconds of real (unscaled) time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Something a routine can wait on; checked once per frame.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IYieldCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>Convenience names for the common waits.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static WaitForFixedStep FixedStep => WaitForFixedStep.Instance;
    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}

/// <summary>A running routine; a handle to stop it or to wait for it.</summary>
public sealed class Routine : IYieldCondition
{
    readonly Stack<IEnumerator> _stack = new();
    internal readonly Component? Owner;
    internal WaitKind Kind;
    internal long WaitSetFrame;
    internal FramePhase WaitSetPhase;
    internal double ResumeAt = double.NegativeInfinity;
    internal bool Realtime;
    internal IYieldCondition? Condition;
    internal Routine? WaitingFor;
    readonly World _world;

    public bool IsDone { get; private set; }
    public bool WasStopped { get; private set; }
    public string Name { get; }
    bool IYieldCondition.KeepWaiting => !IsDone;

    internal Routine(World world, IEnumerator body, Component? owner)
    {
        _world = world;
        Owner = owner;
        Name = body.GetType().Name;
        _stack.Push(body);
    }

    internal static Routine Finished(World world)
    {
        var r = new Routine(world, Enumerable.Empty<object>().GetEnumerator(), null) { IsDone = true };
        return r;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        _stack.Clear();
        Owner?.Routines.Remove(this);
        _world.Scheduler.Remove(this);
    }

    const double TimeTolerance = 1e-5;

    internal bool Ready(World w)
    {
        if (Kind != WaitKind.Frame) return true;
        // A frame wait set in this frame's update resumes next frame, not in the same pass.
        if (WaitSetFrame == w.Time.FrameCount && WaitSetPhase >= FramePhase.Update) return false;
        // Frame times arrive as floats (0.02f is a little under 0.02), so fifty of them fall short
        // of a second by a few nanoseconds; a tolerance far below a frame keeps the wait exact.
        if (Realtime) { if (w.Time.UnscaledTime + TimeTolerance < ResumeAt) return false; }
        else if (w.Time.TimeAsDouble + TimeTolerance < ResumeAt) return false;
        if (WaitingFor != null && !WaitingFor.IsDone) return false;
        if (Condition != null && Condition.KeepWaiting) return false;
        return true;
    }

    /// <summary>Runs the routine to its next wait. Returns false when it ended.</summary>
    internal bool Advance(World w)
    {
        ResumeAt = double.NegativeInfinity;
        Condition = null;
        WaitingFor = null;
        Realtime = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                w.Log.Exception(e, $"routine {Name}");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            Kind = WaitKind.Frame;
            WaitSetFrame = w.Time.FrameCount;
            WaitSetPhase = w.Phase;
            switch (y)
            {
                case null: break;
                case WaitForFixedStep: Kind = WaitKind.FixedStep; break;
                case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; break;
                case WaitForSeconds s: ResumeAt = w.Time.TimeAsDouble + s.Seconds; break;
                case WaitForSecondsRealtime s: ResumeAt = w.Time.UnscaledTime + s.Seconds; Realtime = true; break;
                case Routine other: if (!other.IsDone) WaitingFor = other; else continue; break;
                case IEnumerator nested: _stack.Push(nested); continue;
                case IYieldCondition c: if (c.KeepWaiting) Condition = c; else continue; break;
                default: break; // any other value waits one frame
            }
            return true;
        }
        Finish();
        return false;
    }

    void Finish()
    {
        IsDone = true;
        Owner?.Routines.Remove(this);
    }
}

internal enum FramePhase { Idle, Input, Fixed, Update, FrameRoutines, Late, Draw, EndOfFrame }

internal sealed class RoutineScheduler(World world)
{
    readonly List<Routine> _waiting = new();

    public Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine(world, body, owner);
        owner?.Routines.Add(r);
        // Runs at once up to its first wait, as callers expect.
        if (r.Advance(world)) _waiting.Add(r);
        return r;
    }

    public void Remove(Routine r) => _waiting.Remove(r);

    public void Resume(WaitKind kind)
    {
        if (_waiting.Count == 0) return;
        // A snapshot (routines start and stop others while they run), in a buffer reused every
        // frame unless a routine resumes routines itself.
        var snapshot = _resumeDepth == 0 ? _snapshot : new List<Routine>();
        snapshot.Clear();
        snapshot.AddRange(_waiting);
        _resumeDepth++;
        try
        {
            foreach (var r in snapshot)
            {
                if (r.IsDone || r.Kind != kind || !r.Ready(world)) continue;
                if (!r.Advance(world)) _waiting.Remove(r);
            }
        }
        finally
        {
            _resumeDepth--;
            snapshot.Clear();
        }
    }

    readonly List<Routine> _snapshot = new();
    int _resumeDepth;

    public void StopAll()
    {
        foreach (var r in _waiting.ToArray()) r.Stop();
        _waiting.Clear();
    }

    public int Count => _waiting.Count;
}
