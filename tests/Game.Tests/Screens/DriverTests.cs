using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Tests.Screens;

/// <summary>The test driver itself: where it aims, what it refuses, and keys reaching the game.</summary>
public class DriverTests
{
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
        Assert.Null(demo.LastPainted);
    }

    [Fact]
    public void A_failing_step_is_named_with_the_last_log_lines()
    {
        using var game = GameDriver.Start();
        var e = Assert.Throws<DriverException>(() => game.Step("open a missing template", () =>
        {
            game.World.Templates.Instantiate("Prefabs/Missing");
            throw new InvalidOperationException("nothing to open");
        }));
        Assert.Contains("Step 'open a missing template' failed: InvalidOperationException: nothing to open", e.Message);
        Assert.Contains("Template not found: Prefabs/Missing", e.Message);
    }
}
