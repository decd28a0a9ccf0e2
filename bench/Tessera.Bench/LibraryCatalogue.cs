using System.Globalization;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// A data folder whose content database lists N more pictures than the shipped catalogue, each with
/// its grey image in the folder (copies of the shipped grey pictures), for the window's frame
/// harness of the library: --bench N --library --data-dir DIR
/// (dotnet run -c Release --project bench/Tessera.Bench -- library-catalogue DIR [N]).
/// </summary>
public static class LibraryCatalogue
{
    public static void Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("library-catalogue DIR [N]"); return; }
        string dir = args[0];
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        Directory.CreateDirectory(Path.Combine(dir, "gray"));
        string dbPath = Path.Combine(dir, ContentDatabaseBuilder.DefaultFileName);
        using (var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "scratch"), LogToConsole = false, InMemorySettings = true }))
        {
            File.Copy(Path.Combine(world.Paths.StreamingAssetsPath, ContentDatabaseBuilder.DefaultFileName), dbPath, overwrite: true);
            var greys = Directory.GetFiles(Path.Combine(world.Paths.ResourcesDir, "Textures", "gray"), "G*.png").Order(StringComparer.Ordinal).ToArray();
            var categories = new[] { "animal", "food", "kids", "popular", "holiday" };
            var rows = new List<IReadOnlyList<string>>(n);
            var day = new DateTime(2025, 1, 1);
            for (int i = 0; i < n; i++)
            {
                string id = "syn" + i.ToString("00000", CultureInfo.InvariantCulture);
                rows.Add([id, "0", categories[i % categories.Length], "", "1", day.AddDays(-(i / 10)).ToString("yyyyMMdd", CultureInfo.InvariantCulture), "1"]);
                File.Copy(greys[i % greys.Length], Path.Combine(dir, "gray", "G" + id + ".png"), overwrite: true);
            }
            var db = new SqliteDatabase(dbPath);
            new CatalogueStore(db).InsertPicDatas(rows);
            db.Close();
        }
        try { Directory.Delete(Path.Combine(dir, "scratch"), recursive: true); } catch (IOException) { } // the settings file may still be held
        Console.WriteLine($"wrote {dbPath} with {n} more pictures and their grey images");
    }
}
