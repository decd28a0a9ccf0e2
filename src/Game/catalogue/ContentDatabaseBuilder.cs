namespace Tessera.Game.Catalogue;

/// <summary>
/// Builds the content database that ships with the application from catalogue CSV files, with
/// the same records and statements as the in-game import. Called by the content builder tool.
/// </summary>
public static class ContentDatabaseBuilder
{
    /// <summary>The shipped file's name, under the streaming assets.</summary>
    public const string DefaultFileName = "catalogue.db";

    public sealed record Result(int Categories, int Pictures, int Promotions, int Banners, IReadOnlyList<string> Files);

    /// <summary>
    /// Imports every "*.csv" file of <paramref name="csvFolder"/> (by name, ordinal order) into a
    /// new database at <paramref name="outputDbPath"/>, stamped with <paramref name="catalogueVersion"/>.
    /// Raise the version whenever the shipped catalogue changes, so installed copies are replaced.
    /// A malformed row fails the build with the file and line named; the old output stays.
    /// </summary>
    public static Result Build(string csvFolder, string outputDbPath, int catalogueVersion = 1)
    {
        if (!Directory.Exists(csvFolder)) throw new DirectoryNotFoundException($"Catalogue folder {csvFolder} does not exist.");
        var outDir = Path.GetDirectoryName(Path.GetFullPath(outputDbPath));
        if (!string.IsNullOrEmpty(outDir)) Directory.CreateDirectory(outDir);
        var tmp = outputDbPath + ".building";
        if (File.Exists(tmp)) File.Delete(tmp);

        var files = Directory.EnumerateFiles(csvFolder)
            .Select(Path.GetFileName).OfType<string>()
            .Where(CatalogueFiles.IsImportable)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        var used = new List<string>();
        try
        {
            using (var db = new SqliteDatabase(tmp))
            {
                db.Scalar("PRAGMA journal_mode=DELETE");
                var store = new CatalogueStore(db);
                store.CheckTables();
                foreach (var name in files)
                {
                    var table = CatalogueFiles.TableFor(name);
                    if (table == CatalogueTable.None) continue;
                    var rows = CatalogueFiles.ReadRows(File.ReadAllText(Path.Combine(csvFolder, name)), out var lineNumbers);
                    for (int i = 0; i < rows.Count; i++)
                    {
                        try { CatalogueFiles.ParseRow(table, rows[i]); }
                        catch (FormatException e) { throw new InvalidDataException($"{name} line {lineNumbers[i]}: {e.Message}", e); }
                    }
                    try
                    {
                        switch (table)
                        {
                            case CatalogueTable.Categories: store.InsertCategoryDatas(rows); break;
                            case CatalogueTable.Promotions: store.InsertPromoDatas(rows); break;
                            case CatalogueTable.Banners: store.InsertBannerDatas(rows); break;
                            case CatalogueTable.Pictures: store.InsertPicDatas(rows); break;
                        }
                    }
                    catch (Microsoft.Data.Sqlite.SqliteException e)
                    {
                        throw new InvalidDataException($"{name}: {e.Message}", e);
                    }
                    used.Add(name);
                }
                db.UserVersion = catalogueVersion;
                db.Execute("VACUUM");
            }
            File.Move(tmp, outputDbPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }

        using var check = new SqliteDatabase(outputDbPath, readOnly: true);
        int Count(string t) => Convert.ToInt32(check.Scalar("SELECT COUNT(*) FROM " + t));
        return new Result(Count("DataCategory"), Count("DataPics"), Count("DataPromo"), Count("DataBanner"), used);
    }
}
