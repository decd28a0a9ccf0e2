using System.Diagnostics;
using Tessera.Desktop.Control;
using Tessera.Engine;
using Tessera.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tessera.Desktop;

/// <summary>
/// The desktop application: opens the window (or runs headless), plugs raylib in as the
/// world's drawer, input and sound, opens the first screen and runs the frame loop at 60 frames
/// per second. The game starts through its composition root (<see cref="GameBoot"/>), in the
/// scene named with --scene, or in the toolkit's demo with --demo.
/// </summary>
public static class DesktopApp
{
    /// <summary>Exit code when --open names no picture that can be opened.</summary>
    public const int ExitNoPicture = 6;
    /// <summary>Exit code when another copy uses the data folder.</summary>
    public const int ExitDataFolderInUse = 3;
    /// <summary>Exit code when the data folder cannot be created, is not a folder or cannot be written.</summary>
    public const int ExitDataFolderUnusable = 7;

    static int ExitCodeFor(DataFolderException e) => e is DataFolderInUseException ? ExitDataFolderInUse : ExitDataFolderUnusable;

    const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        DesktopOptions o;
        try { o = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (o.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            // The tools' own switches, where they are installed.
            if (DevTools.Load(null, out _) is { } tools) Console.WriteLine(Environment.NewLine + tools.Usage);
            return 0;
        }

        IDevRun? dev = null;
        if (o.DevSwitch != null)
        {
            var tools = DevTools.Load(null, out var missing);
            if (tools == null)
            {
                Console.Error.WriteLine($"{o.DevSwitch} is a development tool. {missing}");
                return DevTools.ExitNotInstalled;
            }
            dev = tools.Begin(o);
        }

        InputScript? script = null;
        if (o.InputScript != null)
        {
            try { script = InputScript.Load(o.InputScript); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not read the input script: {e.Message}");
                return 2;
            }
        }

        ControlChannel? control = null;
        if (o.Control != null)
        {
            try { control = ControlChannel.Open(o.Control); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Could not open the control channel: {e.Message}");
                dev?.Dispose();
                return 2;
            }
        }

        try
        {
            return o.Headless ? RunHeadless(o, script, dev) : RunWindow(o, script, control, dev);
        }
        catch (DataFolderException e)
        {
            // Without a window (the window run shows it on a screen too).
            Console.Error.WriteLine(e.Message);
            return ExitCodeFor(e);
        }
        finally
        {
            control?.Dispose();
            dev?.Dispose();
        }
    }

    /// <summary>Opens what the command line asks for; false (with a message) when it cannot.</summary>
    static bool OpenFirstScreen(World world, DesktopOptions o, IDevRun? dev)
    {
        if (o.World.Extra.TryGetValue("open", out var picture))
        {
            var problem = GameBoot.OpenPicture(world, picture);
            if (problem != null) { Console.Error.WriteLine(problem); return false; }
        }
        else
        {
            var scene = o.Demo ? GameBoot.DemoScene : o.Scene;
            if (!GameBoot.Start(world, scene))
            {
                world.Log.Error($"The scene '{scene}' given with --scene does not exist; opening the main scene.");
                GameBoot.Start(world);
            }
        }
        dev?.FirstScreenOpened(world);
        return true;
    }

    /// <summary>With --camera-image, a still picture stands in for the device camera; a bad file is reported and leaves no camera.</summary>
    static void UseCameraImage(World world, DesktopOptions o)
    {
        if (!o.World.Extra.TryGetValue(CommandLine.CameraImageOption, out var path) || world.Platform is not DesktopPlatform dp) return;
        var camera = StillImageCamera.FromFile(path, out var problem, world.Log);
        if (camera == null) { Console.Error.WriteLine(problem); world.Log.Error(problem ?? ""); return; }
        dp.Cameras = camera;
    }

