/*
 * Drives the ad mediation over simulated networks in stepped frames, so minutes of game time pass
 * without real waiting. A test builds an AdRig from a dictionary of remote settings, steps until
 * an ad has loaded, shows it through rig.Sdk, then closes or clicks the panel that
 * SimAdNetwork.Showing returns. Results are read from event counts per network name, log lines,
 * adapter fields and the rig's cancel and completion counters. The networks' own events are
 * relayed a frame late, so a short Run comes before they are counted.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Ads;
using Ev = MoxlenSDK.AdBase.AdEvent;

namespace Tessera.Game.Tests.Ads;

/// <summary>The adapters over the simulated networks: start-up from the configuration, loads, retries, shows and rewards.</summary>
public sealed class AdapterTests
{
    [Fact]
    public void The_configured_adapters_start_one_per_frame_and_the_best_banner_shows_once_loaded()
    {
        using var rig = new AdRig(AdRig.TwoNetworks());
        Assert.True(rig.RunUntil(() => rig.Sdk.adList.Count == 2, 2));
        Assert.Equal(["admob", "fb"], rig.Sdk.adList.Select(a => a.ToString()));
        var admob = (AdAdmob)rig.Adapter("admob");
        Assert.Equal((10, 10, 10, "a-banner", "a-full", "a-video", "a-app"),
            (admob.priorityBanner, admob.priorityInterstitial, admob.priorityVideo, admob.idBanner, admob.idInterstitail, admob.idVideo, admob.appKey));
        Assert.Equal(1, rig.Count(Ev.banner_request, "admob"));

        Assert.True(rig.RunUntil(() => rig.Count(Ev.banner_loaded) == 2, 3));
        // Both banners have loaded by now, yet one is on screen: admob's becomes the current one,
        // while fb's view exists and stays hidden.
        Assert.Same(admob, rig.Sdk.currentBanner);
        Assert.True(admob.bannerView!.IsVisible);
        Assert.False(((AdFacebook)rig.Adapter("fb")).bannerAd!.IsVisible);
        // The screens are told which edge the banner covers, and when it has gone.
        Assert.Equal((SimAdPanel.BannerHeight, 0f), (BannerArea.For(rig.W).Bottom.Value, BannerArea.For(rig.W).Top.Value));
        // Hiding has to clear the reserved height too, or screens that follow BannerArea would
        // keep an empty strip at the bottom.
        rig.Sdk.HideBanner();
        Assert.False(admob.bannerView.IsVisible);
        Assert.Equal(0f, BannerArea.For(rig.W).Bottom.Value);
        Assert.Contains(rig.LogLines("ad event stat name=admob;event=banner_loaded"), _ => true);
    }

    [Fact]
    public void An_interstitial_loads_shows_the_test_ad_and_loads_again_when_closed()
    {
        using var rig = new AdRig(AdRig.TwoNetworks());
        Assert.True(rig.RunUntil(() => rig.Count(Ev.interstitial_loaded) == 2, 3));
        // A fixed draw makes the weighted choice between the two loaded interstitials repeatable;
        // otherwise either network could win and the fb checks below would fail at random.
        rig.Sdk.randomInt = _ => 12; // above admob's 10: the Audience Network adapter
        rig.Sdk.ShowInterstitial();
        Assert.True(rig.RunUntil(() => SimAdNetwork.Showing(rig.W) != null, 1));
        var panel = SimAdNetwork.Showing(rig.W)!;
        Assert.Equal(("fb", SimAdFormat.Interstitial, "f-full"), (panel.ad.Network.Name, panel.format, panel.ad.UnitId));
        var texts = panel.Node.GetComponentsInChildren<Tessera.Engine.UI.Text>().Select(t => t.text).ToList();
        Assert.Contains("Test ad", texts);
        Assert.Contains("fb · Interstitial", texts);
        panel.Click();
        Assert.Single(rig.LogLines("Facebook Interstitial ad clicked."));
        panel.Close();
        rig.Run(0.1f);
        Assert.Null(SimAdNetwork.Showing(rig.W));
        Assert.Equal(1, rig.Count(Ev.interstitial_closed, "fb"));
        Assert.Equal(1, rig.Count(Ev.ad_closed, "fb"));
        Assert.Equal(1, rig.Count(Ev.ad_will_open, "fb"));
        // The order of these checks matters: the shown ad is used up, so the adapter first reports
        // none, and then the reload fills. The two load calls are the first load and that reload.
        Assert.False(rig.Adapter("fb").IsInterstitalLoaded());
        Assert.True(rig.RunUntil(() => rig.Adapter("fb").IsInterstitalLoaded(), 2));
        Assert.Equal(2, SimAdNetwork.For(rig.W, "fb").LoadCalls(SimAdFormat.Interstitial));
    }

    sealed class Screen : Tessera.Game.Ui.UIDialog;

    [Fact]
    public void The_back_key_closes_the_ad_on_screen_and_not_the_screen_under_it()
    {
        using var rig = new AdRig(OnlyVideo("fb"));
        var screenNode = new Tessera.Engine.Node(rig.W, "Screen", rig.Canvas);
        screenNode.SetActive(false);
        var screen = screenNode.AddComponent<Screen>();
        screen.Show(false);
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        int granted = 0;
        rig.Sdk.ShowRewardedVideo(() => granted++);
        Assert.NotNull(SimAdNetwork.Showing(rig.W));
        // The key is held for one step, so one frame sees the press. It comes long before the 2 s
        // countdown ends, so the video closes early and grants nothing.
        rig.W.Input.KeyDown(Key.Escape);
        rig.W.Step(AdRig.Frame);
        rig.W.Input.KeyUp(Key.Escape);
        rig.Run(0.2f);
        Assert.Null(SimAdNetwork.Showing(rig.W));
        Assert.True(screen.IsShow());
        Assert.Equal(0, granted);
        Assert.Equal(1, rig.Count(Ev.rewardvideo_closed, "fb"));
    }

    /// <summary>What reaches the game's own components in a frame: keys pressed, the wheel and a pan drag.</summary>
    sealed class InputProbe : Tessera.Engine.Component
    {
        /// <summary>
        /// Entries follow the order of the checks in Update, not the order in which input is sent:
        /// keys in array order, then the wheel, then the pan. The expected list in the test below
        /// relies on it.
        /// </summary>
        public readonly List<string> Heard = new();
        protected override void Update()
        {
            var input = World.Input;
            foreach (var k in new[] { Key.H, Key.Tab, Key.A, Key.Digit2, Key.Escape })
                if (input.GetKeyDown(k)) Heard.Add(k.ToString());
            if (input.GetAxis("Mouse ScrollWheel") != 0) Heard.Add("wheel");
            if (input.PanDragDelta != System.Numerics.Vector2.Zero) Heard.Add("pan");
        }
    }

    [Fact]
    public void While_a_full_screen_ad_shows_the_game_under_it_hears_no_keys_wheel_or_pan_and_after_it_closes_it_does()
    {
        using var rig = new AdRig(OnlyVideo("fb"));
        var probe = new Tessera.Engine.Node(rig.W, "Probe").AddComponent<InputProbe>();
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        rig.Sdk.ShowRewardedVideo(null);
        Assert.NotNull(SimAdNetwork.Showing(rig.W));
        void Press()
        {
            // Down and up come before the same step, so each key is a tap within one frame,
            // delivered together with the wheel and the drag.
            foreach (var k in new[] { Key.H, Key.Tab, Key.A, Key.Digit2 }) { rig.W.Input.KeyDown(k); rig.W.Input.KeyUp(k); }
            rig.W.Input.SetAxis("Mouse ScrollWheel", 0.1f);
            rig.W.Input.PanDrag(new System.Numerics.Vector2(30, 0));
            rig.W.Step(AdRig.Frame);
        }
        Press();
        Assert.Empty(probe.Heard);
        Assert.NotNull(SimAdNetwork.Showing(rig.W));

        // The back key still closes the ad, and reaches nothing under it.
        rig.W.Input.KeyDown(Key.Escape);
        rig.W.Step(AdRig.Frame);
        rig.W.Input.KeyUp(Key.Escape);
        rig.Run(0.2f);
        Assert.Null(SimAdNetwork.Showing(rig.W));
        Assert.Empty(probe.Heard);

        // The same input with no ad up is the control: it proves that the probe hears these
        // inputs, so the empty list above came from the ad and not from a probe that was not
        // updating.
        Press();
        Assert.Equal(["H", "Tab", "A", "Digit2", "wheel", "pan"], probe.Heard);
    }

    /// <summary>
    /// Settings for one network with nothing but a rewarded video. For "fb" they give ad_provider
    /// "fb=1", video_opts "fb_v=3" and fb_ids "fb_v=fb-video;app_key=key-fb". The 0.3 s load fits
    /// well inside the tests' 3 s limits.
    /// </summary>
    static Dictionary<string, string> OnlyVideo(string adapter) => new()
    {
        ["ad_provider"] = adapter + "=1",
        ["ad_opts"] = "rewardedvideo_on=1",
        ["full_opts_extra"] = "video_cap=10",
        ["video_opts"] = adapter + "_v=3",
        [adapter + "_ids"] = adapter + "_v=" + adapter + "-video;app_key=key-" + adapter,
        ["sim_ads"] = "load_delay=0.3;countdown=2",
    };

    /// <summary>
    /// OnlyVideo sets a 2 s countdown, so 2.5 s runs past its end and earns the reward, while 1.0 s
    /// and 0.05 s stop short. A change to that countdown must keep these times on their sides of
    /// it.
    /// </summary>
    public static TheoryData<string, float, int> Videos => new()
    {
        // adapter, seconds before the close button is pressed -> rewards granted
        { "admob", 2.5f, 1 },
        { "admob", 1.0f, 0 },
        { "fb", 2.5f, 1 },
        { "fb", 1.0f, 0 },
        { "u3d", 2.5f, 1 },
        { "u3d", 1.0f, 0 },
        { "admob2", 2.5f, 1 },
        { "fb2", 0.05f, 0 },
    };

    [Theory, MemberData(nameof(Videos))]
    public void A_rewarded_video_rewards_once_when_watched_to_the_end_and_never_when_closed_early(string adapter, float watch, int rewards)
    {
        using var rig = new AdRig(OnlyVideo(adapter));
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        int granted = 0;
        rig.Sdk.ShowRewardedVideo(() => granted++);
        var panel = SimAdNetwork.Showing(rig.W);
        Assert.NotNull(panel);
        Assert.Equal(SimAdFormat.Rewarded, panel!.format);
        rig.Run(watch);
        Assert.Equal(rewards == 1, panel.rewardEarned);
        panel.Close();
        rig.Run(0.2f);
        Assert.Equal(rewards, granted);
        Assert.Equal(rewards, rig.Count(Ev.rewardvideo_finished, adapter));
        Assert.Equal(0, rig.Completions); // the callback took the reward
        Assert.Equal(rewards == 1, rig.Sdk.rewardedVideoFinishCallback == null); // an unearned callback waits for the next video
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3)); // the next video loads by itself
    }

    [Theory]
    [InlineData("admob")]
    [InlineData("fb")]
    [InlineData("u3d")]
    public void Videos_watched_one_after_another_each_show_and_reward(string adapter)
    {
        using var rig = new AdRig(OnlyVideo(adapter));
        int granted = 0;
        for (int i = 1; i <= 3; i++)
        {
            // canWatchVideo is also false while an ad is up, so waiting on it shows that the
            // previous panel is gone as well as that the next video has loaded.
            Assert.True(rig.RunUntil(() => rig.Sdk.canWatchVideo(), 3), $"video {i} not ready");
            rig.Sdk.ShowRewardedVideo(() => granted++);
            var panel = SimAdNetwork.Showing(rig.W);
            Assert.NotNull(panel);
            rig.Run(2.5f);
            panel!.Close();
            rig.Run(0.2f);
            Assert.Equal(i, granted);
        }
        Assert.Equal(3, rig.Sdk.PopVideoTimes);
    }

    [Fact]
    public void The_video_network_mutes_the_game_for_a_muted_video_and_an_interstitial_watched_through_earns_nothing()
    {
        var remote = OnlyVideo("u3d");
        // The interstitial needs three settings together: the format switched on, an entry in
        // full_opts and a unit id. The u3d_ids entry repeats the video's id and app key because
        // the assignment replaces the whole string.
        remote["ad_opts"] = "full_on=1;rewardedvideo_on=1";
        remote["full_opts"] = "u3d_f=2";
        remote["u3d_ids"] = "u3d_f=u3d-full;u3d_v=u3d-video;app_key=key-u3d";
        using var rig = new AdRig(remote);
        var output = AudioOutput.For(rig.W);
        // A level below full lets the later check tell restoring the old volume from resetting it
        // to 1.
        output.volume = 0.8f;
        rig.Sdk.SetMute();
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        Assert.Equal("key-u3d", SimVideoAds.gameId);
        rig.Sdk.ShowRewardedVideo(null);
        Assert.Equal(0f, output.volume);
        rig.Run(2.5f);
        SimAdNetwork.Showing(rig.W)!.Close();
        Assert.Equal(0.8f, output.volume);
        rig.Run(0.2f);
        // No callback was passed, so the reward goes to the completion counter; with a callback,
        // as in the tests above, that counter stays at 0.
        Assert.Equal(1, rig.Completions);

        Assert.True(rig.RunUntil(() => rig.Adapter("u3d").IsInterstitalLoaded(), 3));
        rig.Sdk.ShowInterstitial();
        Assert.True(rig.RunUntil(() => SimAdNetwork.Showing(rig.W) != null, 1));
        // Six seconds is past the 2 s countdown, so the interstitial is watched to its end, the
        // case where a reward might be given by mistake.
        rig.Run(6);
        SimAdNetwork.Showing(rig.W)!.Close();
        rig.Run(0.2f);
        Assert.Equal(1, rig.Completions); // no reward for an interstitial
        Assert.Equal(1, rig.Count(Ev.rewardvideo_finished, "u3d"));
        Assert.Equal(2, rig.Count(Ev.ad_closed, "u3d"));
    }

    [Fact]
    public void A_network_that_always_fails_is_asked_three_times_per_format_in_ten_minutes()
    {
        var remote = AdRig.TwoNetworks();
        using var rig = new AdRig(remote, before: w =>
        {
            SimAdNetwork.For(w, "admob").FailAlways = true;
            SimAdNetwork.For(w, "fb").FailAlways = true;
        });
        rig.Run(600);
        foreach (var name in new[] { "admob", "fb" })
        {
            var net = SimAdNetwork.For(rig.W, name);
            // Each format has its own count, so failures of one do not use up the attempts of
            // another. bannerRequesting must end false, or the adapter would look as if it still
            // waited for an answer.
            foreach (var f in Enum.GetValues<SimAdFormat>()) Assert.Equal(3, net.LoadCalls(f));
            var ad = rig.Adapter(name);
            Assert.Equal((3, 3, 3, false), (ad.bannerFailedTimes, ad.interstitialFailedTimes, ad.rewardVideoFailedTimes, ad.bannerRequesting));
            Assert.Equal(3, rig.Count(Ev.banner_failed, name));
            Assert.Equal(3, rig.Count(Ev.interstitial_failed, name));
            Assert.Equal(3, rig.Count(Ev.rewardvideo_failed, name));
        }
        // The line is logged before the counter goes up, so the three failures read 0, 1 and 2
        // while the field checked above ends at 3.
        Assert.Equal(
            ["[MoxlenSDK]:AdSdk Admob interstitial OnAdFailedToLoad error: No fill (network unavailable), interstitialFailedTimes: 0, maxRetryTimes: 3",
             "[MoxlenSDK]:AdSdk Admob interstitial OnAdFailedToLoad error: No fill (network unavailable), interstitialFailedTimes: 1, maxRetryTimes: 3",
             "[MoxlenSDK]:AdSdk Admob interstitial OnAdFailedToLoad error: No fill (network unavailable), interstitialFailedTimes: 2, maxRetryTimes: 3"],
            rig.LogLines("Admob interstitial OnAdFailedToLoad"));
        rig.Sdk.ShowInterstitial();
        rig.Sdk.ShowRewardedVideo(null);
        Assert.Equal(2, rig.Cancels);
    }

    [Fact]
    public void The_video_network_asks_again_at_a_slow_pace_after_an_empty_answer_and_recovers()
    {
        using var rig = new AdRig(OnlyVideo("u3d"), before: w => SimAdNetwork.For(w, "u3d").FailAlways = true);
        rig.Run(1);
        var ad = rig.Adapter("u3d");
        // The 600 questions, one a second, must not become 600 requests. One first load plus 600 /
        // 30 = 20 retries gives 21, inside the range checked below.
        for (int i = 0; i < 600; i++) { ad.IsVideoLoaded(); rig.Run(1); }
        var net = SimAdNetwork.For(rig.W, "u3d");
        Assert.InRange(net.TotalLoadCalls, 19, 22); // about one every 30 s over ten minutes
        Assert.False(rig.Sdk.IsVideoReady());

        net.FailAlways = false;
        // At worst the last failure has just happened and the next request is a whole retry
        // interval away; the extra 2 s leaves room for the 0.3 s load.
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), SimVideoAds.RetrySeconds + 2));
    }

    [Fact]
    public void A_load_that_fills_after_two_failures_resets_the_counter()
    {
        // Two forced failures stay below the limit of three, so a third request goes out and
        // fills: two failed events, three load calls.
        using var rig = new AdRig(OnlyVideo("admob"), before: w => SimAdNetwork.For(w, "admob").Force(SimLoadOutcome.Fail, 2));
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        // If the counter stayed at 2, a single later failure would reach the limit and end this
        // adapter's requests for videos.
        Assert.Equal(0, rig.Adapter("admob").rewardVideoFailedTimes);
        Assert.Equal(2, rig.Count(Ev.rewardvideo_failed));
        Assert.Equal(3, SimAdNetwork.For(rig.W, "admob").LoadCalls(SimAdFormat.Rewarded));
    }

    [Fact]
    public void An_unknown_adapter_name_is_logged_and_skipped()
    {
        var remote = AdRig.TwoNetworks();
        // An unknown name stands between valid ones to show that skipping it does not end the
        // list. admobbid begins like admob, so a name has to match as a whole.
        remote["ad_provider"] = "admob=1;mystery=1;fb=1;admobbid=1";
        using var rig = new AdRig(remote);
        rig.Run(1);
        Assert.Equal(["admob", "fb"], rig.Sdk.adList.Select(a => a.ToString()));
        Assert.Single(rig.LogLines("ad = mystery: no such ad network here"));
        Assert.Single(rig.LogLines("ad = admobbid: no such ad network here"));
    }

    [Fact]
    public void A_name_listed_twice_starts_one_adapter_and_a_pause_leaves_no_banner_on_screen()
    {
        var remote = AdRig.TwoNetworks();
        remote["ad_provider"] = "admob=1;fb=1;admob=1";
        // The first AdMob banner fails once and is retried, so a second one of the name would load first.
        using var rig = new AdRig(remote, before: w => SimAdNetwork.For(w, "admob").Force(SimLoadOutcome.Fail, 1));
        rig.Run(3);
        Assert.Equal(["admob", "fb"], rig.Sdk.adList.Select(a => a.ToString()));
        Assert.Single(rig.LogLines("AdSdk InitAds ad = admob is listed again; skipped."));
        Assert.Equal(1, rig.Sdk.adList.OfType<AdAdmob>().Count(a => a.bannerView!.IsVisible));
        rig.Sdk.OnPause();
        Assert.DoesNotContain(rig.Sdk.adList.OfType<AdAdmob>(), a => a.bannerView!.IsVisible);
    }

    [Fact]
    public void Skip_ad_for_this_version_starts_no_adapter_but_reads_the_app_options()
    {
        var remote = AdRig.TwoNetworks();
        // A short-lived rig with empty settings supplies the running version, because skip_ad has
        // to name that version to take effect.
        using var probe = new AdRig(new());
        var version = probe.Sdk.appVersion;
        remote["app_opts"] = "skip_ad=" + version + ";contact_email=help@example.org;switch_menu=0";
        using var rig = new AdRig(remote);
        rig.Run(1);
        Assert.Empty(rig.Sdk.adList);
        Assert.Equal("help@example.org", rig.Sdk.GetContactEmail());
        Assert.False(rig.Sdk.GetVideoSwitch());
    }

    [Fact]
    public void Without_consent_the_requests_ask_for_non_personalised_ads()
    {
        // The stored answer is in place before the start, so the first request already carries the
        // refusal: agree false becomes npa "1".
        using var rig = new AdRig(AdRig.TwoNetworks(), before: w => w.Settings.SetString("GDPRConfirm", "{\"firstShow\":false,\"agree\":false}"));
        rig.Run(1);
        Assert.False(rig.Adapter("admob").gdprAgreeState);
        Assert.Equal("1", SimAdNetwork.For(rig.W, "admob").LastRequestExtras["npa"]);
    }

    [Fact]
    public void The_simulated_network_reads_its_behaviour_from_the_configuration()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        // A key with the network's name in front overrides the general one. For fb the fill is 0,
        // not 40; the countdown stays 9, as admob_countdown concerns another network; the delay
        // stays 2, because x is not a number.
        var s = SimAdSettings.Read("fb", AdConfig.ParserParams("load_delay=2;fill=40;countdown=9;fb_fill=0;admob_countdown=1;fb_load_delay=x"));
        Assert.Equal((2f, 0, 9f), (s.loadDelay, s.fillPercent, s.countdown));
        var d = SimAdSettings.Read("u3d", AdConfig.ParserParams(""));
        Assert.Equal((1f, 100, 5f), (d.loadDelay, d.fillPercent, d.countdown));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("video")]
    public void A_video_asked_for_while_another_ad_is_up_is_cancelled_uncounted_and_keeps_the_first_callback(string first)
    {
        using var rig = new AdRig(AdRig.TwoNetworks());
        // Both formats must be loaded on both networks first, or the requests below could be
        // refused for want of an ad and the test would pass for the wrong reason.
        Assert.True(rig.RunUntil(() => rig.Sdk.adList.Count == 2 && rig.Sdk.adList.All(a => a.IsVideoLoaded() && a.IsInterstitalLoaded()), 5));
        int firstRewards = 0, secondRewards = 0;
        if (first == "video") rig.Sdk.ShowRewardedVideo(() => firstRewards++);
        else rig.Sdk.ShowInterstitial();
        rig.Run(0.1f); // the interstitial shows a frame later, and the network's own events are relayed a frame later
        var panel = SimAdNetwork.Showing(rig.W);
        Assert.NotNull(panel);
        // The counters are read once the first ad is up, because a first video is already counted
        // by then. The checks below compare changes, so they hold for both cases.
        int shown = rig.Sdk.PopVideoTimes, opened = rig.Count(Ev.rewardvideo_opened), cancels = rig.Cancels;
        Assert.False(rig.Sdk.canWatchVideo());

        rig.Sdk.ShowRewardedVideo(() => secondRewards++);
        rig.Run(0.1f);
        Assert.Same(panel, SimAdNetwork.Showing(rig.W));
        Assert.Equal(shown, rig.Sdk.PopVideoTimes);
        Assert.Equal(opened, rig.Count(Ev.rewardvideo_opened));
        Assert.Equal(cancels + 1, rig.Cancels);
        // An interstitial likewise.
        int fullOpened = rig.Count(Ev.interstitial_opened);
        rig.Sdk.ShowInterstitial();
        rig.Run(0.1f);
        Assert.Same(panel, SimAdNetwork.Showing(rig.W));
        Assert.Equal((fullOpened, cancels + 2), (rig.Count(Ev.interstitial_opened), rig.Cancels));

        rig.Run(3.5f); // past the countdown
        panel!.Close();
        rig.Run(0.2f);
        Assert.Equal((first == "video" ? 1 : 0, 0), (firstRewards, secondRewards));
        // A refused request must leave no callback behind, or the next video's reward would call
        // it. A video that was shown but closed early differs: its callback is kept.
        Assert.Null(rig.Sdk.rewardedVideoFinishCallback);
        Assert.True(rig.Sdk.canWatchVideo());
    }

    /// <summary>
    /// A rewarded video is watched, not waited out: while the window is minimised its countdown
    /// stands still, and it goes on once the window is back.
    /// </summary>
    [Fact]
    public void A_video_s_countdown_stands_still_while_the_window_is_minimised()
    {
        using var rig = new AdRig(AdRig.TwoNetworks());
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 5));
        int rewards = 0;
        rig.Sdk.ShowRewardedVideo(() => rewards++);
        rig.Run(1f);
        var panel = SimAdNetwork.Showing(rig.W)!;
        Assert.NotNull(panel);
        float left = panel.secondsLeft;
        // About 2 s remain, far less than the 10 s spent minimised below, so a countdown that kept
        // running would finish there and earn the reward.
        Assert.InRange(left, 1.5f, 2.5f);

        rig.W.Input.WindowMinimised = true;
        rig.Run(10f); // far past the countdown
        Assert.True(rig.W.InBackground);
        Assert.False(panel.rewardEarned);
        Assert.Equal(left, panel.secondsLeft, 0.06);

        rig.W.Input.WindowMinimised = false;
        // Half a second more than the remaining time is enough to finish, but not for a countdown
        // that began again from the start, which would need about a second more.
        rig.Run(left + 0.5f);
        Assert.True(panel.rewardEarned);
        panel.Close();
        rig.Run(0.2f);
        Assert.Equal(1, rewards);
    }
}
