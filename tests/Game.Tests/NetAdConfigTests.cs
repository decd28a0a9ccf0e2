/*
 * Checks how ad and app options are read from remote settings text made of key=value pairs joined
 * by semicolons. NewWorld stores the settings in an in-memory world; a test enters that world,
 * runs Init on a new AdConfig and reads its fields or getters. The cases pin down what differs
 * from option to option: whether the first or the last of a repeated key counts, what an
 * unreadable value falls back to, and which keys depend on the order of entries.
 */
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests;

public sealed class NetAdConfigTests
{
    /// <summary>
    /// The settings are stored while the world is entered, and that scope ends before the return.
    /// The caller must enter the world again before Init, or the settings would not be found.
    /// Callers declare the world before the scope, so the scope is disposed first.
    /// </summary>
    static World NewWorld(Dictionary<string, string> remote)
    {
        var w = TestWorlds.InMemory();
        using (w.Enter()) RemoteSettings.Set(remote);
        return w;
    }

    /// <summary>
    /// Splitting on the equals sign must give exactly two parts: b gives one and c=2=3 gives three,
    /// so both are dropped, while d= keeps an empty value. Spaces are not trimmed and repeated keys
    /// stay in order; choosing between them is left to the reader of the list.
    /// </summary>
    public static TheoryData<string?, (string, string)[]> Lists => new()
    {
        { "a=1;b;c=2=3;d=", [("a", "1"), ("d", "")] },
        { "", [] },
        { null, [] },
        { "=v; k = x ;k=y", [("", "v"), (" k ", " x "), ("k", "y")] },
        { ";;x=1;", [("x", "1")] },
    };

    [Theory, MemberData(nameof(Lists))]
    public void ParserParams_keeps_pairs_of_exactly_one_equals_sign_as_written(string? text, (string, string)[] pairs)
    {
        using var w = NewWorld(new());
        using var _ = w.Enter();
        Assert.Equal(pairs, AdConfig.ParserParams(text).Select(kv => (kv.Key, kv.Value)).ToArray());
        // Each kept pair, and nothing else, is written to the SDK log.
        Assert.Equal(pairs.Select(p => $"[MoxlenSDK]:ParserParams key {p.Item1}, val = {p.Item2}"),
            w.Log.Entries.Where(e => e.Text.Contains("ParserParams")).Select(e => e.Text));
    }

    // ad_opts, full_opts_extra -> banner, full, video, interval, video cap, menu minutes, delay, resume
    public static TheoryData<string, string, (bool, bool, bool, int, int, int, int, int)> Options => new()
    {
        { "banner_on=1;full_on=true", "", (true, false, false, 0, 0, 0, 0, 0) },
        { "", "times=x", (false, false, false, 3, 0, 0, 0, 0) },
        { "", "times=x;video_cap=;video_menu=q;delay=z;rewardedvideo=no", (false, false, false, 3, 100, 10, 0, 0) },
        { "rewardedvideo_on=1;banner_on=1;banner_on=0", "times=4;video_cap=2;video_menu=30;delay=5;rewardedvideo=1", (false, false, true, 4, 2, 30, 5, 1) },
    };

    /// <summary>
    /// A missing key and an unreadable value differ. Without video_cap the cap is 0, but video_cap=
    /// gives 100; likewise video_menu=q gives 10 and times=x gives 3. Switches are on only for 1,
    /// so full_on=true stays off, and the last entry wins: banner_on=1;banner_on=0 is off.
    /// </summary>
    [Theory, MemberData(nameof(Options))]
    public void Init_reads_the_switches_and_pacing_with_their_fallbacks(string adOpts, string extra, (bool, bool, bool, int, int, int, int, int) expected)
    {
        // A provider has to be listed, because Init leaves the switches unset when the provider
        // list is empty.
        using var w = NewWorld(new() { ["ad_provider"] = "admob=1", ["ad_opts"] = adOpts, ["full_opts_extra"] = extra });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.Equal(expected, (c.showBanner, c.showInterstitial, c.showRewardedVideo, c.showInterval, c.showVideoTimes, c.menuVideoInterval, c.delay, c.resumeVideo));
    }

    /// <summary>
    /// The last admob entry turns bidding on, and the keys ending in _abid then replace the plain
    /// ones: the banner priority is 9, not 1. A provider set to 0 is left out of the list, and a
    /// priority that is not a number reads as 0.
    /// </summary>
    [Fact]
    public void Bidding_switches_the_provider_list_and_the_priority_keys()
    {
        using var w = NewWorld(new()
        {
            ["bidding_opts"] = "admob=0;admob=1",
            ["ad_provider"] = "admob=1",
            ["ad_provider_abid"] = "admobbid=1;fb=1;u3d=0",
            ["banner_opts"] = "admobbid_b=1", ["banner_opts_abid"] = "admobbid_b=9",
            ["full_opts_abid"] = "fb_f=4", ["video_opts_abid"] = "fb_v=x",
        });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.True(AdConfig.hasAdmobBidding);
        Assert.Equal(["admobbid", "fb"], c.providers);
        Assert.Equal(9, c.GetBannerPriority("admobbid"));
        Assert.Equal(4, c.GetInterstitialPriority("fb"));
        Assert.Equal(0, c.GetVideoPriority("fb"));
    }

    /// <summary>
    /// Listeners are told even when there is nothing to set up, so they must look at isInit before
    /// relying on the values. The listener is added first because the message is sent during Init.
    /// </summary>
    [Fact]
    public void An_empty_provider_list_leaves_init_unset_and_still_tells_the_bus()
    {
        using var w = NewWorld(new() { ["ad_opts"] = "banner_on=1" });
        using var _ = w.Enter();
        AdConfig? told = null;
        PubSub.AddListener<AdConfig>(AdConfig.AD_CONFIG_INITED, c => told = c);
        var conf = new AdConfig();
        conf.Init();
        Assert.False(conf.isInit);
        Assert.False(conf.showBanner);
        Assert.Same(conf, told);
    }

