using Tessera.Engine;

namespace Tessera.Game.Tests.Catalogue;

public sealed class ContentDatabaseFileTests : IDisposable
{
    readonly CatalogueWorld _w = new();
    readonly string _csv;

    public ContentDatabaseFileTests()
    {
        _csv = Path.Combine(_w.Root, "csv");
        Directory.CreateDirectory(_csv);
        File.WriteAllText(Path.Combine(_csv, "catalogs.csv"), "name,priority,show\nanimal,1,1\nfood,2,1\n");
        File.WriteAllText(Path.Combine(_csv, "pictures.csv"), "h\napple,0,food,,1,20191201,1\ncat,0,animal|food,,1,20191202,1\n");
        File.WriteAllText(Path.Combine(_csv, "operations.csv"), "h\nfood,cat,1,20191101\n");
        File.WriteAllText(Path.Combine(_csv, "banners.csv"), "h\n1,t,p,T,D,tag,bp,cat,20191201\n");
        File.WriteAllText(Path.Combine(_csv, "popular.csv"), "name,type\napple,0\n");
        File.WriteAllText(Path.Combine(_csv, "pictures_ignored.CSV"), "h\nzzz,0,food,,1,20191201,1\n");
    }

    public void Dispose() => _w.Dispose();

    string Shipped => Path.Combine(_w.ContentDir, "StreamingAssets", ContentDatabaseBuilder.DefaultFileName);
    string Copy => Path.Combine(_w.DataDir, ContentDatabaseBuilder.DefaultFileName);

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
        _w.World.Settings.SetString("DataUserSave", "{\"coins\":5,\"bestScore\":0}");
        _w.Restart();
        Start();
        Assert.Equal(["cat", "downloaded", "apple"], Pics()); // "cat" is promoted

        File.AppendAllText(Path.Combine(_csv, "pictures.csv"), "kiwi,0,food,,1,20191204,1\n");
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 2);
        _w.Restart();
        Start();
        Assert.Equal(["cat", "kiwi", "apple"], Pics());
        Assert.True(_w.Logged("updated from catalogue version 1 to 2"));
        Assert.Equal("{\"coins\":5,\"bestScore\":0}", _w.World.Settings.GetString("DataUserSave"));
    }

    [Fact]
    public void A_damaged_copy_is_moved_aside_and_copied_again()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped);
        Directory.CreateDirectory(_w.DataDir);
        File.WriteAllText(Copy, "this is not a database, just some text that is long enough to look like a header....");
        Start();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Equal(["cat", "apple"], Pics());
        Assert.Single(Directory.GetFiles(_w.DataDir, ContentDatabaseBuilder.DefaultFileName + ".damaged-*"));
    }

    [Fact]
    public void A_truncated_shipped_database_keeps_a_good_copy()
    {
        ContentDatabaseBuilder.Build(_csv, Shipped, catalogueVersion: 1);
        Start();
        _w.Restart();
        var bytes = File.ReadAllBytes(Shipped);
        File.WriteAllBytes(Shipped, bytes[..(bytes.Length / 2)]);
        Start();
        Assert.True(_w.LoggedError("is damaged"));
        Assert.Equal(["cat", "apple"], Pics());
    }

    [Fact]
    public void Without_any_usable_database_the_start_goes_on_with_an_empty_catalogue()
    {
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
        _w.World.Step(0.016f);
        Assert.True(_w.Logged("<color=brown>DatabaseManager was Destroyed. Cleaning up...</color>"));
        Assert.Null(DataManager.Instance);
    }
}
