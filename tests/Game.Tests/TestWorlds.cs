/*
 * Makes the worlds and scratch folders the tests run in, with settings held in memory or data kept
 * in a folder the caller names.
 */
using Tessera.Engine;

namespace Tessera.Game.Tests;

internal static class TestWorlds
{
    public static World InMemory() => new(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });

    public static string TempDir(string tag)
    {
        // Random digits keep runs with the same tag apart.
        var d = Path.Combine(Path.GetTempPath(), "tessera-tests", tag + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static World OnDisk(string dir, string? contentDir = null) =>
        new(new WorldOptions { DataDir = dir, ContentDir = contentDir, LogToConsole = false, AutoFlushSeconds = 0 });
}
