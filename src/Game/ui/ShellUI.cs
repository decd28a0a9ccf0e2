using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>The few builders the shell's templates share, in the look of <see cref="Theme"/>.</summary>
public static class ShellUI
{
    /// <summary>Hands a link to the system; a link nothing can open is logged.</summary>
    public static void OpenUrl(World w, string url)
    {
        if (!w.Platform.OpenUrl(url)) w.Log.Warning("Could not open the link " + url);
    }

    // Short names for the theme's values that the shell's layouts use most.
    public static readonly Color Background = Theme.Background;
    public static readonly Color Teal = Theme.Header;
    public static readonly Color Accent = Theme.Accent;
    public static readonly Color Card = Theme.Card;
    public static readonly Color Ink = Theme.Ink;
    public static readonly Color SoftInk = Theme.InkMuted;
    public static readonly Color Track = Theme.Track;
    public static readonly Color Dim = Theme.Scrim;

    public const float HeaderHeight = Theme.HeaderHeight;
    public const float TouchTarget = Theme.TouchTarget;
    public const int TitleSize = Theme.TitleSize, BodySize = Theme.ButtonSize, SmallSize = Theme.BodySize;
    public const float CardRadius = Theme.CardRadius;

    /// <summary>
    /// A full-screen node under the canvas, hidden, with a component of type T on it. Screens are
    /// made hidden and shown when wanted: one made visible would be drawn in the frame its scene
    /// arrives, before the controller's start has had the chance to close it.
    /// </summary>
    public static T Screen<T>(Node parent, string name, bool withBackground = true) where T : Component, new()
    {
        var rt = UIBuild.Stretched(parent, name);
        rt.Node.SetActive(false);
        if (withBackground)
        {
            var bg = rt.Node.AddComponent<Image>();
            bg.color = Background;
        }
        var c = rt.Node.AddComponent<T>();
        return c;
    }

    /// <summary>A teal bar along the top with a bold title on its left.</summary>
    public static RectTransform Header(Node parent, string title)
    {
        var bar = UIBuild.Image(parent, "Header", Teal, new Vector2(0, HeaderHeight));
        bar.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        var t = UIBuild.Text(bar.Node, "Title", title, TitleSize, Color.white, TextAnchor.MiddleLeft);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Stretch(32, 0, 200, 0);
        return bar.rectTransform;
    }

    /// <summary>A rounded button that plays the click sound; <paramref name="sound"/> empty means the default click.</summary>
    public static UIButton Button(Node parent, string name, string label, Vector2 size, Color color, Color labelColor, Action? onClick = null, string sound = "") =>
        Button(parent, name, label, size, color, labelColor, out _, onClick, sound);

    /// <summary>The same, handing back its label.</summary>
    public static UIButton Button(Node parent, string name, string label, Vector2 size, Color color, Color labelColor, out Text labelText, Action? onClick = null, string sound = "")
    {
        var img = UIBuild.Image(parent, name, color, size);
        img.cornerRadius = Math.Min(size.Y / 2, CardRadius);
        var b = img.Node.AddComponent<UIButton>();
        b.targetGraphic = img;
        b.mAudioName = sound;
        var t = UIBuild.Text(img.Node, "Label", label, (int)Math.Min(BodySize + 2, size.Y * 0.42f), labelColor);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Stretch(8, 0, 8, 0);
        if (onClick != null) b.onClick.AddListener(onClick);
        labelText = t;
        return b;
    }

    /// <summary>A white rounded card centred in its parent.</summary>
    public static Image CardPanel(Node parent, string name, Vector2 size)
    {
        var card = UIBuild.Image(parent, name, Card, size);
        card.cornerRadius = CardRadius;
        return card;
    }

    /// <summary>A dimming layer over everything below, which also keeps taps from reaching it.</summary>
    public static Image Mask(Node parent)
    {
        var m = UIBuild.Stretched(parent, "Mask").Node.AddComponent<Image>();
        m.color = Dim;
        return m;
    }

    /// <summary>A row with a label on the left and a switch on the right; the whole row is the touch target.</summary>
    public static Toggle SwitchRow(Node parent, string name, string label, float width)
    {
        var row = UIBuild.Rect(parent, name, new Vector2(width, TouchTarget));
        var hit = row.Node.AddComponent<Image>();
        hit.color = Color.clear;
        var text = UIBuild.Text(row.Node, "Label", label, BodySize, Ink, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(0, 0, 130, 0);
        var track = UIBuild.Image(row.Node, "Track", Track, new Vector2(104, 56));
        track.rectTransform.Anchor(1, 0.5f, 1, 0.5f, Vector2.Zero);
        track.cornerRadius = 28;
        track.raycastTarget = false;
        var knobOff = UIBuild.Image(track.Node, "KnobOff", Color.white, new Vector2(44, 44));
        knobOff.rectTransform.Anchor(0, 0.5f, 0, 0.5f, new Vector2(6, 0));
        knobOff.cornerRadius = 22;
        knobOff.raycastTarget = false;
        var on = UIBuild.Image(track.Node, "On", Teal, new Vector2(104, 56));
        on.rectTransform.Stretch();
        on.cornerRadius = 28;
        on.raycastTarget = false;
        var knob = UIBuild.Image(on.Node, "Knob", Color.white, new Vector2(44, 44));
        knob.rectTransform.Anchor(1, 0.5f, 1, 0.5f, new Vector2(-6, 0));
        knob.cornerRadius = 22;
        knob.raycastTarget = false;
        var t = row.Node.AddComponent<Toggle>();
        t.targetGraphic = track;
        t.graphic = on;
        t.shownWhenOn = on.Node; // the teal pill and its knob together; off, only the left knob shows
        return t;
    }

    /// <summary>Show and hide clips for a dialog's card: a short fade and scale, as every dialog moves.</summary>
    public static Animation PopAnimation(Node target)
    {
        target.GetOrAddComponent<CanvasGroup>(); // the fade reaches the card's children too
        var a = target.AddComponent<Animation>();
        a.AddClip(new AnimationClip("panel_in").Scale("", 0.9f, 1f, 0.2f, Ease.OutBack).Fade("", 0, 1, 0.15f), "panel_in");
        a.AddClip(new AnimationClip("panel_out").Scale("", 1f, 0.94f, 0.15f, Ease.InQuad).Fade("", 1, 0, 0.15f), "panel_out");
        return a;
    }
}
