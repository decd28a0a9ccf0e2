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
        screen.Background = UIBuild.Image(canvas.Node, "Background", Theme.Background);
        screen.Background.rectTransform.Fill();
        screen.Background.raycastTarget = false;
        screen.Header = UIBuild.Image(canvas.Node, "Header", Theme.Header);
        screen.Header.rectTransform.Dock(Side.Top, Theme.HeaderHeight);
        screen.Title = UIBuild.Text(screen.Header.Node, "Title", "Tessera", Theme.TitleSize, Theme.OnDark);
        screen.Title.fontStyle = FontStyle.Bold;
        screen.Title.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 0);
        screen.Message = UIBuild.Text(canvas.Node, "Message", MessageText, Theme.BodySize, Theme.InkMuted);
        screen.Message.rectTransform.Fill(Theme.Units(5), 0, Theme.Units(5), Theme.HeaderHeight);
        return screen;
    }
}
