/*
 * Test support for the ad mediation: AdRig builds a world, starts the SDK in it and records what
 * it reports, while FakeAd stands in for a network adapter under the test's direct control. A test
 * passes remote settings to the constructor, often from TwoNetworks, advances time with Run or
 * RunUntil, and then reads the counters, Events or the log. Time moves only when the world is
 * stepped. The rig owns its world and must be disposed.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Ads;

/// <summary>
/// A world with the mediation started on a given remote configuration, the check-in answered
/// unflagged, and every SDK-bus ad event recorded.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public const float Frame = 0.05f;
    public readonly World W;
    readonly IDisposable _scope;
    public readonly AdSdk Sdk;
    public readonly AdInitListener Listener;
    public readonly Node Canvas;
    public readonly List<(string ad, AdBase.AdEvent ev)> Events = new();
    public int Cancels, Completions, Minimised;

    /// <summary>
    /// The argument replaces the whole full_opts_extra value; it is not added to the default.
    /// </summary>
    public static Dictionary<string, string> TwoNetworks(string extra = "times=2;video_cap=100;video_menu=10;delay=0;rewardedvideo=1") => new()
    {
        ["ad_provider"] = "admob=1;fb=1",
        ["ad_opts"] = "banner_on=1;full_on=1;rewardedvideo_on=1",
        ["full_opts_extra"] = extra,
        ["banner_opts"] = "admob_b=10;fb_b=5",
        ["full_opts"] = "admob_f=10;fb_f=5",
        ["video_opts"] = "admob_v=10;fb_v=5",
        ["admob_ids"] = "admob_b=a-banner;admob_f=a-full;admob_v=a-video;app_key=a-app",
        ["fb_ids"] = "fb_b=f-banner;fb_f=f-full;fb_v=f-video",
        ["sim_ads"] = "load_delay=0.5;countdown=3",
    };

    public AdRig(Dictionary<string, string> remote, bool flagged = false, Action<World>? before = null, string? dataDir = null)
    {
        var platform = new DesktopPlatform(new Logger(false)) { OpenerCommand = "/bin/true" };
        W = TestWorlds.InMemory(dataDir, platform: platform);
        platform.MinimiseWindow = () => Minimised++;
        // The calls below to RemoteSettings, WatchDog, PubSub and AdSdk name no world, so the
        // scope is entered before the first of them.
        _scope = W.Enter();
        W.Clock.Fix(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        RemoteSettings.Set(remote);
        // Runs with the settings in place but before the listeners and the SDK start, so a test
        // can prepare state that startup will read.
        before?.Invoke(W);
        // With flagged set, the watch dog is left as it stands.
        if (!flagged) WatchDog.Instance!.ForceSetNoDog();
        Listener = new AdInitListener();
        Listener.Register();
        // Subscribed before InitAds, so that events raised during startup are recorded too.
        PubSub.AddListener<AdBase, AdBase.AdEvent>(AdSdk.MESSAGE_ADSDK_EVENT, (a, e) => Events.Add((a.ToString(), e)));
        PubSub.AddListener(AdSdk.MESSAGE_ADSDK_CANCEL_EVENT, () => Cancels++);
        PubSub.AddListener(AdSdk.MESSAGE_REWARDED_VIDEO_COMPLETE, () => Completions++);
        Canvas = UIBuild.ScreenCanvas(W, "UIRoot").Node;
        Sdk = AdSdk.Instance!;
        Sdk.InitWidgets(Canvas);
        Sdk.InitAds(Canvas);
    }

    public void Run(float seconds)
    {
        // Rounds up to whole frames: 0.12 seconds is 2.4 frames and runs 3. The small subtraction
        // stops float error from turning an exact 10 into 11.
        int frames = (int)Math.Ceiling(seconds / Frame - 1e-6);
        for (int i = 0; i < frames; i++) W.Step(Frame);
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30)
    {
        for (float t = 0; t < maxSeconds; t += Frame)
        {
            if (condition()) return true;
            W.Step(Frame);
        }
        // Checks once more, since the last step may have met the condition.
        return condition();
    }

    /// <summary>
    /// Single throws when no adapter, or more than one, has this name.
    /// </summary>
    public AdBase Adapter(string name) => Sdk.adList.Single(a => a.ToString() == name);

    public int Count(AdBase.AdEvent ev, string? ad = null) => Events.Count(e => e.ev == ev && (ad == null || e.ad == ad));

    public IEnumerable<string> LogLines(string contains) => W.Log.Entries.Select(e => e.Text).Where(t => t.Contains(contains, StringComparison.Ordinal));

    public void Dispose()
    {
        // Undoes the constructor in reverse: the scope is left before its world is disposed.
        _scope.Dispose();
        W.Dispose();
    }
}

/// <summary>An adapter whose load states the test sets.</summary>
internal sealed class FakeAd(string name) : AdBase
{
    /// <summary>
    /// Showing an ad only counts the call: the flags stay as set and no event is raised, so the
    /// test must clear a flag itself.
    /// </summary>
    public bool banner, full, video;
    public int bannerShows, bannerHides, fullShows, videoShows;
    public override string ToString() => name;
    public override bool IsBannerLoaded() => banner;
    public override bool IsInterstitalLoaded() => full;
    public override bool IsVideoLoaded() => video;
    public override void ShowBanner() => bannerShows++;
    public override void HideBanner() => bannerHides++;
    public override void ShowInterstitial() => fullShows++;
    public override void ShowRewardedVideo() => videoShows++;
}
