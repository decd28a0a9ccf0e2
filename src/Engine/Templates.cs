namespace Tessera.Engine;

/// <summary>
/// A component whose node tree is built by a template: <c>X.Template.cs</c> holds the builder,
/// which hands back the component with typed references to the children it made.
/// </summary>
public interface ITemplate<TSelf> where TSelf : Component, ITemplate<TSelf>
{
    /// <summary>The path the template is loaded by ("Prefabs/" + name).</summary>
    static abstract string TemplatePath { get; }

    /// <summary>Builds a fresh node tree under <paramref name="parent"/> (a new root when null) and returns its component.</summary>
    static abstract TSelf Build(World world, Node? parent);
}

/// <summary>
/// Object templates by path ("Prefabs/" + name): each resolves to a builder that makes a fresh
/// node tree, so instantiating is copying. The game registers its templates on each world at boot.
/// </summary>
public sealed class Templates(World world)
{
    readonly Dictionary<string, Func<World, Node?, Node>> _builders = new(StringComparer.Ordinal);

    public void Register(string path, Func<World, Node?, Node> builder) => _builders[path] = builder;

    /// <summary>Registers a typed template under its own path.</summary>
    public void Register<T>() where T : Component, ITemplate<T> => Register(T.TemplatePath, (w, p) => T.Build(w, p).Node);

    public bool Exists(string path) => _builders.ContainsKey(path);

    /// <summary>Builds the template under <paramref name="parent"/>; null (with a log line) when unknown.</summary>
    public Node? Instantiate(string path, Node? parent = null)
    {
        if (!_builders.TryGetValue(path, out var b))
        {
            world.Log.Error($"Template not found: {path}");
            return null;
        }
        using var _ = world.Enter();
        // Builders add to the end of the roots and of the parent's children: what a failing one
        // made is what lies past these counts, and it goes, so no half-built screen stays up.
        int roots = world.Roots.Count, children = parent?.ChildCount ?? 0;
        Node node;
        try
        {
            node = b(world, parent);
        }
        catch (Exception e)
        {
            world.Log.Error($"Template {path} failed to build ({e.GetType().Name}: {e.Message}); what it made is removed.");
            RemoveFrom(world.Roots, roots);
            if (parent is { IsDestroyed: false }) RemoveFrom(parent.Children, children);
            throw;
        }
        if (parent != null && node.Parent != parent) node.SetParent(parent);
        return node;
    }

    static void RemoveFrom(IReadOnlyList<Node> nodes, int keep)
    {
        for (int i = nodes.Count - 1; i >= keep; i = Math.Min(i - 1, nodes.Count - 1))
            nodes[i].DestroyImmediate();
    }

    /// <summary>Builds a typed template registered under its own path and returns its component.</summary>
    public T? Instantiate<T>(Node? parent = null) where T : Component, ITemplate<T> => Instantiate<T>(T.TemplatePath, parent);

    /// <summary>Builds the template at <paramref name="path"/> and returns the component of type <typeparamref name="T"/> on its root.</summary>
    public T? Instantiate<T>(string path, Node? parent = null) where T : Component
    {
        var node = Instantiate(path, parent);
        if (node == null) return null;
        var c = node.GetComponent<T>();
        if (c == null)
        {
            world.Log.Error($"Template {path} has no {typeof(T).Name} on its root; the copy is removed.");
            node.DestroyImmediate();
        }
        return c;
    }
}
