using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>
/// Settings files that SQLite cannot open, or whose header and first page are garbled: every row
/// on an intact page is carried into a new file, the damaged one is kept, rows that were deleted
/// stay deleted, and the store says how many of how many it recovered.
/// </summary>
public class SettingsOpenFailureTests
{
    const int Rows = 558;
    static string Key(int i) => "level_" + i.ToString("D4");

    // Every 25th a picture-sized record that runs over several pages; the rest small.
    static string Value(int i) => i % 25 == 0
        ? "{\"fileName\":\"" + Key(i) + "\",\"levelCurrentColorIds\":[" + string.Join(',', Enumerable.Range(0, 4000).Select(n => (n * 7 + i) % 13 - 1)) + "]}"
        : "{\"fileName\":\"" + Key(i) + "\",\"n\":" + i + "}";

    /// <summary>
    /// A settings file as the game leaves it: the rows, plus pages freed by rows written and deleted
    /// again (their old bytes stay in the file), checkpointed into the one file.
    /// </summary>
    static readonly Lazy<byte[]> Source = new(() =>
    {
        var dir = TestWorlds.TempDir("settings-damage-source");
        using (var w = TestWorlds.OnDisk(dir))
        {
            for (int i = 0; i < 200; i++) w.Settings.SetString("deleted_" + i, Value(i * 25));
            w.Settings.Save();
            for (int i = 0; i < Rows; i++) w.Settings.SetString(Key(i), Value(i));
            w.Settings.Save();
            for (int i = 0; i < 200; i++) w.Settings.DeleteKey("deleted_" + i);
            w.Settings.Save();
        }
        var bytes = File.ReadAllBytes(Path.Combine(dir, "settings.db"));
        Directory.Delete(dir, true);
        return bytes;
    });

    /// <summary>A damage: what to do to a data folder holding the source file; the least share of rows that must come back.</summary>
    public sealed record Case(string Name, Action<string, byte[]> Damage, double Kept)
    {
        public override string ToString() => Name;
    }

    static void Garble(byte[] d, int from, int to, int seed)
    {
        var r = new Random(seed);
        for (int i = from; i < to; i++) d[i] = (byte)r.Next(256);
    }

    static string Db(string dir) => Path.Combine(dir, "settings.db");

