using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

/// <summary>
/// Today's bonus picture through the real screens: the carousel swiped to the video banner, its
/// button, the simulated video watched to its reward, the unlock tip and the picture opened.
/// </summary>
public class BonusPictureTests
{
    /// <summary>The day of the shipped catalogue whose banners are two topics, the photo offer and a video offer.</summary>
    static readonly DateTime BonusDay = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
    const string BonusPicture = "p0121_christmas_tree";

    static readonly Dictionary<string, string> Videos = new()
    {
        ["ad_provider"] = "fb=1",
        ["ad_opts"] = "banner_on=0;full_on=0;rewardedvideo_on=1",
        ["full_opts_extra"] = "video_cap=100",
        ["video_opts"] = "fb_v=3",
        ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
        ["sim_ads"] = "load_delay=0.2;countdown=1",
    };

    /// <summary>The game on the library on the bonus day, with the simulated video network started as a check-in would start it.</summary>
    internal static GameDriver StartOnTheBonusDay(bool withVideos)
    {
        var game = GameDriver.Start();
        game.World.Clock.Fix(BonusDay);
        Shell.StartupTests.ToMainScene(game);
        if (withVideos)
        {
            game.Step("start the simulated videos", () =>
            {
                RemoteSettings.Set(Videos);
                WatchDog.Instance!.ForceSetNoDog();
                AdSdk.Instance!.InitAds(game.World.FindNode("AdsRoot")!);
            });
            game.Until("a video is ready", () => AdSdk.Instance!.canWatchVideo(), 600);
        }
        return game;
    }

    static UILibrary Library(GameDriver game) => game.CurrentScreen<UILibrary>();

    /// <summary>Swipes the carousel one page at a time, as a finger would, until page <paramref name="index"/> is shown.</summary>
    internal static void SwipeTo(GameDriver game, int index)
    {
        var carousel = Library(game).mBannerScrollController;
        for (int guard = 0; carousel.currentPageIndex != index && guard < 8; guard++)
        {
            var page = carousel.pages[carousel.currentPageIndex];
            float dx = carousel.currentPageIndex < index ? -300 : 300;
            game.Drag(page.Node, new Vector2(dx, 0));
            game.Wait(20);
        }
        Assert.Equal(index, carousel.currentPageIndex);
    }

    static Node ButtonOf(UIBannerItem banner) => banner.Node.FindChild("Button")!;

    [Fact]
    public void The_video_banner_s_button_after_a_swipe_plays_a_video_unlocks_the_picture_and_opens_it()
    {
        using var game = StartOnTheBonusDay(withVideos: true);
        var library = Library(game);
        Assert.Equal(["topic", "topic", "selfie", "video"], library.mBannerItems.Select(b => b.mBannerType));
        var video = library.mBannerItems[3];
        int pages = library.mBannerScrollController.pageNum;

        SwipeTo(game, 3);
        game.Tap(ButtonOf(video));
        game.Until("the test video shows", () => SimAdNetwork.Showing(game.World) != null, 120);
        Assert.False(game.IsShowing<UITopicLibrary>());
        game.Until("the video's reward", () => SimAdNetwork.Showing(game.World)!.rewardEarned, 300);
        game.Tap(SimAdNetwork.Showing(game.World)!.Node.SelfAndDescendants().First(n => n.Name == "Close" && n.ActiveInHierarchy));

        var tip = game.Until("the unlock tip", () => game.IsShowing<UIUnlockTip>(), 120).CurrentScreen<UIUnlockTip>();
        game.Wait(30);
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Text.Contains("Template not found"));
        // The tip shows the picture it unlocked, crisp.
        var shown = tip.mPicture!.texture;
        Assert.NotNull(shown);
        Assert.Equal(FilterMode.Point, shown!.filterMode);
        Assert.Equal(game.World.Resources.LoadTexture("Textures/" + BonusPicture)!.GetPixels32(), shown.GetPixels32());
        Assert.Null(UIControl.gUIControl!.mCurrentDataLevel);

        game.Tap(tip.Node.SelfAndDescendants().First(n => n.Name == "OK"));
        game.Until("the bonus picture is open to paint", () => game.IsShowing<UIGame>() && UIControl.gUIControl!.uiPaintBoard!.IsReady
            && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var level = UIControl.gUIControl!.mCurrentDataLevel!;
        Assert.Equal(BonusPicture, level.fileName);
        Assert.Equal(0, level.levelType); // unlocked for good
        Assert.Null(UIControl.gUIControl.uiUnlock is { IsDestroyed: false } ? UIControl.gUIControl.uiUnlock : null);
        Assert.Equal(pages - 1, library.mBannerScrollController.pageNum);
        using (game.World.Enter()) Assert.Equal(0, DataLevel.Instance!.LoadLevel(BonusPicture)!.levelType);
    }

