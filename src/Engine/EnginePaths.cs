namespace Tessera.Engine;

/// <summary>
/// Where things live: built-in resources and streaming assets (read-only, shipped) and the
/// persistent data folder (the player's files). The data folder is locked while a world uses it,
/// so a second instance gets a clear message instead of sharing the files.
/// </summary>
public sealed class EnginePaths : IDisposable
{
    public const string DataDirEnvironment = "TESSERA_DATA_DIR";
    public const string ContentDirEnvironment = "TESSERA_CONTENT_DIR";

    FileStream? _lock;

    public string ContentDir { get; }
    public string ResourcesDir => Path.Combine(ContentDir, "Resources");
    public string StreamingAssetsPath => Path.Combine(ContentDir, "StreamingAssets");
    public string PersistentDataPath { get; }

    internal EnginePaths(WorldOptions options, Logger log)
    {
        ContentDir = options.ContentDir ?? Environment.GetEnvironmentVariable(ContentDirEnvironment) ?? FindContentDir() ?? Path.Combine(AppContext.BaseDirectory, "content");
        ContentDir = Path.GetFullPath(ContentDir);
        PersistentDataPath = Path.GetFullPath(options.DataDir ?? Environment.GetEnvironmentVariable(DataDirEnvironment) ?? DefaultDataDir());
        if (!options.InMemorySettings)
        {
            Directory.CreateDirectory(PersistentDataPath);
            var lockPath = Path.Combine(PersistentDataPath, ".lock");
            try
            {
                _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                throw new DataFolderInUseException(PersistentDataPath);
            }
        }
        log.Info($"Data folder: {PersistentDataPath}");
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "tessera");
    }

    static string? FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Joins a relative name onto a base folder and refuses anything that would leave it
    /// (absolute paths, "..", odd separators). Returns null when refused.
    /// </summary>
    public static string? SafeJoin(string baseDir, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var rel = relative.Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(baseDir, rel));
        var root = Path.GetFullPath(baseDir).TrimEnd('/') + "/";
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}

public sealed class DataFolderInUseException(string folder)
    : IOException($"Another copy of Tessera is already using the data folder {folder}. Close it first, or start this one with --data-dir pointing elsewhere.")
{
    public string Folder { get; } = folder;
}
