/*
 * Runs the game headless through GameDriver and checks what start-up leaves behind: the recorded
 * step trace, the log, the stored settings and the scene that ends up active. Most tests call
 * GameDriver.Start, alter settings or scene state while the loading scene is still up, then step
 * frames until Started holds, so the order of those three stages matters. The content test builds
 * its own damaged copy of the game data with FindContent and CopyDir before starting. ShowFpsTests
 * stands apart: it needs only an in-memory world and a hand-driven clock.
 */
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Shell;

/// <summary>The start-up from the loading scene to the main scene, frame by frame on the test clock.</summary>
public class StartupTests
{
    /// <summary>The main scene has started, its first screen is up and the loading overlay has closed.</summary>
    static bool Started(GameDriver game) => LoadingTrace.For(game.World).Steps.Contains("main scene started") && game.IsShowing<UILibrary>()
        && UIControl.gUIControl?.uiLoading?.IsShow() == false;

    /// <summary>
    /// Hands back the driver it was given, so it can wrap GameDriver.Start directly. Anything
    /// start-up should read must be stored before this call, because the loading routine has
    /// finished by the time it returns.
    /// </summary>
    internal static GameDriver ToMainScene(GameDriver game) =>
        game.Until("the main scene has started on its first screen", () => Started(game), maxFrames: 120);

    [Fact]
    public void Database_then_textures_then_the_main_scene_once_loaded_then_the_ads_then_the_controller()
    {
        // The condition passed to Until doubles as a per-frame probe, since the state while the
        // main scene is pending can't be inspected once start-up is over.
        using var game = GameDriver.Start();
        var w = game.World;
        var trace = LoadingTrace.For(w);
        bool sawScenePending = false;
        game.Until("the first screen is shown", () =>
        {
            // While the main scene loads in the background the loading scene stays, with no controller.
            if (trace.Steps.Contains("main scene loading") && !trace.Steps.Contains("controller created"))
            {
                Assert.Equal(GameBoot.LoadingScene, w.Scenes.ActiveScene);
                Assert.Null(UIControl.gUIControl);
                // Every built-in picture is known by then; each is decoded on first need or after the first screen.
                Assert.True(TexturePool.Instance!.PendingCount + TexturePool.Instance.mTextureDic.Count > 0);
                sawScenePending = true;
            }
            return Started(game);
        }, maxFrames: 120);
        // Without this flag the assertions inside the probe could be skipped entirely, and the
        // test would still pass if no frame ever fell between the two trace steps.
        Assert.True(sawScenePending);
        Assert.True(DataManager.Instance!.IsInitialised);
        // One step per frame where the routine waits a frame.
        Assert.True(trace.FrameOf("database") < trace.FrameOf("textures"));
        // The strict comparisons demand different frames for these steps. The later ones, from the
        // ad switches on, are held only to their order in the list below, so they may share a
        // frame.
        Assert.True(trace.FrameOf("textures") < trace.FrameOf("main scene loading"));
        Assert.True(trace.FrameOf("main scene loading") < trace.FrameOf("main scene allowed"));
        Assert.Equal(
            ["database", "textures", "main scene loading", "main scene allowed", "ad switches", "ad handlers", "ad service", "controller created", "main scene started"],
            LoadingTrace.For(w).Steps);
        Assert.NotNull(ShellAds.Listener(w));
        Assert.True(w.Log.Contains("Load MainScene Complete!"));
        // The object the advertising lives under survived the scene change; the loading scene did not.
        Assert.NotNull(w.FindNode("AdsRoot"));
        // Inactive nodes are searched too, so a loading scene that was merely hidden would fail
        // here.
        Assert.Null(w.Find<UILoadingScene>(includeInactive: true));
        Assert.Same(UIControl.gUIControl, w.Find<UIControl>());
    }

