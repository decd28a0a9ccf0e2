using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The paint effects: a small burst of particles in the painted colour. The pool is filled once
/// and its effects are lent out for three seconds at a time.
/// </summary>
public sealed class WidgetPool : Singleton<WidgetPool>
{
    public const string EFFECT_PATH = "Prefabs/EfToColor";
    public const int POOL_SIZE = 30;
    public const float LEND_SECONDS = 3f;

    readonly Queue<Node> mPool = new();
    public int PooledCount => mPool.Count;

    public void Init()
    {
        for (int i = mPool.Count; i < POOL_SIZE; i++)
        {
            var fx = NewEffect();
            fx.SetActive(false);
            mPool.Enqueue(fx);
        }
    }

    Node NewEffect() => World.Templates.Instantiate(EFFECT_PATH, Node) ?? EfToColor.Build(World, Node);

    /// <summary>An effect, active, taken back and put away after three seconds.</summary>
    public Node PopEffect()
    {
        Node fx;
        do fx = mPool.Count > 0 ? mPool.Dequeue() : NewEffect();
        while (fx.IsDestroyed && mPool.Count > 0);
        if (fx.IsDestroyed) fx = NewEffect();
        fx.SetActive(true);
        StartRoutine(GiveBack(fx));
        return fx;
    }

    IEnumerator GiveBack(Node fx)
    {
        yield return new WaitForSeconds(LEND_SECONDS);
        if (fx.IsDestroyed) yield break;
        fx.SetActive(false);
        mPool.Enqueue(fx);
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
