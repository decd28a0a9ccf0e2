using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Color = Tessera.Engine.Color;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The real executable killed outright (SIGKILL) at the moments where it writes the most: while
/// painting, during the replay of a finished picture, while it saves to the gallery, while it saves
/// an imported photo, and while it starts on an empty data folder. After each kill the data folder
/// must be whole (every database passes SQLite's integrity check, every level record and works list
/// reads, every PNG decodes), a normal start on it must work, and no more than the last seconds of
/// painting may be missing. Each kill waits for evidence that its moment has come (a mark of the
/// input script in the log, a file appearing), never for a fixed time.
/// </summary>
public class KillWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const string Picture = "p0015_birthday_cake";
    const int W = 540, H = 960;

    /// <summary>
    /// The README's promise: each cell is on the disk about two seconds after it is painted, at the
    /// latest. Written here as the number the player reads, not taken from the game's own setting,
    /// so a longer save interval fails this test instead of moving its bound.
    /// </summary>
    const double PromisedSeconds = 2;

    /// <summary>
    /// The most painting a kill may cost, in seconds: the promise, on the game's clock (a run of a
    /// set length may step it slower than the wall clock), and half a second more for the frame,
    /// the write and the log's way to the test.
    /// </summary>
    static double LossBound(double gameSecondsPerRealSecond) =>
        PromisedSeconds / Math.Min(1, gameSecondsPerRealSecond) + 0.5;

    // ---- the process under test -----------------------------------------------------------------

    /// <summary>The executable running with its log on; every log line is kept with the time it arrived.</summary>
    sealed class Running : IDisposable
    {
        readonly Process _p;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly List<(double at, string line)> _lines = new();

        public Running(string display, IReadOnlyDictionary<string, string?> env, params string[] args)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(App.DllPath());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--log");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["DISPLAY"] = display;
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            _p = new Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) => Keep(e.Data);
            _p.ErrorDataReceived += (_, e) => Keep(e.Data);
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        void Keep(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add((_clock.Elapsed.TotalSeconds, line));
        }

        public double Now => _clock.Elapsed.TotalSeconds;
        public string Log { get { lock (_lines) return string.Join("\n", _lines.Select(l => $"{l.at,8:0.000} {l.line}")); } }

        /// <summary>When the first log line containing <paramref name="text"/> arrived, or null.</summary>
        public double? TimeOf(string text)
        {
            lock (_lines) foreach (var (at, line) in _lines) if (line.Contains(text, StringComparison.Ordinal)) return at;
            return null;
        }

        /// <summary>Waits (polling every few milliseconds) until <paramref name="ready"/> holds; the time it did.</summary>
        public double WaitUntil(string what, Func<bool> ready, double seconds = 60)
        {
            var end = Now + seconds;
            while (Now < end)
            {
                if (ready()) return Now;
                if (_p.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (exit {_p.ExitCode}) before {what}:\n{Log}");
                Thread.Sleep(2);
            }
            throw new TimeoutException($"{what} did not come within {seconds} s:\n{Log}");
        }

        public double WaitForLine(string text, double seconds = 60) => WaitUntil($"the log line '{text}'", () => TimeOf(text) != null, seconds);

        /// <summary>The first log line that <paramref name="match"/> accepts, or null.</summary>
        public string? LineWhere(Func<string, bool> match)
        {
            lock (_lines) foreach (var (_, line) in _lines) if (match(line)) return line;
            return null;
        }

        /// <summary>SIGKILL to the process started here (by its pid); the time it was sent.</summary>
        public double Kill()
        {
            double at = Now;
            _p.Kill(entireProcessTree: false);
            Assert.True(_p.WaitForExit(10_000), "the killed game did not end");
            return at;
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(false); _p.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    static Dictionary<string, string?> Home(string home) => new()
    {
        ["HOME"] = home, ["XDG_PICTURES_DIR"] = null, ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null, ["TESSERA_DATA_DIR"] = null,
    };

    sealed record Folders(string Data, string Home, string Work)
    {
        public string Album => Path.Combine(Home, "Pictures", "album");
        public static Folders Make()
        {
            var dir = App.TempDir();
            var f = new Folders(Path.Combine(dir, "data"), Path.Combine(dir, "home"), dir);
            Directory.CreateDirectory(f.Home);
            return f;
        }
    }

    static string Write(Folders f, string name, IEnumerable<string> script)
    {
        var path = Path.Combine(f.Work, name + ".txt");
        File.WriteAllLines(path, script);
        return path;
    }

    // ---- what a kill may not break --------------------------------------------------------------

    /// <summary>What the data folder held right after a kill, read from a copy so the next start finds it as it was.</summary>
    sealed record Left(Dictionary<string, DataLevelSave> Levels, List<string> MyWorks, List<string> PhotoWorks, Dictionary<string, string> Settings);

    /// <summary>
    /// Checks the data folder (and the gallery album) as a kill left it: every SQLite file passes
    /// integrity_check, every stored setting that holds JSON parses, every level record and both works
    /// lists read without a complaint, every PNG decodes; returns what it read.
    /// </summary>
    static Left CheckIntact(Folders f, string moment)
    {
        var copy = Path.Combine(f.Work, "after-kill-" + moment);
        CopyFolder(f.Data, copy);
        foreach (var db in Directory.GetFiles(copy, "*.db", SearchOption.AllDirectories))
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            Assert.True(cmd.ExecuteScalar() is "ok", $"{moment}: {Path.GetFileName(db)} fails its integrity check");
        }
        foreach (var png in Directory.GetFiles(copy, "*.png", SearchOption.AllDirectories)
                     .Concat(Directory.Exists(f.Album) ? Directory.GetFiles(f.Album).Where(p => !Path.GetFileName(p).StartsWith(DesktopPlatform.PartialPrefix, StringComparison.Ordinal)) : []))
            Assert.True(ImageCodec.Decode(File.ReadAllBytes(png)) != null, $"{moment}: {png} is not a whole PNG");

        var settings = new Dictionary<string, string>();
        var levels = new Dictionary<string, DataLevelSave>();
        List<string> mine, photos;
        using (var w = new World(new WorldOptions { DataDir = copy, LogToConsole = false, AutoFlushSeconds = 0 }))
        using (w.Enter())
        {
            foreach (var key in w.Settings.Keys)
            {
                var text = w.Settings.GetString(key, "");
                settings[key] = text;
                if (text.StartsWith('{') || text.StartsWith('['))
                    try { using var _ = JsonDocument.Parse(text); }
                    catch (JsonException e) { Assert.Fail($"{moment}: the stored setting '{key}' is not whole JSON: {e.Message}"); }
                if (text.Contains("\"levelTargetColorIds\"", StringComparison.Ordinal))
                    levels[key] = DataLevel.Instance!.LoadLevel(key) ?? throw new Xunit.Sdk.XunitException($"{moment}: the level record '{key}' does not read");
            }
            mine = DataLevel.Instance!.LoadMyWorkLevels();
            photos = DataLevel.Instance.LoadCameraWorkLevels();
            var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
            Assert.True(errors.Count == 0, $"{moment}: reading the data folder logged errors:\n{string.Join("\n", errors)}");
        }
        foreach (var name in mine)
            Assert.True(levels.ContainsKey(name), $"{moment}: my works names '{name}', which has no level record");
        foreach (var name in photos)
        {
            Assert.True(levels.ContainsKey(name), $"{moment}: the photo list names '{name}', which has no level record");
            Assert.True(File.Exists(Path.Combine(f.Data, name + ".png")), $"{moment}: the photo list names '{name}', which has no image");
        }
        return new Left(levels, mine, photos, settings);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }

    /// <summary>Rows per table of an SQLite file (opened read-only).</summary>
    static SortedDictionary<string, long> TableCounts(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var t in tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT count(*) FROM \"{t.Replace("\"", "\"\"", StringComparison.Ordinal)}\"";
            counts[t] = (long)cmd.ExecuteScalar()!;
        }
        return counts;
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel == ".lock") continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
    }

    /// <summary>A normal start after the kill; it must end cleanly on its last frame.</summary>
    static App.Shot StartAgain(string display, Folders f, string moment, int frames, params string[] args)
    {
        var shot = Path.Combine(f.Work, moment + "-restart.png");
        var all = new List<string>(args) { "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", f.Data, "--no-audio", "--log" };
        var r = App.RunWith(display, Home(f.Home), [.. all]);
        Assert.True(r.ExitCode == 0, $"{moment}: the start after the kill failed (exit {r.ExitCode}):\n{r.StdErr}");
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
        // What the kill left half written is gone once the game has started again.
        var twins = Directory.GetFiles(f.Data, "*.tmp", SearchOption.AllDirectories)
            .Where(p => System.Text.RegularExpressions.Regex.IsMatch(p, @"\.[0-9a-f]{12}\.tmp$")).ToList();
        Assert.True(twins.Count == 0, $"{moment}: unfinished writes left after the next start: {string.Join(", ", twins)}");
        return App.Load(shot);
    }

    // ---- the headless model that works out where to click ---------------------------------------

    /// <summary>A data folder in which the game was played once (no tutorial) and <paramref name="picture"/> has a record.</summary>
    static void Seed(string dir, Action<DataLevelSave>? paint = null, bool markersShown = true)
    {
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        DataStatistics.Instance!.StartGame();
        // Its pointers to areas worth a fill were shown then: they would move the camera under the taps.
        if (markersShown) ItemArtistMode.Instance!.ReduceHintTimes(2);
        if (paint != null)
        {
            var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
            var record = DataLevel.Instance!.CreateDataLevel(Picture, pic, 0, false);
            paint(record);
            DataLevel.Instance.SaveLevel(Picture, record);
            DataLevel.Instance.FlushSaveTasks();
        }
        w.Settings.Save();
    }

    /// <summary>Paints a record completely except the connected area of colour 0 that holds its first cell of that colour.</summary>
    static void AllButOneArea(DataLevelSave record)
    {
        var t = record.levelTargetColorIds;
        int width = (int)Math.Sqrt(t.Count), start = t.IndexOf(0);
        var area = new HashSet<int> { start };
        var queue = new Queue<int>([start]);
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            foreach (var j in new[] { i % width > 0 ? i - 1 : -1, i % width < width - 1 ? i + 1 : -1, i - width, i + width })
                if (j >= 0 && j < t.Count && t[j] == 0 && area.Add(j)) queue.Enqueue(j);
        }
        for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = area.Contains(i) ? -1 : t[i];
    }

    static void Finished(DataLevelSave record)
    {
        for (int i = 0; i < record.levelTargetColorIds.Count; i++) record.levelCurrentColorIds[i] = record.levelTargetColorIds[i];
        record.levelFinished = true;
    }

    sealed class Model(string dataDir, string picture = Picture) : HeadlessModel(dataDir, picture)
    {
        public UIGame Game => Ui.mGameScreen!;
        public UIPaintBoard Board => Ui.uiPaintBoard!;

        public void RunUntilOpen() =>
            RunUntil("the open board", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false);

        /// <summary>Where a cell is in the window (pixels from the top left).</summary>
        public Vector2 WindowPoint(UIPixelButton cell)
        {
            var p = Board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y));
            return new Vector2(p.X, H - p.Y);
        }

        /// <summary>Runs until the camera has stopped moving (the board's cells stay where they are for a few frames).</summary>
        public void RunUntilStill()
        {
            var cell = Board.mImagePixelButtons[Board.mImagePixelButtons.Count / 2];
            var last = WindowPoint(cell);
            for (int still = 0, i = 0; still < 10; i++)
            {
                Assert.True(i < 600, "the camera never came to rest");
                Run(1);
                var now = WindowPoint(cell);
                still = Vector2.Distance(now, last) < 0.01f ? still + 1 : 0;
                last = now;
            }
        }

        /// <summary>A tap at a window point (pixels from the top left).</summary>
        public void TapWindow(Vector2 p) => Tap(new Vector2(p.X, H - p.Y));
    }

    // ---- the moments ----------------------------------------------------------------------------

    /// <summary>Kills while painting, a class of their own so that they run beside the other moments.</summary>
    public class WhilePainting(WindowFixture x) : IClassFixture<WindowFixture>
    {
        /// <summary>
        /// With <paramref name="newFolder"/> the game starts on an empty data folder, its first session:
        /// the tutorial comes first and the library's records (hundreds) wait to be written while the
        /// picture is painted, and the kill comes while they still wait. With fewer <paramref name="taps"/>
        /// the painting stops, and the kill comes four seconds later: nothing of it may be lost.
        /// </summary>
        [Theory]
        [InlineData(false, 120)]
        [InlineData(true, 120)]
        [InlineData(false, 20)]
        public void A_kill_while_painting_loses_at_most_the_last_seconds_of_painting(bool newFolder, int taps)
        {
            var f = Folders.Make();
            var modelData = Path.Combine(f.Work, "model");
            if (!newFolder)
            {
                Seed(modelData);
                Seed(f.Data);
            }
            // Cells in painting order, each with the frame of its tap.
            var painted = new List<(int index, int colour, int frame)>();
            int killFrame;
            using (var m = new Model(modelData))
            {
                m.RunUntilOpen();
                if (newFolder)
                {
                    m.RunUntil("the tutorial", () => m.Game.mDialogParent.FindChild(UIGuide.TEMPLATE) is { ActiveSelf: true });
                    m.Run(30);
                    m.At("key Escape");
                    m.RunUntil("the tutorial has closed", () => m.Game.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && m.Game.IsShow());
                }
                m.Run(30);
                // The second play starts in artist mode (a tap fills an area): one cell a tap here.
                if (m.Board.IsArtistMode()) { m.At("key A"); m.Run(5); }
                Assert.False(m.Board.IsArtistMode());
                m.TapWindow(new Vector2(W / 2, H / 2)); // a tap on the zoomed-out board only zooms in
                m.RunUntilStill();
                bool InView(Vector2 p) => p.X is > 30 and < W - 30 && p.Y is > 170 and < 640;
                var cells = m.Board.mImagePixelButtons
                    .Where(c => c.mTargetColorId is >= 0 and <= 8 && c.mCurrentColorId == -1 && InView(m.WindowPoint(c)))
                    .OrderBy(c => c.mTargetColorId).ThenBy(c => c.mIndex)
                    .ToList();
                Assert.True(cells.Count >= 120, $"only {cells.Count} cells to paint in view");
                int selected = -1;
                // A tap every nine frames for eighteen seconds; the kill comes twelve seconds in, or in a
                // new folder five, while the library's records still wait.
                killFrame = m.Frame + (newFolder ? 5 : 12) * 60;
                int waiting = DataLevel.Instance!.saveTasks.Count;
                if (newFolder) Assert.True(waiting > 100, $"only {waiting} records wait as the painting starts");
                foreach (var cell in cells)
                {
                    if (painted.Count == taps) break;
                    // Where it is now: each tap may move the camera a little.
                    var at = m.WindowPoint(cell);
                    if (!InView(at) || m.Board.getButtonByEvent(new Vector2(at.X, H - at.Y)) != cell) continue;
                    if (cell.mTargetColorId != selected)
                    {
                        m.At($"key Digit{cell.mTargetColorId + 1}");
                        selected = cell.mTargetColorId;
                    }
                    m.Run(2);
                    string pt = FormattableString.Invariant($"{at.X:0} {at.Y:0}");
                    m.At($"down {pt}"); m.Run(1);
                    m.At($"up {pt}", $"mark painted {cell.mIndex}");
                    painted.Add((cell.mIndex, cell.mTargetColorId, m.Frame));
                    m.Run(6);
                    Assert.True(cell.IsCorrect, $"the model did not paint {cell} at {at}");
                }
                Assert.Equal(taps, painted.Count);
                if (taps < 120) killFrame = m.Frame + 4 * 60;
                m.Script.Add($"{killFrame} mark kill");
                var script = Write(f, "paint", m.Script);

                using var game = new Running(x.Display, Home(f.Home), "--open", Picture, "--frames", (m.Frame + 600).ToString(),
                    "--input-script", script, "--data-dir", f.Data, "--no-audio");
                game.WaitForLine("Input script mark at frame " + killFrame + ":");
                double killedAt = game.Kill();
                var log = game.Log;

                var left = CheckIntact(f, "painting");
                var ids = left.Levels[Picture].levelCurrentColorIds;
                double oldestLost = 0;
                int kept = 0;
                foreach (var (index, colour, frame) in painted)
                {
                    var when = game.TimeOf($"mark at frame {frame}: painted {index}");
                    if (when == null) continue; // not painted before the kill
                    double age = killedAt - when.Value;
                    if (ids[index] == colour) kept++;
                    else
                    {
                        Assert.Equal(-1, ids[index]);
                        oldestLost = Math.Max(oldestLost, age);
                    }
                }
                // Nothing else was painted.
                var touched = painted.Select(p => p.index).ToHashSet();
                var modelIds = m.Ui.mCurrentDataLevel!.levelCurrentColorIds;
                var odd = Enumerable.Range(0, ids.Count).Where(i => !touched.Contains(i) && ids[i] != -1).Select(i => $"{i}:{ids[i]}/model {modelIds[i]}").ToList();
                Assert.True(odd.Count == 0, $"cells the script did not tap are painted: {string.Join(", ", odd)}\n{log}");
                // A run of a set length steps its clock by whole frames: on a busy machine it runs behind the wall clock.
                var marks = painted.Select(p => (p.frame, at: game.TimeOf($"mark at frame {p.frame}: painted {p.index}"))).Where(p => p.at != null).ToList();
                double pace = (marks[^1].frame - marks[0].frame) / 60.0 / (marks[^1].at!.Value - marks[0].at!.Value);
                double bound = LossBound(pace);
                Assert.True(oldestLost <= bound,
                    $"a cell painted {oldestLost:0.0} s before the kill is missing, more than {bound:0.0} s ({kept} of the cells painted before it kept):\n{log}");
                Assert.True(kept > 0, $"none of the painting was kept:\n{log}");
                if (taps < 120) Assert.True(kept == taps, $"{taps - kept} of {taps} cells painted at least four seconds before the kill are lost:\n{log}");

                // A normal start reopens the picture with what was kept, and keeps it.
                var shot = StartAgain(x.Display, f, "painting", 120, "--open", Picture);
                Assert.True(App.Near(shot.At(W - 20, 8), Theme.Header, 8), $"the game screen is back: {shot.At(W - 20, 8)}");
                var again = CheckIntact(f, "painting-restart").Levels[Picture].levelCurrentColorIds;
                Assert.Equal(ids, again);
                Console.WriteLine($"painting{(newFolder ? " (new folder)" : "")}{(taps < 120 ? $" ({taps} taps, then 4 s idle)" : "")}: kept {kept} cells; the oldest one lost was painted {oldestLost:0.00} s before the kill (bound {bound:0.0} s, game clock at {pace:0.00} x real time; {waiting} records waited as it started)");
            }
        }
    }

    [Fact]
    public void A_kill_soon_after_leaving_a_picture_opened_at_start_keeps_every_cell_and_the_way_out_leads_to_the_library()
    {
        var f = Folders.Make();
        var modelData = Path.Combine(f.Work, "model");
        Seed(modelData);
        Seed(f.Data);
        var painted = new List<(int index, int colour)>();
        int openFrame, leftFrame;
        using (var m = new Model(modelData))
        {
            m.RunUntilOpen();
            openFrame = m.Frame;
            m.Run(30);
            if (m.Board.IsArtistMode()) { m.At("key A"); m.Run(5); }
            m.TapWindow(new Vector2(W / 2, H / 2));
            m.RunUntilStill();
            bool InView(Vector2 p) => p.X is > 30 and < W - 30 && p.Y is > 170 and < 640;
            var cells = m.Board.mImagePixelButtons
                .Where(c => c.mTargetColorId is >= 0 and <= 8 && c.mCurrentColorId == -1 && InView(m.WindowPoint(c)))
                .OrderBy(c => c.mTargetColorId).ThenBy(c => c.mIndex)
                .ToList();
            int selected = -1;
            foreach (var cell in cells)
            {
                if (painted.Count == 20) break;
                var at = m.WindowPoint(cell);
                if (!InView(at) || m.Board.getButtonByEvent(new Vector2(at.X, H - at.Y)) != cell) continue;
                if (cell.mTargetColorId != selected) { m.At($"key Digit{cell.mTargetColorId + 1}"); selected = cell.mTargetColorId; }
                m.Run(2);
                m.TapWindow(at);
                m.Run(4);
                Assert.True(cell.IsCorrect, $"the model did not paint {cell} at {at}");
                painted.Add((cell.mIndex, cell.mTargetColorId));
            }
            Assert.Equal(20, painted.Count);
            // Escape at once after the last cell: no save while painting is due yet, and none of the store's own flushes.
            m.At("key Escape");
            m.RunUntil("the library is back", () => !m.Game.IsShow() && m.Ui.uiLibrary!.IsShow(), 120);
            leftFrame = m.Frame;
            m.At("mark left");
            var script = Write(f, "leave", m.Script);

            using var game = new Running(x.Display, Home(f.Home), "--open", Picture, "--frames", (m.Frame + 600).ToString(),
                "--input-script", script, "--data-dir", f.Data, "--no-audio");
            double leftAt = game.WaitForLine($"Input script mark at frame {leftFrame}: left");
            game.WaitUntil("half a second after leaving", () => game.Now > leftAt + 0.5);
            double killedAt = game.Kill();

            var ids = CheckIntact(f, "left").Levels[Picture].levelCurrentColorIds;
            var lost = painted.Where(p => ids[p.index] != p.colour).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {painted.Count} cells lost when killed {killedAt - leftAt:0.0} s after leaving the picture:\n{game.Log}");
            Console.WriteLine($"left: all {painted.Count} cells kept when killed {killedAt - leftAt:0.00} s after the library came back");
        }

        // Started on the picture again and left with Escape: the library.
        var shot = StartAgain(x.Display, f, "left-library", openFrame + 200, "--open", Picture,
            "--input-script", Write(f, "leave-again", [$"{openFrame + 60} key Escape"]));
        var kept = Path.Combine(Path.GetTempPath(), "tessera-screens");
        Directory.CreateDirectory(kept);
        File.Copy(Path.Combine(f.Work, "left-library-restart.png"), Path.Combine(kept, "library-after-open-picture.png"), overwrite: true);
        Assert.True(App.Near(shot.At(16, 40), Theme.Header), $"the library's header: {shot.At(16, 40)}");
        var colours = new HashSet<Color32>();
        for (int y = 457; y < 517; y += 2)
            for (int px = 66; px < 126; px += 2) colours.Add(shot.At(px, y));
        Assert.True(colours.Count >= 3, $"the library's first card shows its picture: {colours.Count} colours");
    }

    [Fact]
    public void After_the_tap_zoom_in_a_painted_cell_shows_its_colour_at_full_strength()
    {
        // A picture 24 cells wide: its zoom-in ends furthest from its last wait, where the grey image was left a third opaque.
        const string small = "p0010_shooting_star";
        var f = Folders.Make();
        var modelData = Path.Combine(f.Work, "model");
        Seed(modelData);
        Seed(f.Data);
        Vector2 at;
        Color colour;
        string script;
        int frames;
        using (var m = new Model(modelData, small))
        {
            m.RunUntilOpen();
            m.Run(30);
            if (m.Board.IsArtistMode()) { m.At("key A"); m.Run(5); }
            m.TapWindow(new Vector2(W / 2, H / 2));
            m.RunUntilStill();
            var cell = m.Board.mImagePixelButtons
                .Where(c => c.mTargetColorId is >= 0 and <= 8 && c.mCurrentColorId == -1 && m.WindowPoint(c) is { X: > 60 and < W - 60, Y: > 200 and < 600 })
                .OrderBy(c => Vector2.Distance(m.WindowPoint(c), new Vector2(W / 2, H / 2))).First();
            at = m.WindowPoint(cell);
            colour = m.Ui.mCurrentLevelColors[cell.mTargetColorId];
            m.At($"key Digit{cell.mTargetColorId + 1}");
            m.Run(2);
            m.TapWindow(at);
            m.Run(20);
            Assert.True(cell.IsCorrect, $"the model did not paint {cell}");
            frames = m.Frame;
            script = Write(f, "zoom-paint", m.Script);
        }
        var shotPath = Path.Combine(f.Work, "zoomed.png");
        var r = App.RunWith(x.Display, Home(f.Home), "--open", small, "--frames", frames.ToString(), "--screenshot", shotPath,
            "--input-script", script, "--data-dir", f.Data, "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var kept = Path.Combine(Path.GetTempPath(), "tessera-screens");
        Directory.CreateDirectory(kept);
        File.Copy(shotPath, Path.Combine(kept, "painted-after-tap-zoom.png"), overwrite: true);
        var want = new Color32((byte)MathF.Round(colour.r * 255), (byte)MathF.Round(colour.g * 255), (byte)MathF.Round(colour.b * 255), 255);
        var seen = App.Load(shotPath).At((int)at.X, (int)at.Y);
        Assert.True(App.Near(seen, want, 3), $"the painted cell shows {seen}; its colour is {want}");
    }

    [Fact]
    public void A_kill_during_the_replay_keeps_the_picture_finished()
    {
        var f = Folders.Make();
        var modelData = Path.Combine(f.Work, "model");
        Seed(modelData, AllButOneArea, markersShown: false);
        Seed(f.Data, AllButOneArea, markersShown: false);
        int killFrame, finishedFrame;
        using (var m = new Model(modelData))
        {
            // Artist mode's marker flies the camera to the open area; a tap there fills it and finishes the picture.
            m.RunUntil("the marker", () => UIControl.gUIControl?.uiPaintBoard?.hintButton != null);
            m.Run(40);
            var cell = m.Board.hintButton!;
            m.TapWindow(m.WindowPoint(cell));
            m.RunUntil("the picture is finished", () => m.Ui.mCurrentDataLevel!.levelFinished, 300);
            finishedFrame = m.Frame;
            m.At("mark finished");
            m.RunUntil("the done tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_DONE) is { ActiveSelf: true }, 600);
            m.Run(30);
            var tip = m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_DONE)!;
            if (tip.GetComponent<UIPopup>() != null) m.Click(tip.FindChild("Box")!.FindChild("OK")!);
            m.RunUntil("the replay", () => m.Ui.IsPaintPixelsImageRunning, 600);
            m.Run(20);
            Assert.True(m.Ui.IsPaintPixelsImageRunning);
            killFrame = m.Frame;
            m.At("mark kill");
            var script = Write(f, "replay", m.Script);

            using var game = new Running(x.Display, Home(f.Home), "--open", Picture, "--frames", (m.Frame + 600).ToString(),
                "--input-script", script, "--data-dir", f.Data, "--no-audio");
            game.WaitForLine($"Input script mark at frame {killFrame}: kill");
            double killedAt = game.Kill();
            double finishedAt = game.TimeOf($"mark at frame {finishedFrame}: finished")!.Value;

            var left = CheckIntact(f, "replay");
            var record = left.Levels[Picture];
            Assert.True(record.levelFinished && record.levelCurrentColorIds.SequenceEqual(record.levelTargetColorIds),
                $"the picture finished {killedAt - finishedAt:0.0} s before the kill is not stored as finished:\n{game.Log}");
            Assert.Contains(Picture, left.MyWorks);

            // A normal start reopens it finished: straight into the replay, no palette.
            var shot = StartAgain(x.Display, f, "replay", 90, "--open", Picture);
            Assert.False(App.Near(shot.At(20, H - 20), Color.white, 2), "a finished picture shows its palette bar");
            Console.WriteLine($"replay: killed {killedAt - finishedAt:0.00} s after the picture was finished; stored finished");
        }
    }

    [Fact]
    public void A_kill_while_saving_to_the_gallery_leaves_no_half_picture_in_the_album()
    {
        var f = Folders.Make();
        var modelData = Path.Combine(f.Work, "model");
        Seed(modelData, Finished);
        Seed(f.Data, Finished);
        int click;
        using (var m = new Model(modelData))
        {
            // A finished picture opens straight into its replay, then shows its bars with the Save button.
            m.RunUntil("the finished bars", () => UIControl.gUIControl?.mGameScreen is { mBottomComplete.ActiveSelf: true }, 900);
            m.Run(30);
            m.Click(m.Game.mBottomComplete.FindChild("Save")!);
            m.RunUntil("the saved tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_SAVED) is { ActiveSelf: true }, 60);
            click = m.Frame;
            var script = Write(f, "gallery", m.Script);

            using var game = new Running(x.Display, Home(f.Home), "--open", Picture, "--frames", (click + 600).ToString(),
                "--input-script", script, "--data-dir", f.Data, "--no-audio");
            // The first file of the save to appear in the album, whatever its name: the kill follows at once.
            game.WaitUntil("a file in the album", () => Directory.Exists(f.Album) && Directory.EnumerateFileSystemEntries(f.Album).Any());
            game.Kill();
            var inAlbum = Directory.GetFiles(f.Album).Select(Path.GetFileName).ToList();

            var left = CheckIntact(f, "gallery"); // every picture in the album is whole; a hidden partial file may be left
            Assert.True(left.Levels[Picture].levelFinished);
            var shot = StartAgain(x.Display, f, "gallery", 90, "--open", Picture);
            Assert.False(App.Near(shot.At(20, H - 20), Color.white, 2), "a finished picture shows its palette bar");
            Console.WriteLine($"gallery: the save was clicked in frame {click}; the kill left [{string.Join(", ", inAlbum)}]");
        }
    }

    static bool IsPhotoWrite(string line) =>
        line.StartsWith("CreateFile file path = ", StringComparison.Ordinal)
        && Path.GetFileName(line["CreateFile file path = ".Length..]) is var file && (file.StartsWith("import_image", StringComparison.Ordinal) || file.StartsWith("camera_image", StringComparison.Ordinal));

    [Fact]
    public void A_kill_while_a_photo_becomes_a_level_leaves_the_photo_list_whole()
    {
        var f = Folders.Make();
        Seed(f.Data);
        var photo = Path.Combine(AppContext.BaseDirectory, "Fixtures", "colorful-cups.jpg");
        // A photo named on the command line opens the camera screen on it; its Save button makes the level.
        var script = Write(f, "import", ["130 down 470 830", "132 up 470 830"]);
        var saved = new List<string>();
        // Three imports, each killed: as the level's image is written; right after the level was
        // saved, while its records are on their way to the disk; and a second later, when the level
        // is open on the board and must be in the photo list.
        foreach (var moment in new[] { "photo-writing", "photo-saved", "photo-open" })
        {
            using var game = new Running(x.Display, Home(f.Home), photo, "--frames", "600", "--input-script", script, "--data-dir", f.Data, "--no-audio");
            if (moment == "photo-writing") game.WaitUntil("the photo level's image is written", () => game.LineWhere(IsPhotoWrite) != null);
            else
            {
                double at = game.WaitForLine("Photo level '");
                if (moment == "photo-open") game.WaitUntil("a second later", () => game.Now > at + 1);
            }
            game.Kill();
            var done = game.LineWhere(l => l.StartsWith("Photo level '", StringComparison.Ordinal))?.Split('\'')[1];
            var left = CheckIntact(f, moment); // every listed photo has its record and its image
            if (moment == "photo-open")
                Assert.True(done != null && left.PhotoWorks.Contains(done), $"{moment}: the photo level '{done}' saved a second before the kill is not in the photo list:\n{game.Log}");
            if (done != null) saved.Add(done + (left.PhotoWorks.Contains(done) ? "" : " (not listed)"));
        }

        // A normal start shows the photo list with its cards, and the last photo level opens.
        var list = StartAgain(x.Display, f, "photo-list", 150, "--input-script", Write(f, "to-photos", ["60 down 377 38", "62 up 377 38"]));
        Assert.True(App.Near(list.At(8, 8), Theme.Header), $"header: {list.At(8, 8)}");
        // The first card: its white frame, and inside it the photo's grey picture (how far the
        // picture reaches into the frame follows the grid, so only the frame's edge is probed).
        Assert.True(App.Near(list.At(24, 174), Color.white), $"first card's frame: {list.At(24, 174)}");
        Assert.False(App.Near(list.At(96, 174), Color.white, 8) || App.Near(list.At(96, 174), Theme.Background, 8), $"first card's picture: {list.At(96, 174)}");
        var photos = CheckIntact(f, "photo-restart").PhotoWorks;
        var open = StartAgain(x.Display, f, "photo-open", 120, "--open", photos[^1]);
        Assert.True(App.Near(open.At(W - 20, 8), Theme.Header, 8), $"the photo level opens on the game screen: {open.At(W - 20, 8)}");
        Console.WriteLine($"photo: saved before a kill [{string.Join(", ", saved)}]; listed after [{string.Join(", ", photos)}]");
    }

    [Fact]
    public void Kills_during_the_first_start_leave_a_data_folder_the_next_start_uses()
    {
        var f = Folders.Make();
        // Each kill comes at a later step of the very first start on an empty data folder.
        var steps = new (string moment, Func<Running, bool> come)[]
        {
            ("start-first-file", _ => Directory.Exists(f.Data) && Directory.EnumerateFiles(f.Data, "*", SearchOption.AllDirectories).Any(p => !p.EndsWith(".lock", StringComparison.Ordinal))),
            ("start-catalogue-tables", _ => Directory.Exists(Path.Combine(f.Data, "CSV")) && Directory.EnumerateFiles(Path.Combine(f.Data, "CSV")).Any()),
            ("start-database-copied", g => g.TimeOf("Content database copied") != null || g.TimeOf("TexturePool:") != null),
            ("start-main-scene", g => g.TimeOf("Load MainScene Complete!") != null),
            ("start-library", g => g.TimeOf("SELECT * FROM DataPics") != null),
        };
        var seen = new List<string>();
        foreach (var (moment, come) in steps)
        {
            using var game = new Running(x.Display, Home(f.Home), "--frames", "600", "--data-dir", f.Data, "--no-audio");
            game.WaitUntil(moment, () => come(game));
            game.Kill();
            if (Directory.Exists(f.Data)) CheckIntact(f, moment);
            seen.Add($"{moment}: [{(Directory.Exists(f.Data) ? string.Join(", ", Directory.GetFiles(f.Data).Select(Path.GetFileName)) : "")}]");
        }
        // The next start reaches the library: its header and the first card's picture in grey.
        var shot = StartAgain(x.Display, f, "start", 150);
        Assert.True(App.Near(shot.At(16, 40), Theme.Header), $"header: {shot.At(16, 40)}");
        var colours = new HashSet<Color32>();
        for (int y = 457; y < 517; y += 2)
            for (int px = 66; px < 126; px += 2) colours.Add(shot.At(px, y));
        Assert.True(colours.Count >= 3, $"the first card shows its picture: {colours.Count} colours");
        var left = CheckIntact(f, "start-restart");
        Assert.Contains("InsertedCsvName", left.Settings.Keys);
        // The catalogue is whole: every table holds as many rows as the shipped one.
        var shipped = TableCounts(Path.Combine(RepoRoot(), "content", "StreamingAssets", "catalogue.db"));
        Assert.Equal(shipped, TableCounts(Path.Combine(f.Work, "after-kill-start-restart", "catalogue.db")));
        Console.WriteLine("start-up: " + string.Join("; ", seen));
    }
}
