/*
 * Tests how CSV files get from the import folder into the catalogue tables, and how the built-in
 * level lists are loaded. An import picks files by name, chooses one table for each, inserts the
 * rows and records the file name in the settings only once the file is done, so a failed file is
 * tried again and a finished one is skipped. The tests write files, run the import and compare the
 * tables, the recorded names and the log. Seeding, which copies a built-in table into the import
 * folder, is tested with blocked and linked paths.
 */
using Tessera.Testing;
using System.Text;
using Tessera.Engine;
using static Tessera.Game.Tests.Catalogue.Fixture;

namespace Tessera.Game.Tests.Catalogue;

public sealed class CatalogueImportTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so every test starts with its own
    /// world, folder and empty database.
    /// </summary>
    readonly CatalogueWorld _w = new();
    DataCsvReader Reader => DataCsvReader.Instance!;
    DataManager Db => DataManager.Instance!;

    /// <summary>
    /// The database must be open before an import starts; the fixed clock and UTC keep date
    /// handling the same on every machine.
    /// </summary>
    public CatalogueImportTests()
    {
        Db.Init(new SqliteDatabase(Path.Combine(_w.DataDir, "catalogue.db")));
        _w.World.Clock.Fix(new DateTime(2020, 1, 3, 10, 0, 0));
        _w.World.Clock.TimeZone = TimeZoneInfo.Utc;
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a header and the given number of lines, counted from 1. The callback may replace a
    /// line: null falls back to the default row, while an empty string stays as an empty line.
    /// </summary>
    static string PicturesFile(int lines, Func<int, string>? line = null)
    {
        var sb = new StringBuilder("pic_id,type,category,tags,show,date,is_safe\r\n");
        for (int i = 1; i <= lines; i++) sb.Append(line?.Invoke(i) ?? Pic($"p{i:D5}", "20191201")).Append("\r\n");
        return sb.ToString();
    }

    int PictureCount() => Db.GetAllPics().Count;

    [Fact]
    public void Pictures_go_in_batches_of_49_50_and_the_rest_and_the_name_is_recorded_last()
    {
        _w.WriteCsv("pictures_1.csv", PicturesFile(120));
        var r = Reader.StartImport();
        var seen = new List<int>();
        bool recordedEarly = false;
        var more = Waits.Budget(20_000);
        // Steps by hand instead of calling RunToEnd, because the row count has to be seen between
        // batches.
        for (int i = 0; more(i) && !r.IsDone; i++)
        {
            _w.World.Step(1f / 60f);
            int n = PictureCount();
            // Notes a count only when it changes, so frames without an insert leave no trace.
            if (seen.Count == 0 || seen[^1] != n) seen.Add(n);
            // A name recorded before all 120 rows are in would make the next import skip a file
            // that was only partly read.
            if (n < 120 && Reader.LoadInsertedCsvName().Contains("pictures_1.csv")) recordedEarly = true;
            if (n == 0) Thread.Sleep(1);
        }
        Assert.True(r.IsDone);
        // The header and 49 rows make 50 lines, the next 50 rows bring the count to 99, and the
        // last 21 to 120.
        Assert.Equal([49, 99, 120], seen.Where(n => n > 0).ToArray());
        Assert.False(recordedEarly);
        Assert.Equal(["pictures_1.csv"], Reader.LoadInsertedCsvName());
        // The names are kept as a JSON array under one settings key.
        Assert.Equal("[\"pictures_1.csv\"]", _w.World.Settings.GetString(DataCsvReader.InsertedCsvKey));
    }

    [Fact]
    public void Empty_lines_count_towards_a_batch_but_add_no_row()
    {
        _w.WriteCsv("pictures.csv", PicturesFile(60, i => i % 10 == 0 ? "" : Pic($"p{i}", "20191201")));
        _w.RunToEnd(Reader.StartImport());
        Assert.Equal(54, PictureCount());
    }

    [Fact]
    public void A_file_that_fails_to_load_is_retried_by_the_next_import()
    {
        // An empty file, without even a header, counts as a failure and not as a finished file
        // with no rows.
        _w.WriteCsv("banners_1.csv", "");
        _w.RunToEnd(Reader.StartImport());
        Assert.True(_w.LoggedError("ReadPersistentDataPathCsv error: "));
        Assert.Empty(Reader.LoadInsertedCsvName());

        // The header here is not a real column list, yet the row is imported: columns go by
        // position.
        _w.WriteCsv("banners_1.csv", "banner_id,...\n7,t,p,T,D,tag,bp,a,20200101\n");
        _w.RunToEnd(Reader.StartImport());
        Assert.Equal(["7"], Db.GetBanners().Select(b => b.banner_id).ToArray());
        Assert.Equal(["banners_1.csv"], Reader.LoadInsertedCsvName());
    }

    [Fact]
    public void Only_lower_case_csv_files_are_imported_and_never_twice()
    {
        _w.WriteCsv("catalogs_a.CSV", "h\nshouting,1,1\n");
        _w.WriteCsv("catalogs_b.csv.bak", "h\nbackup,1,1\n");
        _w.WriteCsv("catalogs_c.csv", "h\nanimal,1,1\n");
        // A folder with a matching name must be passed over, not opened as a file.
        Directory.CreateDirectory(Path.Combine(_w.CsvDir, "catalogs_dir.csv"));
        _w.RunToEnd(Reader.StartImport());
        Assert.Equal(["animal"], Db.GetCategory().Select(c => c.name).ToArray());
        // Skipped entries are not recorded as imported either.
        Assert.Equal(["catalogs_c.csv"], Reader.LoadInsertedCsvName());

        // A changed file under an old name is never read again.
        _w.WriteCsv("catalogs_c.csv", "h\nfood,1,1\n");
        _w.RunToEnd(Reader.StartImport());
        Assert.Equal(["animal"], Db.GetCategory().Select(c => c.name).ToArray());
    }

    /// <summary>
    /// Where the word stands in the name does not matter: both orders of "catalogs" and "banners"
    /// give categories. The other cases put operations before banners and banners before pictures.
    /// </summary>
    [Theory]
    [InlineData("catalogs_banners.csv", "categories")]
    [InlineData("banners_catalogs.csv", "categories")]
    [InlineData("operations_banners.csv", "promotions")]
    [InlineData("banners_pictures.csv", "banners")]
    [InlineData("stuff.csv", "none")]
    public void A_file_feeds_the_first_table_its_name_matches(string name, string table)
    {
        Assert.Equal(table switch
        {
            "categories" => CatalogueTable.Categories,
            "promotions" => CatalogueTable.Promotions,
            "banners" => CatalogueTable.Banners,
            _ => CatalogueTable.None,
        }, CatalogueFiles.TableFor(name));
    }

    [Fact]
    public void A_name_with_catalogs_and_banners_fills_only_the_categories()
    {
        _w.WriteCsv("catalogs_banners.csv", "h\nanimal,1,1\n");
        _w.RunToEnd(Reader.StartImport());
        Assert.Equal(["animal"], Db.GetCategory().Select(c => c.name).ToArray());
        // The file goes to one table only, although its name matches two.
        Assert.Empty(Db.GetBanners());
        Assert.Equal(["catalogs_banners.csv"], Reader.LoadInsertedCsvName());
    }

    [Fact]
    public void A_long_file_of_another_table_is_not_batched_into_pictures_even_if_its_name_says_pictures()
    {
        // Sixty rows are more than the 49 that fill a first picture batch, so a batching choice
        // based on the name alone would show up here.
        var sb = new StringBuilder("category,pic_id,priority,date\n");
        for (int i = 1; i <= 60; i++) sb.Append($"cat{i % 3},p{i},{i},20191101\n");
        _w.WriteCsv("operations_pictures.csv", sb.ToString());
        _w.RunToEnd(Reader.StartImport());
        // SQLite returns counts as 64-bit integers, hence the long literals.
        Assert.Equal(60L, Db.Store!.Database.Scalar("SELECT COUNT(*) FROM DataPromo"));
        Assert.Equal(0L, Db.Store!.Database.Scalar("SELECT COUNT(*) FROM DataPics"));
        Assert.Equal(["operations_pictures.csv"], Reader.LoadInsertedCsvName());
    }

    [Fact]
    public void A_malformed_row_keeps_earlier_batches_logs_and_goes_on_with_the_next_file()
    {
        // Line 75 is in the second batch (lines 50..99).
        _w.WriteCsv("pictures_bad.csv", PicturesFile(120, i => i == 75 ? "p75,zero,c,,1,20191201,1" : Pic($"p{i:D5}", "20191201")));
        _w.WriteCsv("catalogs.csv", "h\nanimal,1,1\n");
        _w.RunToEnd(Reader.StartImport());

        Assert.Equal(49, PictureCount());
        Assert.True(_w.LoggedError("pictures_bad.csv was not imported"));
        // The bad file stays unrecorded, and the file after it is still imported.
        Assert.Equal(["catalogs.csv"], Reader.LoadInsertedCsvName());
        Assert.Equal(["animal"], Db.GetCategory().Select(c => c.name).ToArray());

        // Fixed under a new name, the rest arrives.
        _w.WriteCsv("pictures_fixed.csv", PicturesFile(120));
        _w.RunToEnd(Reader.StartImport());
        // The fixed file repeats the 49 ids already in the table; the count ends at 120 and not
        // 169, so repeated ids add no rows.
        Assert.Equal(120, PictureCount());
    }

    [Fact]
    public void Seeding_copies_a_built_in_table_once_and_never_overwrites()
    {
        _w.WriteResource("Level/catalogs_seed.csv", "h\nanimal,1,1\n");
        // Takes the bare table name; the "Level/" folder and the ".csv" ending are added by the
        // method.
        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");
        var target = Path.Combine(_w.CsvDir, "catalogs_seed.csv");
        Assert.Equal("h\nanimal,1,1\n", File.ReadAllText(target));

        // Changes the copy so that a second seeding, if it overwrote the file, would be noticed.
        File.WriteAllText(target, "h\nmine,1,1\n");
        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");
        Assert.Equal("h\nmine,1,1\n", File.ReadAllText(target));

        // A table that does not exist creates no file, and the call returns without throwing.
        Reader.CopyCsvFromResourceToPersistentDataPath("missing");
        Assert.False(File.Exists(Path.Combine(_w.CsvDir, "missing.csv")));
        Assert.True(Directory.Exists(_w.CsvDir));
    }

    [Fact]
    public void Seeding_that_cannot_write_logs_and_leaves_no_partial_file()
    {
        _w.WriteResource("Level/catalogs_seed.csv", "h\nanimal,1,1\n");
        var target = Path.Combine(_w.CsvDir, "catalogs_seed.csv");

        // The import folder's name is taken by a file.
        Directory.CreateDirectory(_w.DataDir);
        File.WriteAllText(_w.CsvDir, "in the way");
        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");
        Assert.True(_w.LoggedError("cannot create"));
        // Clears the first obstacle, so that the next failure can only come from the write.
        File.Delete(_w.CsvDir);

        // The write itself fails: nothing appears under the name the import would read.
        Directory.CreateDirectory(target + ".part");
        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");
        Assert.True(_w.LoggedError("could not write"));
        Assert.False(File.Exists(target));

        Directory.Delete(target + ".part");
        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");
        Assert.Equal("h\nanimal,1,1\n", File.ReadAllText(target));
        // Lists everything in the folder, which also proves that no ".part" entry is left behind.
        Assert.Equal(["catalogs_seed.csv"], Directory.GetFileSystemEntries(_w.CsvDir).Select(p => Path.GetFileName(p)!).ToArray());
    }

    [Fact]
    public void Seeding_never_writes_through_a_link_left_under_the_part_name()
    {
        _w.WriteResource("Level/catalogs_seed.csv", "h\nanimal,1,1\n");
        var victim = Path.Combine(_w.Root, "victim.txt");
        File.WriteAllText(victim, "keep");
        Directory.CreateDirectory(_w.CsvDir);
        var target = Path.Combine(_w.CsvDir, "catalogs_seed.csv");
        // Writing through this link would overwrite the victim file outside the import folder.
        File.CreateSymbolicLink(target + ".part", victim);

        Reader.CopyCsvFromResourceToPersistentDataPath("catalogs_seed");

        Assert.Equal("keep", File.ReadAllText(victim));
        // The finished file must be an ordinary file; renaming the link into place would leave a
        // link target here.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("h\nanimal,1,1\n", File.ReadAllText(target));
        // File.Exists follows links and is false for a dangling one, so the link target is checked
        // as well.
        Assert.False(File.Exists(target + ".part") || new FileInfo(target + ".part").LinkTarget != null);
    }

    [Fact]
    public void An_unreadable_imported_list_reads_as_empty_with_a_log_line()
    {
        _w.World.Settings.SetString(DataCsvReader.InsertedCsvKey, "{not json");
        Assert.Empty(Reader.LoadInsertedCsvName());
        Assert.True(_w.LoggedError("unreadable"));
        // Adding a name replaces the unreadable value with a valid list, and adding it again
        // changes nothing.
        Reader.AddInsertedCsvName("a.csv");
        Reader.AddInsertedCsvName("a.csv");
        Assert.Equal(["a.csv"], Reader.LoadInsertedCsvName());
    }
}

