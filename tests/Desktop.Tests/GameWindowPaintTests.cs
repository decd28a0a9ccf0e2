/*
 * Plays pictures in the real desktop window and checks what it shows and saves. Each test seeds
 * separate data folders alike, plays on one with an in-process Model that records its input in
 * Script and counts frames in Frame, then has App.RunWith replay that script in the app on another
 * folder for a frame count taken from the model. The two must stay in step frame for frame, or the
 * script's clicks and the screenshot come at the wrong moment. Screen positions from the model
 * count up from the bottom, while scripts and screenshots count down from the top, hence the
 * recurring H - y.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

public partial class GameWindowTests
{
    /// <summary>Painting in the window: taps, hints, saving, closing mid-fill, the mode switch, the tutorial's end. A class of its own, so it runs beside the others.</summary>
    public class Painting(WindowFixture x) : IClassFixture<WindowFixture>
    {
        /// <summary>What a seeded picture leaves to paint: two single cells, a run of three in a row, and one area.</summary>
        sealed record Leftover(int Tap1, int Tap2, int[] Run, List<int> Area, List<int> Target, int Width);

        /// <summary>
        /// A data folder where one play was made and the picture is painted except for two single cells
        /// of two colours, three cells side by side of a third colour, and one area of the first colour.
        /// Each of those colours has nothing else left, so a hint flies to the cell to paint.
        /// </summary>
        static Leftover SeedLeftover(string dir)
        {
            // Disposal runs in reverse at the method's end: the entered scope is left first, then
            // the world is closed, which frees the folder for the next user.
            using var w = TestWorlds.OnDisk(dir);
            using var _ = w.Enter();
            DataStatistics.Instance!.StartGame();
            var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
            var record = DataLevel.Instance!.CreateDataLevel(Picture, pic, 0, false);
            // One colour id per cell, row by row, so cell i lies in column i % width. In the
            // current ids -1 means not painted.
            var t = record.levelTargetColorIds;
            int width = pic.width;

            // The area around the first cell of colour 0. The picture must have that colour, since
            // IndexOf gives -1 otherwise.
            var area = AreaOf(t, width, t.IndexOf(0));
            // Colours chosen by the number keys 2-9: the first with three in a row is dragged, two others tapped.
            int[]? run = null;
            // The column test keeps the three cells in one row: at width 10 a run may start at
            // column 7 (cells 7, 8, 9), but not at 8, where it would wrap into the next row. Both
            // loops end at the first run found.
            for (int c = 1; c < 9 && run == null; c++)
                for (int i = 0; i + 2 < t.Count && run == null; i++)
                    if (i % width <= width - 3 && t[i] == c && t[i + 1] == c && t[i + 2] == c) run = [i, i + 1, i + 2];
            Assert.NotNull(run);
            int drag = t[run[0]];
            // The first cell of each of the first two other colours in the picture: if the drag
            // took colour 1 and all are present, these are colours 2 and 3.
            var taps = Enumerable.Range(1, 8).Where(c => c != drag && t.Contains(c)).Take(2).Select(c => t.IndexOf(c)).ToArray();
            Assert.Equal(2, taps.Length);

            var leave = new HashSet<int>(area.Concat(run).Concat(taps));
            // A painted cell holds its target id, so everything outside the leave set counts as
            // done.
            for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = leave.Contains(i) ? -1 : t[i];
            DataLevel.Instance.SaveLevel(Picture, record);
            // The record has to be on disk before another world or the app opens this folder.
            DataLevel.Instance.FlushSaveTasks();
            w.Settings.Save();
            // The targets are copied, so the result does not hang on to the record's own list.
            return new Leftover(taps[0], taps[1], run, area, [.. t], width);
        }

        /// <summary>
        /// Each gesture is checked on the model as it is made, which shows the step that failed;
        /// the window's run is judged only by its saved record and last frame.
        /// </summary>
        [Fact]
        public void A_picture_painted_to_the_end_by_taps_a_drag_and_an_artist_mode_fill_finishes_and_is_saved_whole()
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app");
            var left = SeedLeftover(modelData);
            // The script carries positions worked out from the model's folder, so the app's folder
            // must leave the very same cells. The comparer is needed because a record compares its
            // arrays and lists by reference.
            Assert.Equal(left, SeedLeftover(appData), new LeftoverComparer());
            Assert.True(left.Area.Count >= 4);
            var shot = Path.Combine(dir, "painted.png");
            using (var m = new Model(modelData))
            {
                // A null uiLoading also keeps this waiting, because null == false is false in C#.
                m.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui
                    && ui.uiLoading?.IsShow() == false);
                m.Run(90); // the entry, and the area marker's flight
                var board = m.Ui.uiPaintBoard!;
                UIPixelButton Cell(int i) { using (m.World.Enter()) return board.mImagePixelButtons.First(c => c.mIndex == i); }
                // True only for the camera as it stands at the call. Every hint moves the camera,
                // so positions are asked for again after HintTo and not kept.
                Vector2 Screen(int i) { using (m.World.Enter()) { var p = Cell(i).mPosition; return board.mGameCamera!.BoardToScreen(new Vector2(p.X, p.Y)); } }
                // Script coordinates are whole pixels from the top: a point at (100.7, 300.2)
                // becomes 100 and H - 300.
                string At(int i) { var p = Screen(i); return $"{(int)p.X} {H - (int)p.Y}"; }
                bool Painted(int i) { using (m.World.Enter()) return Cell(i).IsCorrect; }

                // Choose the colour by its number key and let a hint fly the camera to its cell.
                void HintTo(int cell)
                {
                    // Colour ids start at 0 and the keys at 1, so colour 0 is Digit1 and colour 4
                    // is Digit5. The two frames let the choice take effect before the hint is
                    // asked for.
                    m.At("key Digit" + (left.Target[cell] + 1)); m.Run(2);
                    m.At("key H"); m.Run(45);
                    // Without an active hint the camera may not show the cell, and the tap that
                    // follows would land elsewhere.
                    using (m.World.Enter()) Assert.True(board.isHintActive, $"no hint for cell {cell}");
                }

                // The key toggles, so this relies on the game having started in artist mode, as it
                // does for a player with a play on record; the assert below catches a wrong start.
                m.At("key A"); m.Run(30); // artist mode off: a tap paints one cell
                using (m.World.Enter()) Assert.False(board.IsArtistMode());
                foreach (var tap in new[] { left.Tap1, left.Tap2 })
                {
                    HintTo(tap);
                    m.Tap(Screen(tap));
                    m.Run(10);
                    Assert.True(Painted(tap), $"the tap did not paint cell {tap}");
                }

                // A press held still becomes drag painting; the pointer then moves over the other two.
                HintTo(left.Run[0]);
                // The button stays down for 20 frames without moving, which is what turns the
                // press into a drag.
                m.At($"move {At(left.Run[0])}", $"down {At(left.Run[0])}"); m.Run(20);
                // Three frames at each cell let the drag register there before the pointer moves
                // on.
                foreach (var next in left.Run.Skip(1)) { m.At($"move {At(next)}"); m.Run(3); }
                m.At($"up {At(left.Run[^1])}"); m.Run(10);
                foreach (var i in left.Run) Assert.True(Painted(i), $"the drag did not paint cell {i}");

                m.At("key A"); m.Run(30); // artist mode on again: a tap fills the area
                using (m.World.Enter()) Assert.True(board.IsArtistMode());
                HintTo(left.Area[0]);
                m.Tap(Screen(left.Area[0]));
                // Waits for a state, not a fixed time. The frames it takes are counted in m.Frame,
                // so the window runs just as long.
                m.RunUntil("the picture is finished", () => m.Ui.mCurrentDataLevel!.levelFinished, 300);
                Assert.All(left.Area, i => Assert.True(Painted(i), $"the fill left cell {i}"));
                m.RunUntil("the done tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_DONE) is { ActiveSelf: true }, 600);
                m.Run(30);

                var script = Path.Combine(dir, "paint.txt");
                File.WriteAllLines(script, m.Script);
                // Ending the window at the model's frame count makes the screenshot show the
                // moment the model has reached. The app works on its own folder, as the model's
                // world is still open on the other.
                var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            }

            // The window's own record: finished, with every cell in its colour.
            using (var w = new World(new WorldOptions { DataDir = appData, LogToConsole = false, AutoFlushSeconds = 0 }))
            using (w.Enter())
            {
                // Read from the app's folder, so this proves what the window saved, not what the
                // model did.
                var record = DataLevel.Instance!.LoadLevel(Picture)!;
                Assert.True(record.levelFinished, "the window's play did not finish the picture");
                Assert.Equal(left.Target, record.levelCurrentColorIds);
            }
            Keep(shot, "painted-done-tip.png");
            var s = App.Load(shot);
            // The pixel positions below hold only for a picture of the window's full size.
            Assert.Equal((W, H), (s.Width, s.Height));
            // The done tip, a white card across the middle of the finished picture: its message in ink,
            // and under it the orange "+1 hint" that the first finish earns offline.
            Assert.True(App.Near(s.At(100, H / 2), new Color32(255, 255, 255, 255), 3), $"no done tip: {s.At(100, H / 2)}");
            // Pixels are counted, not probed singly, because the edges of letters blend into the
            // card. The message box is 31 by 141 pixels and the pill's 36 by 141, or 5076, of
            // which 2000 must be orange.
            int ink = 0, pill = 0;
            for (int y = H / 2 - 46; y <= H / 2 - 16; y++)
                for (int px = 200; px <= 340; px++)
                    if (App.Near(s.At(px, y), Theme.Ink, 40)) ink++;
            for (int y = H / 2 + 15; y <= H / 2 + 50; y++)
                for (int px = 200; px <= 340; px++)
                    if (App.Near(s.At(px, y), Theme.Accent, 12)) pill++;
            Assert.True(ink > 150, $"the done tip has no message ({ink} ink pixels)");
            Assert.True(pill > 2000, $"the done tip has no +1 hint ({pill} orange pixels)");
        }

        [Fact]
        public void A_hint_blinks_its_cell_in_the_colour_of_its_number_while_the_others_stay_grey()
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app");
            Seed(modelData, played: true, leaveArea: false);
            Seed(appData, played: true, leaveArea: false);
            var shot = Path.Combine(dir, "blink.png");
            Vector2 hinted, other;
            using (var m = new Model(modelData))
            {
                m.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui
                    && ui.uiLoading?.IsShow() == false);
                m.Run(60);
                m.At("key H");
                // The blink's brightness depends on the frame, so this count decides how bright
                // the hinted cell is in the screenshot; the alpha check below guards it.
                m.Run(50);
                using (m.World.Enter())
                {
                    var board = m.Ui.uiPaintBoard!;
                    Assert.True(board.isHintActive);
                    var cells = board.mSortedColorButtons[0];
                    var target = cells[0];
                    // 102 of 255 is 40% opacity. In a dim phase the colour comparison on the
                    // screenshot would fail although the hint works. The cell's index is split
                    // into column and row by the texture's width.
                    Assert.True(board.mPaintedTexture!.GetPixel32(target.mIndex % board.mCurrentTextureWidth, target.mIndex / board.mCurrentTextureWidth).a > 102,
                        "the blink is not near its brightest here");
                    // A corner of each cell, away from its number: the hinted one and one two cells to its right.
                    var corner = new Vector2(board.mButtonSize * 0.3f, -board.mButtonSize * 0.3f);
                    var cam = board.mGameCamera!;
                    // The offset is 0.3 of a cell to the right and down, which stays inside the
                    // cell, since its edge is at 0.5.
                    hinted = cam.BoardToScreen(new Vector2(target.mPosition.X, target.mPosition.Y) + corner);
                    // Two further along in index is two columns to the right if the row does not
                    // end in between. First throws if that cell is not of the hinted number.
                    var neighbour = cells.First(c => c.mIndex == target.mIndex + 2);
                    other = cam.BoardToScreen(new Vector2(neighbour.mPosition.X, neighbour.mPosition.Y) + corner);
                }
                var script = Path.Combine(dir, "hint.txt");
                File.WriteAllLines(script, m.Script);
                var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            }
            Keep(shot, "hint-blink.png");
            var s = App.Load(shot);
            // The model's positions count from the bottom, the image's rows from the top.
            var a = s.At((int)hinted.X, H - (int)hinted.Y);
            var b = s.At((int)other.X, H - (int)other.Y);
            // The first number's colour is a warm cream: the blinking cell leans to it, the others are grey.
            Assert.True(a.r - a.b > 25 && a.r > b.r + 40, $"the hinted cell is {a}, a cell of the same number {b}");
            // Red and blue nearly equal means grey. Together with the check above, this rules out
            // a tint that lies over the whole board.
            Assert.True(Math.Abs(b.r - b.b) < 10, $"a cell of the hinted number is not grey: {b}");
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Saving_a_finished_picture_shows_the_saved_tip_or_in_a_folder_that_cannot_be_written_its_failure_and_keeps_the_picture(bool writable)
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app"), home = Path.Combine(dir, "home");
            const string blocker = "a file where the album folder should be";
            Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            // A file named album stops a folder of that name from being made, whatever rights the
            // user has.
            if (!writable) File.WriteAllText(Path.Combine(home, "Pictures", "album"), blocker);
            foreach (var data in new[] { modelData, appData })
            {
                // Both folders get the same finished picture, or the game would open differently
                // in the model and in the window.
                Seed(data, played: true, leaveArea: false);
                using var w = TestWorlds.OnDisk(data);
                using var _ = w.Enter();
                var record = DataLevel.Instance!.LoadLevel(Picture)!;
                // Nothing is painted in this test, so the cells and the finished flag are both set
                // by hand to make a consistent finished record.
                for (int i = 0; i < record.levelCurrentColorIds.Count; i++) record.levelCurrentColorIds[i] = record.levelTargetColorIds[i];
                record.levelFinished = true;
                DataLevel.Instance.SaveLevel(Picture, record);
                DataLevel.Instance.FlushSaveTasks();
                w.Settings.Save();
            }
            string name = writable ? "saved-tip" : "save-failed";
            var shot = Path.Combine(dir, name + ".png");
            using (var m = new Model(modelData))
            {
                Directory.CreateDirectory(m.Pictures);
                // The model saves to its own pictures folder, so the same obstacle goes there;
                // otherwise the model would succeed where the window fails.
                if (!writable) File.WriteAllText(Path.Combine(m.Pictures, "album"), blocker);
                m.RunUntil("the finished bars", () => m.Ui?.mGameScreen is { } g && g.mBottomComplete.ActiveSelf, 900);
                m.Run(30);
                m.Click(m.Game.mBottomComplete.FindChild("Save")!);
                // The same tip appears for success and failure, so its being shown says nothing
                // about the outcome; the two asserts below do.
                m.RunUntil("the saved tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_SAVED) is { ActiveSelf: true }, 60);
                m.Run(20);
                if (!writable)
                    using (m.World.Enter())
                    {
                        Assert.Null(m.Game.LastGalleryPath);
                        Assert.False(m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_SAVED)!.GetComponent<Tessera.Game.Core.UITipSaved>()!.isShowSuccess);
                    }
                var script = Path.Combine(dir, "save.txt");
                File.WriteAllLines(script, m.Script);
                // The app gets the home folder prepared above, with the obstacle in it when the
                // save is to fail.
                var r = App.RunWith(x.Display, Home(home), "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            }
            if (writable) Assert.Single(Directory.GetFiles(Path.Combine(home, "Pictures", "album"), "camera_image*.png"));
            else
            {
                // Nothing written, nothing lost: the file in the way is as it was.
                Assert.Equal(blocker, File.ReadAllText(Path.Combine(home, "Pictures", "album")));
                // The blocking file is the only entry, so the failed save left no partial file or
                // other folder beside it.
                Assert.Single(Directory.GetFileSystemEntries(Path.Combine(home, "Pictures")));
            }
            // Holds for both cases: a failed export must not touch the player's own record.
            using (var w = new World(new WorldOptions { DataDir = appData, LogToConsole = false, AutoFlushSeconds = 0 }))
            using (w.Enter())
            {
                var record = DataLevel.Instance!.LoadLevel(Picture)!;
                Assert.True(record.levelFinished);
                Assert.Equal(record.levelTargetColorIds, record.levelCurrentColorIds);
            }
            Keep(shot, name + ".png");
            var s = App.Load(shot);
            // The tip's card across the middle: its message in ink, or in the warning colour when the save failed.
            Assert.True(App.Near(s.At(100, H / 2), new Color32(255, 255, 255, 255), 3), $"no tip: {s.At(100, H / 2)}");
            // Both colours are counted over the same strip, and the one not expected may have at
            // most 9 stray pixels, so a message in the wrong colour fails.
            int hot = 0, ink = 0;
            for (int y = H / 2 - 20; y <= H / 2 + 20; y++)
                for (int px = 60; px <= W - 60; px++)
                {
                    if (App.Near(s.At(px, y), Theme.Hot, 40)) hot++;
                    if (App.Near(s.At(px, y), Theme.Ink, 40)) ink++;
                }
            if (writable) Assert.True(ink > 300 && hot < 10, $"the saved tip's message: {ink} ink, {hot} warning pixels");
            else Assert.True(hot > 300 && ink < 10, $"the failure is not said in the warning colour: {ink} ink, {hot} warning pixels");
            // The saved picture is signed, and the screen shows the signature whatever became of the save.
            Assert.True(SignaturePixels(s) > 40, $"no signature ({SignaturePixels(s)} teal pixels on its plate)");
            // The finished bar stays, with its save button: saving can be tried again.
            Assert.True(App.Near(s.At(W / 2 - 50, H - 57), Theme.Accent, 8), $"the save button has gone: {s.At(W / 2 - 50, H - 57)}");
        }

        [Fact]
        public void Closing_the_window_in_the_middle_of_an_area_fill_keeps_the_cells_painted_so_far_and_they_reopen_as_they_were()
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app");
            Seed(modelData, played: true, leaveArea: false);
            Seed(appData, played: true, leaveArea: false);
            List<int> painted;
            int area;
            using (var m = new Model(modelData))
            {
                // The area marker flies to an area of the first number; a tap there fills it ten cells a frame.
                m.RunUntil("the marker", () => UIControl.gUIControl?.uiPaintBoard?.hintButton != null);
                m.Run(40);
                var board = m.Ui.uiPaintBoard!;
                using (m.World.Enter()) area = board.FindSameColorButtons(board.hintButton!).Count;
                // At ten cells a frame, more than 30 cells take at least four frames, so the fill
                // is still going one frame after the tap.
                Assert.True(area > 30, $"the marked area has only {area} cells");
                var cell = board.hintButton!;
                m.Tap(board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y)));
                m.Run(1);
                using (m.World.Enter())
                {
                    Assert.True(board.isBucketPainting, "the fill is over already");
                    // A copy, because the record's list goes on changing with the fill.
                    painted = [.. m.Ui.mCurrentDataLevel!.levelCurrentColorIds];
                }
                // Counts over the whole picture, so it relies on the seed having painted nothing.
                // For an area of 31 cells the range below is 1 to 30: begun but not complete.
                int count = painted.Count(c => c != -1);
                Assert.InRange(count, 1, area - 1);

                // The window runs as long and is closed there, in the middle of the fill.
                var script = Path.Combine(dir, "fill.txt");
                File.WriteAllLines(script, m.Script);
                // The run ends when the frames are used up, and that is the close in mid-fill. One
                // frame more or less would leave other cells painted than the model's list holds.
                var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--input-script", script, "--data-dir", appData, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            }

            List<Color> colors;
            using (var w = new World(new WorldOptions { DataDir = appData, LogToConsole = false, AutoFlushSeconds = 0 }))
            using (w.Enter())
            {
                var record = DataLevel.Instance!.LoadLevel(Picture)!;
                Assert.False(record.levelFinished);
                // Compared cell by cell with the model at the same frame, so it fails if closing
                // drops the latest cells or finishes the fill.
                Assert.Equal(painted, record.levelCurrentColorIds);
                // The index in this list is the colour id, which is how the painted image is
                // checked below.
                colors = LevelColors.CollectTextureColors(w.Resources.LoadTexture("Textures/" + Picture)!);
            }
            // The painted image the lists show holds exactly those cells in their colours.
            var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(appData, "U" + Picture + ".png")))!.Value;
            // One pixel for each cell, in the same order, so pixel i can be compared with cell i.
            Assert.Equal(painted.Count, img.Pixels.Length);
            for (int i = 0; i < painted.Count; i++)
            {
                // An unpainted cell's -1 is no index into colors.
                if (painted[i] == -1) continue;
                Assert.True(App.Near(img.Pixels[i], colors[painted[i]], 2), $"cell {i} is {img.Pixels[i]} in the painted image, painted {painted[i]}");
            }

            // Opened again, the board shows exactly those cells painted.
            using var again = new Model(appData);
            // Opens the folder the window wrote. Only cell states are read here, not pixels, so
            // there is no wait for the loading screen.
            again.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true });
            using (again.World.Enter())
            {
                var cells = again.Ui.uiPaintBoard!.mImagePixelButtons;
                Assert.Equal(painted.Count(c => c != -1), cells.Count(c => c.IsCorrect));
                // The list is matched by mIndex and not by its order. The equal counts above would
                // still allow the wrong cells to be painted.
                Assert.All(cells, c => Assert.Equal(painted[c.mIndex] != -1, c.IsCorrect));
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void The_mode_switch_shows_fill_in_artist_mode_and_cell_once_A_switches_it_off(bool switchedOff)
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app");
            Seed(modelData, played: true, leaveArea: false);
            Seed(appData, played: true, leaveArea: false);
            string name = switchedOff ? "mode-cell" : "mode-fill";
            var shot = Path.Combine(dir, name + ".png");
            Vector2 icon;
            using (var m = new Model(modelData))
            {
                m.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui
                    && ui.uiLoading?.IsShow() == false);
                m.Run(90);
                // The seeded play makes the game start in artist mode, so one press switches it
                // off and no press leaves it on.
                if (switchedOff) m.At("key A");
                // Runs in both cases, so the switch has settled before its picture is taken.
                m.Run(40);
                using (m.World.Enter())
                {
                    Assert.Equal(!switchedOff, m.Ui.uiPaintBoard!.IsArtistMode());
                    var rt = m.Game.mArtistModeButton.GetComponent<Tessera.Engine.UI.RectTransform>()!;
                    var r = rt.rect;
                    var canvas = m.Game.Node.GetComponentInParent<Tessera.Engine.UI.Canvas>()!;
                    // The middle of the button, taken from its own rect: with x -30 and width 60
                    // it is 0 in local units, which is then carried to the world and the screen.
                    // Asking the model keeps the test right when the layout moves.
                    icon = canvas.WorldToScreen(rt.LocalToWorld(new Vector2(r.x + r.width / 2, r.y + r.height / 2)));
                }
                var script = Path.Combine(dir, name + ".txt");
                File.WriteAllLines(script, m.Script);
                var run = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
            }
            Keep(shot, name + ".png");
            var s = App.Load(shot);
            // The switch's word: "Fill" in orange while areas fill, "Cell" in teal once single cells paint.
            int orange = 0, teal = 0;
            int cx = (int)icon.X, cy = H - (int)icon.Y;
            // A box of 61 by 41 pixels around the switch's middle.
            for (int y = cy - 20; y <= cy + 20; y++)
                for (int px = cx - 30; px <= cx + 30; px++)
                {
                    if (App.Near(s.At(px, y), Theme.Accent, 40)) orange++;
                    if (App.Near(s.At(px, y), Theme.Header, 40)) teal++;
                }
            // The other word's colour may have at most 9 pixels, so a switch showing both or the
            // wrong one fails.
            if (switchedOff) Assert.True(teal > 30 && orange < 10, $"the switch does not say cell ({teal} teal, {orange} orange pixels)");
            else Assert.True(orange > 30 && teal < 10, $"the switch does not say fill ({teal} teal, {orange} orange pixels)");
        }

        [Fact]
        public void The_tutorial_s_last_page_starts_painting_and_the_bars_come_after_it_with_artist_mode_off()
        {
            var dir = App.TempDir();
            string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app");
            // With no play on record the game opens the tutorial, which the seeded plays of the
            // other tests keep away.
            Seed(modelData, played: false, leaveArea: false);
            Seed(appData, played: false, leaveArea: false);
            int lastPage, closed;
            using (var m = new Model(modelData))
            {
                m.RunUntil("the tutorial", () => UIControl.gUIControl?.mGameScreen?.mDialogParent.FindChild(UIGuide.TEMPLATE) is { ActiveSelf: true });
                m.Run(40);
                var guide = m.Game.mDialogParent.FindChild(UIGuide.TEMPLATE)!.GetComponent<UIGuide>()!;
                var next = guide.Node.SelfAndDescendants().First(n => n.Name == "Continue");
                // Page indexes start at 0, so two clicks lead to index 2, the third page. The same
                // button serves all pages and is looked up once.
                m.Click(next); m.Run(30);
                m.Click(next); m.Run(40);
                using (m.World.Enter())
                {
                    Assert.Equal(2, guide.mPageIndex);
                    Assert.Equal("Start painting", guide.mContinueLabel.text);
                    Assert.False(m.Game.mTopBar.ActiveSelf); // the bars wait for the tutorial
                }
                // Taken before the last click: a run of this many frames stops on the third page
                // and never reaches the script's later lines, so one script serves both runs.
                lastPage = m.Frame;
                m.Click(next);
                // The guide may be destroyed or merely hidden; either counts as gone.
                m.RunUntil("the tutorial has gone", () => guide.IsDestroyed || !guide.Node.ActiveSelf, 120);
                m.Run(40);
                using (m.World.Enter())
                {
                    Assert.True(m.Game.mTopBar.ActiveSelf && m.Game.mBottomBar.ActiveSelf);
                    // The first play begins with artist mode off, unlike the later plays in the
                    // tests above.
                    Assert.False(m.Ui.uiPaintBoard!.IsArtistMode());
                }
                closed = m.Frame;
                File.WriteAllLines(Path.Combine(dir, "guide.txt"), m.Script);
            }
            App.Shot Run(string name, int frames, string data)
            {
                // Replays the shared script for the given number of frames and returns the last
                // one as an image.
                var shot = Path.Combine(dir, name + ".png");
                var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--input-script", Path.Combine(dir, "guide.txt"), "--data-dir", data, "--no-audio");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
                Keep(shot, name + ".png");
                return App.Load(shot);
            }
            // The third page: its disc in orange with its word in white.
            var page = Run("tutorial-3", lastPage, appData);
            int orange = 0, white = 0;
            // A box of 81 by 81 pixels around (270, 320), 6561 in all, of which more than 3000
            // must be orange.
            for (int y = 320 - 40; y <= 320 + 40; y++)
                for (int px = 270 - 40; px <= 270 + 40; px++)
                {
                    if (App.Near(page.At(px, y), Theme.Accent, 8)) orange++;
                    if (App.Near(page.At(px, y), new Color32(255, 255, 255, 255), 8)) white++;
                }
            Assert.True(orange > 3000 && white > 30, $"the third page's disc: {orange} orange, {white} white pixels");

            // Closed: the bars in full colour, no scrim left over the screen.
            var appAfter = Path.Combine(dir, "app-after");
            // A fresh folder, because the first run may have left its mark on the other one, and
            // the script only fits a game that opens with the tutorial.
            Seed(appAfter, played: false, leaveArea: false);
            var after = Run("tutorial-closed", closed, appAfter);
            // A scrim still lying over the screen would darken this bar and the white one below,
            // and both would miss their tolerance.
            Assert.True(App.Near(after.At(W - 20, 8), new Color32(30, 110, 120, 255), 8), $"the top bar is {after.At(W - 20, 8)}");
            Assert.True(App.Near(after.At(20, H - 20), new Color32(255, 255, 255, 255), 3), $"the palette bar is {after.At(20, H - 20)}");
        }

        sealed class LeftoverComparer : IEqualityComparer<Leftover>
        {
            /// <summary>
            /// Compares the cells to paint by content and in order; a null is equal to nothing, not
            /// even another null.
            /// </summary>
            public bool Equals(Leftover? a, Leftover? b) =>
                a != null && b != null && a.Tap1 == b.Tap1 && a.Tap2 == b.Tap2 && a.Run.SequenceEqual(b.Run) && a.Area.SequenceEqual(b.Area);
            /// <summary>
            /// Equal leftovers have the same Tap1, so equal values give equal hashes as the
            /// interface demands.
            /// </summary>
            public int GetHashCode(Leftover l) => l.Tap1;
        }
    }
}
