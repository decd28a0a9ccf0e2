/*
 * Exercises the paint board when its work is interrupted, refused or overlapped: a recycle during
 * a build, a press or an area fill, a picture of a size it does not take, a cancelled press, and
 * two zooms at once. Most tests hold a BoardRig, whose Open steps frames until the board is ready;
 * input and Recycle are then placed between Step calls, so the number of frames stepped decides
 * which state gets interrupted. Results are read from the cells, the level record, the camera and
 * the log, where colour id -1 means unpainted. Builds that must not finish go through PreStartGame
 * directly, because Open asserts that the board becomes ready.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>The board torn down while its own routines still run.</summary>
public class CoreBoardTeardownTests
{
    /// <summary>
    /// Requests a build and returns without stepping a frame, so the caller chooses how far the
    /// build gets before it is interrupted.
    /// </summary>
    static void Start(BoardRig rig, Texture2D pic, string name, Action? finished)
    {
        var colors = LevelColors.CollectTextureColors(pic);
        var record = DataLevel.Instance!.CreateDataLevel(name, pic, 0, false);
        rig.Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
        rig.Ui.PreStartGame(finished);
    }

    [Theory]
    [InlineData(3)]   // while the tiles are made
    [InlineData(26)]  // while the cells are set up (after the 25 tiles)
    public void Recycle_during_the_build_ends_it_without_a_ready_board(int frames)
    {
        using var rig = new BoardRig();
        bool ready = false;
        Start(rig, Square(101, (x, y) => (x + y) % 3 == 0 ? Red : Blue), "p0000_big", () => ready = true);
        rig.Step(frames);
        // Guards the frame counts above: if the build had already ended here, the checks after
        // Recycle would say nothing about an interrupted one.
        Assert.True(rig.Board.IsBuilding);
        rig.Board.Recycle();
        // Forty more frames give a routine that outlived the recycle the chance to add tiles or
        // cells, or to call the callback.
        rig.Step(40);
        Assert.False(ready);
        Assert.False(rig.Board.IsReady);
        Assert.False(rig.Board.IsBuilding);
        Assert.Empty(rig.Board.mBg.Node.Children);
        Assert.Empty(rig.Board.mImagePixelButtons);
        Assert.DoesNotContain(rig.W.Log.Entries, e => e.Level >= LogLevel.Error);
        // The next picture builds as usual.
        rig.Open(Square(8, (x, y) => x < 4 ? Red : Blue), "p0000_next");
        // 8 x 8 makes 64 cells; any left over from the 101 x 101 picture would raise the count.
        Assert.Equal(64, rig.Board.mImagePixelButtons.Count);
    }

    [Fact]
    public void A_press_held_across_a_teardown_paints_nothing_on_the_next_picture()
    {
        using var rig = new BoardRig().Open(Square(10, (x, y) => Red), "p0000_before");
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        rig.Ui.mCurrentColorIndex = 0;
        // ScreenOf projects through the camera, so the camera has to be placed first. On a picture
        // 10 wide, index 44 is column 4 (44 % 10), row 4 (44 / 10).
        var p = rig.ScreenOf(44);
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        Assert.True(rig.Board.mPointDown);
        rig.Board.Recycle();
        rig.Open(Square(10, (x, y) => Red), "p0000_after");
        // The same picture size and camera distance put the old screen point over cell 44 again,
        // so a release that still counted would have a cell to paint.
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        rig.W.Input.PointerUp(0, p);
        rig.Step();
        // Record reads the controller's current level, so these are the new picture's ids, not
        // those of the recycled one.
        Assert.All(rig.Record.levelCurrentColorIds, id => Assert.Equal(-1, id));
        // The next press is a gesture of its own.
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        Assert.True(rig.Board.mPointDown);
    }

    [Fact]
    public void An_area_fill_stops_with_the_board_and_never_paints_the_next_picture()
    {
        using var rig = new BoardRig().Open(Square(20, (x, y) => Red), "p0000_fill");
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        rig.Ui.mCurrentColorIndex = 0;
        rig.Board.IsArtistMode = () => true;
        // All 400 cells form one red area, large enough for the fill to be still running three
        // frames later, as the next check requires.
        rig.Board.GetCell(0)!.OnDoubleClick();
        rig.Step(3);
        Assert.True(rig.Board.isBucketPainting);
        rig.Board.Recycle();
        Assert.False(rig.Board.isBucketPainting);
        // The left half, cell 0 included, is red again, so a fill that survived the recycle would
        // find matching cells here.
        rig.Open(Square(20, (x, y) => x < 10 ? Red : Blue), "p0000_after");
        rig.Step(60);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
        Assert.All(rig.Record.levelCurrentColorIds, id => Assert.Equal(-1, id));
    }
}

public class CoreOpenRefusalTests
{
    [Fact]
    public void Open_refuses_a_photo_level_wider_than_the_board_takes_before_anything_starts()
    {
        var dir = TestWorlds.TempDir("board-open-wide");
        // One pixel over the limit, derived from the constant so that the picture stays just too
        // wide if the limit moves.
        int w = UIPaintBoard.MAX_WIDTH + 1;
        File.WriteAllBytes(Path.Combine(dir, "import_image20250102030406.png"), Square(w, (x, y) => (x + y) % 2 == 0 ? Red : Blue).EncodeToPNG());
        using var world = TestWorlds.OnDisk(dir);
        // OpenPicture takes the file name without its extension and returns null when it accepts a
        // picture, or the text of the problem when it refuses.
        var problem = GameBoot.OpenPicture(world, "import_image20250102030406");
        Assert.NotNull(problem);
        Assert.Contains($"{w} x {w}", problem);
        // The limit is written out here while w follows MAX_WIDTH, so a new limit in the message
        // needs a new number in this line.
        Assert.Contains("256", problem);
    }
}

/// <summary>
/// Covers the board's own check of the shape, reached through PreStartGame without
/// GameBoot.OpenPicture. The sizes are the two one-pixel strips and an ordinary rectangle.
/// </summary>
public class CoreBoardShapeTests
{
    [Theory]
    [InlineData(1, 100)]
    [InlineData(100, 1)]
    [InlineData(30, 20)]
    public void A_picture_that_is_not_square_is_refused_with_a_log_line(int w, int h)
    {
        var pic = new Texture2D(w, h);
        pic.Fill(Red);
        using var rig = new BoardRig();
        var colors = LevelColors.CollectTextureColors(pic);
        var record = DataLevel.Instance!.CreateDataLevel("p0000_shape", pic, 0, false);
        rig.Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
        bool ready = false;
        rig.Ui.PreStartGame(() => ready = true);
        rig.Step(5);
        Assert.False(ready);
        Assert.False(rig.Board.IsReady);
        Assert.False(rig.Board.IsBuilding);
        Assert.Contains(rig.W.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"{w} x {h} pixels; the board takes square pictures only"));
    }
}

public class CoreCancelledPressTests
{
    [Fact]
    public void A_press_the_system_takes_away_paints_nothing_and_the_next_tap_paints()
    {
        using var rig = new BoardRig().Open(Square(10, (x, y) => Red));
        // At this distance a tap paints; on the zoomed-out board it would zoom in instead, and the
        // test would pass without a paint to cancel.
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        rig.Ui.mCurrentColorIndex = 0;
        var p = rig.ScreenOf(44);
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        rig.W.Input.PointerCancel(0, p); // the window lost the focus before the release
        rig.Step();
        Assert.Equal(-1, rig.Board.GetCell(44)!.mCurrentColorId);
        Assert.False(rig.Board.mPointDown);
        // A picture joins the my-work list when it is painted, so its absence shows that the
        // cancelled press saved nothing either. The name is the default one of rig.Open.
        Assert.DoesNotContain("p0000_test", DataLevel.Instance!.LoadMyWorkLevels());
        // The same pointer id is pressed again, which works only if the cancel ended the first
        // gesture.
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        rig.W.Input.PointerUp(0, p);
        rig.Step();
        Assert.Equal(0, rig.Board.GetCell(44)!.mCurrentColorId);
    }
}

public class CoreDoubleZoomInTests
{
    [Fact]
    public void Two_quick_taps_on_the_zoomed_out_board_zoom_in_once_and_stop_at_the_automatic_distance()
    {
        using var rig = new BoardRig().Open(Square(100, (x, y) => x < 50 ? Red : Blue));
        var input = rig.W.Input;
        var p = rig.ScreenOf(5050);
        // Each pass lasts three frames of 0.02 s, so the second press comes 0.06 s after the
        // first, and the 100 frames that follow give the zoom two seconds to settle.
        for (int k = 0; k < 2; k++)
        {
            input.PointerDown(0, p);
            rig.Step(1, 0.02f);
            input.PointerUp(0, p);
            rig.Step(2, 0.02f);
        }
        rig.Step(100, 0.02f);
        // One zoom-in's worth: the unit steps end less than a unit past the automatic distance.
        Assert.InRange(rig.Camera.position.Z, rig.Ui.mAutoShowNumberDistance, rig.Ui.mAutoShowNumberDistance + 1);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
    }
}

public class CoreZoomOutOverlapTests
{
    [Fact]
    public void A_wheel_zoom_out_during_the_closing_zoom_out_leaves_the_camera_at_the_start_distance()
    {
        using var rig = new BoardRig().Open(Square(10, (x, y) => Red));
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mMoreMaxZoomCameraDistance);
        rig.Board.StartRoutine(rig.Ui.AutoNarrowCamera(null));
        // Two frames get the closing zoom-out under way, so the wheel step lands while that
        // routine is still moving the camera.
        rig.Step(2, 0.02f);
        rig.Ui.ZoomCamera(-5); // all the way out at once
        rig.Step(200, 0.02f);
        Assert.Equal(Tessera.Engine.UI.ZoomCamera.StartZ, rig.Camera.position.Z, 3);
    }
}

public class CoreRefusedBuildTests
{
    [Fact]
    public void A_board_that_refuses_its_picture_takes_the_loading_overlay_away()
    {
        using var game = Tessera.Game.Tests.Shell.StartupTests.ToMainScene(Tessera.Testing.GameDriver.Start());
        var ui = UIControl.gUIControl!;
        bool asked = false, opened = false;
        ui.Loading(() =>
        {
            var pic = new Texture2D(30, 20);
            pic.Fill(Red);
            var colors = LevelColors.CollectTextureColors(pic);
            var record = DataLevel.Instance!.CreateDataLevel("p0000_wide", pic, 0, false);
            ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
            ui.PreStartGame(() => opened = true);
            // Set after PreStartGame returns, so the wait below ends only once the board has been
            // given the 30 x 20 picture.
            asked = true;
        });
        game.Until("the overlay asked for the board", () => asked, 300);
        // Checked only after the callback has run; earlier, an overlay not yet shown could satisfy
        // it.
        game.Until("the overlay went away", () => ui.uiLoading!.IsShow() == false, 300);
        Assert.False(opened);
    }
}
