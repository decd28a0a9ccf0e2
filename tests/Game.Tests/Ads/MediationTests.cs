/*
 * Tests how the mediation chooses among adapters and when it holds ads back, using FakeAd adapters
 * whose priorities and load flags the test sets directly. Rig starts the SDK with a configuration
 * that names no real network, waits until it is read, and then adds the fakes through SetAdList. A
 * test calls a Show method, lets the world run where the result comes a frame later, and checks
 * the fakes' show counters and the rig's count of cancels. Random choices are pinned through
 * randomInt or a seeded World.Random, and waits of minutes through the world's clock.
 */
using MoxlenSDK;
using Tessera.Engine;
using UIDialog = MoxlenSDK.UIDialog;
using GameSaveData = MoxlenSDK.GameSaveData;

namespace Tessera.Game.Tests.Ads;

/// <summary>The mediation's choices and rules, over adapters whose load states the test sets.</summary>
public sealed class MediationTests
{
    /// <summary>
    /// The defaults mean: an interstitial on each third occasion, a video cap of 2, ten minutes
    /// between menu offers, no random delay, and interstitials on return to the game. A test passes
    /// its own `extra` to change one of them, and has to repeat the others.
    /// </summary>
    static Dictionary<string, string> Config(string extra = "times=3;video_cap=2;video_menu=10;delay=0;rewardedvideo=0", string appOpts = "") => new()
    {
        // An adapter name nobody knows: the configuration is read, no real adapter is made.
        ["ad_provider"] = "nobody=1",
        ["ad_opts"] = "banner_on=1;full_on=1;rewardedvideo_on=1",
        ["full_opts_extra"] = extra,
        ["app_opts"] = appOpts,
    };

    /// <summary>
    /// The fakes are added after the configuration has been read and start-up has settled, so they
    /// are the adapters in play and ads[0] is the earliest. Priorities and load flags are left for
    /// the test to set.
    /// </summary>
    static AdRig Rig(out FakeAd[] ads, int count, string extra = "times=3;video_cap=2;video_menu=10;delay=0;rewardedvideo=0", string appOpts = "")
    {
        var rig = new AdRig(Config(extra, appOpts));
        Assert.True(rig.RunUntil(() => rig.Sdk.IsAdConfInited()));
        rig.Run(0.2f);
        ads = Enumerable.Range(0, count).Select(i => new FakeAd("fake" + i)).ToArray();
        foreach (var a in ads) rig.Sdk.SetAdList(a);
        return rig;
    }

    /// <summary>
    /// Unlike interstitials, banners are not drawn by weight: the highest loaded priority wins
    /// outright, and a priority of 0 can still be shown, as the fourth row has it.
    /// </summary>
    public static TheoryData<int[], bool[], int> Banners => new()
    {
        // banner priorities, loaded flags -> index shown (-1: none)
        { [2, 5], [true, true], 1 },
        { [5, 5], [true, true], 0 },
        { [9, 5], [false, true], 1 },
        { [0, 0], [true, true], 0 },
        { [3, 4], [false, false], -1 },
    };

    [Theory, MemberData(nameof(Banners))]
    public void The_loaded_banner_of_highest_priority_is_shown_the_earlier_one_on_a_tie(int[] priorities, bool[] loaded, int shown)
    {
        using var rig = Rig(out var ads, priorities.Length);
        for (int i = 0; i < ads.Length; i++) { ads[i].priorityBanner = priorities[i]; ads[i].banner = loaded[i]; }
        rig.Sdk.ShowBanner();
        // Checks all adapters and not just the winner, so a second banner shown alongside it would
        // fail the case.
        for (int i = 0; i < ads.Length; i++) Assert.Equal(i == shown ? 1 : 0, ads[i].bannerShows);
        Assert.Same(shown < 0 ? null : ads[shown], rig.Sdk.currentBanner);
    }

