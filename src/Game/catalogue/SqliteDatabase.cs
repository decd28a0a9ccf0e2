using System.Text;
using Microsoft.Data.Sqlite;

namespace Tessera.Game.Catalogue;

/// <summary>One column of a record table: its name, whether it holds text or an integer, and its keys.</summary>
public readonly record struct SqlColumn(string Name, bool IsText, bool PrimaryKey = false, bool Indexed = false);

/// <summary>The table a record type lives in, its columns in field order.</summary>
public sealed class SqlTable(string name, params SqlColumn[] columns)
{
    public string Name { get; } = name;
    public IReadOnlyList<SqlColumn> Columns { get; } = columns;
    readonly Dictionary<string, int> _byName = columns.Select((c, i) => (c.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.OrdinalIgnoreCase);

    public int IndexOf(string column) => _byName.TryGetValue(column, out var i) ? i : -1;
}

/// <summary>A row type of the content database: knows its table and moves its fields in and out.</summary>
public interface ISqlRecord<TSelf> where TSelf : ISqlRecord<TSelf>, new()
{
    static abstract SqlTable Table { get; }
    /// <summary>Field values in column order, for inserts.</summary>
    object? GetColumn(int column);
    /// <summary>Sets one field from the current row of a query.</summary>
    void SetColumn(int column, SqliteDataReader reader, int ordinal);
}

/// <summary>
/// The SQL access layer over SQLite: open a file, create a table from a record type, execute a
/// statement with positional "?" parameters, run a query mapped onto a record type by column
/// name, insert a list of records, close. Values are always bound, never spliced into the text.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    readonly SqliteConnection _connection;
    readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    SqliteTransaction? _transaction;
    int _transactionDepth;
    int _checkpointEvery;
    int _commitsSinceCheckpoint;
    Task? _checkpoint;

    public string Path { get; }
    public bool IsOpen { get; private set; }

    public SqliteDatabase(string path, bool readOnly = false)
    {
        Path = path;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = path == ":memory:" ? SqliteOpenMode.Memory : readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // No pooling: a closed database must let go of its file so it can be replaced.
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        IsOpen = true;
    }

    /// <summary>
    /// SQLite numbers anonymous "?" parameters 1, 2, ... but the ADO.NET layer binds by name, so
    /// each "?" outside quotes becomes "?N"; the statement keeps its meaning and its binding.
    /// </summary>
    internal static string NumberParameters(string sql, out int count)
    {
        var sb = new StringBuilder(sql.Length + 8);
        count = 0;
        char quote = '\0';
        for (int i = 0; i < sql.Length; i++)
        {
            char c = sql[i];
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
                sb.Append(c);
                continue;
            }
            if (c is '\'' or '"' or '`') { quote = c; sb.Append(c); continue; }
            if (c == '[') { quote = ']'; sb.Append(c); continue; }
            if (c == '?' && (i + 1 >= sql.Length || !char.IsDigit(sql[i + 1])))
            {
                count++;
                sb.Append('?').Append(count);
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    SqliteCommand Prepare(string sql, object?[] args)
    {
        if (!IsOpen) throw new InvalidOperationException("The database is closed.");
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = NumberParameters(sql, out int count);
            for (int i = 0; i < count; i++) cmd.Parameters.Add(new SqliteParameter("?" + (i + 1), null));
            _commands[sql] = cmd;
        }
        if (cmd.Parameters.Count != args.Length)
            throw new ArgumentException($"Statement needs {cmd.Parameters.Count} values, got {args.Length}: {sql}");
        for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i] ?? DBNull.Value;
        cmd.Transaction = _transaction;
        return cmd;
    }

    /// <summary>Executes a statement; returns the number of rows it changed.</summary>
    public int Execute(string sql, params object?[] args) => Prepare(sql, args).ExecuteNonQuery();

    /// <summary>The first column of the first row, or null.</summary>
    public object? Scalar(string sql, params object?[] args)
    {
        var v = Prepare(sql, args).ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>Runs a query and maps each row onto a new <typeparamref name="T"/> by column name.</summary>
    public List<T> Query<T>(string sql, params object?[] args) where T : ISqlRecord<T>, new()
    {
        var table = T.Table;
        var cmd = Prepare(sql, args);
        using var reader = cmd.ExecuteReader();
        int n = reader.FieldCount;
        var map = new (int Column, int Ordinal)[n];
        int used = 0;
        for (int o = 0; o < n; o++)
        {
            int col = table.IndexOf(reader.GetName(o));
            if (col >= 0) map[used++] = (col, o);
        }
        var list = new List<T>();
        while (reader.Read())
        {
            var rec = new T();
            for (int k = 0; k < used; k++)
            {
                var (col, ord) = map[k];
                if (!reader.IsDBNull(ord)) rec.SetColumn(col, reader, ord);
            }
            list.Add(rec);
        }
        return list;
    }

