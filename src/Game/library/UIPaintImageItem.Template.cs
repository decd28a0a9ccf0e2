using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

public sealed partial class UIPaintImageItem : ITemplate<UIPaintImageItem>
{
    public static string TemplatePath => "Prefabs/UIPaintImageItem";

    /// <summary>Side of a card in the library's three-column grid.</summary>
    public const float CardSize = 208;
    /// <summary>Gap between cards, and the grid's margin.</summary>
    public const float CardSpace = 24;
    /// <summary>The square the picture is fitted into, inside the card's padding.</summary>
    public const float ImageFrame = 176;

    public static UIPaintImageItem Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIPaintImageItem", new Vector2(CardSize, CardSize));
        // The card takes the tap through a clear layer over its whole rectangle, so a card with its content hidden still keeps its place.
        var hit = root.Node.AddComponent<Image>();
        hit.color = Color.clear;
        var item = root.Node.AddComponent<UIPaintImageItem>();

        // Its parts (frame, picture, badges: a dozen nodes) are taken from the world's pool when the
        // card comes near the view or something asks for one, and handed back when it goes far:
        // a list of thousands holds parts for the few cards around its view.
        var content = UIBuild.Stretched(root.Node, "Content");
        item.mContent = content.Node;

        item.mButton = root.Node.AddComponent<Button>();
        item.mButton.onClick.AddListener(item.OnClick);

        var control = root.Node.AddComponent<UIPaintImageItemUpdateControl>();
        control.mPaintImageItem = item;
        control.mContent = content.Node;
        control.mHeight = CardSize;
        control.mSpace = CardSpace;
        return item;
    }

    /// <summary>
    /// Height of a badge and how far it reaches out of the card: it sits across the card's edge,
    /// less than half into the gap (a done badge above never meets a hot one below) and not into
    /// the picture's frame.
    /// </summary>
    public const float BadgeHeight = 26, BadgeOverhang = 11;

    internal static Node Badge(Node parent, string name, string label, Color color, Pin at)
    {
        var size = new Vector2(label.Length * 14 + 24, BadgeHeight);
        var bg = UIBuild.Image(parent, name, color, size);
        bg.cornerRadius = BadgeHeight / 2;
        bg.raycastTarget = false;
        bool top = at is Pin.TopLeft or Pin.TopRight;
        bg.rectTransform.Pin(at, size, new Vector2(at is Pin.TopLeft or Pin.BottomLeft ? 12 : -12, (top ? 1 : -1) * BadgeOverhang));
        var t = UIBuild.Text(bg.Node, "Label", label, Theme.BadgeSize, Theme.OnDark);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Fill();
        bg.Node.SetActive(false);
        return bg.Node;
    }
}
