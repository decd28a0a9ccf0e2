/*
 * Builds the node tree of the camera screen in code and hands its parts to the fields the rest of
 * UICamera works through. Build lays everything out from the top down, then places two button
 * groups at the same spot near the bottom, of which SetConfirmMode shows one at a time. Row makes
 * each button group and returns its nodes in argument order, and CentreRow places them. The screen
 * calls CentreRow again whenever it hides or shows a button, so the remaining ones close up.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Pixelart;

public sealed partial class UICamera : ITemplate<UICamera>
{
    public static string TemplatePath => "Prefabs/UICamera";
    public const float PREVIEW_SIDE = 600;

    /// <summary>The screen: header, the square preview, the message line, the grid slider and the two button groups.</summary>
    public static UICamera Build(World w, Node? parent)
    {
        var root = parent ?? new Node(w, "Canvas");
        var s = ShellUI.Screen<UICamera>(root, "UICamera");
        var n = s.Node;
        var (_, title) = ThemeBuild.Header(n, "Photo to picture");
        // Back goes to Leave, which quits the screen even with a photo shown; DoClose would first
        // drop the photo and return to the live camera.
        ThemeBuild.HeaderBack(title.Node.Parent!, "BackButton", s.Leave);

        var frame = ShellUI.CardPanel(n, "PreviewFrame", new Vector2(PREVIEW_SIDE + 40, PREVIEW_SIDE + 40));
        frame.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -ShellUI.HeaderHeight - 32));
        var image = UIBuild.Image(frame.Node, "Preview", Color.white, new Vector2(PREVIEW_SIDE, PREVIEW_SIDE));
        image.raycastTarget = false;
        // Save and Delete do nothing while this node is inactive, so hiding it also means there is
        // no picture to act on yet.
        image.Node.SetActive(false);
        s.mImage = image;
        var message = UIBuild.Text(frame.Node, "Message", "", ShellUI.BodySize, ShellUI.SoftInk, TextAnchor.MiddleCenter, new Vector2(PREVIEW_SIDE - 40, 240));
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        message.Node.SetActive(false);
        s.mMessage = message;

        // Steps down past the header, the 32 gap and the 640 high frame, then 56 more; a change to
        // the frame's size or gap must be repeated here.
        float sliderY = -ShellUI.HeaderHeight - 32 - PREVIEW_SIDE - 40 - 56;
        var label = UIBuild.Text(n, "GridLabel", "Detail", ShellUI.BodySize, ShellUI.Ink, TextAnchor.MiddleLeft, new Vector2(130, 60));
        label.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(-263, sliderY));
        s.mGridLabel = label.Node;
        // The 0 to 1 value becomes a cell count through PhotoLevel.GridSize in OnValueChanged;
        // BeforeShow sets it back to 0.5.
        s.mScrollBar = SliderRow.Build(n, "GridSlider", 420, 0, 1, 0.5f);
        s.mScrollBar.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2(-8, sliderY));
        // The grid the slider will make, live.
        var size = UIBuild.Text(n, "GridSize", GridText(PhotoLevel.SHOWN_GRID), ShellUI.BodySize, ShellUI.Ink, TextAnchor.MiddleRight, new Vector2(140, 60));
        size.fontStyle = FontStyle.Bold;
        size.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(258, sliderY));
        s.mGridSize = size;

        // Pixel art: kept cell for cell, or made a photo.
        s.mChoice = UIBuild.Rect(n, "Choice", new Vector2(656, ShellUI.TouchTarget)).Node;
        s.mChoice.GetComponent<RectTransform>()!.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, sliderY - 110));
        var choice = Row(s.mChoice, 240, ("KeepPixels", "Keep pixels", true, s.ChooseKeepPixels), ("PhotoPath", "Photo", false, s.ChoosePhoto));
        (s.mKeepButton, s.mPhotoButton) = (choice[0], choice[1]);
        s.mChoice.SetActive(false);

        float buttonsY = 120;
        s.mOperate = UIBuild.Rect(n, "Operate", new Vector2(656, ShellUI.TouchTarget + 16)).Node;
        s.mOperate.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, buttonsY));
        // The order here must match the unpacking below. Three buttons of 200 with two gaps of 24
        // take 648 of the 656 width.
        var live = Row(s.mOperate, 200, ("TakePhoto", "Take photo", true, s.TakePhoto), ("ChangeCamera", "Switch", false, s.ChangeCamera),
            ("ImprotPhoto", "Pick photo", false, s.ImprotPhoto));
        (s.mTakePhotoButton, s.mChangeCameraButton, s.mPickButton) = (live[0], live[1], live[2]);
        s.mConfirm = UIBuild.Rect(n, "Confirm", new Vector2(656, ShellUI.TouchTarget + 16)).Node;
        s.mConfirm.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, buttonsY));
        Row(s.mConfirm, 300, ("Delete", "Delete", false, s.Delete), ("Save", "Save", true, s.Save));
        // Hidden because it shares its position with the live buttons.
        s.mConfirm.SetActive(false);
        s.mChooser = PhotoFileChooser.Build(n);
        return s;
    }

    public const float ROW_GAP = 24;

    static Node[] Row(Node parent, float width, params (string name, string label, bool primary, Action click)[] buttons)
    {
        var nodes = new Node[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, primary, click) = buttons[i];
            var b = ShellUI.Button(parent, name, text, new Vector2(width, ShellUI.TouchTarget),
                primary ? ShellUI.Accent : Color.white, primary ? Color.white : ShellUI.Teal, click);
            nodes[i] = b.Node;
        }
        CentreRow(nodes);
        return nodes;
    }

    /// <summary>The shown buttons of a row side by side, centred.</summary>
    internal static void CentreRow(IReadOnlyList<Node> buttons)
    {
        // Tests each button's own flag, so a row inside a hidden group is still laid out
        // correctly.
        var shown = buttons.Where(b => b.ActiveSelf).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var rt = shown[i].GetComponent<RectTransform>()!;
            // Offsets are symmetric about zero: three buttons 200 wide land at -224, 0 and 224,
            // two at -112 and 112. The step uses each button's own width, so a row needs equal
            // widths.
            float x = (i - (shown.Count - 1) / 2f) * (rt.sizeDelta.X + ROW_GAP);
            rt.Anchor(0.5f, 0.5f, position: new Vector2(x, 0));
        }
    }

    /// <summary>The slider's grid as the player reads it: "45 x 45".</summary>
    public static string GridText(int n) => $"{n} x {n}";
}
