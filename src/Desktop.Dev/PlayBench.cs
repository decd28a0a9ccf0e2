using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;

namespace Tessera.Desktop.Dev;

/// <summary>
/// Plays the opened picture to the end for the frame harness (--bench N --open ID --bench-play),
/// the way a player does and only through the engine's input: Escape closes the first-play
/// tutorial, "+" zooms in until the numbers show, Tab chooses each colour in turn, a pan drag
/// brings the next cell into view and a tap (press one frame, release the next) paints it. Once
/// the picture is finished its replay runs; the harness ends when the replay has run.
/// </summary>
public sealed class PlayBench : Component
{
    public const string Option = "bench-play";
    /// <summary>Frames the replay may run before the harness ends anyway.</summary>
    const int ReplayFrames = 1800;
    /// <summary>Taps on one cell that leave it unpainted before it is given up (and reported).</summary>
    const int TapsPerCell = 4;

    int _frame, _taps, _pans, _skipped, _finishedAt = -1, _replayStarted = -1, _replayEnded = -1;
    Key? _keyUp;
    Vector2? _fingerUp, _lastPan;
    UIPixelButton? _aim;
    int _aimTaps, _wait;
    readonly HashSet<UIPixelButton> _givenUp = new();

    public static void Attach(World world)
    {
        var node = new Node(world, "PlayBench");
        node.DontDestroyOnLoad(); // the game's scenes load after this
        node.AddComponent<PlayBench>();
    }

    /// <summary>What the harness did this frame ("tap", "pan", "key-Tab" ...), or null; the frame log reads it.</summary>
    public string? LastAction { get; private set; }

    protected override void Update()
    {
        _frame++;
        LastAction = null;
        var input = World.Input;
        // What was pressed last frame is let go first: a press and its release need a frame each.
        if (_keyUp is { } k) { input.KeyUp(k); _keyUp = null; LastAction = "key-up"; return; }
        if (_fingerUp is { } p) { input.PointerUp(0, p); _fingerUp = null; LastAction = "release"; return; }
        if (_wait > 0) { _wait--; return; }

        var ui = UIControl.gUIControl;
        var game = ui?.mGameScreen;
        var board = ui?.uiPaintBoard;
        var cam = ui?.BoardCamera;
        if (ui == null || game == null || cam == null || board is not { IsReady: true } || ui.mCurrentDataLevel == null) return;

        if (ui.mCurrentDataLevel.levelFinished)
        {
            if (_finishedAt < 0) _finishedAt = _frame;
            bool running = ui.IsPaintPixelsImageRunning;
            if (running && _replayStarted < 0) _replayStarted = _frame;
            if ((_replayStarted >= 0 && !running) || _frame - _finishedAt > ReplayFrames)
            {
                if (!running) _replayEnded = _frame;
                World.RequestQuit();
            }
            return;
        }
        // The tutorial (or any dialog over the board) first.
        if (game.floatSonDialog.Count > 0) { Press(Key.Escape); return; }

        float z = ui.mZoomCameraTransform!.LocalPosition.Z;
        float closest = Math.Min(ui.mAutoShowNumberDistance, ui.mMoreMaxZoomCameraDistance);
        if (z < closest - 0.01f) { Press(Key.Plus); return; }

        var next = NextCell(board);
        if (next == null) return; // the last fill is still running
        if (ui.mCurrentColorIndex != next.mTargetColorId) { Press(Key.Tab); return; }

        var view = cam.ViewportPixels();
        var screen = cam.BoardToScreen(BoardPoint(board, next));
        var inner = new Rect(view.x + view.width * 0.15f, view.y + view.height * 0.15f, view.width * 0.7f, view.height * 0.7f);
        // The pan stops at the picture's edge: a cell there is tapped where it is, if on screen.
        bool panStuck = _lastPan is { } last && Vector2.Distance(last, screen) < 0.5f;
        if (!inner.Contains(screen) && !(panStuck && view.Contains(screen)))
        {
            _lastPan = screen;
            input.PanDrag(view.center - screen);
            _pans++;
            LastAction = "pan";
            _wait = 2; // lets the pan settle, so the tap lands where it is aimed
            return;
        }
        _lastPan = null;
        if (_aim == next && ++_aimTaps > TapsPerCell) { _givenUp.Add(next); _skipped++; return; }
        if (_aim != next) { _aim = next; _aimTaps = 1; }
        else _wait = 10; // a tap that did not take: try again a little later
        input.PointerDown(0, screen);
        _fingerUp = screen;
        _taps++;
        LastAction = "tap";
    }

    void Press(Key k)
    {
        World.Input.KeyDown(k);
        _keyUp = k;
        LastAction = k switch { Key.Escape => "key-Escape", Key.Plus => "key-Plus", Key.Tab => "key-Tab", _ => "key" };
    }

    /// <summary>The first unpainted cell of the chosen colour, else of the lowest colour left.</summary>
    UIPixelButton? NextCell(UIPaintBoard board)
    {
        UIPixelButton? best = null;
        int chosen = UIControl.gUIControl!.mCurrentColorIndex;
        foreach (var c in board.mImagePixelButtons)
        {
            if (c.IsCorrect || _givenUp.Contains(c)) continue;
            if (c.mTargetColorId == chosen) return c;
            if (best == null || c.mTargetColorId < best.mTargetColorId) best = c;
        }
        return best;
    }

    static Vector2 BoardPoint(UIPaintBoard board, UIPixelButton cell)
    {
        int w = Math.Max(1, board.mCurrentTextureWidth);
        int col = cell.mIndex % w, row = cell.mIndex / w;
        float half = UIPaintBoard.BOARD_SIZE / 2, s = board.mButtonSize;
        return new Vector2(s * col - half + s / 2, s * row - half + s / 2);
    }

    /// <summary>The harness's line about the play, or null when no play ran.</summary>
    public static string? Summary(World world)
    {
        if (world.Find<PlayBench>() is not { } b) return null;
        int cells = UIControl.gUIControl?.uiPaintBoard?.mImagePixelButtons.Count ?? 0;
        string end = b._finishedAt < 0 ? "the picture did not finish"
            : b._replayStarted < 0 ? $"finished at frame {b._finishedAt}, no replay seen"
            : b._replayEnded < 0 ? $"finished at frame {b._finishedAt}, replay from frame {b._replayStarted} still running"
            : $"finished at frame {b._finishedAt}, replay frames {b._replayStarted}-{b._replayEnded}";
        return FormattableString.Invariant($"full play: {cells} cells, {b._taps} taps, {b._pans} pans, {b._skipped} cells given up; {end}; peak memory {PeakMemoryText()}");
    }

    /// <summary>The process's largest resident set so far (VmHWM), as the kernel reports it.</summary>
    static string PeakMemoryText()
    {
        long kb = MemoryKb("VmHWM:");
        return kb < 0 ? "unknown" : FormattableString.Invariant($"{kb / 1024.0:0.0} MB");
    }

    /// <summary>A memory line of /proc/self/status ("VmHWM:", "VmRSS:") in kB, or -1.</summary>
    internal static long MemoryKb(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal)
                    && long.TryParse(line[field.Length..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    return kb;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
