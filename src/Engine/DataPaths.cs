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
        string? full = null;
        if (!string.IsNullOrEmpty(name) && !name.Contains('\0'))
        {
            full = Path.IsPathRooted(name)
                ? (EnginePaths.IsInside(root, name) ? Path.GetFullPath(name) : null)
                : EnginePaths.SafeJoin(root, name);
            if (full != null && full.TrimEnd('/') == Path.GetFullPath(root).TrimEnd('/')) full = null;
        }
        if (full == null) world.Log.Error($"Refused the file name '{name}': it is not inside the data folder {root}.");
        return full;
    }

    /// <summary><see cref="Resolve(World, string)"/> in the running world.</summary>
    public static string? Resolve(string? name) => Resolve(World.Current, name);
}
