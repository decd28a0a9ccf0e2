/*
 * Loads, shows and reports AdMob banners, interstitials and rewarded videos for the mediation.
 * AdBase.Init reads priorities and unit ids, then OnInit calls the Request method of a format that
 * is switched on with a priority above 0. That method destroys the previous ad object, wires up a
 * new one, stores it and starts loading; the Show methods act only on a loaded ad. Handlers run
 * through InWorld, update the flags and failure counts in AdBase, and pass events on through
 * SafeCallback.
 */
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The AdMob adapter (banner, interstitial, rewarded video). On the desktop its network is the
/// simulated one named "admob", called the way the AdMob library is called.
/// </summary>
public class AdAdmob : AdBase
{
    // The network's published test units, used instead of the configured ids in test mode.
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestVideoId = "ca-app-pub-3940256099942544/5224354917";

    sealed class Flags { public bool testAd; }

    /// <summary>The developer switch "testAd" as read by the ad-initialisation listener.</summary>
    public static bool testAd
    {
        // Looked up through the current world, so a world must be entered. The Request methods
        // read it when choosing a unit id; a later change leaves existing ad objects on their old
        // id.
        get => World.Current.GetStatic<Flags>().testAd;
        set => World.Current.GetStatic<Flags>().testAd = value;
    }

    public SimBannerView? bannerView;
    public SimAd? interstitial;
    public SimAd? rewardedAd;
    public bool getReward;
    public string testDeviceId = "";

    protected static SimAdNetwork Network => SimAdNetwork.For("admob");

    /// <summary>
    /// Doubles as the configuration key: Init looks up admob_b, admob_f and admob_v for priorities
    /// and admob_ids for unit ids. Without a priority entry the format gets 0 and OnInit skips it.
    /// </summary>
    public override string ToString() => "admob";

    SimAdRequest CreateRequest()
    {
        var request = new SimAdRequest();
        // Without consent the request carries npa=1, AdMob's extra for non-personalised ads.
        // Retries build a new request too, so they pick up a changed state.
        if (!gdprAgreeState) request.extras["npa"] = "1";
        if (testDeviceId.Length > 0) request.testDevice = testDeviceId;
        return request;
    }

    public override void AddTestDevice(string deviceId) => testDeviceId = deviceId ?? "";

    // ---- banner ---------------------------------------------------------------------------

