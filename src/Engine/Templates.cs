namespace Tessera.Engine;

/// <summary>
/// Object templates by path ("Prefabs/" + name): each resolves to a builder that makes a fresh
/// node tree, so instantiating is copying.
/// </summary>
public sealed class Templates(World world)
{
    readonly Dictionary<string, Func<World, Node?, Node>> _builders = new(StringComparer.Ordinal);
    static readonly List<(string Path, Func<World, Node?, Node> Builder)> s_global = new();

    /// <summary>Registers a builder for every world (done once, by the code that owns the template).</summary>
    public static void RegisterGlobal(string path, Func<World, Node?, Node> builder)
    {
        lock (s_global)
        {
            s_global.RemoveAll(g => g.Path == path);
            s_global.Add((path, builder));
        }
    }

    public void Register(string path, Func<World, Node?, Node> builder) => _builders[path] = builder;

    public bool Exists(string path) => Find(path) != null;

    Func<World, Node?, Node>? Find(string path)
    {
        if (_builders.TryGetValue(path, out var b)) return b;
        lock (s_global)
            foreach (var g in s_global)
                if (g.Path == path) return g.Builder;
        return null;
    }

    /// <summary>Builds the template under <paramref name="parent"/>; null (with a log line) when unknown.</summary>
    public Node? Instantiate(string path, Node? parent = null)
    {
        var b = Find(path);
        if (b == null)
        {
            world.Log.Error($"Template not found: {path}");
            return null;
        }
        using var _ = world.Enter();
        var node = b(world, parent);
        if (parent != null && node.Parent != parent) node.SetParent(parent);
        return node;
    }
}
