using Tessera.Engine;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The whole game as a new player meets it, in the real window, through the mouse, the wheel,
/// the keyboard and a dropped file only: a fresh home folder, the loading scene, the library, a
/// category, a picture painted to the end (taps, a drag, an artist-mode fill, a hint, the last cells
/// found by the "N left" marker and by N, the swatches' bars and cells left), the hint it earns
/// offline ("+1 hint", the count up again), its replay and the gallery, my works, a photo made into
/// a picture, pixel art of our own kept cell for cell, the quit window; then a second
/// start on the same folder that finds everything again. Once more against the development server
/// with its ads, and once with the server stopped half-way. Every step is proved by a screenshot.
/// With TESSERA_SHOTS set the screenshots are also copied there; with TESSERA_DOCS_SHOTS set to a
/// folder the README's pictures are written there (see docs/screenshots.sh).
/// </summary>
public class PlayThroughWindowTests(WindowFixture x, ITestOutputHelper output) : IClassFixture<WindowFixture>
{
    [Fact]
    public void A_new_player_plays_the_game_through_and_finds_it_all_again_at_the_next_start() =>
        new PlayThrough(x.Display, "offline", output).Run();

    // The play-throughs against the server are classes of their own: each takes about a minute,
    // and the window test classes run side by side, each with its own X server.

    /// <summary>The play-through against the development server, its ads and house ads shown and closed.</summary>
    public class WithServer(WindowFixture x, ITestOutputHelper output) : IClassFixture<WindowFixture>
    {
        [Fact]
        public void The_same_play_through_with_the_development_server_s_ads_and_house_ads() =>
            new PlayThrough(x.Display, "server", output) { Server = true }.Run();
    }

    /// <summary>The play-through with the development server stopped half-way.</summary>
    public class ServerStops(WindowFixture x, ITestOutputHelper output) : IClassFixture<WindowFixture>
    {
        [Fact]
        public void The_play_through_ends_well_when_the_server_stops_half_way() =>
            new PlayThrough(x.Display, "server-stops", output) { Server = true, StopServerHalfWay = true }.Run();
    }
}
