/*
 * Checks that the catalogue import and the streaming picture loader treat a file name as plain
 * text, never as an escaped address. The usual method is a pair of files: one under the awkward
 * name, and a decoy under the name that decoding "%41" or cutting at "#" would give. The content
 * tells which was read, by picture id for CSV files and by colour for textures. Make builds a
 * fresh world in a folder whose own name may be awkward too, and the tests then run the import or
 * loader to its end before looking at the results.
 */
using Tessera.Testing;
using Tessera.Engine;
using static Tessera.Game.Tests.Catalogue.Fixture;

namespace Tessera.Game.Tests.Catalogue;

/// <summary>Catalogue and picture files whose names or folders are legal but awkward in an address.</summary>
public sealed class CatalogueFileNameTests : IDisposable
{
    const string Header = "pic_id,type,category,tags,show,date,is_safe\n";
    /// <summary>
    /// Eight random hex digits keep test instances apart, since they share the system's temporary
    /// folder.
    /// </summary>
    readonly string _parent = Path.Combine(Path.GetTempPath(), "tessera-cat-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_parent, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens the database before any import runs and fixes the clock and time zone, so results do
    /// not depend on the machine's date.
    /// </summary>
    CatalogueWorld Make(string folder)
    {
        var root = Path.Combine(_parent, folder);
        var w = new CatalogueWorld(root);
        DataManager.Instance!.Init(new SqliteDatabase(Path.Combine(w.DataDir, "catalogue.db")));
        w.World.Clock.Fix(new DateTime(2020, 1, 3, 10, 0, 0));
        w.World.Clock.TimeZone = TimeZoneInfo.Utc;
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        return w;
    }

    [Theory]
    [InlineData("plain", "pictures%41.csv")]
    [InlineData("data #1", "pictures.csv")]
    [InlineData("Ordner ü 日本", "pictures ü #2.csv")]
    [InlineData("plain", "pictures%2541 %20.csv")]
    public void Each_file_of_the_import_folder_is_read_under_its_own_name(string folder, string name)
    {
        using var w = Make(folder);
        w.WriteCsv(name, Header + Pic("own", "20191201") + "\n");
        // The file that a decoded or cut address would have read instead.
        var decoy = Uri.UnescapeDataString(name.Split('#')[0]);
        // "pictures%41.csv" gives the decoy "picturesA.csv", and "pictures%2541 %20.csv" is
        // decoded once to "pictures%41  .csv". A plain name decodes to itself and is skipped,
        // because writing it would overwrite the real file.
        if (decoy != name && CatalogueFiles.IsImportable(decoy)) w.WriteCsv(decoy, Header + Pic("decoy", "20191201") + "\n");

        w.RunToEnd(DataCsvReader.Instance!.StartImport());

        var ids = DataManager.Instance!.GetAllPics().Select(p => p.pic_id).Order().ToList();
        // Contains is used because the decoy is an importable file in the same folder, so its row
        // may rightly arrive as well.
        Assert.Contains("own", ids);
        Assert.Contains(name, DataCsvReader.Instance!.LoadInsertedCsvName());
        Assert.False(w.Logged("ReadPersistentDataPathCsv error"));
    }

    [Fact]
    public void An_escaped_dot_dot_in_a_file_name_stays_a_name_in_the_import_folder()
    {
        using var w = Make("plain");
        // Decodes to "../../pictures.csv", so a reader that unescapes it would leave the import
        // folder.
        var name = "%2e%2e%2f%2e%2e%2fpictures.csv";
        w.WriteCsv(name, Header + Pic("own", "20191201") + "\n");
        // Two folders up from the import folder: what "../../pictures.csv" would reach.
        File.WriteAllText(Path.Combine(w.Root, "pictures.csv"), Header + Pic("outside", "20191201") + "\n");

        w.RunToEnd(DataCsvReader.Instance!.StartImport());

        Assert.Equal(["own"], DataManager.Instance!.GetAllPics().Select(p => p.pic_id).ToArray());
    }

    [Fact]
    public void A_link_in_the_import_folder_that_points_outside_it_is_not_read()
    {
        using var w = Make("plain");
        var outside = Path.Combine(w.Root, "elsewhere.csv");
        File.WriteAllText(outside, Header + Pic("outside", "20191201") + "\n");
        Directory.CreateDirectory(w.CsvDir);
        // The link's own name is importable; only its target lies outside the folder.
        File.CreateSymbolicLink(Path.Combine(w.CsvDir, "pictures_link.csv"), outside);
        w.WriteCsv("pictures_real.csv", Header + Pic("own", "20191201") + "\n");
        w.WriteCsv("pictures_target.csv", Header + Pic("linked", "20191201") + "\n");
        // This link stays inside the folder. Its content is also read under the target's own name,
        // and the row "linked" must still appear only once.
        File.CreateSymbolicLink(Path.Combine(w.CsvDir, "pictures_inner.csv"), Path.Combine(w.CsvDir, "pictures_target.csv"));

        w.RunToEnd(DataCsvReader.Instance!.StartImport());

        Assert.Equal(["linked", "own"], DataManager.Instance!.GetAllPics().Select(p => p.pic_id).Order(StringComparer.Ordinal).ToArray());
        Assert.True(w.LoggedError("ReadPersistentDataPathCsv error: refused the file name pictures_link.csv"));
        Assert.DoesNotContain("pictures_link.csv", DataCsvReader.Instance!.LoadInsertedCsvName());
    }

    [Fact]
    public void Streaming_pictures_are_read_under_their_listed_names()
    {
        using var w = Make("Bilder #1 ü");
        // Red marks the picture that should be read, blue the one that a changed name would reach.
        Color32 red = new(255, 0, 0, 255), blue = new(0, 0, 255, 255);
        // The last entry, once decoded, climbs from Textures to the root and down to
        // Resources/secret.
        w.WriteResource("Level/popular.csv", "name,type\np%41,0\np#1,1\nbild ü 日本,0\n%2e%2e/%2e%2e/Resources/secret,0\n");
        w.WriteBytes("StreamingAssets/Textures/p%41.png", Png(8, red));
        // The decoded form of "p%41"; "p.png" below is what remains of "p#1" when it is cut at the
        // "#".
        w.WriteBytes("StreamingAssets/Textures/pA.png", Png(8, blue));
        w.WriteBytes("StreamingAssets/Textures/p#1.png", Png(8, red));
        w.WriteBytes("StreamingAssets/Textures/p.png", Png(8, blue));
        w.WriteBytes("StreamingAssets/Textures/bild ü 日本.png", Png(8, red));
        w.WriteBytes("Resources/secret.png", Png(8, blue));

        var lists = DataLevelCsv.Instance!;
        // Loads the nine level lists first, since the loader takes its picture names from them.
        for (int i = 0; i < 9; i++) lists.InitedPartData(i);
        var loader = LoadStreamingTexture.Instance!;
        w.RunToEnd(loader.StartRoutine(loader.InitData()));
        var more = Waits.Budget(2000);
        // Textures can still arrive after the routine has ended, so the world is stepped until
        // three are in or the budget runs out.
        for (int i = 0; more(i) && loader.mTextures.Count < 3; i++) { w.World.Step(1f / 60f); Thread.Sleep(1); }
        // Runs on past the third texture, so that a wrongly loaded fourth one would have time to
        // show up.
        w.World.Run(20);

        Assert.Equal(["bild ü 日本", "p#1", "p%41"], loader.mTextures.Keys.Order(StringComparer.Ordinal).ToArray());
        // A blue pixel would mean that a decoy was loaded under the right key.
        Assert.All(loader.mTextures, kv => Assert.Equal(red, kv.Value.GetPixel32(3, 3)));
        Assert.True(w.LoggedError("LoadStreamingTextureUrl GetAllTexturesUrl error: Cannot find file: "));
    }
}
