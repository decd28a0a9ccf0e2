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
        if (!options.InMemorySettings) _lock = TakeDataFolder(PersistentDataPath);
        log.Info($"Data folder: {PersistentDataPath}");
    }

    /// <summary>
    /// Makes sure the data folder exists and can be written, and locks it. Every way it can fail
    /// ends in a <see cref="DataFolderException"/> that says what is wrong, so start-up can tell
    /// the player instead of crashing.
    /// </summary>
    static FileStream TakeDataFolder(string dir)
    {
        // A link is told as one: one into a folder that is gone (a drive not mounted) is no file.
        if (new FileInfo(dir).LinkTarget is { } link && !Directory.Exists(dir))
            throw new DataFolderUnusableException(dir, $"it is a link to {link}, which leads to no folder");
        if (File.Exists(dir)) throw new DataFolderUnusableException(dir, "it is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var file = Path.GetDirectoryName(dir);
            while (file != null && !File.Exists(file)) file = Path.GetDirectoryName(file);
            throw new DataFolderUnusableException(dir, file != null
                ? $"it could not be created: {file} is a file, not a folder"
                : e is UnauthorizedAccessException ? "it could not be created: there is no permission to make it" : $"it could not be created ({e.Message})");
        }
        var lockPath = Path.Combine(dir, ".lock");
        if (Directory.Exists(lockPath))
            throw new DataFolderUnusableException(dir, "its lock file .lock is a folder (remove that folder)");
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a folder that can be written can be in use by another copy: a read-only disk or
            // missing rights fail here too, and must not be reported as another copy.
            if (WriteProblem(dir) is { } cannot) throw new DataFolderUnusableException(dir, $"it cannot be written: {cannot}");
            // A copy holding the folder holds an existing lock file: a lock that is a link into a
            // missing folder or a loop of links fails to open too, and is no other copy.
            if (e is UnauthorizedAccessException || !LeadsToAFile(lockPath)) throw new DataFolderUnusableException(dir, $"its lock file .lock cannot be opened ({e.Message})");
            throw new DataFolderInUseException(dir);
        }
        // An existing lock file may open in a folder where nothing new can be made.
        if (WriteProblem(dir) is { } problem)
        {
            lockFile.Dispose();
            throw new DataFolderUnusableException(dir, $"it cannot be written: {problem}");
        }
        return lockFile;
    }

    /// <summary>Whether <paramref name="path"/> is a file, or a link that ends at one.</summary>
    static bool LeadsToAFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return info.Exists;
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is { Exists: true } target && target is not DirectoryInfo;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why a new file cannot be made in <paramref name="dir"/>, or null when one can (it is removed again).</summary>
    static string? WriteProblem(string dir)
    {
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                f.WriteByte(0);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "there is no permission to write in it";
        }
        catch (IOException e)
        {
            // The system's words (a read-only disk, a full one), about the folder rather than the probe.
            return e.Message.Replace(probe, dir, StringComparison.Ordinal);
        }
    }

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tessera");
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
    /// (absolute paths, "..", odd separators, names the system cannot hold, and links that point
    /// outside, wherever they are on the way). Returns the joined path, or null when refused.
    /// </summary>
    public static string? SafeJoin(string baseDir, string relative) => PathRules.Current.Join(baseDir, relative);

    /// <summary>
    /// Whether <paramref name="path"/> lies inside <paramref name="baseDir"/> (or is it), both as
    /// written and once every link on the way has been followed.
    /// </summary>
    public static bool IsInside(string baseDir, string path) => PathRules.Current.IsInside(baseDir, path);

    /// <summary>
    /// The absolute path with every link on the way replaced by what it points to; the part that
    /// does not exist yet is kept as written. Null for a loop of links.
    /// </summary>
    public static string? RealPath(string path) => PathRules.Current.RealPath(path);

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}

/// <summary>The data folder cannot be used; the message says why and what to do.</summary>
public abstract class DataFolderException(string folder, string message) : IOException(message)
{
    public string Folder { get; } = folder;
    /// <summary>A short title for the player.</summary>
    public abstract string Title { get; }
    /// <summary>What is wrong and what to do, for a screen: paragraphs split by empty lines.</summary>
    public abstract string PlayerMessage { get; }
}

public sealed class DataFolderInUseException(string folder)
    : DataFolderException(folder, $"Another copy of Tessera is already using the data folder {folder}. Close it first, or start this one with --data-dir pointing elsewhere.")
{
    public override string Title => "Tessera is already open";
    public override string PlayerMessage =>
        $"Another copy of Tessera is already using the data folder {Folder}.\n\nClose it first, or start this one with --data-dir DIR to use another folder.";
}

/// <summary>The data folder cannot be created, is not a folder, or cannot be written.</summary>
public sealed class DataFolderUnusableException(string folder, string problem)
    : DataFolderException(folder, $"Tessera cannot keep progress in the data folder {folder}: {problem}. Start it with --data-dir DIR to use another folder (or set {EnginePaths.DataDirEnvironment}).")
{
    /// <summary>What is wrong with the folder.</summary>
    public string Problem { get; } = problem;
    public override string Title => "The data folder cannot be used";
    public override string PlayerMessage =>
        $"Tessera keeps your progress in the folder {Folder}, but {Problem}.\n\nStart it with --data-dir DIR to keep progress in another folder (or set {EnginePaths.DataDirEnvironment}).";
}
