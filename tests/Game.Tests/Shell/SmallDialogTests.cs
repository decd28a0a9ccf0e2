/*
 * Tests the game's small dialogs (options, consent, quit, rating, more apps) by driving a running
 * game, or a bare world where no screen is needed. A typical test starts a game, brings it to the
 * main scene, acts through taps and keys, waits until a condition holds, then reads the outcome
 * from the dialog, the settings text, the log or the links recorded by the platform. The dialogs
 * and their data are reached through static instances such as UIControl.gUIControl and
 * AdSdk.Instance, so the tests enter the world before they change that state directly. House ads
 * are replaced by small local implementations, which decide whether the rating prompt, the quit
 * offer or the reward board is available.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Shell;

/// <summary>House ads that always allow showing (the rating prompt is offered only then).</summary>
internal sealed class AllowingHouseAds : IHouseAds
{
    public AdBase CreateAdapter() => new AdBase();
    public bool IsAllowShow() => true;
    public bool IsInited => true;
    public bool IsRewardBoardInited => false;
    public MoxlenSDK.UIDialog? CreateQuitDialog(Node parent) => null;
    public bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait) => false;
}

public class SmallDialogTests
{
    /// <summary>
    /// The store link ends in "id=" plus this value, so the rating tests search the opened links
    /// for that text to tell whether the store page was asked for.
    /// </summary>
    const string Package = "org.example.tessera";

    /// <summary>
    /// With inMemory false the settings live in dir, so a second start on the same dir reads what
    /// the first one stored. The package id is set here because without one the options offer no
    /// Rate button.
    /// </summary>
    static WorldOptions Options(string dir, bool inMemory, DesktopPlatform? platform = null)
    {
        var o = TestWorlds.Options(dir, inMemorySettings: inMemory, platform: platform);
        o.Extra["package-id"] = Package;
        return o;
    }

    /// <summary>
    /// The opener is a command that exits at once and does nothing, so a tapped link starts no
    /// browser or mail program, while the platform still lists it in OpenedUrls for the asserts.
    /// </summary>
    static DesktopPlatform QuietPlatform() => new(new Logger(false)) { OpenerCommand = "/bin/true" };

    // ---- options ---------------------------------------------------------------------------

    [Fact]
    public void The_options_switches_are_stored_and_shown_again_after_a_restart()
    {
        var dir = TestWorlds.TempDir("options");
        // The block disposes the first game before the second one starts on the same folder, so
        // the values seen after the restart can only have come through the stored settings.
        using (var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(dir, inMemory: false))))
        {
            // Taken while the library is still the current screen, so that the test can check
            // afterwards that opening the options hid it.
            var welcome = game.CurrentScreen<UILibrary>();
            game.Tap(game.World.FindNode("OptionButton")!);
            var option = game.Until("the options are shown", () => game.IsShowing<UIOption>(), 60).CurrentScreen<UIOption>();
            Assert.False(welcome.IsShow());
            Assert.True(option.ToggleSound!.isOn);
            Assert.False(option.ToggleMagnifier!.isOn);
            // One tap flips each switch once: sound goes from on to off and magnifier from off to
            // on. Highlight ends off as well, so it must have started on.
            game.Tap(option.ToggleSound).Tap(option.ToggleMagnifier).Tap(option.ToggleHighlight!);
            // Each switch shows one knob: on the right over the teal pill when on, on the left when off.
            foreach (var t in new[] { option.ToggleSound!, option.ToggleHighlight!, option.ToggleMagnifier! })
            {
                // Single also fails when a switch has no knob or two active or inactive ones, so
                // the check below cannot pass on the wrong node.
                var knob = t.Node.SelfAndDescendants().Single(n => n.Name == "Knob");
                Assert.Equal(t.isOn, knob.ActiveInHierarchy && knob.GetComponent<Image>()!.Enabled);
            }
            // Reads the setting values behind the switches, in the order sound, highlight,
            // magnifier; a switch that only changed its picture would fail here.
            using (game.World.Enter())
                Assert.Equal((false, false, true), (DataSetting.Instance!.GetGameSound(), DataSetting.Instance.GetHighlight(), DataSetting.Instance.GetMagnifier()));
            // Its Done button goes back to the library.
            game.Tap(game.World.FindNode("Done")!);
            // Both halves are needed: the library must be showing and the options must be gone, or
            // the wait could end while the two overlap.
            game.Until("back on the first screen", () => game.IsShowing<UILibrary>() && !game.IsShowing<UIOption>(), 60);
        }
        using (var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(dir, inMemory: false))))
        {
            game.Tap(game.World.FindNode("OptionButton")!);
            var option = game.Until("the options are shown", () => game.IsShowing<UIOption>(), 60).CurrentScreen<UIOption>();
            Assert.Equal((false, false, true), (option.ToggleSound!.isOn, option.ToggleHighlight!.isOn, option.ToggleMagnifier!.isOn));
        }
    }

    /// <summary>The options, opened from the library's header button.</summary>
    static UIOption OpenOptions(GameDriver game)
    {
        game.Tap(game.World.FindNode("OptionButton")!);
        // Until hands the driver back, so the extra wait and the lookup of the screen can be
        // chained; the options are returned only after both waits are over.
        return game.Until("the options are shown", () => game.IsShowing<UIOption>(), 60).Wait(20).CurrentScreen<UIOption>();
    }

    [Fact]
    public void Escape_leaves_the_options_for_the_library_and_a_window_over_them_closes_first()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var option = OpenOptions(game);
        game.Key(Key.Escape);
        // The further wait gives a key press handled twice time to show itself, as a quit offer or
        // another change of screen, before the asserts below.
        game.Until("back on the library", () => game.IsShowing<UILibrary>() && !game.IsShowing<UIOption>(), 60).Wait(20);
        Assert.False(option.IsShow());
        // A second Escape a moment later is the library's own (its quit offer), not a second jump.
        Assert.True(game.CurrentScreen<UILibrary>().IsShow());

        option = OpenOptions(game);
        var howTo = game.World.FindNode("HowToPlayButton");
        if (howTo == null) return; // a build without the guide
        game.Tap(howTo);
        // The pattern rejects a null guide and a destroyed one before its node is read, so the
        // wait simply goes on until a live guide is active.
        game.Until("the guide", () => UIControl.gUIControl!.uiGuide is { IsDestroyed: false } g && g.Node.ActiveInHierarchy, 60).Wait(30);
        game.Key(Key.Escape).Wait(40);
        // One Escape must reach the guide alone: the options under it stay open, and the guide may
        // end up null, destroyed or merely inactive.
        Assert.True(option.IsShow());
        Assert.False(UIControl.gUIControl!.uiGuide is { IsDestroyed: false } g2 && g2.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// A node that does not exist fails the property pattern just as an inactive one does, so both
    /// count as not shown.
    /// </summary>
    static bool Shown(GameDriver game, string name) => game.World.FindNode(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// The package decides Rate and the address decides Contact, independently of one another; the
    /// first four rows are the four combinations. In the last row the address is present but
    /// refused, so only Rate remains.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(Package, null, true, false)]
    [InlineData(null, "help@example.org", false, true)]
    [InlineData(Package, "help@example.org", true, true)]
    [InlineData(Package, "help@example.org?cc=someone@example.net", true, false)] // not a plain address: ignored
    public void Rate_and_contact_are_offered_only_with_a_store_page_and_an_address(string? package, string? mail, bool rate, bool contact)
    {
        // The options are built without the helper above, since that one sets a package id and
        // half of these rows need to vary it.
        var platform = QuietPlatform();
        var o = TestWorlds.Options(TestWorlds.TempDir("offers"), inMemorySettings: true, platform: platform);
        if (package != null) o.Extra["package-id"] = package;
        if (mail != null) o.Extra[ServerSettings.ContactEmailOption] = mail;
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: o));
        OpenOptions(game);
        Assert.Equal((rate, contact), (Shown(game, "RateButton"), Shown(game, "ContactButton")));
        // The shown buttons close up under the switches: the first shown one is where the first button goes.
        var option = game.CurrentScreen<UIOption>();
        // ActiveSelf drops the buttons that are not offered but keeps the order of mActions, so
        // the index in this list is the button's place in the column.
        var shown = option.mActions.Where(b => b.Node.ActiveSelf).ToList();
        // The first shown button sits at mActionsTop and each later one a step lower, so the third
        // is at mActionsTop - 2 * mActionStep. With a button hidden above it, a button moves up by
        // one step. Positions are compared to three decimals.
        for (int i = 0; i < shown.Count; i++) Assert.Equal(option.mActionsTop - i * option.mActionStep, shown[i].anchoredPosition.Y, 3);

        if (rate) game.Tap(game.World.FindNode("RateButton")!);
        if (contact) game.Tap(game.World.FindNode("ContactButton")!);
        // Rate is tapped before Contact, and the expected list follows that order. With neither
        // offered the list is empty, which also proves that opening the options opens no link by
        // itself.
        var expected = new List<string>();
        if (rate) expected.Add("https://play.google.com/store/apps/details?id=" + Package);
        if (contact) expected.Add("mailto:help@example.org?subject=Tessera%20feedback");
        Assert.Equal(expected, platform.OpenedUrls);
        // A refused address does more than hide the button: it leaves a warning in the log, so
        // whoever configured it can find out why Contact is missing.
        if (mail != null && !contact) Assert.Contains(game.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not a plain mail address"));
    }

    [Fact]
    public void A_contact_address_from_the_remote_configuration_shows_contact_when_the_options_open_next()
    {
        // No contact address is given at the start, so the first look at the options must find no
        // Contact button; the one seen later can only come from the address set in between.
        var platform = QuietPlatform();
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(TestWorlds.TempDir("remote-mail"), true, platform)));
        OpenOptions(game);
        Assert.False(Shown(game, "ContactButton"));
        game.Tap(game.World.FindNode("Done")!);
        game.Until("the library", () => game.IsShowing<UILibrary>() && !game.IsShowing<UIOption>(), 60);
        // The address is set while the options are closed. The button's visibility is worked out
        // again on opening, so the next OpenOptions is what brings it up.
        game.Step("the configuration arrives", () => AdSdk.Instance!.email = "team@example.com");
        OpenOptions(game);
        Assert.True(Shown(game, "ContactButton"));
        game.Tap(game.World.FindNode("ContactButton")!);
        Assert.Equal("mailto:team@example.com?subject=Tessera%20feedback", platform.OpenedUrls.Last());
    }

    /// <summary>
    /// The accepted rows show that dots and a plus sign are fine in the name. The refused ones lack
    /// an "@" or have two, have a domain without a dot or with a leading hyphen, start with a dot,
    /// or contain a space, "?" or "&amp;", which have a meaning of their own in a mail link.
    /// </summary>
    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("", false)]
    [InlineData("no-at.example.org", false)]
    [InlineData("a@localhost", false)]
    [InlineData("a@@b.co", false)]
    [InlineData("a b@c.co", false)]
    [InlineData("a@b.co?subject=x", false)]
    [InlineData("a@b.co&attach=/etc/passwd", false)]
    [InlineData("a@-b.co", false)]
    [InlineData(".a@b.co", false)]
    public void Only_a_plain_mail_address_is_taken_as_the_contact(string text, bool plain)
    {
        Assert.Equal(plain, ServerSettings.IsMailAddress(text));
        // Independent of the row's data, so it repeats the same check for each one: letters pass
        // through, while a space becomes %20, a plus %2B and an ampersand %26.
        Assert.Equal("a%20b%2Bc%26d", UIOption.MyEscapeURL("a b+c&d"));
    }

    /// <summary>
    /// A mail program reads the link's address with its escapes undone: a "%" in the address is
    /// written as "%25", so "%0A" or "%2C" stays those characters and never becomes a line break
    /// (another header) or a comma (another recipient).
    /// </summary>
    [Theory]
    [InlineData("a%0Ab@example.org")]
    [InlineData("x%2Cevil%40example.net%0ABcc%3Ay@example.org")]
    [InlineData("%3Fcc%3Dx@example.org")]
    public void A_percent_in_the_contact_address_reaches_the_mail_program_as_itself(string mail)
    {
        var platform = QuietPlatform();
        var o = TestWorlds.Options(TestWorlds.TempDir("mail-percent"), inMemorySettings: true, platform: platform);
        o.Extra[ServerSettings.ContactEmailOption] = mail;
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: o));
        OpenOptions(game);
        game.Tap(game.World.FindNode("ContactButton")!);
        // Single fails on no link as well as on two, and returns the one link for the checks that
        // follow.
        var link = Assert.Single(platform.OpenedUrls);
        Assert.StartsWith("mailto:", link);
        // The address runs from the end of "mailto:" to the first "?", where the subject begins. A
        // "?" inside the address must therefore not be written raw, and a link without a subject
        // would make the range throw.
        var to = link["mailto:".Length..link.IndexOf('?')];
        // Undoing the escapes once must give back the configured text: "a%0Ab" is written as
        // "a%250Ab" and read as "a%0Ab". Had the "%" been left alone, this step would yield a real
        // line break and the comparison would fail.
        Assert.Equal(mail, Uri.UnescapeDataString(to));
    }

    // ---- consent ---------------------------------------------------------------------------

    [Theory]
    [InlineData(true, "{\"firstShow\":false,\"agree\":true}")]
    [InlineData(false, "{\"firstShow\":false,\"agree\":false}")]
    public void The_consent_record_starts_agreed_and_keeps_the_answer(bool agree, string stored)
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var w = game.World;
        // Reading Instance is enough to create the record and store it; the value itself is not
        // needed. The first assert then sees the state before any dialog was shown.
        using (w.Enter()) _ = DataGDPRConfirm.Instance;
        Assert.Equal("{\"firstShow\":true,\"agree\":true}", w.Settings.GetString(DataGDPRConfirm.KEY));

        MoxlenSDK.UIDialog dialog = null!;
        using (w.Enter())
        {
            // The dialog is asked for by name through the base type; the IsType check further down
            // confirms that the game's own UIGdpr is what gets built for it.
            dialog = MoxlenSDK.UIDialog.Create<MoxlenSDK.UIDialog>(UIControl.gUIControl!.canvas, "UIGDPRConfirmDialog")!;
            dialog.Show();
        }
        // Showing the dialog already clears firstShow, before any answer is given, while agree
        // keeps its starting value of true.
        Assert.Equal("{\"firstShow\":false,\"agree\":true}", w.Settings.GetString(DataGDPRConfirm.KEY));
        var gdpr = Assert.IsType<UIGdpr>(dialog);
        // Agreeing leaves the stored text as it was after Show, so only the disagreeing row proves
        // that a tap writes the answer; both rows prove that it removes the dialog.
        game.Tap(agree ? gdpr.mAgreeBtn! : gdpr.mDisagreeBtn!).Wait(2);
        Assert.Equal(stored, w.Settings.GetString(DataGDPRConfirm.KEY));
        Assert.Empty(w.FindAll<UIGdpr>());
    }

    [Fact]
    public void A_damaged_consent_record_is_replaced_by_a_new_agreed_one()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        // JSON cut off after the colon, so it cannot be parsed. It has to be stored before
        // Instance is first read in this world, because that read is what loads the record.
        w.Settings.SetString(DataGDPRConfirm.KEY, "{\"firstShow\":");
        Assert.True(DataGDPRConfirm.Instance!.GetGDPRAgreeState());
        // The replacement is written back at once, so the damaged text is gone from the settings;
        // the warning in the log is what remains to tell of it.
        Assert.Equal("{\"firstShow\":true,\"agree\":true}", w.Settings.GetString(DataGDPRConfirm.KEY));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("GDPRConfirm"));
    }

    // ---- quit --------------------------------------------------------------------------------

    /// <summary>House ads whose quit offer is a dialog of their own.</summary>
    sealed class QuitHouseAds : IHouseAds
    {
        /// <summary>
        /// Keeps the dialogs handed out, closed ones included, so the test can count how many are
        /// open at a given moment.
        /// </summary>
        public readonly List<MoxlenSDK.UIDialog> Made = new();
        public AdBase CreateAdapter() => new AdBase();
        public bool IsAllowShow() => true;
        public bool IsInited => true;
        public bool IsRewardBoardInited => false;
        public MoxlenSDK.UIDialog? CreateQuitDialog(Node parent)
        {
            var n = new Node(parent.World, "HouseQuit", parent);
            // The dialog is handed over inactive; it counts as open only once the caller has shown
            // it.
            n.SetActive(false);
            var d = n.AddComponent<BackClosesDialog>();
            Made.Add(d);
            return d;
        }

        /// <summary>As the house ads' own quit dialog: over the whole screen, closed by the back key (the screen under it hears none).</summary>
        sealed class BackClosesDialog : MoxlenSDK.UIDialog
        {
            public override void AfterShow() => OverlayInput.Cover(this);
            /// <summary>
            /// The state is tested first, so a dialog that is already closing does not take the
            /// back key or close a second time.
            /// </summary>
            protected override void Update() { if (state != ReadyState.WILL_CLOSE && OverlayInput.TakeBack(this)) Close(); }
        }
        public bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait) => false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_on_the_first_screen_offers_one_quit_window_and_again_closes_it(bool houseQuit)
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var w = game.World;
        var house = new QuitHouseAds();
        // Three things are put in place for the house offer: the watchdog is forced to its no-dog
        // state, the house ads are installed and showing them is switched on. In the other row
        // none is set and the game's own UIQuitWindow is expected.
        if (houseQuit)
            using (w.Enter()) { WatchDog.Instance!.ForceSetNoDog(); AdSdk.houseAds = house; AdSdk.Instance!.showSelfAd = true; }
        // Counts the open offers of the kind under test. The house dialogs stay in Made after they
        // close, so destroyed and inactive ones are filtered out there.
        int Open() => houseQuit ? house.Made.Count(d => !d.IsDestroyed && d.GetDialogActiveSelf()) : w.FindAll<UIQuitWindow>().Count;

        game.Key(Key.Escape).Wait(2);
        Assert.Equal(1, Open());
        // The count goes 1, 0, 1 over three presses. A second window stacked on the first would
        // give 2 here, and a press heard by both the window and the library would close the offer
        // and open it again.
        game.Key(Key.Escape).Wait(2);
        Assert.Equal(0, Open());
        Assert.True(game.IsShowing<UILibrary>());
        Assert.False(w.QuitRequested);
        game.Key(Key.Escape).Wait(2);
        Assert.Equal(1, Open());
    }

    [Fact]
    public void Leave_in_the_quit_window_ends_a_desktop_game_and_keep_playing_does_not()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var w = game.World;
        // Looks the window up afresh on each call, because the test opens it twice and the second
        // time it may be another object. Single insists on exactly one active window.
        Node Button(string name) => w.FindAll<UIQuitWindow>(includeInactive: false).Single().Node.SelfAndDescendants().First(n => n.Name == name);

        game.Key(Key.Escape).Wait(20);
        game.Tap(Button("Stay")).Wait(20);
        Assert.False(w.QuitRequested);
        Assert.True(game.IsShowing<UILibrary>());

        game.Key(Key.Escape).Wait(20);
        game.Tap(Button("Exit")).Wait(2);
        Assert.True(w.QuitRequested, "Leave left the desktop game running (a minimised window that never ends)");
    }

    // ---- rating ----------------------------------------------------------------------------

    /// <summary>A world whose mediation has read a configuration with house ads and the given "rate_pop".</summary>
    static World RatingWorld(string? ratePop, bool houseAds = true, DesktopPlatform? platform = null)
    {
        var w = TestWorlds.InMemory(platform: platform ?? QuietPlatform());
        // Entered only until the method returns, so the caller must enter the returned world again
        // before using it, and also owns its disposal.
        using var _ = w.Enter();
        ServerSettings.Use(new ServerSettings(null, null, Package));
        var remote = new Dictionary<string, string> { ["ad_provider"] = "own=1" };
        // A null ratePop leaves the whole "app_opts" entry out, which is how the tests stand for a
        // configuration that says nothing about rating.
        if (ratePop != null) remote["app_opts"] = "rate_pop=" + ratePop;
        RemoteSettings.Set(remote);
        WatchDog.Instance!.ForceSetNoDog();
        if (houseAds) AdSdk.houseAds = new AllowingHouseAds();
        // Init comes after the remote values are set, since it is the step that reads them; only
        // then is the result handed to the SDK.
        var conf = new AdConfig();
        conf.Init();
        AdSdk.Instance!.adConfig = conf;
        return w;
    }

    [Theory]
    [InlineData("3", new[] { 3, 6, 9 })]
    [InlineData("1", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("0", new int[0])]     // never asks, but still counts
    [InlineData(null, new int[0])]    // no configuration: as 0
    [InlineData("-2", new int[0])]    // 0 or less: never, though -2 divides every even count
    [InlineData("2147483647", new int[0])]
    [InlineData("99999999999", new int[0])] // out of range: as missing
    [InlineData("three", new int[0])]
    public void The_prompt_comes_on_every_nth_finished_picture(string? ratePop, int[] shownAt)
    {
        using var w = RatingWorld(ratePop);
        using var _ = w.Enter();
        var rc = RateController.Instance!;
        // Each call to IsShowRate counts one finished picture and answers for it, so number n in
        // the range stands for the nth picture: with "3", calls 3, 6 and 9 answer true. ToArray
        // runs the nine calls now and once; left lazy, the query would call again, and count
        // again, whenever it was read.
        var shown = Enumerable.Range(1, 9).Where(_ => rc.IsShowRate()).ToArray();
        Assert.Equal(shownAt, Enumerable.Range(1, 9).Where((n, i) => shown.Contains(n)).ToArray());
        // All nine calls are counted whatever the setting, also when the prompt never comes, and
        // the stored text must agree with the count in memory.
        Assert.Equal(9, rc.saveData.askedRateTime);
        Assert.Equal("{\"askedRateTime\":9,\"isRated\":false}", w.Settings.GetString(RateController.KEY));
    }

    [Fact]
    public void Without_house_ads_or_once_rated_nothing_is_counted()
    {
        using (var w = RatingWorld("1", houseAds: false))
        using (w.Enter())
        {
            Assert.False(RateController.Instance!.IsShowRate());
            Assert.Equal(0, RateController.Instance.saveData.askedRateTime);
            // Without house ads the call returns before anything is saved, so the key is not even
            // created.
            Assert.False(w.Settings.HasKey(RateController.KEY));
        }
        using (var w = RatingWorld("1"))
        using (w.Enter())
        {
            // With "1" the prompt is due on each picture, so the refusal after SetIsRated can only
            // come from the rating. The count stays at 1, which shows that the refused call was
            // not counted.
            var rc = RateController.Instance!;
            Assert.True(rc.IsShowRate());
            rc.SetIsRated(true);
            Assert.False(rc.IsShowRate());
            Assert.Equal(1, rc.saveData.askedRateTime);
            Assert.True(rc.rated);
        }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_star_rates_gives_five_coins_closes_and_only_four_or_five_open_the_store(int star, bool store)
    {
        var platform = QuietPlatform();
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(TestWorlds.TempDir("rate"), true, platform)));
        var w = game.World;
        int coins;
        // The balance is read before the dialog opens, so the later check measures the gain and
        // does not depend on how many coins a new player has.
        using (w.Enter()) { coins = DataUser.Instance!.GetDataUser().coins; UIControl.gUIControl!.ShowRate(null); }
        var tip = game.Until("the rating dialog is up", () => w.Find<Tessera.Game.Ads.UITipRate>() != null, 30).World.Find<Tessera.Game.Ads.UITipRate>()!;
        game.Wait(20);
        Assert.All(tip.mStars, t => Assert.False(t.isOn));
        // Stars are numbered from 1 and the list from 0, so star 4 is mStars[3], the lowest that
        // opens the store; star 3 is the highest that does not.
        game.Tap(tip.mStars[star - 1]);
        game.Until("the dialog closed", () => w.FindAll<Tessera.Game.Ads.UITipRate>().Count == 0, 60);
        using (w.Enter())
        {
            Assert.True(RateController.Instance!.rated);
            Assert.Equal(coins + 5, DataUser.Instance!.GetDataUser().coins);
        }
        // Coins and the rated mark are the same for the three rows; only the store link depends on
        // the star.
        Assert.Equal(store, platform.OpenedUrls.Any(u => u.Contains("id=" + Package)));
    }

    [Fact]
    public void A_second_star_tapped_while_the_dialog_closes_gives_no_more_coins_and_no_store_page()
    {
        var platform = QuietPlatform();
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(TestWorlds.TempDir("rate-twice"), true, platform)));
        var w = game.World;
        int coins;
        using (w.Enter()) { coins = DataUser.Instance!.GetDataUser().coins; UIControl.gUIControl!.ShowRate(null); }
        var tip = game.Until("the rating dialog is up", () => w.Find<Tessera.Game.Ads.UITipRate>() != null, 30).World.Find<Tessera.Game.Ads.UITipRate>()!;
        game.Wait(20);
        // Star 3 comes first because it opens no store page, and star 5 follows because it would.
        // If the second tap counted, both the link and a gain of 10 coins would give it away.
        game.Tap(tip.mStars[2]);
        Assert.False(tip.IsDestroyed); // still animating out
        game.Tap(tip.mStars[4]);
        game.Until("the dialog closed", () => w.FindAll<Tessera.Game.Ads.UITipRate>().Count == 0, 60);
        using (w.Enter()) Assert.Equal(coins + 5, DataUser.Instance!.GetDataUser().coins);
        Assert.DoesNotContain(platform.OpenedUrls, u => u.Contains("id=" + Package));
    }

    [Fact]
    public void Closing_the_rating_dialog_with_the_back_key_counts_as_rated_and_four_toggles_stay_unwired()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var w = game.World;
        using (w.Enter()) UIControl.gUIControl!.ShowRate(null);
        var tip = game.Until("the rating dialog is up", () => w.Find<Tessera.Game.Ads.UITipRate>() != null, 30).World.Find<Tessera.Game.Ads.UITipRate>()!;
        game.Wait(20);
        Assert.True(tip.init);
        game.Key(Key.Escape);
        game.Until("the dialog closed", () => w.FindAll<Tessera.Game.Ads.UITipRate>().Count == 0, 60);
        // Dismissing the dialog is stored as rated, so the player is not prompted again by
        // IsShowRate.
        using (w.Enter()) Assert.True(RateController.Instance!.rated);

        // Built by hand outside any dialog, with one star too few: Init must leave its flag false,
        // whereas the five-star dialog above reports true.
        var four = new Node(w, "Four").AddComponent<Tessera.Game.Ads.UITipRate>();
        for (int i = 0; i < 4; i++) four.mStars.Add(new Node(w, "s" + i, four.Node).AddComponent<Toggle>());
        four.Init();
        Assert.False(four.init);
    }

    [Fact]
    public void The_sdk_rating_dialog_rates_once_with_the_tapped_star_even_when_its_stars_were_wired_again()
    {
        var platform = QuietPlatform();
        using var game = StartupTests.ToMainScene(GameDriver.Start(options: Options(TestWorlds.TempDir("rate-sdk"), true, platform)));
        var w = game.World;
        UIRate tip;
        using (w.Enter())
        {
            // This dialog is assembled from bare nodes, so its five toggles must be in mStars
            // before Star is called to wire them.
            tip = new Node(w, "UIRate", UIControl.gUIControl!.Node).AddComponent<UIRate>();
            for (int i = 0; i < 5; i++) tip.mStars.Add(new Node(w, "Star" + i, tip.Node).AddComponent<Toggle>());
            tip.Star();
            tip.Star(); // wired again: the old handlers go, so a star still rates once
            // Switches star 3 on without running its handler, so nothing is rated yet; it gives
            // Show a leftover mark to clear, which is checked after the wait.
            tip.mStars[2].SetIsOnWithoutNotify(true);
            tip.Show();
        }
        Assert.True(tip.init);
        Assert.All(tip.mStars, t => Assert.Equal(1, t.onValueChanged.ListenerCount));
        game.Wait(5);
        Assert.All(tip.mStars, t => Assert.False(t.isOn)); // it opens unrated
        // Assigning isOn runs the change handlers, unlike the silent setter used above, so this
        // stands in for a tap on star 5.
        using (w.Enter()) tip.mStars[4].isOn = true;
        game.Until("the dialog closed", () => !tip.GetDialogActiveSelf(), 60);
        // One matching link exactly: handlers left over from the first wiring would have opened
        // the store page twice.
        Assert.Single(platform.OpenedUrls, u => u.Contains("id=" + Package));
        using (w.Enter()) Assert.True(RateController.Instance!.rated);

        // Four toggles are not a rating row: nothing is wired, as in the game's dialog.
        UIRate four;
        using (w.Enter())
        {
            four = new Node(w, "Four").AddComponent<UIRate>();
            for (int i = 0; i < 4; i++) four.mStars.Add(new Node(w, "s" + i, four.Node).AddComponent<Toggle>());
            four.Init();
        }
        Assert.False(four.init);
    }
}

/// <summary>The more-apps screen over the first screen, with a reward board of twelve applications.</summary>
public class MoreAppsTests
{
    sealed class StartedHouseAds : IHouseAds
    {
        public AdBase CreateAdapter() => new AdBase();
        public bool IsAllowShow() => true;
        public bool IsInited => true;
        /// <summary>
        /// The one answer that differs from the other always-allowing house ads in these tests: the
        /// reward board reports that it is ready.
        /// </summary>
        public bool IsRewardBoardInited => true;
        public MoxlenSDK.UIDialog? CreateQuitDialog(Node parent) => null;
        public bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait) => false;
    }

    [Fact]
    public void The_list_matches_the_board_hides_the_other_screens_and_a_collected_reward_leaves_at_once()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var w = game.World;
        int collected = 0;
        AdRewardBoard board;
        using (w.Enter())
        {
            AdSdk.houseAds = new StartedHouseAds();
            board = AdRewardBoard.Instance!;
            // Twelve entries, of which only number 0 is installed with its reward still to
            // collect. That makes it the only row expected to offer the Collect button.
            board.adRewardSave = Enumerable.Range(0, 12).Select(i => new AdRewardSave
            {
                appId = "org.example.app" + i, title = "Game " + i, desc = "A game", reward = 10, url = "https://example.org/" + i,
                state = i == 0 ? UIMoreListItem.APP_STATE_INSTALLED : UIMoreListItem.APP_STATE_NOT_INTALL,
            }).ToList();
            // The board is filled and marked ready, and the listener added, before ShowMore, so
            // the screen finds complete data and no collected reward is missed by the counter.
            board.inited = true;
            Messenger.AddListener(UIMoreListItem.MESSAGE_REWARDED_DOWNLOAD_COMPLETE, () => collected++);
            UIControl.gUIControl!.ShowMore();
        }
        var more = UIControl.gUIControl!.uiMore!;
        // The right number of rows is not enough: a row may exist before its entry is attached,
        // and the checks below read what that entry fills in.
        game.Until("the list is filled", () => more.moreItemList.Count == 12 && more.moreItemList.All(i => i.mRewardsave != null), 60);
        // The lookup must include inactive nodes, because the library is expected to be hidden by
        // now. The screen remembers what it hid in uiDialogs, which is how it can bring it back on
        // closing.
        Assert.False(game.World.Find<UILibrary>(includeInactive: true)!.Node.ActiveSelf);
        Assert.Contains(more.uiDialogs, d => d is UILibrary);

        var first = more.moreItemList[0];
        Assert.Equal("Game 0", first.mTitle!.text);
        Assert.True(first.mBtnCollect!.ActiveSelf);
        Assert.False(more.moreItemList[1].mBtnCollect!.ActiveSelf);
        game.Wait(30);
        game.Tap(first.mBtn!);
        // Checked right after the tap with no waiting, as the row has to go at once. The list
        // drops from 12 to 11, yet the board keeps the entry and only changes its state, so the
        // reward stays on record as given.
        Assert.Equal(1, collected);
        Assert.Equal(11, more.moreItemList.Count);
        Assert.Equal(UIMoreListItem.APP_STATE_REWARED, board.adRewardSave![0].state);
        Assert.Contains("\"state\":3", w.Settings.GetString(AdRewardBoard.KEY));

        game.Key(Key.Escape);
        game.Until("the first screen is back", () => game.IsShowing<UILibrary>() && !more.Node.ActiveSelf, 60);
        // The remembered screens are let go once they are shown again, so a later opening starts
        // from an empty list.
        Assert.Empty(more.uiDialogs);
    }

    [Fact]
    public void Shown_again_while_it_is_up_the_screen_still_brings_back_the_screens_it_hid()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var more = UIControl.gUIControl!.uiMore!;
        game.Step("show the more-apps screen", () => UIControl.gUIControl!.ShowMore());
        game.Wait(2);
        Assert.False(game.IsShowing<UILibrary>());
        // The library is already hidden at this point, so the second call finds nothing new to
        // hide; it must not lose the screens remembered by the first, or closing would leave none
        // to return to.
        game.Step("show it again", () => UIControl.gUIControl!.ShowMore());
        game.Wait(30);
        // Closes through the screen's own method and not the back key, so the return of the
        // library here rests on CloseWindow alone.
        game.Step("close it", more.CloseWindow);
        game.Until("the first screen is back", () => game.IsShowing<UILibrary>() && !more.Node.ActiveSelf, 60);
    }
}
