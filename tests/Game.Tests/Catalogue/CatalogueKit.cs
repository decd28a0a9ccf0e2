using Tessera.Engine;

namespace Tessera.Game.Tests.Catalogue;

/// <summary>A world over fresh temporary data and content folders, with helpers for fixture files.</summary>
public sealed class CatalogueWorld : IDisposable
{
    public string Root { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public World World { get; private set; }
    IDisposable _scope;

    public CatalogueWorld(string? root = null, Action<World>? beforeUse = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "tessera-cat-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, "Resources"));
        Directory.CreateDirectory(Path.Combine(ContentDir, "StreamingAssets"));
        World = TestWorlds.OnDisk(DataDir, ContentDir);
        _scope = World.Enter();
        beforeUse?.Invoke(World);
    }

    public string CsvDir => Path.Combine(DataDir, "CSV");

    public void WriteCsv(string name, string text)
    {
        Directory.CreateDirectory(CsvDir);
        File.WriteAllText(Path.Combine(CsvDir, name), text);
    }

    public void WriteResource(string relative, string text)
    {
        var p = Path.Combine(ContentDir, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void WriteBytes(string relativeToContent, byte[] bytes)
    {
        var p = Path.Combine(ContentDir, relativeToContent);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public bool Logged(string fragment) => World.Log.Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public bool LoggedError(string fragment) => World.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until the routine ends. File loads finish off the main thread, so this polls, with a
    /// bound in real time (a busy machine may take a while to run them) as well as in frames.
    /// </summary>
    public void RunToEnd(Routine r, int maxFrames = 20_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !r.IsDone && (i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(60)); i++)
        {
            World.Step(1f / 60f);
            if (!r.IsDone && i % 50 == 49) Thread.Sleep(1);
        }
        Assert.True(r.IsDone, "routine did not finish");
    }

    /// <summary>Ends this world and starts a new one on the same folders (a restart of the game).</summary>
    public void Restart(Action<World>? beforeUse = null)
    {
        _scope.Dispose();
        World.Dispose();
        World = TestWorlds.OnDisk(DataDir, ContentDir);
        _scope = World.Enter();
        beforeUse?.Invoke(World);
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public static class Fixture
{
    public static List<IReadOnlyList<string>> Rows(params string[] lines) =>
        lines.Select(l => (IReadOnlyList<string>)l.Split(',').ToList()).ToList();

    /// <summary>A pictures row: id, type 0, categories, no tags, shown, date, safe flag.</summary>
    public static string Pic(string id, string date, string categories = "c", int safe = 1) => $"{id},0,{categories},,1,{date},{safe}";

    public static byte[] Png(int size, Color32 fill)
    {
        var px = Enumerable.Repeat(fill, size * size).ToArray();
        px[0] = new Color32(0, 0, 0, 255);
        return ImageCodec.EncodePng(px, size, size);
    }
}
