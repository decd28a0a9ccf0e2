using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>The small dialogs in the real executable are as tall as what they say: no empty band above their buttons.</summary>
public class SmallDialogWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// Window rows between the last line of text and the top of the first orange button below it,
    /// inside the card's columns. Text is any dark pixel; the button the first row mostly orange.
    /// </summary>
    internal static int GapAboveButton(App.Shot s, int x0, int x1, int yTop, int yBottom)
    {
        Color32 accent = Theme.Accent;
        int Dark(int y) { int n = 0; for (int px = x0; px <= x1; px++) { var c = s.At(px, y); if (c.r + c.g + c.b < 450) n++; } return n; }
        int Orange(int y) { int n = 0; for (int px = x0; px <= x1; px++) if (App.Near(s.At(px, y), accent, 10)) n++; return n; }
        int button = -1;
        for (int y = yTop; y <= yBottom && button < 0; y++) if (Orange(y) > 100) button = y;
        Assert.True(button > 0, "no orange button in the card");
        int text = -1;
        for (int y = button - 1; y >= yTop && text < 0; y--) if (Dark(y) >= 3) text = y;
        Assert.True(text > 0, "no text above the button");
        return button - text - 1;
    }

    [Fact]
    public void The_quit_window_ends_its_card_a_short_gap_below_its_message()
    {
        var shot = App.Shoot(x.Display, "quit-window", Path.Combine(App.TempDir(), "data"), ["60 key Escape"], keep: true, "--frames", "120");
        // 0.75 px per unit: the card's 624 units span x 36..504, centred on y 480.
        int gap = GapAboveButton(shot, 60, 480, 300, 660);
        Assert.True(gap <= 32, $"{gap} empty rows between the message and the buttons");
        Assert.True(gap >= 12, $"the buttons crowd the message: {gap} rows");
    }
}
