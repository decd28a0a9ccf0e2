/*
 * Builds the welcome screen on a canvas of its own and puts the component on the canvas node,
 * filling the fields that WelcomeScreen declares without a usable value.
 */
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

public sealed partial class WelcomeScreen : ITemplate<WelcomeScreen>
{
    public static string TemplatePath => "Prefabs/WelcomeScreen";

    public static WelcomeScreen Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "WelcomeCanvas");
        var screen = canvas.Node.AddComponent<WelcomeScreen>();
        screen.Canvas = canvas;
        screen.Background = ThemeBuild.Background(canvas.Node);
        (screen.Header, screen.Title) = ThemeBuild.Header(canvas.Node, "Tessera");
        screen.Message = UIBuild.Text(canvas.Node, "Message", MessageText, Theme.BodySize, Theme.InkMuted);
        // The last inset is the top one: it keeps the message clear of the header.
        screen.Message.rectTransform.Fill(Theme.Units(5), 0, Theme.Units(5), Theme.HeaderHeight);
        return screen;
    }
}
