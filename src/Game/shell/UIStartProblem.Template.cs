using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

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
        screen.Message.rectTransform.Fill(Theme.Margin, Theme.TouchTarget + 2 * Theme.Margin, Theme.Margin, Theme.Margin + Theme.Units(6) + Theme.Gap);

        screen.CloseButton = ThemeBuild.PrimaryButton(face, "Close", "Close", Theme.Units(30), screen.Close);
        screen.CloseButton.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));
        return screen;
    }
}
