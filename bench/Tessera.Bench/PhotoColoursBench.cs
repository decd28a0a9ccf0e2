using System.Globalization;
using Tessera.Engine;
using Tools.TextureOptimization;

namespace Tessera.Bench;

/// <summary>
/// Photo levels' colours, for comparison with another quantiser (bench/photo-colours.sh): each
/// photo at 30, 45 and 60 cells through the save path, its grid and level as PNGs, and one line
/// per level: photo, grid, colours, mean squared error over the opaque cells, the closest pair of
/// colours (Delta E 1976), and the same for NeuQuant with k-means alone (no merging or filling).
/// </summary>
public static class PhotoColoursBench
{
    public static void Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("photo-colours OUTDIR [--min-delta-e X] PHOTO..."); return; }
        // Another threshold than the game's, to see what it costs (the level is then not the saved one).
        float? threshold = null;
        if (args.Length > 3 && args[1] == "--min-delta-e") { threshold = float.Parse(args[2], CultureInfo.InvariantCulture); args = [args[0], .. args[3..]]; }
        var outDir = Directory.CreateDirectory(args[0]).FullName;
        var dataDir = Directory.CreateTempSubdirectory("tessera-photo-colours-").FullName;
        using var world = new World(new WorldOptions { InMemorySettings = true, DataDir = dataDir, LogToConsole = false, AutoFlushSeconds = 0 });
        using var entered = world.Enter();
        var c = CultureInfo.InvariantCulture;
        using var table = new StreamWriter(Path.Combine(outDir, "levels.tsv"));
        table.WriteLine("photo\tgrid\tcolours\tmse\tmin_delta_e\tplain_colours\tplain_mse\tplain_min_delta_e\tgrid_png");
        int second = 0;
        var times = new List<double>();
        foreach (var photo in args[1..])
        {
            var square = PhotoLevel.LoadSquare(photo, out var problem);
            if (square == null) { Console.Error.WriteLine($"{photo}: {problem}"); continue; }
            foreach (int n in new[] { 30, 45, 60 })
            {
                world.Clock.Fix(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(second++));
                var name = PhotoLevel.Save(world, square, n, true, false, out var level, out problem);
                if (name == null || level == null) { Console.Error.WriteLine($"{photo} at {n}: {problem}"); continue; }
                DataLevel.Instance!.FlushSaveTasks();
                var grid = PhotoLevel.GridImage(square, n);
                if (threshold != null) level = PhotoPalette.Reduce(grid, PixelTool.SAVE_COLORS, threshold.Value);
                // The palette step alone, best of three (the machine is shared).
                double ms = double.MaxValue;
                for (int t = 0; t < 3; t++)
                {
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    PhotoPalette.Reduce(grid, PixelTool.SAVE_COLORS, threshold ?? PhotoPalette.MIN_DELTA_E).Destroy();
                    ms = Math.Min(ms, watch.Elapsed.TotalMilliseconds);
                }
                times.Add(ms);
                var plain = TextureColorsReducer.Process(grid, PixelTool.SAVE_COLORS);
                PhotoLevel.Refine(grid, plain, PhotoLevel.REFINE_STEPS);
                var stem = Path.Combine(outDir, Path.GetFileNameWithoutExtension(photo) + "-" + n.ToString(c));
                File.WriteAllBytes(stem + "-grid.png", ImageCodec.EncodePng(grid.PixelSpan, n, n));
                File.WriteAllBytes(stem + "-level.png", ImageCodec.EncodePng(level.PixelSpan, n, n));
                var (k, mse, de) = Measure(grid, level);
                var (pk, pmse, pde) = Measure(grid, plain);
                table.WriteLine(string.Join('\t', Path.GetFileName(photo), n.ToString(c), k.ToString(c), mse.ToString("F2", c), de.ToString("F2", c),
                    pk.ToString(c), pmse.ToString("F2", c), pde.ToString("F2", c), stem + "-grid.png"));
                Console.WriteLine($"{Path.GetFileName(photo)} {n}: {k} colours, MSE {mse:F1}, closest {de:F1}, palette {ms:F1} ms; NeuQuant + k-means {pk} colours, MSE {pmse:F1}, closest {pde:F1}");
            }
        }
        Directory.Delete(dataDir, true);
        if (times.Count > 0) Console.WriteLine($"palette step: mean {times.Average():F1} ms, slowest {times.Max():F1} ms over {times.Count} levels");
    }

    /// <summary>Colours, mean squared error per channel over the opaque cells, closest pair in Delta E.</summary>
    static (int colours, double mse, double closest) Measure(Texture2D grid, Texture2D level)
    {
        var g = grid.PixelSpan;
        var l = level.PixelSpan;
        double sum = 0; int cells = 0;
        var colours = new HashSet<Color32>();
        for (int i = 0; i < g.Length; i++)
        {
            if (g[i].a == 0) continue;
            cells++;
            colours.Add(l[i]);
            int dr = g[i].r - l[i].r, dg = g[i].g - l[i].g, db = g[i].b - l[i].b;
            sum += dr * dr + dg * dg + db * db;
        }
        var list = colours.ToList();
        double closest = double.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++) closest = Math.Min(closest, PhotoPalette.DeltaE(list[i], list[j]));
        return (list.Count, cells == 0 ? 0 : sum / (3.0 * cells), closest);
    }
}