    public override void RequestBanner()
    {
        bannerView?.Destroy();
        var id = testAd ? TestBannerId : idBanner;
        MoxlenUtils.Log("Admob banner id" + id);
        var view = new SimBannerView(Network, id);
        view.OnAdLoaded += () => InWorld(() =>
        {
            bannerLoaded = true;
            bannerRequesting = false;
            bannerFailedTimes = 0;
            view.HideBanner(); // the mediation decides when it shows
            SafeCallback(AdEvent.banner_loaded);
        });
        view.OnAdFailedToLoad += error => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk RequestBanner OnAdFailedToLoad error: " + error + ", bannerFailedTimes: " + bannerFailedTimes + ", maxRetryTimes: " + maxRetryTimes);
            // With maxRetryTimes at 3, the first and second failures in a row reload this view;
            // the third gives up and clears bannerRequesting. The count stays up until a load
            // succeeds, so after giving up, LoadBannerAgain gets a single attempt per call.
            if (CountFailure(ref bannerFailedTimes)) view.LoadAd(CreateRequest());
            else bannerRequesting = false;
            SafeCallback(AdEvent.banner_failed);
        });
        bannerView = view;
        // Set before LoadAd, so a result that arrives during the call is not overwritten
        // afterwards.
        bannerRequesting = true;
        view.LoadAd(CreateRequest());
    }

    public override void ShowBanner()
    {
        if (bannerLoaded) bannerView?.ShowBanner(Config.BannerAtTop);
    }

    public override void HideBanner() => bannerView?.HideBanner();

    public override bool IsBannerLoaded() => bannerLoaded;

    public override void LoadBannerAgain()
    {
        // Does nothing while a load or its retries are running, or when RequestBanner has not yet
        // made a view.
        if (bannerRequesting || bannerView == null) return;
        bannerRequesting = true;
        bannerView.LoadAd(CreateRequest());
    }

    // ---- interstitial ---------------------------------------------------------------------

    public override void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = new SimAd(Network, SimAdFormat.Interstitial, testAd ? TestInterstitialId : idInterstitail);
        ad.OnAdLoaded += () => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob interstitial OnAdLoaded");
            interstitialLoaded = true;
            interstitialFailedTimes = 0;
            SafeCallback(AdEvent.interstitial_loaded);
        });
        ad.OnAdFailedToLoad += error => InWorld(() =>
        {
            interstitialLoaded = false;
            MoxlenUtils.Log("AdSdk Admob interstitial OnAdFailedToLoad error: " + error + ", interstitialFailedTimes: " + interstitialFailedTimes + ", maxRetryTimes: " + maxRetryTimes);
            if (CountFailure(ref interstitialFailedTimes)) ad.LoadAd(CreateRequest());
            SafeCallback(AdEvent.interstitial_failed);
        });
        ad.OnAdOpening += () => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob interstitial OnAdOpening");
            SafeCallback(AdEvent.interstitial_opened);
        });
        ad.OnAdClosed += _ => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob interstitial OnAdClosed");
            // Cleared before the reload of this same ad object, so a load that completes at once
            // can set it again.
            interstitialLoaded = false;
            ad.LoadAd(CreateRequest());
            SafeCallback(AdEvent.interstitial_closed);
            SafeCallback(AdEvent.ad_closed);
        });
        interstitial = ad;
        ad.LoadAd(CreateRequest());
    }

    /// <summary>
    /// Asks the ad object itself, not the interstitialLoaded flag. A null field gives false, which
    /// lets ShowInterstitial use the field after this check.
    /// </summary>
    public override bool IsInterstitalLoaded() => interstitial is { IsLoaded: true };

    public override void ShowInterstitial()
    {
        if (!IsInterstitalLoaded()) return;
        SafeCallback(AdEvent.ad_will_open);
        interstitial!.Show();
    }

    // ---- rewarded video -------------------------------------------------------------------

    public override void RequestVideo()
    {
        // An empty configured id ends the request even in test mode, because this check precedes
        // the choice of id.
        if (idVideo.Length == 0) return;
        rewardedAd?.Destroy();
        var ad = new SimAd(Network, SimAdFormat.Rewarded, testAd ? TestVideoId : idVideo);
        ad.OnAdLoaded += () => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob rewardvideo OnAdLoaded");
            rewardVideoFailedTimes = 0;
            SafeCallback(AdEvent.rewardvideo_loaded);
        });
        ad.OnAdFailedToLoad += error => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob rewardvideo OnAdFailedToLoad error: " + error + ", rewardVideoFailedTimes: " + rewardVideoFailedTimes + ", maxRetryTimes: " + maxRetryTimes);
            if (CountFailure(ref rewardVideoFailedTimes)) ad.LoadAd(CreateRequest());
            SafeCallback(AdEvent.rewardvideo_failed);
        });
        ad.OnAdOpening += () => InWorld(() =>
        {
            getReward = false;
            SafeCallback(AdEvent.rewardvideo_opened);
            MoxlenUtils.Log("AdSdk Admob rewardvideo OnAdOpening");
        });
        ad.OnUserEarnedReward += () => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob rewardvideo OnAdRewarded");
            getReward = true;
        });
        ad.OnAdClosed += _ => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Admob rewardvideo OnAdClosed");
            // The reward is held back until the video closes. Earned and then closed gives
            // rewardvideo_finished, rewardvideo_closed, ad_closed; closing without earning leaves
            // out the first.
            if (getReward)
            {
                SafeCallback(AdEvent.rewardvideo_finished);
                getReward = false;
            }
            SafeCallback(AdEvent.rewardvideo_closed);
            SafeCallback(AdEvent.ad_closed);
            SafeCallback(AdEvent.rewardvideo_request);
            // Replaces the closed ad with a new object, where the interstitial reloads its old
            // one.
            RequestVideo();
        });
        rewardedAd = ad;
        ad.LoadAd(CreateRequest());
    }

    public override bool IsVideoLoaded() => rewardedAd is { IsLoaded: true };

    public override void ShowRewardedVideo()
    {
        if (!IsVideoLoaded()) return;
        SafeCallback(AdEvent.ad_will_open);
        rewardedAd!.Show();
    }

    public override void SetMute() => Network.Muted = true;
}

/// <summary>A second AdMob configuration, with ids and priorities of its own.</summary>
public class AdAdmob2 : AdAdmob
{
    /// <summary>
    /// Selects separate entries such as admob2_v and admob2_ids, while Network still resolves to
    /// the one named admob.
    /// </summary>
    public override string ToString() => "admob2";
}

/// <summary>AdMob in bidding mode.</summary>
public class AdAdmobBid : AdAdmob
{
    public override string ToString() => "admobbid";
}
