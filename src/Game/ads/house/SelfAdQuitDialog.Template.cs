/*
 * Builds the dialog offered on quitting and ties it to a SelfAdQuitDialog component. Build puts a
 * mask over the screen and a centred card on it with title, picture and three buttons, and stores
 * the parts the component needs in its fields. The picture's press is wired here; the component
 * wires the buttons in Start.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace MoxlenSDK;

public sealed partial class SelfAdQuitDialog : ITemplate<SelfAdQuitDialog>
{
    public static string TemplatePath => "Prefabs/UIAdQuit";

    public static SelfAdQuitDialog Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIAdQuit");
        root.Fill();
        var d = root.Node.AddComponent<SelfAdQuitDialog>();
        UIBuild.Image(root.Node, "Mask", Theme.Scrim).rectTransform.Fill();

        var size = new Vector2(Theme.Units(74), Theme.Units(112));
        var card = UIBuild.Image(root.Node, "Child", Theme.Card);
        card.cornerRadius = Theme.CardRadius;
        card.rectTransform.Pin(Pin.Center, size);
        // The component hides this card while the picture is read; the mask lies outside it and
        // stays up.
        d.uiChild = card.Node;

        var title = UIBuild.Text(card.Node, "Title", "Leaving already?", Theme.HeadingSize, Theme.Ink);
        title.rectTransform.Dock(Side.Top, Theme.Units(9), Theme.Margin, Theme.Margin);
        title.fontStyle = FontStyle.Bold;

        d.uiCloseBtn = UIBuild.Button(card.Node, "CloseBtn", "Stay", new Vector2(Theme.Units(14), Theme.Units(7)), HouseAdLook.Secondary, Theme.Ink);
        d.uiCloseBtn.GetComponent<RectTransform>()!.Pin(Pin.TopRight, new Vector2(Theme.Units(14), Theme.Units(7)), new Vector2(-Theme.Gap, -Theme.Gap));

        // A portrait picture of the promoted application; a press on it opens its store page.
        float picTop = Theme.Margin + Theme.Units(10);
        // Height kept free at the bottom of the card: the button row with a margin below and above
        // it. Together with picTop it bounds the picture.
        float buttons = Theme.TouchTarget + 2 * Theme.Margin;
        d.uiAdImage = UIBuild.Image(card.Node, "AdImage", Color.white);
        d.uiAdImage.rectTransform.Fill(Theme.Margin, buttons, Theme.Margin, picTop);
        d.uiAdImage.preserveAspect = true;
        var click = d.uiAdImage.Node.AddComponent<Button>();
        click.targetGraphic = d.uiAdImage;
        click.onClick.AddListener(d.OnAdClick);

        // Three margins, left, middle and right, come off the card's width before halving: a width
        // of 300 with margins of 12 would give (300 - 36) / 2 = 132 for each button.
        float half = (size.X - 3 * Theme.Margin) / 2;
        d.uiMoreBtn = ThemeBuild.SecondaryButton(card.Node, "MoreBtn", "More games", half);
        d.uiMoreBtn.GetComponent<RectTransform>()!.Pin(Pin.BottomLeft, new Vector2(half, Theme.TouchTarget), new Vector2(Theme.Margin, Theme.Margin));
        d.uiExitBtn = ThemeBuild.PrimaryButton(card.Node, "ExitBtn", "Quit", half);
        d.uiExitBtn.GetComponent<RectTransform>()!.Pin(Pin.BottomRight, new Vector2(half, Theme.TouchTarget), new Vector2(-Theme.Margin, Theme.Margin));

        // Built hidden, so nothing shows before the component's Show.
        root.Node.SetActive(false);
        return d;
    }
}
