using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Library;

/// <summary>
/// The library's video offers against the real mediation: a video that is loaded but past the
/// session's cap is no video for the player, who gets the no-video tip rather than nothing.
/// </summary>
public class VideoOfferTests
{
    /// <summary>One video a session (the cap counts from 0), loaded quickly and closable at once.</summary>
    static readonly Dictionary<string, string> OneVideoASession = new()
    {
        ["ad_provider"] = "fb=1",
        ["ad_opts"] = "rewardedvideo_on=1",
        ["full_opts_extra"] = "video_cap=0",
        ["video_opts"] = "fb_v=3",
        ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
        ["sim_ads"] = "load_delay=0.3;countdown=1",
    };

    static AdSdk StartAds(LibraryRig rig)
    {
        // As in the main scene: the library's tips and screens come from the controller.
        LibraryScene.Connect(rig.Control);
        RemoteSettings.Set(OneVideoASession);
        WatchDog.Instance!.ForceSetNoDog();
        new AdInitListener().Register();
        var sdk = AdSdk.Instance!;
        sdk.InitWidgets(rig.Canvas.Node);
        sdk.InitAds(rig.Canvas.Node);
        return sdk;
    }

    static void RunUntil(LibraryRig rig, Func<bool> condition, string what) => rig.RunUntil(condition, what, 600);

    /// <summary>Plays the session's one video to its end, so the next loaded one is past the cap.</summary>
    static void UseUpTheVideos(LibraryRig rig, AdSdk sdk)
    {
        RunUntil(rig, sdk.canWatchVideo, "a video is ready");
        sdk.ShowRewardedVideo(null);
        rig.Run(90); // past the one-second countdown, so the video counts as watched
        SimAdNetwork.Showing(rig.World)!.Close();
        RunUntil(rig, () => SimAdNetwork.Showing(rig.World) == null, "the video closes");
        RunUntil(rig, sdk.IsVideoReady, "the next video loads");
        Assert.False(sdk.canWatchVideo());
    }

    static bool TipOpen(UIControl control) => control.uiVideoUnavailable is { IsDestroyed: false } tip && tip.Node.ActiveInHierarchy;

    [Fact]
    public void A_video_banner_over_the_session_cap_shows_the_no_video_tip_and_keeps_its_picture_locked()
    {
        using var rig = new LibraryRig();
        string video = rig.Shipped[0];
        rig.Catalogue(LibraryRigPictures(rig), banners: [["1", "video", "banner_love", "Title", "Desc", "Play", "", "", DateTime.UtcNow.Date.AddDays(-1).ToString("yyyyMMdd")]]);
        LibraryRoutes.For(rig.World).TodayVideoPic = () => new DataPics { pic_id = video, type = 1 };
        rig.Open(30);
        var sdk = StartAds(rig);
        UseUpTheVideos(rig, sdk);

        var banner = rig.Library.mBannerItems.Single(b => b.mBannerType == "video");
        int pages = rig.Library.mBannerScrollController.pageNum;
        banner.OnClick();
        rig.Run(20);
        Assert.Null(SimAdNetwork.Showing(rig.World));
        Assert.True(TipOpen(rig.Control));
        Assert.Null(rig.Control.mCurrentDataLevel);
        Assert.Equal(pages, rig.Library.mBannerScrollController.pageNum);
    }

    [Fact]
    public void The_controllers_hint_offer_gives_its_reward_popup_and_past_the_cap_the_no_video_tip()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(LibraryRigPictures(rig));
        rig.Open(30);
        var sdk = StartAds(rig);
        rig.Control.ConfigureItems();
        ItemHint.Instance!.ReduceCount(ItemHint.Instance.getCount());

        // A video to watch: it plays, and its end gives the reward popup with three hints.
        RunUntil(rig, sdk.canWatchVideo, "a video is ready");
        rig.Control.ShowHintGuide(null);
        rig.Run(20);
        ((UIHintGuide)rig.Control.uiHintGuide!).ClickWatch();
        RunUntil(rig, () => SimAdNetwork.Showing(rig.World) != null, "the video shows");
        rig.Run(90); // past the one-second countdown, so the video counts as watched
        SimAdNetwork.Showing(rig.World)!.Close();
        RunUntil(rig, () => rig.Control.uiHintReward is { IsDestroyed: false } p && p.Node.ActiveInHierarchy, "the reward popup");
        Assert.Equal(UIControl.HINT_REWARD_NUM, ItemHint.Instance.getCount());
        rig.Control.uiHintReward!.Close(false);

        // The next one is loaded but past the cap: the tip, and no hints.
        RunUntil(rig, sdk.IsVideoReady, "the next video loads");
        Assert.False(sdk.canWatchVideo());
        rig.Control.ShowHintGuide(null);
        rig.Run(20);
        ((UIHintGuide)rig.Control.uiHintGuide!).ClickWatch();
        rig.Run(30);
        Assert.Null(SimAdNetwork.Showing(rig.World));
        Assert.True(TipOpen(rig.Control));
        Assert.Equal(UIControl.HINT_REWARD_NUM, ItemHint.Instance.getCount());
    }

    static IEnumerable<string[]> LibraryRigPictures(LibraryRig rig) =>
        Enumerable.Range(0, 4).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i));
}
