using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

public partial class GameWindowTests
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
}
