using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ads;

/// <summary>
/// The screen canvas the advertising draws its dialogs and banners on: over every screen of the
/// game, filling the screen.
/// </summary>
public static class AdsCanvas
{
    /// <summary>Above the game's screens and their dialogs.</summary>
    public const int SortingOrder = 100;

    public static Canvas Create(World world, string name = "AdsRoot") => UIBuild.ScreenCanvas(world, name, SortingOrder);

    /// <summary>
    /// <paramref name="node"/> when it can hold full-screen dialogs (a screen element), otherwise a
    /// new ads canvas under it: a dialog made under a plain object fills nothing and is never seen.
    /// </summary>
    public static Node RootFor(Node node)
    {
        if (node.GetComponent<RectTransform>() != null) return node;
        var canvas = Create(node.World);
        canvas.Node.SetParent(node);
        return canvas.Node;
    }
}
