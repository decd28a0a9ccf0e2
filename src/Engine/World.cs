using System.Diagnostics;

namespace Tessera.Engine;

/// <summary>Options a world is started with; the desktop fills them from the command line.</summary>
public sealed class WorldOptions
{
    /// <summary>Persistent data folder; null means the platform default (or TESSERA_DATA_DIR).</summary>
    public string? DataDir { get; set; }
    /// <summary>Folder holding Resources/ and StreamingAssets/; null means search upwards from the binaries.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Keep stored settings in memory only (tests that never touch the disk).</summary>
    public bool InMemorySettings { get; set; }
    /// <summary>Seconds of real time between automatic flushes of the stored settings.</summary>
    public double AutoFlushSeconds { get; set; } = 5.0;
    /// <summary>
    /// Changed keys that start an automatic flush before its time is up (with automatic flushes
    /// on): a flushing save the game asks for on the main thread then finds little left to write.
    /// </summary>
    public int AutoFlushChanges { get; set; } = 48;
    /// <summary>How long the stored settings wait for a file another program holds (milliseconds).</summary>
    public int SettingsBusyTimeoutMs { get; set; } = SettingsStore.DefaultBusyTimeoutMs;
    /// <summary>Echo log lines to standard error.</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Platform services; null means the desktop ones.</summary>
    public IPlatform? Platform { get; set; }
    /// <summary>
    /// Each frame starts only once the work begun off the main thread before it has finished
    /// (bounded by <see cref="SettleLimit"/>), so what a frame sees does not hang on the
    /// machine's speed: a run of a set length with an input script plays the same every time.
    /// </summary>
    public bool SettleBackgroundWork { get; set; }
    /// <summary>How long one frame start waits for that work at most before it goes on without it.</summary>
    public TimeSpan SettleLimit { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>Other settings given on the command line (--key value), read by the game.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// One running game: node tree, clock, routines, stored settings, paths, platform services
/// and every process-wide object. Statics of the game forward to <see cref="Current"/>, so
/// several worlds can live side by side in one process (one per test).
/// </summary>
public sealed class World : IDisposable
{
    static readonly AsyncLocal<World?> s_current = new();
    static readonly List<World> s_alive = new();
    World? _previous;

    readonly Dictionary<Type, object> _statics = new();
    readonly Stopwatch _realClock = Stopwatch.StartNew();
    double _lastFlushAt;
    bool _disposed;

    internal readonly List<Node> Roots = new();
    internal readonly RoutineScheduler Scheduler;
    internal readonly List<Component> PendingStart = new();
    internal readonly List<Action> FrameCallbacks = new();
    internal FramePhase Phase;
    readonly List<IFramePoller> _pollers = new();
    readonly List<IFramePoller> _pollBuffer = new();

    /// <summary>Adds something polled once per frame, right after input.</summary>
    public void AddPoller(IFramePoller poller) { lock (_pollers) _pollers.Add(poller); }

    public WorldOptions Options { get; }
    public EngineTime Time { get; } = new();
    public Logger Log { get; }
    public EnginePaths Paths { get; }
    public SettingsStore Settings { get; }
    public IPlatform Platform { get; }
    public Templates Templates { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public Scenes Scenes { get; }
    public WallClock Clock { get; } = new();
    /// <summary>The game's random source; tests may replace it with a seeded one.</summary>
    public Random Random { get; set; } = new();
    public bool IsQuitting { get; private set; }
    /// <summary>Frames per second the game asks for; the window paces to it.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Set when the game asked to end; the host ends its frame loop and disposes the world.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;
    public bool IsDisposed => _disposed;

    /// <summary>Set by a drawing backend: something that draws frames (for example a window).</summary>
    public IFrameDrawer? Drawer { get; set; }

    readonly List<Texture2D> _uploadQueue = new();

    /// <summary>A texture whose CPU copy is to go: the drawer uploads it at its next frame, drawn or not.</summary>
    internal void QueueUpload(Texture2D texture)
    {
        if (!_uploadQueue.Contains(texture)) _uploadQueue.Add(texture);
    }

    /// <summary>For a drawer: the textures released from CPU memory since its last call, to upload now (the list is emptied).</summary>
    public void TakeQueuedUploads(List<Texture2D> into)
    {
        into.AddRange(_uploadQueue);
        _uploadQueue.Clear();
    }

    /// <summary>Raised after every frame's draw, before end-of-frame routines.</summary>
    public event Action? AfterDraw;

    /// <summary>Raised at the start of every frame's update phase, before any Update (the UI event system runs here).</summary>
    public event Action? BeforeUpdate;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = new Logger(Options.LogToConsole);
        // The newest world is current for the creating flow (tests make one each).
        var previous = s_current.Value;
        _previous = previous;
        s_current.Value = this;
        try
        {
            Paths = new EnginePaths(Options, Log);
            Scheduler = new RoutineScheduler(this);
            // The world's own desktop ends with it when the player leaves; a platform handed in keeps its own wiring.
            Platform = Options.Platform ?? new DesktopPlatform(Log) { EndApplication = RequestQuit };
            Templates = new Templates(this);
            Resources = new ResourceStore(this);
            Input = new InputState();
            Scenes = new Scenes(this);
            Settings = Options.InMemorySettings
                ? SettingsStore.InMemory(Log)
                : SettingsStore.Open(Path.Combine(Paths.PersistentDataPath, "settings.db"), Log, Options.SettingsBusyTimeoutMs);
        }
        catch
        {
            // A world that could not start (for example a data folder in use) must not stay current.
            s_current.Value = previous;
            _disposed = true;
            Paths?.Dispose();
            throw;
        }
        lock (s_alive) s_alive.Add(this);
    }

    /// <summary>The world of the running code. Each test thread/async flow sees its own.</summary>
    public static World Current =>
        CurrentOrNull ?? throw new InvalidOperationException("No world is running on this thread.");

    /// <summary>The world of the running flow only (no guessing from the worlds alive).</summary>
    internal static World? CurrentInFlow => s_current.Value is { _disposed: false } w ? w : null;

    public static World? CurrentOrNull
    {
        get
        {
            var w = s_current.Value;
            if (w != null && !w._disposed) return w;
            // Code outside any world's flow (a callback of a native library) may use the one
            // world of the process; with several alive (tests side by side) guessing would mix them.
            lock (s_alive) return s_alive.Count == 1 ? s_alive[0] : null;
        }
    }

    /// <summary>Makes this world current for the calling flow until the returned scope ends.</summary>
    public IDisposable Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Scope(() => s_current.Value = previous);
    }

    /// <summary>Like <see cref="Enter"/> for every frame: nothing is allocated, and nothing changes when this world is current already.</summary>
    FrameScope EnterForFrame()
    {
        var previous = s_current.Value;
        if (ReferenceEquals(previous, this)) return default;
        s_current.Value = this;
        return new FrameScope(previous, true);
    }

    readonly struct FrameScope(World? previous, bool changed) : IDisposable
    {
        public void Dispose() { if (changed) s_current.Value = previous; }
    }

    sealed class Scope(Action onDispose) : IDisposable
    {
        bool _done;
        public void Dispose() { if (!_done) { _done = true; onDispose(); } }
    }

    /// <summary>Per-world storage for what would be a static field elsewhere.</summary>
    public T GetStatic<T>() where T : class, new()
    {
        lock (_statics)
        {
            if (!_statics.TryGetValue(typeof(T), out var v))
            {
                v = new T();
                _statics[typeof(T)] = v;
            }
            return (T)v;
        }
    }

    public T GetStatic<T>(Func<T> create) where T : class
    {
        lock (_statics)
        {
            if (!_statics.TryGetValue(typeof(T), out var v))
            {
                v = create();
                _statics[typeof(T)] = v;
            }
            return (T)v;
        }
    }

    public IReadOnlyList<Node> RootNodes => Roots;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of game time.</summary>
    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        using var _ = EnterForFrame();
        Time.BeginFrame(deltaSeconds);
        FrameCounts.BeginFrame();

        // 1. input
        Phase = FramePhase.Input;
        Input.BeginFrame(this);
        // A copy (a poll may add pollers; other threads may too), kept for the next frame.
        lock (_pollers) { _pollBuffer.Clear(); _pollBuffer.AddRange(_pollers); }
        foreach (var p in _pollBuffer) p.Poll();
        _pollBuffer.Clear();
        FollowWindowState();

        // 2. fixed steps
        Phase = FramePhase.Fixed;
        RunPendingStarts();
        int steps = Time.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            // Components added by an earlier step (or its routines) start before their first FixedUpdate.
            if (i > 0) RunPendingStarts();
            Time.InFixedStep = true;
            Dispatch(FrameCall.FixedUpdate);
            Time.InFixedStep = false;
            Scheduler.Resume(WaitKind.FixedStep);
        }

