using System.Numerics;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreTouchTests
{
    /// <summary>10 x 10: id 0 (red) except a blue ring and a green block (see the area test).</summary>
    static Texture2D Picture() => Square(10, (x, y) => (x, y) switch
    {
        _ when x >= 6 && y >= 6 => Green,
        _ when x == 2 || y == 2 => Blue,
        _ => Red,
    });

    /// <summary>
    /// Puts the camera straight at the distance where a tap paints; from the start distance the
    /// first tap would only zoom in. The caller disposes the rig.
    /// </summary>
    static BoardRig Zoomed(bool touch = false)
    {
        var rig = new BoardRig().Open(Picture());
        rig.Board.useTouchRules = touch;
        rig.Camera.position = new Vector3(0, 0, rig.Ui.mAutoShowNumberDistance);
        return rig;
    }

    /// <summary>
    /// Cells are numbered row by row from the bottom left, so (3, 9) is 93.
    /// </summary>
    static int Index(int x, int y) => x + y * 10;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_press_paints_once_then_every_cell_the_pointer_crosses(bool touch)
    {
        using var rig = Zoomed(touch);
        rig.Ui.mCurrentColorIndex = 0;
        var input = rig.W.Input;
        var a = Index(0, 0);
        rig.Camera.position = new Vector3(-3.0f, -3.0f, rig.Ui.mAutoShowNumberDistance); // lower left in view
        rig.Ui.LimitCameraPosition();
        input.PointerDown(0, rig.ScreenOf(a));
        rig.Step(6); // 0.1 s: nothing yet
        Assert.Equal(-1, rig.Board.GetCell(a)!.mCurrentColorId);
        rig.Step(9); // past 0.2 s
        Assert.Equal(0, rig.Board.GetCell(a)!.mCurrentColorId);
        // The hold vibrates once under touch rules and not at all otherwise; the count is taken
        // before the pointer moves on.
        Assert.Equal(touch ? new long[] { 20 } : [], rig.Platform.Vibrations);
        input.PointerMove(0, rig.ScreenOf(Index(1, 0)));
        rig.Step();
        Assert.Equal(0, rig.Board.GetCell(Index(1, 0))!.mCurrentColorId);

        // Over a cell of another number, every movement event paints again: forgiven, painted, cleared.
        var c = Index(2, 0);
        // Cell (2, 0) is blue while red is selected. The one-pixel shifts make each event a new
        // movement but stay inside the cell, so the ids show the cycle on a single cell.
        var ids = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            input.PointerMove(0, rig.ScreenOf(c) + new Vector2(k, 0));
            rig.Step();
            ids.Add(rig.Board.GetCell(c)!.mCurrentColorId);
        }
        Assert.Equal(new[] { -1, 0, -1 }, ids);
        input.PointerUp(0, rig.ScreenOf(c));
        rig.Step();
        Assert.Contains("p0000_test", DataLevel.Instance!.LoadMyWorkLevels());
    }

    [Theory]
    [InlineData(true, 540 / 50f + 0.01f, true)]
    [InlineData(true, 540 / 50f - 1, false)]
    [InlineData(false, 540 / 80f + 0.01f, true)]
    [InlineData(false, 540 / 80f - 1, false)]
    public void A_press_that_moves_far_enough_before_the_hold_is_a_pan_and_paints_nothing(bool touch, float distance, bool pan)
    {
        // The pan threshold is 540 / 50 = 10.8 pixels with touch rules and 540 / 80 = 6.75
        // without. The rows try 10.81 against 9.8 and 6.76 against 5.75.
        using var rig = Zoomed(touch);
        var input = rig.W.Input;
        var start = rig.ScreenOf(Index(4, 4));
        input.PointerDown(0, start);
        // Two frames before and two after the move are about 0.07 s, well short of the 0.2 s hold,
        // so painting here could come only from the release.
        rig.Step(2);
        input.PointerMove(0, start + new Vector2(distance, 0));
        rig.Step(2);
        Assert.Equal(pan, rig.Board.mMoving);
        input.PointerUp(0, start + new Vector2(distance, 0));
        rig.Step();
        if (pan)
        {
            Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
            Assert.DoesNotContain("p0000_test", DataLevel.Instance!.LoadMyWorkLevels());
        }
        else Assert.Equal(0, rig.Board.GetCell(Index(4, 4))!.mCurrentColorId); // a tap after all
    }

    [Fact]
    public void A_tap_on_the_zoomed_out_board_only_zooms_in()
    {
        // Opened without Zoomed, so the camera stays at its start distance of -643.
        using var rig = new BoardRig().Open(Picture());
        var input = rig.W.Input;
        var p = rig.ScreenOf(Index(4, 4));
        input.PointerDown(0, p);
        rig.Step();
        input.PointerUp(0, p);
        rig.Step();
        Assert.True(rig.Camera.position.Z > -643, "no zoom-in started");
        Assert.Equal(-1, rig.Board.GetCell(Index(4, 4))!.mCurrentColorId);
        Assert.DoesNotContain("p0000_test", DataLevel.Instance!.LoadMyWorkLevels());
        // The zoom is animated; 60 steps of 0.02 s give it 1.2 s to arrive.
        rig.Step(60, 0.02f);
        Assert.Equal(rig.Ui.mAutoShowNumberDistance, rig.Camera.position.Z, 0);
        // Now a tap paints.
        p = rig.ScreenOf(Index(4, 4));
        // The screen point had to be taken again, because the zoom moved the cell on the screen.
        input.PointerDown(0, p);
        rig.Step();
        input.PointerUp(0, p);
        rig.Step();
        Assert.Equal(0, rig.Board.GetCell(Index(4, 4))!.mCurrentColorId);
        Assert.Contains("p0000_test", DataLevel.Instance!.LoadMyWorkLevels());
    }

    [Theory]
    [InlineData(539.99f, 220f, 9)]     // just inside the right edge: last column
    [InlineData(540f, 480f, -1)]       // exactly on it: no cell
    [InlineData(250f, 749.99f, 94)]    // just under the top edge: top row
    [InlineData(270f, 750f, -1)]       // exactly on it
    [InlineData(0f, 210f, 0)]          // the lower left corner
    [InlineData(270f, 100f, -1)]       // under the board
    public void The_hit_test_maps_screen_points_to_cells(float x, float y, int cell)
    {
        // Ten cells across 540 pixels are 54 pixels each. For (250, 749.99) the column is 250 / 54
        // = 4 and the row 539.99 / 54 = 9, giving cell 94. The left and lower edges belong to the
        // board, the right and top edges do not.
        using var rig = new BoardRig().Open(Picture());
        // At the start distance a board unit is 0.75 pixels and the board is centred: x 0..540, y 210..750.
        var hit = rig.Board.getButtonByEvent(new Vector2(x, y));
        if (cell < 0) Assert.Null(hit);
        else Assert.Equal(cell, hit!.mIndex);
    }

    [Fact]
    public void The_hit_test_follows_zoom_and_pan()
    {
        using var rig = Zoomed();
        foreach (var pos in new[] { new Vector3(0, 0, -1.6f), new Vector3(2.5f, -1.2f, -200), new Vector3(-3f, 3f, 3f) })
        {
            rig.Camera.position = pos;
            foreach (var i in new[] { Index(0, 0), Index(5, 5), Index(9, 3), Index(3, 9) })
            {
                var hit = rig.Board.getButtonByEvent(rig.ScreenOf(i));
                // At some camera positions a cell lies off the screen; its hit is then not
                // checked.
                if (rig.Camera.ViewportPixels().Contains(rig.ScreenOf(i))) Assert.Equal(i, hit?.mIndex);
            }
        }
    }

    [Fact]
    public void Artist_mode_fills_the_4_connected_area_breadth_first_ten_cells_a_frame()
    {
        using var rig = Zoomed();
        rig.Board.IsArtistMode = () => true;
        rig.Ui.mCurrentColorIndex = 0;
        var start = rig.Board.GetCell(Index(0, 0))!;
        var area = rig.Board.FindSameColorButtons(start);
        // The red block in the lower left (2 x 2), fenced by the blue cross: left, lower, right, upper.
        Assert.Equal(new[] { Index(0, 0), Index(1, 0), Index(0, 1), Index(1, 1) }, area.Select(c => c.mIndex));
        var big = rig.Board.FindSameColorButtons(rig.Board.GetCell(Index(5, 5))!);
        Assert.Equal(big.Count, big.Select(c => c.mIndex).Distinct().Count()); // never a cell twice
        Assert.Equal(Index(5, 5), big[0].mIndex);
        Assert.Equal(new[] { Index(4, 5), Index(5, 4), Index(6, 5), Index(5, 6) }, big.Skip(1).Take(4).Select(c => c.mIndex));
        Assert.DoesNotContain(big, c => c.mTargetColorId != 0);
        // Exactly the red above and right of the cross, less the green block: not the red left of
        // the cross, whose first cells follow this area's last ones in the row order.
        var expected = Enumerable.Range(0, 100).Where(i => i % 10 >= 3 && i / 10 >= 3 && !(i % 10 >= 6 && i / 10 >= 6)).ToList();
        Assert.Equal(expected, big.Select(c => c.mIndex).Order());

        var input = rig.W.Input;
        void Tap(int i) { var p = rig.ScreenOf(i); input.PointerDown(0, p); rig.Step(); input.PointerUp(0, p); }
        Tap(Index(5, 5));
        rig.Step(); // the up is handled in this frame: the first cell at once
        int Painted() => big.Count(c => c.IsCorrect);
        Assert.Equal(1, Painted());
        Assert.True(rig.Board.isBucketPainting);
        Tap(Index(0, 0)); // a second fill while one runs does nothing
        Assert.Equal(11, Painted());
        rig.Step();
        Assert.Equal(21, Painted());
        rig.Step(10);
        Assert.Equal(big.Count, Painted());
        Assert.False(rig.Board.isBucketPainting);
        Assert.All(rig.Board.mImagePixelButtons.Where(c => !expected.Contains(c.mIndex)), c => Assert.Equal(-1, c.mCurrentColorId));
    }

    [Fact]
    public void A_wrong_number_tap_in_artist_mode_paints_nothing()
    {
        using var rig = Zoomed();
        rig.Board.IsArtistMode = () => true;
        rig.Ui.mCurrentColorIndex = 1;
        // Calls the cell's handler directly, without pointer or hit test. Blue is selected and the
        // cell is red, and the three frames would show a fill if one had begun.
        rig.Board.GetCell(Index(0, 0))!.OnDoubleClick();
        rig.Step(3);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
    }

    [Fact]
    public void Two_fingers_zoom_once_their_distance_changed_by_a_width_over_80()
    {
        using var rig = new BoardRig().Open(Picture());
        rig.Board.useTouchRules = true;
        var input = rig.W.Input;
        var a = new Vector2(200, 480);
        input.PointerDown(0, a);
        input.PointerDown(1, a + new Vector2(100, 0));
        rig.Step(2, 0.02f); // the first physics step with both fingers down takes their distance
        float step = 540 / 80f;
        // Three small moves of 0.4 x the step each: only the third passes the step, with their sum.
        for (int k = 1; k <= 3; k++)
        {
            // The distance grows by 2.7, 5.4 and then 8.1 pixels against a step of 6.75, so the
            // camera must hold still for the first two moves.
            input.PointerMove(1, a + new Vector2(100 + k * 0.4f * step, 0));
            rig.Step(1, 0.02f);
            if (k < 3) Assert.Equal(-643, rig.Camera.position.Z, 3);
        }
        // The whole 8.1 pixels count, not just the last 2.7: 600 * 8.1 / 540 = 9 units, from -643
        // to -634.
        Assert.Equal(-643 + 600 * (1.2f * step) / 540, rig.Camera.position.Z, 2);
        Assert.True(rig.Board.mScale);
        // Lifting both fingers after a zoom must not be taken for a tap, hence the check that
        // nothing was painted.
        input.PointerUp(1, a);
        input.PointerUp(0, a);
        rig.Step(1, 0.02f);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
    }

    [Fact]
    public void Touches_on_a_finished_picture_are_ignored()
    {
        using var rig = Zoomed();
        rig.Record.levelFinished = true;
        var p = rig.ScreenOf(Index(4, 4));
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        // The press is not even recorded as down, so no later move or release can continue it.
        Assert.False(rig.Board.mPointDown);
    }
}

public class CoreTinyPictureTests
{
    [Fact]
    public void A_one_cell_picture_is_painted_by_a_tap_where_the_camera_cannot_come_closer()
    {
        using var rig = new BoardRig().Open(Texture(1, 1, Red));
        // With no automatic zoom to come, the first tap paints instead of being spent on moving
        // closer.
        Assert.False(rig.Ui.WillCameraAutoScale());
        var p = rig.ScreenOf(0);
        rig.W.Input.PointerDown(0, p);
        rig.Step();
        rig.W.Input.PointerUp(0, p);
        rig.Step();
        // The single cell is the whole picture, so painting it also finishes the record.
        Assert.True(rig.Record.levelFinished);
        Assert.Equal(Red, rig.Pixel(0));
    }
}