    public static TheoryData<Case> Cases() => new()
    {
        // SQLite cannot open these at all.
        new("cut by one byte", (dir, f) => File.WriteAllBytes(Db(dir), f[..^1]), 0.95),
        new("the file a folder", (dir, _) => Directory.CreateDirectory(Db(dir)), 0),
        new("its log a folder", (dir, f) => { File.WriteAllBytes(Db(dir), f); Directory.CreateDirectory(Db(dir) + "-wal"); }, 1),
        new("its shared memory a folder", (dir, f) => { File.WriteAllBytes(Db(dir), f); Directory.CreateDirectory(Db(dir) + "-shm"); }, 1),
        // The header garbled: its page size and counts cannot be trusted.
        new("the header garbled", (dir, f) => { var d = (byte[])f.Clone(); Garble(d, 0, 100, 1); File.WriteAllBytes(Db(dir), d); }, 1),
        new("the first page garbled", (dir, f) => { var d = (byte[])f.Clone(); Garble(d, 0, 4096, 2); File.WriteAllBytes(Db(dir), d); }, 1),
        new("the first page zeroed", (dir, f) => { var d = (byte[])f.Clone(); Array.Clear(d, 0, 4096); File.WriteAllBytes(Db(dir), d); }, 1),
        new("the page size wrong", (dir, f) => { var d = (byte[])f.Clone(); d[16] = 0x04; d[17] = 0; Garble(d, 100, 4096, 3); File.WriteAllBytes(Db(dir), d); }, 1),
        new("the free list pointer and reserved bytes garbled", (dir, f) => { var d = (byte[])f.Clone(); Garble(d, 20, 21, 4); Garble(d, 32, 40, 4); Garble(d, 100, 4096, 4); File.WriteAllBytes(Db(dir), d); }, 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_settings_file_is_rebuilt_from_its_intact_pages_and_says_how_much_came_back(Case c)
    {
        var dir = TestWorlds.TempDir("settings-damage");
        c.Damage(dir, Source.Value);
        var before = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order().ToList();
        int intact;
        using (var w = TestWorlds.OnDisk(dir))
        {
            var s = w.Settings;
            string log = string.Join("\n", w.Log.Entries.Select(e => e.Text));
            intact = Enumerable.Range(0, Rows).Count(i => s.GetString(Key(i), "") == Value(i));
            Assert.True(intact >= Rows * c.Kept, $"{c}: only {intact} of {Rows} rows came back\n{log}");
            // Rows deleted before the damage stay deleted, even where the free list was lost.
            Assert.DoesNotContain(s.Keys, k => k.StartsWith("deleted_", StringComparison.Ordinal));
            Assert.All(s.Keys, k => Assert.True(k.StartsWith("level_", StringComparison.Ordinal) && s.GetString(k) == Value(int.Parse(k[6..])), $"{c}: {k} came back wrong"));
            // Written to a file, not to memory, and reported.
            Assert.Null(s.NotKeptReason);
            var damage = s.Damage ?? throw new Xunit.Sdk.XunitException($"{c}: no damage reported\n{log}");
            Assert.Equal(s.Keys.Count, damage.Recovered);
            Assert.InRange(damage.Found, damage.Recovered, Rows);
            if (c.Kept == 1) Assert.Equal(Rows, damage.Found);
            // The damaged file (or the folder in its place) is kept beside the new one.
            Assert.True(damage.KeptAs != null && Path.Exists(damage.KeptAs), $"{c}: the damaged file is not kept ({damage.KeptAs})");
            s.SetString("after", "kept");
        }
        using var again = TestWorlds.OnDisk(dir);
        Assert.Equal("kept", again.Settings.GetString("after"));
        Assert.Equal(intact + 1, again.Settings.Keys.Count);
        Assert.Null(again.Settings.Damage);
        Console.WriteLine($"{c}: {intact} of {Rows} rows; the folder held [{string.Join(", ", before)}]");
    }

    [Fact]
    public void However_the_first_page_is_garbled_every_row_behind_it_comes_back()
    {
        // Random spans of random bytes anywhere in the first page: the header, the schema, both.
        var failures = new List<string>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var r = new Random(seed);
            var d = (byte[])Source.Value.Clone();
            int from = r.Next(0, 4000), to = Math.Min(4096, from + 1 + r.Next(4096));
            for (int i = from; i < to; i++) d[i] = (byte)r.Next(256);
            var dir = TestWorlds.TempDir("settings-first-page");
            File.WriteAllBytes(Db(dir), d);
            using var w = TestWorlds.OnDisk(dir);
            int intact = Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i));
            if (intact != Rows || w.Settings.Keys.Count != Rows) failures.Add($"bytes {from}-{to} (seed {seed}): {intact} of {Rows} rows, {w.Settings.Keys.Count} keys");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(false)] // the first page garbled
    [InlineData(true)]  // only the header's page size wrong
    public void With_the_first_page_damaged_the_log_a_crash_left_still_gives_the_newest_rows_and_its_deletions(bool pageSizeOnly)
    {
        // The file checkpointed once; then changes that only the write-ahead log holds when the game
        // dies. Small ones, in place: the first page (the header) stays as the file has it.
        var live = TestWorlds.TempDir("settings-damage-live");
        File.WriteAllBytes(Db(live), Source.Value);
        var crashed = TestWorlds.TempDir("settings-damage-crashed");
        bool Changed(int i) => i < 100 && i % 25 != 0;
        bool Deleted(int i) => i is > 500 and < 510 && i % 2 == 0;
        string New(int i) => Value(i).Replace("\"n\":", "\"m\":", StringComparison.Ordinal);
        using (var w = TestWorlds.OnDisk(live))
        {
            for (int i = 0; i < Rows; i++)
                if (Changed(i)) w.Settings.SetString(Key(i), New(i));
                else if (Deleted(i)) w.Settings.DeleteKey(Key(i));
            w.Settings.Save();
            Assert.True(new FileInfo(Db(live) + "-wal").Length > 0);
            File.Copy(Db(live), Db(crashed));
            File.Copy(Db(live) + "-wal", Db(crashed) + "-wal");
        }
        var d = File.ReadAllBytes(Db(crashed));
        if (pageSizeOnly) { d[16] = 0x04; d[17] = 0; }
        else Garble(d, 0, 4096, 5);
        File.WriteAllBytes(Db(crashed), d);

        using var again = TestWorlds.OnDisk(crashed);
        var s = again.Settings;
        Assert.NotNull(s.Damage);
        var wrong = Enumerable.Range(0, Rows).Where(i =>
            s.GetString(Key(i), "(none)") != (Changed(i) ? New(i) : Deleted(i) ? "(none)" : Value(i))).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} rows are not as the log left them: {string.Join(", ", wrong.Take(10).Select(Key))}");
        Assert.Equal(Rows - 4, s.Damage!.Recovered);
    }

    sealed class Stopped(string step) : Exception(step);

    [Theory]
    [InlineData("damaged file aside")]
    [InlineData("-wal aside")]
    [InlineData("-shm aside")]
    public void A_start_stopped_while_it_sets_a_damaged_file_and_its_log_aside_loses_neither_the_log_nor_the_file(string step)
    {
        // Cut by a byte (it is not handed to SQLite then, so its log stays as the crash left it; the
        // rows on the cut page are lost whatever happens), and changes that only the log holds.
        var live = TestWorlds.TempDir("settings-stop-live");
        File.WriteAllBytes(Db(live), Source.Value);
        var dir = TestWorlds.TempDir("settings-stop");
        bool Changed(int i) => i < 100 && i % 25 != 0;
        string New(int i) => Value(i).Replace("\"n\":", "\"m\":", StringComparison.Ordinal);
        using (var w = TestWorlds.OnDisk(live))
        {
            for (int i = 0; i < Rows; i++) if (Changed(i)) w.Settings.SetString(Key(i), New(i));
            w.Settings.Save();
            File.Copy(Db(live), Db(dir));
            File.Copy(Db(live) + "-wal", Db(dir) + "-wal");
            File.Copy(Db(live) + "-shm", Db(dir) + "-shm");
        }
        var d = File.ReadAllBytes(Db(dir))[..^1];
        File.WriteAllBytes(Db(dir), d);
        var wal = File.ReadAllBytes(Db(dir) + "-wal");
        // What a start that is not stopped makes of it.
        var whole = TestWorlds.TempDir("settings-stop-whole");
        foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(whole, Path.GetFileName(f)));
        Dictionary<string, string> expected;
        using (var s = SettingsStore.Open(Db(whole), new Logger(false)))
            expected = s.Keys.ToDictionary(k => k, k => s.GetString(k));

        // The start stops (as if killed) right after the step.
        var log = new Logger(false);
        bool reached = false;
        Assert.Throws<Stopped>(() => SettingsStore.Open(Db(dir), log, s => { if (s == step) { reached = true; throw new Stopped(s); } }));
        Assert.True(reached, $"the start never came to '{step}'");

        using (var s = SettingsStore.Open(Db(dir), new Logger(false)))
        {
            var wrong = Enumerable.Range(0, 500).Where(i => s.GetString(Key(i), "(none)") != (Changed(i) ? New(i) : Value(i))).ToList();
            Assert.True(wrong.Count == 0, $"{wrong.Count} rows are not as the log left them: {string.Join(", ", wrong.Take(10).Select(Key))}");
            Assert.Equal(expected, s.Keys.ToDictionary(k => k, k => s.GetString(k)));
        }
        // The damaged file and its log are kept, side by side, as they were.
        var kept = Assert.Single(Directory.GetFiles(dir, "settings.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(d, File.ReadAllBytes(kept));
        Assert.Equal(wal, File.ReadAllBytes(kept + "-wal"));
        Assert.True(File.Exists(kept + "-shm"), "the damaged file's shared memory is not beside it");
        Assert.False(File.Exists(Db(dir) + "-wal") && new FileInfo(Db(dir) + "-wal").Length > 0 && File.ReadAllBytes(Db(dir) + "-wal").AsSpan().SequenceEqual(wal), "the damaged file's log is beside the new one");
    }

    static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>A file that cannot be written: what holds it during the start, and whether its rows can be read then.</summary>
    public static TheoryData<string, bool> Unwritable()
    {
        var cases = new TheoryData<string, bool>
        {
            { "held by another program", false },
            // Another program writing to it: reading goes on beside a writer, writing waits.
            { "written by another program", true },
        };
        // The file's own rights hold only for a user other than root.
        if (!OperatingSystem.IsWindows() && !IsRoot) cases.Add("read-only", true);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_file_that_cannot_be_written_is_left_as_it_is_read_where_it_can_be_and_said_not_to_keep_progress(string how, bool readable)
    {
        var dir = TestWorlds.TempDir("settings-unwritable");
        File.WriteAllBytes(Db(dir), Source.Value);
        var before = File.ReadAllBytes(Db(dir));
        Microsoft.Data.Sqlite.SqliteConnection? holder = null;
        if (how == "read-only" && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(Db(dir), UnixFileMode.UserRead);
        else
        {
            holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db(dir)};Pooling=False");
            holder.Open();
            using var cmd = holder.CreateCommand();
            cmd.CommandText = how == "written by another program"
                ? "PRAGMA journal_mode=WAL; BEGIN IMMEDIATE; UPDATE settings SET value = value;"
                : "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value;";
            cmd.ExecuteNonQuery();
        }
        try
        {
            using var w = TestWorlds.OnDiskShortBusyWait(dir);
            Assert.NotNull(w.Settings.NotKeptReason);
            Assert.Null(w.Settings.Damage);
            int intact = Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i));
            Assert.Equal(readable ? Rows : 0, intact);
            Assert.Empty(Directory.GetFileSystemEntries(dir, "settings.db.damaged-*"));
        }
        finally
        {
            holder?.Dispose();
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Db(dir), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        if (holder == null) Assert.Equal(before, File.ReadAllBytes(Db(dir)));
    }

    [Fact]
    public void An_intact_file_reports_no_damage()
    {
        var dir = TestWorlds.TempDir("settings-intact");
        File.WriteAllBytes(Db(dir), Source.Value);
        using var w = TestWorlds.OnDisk(dir);
        Assert.Null(w.Settings.Damage);
        Assert.Null(w.Settings.NotKeptReason);
        Assert.Equal(Rows, w.Settings.Keys.Count);
    }

    [Fact]
    public void The_folder_salvage_reads_copies_in_is_the_players_alone()
    {
        if (OperatingSystem.IsWindows()) return; // the temporary folder is the user's own there
        var work = Path.Combine(Path.GetTempPath(), "tessera-salvage-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            SettingsSalvage.MakeWorkFolder(work);
            // The shared temporary folder: a copy of the player's progress left there by a kill
            // must not be readable by other users.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(work));
        }
        finally { Directory.Delete(work, true); }
    }
}
