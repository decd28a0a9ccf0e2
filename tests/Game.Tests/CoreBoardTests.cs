/*
 * Builds pictures on the paint board without a window and checks what painting, replaying, saving
 * and recycling leave behind. BoardRig makes the world, and its Open passes a picture and a record
 * to UIControl and steps frames until the board is ready; after that, tests paint cells and read
 * back the number tiles, the painted overlay, the pixel image and the record. Cell indices run x +
 * y * width from the bottom row up. Time moves only when a test steps the world, which is why
 * exact frame counts can be asserted. A prepared record must be filled in before Open, and a
 * recording screen must be attached before the paint it is to observe.
 */
using Tessera.Testing;
using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreBoardTests
{
    static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>4 x 4: three columns of red (id 0), the right column blue (id 1).</summary>
    static Texture2D RedBlue() => Square(4, (x, y) => x < 3 ? Red : Blue);

    /// <summary>
    /// Plays both screen roles in one object, so one list shows the order of progress calls and the
    /// finish call. Only mLevelGameScreen is ever assigned, yet the finish call arrives here too.
    /// </summary>
    sealed class Screen : ILevelGameScreen, ILevelFinishedScreen
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Stores the cells left for each colour as text at the moment of the call, since the lists
        /// go on shrinking afterwards. With 12 red cells left and no blue ones, the entry is
        /// "12,0".
        /// </summary>
        public void SetColorFinish(IReadOnlyList<ICollection> lists, bool playAnim) => Calls.Add(string.Join(",", lists.Select(l => l.Count)));
        public void ShowFinishedGame(bool playAnim) => Calls.Add("finished");
    }

    [Fact]
    public void A_one_pixel_picture_has_one_tile_one_cell_both_outlines_and_finishes_with_one_paint()
    {
        using var rig = new BoardRig().Open(Texture(1, 1, Red));
        var b = rig.Board;
        Assert.Single(b.mBgSplit);
        Assert.Equal((40, 40), (b.mBgSplit[0].texture!.width, b.mBgSplit[0].texture!.height));
        // The board is 720 units wide whatever the picture, so a single cell takes the full width.
        Assert.Equal(720f, b.mButtonSize);
        Assert.Single(b.mImagePixelButtons);
        var tile = b.mBgSplit[0];
        // Right outline on the block's own last column, bottom outline on its own first row.
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(Black, BoardRig.TileTexel(tile, 39, i));
            Assert.Equal(Black, BoardRig.TileTexel(tile, i, 0));
        }
        // The number is drawn in the middle of the block.
        bool ink = false;
        // Looks only at the middle 20 x 20 texels of the 40 x 40 block, away from the outlines at
        // column 39 and row 0. Anything darker than 160 counts as part of the glyph.
        for (int y = 10; y < 30; y++) for (int x = 10; x < 30; x++) ink |= BoardRig.TileTexel(tile, x, y).r < 160;
        Assert.True(ink, "no glyph ink in the block");

        var screen = new Screen();
        rig.Ui.mLevelGameScreen = screen;
        rig.Paint(0, 0);
        Assert.True(rig.Record.levelFinished);
        // "0" means that no cell of the only colour is left, and the finish call must come after
        // that progress call.
        Assert.Equal(new[] { "0", "finished" }, screen.Calls); // at the start distance already: no zoom-out to wait for
    }

    /// <summary>
    /// Tiles hold 25 cells a side at 40 texels each, so tile 0 covers cells 0 to 24 both ways, tile
    /// 1 the columns from 25 on and tile 2 the rows from 25 on. The two holes are placed so that an
    /// outline has to be drawn into a tile other than that of the cell it belongs to.
    /// </summary>
    [Fact]
    public void Outlines_cross_tile_edges_and_follow_transparent_neighbours()
    {
        // 30 x 30 (two tiles a side); (25, 3) and (10, 24) are transparent.
        var pic = Square(30, (x, y) => (x, y) is (25, 3) or (10, 24) ? Clear : Red);
        using var rig = new BoardRig().Open(pic);
        var b = rig.Board;
        Assert.Equal(4, b.mBgSplit.Count);
        Assert.Equal(25, b.splitPixelSize);
        // Texel row 120 is cell row 3 times 40. In tile 1, column 40 is where cell 26 begins, and
        // cells 25 to 29 fill columns 0 to 199, so the picture's right edge is drawn at column
        // 200. Row 400 belongs to cell row 10.
        for (int row = 0; row < 40; row++)
        {
            // (24, 3) sits at the right edge of tile 0; its right outline goes into column 0 of tile 1.
            Assert.Equal(Black, BoardRig.TileTexel(b.mBgSplit[1], 0, 120 + row));
            // (26, 3) has a transparent left neighbour: its left column keeps the glyph's grid line, no outline.
            Assert.NotEqual(Black, BoardRig.TileTexel(b.mBgSplit[1], 40, 120 + row));
            // The picture's right edge (column 29) in the last tile of its row: the line goes just right of the block.
            Assert.Equal(Black, BoardRig.TileTexel(b.mBgSplit[1], 200, 400 + row));
        }
        // Column 400 is cell 10 times 40, and row 999 is the last texel row of tile 0's 25 cells.
        // The second check uses cell (1, 0), which has no tile below it to take the line.
        for (int col = 0; col < 40; col++)
        {
            // (10, 25) is the bottom row of tile 2; its lower neighbour is transparent: the top row of tile 0.
            Assert.Equal(Black, BoardRig.TileTexel(b.mBgSplit[0], 400 + col, 999));
            // The picture's bottom edge: row y0 - 1 does not exist in tile 0, so the block's own first row.
            Assert.Equal(Black, BoardRig.TileTexel(b.mBgSplit[0], 40 + col, 0));
        }
        // An inner cell carries no outline: its right neighbour's left column is the grey grid line.
        var inner = BoardRig.TileTexel(b.mBgSplit[0], 80, 100);
        // Column 80 is the left column of cell 2. It must be neither black, which would be an
        // outline, nor near white, which would mean no grid line at all.
        Assert.NotEqual(Black, inner);
        Assert.True(inner.r < 250, "grid line expected on the block's left column");
    }

    [Theory]
    // start: the cell's id when the board was built; picks: colours tapped in turn (0 right, 1 wrong); ids after each.
    [InlineData(-1, "1,1,1,0", "-1,1,-1,0")]   // first wrong forgiven, second paints, third clears, right paints
    [InlineData(-1, "0,1,1", "0,0,0")]         // a correct cell never changes
    [InlineData(1, "1", "-1")]                 // wrong at build time: no allowance, the first wrong clears
    [InlineData(1, "0", "0")]
    public void Paint_rule_sequences(int start, string picks, string expected)
    {
        var pic = RedBlue();
        using var rig = new BoardRig();
        var record = DataLevel.Instance!.CreateDataLevel("p0000_rule", pic, 0, false);
        // Set before the board is built, because a cell that is already wrong at that time starts
        // without the one forgiven mistake.
        record.levelCurrentColorIds[0] = start;
        rig.Open(pic, record: record);
        var blue = (Color32)rig.Ui.mCurrentLevelColors[1];
        var red = (Color32)rig.Ui.mCurrentLevelColors[0];
        var ids = expected.Split(',').Select(int.Parse).ToArray();
        var colours = picks.Split(',').Select(int.Parse).ToArray();
        for (int k = 0; k < colours.Length; k++)
        {
            rig.Paint(0, colours[k]);
            // The colour id is held both in the saved record and in the cell, so both are checked
            // after each tap; if they drifted apart, the picture would reopen differently from how
            // it looked.
            Assert.Equal(ids[k], rig.Record.levelCurrentColorIds[0]);
            Assert.Equal(ids[k], rig.Board.GetCell(0)!.mCurrentColorId);
            var overlay = rig.Overlay(0);
            var pixel = rig.Pixel(0);
            switch (ids[k])
            {
                case 0: Assert.Equal(red, overlay); Assert.Equal(red, pixel); break;
                // A wrong colour is half transparent on the overlay but opaque in the pixel image,
                // so the two textures are expected to differ here.
                case 1: Assert.Equal(new Color32(blue.r, blue.g, blue.b, 127), overlay); Assert.Equal(blue, pixel); break;
                default:
                    Assert.Equal(0, overlay.a);
                    // Pixel image: the cell's grey; after a clear, at 0.63 alpha.
                    if (k > 0 || start != -1)
                    {
                        // The condition leaves out a first tap on an unpainted cell. That tap was
                        // forgiven and cleared nothing, so the pixel still has its first grey and
                        // not the dimmed one. In the first data row only the third tap gets here.
                        var grey = rig.Ui.mCurrentLevelBlackAndWhite[0]; grey.a = UIPixelButton.CLEARED_ALPHA;
                        Assert.Equal((Color32)grey, pixel);
                    }
                    break;
            }
        }
    }

    [Fact]
    public void The_forgiven_first_wrong_colour_changes_nothing_at_all()
    {
        using var rig = new BoardRig().Open(RedBlue());
        var screen = new Screen();
        rig.Ui.mLevelGameScreen = screen;
        var overlay = rig.Overlay(0);
        var pixel = rig.Pixel(0);
        // Comparing the version also catches a write that puts the same colours back, which the
        // pixel comparisons would miss.
        var version = rig.Board.mPaintedTexture!.Version;
        int pooled = WidgetPool.Instance!.PooledCount;
        rig.Paint(0, 1);
        Assert.Equal(overlay, rig.Overlay(0));
        Assert.Equal(pixel, rig.Pixel(0));
        Assert.Equal(version, rig.Board.mPaintedTexture!.Version);
        Assert.Empty(screen.Calls);                         // no finish check
        Assert.Equal(pooled, WidgetPool.Instance!.PooledCount); // no effect
        // The allowance is used up although nothing visible changed, so the next wrong colour will
        // be painted.
        Assert.False(rig.Board.GetCell(0)!.mCanMistake);
    }

    [Fact]
    public void Finishing_a_colour_marks_it_done_before_the_picture_is_done()
    {
        using var rig = new BoardRig().Open(RedBlue());
        var screen = new Screen();
        rig.Ui.mLevelGameScreen = screen;
        // Cells 3, 7, 11 and 15 are the right column, which holds all the blue of the picture.
        foreach (int i in new[] { 3, 7, 11, 15 }) rig.Paint(i, 1);
        Assert.Equal("12,0", screen.Calls[^1]);
        Assert.False(rig.Record.levelFinished);
        Assert.Empty(rig.Board.mSortedColorButtons[1]);
        // Moves the camera nearer than its start distance, so the finish has a zoom-out to wait
        // for. That is why the last call right after painting is still "0,0" and not "finished".
        rig.Camera.position = new System.Numerics.Vector3(0, 0, -300);
        for (int i = 0; i < 16; i++) if (i % 4 != 3) rig.Paint(i, 0);
        Assert.True(rig.Record.levelFinished);
        Assert.Equal("0,0", screen.Calls[^1]);
        // The finished picture zooms out, then tells the game screen.
        rig.Step(120, 0.02f);
        Assert.Contains("finished", screen.Calls);
        // The 120 steps of 0.02 seconds give the zoom-out 2.4 seconds to bring the camera back to
        // its start distance.
        Assert.True(rig.Camera.position.Z <= ZoomCamera.StartZ + 0.001f);
    }

    [Fact]
    public void Highlight_shades_unpainted_cells_of_the_selected_number_unless_switched_off()
    {
        using var rig = new BoardRig().Open(RedBlue());
        rig.Paint(3, 1);
        rig.Ui.mCurrentColorIndex = 1;
        DataSetting.Instance!.SetHighlight(false);
        // Copied into an array at once; a lazy sequence would read the overlay again after the
        // update and compare it with itself.
        var before = Enumerable.Range(0, 16).Select(rig.Overlay).ToArray();
        rig.Ui.UpdatePixelsTipState();
        Assert.Equal(before, Enumerable.Range(0, 16).Select(rig.Overlay).ToArray());

        DataSetting.Instance!.SetHighlight(true);
        rig.Ui.UpdatePixelsTipState();
        // Cell 7 lies in the blue column, one row above the painted cell 3.
        Assert.Equal(UIPixelButton.TIP_COLOR, rig.Overlay(7));      // unpainted, number 2
        Assert.Equal((Color32)rig.Ui.mCurrentLevelColors[1], rig.Overlay(3)); // painted: unchanged
        Assert.Equal(0, rig.Overlay(0).a);                            // another number
    }

    [Theory]
    [InlineData(500, 498, 498)]
    [InlineData(501, 498, 499)] // 500 steps; the last one colours two cells
    public void Replay_takes_500_physics_steps_at_most(int cells, int framesBefore, int colouredBefore)
    {
        // The square has 529 cells, so 29 or 28 of the lowest indices are made transparent to
        // leave exactly 500 or 501 to replay.
        int transparent = 23 * 23 - cells;
        var pic = Square(23, (x, y) => x + y * 23 < transparent ? Clear : (x % 2 == 0 ? Red : Green));
        using var rig = new BoardRig();
        var record = DataLevel.Instance!.CreateDataLevel("p0000_replay", pic, 0, false);
        // A replay needs a finished picture, so each cell's current id is set to its target.
        // ToList gives the record a second list, so that the two never share storage.
        record.levelCurrentColorIds = record.levelTargetColorIds.ToList();
        record.levelFinished = true;
        rig.Open(pic, record: record);
        bool done = false;
        rig.Ui.PaintPixelsImage(() => done = true);
        // A cell counts as coloured once its pixel differs from the grey of its target colour.
        // mIndex counts transparent pixels as well, so it addresses the texture directly.
        int Coloured() => rig.Board.mImagePixelButtons.Count(c => rig.Pixel(c.mIndex) != (Color32)rig.Ui.mCurrentLevelBlackAndWhite[c.mTargetColorId]);
        rig.Step(framesBefore, 0.02f);
        // One step runs at the start, so 498 frames make 499 steps. With 500 cells that colours
        // 499; with 501 it is 499 * 501 / 500, rounded down to 499, which leaves two cells for the
        // last step. The next frame makes step 500, and the callback comes one frame later.
        Assert.Equal(colouredBefore + (cells > 500 ? 0 : 1), Coloured());
        rig.Step(1, 0.02f);
        Assert.False(done);
        rig.Step(1, 0.02f);
        Assert.True(done);
        Assert.Equal(cells, Coloured());
    }

    [Theory]
    [InlineData(3)]  // 9 cells: one a step
    [InlineData(32)] // 1024 cells: 500 steps of two or three
    public void The_replay_run_by_hand_colours_the_cells_it_was_given_in_their_order_once_each(int side)
    {
        var pic = Square(side, (x, y) => (x + y) % 3 == 0 ? Red : (x % 2 == 0 ? Green : Blue));
        using var rig = new BoardRig();
        var record = DataLevel.Instance!.CreateDataLevel("p0000_byhand", pic, 0, false);
        record.levelCurrentColorIds = record.levelTargetColorIds.ToList();
        record.levelFinished = true;
        rig.Open(pic, record: record);
        var replay = rig.Board.Replay;
        // The record is complete, so the cells are turned grey first. The check after Begin then
        // shows that starting a replay colours nothing by itself.
        replay.SetAllPixelsBlackAndWhite();
        // Pixel order backwards, which the board itself never replays in: the order is the caller's.
        var order = rig.Board.mImagePixelButtons.AsEnumerable().Reverse().ToList();
        var expected = order.ToList();
        replay.Begin(order);
        order.Clear(); // the replay keeps its own copy
        int cells = side * side;
        // Nine cells take nine steps; 1024 cells are squeezed into 500.
        Assert.Equal(Math.Min(cells, BoardReplay.REPLAY_STEPS), replay.StepCount);
        bool Coloured(UIPixelButton c) => rig.Pixel(c.mIndex) == (Color32)rig.Ui.mCurrentLevelColors[c.mTargetColorId];
        Assert.DoesNotContain(expected, Coloured);
        for (int k = 0; k < replay.StepCount; k++)
        {
            Assert.True(replay.Step());
            // With 1024 cells the first step reaches 1 * 1024 / 500 = 2 and the second 4. Step 20
            // reaches 40 and step 21 reaches 43, so that one colours three. The multiplication
            // comes before the division, so the last step lands exactly on 1024.
            int upTo = cells <= BoardReplay.REPLAY_STEPS ? k + 1 : (int)((long)(k + 1) * cells / BoardReplay.REPLAY_STEPS);
            // Checks the whole order after every step, so a cell coloured too early is caught as
            // well as a late one. The message is built only on a mismatch, which matters over 500
            // * 1024 checks.
            for (int i = 0; i < cells; i++)
                if (Coloured(expected[i]) != i < upTo) Assert.Fail($"after step {k} cell {i} of the order is {(i < upTo ? "still grey" : "coloured too soon")}");
        }
        // A replay that has run out answers false and does not count the extra call as a step.
        Assert.False(replay.Step());
        Assert.Equal(replay.StepCount, replay.StepsDone);
        Assert.All(expected, c => Assert.True(Coloured(c)));
    }

    /// <summary>
    /// The picture has 101 * 101 = 10201 cells, and 101 pixels at 25 a tile need five tiles a side,
    /// the last of them one pixel wide.
    /// </summary>
    [Fact]
    public void The_build_spreads_over_frames_and_grows_the_pool_past_10000_cells()
    {
        var pic = Square(101, (x, y) => (x / 10 + y / 10) % 3 == 0 ? Red : Blue);
        using var rig = new BoardRig();
        // The pool is filled when the scene is made, before any picture is known.
        Assert.Equal(UIPaintBoard.POOL_SIZE, rig.Board.mPixelsPool.Count);
        var colors = LevelColors.CollectTextureColors(pic);
        var record = DataLevel.Instance!.CreateDataLevel("p0000_big", pic, 0, false);
        rig.Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
        bool ready = false;
        rig.Ui.PreStartGame(() => ready = true);
        int frames = 0;
        // Steps by hand because the number of frames is itself under test. The limit turns a build
        // that never ends into a failure instead of a hang.
        while (!ready && frames < 100) { rig.Step(); frames++; }
        Assert.True(ready);
        // 25 tiles, one per frame (the first made at once), then a frame after cell 0 and after cell 8000.
        Assert.Equal(25 + 2, frames);
        Assert.Equal(101 * 101, rig.Board.mPixelsPool.Count);
        Assert.Equal(101 * 101, rig.Board.mImagePixelButtons.Count);
    }

    /// <summary>
    /// Goes round rig.Open, which would fail the test when the board does not become ready. A
    /// refused picture never gets its ready callback, so the log line is what tells the caller.
    /// </summary>
    [Fact]
    public void A_picture_wider_than_the_board_takes_is_refused_with_a_log_line()
    {
        var pic = new Texture2D(UIPaintBoard.MAX_WIDTH + 1, UIPaintBoard.MAX_WIDTH + 1);
        pic.Fill(Red);
        using var rig = new BoardRig();
        var colors = LevelColors.CollectTextureColors(pic);
        var record = DataLevel.Instance!.CreateDataLevel("p0000_huge", pic, 0, false);
        rig.Ui.SetCurrentLevelState(record, pic, colors, LevelColors.CollectBlackAndWhite(colors));
        bool ready = false;
        rig.Ui.PreStartGame(() => ready = true);
        rig.Step(5);
        Assert.False(ready);
        Assert.False(rig.Board.IsReady);
        Assert.Contains(rig.W.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("takes pictures up to 256 x 256"));
    }

    /// <summary>
    /// Red fills half of the picture and gets id 0; green and blue have nine cells each and share
    /// ids 1 and 2. Two lines for 18 cells show that logging is per id. The corner texel 239 is 6 *
    /// 40 - 1, where the right outline would otherwise run.
    /// </summary>
    [Fact]
    public void A_missing_glyph_logs_once_and_the_board_still_builds()
    {
        var pic = Square(6, (x, y) => x < 3 ? Red : (y < 3 ? Green : Blue));
        using var rig = new BoardRig();
        // Shortened before the picture is opened, because the tiles are drawn from these glyphs
        // during the build.
        rig.Board.mBgText = rig.Board.mBgText.Take(1).ToList(); // only the glyph of id 0
        rig.Open(pic);
        Assert.True(rig.Board.IsReady);
        Assert.Equal(36, rig.Board.mImagePixelButtons.Count);
        var lines = rig.W.Log.Entries.Where(e => e.Text.Contains("no number glyph")).ToList();
        Assert.Equal(2, lines.Count); // ids 1 and 2, once each
        // A cell without a glyph keeps its tile white, outline included.
        Assert.Equal(new Color32(255, 255, 255, 255), BoardRig.TileTexel(rig.Board.mBgSplit[0], 239, 239));
    }

    [Fact]
    public void A_record_with_ids_outside_the_palette_is_rebuilt_from_the_picture()
    {
        using var rig = new BoardRig();
        var name = rig.W.Resources.ListImages("Textures").First(n => n.StartsWith('p'));
        var pic = rig.W.Resources.LoadTexture("Textures/" + name)!;
        var record = DataLevel.Instance!.CreateDataLevel(name, pic, 0, false);
        // The record has the right number of ids and keeps -1 for transparent pixels, so only the
        // value 99, beyond the palette, can give it away.
        var bad = new DataLevelSave { fileName = name, levelTargetColorIds = record.levelTargetColorIds.Select(t => t == -1 ? -1 : 99).ToList(), levelCurrentColorIds = record.levelCurrentColorIds };
        rig.Open(pic, name, bad);
        Assert.NotSame(bad, rig.Ui.mCurrentDataLevel);
        Assert.True(rig.Board.IsReady);
        Assert.DoesNotContain(99, rig.Record.levelTargetColorIds);
        Assert.Contains(rig.W.Log.Entries, e => e.Text.Contains("does not fit its palette"));
    }

    [Fact]
    public void Saving_writes_the_painted_image_and_the_texture_pool_entry()
    {
        var dir = TestWorlds.TempDir("board-save");
        // Given a data folder, the rig keeps its files on disk, so the saved picture can be read
        // back.
        using var rig = new BoardRig(dir).Open(RedBlue());
        rig.Paint(3, 1);
        rig.Board.SavePaintedTexture(true);
        var file = Path.Combine(dir, "Up0000_test.png");
        var saved = ImageCodec.Decode(File.ReadAllBytes(file))!.Value;
        Assert.Equal((Color32)rig.Ui.mCurrentLevelColors[1], saved.Pixels[3]);   // painted: its colour
        Assert.True(saved.Pixels[0].a < 255);                                       // unpainted: grey, dimmed
        // While the picture is unfinished the pool holds the pixel image, grey cells included;
        // after the last paint it holds the overlay instead.
        Assert.Same(rig.Board.mPixelTexture, TexturePool.Instance!.GetTexture("Up0000_test"));

        // Painting cell 3 again is harmless, since a correct cell does not change. No explicit
        // save follows: the last correct paint must write the file.
        for (int i = 0; i < 16; i++) rig.Paint(i, i % 4 == 3 ? 1 : 0);
        Assert.True(rig.Record.levelFinished); // finishing saves the clean painted overlay
        saved = ImageCodec.Decode(File.ReadAllBytes(file))!.Value;
        Assert.Equal((Color32)rig.Ui.mCurrentLevelColors[0], saved.Pixels[0]);
        Assert.Same(rig.Board.mPaintedTexture, TexturePool.Instance!.GetTexture("Up0000_test"));
    }

    [Fact]
    public void Recycle_destroys_the_tiles_and_keeps_the_pooled_cells()
    {
        using var rig = new BoardRig().Open(Square(30, (x, y) => Red));
        // Copies of both lists, so the tiles and cells can still be examined after Recycle has
        // emptied or changed the board's own.
        var tiles = rig.Board.mSplitPool.ToList();
        var cells = rig.Board.mPixelsPool.ToList();
        rig.Board.Recycle();
        // Lets a frame pass before the checks, so the destruction of the tiles may take until then
        // to complete.
        rig.Step();
        Assert.All(tiles, t => Assert.True(t.IsDestroyed));
        Assert.Empty(rig.Board.mBg.Node.Children);
        Assert.Empty(rig.Board.mImagePixelButtons);
        Assert.Equal(cells, rig.Board.mPixelsPool);
        // The next picture builds on the same cells.
        rig.Open(RedBlue(), "p0000_next");
        Assert.Same(cells[0], rig.Board.mImagePixelButtons[0]);
    }
}