    [Fact]
    public void The_main_scene_waits_for_the_loading_animation_but_never_longer_than_the_limit()
    {
        using var game = GameDriver.Start();
        var loading = game.World.Find<UILoadingScene>()!;
        // An animation that has run for ages asks for a very long hold: start-up still ends.
        loading.mLoadingAnimation![loading.mLoadingAnimationClip[0].name]!.time = 1000;
        // Counts how often the condition is evaluated, which stands for the frames start-up took.
        int frames = 0;
        game.Until("the first screen is shown", () => { frames++; return game.IsShowing<UILibrary>(); },
            maxFrames: (int)(UILoadingScene.MaxActivationWait * 60) + 30);
        // The wait is bracketed at 60 frames a second: a limit of 5 seconds, for example, would
        // need more than 295 frames here and allow 330 through maxFrames above. The 5 frames of
        // slack absorb rounding at the edges.
        Assert.True(frames > UILoadingScene.MaxActivationWait * 60 - 5, $"the hold was skipped ({frames} frames)");
        Assert.Contains(game.World.Log.Entries, e => e.Text.Contains("holding"));
    }

    /// <summary>
    /// A null leaves that key unwritten, which differs from storing 0, yet both must read as off.
    /// The device id comes through only when at least one of the two switches is 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, false, "")]
    [InlineData(1, null, "", true, false, "")]          // test mode without a device to register
    [InlineData(1, null, "ab12", true, false, "ab12")]
    [InlineData(null, 1, "ab12", false, true, "ab12")]
    [InlineData(0, 0, "ab12", false, false, "")]        // a device id alone registers nothing
    public void The_developer_switches_are_read_from_the_stored_settings(int? testAd, int? bidding, string? hash, bool expectTestAd, bool expectBidding, string expectDevice)
    {
        using var game = GameDriver.Start();
        var s = game.World.Settings;
        if (testAd != null) s.SetInt("testAd", testAd.Value);
        if (bidding != null) s.SetInt("testAdmobBidding", bidding.Value);
        if (hash != null) s.SetString("testDeviceHash", hash);
        ToMainScene(game);
        using var _ = game.World.Enter();
        Assert.Equal(expectTestAd, UILoadingScene.testAd);
        Assert.Equal(expectBidding, UILoadingScene.testAdmobBiding);
        Assert.Equal(expectDevice, UILoadingScene.testDevice);
        var listener = ShellAds.Listener(game.World)!;
        Assert.Equal(expectBidding, listener.testAdmobBidding);
    }

    [Fact]
    public void The_developer_panel_stores_the_switches_and_keeps_the_device_id_when_the_field_is_empty()
    {
        using var game = ToMainScene(GameDriver.Start());
        var w = game.World;
        // Stored after start-up but before the panel opens, so finding it in the field shows that
        // the panel reads the settings on opening.
        w.Settings.SetString("testDeviceHash", "kept");
        game.Key(Key.F2);
        var dev = DevToolkit.Instance!;
        Assert.True(dev.IsShown);
        Assert.Equal("kept", dev.mDeviceHashField);
        dev.mTestAdToggle!.isOn = true;
        dev.mDeviceHashField = "";
        // Only the test toggle was changed, so the commit writes 1 for it and 0 for bidding, while
        // the empty field must not overwrite the stored id.
        game.Step("commit", dev.CommitData);
        Assert.Equal(1, w.Settings.GetInt("testAd"));
        Assert.Equal(0, w.Settings.GetInt("testAdmobBidding"));
        Assert.Equal("kept", w.Settings.GetString("testDeviceHash"));
        Assert.False(dev.IsShown);

        using (w.Enter()) dev.ClearCache();
        Assert.Empty(w.Settings.Keys);
        // An empty key list alone could be a change held in memory; this shows the clearing was
        // saved as well, before the quit request takes effect.
        Assert.False(w.Settings.HasUnsavedChanges);
        Assert.Empty(DataLevel.Instance!.saveTasks);
        Assert.True(w.QuitRequested);
    }

