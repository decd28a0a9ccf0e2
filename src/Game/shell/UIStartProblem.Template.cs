using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

public sealed partial class UIStartProblem : ITemplate<UIStartProblem>
{
    public static string TemplatePath => "Prefabs/UIStartProblem";

    public static UIStartProblem Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "StartProblemCanvas");
        var screen = canvas.Node.AddComponent<UIStartProblem>();
        ThemeBuild.Background(canvas.Node);
        ThemeBuild.Header(canvas.Node, "Tessera");

        float width = Theme.CanvasWidth - 2 * Theme.Margin;
        var card = ThemeBuild.Card(canvas.Node, "Card", new Vector2(width, Theme.Units(80)));
        card.rectTransform.Pin(Pin.Top, card.rectTransform.sizeDelta, new Vector2(0, -(Theme.HeaderHeight + Theme.Margin)));
        var face = card.Face.Node;

        screen.Heading = UIBuild.Text(face, "Heading", "", Theme.HeadingSize, Theme.Ink, TextAnchor.UpperLeft);
        screen.Heading.fontStyle = FontStyle.Bold;
        screen.Heading.rectTransform.Dock(Side.Top, Theme.Units(6), Theme.Margin, Theme.Margin);

        screen.Message = UIBuild.Text(face, "Message", "", Theme.BodySize, Theme.Ink, TextAnchor.UpperLeft);
        screen.Message.rectTransform.Dock(Side.Top, Theme.BodySize, MessageTop, Theme.Margin);
        screen.Card = card.Edge;

        screen.CloseButton = ThemeBuild.PrimaryButton(face, "Close", "Close", Theme.Units(30), screen.Close);
        screen.CloseButton.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));
        return screen;
    }

    // The message starts below the heading; the button follows it a gap below.
    const float MessageTop = Theme.Margin + 6 * Theme.Unit + Theme.Gap;
    const float GapAboveButton = 24;

    /// <summary>
    /// Makes the message as tall as its lines and the card as tall as what it holds: heading,
    /// message, a gap, the button and the padding below it, on the 8-unit grid. A message longer
    /// than the screen makes the card as tall as the screen allows.
    /// </summary>
    void FitToMessage()
    {
        float message = MathF.Max(Message.preferredHeight, Message.LineHeight);
        float face = MathF.Ceiling((MessageTop + message + GapAboveButton + Theme.TouchTarget + Theme.Margin) / Theme.Unit) * Theme.Unit;
        float room = (Node.GetComponent<RectTransform>()?.height ?? 0) - Theme.HeaderHeight - 2 * Theme.Margin;
        if (room > 0) face = MathF.Min(face, room);
        var rt = Message.rectTransform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, message);
        float edge = 2 * Theme.CardEdgeWidth;
        Card.rectTransform.sizeDelta = new Vector2(Card.rectTransform.sizeDelta.X, face + edge);
    }
}
