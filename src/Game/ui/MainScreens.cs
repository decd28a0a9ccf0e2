using Tessera.Engine;

namespace Tessera.Game.Ui;

/// <summary>A button in the library's header that opens a screen; slots count from the right edge.</summary>
public sealed record HeaderButton(string NodeName, string Label, float Width, int Slot);

/// <summary>
/// One full screen of the main scene, declared in one place: how it is built (usually from its
/// template), and how a player reaches it (a button in the library's header, a key on the
/// library). Others ask for it by <see cref="Name"/>.
/// </summary>
public sealed class MainScreen
{
    public required string Name { get; init; }
    /// <summary>Builds the screen under the main canvas; screens are built in registration order, later ones drawn over earlier ones.</summary>
    public required Func<World, Node, UIDialog> Build { get; init; }
    /// <summary>Registers the screen's templates, when it has any, as the screen is registered.</summary>
    public Action<World>? Templates { get; init; }
    public HeaderButton? Button { get; init; }
    /// <summary>A key that opens the screen from the library: one of F3-F10, since letters and digits type into the library's search.</summary>
    public Key? Key { get; init; }

    /// <summary>A screen built from its template: the template is registered with the screen.</summary>
    public static MainScreen Of<T>(string name, HeaderButton? button = null, Key? key = null) where T : UIDialog, ITemplate<T> => new()
    {
        Name = name,
        Templates = w => w.Templates.Register<T>(),
        Build = (w, parent) => w.Templates.Instantiate<T>(parent)!,
        Button = button,
        Key = key,
    };
}

/// <summary>
/// The full screens of a world's main scene: registered once when the game boots, built when the
/// main scene is, and found by name afterwards. Adding a screen is one <see cref="Add"/>.
/// </summary>
public sealed class MainScreens
{
    readonly List<MainScreen> _screens = new();
    readonly Dictionary<string, UIDialog> _built = new(StringComparer.Ordinal);
    World? _world;
    // Set once the main scene has built its screens: a screen registered later would never be built.
    bool _builtOnce;

    public static MainScreens For(World w)
    {
        var screens = w.GetStatic<MainScreens>();
        screens._world ??= w;
        return screens;
    }

    public IReadOnlyList<MainScreen> All => _screens;

    /// <summary>Registers a screen (and its templates). Two screens of one name, or a key that types, are a mistake of the build, refused at once.</summary>
    public void Add(MainScreen screen)
    {
        if (_builtOnce) throw new InvalidOperationException($"The screen \"{screen.Name}\" is registered after the main scene was built, so it would never be; register it in GameBoot.Register.");
        if (_screens.Any(s => s.Name == screen.Name)) throw new InvalidOperationException($"A screen named \"{screen.Name}\" is registered already.");
        if (screen.Key is { } key && !IsFunctionKey(key)) throw new ArgumentException($"The screen \"{screen.Name}\" asks for the key {key}, which types into the library's search; give it a function key.");
        if (screen.Button is { } b && _screens.Any(s => s.Button?.Slot == b.Slot)) throw new InvalidOperationException($"The header slot {b.Slot} of \"{screen.Name}\" is taken.");
        if (screen.Key is { } k && _screens.Any(s => s.Key == k)) throw new InvalidOperationException($"The key {k} of \"{screen.Name}\" opens another screen already.");
        _screens.Add(screen);
        if (_world != null) screen.Templates?.Invoke(_world);
    }

    // F1 and F2 are the game's own (help, the developer panel); F11 is full screen.
    static bool IsFunctionKey(Key key) => key is Tessera.Engine.Key.F3 or Tessera.Engine.Key.F4 or Tessera.Engine.Key.F5 or Tessera.Engine.Key.F6
        or Tessera.Engine.Key.F7 or Tessera.Engine.Key.F8 or Tessera.Engine.Key.F9 or Tessera.Engine.Key.F10;

    /// <summary>Builds every registered screen under <paramref name="canvas"/>, in registration order.</summary>
    public void BuildAll(Node canvas)
    {
        _builtOnce = true;
        foreach (var s in _screens) Build(s.Name, canvas);
    }

    /// <summary>
    /// Builds one registered screen under <paramref name="canvas"/> (once); none when no screen has
    /// that name, or when its build fails: that is logged, what it had made is taken away, and the
    /// rest of the game runs without it (a jump there logs that it is not part of this build).
    /// </summary>
    public UIDialog? Build(string name, Node canvas)
    {
        if (Get(name) is { } built) return built;
        if (_screens.FirstOrDefault(s => s.Name == name) is not { } screen) return null;
        var before = canvas.Children.ToHashSet();
        try
        {
            return _built[name] = screen.Build(canvas.World, canvas);
        }
        catch (Exception e)
        {
            canvas.World.Log.Error($"The {name} screen could not be built and is left out: {e}");
            foreach (var child in canvas.Children.ToArray())
                if (!before.Contains(child)) child.DestroyImmediate();
            return null;
        }
    }

    /// <summary>The built screen of that name, or none (not registered, or the main scene is not built).</summary>
    public UIDialog? Get(string name) => _built.TryGetValue(name, out var d) && !d.IsDestroyed ? d : null;

    public T? Get<T>(string name) where T : UIDialog => Get(name) as T;

    /// <summary>The header buttons of the registered screens, right to left.</summary>
    public IEnumerable<(MainScreen Screen, HeaderButton Button)> HeaderButtons() =>
        _screens.Where(s => s.Button != null).Select(s => (s, s.Button!)).OrderBy(p => p.Item2.Slot);

    /// <summary>Jumps from a screen to the one of that name, or logs that it is not in this build and stays.</summary>
    public static void Jump(UIDialog from, string name)
    {
        var to = For(from.World).Get(name);
        if (to == null) { from.World.Log.Warning($"The {name} screen is not part of this build."); return; }
        if (to != from) from.JumpTo(to);
    }

    /// <summary>The screen a key opens from the library, if any.</summary>
    public MainScreen? ForKey(Func<Key, bool> down) => _screens.FirstOrDefault(s => s.Key is { } k && down(k));
}
