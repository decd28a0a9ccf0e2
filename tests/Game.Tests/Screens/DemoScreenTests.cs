/*
 * Drives the demo scene with taps, drags, pinches and wheel turns aimed at its nodes, and reads
 * the result from the screen's public state. Open starts the game directly in that scene and
 * returns the game with its screen, and each test disposes the game. The camera tests share one
 * convention: a larger Z is closer to the board, and MaxZ is the nearest distance.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Screens;

/// <summary>
/// The toolkit demo driven through the engine's input layer with input aimed at its nodes (the
/// window has no multi-touch, so this is where two fingers are tested).
/// </summary>
public class DemoScreenTests
{
    /// <summary>
    /// The two frames let the new scene run before a test reads or touches it. The caller owns the
    /// game, hence the using line that follows each call.
    /// </summary>
    static (GameDriver, DemoScreen) Open()
    {
        var game = GameDriver.Start(GameBoot.DemoScene);
        var demo = game.CurrentScreen<DemoScreen>();
        game.Wait(2);
        return (game, demo);
    }

    [Fact]
    public void Fingers_moving_apart_zoom_in_and_together_zoom_out()
    {
        var (game, demo) = Open();
        using var _ = game;
        float z0 = demo.Camera.position.Z;
        // The numbers are the distance between the fingers at the start and at the end, so a
        // growing one spreads them.
        game.Pinch(demo.BoardTouch, 54, 320);
        float zIn = demo.Camera.position.Z;
        Assert.True(zIn > z0 + 50, $"camera z {z0} -> {zIn}: spreading two fingers should move it closer");

        game.Pinch(demo.BoardTouch, 320, 54);
        Assert.True(demo.Camera.position.Z < zIn - 50, "pinching should move the camera back");
        // Zooming in both directions must leave the camera within its limits.
        Assert.InRange(demo.Camera.position.Z, DemoScreen.MinZ, DemoScreen.MaxZ);
    }

    [Fact]
    public void The_wheel_zooms_by_forty_units_a_notch_up_to_the_nearest_distance()
    {
        var (game, demo) = Open();
        using var _ = game;
        Assert.Equal(demo.StartZ, demo.Camera.position.Z);
        // 0.1 is one notch and moves the camera 40 units. The 5 used further down is fifty
        // notches, or 2000 units, which the limit cuts off at exactly MaxZ.
        game.Wheel(demo.BoardTouch, 0.1f);
        Assert.Equal(demo.StartZ + 40, demo.Camera.position.Z, 3);
        game.Wheel(demo.BoardTouch, -0.1f);
        Assert.Equal(demo.StartZ, demo.Camera.position.Z, 3);
        game.Wheel(demo.BoardTouch, 5f);
        Assert.Equal(DemoScreen.MaxZ, demo.Camera.position.Z);
    }

    // Each move is past the drag threshold (12 px at 0.75 px per unit), so the whole drag pans.
    [Theory]
    [InlineData(160, 0)]
    [InlineData(-160, 0)]
    [InlineData(0, 160)]
    [InlineData(120, -140)]
    public void A_one_finger_drag_keeps_the_board_point_under_the_finger(float dx, float dy)
    {
        var (game, demo) = Open();
        using var _ = game;
        // At the start distance a drag does not pan at all, so without this zoom the camera would
        // stay where it is.
        game.Wheel(demo.BoardTouch, 5f); // closest: the pan has room
        var cam = demo.Camera;
        var before = cam.position;
        var from = game.ScreenPoint(demo.BoardTouch.Node);
        var delta = new Vector2(dx, dy);
        // The drag is given in the node's units and the camera maps screen pixels, so the end
        // point needs the scale. At 0.75 pixels per unit, 160 units are 120 pixels.
        var to = from + delta * game.PixelsPerUnit(demo.BoardTouch.Node);
        // Has to be read before the drag, while the camera is still in its old place.
        var boardUnderFinger = cam.ScreenToBoard(from);

        game.Drag(demo.BoardTouch, delta);

        // The board moved with the finger: the camera went the other way by what the mapping gives.
        var moved = cam.position - before;
        // Pixels become board units and then world units, and the minus sign turns the finger's
        // movement into the camera's. With 2 pixels per board unit and 100 board units per world
        // unit, 120 pixels to the right would move the camera by -0.6.
        var expected = -(to - from) / cam.PixelsPerBoardUnit / ZoomCamera.BoardUnitsPerWorldUnit;
        Assert.Equal(expected.X, moved.X, 4);
        Assert.Equal(expected.Y, moved.Y, 4);
        // An axis without movement is skipped, because a tiny rounding error there would already
        // have a sign.
        if (dx != 0) Assert.Equal(-Math.Sign(dx), Math.Sign(moved.X));
        if (dy != 0) Assert.Equal(-Math.Sign(dy), Math.Sign(moved.Y));
        Assert.Equal(before.Z, cam.position.Z);
        var now = cam.ScreenToBoard(to);
        Assert.Equal(boardUnderFinger.X, now.X, 2);
        Assert.Equal(boardUnderFinger.Y, now.Y, 2);
        Assert.Null(demo.LastPainted); // a drag is no tap
    }

    [Fact]
    public void A_drag_at_the_start_distance_does_not_pan()
    {
        var (game, demo) = Open();
        using var _ = game;
        var before = demo.Camera.position;
        game.Drag(demo.BoardTouch, new Vector2(160, 0));
        // Compared exactly, so even a slight drift of the camera fails the test.
        Assert.Equal(before, demo.Camera.position);
    }

    [Fact]
    public void A_tap_on_the_board_paints_the_cell_under_it()
    {
        var (game, demo) = Open();
        using var _ = game;
        game.Tap(demo.BoardTouch);
        // The tap lands in the middle of the board, which is cell (50, 50).
        Assert.Equal((50, 50), demo.LastPainted);
        Assert.Equal(DemoArt.PaletteColor(DemoArt.ColorId(50, 50)), demo.Overlay.GetPixel32(50, 50));
    }

    [Fact]
    public void The_panel_button_slides_the_panel_in_and_its_close_button_out()
    {
        var (game, demo) = Open();
        using var _ = game;
        Assert.False(game.IsShowing<DemoPanel>());
        game.Tap(demo.PanelButton);
        // The flag changes with the tap itself, while the panel needs further frames to slide in.
        // The test therefore checks the flag at once and waits for the animation.
        Assert.True(demo.PanelShown.Value);
        game.Until("the panel is in", () => demo.Panel.Node.ActiveSelf && !demo.Panel.Animation.isPlaying, 60);
        Assert.Same(demo.Panel, game.CurrentScreen<DemoPanel>());
        game.Tap(demo.Panel.Close);
        game.Until("the panel is gone", () => !game.IsShowing<DemoPanel>(), 60);
        Assert.False(demo.PanelShown.Value);
    }

    [Fact]
    public void Tapping_a_card_names_it_in_the_header_until_then_the_zoom()
    {
        var (game, demo) = Open();
        using var _ = game;
        Assert.Equal($"zoom {demo.Camera.scale:0.0}x", demo.Status.text);
        // Cards count from zero, so index 1 is the one named Card001.
        var card = demo.Cards[1];
        game.Tap(card);
        Assert.Equal(1, demo.CardClicks);
        Assert.Same(card, demo.TappedCard.Value);
        Assert.Equal("Card001 tapped", demo.Status.text);
        // A zoom would change the header if it still showed the zoom, so this proves that the
        // card's name stays once a card was tapped.
        game.Wheel(demo.BoardTouch, 0.1f);
        Assert.Equal("Card001 tapped", demo.Status.text);
    }

    [Fact]
    public void The_columns_slider_and_the_numbers_toggle_change_the_screen()
    {
        var (game, demo) = Open();
        using var _ = game;
        Assert.Equal(3, demo.GridLayout.constraintCount);
        // A drag of 200 units to the right takes the slider from 3 columns to 5.
        game.Drag(demo.ColumnsSlider, new Vector2(200, 0));
        Assert.Equal(5, demo.GridLayout.constraintCount);
        Assert.True(demo.NumberLayer.ActiveSelf);
        game.Tap(demo.NumbersToggle);
        Assert.False(demo.NumberLayer.ActiveSelf);
    }

    [Fact]
    public void Tiles_are_built_one_a_frame()
    {
        var (game, demo) = Open();
        using var _ = game;
        // The tiles come over several frames, so their number is only final once TilesReady is
        // true. Thirty frames leave room for 16 tiles at one a frame.
        game.Until("every number tile is built", () => demo.TilesReady, 30);
        Assert.Equal(16, demo.NumberLayer.ChildCount);
    }
}
