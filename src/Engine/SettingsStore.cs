using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Engine;

/// <summary>
/// The stored settings: a string key/value store holding strings, integers and floats.
/// Writes go to memory; <see cref="Save"/> writes every change since the last flush in one
/// SQLite transaction (WAL), so a crash loses at most the unflushed writes and never
/// damages what was flushed.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    internal enum Kind { String = 0, Int = 1, Float = 2 }
    internal readonly record struct Entry(Kind Kind, string Text);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry?> _dirty = new(StringComparer.Ordinal); // null = deleted
    bool _deleteAll;
    readonly Logger _log;
    SqliteConnection? _db;
    readonly object _gate = new();

    public string? FilePath { get; }
    /// <summary>Number of flushes that wrote something (benchmarks and tests read it).</summary>
    public int FlushCount { get; private set; }

    readonly int _busyTimeoutMs;

    SettingsStore(string? path, Logger log, int busyTimeoutMs)
    {
        FilePath = path;
        _log = log;
        _busyTimeoutMs = Math.Max(1, busyTimeoutMs);
    }

    public static SettingsStore InMemory(Logger log) => new(null, log, DefaultBusyTimeoutMs);

    /// <summary>How long a read or flush waits for a file another program holds.</summary>
    public const int DefaultBusyTimeoutMs = 2000;

    public static SettingsStore Open(string path, Logger log, int busyTimeoutMs = DefaultBusyTimeoutMs)
    {
        var store = new SettingsStore(path, log, busyTimeoutMs);
        store.OpenFile();
        return store;
    }

    /// <summary>As <see cref="Open(string, Logger, int)"/>, telling <paramref name="replaceStep"/> of each step that puts a damaged file's replacement in place (a test stops the start there).</summary>
    internal static SettingsStore Open(string path, Logger log, Action<string> replaceStep)
    {
        var store = new SettingsStore(path, log, DefaultBusyTimeoutMs) { _replaceStep = replaceStep };
        store.OpenFile();
        return store;
    }

    Action<string>? _replaceStep;

    // What SQLite keeps beside a database file: its write-ahead log, its shared memory, a rollback journal.
    static readonly string[] Sides = ["-wal", "-shm", "-journal"];

    // The replacement of a damaged file is written here in full before the damaged file is set aside.
    string ReplacementPath => FilePath + ".new";

    void OpenFile()
    {
        var replacement = ReplacementPath;
        if (File.Exists(replacement))
        {
            // A start stopped between setting a damaged file aside and putting its finished
            // replacement in place: take the replacement. With the damaged file still in place,
            // the replacement may be unfinished: drop it, the damaged file is read again.
            if (File.Exists(FilePath)) File.Delete(replacement);
            else
            {
                // A log still here is the damaged file's (the replacement has none, and holds what
                // the log did): kept with the damaged file, never read into the replacement.
                foreach (var side in Sides)
                    if (File.Exists(FilePath + side))
                        File.Move(FilePath + side, (OwnerWithout(side) ?? AsideName()) + side);
                File.Move(replacement, FilePath!);
            }
        }
        if (File.Exists(replacement + "-journal")) File.Delete(replacement + "-journal");
        var folders = SetAsideFolders();
        try
        {
            Connect();
            CheckIntact();
            ReadAll();
            if (folders is { } aside)
            {
                // A folder stood where the file or its log belongs: nothing in it was settings.
                int kept = aside.Main ? 0 : _values.Count;
                Damage = new SettingsDamage(kept, kept, aside.Path);
            }
        }
        catch (SqliteException e) when (!IsDamage(e) && !HeaderClaimsNewerFormat())
        {
            // The file may be perfectly good (held by another program, disk full, no rights):
            // leave it untouched and keep this session's settings in memory only.
            _db?.Dispose();
            _db = null;
            _unavailable = true;
            _values.Clear();
            NotKeptReason = e.Message;
            // What it holds may still be readable (no rights to write, a full disk): the player's
            // progress then shows as it is, though nothing new reaches the file.
            int read = ReadOnlyCopyOfValues();
            _log.Error($"Stored settings file {FilePath} could not be opened ({e.Message}); it is left as it is and settings are kept in memory only until the game restarts ({read} read from it).");
        }
        catch (SqliteException e)
        {
            // Unreadable file: keep it for the player (never overwrite) and start a new one with
            // every row that can still be read from it.
            _db?.Dispose();
            _db = null;
            SqliteConnection.ClearAllPools();
            // Read first (from a copy), move after: a game stopped while it reads still finds the
            // damaged file where it looks for settings next time, and reads it again.
            var salvaged = SettingsSalvage.ReadWhatIsLeft(FilePath!, _log);
            var saved = salvaged.Rows;
            // The rows go into a finished new file before anything is moved, so no stop and no
            // failed write can leave the player with an empty file and the rows only aside.
            if (WriteReplacement(saved) is { } failed)
            {
                _unavailable = true;
                _values.Clear();
                foreach (var (key, entry) in saved) _values[key] = entry;
                Damage = new SettingsDamage(saved.Count, salvaged.Found, null);
                NotKeptReason = failed;
                _log.Error($"Stored settings file {FilePath} is not readable ({e.Message}) and no replacement could be written ({failed}); it is left as it is to be read again on the next start, and the {saved.Count} settings read from it are kept in memory only.");
                return;
            }
            var aside = AsideName();
            // The file first: from then on a stopped start takes the finished replacement (and
            // moves the log after the file). Moved the other way round, a stop between the two
            // would leave the file without its log, and the next start would read it so, dropping
            // the replacement that holds the log's rows.
            File.Move(FilePath!, aside);
            _replaceStep?.Invoke("damaged file aside");
            foreach (var side in Sides)
                if (File.Exists(FilePath + side))
                {
                    File.Move(FilePath + side, aside + side);
                    _replaceStep?.Invoke(side + " aside");
                }
            File.Move(replacement, FilePath!);
            _values.Clear();
            Connect();
            ReadAll();
            Damage = new SettingsDamage(saved.Count, salvaged.Found, aside);
            _log.Error($"Stored settings file {FilePath} is not readable ({e.Message}); moved it to {aside} and started a new one with the {saved.Count} settings that could still be read from it (of {salvaged.Found} found).");
        }
    }

    /// <summary>Reads every row of a file that cannot be written, without changing it; how many were read.</summary>
    int ReadOnlyCopyOfValues()
    {
        if (!File.Exists(FilePath)) return 0;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM settings";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (TryReadRow(r, out var key, out var entry, out _)) _values[key] = entry;
        }
        catch (SqliteException) { }
        return _values.Count;
    }

    /// <summary>
    /// The newest damaged file set aside without its <paramref name="side"/> file (the one a stopped
    /// start left in place belongs to it); null when there is none.
    /// </summary>
    string? OwnerWithout(string side)
    {
        var dir = Path.GetDirectoryName(FilePath!)!;
        var name = Path.GetFileName(FilePath!) + ".damaged-";
        return Directory.EnumerateFiles(dir, name + "*")
            .Where(f => !Sides.Any(s => f.EndsWith(s, StringComparison.Ordinal)) && !Path.Exists(f + side))
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }

    /// <summary>A free name beside the settings file for a damaged one kept for the player.</summary>
    string AsideName()
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        int n = 1;
        while (Path.Exists(aside) || Path.Exists(aside + "-wal")) aside = FilePath + ".damaged-" + n++;
        return aside;
    }

    /// <summary>
    /// A folder where the settings file or its log belongs stops SQLite from opening the file; it is
    /// moved aside (kept, as a damaged file is), so the file opens. Null when there was none; which
    /// of them it was otherwise. A folder that cannot be moved stays, and the file is not opened.
    /// </summary>
    (bool Main, string Path)? SetAsideFolders()
    {
        (bool, string)? moved = null;
        string? aside = null;
        foreach (var side in new[] { "", "-wal", "-shm", "-journal" })
        {
            var path = FilePath + side;
            if (!Directory.Exists(path)) continue;
            aside ??= AsideName();
            try
            {
                Directory.Move(path, aside + side);
                _log.Error($"Stored settings: {path} is a folder, not a file; moved it to {aside + side}.");
                moved ??= (side.Length == 0, aside + side);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Stored settings: {path} is a folder, not a file, and could not be moved aside ({e.Message}).");
            }
        }
        return moved;
    }

    /// <summary>What the start found wrong with the stored settings file.</summary>
    /// <param name="Recovered">Settings read back from it.</param>
    /// <param name="Found">Settings it seemed to hold, read or not (at least <paramref name="Recovered"/>).</param>
    /// <param name="KeptAs">Where the damaged file (or the folder in its place) was kept; null when it stays where it was.</param>
    public sealed record SettingsDamage(int Recovered, int Found, string? KeptAs);

    /// <summary>Set when the file was damaged at start and rebuilt from what could be read; for the player to hear of.</summary>
    public SettingsDamage? Damage { get; private set; }

    /// <summary>Why nothing of this session reaches the disk (the settings live in memory only), or null when they are written.</summary>
    public string? NotKeptReason { get; private set; }

    /// <summary>Writes <paramref name="rows"/> into a new settings file beside the damaged one; the failure's text, or null.</summary>
    string? WriteReplacement(Dictionary<string, Entry> rows)
    {
        var path = ReplacementPath;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            using (var ddl = db.CreateCommand())
            {
                // A rollback journal (gone once committed), so the finished file stands alone.
                ddl.CommandText = "PRAGMA synchronous=FULL; " + TableSql;
                ddl.ExecuteNonQuery();
            }
            using var tx = db.BeginTransaction();
            using var up = db.CreateCommand();
            up.Transaction = tx;
            up.CommandText = UpsertSql;
            var pk = up.Parameters.Add("$k", SqliteType.Text);
            var pt = up.Parameters.Add("$t", SqliteType.Integer);
            var pv = up.Parameters.Add("$v", SqliteType.Text);
            foreach (var (key, entry) in rows)
            {
                pk.Value = key; pt.Value = (int)entry.Kind; pv.Value = entry.Text;
                up.ExecuteNonQuery();
            }
            tx.Commit();
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            SqliteConnection.ClearAllPools();
            try { if (File.Exists(path)) File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    const string TableSql = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;";

    // Not a database, a damaged one, or one whose table is not ours.
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 1 or 11 or 26;

    // SQLite refuses every write to a file whose header claims a newer write format, as if the
    // file were read-only. Our files are all of format 1 or 2, so that is one damaged byte.
    bool HeaderClaimsNewerFormat()
    {
        try
        {
            using var f = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[20];
            return f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
                && header[..16].SequenceEqual("SQLite format 3\0"u8) && header[18] is not (1 or 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    bool _unavailable;
    bool _disposed;
    bool _reportedUnwritable;

    /// <summary>
    /// Whether the file ends inside a page. SQLite reads the missing end of a short last page as
    /// zeros, without an error, and would hand out the rows on it with their last bytes zeroed.
    /// </summary>
    bool EndsInsideAPage()
    {
        try
        {
            using var f = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[18];
            if (f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header[..16].SequenceEqual("SQLite format 3\0"u8)) return false;
            int size = (header[16] << 8) | header[17];
            if (size == 1) size = 65536;
            return size >= 512 && (size & (size - 1)) == 0 && f.Length % size != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void Connect()
    {
        if (File.Exists(FilePath) && EndsInsideAPage())
            throw new SqliteException("the file ends inside a page (it was cut short)", 11);
        // The provider retries a busy file for DefaultTimeout seconds (30 by default); a held file
        // must not freeze start-up or a frame's flush that long. The statements that take locks
        // run straight on the handle, so only SQLite's own busy wait (milliseconds) applies.
        var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = Math.Max(1, (_busyTimeoutMs + 999) / 1000) }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec(FormattableString.Invariant($"PRAGMA busy_timeout={_busyTimeoutMs};"));
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        // A file of ours always has the table. One that has pages but no table has lost its
        // schema (a damaged first page): creating the table would hide every row for good.
        if (!TableExists() && Scalar("PRAGMA page_count;") > 1)
            throw new SqliteException("the settings table is missing from a file that holds data", 11);
        Exec(TableSql);
        WarmUp();
    }

    // The first flush of a run pays for compiling the write path (about 10 ms); pay it here,
    // while the game starts, instead of in the frame of the first save. Nothing is kept.
    void WarmUp()
    {
        using var tx = _db!.BeginTransaction();
        using var cmd = _db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = UpsertSql;
        cmd.Parameters.AddWithValue("$k", "\u0001warm-up");
        cmd.Parameters.AddWithValue("$t", 0);
        cmd.Parameters.AddWithValue("$v", "");
        cmd.ExecuteNonQuery();
        cmd.CommandText = DeleteSql;
        cmd.ExecuteNonQuery();
        tx.Rollback();
    }

    const string UpsertSql = "INSERT INTO settings(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    const string DeleteSql = "DELETE FROM settings WHERE key = $k";

    // Damage in a page that leads to others (a cell count, a child pointer) reads without an
    // error and hides the rows behind it; the structural check finds it in milliseconds.
    void CheckIntact()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1);";
        if (cmd.ExecuteScalar() is not "ok" and var result)
            throw new SqliteException($"the file failed its structural check ({result})", 11);
    }

    bool TableExists() => Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings';") > 0;

    long Scalar(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    void Exec(string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_exec(_db!.Handle, sql);
        SqliteException.ThrowExceptionForRC(rc, _db.Handle);
    }

    void ReadAll()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        var skipped = new List<string>();
        while (r.Read())
        {
            if (TryReadRow(r, out var key, out var entry, out var problem)) _values[key] = entry;
            else skipped.Add(problem);
        }
        if (skipped.Count > 0)
            _log.Error($"Stored settings file {FilePath}: skipped {skipped.Count} unreadable row(s): {string.Join("; ", skipped.Take(10))}{(skipped.Count > 10 ? "; ..." : "")}");
    }

    /// <summary>
    /// One row of the table. A file written by another program (or damaged in place) may hold
    /// NULLs or kinds no build of ours wrote; such a row is reported and left out.
    /// </summary>
    internal static bool TryReadRow(SqliteDataReader r, out string key, out Entry entry, out string problem)
    {
        key = ""; entry = default; problem = "";
        if (r.IsDBNull(0)) { problem = "a row without a key"; return false; }
        key = r.GetString(0);
        if (r.IsDBNull(1)) { problem = $"\"{key}\" has no kind"; return false; }
        long kind = r.GetInt64(1);
        if (kind is < int.MinValue or > int.MaxValue) { problem = $"\"{key}\" has the kind {kind}"; return false; }
        if (r.IsDBNull(2)) { problem = $"\"{key}\" has no value"; return false; }
        entry = new Entry((Kind)(int)kind, r.GetString(2));
        return true;
    }

    // ---- reads -----------------------------------------------------------------------------

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int
                && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float
                && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    // ---- writes ----------------------------------------------------------------------------

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = e;
            _dirty[key] = e;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty.Clear();
            _deleteAll = true;
        }
    }

    /// <summary>True while changes are not yet on disk: waiting for a flush, or in a background write.</summary>
    /// <summary>How many keys changed since the last flush took its changes.</summary>
    public int UnsavedCount { get { lock (_gate) return _dirty.Count; } }

    public bool HasUnsavedChanges { get { lock (_gate) return _deleteAll || _dirty.Count > 0 || _writingBatch; } }

    /// <summary>Changes taken from memory for one write: a delete-all first, then each key's last value (null = deleted).</summary>
    sealed record Batch(bool DeleteAll, KeyValuePair<string, Entry?>[] Changes);

    // The connection is used by one thread at a time: a flush on the caller's thread waits for
    // a background write still under way. Lock order: _dbGate, then _gate.
    readonly object _dbGate = new();
    Task? _writing;
    bool _writerActive, _writeAgain;
    bool _writingBatch; // changes taken from memory are being written

    /// <summary>Writes every change since the last flush in one transaction, and returns once it is on disk.</summary>
    public void Save()
    {
        lock (_dbGate) Flush();
    }

    /// <summary>
    /// Starts writing every change since the last flush on a background thread and returns at
    /// once, so the frame that asks does not wait for the disk (one transaction and its sync take
    /// a few to tens of milliseconds with large records). The changes are taken when the write
    /// begins, so it holds the newest state and a later flush can never be overtaken by an older
    /// one; asked again while a write is under way, another write follows it. Reads see every
    /// change at once, as before; <see cref="Save"/>, <see cref="WaitForSave"/> and closing wait
    /// for the write. A failed write keeps its changes for the next flush.
    /// </summary>
    public void SaveInBackground()
    {
        lock (_gate)
        {
            if (!_deleteAll && _dirty.Count == 0) return;
            if (_db != null)
            {
                if (_writerActive) { _writeAgain = true; return; }
                _writerActive = true;
                _writing = Task.Run(WriteInBackground);
                return;
            }
        }
        Save(); // no file (in memory, or not writable): nothing to wait for
    }

    void WriteInBackground()
    {
        try
        {
            while (true)
            {
                lock (_dbGate) Flush();
                lock (_gate)
                {
                    // Decided under the lock, so a request made now either is seen here or starts a new writer.
                    if (!_writeAgain) { _writerActive = false; return; }
                    _writeAgain = false;
                }
            }
        }
        catch (Exception e)
        {
            // A failed write keeps its changes (see Write); this only keeps later flushes possible.
            lock (_gate) { _writerActive = false; _writeAgain = false; }
            _log.Error($"Background flush of the stored settings stopped: {e.Message}");
        }
    }

    /// <summary>Waits until a write started by <see cref="SaveInBackground"/> has ended.</summary>
    public void WaitForSave()
    {
        Task? writing;
        lock (_gate) writing = _writing;
        writing?.Wait();
    }

    /// <summary>One flush; the caller holds <see cref="_dbGate"/>.</summary>
    void Flush()
    {
        Batch batch;
        lock (_gate)
        {
            if (!_deleteAll && _dirty.Count == 0) return;
            if (_db == null && (_unavailable || _disposed))
            {
                ReportUnwritable();
                return;
            }
            if (_db == null) { _dirty.Clear(); _deleteAll = false; FlushCount++; return; }
            batch = TakeBatch();
            _writingBatch = true;
        }
        try { Write(batch); }
        finally { lock (_gate) _writingBatch = false; }
    }

    void ReportUnwritable()
    {
        // Nowhere to write: keep the changes and say so, rather than report a flush.
        if (_reportedUnwritable) return;
        _reportedUnwritable = true;
        _log.Error($"Stored settings were not written to {FilePath}: the file is {(_disposed ? "closed" : "not open")}.");
    }

    Batch TakeBatch()
    {
        var batch = new Batch(_deleteAll, _dirty.ToArray());
        _dirty.Clear();
        _deleteAll = false;
        return batch;
    }

    /// <summary>Writes a batch (holding <see cref="_dbGate"/>); on failure its changes go back to the unsaved ones.</summary>
    void Write(Batch batch)
    {
        try
        {
            Exec("BEGIN IMMEDIATE;");
            try
            {
                WriteChanges(batch);
                Exec("COMMIT;");
            }
            catch
            {
                try { Exec("ROLLBACK;"); } catch (SqliteException) { }
                throw;
            }
            lock (_gate) FlushCount++;
        }
        catch (Exception e)
        {
            // Keep the changes in memory; the next flush tries again. Any failure, as a write
            // off the main thread has no caller to tell.
            lock (_gate) PutBack(batch);
            _log.Error($"Could not write stored settings to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Returns a batch that was not written to the unsaved changes, below what changed since it was taken.</summary>
    void PutBack(Batch batch)
    {
        if (_deleteAll) return; // everything was deleted since: the batch's changes are gone with it
        foreach (var (key, entry) in batch.Changes)
            _dirty.TryAdd(key, entry);
        _deleteAll = batch.DeleteAll;
    }

    void WriteChanges(Batch batch)
    {
        if (batch.DeleteAll)
        {
            using var del = _db!.CreateCommand();
            del.CommandText = "DELETE FROM settings";
            del.ExecuteNonQuery();
        }
        using var up = _db!.CreateCommand();
        up.CommandText = UpsertSql;
        var pk = up.Parameters.Add("$k", SqliteType.Text);
        var pt = up.Parameters.Add("$t", SqliteType.Integer);
        var pv = up.Parameters.Add("$v", SqliteType.Text);
        using var rm = _db.CreateCommand();
        rm.CommandText = DeleteSql;
        var rk = rm.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, entry) in batch.Changes)
        {
            if (entry is { } e)
            {
                pk.Value = key; pt.Value = (int)e.Kind; pv.Value = e.Text;
                up.ExecuteNonQuery();
            }
            else
            {
                rk.Value = key;
                rm.ExecuteNonQuery();
            }
        }
    }

    public void Dispose()
    {
        lock (_dbGate)
        lock (_gate)
        {
            if (_db == null) return;
            Save();
            _disposed = true;
            try { Exec("PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
            _db.Dispose();
            _db = null;
        }
    }
}
