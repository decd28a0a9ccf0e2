/*
 * Checks the ad code end to end by stepping a real game world while a separately started server
 * process answers it. A test calls StartServer, hands the returned address to a Game, then
 * alternates between pumping frames and looking at the singletons the world exposes. Game
 * subscribes to the ad messages before ads are initialised, so its event list and counters cover
 * the run from the start. Pump measures game time and PumpUntilAnswered measures real time, and
 * choosing the wrong one makes a wait on the network depend on machine speed. Processes and data
 * folders are recorded as they are created, and Dispose clears them up.
 */
using System.Diagnostics;
using System.Net.Sockets;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Ev = MoxlenSDK.AdBase.AdEvent;

namespace Tessera.DevServer.Tests;

/// <summary>
/// The whole advertising flow against the development server's sample, run as a process of its
/// own on a free loopback port: check-in, configuration, two networks, each ad format, and the
/// server going away.
/// </summary>
public sealed class AdsEndToEndTests : IDisposable
{
    const string Package = "app.tessera.twoads";
    /// <summary>
    /// Game seconds per step, so a Pump of 10 seconds is about 100 steps whatever the real time
    /// they take.
    /// </summary>
    const float Frame = 0.1f;
    readonly List<Process> _servers = new();
    readonly List<string> _dirs = new();

    public void Dispose()
    {
        // Servers are stopped before the folders are deleted. A folder that cannot be removed
        // because of an IOException is left behind, so cleanup does not turn a passing test into a
        // failure.
        foreach (var p in _servers) StopServer(p);
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    static string ServerDll()
    {
        var here = AppContext.BaseDirectory;
        // Climbs from the test's output folder until a folder holds Tessera.slnx, because the
        // server's build output is found relative to the repository root. Reaching the drive root
        // leaves dir null, which the assert below reports.
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Uses the server built in the same configuration as the tests: an output path containing
        // /Release/ selects Release, and any other selects Debug. The separators on both sides
        // stop a folder such as ReleaseNotes from matching.
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "tools", "DevServer", "app", "bin", config, "net10.0", "Tessera.DevServer.dll");
        Assert.True(File.Exists(dll), "The development server is not built: " + dll);
        return dll;
    }