    [Fact]
    public void Bidding_without_an_admob_entry_keeps_its_value()
    {
        using var w = NewWorld(new() { ["bidding_opts"] = "fb=1", ["ad_provider_abid"] = "admobbid=1" });
        using var _ = w.Enter();
        // Set by hand before Init. The bidding options name only fb, so nothing overwrites the
        // flag, and the true value still selects the _abid provider list.
        AdConfig.hasAdmobBidding = true;
        var c = new AdConfig();
        c.Init();
        Assert.True(AdConfig.hasAdmobBidding);
        Assert.Equal(["admobbid"], c.providers);
    }

    /// <summary>
    /// Entries are taken in order, and a timespan counts only if exe is on at that point. That is
    /// why timespan=1,2;exe=1 keeps the built-in hours while exe=1;timespan=1,2 replaces them, and
    /// why a later exe=0 blocks the timespan after it.
    /// </summary>
    public static TheoryData<string, int[]> Notifications => new()
    {
        { "timespan=1,2;exe=1", [24, 72, 120, 360, 480, 600] },
        { "exe=1;timespan=1,2", [1, 2] },
        { "exe=1;other=3;timespan=5", [5] },
        { "exe=1;exe=0;timespan=5", [24, 72, 120, 360, 480, 600] },
        { "", [24, 72, 120, 360, 480, 600] },
    };

    [Theory, MemberData(nameof(Notifications))]
    public void Notification_hours_are_replaced_only_while_switched_on(string text, int[] hours)
    {
        using var w = NewWorld(new() { ["notification"] = text });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.Equal(hours, c.GetNotificationContent());
    }

    /// <summary>
    /// Init accepts the text without complaint; the hours are converted only when they are asked
    /// for, so the exception reaches the caller of GetNotificationContent.
    /// </summary>
    [Fact]
    public void A_timespan_that_is_not_a_number_is_an_error_to_its_reader()
    {
        using var w = NewWorld(new() { ["notification"] = "exe=1;timespan=1,x" });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.Throws<FormatException>(() => c.GetNotificationContent());
    }

    // app_opts text -> rate_pop, force_redirect, redirect_url, skip_ad, ad_loading, switch_menu, ad_after_rate, contact
    public static TheoryData<string, (int, int, string, string?, int, int, int, string)> AppOpts => new()
    {
        { "", (0, 0, "", null, 1, 1, 0, "") },
        { "rate_pop=3;rate_pop=9;force_redirect=2;redirect_url=http%3A%2F%2Fa;skip_ad=1.0.0;ad_loading=x",
          (3, 2, "http%3A%2F%2Fa", "1.0.0", 1, 1, 0, "") },
        { "switch_menu=0;switch_menu=bad;ad_after_rate=1;ad_after_rate=0;contact_email=a@b.c;contact_email=d@e.f;ad_loading=4",
          (0, 0, "", null, 4, 0, 0, "d@e.f") },
    };

    /// <summary>
    /// The rule differs by key: rate_pop takes its first entry (3, not 9), while ad_after_rate and
    /// contact_email take their last. An unreadable ad_loading falls back to 1, a missing skip_ad
    /// is null and not empty, and the redirect address is returned still percent-encoded.
    /// </summary>
    [Theory, MemberData(nameof(AppOpts))]
    public void App_options_take_their_first_or_last_entry_and_defaults(string text, (int, int, string, string?, int, int, int, string) expected)
    {
        using var w = NewWorld(new() { ["app_opts"] = text });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.Equal(expected, (c.GetRatePopTimes(), c.GetForceRedirect(), c.GetRedirectUrl(), c.GetSkipAdVersion(),
            c.GetAdLoadingDuration(), c.GetSwitchMenu(), c.GetAdAfterRate(), c.GetContactEmail()));
    }

    /// <summary>
    /// With no exe entry the filter is on. In the second case the first exe (0) turns it off
    /// although a later one says 1, and the first check address is kept as well.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("exe=0;exe=1;check=http://c1;check=http://c2", false, "http://c1")]
    [InlineData("exe=1", true, "")]
    public void The_ip_filter_is_on_unless_its_first_entry_says_otherwise(string text, bool on, string check)
    {
        using var w = NewWorld(new() { ["ip_filter"] = text });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        Assert.Equal((on, check), (c.IsFilterIp(), c.GetCheckUrl()));
    }

    /// <summary>
    /// An empty value never overwrites an earlier one: fb_f=F1 survives the later fb_f=, and fb_b=
    /// leaves the banner id empty. The share link follows the opposite rule of taking the last
    /// entry.
    /// </summary>
    [Fact]
    public void Adapter_ids_ignore_empty_values_and_the_share_link_takes_the_last_entry()
    {
        using var w = NewWorld(new() { ["fb_ids"] = "fb_b=;fb_f=F1;fb_v=V;app_key=K;fb_f=", ["fb_share"] = "url=http://a;url=http://b" });
        using var _ = w.Enter();
        var c = new AdConfig();
        c.Init();
        var ids = c.GetAdUnitIds("fb");
        Assert.Equal(("", "F1", "V", "K"), (ids.banner, ids.interstitial, ids.video, ids.appKey));
        Assert.Equal("http://b", c.GetFbShareUrl("http://builtin"));
        // A config that was never initialised returns the address passed in.
        Assert.Equal("http://builtin", new AdConfig().GetFbShareUrl("http://builtin"));
    }
}
