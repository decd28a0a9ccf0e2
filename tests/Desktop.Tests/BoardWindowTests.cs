using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The paint board in the real executable: a catalogue picture opened with --open, tapped, zoomed
/// and panned by an input script. What the window should do is worked out by the same game
/// running headless in this process with the same input, frame by frame; the window's
/// screenshot and its saved progress must agree with it.
/// </summary>
public class BoardWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const string Picture = "p0015_birthday_cake";
    const int W = 540, H = 960;
    static readonly Color32 GridGrey = new(176, 176, 176, 255);

    /// <summary>The game headless, opened on the picture, stepped like the window's fixed-length run.</summary>
    sealed class Model(string dataDir) : HeadlessModel(dataDir, Picture)
    {
        public UIPaintBoard Board => Ui.uiPaintBoard!;

        /// <summary>Runs through the start-up until the picture's board is built and the loading overlay has gone.</summary>
        public void RunUntilOpen()
        {
            while (Frame < 600 && !(UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false)) Run(1);
        }

        /// <summary>The cell under a window point (from the top left, as in the script).</summary>
        public UIPixelButton? CellAt(Vector2 p) => Board.getButtonByEvent(new Vector2(p.X, H - p.Y));
    }

    /// <summary>Frames the window needs to start the game and show the opened picture (the start-up, the overlay, the board).</summary>
    static int FramesToOpen
    {
        get
        {
            using var m = new Model(App.TempDir());
            m.RunUntilOpen();
            return m.Frame + 10;
        }
    }

    static string Pt(Vector2 p) => FormattableString.Invariant($"{p.X:0} {p.Y:0}");

    /// <summary>Selects the colour of the cell under <paramref name="p"/> and taps it; returns the cell.</summary>
    static UIPixelButton Tap(Model m, Vector2 p)
    {
        var cell = m.CellAt(p) ?? throw new InvalidOperationException($"no cell under {p}");
        Assert.InRange(cell.mTargetColorId, 0, 8);
        m.At($"key Digit{cell.mTargetColorId + 1}");
        m.Run(2);
        m.At($"down {Pt(p)}");
        m.Run(1);
        m.At($"up {Pt(p)}");
        m.Run(2);
        Assert.True(cell.IsCorrect, $"the model did not paint {cell}");
        return cell;
    }

    [Fact]
    public void Taps_paint_the_cell_under_the_pointer_through_zoom_wheel_and_pan_and_survive_a_restart()
    {
        var dir = App.TempDir();
        var appData = Path.Combine(dir, "app");
        var painted = new List<(UIPixelButton cell, Vector2 at)>();
        int[] modelIds;
        using (var m = new Model(Path.Combine(dir, "model")))
        {
            m.RunUntilOpen(); // the start-up, then tiles and cells
            Assert.True(m.Board.IsReady);
            // The first play opens the tutorial over the board; the back key closes it.
            for (int i = 0; i < 60 && m.Ui.mGameScreen is not { floatSonDialog.Count: 1 }; i++) m.Run(1);
            Assert.Single(m.Ui.mGameScreen!.floatSonDialog);
            m.At("key Escape"); m.Run(30);
            Assert.Empty(m.Ui.mGameScreen.floatSonDialog);
            // A tap on the zoomed-out board only zooms in.
            m.At($"down 270 480"); m.Run(1); m.At($"up 270 480"); m.Run(40);
            Assert.False(m.Ui.WillCameraAutoScale());
            painted.Add((Tap(m, new Vector2(200, 400)), new Vector2(200, 400)));
            // Two wheel notches about a point right of the centre, then a tap there.
            m.At("move 380 600"); m.Run(1);
            var before = m.Board.mGameCamera!.ScreenToBoard(new Vector2(380, H - 600));
            m.At("wheel 0.2"); m.Run(2);
            var after = m.Board.mGameCamera!.ScreenToBoard(new Vector2(380, H - 600));
            Assert.True(Vector2.Distance(before, after) < 0.5f, $"wheel zoom moved the point under the cursor: {before} -> {after}");
            painted.Add((Tap(m, new Vector2(380, 600)), new Vector2(380, 600)));
            // A right-button drag pans without painting, then a tap.
            m.At("pan -60 45"); m.Run(2);
            painted.Add((Tap(m, new Vector2(150, 700)), new Vector2(150, 700)));
            m.Run(40); // the splashes fade
            modelIds = m.Board.mImagePixelButtons.Select(c => c.mCurrentColorId).ToArray();

            var script = Path.Combine(dir, "paint.txt");
            File.WriteAllLines(script, m.Script);
            var shot = Path.Combine(dir, "zoomed-in.png");
            var r = App.Run(x.Display, "--open", Picture, "--frames", (m.Frame + 1).ToString(), "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");

            var s = App.Load(shot);
            foreach (var (cell, at) in painted)
            {
                // Where the cell is now, after the later zoom and pan moved the board.
                var now = m.Board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y));
                Color32 colour = cell.mLevelColors[cell.mTargetColorId];
                var got = s.At((int)now.X, H - 1 - (int)now.Y);
                Assert.True(App.Near(got, colour), $"{cell} tapped at {at}, now at {now}: expected {colour}, the window shows {got} ({shot})");
            }
            // An unpainted cell shows its number (dark ink) and its own grid lines.
            var plain = new[] { new Vector2(100, 200), new Vector2(450, 250), new Vector2(120, 850), new Vector2(420, 820), new Vector2(270, 300) }
                .Select(m.CellAt).First(c => c is { mCurrentColorId: -1 } && c.mTargetColorId != m.Ui.mCurrentColorIndex)!;
            var cam = m.Board.mGameCamera!;
            float half = m.Board.mButtonSize / 2;
            var lo = cam.BoardToScreen(new Vector2(plain.mPosition.X - half, plain.mPosition.Y - half));
            var hi = cam.BoardToScreen(new Vector2(plain.mPosition.X + half, plain.mPosition.Y + half));
            bool ink = false, grid = false;
            for (int py = (int)lo.Y + 3; py < (int)hi.Y - 3; py++)
                for (int px = (int)lo.X + 3; px < (int)hi.X - 3; px++)
                {
                    var c = s.At(px, H - 1 - py);
                    ink |= c.r < 130 && c.g < 130 && c.b < 130;
                }
            // Its own left grid line, within a pixel of the cell's left edge.
            for (int px = (int)lo.X - 1; px <= (int)lo.X + 2; px++) grid |= App.Near(s.At(px, H - 1 - (int)((lo.Y + hi.Y) / 2)), GridGrey, 12);
            var spot = (lo + hi) / 2;
            Assert.True(ink && grid, $"number ink {ink}, grid line {grid} around {spot}");
        }

        // The app saved its progress on quit: the same cells as the model, and they come back on a restart.
        using (var w = new World(new WorldOptions { DataDir = appData, LogToConsole = false, AutoFlushSeconds = 0 }))
        {
            var record = DataLevel.Instance!.LoadLevel(Picture)!;
            var cells = record.levelCurrentColorIds.Where((_, i) => record.levelTargetColorIds[i] != -1).ToArray();
            Assert.Equal(modelIds, cells);
            Assert.Equal(3, cells.Count(id => id != -1));
            Assert.True(File.Exists(Path.Combine(appData, "U" + Picture + ".png")));
        }
        var restart = Path.Combine(dir, "restart.png");
        // Past the artist-mode flourish of a second play, before its marker moves the camera.
        var r2 = App.Run(x.Display, "--open", Picture, "--frames", (FramesToOpen + 40).ToString(), "--screenshot", restart, "--data-dir", appData, "--no-audio");
        Assert.True(r2.ExitCode == 0, $"exit {r2.ExitCode}: {r2.StdErr}");
        var s2 = App.Load(restart);
        foreach (var (cell, _) in painted)
        {
            // Zoomed out the board is 540 pixels wide, centred: 0.75 pixels per board unit.
            int width = (int)MathF.Round(720f / cell.mPaintBoard.mButtonSize);
            float size = 540f / width;
            int px = (int)((cell.mIndex % width + 0.5f) * size), py = (int)(H / 2f + 270 - (cell.mIndex / width + 0.5f) * size);
            Color32 colour = cell.mLevelColors[cell.mTargetColorId];
            Assert.True(App.Near(s2.At(px, py), colour), $"after the restart {cell} at ({px}, {py}): expected {colour}, got {s2.At(px, py)}");
        }
    }

    [Fact]
    public void Zoomed_out_the_board_shows_the_grey_picture_with_crisp_cells()
    {
        var dir = App.TempDir();
        var shot = Path.Combine(dir, "zoomed-out.png");
        // The first play's tutorial is closed with the back key before the shot.
        int open = FramesToOpen;
        var script = Path.Combine(dir, "close-tutorial.txt");
        File.WriteAllLines(script, [$"{open} key Escape"]);
        var r = App.Run(x.Display, "--open", Picture, "--frames", (open + 40).ToString(), "--screenshot", shot, "--input-script", script, "--data-dir", Path.Combine(dir, "data"), "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var s = App.Load(shot);
        using var w = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false });
        var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
        int n = pic.width;
        float size = 540f / n;
        int checkedCells = 0;
        for (int y = 2; y < n; y += 7)
            for (int x = 3; x < n; x += 7)
            {
                var p = pic.GetPixel32(x, y);
                int sx = (int)((x + 0.5f) * size), sy = (int)(H / 2f + 270 - (y + 0.5f) * size);
                var got = s.At(sx, sy);
                Color32 expected;
                if (p.a == 0) expected = new Color32(255, 255, 255, 255); // the white backing
                else
                {
                    // The cell's grey at 0.7 of its alpha (229 -> 160) over the white backing.
                    int g = (int)(0.2126f * p.r + 0.7152f * p.g + 0.0722f * p.b);
                    int v = (g * 160 + 255 * (255 - 160) + 127) / 255;
                    expected = new Color32((byte)v, (byte)v, (byte)v, 255);
                }
                Assert.True(App.Near(got, expected, 4), $"pixel ({x}, {y}) at ({sx}, {sy}): expected {expected}, got {got}");
                checkedCells++;
            }
        Assert.True(checkedCells > 40);
        // Outside the board square: the window's background.
        Assert.False(App.Near(s.At(270, 100), new Color32(255, 255, 255, 255), 3));
    }

    [Fact]
    public void An_unknown_picture_is_refused_with_a_message_and_exit_code_6()
    {
        var r = App.Run(null, "--headless", "--frames", "2", "--open", "p9999_nothing", "--data-dir", App.TempDir());
        Assert.Equal(DesktopApp.ExitNoPicture, r.ExitCode);
        Assert.Contains("There is no picture 'p9999_nothing'", r.StdErr);
        var bad = App.Run(null, "--headless", "--frames", "2", "--open", "../../etc/passwd", "--data-dir", App.TempDir());
        Assert.Equal(DesktopApp.ExitNoPicture, bad.ExitCode);
        Assert.Contains("is not a picture id", bad.StdErr);
    }
}
