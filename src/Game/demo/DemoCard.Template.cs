/*
 * Builds a card's node tree: a rounded background that doubles as the button's target graphic, a
 * picture area and a title line; picture, text and tap handler come later through Show.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

public sealed partial class DemoCard : ITemplate<DemoCard>
{
    public static string TemplatePath => "Prefabs/DemoCard";

    public static DemoCard Build(World w, Node? parent)
    {
        var bg = UIBuild.Image(parent ?? new Node(w, "Loose"), "DemoCard", Theme.Card, new Vector2(220, 260));
        bg.cornerRadius = 18;
        var card = bg.Node.AddComponent<DemoCard>();
        card.Background = bg;
        card.Button = bg.Node.AddComponent<Button>();
        card.Button.targetGraphic = bg;
        // The 56 at the bottom clears the title, which spans 12 to 48 units above the card's lower
        // edge.
        var content = UIBuild.Stretched(bg.Node, "Content", 16, 56, 16, 16);
        card.Picture = content.Node.AddComponent<Image>();
        card.Picture.color = Color.white;
        card.Picture.preserveAspect = true;
        card.Picture.raycastTarget = false;
        card.Title = UIBuild.Text(bg.Node, "Title", "Picture", 26, Theme.Ink);
        card.Title.rectTransform.Dock(Side.Bottom, 36, offset: 12, inset: 8);
        return card;
    }
}
