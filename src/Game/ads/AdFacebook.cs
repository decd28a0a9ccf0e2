
/*
 * Runs Audience Network banners, interstitials and rewarded videos for the mediation. AdBase.Init
 * must come first, as it supplies the parent object, unit ids and callback; its OnInit then calls
 * the Request methods. Each of these returns early on an empty id, otherwise destroys the old ad
 * object, registers and wires a new one, and loads it. Readiness is tracked in the flags
 * bannerLoaded, interstitialLoaded and videoLoaded, which the handlers and Show methods must keep
 * in step with the ad objects.
 */
namespace MoxlenSDK;

/// <summary>
/// The Audience Network adapter (banner, interstitial, rewarded video). On the desktop its
/// network is the simulated one named "fb"; every ad object is registered with the parent object.
/// </summary>
public class AdFacebook : AdBase
{
    public SimBannerView? bannerAd;
    public SimAd? interstitialAd;
    public SimAd? rewardedVideoAd;
    public bool videoLoaded;
    public bool getReward;

    protected static SimAdNetwork Network => SimAdNetwork.For("fb");

    public override string ToString() => "fb";

    public override void AddTestDevice(string deviceId)
    {
        // Test devices are kept on the network, not on this adapter, so an id is added only if it
        // is not listed yet; null and empty ids are ignored.
        if (!string.IsNullOrEmpty(deviceId) && !Network.TestDevices.Contains(deviceId)) Network.TestDevices.Add(deviceId);
    }

    // ---- banner ---------------------------------------------------------------------------

    public override void RequestBanner()
    {
        if (idBanner.Length == 0)
        {
            MoxlenUtils.Log("AdSdk Facebook RequestBanner banner id = null");
            return;
        }
        if (bannerAd is { Destroyed: false }) bannerAd.Destroy();
        // The old view is gone, so ShowBanner must do nothing until the new view reports its load.
        bannerLoaded = false;
        bannerRequesting = true;
        var view = new SimBannerView(Network, idBanner);
        view.Register(goParent);
        view.OnAdLoaded += () => InWorld(() =>
        {
            bannerRequesting = false;
            MoxlenUtils.Log("AdSdk Facebook Ad view loaded.");
            bannerLoaded = true;
            bannerFailedTimes = 0;
            SafeCallback(AdEvent.banner_loaded);
        });
        view.OnAdFailedToLoad += error => InWorld(() =>
        {
            MoxlenUtils.Log("AdSdk Facebook Ad view failed to load with error: " + error);
            // Failures one and two in a row reload the view and leave bannerRequesting true, which
            // keeps LoadBannerAgain from replacing it in between. Failure three clears the flag,
            // and LoadBannerAgain may then build a new view.
            if (CountFailure(ref bannerFailedTimes)) view.LoadAd();
            else bannerRequesting = false;
            SafeCallback(AdEvent.banner_failed);
        });
        bannerAd = view;
        view.LoadAd();
    }

    public override void ShowBanner()
    {
        if (bannerLoaded) bannerAd?.ShowBanner(Config.BannerAtTop);
    }

    /// <summary>
    /// Hiding discards the view and at once requests a replacement, so IsBannerLoaded turns false
    /// until that one has loaded. With no view there is nothing to hide, and no request is made.
    /// </summary>
    public override void HideBanner()
    {
        if (bannerAd == null) return;
        bannerLoaded = false;
        bannerAd.Destroy();
        bannerAd = null;
        RequestBanner();
    }

    public override bool IsBannerLoaded() => bannerLoaded;

    public override void LoadBannerAgain()
    {
        if (!bannerRequesting) RequestBanner();
    }

    // ---- interstitial ---------------------------------------------------------------------

