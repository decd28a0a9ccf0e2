using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The object template of one number tile: an image on the board's number layer. The board gives
/// it its texture, size and place.
/// </summary>
public static class UIImageSplitItem
{
    public const string PATH = "Prefabs/UIImageSplitItem";

    public static Node Build(World world, Node? parent)
    {
        var node = new Node(world, "UIImageSplitItem", parent);
        node.AddComponent<RectTransform>().Set(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        var image = node.AddComponent<Image>();
        image.color = Color.white;
        image.raycastTarget = false;
        return node;
    }
}
