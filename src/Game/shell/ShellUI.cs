using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>
/// The look the shell's screens and dialogs share (warm background, teal bars, one orange
/// accent, white rounded cards, an 8-unit grid) and the few builders their templates use.
/// </summary>
public static class ShellUI
{
    public static readonly Color Background = new(0.96f, 0.95f, 0.93f, 1);
    public static readonly Color Teal = new(30 / 255f, 110 / 255f, 120 / 255f, 1);
    public static readonly Color Accent = new(240 / 255f, 120 / 255f, 60 / 255f, 1);
    public static readonly Color Card = Color.white;
    public static readonly Color Ink = new(0.17f, 0.19f, 0.22f, 1);
    public static readonly Color SoftInk = new(0.40f, 0.43f, 0.47f, 1);
    public static readonly Color Track = new(0.85f, 0.85f, 0.88f, 1);
    public static readonly Color Dim = new(0.05f, 0.08f, 0.10f, 0.55f);

    public const float HeaderHeight = 112;
    public const float TouchTarget = 88;
    public const int TitleSize = 40, BodySize = 30, SmallSize = 26;
    public const float CardRadius = 24;

    /// <summary>A full-screen node under the canvas, hidden, with a component of type T on it.</summary>
    public static T Screen<T>(Node parent, string name, bool withBackground = true) where T : Component, new()
    {
        var rt = UIBuild.Stretched(parent, name);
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
    public static UIButton Button(Node parent, string name, string label, Vector2 size, Color color, Color labelColor, Action? onClick = null, string sound = "")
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
        var on = UIBuild.Image(track.Node, "On", Teal, new Vector2(104, 56));
        on.rectTransform.Stretch();
        on.cornerRadius = 28;
        on.raycastTarget = false;
        var knob = UIBuild.Image(on.Node, "Knob", Color.white, new Vector2(44, 44));
        knob.rectTransform.Anchor(1, 0.5f, 1, 0.5f, new Vector2(-6, 0));
        knob.cornerRadius = 22;
        knob.raycastTarget = false;
        var knobOff = UIBuild.Image(track.Node, "KnobOff", Color.white, new Vector2(44, 44));
        knobOff.rectTransform.Anchor(0, 0.5f, 0, 0.5f, new Vector2(6, 0));
        knobOff.cornerRadius = 22;
        knobOff.raycastTarget = false;
        var t = row.Node.AddComponent<Toggle>();
        t.targetGraphic = track;
        t.graphic = on;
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
