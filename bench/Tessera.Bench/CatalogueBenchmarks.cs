/*
 * Times two catalogue costs with BenchmarkDotNet: filling the texture pool from PNG files, and
 * listing pictures from the content database. Each class names a static source method in
 * ParamsSource, so its benchmarks run once per source, and "shipped" joins in only when the
 * repository's content is found. Setup makes or finds that content, and the timed methods reach
 * the engine's singletons through an entered World. Cleanup deletes only temporary folders, never
 * the repository's.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Start-up step: every built-in picture texture into the pool (goal: under 200 ms).</summary>
[MemoryDiagnoser]
public class TexturePoolLoadBench
{
    string _content = "";
    World? _world;

    /// <summary>"shipped" is the repository's content, measured when its Textures folder has pictures.</summary>
    public static IEnumerable<string> Sources()
    {
        yield return "synthetic150";
        var repo = CatalogueBenchKit.RepoContentDir();
        if (repo != null && Directory.Exists(Path.Combine(repo, "Resources", "Textures"))
            && Directory.EnumerateFiles(Path.Combine(repo, "Resources", "Textures"), "*.png").Any())
            yield return "shipped";
    }

    [ParamsSource(nameof(Sources))]
    public string Source { get; set; } = "synthetic150";

    /// <summary>
    /// Sources offers "shipped" only after finding the folder, so the result is not null here.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _content = Source == "shipped" ? CatalogueBenchKit.RepoContentDir()! : CatalogueBenchKit.SyntheticTextures(150);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Source != "shipped") CatalogueBenchKit.DeleteTempDir(_content);
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so each load gets a World of its own and making it is not timed.
    /// </summary>
    [IterationSetup]
    public void NewWorld() => _world = new World(new WorldOptions { InMemorySettings = true, ContentDir = _content, LogToConsole = false });

    [IterationCleanup]
    public void EndWorld() => _world?.Dispose();

    [Benchmark]
    public int LoadAllTextures()
    {
        using var _ = _world!.Enter();
        TexturePool.Instance!.LoadAllTextures();
        return TexturePool.Instance!.mTextureDic.Count;
    }
}

/// <summary>The library's one catalogue query (goals: under 5 ms shipped, under 50 ms for 10,000 pictures).</summary>
[MemoryDiagnoser]
public class GetAllPicsBench
{
    World? _world;
    /// <summary>
    /// Entered in Setup and held until Cleanup, so entering the world is not part of the timed
    /// queries.
    /// </summary>
    IDisposable? _scope;
    string _data = "";

    public static IEnumerable<string> Catalogues()
    {
        yield return "synthetic10000";
        yield return "synthetic1500"; // about the size of the shipped catalogue, until it lands
        var repo = CatalogueBenchKit.RepoContentDir();
        if (repo != null && File.Exists(Path.Combine(repo, "StreamingAssets", ContentDatabaseBuilder.DefaultFileName)))
            yield return "shipped";
    }

    [ParamsSource(nameof(Catalogues))]
    public string Catalogue { get; set; } = "synthetic10000";

    [GlobalSetup]
    public void Setup()
    {
        // The synthetic dates count back from this day and the clock is fixed to it below, so
        // those results do not depend on the day of the run.
        var now = new DateTime(2020, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        string file = Catalogue switch
        {
            "shipped" => Path.Combine(CatalogueBenchKit.RepoContentDir()!, "StreamingAssets", ContentDatabaseBuilder.DefaultFileName),
            "synthetic1500" => CatalogueBenchKit.SyntheticDatabase(1_500, now.Date),
            _ => CatalogueBenchKit.SyntheticDatabase(10_000, now.Date),
        };
        _data = CatalogueBenchKit.NewTempDir("data");
        // The world opens a copy, which keeps the shipped file out of its hands and lets the
        // synthetic source folder go straight after.
        var copy = Path.Combine(_data, "catalogue.db");
        File.Copy(file, copy);
        if (Catalogue != "shipped") CatalogueBenchKit.DeleteTempDir(Path.GetDirectoryName(file)!); // the tables it was built from
        _world = new World(new WorldOptions { InMemorySettings = true, DataDir = _data, LogToConsole = false });
        _scope = _world.Enter();
        if (Catalogue != "shipped") _world.Clock.Fix(now);
        _world.Log.Enabled = false;
        DataManager.Instance!.Init(new SqliteDatabase(copy));
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        Console.WriteLine($"// {Catalogue}: GetAllPics lists {DataManager.Instance!.GetAllPics().Count} pictures");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Undoes Setup in reverse. The null checks, and DeleteTempDir ignoring an empty path, let
        // this run after a Setup that stopped early.
        _scope?.Dispose();
        _world?.Dispose();
        CatalogueBenchKit.DeleteTempDir(_data);
    }

    [Benchmark]
    public int GetAllPics() => DataManager.Instance!.GetAllPics().Count;

    /// <summary>
    /// In synthetic10000, 1,389 rows carry "animal": 1,111 as first category (i % 9 == 1) and 278
    /// as second (i = 16, 52, 88 and so on).
    /// </summary>
    [Benchmark]
    public int GetCategoryPics() => DataManager.Instance!.GetCategoryPics("animal").Count;
}
