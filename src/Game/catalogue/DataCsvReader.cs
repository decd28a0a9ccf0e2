using System.Collections;
using Microsoft.Data.Sqlite;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// Imports catalogue CSV files from the data folder's "CSV" folder into the content database,
/// one file after the other across frames, and remembers the imported names so no file name is
/// ever imported twice. A file that fails is not recorded and is tried again next time.
/// </summary>
public sealed class DataCsvReader : Singleton<DataCsvReader>
{
    public const string InsertedCsvKey = "InsertedCsvName";
    /// <summary>
    /// Names imported into an earlier copy of the content database, in import order, to be read
    /// into the current one. A name stays on it until every name is read again (those read are
    /// in the imported list meanwhile), so an interrupted pass keeps the order and knows which
    /// tables a later file replaced.
    /// </summary>
    public const string ReimportCsvKey = "ReimportCsvName";
    /// <summary>Picture lines per database batch; a frame passes between batches.</summary>
    public const int PictureBatchLines = 50;

    string CsvFolder => Path.Combine(World.Paths.PersistentDataPath, "CSV");

    // Replacements of the content database in this process: a file read across one has part of
    // its rows in the old copy, so it is not recorded and the folder import starts over.
    int mReplacements;

    public List<string> LoadInsertedCsvName() => LoadNames(InsertedCsvKey);

    public List<string> LoadReimportCsvName() => LoadNames(ReimportCsvKey);

    List<string> LoadNames(string key)
    {
        try
        {
            var list = GameSaveData.Instance?.Load<List<string>>(key) ?? [];
            list.RemoveAll(n => n == null);
            return list;
        }
        catch (System.Text.Json.JsonException e)
        {
            // Reading it as empty only means files are imported again, which replaces rows with the same rows.
            World.Log.Error($"The list of imported catalogue files ({key}) is unreadable ({e.Message}); treating it as empty.");
            return [];
        }
    }

    /// <summary>
    /// Called when the content database was replaced (a newer shipped copy, a damaged copy set
    /// aside, or a new empty one): the rows imported from files are not in it, so every recorded
    /// file is read again by the next folder import.
    /// </summary>
    public void ImportRecordedFilesAgain()
    {
        mReplacements++;
        var recorded = LoadInsertedCsvName();
        var save = GameSaveData.Instance;
        if (recorded.Count == 0 || save == null) return;
        var again = LoadReimportCsvName();
        foreach (var name in recorded)
            if (!again.Contains(name)) again.Add(name);
        // Both lists in one flush. Names of an unfinished earlier pass keep their place ahead of
        // the ones imported since; those it had read are read into this copy too.
        save.DefaultSave(ReimportCsvKey, again);
        save.Save(InsertedCsvKey, new List<string>());
        World.Log.Info($"The content database was replaced; {again.Count} imported catalogue file(s) will be read into it again.");
    }

    // Once every name is read again, the imported list takes their first order again (names
    // imported since follow), so a later replacement still reads the newest file first.
    void FinishAgain()
    {
        var again = LoadReimportCsvName();
        var inserted = LoadInsertedCsvName();
        if (!again.All(inserted.Contains)) return;
        var ordered = again.Concat(inserted.Where(n => !again.Contains(n))).ToList();
        var save = GameSaveData.Instance;
        if (save == null) return;
        save.DefaultSave(InsertedCsvKey, ordered);
        save.Save(ReimportCsvKey, new List<string>());
    }

    public void AddInsertedCsvName(string name)
    {
        var list = LoadInsertedCsvName();
        if (list.Contains(name)) return;
        list.Add(name);
        GameSaveData.Instance?.Save(InsertedCsvKey, list);
    }

