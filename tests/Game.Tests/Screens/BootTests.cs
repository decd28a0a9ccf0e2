/*
 * Starts the whole game through GameDriver and checks the hand-over from the loading scene to the
 * first screen. The tests move the game on with Until, Step and Wait and then read the world; a
 * wait whose condition stays false ends in a DriverException. The frame-by-frame test also records
 * every drawn frame through WatchFrames, because a wrong screen that is up for a single frame
 * would be gone by the time the end state is read.
 */
using Tessera.Engine;

namespace Tessera.Game.Tests.Screens;

/// <summary>The game started the way the desktop starts it, through its composition root.</summary>
public class BootTests
{
    [Fact]
    public void The_game_starts_in_the_loading_scene_and_arrives_on_its_first_screen()
    {
        using var game = GameDriver.Start();
        Assert.Equal(GameBoot.LoadingScene, game.World.Scenes.ActiveScene);
        Assert.NotNull(game.World.Find<UILoadingScene>());
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 120);
        Assert.Equal(GameBoot.MainScene, game.World.Scenes.ActiveScene);
        var welcome = game.CurrentScreen<UILibrary>();
        Assert.Null(game.World.Find<UILoadingScene>());
        Assert.False(game.IsShowing<DemoScreen>());
        // Same compares references, so a library screen that was closed and built again during
        // these ten frames fails here even though a library is showing.
        game.Wait(10);
        Assert.Same(welcome, game.CurrentScreen<UILibrary>());
    }

    [Fact]
    public void Registering_twice_keeps_one_set_and_the_demo_scene_replaces_the_first_screen()
    {
        using var game = GameDriver.Start();
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 120);
        // This is the second registration in this world. If it added to the first instead of
        // replacing it, the Single check below would find two demo screens.
        GameBoot.Register(game.World);
        game.Step("open the demo", () => Assert.True(GameBoot.Start(game.World, GameBoot.DemoScene)));
        Assert.NotNull(game.CurrentScreen<DemoScreen>());
        Assert.False(game.IsShowing<UILibrary>());
        Assert.Single(game.World.FindAll<DemoScreen>());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_log_line()
    {
        // The refusal comes out of GameDriver.Start itself, with the log text inside the
        // exception's message, so there is no game to dispose.
        var e = Assert.Throws<DriverException>(() => GameDriver.Start("NoSuchScene"));
        Assert.Contains("Scene 'NoSuchScene' is not registered.", e.Message);
    }

    [Fact]
    public void The_driver_names_the_step_that_did_not_come_true()
    {
        using var game = GameDriver.Start();
        // A plain start never shows the demo, so the condition stays false for all five frames,
        // and the message has to carry both the step's name and the frame count.
        var e = Assert.Throws<DriverException>(() => game.Until("the demo appears", () => game.IsShowing<DemoScreen>(), maxFrames: 5, realTime: TimeSpan.Zero));
        Assert.Contains("the demo appears", e.Message);
        Assert.Contains("5 frames", e.Message);
        Assert.Throws<DriverException>(() => game.CurrentScreen<DemoScreen>());
    }

    /// <summary>After every drawn frame: the texts drawn and the game's screens shown.</summary>
    static List<(int frame, string scene, List<string> texts, List<string> screens)> WatchFrames(GameDriver game)
    {
        // Both queries below are turned into lists inside the handler. Left lazy, they would be
        // evaluated after the run and report the last state for every frame.
        var frames = new List<(int, string, List<string>, List<string>)>();
        var list = new Tessera.Engine.UI.DrawList();
        game.World.AfterDraw += () =>
        {
            list.Build(game.World);
            var texts = list.Commands.Where(c => c.Kind == Tessera.Engine.UI.DrawCommandKind.Text && c.Text != null).Select(c => c.Text!).ToList();
            var screens = game.World.FindAll<UIDialog>(includeInactive: false).Where(d => d is not UIFloatDialog).Select(d => d.GetType().Name).ToList();
            frames.Add((game.Frame, game.World.Scenes.ActiveScene ?? "", texts, screens));
        };
        return frames;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("p0015_birthday_cake")]
    public void Frame_by_frame_through_the_hand_over_no_screen_but_the_first_is_ever_drawn(string? picture)
    {
        using var game = picture == null ? GameDriver.Start() : GameDriver.StartWithPicture(picture);
        // The recording has to begin before the first Until, since frames drawn earlier are not in
        // the list.
        var frames = WatchFrames(game);
        game.Until("the main scene has started", () => LoadingTrace.For(game.World).Steps.Contains("main scene started"), 300);
        if (picture == null) game.Until("the library is up", () => game.IsShowing<UILibrary>(), 60);
        else game.Until("the picture is open", () => UIControl.gUIControl?.mGameScreen?.IsShow() == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        game.Wait(5);

        // All passes on an empty list, so frames before any screen is up are accepted. NotEmpty
        // here and First at the end keep the test from passing with nothing recorded.
        var main = frames.Where(f => f.scene == GameBoot.MainScene).ToList();
        Assert.NotEmpty(main);
        foreach (var (frame, _, texts, screens) in main)
        {
            Assert.DoesNotContain("Photo to picture", texts);
            var allowed = picture == null ? new[] { nameof(UILibrary) } : new[] { nameof(UILibrary), nameof(UILoading), nameof(UIGame) };
            Assert.True(screens.All(allowed.Contains), $"frame {frame} shows {string.Join(", ", screens)}");
            // Started plainly, nothing opens: the overlay of an opening picture never shows.
            if (picture == null) Assert.DoesNotContain("Opening\u2026", texts);
        }
        // The first frame of the main scene that shows a screen shows the library (under the overlay of the opening picture).
        var first = main.First(f => f.screens.Count > 0);
        Assert.Equal(nameof(UILibrary), first.screens[0]);
    }
}
