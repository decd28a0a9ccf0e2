using Tessera.Engine;

namespace Tessera.Testing;

/// <summary>
/// Worlds and folders for tests, made one way: quiet logs, no automatic flushes (a test flushes
/// when it means to), settings in memory unless the test asks for the disk.
/// </summary>
public static class TestWorlds
{
    /// <summary>Options for a test world; <paramref name="inMemorySettings"/> null keeps settings in memory only when no data folder is given.</summary>
    public static WorldOptions Options(string? dataDir = null, string? contentDir = null, bool? inMemorySettings = null,
        IPlatform? platform = null, double autoFlushSeconds = 0) => new()
        {
            DataDir = dataDir,
            ContentDir = contentDir,
            InMemorySettings = inMemorySettings ?? dataDir == null,
            Platform = platform,
            LogToConsole = false,
            AutoFlushSeconds = autoFlushSeconds,
        };

    /// <summary>A world whose settings live in memory (and whose data folder, when given, holds only files).</summary>
    public static World InMemory(string? dataDir = null, string? contentDir = null, IPlatform? platform = null) =>
        new(Options(dataDir, contentDir, inMemorySettings: true, platform));

    /// <summary>A world whose settings are stored in <paramref name="dir"/>.</summary>
    public static World OnDisk(string dir, string? contentDir = null, double autoFlushSeconds = 0) =>
        new(Options(dir, contentDir, inMemorySettings: false, autoFlushSeconds: autoFlushSeconds));

    /// <summary>A world whose stored settings give up on a held file after a short wait (the tests that hold it).</summary>
    public static World OnDiskShortBusyWait(string dir)
    {
        var o = Options(dir, inMemorySettings: false);
        o.SettingsBusyTimeoutMs = 50;
        return new(o);
    }

    /// <summary>A new empty folder under the system's temporary folder, unique to the caller.</summary>
    public static string TempDir(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), "tessera-tests", tag + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
