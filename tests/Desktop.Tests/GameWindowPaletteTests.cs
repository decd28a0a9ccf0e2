using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

public partial class GameWindowTests
{
    /// <summary>The palette bar and what lies below it: progress, ticks, the last cells, a banner. A class of its own, so it runs beside the others.</summary>
    public class Palette(WindowFixture x) : IClassFixture<WindowFixture>
    {
        /// <summary>
        /// The last cells in the window: a picture painted but for seven cells of its first colour, the
        /// pointer resting on the first swatch. The first swatch shows its bar nearly full, the others
        /// their ticks, the top bar its "7 left" marker, and the swatch under the pointer "7 left" above it.
        /// </summary>
        [Fact]
        public void The_palette_shows_each_colours_progress_the_cells_left_under_the_pointer_and_the_last_cells_marker()
        {
            var dir = App.TempDir();
            var data = Path.Combine(dir, "data");
            using (var w = TestWorlds.OnDisk(data))
            using (w.Enter())
            {
                DataStatistics.Instance!.StartGame();
                var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
                var record = DataLevel.Instance!.CreateDataLevel(Picture, pic, 0, false);
                var t = record.levelTargetColorIds;
                int leftOf0 = 0;
                for (int i = t.Count - 1; i >= 0; i--)
                {
                    bool keep = t[i] == 0 && leftOf0 < 7;
                    if (keep) leftOf0++;
                    record.levelCurrentColorIds[i] = keep || t[i] == -1 ? -1 : t[i];
                }
                DataLevel.Instance.SaveLevel(Picture, record);
                DataLevel.Instance.FlushSaveTasks();
                w.Settings.Save();
            }
            int open = FramesToOpen(true) + 90;
            // 0.75 px a unit: the first swatch's centre is 55 units in, 75 up from the bottom.
            var script = Path.Combine(dir, "hover.txt");
            File.WriteAllLines(script, [$"{open} move 41 904", $"{open + 2} move 42 904"]);
            var shot = Path.Combine(dir, "last-cells.png");
            var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", (open + 30).ToString(), "--screenshot", shot,
                "--input-script", script, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Keep(shot, "last-cells.png");
            var s = App.Load(shot);
            // The marker: an orange pill at the right of the teal top bar.
            int orange = 0;
            for (int y = 20; y < 60; y++)
                for (int px = 420; px < 530; px++)
                    if (App.Near(s.At(px, y), C(Theme.Accent), 12)) orange++;
            Assert.True(orange > 1500, $"no cells-left marker in the top bar ({orange} orange pixels)");
            // The pill over the first swatch: dark, with white text.
            int dark = 0;
            for (int y = 820; y < 860; y++)
                for (int px = 10; px < 90; px++)
                    if (App.Near(s.At(px, y), C(Theme.Ink), 10)) dark++;
            Assert.True(dark > 800, $"no cells-left pill over the swatch ({dark} dark pixels)");
            // The first swatch's bar, teal on its track, under the swatch (the others are done: no bar).
            int Teal(int x0, int x1)
            {
                int n = 0;
                for (int y = 938; y < 954; y++)
                    for (int px = x0; px < x1; px++)
                        if (App.Near(s.At(px, y), C(Theme.Header), 16)) n++;
                return n;
            }
            Assert.True(Teal(10, 75) > 60, $"no progress bar under the first swatch ({Teal(10, 75)} teal pixels)");
            Assert.True(Teal(95, 155) < 10, $"a done colour shows a bar ({Teal(95, 155)} teal pixels)");
        }