    /// <summary>Seeds the import folder with the built-in text resource "Level/" + name; an existing file is kept.</summary>
    public void CopyCsvFromResourceToPersistentDataPath(string name)
    {
        try
        {
            MoxlenGame.Utils.CreateFolder(CsvFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"CopyCsvFromResourceToPersistentDataPath: cannot create {CsvFolder}: {e.Message}");
            return;
        }
        var target = EnginePaths.SafeJoin(CsvFolder, name + ".csv");
        if (target == null)
        {
            World.Log.Error($"CopyCsvFromResourceToPersistentDataPath: refused the name '{name}'.");
            return;
        }
        if (File.Exists(target)) return;
        var text = World.Resources.LoadText("Level/" + name);
        if (text == null) return;
        // An existing file is never overwritten and the import records what it reads, so a
        // half-written file would stay half imported for good: write aside, then move in place.
        var part = target + ".part";
        try
        {
            DataPaths.WriteNewFile(part, System.Text.Encoding.UTF8.GetBytes(text));
            File.Move(part, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"CopyCsvFromResourceToPersistentDataPath: could not write {target}: {e.Message}");
            try { if (File.Exists(part)) File.Delete(part); } catch (IOException) { }
        }
    }

    /// <summary>Starts the import of the folder as a routine of this component.</summary>
    public Routine StartImport() => StartRoutine(CheckInsertTable());

