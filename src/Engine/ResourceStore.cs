namespace Tessera.Engine;

/// <summary>
/// Built-in resources, loaded by path without extension ("Textures/apple", "Level/popular",
/// "MoxlenSDKConfig/config") from content/Resources, and streaming assets by relative path.
/// </summary>
public sealed class ResourceStore(World world)
{
    static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes", ".xml", ""];
    static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    readonly Dictionary<string, string?> _resolved = new(StringComparer.Ordinal);

    string? Resolve(string path, string[] extensions)
    {
        var key = string.Join('|', extensions) + ":" + path;
        lock (_resolved)
        {
            if (_resolved.TryGetValue(key, out var hit)) return hit;
            string? found = null;
            foreach (var ext in extensions)
            {
                var full = EnginePaths.SafeJoin(world.Paths.ResourcesDir, path + ext);
                if (full != null && File.Exists(full)) { found = full; break; }
            }
            _resolved[key] = found;
            return found;
        }
    }

    public bool TextExists(string path) => Resolve(path, TextExtensions) != null;

    /// <summary>A text resource, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var f = Resolve(path, TextExtensions);
        return f == null ? null : File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path)
    {
        var f = Resolve(path, TextExtensions) ?? Resolve(path, ImageExtensions);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>A texture resource (its name is the file name without extension), or null.</summary>
    public Texture2D? LoadTexture(string path)
    {
        var f = Resolve(path, ImageExtensions);
        if (f == null) return null;
        var tex = ImageCodec.LoadTexture(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f), world.Log);
        if (tex == null) world.Log.Error($"Resource image {path} could not be decoded.");
        return tex;
    }

    /// <summary>Names (without extension) of the images directly inside a resource folder.</summary>
    public IReadOnlyList<string> ListImages(string folder)
    {
        var dir = EnginePaths.SafeJoin(world.Paths.ResourcesDir, folder);
        if (dir == null || !Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir)
            .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Full path of a streaming asset, or null when the name would leave the folder.</summary>
    public string? StreamingAssetPath(string relative) => EnginePaths.SafeJoin(world.Paths.StreamingAssetsPath, relative);
}