    (Process process, string baseUrl) StartServer()
    {
        // The port is picked here, before the process exists, because the server is told its
        // address on the command line and the game needs the same one.
        int port = NetHarness.ClosedPort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerDll());
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        psi.ArgumentList.Add("--root");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sample"));
        psi.ArgumentList.Add("--quiet");
        var p = Process.Start(psi)!;
        // Recorded before the wait below, so that Dispose still stops the process when an assert
        // or the timeout ends this method early.
        _servers.Add(p);
        // Both redirected streams have to be drained. Otherwise a full pipe would block the server
        // in the middle of a write and the test would hang.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        // A successful TCP connect is the sign of readiness. A refused one throws SocketException
        // and is tried again after 50 ms, while a process that has already exited fails at once
        // and does not use up the 20 seconds.
        while (DateTime.UtcNow < until)
        {
            Assert.False(p.HasExited, "The development server ended at once.");
            try
            {
                using var c = new TcpClient();
                c.Connect("127.0.0.1", port);
                return (p, $"http://127.0.0.1:{port}");
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("The development server did not start listening.");
    }

    static void StopServer(Process p)
    {
        // Can run twice for one process, once in the test and again from Dispose. The second time
        // HasExited throws InvalidOperationException because the object is already disposed, and
        // that is swallowed. ArgumentException covers a process that ends between the check and
        // the lookup by id.
        try
        {
            if (!p.HasExited)
            {
                // By its own id: only the process this test started.
                Process.GetProcessById(p.Id).Kill();
                // Kill returns before the process is gone, so wait up to 5 seconds; the tests go
                // on to rely on nobody answering at that address.
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        catch (ArgumentException) { }
        p.Dispose();
    }

    sealed class Game : IDisposable
    {
        public readonly World W;
        public readonly AdSdk Sdk;
        public readonly List<(string ad, Ev ev)> Events = new();
        public int Completions, Cancels;
        readonly IDisposable _scope;

        public Game(string baseUrl, string dataDir, string package = Package, Action? before = null)
        {
            var options = TestWorlds.Options(dataDir, inMemorySettings: true);
            options.Extra["asset-server"] = baseUrl;
            options.Extra["checkin-server"] = baseUrl;
            options.Extra["package-id"] = package;
            W = new World(options);
            // The world is entered before the listeners are added and the Instance properties are
            // read, since those static calls carry no world argument. Dispose leaves the scope
            // first and then disposes the world.
            _scope = W.Enter();
            // Runs inside the world but ahead of InitAds, which lets a test put remote settings in
            // place before the ads start.
            before?.Invoke();
            new AdInitListener().Register();
            PubSub.AddListener<AdBase, Ev>(AdSdk.MESSAGE_ADSDK_EVENT, (a, e) => Events.Add((a.ToString(), e)));
            PubSub.AddListener(AdSdk.MESSAGE_REWARDED_VIDEO_COMPLETE, () => Completions++);
            PubSub.AddListener(AdSdk.MESSAGE_ADSDK_CANCEL_EVENT, () => Cancels++);
            var canvas = UIBuild.ScreenCanvas(W, "UIRoot").Node;
            AdLogicManager.Instance!.InitAds(canvas);
            Sdk = AdSdk.Instance!;
        }

        /// <summary>
        /// The condition is tested before each step and once more after the last, so a result
        /// produced by the final step still counts. Passing a condition that is false just lets the
        /// given game time go by, and the returned false is then ignored.
        /// </summary>
        public bool Pump(Func<bool> condition, float maxSeconds)
        {
            for (float t = 0; t < maxSeconds; t += Frame)
            {
                if (condition()) return true;
                W.Step(Frame);
                // Gives background threads a little real time per frame; without it the game time
                // could run out before their work is done.
                Thread.Sleep(1);
            }
            return condition();
        }

        /// <summary>
        /// Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real
        /// time have passed: for what waits on the server, whose answers come over a socket and are
        /// read off the main thread, so a busy machine takes more frames, not more game time, for them.
        /// </summary>
        public bool PumpUntilAnswered(Func<bool> condition, double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                W.Step(Frame);
                Thread.Sleep(5);
            }
            return condition();
        }

        public SimAdPanelView? Panel => Tessera.Game.Ads.SimAdNetwork.Showing(W) is { } p ? new SimAdPanelView(p) : null;

        public void Dispose() { _scope.Dispose(); W.Dispose(); }
    }

    /// <summary>The placeholder ad as the test sees it.</summary>
    sealed record SimAdPanelView(Tessera.Game.Ads.SimAdPanel Panel);

    string DataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tessera-ads-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _dirs.Add(d);
        return d;
    }

    [Fact]
    public void The_sample_turns_on_two_networks_every_format_shows_and_the_game_survives_the_server_going_away()
    {
        var (server, url) = StartServer();
        using var game = new Game(url, DataDir());

        Assert.True(game.PumpUntilAnswered(() => WatchDog.Instance!.isInit, 30), "no check-in answer");
        Assert.False(WatchDog.Instance!.isDog);
        // The table comes from the asset server once the engine's settings had nothing (about 12-14 s of game time).
        Assert.True(game.PumpUntilAnswered(() => game.Sdk.adList.Count == 2, 40), "the two networks did not start");
        Assert.Equal(["admob", "fb"], game.Sdk.adConfig!.providers);
        Assert.Equal(["admob", "fb"], game.Sdk.adList.Select(a => a.ToString()));

        // Banner: both load, the higher priority shows.
        Assert.True(game.Pump(() => game.Sdk.currentBanner != null, 10));
        Assert.Equal("admob", game.Sdk.currentBanner!.ToString());
        Assert.True(((AdAdmob)game.Sdk.currentBanner).bannerView!.IsVisible);

        // Interstitial.
        Assert.True(game.Pump(() => game.Sdk.adList.All(a => a.IsInterstitalLoaded()), 10));
        game.Sdk.ShowInterstitial();
        Assert.True(game.Pump(() => game.Panel != null, 2));
        Assert.Equal(Tessera.Game.Ads.SimAdFormat.Interstitial, game.Panel!.Panel.format);
        game.Panel.Panel.Close();
        // About three frames, enough for the close to be reported. The count of exactly one then
        // also catches a close reported twice.
        game.Pump(() => false, 0.3f);
        Assert.Equal(1, game.Events.Count(e => e.ev == Ev.interstitial_closed));

        // Rewarded video, watched to the end: its reward arrives once.
        Assert.True(game.Pump(() => game.Sdk.canWatchVideo(), 10));
        game.Sdk.ShowRewardedVideo(null);
        // The panel is kept in a local because game.Panel looks up whatever is showing at the
        // moment of the call.
        var video = game.Panel!.Panel;
        Assert.True(game.Pump(() => video.rewardEarned, 10));
        video.Close();
        // Runs on for a second after the close, so that a second reward would have time to arrive
        // and spoil the count of one.
        game.Pump(() => false, 1);
        Assert.Equal(1, game.Completions);
        Assert.Equal(1, game.Events.Count(e => e.ev == Ev.rewardvideo_finished));

        // The server goes away mid-run: frames keep coming, nothing asks it again for ads.
        StopServer(server);
        game.Sdk.OnPause();
        // Moves the world's clock between pause and resume, so the game sees a 15 minute absence
        // without the test waiting for it.
        game.W.Clock.Advance(TimeSpan.FromMinutes(15));
        game.Sdk.OnResume();
        // Back after 15 minutes: the sample offers a rewarded video, which is closed at once and earns nothing.
        Assert.True(game.Pump(() => game.Panel != null, 3));
        Assert.Equal(Tessera.Game.Ads.SimAdFormat.Rewarded, game.Panel!.Panel.format);
        game.Panel.Panel.Close();
        game.Pump(() => false, 30);
        Assert.Equal(1, game.Completions);
        // Failed requests are expected with the server gone, so error entries containing "request
        // failed" are let through and any other error fails the test.
        Assert.DoesNotContain(game.W.Log.Entries, e => e.Level == LogLevel.Error && !e.Text.Contains("request failed", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_server_gone_before_the_configuration_arrives_the_game_goes_on_without_ads()
    {
        var (server, url) = StartServer();
        using var game = new Game(url, DataDir());
        Assert.True(game.PumpUntilAnswered(() => WatchDog.Instance!.isInit, 30), "no check-in answer");
        // Stopped as soon as the check-in is answered, while the ad table has not yet been
        // fetched. The 60 game seconds that follow leave room for its retries to fail.
        StopServer(server);
        game.Pump(() => false, 60);
        Assert.Empty(game.Sdk.adList);
        Assert.False(game.Sdk.IsAdConfInited());
        game.Sdk.ShowInterstitial();
        game.Sdk.ShowRewardedVideo(null);
        game.Sdk.ShowBanner();
        game.Pump(() => false, 1);
        // Three show calls with no network started are expected to give two cancel events in total
        // and no panel.
        Assert.Equal(2, game.Cancels);
        Assert.Null(game.Panel);
    }

    [Fact]
    public void The_sample_s_house_ads_and_placements_arrive_and_a_house_interstitial_shows_through_the_mediation()
    {
        var (_, url) = StartServer();
        // The house ads alone, from the engine's settings so nothing waits for the table's retries.
        using var game = new Game(url, DataDir(), "app.tessera.demo", () => RemoteSettings.Set(new Dictionary<string, string>
        {
            ["ad_provider"] = "own=1",
            ["ad_opts"] = "banner_on=0;full_on=1;rewardedvideo_on=0",
            ["full_opts"] = "own_f=2",
            ["full_opts_extra"] = "times=1;delay=0",
            ["own_opts"] = "conf=;icon_url=;pic_url=",
            ["own_n_opts"] = "exe=1;card_index=1;item_step=12",
        }));
        int ready = 0;
        Tessera.Game.Sdk.Messenger.AddListener(Tessera.Game.Ads.SelfAdPlacement.AD_PLACEMENT_READY, () => ready++);

        Assert.True(game.Pump(() => WatchDog.Instance!.isInit, 20), "no check-in answer");
        Assert.True(game.Pump(() => game.Sdk.adList.Count == 1 && game.Sdk.adList[0].IsInterstitalLoaded(), 20), "the house ads did not load");
        Assert.Equal(4, SelfAd.Instance!.selfAdUnitList.Count);
        // At least one, not exactly one, because the ready message can be sent again as placement
        // pictures arrive.
        Assert.True(game.Pump(() => ready >= 1, 10), "the placement list did not arrive");
        Assert.Equal(4, Tessera.Game.Ads.SelfAdPlacement.Instance!.selfAdPlacementUnitList.Count);
        Assert.True(game.Pump(() => AdRewardBoard.Instance!.inited, 5));
        Assert.Equal(4, AdRewardBoard.Instance!.GetAdRewardList().Count);

        game.Sdk.ShowInterstitial();
        var own = (SelfAdWrapper)game.Sdk.adList[0];
        // The dialog object can exist before its picture is read, so the wait is for the picture
        // and not just for the dialog.
        Assert.True(game.Pump(() => own.uiInterstitial is { picture: not null }, 3), "no house interstitial");
        Assert.Contains(game.Events, e => e == ("own", Ev.interstitial_opened));
        own.uiInterstitial!.Close();
        game.Pump(() => false, 0.3f);
        Assert.Contains(game.Events, e => e == ("own", Ev.ad_closed));
    }
}
