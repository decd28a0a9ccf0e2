using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// A PNG picked on the camera screen, decoded for both of its uses: the pixel-art check on the
/// full picture and the photo's working copy. Medians of 9 runs of PhotoLevel.DecodeImage beside
/// one ImageCodec.Decode of the same file (what a second decode costs).
/// </summary>
public static class PngImportHarness
{
    public static void Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("tessera-png-bench-").FullName;
        using var world = new World(new WorldOptions { InMemorySettings = true, DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0 });
        using var entered = world.Enter();
        var rnd = new Random(5);
        foreach (var (w, h, kind) in new[] { (540, 540, "photo"), (1024, 768, "photo"), (2048, 2048, "photo"), (4096, 4096, "photo"), (256, 256, "sprite 32 x 32 enlarged 8") })
        {
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    px[x + y * w] = kind == "photo"
                        ? new Color32((byte)(x * 255 / w), (byte)(rnd.Next(48) + y * 200 / h), (byte)(((x / 300) ^ (y / 300)) * 40), 255)
                        : ((x / 8 * 7 + y / 8 * 3) % 5 < 2 ? new Color32(200, 30, 40, 255) : new Color32(20, 40, 200, 255));
            var png = ImageCodec.EncodePng(px, w, h);
            var import = new List<double>();
            var one = new List<double>();
            for (int i = 0; i < 10; i++)
            {
                var sw = Stopwatch.StartNew();
                var square = PhotoLevel.DecodeImage(png, "bench.png", out var kept, out var problem);
                double t = sw.Elapsed.TotalMilliseconds;
                square?.Destroy();
                kept?.Destroy();
                sw.Restart();
                _ = ImageCodec.Decode(png);
                double d = sw.Elapsed.TotalMilliseconds;
                if (i > 0) { import.Add(t); one.Add(d); }
            }
            Console.WriteLine($"{w} x {h} {kind} ({png.Length / 1024} KB): DecodeImage median {Median(import):F1} ms; one full decode {Median(one):F1} ms");
        }
        Directory.Delete(dir, true);
    }

    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
}
