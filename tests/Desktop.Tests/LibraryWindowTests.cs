using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>The library in the real executable: its banner and cards after start-up, and a card tapped open.</summary>
public class LibraryWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static Color32 C(Color c) => c;

    App.Shot Run(string name, string[] script, params string[] args) =>
        App.Shoot(x.Display, name, Path.Combine(App.TempDir(), "data"), script, keep: false, args);

    /// <summary>Distinct colours in a square of the shot (pixel art shows several; an empty card one).</summary>
    static int Colours(App.Shot shot, int x0, int y0, int size)
    {
        var seen = new HashSet<Color32>();
        for (int y = y0; y < y0 + size; y += 2)
            for (int x = x0; x < x0 + size; x += 2) seen.Add(shot.At(x, y));
        return seen.Count;
    }

    [Fact]
    public void After_start_up_the_library_shows_a_banner_picture_and_grey_picture_cards()
    {
        var shot = Run("library", [], "--frames", "150");
        // 0.75 px per unit. The first banner page: 40 units in, from 112 units down.
        var b = shot.At(100, 140);
        Assert.False(App.Near(b, C(Theme.Background), 12) || App.Near(b, C(Theme.Header), 12) || App.Near(b, C(Color.white), 12),
            $"the banner shows its picture, not an empty card: {b}");
        // The first card's picture, centred in the card at (128, 650) units: grey shades on white.
        Assert.True(Colours(shot, 66, 457, 60) >= 3, $"the first card shows its picture: {Colours(shot, 66, 457, 60)} colours");
        var p = shot.At(96, 487);
        Assert.True(Math.Abs(p.r - p.g) < 8 && Math.Abs(p.g - p.b) < 8, $"a never-started picture is grey: {p}");
        Assert.True(App.Near(shot.At(16, 40), C(Theme.Header)), $"header: {shot.At(16, 40)}");
    }

    [Fact]
    public void A_tapped_card_opens_its_picture_in_the_game_screen_and_escape_brings_the_library_back()
    {
        var open = Run("library-open", ["60 down 96 487", "61 up 96 487"], "--frames", "200");
        Assert.False(App.Near(open.At(16, 40), C(Theme.Header)), "the library made way for the board");
        // A first play opens the game screen with its tutorial: the first Escape closes the tutorial, the second the game.
        var back = Run("library-back", ["60 down 96 487", "61 up 96 487", "200 key Escape", "240 key Escape"], "--frames", "320");
        Assert.True(App.Near(back.At(16, 40), C(Theme.Header)), $"the library is back: {back.At(16, 40)}");
        var corner = back.At(10, 900);
        Assert.False(corner.r < 200 && corner.g < 200, $"no quit window over it: {corner}");
    }

    [Fact]
    public void Typing_on_the_library_opens_the_search_in_the_header_and_shows_the_matching_cards()
    {
        // Typed in two goes, as a player types: the results follow.
        var shot = App.Shoot(x.Display, "library-search", Path.Combine(App.TempDir(), "data"),
            ["60 type fa", "64 type ce", "70 key Left", "71 key Right"], keep: true, "--frames", "200");
        // 0.75 px per unit. The header keeps its teal; the field is white from 24 units in, the text on it dark.
        Assert.True(App.Near(shot.At(8, 40), C(Theme.Header)), $"header: {shot.At(8, 40)}");
        Assert.True(App.Near(shot.At(60, 40), C(Theme.Card), 3) || App.Near(shot.At(60, 30), C(Theme.Card), 3), $"no field in the header: {shot.At(60, 40)}");
        int ink = 0;
        for (int y = 28; y < 52; y++)
            for (int px = 30; px < 120; px++)
                if (shot.At(px, y) is var c && c.r < 120 && c.g < 120 && c.b < 120) ink++;
        Assert.True(ink > 40, $"the typed text does not show in the field ({ink} dark pixels)");
        // No banner and no tabs: the status line on the background, then the first card's grey picture.
        Assert.True(App.Near(shot.At(270, 120), C(Theme.Background), 6), $"the banner is still there: {shot.At(270, 120)}");
        // Each card of the first row shows a grey picture (which ones come first varies: the promoted pictures are drawn at each start).
        foreach (int x0 in new[] { 40, 214, 388 })
        {
            int grey = 0;
            for (int y = 170; y < 270; y += 2)
                for (int px = x0; px < x0 + 100; px += 2)
                    if (shot.At(px, y) is var c && Math.Abs(c.r - c.g) < 8 && Math.Abs(c.g - c.b) < 8 && c.r < 235) grey++;
            Assert.True(grey > 150, $"the found card at {x0} does not show its grey picture ({grey} grey pixels)");
        }
        // Several cards in the grid: the third column's card too.
        Assert.True(App.Near(shot.At(450, 160), C(Theme.Card), 3), $"no third card: {shot.At(450, 160)}");
    }
}
