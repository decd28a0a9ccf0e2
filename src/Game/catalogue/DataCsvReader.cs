using System.Collections;
using Microsoft.Data.Sqlite;
using Tessera.Engine;

namespace Tessera.Game.Catalogue;

/// <summary>
/// Imports catalogue CSV files from the data folder's "CSV" folder into the content database,
/// one file after the other across frames, and remembers the imported names so no file name is
/// ever imported twice. A file that fails is not recorded and is tried again next time.
/// </summary>
public sealed class DataCsvReader : Singleton<DataCsvReader>
{
    public const string InsertedCsvKey = "InsertedCsvName";
    /// <summary>Picture lines per database batch; a frame passes between batches.</summary>
    public const int PictureBatchLines = 50;

    string CsvFolder => World.Paths.PersistentDataPath + "/CSV";

    public List<string> LoadInsertedCsvName()
    {
        try
        {
            return GameSaveData.Instance?.Load<List<string>>(InsertedCsvKey) ?? [];
        }
        catch (System.Text.Json.JsonException e)
        {
            // Reading it as empty only means files are imported again, which replaces rows with the same rows.
            World.Log.Error($"The list of imported catalogue files is unreadable ({e.Message}); treating it as empty.");
            return [];
        }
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
        var inserted = LoadInsertedCsvName();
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
        }
    }

    /// <summary>Imports one file of the folder; pictures go in batches with a frame between them.</summary>
    public IEnumerator ReadPersistentDataPathCsv(string fileName)
    {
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
        var pending = new List<IReadOnlyList<string>>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length > 0) pending.Add(CatalogueFiles.SplitCells(lines[i]));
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
            CatalogueTable.Categories => TryInsert(fileName, db => db.InsertCategoryDatas(rows)),
            CatalogueTable.Promotions => TryInsert(fileName, db => db.InsertPromoDatas(rows)),
            CatalogueTable.Banners => TryInsert(fileName, db => db.InsertBannerDatas(rows)),
            CatalogueTable.Pictures => TryInsert(fileName, db => db.InsertPicDatas(rows)),
            _ => true, // a name that feeds no table: its rows are dropped, the name is still recorded
        };
        if (!ok) yield break;
        yield return null;
        AddInsertedCsvName(fileName);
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
