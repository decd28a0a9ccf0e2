using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Testing;

/// <summary>A step of a driven game that did not go as the test expected.</summary>
public sealed class DriverException(string message) : Exception(message);

/// <summary>
/// Runs the real game headless, step by step, through its composition root: a test starts it,
/// runs named steps, waits until conditions hold, and sends input aimed at nodes (the driver
/// finds where a node is on the screen through its canvas, or the zoom camera for the board,
/// and queues the touches in the engine's input layer, as the window would).
/// </summary>
public sealed class GameDriver : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    readonly List<string> _steps = new();

    public World World { get; }
    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>The names of the steps run so far, in order.</summary>
    public IReadOnlyList<string> Steps => _steps;

    GameDriver(World world) => World = world;

    /// <summary>
    /// Starts the game in a fresh test world on a screen of <paramref name="width"/> x
    /// <paramref name="height"/> pixels and runs its first frame. <paramref name="scene"/> null
    /// opens the game's first scene. <paramref name="register"/> adds to what the game registers
    /// (a screen, a template) before anything starts.
    /// </summary>
    public static GameDriver Start(string? scene = null, WorldOptions? options = null, int width = 540, int height = 960, Action<World>? register = null) =>
        Begin(options, width, height, d =>
        {
            if (register != null)
            {
                GameBoot.Register(d.World);
                using var _ = d.World.Enter();
                register(d.World);
            }
            if (!GameBoot.Start(d.World, scene)) throw new DriverException($"The game did not start: scene '{scene}' is unknown.{d.LogTail()}");
            return "start " + (scene ?? GameBoot.LoadingScene);
        });

    /// <summary>
    /// Starts the game as the command line's --open does: the usual start-up, then
    /// <paramref name="picture"/> (a catalogue id or a photo level name) opens on the game screen.
    /// </summary>
    public static GameDriver StartWithPicture(string picture, WorldOptions? options = null, int width = 540, int height = 960) =>
        Begin(options, width, height, d =>
        {
            var problem = GameBoot.OpenPicture(d.World, picture);
            if (problem != null) throw new DriverException($"The game did not start on '{picture}': {problem}{d.LogTail()}");
            return "start on " + picture;
        });

    static GameDriver Begin(WorldOptions? options, int width, int height, Func<GameDriver, string> start)
    {
        // The start-up writes files (the content database copy, the catalogue tables): never into the user's folder.
        string? ownDir = options == null ? TestWorlds.TempDir("game") : null;
        var world = new World(options ?? TestWorlds.Options(ownDir, inMemorySettings: true));
        world.Input.ScreenWidth = width;
        world.Input.ScreenHeight = height;
        var d = new GameDriver(world) { _ownDir = ownDir };
        try
        {
            var step = start(d);
            d.RunFrames(1);
            d._steps.Add(step);
        }
        catch
        {
            world.Dispose();
            throw;
        }
        return d;
    }

    // ---- steps -----------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> inside the world, then one frame.</summary>
    public GameDriver Step(string name, Action action)
    {
        _steps.Add(name);
        try
        {
            using (World.Enter()) action();
        }
        catch (Exception e) when (e is not DriverException)
        {
            throw new DriverException($"Step '{name}' failed: {e.GetType().Name}: {e.Message}{LogTail()}");
        }
        RunFrames(1);
        return this;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails, naming the step, when it has
    /// not after <paramref name="maxFrames"/> frames and, past them, <paramref name="realTime"/>
    /// (<see cref="Waits.Limit"/> unless given): loads finish off the main thread, and a busy
    /// machine needs real time for them however many frames pass.
    /// </summary>
    public GameDriver Until(string name, Func<bool> condition, int maxFrames = 600, TimeSpan? realTime = null)
    {
        _steps.Add(name);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var limit = realTime ?? Waits.Limit;
        int i = 0;
        for (; ; i++)
        {
            bool met;
            using (World.Enter()) met = condition();
            if (met) return this;
            if (i >= maxFrames && clock.Elapsed >= limit) break;
            RunFrames(1);
            if (i >= maxFrames) Thread.Sleep(1); // let the other threads get on
        }
        throw new DriverException(FormattableString.Invariant($"Step '{name}': still not so after {i} frames ({clock.Elapsed.TotalSeconds:0.0} s).{LogTail()}"));
    }

    /// <summary>Runs <paramref name="frames"/> frames with no input.</summary>
    public GameDriver Wait(int frames)
    {
        RunFrames(frames);
        return this;
    }

    /// <summary>Changes the window's size in pixels and runs a frame, so canvases and layouts follow.</summary>
    public GameDriver Resize(int width, int height)
    {
        _steps.Add($"resize {width}x{height}");
        World.Input.ScreenWidth = width;
        World.Input.ScreenHeight = height;
        RunFrames(1);
        return this;
    }

    void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) { World.Step(FrameSeconds); Frame++; }
    }

    // ---- screens ---------------------------------------------------------------------------------

    /// <summary>
    /// The screen (or open dialog) of type <typeparamref name="T"/> shown now: on an active screen
    /// canvas or inside it, the topmost such one; fails when none is.
    /// </summary>
    public T CurrentScreen<T>() where T : Component =>
        FindScreen<T>() ?? throw new DriverException($"No {typeof(T).Name} is on the screen; shown: {string.Join(", ", ShownScreens())}.");

    /// <summary>Whether a screen of type <typeparamref name="T"/> is shown now.</summary>
    public bool IsShowing<T>() where T : Component => FindScreen<T>() != null;

    T? FindScreen<T>() where T : Component
    {
        var order = UIRegistry.For(World).DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.isBoardCanvas || c.Node.Parent != null) continue;
            var screen = c.Node.GetComponentInChildren<T>();
            if (screen is { IsDestroyed: false, IsActiveAndEnabled: true }) return screen;
            // Screens of the main scene are children of its one canvas: the last drawn is on top.
            var children = c.Node.Children;
            for (int k = children.Count - 1; k >= 0; k--)
            {
                var child = children[k].GetComponent<T>();
                if (child is { IsDestroyed: false, IsActiveAndEnabled: true }) return child;
            }
        }
        return null;
    }

    /// <summary>The component types on the active screen canvases, topmost first (for failure messages).</summary>
    public List<string> ShownScreens()
    {
        var names = new List<string>();
        var order = UIRegistry.For(World).DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.isBoardCanvas || c.Node.Parent != null) continue;
            var own = c.Node.Components.Where(k => k is not (Canvas or RectTransform)).Select(k => k.GetType().Name).ToList();
            names.Add(own.Count == 0 ? c.Node.Name : string.Join("+", own));
        }
        return names;
    }

    // ---- where nodes are -------------------------------------------------------------------------

    /// <summary>The screen point (pixels, y up) of a point of a node's rectangle, given in fractions of it (0.5, 0.5 is its centre).</summary>
    public Vector2 ScreenPoint(Node node, Vector2? fraction = null)
    {
        var rt = node.GetComponent<RectTransform>() ?? throw new DriverException($"{node.Name} has no rectangle to aim at.");
        var canvas = CanvasOf(node);
        var f = fraction ?? new Vector2(0.5f);
        var r = rt.rect;
        var world = rt.LocalToWorld(new Vector2(r.x + r.width * f.X, r.y + r.height * f.Y));
        return canvas.WorldToScreen(world);
    }

    /// <summary>Screen pixels per canvas unit of the canvas that holds <paramref name="node"/> (the zoom camera's mapping for the board).</summary>
    public float PixelsPerUnit(Node node)
    {
        var canvas = CanvasOf(node);
        return canvas.zoomCamera?.PixelsPerBoardUnit ?? canvas.scaleFactor;
    }

    static Canvas CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null)) return c;
        throw new DriverException($"{node.Name} is not under a canvas.");
    }

    /// <summary>Fails unless a pointer at <paramref name="screen"/> reaches <paramref name="node"/> (itself or something inside it) first.</summary>
    void ExpectReaches(Node node, Vector2 screen, string what)
    {
        if (!node.ActiveInHierarchy) throw new DriverException($"{what}: {node.Name} is not active.");
        var hit = EventSystem.For(World).RaycastTop(screen).node;
        for (var n = hit; n != null; n = n.Parent)
            if (n == node) return;
        throw new DriverException($"{what}: a pointer at {screen} reaches {(hit == null ? "nothing" : hit.Name)}, not {node.Name}.");
    }

    // ---- input aimed at nodes --------------------------------------------------------------------

    /// <summary>Presses and releases finger 0 on the centre of <paramref name="node"/> (one frame each).</summary>
    public GameDriver Tap(Node node) => Tap(node, new Vector2(0.5f));

    /// <summary>Presses and releases finger 0 on a point of <paramref name="node"/> given in fractions of its rectangle.</summary>
    public GameDriver Tap(Node node, Vector2 fraction)
    {
        var p = ScreenPoint(node, fraction);
        ExpectReaches(node, p, $"Tap({node.Name})");
        _steps.Add("tap " + node.Name);
        World.Input.MouseMove(p);
        World.Input.PointerDown(0, p);
        RunFrames(1);
        World.Input.PointerUp(0, p);
        RunFrames(1);
        return this;
    }

    public GameDriver Tap(Component c) => Tap(c.Node);

    /// <summary>
    /// Drags finger 0 from the centre of <paramref name="node"/> by <paramref name="delta"/> units
    /// of its canvas (y up) in <paramref name="moves"/> even moves, one frame each, then lifts it.
    /// </summary>
    public GameDriver Drag(Node node, Vector2 delta, int moves = 10)
    {
        var from = ScreenPoint(node);
        ExpectReaches(node, from, $"Drag({node.Name})");
        _steps.Add($"drag {node.Name} by {delta}");
        var d = delta * PixelsPerUnit(node);
        World.Input.MouseMove(from);
        World.Input.PointerDown(0, from);
        RunFrames(1);
        for (int i = 1; i <= moves; i++)
        {
            World.Input.PointerMove(0, from + d * i / moves);
            RunFrames(1);
        }
        World.Input.PointerUp(0, from + d);
        RunFrames(1);
        return this;
    }

    public GameDriver Drag(Component c, Vector2 delta, int moves = 10) => Drag(c.Node, delta, moves);

    /// <summary>Turns the mouse wheel over the centre of <paramref name="node"/> (the "Mouse ScrollWheel" axis; 0.1 is one notch).</summary>
    public GameDriver Wheel(Node node, float amount)
    {
        var p = ScreenPoint(node);
        ExpectReaches(node, p, $"Wheel({node.Name})");
        _steps.Add($"wheel {node.Name} {amount}");
        World.Input.MouseMove(p);
        RunFrames(1);
        World.Input.SetAxis("Mouse ScrollWheel", amount);
        RunFrames(1);
        return this;
    }

    public GameDriver Wheel(Component c, float amount) => Wheel(c.Node, amount);

    /// <summary>
    /// Two fingers on either side of the centre of <paramref name="node"/>, their gap going from
    /// <paramref name="fromGap"/> to <paramref name="toGap"/> canvas units in <paramref name="moves"/> moves.
    /// </summary>
    public GameDriver Pinch(Node node, float fromGap, float toGap, int moves = 10)
    {
        var c = ScreenPoint(node);
        ExpectReaches(node, c, $"Pinch({node.Name})");
        _steps.Add($"pinch {node.Name} {fromGap} -> {toGap}");
        float k = PixelsPerUnit(node);
        Vector2 Half(float gap) => new(gap * k / 2, 0);
        World.Input.PointerDown(0, c - Half(fromGap));
        World.Input.PointerDown(1, c + Half(fromGap));
        RunFrames(1);
        for (int i = 1; i <= moves; i++)
        {
            float gap = fromGap + (toGap - fromGap) * i / moves;
            World.Input.PointerMove(0, c - Half(gap));
            World.Input.PointerMove(1, c + Half(gap));
            RunFrames(1);
        }
        World.Input.PointerUp(0, c - Half(toGap));
        World.Input.PointerUp(1, c + Half(toGap));
        RunFrames(1);
        return this;
    }

    public GameDriver Pinch(Component c, float fromGap, float toGap, int moves = 10) => Pinch(c.Node, fromGap, toGap, moves);

    /// <summary>Presses and releases a key (one frame each).</summary>
    public GameDriver Key(Key key)
    {
        _steps.Add("key " + key);
        World.Input.KeyDown(key);
        RunFrames(1);
        World.Input.KeyUp(key);
        RunFrames(1);
        return this;
    }

    // ---- reporting -------------------------------------------------------------------------------

    string LogTail()
    {
        var lines = World.Log.Entries.TakeLast(8).Select(e => "  " + e.ToString()).ToList();
        return lines.Count == 0 ? "" : "\nLast log lines:\n" + string.Join("\n", lines);
    }

    string? _ownDir;

    public void Dispose()
    {
        World.Dispose();
        if (_ownDir == null) return;
        try { Directory.Delete(_ownDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