        [Fact]
        public void A_colour_painted_completely_shows_its_tick_on_the_palette_swatch()
        {
            var dir = App.TempDir();
            var data = Path.Combine(dir, "data");
            Seed(data, played: true, leaveArea: false);
            using (var w = TestWorlds.OnDisk(data))
            using (w.Enter())
            {
                var record = DataLevel.Instance!.LoadLevel(Picture)!;
                var t = record.levelTargetColorIds;
                for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = t[i] == 1 ? 1 : -1;
                DataLevel.Instance.SaveLevel(Picture, record);
                DataLevel.Instance.FlushSaveTasks();
                w.Settings.Save();
            }
            var shot = Path.Combine(dir, "done-mark.png");
            var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", (FramesToOpen(true) + 60).ToString(), "--screenshot", shot, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Keep(shot, "done-mark.png");
            var s = App.Load(shot);
            // The second swatch (centre 123, 903): a white disc with a teal tick over the swatch's colour.
            int white = 0, teal = 0;
            for (int y = 903 - 24; y <= 903 + 24; y++)
                for (int px = 123 - 24; px <= 123 + 24; px++)
                {
                    var c = s.At(px, y);
                    if (App.Near(c, new Color32(255, 255, 255, 255), 4)) white++;
                    if (App.Near(c, new Color32(30, 110, 120, 255), 24)) teal++;
                }
            Assert.True(white > 100, $"no done disc ({white} white pixels)");
            Assert.True(teal > 20, $"the done disc has no tick ({teal} teal pixels)");
        }

        /// <summary>With TESSERA_SHOTS set, the screenshots are also copied there to be looked at.</summary>
        [Fact]
        public void A_banner_lies_below_the_palette_with_no_cell_showing_through_and_never_over_the_house_interstitial()
        {
            var dir = App.TempDir();
            var data = Path.Combine(dir, "data");
            Seed(data, played: true, leaveArea: false);
            var server = DevServerProcess.Start();
            try
            {
                // A banner network and the house ads, from the data folder's remote settings.
                server.WriteDataFolder(data, "app.tessera.demo", """
                    {
                      "ad_provider": "admob=1;own=1",
                      "ad_opts": "banner_on=1;full_on=1;rewardedvideo_on=0",
                      "full_opts": "own_f=1",
                      "full_opts_extra": "times=1;delay=0",
                      "banner_opts": "admob_b=1",
                      "admob_ids": "admob_b=sim-admob-banner",
                      "own_opts": "conf=;icon_url=;pic_url=",
                      "sim_ads": "load_delay=0.2"
                    }
                    """);
                // The picture zoomed in far enough that its numbered cells reach past the palette.
                int open = FramesToOpen(true) + 60;
                var script = Path.Combine(dir, "zoom.txt");
                File.WriteAllLines(script, Enumerable.Range(0, 4).Select(i => $"{open + 10 * i} key Plus"));
                var game = Path.Combine(dir, "banner-game.png");
                var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", (open + 120).ToString(), "--screenshot", game,
                    "--input-script", script, "--data-dir", data, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
                Keep(game, "banner-game.png");
                var s = App.Load(game);
                // The banner's strip (100 of 1280 units: the last 75 rows) over the clear background alone:
                // one colour along a row above its label, where the cells' numbers and edges would show through.
                var strip = Blend(new Color32(18, 28, 33, 255), C(Theme.Background), 0.94f);
                for (int px = 0; px < W; px += 2)
                    Assert.True(App.Near(s.At(px, H - 70), strip, 2), $"banner at ({px},{H - 70}): {s.At(px, H - 70)}, expected {strip}");
                // The palette bar just above it is the screen's own.
                Assert.True(App.Near(s.At(8, H - 80), C(Theme.Card), 6), $"palette: {s.At(8, H - 80)}");

                // The house interstitial over the same banner: nothing of the banner on top.
                var full = Path.Combine(dir, "banner-interstitial.png");
                r = App.Run(x.Display, "--scene", GameBoot.HouseAdDemoScene, "--house-ad", "interstitial", "--frames", "150", "--screenshot", full, "--data-dir", data, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
                Keep(full, "banner-interstitial.png");
                s = App.Load(full);
                // The banner's backdrop at 94 % over anything stays within 6 % of its own colour.
                static bool BannerLike(Color32 p) => p.r is >= 16 and <= 33 && p.g is >= 25 and <= 42 && p.b is >= 30 and <= 47;
                int bannerLike = 0, all = 0;
                for (int y = H - 75; y < H; y += 3)
                    for (int px = 0; px < W; px += 3, all++)
                        if (BannerLike(s.At(px, y))) bannerLike++;
                Assert.True(bannerLike * 10 < all, $"{bannerLike} of {all} pixels of the bottom band look like the banner");
            }
            finally { server.Stop(); }
        }
    }
}
