using System.Collections;
using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// A value changing over time with an easing, then a completion callback. Tweens run on the
/// world's frame routines with game time (or unscaled time) and end by themselves when their
/// node is destroyed. Move, Scale and Fade read their start value when they start (after any
/// delay), so a tween queued behind another continues from where that one left the node.
/// </summary>
public sealed class Tween
{
    readonly Func<Action<float>> _begin;
    Action<float>? _apply;
    readonly Func<bool>? _alive;
    Routine? _routine;
    Action? _onComplete;

    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool unscaledTime { get; private set; }
    public bool isComplete { get; private set; }
    public bool isKilled { get; private set; }
    public bool isActive => !isComplete && !isKilled;

    Tween(float duration, Func<Action<float>> begin, Func<bool>? alive)
    {
        this.duration = Math.Max(0, duration);
        _begin = begin;
        _alive = alive;
    }

    Action<float> Apply => _apply ??= _begin();

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetUpdate(bool useUnscaledTime) { unscaledTime = useUnscaledTime; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and calls the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        _routine?.Stop();
        if (complete) Finish(); else isKilled = true;
    }

    void Finish()
    {
        Apply(1f);
        isComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        try { cb?.Invoke(); } catch (Exception e) { Log.Exception(e, "tween completion"); }
    }

    IEnumerator Run(World world)
    {
        yield return null; // options such as SetEase are chained after creation: start next frame
        float waited = 0;
        while (waited < delay)
        {
            if (_alive != null && !_alive()) { isKilled = true; yield break; }
            waited += unscaledTime ? world.Time.UnscaledDeltaTime : world.Time.DeltaTime;
            if (waited < delay) yield return null;
        }
        float t = 0;
        while (true)
        {
            if (_alive != null && !_alive()) { isKilled = true; yield break; }
            if (duration <= 0 || t >= duration) break;
            Apply(Easing.Apply(ease, t / duration));
            yield return null;
            t += unscaledTime ? world.Time.UnscaledDeltaTime : world.Time.DeltaTime;
        }
        Finish();
    }

    /// <summary><paramref name="begin"/> reads the start value and returns the setter for an eased 0..1.</summary>
    static Tween Start(Node? owner, float duration, Func<Action<float>> begin)
    {
        var world = owner?.World ?? World.Current;
        var tw = new Tween(duration, begin, owner == null ? null : () => !owner.IsDestroyed);
        tw._routine = world.StartRoutine(tw.Run(world));
        return tw;
    }

    /// <summary>Any float from a value to another through a setter.</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter, Node? owner = null) =>
        Start(owner, duration, () => k => setter(from + (to - from) * k));

    /// <summary>A rectangle's anchored position (or a node's local position when it has none).</summary>
    public static Tween Move(Node node, Vector2 to, float duration)
    {
        return Start(node, duration, () =>
        {
            var rt = node.GetComponent<RectTransform>();
            Vector2 from = rt?.anchoredPosition ?? new Vector2(node.LocalPosition.X, node.LocalPosition.Y);
            return k =>
            {
                var p = Vector2.Lerp(from, to, k);
                if (rt != null) rt.anchoredPosition = p;
                else node.LocalPosition = new Vector3(p.X, p.Y, node.LocalPosition.Z);
            };
        });
    }

    public static Tween Scale(Node node, float to, float duration)
    {
        return Start(node, duration, () =>
        {
            var from = node.LocalScale;
            var target = new Vector3(to, to, from.Z);
            return k => node.LocalScale = Vector3.Lerp(from, target, k);
        });
    }

    /// <summary>A canvas group's alpha, or the alpha of the node's graphics.</summary>
    public static Tween Fade(Node node, float to, float duration)
    {
        return Start(node, duration, () =>
        {
            var group = node.GetComponent<CanvasGroup>();
            if (group != null)
            {
                float from = group.alpha;
                return k => group.alpha = from + (to - from) * k;
            }
            var graphics = node.GetComponents<Graphic>();
            var starts = graphics.Select(g => g.color.a).ToArray();
            return k =>
            {
                for (int i = 0; i < graphics.Count; i++) { var c = graphics[i].color; c.a = starts[i] + (to - starts[i]) * k; graphics[i].color = c; }
            };
        });
    }
}
