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

    // Every folder a test process makes lies under one folder of its own, removed when the
    // process ends: thousands of runs a day would otherwise fill the disk.
    static readonly Lazy<string> s_runRoot = new(() =>
    {
        var parent = Path.Combine(Path.GetTempPath(), "tessera-tests");
        RemoveLeftoverRuns(parent);
        var root = Path.Combine(parent, $"run-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTempDirs();
        return root;
    });

    /// <summary>
    /// Removes the folders of earlier test processes that are gone: the test runner may end a
    /// process before its exit handler has deleted a few hundred megabytes of window-test files.
    /// A folder whose process still runs (or whose number a new process took) is left alone.
    /// </summary>
    static void RemoveLeftoverRuns(string parent)
    {
        if (!Directory.Exists(parent)) return;
        foreach (var dir in Directory.EnumerateDirectories(parent, "run-*"))
        {
            var parts = Path.GetFileName(dir).Split('-');
            if (parts.Length != 3 || !int.TryParse(parts[1], out int pid) || pid == Environment.ProcessId) continue;
            if (ProcessAlive(pid)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static bool ProcessAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The folder that holds this process's temporary folders.</summary>
    public static string RunRoot => s_runRoot.Value;

    /// <summary>A new empty folder under the system's temporary folder, unique to the caller, removed when the test process ends.</summary>
    public static string TempDir(string tag)
    {
        var d = Path.Combine(RunRoot, tag + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Removes every temporary folder this process made (what cannot be removed now is left).</summary>
    public static void RemoveTempDirs()
    {
        if (!s_runRoot.IsValueCreated) return;
        // Symbolic links that tests made (loops, links out of the folder) are removed, not followed.
        try { Directory.Delete(s_runRoot.Value, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