        // 3. update, then routines waiting for a frame or for time
        Phase = FramePhase.Update;
        RunPendingStarts();
        BeforeUpdate?.Invoke();
        RunPendingStarts();
        Dispatch(FrameCall.Update);
        Phase = FramePhase.FrameRoutines;
        Scheduler.Resume(WaitKind.Frame);
        Scenes.AdvanceLoads();

        // 4. late update
        Phase = FramePhase.Late;
        Dispatch(FrameCall.LateUpdate);

        // 5. draw
        Phase = FramePhase.Draw;
        Drawer?.DrawFrame(this);
        AfterDraw?.Invoke();

        // 6. end of frame
        Phase = FramePhase.EndOfFrame;
        Scheduler.Resume(WaitKind.EndOfFrame);
        // A callback may queue more (an OnDestroy destroying another node): those still belong to this frame.
        for (int guard = 0; guard < 16 && FrameCallbacks.Count > 0; guard++)
        {
            var cbs = FrameCallbacks.ToArray();
            FrameCallbacks.Clear();
            foreach (var cb in cbs) cb();
        }
        Input.EndFrame();
        Phase = FramePhase.Idle;

        double now = _realClock.Elapsed.TotalSeconds;
        if (Options.AutoFlushSeconds > 0 && (now - _lastFlushAt >= Options.AutoFlushSeconds
            || (Options.AutoFlushChanges > 0 && Settings.UnsavedCount >= Options.AutoFlushChanges)))
        {
            _lastFlushAt = now;
            // Off the frame: with a few hundred level records waiting, the write takes 20-30 ms.
            Settings.SaveInBackground();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Run(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Starts a routine owned by the world itself (it runs until it ends or is stopped).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body)
    {
        using var _ = Enter();
        return Scheduler.Start(body, null);
    }

    /// <summary>Schedules a call at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => FrameCallbacks.Add(action);

    void RunPendingStarts()
    {
        if (PendingStart.Count == 0) return;
        // A routine that Start begins and that waits a frame resumes next frame, as one begun in
        // Update does, even when the Start runs before this frame's fixed steps.
        var phase = Phase;
        if (Phase < FramePhase.Update) Phase = FramePhase.Update;
        try { RunPendingStartsNow(); }
        finally { Phase = phase; }
    }

    void RunPendingStartsNow()
    {
        // Starts may create components that need a Start of their own; loop until settled.
        for (int guard = 0; guard < 16 && PendingStart.Count > 0; guard++)
        {
            var batch = PendingStart.ToArray();
            PendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled) { c.StartQueued = false; continue; }
                c.InvokeStart();
            }
        }
    }

    readonly List<Component> _phaseBuffer = new();
    int _phaseDepth;

    /// <summary>Bumped whenever a node or a component comes, goes or moves in the tree.</summary>
    internal int ComponentSetVersion;
    /// <summary>Set while rectangles follow a change of their parent's size or pivot (see LayoutRebuilder.MarkDirty).</summary>
    internal int LayoutFollowingParent;
    /// <summary>Bumped whenever a component with a frame method comes, goes or moves in the tree (the per-frame lists follow it).</summary>
    internal int FrameSetVersion;
    /// <summary>The last stamp handed to a node whose transform changed.</summary>
    internal long TransformStamps;
    int _phaseBufferVersion = -1;

    // Only components that have a frame method of their own are called each frame: a list of
    // thousands of cards has thousands of images, texts and buttons that have nothing to do.
    readonly List<Component>[] _dispatch = [new(), new(), new()];
    int _dispatchVersion = -1;
    bool _dispatching;

    /// <summary>What the last frames did, for tests and the frame harness.</summary>
    public FrameCounters FrameCounts { get; } = new();

    void Dispatch(FrameCall call)
    {
        var lists = _dispatch;
        if (_dispatching)
        {
            // A frame run from inside a frame method walks a list of its own.
            lists = [new(), new(), new()];
            foreach (var r in Roots) r.CollectFrameComponents(lists);
        }
        else if (_dispatchVersion != FrameSetVersion)
        {
            foreach (var l in lists) l.Clear();
            foreach (var r in Roots) r.CollectFrameComponents(lists);
            _dispatchVersion = FrameSetVersion;
            FrameCounts.DispatchRebuilds++;
        }
        var list = lists[(int)call];
        bool outer = !_dispatching;
        _dispatching = true;
        int calls = 0;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                calls++;
                switch (call)
                {
                    case FrameCall.Update: c.InvokeUpdate(); break;
                    case FrameCall.FixedUpdate: c.InvokeFixedUpdate(); break;
                    default: c.InvokeLateUpdate(); break;
                }
            }
        }
        finally
        {
            if (outer) _dispatching = false;
            FrameCounts.Add(call, calls);
        }
    }

    internal void ForEachComponent(Action<Component> action)
    {
        // Snapshot into a reused buffer: callbacks may add or destroy nodes while we walk. The
        // snapshot is kept while the tree's nodes and components stay as they are, as walking
        // a tree of thousands of nodes three times a frame is most of a frame's update.
        List<Component> buffer;
        if (_phaseDepth == 0)
        {
            buffer = _phaseBuffer;
            if (_phaseBufferVersion != ComponentSetVersion)
            {
                buffer.Clear();
                foreach (var r in Roots) r.CollectComponents(buffer);
                _phaseBufferVersion = ComponentSetVersion;
            }
        }
        else
        {
            buffer = new List<Component>();
            foreach (var r in Roots) r.CollectComponents(buffer);
        }
        _phaseDepth++;
        try
        {
            for (int i = 0; i < buffer.Count; i++)
            {
                var c = buffer[i];
                if (!c.IsDestroyed) action(c);
            }
        }
        finally
        {
            _phaseDepth--;
        }
    }

    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in Roots.ToArray())
            foreach (var n in r.SelfAndDescendants())
                yield return n;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the tree, active or not.</summary>
    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var n in AllNodes())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in AllNodes())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Node? FindNode(string name) => AllNodes().FirstOrDefault(n => n.Name == name);

    /// <summary>The game is in the background: its window is minimised.</summary>
    public bool InBackground { get; private set; }

    /// <summary>
    /// A minimised window is a game sent to the background: it hears pause, and resume when the
    /// window comes back. Losing the focus alone does not pause: a window left open on a second
    /// screen is still in view, and a pause there would hide its banner and greet every return
    /// with an ad.
    /// </summary>
    void FollowWindowState()
    {
        bool background = Input.WindowMinimised;
        if (background == InBackground) return;
        InBackground = background;
        SetPaused(background);
    }

    /// <summary>Pause or resume notification, as a phone sends when the app goes to the background.</summary>
    public void SetPaused(bool paused)
    {
        using var _ = Enter();
        ForEachComponent(c => { if (c.IsActiveAndEnabled) c.InvokeApplicationPause(paused); });
        if (paused) Settings.Save();
    }

    /// <summary>Ends the world: quit notifications, every node destroyed, settings flushed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        using (Enter())
        {
            IsQuitting = true;
            try
            {
                ForEachComponent(c => { if (c.IsActiveAndEnabled) c.InvokeApplicationQuit(); });
                foreach (var r in Roots.ToArray()) r.DestroyImmediate();
                Scheduler.StopAll();
            }
            finally
            {
                Settings.Dispose();
                Paths.Dispose();
                _disposed = true;
                lock (s_alive) s_alive.Remove(this);
            }
        }
        // The world that was current before this one was made is current again (nested worlds).
        if (ReferenceEquals(s_current.Value, this))
            s_current.Value = _previous is { _disposed: false } ? _previous : null;
        _previous = null;
    }
}

