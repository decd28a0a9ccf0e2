/*
 * Checks where and when house ads turn up on the library screen: a carousel page, items in the
 * "All" list, the gift icon and the quit dialog. The placement tests fill the shared
 * SelfAdPlacement instance through Placements, build a catalogue, open the library and scroll
 * until its entries are loaded, then look at the cards it made. Changes made after opening are
 * announced to the library with an AD_PLACEMENT_READY broadcast. The last two tests set up the
 * MoxlenSDK singletons by hand instead, and act through the gift button and DoClose.
 */
using Tessera.Engine;

namespace Tessera.Game.Tests.Library;

/// <summary>The house-ad cards where the library asks for them: a carousel page and items in the "All" list.</summary>
public class HouseAdCardTests
{
    /// <summary>
    /// One banner row as nine text fields whose order matters. The date comes last, as yesterday in
    /// UTC, so the row is already in the past at any hour. Banner("1", "selfie", "banner_love")
    /// gets the title "Title 1" and no targets.
    /// </summary>
    static string[] Banner(string id, string type, string pic, string targets = "") =>
        [id, type, pic, "Title " + id, "Desc", "Play", "", targets, DateTime.UtcNow.Date.AddDays(-1).ToString("yyyyMMdd")];

    /// <summary>The placements filled as after a read list, with a shipped picture standing in for the downloaded ones.</summary>
    static SelfAdPlacement Placements(LibraryRig rig, bool itemPicture = true)
    {
        // The asset address is a plain path into the resources folder, so the pictures come from
        // disk and no test waits for a network.
        var png = Path.Combine(rig.World.Paths.ResourcesDir, "Textures", "gray", "G" + rig.Shipped[0] + ".png");
        // This is the shared instance, not a copy, so a test can go on changing what it gets back.
        // Index 1 makes the ad the second carousel page, and a step of 10 spaces the list items
        // ten entries apart.
        var p = SelfAdPlacement.Instance!;
        (p.cardIndex, p.itemStep, p.inited) = (1, 10, true);
        var d = new SelfAdPlacementUnitData { id = "app.x", url = "market://details?id=app.x" };
        // The size text decides which card can use an asset: 550x300 serves the carousel card and
        // 400x400 the list item. Both point to the same file, so only assetName tells them apart
        // in an assertion.
        d.assets.Add(new SelfAdPlacementUnitAsset { assetName = "card.png", size = "550x300", assetUrl = png, isLoaded = true });
        if (itemPicture) d.assets.Add(new SelfAdPlacementUnitAsset { assetName = "item.png", size = "400x400", assetUrl = png, isLoaded = true });
        p.selfAdPlacementUnitList.Add(d);
        return p;
    }

