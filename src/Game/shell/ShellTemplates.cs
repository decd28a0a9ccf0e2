/*
 * Registers a factory for each of the shell's dialogs under its template path and holds the code
 * that builds four of them. A factory runs when its template is instantiated, and follows one
 * path: Frame makes root, mask and card, Title and Body add the text, FitToMessage settles the
 * card's height, and the dialog component and its buttons follow. Text is anchored to the card's
 * top and buttons to its bottom, so the card can change height without either being moved. The
 * card heights passed to Frame are provisional, since FitToMessage replaces them.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Core;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>Templates of the shell's floating and SDK dialogs ("Prefabs/" + name), each a card over a dimming mask.</summary>
public static class ShellTemplates
{
    /// <summary>
    /// Must run before a dialog is created by name, as ShellAds.ShowQuit does with "UIQuitWindow".
    /// The names here have to match those requests. List rows and reward tips bring their own
    /// builders.
    /// </summary>
    public static void Register(World w)
    {
        w.Templates.Register(DialogTemplates.Folder + "UITipVideoUnavailable", (world, parent) => VideoUnavailable(world, parent));
        w.Templates.Register(DialogTemplates.Folder + "UITipRate", (world, parent) => TipRate(world, parent));
        w.Templates.Register(DialogTemplates.Folder + "UIQuitWindow", (world, parent) => QuitWindow(world, parent));
        w.Templates.Register(DialogTemplates.Folder + "UIGDPRConfirmDialog", (world, parent) => Consent(world, parent));
        w.Templates.Register(UIMoreListItem.TEMPLATE, UIMoreListItem.Build);
        RewardTips.Register(w);
    }

    /// <summary>A full-screen root filling its parent, with the mask and a centred card.</summary>
    static (Node root, Image card, Image mask) Frame(World w, Node? parent, string name, Vector2 cardSize)
    {
        // With no parent the dialog becomes a root node of its own. Such a node may lack a
        // RectTransform, hence the get-or-add on the next line.
        var root = parent != null ? UIBuild.Stretched(parent, name).Node : new Node(w, name);
        root.GetOrAddComponent<RectTransform>().Stretch();
        // The mask is added before the card, so the card is drawn over it and gets taps first.
        var mask = ShellUI.Mask(root);
        var card = ShellUI.CardPanel(root, "Card", cardSize);
        return (root, card, mask);
    }

    /// <summary>
    /// y is the offset from the card's top edge, negative for downwards.
    /// </summary>
    static Text Title(Node card, string text, float y)
    {
        var t = UIBuild.Text(card, "Title", text, ShellUI.TitleSize - 4, ShellUI.Ink, size: new Vector2(560, 60));
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, y));
        return t;
    }

    /// <summary>
    /// The height is only a starting value, as each caller passes the text on to FitToMessage. The
    /// width of 560 matters more: it decides where lines wrap, and so the measured height.
    /// </summary>
    static Text Body(Node card, string text, float y, float height)
    {
        var t = UIBuild.Text(card, "Message", text, ShellUI.BodySize, ShellUI.SoftInk, TextAnchor.UpperCenter, new Vector2(560, height));
        t.rectTransform.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, y));
        return t;
    }

    // A card's padding above its title and below its buttons, and the space between its parts.
    const float Pad = 32, Gap = 24;

    /// <summary>
    /// Makes the message as tall as its lines and the card as tall as what it holds: the message
    /// from <paramref name="top"/> down, then <paramref name="below"/> units of what follows it
    /// (the buttons and their padding), rounded up to the 8-unit grid.
    /// </summary>
    static float FitToMessage(Image card, Text body, float top, float below)
    {
        // At least one line is kept, even for an empty message.
        float height = MathF.Max(body.preferredHeight, body.LineHeight);
        body.rectTransform.sizeDelta = new Vector2(body.rectTransform.sizeDelta.X, height);
        // For example, top 104, a message 75 high and 144 below it make 323, which the 8-unit grid
        // rounds up to 328. The spare units end up above the bottom-anchored buttons.
        float cardHeight = MathF.Ceiling((top + height + below) / Theme.Unit) * Theme.Unit;
        card.rectTransform.sizeDelta = new Vector2(card.rectTransform.sizeDelta.X, cardHeight);
        // The lower edge of the message, measured from the card's top and not rounded; TipRate
        // places its stars from it.
        return top + height;
    }

    static Node VideoUnavailable(World w, Node? parent)
    {
        var (root, card, _) = Frame(w, parent, "UITipVideoUnavailable", new Vector2(624, 400));
        Title(card.Node, "No video right now", -32);
        var body = Body(card.Node, "There is no video to watch at the moment.\nPlease try again a little later.", -104, 120);
        // The 104 repeats the message's offset of -104 above and must change with it. Below the
        // message come a gap of 24, the 88-unit button and 32 of padding, 144 in all.
        FitToMessage(card, body, 104, Gap + ShellUI.TouchTarget + Pad);
        // Added before the button, whose click handler is a method of this component.
        var d = root.AddComponent<UITipVideoUnavailable>();
        var ok = ShellUI.Button(card.Node, "OK", "OK", new Vector2(300, ShellUI.TouchTarget), ShellUI.Accent, Color.white, d.ClickOK);
        ok.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 32));
        d.anims = [ShellUI.PopAnimation(card.Node)];
        return root;
    }

    static Node TipRate(World w, Node? parent)
    {
        var (root, card, _) = Frame(w, parent, "UITipRate", new Vector2(624, 400));
        Title(card.Node, "Enjoying Tessera?", -32);
        var body = Body(card.Node, "Tap a star to rate it.", -100, 50);
        // The stars need room as well: 24 + 96 + 24 + 88 + 32 = 264 units below the message.
        float end = FitToMessage(card, body, 100, Gap + 96 + Gap + ShellUI.TouchTarget + Pad);
        var d = root.AddComponent<UITipRate>();
        var stars = UIBuild.Rect(card.Node, "Stars", new Vector2(560, 96));
        // Hung from the message's real end, so a longer text pushes the stars down instead of
        // running into them.
        stars.Anchor(0.5f, 1, 0.5f, 1, new Vector2(0, -(end + Gap)));
        // Badges 96 wide stand 112 apart, centred from -224 to 224. With their halves they span
        // 544 of the row's 560 units.
        for (int i = 0; i < 5; i++)
        {
            // A round badge per star: teal until chosen, then the accent colour, with its number in
            // white, which a light grey would hardly show.
            var box = UIBuild.Image(stars.Node, "Star" + (i + 1), ShellUI.Teal, new Vector2(96, 96), new Vector2((i - 2) * 112, 0));
            box.cornerRadius = 48;
            var on = UIBuild.Image(box.Node, "On", ShellUI.Accent, new Vector2(96, 96));
            on.rectTransform.Stretch();
            on.cornerRadius = 48;
            // The overlay covers the whole badge, so it lets taps through to the box that is the
            // toggle's target.
            on.raycastTarget = false;
            var num = UIBuild.Text(box.Node, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ShellUI.TitleSize, Color.white, size: new Vector2(96, 96));
            num.fontStyle = FontStyle.Bold;
            num.rectTransform.Stretch();
            var t = box.Node.AddComponent<Toggle>();
            t.targetGraphic = box;
            t.graphic = on;
            // Starts unchosen without calling any listener, so building the dialog can't count as
            // a rating.
            t.SetIsOnWithoutNotify(false);
            // Added from left to right, so index 0 is star 1 and index 4 is star 5.
            d.mStars.Add(t);
        }
        var later = ShellUI.Button(card.Node, "Later", "Not now", new Vector2(300, ShellUI.TouchTarget), Color.white, ShellUI.Teal, d.ClickClose, sound: "btn_close.wav");
        later.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 32));
        d.anims = [ShellUI.PopAnimation(card.Node)];
        return root;
    }

    static Node QuitWindow(World w, Node? parent)
    {
        var (root, card, _) = Frame(w, parent, "UIQuitWindow", new Vector2(624, 320));
        Title(card.Node, "Leave Tessera?", -32);
        var body = Body(card.Node, "Your pictures are saved.", -104, 60);
        FitToMessage(card, body, 104, Gap + ShellUI.TouchTarget + Pad);
        // Deactivated before the component is added, so the dialog wakes only when it is shown;
        // ShellAds.ShowQuit calls Show after creating it.
        root.SetActive(false);
        var d = root.AddComponent<UIQuitWindow>();
        var stay = ShellUI.Button(card.Node, "Stay", "Keep playing", new Vector2(268, ShellUI.TouchTarget), ShellUI.Accent, Color.white, d.KeepPlaying);
        // Centres at 144 and -144 leave 20 units between the two 268-unit buttons, with the one
        // that stays in the game on the right.
        stay.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(144, 32));
        var exit = ShellUI.Button(card.Node, "Exit", "Leave", new Vector2(268, ShellUI.TouchTarget), Color.white, ShellUI.Teal, d.Exit, sound: "btn_close.wav");
        exit.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(-144, 32));
        return root;
    }

    static Node Consent(World w, Node? parent)
    {
        var (root, card, _) = Frame(w, parent, "UIGDPRConfirmDialog", new Vector2(656, 500));
        Title(card.Node, "Your privacy", -32);
        var body = Body(card.Node, "We show ads to keep Tessera free. May the ad networks use your data to show ads that suit you? Either way you get the same game.", -112, 200);
        // Two buttons, 16 apart, over the bottom padding of 24.
        FitToMessage(card, body, 112, Gap + 2 * ShellUI.TouchTarget + 16 + 24);
        // Neither button gets a click handler here; UIGdpr receives both through its fields below.
        var agree = ShellUI.Button(card.Node, "Agree", "Yes, that's fine", new Vector2(592, ShellUI.TouchTarget), ShellUI.Accent, Color.white);
        // 24 of padding, the 88-unit Disagree button and a gap of 16 put this one 128 above the
        // card's bottom.
        agree.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 128));
        var disagree = ShellUI.Button(card.Node, "Disagree", "No, only general ads", new Vector2(592, ShellUI.TouchTarget), Color.white, ShellUI.Teal);
        disagree.Node.GetComponent<RectTransform>()!.Anchor(0.5f, 0, 0.5f, 0, new Vector2(0, 24));
        // Inactive before UIGdpr is added, so that it can't wake while its two button fields are
        // still null.
        root.SetActive(false);
        var d = root.AddComponent<UIGdpr>();
        d.mAgreeBtn = agree;
        d.mDisagreeBtn = disagree;
        // The buttons are wired when the dialog is created, which for an inactive template is its first activation.
        return root;
    }
}
