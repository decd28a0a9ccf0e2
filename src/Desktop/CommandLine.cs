using System.Globalization;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>What the desktop was asked to do on its command line.</summary>
public sealed class DesktopOptions
{
    public WorldOptions World { get; } = new();
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Frames to run before exiting; negative runs until the window closes.</summary>
    public int Frames { get; set; } = -1;
    public string? Screenshot { get; set; }
    public bool Demo { get; set; }
    /// <summary>A registered scene to open first (the game's start scene).</summary>
    public string? Scene { get; set; }
    public string? InputScript { get; set; }
    /// <summary>Live control commands: "-" for standard input, or a file followed as it grows.</summary>
    public string? Control { get; set; }
    /// <summary>Frame-time harness: run this many frames and print the figures (a development tool).</summary>
    public int BenchFrames { get; set; }
    /// <summary>The first switch given that belongs to the development tools ("--bench"), or null.</summary>
    public string? DevSwitch { get; set; }
    /// <summary>Run without a window (frame harness, smoke runs).</summary>
    public bool Headless { get; set; }
    public bool NoAudio { get; set; }
    public bool ShowHelp { get; set; }
}

/// <summary>
/// Reads the command line. Known options are typed; any other "--key value" (or a bare
/// "--flag") goes into <see cref="WorldOptions.Extra"/> for the game to read.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Tessera.Desktop [options] [PHOTO.png|PHOTO.jpg]
          --data-dir DIR       persistent data folder (default: $XDG_DATA_HOME/tessera)
          --content-dir DIR    folder holding Resources/ and StreamingAssets/
          --demo               open the toolkit's demo screen
          --scene NAME         open a registered scene first
          --size WxH           window size in pixels (default 540x960)
          --frames N           run N frames, then exit
          --screenshot FILE    with --frames: save the last frame as PNG
          --open PICTURE_ID    start the game and open a picture on the paint board (a catalogue id or a photo level name)
          --input-script FILE  replay input: lines "FRAME down|move|up X Y [FINGER]", "FRAME key NAME", "FRAME wheel DELTA",
                               "FRAME pan DX DY", "FRAME drop FILE", "FRAME mark TEXT" (TEXT to the log; X, Y in window pixels from the top left)
          --control -|FILE     live test control: input commands and read-only queries, one a line, from standard input
                               or a file followed as it grows; replies on standard output (send "help" for the list)
          --camera-image FILE  use a still PNG/JPEG as the device camera (front and back); without it there is no camera
          PHOTO.png|.jpg       start on the camera screen with this photo, ready to save as a picture
          --headless           no window (with --frames, or a harness of the development tools)
          --no-audio           do not open the sound device
          --log                keep the engine log on (it is switched off once the game has started; also TESSERA_LOG=1)
          --fps                show the frame rate at the upper left
          --key value          any other option is passed to the game

        Exit codes: 0 done, 2 bad command line, 3 another copy uses the data folder, 4 no display,
        5 the screenshot could not be written, 6 --open names no picture, 7 the data folder cannot be
        used (it cannot be created, is a file, or cannot be written: choose another with --data-dir),
        8 a switch of the development tools where they are not installed.
        """;

    /// <summary>
    /// The switches of the development tools (Tessera.Desktop.Dev). They are known here so that a
    /// build without the tools can say so, rather than pass them to the game as unknown options.
    /// </summary>
    public static readonly IReadOnlySet<string> DevSwitches = new HashSet<string>(StringComparer.Ordinal)
    {
        "bench", "bench-play", "bench-log", "library", "bench-heap", "frame-log", "node-report", "startup-bench", "bare-window-bench",
    };

    /// <summary>
    /// Key in Extra without the leading dashes, the same form the default case uses for the options
    /// it stores.
    /// </summary>
    public const string CameraImageOption = "camera-image";

    /// <summary>The game's options that take no value.</summary>
    public static readonly IReadOnlySet<string> Flags = new HashSet<string>(StringComparer.Ordinal)
    {
        "log", "fps", "library", "bench-heap", "bench-play", "startup-bench",
    };

    /// <summary>
    /// Judges by extension alone, ignoring case: "a.JPG" passes whether or not such a file exists.
    /// </summary>
    static bool IsPhotoPath(string a)
    {
        var ext = Path.GetExtension(a).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg";
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }
            int IntValue(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"Option {a} needs a whole number of at least {min}, not '{v}'.");
                return n;
            }
            switch (a)
            {
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--data-dir": o.World.DataDir = Value(); break;
                case "--content-dir": o.World.ContentDir = Value(); break;
                case "--demo": o.Demo = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = IntValue(1); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--input-script": o.InputScript = Value(); break;
                case "--control": o.Control = Value(); break;
                case "--bench": o.BenchFrames = IntValue(1); o.DevSwitch ??= a; break;
                case "--headless": o.Headless = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--size":
                    var s = Value();
                    var parts = s.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new FormatException($"Option --size needs WIDTHxHEIGHT between 64 and 8192, not '{s}'.");
                    o.Width = w; o.Height = h;
                    break;
                case "--camera-image": o.World.Extra[CameraImageOption] = Value(); break;
                default:
                    if (!a.StartsWith('-') && IsPhotoPath(a)) { o.World.Extra[Tessera.Game.Shell.GameBoot.PhotoOption] = a; break; }
                    if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                        throw new FormatException($"Unknown argument '{a}'.");
                    if (DevSwitches.Contains(a[2..])) o.DevSwitch ??= a;
                    // A switch never takes the next argument (--log photo.png opens the photo); another
                    // option does, unless it is an option itself.
                    if (!Flags.Contains(a[2..]) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.World.Extra[a[2..]] = args[++i];
                    else o.World.Extra[a[2..]] = "";
                    break;
            }
        }
        if (o.Screenshot != null && o.Frames < 0 && o.BenchFrames == 0)
            throw new FormatException("Option --screenshot needs --frames N (the frame to capture).");
        if (o.Screenshot != null && o.Headless)
            throw new FormatException("Option --screenshot needs a window; leave out --headless.");
        if (o.Control != null && o.Headless)
            throw new FormatException("Option --control drives a window; leave out --headless.");
        return o;
    }
}
