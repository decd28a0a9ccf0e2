using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The house-ad surfaces in the real window against the development server's sample: the cards
/// among the pictures, the quit dialog and the house interstitial. About ten seconds: the game
/// downloader waits 2.5 s before each placement picture, as the maker's client does.
/// </summary>
public class HouseAdWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static Color32 C(Color c) => c;

    [Fact]
    public void Cards_quit_dialog_and_house_interstitial_show_the_sample_pictures()
    {
        var dir = App.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var server = DevServerProcess.Start();
        try
        {
            server.WriteDataFolder(data, "app.tessera.demo", """
                {
                  "ad_provider": "own=1",
                  "ad_opts": "banner_on=0;full_on=1;rewardedvideo_on=0",
                  "full_opts": "own_f=1",
                  "full_opts_extra": "times=1;delay=0",
                  "own_opts": "conf=;icon_url=;pic_url=",
                  "own_n_opts": "exe=1;card_index=1;item_step=12"
                }
                """);

            // The library's two kinds of card: the carousel card and a small card in the third tile.
            var cards = Path.Combine(dir, "cards.png");
            var r = App.Run(x.Display, "--scene", GameBoot.HouseAdDemoScene, "--frames", "480", "--screenshot", cards, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            var shot = App.Load(cards);
            Assert.True(App.Near(shot.At(270, 38), C(Theme.Header), 10) || App.Near(shot.At(20, 20), C(Theme.Header)), $"header: {shot.At(20, 20)}");
            AssertPicture(shot, 270, 260, "carousel card");
            AssertPicture(shot, 147, 760, "small card");
            Assert.True(App.Near(shot.At(147, 460), C(Theme.Card)), $"plain tile: {shot.At(147, 460)}");

            // The quit dialog over the dimmed screen, with a promoted application's picture.
            var quit = Path.Combine(dir, "quit.png");
            r = App.Run(x.Display, "--scene", GameBoot.HouseAdDemoScene, "--house-ad", "quit", "--frames", "150", "--screenshot", quit, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            shot = App.Load(quit);
            Assert.True(App.Near(shot.At(70, 200), C(Theme.Card)), $"dialog card: {shot.At(70, 200)}");
            Assert.True(App.Near(shot.At(376, 780), C(Theme.Accent)), $"quit button: {shot.At(376, 780)}");
            AssertPicture(shot, 270, 650, "promoted picture");

            // The house interstitial: the picture over the whole screen, its tag and the close button.
            var full = Path.Combine(dir, "interstitial.png");
            r = App.Run(x.Display, "--scene", GameBoot.HouseAdDemoScene, "--house-ad", "interstitial", "--frames", "150", "--screenshot", full, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            shot = App.Load(full);
            Assert.True(App.Near(shot.At(60, 36), C(Theme.Accent)), $"tag: {shot.At(60, 36)}");
            Assert.True(App.Near(shot.At(420, 44), C(Theme.Card)), $"close button: {shot.At(420, 44)}");
            AssertPicture(shot, 270, 880, "interstitial picture");
        }
        finally { server.Stop(); }
    }

    /// <summary>Something drawn from a picture: neither the screen's own colours nor a blank card.</summary>
    static void AssertPicture(App.Shot shot, int x, int y, string what)
    {
        var got = shot.At(x, y);
        foreach (var plain in new[] { Theme.Background, Theme.Card, Theme.Track })
            Assert.False(App.Near(got, C(plain), 4), $"{what} at ({x},{y}) is plain {got}");
    }
}