    [Fact]
    public void A_better_banner_replaces_the_current_one_and_hiding_clears_it()
    {
        using var rig = Rig(out var ads, 2);
        ads[0].priorityBanner = 1; ads[0].banner = true;
        // Has the higher priority but is not loaded yet, so the first ShowBanner has to settle for
        // ads[0].
        ads[1].priorityBanner = 7;
        rig.Sdk.ShowBanner();
        ads[1].banner = true;
        rig.Sdk.ShowBanner();
        // The change is one hide of the old banner and one show of the new; ads[0] is not shown
        // again.
        Assert.Equal((1, 1, 1), (ads[0].bannerShows, ads[0].bannerHides, ads[1].bannerShows));
        Assert.Contains("[MoxlenSDK]:AdSdk Hide Current banner!", rig.LogLines("Hide Current"));
        rig.Sdk.HideBanner();
        Assert.Null(rig.Sdk.currentBanner);
        Assert.False(rig.Sdk.showBanner);
        // Coming back would normally bring a wanted banner up again; after HideBanner it must not.
        rig.Sdk.OnResume();
        Assert.Equal(1, ads[1].bannerShows); // the application no longer wants banners
    }

    /// <summary>
    /// For [2, 0, 1] the running totals are 2, 2 and 3. An r of 1 is below the first total, and an
    /// r of 2 is first exceeded by the third, so the adapter of priority 0 is passed over.
    /// </summary>
    public static TheoryData<int[], long, int> Draws => new()
    {
        // interstitial priorities of loaded adapters, r -> chosen index (-1: none)
        { [1, 3], 0, 0 },
        { [1, 3], 1, 1 },
        { [1, 3], 2, 1 },
        { [1, 3], 3, 1 },
        { [0, 2], 0, 1 },
        { [0, 2], 1, 1 },
        { [2, 0, 1], 1, 0 },
        { [2, 0, 1], 2, 2 },
        { [0, 0], 0, -1 },
        // A negative priority counts as 0; large ones add up without wrapping around.
        { [-5, 3], 0, 1 },
        { [int.MaxValue, int.MaxValue], int.MaxValue - 1L, 0 },
        { [int.MaxValue, int.MaxValue], int.MaxValue, 1 },
    };

    [Theory, MemberData(nameof(Draws))]
    public void The_weighted_choice_takes_the_first_running_total_above_r(int[] priorities, long r, int chosen)
    {
        using var rig = Rig(out var ads, priorities.Length);
        for (int i = 0; i < ads.Length; i++) { ads[i].priorityInterstitial = priorities[i]; ads[i].full = true; }
        // Stays at -1 if the random source is not consulted, which is what the last check expects
        // when the priorities add up to 0.
        long askedFor = -1;
        rig.Sdk.randomInt = n => { askedFor = n; return r; };
        var ad = rig.Sdk.ChooseWeighted(video: false);
        Assert.Same(chosen < 0 ? null : ads[chosen], ad);
        // Summed as long because two priorities of int.MaxValue make 4,294,967,294, more than an
        // int can hold.
        long total = priorities.Sum(p => (long)Math.Max(0, p));
        Assert.Equal(total > 0 ? total : -1, askedFor);
    }

    /// <summary>
    /// Runs a second Random with the same seed beside the world's own. They agree as long as a
    /// choice takes exactly one number, so an extra draw inside the mediation would put them out of
    /// step and fail the test.
    /// </summary>
    [Fact]
    public void A_seeded_random_source_gives_the_running_total_result_draw_by_draw()
    {
        using var rig = Rig(out var ads, 3);
        (ads[0].priorityVideo, ads[1].priorityVideo, ads[2].priorityVideo) = (1, 0, 3);
        foreach (var a in ads) a.video = true;
        ads[1].video = true;
        rig.W.Random = new Random(2024);
        var expected = new Random(2024);
        var seen = new int[3];
        for (int i = 0; i < 400; i++)
        {
            // The bound is 1 + 0 + 3 = 4. An r of 0 falls to the first adapter and 1 to 3 to the
            // third.
            int r = expected.Next(4);
            var ad = rig.Sdk.ChooseWeighted(video: true);
            Assert.Same(r < 1 ? ads[0] : ads[2], ad);
            seen[Array.IndexOf(ads, ad)]++;
        }
        Assert.Equal(0, seen[1]);
        Assert.InRange(seen[0], 70, 130); // about a quarter
    }

