using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

public partial class UIPopup : ITemplate<UIPopup>
{
    public static string TemplatePath => "Prefabs/UIPopup";

    public static UIPopup Build(World w, Node? parent) => BuildPopup<UIPopup>(w, parent, "UIPopup", "");

    /// <summary>The frame of every popup: the root over the whole screen with its dimming mask, and the white box in the middle.</summary>
    public static (T popup, Image box) BuildFrame<T>(World w, Node? parent, string name, Vector2 size) where T : UIPopup, new()
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), name);
        root.Fill();
        var popup = root.Node.AddComponent<T>();
        var mask = UIBuild.Image(root.Node, "Mask", Theme.Scrim);
        mask.rectTransform.Fill();
        mask.Node.SetActive(false);
        popup.mMask = mask.Node;
        var box = UIBuild.Image(root.Node, "Box", Theme.Card);
        box.cornerRadius = Theme.CardRadius;
        box.rectTransform.Pin(Pin.Center, size);
        return (popup, box);
    }

    /// <summary>
    /// The message box layout shared by every popup template: a dimming mask over the whole
    /// screen, a white card with the message and one OK button. Saved inactive, as the opener shows it.
    /// </summary>
    public static T BuildPopup<T>(World w, Node? parent, string name, string message, string okLabel = "OK") where T : UIPopup, new()
    {
        var (popup, box) = BuildFrame<T>(w, parent, name, new Vector2(Theme.Units(72), Theme.Units(48)));
        popup.mBox = box;

        popup.mHintText = UIBuild.Text(box.Node, "HintText", message, Theme.HeadingSize, Theme.Ink);
        popup.mHintText.rectTransform.Dock(Side.Top, Theme.HeadingSize, MessageTop, Theme.Margin);

        var ok = UIBuild.Button(box.Node, "OK", okLabel, new Vector2(Theme.Units(30), Theme.TouchTarget), Theme.Accent, Theme.OnDark, out var okText, popup.ClickOK);
        ok.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));
        okText.fontStyle = FontStyle.Bold;

        popup.anims = [DialogAnimations.AddInOut(box.Node)];
        popup.FitToMessage();
        popup.Node.SetActive(false);
        return popup;
    }

    // The padding above the message, and the gap between it and the button.
    const float MessageTop = 4 * Theme.Unit, GapAboveButton = 24;

    /// <summary>
    /// Makes the message as tall as its lines and the box as tall as what it holds (the message,
    /// a gap, the button and the padding below it), on the 8-unit grid. The opener sets the
    /// message after the box is built, so this runs again when it is shown.
    /// </summary>
    void FitToMessage()
    {
        if (mBox == null || mHintText == null || mBox.IsDestroyed) return;
        float message = MathF.Max(mHintText.preferredHeight, mHintText.LineHeight);
        var rt = mHintText.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, message);
        float box = MathF.Ceiling((MessageTop + message + GapAboveButton + Theme.TouchTarget + Theme.Margin) / Theme.Unit) * Theme.Unit;
        mBox.rectTransform.sizeDelta = new Vector2(mBox.rectTransform.sizeDelta.X, box);
    }
}
