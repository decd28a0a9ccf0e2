namespace Tessera.Engine;

/// <summary>An asynchronous scene load: progress to 0.9 while loading, activation when allowed.</summary>
public sealed class SceneLoad : IYieldCondition
{
    internal int FramesLeft;
    public string Name { get; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    bool IYieldCondition.KeepWaiting => !isDone;
    internal SceneLoad(string name, int frames) { Name = name; FramesLeft = frames; }
}

/// <summary>
/// Scenes are builders registered by name. Loading one destroys every root node not marked to
/// survive scene changes, then builds the new scene.
/// </summary>
public sealed class Scenes(World world)
{
    readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    readonly List<SceneLoad> _loads = new();

    public string ActiveScene { get; private set; } = "";
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name);

    Action<World>? Find(string name) => _builders.TryGetValue(name, out var b) ? b : null;

    public bool LoadScene(string name)
    {
        var b = Find(name);
        if (b == null) { world.Log.Error($"Scene '{name}' is not registered."); return false; }
        foreach (var root in world.Roots.ToArray())
            if (!root.Persistent) root.DestroyImmediate();
        ActiveScene = name;
        using (world.Enter()) b(world);
        SceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Loads over a few frames; the scene is switched when loading is done and activation allowed.</summary>
    public SceneLoad LoadSceneAsync(string name, int frames = 3)
    {
        var op = new SceneLoad(name, Math.Max(1, frames));
        _loads.Add(op);
        return op;
    }

    internal void AdvanceLoads()
    {
        foreach (var op in _loads.ToArray())
        {
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.progress = Math.Min(0.9f, op.progress + 0.9f / Math.Max(1, op.FramesLeft + 1));
                if (op.FramesLeft == 0) op.progress = 0.9f;
                continue;
            }
            if (!op.allowSceneActivation) continue;
            _loads.Remove(op);
            LoadScene(op.Name);
            op.progress = 1f;
            op.isDone = true;
        }
    }
}