    /// <summary>
    /// Covers a total beyond the range of int with the world's random source, where the table above
    /// supplies r itself. An even split of 200 draws would be 100.
    /// </summary>
    [Fact]
    public void Two_adapters_of_the_largest_priority_are_each_chosen_about_half_the_time()
    {
        using var rig = Rig(out var ads, 2);
        foreach (var a in ads) { a.priorityInterstitial = int.MaxValue; a.full = true; }
        rig.W.Random = new Random(7);
        int second = 0;
        for (int i = 0; i < 200; i++)
            if (rig.Sdk.ChooseWeighted(video: false) == ads[1]) second++;
        Assert.InRange(second, 70, 130);
    }

    /// <summary>
    /// Loaded adapters do not help if their weights add up to nothing: the game gets a cancel, so
    /// that it is not left waiting for an ad.
    /// </summary>
    [Fact]
    public void Interstitials_of_priority_zero_are_never_shown_and_the_request_is_cancelled()
    {
        using var rig = Rig(out var ads, 2);
        foreach (var a in ads) a.full = true;
        rig.Sdk.ShowInterstitial();
        rig.Run(0.2f);
        Assert.Equal(0, ads.Sum(a => a.fullShows));
        Assert.Equal(1, rig.Cancels);
    }

    [Fact]
    public void An_interstitial_is_shown_a_frame_after_the_choice_with_its_opened_event()
    {
        using var rig = Rig(out var ads, 1);
        ads[0].priorityInterstitial = 4; ads[0].full = true;
        rig.Sdk.ShowInterstitial();
        // Nothing is shown during the call itself; the single step that follows is enough when the
        // configured delay is 0.
        Assert.Equal(0, ads[0].fullShows);
        rig.W.Step(AdRig.Frame);
        Assert.Equal(1, ads[0].fullShows);
        Assert.Equal(1, rig.Count(AdBase.AdEvent.interstitial_opened, "fake0"));
        Assert.Equal(0, rig.Cancels);
    }

    [Fact]
    public void With_a_delay_the_interstitial_waits_a_random_time_up_to_it()
    {
        using var rig = Rig(out var ads, 1, "times=3;video_cap=2;video_menu=10;delay=4;rewardedvideo=0");
        ads[0].priorityInterstitial = 1; ads[0].full = true;
        rig.W.Random = new Random(7);
        // A twin of the world's random source, used to work out the expected wait in advance. It
        // has to make the same draws in the same order as the SDK.
        var expected = new Random(7);
        // With one adapter of priority 1 the result can only be 0, but the call still uses up a
        // number and so shifts the next one.
        expected.Next(1); // the weighted choice draws first
        double wait = expected.NextDouble() * 4;
        double start = rig.W.Time.TimeAsDouble;
        rig.Sdk.ShowInterstitial();
        Assert.True(rig.RunUntil(() => ads[0].fullShows == 1, 5));
        double waited = rig.W.Time.TimeAsDouble - start;
        // The wait can end only on a frame, so the ad may come up to one frame late; the small
        // margins absorb rounding.
        Assert.InRange(waited, wait - 1e-4, wait + AdRig.Frame + 1e-4);
    }

    /// <summary>
    /// The occasion passes when its number is a multiple of the interval: for 3 that is 3, 6 and 9.
    /// An interval of 0 refuses all nine occasions and must not lead to a division by zero.
    /// </summary>
    public static TheoryData<int, string> Pacing => new()
    {
        // showInterval -> CanShowInterstitial for times 1..9
        { 3, "001001001" },
        { 1, "111111111" },
        { 0, "000000000" },
    };

    [Theory, MemberData(nameof(Pacing))]
    public void Interstitials_are_paced_to_every_nth_occasion_without_a_cancel(int interval, string answers)
    {
        using var rig = Rig(out var ads, 1, $"times={interval};video_cap=2;video_menu=10;delay=0;rewardedvideo=0");
        Assert.Equal(interval, rig.Sdk.adConfig!.showInterval);
        var got = string.Concat(Enumerable.Range(1, 9).Select(t => rig.Sdk.CanShowInterstitial(t) ? '1' : '0'));
        Assert.Equal(answers, got);
        Assert.Equal(0, rig.Cancels);
        // Each refusal leaves one log line, which is the trace of pacing, as no cancel is sent.
        Assert.Equal(answers.Count(c => c == '0'), rig.LogLines("AdSdk times not match").Count());
    }

