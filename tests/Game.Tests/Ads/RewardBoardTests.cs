/*
 * Checks how the reward board stores its records and moves them between states over several starts
 * of the game. Run plays one start: it builds a world on the test's folder, fills the house-ad
 * list by hand, lets the board make its records, and passes everything to the test's body. Calling
 * Run again in one test is a restart, with the settings on disk and the fake platform's installed
 * packages carried over. The order of the calls therefore matters, and each world is disposed
 * before the next one opens the same folder.
 */
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Ads;

/// <summary>The reward board's records across restarts of the game on one data folder.</summary>
public sealed class RewardBoardTests : IDisposable
{
    readonly string _dir = TestWorlds.TempDir("reward-board");
    readonly InstalledApps _platform = new();

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    sealed class InstalledApps : IPlatform
    {
        public readonly List<string> Installed = new();
        public readonly List<string> Opened = new();
        public bool HasVibrator => false;
        public void Vibrate(long milliseconds) { }
        /// <summary>
        /// A copy is returned, so a package added later is seen when the board asks again and not
        /// through a list it already holds.
        /// </summary>
        public IReadOnlyList<string> GetInstalledPackages() => Installed.ToArray();
        public void MoveTaskToBack() { }
        public bool OpenUrl(string url) { Opened.Add(url); return true; }
        public bool HasPermission(string permission) => true;
        public void RequestPermission(string permission, Action<bool> answer) => answer(true);
        public string? SaveImageToGallery(byte[] png, string album, string fileName) => null;
    }

    /// <summary>One run of the game: the house ads read with two applications, the board filled.</summary>
    World Run(Action<World, SelfAd, AdRewardBoard> body, bool withList = true, string[]? ids = null)
    {
        // Settings go to disk here, which lets the next Run read what this one stored. The body
        // runs before Run returns; the caller's using then disposes the world.
        var w = new World(TestWorlds.Options(_dir, inMemorySettings: false, platform: _platform));
        using (w.Enter())
        {
            ServerSettings.Use(new ServerSettings(null, null, "app.tessera.test"));
            AdSdk.houseAds = new HouseAds();
            var self = SelfAd.Instance!;
            var board = AdRewardBoard.Instance!;
            if (withList)
            {
                foreach (var id in ids ?? ["app.one", "app.two"])
                {
                    var app = new SelfAdUnitData { id = id, title = id + " title", desc = "d", reward = 2, url = "market://details?id=" + id };
                    app.assetsPortrait.Add(new SelfAdUnitAsset { assetName = "p.png", isLoaded = true, assetUrl = "/p" });
                    self.selfAdUnitList.Add(app);
                }
                // One icon for two applications: app.one gets its path in the record, and app.two
                // shows that a missing icon becomes an empty string.
                self.selfAdIconList.Add(new SelfAdIconData { icon = "one.png", id = "app.one", isLoaded = true, iconUrl = "/icons/one" });
                // No list file is read in these runs, so the flag is set by hand; while it is
                // false the board lists nothing.
                self.inited = true;
                board.InitAds();
                // The board fills its records over several steps, so the world is stepped up to 20
                // times, and a board that does not finish fails the assertion instead of hanging.
                for (int i = 0; i < 20 && !board.inited; i++) w.Step(0.05f);
                Assert.True(board.inited);
            }
            body(w, self, board);
        }
        return w;
    }

    [Fact]
    public void An_icon_that_arrives_while_the_board_is_being_filled_is_kept()
    {
        var w = new World(TestWorlds.Options(_dir, inMemorySettings: true, platform: _platform));
        using (w)
        using (w.Enter())
        {
            ServerSettings.Use(new ServerSettings(null, null, "app.tessera.test"));
            AdSdk.houseAds = new HouseAds();
            var self = SelfAd.Instance!;
            var board = AdRewardBoard.Instance!;
            var app = new SelfAdUnitData { id = "app.one", title = "One", desc = "d", reward = 2, url = "market://details?id=app.one" };
            app.assetsPortrait.Add(new SelfAdUnitAsset { assetName = "p.png", isLoaded = true, assetUrl = "/p" });
            self.selfAdUnitList.Add(app);
            // Still downloading when the board starts filling its records.
            var icon = new SelfAdIconData { icon = "one.png", id = "app.one", isLoaded = false, iconUrl = "/icons/one" };
            self.selfAdIconList.Add(icon);
            self.inited = true;
            board.InitAds();
            // A single step leaves the board half way through filling. Run would step it to the
            // end, which is why this test builds its own world.
            w.Step(0.001f);
            // It arrives in the step between reading the icons and making the record.
            icon.isLoaded = true;
            PubSub.Broadcast(SelfAd.AD_ICON_DOWNLOAD_COMPLETED, icon);
            for (int i = 0; i < 20 && !board.inited; i++) w.Step(0.05f);
            Assert.True(board.inited);
            Assert.Equal("/icons/one", board.GetAdRewardList().Single().icon);
        }
    }

