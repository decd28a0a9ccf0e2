/*
 * Runs the house-ad and native-placement code inside the test process against a DevServer whose
 * folder a test may damage at will. The constructor copies the sample, creates an empty data
 * folder and starts the server; tests then change served files or set faults, and open a Game on
 * that data folder. Opening a second Game on the same folder stands for the next start of the
 * application, which is how the tests see what was kept on the device. Creating a Game starts no
 * ads: a test calls StartHouseAds, or Configure followed by the SDK's own initialisation, and then
 * pumps frames until the downloads are in. Request counts on the server tell a download from a
 * read of a kept file.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Ev = MoxlenSDK.AdBase.AdEvent;
using AssetDownloader = MoxlenSDK.AssetDownloader;

namespace Tessera.DevServer.Tests;

/// <summary>
/// House ads and native placements against the development server's sample (a copy per test,
/// so faults and broken files stay in the test): lists, pictures, what is kept on the device,
/// the house interstitial through the mediation, the quit dialog and the cards.
/// </summary>
public sealed class HouseAdsNetTests : IDisposable
{
    /// <summary>
    /// Parent of both the served copy and the data folder, with a fresh GUID per test instance, so
    /// one recursive delete removes everything the test wrote.
    /// </summary>
    readonly string _base = Path.Combine(Path.GetTempPath(), "tessera-house-" + Guid.NewGuid().ToString("N"));
    readonly string _root, _data;
    readonly DevServer _server;

    public HouseAdsNetTests()
    {
        _root = Path.Combine(_base, "served");
        _data = Path.Combine(_base, "data");
        Copy(Path.Combine(AppContext.BaseDirectory, "sample"), _root);
        Directory.CreateDirectory(_data);
        _server = new DevServer(_root);
        _server.Start(0);
    }

    public void Dispose()
    {
        // Stopped before its folder is deleted. Some tests have already stopped the server by
        // then, so Stop must accept a second call.
        _server.Stop();
        try { Directory.Delete(_base, true); } catch (IOException) { }
    }

    static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them. A source file
        // sample/remote_config/icon/gift.png becomes served/remote_config/icon/gift.png through
        // its relative path.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }

    /// <summary>
    /// Overwrites or adds a file in this test's copy of the sample. The path is relative to the
    /// served root and its folder has to exist already.
    /// </summary>
    void Serve(string rel, string text) => File.WriteAllText(Path.Combine(_root, rel), text);

    /// <summary>One start of the game on the test's data folder.</summary>
    sealed class Game : IDisposable
    {
        public readonly World W;
        public readonly DesktopPlatform Platform;
        public readonly Node Canvas;
        readonly IDisposable _scope;
        public readonly List<(string ad, Ev ev)> Events = new();
        /// <summary>
        /// Counts how often the placement list was announced, which can be more than once in a
        /// start: once for the list and again as pictures arrive.
        /// </summary>
        public int Ready;
        public readonly List<UIAdPlacement> NotFound = new();

        public Game(string baseUrl, string dataDir, string package = "app.tessera.test")
        {
            // Links are handed to /bin/true, which does nothing and succeeds, so a click opens no
            // browser. Tests read the addresses from Platform.OpenedUrls instead.
            Platform = new DesktopPlatform(new Logger(false)) { OpenerCommand = "/bin/true" };
            var options = TestWorlds.Options(dataDir, inMemorySettings: false, platform: Platform);
            options.Extra["asset-server"] = baseUrl;
            options.Extra["checkin-server"] = baseUrl;
            options.Extra["package-id"] = package;
            W = new World(options);
            // Entered before the templates, the houseAds field and the listeners are set up, as
            // those calls rely on the current world. A second Game therefore needs the first one
            // disposed, which the using blocks see to.
            _scope = W.Enter();
            Canvas = UIBuild.ScreenCanvas(W, "UIRoot").Node;
            HouseAds.RegisterTemplates(W);
            AdSdk.houseAds = new HouseAds();
            PubSub.AddListener<AdBase, Ev>(AdSdk.MESSAGE_ADSDK_EVENT, (a, e) => Events.Add((a.ToString(), e)));
            Messenger.AddListener(SelfAdPlacement.AD_PLACEMENT_READY, () => Ready++);
            Messenger.AddListener<Tessera.Game.Ads.IAdPlacementCard>(SelfAdPlacement.AD_PLACEMENT_FILE_NOT_FOUND, c => NotFound.Add((UIAdPlacement)c));
        }

        public bool Pump(Func<bool> condition, int maxFrames = 3000)
        {
            // Downloads finish off the main thread: past its frames the wait goes on in real time.
            var more = Tessera.Testing.Waits.Budget(maxFrames);
            for (int i = 0; more(i); i++)
            {
                if (condition()) return true;
                W.Step(1f / 60f);
                Thread.Sleep(1);
            }
            return condition();
        }

        /// <summary>
        /// Steps exactly n frames of 1/60 s with no condition, for letting late events show up or
        /// for proving that nothing happens: 30 frames are half a second of game time.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) { W.Step(1f / 60f); Thread.Sleep(1); } }

        public SelfAd House => SelfAd.Instance!;

        /// <summary>The house ads started and every picture of the sample on the device.</summary>
        public void StartHouseAds(int apps = 4)
        {
            House.Init("", "", "");
            // The count has to be part of the condition, because All is true for an empty list and
            // would otherwise accept the state before the list is read. Icons are waited for as
            // well, so a following start finds them on the device.
            Assert.True(Pump(() => House.inited && House.selfAdUnitList.Count == apps && House.selfAdUnitList.All(a => a.IsLoaded()) && House.selfAdIconList.All(i => i.isLoaded)),
                "the house ads did not start");
        }

        /// <summary>
        /// Sets house ads as the sole provider, with banners and rewarded video off. The argument
        /// is the placement option string, such as "exe=1;card_index=1;item_step=12". Call it
        /// before AdConfig.Init or InitAds, so the values are there when the configuration is read.
        /// </summary>
        public void Configure(string ownN)
        {
            RemoteSettings.Set(new Dictionary<string, string>
            {
                ["ad_provider"] = "own=1",
                ["ad_opts"] = "banner_on=0;full_on=1;rewardedvideo_on=0",
                ["full_opts"] = "own_f=1",
                ["full_opts_extra"] = "times=1;delay=0",
                ["own_opts"] = "conf=;icon_url=;pic_url=",
                ["own_n_opts"] = ownN,
            });
        }

        public void Dispose() { _scope.Dispose(); W.Dispose(); }
    }

    [Fact]
    public void The_sample_house_ads_are_read_with_their_pictures_and_a_start_without_the_server_uses_what_was_kept()
    {
        using (var g = new Game(_server.BaseUrl, _data))
        {
            g.StartHouseAds();
            // Five icons for four applications: the first, gift.png, has an empty id and so
            // belongs to none of them.
            Assert.Equal(5, g.House.selfAdIconList.Count);
            Assert.Equal(("gift.png", "", 1), (g.House.selfAdIconList[0].icon, g.House.selfAdIconList[0].id, g.House.selfAdIconList[0].priority));
            Assert.Equal(("app.tessera.sample.harbour", 3), (g.House.selfAdIconList[1].id, g.House.selfAdIconList[1].priority));
            Assert.True(g.House.IsShowAd());
            // The board is filled from the same list, each record with its application's icon.
            var board = AdRewardBoard.Instance!;
            // The icons download after the board is filled; each record gets its file when its icon is in.
            Assert.True(g.Pump(() => board.inited && board.GetAdRewardList().All(r => File.Exists(r.icon))));
            Assert.Equal(4, board.GetAdRewardList().Count);
            Assert.All(board.GetAdRewardList(), r => Assert.True(File.Exists(r.icon), r.icon));
            // A single request for each of these files shows that no picture is fetched again
            // during one start.
            Assert.Equal(1, _server.CountRequests("/remote_config/pic/harbour_portrait.png"));
            Assert.Equal(1, _server.CountRequests("/remote_config/icon/gift.png"));
        }

        // From here nothing can be downloaded, so whatever the second start shows must come from
        // the data folder that the first one filled.
        _server.Stop();
        using (var g = new Game(_server.BaseUrl, _data))
        {
            g.StartHouseAds();
            var unit = g.House.GetAvaiableAd("interstitial", true)!;
            Assert.True(File.Exists(unit.texture));
            Assert.Equal(4, AdRewardBoard.Instance!.adRewardSave!.Count);
        }
    }

    public static TheoryData<string> BadLists => new() { "not json", "404", "drop", "empty" };

    [Theory, MemberData(nameof(BadLists))]
    public void A_bad_list_answer_is_logged_and_leaves_the_kept_list_in_use(string fault)
    {
        // A healthy first start leaves a good list and its pictures on the device. The fault is
        // set up afterwards, so it can hit only the second start's request.
        using (var g = new Game(_server.BaseUrl, _data)) g.StartHouseAds();
        const string list = "/remote_config/conf/normal.conf";
        switch (fault)
        {
            case "not json": Serve("remote_config/conf/normal.conf", "<html>oops</html>"); break;
            case "404": _server.Faults.Set(list, new Fault(Status: 404)); break;
            case "drop": _server.Faults.Set(list, new Fault(Drop: true)); break;
            case "empty": _server.Faults.Set(list, new Fault(EmptyBody: true)); break;
        }
        // Forgets the first start's requests; the counts below then describe the second start
        // alone.
        _server.ClearRequests();
        using (var g = new Game(_server.BaseUrl, _data))
        {
            g.StartHouseAds();
            // Let every retry of the list run out.
            Assert.True(g.Pump(() => !AssetDownloader.Instance!.isRunning && AssetDownloader.Instance.taskList.Count == 0));
            // An answer that came is read off the main thread after the download ends: wait for its verdict.
            if (fault is "not json" or "empty")
                Assert.True(g.Pump(() => g.W.Log.Entries.Any(e => e.Text.Contains("is not usable", StringComparison.Ordinal))));
            // A few more frames, so that a bad answer wrongly taken over would have replaced the
            // list before it is checked.
            g.Frames(10);
            Assert.True(g.House.IsShowAd());
            Assert.Equal(4, g.House.selfAdUnitList.Count);
            // At least one, since a failed request may be retried. The zero for the picture below
            // shows that the kept file was used.
            Assert.True(_server.CountRequests(list) >= 1);
            Assert.Equal(0, _server.CountRequests("/remote_config/pic/harbour_portrait.png"));
            // Only these two faults deliver an answer that can be judged. With "404" and "drop" no
            // usable verdict is expected, so the log is not checked for one.
            if (fault is "not json" or "empty")
                Assert.Contains(g.W.Log.Entries, e => e.Text.Contains("is not usable", StringComparison.Ordinal) && e.Text.Contains("keeping the list in use", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_picture_that_is_missing_is_never_chosen_and_one_that_is_not_an_image_shows_the_dialog_without_it()
    {
        File.WriteAllText(Path.Combine(_root, "remote_config", "pic", "broken.png"), "not a picture");
        // missing.png does not exist on the server, while broken.png is served but holds plain
        // text. The missing one gets the far higher priority, 50 against 1, so choosing app.broken
        // five times running is not down to its weight.
        Serve("remote_config/conf/normal.conf", """
            {"show":"true","icon":["gift.png"],"app":[
              {"portrait_pic":["missing.png"],"url":"market://details?id=app.missing","id":"app.missing","priority":50},
              {"portrait_pic":["broken.png"],"url":"market://details?id=app.broken","id":"app.broken","priority":1}]}
            """);
        using var g = new Game(_server.BaseUrl, _data);
        g.House.Init("", "", "");
        // StartHouseAds cannot be used here, because it waits for every unit to be loaded and
        // missing.png will not load. The wait is for the downloader to have nothing running and
        // nothing queued.
        Assert.True(g.Pump(() => g.House.inited && g.House.selfAdUnitList.Count == 2 && !AssetDownloader.Instance!.isRunning && AssetDownloader.Instance.taskList.Count == 0));
        Assert.False(g.House.selfAdUnitList[0].IsLoaded());
        // app.broken still counts as loaded: its file did arrive, and that it is no image comes
        // out when the dialog tries to show it.
        for (int i = 0; i < 5; i++) Assert.Equal("app.broken", g.House.GetRandomAdUnit(g.House.selfAdUnitList)!.id);

        // The wrapper is built by hand with the canvas and the house ads it needs, which leaves
        // the mediation out of this test.
        var own = new SelfAdWrapper { canvasGo = g.Canvas, selfAd = g.House };
        own.ShowInterstitial(g.House.GetAvaiableAd("interstitial", true));
        var dialog = own.uiInterstitial!;
        // The picture stays null here, so the close button becoming active is the signal that the
        // dialog has finished trying.
        Assert.True(g.Pump(() => dialog.uiCloseBtn.Node.ActiveSelf));
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Null(dialog.picture);
        Assert.False(dialog.uiAdImage.Node.ActiveSelf);
    }

    [Fact]
    public void The_house_interstitial_shows_through_the_mediation_opens_its_attributed_link_and_reports_its_close()
    {
        using var g = new Game(_server.BaseUrl, _data);
        g.Configure("exe=0");
        // Sets the check-in result directly, so InitAds can go ahead without waiting for the
        // server's answer.
        WatchDog.Instance!.ForceSetNoDog();
        new AdInitListener().Register();
        var sdk = AdSdk.Instance!;
        sdk.InitWidgets(g.Canvas);
        sdk.InitAds(g.Canvas);
        Assert.True(g.Pump(() => sdk.adList.Count == 1 && sdk.adList[0].IsInterstitalLoaded()), "the house ads did not load");
        Assert.True(sdk.IsShowSelfAd());

        sdk.ShowInterstitial();
        var own = (SelfAdWrapper)sdk.adList[0];
        Assert.True(g.Pump(() => own.uiInterstitial is { picture: not null }));
        var dialog = own.uiInterstitial!;
        Assert.True(dialog.Node.ActiveSelf && dialog.uiCloseBtn.Node.ActiveSelf && dialog.uiAdImage.Node.ActiveSelf);
        Assert.Contains(g.Events, e => e == ("own", Ev.ad_will_open));

        dialog.OnAdClick();
        var opened = Assert.Single(g.Platform.OpenedUrls);
        // The prefix stops before the application's name because the test leaves open which of the
        // sample's applications was picked.
        Assert.StartsWith("https://play.google.com/store/apps/details?id=app.tessera.sample.", opened);
        // The referrer is percent-encoded: utm_source%3Dapp.tessera.test%26utm_campaign%3D reads
        // utm_source=app.tessera.test&utm_campaign=. The source is this game's package id, and the
        // campaign carries ",interstitial" to say where the click came from.
        Assert.Contains(g.W.Log.Entries, e => e.Text.Contains("&referrer=utm_source%3Dapp.tessera.test%26utm_campaign%3D", StringComparison.Ordinal) && e.Text.Contains("%2Cinterstitial", StringComparison.Ordinal));

        // Goes through the button's own event, so its wiring is tested too. The dialog is checked
        // after three frames, which gives its destruction time to take effect.
        dialog.uiCloseBtn.onClick.Invoke();
        g.Frames(3);
        Assert.True(dialog.IsDestroyed);
        Assert.Contains(g.Events, e => e == ("own", Ev.ad_closed));

        // The quit from the home screen offers the house ad while one is ready.
        sdk.ShowQuit();
        var quit = Assert.IsType<SelfAdQuitDialog>(sdk.uiQuitDialog);
        Assert.True(g.Pump(() => quit.picture != null && quit.uiChild.ActiveSelf));
        Assert.True(sdk.IsShowingQuitDialog());
        quit.uiCloseBtn.onClick.Invoke();
        Assert.False(sdk.IsShowingQuitDialog());

        // A gift icon with a bundle id shows that application's picture, attributed to the icon.
        var icon = g.House.selfAdIconList.Single(i => i.id == "app.tessera.sample.loom");
        // Each application's pictures download on their own: the icon's ad shows once its are in.
        Assert.True(g.Pump(() => g.House.GetAdUnitByBundleId(icon.id, g.House.selfAdUnitList) != null), "the loom pictures did not download");
        sdk.ShowSelfAd(icon, true);
        var byIcon = own.uiInterstitial!;
        // Showing another ad replaces own.uiInterstitial with a new dialog, so the earlier
        // reference must not be reused for the checks below.
        Assert.NotSame(dialog, byIcon);
        Assert.True(g.Pump(() => byIcon.picture != null));
        Assert.Equal("loom_portrait.png", byIcon.adUnit!.assetName);
        // Decoded, the campaign is "loom_portrait.png,loom.png": the picture shown, then the icon
        // that led to it. In the interstitial's case the second part was the word interstitial.
        Assert.EndsWith("utm_campaign%3Dloom_portrait.png%2Cloom.png", byIcon.adUnit.url);
        Assert.StartsWith("market://details?id=app.tessera.sample.loom&referrer=", byIcon.adUnit.url);
    }

    [Fact]
    public void Placement_cards_show_their_size_s_pictures_downloaded_once_and_skip_the_game_s_own_application()
    {
        // The package id is that of one of the sample's four applications, so the placement list
        // should drop it and keep three.
        using (var g = new Game(_server.BaseUrl, _data, package: "app.tessera.sample.harbour"))
        {
            g.Configure("exe=1;card_index=1;item_step=12");
            // InitAds is not called in this test, so the configuration is read and handed to the
            // SDK by hand. It has to be in place before placement.Init, which takes its options
            // from it.
            var conf = new AdConfig();
            conf.Init();
            AdSdk.Instance!.adConfig = conf;
            var placement = SelfAdPlacement.Instance!;
            // -1 means no announcement yet, which keeps it apart from a first announcement with
            // zero pictures loaded. The listener is added ahead of Init so that the first message
            // cannot be missed.
            int loadedAtFirstReady = -1;
            Messenger.AddListener(SelfAdPlacement.AD_PLACEMENT_READY, () =>
            {
                if (loadedAtFirstReady < 0) loadedAtFirstReady = placement.selfAdPlacementUnitList.Sum(d => d.assets.Count(a => a.isLoaded));
            });
            placement.Init();
            // Checked before any frame has run: the options are read during Init itself, while the
            // list comes later.
            Assert.Equal((1, 12, true), (placement.cardIndex, placement.itemStep, placement.isEnabled));
            Assert.True(g.Pump(() => g.Ready >= 1 && placement.selfAdPlacementUnitList.All(d => d.assets.All(a => a.isLoaded))));
            // Extra frames, so that a surplus announcement would be counted before the exact total
            // is compared.
            g.Frames(5);
            Assert.True(placement.inited);
            // A first start hears of the list before any picture is on the device, and again as each arrives.
            Assert.Equal(0, loadedAtFirstReady);
            // One announcement for the list plus one per picture. Three applications with two
            // pictures each would make 1 + 6 = 7.
            Assert.Equal(1 + placement.selfAdPlacementUnitList.Sum(d => d.assets.Count), g.Ready);
            Assert.DoesNotContain(placement.selfAdPlacementUnitList, d => d.id == "app.tessera.sample.harbour");
            Assert.Equal(3, placement.selfAdPlacementUnitList.Count);

            var cards = new List<UIAdPlacement>();
            foreach (var d in placement.selfAdPlacementUnitList)
            {
                cards.Add(UIAdPlacement.Create(g.Canvas, SelfAdPlacementSize.SIZE_CARD, d, null)!);
                cards.Add(UIAdPlacement.Create(g.Canvas, SelfAdPlacementSize.SIZE_ITEM, d, null)!);
            }
            Assert.True(g.Pump(() => cards.All(c => c.mCurrentAsset != null)));
            Assert.Empty(g.NotFound);
            foreach (var c in cards)
            {
                bool item = c.itemSize == SelfAdPlacementSize.SIZE_ITEM;
                // The card keeps the layout size of its kind, whatever the picture measures: a 550
                // by 300 card here holds a texture 110 wide.
                Assert.Equal(item ? new System.Numerics.Vector2(310, 310) : new System.Numerics.Vector2(550, 300), c.mRectTransform.sizeDelta);
                Assert.Equal(item ? "item.png" : "card.png", c.mCurrentAsset!.assetName);
                Assert.Equal(item ? 80 : 110, c.mImage.texture!.width);
                Assert.Equal(FilterMode.Point, c.mImage.texture.filterMode);
                Assert.EndsWith("&referrer=utm_source%3Dapp.tessera.sample.harbour%26utm_campaign%3Dnative%2Cplacement", c.marketUrl);
            }
            // One request in all, although the picture was downloaded for the list and then shown
            // by a card: creating the card reads the kept file.
            Assert.Equal(1, _server.CountRequests("/moxlen/app.tessera.sample.garden/card.png"));

            // A small card shows another application after its press; the carousel card keeps its own.
            AdSdk.Instance!.randomInt = n => n - 1;
            // Takes a small card that is not already showing the last application; otherwise the
            // forced pick would change nothing and the check for a new application would prove
            // nothing.
            var small = cards.First(c => c.itemSize == SelfAdPlacementSize.SIZE_ITEM && c.adData != placement.selfAdPlacementUnitList[^1]);
            var big = cards.First(c => c.itemSize == SelfAdPlacementSize.SIZE_CARD);
            var bigData = big.adData;
            int clicks = 0;
            small.mClickCallback = () => clicks++;
            small.OnClick();
            big.OnClick();
            Assert.Equal(2, g.Platform.OpenedUrls.Count);
            Assert.Same(placement.selfAdPlacementUnitList[^1], small.adData);
            Assert.Same(bigData, big.adData);
            // One click although two links were opened, because the callback was set on the small
            // card and not on the big one.
            Assert.Equal(1, clicks);
        }

        // The next start reads the list and every picture from the device.
        _server.ClearRequests();
        _server.Stop();
        using (var g = new Game(_server.BaseUrl, _data, package: "app.tessera.sample.harbour"))
        {
            g.Configure("exe=1;card_index=1;item_step=12");
            var conf = new AdConfig();
            conf.Init();
            AdSdk.Instance!.adConfig = conf;
            SelfAdPlacement.Instance!.Init();
            // With the server stopped, an announcement can come only from the list kept by the
            // first start, and the card's picture likewise from the device.
            Assert.True(g.Pump(() => g.Ready >= 1));
            var card = UIAdPlacement.Create(g.Canvas, SelfAdPlacementSize.SIZE_CARD, SelfAdPlacement.Instance.GetRandomAdUnit()!, null)!;
            Assert.True(g.Pump(() => card.mCurrentAsset != null));
        }
    }

    public static TheoryData<string, string> BrokenCards => new()
    {
        // what is wrong -> the option list
        { "not an image", "exe=1" },
        { "no picture of the size", "exe=1" },
    };

    [Theory, MemberData(nameof(BrokenCards))]
    public void A_card_without_a_usable_picture_reports_itself_so_the_library_takes_it_away(string wrong, string ownN)
    {
        File.WriteAllText(Path.Combine(_root, "moxlen", "app.tessera.sample.loom", "card.png"), "not a picture");
        // The first case lists a picture of the right size whose content is text, and the second
        // lists only a 400x400 picture while the card needs 550x300. They also differ in "show",
        // which the check on inited below makes use of.
        Serve("moxlen/conf/plendor.conf", wrong == "not an image"
            ? """{"show":"false","adunits":[{"pics":{"550x300":["card.png"]},"url":"market://details?id=app.tessera.sample.loom","priority":1,"id":"app.tessera.sample.loom"}]}"""
            : """{"show":"true","adunits":[{"pics":{"400x400":["item.png"]},"url":"market://details?id=app.tessera.sample.loom","priority":1,"id":"app.tessera.sample.loom"}]}""");
        using var g = new Game(_server.BaseUrl, _data);
        g.Configure(ownN);
        var conf = new AdConfig();
        conf.Init();
        AdSdk.Instance!.adConfig = conf;
        var placement = SelfAdPlacement.Instance!;
        placement.Init();
        // Loaded here means that the file is on the device. The text file passing for card.png
        // satisfies this too, and the failure appears when the card tries to use it.
        Assert.True(g.Pump(() => g.Ready >= 1 && placement.selfAdPlacementUnitList[0].IsLoaded()));
        // "show" other than "true": still announced, but not on.
        Assert.Equal(wrong != "not an image", placement.inited);
        var card = UIAdPlacement.Create(g.Canvas, SelfAdPlacementSize.SIZE_CARD, placement.selfAdPlacementUnitList[0], null)!;
        // The card reports itself through the not-found message, not through an exception or a
        // null from Create, so the test waits for that message and checks that it names this very
        // card.
        Assert.True(g.Pump(() => g.NotFound.Count == 1, 300));
        Assert.Same(card, g.NotFound[0]);
        Assert.Null(card.mCurrentAsset);
    }

    /// <summary>
    /// "many" and "1.5" are not whole numbers, so the options stay at -1 and no list is requested.
    /// An empty value also leaves -1 but counts as not given, so the list is still requested, as it
    /// is for an explicit -1.
    /// </summary>
    public static TheoryData<string, bool, int, int> OptionReads => new()
    {
        // own_n_opts -> list asked for, card_index, item_step
        { "exe=1;item_step=many", false, -1, -1 },
        { "exe=1;card_index=1.5", false, -1, -1 },
        { "exe=1;card_index=-1;item_step=12", true, -1, 12 },
        { "exe=1;card_index=;item_step=", true, -1, -1 },
    };

    [Theory, MemberData(nameof(OptionReads))]
    public void The_placement_options_are_read_as_whole_numbers_and_a_bad_one_stops_the_placements_before_the_list_is_asked_for(string ownN, bool asked, int cardIndex, int itemStep)
    {
        using var g = new Game(_server.BaseUrl, _data);
        g.Configure(ownN);
        var conf = new AdConfig();
        conf.Init();
        AdSdk.Instance!.adConfig = conf;
        var placement = SelfAdPlacement.Instance!;
        placement.Init();
        // A list that should be requested can be waited for, but one that should not gives no
        // signal, so that case runs a fixed 30 frames before the request count is checked to be
        // zero.
        if (asked) Assert.True(g.Pump(() => g.Ready == 1));
        else g.Frames(30);
        Assert.Equal(asked ? 1 : 0, _server.CountRequests("/moxlen/conf/plendor.conf"));
        Assert.Equal((cardIndex, itemStep), (placement.cardIndex, placement.itemStep));
        if (!asked) Assert.Equal(0, g.Ready);
    }

    [Fact]
    public void On_a_first_start_the_library_s_carousel_gets_its_house_ad_card_once_its_picture_arrives()
    {
        // A fresh data folder: the lists arrive at once, each picture 2.5 s later.
        File.WriteAllText(Path.Combine(_data, "remote_settings.json"), """
            {"ad_provider": "own=1", "ad_opts": "banner_on=0;full_on=1;rewardedvideo_on=0", "full_opts": "own_f=1",
             "full_opts_extra": "times=1;delay=0", "own_opts": "conf=;icon_url=;pic_url=", "own_n_opts": "exe=1;card_index=1;item_step=12"}
            """);
        // GameDriver builds the world from these options itself, so the ad settings were written
        // to the data folder beforehand instead of being set through Configure.
        var options = TestWorlds.Options(_data, inMemorySettings: true);
        options.Extra["asset-server"] = _server.BaseUrl;
        options.Extra["checkin-server"] = _server.BaseUrl;
        options.Extra["package-id"] = "app.tessera.test";
        using var game = Tessera.Testing.GameDriver.Start(options: options);
        UILibrary? lib = null;
        // The condition stores the library as it polls, since the UI objects do not exist until
        // the game has started. The waits follow the order of events: the library is shown, the
        // list is in, then the card has its picture.
        game.Until("the library", () => (lib = UIControl.gUIControl?.uiLibrary as UILibrary) is { } l && l.IsShow(), 1200);
        game.Until("the placement list", () => SelfAdPlacement.Instance is { inited: true }, 3000, TimeSpan.FromSeconds(60));
        game.Until("the carousel's house-ad card with its picture", () =>
            lib!.mBannerAdPlacement?.Node.GetComponentInChildren<UIAdPlacement>(true) is { mCurrentAsset: not null }, 3000, TimeSpan.FromSeconds(60));
        // Looked up again because the wait reported just that a card with a picture exists. The
        // file name then proves it is the card-sized picture and not item.png.
        var card = lib!.mBannerAdPlacement!.Node.GetComponentInChildren<UIAdPlacement>(true)!;
        Assert.Equal("card.png", card.mCurrentAsset!.assetName);
    }
}
