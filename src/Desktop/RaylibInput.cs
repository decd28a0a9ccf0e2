using System.Numerics;
using Tessera.Engine;
using KK = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Tessera.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into engine input once per frame: the left button is
/// finger 0, the wheel is the "Mouse ScrollWheel" axis (0.1 per notch), Escape is the back key,
/// files dropped on the window become a drop event. Positions become pixels with y up.
/// </summary>
internal sealed class RaylibInput
{
    static readonly (KK raylib, Key engine)[] Keys =
    [
        (KK.Escape, Key.Escape), (KK.Enter, Key.Enter), (KK.KpEnter, Key.Enter), (KK.Space, Key.Space), (KK.Backspace, Key.Backspace),
        (KK.Left, Key.Left), (KK.Right, Key.Right), (KK.Up, Key.Up), (KK.Down, Key.Down),
        (KK.Equal, Key.Plus), (KK.KpAdd, Key.Plus), (KK.Minus, Key.Minus), (KK.KpSubtract, Key.Minus),
        (KK.H, Key.H), (KK.A, Key.A), (KK.F1, Key.F1), (KK.F2, Key.F2), (KK.F3, Key.F3), (KK.F4, Key.F4), (KK.F5, Key.F5), (KK.F6, Key.F6),
        (KK.F7, Key.F7), (KK.F8, Key.F8), (KK.F9, Key.F9), (KK.F10, Key.F10),
        (KK.Zero, Key.Digit0), (KK.Kp0, Key.Digit0),
        (KK.One, Key.Digit1), (KK.Two, Key.Digit2), (KK.Three, Key.Digit3), (KK.Four, Key.Digit4), (KK.Five, Key.Digit5),
        (KK.Six, Key.Digit6), (KK.Seven, Key.Digit7), (KK.Eight, Key.Digit8), (KK.Nine, Key.Digit9),
        (KK.Tab, Key.Tab), (KK.S, Key.S), (KK.F, Key.F), (KK.V, Key.V), (KK.N, Key.N),
        (KK.Delete, Key.Delete), (KK.Home, Key.Home), (KK.End, Key.End),
        (KK.LeftShift, Key.Shift), (KK.RightShift, Key.Shift), (KK.LeftControl, Key.Control), (KK.RightControl, Key.Control),
    ];

    static readonly (KK raylib, Key engine)[] RepeatingKeys =
        [(KK.Backspace, Key.Backspace), (KK.Delete, Key.Delete), (KK.Left, Key.Left), (KK.Right, Key.Right)];

    Vector2 _lastMouse = new(float.NaN);
    Vector2? _panFrom;
    bool _down;

    /// <summary>The game's screen inside the window, as of the last poll.</summary>
    public PortraitColumn Column { get; private set; } = PortraitColumn.For(540, 960);

    public void Poll(World world)
    {
        var input = world.Input;
        // The game sees only its portrait column: the screen size and positions are the column's.
        Column = PortraitColumn.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        input.ScreenWidth = Column.Width;
        input.ScreenHeight = Column.Height;
        input.WindowMinimised = RL.IsWindowMinimized();
        input.WindowFocused = RL.IsWindowFocused();
        var m = RL.GetMousePosition();
        var pos = new Vector2(Column.ToColumnX(m.X), input.ScreenHeight - m.Y);
        bool moved = pos != _lastMouse;
        _lastMouse = pos;

        // A press held while the window loses focus never sees its release: cancel it, so no
        // tap or drag is left hanging.
        if (_down && !RL.IsWindowFocused()) { input.PointerCancel(0, pos); _down = false; }
        else if (RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)) { input.PointerDown(0, pos); _down = true; }
        else if (_down && RL.IsMouseButtonReleased(Raylib_cs.MouseButton.Left)) { input.PointerUp(0, pos); _down = false; }
        else if (_down && moved) input.PointerMove(0, pos);
        if (moved) input.MouseMove(pos);
        // A right or middle drag pans the board; it never presses anything.
        bool panHeld = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right) || RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        if (panHeld && _panFrom is { } from && pos != from) input.PanDrag(pos - from);
        _panFrom = panHeld ? pos : null;

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.SetAxis("Mouse ScrollWheel", wheel * 0.1f);

        foreach (var (rk, ek) in Keys)
        {
            if (RL.IsKeyPressed(rk)) input.KeyDown(ek);
            if (RL.IsKeyReleased(rk)) input.KeyUp(ek);
        }
        // Held editing keys repeat, as in any text field.
        foreach (var (rk, ek) in RepeatingKeys)
            if (RL.IsKeyPressedRepeat(rk)) input.KeyRepeat(ek);
        // Typed characters as the keyboard layout makes them: any script, one code point each.
        var typed = new System.Text.StringBuilder();
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        if (typed.Length > 0) input.TypeText(typed.ToString());

        if (RL.IsFileDropped())
        {
            var files = RL.GetDroppedFiles();
            if (files.Length > 0) input.DropFiles(files);
        }
    }
}

