/*
 * Passes ad requests to SimVideoAds and turns each show result into AdEvent callbacks. Both show
 * methods raise ad_will_open, then start the ad with their own placement id; its result callback
 * goes through InWorld to OnResult. Only the rewarded path also touches the world's audio volume.
 */
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The video network adapter ("u3d"): interstitials and rewarded videos of placements the
/// network keeps loaded by itself.
/// </summary>
public class AdVideoNetwork : AdBase
{
    public bool mute;

    public override string ToString() => "u3d";

    public override void OnInit()
    {
        if (!SimVideoAds.isSupported) MoxlenUtils.Log("AdSdk u3d: the platform is not supported.");
        else if (SimVideoAds.isInitialized) MoxlenUtils.Log("AdSdk u3d: already initialized.");
        else SimVideoAds.Initialize(appKey, false);
        // Runs in all three cases above, even when the platform is unsupported.
        base.OnInit();
    }

    public override bool IsInterstitalLoaded() => SimVideoAds.IsReady(idInterstitail);
    public override bool IsVideoLoaded() => SimVideoAds.IsReady(idVideo);

    public override void ShowInterstitial()
    {
        SafeCallback(AdEvent.ad_will_open);
        SimVideoAds.Show(idInterstitail, new SimShowOptions { rewarded = false, resultCallback = r => InWorld(() => OnResult(r, rewarded: false)) });
    }

    public override void ShowRewardedVideo()
    {
        var output = AudioOutput.For(World.Current);
        // Read before muting, so the callback can put it back: 0.8 drops to 0 and returns to 0.8.
        float volume = output.volume;
        if (mute) output.volume = 0;
        SafeCallback(AdEvent.ad_will_open);
        SimVideoAds.Show(idVideo, new SimShowOptions
        {
            rewarded = true,
            resultCallback = r => InWorld(() =>
            {
                // Restored whatever the result, and before OnResult, so event handlers already run
                // at the old volume.
                output.volume = volume;
                OnResult(r, rewarded: true);
            }),
        });
    }

    void OnResult(SimShowResult result, bool rewarded)
    {
        MoxlenUtils.Log("AdSdk u3d show result: " + result + (rewarded ? " (rewarded video)" : " (interstitial)"));
        switch (result)
        {
            case SimShowResult.Failed:
                SafeCallback(AdEvent.ad_closed);
                SafeCallback(AdEvent.rewardvideo_failed);
                break;
            // A skipped video raises only ad_closed, so listeners get no finish to reward.
            case SimShowResult.Skipped:
                SafeCallback(AdEvent.ad_closed);
                break;
            case SimShowResult.Finished:
                // An interstitial watched to its end earns nothing: only a video reports a finish.
                if (rewarded) SafeCallback(AdEvent.rewardvideo_finished);
                SafeCallback(AdEvent.ad_closed);
                break;
        }
    }

    /// <summary>
    /// Read when a rewarded video starts; one already showing keeps its volume.
    /// </summary>
    public override void SetMute() => mute = true;
}
