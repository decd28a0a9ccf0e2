using Tessera.Engine;

namespace Tessera.Game.Demo;

/// <summary>Destroys its node after some seconds (short-lived effects).</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds = 1f;
    float _t;
    protected override void Update()
    {
        _t += World.Time.DeltaTime;
        if (_t >= Seconds) Node.Destroy();
    }
}