    [Fact]
    public void The_video_cap_allows_one_more_than_its_number_then_cancels()
    {
        using var rig = Rig(out var ads, 1);
        ads[0].priorityVideo = 1; ads[0].video = true;
        // The fake stays loaded after a show, so the fourth request can fail on the cap alone.
        // With a cap of 2, three are shown and the fourth is cancelled.
        for (int i = 0; i < 4; i++) rig.Sdk.ShowRewardedVideo(null);
        Assert.Equal(3, ads[0].videoShows);
        Assert.Equal(3, rig.Sdk.PopVideoTimes);
        Assert.Equal(1, rig.Cancels);
        Assert.False(rig.Sdk.canWatchVideo());
    }

    [Fact]
    public void A_finished_video_runs_its_callback_once_and_without_one_broadcasts_the_completion()
    {
        using var rig = Rig(out var ads, 1);
        ads[0].priorityVideo = 1; ads[0].video = true;
        int rewarded = 0;
        rig.Sdk.ShowRewardedVideo(() => rewarded++);
        rig.Sdk.OnAdEvent(ads[0], AdBase.AdEvent.rewardvideo_finished);
        Assert.Equal(0, rewarded); // relayed a frame later
        rig.Run(0.2f);
        // The first event used the callback up, so this second one finds none and goes out as the
        // completion broadcast instead.
        rig.Sdk.OnAdEvent(ads[0], AdBase.AdEvent.rewardvideo_finished);
        rig.Run(0.2f);
        Assert.Equal(1, rewarded);
        Assert.Equal(1, rig.Completions);
        Assert.Equal(2, rig.Count(AdBase.AdEvent.rewardvideo_finished));
    }

    /// <summary>
    /// The limit is inclusive: ten minutes away with an interval of 10 is enough. The resumeVideo
    /// value selects what is offered: 0 an interstitial, 1 a video, 2 neither.
    /// </summary>
    public static TheoryData<int, int, int, string> Resumes => new()
    {
        // minutes away, resumeVideo, menu interval -> what is shown ("" nothing, "full", "video")
        { 12, 0, 10, "full" },
        { 8, 0, 10, "" },
        { 12, 1, 10, "video" },
        { 12, 2, 10, "" },
        { 10, 0, 10, "full" },
    };

    [Theory, MemberData(nameof(Resumes))]
    public void Coming_back_after_the_menu_interval_offers_an_interstitial_or_a_video(int minutes, int resumeVideo, int interval, string shown)
    {
        using var rig = Rig(out var ads, 1, $"times=3;video_cap=2;video_menu={interval};delay=0;rewardedvideo={resumeVideo}");
        // Both kinds are loaded, so which one appears depends on the configuration and not on what
        // is available.
        ads[0].priorityInterstitial = 1; ads[0].full = true;
        ads[0].priorityVideo = 1; ads[0].video = true;
        rig.Sdk.OnPause();
        // Moves the wall clock without running frames, as when the application is in the
        // background.
        rig.W.Clock.Advance(TimeSpan.FromMinutes(minutes));
        rig.Sdk.OnResume();
        rig.Run(0.2f);
        Assert.Equal(shown == "full" ? 1 : 0, ads[0].fullShows);
        Assert.Equal(shown == "video" ? 1 : 0, ads[0].videoShows);
        // lastDT is written when a video is offered on return, but not for an interstitial or when
        // nothing is shown.
        Assert.Equal(resumeVideo == 1 && shown == "video", rig.W.Settings.HasKey("lastDT"));
    }

