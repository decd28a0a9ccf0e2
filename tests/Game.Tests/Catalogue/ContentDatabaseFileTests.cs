/*
 * Checks the path of the content database: a builder turns CSV files into a shipped database, the
 * first start copies it to the data folder, and a later start replaces that copy when the shipped
 * version is newer. Files imported at run time are remembered by name in the settings and read
 * again after a replacement, because their rows live only in the replaced copy. A typical test
 * builds, starts and imports, then builds a higher version, calls Restart and starts again.
 * Restart makes a new world on the same folders, so Start has to follow it before the catalogue is
 * used.
 */
using Tessera.Testing;
using Tessera.Engine;

namespace Tessera.Game.Tests.Catalogue;

public sealed class ContentDatabaseFileTests : IDisposable
{
    readonly CatalogueWorld _w = new();
    /// <summary>
    /// Input folder of the builder, kept apart from the world's CsvDir, where the downloaded files
    /// go.
    /// </summary>
    readonly string _csv;

    public ContentDatabaseFileTests()
    {
        _csv = Path.Combine(_w.Root, "csv");
        Directory.CreateDirectory(_csv);
        File.WriteAllText(Path.Combine(_csv, "catalogs.csv"), "name,priority,show\nanimal,1,1\nfood,2,1\n");
        File.WriteAllText(Path.Combine(_csv, "pictures.csv"), "h\napple,0,food,,1,20191201,1\ncat,0,animal|food,,1,20191202,1\n");
        File.WriteAllText(Path.Combine(_csv, "operations.csv"), "h\nfood,cat,1,20191101\n");
        File.WriteAllText(Path.Combine(_csv, "banners.csv"), "h\n1,t,p,T,D,tag,bp,cat,20191201\n");
        // Neither this file nor the one ending in upper-case .CSV appears in the builder's list of
        // files read, and "zzz" is not among the two pictures counted.
        File.WriteAllText(Path.Combine(_csv, "popular.csv"), "name,type\napple,0\n");
        File.WriteAllText(Path.Combine(_csv, "pictures_ignored.CSV"), "h\nzzz,0,food,,1,20191201,1\n");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Shipped is what the builder writes and Copy is what the running game opens; tests damage one
    /// or the other to see which is used.
    /// </summary>
    string Shipped => Path.Combine(_w.ContentDir, "StreamingAssets", ContentDatabaseBuilder.DefaultFileName);
    string Copy => Path.Combine(_w.DataDir, ContentDatabaseBuilder.DefaultFileName);

    /// <summary>
    /// Opens the catalogue through a database manager on a new node. The clock is fixed to
    /// 2020-01-03 and the restriction lifted so that Pics lists the released pictures whatever
    /// their safe flag. A new world has its own clock and manager, so this is repeated after a
    /// Restart.
    /// </summary>
    void Start()
    {
        var node = new Node(_w.World, "dbManager");
        DataManager.Instance!.Init(node.AddComponent<SqliteDbManager>());
        _w.World.Clock.Fix(new DateTime(2020, 1, 3));
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
    }

    string[] Pics() => DataManager.Instance!.GetAllPics().Select(p => p.pic_id).ToArray();

    [Fact]
    public void The_builder_imports_every_table_with_the_game_rules()
    {
        var r = ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 7);
        Assert.Equal((2, 2, 1, 1), (r.Categories, r.Pictures, r.Promotions, r.Banners));
        Assert.Equal(["banners.csv", "catalogs.csv", "operations.csv", "pictures.csv"], r.Files);
        using var db = new SqliteDatabase(Shipped, readOnly: true);
        Assert.Equal(7, db.UserVersion);
        // A leftover -wal file would mean that the shipped database is not complete in its one
        // file.
        Assert.False(File.Exists(Shipped + "-wal"));
    }