/// <summary>
/// Covers the nine built-in level lists, which are loaded one by one by index and then read singly
/// or all together.
/// </summary>
public sealed class LevelListTests : IDisposable
{
    readonly CatalogueWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Lists_load_once_without_header_and_gather_in_category_order()
    {
        // Holds an empty line, which must give no level, and a row with a third column, which must
        // be kept whole.
        _w.WriteResource("Level/popular.csv", "name,type\r\npop1,0\r\npop2,1\r\n\r\npop3,0,extra\r\n");
        _w.WriteResource("Level/animal.csv", "");
        _w.WriteResource("Level/holiday.csv", "name,type\nhol1,2\n");
        var lists = DataLevelCsv.Instance!;
        // A list's index is its position here: popular is 0, animal 1 and holiday 8.
        Assert.Equal(["popular", "animal", "kids", "food", "nature", "art", "building", "fashion", "holiday"], lists.conf);
        // Goes one past the last index, 8, so an index without a list must do no harm.
        for (int i = 0; i < 10; i++) lists.InitedPartData(i);
        // A second load of the same list must not add its rows again.
        lists.InitedPartData(0);

        Assert.Equal(["pop1", "pop2", "pop3"], lists.GetLevels(0).Select(r => r[0]).ToArray());
        Assert.Equal(["pop3", "0", "extra"], lists.GetLevels(0)[2]);
        Assert.Empty(lists.GetLevels(1));
        // An unknown index reads as an empty list, just like the empty file above.
        Assert.Empty(lists.GetLevels(42));
        // The rows follow the order of conf, so holiday comes last; empty and missing lists add
        // nothing.
        Assert.Equal(["pop1", "pop2", "pop3", "hol1"], lists.GetAllLevels().Select(r => r[0]).ToArray());
        Assert.True(_w.Logged("Level list Level/kids is missing"));
    }
}