    [Fact]
    public void The_menu_video_waits_for_the_interval_since_the_stored_lastDT()
    {
        using var rig = Rig(out var ads, 1);
        ads[0].priorityVideo = 1; ads[0].video = true;
        rig.Sdk.ShowSwitchMenuVideo();
        Assert.Equal(0, ads[0].videoShows); // lastDT is the start time
        rig.W.Clock.Advance(TimeSpan.FromMinutes(11));
        rig.Sdk.ShowSwitchMenuVideo();
        Assert.Equal(1, ads[0].videoShows);
        var stored = GameSaveData.Instance!.Load<string>("lastDT");
        // The time is stored as text in the current culture's format, so the expected text has to
        // be made the same way.
        Assert.Equal(rig.W.Clock.Now.ToString(System.Globalization.CultureInfo.CurrentCulture), stored);
        rig.W.Clock.Advance(TimeSpan.FromMinutes(5));
        rig.Sdk.ShowSwitchMenuVideo();
        // Five minutes after the last video is short of the ten-minute interval.
        Assert.Equal(1, ads[0].videoShows);

        // A stored text that is not a date keeps the time in memory, with a log line.
        GameSaveData.Instance.Save("lastDT", "yesterday-ish");
        // Measured from the time still in memory, 5 + 20 = 25 minutes have passed, so the video
        // shows although the stored text is unreadable.
        rig.W.Clock.Advance(TimeSpan.FromMinutes(20));
        rig.Sdk.ShowSwitchMenuVideo();
        Assert.Equal(2, ads[0].videoShows);
        Assert.Single(rig.LogLines("lastDT 'yesterday-ish' is not a date"));
    }

    [Fact]
    public void Ads_wait_for_a_rating_when_the_configuration_asks_for_it()
    {
        using var rig = Rig(out var ads, 1, appOpts: "ad_after_rate=1");
        ads[0].priorityBanner = ads[0].priorityInterstitial = 1;
        ads[0].banner = ads[0].full = true;
        rig.Sdk.ShowBanner();
        rig.Sdk.ShowInterstitial();
        rig.Run(0.2f);
        // The two requests differ when held back: the banner just stays away, while the
        // interstitial tells the game with a cancel.
        Assert.Equal((0, 0, 1), (ads[0].bannerShows, ads[0].fullShows, rig.Cancels));
        Assert.Single(rig.LogLines("AdSdk RateController false"));
        // Written while the SDK is running, so the rating must be looked up again at the next
        // request and not remembered from the first.
        rig.W.Settings.SetString("RateCtrlSaveDate", "{\"askedRateTime\":2,\"isRated\":true}");
        rig.Sdk.ShowBanner();
        rig.Sdk.ShowInterstitial();
        rig.Run(0.2f);
        Assert.Equal((1, 1), (ads[0].bannerShows, ads[0].fullShows));
    }

    /// <summary>
    /// Serves both as the house-ad dialog and as the plain quit window; the tests tell them apart
    /// by the name of the node.
    /// </summary>
    sealed class QuitDialog : UIDialog;