    [Fact]
    public void The_carousel_takes_a_card_and_the_all_list_an_item_every_item_step_entries()
    {
        using var rig = new LibraryRig();
        Placements(rig);
        // The ages run from 10 to 44 days, so no two entries share a date.
        rig.Catalogue(Enumerable.Range(0, 35).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)),
            banners: [Banner("1", "selfie", "banner_love"), Banner("2", "selfie", "banner_love")]);
        rig.Open();
        // Entries are loaded in batches as the list reaches its end, so one scroll is not enough
        // for 35. The count checked next makes sure that all of them were reached before any ad is
        // counted.
        for (int i = 0; i < 4; i++) rig.ScrollToEnd();
        Assert.Equal(35, rig.Library.mCategoryPicturesLoadedCount[UILibrary.AllCategory]);
        rig.Run(10);

        var page = rig.Library.mBannerAdPlacement;
        Assert.NotNull(page);
        // Inactive nodes are searched too, because the ad's page need not be the one on display.
        var big = Assert.Single(page!.Node.GetComponentsInChildren<UIAdPlacement>(includeInactive: true));
        Assert.Equal(SelfAdPlacementSize.SIZE_CARD, big.itemSize);
        // Its picture is read once its page comes round; the store link is set at once.
        Assert.StartsWith("market://details?id=app.x&referrer=", big.marketUrl);

        Assert.Equal(2, rig.Library.mAdItems.Count);
        // A card exists before its picture is read, so the asset has to be waited for over some
        // frames.
        rig.RunUntil(() => rig.Library.mAdItems.All(c => ((UIAdPlacement)c).mCurrentAsset != null), "the items' pictures");
        Assert.All(rig.Library.mAdItems, c =>
        {
            var card = Assert.IsType<UIAdPlacement>(c);
            Assert.Equal(SelfAdPlacementSize.SIZE_ITEM, card.itemSize);
            // The list's grid gives the item its cell.
            Assert.Same(rig.Library.mCategoryPicturesList[UILibrary.AllCategory].Node, card.Node.Parent);
            Assert.NotNull(card.mCurrentAsset);
        });
    }

    /// <summary>
    /// The library is fully built with the placement unset, so the cards must be inserted among
    /// existing pages and entries, not made along with them.
    /// </summary>
    [Fact]
    public void A_placement_list_that_arrives_after_the_library_is_built_still_gets_its_cards_in_place()
    {
        using var rig = new LibraryRig();
        var p = Placements(rig);
        // As at start-up: neither the ad configuration nor the list has arrived yet.
        (p.cardIndex, p.itemStep, p.inited) = (-1, -1, false);
        rig.Catalogue(Enumerable.Range(0, 35).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)),
            banners: [Banner("1", "selfie", "banner_love"), Banner("2", "selfie", "banner_love")]);
        rig.Open();
        for (int i = 0; i < 4; i++) rig.ScrollToEnd();
        Assert.Equal(35, rig.Library.mCategoryPicturesLoadedCount[UILibrary.AllCategory]);
        Assert.Null(rig.Library.mBannerAdPlacement);
        Assert.Empty(rig.Library.mAdItems);

        (p.cardIndex, p.itemStep, p.inited) = (1, 10, true);
        // The second broadcast in a row must change nothing: there is still a single page and two
        // items afterwards.
        Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        rig.Run(10);

        Assert.Single(rig.Library.mBannerAdPlacement!.Node.GetComponentsInChildren<UIAdPlacement>(includeInactive: true));
        // After the cards of entries 20 and 30, as if the list had been there when those batches were made.
        var list = rig.Library.mCategoryPicturesList[UILibrary.AllCategory].Node;
        // Entries count from 0. Entries 0 to 20 are 21 cards, so the first ad has sibling index
        // 21; entries 0 to 30 are 31 cards, which with that first ad puts the second at 32.
        Assert.Equal([21, 32], rig.Library.mAdItems.Select(c => c.Node.SiblingIndex).Order());
        Assert.Equal(37, list.Children.Count);

        // Shown, the card's page lights the dot in its own place of the row.
        var carousel = rig.Library.mBannerScrollController;
        carousel.LocateTargetHorizontalItem(1, 0, false, false);
        // Inactive children of the row are left out, so the count is that of the pages: two
        // banners and the ad.
        var dots = carousel.toggleSample!.Parent!.Children.Where(d => d.ActiveSelf).ToList();
        Assert.Equal(3, dots.Count);
        // The first child of a dot is its lit mark. Only the middle one may be on, as the ad page
        // has index 1.
        Assert.Equal([false, true, false], dots.Select(d => d.GetChild(0).ActiveSelf));
    }

    /// <summary>
    /// True has the placement settings in place before the library opens; false sets them
    /// afterwards and announces them. Both orders must give the same result, since no picture is
    /// loaded in either case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_first_start_the_cards_come_when_the_pictures_arrive_after_the_list(bool listBeforeLibrary)
    {
        using var rig = new LibraryRig();
        var p = Placements(rig);
        // The list is read, its pictures are still downloading.
        foreach (var a in p.selfAdPlacementUnitList.SelectMany(d => d.assets)) a.isLoaded = false;
        if (!listBeforeLibrary) (p.cardIndex, p.itemStep, p.inited) = (-1, -1, false);
        rig.Catalogue(Enumerable.Range(0, 35).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)),
            banners: [Banner("1", "selfie", "banner_love"), Banner("2", "selfie", "banner_love")]);
        rig.Open();
        for (int i = 0; i < 4; i++) rig.ScrollToEnd();
        if (!listBeforeLibrary)
        {
            (p.cardIndex, p.itemStep, p.inited) = (1, 10, true);
            Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        }
        rig.Run(10);
        Assert.Null(rig.Library.mBannerAdPlacement);
        Assert.Empty(rig.Library.mAdItems);
        // The page count without an ad is the baseline for the checks below: the same again once
        // the card has gone, one more once it has its picture.
        int pages = rig.Library.mBannerScrollController.pageNum;

        // The small cards' picture arrives first: the list is announced again and they take their
        // cards. The carousel's card has no picture of its size yet: its page goes when it comes round.
        var assets = p.selfAdPlacementUnitList.SelectMany(d => d.assets).ToList();
        foreach (var a in assets.Where(a => a.size == "400x400")) a.isLoaded = true;
        Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        rig.Run(10);
        Assert.Equal([21, 32], rig.Library.mAdItems.Select(c => c.Node.SiblingIndex).Order());
        // Scrolled down the carousel is hidden; back at the top it shows, and the card finds it has no picture.
        Assert.NotNull(rig.Library.mBannerAdPlacement);
        // A normalized position of 1 is the top of the list and 0 its end.
        rig.Library.mScroll.verticalNormalizedPosition = 1;
        rig.Run(10);
        rig.Library.mBannerScrollController.LocateTargetHorizontalItem(1, 0, false, false);
        rig.Run(10);
        // The page was there a moment ago. Bringing it round made the card look for a 550x300
        // asset, find none loaded and go, taking its page along.
        Assert.Null(rig.Library.mBannerAdPlacement);
        Assert.Equal(pages, rig.Library.mBannerScrollController.pageNum);

        // Then the carousel's, while the list is scrolled down and the carousel hidden: its card
        // reads the picture when the carousel shows again.
        rig.ScrollToEnd();
        rig.Run(10);
        foreach (var a in assets) a.isLoaded = true;
        Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        rig.Run(10);
        var big = Assert.Single(rig.Library.mBannerAdPlacement!.Node.GetComponentsInChildren<UIAdPlacement>(includeInactive: true));
        Assert.Equal(pages + 1, rig.Library.mBannerScrollController.pageNum);
        rig.Library.mScroll.verticalNormalizedPosition = 1;
        rig.RunUntil(() => big.mCurrentAsset != null, "the carousel card's picture");
        Assert.Equal("card.png", big.mCurrentAsset!.assetName);
        // The item positions are the same as before the carousel's picture came, so that broadcast
        // neither moved nor doubled them.
        Assert.Equal([21, 32], rig.Library.mAdItems.Select(c => c.Node.SiblingIndex).Order());

        // Later arrivals add nothing more.
        Messenger.Broadcast(SelfAdPlacement.AD_PLACEMENT_READY);
        rig.Run(10);
        Assert.Equal(pages + 1, rig.Library.mBannerScrollController.pageNum);
        Assert.Equal(2, rig.Library.mAdItems.Count);
    }

    [Fact]
    public void A_card_without_a_picture_of_its_size_is_taken_out_of_the_list()
    {
        using var rig = new LibraryRig();
        Placements(rig, itemPicture: false);
        // With 25 entries only entry 20 is due an ad, so a single card is tried and dropped.
        rig.Catalogue(Enumerable.Range(0, 25).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open();
        rig.ScrollToEnd();
        rig.ScrollToEnd();
        Assert.Equal(25, rig.Library.mCategoryPicturesLoadedCount[UILibrary.AllCategory]);
        rig.Run(5);
        Assert.Empty(rig.Library.mAdItems);
        // A destroyed card may still be found under the list, so only living ones count as a
        // failure.
        Assert.DoesNotContain(rig.Library.mCategoryPicturesList[UILibrary.AllCategory].Node.GetComponentsInChildren<UIAdPlacement>(includeInactive: true), c => !c.IsDestroyed);
        // The log entry shows that a card was tried and found no asset. Without this check the
        // test would also pass if no ad had ever been asked for.
        Assert.Contains(rig.World.Log.Entries, e => e.Text.Contains("SelfAdPlacement: asset is null", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gift_icon_shows_once_a_house_ad_icon_is_ready_and_a_press_shows_its_ad_and_another_icon()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 3).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open();
        var gift = rig.Library.mGiftIcon;
        Assert.False(gift.uiGiftGo.ActiveSelf);

        var png = Path.Combine(rig.World.Paths.ResourcesDir, "Textures", "gray", "G" + rig.Shipped[0] + ".png");
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        var sdk = MoxlenSDK.AdSdk.Instance!;
        MoxlenSDK.AdSdk.houseAds = new MoxlenSDK.HouseAds();
        var conf = new MoxlenSDK.AdConfig();
        conf.providers.Add("own");
        sdk.adConfig = conf;
        var self = MoxlenSDK.SelfAd.Instance!;
        var app = new MoxlenSDK.SelfAdUnitData { id = "app.x", url = "market://details?id=app.x" };
        app.assetsPortrait.Add(new MoxlenSDK.SelfAdUnitAsset { assetName = "p.png", assetUrl = png, isLoaded = true });
        self.selfAdUnitList.Add(app);
        // The icon is tied to the application by the shared id "app.x". Its isLoaded is left
        // unset, so everything but the icon's picture is ready in the first check.
        var icon = new MoxlenSDK.SelfAdIconData { icon = "x.png", id = "app.x", iconUrl = png };
        self.selfAdIconList.Add(icon);
        self.inited = true;
        MoxlenSDK.AdRewardBoard.Instance!.inited = true;
        rig.Run(5);
        // No icon on the device yet: nothing to show.
        Assert.False(gift.uiGiftGo.ActiveSelf);

        icon.isLoaded = true;
        // Both conditions are needed: the texture has to be there and the tint has to have reached
        // plain white.
        rig.RunUntil(() => gift.uiGift.texture != null && gift.uiGift.color == Color.white, "the gift's picture");
        Assert.True(gift.uiGiftGo.ActiveSelf && gift.hasShow);
        Assert.Same(icon, gift.icon);

        var own = new MoxlenSDK.SelfAdWrapper { canvasGo = rig.Canvas.Node, selfAd = self };
        sdk.adList.Add(own);
        gift.uiGiftBtn.onClick.Invoke();
        Assert.NotNull(own.uiInterstitial);
        // That icon's application, attributed to the icon.
        var url = own.uiInterstitial!.adUnit!.url;
        Assert.StartsWith("market://details?id=app.x&referrer=utm_source%3D", url);
        // Decoded, the referrer ends in "&utm_campaign=p.png,x.png": the name of the picture
        // shown, then the name of the icon that was pressed.
        Assert.EndsWith("%26utm_campaign%3Dp.png%2Cx.png", url);
        // The list holds just this one icon, and the gift stays visible with it after the press.
        Assert.True(gift.uiGiftGo.ActiveSelf);
    }

    [Fact]
    public void The_back_key_offers_the_house_quit_dialog_once_and_closes_it_when_pressed_again()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 3).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", daysAgo: 10 + i)));
        rig.Open();
        var png = Path.Combine(rig.World.Paths.ResourcesDir, "Textures", "gray", "G" + rig.Shipped[0] + ".png");
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        var self = MoxlenSDK.SelfAd.Instance!;
        self.inited = true;
        var app = new MoxlenSDK.SelfAdUnitData { id = "app.x", url = "market://details?id=app.x" };
        app.assetsPortrait.Add(new MoxlenSDK.SelfAdUnitAsset { assetName = "p.png", assetUrl = png, isLoaded = true });
        self.selfAdUnitList.Add(app);
        var sdk = MoxlenSDK.AdSdk.Instance!;
        // The dialog is drawn from the house ads, so they are switched on, given a canvas and
        // given one loaded portrait picture before the first DoClose.
        MoxlenSDK.AdSdk.houseAds = new MoxlenSDK.HouseAds();
        sdk.showSelfAd = true;
        sdk.canvasGo = rig.Canvas.Node;

        rig.Library.DoClose();
        var quit = Assert.IsType<MoxlenSDK.SelfAdQuitDialog>(sdk.uiQuitDialog);
        rig.RunUntil(() => quit.picture != null, "the quit dialog's picture");
        Assert.True(sdk.IsShowingQuitDialog());

        // The same call has the opposite effect while the dialog is up: it closes the dialog, and
        // the game keeps running.
        rig.Library.DoClose();
        Assert.False(sdk.IsShowingQuitDialog());
        // A frame has to pass before the search, so that the closed dialog's removal has taken
        // effect.
        rig.Run(1);
        // A closed quit dialog is gone; the next offer is a new one.
        Assert.Empty(rig.World.FindAll<MoxlenSDK.SelfAdQuitDialog>(includeInactive: true));
        Assert.False(rig.World.QuitRequested);

        // Its Quit button ends a desktop game.
        rig.Library.DoClose();
        var again = Assert.IsType<MoxlenSDK.SelfAdQuitDialog>(sdk.uiQuitDialog);
        Assert.NotSame(quit, again);
        // Only this button asks the game to quit; opening and closing the dialog left
        // QuitRequested false above.
        again.OnExitBtn();
        Assert.True(rig.World.QuitRequested);
    }
}
