using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// A small burst of particles in the node's local plane (units of the node's space): each
/// particle starts at the node, flies off in a random direction at the start speed, shrinks and
/// fades over its lifetime. Enough for a paint splash; drawn with the soft dot sprite.
/// </summary>
public sealed class ParticleSystem : Component
{
    public sealed class MainModule
    {
        public float duration { get; set; } = 0.5f;
        public bool loop { get; set; }
        public float startLifetime { get; set; } = 0.5f;
        public float startSpeed { get; set; } = 2f;
        public float startSize { get; set; } = 0.2f;
        public Color startColor { get; set; } = Color.white;
        public float gravityModifier { get; set; }
        public int maxParticles { get; set; } = 100;
        public bool playOnAwake { get; set; }
    }

    public struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    readonly List<Particle> _particles = new();
    readonly Random _random;
    float _time;
    bool _playing;

    public MainModule main { get; } = new();
    /// <summary>Particles sent out at once when the system plays.</summary>
    public int burstCount { get; set; } = 12;
    /// <summary>Fade particles to transparent over their lifetime.</summary>
    public bool fadeOut { get; set; } = true;
    public bool shrink { get; set; } = true;
    public IReadOnlyList<Particle> particles => _particles;
    public int particleCount => _particles.Count;
    public bool isPlaying => _playing || _particles.Count > 0;

    // Unseeded, Random uses its fast generator; a seed (for repeatable tests) takes the older, slower one.
    public ParticleSystem() { _random = new Random(); }
    public ParticleSystem(int seed) { _random = new Random(seed); }

    protected override void Start() { if (main.playOnAwake) Play(); }

    public void Play()
    {
        _particles.Clear();
        _time = 0;
        _playing = true;
        Emit(burstCount);
    }

    public void Stop(bool clear = true) { _playing = false; if (clear) _particles.Clear(); }
    public void Clear() => _particles.Clear();

    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < main.maxParticles; i++)
        {
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            float speed = main.startSpeed * (0.6f + 0.4f * (float)_random.NextDouble());
            _particles.Add(new Particle
            {
                position = Vector2.Zero,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                lifetime = main.startLifetime * (0.8f + 0.2f * (float)_random.NextDouble()),
                size = main.startSize,
                color = main.startColor,
            });
        }
    }

    protected override void Update() => Simulate(World.Time.DeltaTime);

    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        _time += dt;
        if (_playing && _time >= main.duration)
        {
            if (main.loop) { _time = 0; Emit(burstCount); }
            else _playing = false;
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity += new Vector2(0, -9.81f * main.gravityModifier) * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
    }

    /// <summary>Size and colour a particle is drawn with now.</summary>
    public (float size, Color color) Look(in Particle p)
    {
        float t = p.lifetime <= 0 ? 1 : p.age / p.lifetime;
        var c = p.color;
        if (fadeOut) c.a *= 1 - t;
        return (shrink ? p.size * (1 - 0.5f * t) : p.size, c);
    }
}
