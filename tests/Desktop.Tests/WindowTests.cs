using System.Globalization;
using System.Text.RegularExpressions;
using Tessera.Game.Demo;
using Tessera.Game.Shell;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Tests;

public class WindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static Color32 C(Color c) => c;

    [Fact]
    public void Demo_screenshot_shows_header_button_and_picture_where_they_belong()
    {
        var dir = App.TempDir();
        var png = Path.Combine(dir, "sub", "demo.png"); // a folder that does not exist yet
        var r = App.Run(x.Display, "--demo", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var shot = App.Load(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        Assert.True(App.Near(shot.At(270, 8), C(Theme.Header)), $"header: {shot.At(270, 8)}");
        Assert.True(App.Near(shot.At(40, 115), C(Theme.Accent)), $"button: {shot.At(40, 115)}");

        // The picture through the zoom camera: the view lies between the tool bar and the card grid.
        // 10 px right of and above the view's centre shows the pixel under that board point.
        float canvasH = 1280, top = canvasH - DemoScreen.HeaderHeight - DemoScreen.ToolbarHeight;
        float centreYFromTop = 960 - (DemoScreen.GridHeight + top) / 2 * 0.75f;
        float ppbu = ZoomCamera.ScaleAt(DemoScreen.MinZ + 40) * 540 / 720f;
        foreach (var (dx, dy) in new[] { (10, 10), (-120, 40), (150, -90) })
        {
            float bx = dx / ppbu, by = dy / ppbu;
            int col = (int)MathF.Floor((bx + 360) / 7.2f), row = (int)MathF.Floor((by + 360) / 7.2f);
            var expected = DemoArt.PaletteColor(DemoArt.ColorId(col, row));
            var got = shot.At(270 + dx, (int)MathF.Round(centreYFromTop - dy));
            Assert.True(App.Near(got, expected), $"board point ({bx:0.0}, {by:0.0}) = pixel ({col}, {row}): expected {expected}, got {got}");
        }
        // No panel before anyone asked for it.
        Assert.False(App.Near(shot.At(270, 480), C(DemoPanel.PanelColor), 20));
    }

    [Fact]
    public void Clicking_the_panel_button_slides_the_panel_in()
    {
        var dir = App.TempDir();
        var script = Path.Combine(dir, "click.txt");
        // The Panel button sits at the left of the tool bar.
        File.WriteAllLines(script, ["# tap the Panel button", "5 down 80 115", "6 up 80 115"]);
        var png = Path.Combine(dir, "panel.png");
        var r = App.Run(x.Display, "--demo", "--frames", "60", "--screenshot", png, "--input-script", script, "--data-dir", Path.Combine(dir, "data"), "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var shot = App.Load(png);
        Assert.True(App.Near(shot.At(150, 480), C(DemoPanel.PanelColor)), $"panel at the centre: {shot.At(150, 480)}");
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_fails()
    {
        var dir = App.TempDir();
        var r = App.Run(null, "--demo", "--frames", "5", "--data-dir", dir);
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("DISPLAY is not set", r.StdErr);
    }

    [Fact]
    public void Bad_options_get_a_message_and_exit_code_2()
    {
        var r = App.Run(x.Display, "--frames", "many");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames needs a whole number", r.StdErr);
    }

    [Fact]
    public void Frame_harness_runs_headless_and_prints_its_figures()
    {
        var r = App.Run(null, "--bench", "30", "--headless", "--data-dir", App.TempDir());
        Assert.True(r.ExitCode == 0, r.StdErr);
        var text = r.StdOut.Replace(" (draw = building the draw list)", "");
        Assert.Matches(@"frame-harness headless: opening frame \d+\.\d\d ms", text);
        Assert.Matches(@"30 frames; update\+draw median \d+\.\d\d ms", text);
    }

    [Fact]
    public void Full_play_harness_finishes_a_small_picture_headless_and_prints_its_figures_and_frame_log()
    {
        var log = Path.Combine(App.TempDir(), "frames.txt");
        var r = App.Run(null, "--bench", "4000", "--open", "p0010_shooting_star", "--bench-play", "--headless", "--data-dir", App.TempDir(), "--frame-log", log);
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Every cell painted by taps, none given up, the replay seen to its end, and the harness stopped there.
        var play = Assert.Single(r.StdOut.Split('\n'), l => l.StartsWith("full play:", StringComparison.Ordinal));
        var m = Regex.Match(play, @"^full play: (\d+) cells, \d+ taps, \d+ pans, 0 cells given up; finished at frame (\d+), replay frames (\d+)-(\d+); peak memory \d+\.\d MB");
        Assert.True(m.Success, play);
        var frames = Regex.Match(r.StdOut, @"(\d+) frames; update\+draw median \d+\.\d\d ms");
        Assert.True(frames.Success, r.StdOut);
        Assert.DoesNotMatch(@"4000 frames;", r.StdOut);

        // The frame log: its header, then one line per frame (the opening one too) in order, each
        // with every field, naming the screen and what happened; the play's own frames match the summary.
        var lines = File.ReadAllLines(log);
        var header = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("#", header[0]);
        Assert.Equal(["frame", "t_s", "scene", "total_ms", "update_ms", "draw_ms", "swap_ms", "gc0", "gc1", "gc2"], header[1..11]);
        var rows = lines[1..].Select(l => l.Split(' ')).ToList();
        Assert.Equal(int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) + 1, rows.Count);
        Assert.All(rows, f => Assert.Equal(header.Length - 1, f.Length));
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(f => f[0]));
        Assert.All(rows, f => Assert.True(double.Parse(f[3], CultureInfo.InvariantCulture) >= double.Parse(f[4], CultureInfo.InvariantCulture)));
        Assert.Equal("LoadingScene", rows[0][2]);
        Assert.Contains(rows, f => f[2] == "MainScene/UIGame");
        int Frame(string what) => rows.FindIndex(f => f[^1].Split(',').Contains(what));
        int taps = rows.Count(f => f[^1].Split(',').Contains("tap"));
        Assert.Equal(int.Parse(Regex.Match(play, @"(\d+) taps").Groups[1].Value, CultureInfo.InvariantCulture), taps);
        // The harness counts frames from 1 as its component sees them; the log from 0, the opening frame.
        Assert.InRange(Frame("finished") - int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), -2, 2);
        Assert.True(Frame("replay-start") > Frame("finished"));
        Assert.True(Frame("replay-end") > Frame("replay-start"));
    }
}