    /// <summary>Imports every new ".csv" file of the folder, waiting for each before the next.</summary>
    public IEnumerator CheckInsertTable()
    {
        int replacements = mReplacements;
        var again = LoadReimportCsvName();
        if (again.Count > 0) yield return StartRoutine(ImportAgain(again));
        if (replacements != mReplacements)
        {
            yield return StartRoutine(CheckInsertTable());
            yield break;
        }
        // Names read again are in the imported list; those still waiting are not new either.
        var inserted = LoadInsertedCsvName();
        inserted.AddRange(LoadReimportCsvName());
        if (!Directory.Exists(CsvFolder)) yield break;
        List<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(CsvFolder).ToList();
        }
        catch (IOException e)
        {
            World.Log.Error($"CheckInsertTable: cannot list {CsvFolder}: {e.Message}");
            yield break;
        }
        foreach (var entry in entries)
        {
            if (!File.Exists(entry)) continue;
            var name = Path.GetFileName(entry);
            if (!CatalogueFiles.IsImportable(name) || inserted.Contains(name)) continue;
            yield return StartRoutine(ReadPersistentDataPathCsv(name));
            if (replacements != mReplacements)
            {
                yield return StartRoutine(CheckInsertTable());
                yield break;
            }
        }
    }

    /// <summary>
    /// Reads the files imported into an earlier copy of the database into the current one. The
    /// newest goes first and a row is only added where its key is not in the table yet: the
    /// shipped rows stay as shipped, and of two files with the same key the later import wins, as
    /// it did the first time. A table that each file replaces held only its last file's rows, so
    /// only that file is read again. Names read by an earlier, interrupted pass are passed over
    /// but still count for the tables they replaced.
    /// </summary>
    IEnumerator ImportAgain(List<string> again)
    {
        int replacements = mReplacements;
        // A file imported since the replacement (while a name here waited) is newer than all of them.
        var seen = LoadInsertedCsvName().Where(n => !again.Contains(n)).Select(CatalogueFiles.TableFor).Where(ReplacesTable).ToHashSet();
        for (int i = again.Count - 1; i >= 0; i--)
        {
            var name = again[i];
            var table = CatalogueFiles.TableFor(name);
            bool older = ReplacesTable(table) && !seen.Add(table);
            if (LoadInsertedCsvName().Contains(name)) continue;
            if (table == CatalogueTable.None || older)
            {
                AddInsertedCsvName(name);
                continue;
            }
            var path = EnginePaths.SafeJoin(CsvFolder, name);
            if (path == null || !File.Exists(path))
            {
                World.Log.Warning($"CheckInsertTable: the imported catalogue file {name} is gone; its rows are not in the new content database.");
                AddInsertedCsvName(name);
                continue;
            }
            yield return StartRoutine(ReadPersistentDataPathCsv(name, keepExisting: true));
            if (replacements != mReplacements) yield break;
            if (!LoadInsertedCsvName().Contains(name))
                World.Log.Warning($"CheckInsertTable: {name} could not be read into the new content database; it is tried again by the next import.");
        }
        FinishAgain();
    }

    static bool ReplacesTable(CatalogueTable table) => table is CatalogueTable.Categories or CatalogueTable.Promotions or CatalogueTable.Banners;

    /// <summary>Imports one file of the folder; pictures go in batches with a frame between them.</summary>
    public IEnumerator ReadPersistentDataPathCsv(string fileName) => ReadPersistentDataPathCsv(fileName, keepExisting: false);

    // keepExisting: rows whose key is in the table before the file is read are left out, and the
    // tables that a file replaces are added to instead.
    IEnumerator ReadPersistentDataPathCsv(string fileName, bool keepExisting)
    {
        int replacements = mReplacements;
        var path = EnginePaths.SafeJoin(CsvFolder, fileName);
        if (path == null)
        {
            World.Log.Error("ReadPersistentDataPathCsv error: refused the file name " + fileName);
            yield break;
        }
        UrlLoad? load = null;
        yield return UrlLoad.LoadChecked(World, FileUrl.FromPath(path), FetchOptions.Text(World), "ReadPersistentDataPathCsv error: ", l => load = l);
        if (load == null) yield break;

        // Batches only for a file that feeds the pictures table, so every row of a file reaches one table.
        var table = CatalogueFiles.TableFor(fileName);
        bool pictures = table == CatalogueTable.Pictures;
        var lines = CatalogueFiles.SplitLines(load.text);
        HashSet<string>? existing = null;
        if (keepExisting && !TryKeys(fileName, table, out existing)) yield break;
        var pending = new List<IReadOnlyList<string>>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
            {
                var row = CatalogueFiles.SplitCells(lines[i]);
                if (existing == null || !existing.Contains(CatalogueFiles.RowKey(table, row))) pending.Add(row);
            }
            if (pictures && (i + 1) % PictureBatchLines == 0)
            {
                var batch = pending;
                pending = [];
                if (!TryInsert(fileName, db => db.InsertPicDatas(batch))) yield break;
                yield return null;
            }
        }
        yield return null;

        var rows = pending;
        bool ok = table switch
        {
            CatalogueTable.Categories => TryInsert(fileName, db => db.InsertCategoryDatas(rows, replaceAll: !keepExisting)),
            CatalogueTable.Promotions => TryInsert(fileName, db => db.InsertPromoDatas(rows, replaceAll: !keepExisting)),
            CatalogueTable.Banners => TryInsert(fileName, db => db.InsertBannerDatas(rows, replaceAll: !keepExisting)),
            CatalogueTable.Pictures => TryInsert(fileName, db => db.InsertPicDatas(rows)),
            _ => true, // a name that feeds no table: its rows are dropped, the name is still recorded
        };
        if (!ok) yield break;
        yield return null;
        if (replacements != mReplacements)
        {
            World.Log.Warning($"ReadPersistentDataPathCsv: the content database was replaced while {fileName} was read; it is read again.");
            yield break;
        }
        AddInsertedCsvName(fileName);
    }

    bool TryKeys(string fileName, CatalogueTable table, out HashSet<string>? keys)
    {
        keys = [];
        if (table == CatalogueTable.None) return true;
        HashSet<string>? found = null;
        bool ok = TryInsert(fileName, db => found = db.Keys(table));
        keys = found;
        return ok;
    }

    bool TryInsert(string fileName, Action<DataManager> insert)
    {
        var db = DataManager.Instance;
        if (db == null) return false;
        try
        {
            insert(db);
            return true;
        }
        catch (Exception e) when (e is FormatException or SqliteException or InvalidOperationException)
        {
            World.Log.Error($"ReadPersistentDataPathCsv error: {fileName} was not imported: {e.Message}");
            return false;
        }
    }
}
