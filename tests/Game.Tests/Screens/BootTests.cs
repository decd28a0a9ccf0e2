/*
 * Starts the whole game through GameDriver and follows its scenes: loading scene first, then the
 * main scene with the library screen, or the demo scene on request. It also checks how the driver
 * reports a scene it cannot start and a wait that runs out, which the other screen tests depend on
 * for readable failures.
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
        // Ten further frames show that the first screen stays the same object and is not built a
        // second time.
        game.Wait(10);
        Assert.Same(welcome, game.CurrentScreen<UILibrary>());
    }

    [Fact]
    public void Registering_twice_keeps_one_set_and_the_demo_scene_replaces_the_first_screen()
    {
        using var game = GameDriver.Start();
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 120);
        // The driver has already started the game in this world, so this is a repeated
        // registration. The single DemoScreen found at the end shows it did not double anything.
        GameBoot.Register(game.World);
        game.Step("open the demo", () => Assert.True(GameBoot.Start(game.World, GameBoot.DemoScene)));
        Assert.NotNull(game.CurrentScreen<DemoScreen>());
        Assert.False(game.IsShowing<UILibrary>());
        Assert.Single(game.World.FindAll<DemoScreen>());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_log_line()
    {
        var e = Assert.Throws<DriverException>(() => GameDriver.Start("NoSuchScene"));
        // The log line reaches the test through the driver's exception message.
        Assert.Contains("Scene 'NoSuchScene' is not registered.", e.Message);
    }

    [Fact]
    public void The_driver_names_the_step_that_did_not_come_true()
    {
        using var game = GameDriver.Start();
        // The demo is not opened in this run, so the condition stays false and the limit of 5
        // frames ends the wait.
        var e = Assert.Throws<DriverException>(() => game.Until("the demo appears", () => game.IsShowing<DemoScreen>(), maxFrames: 5, realTime: TimeSpan.Zero));
        Assert.Contains("the demo appears", e.Message);
        Assert.Contains("5 frames", e.Message);
        Assert.Throws<DriverException>(() => game.CurrentScreen<DemoScreen>());
    }
}
