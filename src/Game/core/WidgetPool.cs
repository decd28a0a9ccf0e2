using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>
/// The paint effects: a small burst of particles in the painted colour. The pool is filled once
/// and its effects are lent out for three seconds at a time. When none is left, the effect lent
/// longest ago is taken back early if its burst is over (nothing of it shows any more), and
/// otherwise a new one is made, up to <see cref="MAX_EFFECTS"/>: past that, painting faster than
/// the bursts fade restarts the oldest burst rather than making objects without end.
/// </summary>
public sealed class WidgetPool : Singleton<WidgetPool>
{
    public const string EFFECT_PATH = "Prefabs/EfToColor";
    public const int POOL_SIZE = 30;
    public const float LEND_SECONDS = 3f;
    /// <summary>
    /// Effects made at most. An area fill paints ten cells a frame, so about 270 bursts are under
    /// way at once at 60 frames a second; this leaves room above that.
    /// </summary>
    public const int MAX_EFFECTS = 400;

    readonly Queue<Node> mPool = new();
    /// <summary>Effects out, in lending order, with the game time each is due back: the first is always the next due.</summary>
    readonly Queue<(Node fx, ParticleSystem? ps, double due)> mLent = new();
    readonly Dictionary<Node, ParticleSystem?> mSystems = new();
    Routine? mGiveBack;

    public int PooledCount => mPool.Count;
    /// <summary>Effects lent out now.</summary>
    public int LentCount => mLent.Count;
    /// <summary>Effects made since the pool began, destroyed ones included.</summary>
    public int MadeCount { get; private set; }
    /// <summary>Effects there are (pooled or lent), as far as the pool knows.</summary>
    public int EffectCount => mSystems.Count;

    public void Init()
    {
        for (int i = mPool.Count; i < POOL_SIZE; i++)
        {
            var fx = NewEffect();
            fx.SetActive(false);
            mPool.Enqueue(fx);
        }
    }

    Node NewEffect()
    {
        var fx = World.Templates.Instantiate(EFFECT_PATH, Node) ?? EfToColor.Build(World, Node);
        MadeCount++;
        mSystems[fx] = fx.GetComponent<ParticleSystem>() ?? fx.GetComponentInChildren<ParticleSystem>(true);
        return fx;
    }

    /// <summary>An effect, active, taken back and put away after three seconds.</summary>
    public Node PopEffect() => PopEffect(out _);

    /// <summary>An effect, active, with its particle system (found once per effect).</summary>
    public Node PopEffect(out ParticleSystem? ps)
    {
        Node? fx = null;
        ps = null;
        while (mPool.Count > 0 && fx == null)
        {
            var pooled = mPool.Dequeue();
            if (pooled.IsDestroyed) { mSystems.Remove(pooled); continue; }
            fx = pooled;
            fx.SetActive(true);
        }
        if (fx == null && mLent.Count > 0)
        {
            var (oldest, oldestPs, _) = mLent.Peek();
            if (oldest.IsDestroyed) { mLent.Dequeue(); mSystems.Remove(oldest); }
            else if (oldestPs is not { isPlaying: true } || mSystems.Count >= MAX_EFFECTS)
            {
                // Its burst is over (or there are as many effects as there may be): lend it again at once.
                mLent.Dequeue();
                fx = oldest;
            }
        }
        if (fx == null)
        {
            fx = NewEffect();
            fx.SetActive(true);
        }
        ps = mSystems.TryGetValue(fx, out var found) ? found : null;
        mLent.Enqueue((fx, ps, World.Time.TimeAsDouble + LEND_SECONDS));
        if (mGiveBack is not { IsDone: false }) mGiveBack = StartRoutine(GiveBack());
        return fx;
    }

    /// <summary>Puts every effect away when its three seconds are up; runs while any is out.</summary>
    IEnumerator GiveBack()
    {
        while (mLent.Count > 0)
        {
            double now = World.Time.TimeAsDouble;
            while (mLent.Count > 0 && mLent.Peek().due <= now)
            {
                var (fx, _, _) = mLent.Dequeue();
                if (fx.IsDestroyed) { mSystems.Remove(fx); continue; }
                fx.SetActive(false);
                mPool.Enqueue(fx);
            }
            if (mLent.Count == 0) break;
            yield return new WaitForSeconds((float)(mLent.Peek().due - now));
        }
        mGiveBack = null;
    }
}

/// <summary>
/// The object template of the paint effect. Its particle system works in world units of the
/// zoom camera (one world unit is 100 board units), hence the node's scale.
/// </summary>
public static class EfToColor
{
    public static Node Build(World world, Node? parent)
    {
        var node = new Node(world, "EfToColor", parent) { LocalScale = new Vector3(ZoomCamera.BoardUnitsPerWorldUnit) };
        var ps = node.AddComponent<ParticleSystem>();
        ps.main.duration = 0.4f;
        ps.main.startLifetime = 0.45f;
        ps.main.startSpeed = 2.2f;
        ps.main.startSize = 0.17f;
        ps.main.startColor = new Color(1, 1, 1, 0.9f);
        ps.burstCount = 10;
        return node;
    }
}
