using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>A white card with its soft edge: <see cref="Edge"/> is the root to place, <see cref="Face"/> holds the content.</summary>
public readonly record struct ThemedCard(Image Edge, Image Face)
{
    public RectTransform rectTransform => Edge.rectTransform;
    public Node Node => Edge.Node;
}

/// <summary>The theme's recurring pieces, built one way so every screen looks the same.</summary>
public static class ThemeBuild
{
    /// <summary>A full-screen layer of the background colour that takes no pointer.</summary>
    public static Image Background(Node parent)
    {
        var bg = UIBuild.Image(parent, "Background", Theme.Background);
        bg.rectTransform.Fill();
        bg.raycastTarget = false;
        return bg;
    }

    /// <summary>The teal header across the top with a bold centred title.</summary>
    public static (Image Bar, Text Title) Header(Node parent, string title)
    {
        var bar = UIBuild.Image(parent, "Header", Theme.Header);
        bar.rectTransform.Dock(Side.Top, Theme.HeaderHeight);
        var text = UIBuild.Text(bar.Node, "Title", title, Theme.TitleSize, Theme.OnDark);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 0);
        return (bar, text);
    }

    /// <summary>
    /// A white rounded card of <paramref name="size"/> with a soft edge just outside it; the
    /// returned root is larger by the edge on every side.
    /// </summary>
    public static ThemedCard Card(Node parent, string name, Vector2 size)
    {
        float e = Theme.CardEdgeWidth;
        var edge = UIBuild.Image(parent, name, Theme.CardEdge, size + new Vector2(2 * e));
        edge.cornerRadius = Theme.CardRadius + e;
        edge.raycastTarget = false;
        var face = UIBuild.Image(edge.Node, "Face", Theme.Card);
        face.rectTransform.Fill(e, e, e, e);
        face.cornerRadius = Theme.CardRadius;
        return new ThemedCard(edge, face);
    }

    /// <summary>The header's Back at its left edge, the same on every screen that has one: dark teal, a bold white label; it plays the close effect.</summary>
    public static Button HeaderBack(Node header, string name, Action onClick)
    {
        var size = new Vector2(Theme.Units(18), Theme.Units(8));
        var b = UIBuild.Button(header, name, "Back", size, Theme.HeaderDark, Theme.OnDark, out var text, onClick).Closes();
        ((Image)b.targetGraphic!).cornerRadius = Theme.ButtonRadius;
        text.fontSize = Theme.ButtonSize;
        text.font = Theme.BoldFont;
        b.GetComponent<RectTransform>()!.Pin(Pin.Left, size, new Vector2(Theme.Gap, 0));
        return b;
    }

    /// <summary>The screen's main action: orange, a bold white label, a touch target high.</summary>
    public static Button PrimaryButton(Node parent, string name, string label, float width, Action? onClick = null) =>
        ThemedButton(parent, name, label, width, Theme.Accent, Theme.OnDark, onClick, out _);

    /// <summary>The same, handing back its label.</summary>
    public static Button PrimaryButton(Node parent, string name, string label, float width, out Text labelText, Action? onClick = null) =>
        ThemedButton(parent, name, label, width, Theme.Accent, Theme.OnDark, onClick, out labelText);

    /// <summary>Any other action: white with a teal label.</summary>
    public static Button SecondaryButton(Node parent, string name, string label, float width, Action? onClick = null) =>
        ThemedButton(parent, name, label, width, Theme.Card, Theme.Header, onClick, out _);

    static Button ThemedButton(Node parent, string name, string label, float width, Color color, Color labelColor, Action? onClick, out Text text)
    {
        var size = new Vector2(Math.Max(width, Theme.TouchTarget), Theme.TouchTarget);
        var b = UIBuild.Button(parent, name, label, size, color, labelColor, out text, onClick);
        ((Image)b.targetGraphic!).cornerRadius = Theme.ButtonRadius;
        text.fontSize = Theme.ButtonSize;
        text.fontStyle = FontStyle.Bold;
        return b;
    }
}
