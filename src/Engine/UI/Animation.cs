using System.Collections;
using System.Numerics;

namespace Tessera.Engine.UI;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InBack, OutBack }

public static class Easing
{
    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float s = 1.70158f;
        return e switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InBack => (s + 1) * t * t * t - s * t * t,
            Ease.OutBack => 1 + (s + 1) * MathF.Pow(t - 1, 3) + s * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}

/// <summary>Key values over time; between keys the value follows the easing of the later key.</summary>
public sealed class AnimationCurve
{
    public readonly record struct Key(float time, float value, Ease ease = Ease.Linear);
    readonly List<Key> _keys = new();
    public IReadOnlyList<Key> keys => _keys;

    public AnimationCurve(params Key[] keys) { foreach (var k in keys) AddKey(k); }

    public void AddKey(Key k)
    {
        int i = _keys.FindIndex(x => x.time > k.time);
        if (i < 0) _keys.Add(k); else _keys.Insert(i, k);
    }

    public static AnimationCurve Between(float from, float to, float length, Ease ease = Ease.Linear) =>
        new(new Key(0, from), new Key(length, to, ease));

    public float length => _keys.Count == 0 ? 0 : _keys[^1].time;

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0;
        if (t <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (t <= b.time)
            {
                var a = _keys[i - 1];
                float span = b.time - a.time;
                float u = span <= 0 ? 1 : (t - a.time) / span;
                return a.value + (b.value - a.value) * Easing.Apply(b.ease, u);
            }
        }
        return _keys[^1].value;
    }
}

/// <summary>What a curve of a clip drives on its node.</summary>
public enum AnimatedProperty { PositionX, PositionY, ScaleX, ScaleY, RotationZ, Alpha }

/// <summary>
/// A named animation of a given length: curves that move, scale, rotate or fade nodes. A curve's
/// path names a descendant ("Panel/Title") relative to the node of the playing animation, "" for itself.
/// Positions are anchored positions for rectangles and local positions otherwise; alpha is the
/// canvas group's alpha when there is one, otherwise the alpha of the node's graphics.
/// </summary>
public sealed class AnimationClip
{
    public readonly record struct Binding(string path, AnimatedProperty property, AnimationCurve curve);
    readonly List<Binding> _bindings = new();

    public string name { get; set; }
    float _length = -1;
    /// <summary>Seconds; the last key of any curve unless set.</summary>
    public float length { get => _length >= 0 ? _length : (_bindings.Count == 0 ? 0 : _bindings.Max(b => b.curve.length)); set => _length = value; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public IReadOnlyList<Binding> bindings => _bindings;

    public AnimationClip(string name) { this.name = name; }

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        _bindings.RemoveAll(b => b.path == path && b.property == property);
        _bindings.Add(new Binding(path, property, curve));
        return this;
    }

    // Shorthands for the usual moves.
    public AnimationClip Move(string path, Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutCubic, float delay = 0) =>
        SetCurve(path, AnimatedProperty.PositionX, Delayed(from.X, to.X, duration, ease, delay))
        .SetCurve(path, AnimatedProperty.PositionY, Delayed(from.Y, to.Y, duration, ease, delay));
    public AnimationClip Scale(string path, float from, float to, float duration, Ease ease = Ease.OutBack, float delay = 0) =>
        SetCurve(path, AnimatedProperty.ScaleX, Delayed(from, to, duration, ease, delay))
        .SetCurve(path, AnimatedProperty.ScaleY, Delayed(from, to, duration, ease, delay));
    public AnimationClip Fade(string path, float from, float to, float duration, Ease ease = Ease.Linear, float delay = 0) =>
        SetCurve(path, AnimatedProperty.Alpha, Delayed(from, to, duration, ease, delay));
    public AnimationClip Rotate(string path, float fromDegrees, float toDegrees, float duration, Ease ease = Ease.Linear, float delay = 0) =>
        SetCurve(path, AnimatedProperty.RotationZ, Delayed(fromDegrees, toDegrees, duration, ease, delay));

    static AnimationCurve Delayed(float from, float to, float duration, Ease ease, float delay)
    {
        var c = new AnimationCurve(new AnimationCurve.Key(0, from));
        if (delay > 0) c.AddKey(new AnimationCurve.Key(delay, from));
        c.AddKey(new AnimationCurve.Key(delay + duration, to, ease));
        return c;
    }

