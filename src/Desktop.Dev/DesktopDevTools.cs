/*
 * Connects the frame harnesses, the frame log and the reports to the desktop's run. Begin settles
 * what a bench run shows and returns a Run, which reads the options again at each stage. The Run
 * attaches one harness component to the first screen, opens the log, takes in the figures of each
 * frame and prints its summaries in Finish. FirstScreenOpened has to come before FramesStarting,
 * because the log looks for the PlayBench component only once, when it is opened.
 */
using Tessera.Engine;

namespace Tessera.Desktop.Dev;

/// <summary>
/// The development tools as the desktop sees them (it finds this class by name in
/// Tessera.Desktop.Dev.dll): the frame-time harnesses (--bench N with --open, --bench-play or
/// --library), the frame log, the node report and the start-up timer.
/// </summary>
public sealed class DesktopDevTools : IDevTools
{
    public string Usage => """
        Development tools (Tessera.Desktop.Dev.dll beside the game; the player's package has none):
          --bench N            frame-time harness: run the demo (or with --open the board, with --library the library) N frames and print median and maximum
          --bench-play         with --bench N --open ID: play the whole picture through the game's input (N frames at most), then its replay
          --library            with --bench N: fling the library's "All" list down and up
          --bench-heap         with --library: also read the managed heap (full collections between frames) as the list passes 1,000, 5,000 and 10,000 cards
          --bench-log FILE     with --bench N: write one line per measured frame (index, total, update, draw in ms, then the draw's parts and the bytes allocated)
          --node-report FILE   after the last frame, write the node tree: depth, name, active, rectangle in window pixels
          --frame-log FILE     write one line per frame: times (update, draw, swap), collections, allocation, compiled methods, uploads and what happened
          --startup-bench      end after the first frame of the main scene and print the start-up time
          --bare-window-bench  open the same window, show one cleared frame and print the time from the process start (the start-up time's floor)
        """;

    /// <summary>
    /// With --bench 600 alone the demo is switched on; adding --open or --library leaves Demo as it
    /// was. --bench-play by itself does not count as a picture, so it still gets the demo.
    /// </summary>
    public IDevRun Begin(DesktopOptions options)
    {
        var extra = options.World.Extra;
        // A harness runs the toolkit's demo unless it is given a picture or the library.
        if (options.BenchFrames > 0 && !extra.ContainsKey("open") && !extra.ContainsKey(LibraryBench.Option)) options.Demo = true;
        return new Run(options);
    }

    sealed class Run(DesktopOptions o) : IDevRun
    {
        readonly FrameStats _stats = new();
        readonly bool _bench = o.BenchFrames > 0;
        readonly bool _startup = o.World.Extra.ContainsKey(StartupReport.Option);
        /// <summary>
        /// Stays null without --frame-log, or when its file cannot be opened, so every use is
        /// null-conditional.
        /// </summary>
        FrameLog? _log;

        public bool BareWindowOnly => o.World.Extra.ContainsKey(StartupReport.BareOption);

        public void BareWindowShown() => Console.WriteLine(StartupReport.Line(1, "bare window: first frame shown"));

        /// <summary>
        /// Attaches at most one harness: --open wins over --library, and --bench-play matters only
        /// together with --open.
        /// </summary>
        public void FirstScreenOpened(World world)
        {
            if (!_bench) return;
            if (o.World.Extra.ContainsKey("open"))
            {
                if (o.World.Extra.ContainsKey(PlayBench.Option)) PlayBench.Attach(world);
                else BoardBench.Attach(world);
            }
            else if (o.World.Extra.ContainsKey(LibraryBench.Option)) LibraryBench.Attach(world, o.World.Extra.ContainsKey(LibraryBench.HeapOption));
            else if (world.Find<DemoScreen>() is { } demo) demo.Node.AddComponent<DemoBench>().Screen = demo;
        }

        public void FramesStarting(World world) => _log = FrameLog.Open(world, o);

        /// <summary>
        /// Both branches split the frame without counting drawing twice. Headless, a 5 ms step with
        /// 2 ms of drawing is stored as 3 + 2; in a window, a 5 ms step and a 1 ms swap are stored
        /// as 5 + 1. True is returned only once the start-up time has been printed.
        /// </summary>
        public bool FrameDone(World world, in FrameFigures f)
        {
            // In a window "update" is the step with the draw list and its submission, "draw" the flush and swap;
            // without one, "draw" is building the draw list.
            if (f.Window) _stats.Add(f.StepMs, f.SwapMs);
            else _stats.Add(f.StepMs - f.DrawMs, f.DrawMs);
            LibraryBench.AfterFrame(world, f.StepMs + f.SwapMs, f.Window ? f.Drawn : null);
            if (f.Drawn != null) _stats.AddCoverage(f.Drawn.Coverage);
            _stats.AddAllocated(f.Allocated);
            _log?.Frame(f);
            // Must follow Add: the opening frame's Add makes the next AddParts skip, which keeps
            // the parts at the same index as their frame's times.
            if (f.Window) _stats.AddParts(f.BuildMs, f.ExecuteMs, f.FlushMs);
            if (f.Window && _startup && StartupReport.MainSceneShown(world))
            {
                // Frames count from 0, so the number of frames shown is one more.
                Console.WriteLine(StartupReport.Line(f.Frame + 1));
                return true;
            }
            return false;
        }

        public void Finish(World world, int columnX)
        {
            // Comes before the bench check, so --node-report also works without --bench.
            NodeReport.WriteIfAsked(world, o, columnX);
            if (!_bench) return;
            if (LibraryBench.Summary(world) is { } covered) Console.WriteLine(covered);
            if (PlayBench.Summary(world) is { } played) Console.WriteLine(played);
            if (BoardBench.Summary(world) is { } opened) Console.WriteLine(opened);
            Console.WriteLine(_stats.Report(o.Headless ? "headless (draw = building the draw list)" : "window (update = input, update, layout, draw list and GPU submit; draw = flush and swap)"));
            if (o.World.Extra.TryGetValue("bench-log", out var logPath)) WriteBenchLog(logPath);
        }

        /// <summary>
        /// The opening frame has no line here. A path that cannot be written costs only a message,
        /// since the report is already printed.
        /// </summary>
        void WriteBenchLog(string path)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllLines(full, _stats.Lines());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Could not write the bench log {path}: {e.Message}");
            }
        }

        /// <summary>
        /// Closing the log writes out the lines still held in its buffer.
        /// </summary>
        public void Dispose() => _log?.Dispose();
    }
}
