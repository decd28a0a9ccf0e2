using System.Globalization;

namespace Tessera.Desktop.Dev;

/// <summary>Per-frame times of the frame harness, summarised as median and maximum.</summary>
public sealed class FrameStats
{
    readonly List<double> _total = new(), _update = new(), _draw = new();

    /// <summary>
    /// The first frame opens the screen: it builds every node, compiles most code paths and
    /// uploads the first textures. It is loading, not running, so it is reported on its own.
    /// </summary>
    public double? OpeningMs { get; private set; }
    bool _skipNextParts;

    public void Add(double updateMs, double drawMs)
    {
        if (OpeningMs == null) { OpeningMs = updateMs + drawMs; _skipNextParts = true; return; }
        _update.Add(updateMs); _draw.Add(drawMs); _total.Add(updateMs + drawMs);
    }

    readonly List<double> _allocated = new();
    bool _openingAllocated;

    /// <summary>Bytes of managed memory the frame allocated on the main thread (garbage the frame leaves).</summary>
    public void AddAllocated(long bytes)
    {
        if (!_openingAllocated) { _openingAllocated = true; return; } // the opening frame builds the screen
        _allocated.Add(bytes);
    }

    readonly List<double> _coverage = new();
    bool _openingCovered;

    /// <summary>Screen areas the frame's quads covered (see DrawList.Coverage).</summary>
    public void AddCoverage(double areas)
    {
        if (!_openingCovered) { _openingCovered = true; return; }
        _coverage.Add(areas);
    }

    readonly List<double> _build = new(), _execute = new(), _flush = new();

    /// <summary>Parts of the draw inside the update figure: draw list, GPU submission, batch flush.</summary>
    public void AddParts(double build, double execute, double flush)
    {
        if (_skipNextParts) { _skipNextParts = false; return; }
        _build.Add(build); _execute.Add(execute); _flush.Add(flush);
    }

    /// <summary>Frames at the start that load fonts, compile code and upload the first textures.</summary>
    public int WarmUp { get; set; } = 60;

    /// <summary>One line per measured frame: index, total, update, draw, then draw list and GPU submit when known, then bytes allocated.</summary>
    public IEnumerable<string> Lines() => _total.Select((t, i) =>
        FormattableString.Invariant($"{i} {t:0.000} {_update[i]:0.000} {_draw[i]:0.000}")
        + (i < _build.Count ? FormattableString.Invariant($" {_build[i]:0.000} {_execute[i]:0.000}") : "")
        + (i < _allocated.Count ? FormattableString.Invariant($" {_allocated[i]:0}") : ""));

    public int Count => _total.Count;
    public static double Median(List<double> v) { if (v.Count == 0) return 0; var s = v.OrderBy(x => x).ToList(); int n = s.Count; return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2; }
    public static double Percentile(List<double> v, double p) { if (v.Count == 0) return 0; var s = v.OrderBy(x => x).ToList(); return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)]; }

    public string Report(string mode)
    {
        string F(double d) => d.ToString("0.00", CultureInfo.InvariantCulture);
        int over16 = _total.Count(t => t > 16.0);
        var steady = _total.Skip(WarmUp).ToList();
        return $"frame-harness {mode}: opening frame {F(OpeningMs ?? 0)} ms (builds the screen, not counted below)\n" +
               $"  {Count} frames; update+draw median {F(Median(_total))} ms, p95 {F(Percentile(_total, 0.95))} ms, max {F(_total.DefaultIfEmpty(0).Max())} ms, frames over 16 ms: {over16}\n" +
               $"  after the first {WarmUp} frames: median {F(Median(steady))} ms, p99 {F(Percentile(steady, 0.99))} ms, max {F(steady.DefaultIfEmpty(0).Max())} ms, frames over 16 ms: {steady.Count(t => t > 16.0)}\n" +
               $"  update median {F(Median(_update))} ms (max {F(_update.DefaultIfEmpty(0).Max())}), draw median {F(Median(_draw))} ms (max {F(_draw.DefaultIfEmpty(0).Max())})" +
               (_allocated.Count > 0 ? $"\n  allocated per frame: median {Median(_allocated):0} B, mean {_allocated.Average():0} B, max {_allocated.Max():0} B; after the first {WarmUp} frames: median {Median(_allocated.Skip(WarmUp).ToList()):0} B, mean {_allocated.Skip(WarmUp).DefaultIfEmpty(0).Average():0} B, max {_allocated.Skip(WarmUp).DefaultIfEmpty(0).Max():0} B" : "") +
               (_coverage.Count > 0 ? $"\n  drawn area (screen areas covered by quads) per frame after the first {WarmUp}: median {F(Median(_coverage.Skip(WarmUp).ToList()))}, mean {F(_coverage.Skip(WarmUp).DefaultIfEmpty(0).Average())}, max {F(_coverage.Skip(WarmUp).DefaultIfEmpty(0).Max())}" : "") +
               (_build.Count > 0 ? $"\n  inside update: draw list median {F(Median(_build))} ms, GPU submit {F(Median(_execute))} ms, batch flush {F(Median(_flush))} ms" : "");
    }
}