    [Fact]
    public void The_back_key_on_the_unlock_tip_keeps_the_reward_and_opens_the_picture_too()
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        bool closed = false;
        game.Step("open the tip", () => UIControl.gUIControl!.ShowTipUnlock(() => closed = true));
        game.Until("the tip", () => game.IsShowing<UIUnlockTip>(), 60).Wait(30);
        game.Key(Key.Escape).Wait(30);
        Assert.True(closed);
        Assert.False(game.IsShowing<UIUnlockTip>());
    }

    /// <summary>Each page's button acts for its own banner, whichever page the carousel was swiped to.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_swipe_a_banner_s_button_opens_its_own_page(int index)
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        var library = Library(game);
        var banner = library.mBannerItems[index];
        SwipeTo(game, index);
        game.Tap(ButtonOf(banner));
        if (banner.mBannerType == "topic")
        {
            var topic = game.Until("the topic list", () => game.IsShowing<UITopicLibrary>(), 120).CurrentScreen<UITopicLibrary>();
            Assert.Equal(banner.mBannerTitle, topic.mTitle.text);
            Assert.Same(banner, topic.mBannerItem);
        }
        else game.Until("the photo import", () => game.IsShowing<Tessera.Game.Pixelart.UIImport>(), 120);
    }

    /// <summary>
    /// The carousel pages by itself every few seconds. A player who swiped to the bonus banner and
    /// reads it with the pointer over it, then presses "Watch", presses the bonus banner's button,
    /// not the one of a page that slid in under the pointer meanwhile.
    /// </summary>
    [Fact]
    public void A_banner_read_with_the_pointer_over_it_stays_until_its_button_is_pressed()
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        var library = Library(game);
        var carousel = library.mBannerScrollController;
        var video = library.mBannerItems[3];
        SwipeTo(game, 3);
        var watch = game.ScreenPoint(ButtonOf(video));
        game.Step("the pointer rests on Watch", () => game.World.Input.MouseMove(watch));
        game.Wait(60 * 10); // longer than two turns of the automatic paging
        Assert.Equal(3, carousel.currentPageIndex);
        game.Step("press", () => game.World.Input.PointerDown(0, watch)).Step("release", () => game.World.Input.PointerUp(0, watch));
        game.Until("the no-video tip", () => game.IsShowing<UITipVideoUnavailable>(), 60);
        Assert.False(game.IsShowing<UITopicLibrary>());
        Assert.False(game.IsShowing<Tessera.Game.Pixelart.UIImport>());
    }

    /// <summary>
    /// A page that comes or goes in front of the one on show (the house-ad card arrives with its
    /// picture, or is taken away) leaves the banner the player is looking at in view, so the
    /// button under the pointer is still that banner's.
    /// </summary>
    [Theory]
    [InlineData("added in front")]
    [InlineData("removed in front")]
    [InlineData("added behind")]
    public void A_page_added_or_removed_while_a_banner_is_shown_leaves_that_banner_in_view(string change)
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        var library = Library(game);
        var carousel = library.mBannerScrollController;
        var video = library.mBannerItems[3];
        SwipeTo(game, 3);
        var view = game.ScreenPoint(carousel.viewPort.Node);
        var before = game.ScreenPoint(ButtonOf(video));
        game.Step(change, () =>
        {
            if (change == "added in front") carousel.AddPage(1);
            else if (change == "removed in front") carousel.RemovePage(carousel.pages[0]);
            else carousel.AddPage(carousel.pageNum);
        }).Wait(2);
        Assert.Same(video.mPage, carousel.pages[carousel.currentPageIndex]);
        Assert.Equal(before, game.ScreenPoint(ButtonOf(video)));
        Assert.InRange(view.X, game.ScreenPoint(video.mPage!.Node, new Vector2(0, 0.5f)).X, game.ScreenPoint(video.mPage.Node, new Vector2(1, 0.5f)).X);
        game.Tap(ButtonOf(video));
        game.Until("the no-video tip", () => game.IsShowing<UITipVideoUnavailable>(), 60);
        Assert.False(game.IsShowing<UITopicLibrary>());
        Assert.False(game.IsShowing<Tessera.Game.Pixelart.UIImport>());
    }

    [Fact]
    public void Once_the_pointer_has_left_the_carousel_it_pages_by_itself_again()
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        var carousel = Library(game).mBannerScrollController;
        SwipeTo(game, 3);
        game.Step("the pointer over the carousel", () => game.World.Input.MouseMove(game.ScreenPoint(carousel.pages[3].Node)));
        game.Wait(60 * 6);
        Assert.Equal(3, carousel.currentPageIndex);
        game.Step("the pointer leaves it", () => game.World.Input.MouseMove(new Vector2(5, 5)));
        game.Until("the carousel pages back", () => carousel.currentPageIndex == 2, 60 * 6);
    }

    [Fact]
    public void Without_a_video_the_bonus_banner_s_button_gives_the_no_video_tip_after_a_swipe()
    {
        using var game = StartOnTheBonusDay(withVideos: false);
        var video = Library(game).mBannerItems[3];
        SwipeTo(game, 3);
        game.Tap(ButtonOf(video));
        game.Until("the no-video tip", () => game.IsShowing<UITipVideoUnavailable>(), 60);
        Assert.False(game.IsShowing<UITopicLibrary>());
    }
}