    /// <summary>Puts every driven property of the nodes below <paramref name="root"/> at time t.</summary>
    public void SampleAnimation(Node root, float t)
    {
        foreach (var b in _bindings)
        {
            var target = b.path.Length == 0 ? root : root.FindChild(b.path);
            if (target == null) continue;
            Apply(target, b.property, b.curve.Evaluate(t));
        }
    }

    static void Apply(Node n, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.PositionX or AnimatedProperty.PositionY:
                var rt = n.GetComponent<RectTransform>();
                if (rt != null)
                {
                    var ap = rt.anchoredPosition;
                    if (p == AnimatedProperty.PositionX) ap.X = v; else ap.Y = v;
                    rt.anchoredPosition = ap;
                }
                else
                {
                    var lp = n.LocalPosition;
                    if (p == AnimatedProperty.PositionX) lp.X = v; else lp.Y = v;
                    n.LocalPosition = lp;
                }
                break;
            case AnimatedProperty.ScaleX: n.LocalScale = n.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: n.LocalScale = n.LocalScale with { Y = v }; break;
            case AnimatedProperty.RotationZ: n.LocalEulerAngles = n.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.Alpha:
                var group = n.GetComponent<CanvasGroup>();
                if (group != null) group.alpha = v;
                else foreach (var g in n.GetComponents<Graphic>()) { var c = g.color; c.a = v; g.color = c; }
                break;
        }
    }
}

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>One clip inside an animation component, with its own time, speed and playing flag.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }
    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool enabled { get; set; }
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    public float normalizedTime { get => length <= 0 ? 1 : time / length; set => time = value * length; }
}

/// <summary>
/// Plays clips on its node: states in the order the clips were added, each with time and speed.
/// Playing a state stops the others; a clip that plays once stops at its end, holding its last pose.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    readonly List<AnimationState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    /// <summary>Advances with unscaled time (menus that animate while the game is paused).</summary>
    public bool useUnscaledTime { get; set; }

    public int GetClipCount() => _states.Count;
    public AnimationState? this[string name] => _states.FirstOrDefault(s => s.name == name);
    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public IReadOnlyList<AnimationState> states => _states;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.name;
        _states.RemoveAll(s => s.name == name);
        _states.Add(new AnimationState(name, clip));
        this.clip ??= clip;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.name == name);

    public bool isPlaying => _states.Any(s => s.enabled);
    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Plays the default clip, adding it as a state first when it was set without <see cref="AddClip"/>.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        var st = _states.FirstOrDefault(s => s.clip == clip);
        if (st == null) { AddClip(clip); st = _states[^1]; }
        return Play(st.name);
    }

    /// <summary>Plays the named state from its current time (stopping the others); false when there is none.</summary>
    public bool Play(string name)
    {
        var st = this[name];
        if (st == null) { World.Log.Warning($"The animation state {name} could not be played because it couldn't be found!"); return false; }
        foreach (var s in _states) if (s != st) s.enabled = false;
        // A once-only state that ran to its end starts over; backwards, its end is time 0.
        if (!st.enabled && st.wrapMode is WrapMode.Once)
        {
            if (st.speed > 0 && st.time >= st.length) st.time = 0;
            else if (st.speed < 0 && st.time <= 0) st.time = st.length;
        }
        st.enabled = true;
        // Pose at once, so a panel meant to slide in never flashes at its resting place.
        st.clip.SampleAnimation(Node, st.time);
        return true;
    }

    public void Stop() { foreach (var s in _states) { s.enabled = false; s.time = 0; } }
    public void Stop(string name) { var s = this[name]; if (s != null) { s.enabled = false; s.time = 0; } }

    /// <summary>Applies every playing state at its current time.</summary>
    public void Sample() { foreach (var s in _states) if (s.enabled) s.clip.SampleAnimation(Node, s.time); }

    protected override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    protected override void Update()
    {
        float dt = useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        foreach (var s in _states.ToArray())
        {
            if (!s.enabled) continue;
            s.time += dt * s.speed;
            float len = s.length;
            float t = s.time;
            bool ended = false;
            switch (s.wrapMode)
            {
                case WrapMode.Loop: if (len > 0) t = ((t % len) + len) % len; break;
                case WrapMode.PingPong:
                    if (len > 0) { float k = ((t % (2 * len)) + 2 * len) % (2 * len); t = k > len ? 2 * len - k : k; }
                    break;
                case WrapMode.ClampForever: t = Math.Clamp(t, 0, len); break;
                default:
                    if (t >= len || t < 0) { t = Math.Clamp(t, 0, len); ended = true; }
                    break;
            }
            s.clip.SampleAnimation(Node, t);
            if (ended) { s.enabled = false; s.time = t; }
        }
    }
}
