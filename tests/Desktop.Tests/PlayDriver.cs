using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Plays the real executable through its live control line (--control -): commands go to its
/// standard input and each gets one reply line on its standard output. Every change of state is
/// mouse, wheel, keyboard or a dropped file; the queries only say where things are and what is
/// shown, so the script can aim and wait without counting frames. Full-screen ads that come up
/// while it waits are closed with their own buttons, as a player would.
/// </summary>
public sealed class PlayDriver : IDisposable
{
    const string Prefix = "@ctl ";
    static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(30);

    readonly Process _p;
    readonly BlockingCollection<string> _replies = new();
    readonly ConcurrentQueue<string> _output = new();
    readonly string _shots;
    readonly List<string> _steps = new();
    int _shotCount;

    /// <summary>Screens and dialogs that close as soon as they show, by their own button.</summary>
    public bool CloseAds { get; set; } = true;
    /// <summary>Ads closed so far, by the kind shown.</summary>
    public List<string> AdsClosed { get; } = new();
    public int ProcessId => _p.Id;
    public IReadOnlyList<string> Steps => _steps;

    /// <summary>A file of this machine as the app names it (the same path, or its name inside a Windows prefix).</summary>
    readonly Func<string, string> _appPath;

    PlayDriver(Process p, string shots, Func<string, string>? appPath)
    {
        _p = p;
        _shots = shots;
        _appPath = appPath ?? (f => f);
    }

    /// <summary>Starts the desktop app with the control line on, in the given environment.</summary>
    public static PlayDriver Start(string display, IReadOnlyDictionary<string, string?> env, string shots, string[] args, int firstShot = 0) =>
        StartProgram(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [App.DllPath()], display, env, shots, args, firstShot);

    /// <summary>
    /// Starts a build of the app through <paramref name="program"/> (the .NET host, or Wine with the
    /// Windows package), its first arguments <paramref name="leading"/>; <paramref name="appPath"/>
    /// turns a file of this machine into the name the app knows it by, for the files it writes.
    /// </summary>
    public static PlayDriver StartProgram(string program, string[] leading, string display, IReadOnlyDictionary<string, string?> env, string shots, string[] args,
        int firstShot = 0, Func<string, string>? appPath = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in leading) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--control", "-", "--no-audio" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        Directory.CreateDirectory(shots);
        var d = new PlayDriver(p, shots, appPath) { _shotCount = firstShot };
        // Everything the app prints, beside the screenshots, for a look after the run.
        d._log = new StreamWriter(Path.Combine(shots, $"app-{firstShot:00}.log")) { AutoFlush = true };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { d._replies.CompleteAdding(); return; }
            if (e.Data.StartsWith(Prefix, StringComparison.Ordinal)) d._replies.Add(e.Data[Prefix.Length..]);
            else d.Keep(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) d.Keep(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return d;
    }

    StreamWriter? _log;

    void Keep(string line)
    {
        lock (_output) _log?.WriteLine(line);
        _output.Enqueue(line);
        while (_output.Count > 60) _output.TryDequeue(out _);
    }

    /// <summary>What the app printed last and the steps so far, for a failure message.</summary>
    public string Tail() =>
        $"\nsteps: {string.Join(" > ", _steps.TakeLast(12))}\napp output (last lines):\n  " + string.Join("\n  ", _output);

    bool _failing;

    /// <summary>A failure naming the steps and the app's last lines; the screen as it was is kept as failed.png among the shots.</summary>
    public Exception Fail(string message)
    {
        if (!_failing && !_p.HasExited)
        {
            _failing = true;
            try { Send("shot " + _appPath(Path.Combine(_shots, "failed.png"))); }
            catch (Xunit.Sdk.XunitException) { }
        }
        return new Xunit.Sdk.XunitException(message + Tail());
    }

    public void Step(string name) => _steps.Add(name);

    // ---- the line ------------------------------------------------------------------------------

    /// <summary>Sends commands and returns their replies, in order.</summary>
    public string[] Send(params string[] commands)
    {
        try
        {
            foreach (var c in commands) _p.StandardInput.WriteLine(c);
            _p.StandardInput.Flush();
        }
        catch (IOException e) { throw Fail($"the app no longer reads commands ({e.Message}); exited: {_p.HasExited}"); }
        var replies = new string[commands.Length];
        for (int i = 0; i < commands.Length; i++)
        {
            if (!_replies.TryTake(out var r, ReplyTimeout))
                throw Fail($"no reply to '{commands[i]}' within {ReplyTimeout.TotalSeconds:0} s (exited: {_p.HasExited})");
            if (r.StartsWith("error", StringComparison.Ordinal)) throw Fail($"'{commands[i]}' was refused: {r}");
            replies[i] = r;
        }
        return replies;
    }