    [Fact]
    public void A_malformed_row_fails_the_build_naming_file_and_line_and_keeps_the_old_output()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped);
        var before = File.ReadAllBytes(Shipped);
        File.WriteAllText(Path.Combine(_csv, "pictures.csv"), "h\napple,0,food,,1,20191201,1\npear,0,food,,1,2019-12-01,1\n");
        var e = Assert.Throws<InvalidDataException>(() => ContentDatabaseBuilder.Build(_csv, Shipped));
        Assert.Contains("pictures.csv line 3", e.Message);
        Assert.Equal(before, File.ReadAllBytes(Shipped));
    }

    [Fact]
    public void First_start_copies_the_shipped_database_and_a_newer_version_replaces_it()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        Start();
        Assert.Equal(["cat", "apple"], Pics());
        Assert.True(File.Exists(Copy));

        // Rows imported at run time stay while the shipped version is the same.
        DataManager.Instance!.InsertPicDatas(Fixture.Rows(Fixture.Pic("downloaded", "20191203")));
        // User data lives in the settings, so it has to survive the replacement of the database.
        _w.World.Settings.SetString("DataUserSave", "{\"coins\":5,\"bestScore\":0}");
        _w.Restart();
        Start();
        Assert.Equal(["cat", "downloaded", "apple"], Pics()); // "cat" is promoted

        File.AppendAllText(Path.Combine(_csv, "pictures.csv"), "kiwi,0,food,,1,20191204,1\n");
        // The raised version triggers the replacement; "downloaded" disappears and the shipped
        // "kiwi" takes its place.
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        _w.Restart();
        Start();
        Assert.Equal(["cat", "kiwi", "apple"], Pics());
        Assert.True(_w.Logged("updated from catalogue version 1 to 2"));
        Assert.Equal("{\"coins\":5,\"bestScore\":0}", _w.World.Settings.GetString("DataUserSave"));
    }

    /// <summary>
    /// The database has to be open before the import begins, as the imported rows go into it.
    /// </summary>
    void StartAndImport()
    {
        Start();
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
    }

    /// <summary>
    /// Holds two new pictures and one whose id is also shipped. The shipped apple is dated 20191201
    /// in "food", this one 20191230 in "space", so its date and category tell which row won.
    /// </summary>
    static string PicturesV2 => "pic_id,type,category,tags,show,date,is_safe\n"
        + Fixture.Pic("dl_a", "20191205", "space") + "\n"
        + Fixture.Pic("dl_b", "20191206", "space|food") + "\n"
        + Fixture.Pic("apple", "20191230", "space") + "\n"; // also shipped: the shipped row stays

    /// <summary>
    /// Looks the picture up by id, which needs no category or day window; Single fails when the id
    /// is missing or listed twice.
    /// </summary>
    string DateOf(string id) => DataManager.Instance!.GetBannerTargetPics(id).Single().date;
    string[] Categories() => DataManager.Instance!.GetCategory().Select(c => c.name + ":" + c.priority).ToArray();
    string[] PicsIn(string category) => DataManager.Instance!.GetCategoryPics(category).Select(p => p.pic_id).ToArray();

    [Fact]
    public void Pictures_imported_from_a_downloaded_file_survive_a_newer_shipped_database()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("pictures_v2.csv", PicturesV2);
        StartAndImport();
        Assert.Equal(["cat", "apple", "dl_b", "dl_a"], Pics());
        Assert.Equal("20191230", DateOf("apple")); // a new import replaces the row, as always

        File.AppendAllText(Path.Combine(_csv, "pictures.csv"), "kiwi,0,food,,1,20191204,1\n");
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        _w.Restart();
        StartAndImport();
        Assert.True(_w.Logged("updated from catalogue version 1 to 2"));
        Assert.Equal(["cat", "dl_b", "dl_a", "kiwi", "apple"], Pics());
        Assert.Equal("20191201", DateOf("apple")); // the shipped row of a shared id wins
        // Apple is not in "space" either: with the shipped row its shipped membership came back.
        Assert.Equal(["dl_b", "dl_a"], PicsIn("space"));
        // Cat leads through its promotion. Kiwi precedes dl_b although its date is earlier,
        // 20191204 against 20191206: the rest follows descending ids here, not dates.
        Assert.Equal(["cat", "kiwi", "dl_b", "apple"], PicsIn("food"));
        Assert.Equal(["pictures_v2.csv"], DataCsvReader.Instance!.LoadInsertedCsvName());
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());

        // The next start keeps the copy and reads nothing again.
        _w.Restart();
        StartAndImport();
        // The log belongs to the new world, so it holds only what happened since the restart.
        Assert.False(_w.Logged("will be read into it again"));
        Assert.Equal(["cat", "dl_b", "dl_a", "kiwi", "apple"], Pics());
    }

    [Fact]
    public void After_a_replacement_the_later_of_two_files_wins_and_only_the_last_file_of_a_whole_table_counts()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        // The file name's beginning selects the table, and the number keeps the rounds apart.
        // Categories are replaced as a whole table, while pictures are merged by id.
        _w.WriteCsv("catalogs_1.csv", "h\nold,9,1\nanimal,5,1\n");
        _w.WriteCsv("pictures_1.csv", "h\n" + Fixture.Pic("dl", "20191205", "animal") + "\n");
        StartAndImport();
        _w.WriteCsv("catalogs_2.csv", "h\nspace,3,1\nanimal,7,1\n");
        _w.WriteCsv("pictures_2.csv", "h\n" + Fixture.Pic("dl", "20191207", "space") + "\n");
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        // The second list has pushed out everything before it, the shipped "food" and the first
        // list's "old" included.
        Assert.Equal(["space:3", "animal:7"], Categories());

        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        _w.Restart();
        StartAndImport();
        // Shipped categories stay as shipped; the last downloaded list adds its own; "old" had
        // already been replaced by that list and stays away.
        Assert.Equal(["animal:1", "food:2", "space:3"], Categories());
        Assert.Equal("20191207", DateOf("dl"));
        Assert.Equal(["dl"], PicsIn("space"));
        // The later row also replaces the membership, so "dl" must leave "animal" although
        // pictures_1 was read again as well.
        Assert.DoesNotContain("dl", PicsIn("animal"));
        Assert.Equal(["catalogs_1.csv", "catalogs_2.csv", "pictures_1.csv", "pictures_2.csv"],
            DataCsvReader.Instance!.LoadInsertedCsvName().Order().ToArray());
    }

    // Two downloads of each kind, imported one after the other; "dl" is in both picture files.
    void ImportTwoRounds()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("catalogs_1.csv", "h\nold,9,1\nanimal,5,1\n");
        _w.WriteCsv("pictures_1.csv", "h\n" + Fixture.Pic("dl", "20191205", "animal") + "\n");
        StartAndImport();
        _w.WriteCsv("catalogs_2.csv", "h\nspace,3,1\nanimal,7,1\n");
        _w.WriteCsv("pictures_2.csv", "h\n" + Fixture.Pic("dl", "20191207", "space") + "\n");
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
    }

    void ShipVersion(int version)
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: version);
        _w.Restart();
        StartAndImport();
        // The log is that of the world just started, so the line proves that this very start
        // replaced the copy.
        Assert.True(_w.Logged($"to {version}."));
    }

    [Fact]
    public void A_second_replacement_still_reads_the_files_in_the_order_they_first_came()
    {
        ImportTwoRounds();
        var imported = DataCsvReader.Instance!.LoadInsertedCsvName();
        ShipVersion(2);
        ShipVersion(3);
        Assert.Equal(["animal:1", "food:2", "space:3"], Categories());
        Assert.Equal("20191207", DateOf("dl"));
        Assert.Equal(["dl"], PicsIn("space"));
        // Compared unsorted, because the order itself matters: if reading again had reversed the
        // list, the next replacement would let pictures_1 win and "dl" would be dated 20191205.
        Assert.Equal(imported, DataCsvReader.Instance!.LoadInsertedCsvName());
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());
    }

    [Fact]
    public void A_read_again_cut_off_by_the_end_of_the_game_goes_on_where_it_stopped()
    {
        ImportTwoRounds();
        // A long picture list after the second round, so reading it again spans frames.
        var big = new System.Text.StringBuilder("h");
        // The 300 rows take the import more than one frame, which leaves a moment to stop it
        // halfway.
        for (int i = 0; i < 300; i++) big.Append('\n').Append(Fixture.Pic("many" + i, "20191201", "food"));
        _w.WriteCsv("pictures_3.csv", big.ToString());
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        // Imported in a round of its own so that it is certainly the newest file.
        _w.WriteCsv("catalogs_3.csv", "h\nplanet,4,1\n");
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        Assert.Equal(["planet:4"], Categories());

        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        _w.Restart();
        Start();
        var reader = DataCsvReader.Instance!;
        var import = reader.StartImport();
        // The newest file (catalogs_3) is read again first; stop the game while the long list is.
        var more = Waits.Budget(20_000);
        for (int i = 0; more(i) && !import.IsDone; i++)
        {
            _w.World.Step(1f / 60f);
            // The first visible "many" row shows that the long list has been partly stored.
            if (PicsIn("food").Any(p => p.StartsWith("many"))) break;
            if (i % 50 == 49) Thread.Sleep(1);
        }
        // Guards the test itself: had the import already ended, the restart would interrupt
        // nothing.
        Assert.False(import.IsDone);
        _w.Restart();
        StartAndImport();

        // catalogs_3 replaced the categories that the earlier lists held, so none of theirs come back.
        Assert.Equal(["animal:1", "food:2", "planet:4"], Categories());
        Assert.Equal("20191207", DateOf("dl"));
        // Exactly 300 means that going on neither lost rows of the interrupted file nor listed any
        // twice.
        Assert.Equal(300, PicsIn("food").Count(p => p.StartsWith("many")));
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());
    }

    [Fact]
    public void A_database_replaced_while_a_file_is_imported_gets_the_whole_file()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        var big = new System.Text.StringBuilder("h");
        for (int i = 0; i < 300; i++) big.Append('\n').Append(Fixture.Pic("many" + i, "20191201", "food"));
        _w.WriteCsv("pictures_big.csv", big.ToString());
        Start();
        var import = DataCsvReader.Instance!.StartImport();
        var more = Waits.Budget(20_000);
        for (int i = 0; more(i) && !PicsIn("food").Any(p => p.StartsWith("many")); i++)
        {
            _w.World.Step(1f / 60f);
            if (i % 50 == 49) Thread.Sleep(1);
        }
        Assert.False(import.IsDone);

        // A newer shipped database takes the copy's place halfway through the file.
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        // No Restart here: a second manager is initialised in the same world while the import
        // routine is still running, so its remaining rows meet another database.
        Start();
        _w.RunToEnd(import);
        Assert.True(_w.Logged("replaced while pictures_big.csv was read"));
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        // Rows stored before the swap went into the old copy, so 300 is reached only if the file's
        // first part is read again too.
        Assert.Equal(300, PicsIn("food").Count(p => p.StartsWith("many")));
        Assert.Equal(["pictures_big.csv"], DataCsvReader.Instance!.LoadInsertedCsvName());
    }

    /// <summary>
    /// The damaged values are text that is no JSON, an array of numbers where names belong, and a
    /// bare string where a list belongs.
    /// </summary>
    [Theory]
    [InlineData("InsertedCsvName", "{not json")]
    [InlineData("InsertedCsvName", "[1,2]")]
    [InlineData("ReimportCsvName", "\"pictures_v2.csv\"")]
    public void An_unreadable_list_of_imported_files_still_brings_the_downloaded_rows_into_a_newer_database(string key, string damaged)
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("pictures_v2.csv", PicturesV2);
        _w.WriteCsv("catalogs_v2.csv", "h\nspace,3,1\n");
        StartAndImport();
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        // The callback runs once the new world is entered and before Start, so the import finds
        // the damaged value when it first reads the list.
        _w.Restart(w => w.Settings.SetString(key, damaged));
        StartAndImport();
        Assert.True(_w.LoggedError($"({key}) is unreadable"));
        // Which files were read is unknown, so every file of the folder is imported anew.
        Assert.Equal(["apple", "cat", "dl_a", "dl_b"], Pics().Order().ToArray());
        Assert.Contains("space:3", Categories());
        Assert.Equal(["catalogs_v2.csv", "pictures_v2.csv"], DataCsvReader.Instance!.LoadInsertedCsvName().Order().ToArray());
    }

    [Fact]
    public void A_damaged_copy_set_aside_gets_its_imported_files_back_and_a_vanished_file_is_named()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("pictures_v2.csv", PicturesV2);
        _w.WriteCsv("banners_v2.csv", "h\n1,t,p,T,D,tag,bp,dl_a,20191201\n");
        StartAndImport();
        // Restarting first closes the connection to the copy, so the file can be overwritten
        // before Start opens it again.
        _w.Restart();
        File.WriteAllText(Copy, "this is not a database, just some text that is long enough to look like a header....");
        File.Delete(Path.Combine(_w.CsvDir, "banners_v2.csv"));
        StartAndImport();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Equal(["cat", "dl_b", "dl_a", "apple"], Pics());
        Assert.True(_w.Logged("banners_v2.csv is gone"));
        // The vanished file stays on the list of imported files although its banner could not be
        // restored.
        Assert.Equal(["banners_v2.csv", "pictures_v2.csv"], DataCsvReader.Instance!.LoadInsertedCsvName().Order().ToArray());
    }

    [Fact]
    public void A_file_that_no_longer_reads_stays_waiting_and_is_read_again_once_mended()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("pictures_v2.csv", PicturesV2);
        StartAndImport();
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        // One row whose type is no number makes the whole file fail, so its good rows do not count
        // as imported.
        _w.WriteCsv("pictures_v2.csv", PicturesV2 + "broken,x,space,,1,20191201,1\n");
        _w.Restart();
        StartAndImport();
        Assert.True(_w.Logged("pictures_v2.csv could not be read into the new content database"));
        // The name has moved from the imported list to the waiting list, and it stays there until
        // the file can be read.
        Assert.Equal(["pictures_v2.csv"], DataCsvReader.Instance!.LoadReimportCsvName());
        Assert.Empty(DataCsvReader.Instance!.LoadInsertedCsvName());

        _w.WriteCsv("pictures_v2.csv", PicturesV2);
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        Assert.Equal(["cat", "dl_b", "dl_a", "apple"], Pics());
        // The mended file is still treated as one read again, so the shipped apple wins; a new
        // import would have set 20191230.
        Assert.Equal("20191201", DateOf("apple"));
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());
    }

    [Fact]
    public void A_list_imported_while_an_older_one_waits_to_be_read_again_keeps_its_table()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        _w.WriteCsv("catalogs_1.csv", "h\nold,9,1\n");
        StartAndImport();
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        // Spoiled before the restart, so that reading it again fails and the file is left waiting.
        _w.WriteCsv("catalogs_1.csv", "h\nold,x,1\n");
        _w.Restart();
        StartAndImport();
        Assert.Equal(["catalogs_1.csv"], DataCsvReader.Instance!.LoadReimportCsvName());

        // A newer list replaces the table while the old one waits; mending the old one later must not bring its rows back.
        _w.WriteCsv("catalogs_2.csv", "h\nspace,3,1\n");
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        _w.WriteCsv("catalogs_1.csv", "h\nold,9,1\n");
        _w.RunToEnd(DataCsvReader.Instance!.StartImport());
        // The mended list is read, but "old" stays out because catalogs_2 has replaced the table
        // since.
        Assert.Equal(["space:3"], Categories());
        Assert.Empty(DataCsvReader.Instance!.LoadReimportCsvName());
        // The older file keeps its place before the newer one, although it was finished later.
        Assert.Equal(["catalogs_1.csv", "catalogs_2.csv"], DataCsvReader.Instance!.LoadInsertedCsvName());
    }

    [Fact]
    public void A_damaged_copy_is_moved_aside_and_copied_again()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped);
        // The copy is planted before any start, so its folder may not exist yet.
        Directory.CreateDirectory(_w.DataDir);
        File.WriteAllText(Copy, "this is not a database, just some text that is long enough to look like a header....");
        Start();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Equal(["cat", "apple"], Pics());
        // The damaged file is kept under a new name, and there is exactly one of it.
        Assert.Single(Directory.GetFiles(_w.DataDir, ContentDatabaseBuilder.DefaultFileName + ".damaged-*"));
    }

    [Fact]
    public void A_truncated_shipped_database_keeps_a_good_copy()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        Start();
        _w.Restart();
        var bytes = File.ReadAllBytes(Shipped);
        // Half of the file is cut away after a good copy has been made, so the start must report
        // the damage and go on with that copy.
        File.WriteAllBytes(Shipped, bytes[..(bytes.Length / 2)]);
        Start();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Equal(["cat", "apple"], Pics());
    }

    [Fact]
    public void Without_any_usable_database_the_start_goes_on_with_an_empty_catalogue()
    {
        // A shipped file of 4096 zero bytes and no earlier copy leave nothing to fall back on.
        _w.WriteBytes("StreamingAssets/" + ContentDatabaseBuilder.DefaultFileName, new byte[4096]);
        Start();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Empty(Pics());
        Assert.Empty(DataManager.Instance!.GetCategory());
        // The empty catalogue still takes imports.
        DataManager.Instance!.InsertCategoryDatas(Fixture.Rows("animal,1,1"));
        Assert.Single(DataManager.Instance!.GetCategory());
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped);
        Start();
        DataManager.Instance!.Node.Destroy();
        // One frame is stepped between Destroy and the checks, which look for the manager's
        // clean-up line and a cleared Instance.
        _w.World.Step(0.016f);
        Assert.True(_w.Logged("<color=brown>DatabaseManager was Destroyed. Cleaning up...</color>"));
        Assert.Null(DataManager.Instance);
    }
}
