/*
 * Tests the settings store of a World against a real settings.db on disk. Most tests open a world
 * through TestWorlds, change w.Settings, dispose the world and open the same folder again, so that
 * what the second world reads must have come from the file. The first world has to be closed
 * before that, because a folder in use is refused. Raw SqliteConnections work beside the store,
 * either to read what is stored or to hold a lock that makes its writes wait or fail. The damage
 * tests share one healthy file image, built once on first use, and spoil copies of it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class SettingsStoreTests
{
    [Fact]
    public void Values_round_trip_by_kind_and_survive_a_restart_once_flushed()
    {
        var dir = TestWorlds.TempDir("settings");
        using (var w = TestWorlds.OnDisk(dir))
        {
            var s = w.Settings;
            s.SetString("name", "Ä \"quoted\"\nline");
            s.SetInt("count", -42);
            // 0.7 has no exact binary form, so the exact comparison after the restart fails if the
            // stored form loses precision.
            s.SetFloat("ratio", 0.7f);
            // Set and deleted before the first flush, so this key must leave no row behind.
            s.SetString("gone", "x");
            s.DeleteKey("gone");
            s.Save();
            // Kinds do not mix: an integer key read as text gives the default.
            Assert.Equal("dflt", s.GetString("count", "dflt"));
            Assert.Equal(7, s.GetInt("name", 7));
        }
        using (var w = TestWorlds.OnDisk(dir))
        {
            var s = w.Settings;
            Assert.Equal("Ä \"quoted\"\nline", s.GetString("name"));
            Assert.Equal(-42, s.GetInt("count"));
            Assert.Equal(0.7f, s.GetFloat("ratio"));
            Assert.False(s.HasKey("gone"));
            // The clear and the new key go out in one flush, so their order counts: if the clear
            // were applied last, "after" would be gone in the third world.
            s.DeleteAll();
            s.SetInt("after", 1);
            s.Save();
        }
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(new[] { "after" }, w.Settings.Keys);
        }
    }

    [Fact]
    public void A_flush_writes_only_when_something_changed()
    {
        var dir = TestWorlds.TempDir("settings-flush");
        using var w = TestWorlds.OnDisk(dir);
        // Nothing has changed yet, so this call must not count as a flush.
        w.Settings.Save();
        Assert.Equal(0, w.Settings.FlushCount);
        w.Settings.SetInt("a", 1);
        Assert.True(w.Settings.HasUnsavedChanges);
        w.Settings.Save();
        // The first call took the only change. This one finds nothing to write, so the count stays
        // at 1.
        w.Settings.Save();
        Assert.Equal(1, w.Settings.FlushCount);
    }

    [Fact]
    public void The_world_flushes_on_its_own_every_few_seconds_off_the_frame()
    {
        var dir = TestWorlds.TempDir("settings-auto");
        using var w = TestWorlds.OnDisk(dir, autoFlushSeconds: 0.05);
        w.Settings.SetInt("a", 1);
        Thread.Sleep(80); // the automatic flush follows real time, not game time
        // One step is 16 ms of game time, short of the 50 ms interval. Only the 80 ms of real time
        // slept above can make the flush due.
        w.Step(0.016f);
        // The frame only starts the write; it lands on disk without another flush being asked for.
        w.Settings.WaitForSave();
        Assert.False(w.Settings.HasUnsavedChanges);
        Assert.Equal(1, w.Settings.FlushCount);
        Assert.Equal("1", StoredValue(dir, "a"));
    }

    [Fact]
    public void Many_changed_keys_start_the_automatic_flush_before_its_time()
    {
        var dir = TestWorlds.TempDir("settings-auto-many");
        // An interval of an hour rules the timer out, so only the number of changed keys can start
        // a flush here.
        using var w = TestWorlds.OnDisk(dir, autoFlushSeconds: 3600);
        int limit = w.Options.AutoFlushChanges;
        // One key short of the limit: with a limit of 100 this sets k0 to k98, and the step below
        // must not start a write.
        for (int i = 0; i < limit - 1; i++) w.Settings.SetInt("k" + i, i);
        w.Step(0.016f);
        w.Settings.WaitForSave();
        Assert.Equal(0, w.Settings.FlushCount);
        Assert.Null(StoredValue(dir, "k0"));

        // This key brings the count up to the limit. The flush it sets off must carry the earlier
        // keys too, which is why both k0 and the last key are looked up in the file.
        w.Settings.SetInt("k" + (limit - 1), limit - 1);
        w.Step(0.016f);
        w.Settings.WaitForSave();
        Assert.Equal(1, w.Settings.FlushCount);
        Assert.Equal("0", StoredValue(dir, "k0"));
        Assert.Equal((limit - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StoredValue(dir, "k" + (limit - 1)));
    }

    /// <summary>What the settings file holds for a key, read beside the open store (WAL readers do not block it).</summary>
    static string? StoredValue(string dir, string key)
    {
        // Read-only mode keeps this look at the file from creating or changing it. Without
        // pooling, disposing the connection really closes the file, so no handle lingers when a
        // test reopens or moves it.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // Gives null when there is no row for the key, and also when the value is not stored as
        // text.
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void A_background_flush_never_overtakes_a_later_one_and_reads_see_every_change_at_once()
    {
        var dir = TestWorlds.TempDir("settings-background");
        using (var w = TestWorlds.OnDisk(dir))
        {
            var s = w.Settings;
            for (int round = 0; round < 50; round++)
            {
                // The 100,000 characters make the write long enough that the changes below have a
                // good chance of arriving while it runs.
                s.SetString("big", new string('x', 100_000) + round);
                s.SetInt("round", round);
                s.SaveInBackground();
                // The read has to give the new value whether or not the write started above has
                // finished.
                Assert.Equal(round, s.GetInt("round", -1));
                // Changed again while the write may still be running: the flush after it holds the newer value.
                s.SetInt("round", round + 1000);
                s.DeleteKey("big");
                // Must return only when the earlier background write and its own are both done,
                // because the file is read directly afterwards. In round 3 it must hold 1003; a 3,
                // or a row for "big", would mean that the older write landed last.
                s.Save();
                Assert.False(s.HasUnsavedChanges);
                Assert.Equal((round + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), StoredValue(dir, "round"));
                Assert.Null(StoredValue(dir, "big"));
            }
            s.SetInt("last", 7);
            s.SaveInBackground();
        }
        // Closing waits for a write still under way.
        using (var w = TestWorlds.OnDisk(dir))
        {
            // The last round is 49, and 49 + 1000 = 1049.
            Assert.Equal(1049, w.Settings.GetInt("round"));
            Assert.Equal(7, w.Settings.GetInt("last"));
            Assert.False(w.Settings.HasKey("big"));
        }
    }

    [Fact]
    public void A_background_flush_asked_for_while_one_runs_follows_it()
    {
        var dir = TestWorlds.TempDir("settings-background-again");
        using var w = TestWorlds.OnDisk(dir);
        var s = w.Settings;
        s.SetInt("round", 0);
        s.Save();
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "settings.db"), Pooling = false }.ToString()))
        {
            holder.Open();
            using var cmd = holder.CreateCommand();
            // Takes SQLite's writer lock at once without changing anything. Other writers now wait
            // until the COMMIT below.
            cmd.CommandText = "BEGIN IMMEDIATE;";
            cmd.ExecuteNonQuery();
            s.SetInt("round", 1);
            s.SaveInBackground(); // takes its changes, then waits for the writer lock (up to 2 s)
            // Gives the background write time to take the value 1 and reach the lock. Without the
            // pause both values could go out in a single write, and the case under test would not
            // arise.
            Thread.Sleep(100);
            s.SetInt("round", 2);
            s.SaveInBackground(); // asked while the first write waits
            cmd.CommandText = "COMMIT;";
            cmd.ExecuteNonQuery();
        }
        // The wait has to cover the second flush as well as the one that was held up; otherwise
        // the file could still hold 1 when it is read.
        s.WaitForSave();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal("2", StoredValue(dir, "round"));
    }

    [Fact]
    public void A_failed_background_flush_keeps_its_changes_below_newer_ones_for_the_next_flush()
    {
        var dir = TestWorlds.TempDir("settings-background-fail");
        var db = Path.Combine(dir, "settings.db");
        using (var w = TestWorlds.OnDiskShortBusyWait(dir))
        {
            var s = w.Settings;
            s.SetString("kept", "old");
            s.Save();
            // The flush that is going to fail now holds a clear as well as two new values. If
            // putting it back lost the clear, "kept" would show up again in the last check.
            s.DeleteAll();
            s.SetString("a", "first");
            s.SetString("b", "first");
            using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
            {
                holder.Open();
                using var cmd = holder.CreateCommand();
                // Setting the value to itself leaves the contents as they were, and the open
                // transaction keeps the writer lock. No COMMIT follows, so closing the connection
                // rolls it back and frees the lock.
                cmd.CommandText = "BEGIN IMMEDIATE; UPDATE settings SET value = value;";
                cmd.ExecuteNonQuery();
                int before = s.FlushCount;
                s.SaveInBackground(); // the writer lock is taken: the write fails after its busy wait (50 ms)
                Thread.Sleep(20); // mostly inside that wait: the newer value must outlive the failed write's put-back
                s.SetString("b", "second");
                // Returns normally even though the write failed. The failure shows in the
                // unchanged flush count, the unsaved changes and the log.
                s.WaitForSave();
                Assert.Equal(before, s.FlushCount);
                Assert.True(s.HasUnsavedChanges);
                Assert.True(w.Log.Contains("Could not write stored settings"));
            }
            // The lock is free now, so this one flush writes the clear, "a" from the failed
            // attempt and the newer "b".
            s.SaveInBackground();
            s.WaitForSave();
            Assert.False(s.HasUnsavedChanges);
        }
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(new[] { "a", "b" }, w.Settings.Keys.Order());
            Assert.Equal("first", w.Settings.GetString("a"));
            // "b" was set again after the failed flush had taken its changes, so "second" must win
            // over the "first" that was put back.
            Assert.Equal("second", w.Settings.GetString("b"));
        }
    }

    static string ChildDll => Path.Combine(AppContext.BaseDirectory, "SettingsChild.dll");

    /// <summary>
    /// Runs SettingsChild.dll from the test output folder, so "dotnet" must be on the path. The two
    /// sides talk through the redirected streams: in "write" mode the child reports "flushed N"
    /// lines, and in "hold" mode it prints "ready" and keeps the folder until it is sent a line.
    /// </summary>
    static Process StartChild(string dir, string mode = "write")
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildDll);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(mode);
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_killed_writer_leaves_every_flushed_key_and_an_intact_file()
    {
        var dir = TestWorlds.TempDir("settings-kill");
        using var child = StartChild(dir);
        int lastFlushed = -1;
        while (lastFlushed < 300)
        {
            // A null line means the child closed its output, so the test fails here instead of
            // looping for ever.
            var line = child.StandardOutput.ReadLine() ?? throw new Exception("child ended early");
            // "flushed " is 8 characters long, so "flushed 12" gives 12. Lines that start
            // otherwise are passed over.
            if (line.StartsWith("flushed ")) lastFlushed = int.Parse(line[8..]);
        }
        child.Kill(entireProcessTree: false); // SIGKILL on Linux: no clean-up runs
        child.WaitForExit();

        var db = Path.Combine(dir, "settings.db");
        // Checked on a plain connection before a world opens the file, so that nothing the store
        // does on opening can hide damage.
        using (var conn = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        using var w = TestWorlds.OnDisk(dir);
        // Only keys up to the last reported flush are demanded. The child may have got further
        // before it was killed, and those keys may or may not be there. The expected values must
        // match what the child writes.
        for (int i = 0; i <= lastFlushed; i++)
        {
            Assert.Equal(new string('v', 200) + i, w.Settings.GetString("k" + i));
            Assert.Equal(i, w.Settings.GetInt("n" + i, -1));
        }
        Assert.False(w.Log.Contains("not readable"));
    }

    [Fact]
    public void An_unreadable_settings_file_is_moved_aside_and_the_game_starts_empty()
    {
        var dir = TestWorlds.TempDir("settings-bad");
        var db = Path.Combine(dir, "settings.db");
        var junk = System.Text.Encoding.ASCII.GetBytes("this is not a database, just some text that a crash left behind ..........");
        File.WriteAllBytes(db, junk);
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Empty(w.Settings.Keys);
            Assert.True(w.Log.Contains("is not readable"));
            // The store must be usable straight away, with this value going into a new file and
            // not into the one set aside.
            w.Settings.SetInt("fresh", 1);
            w.Settings.Save();
        }
        // The -wal and -shm names belong to SQLite's side files, which may carry the same prefix,
        // so they are left out to count the database file alone.
        var aside = Directory.GetFiles(dir, "settings.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal(1, w.Settings.GetInt("fresh"));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_refused_and_changes_nothing()
    {
        var dir = TestWorlds.TempDir("settings-twice");
        using var holder = StartChild(dir, "hold");
        // Waiting for this line makes sure the child already holds the folder when this process
        // tries to open it.
        Assert.Equal("ready", holder.StandardOutput.ReadLine());

        var e = Assert.Throws<DataFolderInUseException>(() => TestWorlds.OnDisk(dir));
        Assert.Contains("already using the data folder", e.Message);

        // The same refusal happens inside one process.
        holder.StandardInput.WriteLine();
        // The folder is free only once the child has ended, so opening it before this could be
        // refused.
        holder.WaitForExit();
        using (var first = TestWorlds.OnDisk(dir))
        {
            Assert.Equal("1", first.Settings.GetString("holder"));
            // The folder must be refused even to the process that already holds it, so a check
            // that only told processes apart would fail here.
            Assert.Throws<DataFolderInUseException>(() => TestWorlds.OnDisk(dir));
            // There is no Save here: closing the world has to write the value. It also shows that
            // the refused second opening left the first world working.
            first.Settings.SetString("more", "x");
        }
        using var again = TestWorlds.OnDisk(dir);
        Assert.Equal("x", again.Settings.GetString("more"));
    }

    [Fact]
    public void A_settings_file_held_by_another_program_is_left_alone_not_moved_aside()
    {
        var dir = TestWorlds.TempDir("settings-held");
        using (var w = TestWorlds.OnDisk(dir))
        {
            w.Settings.SetString("progress", "kept");
            w.Settings.Save();
        }
        var db = Path.Combine(dir, "settings.db");
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            holder.Open();
            using (var cmd = holder.CreateCommand())
            {
                // In WAL mode an exclusive transaction would still let readers in. Going back to a
                // rollback journal first makes the lock shut out readers as well, so the store
                // cannot even load the file.
                cmd.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value;";
                cmd.ExecuteNonQuery();
            }
            // Declared inside the holder's block, so this world is closed while the lock is still
            // held, and closing must cope with that too.
            using var w = TestWorlds.OnDiskShortBusyWait(dir);
            Assert.True(w.Log.Contains("could not be opened"));
            // A locked file is told apart from a damaged one: there is a reason why nothing is
            // kept, but no damage is reported.
            Assert.NotNull(w.Settings.NotKeptReason);
            Assert.Null(w.Settings.Damage);
            Assert.Empty(w.Settings.Keys);
            w.Settings.SetString("progress", "default");
            // Must neither throw nor count as a flush. The value "default" came from a world that
            // could not see "kept", so it must never replace it on disk.
            w.Settings.Save();
            Assert.True(w.Settings.HasUnsavedChanges);
            Assert.Equal(0, w.Settings.FlushCount);
        }
        Assert.Empty(Directory.GetFiles(dir, "settings.db.damaged-*"));
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal("kept", w.Settings.GetString("progress"));
    }

    [Fact]
    public void Writes_after_the_store_is_closed_are_reported_not_counted_as_flushed()
    {
        var dir = TestWorlds.TempDir("settings-closed");
        var w = TestWorlds.OnDisk(dir);
        // The store and the log are both used after the world is disposed, so each has to go on
        // answering without its database.
        var store = w.Settings;
        w.Dispose();
        store.SetInt("late", 1);
        store.Save();
        Assert.True(store.HasUnsavedChanges);
        Assert.True(w.Log.Contains("were not written"));
    }

    [Fact]
    public void Delete_all_then_set_survives_a_failed_flush_and_lands_on_the_next()
    {
        var dir = TestWorlds.TempDir("settings-retry");
        var db = Path.Combine(dir, "settings.db");
        using (var w = TestWorlds.OnDiskShortBusyWait(dir))
        {
            w.Settings.SetString("old", "x");
            w.Settings.SetInt("gone", 3);
            w.Settings.Save();

            // Only this clear removes "gone", because no later step names it. If the retry forgot
            // the clear, that key would come back beside "new".
            w.Settings.DeleteAll();
            w.Settings.SetString("new", "y");
            w.Settings.DeleteKey("old");
            using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
            {
                holder.Open();
                using var cmd = holder.CreateCommand();
                cmd.CommandText = "BEGIN IMMEDIATE; UPDATE settings SET value = value;";
                cmd.ExecuteNonQuery();
                int before = w.Settings.FlushCount;
                w.Settings.Save();   // the writer lock is taken: nothing is written, nothing is lost
                Assert.Equal(before, w.Settings.FlushCount);
                Assert.True(w.Settings.HasUnsavedChanges);
                Assert.True(w.Log.Contains("Could not write stored settings"));
            }
            // The holder is closed and its transaction rolled back, so the same pending changes
            // can now be written.
            w.Settings.Save();
            Assert.False(w.Settings.HasUnsavedChanges);
        }
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(new[] { "new" }, w.Settings.Keys);
            Assert.Equal("y", w.Settings.GetString("new"));
        }
    }
}

public class SettingsDamageTests
{
    [Fact]
    public void Rows_with_nulls_or_kinds_out_of_range_are_skipped_and_the_game_starts()
    {
        var dir = TestWorlds.TempDir("settings-nulls");
        var db = Path.Combine(dir, "settings.db");
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A table without our constraints, as another program (or an old tool) may leave it.
            cmd.CommandText = """
                CREATE TABLE settings (key TEXT PRIMARY KEY, kind INTEGER, value TEXT);
                INSERT INTO settings VALUES ('name', 0, 'ada'), ('coins', 1, '12'), ('volume', 2, '0.5');
                INSERT INTO settings VALUES (NULL, 0, 'orphan'), ('nokind', NULL, 'v'), ('huge', 4294967296, '1'), ('small', -4294967296, '1'), ('novalue', 0, NULL);
                """;
            cmd.ExecuteNonQuery();
            // Shows that the file itself is sound and only its rows are bad, which is why the
            // store must not set it aside.
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(["coins", "name", "volume"], w.Settings.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(("ada", 12, 0.5f), (w.Settings.GetString("name"), w.Settings.GetInt("coins"), w.Settings.GetFloat("volume")));
            Assert.True(w.Log.Contains("skipped 5 unreadable row(s)"));
            Assert.True(w.Log.Contains("\"huge\" has the kind 4294967296"));
            Assert.Empty(Directory.GetFiles(dir, "settings.db.damaged-*"));
            // The bad row for this key is still in the table, so the write has to replace it, not
            // fail on the primary key.
            w.Settings.SetString("nokind", "mended");
            w.Settings.Save();
        }
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal("mended", w.Settings.GetString("nokind"));
    }

    /// <summary>
    /// Enough rows to spread the table over many pages. The test of the table root relies on this,
    /// as it needs a root with at least two cells.
    /// </summary>
    const int Rows = 3000;
    static string Key(int i) => "level_" + i.ToString("D5");
    /// <summary>
    /// Built from the index alone, so a row can be checked without keeping a list. For i = 9 the
    /// list starts at 9 % 7 = 2 and runs from 2 to 21.
    /// </summary>
    static string Value(int i) => "{\"fileName\":\"" + Key(i) + "\",\"levelCurrentColorIds\":[" + string.Join(',', Enumerable.Range(i % 7, 20)) + "]}";

    /// <summary>
    /// A healthy file written by the store itself, with Rows + 1 = 3001 keys. It is read only after
    /// the world is closed, since until then rows may still sit in the WAL file. The array is
    /// shared between tests, so they must copy it before changing a byte.
    /// </summary>
    static readonly Lazy<byte[]> RealFile = new(() =>
    {
        var dir = TestWorlds.TempDir("settings-source");
        using (var w = TestWorlds.OnDisk(dir))
        {
            for (int i = 0; i < Rows; i++) w.Settings.SetString(Key(i), Value(i));
            w.Settings.SetInt("hintCount", 7);
            w.Settings.Save();
        }
        var bytes = File.ReadAllBytes(Path.Combine(dir, "settings.db"));
        Directory.Delete(dir, true);
        return bytes;
    });

    /// <summary>
    /// Each case is "kind:argument". For "cut" the argument is the share of the file that is kept,
    /// for "page" how far into the file the damaged page lies, and for "bits" the seed that picks
    /// the flipped bits.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut:0.30", "cut:0.55", "cut:0.80", "cut:0.97", "page:0.25", "page:0.50", "page:0.75", "bits:1", "bits:2", "bits:3" };

    static byte[] Damage(byte[] file, string how)
    {
        var d = (byte[])file.Clone();
        var (kind, arg) = (how.Split(':')[0], how.Split(':')[1]);
        // Has to match the page size of the file, since the offsets below are worked out from it.
        const int page = 4096;
        int pages = d.Length / page;
        switch (kind)
        {
            case "cut":
                return d[..(int)(d.Length * double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture))];
            case "page":
                // One flipped bit in the type byte of a page in the middle of the file.
                int p = Math.Max(2, (int)(pages * double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)));
                // Page p, counted from zero, starts at p * 4096, and its first byte is the page
                // type. The flip turns an index leaf's 0x0A into 0x4A, which is no valid type.
                d[p * page] ^= 0x40;
                return d;
            default:
                // A few flipped bits in page headers and cell pointers, away from the first page.
                var rnd = new Random(int.Parse(arg));
                for (int k = 0; k < 3; k++)
                {
                    // Picks a page from index 2 to the last one and one of its first 16 bytes. The
                    // seed is fixed, so a case spoils the same places on each run over the same
                    // file.
                    int at = rnd.Next(2, pages) * page + rnd.Next(0, 16);
                    d[at] ^= (byte)(1 << rnd.Next(8));
                }
                return d;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_settings_file_is_kept_and_every_readable_row_carried_over(string how)
    {
        var damaged = Damage(RealFile.Value, how);
        var dir = TestWorlds.TempDir("settings-damaged");
        File.WriteAllBytes(Path.Combine(dir, "settings.db"), damaged);
        using var w = TestWorlds.OnDisk(dir);
        var aside = Directory.GetFiles(dir, "settings.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        var keys = w.Settings.Keys;
        // Counts only rows whose text is exactly right. A missing row reads as "", which no
        // Value(i) equals.
        int intact = Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i));
        if (aside.Length == 0)
        {
            // SQLite found nothing wrong on reading: the file is used as it is.
            Assert.True(intact > Rows * 0.9, $"{how}: {intact} rows");
            return;
        }
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.True(w.Log.Contains($"with the {keys.Count} settings that could still be read"), string.Join("\n", w.Log.Entries.Select(e => e.Text)));
        // Most rows of a lightly damaged file survive; a cut file keeps about what lies before the cut.
        double expected = how.StartsWith("cut:") ? double.Parse(how[4..], System.Globalization.CultureInfo.InvariantCulture) - 0.15 : 0.8;
        // With 3000 rows, "cut:0.55" asks for about 0.40 of them, or 1200, and the "page" and
        // "bits" cases ask for 2400.
        Assert.True(intact >= Rows * expected, $"{how}: only {intact} of {Rows} rows carried over; " + string.Join(" / ", w.Log.Entries.Select(e => e.Text)));
        // What was carried over is in the new file.
        w.Settings.Save();
        // Closed by hand because the same folder is opened again before the using declaration
        // ends. The world is therefore disposed twice, which it has to bear.
        w.Dispose();
        using var again = TestWorlds.OnDisk(dir);
        Assert.Equal(keys.Count, again.Settings.Keys.Count);
    }

    [Theory]
    [InlineData(18, 0x10)]  // the write format: SQLite then refuses every write, as if read-only
    [InlineData(104, 0x01)] // the first page's cell count: the schema seems to have no table
    [InlineData(0, 0x01)]   // the magic text: not a database at all
    public void One_flipped_bit_in_the_file_header_loses_no_row(int at, int bit)
    {
        var damaged = (byte[])RealFile.Value.Clone();
        // For offset 104: the file header takes 100 bytes and the first page's own header follows,
        // with its cell count in bytes 103 and 104. Flipping the lowest bit turns a count of 1
        // into 0.
        damaged[at] ^= (byte)bit;
        var dir = TestWorlds.TempDir("settings-header");
        File.WriteAllBytes(Path.Combine(dir, "settings.db"), damaged);
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(Rows, Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i)));
            Assert.Equal(7, w.Settings.GetInt("hintCount"));
            var aside = Assert.Single(Directory.GetFiles(dir, "settings.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            w.Settings.SetString("after", "kept");
        }
        using var again = TestWorlds.OnDisk(dir);
        Assert.Equal("kept", again.Settings.GetString("after"));
        // The 3000 rows, "hintCount" and "after" make 3002.
        Assert.Equal(Rows + 2, again.Settings.Keys.Count);
    }

    [Fact]
    public void A_damaged_count_in_the_table_root_that_reads_without_error_still_loses_no_row()
    {
        var damaged = (byte[])RealFile.Value.Clone();
        // The root page is looked up in a separate copy, so SQLite never opens the bytes that are
        // about to be changed.
        var probe = Path.Combine(TestWorlds.TempDir("settings-root"), "probe.db");
        File.WriteAllBytes(probe, damaged);
        long root;
        using (var c = new SqliteConnection($"Data Source={probe};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'settings'";
            root = (long)cmd.ExecuteScalar()!;
        }
        // SQLite numbers pages from 1, so root page 2 starts at byte 4096.
        int at = (int)(root - 1) * 4096;
        // Type 2 is the interior page of an index tree, which is how SQLite stores a table without
        // rowids. In such a page a cell holds a row of its own besides the pointer to a child
        // page.
        Assert.Equal(2, damaged[at]); // an interior page: its cells lead to the rest of the rows
        // The cell count is two bytes, high byte first: 0x01 and 0x02 would mean 258. It is
        // written back below in the same order.
        int cells = (damaged[at + 3] << 8) | damaged[at + 4];
        Assert.True(cells >= 2, $"the root holds {cells} cells");
        // Plain reading now passes over the last cell and the whole child page below it without an
        // error. The rows of that child must still be found; only the row inside the cell itself
        // may be lost, which leaves 2999.
        cells--; // the root seems to hold one child fewer
        damaged[at + 3] = (byte)(cells >> 8);
        damaged[at + 4] = (byte)cells;
        var dir = TestWorlds.TempDir("settings-root");
        File.WriteAllBytes(Path.Combine(dir, "settings.db"), damaged);
        using var w = TestWorlds.OnDisk(dir);
        // Every row but the one kept in the cell the count no longer covers.
        Assert.Equal(Rows - 1, Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i)));
        Assert.Single(Directory.GetFiles(dir, "settings.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // As reading raises no error, the structural check is what has to notice this damage.
        Assert.True(w.Log.Contains("failed its structural check"));
    }

    static byte[] DamagedHeader()
    {
        // Only the first letter of the magic text changes, from S to R. The row pages are
        // untouched, so the tests can demand all 3000 rows back.
        var d = (byte[])RealFile.Value.Clone();
        d[0] ^= 1; // not a database any more
        return d;
    }

    static int IntactRows(World w) => Enumerable.Range(0, Rows).Count(i => w.Settings.GetString(Key(i), "") == Value(i));

    [Fact]
    public void Without_room_for_a_replacement_the_damaged_file_stays_in_place_and_its_rows_are_read_again_next_time()
    {
        var dir = TestWorlds.TempDir("settings-noroom");
        var db = Path.Combine(dir, "settings.db");
        var damaged = DamagedHeader();
        File.WriteAllBytes(db, damaged);
        // A folder where the replacement would go: it cannot be written.
        Directory.CreateDirectory(db + ".new");
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(Rows, IntactRows(w));
            Assert.True(w.Log.Contains("no replacement could be written"));
            // The player hears of both: what came back, and that nothing reaches the disk.
            Assert.NotNull(w.Settings.NotKeptReason);
            // Both counts are 3001, the 3000 rows plus "hintCount", and the last part is null
            // here, where no file was set aside.
            Assert.Equal(new SettingsStore.SettingsDamage(Rows + 1, Rows + 1, null), w.Settings.Damage);
            w.Settings.SetString("session", "only");
            w.Settings.Save();
        }
        // Byte for byte the same, so neither the Save nor closing the world may have written
        // "session" into the damaged file.
        Assert.Equal(damaged, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(dir, "settings.db.damaged-*"));

        // With the obstacle gone, the next start can finish the replacement and set the damaged
        // file aside.
        Directory.Delete(db + ".new");
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(Rows, IntactRows(w));
            Assert.Single(Directory.GetFiles(dir, "settings.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        }
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal(Rows, IntactRows(w));
    }

    [Theory]
    [InlineData(true)]  // stopped after the damaged file was set aside: the finished replacement is taken
    [InlineData(false)] // stopped while the replacement was written: it is dropped and the damaged file read again
    public void A_start_stopped_while_replacing_a_damaged_file_loses_no_row(bool damagedSetAside)
    {
        var dir = TestWorlds.TempDir("settings-stopped");
        var db = Path.Combine(dir, "settings.db");
        // Lays out the folder as a stopped start would leave it. In the first case settings.db
        // itself is missing, and the complete rows are in the .new file.
        if (damagedSetAside)
        {
            File.WriteAllBytes(db + ".damaged-20260101000000", DamagedHeader());
            File.WriteAllBytes(db + ".new", RealFile.Value);
        }
        else
        {
            File.WriteAllBytes(db, DamagedHeader());
            // The first 8192 bytes are two whole pages with a sound header. The piece looks like a
            // database at its start but lacks most rows, so taking it merely because it exists
            // would lose them.
            File.WriteAllBytes(db + ".new", RealFile.Value[..8192]);
        }
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal(Rows, IntactRows(w));
        Assert.False(File.Exists(db + ".new"));
        using (var w = TestWorlds.OnDisk(dir))
        {
            Assert.Equal(Rows, IntactRows(w));
            // The second start must find an ordinary file, with no recovery left to do.
            Assert.False(w.Log.Contains("not readable"));
        }
    }
}