    public string Query(string command) => Send(command)[0];

    public int Frame => int.Parse(Query("frame").Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>The dialogs shown now, topmost first.</summary>
    public List<string> Screens() => ParseScreens(Query("screens"));

    public string Top => Screens().FirstOrDefault() ?? "";

    /// <summary>Where a node is, in window pixels from the top left, or null when none is shown.</summary>
    public sealed record NodeRect(float X, float Y, float W, float H, bool Reached, string Hit)
    {
        public int CX => (int)MathF.Round(X + W / 2);
        public int CY => (int)MathF.Round(Y + H / 2);
    }

    public NodeRect? Rect(string path) => ParseRect(Query("rect " + path));
    public NodeRect? Card(string picture) => ParseRect(Query("card " + picture));

    public static NodeRect? ParseRect(string reply)
    {
        var p = reply.Split(' ');
        if (p.Length < 7) return null;
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new NodeRect(F(1), F(2), F(3), F(4), p[5] == "1", p[6]);
    }

    /// <summary>The open picture: size, camera distance, ready, finished, cells left, a tap only zooms, colour, replay running.</summary>
    public sealed record BoardState(int W, int H, float Z, bool Ready, bool Finished, int Left, bool ZoomedOut, int Colour, bool Replay, string Name);

    public BoardState? Board() => ParseBoard(Query("board"));

    public static BoardState? ParseBoard(string reply)
    {
        var p = reply.Split(' ');
        if (p.Length < 11) return null;
        return new BoardState(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
            float.Parse(p[3], CultureInfo.InvariantCulture), p[4] == "1", p[5] == "1", int.Parse(p[6], CultureInfo.InvariantCulture),
            p[7] == "1", int.Parse(p[8], CultureInfo.InvariantCulture), p[9] == "1", p[10]);
    }

    public sealed record CellState(int X, int Y, bool Reached, int Target, int Current);

    /// <summary>A cell (column, row from the picture's top left) on the window.</summary>
    public CellState? Cell(int col, int row) => ParseCell(Query(Inv($"cell {col} {row}")));

    /// <summary>Several cells at once: the queries are sent together and answered in the same frame.</summary>
    public List<CellState?> Cells(IEnumerable<(int Col, int Row)> cells) =>
        Send(cells.Select(c => Inv($"cell {c.Col} {c.Row}")).ToArray()).Select(ParseCell).ToList();

    public static CellState? ParseCell(string reply)
    {
        var p = reply.Split(' ');
        if (p.Length < 6) return null;
        return new CellState((int)MathF.Round(float.Parse(p[1], CultureInfo.InvariantCulture)), (int)MathF.Round(float.Parse(p[2], CultureInfo.InvariantCulture)),
            p[3] == "1", int.Parse(p[4], CultureInfo.InvariantCulture), int.Parse(p[5], CultureInfo.InvariantCulture));
    }

    /// <summary>The cells not painted right yet: column, row from the top, number id.</summary>
    public List<(int Col, int Row, int Target)> CellsLeft()
    {
        var p = Query("cells").Split(' ');
        var list = new List<(int, int, int)>();
        foreach (var c in p.Skip(2))
        {
            var v = c.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            list.Add((v[0], v[1], v[2]));
        }
        return list;
    }

    public List<Color32> Palette() =>
        Query("palette").Split(' ').Skip(1).Where(s => s.Length == 6)
            .Select(s => new Color32(Convert.ToByte(s[..2], 16), Convert.ToByte(s[2..4], 16), Convert.ToByte(s[4..], 16), 255)).ToList();

    // ---- waiting ---------------------------------------------------------------------------------

    /// <summary>Polls until <paramref name="done"/> holds, closing ads that come up meanwhile; fails naming <paramref name="what"/>.</summary>
    public void WaitUntil(string what, Func<bool> done, double seconds = 30)
    {
        Step("wait: " + what);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (CloseAds) DismissAds();
            if (done()) return;
            if (clock.Elapsed.TotalSeconds > seconds) throw Fail($"still not so after {seconds} s: {what}; shown: {string.Join(", ", Screens())}");
            if (_p.HasExited) throw Fail($"the app exited ({_p.ExitCode}) while waiting for: {what}");
            Send("wait 2");
        }
    }

