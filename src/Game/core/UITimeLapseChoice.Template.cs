/*
 * Builds the node tree of the time-lapse dialog in code and wires its clicks. The full-screen root
 * carries the component; the mask is added first and the card after it, so the card lies over the
 * mask. The mask and the two buttons call the component's click methods, which close the dialog,
 * and the format buttons also queue the export. Root and mask are both left inactive: BeforeShow
 * turns the mask on and AfterClose turns it off.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

public sealed partial class UITimeLapseChoice : ITemplate<UITimeLapseChoice>
{
    public static string TemplatePath => DialogTemplates.Folder + TEMPLATE;

    public const string Title = "Save the time-lapse";
    public const string Body = "A GIF plays in chats and on web pages; an animated PNG in browsers and viewers.";

    public static UITimeLapseChoice Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), TEMPLATE);
        root.Fill();
        var choice = root.Node.AddComponent<UITimeLapseChoice>();
        // The dimmed screen around the card is a way out too.
        var mask = UIBuild.Button(root.Node, "Mask", "", Vector2.Zero, Theme.Scrim, Theme.OnDark, out _, choice.ClickCancel).Closes();
        mask.GetComponent<RectTransform>()!.Fill();
        mask.Node.SetActive(false);
        choice.mMask = mask.Node;

        var size = new Vector2(Theme.Units(72), Theme.Units(40));
        var card = ThemeBuild.Card(root.Node, "Box", size);
        card.rectTransform.Pin(Pin.Center, card.rectTransform.sizeDelta);
        card.Face.raycastTarget = true; // a click on the card is not one beside it

        var title = UIBuild.Text(card.Face.Node, "Title", Title, Theme.TitleSize, Theme.Ink);
        title.font = Theme.BoldFont;
        // Anchored across the card's top edge, so the negative width is an inset: one margin free
        // on each side, 56 high.
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Theme.Margin), new Vector2(-2 * Theme.Margin, 56));
        var body = UIBuild.Text(card.Face.Node, "Body", Body, Theme.BodySize, Theme.InkMuted, TextAnchor.UpperCenter);
        // Starts below the title: its top margin, its height of 56, then one more margin.
        body.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(2 * Theme.Margin + 56)), new Vector2(-2 * Theme.Margin, 80));

        // Two equal buttons share the width with three margins: left, middle and right. A width of
        // 600 with margins of 20 would give 270 each.
        float bw = (size.X - 3 * Theme.Margin) / 2;
        // A white button on the white card gets the teal rim of the finished bar's white buttons.
        var rim = UIBuild.Image(card.Face.Node, "AnimatedPngRim", Theme.Header);
        // Four larger than the button and shifted by two, so two units show on every side. It must
        // be added before the button to stay behind it.
        rim.rectTransform.Pin(Pin.BottomLeft, new Vector2(bw + 4, Theme.TouchTarget + 4), new Vector2(Theme.Margin - 2, Theme.Margin - 2));
        rim.cornerRadius = Theme.ButtonRadius + 2;
        rim.raycastTarget = false;
        var png = ThemeBuild.SecondaryButton(card.Face.Node, "AnimatedPng", "Animated PNG", bw, choice.ClickPng);
        png.GetComponent<RectTransform>()!.Pin(Pin.BottomLeft, new Vector2(bw, Theme.TouchTarget), new Vector2(Theme.Margin, Theme.Margin));
        var gif = ThemeBuild.PrimaryButton(card.Face.Node, "Gif", "GIF", bw, choice.ClickGif);
        gif.GetComponent<RectTransform>()!.Pin(Pin.BottomRight, new Vector2(bw, Theme.TouchTarget), new Vector2(-Theme.Margin, Theme.Margin));

        choice.anims = [DialogAnimations.AddInOut(card.Node)];
        root.Node.SetActive(false);
        return choice;
    }
}
