using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Engine;

namespace Tessera.Game.Catalogue;

/// <summary>
/// The loading scene's database object: opens the content database in the data folder. The
/// shipped copy (a plain file among the streaming assets, since SQLite needs a real file path
/// and the data folder copy must be writable for catalogue imports) is copied there on first
/// start and copied again when the application ships a newer catalogue version
/// (PRAGMA user_version). Player progress lives in the stored settings, not here. Whenever
/// another database takes the copy's place, the catalogue files imported into the old one are
/// read into it again by the next folder import (see <see cref="DataCsvReader"/>).
/// </summary>
public sealed class SqliteDbManager : Component
{
    /// <summary>File name of the shipped database in the streaming assets and of its copy in the data folder.</summary>
    public string databaseName = ContentDatabaseBuilder.DefaultFileName;
    /// <summary>Copy the shipped database into the data folder when the copy is missing.</summary>
    public bool copyShippedDatabase = true;
    /// <summary>Replace the data folder copy when the shipped catalogue version is newer.</summary>
    public bool replaceWhenNewer = true;

    public string ShippedPath => Path.Combine(World.Paths.StreamingAssetsPath, databaseName);
    public string CopyPath => Path.Combine(World.Paths.PersistentDataPath, databaseName);

    /// <summary>
    /// Opens the data folder copy, copying or refreshing it first. Never fails: a damaged copy is
    /// moved aside and replaced, and when nothing usable exists an empty database is made (the
    /// tables are created by the content database's Init).
    /// </summary>
    public SqliteDatabase Open()
    {
        var log = World.Log;
        int shippedVersion = ReadShippedVersion(log);
        bool copyOk = File.Exists(CopyPath) && IsSound(CopyPath, readOnly: false, log);
        if (File.Exists(CopyPath) && !copyOk) MoveAside(CopyPath, log);
        // Rows imported from catalogue files live only in the data folder copy: whenever another
        // database takes its place, the recorded files must be read into that one again.
        bool keptCopy = copyOk;

        if (shippedVersion >= 0 && copyShippedDatabase)
        {
            if (!copyOk)
            {
                copyOk = CopyShipped(log);
                if (copyOk) log.Info($"Content database copied from {ShippedPath} (catalogue version {shippedVersion}).");
            }
            else if (replaceWhenNewer)
            {
                int have = ReadVersion(CopyPath, readOnly: false);
                if (shippedVersion > have)
                {
                    if (CopyShipped(log))
                    {
                        log.Info($"Content database updated from catalogue version {have} to {shippedVersion}.");
                        keptCopy = false;
                    }
                }
            }
        }

        SqliteDatabase opened;
        SqliteDatabase? db = null;
        try
        {
            db = new SqliteDatabase(CopyPath);
            Pragmas(db);
            opened = db;
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            db?.Close();
            log.Error($"Content database {CopyPath} could not be opened ({e.Message}); using an empty catalogue in memory.");
            opened = new SqliteDatabase(":memory:");
            keptCopy = false;
        }
        if (!keptCopy) DataCsvReader.Instance?.ImportRecordedFilesAgain();
        return opened;
    }

    static void Pragmas(SqliteDatabase db)
    {
        // WAL with NORMAL: a commit does not wait for the disk (a crash of the machine may lose
        // the last batches, never corrupt the file); the disk syncs of checkpoints happen off the
        // main thread, so an import batch stays within its frame.
        db.Scalar("PRAGMA journal_mode=WAL");
        db.Execute("PRAGMA synchronous=NORMAL");
        db.UseBackgroundCheckpoints();
    }

    /// <summary>The shipped catalogue version, or -1 when there is no usable shipped database.</summary>
    int ReadShippedVersion(Logger log)
    {
        if (!File.Exists(ShippedPath))
        {
            log.Warning($"No shipped content database at {ShippedPath}.");
            return -1;
        }
        if (!IsSound(ShippedPath, readOnly: true, log)) return -1;
        return ReadVersion(ShippedPath, readOnly: true);
    }

    // The data folder copy runs in WAL mode, which a read-only connection may not be able to open.
    static int ReadVersion(string path, bool readOnly)
    {
        try
        {
            using var db = new SqliteDatabase(path, readOnly);
            return db.UserVersion;
        }
        catch (SqliteException) { return -1; }
    }

    static bool IsSound(string path, bool readOnly, Logger log)
    {
        string why;
        try
        {
            using var db = new SqliteDatabase(path, readOnly);
            if (db.QuickCheck(out why)) return true;
        }
        catch (SqliteException e) { why = e.Message; }
        log.Error($"Content database {path} is damaged ({why}).");
        return false;
    }

    bool CopyShipped(Logger log)
    {
        var tmp = CopyPath + ".new";
        try
        {
            File.Copy(ShippedPath, tmp, overwrite: true);
            // A write-ahead log left by the old copy must never be replayed into the new file.
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(CopyPath + side)) File.Delete(CopyPath + side);
            File.Move(tmp, CopyPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Content database could not be copied from {ShippedPath} to {CopyPath}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }

    static void MoveAside(string path, Logger log)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        int n = 1;
        while (File.Exists(aside)) aside = path + ".damaged-" + n++;
        try
        {
            File.Move(path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            log.Error($"Moved the damaged content database to {aside}.");
        }
        catch (IOException e)
        {
            log.Error($"Damaged content database {path} could not be moved aside: {e.Message}");
            try { File.Delete(path); } catch (IOException) { }
        }
    }
}
