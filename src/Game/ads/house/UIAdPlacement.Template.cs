using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

public sealed partial class UIAdPlacement : ITemplate<UIAdPlacement>
{
    public static string TemplatePath => "Prefabs/UIAdPlacement";

    public static UIAdPlacement Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIAdPlacement", new Vector2(310, 310));
        var card = root.Node.AddComponent<UIAdPlacement>();
        card.mRectTransform = root;

        // Until the picture is read the card is a soft blank tile, like a picture card loading.
        // A rounded image is drawn as a plain panel, so the picture keeps square corners.
        card.mImage = UIBuild.Image(root.Node, "Image", Theme.Track);
        card.mImage.rectTransform.Fill();
        card.mButton = card.mImage.Node.AddComponent<Button>();
        card.mButton.targetGraphic = card.mImage;
        card.mButton.onClick.AddListener(card.OnClick);

        // A small "Ad" mark, so a house ad is never mistaken for one of the pictures.
        var mark = UIBuild.Image(root.Node, "Mark", Theme.Scrim);
        mark.cornerRadius = Theme.SmallRadius;
        mark.raycastTarget = false;
        mark.rectTransform.Pin(Pin.TopRight, new Vector2(Theme.Units(6), Theme.Units(4)), new Vector2(-Theme.Unit, -Theme.Unit));
        var label = UIBuild.Text(mark.Node, "Label", "Ad", Theme.CaptionSize, Theme.OnDark);
        label.raycastTarget = false;
        label.rectTransform.Fill();
        return card;
    }
}
