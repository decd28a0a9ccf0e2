using Tessera.Engine;

namespace Tessera.Game.Tests.Catalogue;

/// <summary>
/// An install that ran the first catalogue (its tables seeded into the data folder and imported,
/// its database copied) starts the application that ships the grown catalogue.
/// </summary>
public sealed class ShippedCatalogueUpgradeTests : IDisposable
{
    // What the first release shipped: the first lines of each grown table, which only appends.
    static readonly (string Table, int Rows)[] FirstRelease = [("catalogs", 9), ("pictures", 188), ("operations", 19), ("banners", 16)];
    const string KeptPicture = "p0007_cactus", NewPicture = "p0489_christmas_morning";

    readonly string _root = TestWorlds.TempDir("catalogue-upgrade");
    string Data => Path.Combine(_root, "data");
    string OldContent => Path.Combine(_root, "old-content");
    static string ShippedLevelFolder(World w) => Path.Combine(w.Paths.ResourcesDir, "Level");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The first release's content folder: its four tables and the database made from them.</summary>
    void MakeFirstRelease(string shippedLevel)
    {
        var level = Path.Combine(OldContent, "Resources", "Level");
        Directory.CreateDirectory(level);
        foreach (var (table, rows) in FirstRelease)
        {
            var grown = Directory.GetFiles(shippedLevel, table + "_v*.csv").Single();
            var lines = File.ReadAllText(grown).Split('\n');
            File.WriteAllText(Path.Combine(level, table + "_v1.csv"), string.Join('\n', lines.Take(rows + 1)) + "\n");
        }
        ContentDatabaseBuilder.Build(level, Path.Combine(OldContent, "StreamingAssets", ContentDatabaseBuilder.DefaultFileName), catalogueVersion: 1);
    }

    /// <summary>A start as the loading scene makes it: the database, then every shipped table seeded into the data folder and imported.</summary>
    static void Start(World w, bool replaceWhenNewer = true)
    {
        var manager = new Node(w, "dbManager").AddComponent<SqliteDbManager>();
        manager.replaceWhenNewer = replaceWhenNewer;
        DataManager.Instance!.Init(manager);
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        var reader = DataCsvReader.Instance!;
        foreach (var table in Directory.GetFiles(ShippedLevelFolder(w), "*.csv").Order(StringComparer.Ordinal))
            reader.CopyCsvFromResourceToPersistentDataPath(Path.GetFileNameWithoutExtension(table));
        var import = reader.StartImport();
        // The file loads finish off the main thread: a busy machine gets seconds, not a count of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!import.IsDone && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            w.Step(1f / 60f);
            if (!import.IsDone) Thread.Sleep(1);
        }
        Assert.True(import.IsDone, "the catalogue import did not finish");
    }

    static string[] AllPics(World w, DateTime when)
    {
        w.Clock.Fix(when);
        return DataManager.Instance!.GetAllPics().Select(p => p.pic_id).Distinct().ToArray();
    }

    [Theory]
    [InlineData(true)]  // the shipped database replaces the old copy
    [InlineData(false)] // the old copy stays and only the imported tables bring the new pictures
    public void An_install_of_the_first_catalogue_gets_every_new_picture_and_keeps_its_progress(bool replaceWhenNewer)
    {
        string[] grownTables;
        int shippedPictures;
        using (var probe = TestWorlds.InMemory())
        {
            MakeFirstRelease(ShippedLevelFolder(probe));
            grownTables = Directory.GetFiles(ShippedLevelFolder(probe), "*.csv").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
            shippedPictures = probe.Resources.ListImages("Textures").Count(n => n.StartsWith('p'));
        }

        // The first release: its tables imported, a picture half painted.
        const string progress = "{\"fileName\":\"p0007_cactus\",\"levelType\":0,\"levelFinished\":false}";
        using (var old = TestWorlds.OnDisk(Data, OldContent))
        {
            Start(old);
            Assert.Equal(188, AllPics(old, new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc)).Length);
            Assert.Equal(["banners_v1.csv", "catalogs_v1.csv", "operations_v1.csv", "pictures_v1.csv"], DataCsvReader.Instance!.LoadInsertedCsvName().Order(StringComparer.Ordinal));
            old.Settings.SetString(KeptPicture, progress);
            old.Settings.Save();
        }

        using var w = TestWorlds.OnDisk(Data);
        Start(w, replaceWhenNewer);
        if (replaceWhenNewer)
            Assert.Contains(w.Log.Entries, e => e.Text.Contains("updated from catalogue version 1 to 2", StringComparison.Ordinal));

        var all = AllPics(w, new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(shippedPictures, all.Length);
        Assert.Contains(KeptPicture, all);
        Assert.Equal(progress, w.Settings.GetString(KeptPicture));

        // Every table of the grown catalogue is in force: its pictures, promotions and banners on their days.
        var db = DataManager.Instance!;
        Assert.Equal(shippedPictures, db.Keys(CatalogueTable.Pictures).Count);
        w.Clock.Fix(new DateTime(2027, 12, 24, 12, 0, 0, DateTimeKind.Utc));
        Assert.Contains(NewPicture, db.GetNewPics().Select(p => p.pic_id));
        Assert.Equal(["b0901", "b0902", "b0903"], db.GetBanners().Select(b => b.banner_id));
        w.Clock.Fix(new DateTime(2027, 12, 25, 12, 0, 0, DateTimeKind.Utc));
        var holiday = db.GetCategoryPics("holiday").Select(p => p.pic_id).ToList();
        Assert.Equal(NewPicture, holiday[0]);
        Assert.Equal(holiday.Count, holiday.Distinct().Count());
        var grownPromotions = File.ReadAllLines(Path.Combine(ShippedLevelFolder(w), grownTables.Single(n => n.StartsWith("operations", StringComparison.Ordinal)))).Count(l => l.Length > 0) - 1;
        Assert.Equal(grownPromotions, db.Keys(CatalogueTable.Promotions).Count);

        // Each file is read once; nothing waits to be read again.
        var inserted = DataCsvReader.Instance!.LoadInsertedCsvName();
        Assert.All(grownTables, t => Assert.Contains(t, inserted));
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());
    }
}
