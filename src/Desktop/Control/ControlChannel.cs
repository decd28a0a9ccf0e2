using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Control;

/// <summary>
/// A live control line for tests and demos (--control - for standard input, --control FILE for a
/// file or pipe that grows as it is written). Commands arrive while the game runs; every state
/// change goes through the engine's input layer, exactly as the window's mouse and keyboard do,
/// and the queries only read what is on the screen so a script can aim and wait.
///
/// Each command gets one reply line on standard output, starting with <see cref="ReplyPrefix"/>.
/// Input commands are applied at the start of a frame, one per frame, in order; the queries
/// behind them are answered when they are reached, before that frame's step. Coordinates are
/// window pixels from the top left, as in a screenshot (the portrait column's offset included).
/// </summary>
internal sealed class ControlChannel : IDisposable
{
    public const string ReplyPrefix = "@ctl ";

    public const string Help = """
        input (one frame each): down X Y | move X Y | up X Y (the left button), hover X Y (the mouse alone),
          key NAME (press and release) | keydown NAME | keyup NAME, type TEXT (characters typed), wheel DELTA (0.1 a notch),
          pan DX DY (a right-button drag), drop FILE, wait N (N frames without input),
          shot FILE (saves the next frame as PNG; replies once written)
        queries: frame, screens (dialogs shown, topmost first), rect PATH, card PICTURE, text PATH,
          board, palette, cell COL ROW (from the picture's top left), cells (cells not yet right),
          tree PATH (names under a node); numbers at most 1000000 either way, frame counts and cells whole
        PATH: node names separated by '/', each a descendant of the one before (NAME#K: the K-th shown child of that name);
          of several matches, the one a pointer at its centre reaches wins
        """;

    readonly ConcurrentQueue<string> _lines = new();
    readonly TextWriter _out;
    readonly Thread _reader;
    volatile bool _stopped;
    int _frame, _waitFrames;
    bool _fingerDown;
    string? _pendingShot;

    internal ControlChannel(TextReader source, bool tail, TextWriter output)
    {
        _out = output;
        _reader = new Thread(() => Read(source, tail)) { IsBackground = true, Name = "control channel" };
        _reader.Start();
    }

    /// <summary>Opens the channel on standard input ("-") or on a file; throws IOException when the file cannot be read.</summary>
    public static ControlChannel Open(string source)
    {
        if (source == "-") return new ControlChannel(Console.In, tail: false, Console.Out);
        var stream = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A plain file is followed as it grows; a pipe ends when its writer closes it.
        return new ControlChannel(new StreamReader(stream, Encoding.UTF8), tail: stream.CanSeek, Console.Out);
    }

    /// <summary>Marks a line the reader could not take (not a command; answered as an error in its turn).</summary>
    const char ReaderNote = '\u0001';

    /// <summary>The longest line taken; a command is a few words and a path.</summary>
    const int MaxLine = 8192;

