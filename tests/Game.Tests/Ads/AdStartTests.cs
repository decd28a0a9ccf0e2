/*
 * Starts the advertising under different settings and looks at which adapters result. The first
 * test builds a bare world with the AdInit component and no check-in answer; the others use AdRig,
 * whose hook applies developer switches before the SDK starts. They wait for the adapter list to
 * fill before examining it, since adapters appear only as frames run.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using UIDialog = MoxlenSDK.UIDialog;

namespace Tessera.Game.Tests.Ads;

/// <summary>How the advertising starts: offline by default, the developer switches, bidding and the consent dialog.</summary>
public sealed class AdStartTests
{
    [Fact]
    public void Without_servers_the_game_stays_restricted_asks_nobody_and_shows_no_ad()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        RemoteSettings.Set(AdRig.TwoNetworks()); // even a configuration does nothing without a check-in
        int cancels = 0;
        PubSub.AddListener(AdSdk.MESSAGE_ADSDK_CANCEL_EVENT, () => cancels++);
        var root = UIBuild.ScreenCanvas(w, "UIRoot").Node;
        root.AddComponent<AdInit>();
        // 600 frames of 0.05 s are 30 simulated seconds, time enough for a late start or a
        // repeated log line to show.
        w.Run(600, 0.05f);
        var sdk = AdSdk.Instance!;
        Assert.False(sdk.isAdInited);
        Assert.Empty(sdk.adList);
        Assert.True(WatchDog.Instance!.isDog);
        Assert.Single(w.Log.Entries, e => e.Text.Contains("no check-in server or package identifier is set"));
        Assert.Equal(0, SimAdNetwork.For(w, "admob").TotalLoadCalls);
        Assert.Empty(MoxlenSDK.AssetDownloader.Instance!.taskList);
        sdk.ShowInterstitial();
        sdk.ShowRewardedVideo(null);
        // Each refused show call publishes a cancel, so whoever waits for the ad gets an answer.
        Assert.Equal(2, cancels);
        Assert.Null(SimAdNetwork.Showing(w));
    }

    [Fact]
    public void The_test_ad_switch_of_the_component_makes_the_AdMob_adapters_use_the_published_test_units()
    {
        using var rig = new AdRig(AdRig.TwoNetworks(), before: w =>
        {
            w.Settings.SetInt("testAd", 1);
            // The instance is discarded: only the effect of its constructor counts, and the rig
            // registers its own listener later.
            new AdInitListener(applyTestAd: true); // what the component does when it is created
        });
        Assert.True(rig.RunUntil(() => rig.Sdk.adList.Count == 2, 2));
        // The configured load delay is 0.5 s, so after one more second the ad objects exist and
        // their unit ids can be read.
        rig.Run(1);
        var admob = (AdAdmob)rig.Adapter("admob");
        Assert.Equal((AdAdmob.TestBannerId, AdAdmob.TestInterstitialId, AdAdmob.TestVideoId),
            (admob.bannerView!.UnitId, admob.interstitial!.UnitId, admob.rewardedAd!.UnitId));
        Assert.Equal("a-full", admob.idInterstitail); // the configured ids stay as read
    }

    [Fact]
    public void The_bidding_switch_takes_the_bidding_provider_list_and_waits_for_the_network_start()
    {
        var remote = AdRig.TwoNetworks();
        // This list takes the place of ad_provider. It names three providers, but plain admob has
        // no network here, so two adapters are expected, in list order.
        remote["ad_provider_abid"] = "admobbid=1;fb=1;admob=1";
        remote["banner_opts_abid"] = "admobbid_b=4";
        remote["admobbid_ids"] = "admobbid_b=bid-banner";
        remote["sim_ads"] = "load_delay=1";
        using var rig = new AdRig(remote, before: w => w.Settings.SetInt("testAdmobBidding", 1));
        Assert.True(rig.RunUntil(() => rig.Sdk.adList.Count == 2, 8));
        rig.Run(0.5f);
        Assert.True(AdConfig.admobBiddingReady);
        Assert.Equal(["admobbid", "fb"], rig.Sdk.adList.Select(a => a.ToString()));
        // The 4 comes from banner_opts_abid, which shows that the options are also read from the
        // bidding variant.
        Assert.Equal(4, rig.Adapter("admobbid").priorityBanner);
        Assert.Contains(rig.LogLines("AdmobBid provider"), l => l.EndsWith("AdmobBid provideradmobbid", StringComparison.Ordinal));
        Assert.Contains(rig.LogLines("AdmobBid Adapter: "), l => l.EndsWith(" is initialized.", StringComparison.Ordinal));
        Assert.Single(rig.LogLines("ad = admob: no such ad network here"));
    }

    [Fact]
    public void Starting_twice_moves_the_adapters_to_the_new_root()
    {
        using var rig = new AdRig(AdRig.TwoNetworks());
        Assert.True(rig.RunUntil(() => rig.Sdk.adList.Count == 2, 2));
        var other = new Node(rig.W, "OtherRoot");
        rig.Sdk.InitAds(other);
        Assert.Single(rig.LogLines("AdSdk Already init ads!"));
        // Assert.All passes on an empty list, so the earlier wait for two adapters is what gives
        // this check its meaning.
        Assert.All(rig.Sdk.adList, a => Assert.Same(other, a.goParent));
    }
}
