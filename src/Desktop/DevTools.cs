using System.Reflection;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// The development tools: the frame-time harnesses, the frame log, the node report and the
/// start-up timer. They are not part of the game: they live in Tessera.Desktop.Dev.dll, which a
/// developer's build (src/Desktop.Dev, ./run.sh, the tests) puts beside the executable and the
/// player's package leaves out. The desktop loads it only when one of their switches is given.
/// </summary>
public interface IDevTools
{
    /// <summary>The lines of --help that list the tools' switches.</summary>
    string Usage { get; }

    /// <summary>
    /// The tools the command line asks for, before anything opens. They may adjust the options
    /// (a harness without --open or --library runs the toolkit's demo).
    /// </summary>
    IDevRun Begin(DesktopOptions options);
}

/// <summary>One run with development tools on; the desktop calls it at fixed points of its frame loop.</summary>
public interface IDevRun : IDisposable
{
    /// <summary>The run only opens the bare window and shows one cleared frame (the start-up timer's floor).</summary>
    bool BareWindowOnly { get; }

    /// <summary>The bare window's one frame is on the screen.</summary>
    void BareWindowShown();

    /// <summary>The game's first screen is open (the harnesses attach to it).</summary>
    void FirstScreenOpened(World world);

    /// <summary>The frame loop is about to start (the frame log opens and takes its first reading).</summary>
    void FramesStarting(World world);

    /// <summary>After each frame's work, before the wait for the next frame; true ends the run.</summary>
    bool FrameDone(World world, in FrameFigures frame);

    /// <summary>After the last frame: the reports and the harnesses' figures.</summary>
    void Finish(World world, int columnX);
}

/// <summary>What one frame took and did, as the frame loop measured it.</summary>
public readonly record struct FrameFigures
{
    /// <summary>The frame's index, from 0 (the frame that opens the first screen).</summary>
    public int Frame { get; init; }
    /// <summary>True in a window; false without one, where nothing is swapped or uploaded.</summary>
    public bool Window { get; init; }
    /// <summary>Input, the world's step and the draw, in milliseconds.</summary>
    public double StepMs { get; init; }
    /// <summary>The draw inside <see cref="StepMs"/>: building the draw list, and in a window submitting it.</summary>
    public double DrawMs { get; init; }
    /// <summary>Flushing the last batch and swapping the window's buffers (0 without a window).</summary>
    public double SwapMs { get; init; }
    /// <summary>Managed memory the frame allocated on the main thread, in bytes.</summary>
    public long Allocated { get; init; }
    /// <summary>The frame's draw list (as drawn).</summary>
    public DrawList? Drawn { get; init; }
    /// <summary>Parts of the draw in a window: draw list, GPU submit, batch flush (ms).</summary>
    public double BuildMs { get; init; }
    public double ExecuteMs { get; init; }
    public double FlushMs { get; init; }
    /// <summary>Texture uploads and bytes uploaded since the window opened (0 without a window).</summary>
    public int Uploads { get; init; }
    public long UploadedBytes { get; init; }
}

/// <summary>Finds the development tools beside the executable.</summary>
public static class DevTools
{
    public const string AssemblyName = "Tessera.Desktop.Dev";
    /// <summary>The class of that assembly that implements <see cref="IDevTools"/>.</summary>
    public const string EntryType = "Tessera.Desktop.Dev.DesktopDevTools";

    /// <summary>Exit code when a development switch is given and the tools are not there (or cannot be loaded).</summary>
    public const int ExitNotInstalled = 8;

    /// <summary>Where the tools' assembly is looked for: the executable's own folder.</summary>
    public static string AssemblyPath(string? folder = null) => Path.Combine(folder ?? AppContext.BaseDirectory, AssemblyName + ".dll");

    /// <summary>The tools, or null with the reason (a line for the player) when they are not installed or cannot be loaded.</summary>
    public static IDevTools? Load(string? folder, out string problem)
    {
        problem = "";
        var path = AssemblyPath(folder);
        if (!File.Exists(path))
        {
            problem = $"The development tools are not installed: {AssemblyName}.dll is not beside the game ({Path.GetDirectoryName(path)}). "
                + "The player's package leaves them out; a build of src/Desktop.Dev (or ./run.sh) has them.";
            return null;
        }
        try
        {
            // Into the default context, so the tools share the game's own assemblies (already loaded).
            var assembly = System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(path));
            var type = assembly.GetType(EntryType, throwOnError: false);
            if (type == null || !typeof(IDevTools).IsAssignableFrom(type))
            {
                problem = $"The development tools in {path} could not be loaded: they have no {EntryType}.";
                return null;
            }
            return (IDevTools)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or TypeLoadException
                                      or MissingMethodException or TargetInvocationException or ReflectionTypeLoadException)
        {
            // A copy built from other sources than the game beside it.
            problem = $"The development tools in {path} could not be loaded ({e.GetType().Name}: {e.Message}); build src/Desktop.Dev again.";
            return null;
        }
    }
}
