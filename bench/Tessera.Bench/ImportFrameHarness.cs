using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// Frame-time harness for the catalogue import: a 10,000-line pictures file imported by the
/// game's routine, one measured frame at a time (goal: no frame over 8 ms).
/// Run: dotnet run -c Release --project bench/Tessera.Bench -- import-frames [lines] [runs]
/// </summary>
public static class ImportFrameHarness
{
    public static void Run(string[] args)
    {
        int lines = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        int runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
        for (int run = 0; run < runs; run++) Once(lines, run);
    }

    static void Once(int lines, int run)
    {
        var root = CatalogueBenchKit.NewTempDir("import");
        var data = Path.Combine(root, "data");
        var csv = Path.Combine(data, "CSV");
        Directory.CreateDirectory(csv);
        File.WriteAllText(Path.Combine(csv, "pictures_bench.csv"), CatalogueBenchKit.PicturesCsv(lines, new DateTime(2020, 6, 1)));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Resources"));

        using (var world = new World(new WorldOptions { DataDir = data, ContentDir = content, LogToConsole = false }))
        using (world.Enter())
        {
            world.Log.Enabled = false;
            // The same open path as the game: a data folder copy in WAL mode.
            var dbManager = new Node(world, "dbManager").AddComponent<SqliteDbManager>();
            DataManager.Instance!.Init(dbManager);
            var exp = Environment.GetEnvironmentVariable("TESSERA_BENCH_PRAGMA");
            if (!string.IsNullOrEmpty(exp)) DataManager.Instance!.Store!.Database.Scalar(exp);
            // Start-up has made the services the import uses by the time it runs.
            _ = GameSaveData.Instance!;
            var reader = DataCsvReader.Instance!;
            var times = new List<double>();
            var sw = new Stopwatch();
            var total = Stopwatch.StartNew();
            sw.Restart();
            var routine = reader.StartImport(); // runs up to its first wait inside this "frame"
            times.Add(sw.Elapsed.TotalMilliseconds);
            while (!routine.IsDone)
            {
                sw.Restart();
                world.Step(1f / 60f);
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (!routine.IsDone && times.Count < 5) Thread.Sleep(1); // the file read finishes off the main thread
            }
            total.Stop();
            int count = DataManager.Instance!.GetCategoryPics("animal").Count;
            var sorted = times.OrderBy(t => t).ToArray();
            if (Environment.GetEnvironmentVariable("TESSERA_BENCH_VERBOSE") == "1")
                Console.WriteLine("  slow frames: " + string.Join(" ", times.Select((t, i) => (t, i)).Where(p => p.t > 4).Select(p => $"#{p.i}={p.t:F1}")));
            Console.WriteLine($"run {run}: {lines} lines, {times.Count} frames, max {sorted[^1]:F2} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F2} ms, " +
                              $"mean {times.Average():F2} ms, total {total.Elapsed.TotalMilliseconds:F0} ms, recorded={reader.LoadInsertedCsvName().Contains("pictures_bench.csv")}, animal={count}");
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
