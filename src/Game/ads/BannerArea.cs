using Tessera.Engine;
using UI = Tessera.Engine.UI;

namespace Tessera.Game.Ads;

/// <summary>
/// How much of the screen's bottom and top edge a shown banner covers, in canvas units (the
/// canvas is 720 wide). Screens with controls at an edge keep them clear of it; 0 when no banner
/// shows there.
/// </summary>
public sealed class BannerArea
{
    public Bindable<float> Bottom { get; } = new(0f);
    public Bindable<float> Top { get; } = new(0f);

    public static BannerArea For(World world) => world.GetStatic<BannerArea>();

    /// <summary>A banner of <paramref name="height"/> units is shown at one edge (and none at the other).</summary>
    public void Shown(bool atTop, float height)
    {
        (atTop ? Top : Bottom).Value = height;
        (atTop ? Bottom : Top).Value = 0;
    }

    public void Hidden()
    {
        Bottom.Value = 0;
        Top.Value = 0;
    }

    /// <summary>
    /// Keeps a screen's full-size rectangle off the banner for as long as <paramref name="owner"/>
    /// lives: what is docked at its edges (bars, palettes, buttons) moves in with it.
    /// </summary>
    public static void KeepClear(Component owner, UI.RectTransform rect)
    {
        var area = For(owner.World);
        void Fit()
        {
            rect.offsetMin = new System.Numerics.Vector2(rect.offsetMin.X, area.Bottom.Value);
            rect.offsetMax = new System.Numerics.Vector2(rect.offsetMax.X, -area.Top.Value);
        }
        area.Bottom.BindTo(owner, _ => Fit());
        area.Top.BindTo(owner, _ => Fit());
    }
}
