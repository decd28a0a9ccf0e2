/*
 * Builds the library screen over which DialogStackDemo floats its message box. The demo component
 * sits on the canvas node and the dialog component on a child, Screen, that holds the visible
 * parts. Once started, the demo shows that screen, waits a frame and then creates the popup under
 * the canvas.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

public sealed partial class DialogStackDemo : ITemplate<DialogStackDemo>
{
    public static string TemplatePath => "Prefabs/DialogStackDemo";

    public static DialogStackDemo Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "DialogDemoCanvas");
        // An existing dialog controller is kept; one is made only when none is current.
        if (DialogControl.Current == null) DialogControl.Current = new Node(w, "UIControl").AddComponent<DialogControl>();
        var screenRect = UIBuild.Rect(canvas.Node, "Screen");
        screenRect.Fill();
        var screen = canvas.Node.AddComponent<DialogStackDemo>();
        screen.Canvas = canvas;
        screen.Screen = screenRect.Node.AddComponent<DemoLibraryDialog>();

        var bg = UIBuild.Image(screenRect.Node, "Background", Theme.Background);
        bg.rectTransform.Fill();
        var header = UIBuild.Image(screenRect.Node, "Header", Theme.Header);
        header.rectTransform.Dock(Side.Top, Theme.HeaderHeight);
        var title = UIBuild.Text(header.Node, "Title", "Library", Theme.TitleSize, Theme.OnDark);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 0);

        // A few cards, so the dimming over them is visible.
        float size = (Theme.CanvasWidth - 2 * Theme.Margin - Theme.Gap) / 2;
        for (int i = 0; i < 6; i++)
        {
            var card = UIBuild.Image(screenRect.Node, "Card" + i, Theme.Card);
            card.cornerRadius = Theme.CardRadius;
            float x = Theme.Margin + (i % 2) * (size + Theme.Gap);
            // Offsets run down from the top left, hence the minus. Card 3 is column 1, row 1: one
            // size plus gap right of and below card 0.
            float y = -(Theme.HeaderHeight + Theme.Margin + (i / 2) * (size + Theme.Gap));
            card.rectTransform.Pin(Pin.TopLeft, new Vector2(size, size), new Vector2(x, y));
            var swatch = UIBuild.Image(card.Node, "Swatch", i % 2 == 0 ? Theme.Accent : Theme.HeaderDark);
            swatch.cornerRadius = Theme.SmallRadius;
            swatch.rectTransform.Pin(Pin.Center, new Vector2(size * 0.5f, size * 0.5f));
        }
        // Hidden until OpenStack shows it; the canvas node stays active, so the demo's Start can
        // still run.
        screenRect.Node.SetActive(false);
        return screen;
    }
}