    /// <summary>
    /// Takes a line only once its end has been read: a followed file may be read while a line is
    /// half written, and a stream that ends in the middle of one was cut off, so that line is
    /// reported rather than run with what happens to be there (a "down 100 2" of a "down 100 250").
    /// </summary>
    void Read(TextReader source, bool tail)
    {
        var line = new StringBuilder();
        var buffer = new char[4096];
        bool tooLong = false; // the rest of an overlong line is dropped up to its end
        try
        {
            while (!_stopped)
            {
                int n = source.Read(buffer, 0, buffer.Length);
                if (n == 0)
                {
                    if (tail) { Thread.Sleep(10); continue; }
                    if (line.ToString().Trim().Length > 0)
                        _lines.Enqueue(ReaderNote + $"the input ended in the middle of a line, not run: '{line.ToString().Trim()}'");
                    return;
                }
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != '\n')
                    {
                        if (tooLong) continue;
                        if (line.Length < MaxLine) { line.Append(buffer[i]); continue; }
                        tooLong = true;
                        line.Clear();
                        _lines.Enqueue(ReaderNote + $"a line longer than {MaxLine} characters, not run");
                        continue;
                    }
                    var text = line.ToString().Trim();
                    line.Clear();
                    tooLong = false;
                    if (text.Length > 0 && !text.StartsWith('#')) _lines.Enqueue(text);
                }
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Whether a screenshot of the frame being drawn was asked for; the file to write.</summary>
    public string? ShotThisFrame => _pendingShot;

    /// <summary>After the frame's screenshot was written (or failed): answers the command that asked for it.</summary>
    public void ShotDone(bool ok)
    {
        if (_pendingShot == null) return;
        Reply(ok ? $"shot {_pendingShot}" : $"error could not write {_pendingShot}");
        _pendingShot = null;
    }

    /// <summary>Runs the commands due at the start of frame <paramref name="frame"/>, before the world steps.</summary>
    public void BeforeFrame(World world, int frame, PortraitColumn column)
    {
        _frame = frame;
        if (_waitFrames > 0) { _waitFrames--; return; }
        while (_lines.TryDequeue(out var line))
        {
            if (line[0] == ReaderNote) { Reply("error " + line[1..]); continue; }
            string[] p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                using (world.Enter())
                    if (Command(world, p, column)) return; // that command takes this frame
            }
            catch (FormatException e) { Reply("error " + e.Message); }
            catch (Exception e)
            {
                // A query that trips over a state it did not expect must not end the game.
                world.Log.Error($"Control command '{line}' failed: {e}");
                Reply($"error '{p[0]}' failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>One command; true when it was input, which takes the rest of the frame.</summary>
    bool Command(World world, string[] p, PortraitColumn column)
    {
        var input = world.Input;
        Vector2 At(int i) => new(F(p, i) - column.X, input.ScreenHeight - F(p, i + 1));
        switch (p[0])
        {
            case "down":
                input.MouseMove(At(1)); input.PointerDown(0, At(1)); _fingerDown = true;
                return Done();
            case "move":
                input.MouseMove(At(1));
                if (_fingerDown) input.PointerMove(0, At(1));
                return Done();
            case "up":
                input.MouseMove(At(1));
                if (_fingerDown) input.PointerUp(0, At(1));
                _fingerDown = false;
                return Done();
            case "hover":
                input.MouseMove(At(1));
                return Done();
            case "key" or "keydown" or "keyup":
                // By name only: a number would parse as a key that no keyboard has.
                if (p.Length < 2 || !char.IsLetter(p[1][0]) || !Enum.TryParse<Key>(p[1], true, out var k)) throw new FormatException($"unknown key '{(p.Length > 1 ? p[1] : "")}'");
                if (p[0] != "keyup") input.KeyDown(k);
                if (p[0] != "keydown") input.KeyUp(k);
                return Done();
            case "type":
                if (p.Length < 2) throw new FormatException("type needs the text to type");
                input.TypeText(string.Join(' ', p[1..]));
                return Done();
            case "wheel":
                input.SetAxis("Mouse ScrollWheel", F(p, 1));
                return Done();
            case "pan":
                input.PanDrag(new Vector2(F(p, 1), -F(p, 2)));
                return Done();
            case "drop":
                if (p.Length < 2) throw new FormatException("a file to drop is expected");
                input.DropFiles([string.Join(' ', p[1..])]);
                return Done();
            case "wait":
                _waitFrames = Math.Max(0, I(p, 1, 0) - 1);
                return Done();
            case "shot":
                if (p.Length < 2) throw new FormatException("a file for the screenshot is expected");
                _pendingShot = string.Join(' ', p[1..]);
                return true; // answered once the frame is drawn
            case "frame": Reply($"frame {_frame}"); return false;
            case "screens": Reply("screens " + string.Join(' ', Screens(world))); return false;
            case "rect": Reply(RectReply(world, column, FindNode(world, Rest(p)))); return false;
            case "card": Reply(RectReply(world, column, FindCard(world, Rest(p)))); return false;
            case "text":
                var textNode = FindNode(world, Rest(p));
                var text = textNode?.GetComponentInChildren<Text>();
                Reply(text == null ? "text none" : "text " + text.text.Replace('\n', ' '));
                return false;
            case "board": Reply(BoardReply()); return false;
            case "palette": Reply(PaletteReply()); return false;
            case "cell": Reply(CellReply(world, column, I(p, 1, -MaxNumber), I(p, 2, -MaxNumber))); return false;
            case "cells": Reply(CellsReply()); return false;
            case "tree": Reply(TreeReply(FindNode(world, Rest(p)))); return false;
            case "help": Reply(Help.Replace('\n', ' ')); return false;
            default: throw new FormatException($"unknown command '{p[0]}'");
        }
    }

    bool Done()
    {
        Reply($"ok {_frame}");
        return true;
    }

    static string Rest(string[] p) => p.Length > 1 ? string.Join(' ', p[1..]) : "";

    /// <summary>
    /// The largest coordinate, delta or frame count taken: far beyond any window, and small enough
    /// that no position, scroll or wait derived from it overflows (a wait of 1e30 frames would
    /// leave the line deaf for good, a NaN wheel would leave a list at no position).
    /// </summary>
    const int MaxNumber = 1_000_000;

    static float F(string[] p, int i)
    {
        if (i >= p.Length || !float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"'{p[0]}' needs a number at position {i + 1}");
        if (Math.Abs(v) > MaxNumber) throw new FormatException($"'{p[0]}' needs a number from -{MaxNumber} to {MaxNumber} at position {i + 1}");
        return v;
    }

    static int I(string[] p, int i, int min)
    {
        if (i >= p.Length || !int.TryParse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > MaxNumber)
            throw new FormatException($"'{p[0]}' needs a whole number from {min} to {MaxNumber} at position {i + 1}");
        return v;
    }

    void Reply(string text)
    {
        _out.WriteLine(ReplyPrefix + text);
        _out.Flush();
    }

    // ---- what is on the screen ---------------------------------------------------------------

    /// <summary>The dialogs and screens shown now (game, SDK and test ads), topmost first.</summary>
    static List<string> Screens(World world)
    {
        var shown = new List<string>();
        foreach (var canvas in UIRegistry.For(world).DrawOrder())
        {
            if (canvas.Node.Parent != null || !canvas.Node.ActiveInHierarchy) continue;
            foreach (var n in canvas.Node.SelfAndDescendants())
            {
                if (!n.ActiveInHierarchy) continue;
                foreach (var c in n.Components)
                    if (!c.IsDestroyed && c is UIDialog or MoxlenSDK.UIDialog or Tessera.Game.Ads.SimAdPanel)
                        shown.Add(c.GetType().Name);
            }
        }
        shown.Reverse();
        return shown;
    }

    /// <summary>
    /// The active node at PATH ("A/B/C": C under B under A, not necessarily directly): the one a
    /// pointer at its centre reaches when there are several, else the first.
    /// </summary>
    static Node? FindNode(World world, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        Node? first = null;
        foreach (var n in world.AllNodes())
        {
            if (!Matches(n, parts[^1]) || !n.ActiveInHierarchy || !AncestorsMatch(n, parts)) continue;
            if (Reaches(world, n)) return n;
            first ??= n;
        }
        return first;
    }

    static bool AncestorsMatch(Node n, string[] parts)
    {
        int i = parts.Length - 2;
        for (var a = n.Parent; a != null && i >= 0; a = a.Parent)
            if (Matches(a, parts[i])) i--;
        return i < 0;
    }

    /// <summary>A path segment: a node name, or NAME#K for the K-th (from 0) shown child of that name under its parent.</summary>
    static bool Matches(Node n, string segment)
    {
        int hash = segment.LastIndexOf('#');
        if (hash < 0 || !int.TryParse(segment.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return n.Name == segment;
        var name = segment[..hash];
        if (n.Name != name || n.Parent == null) return false;
        int seen = 0;
        foreach (var sibling in n.Parent.Children)
        {
            if (sibling.Name != name || !sibling.ActiveInHierarchy) continue;
            if (sibling == n) return seen == k;
            seen++;
        }
        return false;
    }

    /// <summary>The card showing a picture (library, my works, photo list) that a pointer reaches, else the first shown.</summary>
    static Node? FindCard(World world, string picture)
    {
        Node? first = null;
        foreach (var card in world.FindAll<UIPaintImageItem>(includeInactive: false))
        {
            if (card.mDataLevelName != picture) continue;
            if (Reaches(world, card.Node)) return card.Node;
            first ??= card.Node;
        }
        return first;
    }

    static Canvas? CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null)) return c;
        return null;
    }

    /// <summary>The node's rectangle in screen pixels (y up), or null when it has none.</summary>
    static Rect? ScreenRect(Node node)
    {
        var rt = node.GetComponent<RectTransform>();
        var canvas = CanvasOf(node);
        if (rt == null || canvas == null) return null;
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector2(r.x, r.y), new Vector2(r.x + r.width, r.y), new Vector2(r.x, r.y + r.height), new Vector2(r.x + r.width, r.y + r.height) })
        {
            var s = canvas.WorldToScreen(rt.LocalToWorld(corner));
            x0 = Math.Min(x0, s.X); y0 = Math.Min(y0, s.Y); x1 = Math.Max(x1, s.X); y1 = Math.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static bool Reaches(World world, Node node)
    {
        if (ScreenRect(node) is not { } r) return false;
        return HitIsInside(world, r.center, node);
    }

    static bool HitIsInside(World world, Vector2 screen, Node node)
    {
        for (var n = EventSystem.For(world).RaycastTop(screen).node; n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    static string HitName(World world, Vector2 screen) => EventSystem.For(world).RaycastTop(screen).node?.Name ?? "-";

    /// <summary>"rect X Y W H REACHED HIT": window pixels of the top left corner and size; whether a pointer at the centre reaches the node, and what it reaches.</summary>
    static string RectReply(World world, PortraitColumn column, Node? node)
    {
        if (node == null || ScreenRect(node) is not { } r) return "rect none";
        float top = world.Input.ScreenHeight - (r.y + r.height);
        bool reached = HitIsInside(world, r.center, node);
        return Inv($"rect {r.x + column.X:0.#} {top:0.#} {r.width:0.#} {r.height:0.#} {(reached ? 1 : 0)} {HitName(world, r.center)}");
    }

    // ---- the board ---------------------------------------------------------------------------

    /// <summary>"board W H Z READY FINISHED LEFT ZOOMEDOUT COLOUR REPLAY NAME": the open picture, the camera's distance, the cells not yet right, whether a tap would only zoom in, the chosen colour, whether the replay runs, the picture's name.</summary>
    static string BoardReply()
    {
        var ui = UIControl.gUIControl;
        var board = ui?.uiPaintBoard;
        if (ui == null || board == null || ui.mCurrentDataLevel == null) return "board none";
        int left = 0;
        foreach (var c in board.mImagePixelButtons) if (!c.IsCorrect) left++;
        float z = ui.mZoomCameraTransform?.LocalPosition.Z ?? float.NaN;
        return Inv($"board {board.mCurrentTextureWidth} {board.mCurrentTextureHeight} {z:0.##} {(board.IsReady ? 1 : 0)} {(ui.mCurrentDataLevel.levelFinished ? 1 : 0)} {left} {(ui.WillCameraAutoScale() ? 1 : 0)} {ui.mCurrentColorIndex} {(ui.IsPaintPixelsImageRunning ? 1 : 0)} {ui.mCurrentDataLevel.fileName}");
    }

    /// <summary>"palette RRGGBB ...": the open picture's colours in palette order.</summary>
    static string PaletteReply()
    {
        var ui = UIControl.gUIControl;
        if (ui?.mCurrentDataLevel == null) return "palette none";
        var sb = new StringBuilder("palette");
        foreach (var c in ui.mCurrentLevelColors)
        {
            Color32 p = c;
            sb.Append(Inv($" {p.r:X2}{p.g:X2}{p.b:X2}"));
        }
        return sb.ToString();
    }

    /// <summary>"cell X Y REACHED TARGET CURRENT": where a cell (column, row from the picture's top left) is on the window, whether a pointer there reaches the board, its number's id and what is painted.</summary>
    static string CellReply(World world, PortraitColumn column, int col, int rowFromTop)
    {
        var board = UIControl.gUIControl?.uiPaintBoard;
        var cam = UIControl.gUIControl?.BoardCamera;
        if (board == null || cam == null || board.mCurrentTextureWidth <= 0) return "cell none";
        int w = board.mCurrentTextureWidth, row = board.mCurrentTextureHeight - 1 - rowFromTop;
        if (col < 0 || col >= w || row < 0 || row >= board.mCurrentTextureHeight || !board.mPixelButtonsMap.TryGetValue(col + row * w, out var cell))
            return "cell none";
        float half = UIPaintBoard.BOARD_SIZE / 2, s = board.mButtonSize;
        var screen = cam.BoardToScreen(new Vector2(s * col - half + s / 2, s * row - half + s / 2));
        bool reached = cam.ViewportPixels().Contains(screen) && HitIsInside(world, screen, board.Node) && board.getButtonByEvent(screen) == cell;
        var current = UIControl.gUIControl!.mCurrentDataLevel?.levelCurrentColorIds;
        int painted = current != null && cell.mIndex < current.Count ? current[cell.mIndex] : -1;
        return Inv($"cell {screen.X + column.X:0.#} {world.Input.ScreenHeight - screen.Y:0.#} {(reached ? 1 : 0)} {cell.mTargetColorId} {painted}");
    }

    /// <summary>"cells N COL,ROW,TARGET ...": the cells not yet painted right, rows from the picture's top.</summary>
    static string CellsReply()
    {
        var board = UIControl.gUIControl?.uiPaintBoard;
        if (board == null || board.mCurrentTextureWidth <= 0) return "cells none";
        int w = board.mCurrentTextureWidth, h = board.mCurrentTextureHeight, n = 0;
        var sb = new StringBuilder();
        foreach (var c in board.mImagePixelButtons)
        {
            if (c.IsCorrect) continue;
            n++;
            sb.Append(Inv($" {c.mIndex % w},{h - 1 - c.mIndex / w},{c.mTargetColorId}"));
        }
        return Inv($"cells {n}") + sb;
    }

    static string TreeReply(Node? node)
    {
        if (node == null) return "tree none";
        var sb = new StringBuilder("tree");
        void Walk(Node n, int depth)
        {
            if (depth > 4) return;
            foreach (var child in n.Children)
            {
                if (!child.ActiveInHierarchy) continue;
                sb.Append(' ').Append('/', depth).Append(child.Name);
                Walk(child, depth + 1);
            }
        }
        Walk(node, 1);
        return sb.ToString();
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _stopped = true;
}