    /// <summary>
    /// House ads that are ready in all respects but one: unitReady decides whether there is an
    /// advertisement to put into the quit dialog.
    /// </summary>
    sealed class StubHouseAds(bool unitReady) : IHouseAds
    {
        public AdBase CreateAdapter() => new FakeAd("own");
        public bool IsAllowShow() => true;
        public bool IsInited => true;
        public bool IsRewardBoardInited => true;
        public UIDialog? CreateQuitDialog(Node parent)
        {
            // Null is the signal that no house ad is available, and the quit then goes on to the
            // plain window.
            if (!unitReady) return null;
            var n = new Node(parent.World, "UIAdQuit", parent);
            // Handed over switched off, so finding it active later proves that ShowQuit opened it.
            n.SetActive(false);
            return n.AddComponent<QuitDialog>();
        }
        public bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait) => true;
    }

    public static TheoryData<string, string> QuitFlows => new()
    {
        // what is installed -> what the quit shows
        { "house ads with a unit", "UIAdQuit" },
        { "house ads without a unit", "UIQuitWindow" },
        { "quit window only", "UIQuitWindow" },
        { "nothing", "back" },
    };

    [Theory, MemberData(nameof(QuitFlows))]
    public void The_quit_shows_the_house_ad_dialog_when_one_is_ready_else_the_quit_window_else_goes_to_the_back(string installed, string shown)
    {
        var remote = Config();
        remote["ad_provider"] = "own=1";
        using var rig = new AdRig(remote, before: w =>
        {
            // "without a unit" does not end in "with a unit", since its last eleven letters are
            // "hout a unit", so the two rows get different stubs. The house ads are installed
            // before the SDK starts.
            if (installed.StartsWith("house", StringComparison.Ordinal)) AdSdk.houseAds = new StubHouseAds(installed.EndsWith("with a unit", StringComparison.Ordinal));
            // Leaving the template unregistered is what forces the last fallback, sending the
            // application to the back.
            if (installed != "nothing")
                w.Templates.Register("Prefabs/UIQuitWindow", (world, parent) =>
                {
                    var n = new Node(world, "UIQuitWindow", parent);
                    n.SetActive(false);
                    n.AddComponent<QuitDialog>();
                    return n;
                });
        });
        Assert.True(rig.RunUntil(() => rig.Sdk.IsAdConfInited()));
        rig.Run(0.2f);
        rig.Sdk.ShowQuit();
        var open = rig.Canvas.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.Name).ToList();
        if (shown == "back")
        {
            Assert.Empty(open);
            Assert.Equal(1, rig.Minimised);
        }
        else
        {
            Assert.Equal([shown], open);
            Assert.Equal(0, rig.Minimised);
            // The SDK counts just the house-ad dialog as its quit dialog, not the plain window.
            Assert.Equal(shown == "UIAdQuit", rig.Sdk.IsShowingQuitDialog());
        }
    }

    [Fact]
    public void A_flagged_device_gets_no_ad_and_every_request_is_cancelled()
    {
        using var rig = new AdRig(Config(), flagged: true);
        rig.Run(1f);
        Assert.True(rig.Sdk.IsAdConfInited()); // only reached here by calling the mediation directly
        // Loaded and weighted for all three kinds, so the flag on the device is the one thing left
        // to stop it.
        var ad = new FakeAd("fake") { banner = true, full = true, video = true, priorityBanner = 1, priorityInterstitial = 1, priorityVideo = 1 };
        rig.Sdk.SetAdList(ad);
        rig.Sdk.ShowBanner();
        rig.Sdk.ShowInterstitial();
        rig.Sdk.ShowRewardedVideo(null);
        // Occasion 3 would pass the pacing of every third one, so the refusal comes from the flag.
        Assert.False(rig.Sdk.CanShowInterstitial(3));
        Assert.False(rig.Sdk.canWatchVideo());
        rig.Run(0.2f);
        Assert.Equal((0, 0, 0), (ad.bannerShows, ad.fullShows, ad.videoShows));
        Assert.Equal(3, rig.Cancels);
        Assert.Contains("[MoxlenSDK]:WatchDog is bad state: True", rig.LogLines("WatchDog is bad state"));
    }

    [Fact]
    public void Ad_events_travel_on_the_SDK_bus_and_never_on_the_game_bus()
    {
        using var rig = Rig(out var ads, 1);
        int onGameBus = 0;
        // Listens on the game's own bus under the SDK's message names; the same names on both
        // buses are what could let an event cross over.
        Messenger.AddListener<AdBase, AdBase.AdEvent>(AdSdk.MESSAGE_ADSDK_EVENT, (_, _) => onGameBus++);
        Messenger.AddListener(AdSdk.MESSAGE_ADSDK_CANCEL_EVENT, () => onGameBus++);
        foreach (AdBase.AdEvent ev in Enum.GetValues<AdBase.AdEvent>()) rig.Sdk.OnAdEvent(ads[0], ev);
        // No fake is loaded, so this request yields the one cancel counted below.
        rig.Sdk.ShowInterstitial();
        rig.Run(0.2f);
        // Compares the whole sequence, so a lost, repeated or reordered event fails as well.
        Assert.Equal(Enum.GetValues<AdBase.AdEvent>(), rig.Events.Where(e => e.ad == "fake0").Select(e => e.ev));
        Assert.Equal(1, rig.Cancels);
        Assert.Equal(0, onGameBus);
        // This count is a plain number and does not follow the enum as the check above does;
        // adjust it if the set of logged events changes.
        Assert.Equal(16, rig.LogLines("ad event stat name=fake0;event=").Count());
    }
}
