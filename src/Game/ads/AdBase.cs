using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// One ad network behind the mediation. It keeps its priorities and unit ids per format (all read
/// from the configuration under its name), loads its ads, retries failed loads a few times and
/// reports every event to the mediation.
/// </summary>
public class AdBase
{
    public enum AdEvent
    {
        banner_loaded = 0,
        banner_failed = 1,
        interstitial_loaded = 2,
        interstitial_failed = 3,
        interstitial_opened = 4,
        interstitial_closed = 5,
        rewardvideo_loaded = 6,
        rewardvideo_failed = 7,
        rewardvideo_opened = 8,
        rewardvideo_finished = 9,
        rewardvideo_closed = 10,
        interstitial_request = 11,
        rewardvideo_request = 12,
        banner_request = 13,
        ad_will_open = 14,
        ad_closed = 15,
    }

    /// <summary>Loads per format before the adapter gives up on it.</summary>
    public const int maxRetryTimes = 3;

    public Action<AdBase, AdEvent>? eventCallback;
    public int priorityBanner, priorityInterstitial, priorityVideo;
    public Node? goParent;
    public string appKey = "";
    public string idBanner = "", idInterstitail = "", idVideo = "";
    public AdConfig? adConf;
    public bool bannerLoaded, interstitialLoaded;
    public int bannerFailedTimes, interstitialFailedTimes, rewardVideoFailedTimes;
    public bool gdprAgreeState = true;
    public bool bannerRequesting;

    /// <summary>The world the adapter was made in: network callbacks arrive outside any world scope.</summary>
    protected World? world;

    public override string ToString() => "adbase";

    public virtual void ChangeParent(Node go) => goParent = go;

    public virtual void Init(Node? go, AdConfig conf, bool gdprState, Action<AdBase, AdEvent>? callback)
    {
        world = World.CurrentOrNull;
        eventCallback = callback;
        goParent = go;
        gdprAgreeState = gdprState;
        adConf = conf;
        bannerFailedTimes = interstitialFailedTimes = rewardVideoFailedTimes = 0;
        bannerLoaded = interstitialLoaded = false;

        var name = ToString();
        priorityBanner = AdConfig.GetPriority(conf.GetBannerOpts(), name + "_b");
        priorityInterstitial = AdConfig.GetPriority(conf.GetInterstitialOpts(), name + "_f");
        priorityVideo = AdConfig.GetPriority(conf.GetVideoOpts(), name + "_v");
        MoxlenUtils.Log("AdSdk GetPriority " + name + " priorityBanner = " + priorityBanner + ", priorityInterstitial = " + priorityInterstitial + ", priorityVideo = " + priorityVideo);

        var ids = conf.GetAdUnitIds(name);
        if (ids.banner.Length > 0) idBanner = ids.banner;
        if (ids.interstitial.Length > 0) idInterstitail = ids.interstitial;
        if (ids.video.Length > 0) idVideo = ids.video;
        if (ids.appKey.Length > 0) appKey = ids.appKey;

        MoxlenUtils.Log("AdSdk Init " + name + ", conf.showBanner: " + B(conf.showBanner) + ", conf.showInterstitial: " + B(conf.showInterstitial) + ", conf.showRewardedVideo: " + B(conf.showRewardedVideo));
        OnInit();
    }

    public virtual void OnInit()
    {
        MoxlenUtils.Log("AdSdk Init " + ToString() + ", appKey: " + appKey + ", idInterstitail: " + idInterstitail + ", priorityInterstitial = " + priorityInterstitial
            + ", idVideo: " + idVideo + ", idBanner: " + idBanner + ", priorityVideo = " + priorityVideo);
        var conf = adConf;
        if (conf == null) return;
        if (conf.showBanner && priorityBanner > 0) { SafeCallback(AdEvent.banner_request); RequestBanner(); }
        if (conf.showInterstitial && priorityInterstitial > 0) { SafeCallback(AdEvent.interstitial_request); RequestInterstitial(); }
        if (conf.showRewardedVideo && priorityVideo > 0) { SafeCallback(AdEvent.rewardvideo_request); RequestVideo(); }
    }

    public virtual void RequestBanner() { }
    public virtual void RequestInterstitial() { }
    public virtual void RequestVideo() { }
    public virtual void AddTestDevice(string deviceId) { }
    public virtual void SplashScreen() { }
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual void ShowInterstitial() { }
    public virtual void ShowRewardedVideo() { }
    public virtual bool IsBannerLoaded() => false;
    public virtual bool IsInterstitalLoaded() => false;
    public virtual bool IsVideoLoaded() => false;
    public virtual void OnPause(bool isPaused) { }
    public virtual void SetMute() { }
    public virtual void LoadBannerAgain() { }

    public void SafeCallback(AdEvent adEvent)
    {
        var cb = eventCallback;
        if (cb == null) return;
        if (world != null && !world.IsDisposed)
        {
            using var _ = world.Enter();
            cb(this, adEvent);
        }
        else cb(this, adEvent);
    }

    /// <summary>
    /// Counts a failed load of one format: true when the same ad should be loaded again at once
    /// (the count before this failure was below two), false once the adapter gives up on it.
    /// </summary>
    protected static bool CountFailure(ref int failedTimes)
    {
        failedTimes++;
        return failedTimes < maxRetryTimes;
    }

    /// <summary>Runs <paramref name="action"/> inside the adapter's world (network callbacks come from outside it).</summary>
    protected void InWorld(Action action)
    {
        if (world != null && !world.IsDisposed && World.CurrentOrNull != world)
        {
            using var _ = world.Enter();
            action();
        }
        else action();
    }

    protected static string B(bool b) => b ? "True" : "False";
}

/// <summary>What the mediation broadcasts for the listener that creates the network adapters.</summary>
public sealed class AdInitObject
{
    public string adName = "";
    public Node? canvasGo;
    public AdConfig? adConfig;
    public bool gdprConsent;
    public Action<AdBase, AdBase.AdEvent>? OnAdEvent;
}