    public void WaitForTop(string screen, double seconds = 30) => WaitUntil($"{screen} on top", () => Top == screen, seconds);

    /// <summary>Closes a full-screen ad (a network's test ad or a house interstitial) shown on top, with its close button.</summary>
    public void DismissAds()
    {
        for (int tries = 0; tries < 20; tries++)
        {
            var top = Top;
            string? close = top switch
            {
                "SimAdPanel" => "TestAd/Close",
                "SelfAdInterstitial" => "CloseBtn",
                _ => null,
            };
            if (close == null) return;
            var r = Rect(close);
            if (r is { Reached: true })
            {
                Step("close " + top);
                AdsClosed.Add(top);
                TapAt(r.CX, r.CY);
            }
            Send("wait 10");
        }
    }

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>A press and release of the left button at a window point (a frame each).</summary>
    public void TapAt(int x, int y) => Send(Inv($"hover {x} {y}"), Inv($"down {x} {y}"), Inv($"up {x} {y}"));

    /// <summary>Taps the centre of the node at <paramref name="path"/> once a pointer there reaches it.</summary>
    public NodeRect Tap(string path, double seconds = 15)
    {
        NodeRect? r = null;
        WaitUntil($"{path} can be pressed", () => (r = Rect(path)) is { Reached: true }, seconds);
        Step("tap " + path);
        TapAt(r!.CX, r.CY);
        return r;
    }

    public NodeRect TapCard(string picture, double seconds = 15)
    {
        NodeRect? r = null;
        WaitUntil($"the card of {picture} can be pressed", () => (r = Card(picture)) is { Reached: true }, seconds);
        Step("tap card " + picture);
        TapAt(r!.CX, r.CY);
        return r;
    }

    public void Key(string key)
    {
        Step("key " + key);
        Send("key " + key);
    }

    /// <summary>Control held over a key: Ctrl+S and the like.</summary>
    public void CtrlKey(string key)
    {
        Step("ctrl+" + key);
        Send("keydown Control", "key " + key, "keyup Control");
    }

    public void Wait(int frames) => Send(Inv($"wait {frames}"));

    /// <summary>Saves the next frame as NAME.png among the run's screenshots and loads it.</summary>
    public (App.Shot Shot, string File) Shoot(string name)
    {
        var file = Path.Combine(_shots, $"{++_shotCount:00}-{name}.png");
        _lastShot = name;
        Step("shot " + name);
        Send("shot " + _appPath(file));
        return (App.Load(file), file);
    }

    string? _lastShot;

    /// <summary>
    /// Saves the next frame as NAME.png with the given queries answered at that frame's start, in
    /// one round: what they say is what the screenshot shows, even of something on screen only
    /// briefly. Looks again under the same name replace the last one.
    /// </summary>
    public (App.Shot Shot, string File, string[] Replies) ShootWith(string name, params string[] queries)
    {
        if (name != _lastShot) { _shotCount++; Step("shot " + name); }
        _lastShot = name;
        var file = Path.Combine(_shots, $"{_shotCount:00}-{name}.png");
        var replies = Send([.. queries, "shot " + _appPath(file)]);
        return (App.Load(file), file, replies[..queries.Length]);
    }

    /// <summary>The dialogs in a reply to "screens", topmost first.</summary>
    public static List<string> ParseScreens(string reply) => reply.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();

    /// <summary>Drops a file of this machine on the window, named as the app knows it.</summary>
    public void Drop(string file)
    {
        Step("drop " + Path.GetFileName(file));
        Send("drop " + _appPath(file));
    }

    /// <summary>The app's largest resident memory so far (VmHWM), in MB; 0 where the system does not say.</summary>
    public double PeakMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_p.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                    && long.TryParse(line[6..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    return kb / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Waits for the app to end by itself; its exit code.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) throw Fail($"the app did not end within {seconds} s");
        _p.WaitForExit();
        return _p.ExitCode;
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _p.WaitForExit();
        lock (_output) { _log?.Dispose(); _log = null; }
        _p.Dispose();
    }
}