    [Fact]
    public void Records_are_kept_across_restarts_and_move_from_offered_to_installed_to_rewarded()
    {
        using (Run((w, _, board) =>
        {
            var list = board.GetAdRewardList();
            Assert.Equal(["app.one", "app.two"], list.Select(r => r.appId));
            var one = list[0];
            Assert.Equal((AdRewardSave.APP_STATE_NOT_INTALL, "1.0", "/icons/one", 2, "app.one title"), (one.state, one.version, one.icon, one.reward, one.title));
            // The package name from ServerSettings is added to the stored link as utm_source,
            // after the link's own id.
            Assert.Equal("market://details?id=app.one&utm_source=app.tessera.test&utm_campaign=more", one.url);
            Assert.Equal("", list[1].icon);
            // Stored with its members in the order the board writes them.
            Assert.StartsWith("[{\"appId\":\"app.one\",\"state\":1,\"version\":\"1.0\",\"title\":", w.Settings.GetString(AdRewardBoard.SaveKey, ""));
        })) { }

        // Installed while the game was away: waiting for its reward at the next start.
        _platform.Installed.Add("app.one");
        using (Run((w, _, board) =>
        {
            Assert.Equal(AdRewardSave.APP_STATE_INSTALLED, board.adRewardSave!.Single(r => r.appId == "app.one").state);
            // A rewarded application leaves the list at once, and the next run below shows that
            // this is stored, because app.one stays away after a restart.
            board.SetRewardGot("app.one");
            Assert.Equal(["app.two"], board.GetAdRewardList().Select(r => r.appId));
        })) { }

        // Installed while the game runs: the resume refresh sees it.
        using (Run((w, _, board) =>
        {
            Assert.Equal(["app.two"], board.GetAdRewardList().Select(r => r.appId));
            _platform.Installed.Add("app.two");
            board.RefreshAllState();
            Assert.Equal(AdRewardSave.APP_STATE_INSTALLED, board.GetAdRewardList().Single().state);
            board.OpenMarket("app.two", "market://details?id=app.two");
            // A link with this scheme is not passed on to the platform, so the list of opened
            // links still holds just the market one.
            board.OpenMarket("app.two", "javascript:alert(1)");
            Assert.Equal(["market://details?id=app.two"], _platform.Opened);
        })) { }
    }

    [Fact]
    public void A_new_application_goes_to_the_front_and_an_unreadable_record_is_logged_and_dropped()
    {
        using (Run((w, _, _) =>
        {
            // The old record is written in a run without a list, where the board is not filled and
            // so does not replace the text.
            w.Settings.SetString(AdRewardBoard.SaveKey, "[{\"appId\":\"app.old\",\"state\":1,\"version\":\"1.0\",\"title\":\"Old\",\"desc\":\"\",\"url\":\"market://details?id=app.old\",\"icon\":\"\",\"reward\":1}]");
            w.Settings.Save();
        }, withList: false)) { }
        // New records are put in front one at a time: app.one gives one, old, and then app.two
        // gives two, one, old.
        using (Run((_, _, board) => Assert.Equal(["app.two", "app.one", "app.old"], board.adRewardSave!.Select(r => r.appId)))) { }

        // Text that is not JSON loses the stored records as a whole. The next run starts with
        // none, so the order is that of the list again: app.one, app.two.
        using (Run((w, _, _) => { w.Settings.SetString(AdRewardBoard.SaveKey, "{not json"); w.Settings.Save(); }, withList: false)) { }
        using (Run((w, _, board) =>
        {
            Assert.Contains(w.Log.Entries, e => e.Text.Contains("AdRewardBoard load data exp: ", StringComparison.Ordinal));
            Assert.Equal(["app.one", "app.two"], board.adRewardSave!.Select(r => r.appId));
        })) { }
    }

    [Fact]
    public void The_board_lists_nothing_while_the_house_ads_are_off()
    {
        using (Run((w, self, board) =>
        {
            Assert.NotEmpty(board.GetAdRewardList());
            // The flag is looked at on each call, so the list empties at once, without filling the
            // board again.
            self.inited = false;
            Assert.Empty(board.GetAdRewardList());
        })) { }
    }

    [Fact]
    public void An_application_listed_twice_gets_one_record_so_its_reward_is_given_once()
    {
        using (Run((_, _, board) =>
        {
            Assert.Equal(["app.one", "app.two"], board.adRewardSave!.Select(r => r.appId));
            _platform.Installed.Add("app.one");
            board.RefreshAllState();
            // With a second record for app.one, this call could leave one still marked installed,
            // and the reward would be offered again.
            board.SetRewardGot("app.one");
            Assert.Equal(["app.two"], board.GetAdRewardList().Select(r => r.appId));
        }, ids: ["app.one", "app.two", "app.one"])) { }
    }

    [Fact]
    public void Empty_entries_in_the_stored_records_are_dropped()
    {
        // The array is valid JSON with an empty first entry, so that entry alone is dropped. The
        // record after it is kept, although most of its members are missing.
        using (Run((w, _, _) => { w.Settings.SetString(AdRewardBoard.SaveKey, "[null,{\"appId\":\"app.old\",\"state\":1}]"); w.Settings.Save(); }, withList: false)) { }
        using (Run((_, _, board) => Assert.Equal(["app.two", "app.one", "app.old"], board.adRewardSave!.Select(r => r.appId)))) { }
    }
}
