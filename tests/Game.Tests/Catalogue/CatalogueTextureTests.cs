/*
 * Runs TexturePool and the streaming picture loader against small files written into a temporary
 * content folder. Each test writes its fixtures first, then starts the listing or loading, and
 * then steps the world so that background work can finish. Results are read from the pool, the
 * loader's lists and the level records, while refused files are recognised by their error lines in
 * the world's log.
 */
using Tessera.Testing;
using Tessera.Engine;

namespace Tessera.Game.Tests.Catalogue;

public sealed class CatalogueTextureTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no texture, log entry or file carries over
    /// from one test to another.
    /// </summary>
    readonly CatalogueWorld _w = new();
    TexturePool Pool => TexturePool.Instance!;
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Clear keeps full red and has only its alpha at zero, so a palette that left it out must have
    /// looked at alpha and not at the colour channels.
    /// </summary>
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Clear = new(255, 0, 0, 0);

    static Texture2D Tex(params Color32[] px)
    {
        var t = new Texture2D(px.Length, 1);
        t.SetPixels32(px);
        return t;
    }

    /// <summary>
    /// Red occurs four times, Blue three and Clear twice. Blue comes first in the pixels but second
    /// in the result, so the order comes from the counts and not from first appearance.
    /// </summary>
    [Fact]
    public void Palette_counts_opaque_colours_most_frequent_first()
    {
        var t = Tex(Blue, Red, Clear, Red, Blue, Red, Blue, Red, Clear);
        Assert.Equal([(Color)Red, (Color)Blue], Pool.CollectTextureColors(t));
    }

    /// <summary>
    /// The half-transparent red occurs twice and the opaque one once. Merging them by RGB would
    /// give one entry, and ordering by alpha would put the opaque one first.
    /// </summary>
    [Fact]
    public void Colours_differing_only_in_alpha_are_separate_entries()
    {
        var halfRed = new Color32(255, 0, 0, 128);
        var t = Tex(Red, halfRed, halfRed);
        Assert.Equal([(Color)halfRed, (Color)Red], Pool.CollectTextureColors(t));
    }

    /// <summary>
    /// Pure red gives 54 of 255, a weight of about 0.21, so the grey is a weighted sum and not a
    /// plain average, which would give 85. The result's alpha is 229 even though the input is
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 54)]
    [InlineData(255, 255, 255, 255)]
    public void Grey_of_an_opaque_colour(byte r, byte g, byte b, byte grey)
    {
        Color32 c = Pool.CollectBlackAndWhite([(Color)new Color32(r, g, b, 255)])[0];
        Assert.Equal(new Color32(grey, grey, grey, 229), c);
    }

    [Fact]
    public void Add_texture_replaces_and_logs()
    {
        var a = new Texture2D(2, 2);
        var b = new Texture2D(3, 3);
        Pool.AddTexture("Gapple", a);
        Pool.AddTexture("Gapple", b);
        Assert.Same(b, Pool.GetTexture("Gapple"));
        Assert.Null(Pool.GetTexture("Uapple"));
        Assert.True(_w.Logged("=================addTexture===================Gapple"));
    }

    [Fact]
    public void Built_in_textures_load_under_their_asset_names_and_a_bad_one_is_skipped()
    {
        _w.WriteBytes("Resources/Textures/apple.png", Fixture.Png(24, Red));
        _w.WriteBytes("Resources/Textures/cat.png", Fixture.Png(32, Blue));
        var good = Fixture.Png(32, Blue);
        // Half of a valid PNG begins like a picture, so the failure comes from its content and not
        // from its name or extension.
        _w.WriteBytes("Resources/Textures/broken.png", good[..(good.Length / 2)]);
        _w.WriteBytes("Resources/Textures/notes.txt", [1, 2, 3]);

        Pool.LoadAllTextures();
        // Keys are sorted because a dictionary promises no order. The text file leaves no entry,
        // and names lose their extension.
        Assert.Equal(["apple", "cat"], Pool.mTextureDic.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(24, Pool.GetTexture("apple")!.width);
        Assert.Equal(Red, Pool.GetTexture("apple")!.GetPixel32(5, 5));
        Assert.True(_w.LoggedError("broken"));
    }

    [Fact]
    public void Listed_built_in_textures_are_decoded_on_first_need_and_the_rest_after_the_first_screen()
    {
        for (int i = 0; i < 40; i++) _w.WriteBytes($"Resources/Textures/p{i:00}.png", Fixture.Png(24, i % 2 == 0 ? Red : Blue));
        var good = Fixture.Png(32, Blue);
        _w.WriteBytes("Resources/Textures/broken.png", good[..(good.Length / 2)]);
        Pool.ListAllTextures();
        Assert.Empty(Pool.mTextureDic);           // nothing decoded at start-up
        // Forty pictures and the broken one: a bad file counts as pending until something tries to
        // decode it.
        Assert.Equal(41, Pool.PendingCount);
        // A screen that needs one decodes it then, once.
        var first = Pool.GetTexture("p07")!;
        // Odd numbers are blue. Texel (3, 3) avoids the black texel that the fixture puts at index
        // 0.
        Assert.Equal(Blue, first.GetPixel32(3, 3));
        Assert.Same(first, Pool.GetTexture("p07"));
        Assert.Equal(FilterMode.Point, first.filterMode);
        Assert.Null(Pool.GetTexture("nothing"));
        // What the game puts there stands.
        var painted = new Texture2D(2, 2);
        // p08 is still pending here, so the background load that follows must not replace the
        // painted texture; this is checked again at the end.
        Pool.AddTexture("p08", painted);
        Assert.Same(painted, Pool.GetTexture("p08"));
        // The rest wait for the first screen, then come a few milliseconds a frame.
        bool shown = false;
        Pool.LoadRestAfter(() => shown, msPerFrame: 0);
        _w.World.Run(3);
        // Only p07, decoded on demand, and the painted p08 are present while the condition is
        // false.
        Assert.Equal(2, Pool.mTextureDic.Count);
        shown = true;
        _w.World.Step(1f / 60);
        Assert.Equal(2, Pool.mTextureDic.Count);  // with no time to spare, one a frame: "broken" comes first, and fails
        _w.World.Step(1f / 60);
        Assert.Equal(3, Pool.mTextureDic.Count);
        // At most 38 names are left at one a frame, so 50 frames are enough. The final 40 are 38
        // background loads plus p07 and the painted p08.
        _w.World.Run(50);
        Assert.Equal(0, Pool.PendingCount);
        Assert.Equal(40, Pool.mTextureDic.Count); // the broken one is logged and left out
        Assert.True(_w.LoggedError("broken"));
        Assert.Same(painted, Pool.GetTexture("p08"));
        Assert.Same(first, Pool.GetTexture("p07"));
    }

    [Fact]
    public void Streaming_pictures_of_the_level_lists_load_five_per_frame_and_bad_files_are_skipped()
    {
        // The rows cover three type values, a damaged file and a missing one. The second list
        // repeats p1 with another type and gives p7 a type that is not a number.
        _w.WriteResource("Level/popular.csv", "name,type\np1,0\np2,1\np3,0\np4,0\np5,0\np6,2\ntruncated,0\nmissing,0\n");
        _w.WriteResource("Level/animal.csv", "name,type\np1,5\np7,x\n");
        foreach (var n in new[] { "p1", "p2", "p3", "p4", "p5", "p6" })
            _w.WriteBytes($"StreamingAssets/Textures/{n}.png", Fixture.Png(24, Red));
        var png = Fixture.Png(40, Blue);
        _w.WriteBytes("StreamingAssets/Textures/truncated.png", png[..(png.Length / 3)]);

        var lists = DataLevelCsv.Instance!;
        for (int i = 0; i < 9; i++) lists.InitedPartData(i);
        var loader = LoadStreamingTexture.Instance!;
        var loaded = new List<(string, int)>();
        // Subscribed before the routine starts, so that no early load goes unrecorded.
        loader.TextureLoaded += (name, _, type) => loaded.Add((name, type));

        var r = loader.StartRoutine(loader.InitData());
        // No frame has been stepped yet: starting the routine already runs it up to its first
        // wait.
        Assert.Equal(5, loader.mFileName.Count);  // the first frame starts five loads
        _w.RunToEnd(r);
        // Loads finish off the main thread: wait (boundedly) for every good picture and both refusals.
        var more = Waits.Budget(3000);
        for (int i = 0; more(i) && (loaded.Count < 6 || !_w.LoggedError("truncated.png") || !_w.LoggedError("missing.png")); i++)
        { _w.World.Step(1f / 60f); Thread.Sleep(1); }
        _w.World.Run(10);

        // Names stay in list order with p1 entered once, and they include files that failed to
        // load, so this list is longer than mTextures.
        Assert.Equal(["p1", "p2", "p3", "p4", "p5", "p6", "truncated", "missing", "p7"], loader.mFileName);
        // Sorted because loads may finish in any order. p1 keeps type 0 from the first list, not 5
        // from the second.
        Assert.Equal([("p1", 0), ("p2", 1), ("p3", 0), ("p4", 0), ("p5", 0), ("p6", 2)], loaded.OrderBy(l => l.Item1).ToList());
        Assert.Equal(6, loader.mTextures.Count);
        Assert.True(_w.LoggedError("LoadStreamingTextureUrl GetAllTexturesUrl error: ") && _w.LoggedError("truncated.png"));
        Assert.True(_w.LoggedError("missing.png"));
        Assert.True(_w.LoggedError("p7,x"));

        // Each loaded picture got its level record, with the list's level type.
        _w.World.Run(10);
        var p2 = DataLevel.Instance!.LoadLevel("p2")!;
        Assert.Equal(1, p2.levelType);
        Assert.Equal(24 * 24, p2.levelTargetColorIds.Count);
        Assert.Null(DataLevel.Instance!.LoadLevel("truncated"));
    }
}