    /// <summary>Creates the record's table and one index per indexed column, when missing.</summary>
    public void CreateTable<T>() where T : ISqlRecord<T>, new()
    {
        var t = T.Table;
        var cols = string.Join(", ", t.Columns.Select(c => $"\"{c.Name}\" {(c.IsText ? "TEXT" : "INTEGER")}{(c.PrimaryKey ? " PRIMARY KEY NOT NULL" : "")}"));
        Execute($"CREATE TABLE IF NOT EXISTS \"{t.Name}\" ({cols})");
        foreach (var c in t.Columns.Where(c => c.Indexed))
            Execute($"CREATE INDEX IF NOT EXISTS \"{t.Name}_{c.Name}\" ON \"{t.Name}\" (\"{c.Name}\")");
    }

    /// <summary>Inserts every record with all its columns, in one transaction.</summary>
    public int InsertAll<T>(IEnumerable<T> records) where T : ISqlRecord<T>, new()
    {
        var t = T.Table;
        var sql = $"INSERT INTO \"{t.Name}\" ({string.Join(", ", t.Columns.Select(c => $"\"{c.Name}\""))}) VALUES ({string.Join(", ", t.Columns.Select(_ => "?"))})";
        int count = 0;
        RunInTransaction(() =>
        {
            var values = new object?[t.Columns.Count];
            foreach (var r in records)
            {
                for (int i = 0; i < values.Length; i++) values[i] = r.GetColumn(i);
                count += Execute(sql, values);
            }
        });
        return count;
    }

    /// <summary>Runs <paramref name="work"/> as one transaction (joined when one is already open); an exception rolls it all back.</summary>
    public void RunInTransaction(Action work)
    {
        if (_transactionDepth > 0)
        {
            _transactionDepth++;
            try { work(); }
            finally { _transactionDepth--; }
            return;
        }
        _transaction = _connection.BeginTransaction();
        _transactionDepth = 1;
        try
        {
            work();
            _transaction.Commit();
            AfterCommit();
        }
        catch
        {
            try { _transaction.Rollback(); } catch (SqliteException) { }
            throw;
        }
        finally
        {
            _transaction.Dispose();
            _transaction = null;
            _transactionDepth = 0;
        }
    }

    /// <summary>
    /// For a file in WAL mode: stops SQLite from checkpointing inside a commit (where the disk sync
    /// would stall the frame) and instead checkpoints on a worker thread through a connection of
    /// its own every <paramref name="everyCommits"/> transactions. A passive checkpoint never
    /// blocks this connection; whatever it leaves is checkpointed when the database is closed.
    /// </summary>
    public void UseBackgroundCheckpoints(int everyCommits = 8)
    {
        if (Path == ":memory:" || everyCommits <= 0) return;
        Execute("PRAGMA wal_autocheckpoint=0");
        _checkpointEvery = everyCommits;
    }

    void AfterCommit()
    {
        if (_checkpointEvery <= 0 || ++_commitsSinceCheckpoint < _checkpointEvery) return;
        if (_checkpoint is { IsCompleted: false }) return;
        _commitsSinceCheckpoint = 0;
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        _checkpoint = Task.Run(() =>
        {
            try
            {
                using var c = new SqliteConnection(cs);
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy or failed: the next one, or the close, catches up.
            }
        });
    }

    public int UserVersion
    {
        get => Convert.ToInt32(Scalar("PRAGMA user_version"));
        // PRAGMA takes no parameters; the value is an int, so the text cannot carry anything else.
        set => Execute("PRAGMA user_version = " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>True when SQLite finds the file sound (a quick structural check).</summary>
    public bool QuickCheck(out string result)
    {
        result = Convert.ToString(Scalar("PRAGMA quick_check"), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return result == "ok";
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        try { _checkpoint?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        foreach (var c in _commands.Values) c.Dispose();
        _commands.Clear();
        _connection.Close();
        _connection.Dispose();
    }

    public void Dispose() => Close();
}