    [Fact]
    public void A_content_database_that_cannot_be_opened_and_a_missing_texture_still_reach_the_main_scene()
    {
        // The damage is done to a temporary copy, which leaves the shipped content intact for
        // other tests.
        var content = TestWorlds.TempDir("content");
        var shipped = FindContent();
        CopyDir(Path.Combine(shipped, "Resources"), Path.Combine(content, "Resources"));
        CopyDir(Path.Combine(shipped, "StreamingAssets"), Path.Combine(content, "StreamingAssets"));
        // A database file that is not one, and a level list naming a picture with no file.
        File.WriteAllText(Path.Combine(content, "StreamingAssets", "catalogue.db"), "not a database");
        var animals = Path.Combine(content, "Resources", "Level", "animal.txt");
        File.AppendAllText(animals, "p9999_nothing_here,0\n");
        var data = TestWorlds.TempDir("bad-start");
        // The data folder gets a broken database under the same name, so neither place offers a
        // readable one.
        File.WriteAllText(Path.Combine(data, "catalogue.db"), "not a database either");

        using var game = GameDriver.Start(options: TestWorlds.Options(data, content, inMemorySettings: true));
        ToMainScene(game);
        var log = game.World.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains(log, l => l.Contains("catalogue.db"));
        // The missing picture may be reported only after the main scene is up, so it gets its own
        // wait, whereas the database failure must already be in the log snapshot taken above.
        game.Until("the missing picture is reported", () => game.World.Log.Contains("p9999_nothing_here"), maxFrames: 300);
        Assert.True(game.IsShowing<UILibrary>());
    }

    [Fact]
    public void An_unreadable_stored_record_is_logged_and_replaced_on_the_way_to_the_main_scene()
    {
        using var game = GameDriver.Start();
        var w = game.World;
        // Both values are cut-off JSON, stored before the loading routine runs. Sound on and not
        // rated, checked below, are the values that take their place.
        w.Settings.SetString(DataSetting.KEY, "{not json");
        w.Settings.SetString(RateController.KEY, "[1,2");
        ToMainScene(game);
        using var _ = w.Enter();
        Assert.True(DataSetting.Instance!.GetGameSound());
        Assert.False(RateController.Instance!.rated);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains(DataSetting.KEY) && e.Level == LogLevel.Warning);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains(RateController.KEY) && e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_engine_log_is_switched_off_unless_the_player_asked_to_keep_it()
    {
        // The block form disposes the first game before the second one starts.
        using (var game = ToMainScene(GameDriver.Start()))
            Assert.False(game.World.Log.Enabled);

        var o = TestWorlds.Options(TestWorlds.TempDir("keep-log"), inMemorySettings: true);
        o.Extra["log"] = "";
        using (var game = ToMainScene(GameDriver.Start(options: o)))
            Assert.True(game.World.Log.Enabled);
    }

    static string FindContent()
    {
        // Climbs from the test binaries towards the drive root and takes the content folder beside
        // the solution file. Parent is null at the root, which ends the loop and leads to the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found");
    }

    /// <summary>
    /// The target must not already hold any of the files, because File.Copy without an overwrite
    /// flag throws on an existing one.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        // Folders come first since File.Copy doesn't create them. The relative path keeps the
        // layout: from/Level/animal.txt lands in to/Level/animal.txt.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}

public class ShowFpsTests
{
    [Fact]
    public void The_rate_is_frames_over_real_seconds_measured_after_more_than_half_a_second()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        var fps = ShowFPS.Create(w);
        // The lambda below captures this variable, so each addition in the loops moves the
        // counter's real clock by 10 ms while the game clock moves by a sixtieth of a second.
        double now = 0;
        fps.RealSeconds = () => now;
        for (int i = 0; i < 30; i++) { now += 0.01; w.Step(1 / 60f); } // 0.3 s: too soon to say
        Assert.Equal(0, fps.fps);
        for (int i = 0; i < 30; i++) { now += 0.01; w.Step(1 / 60f); }
        // The second loop brings real time to about 0.6 s, passing the half second near step 51:
        // 51 frames over 0.51 s is 100. A rate taken from the game clock would be 60 and fall
        // outside the range.
        Assert.InRange(fps.fps, 98f, 103f); // about 100 frames a second of real time, whatever the game clock says
        Assert.Equal("FPS:" + fps.fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), fps.mLabel!.text);
    }
}
