/*
 * Builds the node tree of the full-screen house ad and ties it to a SelfAdInterstitial component.
 * Build layers backdrop, picture, tag and close button over a root that fills its parent, and
 * stores the parts in the component's fields. The press on the picture is wired here, while the
 * component adds its own close listener in Start.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace MoxlenSDK;

public sealed partial class SelfAdInterstitial : ITemplate<SelfAdInterstitial>
{
    public static string TemplatePath => "Prefabs/UIAdsWindow";

    public static SelfAdInterstitial Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIAdsWindow");
        root.Fill();
        var d = root.Node.AddComponent<SelfAdInterstitial>();

        // The backdrop takes every press, as any full-screen ad does.
        UIBuild.Image(root.Node, "Backdrop", HouseAdLook.Scrim).rectTransform.Fill();

        d.uiAdImage = UIBuild.Image(root.Node, "AdImage", Color.white);
        // The last inset is the top one: it leaves a strip above the picture for the tag and the
        // close button.
        d.uiAdImage.rectTransform.Fill(Theme.Margin, Theme.Margin, Theme.Margin, Theme.TouchTarget + 2 * Theme.Margin);
        d.uiAdImage.preserveAspect = true;
        var click = d.uiAdImage.Node.AddComponent<Button>();
        click.targetGraphic = d.uiAdImage;
        click.onClick.AddListener(d.OnAdClick);

        d.uiAdTag = UIBuild.Image(root.Node, "AdTag", HouseAdLook.Tag);
        d.uiAdTag.cornerRadius = Theme.SmallRadius;
        d.uiAdTag.rectTransform.Pin(Pin.TopLeft, new Vector2(Theme.Units(14), Theme.Units(6)), new Vector2(Theme.Margin, -Theme.Margin));
        d.uiAdTagText = UIBuild.Text(d.uiAdTag.Node, "Label", "HOT", Theme.CaptionSize, Theme.OnDark);
        d.uiAdTagText.rectTransform.Fill();
        d.uiAdTagText.fontStyle = FontStyle.Bold;

        d.uiCloseBtn = UIBuild.Button(root.Node, "CloseBtn", "Close", new Vector2(Theme.Units(20), Theme.TouchTarget), Theme.Card, Theme.Ink, out var closeLabel).Closes();
        d.uiCloseBtn.GetComponent<RectTransform>()!.Pin(Pin.TopRight, new Vector2(Theme.Units(20), Theme.Units(9)), new Vector2(-Theme.Margin, -Theme.Margin));
        closeLabel.fontStyle = FontStyle.Bold;

        // The root stays hidden until the component is shown, so the placeholder caption and empty
        // picture are not seen.
        root.Node.SetActive(false);
        return d;
    }
}
