using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// The paint board headless (dotnet run -c Release --project bench/Tessera.Bench -- board):
/// the frame times of building a 100 x 100 picture, and paint actions per second with the bytes
/// a drawing backend would upload after each one. The first right-colour pass of a process runs
/// code for the first time (compiling it) and fills the splash pool; the passes on fresh boards
/// after it (--paint-rounds N, 20 by default, in pixel order and then shuffled; the later half once the
/// runtime has recompiled the hot code) are the steady figure.
/// </summary>
public static class BoardHarness
{
    /// <summary>A 100 x 100 picture of 40 colours in bands and blocks, with a transparent corner.</summary>
    public static Texture2D Synthetic(int side = 100, int colours = 40)
    {
        var t = new Texture2D(side, side) { filterMode = FilterMode.Point };
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                if (x + y < 6) { t.SetPixel32(x, y, default); continue; }
                int k = (x / 7 + 3 * (y / 9)) % colours;
                t.SetPixel32(x, y, new Color32((byte)(40 + k * 5), (byte)(200 - k * 4), (byte)(k * 37 % 256), 255));
            }
        t.Apply();
        return t;
    }

    public static void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--write-picture");
        if (at >= 0 && at + 1 < args.Length)
        {
            // A photo level for the window's frame harness: --bench 600 --open import_image_bench --data-dir DIR
            // (--side N for another size than 100 x 100)
            Directory.CreateDirectory(args[at + 1]);
            var file = Path.Combine(args[at + 1], "import_image_bench.png");
            File.WriteAllBytes(file, Synthetic(IntArg(args, "--side", 100)).EncodeToPNG());
            Console.WriteLine($"wrote {file}");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "tessera-board-bench-" + Environment.ProcessId);
        using var world = new World(new WorldOptions { DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0 });
        world.Input.ScreenWidth = 540;
        world.Input.ScreenHeight = 960;
        var ui = PictureOpener.EnsureScene(world);
        var board = ui.uiPaintBoard!;
        // The game has run frames and made its managers before any picture opens: not the board's to pay for.
        _ = DataSetting.Instance; _ = PixelTool.Instance; _ = TexturePool.Instance;
        world.Run(30);
        for (int round = 0; round < 3; round++)
        {
            var pic = Synthetic();
            var colors = LevelColors.CollectTextureColors(pic);
            var record = DataLevel.Instance!.CreateDataLevel("bench" + round, pic, 0, true);
            ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
            bool ready = false;
            var frames = new List<double>();
            long t0 = Stopwatch.GetTimestamp();
            ui.PreStartGame(() => ready = true);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // the call itself makes the first tile
            while (!ready)
            {
                long t = Stopwatch.GetTimestamp();
                int gcs = GC.CollectionCount(2);
                world.Step(1f / 60f);
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (args.Contains("--frames") && GC.CollectionCount(2) != gcs) Console.Write($"[full GC in frame {frames.Count - 1}] ");
            }
            if (args.Contains("--frames")) Console.WriteLine(string.Join(" ", frames.Select(f => f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
            Console.WriteLine(FormattableString.Invariant($"build 100 x 100 (round {round + 1}): {frames.Count} frames, max {frames.Max():0.00} ms, median {Median(frames):0.00} ms, total {frames.Sum():0.0} ms"));
            if (round < 2) board.Recycle();
        }

        var cells = board.mImagePixelButtons;
        var overlay = board.mPaintedTexture!;
        var image = board.mPixelTexture!;
        // What the window's backend would take before the first paint: the whole textures once.
        Drain(overlay); Drain(image);
        int n = colorsCount(ui);
        for (int pass = 0; pass < 2; pass++)
        {
            long bytes = 0;
            int actions = 0;
            var sw = new Stopwatch();
            // Wrong colours: forgiven, painted, cleared, painted, ... every action after the first changes two texels.
            for (int r = 0; r < 10; r++)
            {
                sw.Start();
                foreach (var c in cells)
                {
                    ui.mCurrentColorIndex = (c.mTargetColorId + 1) % n;
                    c.OnClick();
                    bytes += Drain(overlay) + Drain(image);
                    actions++;
                }
                sw.Stop();
                world.Step(1f / 60f);
            }
            Console.WriteLine(FormattableString.Invariant($"paint, wrong colours: {actions / sw.Elapsed.TotalSeconds:0} cells/s, {bytes / (double)actions:0.00} bytes uploaded per action"));
            if (pass == 1) break;
        }
        {
            // The right colour on every cell: effect, finish check and (at the last cell) the finish itself.
            var (rate, bytesPer, finished) = PaintRight(ui);
            Console.WriteLine(FormattableString.Invariant($"paint, right colours: {rate:0} cells/s, {bytesPer:0.00} bytes uploaded per action; finished {finished} (the finishing paint: {LastFinishMs:0.0} ms; the others: {BeforeFinishRate:0} cells/s)"));
        }
        // The same on fresh boards, for a steadier figure: each round opens a new unpainted copy
        // of the picture and paints it to the end in one go (the frames between rounds let the
        // splashes of the round before go back to their pool).
        int rounds = IntArg(args, "--paint-rounds", 20);
        foreach (bool shuffled in new[] { false, true })
        {
            var rates = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                board.Recycle();
                world.Run(200);
                var pic = Synthetic();
                var colors = LevelColors.CollectTextureColors(pic);
                var record = DataLevel.Instance!.CreateDataLevel("benchpaint" + round, pic, 0, true);
                ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
                bool ready = false;
                ui.PreStartGame(() => ready = true);
                while (!ready) world.Step(1f / 60f);
                Drain(board.mPaintedTexture!); Drain(board.mPixelTexture!);
                var (rate, _, finished) = PaintRight(ui, shuffled ? new Random(round) : null);
                if (!finished) Console.WriteLine($"round {round + 1}: the picture did not finish");
                rates.Add(rate);
                if (args.Contains("--frames")) Console.WriteLine(FormattableString.Invariant($"round {round + 1}: {rate:0} cells/s"));
            }
            // The runtime recompiles hot code in the background for a while: the later half is the settled figure.
            var settled = rates.Skip(rates.Count / 2).ToList();
            if (settled.Count > 0)
                Console.WriteLine(FormattableString.Invariant($"paint, right colours on fresh boards, {(shuffled ? "in a shuffled order" : "in pixel order")}: median of the last {settled.Count} of {rates.Count} {Median(settled):0} cells/s (min {settled.Min():0}, max {settled.Max():0}; all rounds: median {Median(rates):0})"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (double rate, double bytesPerAction, bool finished) PaintRight(UIControl ui, Random? shuffle = null)
    {
        var board = ui.uiPaintBoard!;
        var cells = board.mImagePixelButtons.ToList();
        if (shuffle != null) shuffle.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells));
        var overlay = board.mPaintedTexture!;
        var image = board.mPixelTexture!;
        long bytes = 0;
        var sw = Stopwatch.StartNew();
        long beforeLast = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (i == cells.Count - 1) beforeLast = sw.ElapsedTicks;
            ui.mCurrentColorIndex = c.mTargetColorId;
            c.OnClick();
            bytes += Drain(overlay) + Drain(image);
        }
        sw.Stop();
        LastFinishMs = (sw.ElapsedTicks - beforeLast) * 1000.0 / Stopwatch.Frequency;
        BeforeFinishRate = (cells.Count - 1) / (beforeLast / (double)Stopwatch.Frequency);
        return (cells.Count / sw.Elapsed.TotalSeconds, bytes / (double)cells.Count, ui.mCurrentDataLevel!.levelFinished);
    }

    /// <summary>The last paint of the last pass: the one that finishes the picture (record written, painted image saved).</summary>
    static double LastFinishMs;
    /// <summary>Paints a second of the last pass without its finishing paint.</summary>
    static double BeforeFinishRate;

    static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }

    static int colorsCount(UIControl ui) => Math.Max(2, ui.mCurrentLevelColors.Count);

    /// <summary>Takes a texture's changes as a drawing backend does; the bytes it would send.</summary>
    static long Drain(Texture2D t)
    {
        if (!t.TakeUpload(out var region, out bool full, out _)) return 0;
        t.UploadDone();
        return full ? (long)t.width * t.height * 4 : (long)region.Width * region.Height * 4;
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