public class CoreBoardExtrasTests
{
    [Fact]
    public void A_right_paint_lends_a_splash_in_its_colour_that_returns_after_three_seconds()
    {
        using var rig = new BoardRig().Open(Square(4, (x, y) => x < 3 ? Red : Blue));
        var pool = WidgetPool.Instance!;
        Assert.Equal(WidgetPool.POOL_SIZE, pool.PooledCount);
        rig.Paint(5, 0);
        // One effect is on loan while it plays; the count must return to full, or each correct
        // paint would drain the pool a little more.
        Assert.Equal(WidgetPool.POOL_SIZE - 1, pool.PooledCount);
        var fx = rig.Board.mEffectsParent!.Children.Single(n => n.ActiveSelf);
        var ps = fx.GetComponent<Tessera.Engine.UI.ParticleSystem>()!;
        Assert.True(ps.isPlaying);
        Assert.Equal(1f, ps.main.startColor.r);
        Assert.Equal(0.9f, ps.main.startColor.a, 3); // the system's own start alpha
        Assert.Equal(2.2f, ps.main.startSpeed, 3);   // at the start distance
        var cell = rig.Board.GetCell(5)!;
        Assert.Equal(cell.mPosition.X, fx.Position.X, 3);
        // 200 frames at 60 a second are about 3.3 seconds, just past the three seconds after which
        // the effect goes back.
        rig.Step(200, 1f / 60f);
        Assert.Equal(WidgetPool.POOL_SIZE, pool.PooledCount);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_stopped_replay_is_ended_in_colour_by_SetColorful()
    {
        var pic = Square(8, (x, y) => y < 4 ? Red : Green);
        using var rig = new BoardRig();
        var record = DataLevel.Instance!.CreateDataLevel("p0000_colorful", pic, 0, false);
        record.levelCurrentColorIds = record.levelTargetColorIds.ToList();
        record.levelFinished = true;
        rig.Open(pic, record: record);
        rig.Ui.PaintPixelsImage(null);
        // At one cell a step, five frames colour only a few of the 64 cells, so cell 63, the last
        // in pixel order, is still grey when the replay stops.
        rig.Step(5, 0.02f);
        Assert.True(rig.Ui.IsPaintPixelsImageRunning);
        rig.Ui.StopPaintPixelAnim();
        Assert.False(rig.Ui.IsPaintPixelsImageRunning);
        Assert.NotEqual(Green, rig.Pixel(63));
        // Stopping leaves the picture half coloured, and this call is what completes it.
        rig.Board.SetColorful();
        Assert.Equal(Green, rig.Pixel(63));
        Assert.Equal(Red, rig.Pixel(0));
    }

    [Fact]
    public void The_flight_to_a_cell_takes_a_fifth_of_a_second_and_ends_at_the_automatic_distance()
    {
        using var rig = new BoardRig().Open(Square(100, (x, y) => x < 50 ? Red : Blue));
        // Cell (90, 90) is close to the upper right corner, so its centre may lie beyond what the
        // camera is allowed to pan to.
        var cell = rig.Board.GetCell(90 + 90 * 100)!;
        rig.Board.StartRoutine(rig.Ui.ZoomCameraToPosition(cell.mPosition));
        // Eleven steps of 0.02 seconds make 0.22, one step more than the flight's fifth of a
        // second.
        rig.Step(11, 0.02f);
        var p = rig.Camera.position;
        Assert.Equal(rig.Ui.mAutoShowNumberDistance, p.Z, 1);
        // The cell's board position, in world units (100 board units each), within the pan limit.
        float m = (p.Z + 643) * 0.005f;
        // The pan limit grows as the camera comes nearer: it is 0 at Z = -643 and would be 2 at Z
        // = -243. The flight ends at the cell or at the limit, whichever is smaller.
        Assert.Equal(Math.Min(cell.mPosition.X / 100f, m), p.X, 2);
    }

    [Fact]
    public void A_photo_level_opens_from_the_data_folder_and_a_bad_name_is_refused()
    {
        var dir = TestWorlds.TempDir("board-photo");
        File.WriteAllBytes(Path.Combine(dir, "import_image20250102030405.png"), Square(12, (x, y) => (x + y) % 3 == 0 ? Red : Blue).EncodeToPNG());
        using var w = TestWorlds.OnDisk(dir);
        // OpenPicture answers null when it accepts a name and a message when it refuses one. The
        // board itself is built in the frames that follow.
        Assert.Null(GameBoot.OpenPicture(w, "import_image20250102030405"));
        Assert.True(w.StepUntil(() => UIControl.gUIControl?.uiPaintBoard?.IsReady == true));
        Assert.Equal(144, UIControl.gUIControl!.uiPaintBoard!.mImagePixelButtons.Count);
        // A name of the wrong form and a well-formed name without a picture get different
        // messages.
        Assert.Contains("is not a picture id", GameBoot.OpenPicture(w, "../settings"));
        Assert.Contains("There is no picture", GameBoot.OpenPicture(w, "import_image_missing"));
    }

    [Fact]
    public void A_second_picture_set_while_the_first_builds_is_the_one_built()
    {
        using var rig = new BoardRig();
        // 60 pixels need three tiles a side, nine in all at one a frame, so two frames leave this
        // build unfinished when the second picture is set.
        var first = Square(60, (x, y) => Red);
        var second = Square(8, (x, y) => x < 4 ? Red : Blue);
        foreach (var (pic, name) in new[] { (first, "p0000_first"), (second, "p0000_second") })
        {
            var colors = LevelColors.CollectTextureColors(pic);
            var record = DataLevel.Instance!.CreateDataLevel(name, pic, 0, false);
            rig.Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
            rig.Ui.PreStartGame(null);
            rig.Step(2);
        }
        Assert.True(rig.W.RunUntil(() => rig.Board.IsReady, 100));
        // Further frames give a leftover of the first build the chance to show itself by adding
        // tiles or cells.
        rig.Step(20);
        Assert.Equal(64, rig.Board.mImagePixelButtons.Count);
        Assert.Single(rig.Board.mBgSplit);
        // Counts the nodes as well as the list, since a tile of the first picture could be gone
        // from the list and still hang in the scene.
        Assert.Single(rig.Board.mBg.Node.Children);
        Assert.Equal(8, rig.Board.mCurrentTextureWidth);
    }
}
