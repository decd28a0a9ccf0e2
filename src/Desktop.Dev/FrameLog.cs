using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tessera.Engine;
using Tessera.Game.Core;

namespace Tessera.Desktop.Dev;

/// <summary>
/// The per-frame log (--frame-log FILE): one line per frame, written as the game runs, saying
/// where the frame's time went and what happened in it. Off unless asked for; when on it
/// formats into a reused buffer, so it adds no garbage of its own. The format is in
/// bench/FrameHarness.md: a header line starting with "#", then whitespace-separated fields.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    public const string Option = "frame-log";

    public const string Header = "# frame t_s scene total_ms update_ms draw_ms swap_ms gc0 gc1 gc2 gc_pause_ms alloc_b jit uploads upload_b cpu_ms proc_cpu_ms preempt machine_busy events";

    readonly StreamWriter _w;
    readonly char[] _line = new char[1024];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly World _world;

    int _gc0, _gc1, _gc2, _uploads, _flushes, _saveTasks;
    long _jit;
    long _uploadBytes;
    TimeSpan _pause;
    Usage _thread, _process;
    bool _noUsage = !OperatingSystem.IsLinux();
    bool _finished, _replay;
    string _sceneName = "-", _scene = "", _topName = "";
    object? _top;
    readonly PlayBench? _bench;
    DataLevel? _levels;
    int _levelsLookup;
    readonly MachineLoad _machine = new();

    FrameLog(World world, StreamWriter w)
    {
        _world = world; _w = w;
        _bench = world.Find<PlayBench>(); // attached with the first screen, before the log opens
        _w.WriteLine(Header);
        Sample(default, out _, out _, out _, out _, out _, out _, out _);
    }

    /// <summary>The log the command line asks for, or null (with a message) when none is asked for or it cannot be written.</summary>
    public static FrameLog? Open(World world, DesktopOptions o)
    {
        if (!o.World.Extra.TryGetValue(Option, out var path)) return null;
        if (string.IsNullOrEmpty(path))
        {
            Console.Error.WriteLine($"Option --{Option} needs a file name; no frame log is written.");
            return null;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), bufferSize: 1 << 16);
            return new FrameLog(world, w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not write the frame log {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the line of a frame (counted from 0, the opening frame).</summary>
    public void Frame(in FrameFigures f)
    {
        int frame = f.Frame;
        double updateMs = f.StepMs - f.DrawMs, drawMs = f.DrawMs, swapMs = f.SwapMs;
        long allocated = f.Allocated;
        Sample(f, out int g0, out int g1, out int g2, out double pauseMs, out long jit, out int uploads, out long upBytes);
        var thread = Usage.Read(Usage.Thread, ref _noUsage);
        var process = Usage.Read(Usage.Self, ref _noUsage);
        double cpu = (thread.CpuMicros - _thread.CpuMicros) / 1000.0;
        double procCpu = (process.CpuMicros - _process.CpuMicros) / 1000.0;
        long preempt = thread.Involuntary - _thread.Involuntary;
        _thread = thread; _process = process;
        double busy = _machine.BusyCores();

        var span = _line.AsSpan();
        var ic = CultureInfo.InvariantCulture;
        double total = updateMs + drawMs + swapMs;
        span.TryWrite(ic, $"{frame} {_clock.Elapsed.TotalSeconds:0.000} {Scene()} {total:0.000} {updateMs:0.000} {drawMs:0.000} {swapMs:0.000} {g0} {g1} {g2} {pauseMs:0.000} {allocated} {jit} {uploads} {upBytes} {cpu:0.000} {procCpu:0.000} {preempt} {busy:0.0} ", out int n);
        n += Events(span[n..]);
        _w.Write(_line, 0, n);
        _w.WriteLine();
    }

    /// <summary>Counters that changed since the last frame; afterwards they are the frame's base.</summary>
    void Sample(in FrameFigures f, out int g0, out int g1, out int g2, out double pauseMs, out long jit, out int uploads, out long upBytes)
    {
        int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
        // A gen2 collection counts as gen1 and gen0 too: report each collection under its own generation.
        g2 = c2 - _gc2; g1 = c1 - _gc1 - g2; g0 = c0 - _gc0 - (c1 - _gc1);
        _gc0 = c0; _gc1 = c1; _gc2 = c2;
        var pause = GC.GetTotalPauseDuration();
        pauseMs = (pause - _pause).TotalMilliseconds; _pause = pause;
        long j = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        jit = j - _jit; _jit = j;
        int u = f.Uploads;
        long b = f.UploadedBytes;
        uploads = u - _uploads; upBytes = b - _uploadBytes;
        _uploads = u; _uploadBytes = b;
    }

    /// <summary>The active scene and the screen on top, as one word ("MainScene/UIGame").</summary>
    string Scene()
    {
        string active = _world.Scenes.ActiveScene;
        object? top = UIControl.gUIControl?.mCurrentTopDialog;
        if (!ReferenceEquals(active, _sceneName) || !ReferenceEquals(top, _top))
        {
            _sceneName = active; _top = top;
            _topName = top?.GetType().Name ?? "";
            string s = (string.IsNullOrEmpty(active) ? "-" : active) + (_topName.Length > 0 ? "/" + _topName : "");
            _scene = s.Replace(' ', '_');
        }
        return _scene;
    }

    /// <summary>What happened in the frame, comma-separated ("-" for nothing seen).</summary>
    int Events(Span<char> dst)
    {
        int n = 0;
        void Add(ReadOnlySpan<char> what, Span<char> d)
        {
            if (n > 0 && n < d.Length) d[n++] = ',';
            int k = Math.Min(what.Length, d.Length - n);
            what[..k].CopyTo(d[n..]);
            n += k;
        }
        if (_bench?.LastAction is { } action) Add(action, dst);
        int flushes = _world.Settings.FlushCount;
        if (flushes != _flushes) { _flushes = flushes; Add("settings-flush", dst); }
        // Looked for now and then, never made: asking the singleton for itself would create it.
        if ((_levels == null || _levels.IsDestroyed) && --_levelsLookup <= 0)
        {
            _levelsLookup = 60;
            _levels = _world.Find<DataLevel>();
        }
        int tasks = _levels is { IsDestroyed: false } ? _levels.saveTasks.Count : 0;
        if (tasks < _saveTasks) Add("level-write", dst);
        _saveTasks = tasks;
        var ui = UIControl.gUIControl;
        bool finished = ui?.mCurrentDataLevel?.levelFinished ?? false;
        if (finished && !_finished) Add("finished", dst);
        _finished = finished;
        bool replay = ui?.IsPaintPixelsImageRunning ?? false;
        if (replay != _replay) Add(replay ? "replay-start" : "replay-end", dst);
        _replay = replay;
        if (n == 0) { dst[0] = '-'; n = 1; }
        return n;
    }

    public void Dispose()
    {
        _w.Dispose();
        _machine.Dispose();
    }

    /// <summary>
    /// How many of the machine's cores were busy since the last reading (this process included),
    /// from the first line of /proc/stat, read into a reused buffer. Other programs' share is
    /// this less proc_cpu_ms over the frame's wall time. -1 where /proc/stat cannot be read.
    /// </summary>
    sealed class MachineLoad : IDisposable
    {
        readonly Microsoft.Win32.SafeHandles.SafeFileHandle? _stat;
        readonly byte[] _buf = new byte[256];
        long _busy, _total;

        public MachineLoad()
        {
            if (!OperatingSystem.IsLinux()) return;
            try { _stat = File.OpenHandle("/proc/stat"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _stat = null; }
            BusyCores();
        }

        public double BusyCores()
        {
            if (_stat == null) return -1;
            int n;
            try { n = RandomAccess.Read(_stat, _buf, 0); }
            catch (IOException) { return -1; }
            // "cpu  user nice system idle iowait irq softirq steal ..." in clock ticks over all cores.
            var line = _buf.AsSpan(0, n);
            int nl = line.IndexOf((byte)'\n');
            if (nl > 0) line = line[..nl];
            long total = 0, idle = 0;
            int field = 0;
            foreach (var range in line.Split((byte)' '))
            {
                var part = line[range];
                if (part.Length == 0 || part[0] is < (byte)'0' or > (byte)'9') continue;
                if (!System.Buffers.Text.Utf8Parser.TryParse(part, out long v, out _)) continue;
                field++;
                if (field > 8) break; // guest time is counted in user time already
                total += v;
                if (field is 4 or 5) idle += v;
            }
            long busy = total - idle;
            long dt = total - _total, db = busy - _busy;
            _total = total; _busy = busy;
            return dt > 0 ? Environment.ProcessorCount * (double)db / dt : 0;
        }

        public void Dispose() => _stat?.Dispose();
    }

    /// <summary>CPU time and involuntary context switches (the scheduler taking the CPU away), from getrusage.</summary>
    readonly struct Usage
    {
        public const int Self = 0, Thread = 1;
        public long CpuMicros { get; init; }
        public long Involuntary { get; init; }

        [StructLayout(LayoutKind.Sequential)]
        struct RUsage
        {
            public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
            public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
        }

        [DllImport("libc", EntryPoint = "getrusage")]
        static extern int GetRUsage(int who, out RUsage usage);

        /// <summary>The usage of <paramref name="who"/>; zeros (and <paramref name="unavailable"/> set) where getrusage cannot be called.</summary>
        public static Usage Read(int who, ref bool unavailable)
        {
            if (unavailable) return default;
            try
            {
                if (GetRUsage(who, out var u) != 0) return default;
                return new Usage { CpuMicros = (u.UtimeSec + u.StimeSec) * 1_000_000 + u.UtimeUsec + u.StimeUsec, Involuntary = u.NivCsw };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true; // the CPU columns stay 0
                return default;
            }
        }
    }
}
