/*
 * Checks how the zoom camera maps between screen pixels and board units, and that drawing and
 * pointer hits agree with that mapping. Apart from the pure scale check, the tests get a world,
 * camera and board from Make, then move, restrict or clip the camera as needed and compare its
 * answers with hand-derived numbers or raycast results. Three facts tie the numbers together: the
 * scale is 733 / (90 - z), one world unit is 100 board units, and 720 board units fill the view's
 * width at scale 1.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class ZoomCameraTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The pixel figures in the tests rest
    /// on the default size: 540 pixels for 720 units is 0.75 pixels per unit at scale 1, so the
    /// view is 1280 units high.
    /// </summary>
    static (UIWorld ui, ZoomCamera cam, Canvas board) Make(int w = 540, int h = 960)
    {
        var ui = new UIWorld(w, h);
        var board = UIBuild.BoardCanvas(ui.World, out var cam);
        return (ui, cam, board);
    }

    [Theory]
    [InlineData(-643f, 1f)]
    [InlineData(16.7f, 10f)]   // 90 - 73.3
    [InlineData(-276.5f, 2f)]  // 90 - 366.5
    public void Apparent_scale_is_733_over_distance_to_the_board(float z, float scale)
    {
        Assert.Equal(scale, ZoomCamera.ScaleAt(z), 3);
    }

    [Theory]
    [InlineData(-643f, 0f, 0f)]
    [InlineData(-643f, 0.5f, -0.25f)]
    [InlineData(-300f, 1.2f, 0.7f)]
    [InlineData(0f, -2f, 3f)]
    [InlineData(50f, 4f, -4f)]
    public void Screen_and_board_points_map_both_ways(float z, float panX, float panY)
    {
        var (ui, cam, _) = Make();
        using var _u = ui;
        cam.position = new Vector3(panX, panY, z);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(270, 480), new Vector2(539, 959), new Vector2(100, 700) })
        {
            var b = cam.ScreenToBoard(screen);
            var back = cam.BoardToScreen(b);
            Assert.True(Vector2.Distance(screen, back) < 0.01f, $"{screen} -> {b} -> {back}");
        }
        // The view's centre shows the board point the camera is panned to (100 board units per world unit).
        var centre = cam.ScreenToBoard(new Vector2(270, 480));
        Assert.Equal(panX * 100, centre.X, 2);
        Assert.Equal(panY * 100, centre.Y, 2);
        // One board unit covers scale * 540 / 720 pixels.
        var d = cam.BoardToScreen(centre + Vector2.UnitX) - cam.BoardToScreen(centre);
        // At z = 50 the scale is 733 / 40 = 18.325, so one unit covers about 13.74 pixels.
        Assert.Equal(ZoomCamera.ScaleAt(z) * 0.75f, d.X, 3);
    }

    [Fact]
    public void At_the_start_distance_the_board_spans_the_view_width()
    {
        var (ui, cam, _) = Make();
        using var _u = ui;
        // No position is set here, so this also pins the camera's default: -360 * 0.75 + 270 = 0
        // and 360 * 0.75 + 270 = 540.
        Assert.Equal(new Vector2(0, 480), cam.BoardToScreen(new Vector2(-360, 0)));
        Assert.Equal(new Vector2(540, 480), cam.BoardToScreen(new Vector2(360, 0)));
        // The field of view gives the same visible height as the mapping (board units): |z - 90| * 2 tan(fov / 2) * 100.
        float fov = cam.fieldOfView * MathF.PI / 180f;
        float visible = MathF.Abs(cam.position.Z - 90) * 2 * MathF.Tan(fov / 2) * 100;
        Assert.Equal(cam.VisibleBoardRect().height, visible, 1);
    }

    [Fact]
    public void Drag_through_the_main_camera_moves_the_board_with_the_finger_at_any_zoom()
    {
        var (ui, cam, _) = Make();
        using var _u = ui;
        foreach (var z in new[] { -643f, -200f, 40f })
        {
            cam.position = new Vector3(0.3f, -0.2f, z);
            var from = new Vector2(200, 500); var to = new Vector2(260, 430);
            // Taken before the camera moves, because this board point has to end up under the
            // finger's new position.
            var under = cam.ScreenToBoard(from);
            var diff = cam.ScreenToMainWorld(to) - cam.ScreenToMainWorld(from);
            var p = cam.position;
            // The main camera's world distances fit the board only at scale 1, so they are divided
            // by the scale. At z = -200, k is 290 / 733, about 0.396; at z = 40 it is about 0.068.
            float k = (90 - p.Z) / 733f;
            // Subtracted, because the camera must go left for the board to follow a finger going
            // right.
            cam.position = new Vector3(p.X - diff.X * k, p.Y - diff.Y * k, p.Z);
            var now = cam.BoardToScreen(under);
            Assert.True(Vector2.Distance(now, to) < 0.01f, $"z {z}: board point went to {now}, finger at {to}");
        }
    }

    [Fact]
    public void Viewport_restricts_the_view_and_its_hits()
    {
        var (ui, cam, board) = Make();
        using var _u = ui;
        cam.viewport = new Rect(0, 0.5f, 1, 0.5f); // upper half: 540 x 480 pixels, centre (270, 720)
        Assert.Equal(Vector2.Zero, cam.ScreenToBoard(new Vector2(270, 720)));
        Assert.False(board.AcceptsScreenPoint(new Vector2(270, 100)));
        // The cell spans 0 to 72 on both axes, so (40, 40) lies inside it and (-40, 40) just
        // misses it.
        var cell = UIBuild.Image(board.Node, "Cell", Color.white, new Vector2(72, 72), new Vector2(36, 36));
        var es = EventSystem.For(ui.World);
        Assert.Equal("Cell", es.RaycastTop(cam.BoardToScreen(new Vector2(40, 40))).node?.Name);
        Assert.False(es.RaycastTop(cam.BoardToScreen(new Vector2(-40, 40))).isValid);
    }

    [Theory]
    [InlineData(-643f, 0f, 0f)]
    [InlineData(-283f, 0.9f, -0.6f)]
    [InlineData(-67f, -2.5f, 2.5f)]
    [InlineData(5f, 3.2f, 3.1f)]
    public void Pointer_reaches_the_cell_under_it_through_screen_canvases_at_every_zoom(float z, float panX, float panY)
    {
        var (ui, cam, board) = Make();
        using var _u = ui;
        // A 20 x 20 picture: 36-unit cells from the board's lower-left corner, index = column + row * 20.
        const int w = 20; const float u = 720f / w;
        var cells = new Recorder[w * w];
        for (int i = 0; i < w * w; i++)
        {
            // The half steps place each cell by its centre: cell 0 sits at (-342, -342) and cell
            // 21, column 1 of row 1, at (-306, -306).
            var img = UIBuild.Image(board.Node, $"Cell{i}", Color.white, new Vector2(u, u), new Vector2(-360 + u * (i % w + 0.5f), -360 + u * (i / w + 0.5f)));
            cells[i] = img.Node.AddComponent<Recorder>();
        }
        // The game screen lies over the board: a full-screen panel that lets the pointer through, and a button bar that does not.
        var overlay = UIBuild.Stretched(ui.Root, "Overlay");
        // Without an image the panel would have nothing to hit, and the CanvasGroup setting below
        // would not be tested.
        overlay.Node.AddComponent<Image>();
        overlay.Node.AddComponent<CanvasGroup>().blocksRaycasts = false;
        UIBuild.Image(ui.Root, "Bar", Color.white, new Vector2(720, 100), new Vector2(0, -590)); // bottom 100 units = 75 px
        cam.position = new Vector3(panX, panY, z);

        var es = EventSystem.For(ui.World);
        // The fixed seed makes a run repeat the same 200 points.
        var rng = new Random(7);
        int checkedCells = 0;
        for (int n = 0; n < 200; n++)
        {
            var screen = new Vector2(rng.Next(0, 540), rng.Next(0, 960));
            var b = cam.ScreenToBoard(screen);
            var hit = es.RaycastTop(screen);
            // The bar must win even where board cells lie beneath it, so this check comes before
            // the board bounds.
            if (screen.Y < 75) { Assert.Equal("Bar", hit.node?.Name); continue; }
            // The upper bounds are exclusive, which keeps column and row at 19 or less. Off the
            // board nothing may be hit, which also proves that the overlay lets the pointer
            // through.
            if (b.X < -360 || b.X >= 360 || b.Y < -360 || b.Y >= 360) { Assert.False(hit.isValid, $"{screen} is off the board"); continue; }
            int col = (int)MathF.Floor((b.X + 360) / u), row = (int)MathF.Floor((b.Y + 360) / u);
            // Points within a hair of a cell edge may fall either side; the rest must hit exactly.
            float fx = (b.X + 360) / u - col, fy = (b.Y + 360) / u - row;
            if (fx < 0.001f || fx > 0.999f || fy < 0.001f || fy > 0.999f) continue;
            Assert.Equal($"Cell{col + row * w}", hit.node?.Name);
            checkedCells++;
        }
        // Guards against a run in which nearly all points are skipped and the loop proves nothing.
        Assert.True(checkedCells > 20, $"only {checkedCells} points landed on the board");

        // A tap at the view's centre reaches the cell the camera is panned to.
        var centre = new Vector2(270, 480);
        var under = cam.ScreenToBoard(centre);
        // For pan (0.9, -0.6) the centre shows (90, -60): column 450 / 36 gives 12, row 300 / 36
        // gives 8, so the index is 12 + 8 * 20 = 172.
        int idx = (int)MathF.Floor((under.X + 360) / u) + (int)MathF.Floor((under.Y + 360) / u) * w;
        ui.Down(centre); ui.Up(centre);
        Assert.Equal(["down", "up", "click"], cells[idx].Events);
    }

    [Fact]
    public void A_board_clipped_to_a_screen_element_is_drawn_and_touched_only_inside_it_and_maps_as_before()
    {
        var (ui, cam, board) = Make();
        using var _u = ui;
        var cell = UIBuild.Image(board.Node, "Cell", Color.white, new Vector2(720, 720));
        cell.rectTransform.sizeDelta = new Vector2(2000, 2000); // reaches past every edge of the screen
        var screen = UIBuild.ScreenCanvas(ui.World, "Screen", 10);
        var area = UIBuild.Stretched(screen.Node, "Area");
        area.offsetMin = new Vector2(0, 100); // 100 units kept clear at the bottom: 75 pixels at 540 wide
        ui.World.Step(0.01f);
        // Taken with no clip set, as the reference for the mapping after clipping.
        var before = cam.BoardToScreen(new Vector2(10, 20));

        cam.clipTo = area;
        ui.World.Step(0.01f);
        // A clip only cuts the picture. A viewport, by contrast, moves the view's centre, as the
        // viewport test shows.
        Assert.Equal(before, cam.BoardToScreen(new Vector2(10, 20)));
        var visible = cam.VisiblePixels();
        Assert.Equal((0f, 75f, 540f, 960f), (visible.xMin, visible.yMin, visible.xMax, visible.yMax));
        Assert.False(board.AcceptsScreenPoint(new Vector2(270, 40)));
        Assert.True(board.AcceptsScreenPoint(new Vector2(270, 80)));

        var list = new DrawList();
        list.Build(ui.World);
        // Drawing must use the same 75 to 960 pixel band as the touch checks above, or the board
        // could be visible where it cannot be touched.
        var clip = list.Commands.First(c => c.Kind == DrawCommandKind.Clip && c.ClipEnabled);
        Assert.Equal(75f, clip.ClipRect.yMin);
        Assert.Equal(960f, clip.ClipRect.yMax);
    }
}
