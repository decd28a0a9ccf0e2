/*
 * Opens the house ads' quit dialog and full-screen window through the mediation and checks what
 * they do to videos, banners and each other. HouseAdRig.Start first writes the ad list and
 * pictures into the test's own folder and waits until they are read, so each test begins with
 * house ads loaded. A test then shows something through rig.Sdk, steps a little, and looks at the
 * canvas children, the event counts and the cancel counter. One test builds its world by hand
 * instead, to start the mediation through the AdInit component.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Game.Tests.Ads;

/// <summary>The house dialogs through the mediation, with the list and its pictures read from the device.</summary>
public sealed class HouseAdDialogTests : IDisposable
{
    readonly string _dir = TestWorlds.TempDir("house-dialogs");

    /// <summary>
    /// A folder that cannot be deleted, or is already gone, raises an IOException, which must not
    /// turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static List<Node> Open(AdRig rig) => rig.Canvas.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();

    [Fact]
    public void Each_quit_offer_is_a_new_dialog_and_a_closed_one_is_gone_with_its_picture()
    {
        using var rig = HouseAdRig.Start(_dir);
        var pictures = new List<Texture2D>();
        for (int i = 0; i < 6; i++)
        {
            rig.Sdk.ShowQuit();
            var quit = Assert.IsType<SelfAdQuitDialog>(rig.Sdk.uiQuitDialog);
            Assert.True(HouseAdRig.RunUntil(rig, () => quit.picture != null), "the quit dialog's picture");
            // The reference is kept past the dialog's life, so that the end of the test can check
            // that closing destroyed the texture.
            pictures.Add(quit.picture!);
            Assert.True(rig.Sdk.IsShowingQuitDialog());
            quit.onCancelBtn();
            rig.Run(0.1f);
            Assert.False(rig.Sdk.IsShowingQuitDialog());
            Assert.True(quit.IsDestroyed);
        }
        Assert.Empty(rig.W.FindAll<SelfAdQuitDialog>(includeInactive: true));
        Assert.Null(rig.Sdk.uiQuitDialog);
        Assert.All(pictures, p => Assert.True(p.IsDestroyed));
        // Six different textures show that no picture is shared between dialogs; with a shared
        // one, closing the first dialog would destroy what the next one shows.
        Assert.Equal(6, pictures.Distinct().Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_that_says_show_false_turns_off_the_quit_dialog_and_the_icon_ads_as_well(bool show)
    {
        using var rig = HouseAdRig.Start(_dir, show);
        ShellTemplates.Register(rig.W);
        Assert.Equal(show, SelfAd.Instance!.inited);

        // With the list off, quitting still opens something: the plain UIQuitWindow, which
        // IsShowingQuitDialog does not count.
        rig.Sdk.ShowQuit();
        var open = Open(rig);
        Assert.Equal([show ? "UIAdQuit" : "UIQuitWindow"], open.Select(n => n.Name));
        Assert.Equal(show, rig.Sdk.IsShowingQuitDialog());
        open[0].GetComponent<MoxlenSDK.UIDialog>()!.Close();
        rig.Run(0.1f);
        Assert.Empty(Open(rig));

        // The icon's own ad, as the gift icon asks for it.
        var icon = SelfAd.Instance!.selfAdIconList.Single();
        // The icon is loaded in both cases, so with show false it is the list's flag that keeps
        // the window shut, not a missing picture.
        Assert.True(icon.isLoaded);
        rig.Sdk.ShowSelfAd(icon, portrait: true);
        rig.Run(0.1f);
        Assert.Equal(show ? ["UIAdsWindow"] : [], Open(rig).Select(n => n.Name));
        Assert.Equal(show ? 1 : 0, rig.Count(AdBase.AdEvent.ad_will_open, "own"));
    }

    [Fact]
    public void A_video_asked_for_over_the_house_interstitial_is_cancelled_and_not_counted()
    {
        var remote = HouseAdRig.Remote(";fb=1");
        remote["ad_opts"] = "full_on=1;rewardedvideo_on=1";
        remote["full_opts_extra"] = "times=1;delay=0;video_cap=5";
        remote["video_opts"] = "fb_v=1";
        remote["fb_ids"] = "fb_v=f-video";
        remote["sim_ads"] = "load_delay=0.3";
        using var rig = HouseAdRig.Start(_dir, remote: remote);
        // A video could be watched at this point, so the refusal below comes from the house window
        // and not from an empty network.
        Assert.True(HouseAdRig.RunUntil(rig, rig.Sdk.canWatchVideo), "a video is ready");
        rig.Sdk.ShowSelfAd(SelfAd.Instance!.selfAdIconList.Single(), portrait: true);
        rig.Run(0.1f);
        Assert.Equal(["UIAdsWindow"], Open(rig).Select(n => n.Name));
        Assert.False(rig.Sdk.canWatchVideo());
        int cancels = rig.Cancels;

        int rewards = 0;
        rig.Sdk.ShowRewardedVideo(() => rewards++);
        rig.Run(0.1f);
        Assert.Null(Tessera.Game.Ads.SimAdNetwork.Showing(rig.W));
        Assert.Equal((0, 0, cancels + 1), (rig.Sdk.PopVideoTimes, rig.Count(AdBase.AdEvent.rewardvideo_opened), rig.Cancels));
        Assert.Null(rig.Sdk.rewardedVideoFinishCallback);
    }

    [Fact]
    public void Started_by_the_component_on_a_plain_object_the_house_interstitial_fills_the_screen()
    {
        using var w = TestWorlds.InMemory(_dir);
        using var _ = w.Enter();
        w.Input.ScreenWidth = 540;
        w.Input.ScreenHeight = 960;
        HouseAdRig.Seed(w);
        RemoteSettings.Set(HouseAdRig.Remote());
        // The ad list, the remote settings and this answer are all in place before AdInit is
        // added, since adding it starts the mediation.
        Assert.True(WatchDog.Instance!.TakeAnswer("{\"is_hit\":0,\"is_teu\":0}"));
        var holder = new Node(w, "Ads");
        holder.AddComponent<AdInit>();
        var sdk = AdSdk.Instance!;
        var until = DateTime.UtcNow.AddSeconds(20);
        // Pictures load on other threads, so the loop sleeps as well as steps. It also ends
        // silently after 20 s of real time, which is why the condition is asserted again below.
        while (!(sdk.IsShowSelfAd() && SelfAd.Instance!.selfAdUnitList.All(a => a.IsLoaded())) && DateTime.UtcNow < until) { w.Step(0.05f); Thread.Sleep(1); }
        Assert.True(sdk.IsShowSelfAd(), "the house ads from the device");

        sdk.ShowInterstitial();
        w.Run(3, 0.05f);
        var window = Assert.Single(w.FindAll<SelfAdInterstitial>());
        var rect = window.GetComponent<Tessera.Engine.UI.RectTransform>()!;
        // The canvas measures 720 by 1280 units on the 540 by 960 screen, a scale of 0.75, so this
        // size means the window covers all of it.
        Assert.Equal(new System.Numerics.Vector2(720, 1280), rect.rect.size);
        Assert.True(window.uiCloseBtn.GetComponent<Tessera.Engine.UI.RectTransform>()!.rect.width > 0);
    }

    static Dictionary<string, string> HouseAndBanner()
    {
        var remote = HouseAdRig.Remote(";admob=1");
        remote["ad_opts"] = "banner_on=1;full_on=1";
        remote["banner_opts"] = "admob_b=1";
        remote["admob_ids"] = "admob_b=a-banner";
        remote["sim_ads"] = "load_delay=0.3";
        return remote;
    }

    [Theory]
    [InlineData("house interstitial")]
    [InlineData("house quit dialog")]
    [InlineData("quit window")]
    [InlineData("test interstitial")]
    public void The_banner_steps_aside_under_every_full_screen_ad_and_dialog_and_comes_back_after(string cover)
    {
        var remote = HouseAndBanner();
        // Replacing full_opts leaves admob as the one network with an interstitial entry, while +=
        // keeps the banner id: "admob_b=a-banner;admob_f=a-full".
        if (cover == "test interstitial") { remote["full_opts"] = "admob_f=1"; remote["admob_ids"] += ";admob_f=a-full"; }
        // A list with show false is what makes ShowQuit open the plain quit window instead of the
        // house dialog.
        using var rig = HouseAdRig.Start(_dir, show: cover != "quit window", remote: remote);
        ShellTemplates.Register(rig.W);
        Assert.True(HouseAdRig.RunUntil(rig, () => rig.Sdk.currentBanner != null), "a banner");
        var strip = rig.W.FindNode("TestAdBanner")!;
        Assert.True(strip.GetComponent<Tessera.Engine.UI.Canvas>()!.sortingOrder < Tessera.Game.Ads.AdsCanvas.SortingOrder);
        var bar = strip.FindChild("Strip")!;
        Assert.True(bar.ActiveInHierarchy);

        Action close;
        switch (cover)
        {
            case "house interstitial":
                rig.Sdk.ShowSelfAd(SelfAd.Instance!.selfAdIconList.Single(), portrait: true);
                close = () => ((SelfAdWrapper)rig.Adapter("own")).uiInterstitial!.Close();
                break;
            case "test interstitial":
                // The ad is shown on the adapter itself, past the mediation's own choice, so the
                // banner has to react to the panel however it was opened.
                Assert.True(HouseAdRig.RunUntil(rig, () => rig.Adapter("admob").IsInterstitalLoaded()), "a test interstitial");
                ((AdAdmob)rig.Adapter("admob")).ShowInterstitial();
                close = () => Tessera.Game.Ads.SimAdNetwork.Showing(rig.W)!.Close();
                break;
            default:
                rig.Sdk.ShowQuit();
                var open = Open(rig).Single(n => n.Name is "UIAdQuit" or "UIQuitWindow");
                Assert.Equal(cover == "quit window" ? "UIQuitWindow" : "UIAdQuit", open.Name);
                close = () => open.GetComponent<MoxlenSDK.UIDialog>()!.Close();
                break;
        }
        rig.Run(0.1f);
        Assert.False(bar.ActiveInHierarchy);
        Assert.NotNull(rig.Sdk.currentBanner); // still the banner on show, only out of the way
        // The reserved height stays while the strip is hidden, so the screens' layout does not
        // move. HideBanner, in contrast, sets it to 0.
        Assert.Equal(Tessera.Game.Ads.SimAdPanel.BannerHeight, Tessera.Game.Ads.BannerArea.For(rig.W).Bottom.Value);

        close();
        rig.Run(0.1f);
        Assert.True(bar.ActiveInHierarchy);
    }
}
