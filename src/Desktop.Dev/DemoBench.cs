using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Dev;

/// <summary>Drives the demo for the frame harness: the picture zoomed in and panning, the card grid scrolling.</summary>
public sealed class DemoBench : Component
{
    public DemoScreen Screen = null!;
    float _t;
    protected override void Update()
    {
        _t += 1f / 60f;
        var cam = Screen.Camera;
        cam.position = new Vector3(MathF.Sin(_t * 0.7f) * 3f, MathF.Cos(_t * 0.5f) * 3f, 20f);
        Screen.Grid.verticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(_t * 0.6f);
    }
}
