using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// A 12-megapixel JPEG to a saved photo level (decode to the working size with its orientation,
/// centred square, grid, 50 colours, PNG write, level record, works entry, pool), and one slider
/// step's re-preview on the working copy. Goals: under 80 ms baseline, 150 ms progressive, and under
/// 16 ms. Each file at an eighth and as before. Medians of 15 runs.
/// </summary>
public static class PhotoHarness
{
    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "grids") { WriteGrids(args[1], args[2..]); return; }
        var dir = Directory.CreateTempSubdirectory("tessera-photo-bench-").FullName;
        using var world = new World(new WorldOptions { InMemorySettings = true, DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0 });
        using var entered = world.Enter();
        const int W = 4000, H = 3000;
        var rnd = new Random(3);
        var px = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                px[x + y * W] = new Color32((byte)(x * 255 / W), (byte)(rnd.Next(48) + y * 200 / H), (byte)(((x / 300) ^ (y / 300)) * 40), 255);
        var jpg = ImageCodec.EncodeJpg(px, W, H, 90);
        Console.WriteLine($"source: {W} x {H} baseline JPEG, {jpg.Length / 1024} KB");
        var sources = new List<(string label, byte[] data)> { ("baseline 12 MP (made here)", jpg) };
        // Further photos named on the command line (bench/photo.sh adds a progressive one).
        foreach (var file in args) sources.Add((Path.GetFileName(file), File.ReadAllBytes(file)));

        Texture2D? square = null;
        int second = 0;
        foreach (var (label, data) in sources)
            // The working copy at an eighth of a large JPEG (progressive: from its DC scans), and as it was before.
            foreach (var eighths in new[] { false, true })
            {
                var decode = new List<double>();
                var save = new List<double>();
                var convert = new List<double>();
                for (int i = 0; i < 16; i++)
                {
                    world.Clock.Fix(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(second++));
                    var sw = Stopwatch.StartNew();
                    square = PhotoLevel.DecodeSquare(data, "bench.jpg", out var problem, eighths: eighths) ?? throw new InvalidOperationException(problem);
                    double decoded = sw.Elapsed.TotalMilliseconds;
                    var name = PhotoLevel.Save(world, square, 45, true, false, out _, out problem) ?? throw new InvalidOperationException(problem);
                    sw.Stop();
                    if (i > 0) { convert.Add(sw.Elapsed.TotalMilliseconds); decode.Add(decoded); save.Add(sw.Elapsed.TotalMilliseconds - decoded); }
                    DataLevel.Instance!.FlushSaveTasks();
                }
                Console.WriteLine($"{label}, {(eighths ? "at an eighth" : "as before")}: working copy {square!.width} x {square.height}; photo to saved level median {Median(convert):F1} ms, max {convert.Max():F1} ms "
                    + $"(decode and square {Median(decode):F1} ms, grid, colours and save {Median(save):F1} ms)");
            }
        var preview = new List<double>();
        for (int i = 0; i < 31; i++)
        {
            var sw = Stopwatch.StartNew();
            var p = PhotoLevel.Preview(square!, PhotoLevel.GridSize(i / 30f));
            sw.Stop();
            p.Destroy();
            if (i > 0) preview.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"slider step re-preview: median {Median(preview):F2} ms, max {preview.Max():F2} ms (goal 16 ms)");
        Directory.Delete(dir, true);
    }

    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    /// <summary>
    /// For each photo: its 45-cell grid, and the grid at 50 colours learned from every pixel and
    /// from one in ten, as PNGs in <paramref name="outDir"/>, to compare with other quantisers.
    /// </summary>
    static void WriteGrids(string outDir, string[] photos)
    {
        Directory.CreateDirectory(outDir);
        using var world = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });
        using var entered = world.Enter();
        foreach (var photo in photos)
        {
            var square = PhotoLevel.LoadSquare(photo, out var problem) ?? throw new InvalidOperationException(problem);
            var grid = PhotoLevel.GridImage(square, 45);
            var stem = Path.Combine(outDir, Array.IndexOf(photos, photo) + "-" + Path.GetFileNameWithoutExtension(photo));
            void Write(string suffix, Texture2D t) => File.WriteAllBytes(stem + suffix + ".png", ImageCodec.EncodePng(t.PixelSpan, t.width, t.height));
            Write("-grid", grid);
            Write("-full", Tools.TextureOptimization.TextureColorsReducer.Process(grid, 50, 1));
            Write("-tenth", Tools.TextureOptimization.TextureColorsReducer.Process(grid, 50, 10));
            var refined = Tools.TextureOptimization.TextureColorsReducer.Process(grid, 50, 1);
            PhotoLevel.Refine(grid, refined, PhotoLevel.REFINE_STEPS);
            Write("-refined", refined);
            Console.WriteLine($"{photo}: {grid.width} x {grid.height}");
        }
    }
}
