/*
 * Checks that the headless driver aims input where a node is really drawn, and that it refuses
 * input that could not reach the node. The tests each start their own game, disposed at the end,
 * and change nodes inside Step, which runs the work under a name the driver remembers. Expected
 * positions come from outside the driver's own aiming: the zoom camera's viewport, the window
 * corners, and the quads of a freshly built draw list, which DrawnCentre reads. Screen nodes scale
 * with the window width, board nodes with the camera's zoom, so both paths are covered.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Screens;

/// <summary>The test driver itself: where it aims, what it refuses, and keys reaching the game.</summary>
public class DriverTests
{
    /// <summary>
    /// Polls the input from its own Update, as game code does, so an entry proves that the key edge
    /// was visible to components during a frame.
    /// </summary>
    sealed class KeyRecorder : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            if (World.Input.GetKeyDown(Key.Escape)) Seen.Add("down");
            if (World.Input.GetKeyUp(Key.Escape)) Seen.Add("up");
        }
    }

    [Fact]
    public void A_key_is_pressed_in_one_frame_and_released_in_the_next()
    {
        using var game = GameDriver.Start();
        KeyRecorder? rec = null;
        game.Step("listen for keys", () => rec = new Node(game.World, "Keys").AddComponent<KeyRecorder>());
        // Read after the step that adds the recorder, so that only the frames spent by Key are
        // counted: one for the press and one for the release.
        int frame = game.Frame;
        game.Key(Key.Escape);
        Assert.Equal(["down", "up"], rec!.Seen);
        Assert.Equal(frame + 2, game.Frame);
        Assert.Equal(["start LoadingScene", "listen for keys", "key Escape"], game.Steps);
    }

    [Fact]
    public void Board_nodes_are_found_through_the_zoom_camera_and_screen_nodes_through_the_canvas()
    {
        using var game = GameDriver.Start(GameBoot.DemoScene);
        var demo = game.CurrentScreen<DemoScreen>();
        // The picture's centre is the board's centre, in the middle of the view between the bars.
        var board = game.ScreenPoint(demo.PixelImage.Node);
        var view = demo.Camera.ViewportPixels();
        Assert.Equal(view.center.X, board.X, 2);
        Assert.Equal(view.center.Y, board.Y, 2);
        Assert.Equal(demo.Camera.PixelsPerBoardUnit, game.PixelsPerUnit(demo.PixelImage.Node));
        // The header's top left corner is the window's top left (540 x 960 pixels, y up).
        var corner = game.ScreenPoint(demo.Header.Node, new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 960), corner);
        // The canvas is 720 units wide, so a 540 pixel window gives 540 / 720 = 0.75 pixels per
        // unit; the 1080 pixel window in the resize test gives 1.5.
        Assert.Equal(0.75f, game.PixelsPerUnit(demo.Ui.Node));
    }

    [Fact]
    public void After_a_resize_input_still_lands_on_the_node()
    {
        using var game = GameDriver.Start(GameBoot.DemoScene);
        var demo = game.CurrentScreen<DemoScreen>();
        game.Resize(1080, 1920);
        Assert.Equal(1.5f, game.PixelsPerUnit(demo.Header.Node));
        Assert.Equal(new Vector2(0, 1920), game.ScreenPoint(demo.Header.Node, new Vector2(0, 1)));
        game.Tap(demo.Cards[4]);
        Assert.Same(demo.Cards[4], demo.TappedCard.Value);
    }

    [Fact]
    public void Input_at_a_node_that_something_covers_or_that_is_hidden_is_refused()
    {
        using var game = GameDriver.Start(GameBoot.DemoScene);
        var demo = game.CurrentScreen<DemoScreen>();
        var covered = Assert.Throws<DriverException>(() => game.Tap(demo.PixelImage));
        Assert.Contains("reaches BoardTouch, not PixelImage", covered.Message);
        var hidden = Assert.Throws<DriverException>(() => game.Tap(demo.Panel.Close));
        Assert.Contains("Close is not active", hidden.Message);
        // The refusal must come before any input is sent: a tap that was delivered and then
        // reported would have painted something.
        Assert.Null(demo.LastPainted);
    }

    [Fact]
    public void A_failing_step_is_named_with_the_last_log_lines()
    {
        using var game = GameDriver.Start();
        var e = Assert.Throws<DriverException>(() => game.Step("open a missing template", () =>
        {
            // A missing template is only logged here, not thrown, so the step goes on to the
            // exception below and the driver's message has to carry both.
            game.World.Templates.Instantiate("Prefabs/Missing");
            throw new InvalidOperationException("nothing to open");
        }));
        Assert.Contains("Step 'open a missing template' failed: InvalidOperationException: nothing to open", e.Message);
        Assert.Contains("Template not found: Prefabs/Missing", e.Message);
    }

    /// <summary>
    /// Finds the one untextured quad of exactly this colour and averages its corners. Single throws
    /// on no match or on two, so a probe colour must occur nowhere else in the scene. The width is
    /// the length of the edge from P0 to P3.
    /// </summary>
    static Vector2 DrawnCentre(World w, Color32 colour, out float width)
    {
        var list = new DrawList();
        list.Build(w);
        var q = list.Commands.Single(c => c.Kind == DrawCommandKind.Quad && c.Texture == null && c.Color.Equals(colour));
        width = Vector2.Distance(q.P0, q.P3);
        return (q.P0 + q.P1 + q.P2 + q.P3) / 4;
    }

    // Window sizes from tall and narrow to short and wide, and the board from far out to far in.
    // The demo lays its board out for portrait windows only: in landscape ones it has no view.
    [Theory]
    [InlineData(540, 960, DemoScreen.MinZ, true)]
    [InlineData(1080, 1920, DemoScreen.MaxZ, true)]
    [InlineData(333, 1999, 89.5f, true)]
    [InlineData(600, 1100, 89.9f, true)]
    [InlineData(640, 1200, -5000f, true)]
    [InlineData(1920, 360, DemoScreen.MaxZ, false)]
    [InlineData(2560, 1080, 0f, false)]
    public void The_driver_aims_where_a_node_is_drawn_at_every_window_size_and_zoom(int width, int height, float z, bool boardInView)
    {
        using var game = GameDriver.Start(GameBoot.DemoScene, width: width, height: height);
        var demo = game.CurrentScreen<DemoScreen>();
        var screenColour = new Color32(1, 2, 3, 255);
        var boardColour = new Color32(3, 2, 1, 255);
        Button? button = null;
        Image? marker = null;
        int clicks = 0;
        game.Step("place a button on the screen and a marker on the board", () =>
        {
            var holder = UIBuild.Rect(demo.Ui.Node, "Holder", new Vector2(200, 60));
            holder.Pin(Pin.Right, new Vector2(200, 60), new Vector2(-30, 10));
            // Halving the parent makes the aim depend on inherited scale as well as on the pins.
            holder.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var face = UIBuild.Image(holder.Node, "Probe", screenColour, new Vector2(160, 40));
            face.rectTransform.Pin(Pin.Left, new Vector2(160, 40), new Vector2(10, 0));
            button = face.Node.AddComponent<Button>();
            button.onClick.AddListener(() => clicks++);
            marker = UIBuild.Image(demo.Board.Node, "Marker", boardColour, new Vector2(8, 8), new Vector2(150, -80));
        });
        // The camera counts in hundredths of the board's layout units: the marker at (150, -80) is
        // centred by panning to (1.5, -0.8).
        game.Step("zoom and pan onto the marker", () => demo.Camera.position = new Vector3(1.5f, -0.8f, z));

        var aimed = game.ScreenPoint(button!.Node);
        var drawn = DrawnCentre(game.World, screenColour, out var drawnWidth);
        Assert.True(Vector2.Distance(aimed, drawn) < 0.5f, $"button aimed at {aimed}, drawn at {drawn}");
        // PixelsPerUnit leaves the holder's scale out, hence the factor 0.5: in a 540 pixel window
        // 160 * 0.5 * 0.75 = 60 pixels.
        Assert.Equal(160 * 0.5f * game.PixelsPerUnit(button.Node), drawnWidth, 1);
        game.Tap(button);
        Assert.Equal(1, clicks);

        if (!boardInView) return;
        var aimedBoard = game.ScreenPoint(marker!.Node);
        var drawnBoard = DrawnCentre(game.World, boardColour, out var markerWidth);
        float k = game.PixelsPerUnit(marker.Node);
        // The allowance grows with the zoom: half a pixel plus a thousandth of a board unit, since
        // a tiny rounding error in board space covers many pixels when k is large.
        Assert.True(Vector2.Distance(aimedBoard, drawnBoard) < 0.5f + 0.001f * k, $"marker aimed at {aimedBoard}, drawn at {drawnBoard} (z {demo.Camera.position.Z})");
        Assert.Equal(8 * k, markerWidth, 8 * k * 1e-3f);
    }
}
