/*
 * Drives the window's minimised and focused flags, and a floating dialog, and checks what the ad
 * mediation does with its banner and video. Each test opens the library on a LibraryRig first,
 * because that builds the canvas the ads are attached to. It then sets the remote settings,
 * registers the listener and starts the ads, and waits for them to load before changing anything.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Ads;

namespace Tessera.Game.Tests.Library;

/// <summary>The window's state as the game's pause and resume, through the controller and the real mediation.</summary>
public class WindowPauseTests
{
    /// <summary>
    /// The names must agree between entries: admob_b and admob_v are switched on in the option
    /// entries and given their ids in admob_ids.
    /// </summary>
    static readonly Dictionary<string, string> BannerAndVideo = new()
    {
        ["ad_provider"] = "admob=1",
        ["ad_opts"] = "banner_on=1;rewardedvideo_on=1",
        ["full_opts_extra"] = "video_cap=5;video_menu=10;rewardedvideo=1",
        ["banner_opts"] = "admob_b=1",
        ["video_opts"] = "admob_v=1",
        ["admob_ids"] = "admob_b=a-banner;admob_v=a-video",
        ["sim_ads"] = "load_delay=0.3;countdown=1",
    };

    /// <summary>
    /// The two rows lie on either side of the video_menu=10 setting: 11 minutes away brings a
    /// video, 2 minutes does not.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(2, false)]
    public void Minimising_the_window_hides_the_banner_and_coming_back_after_the_menu_interval_offers_a_video(int minutesAway, bool offered)
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 3).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open(30);
        LibraryScene.Connect(rig.Control);
        var w = rig.World;
        // With a fixed clock the time away is just what Advance adds, and pauseDT can be compared
        // exactly with Now.
        w.Clock.Fix(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        RemoteSettings.Set(BannerAndVideo);
        WatchDog.Instance!.ForceSetNoDog();
        new AdInitListener().Register();
        var sdk = AdSdk.Instance!;
        sdk.InitWidgets(rig.Canvas.Node);
        sdk.InitAds(rig.Canvas.Node);
        // The video must be ready before the window goes away, or the row expecting none would
        // pass merely because nothing had loaded.
        rig.RunUntil(() => sdk.currentBanner != null && sdk.canWatchVideo(), "a banner and a video");
        // Kept now, because currentBanner is null once the game is paused.
        var banner = ((AdAdmob)sdk.currentBanner!).bannerView!;
        Assert.True(banner.IsVisible);

        w.Input.WindowMinimised = true;
        w.Input.WindowFocused = false;
        rig.Run(2);
        Assert.True(w.InBackground);
        Assert.Null(sdk.currentBanner);
        Assert.False(banner.IsVisible);
        Assert.Equal(w.Clock.Now, sdk.pauseDT);

        w.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        rig.Run(30);
        // Passing the interval is not enough; nothing may show while the window is still
        // minimised.
        Assert.Null(SimAdNetwork.Showing(w));
        w.Input.WindowMinimised = false;
        w.Input.WindowFocused = true;
        rig.Run(5);
        Assert.False(w.InBackground);
        // The pattern is false for null, so this one line serves both rows.
        Assert.Equal(offered, SimAdNetwork.Showing(w) is { format: SimAdFormat.Rewarded });
    }

    [Fact]
    public void A_window_that_only_loses_the_focus_keeps_its_banner()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 3).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open(30);
        RemoteSettings.Set(BannerAndVideo);
        WatchDog.Instance!.ForceSetNoDog();
        new AdInitListener().Register();
        var sdk = AdSdk.Instance!;
        sdk.InitWidgets(rig.Canvas.Node);
        sdk.InitAds(rig.Canvas.Node);
        rig.RunUntil(() => sdk.currentBanner != null, "a banner");
        // Compared with its own earlier value, since an unchanged pauseDT shows that no pause was
        // recorded.
        var pausedAt = sdk.pauseDT;
        rig.World.Input.WindowFocused = false;
        rig.Run(30);
        Assert.NotNull(sdk.currentBanner);
        Assert.Equal(pausedAt, sdk.pauseDT);
    }

    [Fact]
    public void A_dialog_floating_over_the_screen_hides_the_banner_until_it_closes()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 3).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open(30);
        RemoteSettings.Set(BannerAndVideo);
        WatchDog.Instance!.ForceSetNoDog();
        new AdInitListener().Register();
        var sdk = AdSdk.Instance!;
        sdk.InitWidgets(rig.Canvas.Node);
        sdk.InitAds(rig.Canvas.Node);
        rig.RunUntil(() => sdk.currentBanner != null, "a banner");
        // ActiveInHierarchy also turns false when a parent is switched off, so the check holds
        // whichever node is hidden.
        var bar = rig.World.FindNode("TestAdBanner")!.FindChild("Strip")!;
        Assert.True(bar.ActiveInHierarchy);

        rig.Control.ShowVideoUnavailable(null);
        rig.Run(2);
        Assert.False(bar.ActiveInHierarchy);
        rig.Control.uiVideoUnavailable!.Close(false);
        rig.Run(30);
        Assert.True(bar.ActiveInHierarchy);
    }
}