/// <summary>
/// Replayed input for tests and demos. Each line: "FRAME down|move|up X Y [FINGER]",
/// "FRAME key NAME" (press and release), "FRAME type TEXT" (characters typed), "FRAME wheel DELTA", "FRAME pan DX DY" (a right-button
/// drag by DX, DY pixels), "FRAME drop FILE" (a file dropped onto the window, as a file manager does). X and Y are window pixels from the top left, as in a screenshot (the
/// portrait column's offset is taken off); DY grows downwards. Lines starting with # are comments.
/// </summary>
internal sealed class InputScript
{
    readonly List<(int frame, string[] parts, int line)> _events = new();

    public static InputScript Load(string path)
    {
        var s = new InputScript();
        int n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame < 0)
                throw new FormatException($"{path}:{n}: expected 'FRAME ACTION ...', got '{line}'.");
            s._events.Add((frame, parts, n));
        }
        return s;
    }

    static float F(string[] p, int i, int line) =>
        i < p.Length && float.TryParse(p[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new FormatException($"input script line {line}: number expected at position {i + 1}.");

    /// <summary>
    /// Queues the events of one frame (0 = the first frame). A "mark TEXT" line writes its text to
    /// <paramref name="log"/> in its frame, so whoever watches the log sees when the run got there.
    /// </summary>
    public void Apply(int frame, InputState input, int columnX = 0, Logger? log = null)
    {
        foreach (var (f, p, line) in _events)
        {
            if (f != frame) continue;
            switch (p[1])
            {
                case "down" or "move" or "up":
                    var pos = new Vector2(F(p, 2, line) - columnX, input.ScreenHeight - F(p, 3, line));
                    int finger = p.Length > 4 ? (int)F(p, 4, line) : 0;
                    if (p[1] == "down") input.PointerDown(finger, pos);
                    else if (p[1] == "move") input.PointerMove(finger, pos);
                    else input.PointerUp(finger, pos);
                    if (finger == 0) input.MouseMove(pos);
                    break;
                case "type":
                    // The rest of the line, as typed on the keyboard ("\\s" stands for a space at its ends).
                    input.TypeText(string.Join(' ', p[2..]).Replace("\\s", " ", StringComparison.Ordinal));
                    break;
                case "key":
                    if (p.Length < 3 || !Enum.TryParse<Key>(p[2], true, out var k)) throw new FormatException($"input script line {line}: unknown key.");
                    input.KeyDown(k); input.KeyUp(k);
                    break;
                case "wheel":
                    input.SetAxis("Mouse ScrollWheel", F(p, 2, line));
                    break;
                case "pan":
                    input.PanDrag(new Vector2(F(p, 2, line), -F(p, 3, line)));
                    break;
                case "mark":
                    log?.Info($"Input script mark at frame {frame}: {string.Join(' ', p[2..])}");
                    break;
                case "drop":
                    if (p.Length < 3) throw new FormatException($"input script line {line}: a file to drop is expected.");
                    input.DropFiles([string.Join(' ', p[2..])]);
                    break;
                default:
                    throw new FormatException($"input script line {line}: unknown action '{p[1]}'.");
            }
        }
    }
}