internal enum FrameCall { Update = 0, FixedUpdate = 1, LateUpdate = 2 }

/// <summary>How many components the frame methods reached in the last frame.</summary>
public sealed class FrameCounters
{
    /// <summary>Update calls of the last frame.</summary>
    public int Updates { get; private set; }
    /// <summary>LateUpdate calls of the last frame.</summary>
    public int LateUpdates { get; private set; }
    /// <summary>FixedUpdate calls of the last frame (all its fixed steps).</summary>
    public int FixedUpdates { get; private set; }
    /// <summary>Times the list of components with frame methods was made again from the tree, since the world began.</summary>
    public int DispatchRebuilds { get; internal set; }

    internal void BeginFrame() { Updates = 0; LateUpdates = 0; FixedUpdates = 0; }

    internal void Add(FrameCall call, int n)
    {
        switch (call)
        {
            case FrameCall.Update: Updates += n; break;
            case FrameCall.FixedUpdate: FixedUpdates += n; break;
            default: LateUpdates += n; break;
        }
    }
}

/// <summary>Something that draws the world once per frame.</summary>
public interface IFrameDrawer
{
    void DrawFrame(World world);

    /// <summary>
    /// True when this drawer takes textures' pixels to a GPU (<see cref="Texture2D.TakeUpload"/>);
    /// a texture released from CPU memory is then kept until uploaded, otherwise dropped at once.
    /// </summary>
    bool UploadsTextures => false;
}