    public override void RequestInterstitial()
    {
        if (idInterstitail.Length == 0)
        {
            MoxlenUtils.Log("Facebook RequestBanner interstitail id = null");
            return;
        }
        if (interstitialAd is { Destroyed: false }) interstitialAd.Destroy();
        var ad = new SimAd(Network, SimAdFormat.Interstitial, idInterstitail);
        ad.Register(goParent);
        ad.OnAdLoaded += () => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook Interstitial ad loaded.");
            interstitialLoaded = true;
            interstitialFailedTimes = 0;
            SafeCallback(AdEvent.interstitial_loaded);
        });
        ad.OnAdFailedToLoad += error => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook Interstitial ad failed to load with error: " + error);
            // Cleared before the retry, so a retry that succeeds at once keeps its true value.
            interstitialLoaded = false;
            if (CountFailure(ref interstitialFailedTimes)) ad.LoadAd();
            SafeCallback(AdEvent.interstitial_failed);
        });
        ad.OnAdClicked += () => InWorld(() => MoxlenUtils.Log("Facebook Interstitial ad clicked."));
        ad.OnAdClosed += _ => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook Interstitial ad close.");
            SafeCallback(AdEvent.interstitial_closed);
            SafeCallback(AdEvent.ad_closed);
            ad.LoadAd();
        });
        interstitialAd = ad;
        ad.LoadAd();
    }

    public override bool IsInterstitalLoaded() => interstitialLoaded;

    public override void ShowInterstitial()
    {
        if (!interstitialLoaded || interstitialAd == null) return;
        SafeCallback(AdEvent.ad_will_open);
        interstitialAd.Show();
        // The close handler does not clear this flag, so it happens here; otherwise
        // IsInterstitalLoaded would go on reporting the ad just used.
        interstitialLoaded = false;
    }

    // ---- rewarded video -------------------------------------------------------------------

    public override void RequestVideo()
    {
        if (idVideo.Length == 0) return;
        if (rewardedVideoAd is { Destroyed: false }) rewardedVideoAd.Destroy();
        var ad = new SimAd(Network, SimAdFormat.Rewarded, idVideo);
        ad.Register(goParent);
        ad.OnAdLoaded += () => InWorld(() =>
        {
            videoLoaded = true;
            rewardVideoFailedTimes = 0;
            MoxlenUtils.Log("Facebook RewardedVideo loaded. Click show to present!");
            SafeCallback(AdEvent.rewardvideo_loaded);
        });
        ad.OnAdFailedToLoad += error => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook RewardedVideo failed. error: " + error);
            if (CountFailure(ref rewardVideoFailedTimes)) ad.LoadAd();
            SafeCallback(AdEvent.rewardvideo_failed);
        });
        ad.OnAdImpression += () => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook RewardedVideo ad logged impression.");
            // Lowered before the reload, so that only the next OnAdLoaded makes a video available
            // again.
            videoLoaded = false;
            // The next video loads on the same object while this one plays.
            ad.LoadAd();
        });
        ad.OnAdClicked += () => InWorld(() => MoxlenUtils.Log("Facebook RewardedVideo ad clicked."));
        ad.OnUserEarnedReward += () => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook RewardedVideo ad completed.");
            // Sent as soon as the reward is earned, without waiting for the close as AdAdmob does.
            SafeCallback(AdEvent.rewardvideo_finished);
        });
        ad.OnAdClosed += _ => InWorld(() =>
        {
            MoxlenUtils.Log("Facebook RewardedVideo ad closed.");
            SafeCallback(AdEvent.rewardvideo_closed);
            SafeCallback(AdEvent.ad_closed);
            ad.LoadAd();
        });
        rewardedVideoAd = ad;
        ad.LoadAd();
    }

    public override bool IsVideoLoaded() => videoLoaded;

    public override void ShowRewardedVideo()
    {
        // Showing leaves videoLoaded true; it drops only when the impression event arrives.
        if (!videoLoaded || rewardedVideoAd == null) return;
        SafeCallback(AdEvent.ad_will_open);
        rewardedVideoAd.Show();
    }
}

/// <summary>A second Audience Network configuration, with ids and priorities of its own.</summary>
public class AdFacebook2 : AdFacebook
{
    /// <summary>
    /// Init therefore reads fb2_b, fb2_f, fb2_v and fb2_ids, but the inherited Network is still the
    /// one named fb, including its test devices.
    /// </summary>
    public override string ToString() => "fb2";
}