    /// <summary>Why no window can be opened here, or null when a display seems to be there.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "Tessera needs a graphical display, but DISPLAY is not set. Start it from a desktop session, or under a virtual X server (for example: xvfb-run -s '-screen 0 1280x1024x24' Tessera.Desktop ...).";
        // Raylib does not survive a display it cannot reach (it crashes inside InitWindow), so the
        // X server's socket is tried first. Not through Xlib: a connection of ours made before
        // the window library sets Xlib up now and then crashes the window's start.
        if (XServerReachable(Environment.GetEnvironmentVariable("DISPLAY")!) == false)
            return $"Could not open a window on display {Environment.GetEnvironmentVariable("DISPLAY")}: is the X server running and reachable?";
        return null;
    }

    /// <summary>
    /// Whether a client can connect to the X server named by a DISPLAY value ("[host]:N[.S]"): the
    /// local socket (in the file system or the abstract namespace) for ":N" and "unix:N", TCP
    /// port 6000 + N for a host. Null when the value is of a form this does not know.
    /// </summary>
    internal static bool? XServerReachable(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 10000) return null;
        if (host.Length == 0 || host == "unix")
        {
            foreach (var path in new[] { $"/tmp/.X11-unix/X{n}", $"\0/tmp/.X11-unix/X{n}" })
            {
                try
                {
                    using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                    socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                    return true;
                }
                catch (System.Net.Sockets.SocketException) { }
            }
            return false;
        }
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    static int RunWindow(DesktopOptions o, InputScript? script, ControlChannel? control, IDevRun? dev)
    {
        var problem = DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 4; }
        if (dev is { BareWindowOnly: true }) return BareWindow(o, dev);

        // TESSERA_RAYLIB_LOG=info shows raylib's own start-up lines (GL driver, window, audio).
        RL.SetTraceLogLevel(Environment.GetEnvironmentVariable("TESSERA_RAYLIB_LOG") == "info" ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(o.Width, o.Height, "Tessera");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine($"Could not open a window on display {Environment.GetEnvironmentVariable("DISPLAY")}: is the X server running and reachable?");
            return 4;
        }
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape is the game's back key
        RL.SetWindowMinSize(240, 320);
        Rlgl.DisableBackfaceCulling();

        RaylibAudio? audio = null;
        RaylibRenderer? renderer = null;
        try
        {
            // A run of a set length plays the same on any machine: frames wait for loads begun before them.
            o.World.SettleBackgroundWork = o.Frames > 0 && o.BenchFrames <= 0;
            DataFolderException? folderProblem = null;
            World world;
            try { world = new World(o.World); }
            catch (DataFolderException e)
            {
                // The game cannot start: say why on a screen of its own, in a world that touches no folder.
                Console.Error.WriteLine(e.Message);
                folderProblem = e;
                world = new World(new WorldOptions { InMemorySettings = true, DataDir = e.Folder, ContentDir = o.World.ContentDir, LogToConsole = o.World.LogToConsole });
            }
            // The log file is let go after the world, so what the world logs as it shuts down is in it.
            using var logToFile = folderProblem == null ? LogFile.Open(world) : null;
            using var _world = world;
            if (world.Platform is DesktopPlatform dp)
            {
                dp.MinimiseWindow = RL.MinimizeWindow;
                dp.ClipboardReader = RL.GetClipboardText_;
            }
            UseCameraImage(world, o);
            if (!o.NoAudio) audio = RaylibAudio.TryOpen(world.Log);
            if (audio != null) AudioOutput.For(world).Backend = audio;
            renderer = new RaylibRenderer(world);
            world.Drawer = renderer;
            TextMetrics.For(world).SetMeasurer(renderer.Fonts);
            var input = new RaylibInput();
            input.Poll(world);
            bool bench = o.BenchFrames > 0;
            if (folderProblem != null) Tessera.Game.Shell.UIStartProblem.Show(world, folderProblem.Title, folderProblem.PlayerMessage);
            else if (!OpenFirstScreen(world, o, dev)) return ExitNoPicture;

            int frames = bench ? o.BenchFrames + 1 : o.Frames; // a bench adds the opening frame
            bool fixedStep = frames > 0; // runs of a set length are deterministic
            dev?.FramesStarting(world);
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            int exitCode = 0;
            for (int f = 0; frames < 0 || f < frames; f++)
            {
                if (RL.WindowShouldClose() || world.QuitRequested) break;
                double start = clock.Elapsed.TotalSeconds;
                float dt = fixedStep ? (float)FrameSeconds : (float)Math.Min(0.25, start - last);
                last = start;

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) ToggleFullScreen();
                input.Poll(world);
                script?.Apply(f, world.Input, input.Column.X, world.Log);
                control?.BeforeFrame(world, f, input.Column);
                renderer.Column = input.Column;
                world.Step(dt);
                if (!renderer.FrameBegun) renderer.BeginFrame();
                long t1 = Stopwatch.GetTimestamp();
                if (o.Screenshot != null && f == frames - 1 && !SaveScreenshot(o.Screenshot, world.Log)) exitCode = 5;
                if (control?.ShotThisFrame is { } controlShot) control.ShotDone(SaveScreenshot(controlShot, world.Log));
                long shotTicks = Stopwatch.GetTimestamp() - t1; // reading the screen back is not frame work
                RL.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                renderer.EndFrameMark();
                double stepMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                double swapMs = Stopwatch.GetElapsedTime(t1 + shotTicks, t2).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (dev != null && dev.FrameDone(world, new FrameFigures
                    {
                        Frame = f, Window = true, StepMs = stepMs, DrawMs = renderer.LastDrawMs, SwapMs = swapMs, Allocated = allocated,
                        Drawn = renderer.LastList, BuildMs = renderer.LastBuildMs, ExecuteMs = renderer.LastExecuteMs, FlushMs = renderer.LastFlushMs,
                        Uploads = renderer.Textures.Uploads, UploadedBytes = renderer.Textures.BytesUploaded,
                    })) break;

                // Pace to the game's frame rate; the wait is not part of the frame's work.
                double next = start + (fixedStep ? FrameSeconds : 1.0 / Math.Clamp(world.TargetFrameRate, 10, 240));
                double remaining = next - clock.Elapsed.TotalSeconds;
                if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
                while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
            }
            dev?.Finish(world, input.Column.X);
            return folderProblem != null ? ExitCodeFor(folderProblem) : exitCode;
        }
        finally
        {
            renderer?.Dispose();
            audio?.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// F11: full screen and back. Borderless full screen keeps the monitor's own mode (no mode
    /// switch, no flicker) and raylib restores the window's size and place on the way back.
    /// </summary>
    static void ToggleFullScreen() => RL.ToggleBorderlessWindowed();

    static bool SaveScreenshot(string path, Logger log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive(); // everything queued must reach the screen before reading it
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) { Console.Error.WriteLine($"Could not write the screenshot {full}."); return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The floor of the start-up harness (--bare-window-bench): the same window, opened the same
    /// way, showing one cleared frame and nothing else; then the time from the process start.
    /// </summary>
    static int BareWindow(DesktopOptions o, IDevRun dev)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(o.Width, o.Height, "Tessera");
        if (!RL.IsWindowReady()) return 4;
        RL.BeginDrawing();
        Color32 bg = Tessera.Game.Ui.Theme.Background;
        RL.ClearBackground(new Raylib_cs.Color(bg.r, bg.g, bg.b, bg.a));
        RL.EndDrawing();
        dev.BareWindowShown();
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Runs without a window: frames are stepped and their draw lists built, but nothing reaches a GPU.</summary>
    static int RunHeadless(DesktopOptions o, InputScript? script, IDevRun? dev)
    {
        o.World.SettleBackgroundWork = o.BenchFrames <= 0;
        var world = new World(o.World);
        // Let go of the log file after the world, as in a window run.
        using var logToFile = LogFile.Open(world);
        using var _world = world;
        UseCameraImage(world, o);
        var column = PortraitColumn.For(o.Width, o.Height);
        world.Input.ScreenWidth = column.Width;
        world.Input.ScreenHeight = column.Height;
        var drawer = new HeadlessDrawer();
        world.Drawer = drawer;
        bool bench = o.BenchFrames > 0;
        if (!OpenFirstScreen(world, o, dev)) return ExitNoPicture;
        int frames = bench ? o.BenchFrames + 1 : (o.Frames > 0 ? o.Frames : 60);
        dev?.FramesStarting(world);
        for (int f = 0; f < frames && !world.QuitRequested; f++)
        {
            script?.Apply(f, world.Input, column.X, world.Log);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step((float)FrameSeconds);
            double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (dev != null && dev.FrameDone(world, new FrameFigures { Frame = f, StepMs = total, DrawMs = drawer.LastMs, Allocated = allocated, Drawn = drawer.List }))
                break;
        }
        dev?.Finish(world, column.X);
        return 0;
    }

    sealed class HeadlessDrawer : IFrameDrawer
    {
        readonly DrawList _list = new();
        public double LastMs;
        public DrawList List => _list;
        // As the window clears to the background, so the figures (drawn area) match it.
        public HeadlessDrawer() => _list.ClearColor = Tessera.Game.Ui.Theme.Background;
        public void DrawFrame(World world)
        {
            long t0 = Stopwatch.GetTimestamp();
            _list.Build(world);
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
