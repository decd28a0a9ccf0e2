/*
 * Checks how the camera distance controls zoom, pan limits and the fading of the grey picture
 * image, first on a board rig and finally in the running game. Most tests open a rig, put the
 * camera at a chosen Z, call one UIControl method or send input, then read the camera position or
 * image alpha back. The start lies at Z -643 and larger Z is closer to the board. Routines started
 * with StartRoutine run at once up to their first wait, and later parts need rig.Step. Each rig is
 * disposed by its own test.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreCameraTests
{
    /// <summary>
    /// The fade runs from begin to end and its length depends on the width: 216 units at 20 cells
    /// (-427 to -211), 144 at 50 and 72 at 100. The other tests that use a board of 100 rely on the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData(20, -67, -427, -211)]
    [InlineData(50, -67, -283, -139)]
    [InlineData(100, 5, -103, -31)]
    public void Distances_follow_the_picture_width(int w, float closest, float begin, float end)
    {
        var (c, b, e) = UIControl.CameraDistances(w);
        Assert.Equal(closest, c, 3);
        Assert.Equal(begin, b, 3);
        Assert.Equal(end, e, 3);
    }

    /// <summary>
    /// Distance to the board is BoardPlaneZ minus the camera's Z, so the closest zoom must stay
    /// strictly below the plane; equality would already put the camera on it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Tiny_pictures_never_let_the_camera_reach_the_board(int w)
    {
        var (c, _, _) = UIControl.CameraDistances(w);
        Assert.True(c < ZoomCamera.BoardPlaneZ, $"closest zoom {c} for width {w}");
    }

    /// <summary>
    /// A width of 100 fixes the numbers the tests below use: closest 5, fade begin -103, fade end
    /// -31. Changing the size here would invalidate their literal positions and alphas.
    /// </summary>
    static BoardRig Rig100() => new BoardRig().Open(Square(100, (x, y) => (x + y) % 7 == 0 ? Red : Blue));

    [Fact]
    public void The_automatic_distance_shows_12_and_a_half_cells_across()
    {
        using var rig = Rig100();
        var ui = rig.Ui;
        rig.Camera.position = new Vector3(0, 0, ui.mAutoShowNumberDistance);
        var view = rig.Camera.VisibleBoardRect();
        // The visible width is in board units, so dividing by the button size turns it into cells.
        Assert.Equal(12.5f, view.width / rig.Board.mButtonSize, 2);
    }

    /// <summary>
    /// From -300 a ratio of 10 asks for 600 x 10 = 6000 units, far beyond the closest zoom at 5. A
    /// ratio of -10 asks for as much the other way, past the start.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]       // would pass the closest zoom: stops there
    [InlineData(-10f, -643f)]   // would pass the start: stops there
    public void Pinch_steps_stop_at_the_limits(float ratio, float z)
    {
        using var rig = Rig100();
        rig.Camera.position = new Vector3(0, 0, -300);
        rig.Ui.ZoomCamera(ratio);
        Assert.Equal(z, rig.Camera.position.Z, 3);
    }

    [Fact]
    public void Manual_zoom_keeps_the_image_faint_where_animated_moves_fade_it()
    {
        using var rig = Rig100();
        var ui = rig.Ui;
        // From far (-643 < begin) a step moves 600 x ratio; close (>= begin) 200 x ratio.
        rig.Camera.position = new Vector3(0, 0, -643);
        ui.ZoomCamera(0.95f);
        // At -643 the far rate applies: 600 x 0.95 = 570, which ends at -73, inside the fade.
        Assert.Equal(-643 + 570, rig.Camera.position.Z, 3);
        // By the animated rule t would be (-73 + 103) / 72 = 0.42; a manual zoom holds the fixed
        // 0.2 instead.
        Assert.Equal(0.2f, rig.Board.mImage.color.a, 3);   // 1 - t would be 0.58
        Assert.True(rig.Board.mBg.Node.ActiveSelf);
        ui.ZoomCamera(-0.2f);
        // The rate follows the position before the step: -73 is past begin, so -0.2 moves 200 x
        // -0.2 = -40. That lands at -113, in front of the fade, which restores the full image.
        Assert.Equal(-113, rig.Camera.position.Z, 3);
        Assert.Equal(1f, rig.Board.mImage.color.a);
        Assert.False(rig.Board.mBg.Node.ActiveSelf);        // number layer off at alpha 1
        // The animated rule: 1 - t.
        Assert.Equal(1 - 20f / 72f, ui.PixelsImageAlphaAt(-83, manual: false), 3);
        // The same Z gives two answers, so the caller has to say whether the move is manual: 20
        // units into the fade is 0.72 when animated and 0.2 when manual.
        Assert.Equal(0.2f, ui.PixelsImageAlphaAt(-83, manual: true), 3);
        Assert.Equal(0f, ui.PixelsImageAlphaAt(-20, manual: false), 3); // past the fade's end
        Assert.Equal(0f, ui.PixelsImageAlphaAt(ui.mAutoShowNumberDistance, manual: false));
    }

    [Fact]
    public void Pan_is_held_at_the_start_distance_and_widens_as_the_camera_comes_closer()
    {
        // At the start the limit is (-643 + 643) x 0.005 = 0, so the first pan is swallowed whole.
        // At -443 it is 200 x 0.005 = 1, and the drag of 30 is cut to 1 on each axis, with the
        // camera moving against the drag.
        using var rig = Rig100();
        rig.Ui.MoveCamera(new Vector3(3, 3, 0));
        Assert.Equal(new Vector3(0, 0, -643), rig.Camera.position);
        rig.Camera.position = new Vector3(0, 0, -443);
        rig.Ui.MoveCamera(new Vector3(-30, 30, 0));
        Assert.Equal(new Vector3(1, -1, -443), rig.Camera.position); // limit (z + 643) x 0.005
    }

    /// <summary>
    /// The begin distance for this board is -103, so at -50 there is nothing to zoom. The callback
    /// must still fire, and inside StartRoutine, because no frame is stepped here; the sideways
    /// offset stays as well.
    /// </summary>
    [Fact]
    public void AutoScaleCamera_closer_than_the_begin_distance_finishes_at_once_without_moving()
    {
        using var rig = Rig100();
        rig.Camera.position = new Vector3(0.2f, 0, -50);
        bool done = false;
        rig.Board.StartRoutine(rig.Ui.AutoScaleCamera(() => done = true));
        Assert.True(done);
        Assert.Equal(new Vector3(0.2f, 0, -50), rig.Camera.position);
    }

    [Fact]
    public void AutoScaleCamera_moves_in_unit_steps_waiting_after_30_60_90_then_every_50()
    {
        using var rig = Rig100();
        var ui = rig.Ui;
        bool done = false;
        rig.Board.StartRoutine(ui.AutoScaleCamera(() => done = true));
        // The first 30 unit moves happen inside StartRoutine, before any frame is stepped.
        Assert.Equal(-643 + 30, rig.Camera.position.Z, 3);
        var seen = new List<float> { rig.Camera.position.Z };
        int steps = 0;
        // The cap of 100 frames turns a routine that never finishes into a failed assertion
        // instead of an endless loop.
        while (!done && steps < 100) { rig.Step(1, 0.02f); steps++; seen.Add(rig.Camera.position.Z); }
        // Each entry is one wait: 30, 60, 90, 150 and 200 units from -643. There is no stop at
        // 100, so the fourth entry is -493.
        Assert.Equal(new float[] { -613, -583, -553, -493, -443 }, seen.Take(5).Select(z => MathF.Round(z)));
        // Moves are whole units, so the distance is rounded up and the camera ends on the target
        // or less than one unit past it.
        int n = (int)MathF.Ceiling(ui.mAutoShowNumberDistance + 643);
        Assert.Equal(-643 + n, rig.Camera.position.Z, 3);
        // Integer division counts the waits at 150, 200 and so on. With n = 620, for example, it
        // gives 3 + 10 = 13 frames.
        Assert.Equal(3 + (n - 100) / 50, steps); // the waits after 30, 60, 90 and every 50th step
    }

    [Fact]
    public void AutoNarrowCamera_centres_and_returns_to_the_start()
    {
        using var rig = Rig100();
        rig.Camera.position = new Vector3(2, 2, -100);
        bool done = false;
        rig.Board.StartRoutine(rig.Ui.AutoNarrowCamera(() => done = true));
        // The sideways position is set before the first wait, so it can be checked without a step;
        // the way back in Z needs frames.
        Assert.Equal(0, rig.Camera.position.X);
        Assert.Equal(-1, rig.Camera.position.Y);
        rig.Step(30, 0.02f);
        Assert.True(done);
        Assert.Equal(-643, rig.Camera.position.Z, 3);
        Assert.Equal(1f, rig.Board.mImage.color.a);
    }

    [Fact]
    public void Wheel_zoom_keeps_the_board_point_under_the_cursor()
    {
        using var rig = Rig100();
        var cursor = new Vector2(400, 600);
        // The first zoom takes the camera off the start, where panning has no room, before the
        // reference point is measured.
        rig.Ui.ZoomCameraAbout(6, cursor);
        var before = rig.Camera.ScreenToBoard(cursor);
        rig.Ui.ZoomCameraAbout(2, cursor);
        Assert.True(rig.Camera.position.Z > -300);
        var after = rig.Camera.ScreenToBoard(cursor);
        Assert.True(Vector2.Distance(before, after) < 0.01f, $"{before} -> {after}");
    }
}

/// <summary>
/// Drives the camera through the world's keyboard, mouse and wheel input, then through the whole
/// game.
/// </summary>
public class CoreDesktopHabitTests
{
    static BoardRig Rig() => new BoardRig().Open(Square(60, (x, y) => (x * y) % 5 == 0 ? Red : Blue));

    [Fact]
    public void Keys_zoom_pan_and_fit_and_a_pan_drag_moves_the_board_with_the_mouse()
    {
        using var rig = Rig();
        var input = rig.W.Input;
        // Down and up arrive before the same step, so a key released within one frame must still
        // count.
        void Press(Key k) { input.KeyDown(k); input.KeyUp(k); rig.Step(); }
        for (int i = 0; i < 8; i++) Press(Key.Plus);
        float z = rig.Camera.position.Z;
        // Each press multiplies the distance to the board by the factor of one wheel notch, so
        // eight presses give its eighth power.
        Assert.Equal(ZoomCamera.BoardPlaneZ - ZoomCamera.StartDistance * MathF.Pow(UIControl.WHEEL_ZOOM_PER_NOTCH, 8), z, 2);
        Press(Key.Right);
        Assert.True(rig.Camera.position.X > 0, "the right arrow moves the view right");
        Press(Key.Up);
        Assert.True(rig.Camera.position.Y > 0, "the up arrow moves the view up");
        Press(Key.Minus);
        Assert.True(rig.Camera.position.Z < z);

        // A right-button drag: the board point under the mouse follows it.
        var from = new Vector2(270, 480);
        var under = rig.Camera.ScreenToBoard(from);
        // The drag is in screen pixels, so the board point first seen at the old mouse position
        // must now appear at that position plus the drag.
        input.PanDrag(new Vector2(-40, 25));
        rig.Step();
        Assert.True(Vector2.Distance(under, rig.Camera.ScreenToBoard(from + new Vector2(-40, 25))) < 0.01f);
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId)); // panning never paints

        Press(Key.Digit0);
        Assert.Equal(new Vector3(0, 0, ZoomCamera.StartZ), rig.Camera.position);
        Assert.Equal(1f, rig.Board.mImage.color.a);
    }

    [Fact]
    public void The_wheel_zooms_at_any_distance_and_during_a_press_makes_the_gesture_a_zoom()
    {
        using var rig = Rig();
        var input = rig.W.Input;
        // Cell indices run row by row, so this is column 30, row 30 of the 60-wide board.
        var p = rig.ScreenOf(30 + 30 * 60);
        input.MouseMove(p);
        input.SetAxis("Mouse ScrollWheel", 0.3f);
        rig.Step();
        Assert.True(rig.Camera.position.Z > ZoomCamera.StartZ);
        input.PointerDown(0, p);
        rig.Step();
        // The wheel turns between press and release, so the release must leave every cell at -1,
        // unpainted, and no press pending.
        input.SetAxis("Mouse ScrollWheel", 0.1f);
        rig.Step();
        input.PointerUp(0, p);
        rig.Step();
        Assert.All(rig.Board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));
        Assert.False(rig.Board.mPointDown);
    }

    [Theory]
    // 24 cells wide: the zoom-in ends furthest from its last wait, where the image was left a third opaque.
    [InlineData("p0010_shooting_star")]
    [InlineData("p0015_birthday_cake")]
    public void After_the_tap_zoom_in_of_the_real_game_the_picture_image_is_as_faint_as_the_camera_distance_says(string picture)
    {
        using var d = GameDriver.StartWithPicture(picture);
        // Both conditions are needed: the board can only be used once it is ready and the loading
        // screen no longer covers it.
        d.Until("the board is built", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        d.Until("the first play's tutorial is open", () => ui.mGameScreen is { floatSonDialog.Count: 1 });
        // The tutorial opens over the board on a first play, so it is closed before the tap is
        // sent.
        d.Key(Key.Escape);
        d.Until("the tutorial has gone", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null, 300);
        Assert.Equal(1f, board.mImage.color.a);
        d.Tap(board.TouchCanvas.Node.FindChild("TouchArea")!);
        d.Until("the tap zoomed in", () => board.mGameCamera!.position.Z >= ui.mAutoShowNumberDistance - 1, 300);
        // Extra waiting lets anything that still changes the alpha after the camera's arrival show
        // up before the comparison.
        d.Wait(10);
        float z = board.mGameCamera!.position.Z;
        // Where the numbers show, the grey image is gone and the painted colours show at full strength.
        Assert.Equal(ui.PixelsImageAlphaAt(z, manual: false), board.mImage.color.a, 3);
        Assert.Equal(0f, board.mImage.color.a);
        Assert.Equal(board.mImage.color.a, board.mImageBg.color.a);
    }
}
