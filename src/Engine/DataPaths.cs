namespace Tessera.Engine;

/// <summary>
/// Where files named from data (picture ids, level names, download digests) may be written or
/// deleted: inside the persistent data folder only, checked on the path as it will be used,
/// symbolic links followed. Every writer of such files goes through <see cref="Resolve(World, string)"/>.
/// </summary>
public static class DataPaths
{
    /// <summary>
    /// The full path of <paramref name="name"/> in the data folder: a relative name is joined
    /// onto the folder, an absolute path must already lie inside it. Null, with a log line, for
    /// anything that would end up outside (a "..", a link that points away, an empty name).
    /// </summary>
    public static string? Resolve(World world, string? name)
    {
        var root = world.Paths.PersistentDataPath;
        var rules = PathRules.Current;
        string? full = null;
        if (!string.IsNullOrEmpty(name) && !name.Contains('\0'))
        {
            full = rules.IsRooted(name)
                ? (rules.IsInside(root, name) ? rules.Full(name, root) : null)
                : rules.Join(root, name);
            if (full != null && rules.Same(full, root)) full = null;
        }
        if (full == null) world.Log.Error($"Refused the file name '{name}': it is not inside the data folder {root}.");
        return full;
    }

    /// <summary>
    /// Writes <paramref name="content"/> as a new file at <paramref name="path"/> (the temporary
    /// twin of a file that is then moved into place). Whatever already stands there, a leftover
    /// of an earlier try or a link, is removed first, and the file is created exclusively, so the
    /// bytes never go through a link to somewhere the checked path does not name.
    /// </summary>
    public static void WriteNewFile(string path, ReadOnlySpan<byte> content)
    {
        var existing = new FileInfo(path);
        if (existing.Exists || existing.LinkTarget != null) File.Delete(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(content);
    }

    /// <summary><see cref="Resolve(World, string)"/> in the running world.</summary>
    public static string? Resolve(string? name) => Resolve(World.Current, name);
}
