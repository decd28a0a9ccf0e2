/*
 * Checks that recycling the board stops the routines running on it, and that pictures of an unfit
 * size are turned down. The teardown tests step a set number of frames into a build or a fill,
 * recycle, step further so that a surviving routine would show itself, then open another picture
 * on the same rig. The refusal tests read the returned problem text or the error log, and check
 * that no board is ready or building.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>The board torn down while its own routines still run.</summary>
public class CoreBoardTeardownTests
{
    /// <summary>
    /// Leaves the frames to the caller, unlike BoardRig.Open, which steps until the board is ready
    /// and so could not be stopped halfway.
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
        // Proves that the chosen frame count falls inside the build; without it, a faster build
        // would turn this into a test of recycling a finished board.
        Assert.True(rig.Board.IsBuilding);
        rig.Board.Recycle();
        rig.Step(40);
        Assert.False(ready);
        Assert.False(rig.Board.IsReady);
        Assert.False(rig.Board.IsBuilding);
        // Tiles are children of mBg and cells sit in a list of their own, so both are checked: the
        // two frame counts stop the build in different stages.
        Assert.Empty(rig.Board.mBg.Node.Children);
        Assert.Empty(rig.Board.mImagePixelButtons);
        Assert.DoesNotContain(rig.W.Log.Entries, e => e.Level >= LogLevel.Error);
        // The next picture builds as usual.
        rig.Open(Square(8, (x, y) => x < 4 ? Red : Blue), "p0000_next");
        Assert.Equal(64, rig.Board.mImagePixelButtons.Count);
    }

    [Fact]
    public void An_area_fill_stops_with_the_board_and_never_paints_the_next_picture()
    {
        using var rig = new BoardRig().Open(Square(20, (x, y) => Red), "p0000_fill");
        rig.Camera.position = new System.Numerics.Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        rig.Ui.mCurrentColorIndex = 0;
        rig.Board.IsArtistMode = () => true;
        rig.Board.GetCell(0)!.OnDoubleClick();
        rig.Step(3);
        Assert.True(rig.Board.isBucketPainting);
        rig.Board.Recycle();
        // Read before any further frame is stepped, so Recycle itself has to clear the flag, not
        // the fill routine on its next turn.
        Assert.False(rig.Board.isBucketPainting);
        rig.Open(Square(20, (x, y) => x < 10 ? Red : Blue), "p0000_after");
        // Sixty frames leave time for a leftover fill to reach the new picture, whose left half
        // has the colour that was being filled.
        rig.Step(60);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
        // The record is checked as well as the cells, because a stray paint could reach the saved
        // progress without showing on the board.
        Assert.All(rig.Record.levelCurrentColorIds, id => Assert.Equal(-1, id));
    }
}

public class CoreOpenRefusalTests
{
    [Fact]
    public void Open_refuses_a_photo_level_wider_than_the_board_takes_before_anything_starts()
    {
        var dir = TestWorlds.TempDir("board-open-wide");
        int w = UIPaintBoard.MAX_WIDTH + 1;
        // The photo must lie in the data folder before the world is created on it, and its name
        // without the extension is what OpenPicture is given.
        File.WriteAllBytes(Path.Combine(dir, "import_image20250102030406.png"), Square(w, (x, y) => (x + y) % 2 == 0 ? Red : Blue).EncodeToPNG());
        using var world = TestWorlds.OnDisk(dir);
        var problem = GameBoot.OpenPicture(world, "import_image20250102030406");
        Assert.NotNull(problem);
        Assert.Contains($"{w} x {w}", problem);
        Assert.Contains("256", problem);
    }
}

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
        // The callback must stay uncalled on a refusal, so the error line naming the width and
        // height is what tells a refused build from one still waiting.
        rig.Ui.PreStartGame(() => ready = true);
        rig.Step(5);
        Assert.False(ready);
        Assert.False(rig.Board.IsReady);
        Assert.False(rig.Board.IsBuilding);
        Assert.Contains(rig.W.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"{w} x {h} pixels; the board takes square pictures only"));
    }
}
