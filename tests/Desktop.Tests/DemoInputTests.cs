/*
 * Drives the demo's camera through pointer and wheel input and checks where it ends up. Open makes
 * a world with a fixed screen size and lets the demo run a little; the tests and Pinch then set
 * the input and call Step, which lets the demo act on it. A larger camera Z is closer to the
 * board.
 */
using System.Numerics;
using Tessera.Game.Demo;
using Tessera.Game.Shell;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The demo's board driven through the engine's input layer with synthetic touches (the window
/// has no multi-touch, so this is where two fingers are tested).
/// </summary>
public class DemoInputTests
{
    static (World, DemoScreen) Open()
    {
        var w = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });
        // The size has to agree with Board, which is given in pixels of this 540 by 960 screen.
        w.Input.ScreenWidth = 540;
        w.Input.ScreenHeight = 960;
        var demo = DemoScreen.Open(w);
        w.Run(3);
        return (w, demo);
    }

    // Middle of the board view, in screen pixels with y up.
    static readonly Vector2 Board = new(270, 615);

    /// <summary>
    /// Both fingers stay at equal distances from Board, so only the gap changes. From 40 to 240 in
    /// 10 steps, the first move gives a gap of 60, with the fingers at x 240 and 300. Both are
    /// moved before each Step, so no frame sees one finger ahead of the other.
    /// </summary>
    static void Pinch(World w, float startGap, float endGap, int steps)
    {
        w.Input.PointerDown(0, Board - new Vector2(startGap / 2, 0));
        w.Input.PointerDown(1, Board + new Vector2(startGap / 2, 0));
        w.Step(1 / 60f);
        for (int i = 1; i <= steps; i++)
        {
            float gap = startGap + (endGap - startGap) * i / steps;
            w.Input.PointerMove(0, Board - new Vector2(gap / 2, 0));
            w.Input.PointerMove(1, Board + new Vector2(gap / 2, 0));
            w.Step(1 / 60f);
        }
        w.Input.PointerUp(0, Board - new Vector2(endGap / 2, 0));
        w.Input.PointerUp(1, Board + new Vector2(endGap / 2, 0));
        w.Step(1 / 60f);
    }

    [Fact]
    public void Fingers_moving_apart_zoom_in_and_together_zoom_out()
    {
        var (w, demo) = Open();
        using var _ = w;
        float z0 = demo.Camera.position.Z;
        Pinch(w, 40, 240, 10);
        float zIn = demo.Camera.position.Z;
        Assert.True(zIn > z0 + 50, $"camera z {z0} -> {zIn}: spreading two fingers should move it closer");

        Pinch(w, 240, 40, 10);
        Assert.True(demo.Camera.position.Z < zIn - 50, "pinching should move the camera back");
        Assert.InRange(demo.Camera.position.Z, DemoScreen.MinZ, DemoScreen.MaxZ);
    }

    [Fact]
    public void One_finger_drag_pans_the_zoomed_board_and_the_wheel_zooms()
    {
        var (w, demo) = Open();
        using var _ = w;
        w.Input.PointerMove(0, Board);
        w.Input.SetAxis("Mouse ScrollWheel", 5f);
        w.Step(1 / 60f);
        w.Step(1 / 60f);
        Assert.True(demo.Camera.position.Z > demo.StartZ, "the wheel should zoom in");

        var before = demo.Camera.position;
        w.Input.PointerDown(0, Board);
        w.Step(1 / 60f);
        // Ten moves of 8 pixels end at 80, where the finger is lifted. The exact check on Z below
        // means that the drag may not zoom at all.
        for (int i = 1; i <= 10; i++) { w.Input.PointerMove(0, Board + new Vector2(8 * i, 0)); w.Step(1 / 60f); }
        w.Input.PointerUp(0, Board + new Vector2(80, 0));
        w.Step(1 / 60f);
        Assert.NotEqual(before.X, demo.Camera.position.X);
        Assert.Equal(before.Z, demo.Camera.position.Z);
    }
}
