/*
 * Checks how the house-ad and placement texts become records, and how a record is then drawn by
 * weight and turned into a store link. Many tests only parse JSON through HouseAdList.Read or
 * SelfAdPlacement.Read and look at what was kept, refused with a reason, or dropped with a log
 * line. Others fill SelfAd.Instance by hand and set the isLoaded flags themselves, so the choice
 * can be tested without downloads. The constructor enters an in-memory world before a test body
 * runs, and the singletons and the log are used inside it.
 */
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Ads;

/// <summary>The house-ad and placement lists as read, the weighted draw and the store links' attribution.</summary>
public sealed class HouseAdListTests : IDisposable
{
    /// <summary>
    /// Appears again, written out, as the utm_source in the expected store links; changing it means
    /// changing those texts too.
    /// </summary>
    const string Package = "app.tessera.test";
    readonly World _w;
    readonly IDisposable _scope;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so lists, logs and a replaced random
    /// source do not carry over from one case to the next.
    /// </summary>
    public HouseAdListTests()
    {
        _w = TestWorlds.InMemory();
        _scope = _w.Enter();
        ServerSettings.Use(new ServerSettings("http://127.0.0.1:1", null, Package));
    }

    /// <summary>
    /// Undone in reverse order: the world is left before it is disposed.
    /// </summary>
    public void Dispose() { _scope.Dispose(); _w.Dispose(); }

    /// <summary>
    /// Reads for a portrait screen and drops the reason for a refusal; a null result still tells
    /// that the list was refused. The addresses are put directly in front of the file name, so they
    /// must end in a slash.
    /// </summary>
    static HouseAdList? Read(string json) => HouseAdList.Read(json, "http://s/icon/", "http://s/pic/", landscape: false, out _);

    /// <summary>
    /// An entry is file, priority and bundle id, separated by commas. A missing or empty priority
    /// counts as 1 and a missing id as an empty text, so "gift.png,,app3" skips the priority and
    /// still names its application.
    /// </summary>
    public static TheoryData<string, string, int, string> Icons => new()
    {
        // entry -> file, priority, bundle id
        { "gift.png", "gift.png", 1, "" },
        { "gift.png,5,app2", "gift.png", 5, "app2" },
        { "gift.png,7", "gift.png", 7, "" },
        { "gift.png,,app3", "gift.png", 1, "app3" },
    };

    [Theory, MemberData(nameof(Icons))]
    public void An_icon_entry_gives_its_file_priority_and_bundle_id(string entry, string file, int priority, string id)
    {
        var list = Read("{\"show\":\"true\",\"icon\":[\"" + entry + "\"]}")!;
        var icon = Assert.Single(list.icons);
        // isLoaded is false because reading a list just works out the address; nothing has been
        // downloaded yet.
        Assert.Equal((file, priority, id, "http://s/icon/" + file, false), (icon.icon, icon.priority, icon.id, icon.iconUrl, icon.isLoaded));
        Assert.Equal("SelfAdIconData id: " + id + ", iconUrl: http://s/icon/" + file + ", isLoaded: False, priority: " + priority, icon.ToString());
    }

    /// <summary>
    /// The value must be the JSON text "true", letter for letter: capitals, a trailing space, the
    /// JSON literal true and a missing member all leave the list off.
    /// </summary>
    public static TheoryData<string, bool> Shows => new()
    {
        { "\"show\":\"true\"", true },
        { "\"show\":\"TRUE\"", false },
        { "\"show\":\"true \"", false },
        { "\"show\":true", false },
        { "\"other\":1", false },
    };

    [Theory, MemberData(nameof(Shows))]
    public void The_lists_are_on_only_for_show_exactly_true(string member, bool on)
    {
        // A list that is switched off is still a readable one, so both readers return a result and
        // report the switch separately.
        Assert.Equal(on, Read("{" + member + "}")!.show);
        Assert.NotNull(Tessera.Game.Ads.SelfAdPlacement.Read("{" + member + "}", "http://s", out var show, out _));
        Assert.Equal(on, show);
    }

    /// <summary>
    /// One malformed value refuses the whole list, as with "gift.png,x", whose priority is not a
    /// number. An empty priority, by contrast, is accepted and gets the default.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        // list text -> why it is refused
        { "", "empty" },
        { "not json at all", "not JSON" },
        { "[1,2]", "not an object" },
        { "{\"show\":\"true\",\"icon\":[\"gift.png,x\"]}", "is not a number" },
        { "{\"show\":\"true\",\"app\":[{\"portrait_pic\":[\"a.png,high\"],\"url\":\"market://details?id=a\"}]}", "is not a number" },
        { "{\"show\":\"true\",\"app\":{\"id\":\"a\"}}", "is not a list" },
        { "{\"show\":\"true\",\"app\":[{\"id\":5}]}", "is not a text" },
    };

    [Theory, MemberData(nameof(Unusable))]
    public void A_list_that_does_not_read_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(HouseAdList.Read(text, "i/", "p/", false, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Applications_read_with_defaults_unknown_members_ignored_and_only_store_or_web_links()
    {
        // Four applications go in and two come out, since the javascript and file links are
        // dropped. The unknown members "extra" and "new_member" hold an object and a list, to show
        // that their shape does not matter either. The spelling lanscape_pic is the key the reader
        // looks for.
        var list = Read("""
            {"show":"true","extra":{"x":1},"app":[
              {"portrait_pic":["p.png"],"lanscape_pic":["l.png,4"],"url":"market://details?id=a","id":"a","title":"A","desc":"d","reward":3,"new_member":[1]},
              {"portrait_pic":["q.png,2"],"url":"https://example.org/b?x=1","priority":5},
              {"portrait_pic":["r.png"],"url":"javascript:alert(1)","id":"c"},
              {"portrait_pic":["s.png"],"url":"file:///etc/passwd","id":"d"}
            ]}
            """)!;
        Assert.Equal(2, list.apps.Count);
        var a = list.apps[0];
        // Application a gives no priority and gets 1; the second one gives no id and gets an empty
        // text, which does not exclude it.
        Assert.Equal(("a", "A", "d", 3, 1, ""), (a.id, a.title, a.desc, a.reward, a.priority, list.apps[1].id));
        Assert.Equal(["http://s/pic/p.png"], a.assetsPortrait.Select(x => x.assetUrl));
        Assert.Empty(a.assetsLandscape);
        Assert.Equal((5, 2), (list.apps[1].priority, list.apps[1].assetsPortrait[0].priority));
        Assert.Contains(_w.Log.Entries, e => e.Text.Contains("javascript:alert(1)", StringComparison.Ordinal));

        var landscape = HouseAdList.Read("""{"app":[{"portrait_pic":["p.png"],"lanscape_pic":["l.png,4"],"url":"market://details?id=a"}]}""", "", "P/", true, out _)!;
        // A landscape read puts the landscape picture, with its priority of 4, into
        // assetsPortrait, so that list holds the pictures for the orientation asked for, whatever
        // its name says.
        Assert.Equal([("P/l.png", 4)], landscape.apps[0].assetsPortrait.Select(x => (x.assetUrl, x.priority)));
    }

    /// <summary>
    /// Too many entries shorten a list instead of refusing it. Both readers get 10,000 entries and
    /// each stops at its own limit.
    /// </summary>
    [Fact]
    public void A_very_long_list_is_cut_with_a_log_line()
    {
        var apps = string.Join(",", Enumerable.Range(0, 10_000).Select(i => "{\"portrait_pic\":[\"p" + i + ".png\"],\"url\":\"market://details?id=a" + i + "\",\"id\":\"a" + i + "\"}"));
        var list = Read("{\"show\":\"true\",\"app\":[" + apps + "]}")!;
        Assert.Equal(SelfAd.MaxApps, list.apps.Count);
        Assert.Contains(_w.Log.Entries, e => e.Text.Contains("more than " + SelfAd.MaxApps + " applications", StringComparison.Ordinal));

        var units = string.Join(",", Enumerable.Range(0, 10_000).Select(i => "{\"pics\":{\"400x400\":[\"i.png\"]},\"url\":\"market://details?id=a" + i + "\",\"id\":\"a" + i + "\"}"));
        var placements = Tessera.Game.Ads.SelfAdPlacement.Read("{\"show\":\"true\",\"adunits\":[" + units + "]}", "http://host:8", out _, out _)!;
        Assert.Equal(Tessera.Game.Ads.SelfAdPlacement.MaxUnits, placements.Count);
        Assert.Contains(_w.Log.Entries, e => e.Text.Contains("SelfAdPlacement list has more than " + Tessera.Game.Ads.SelfAdPlacement.MaxUnits, StringComparison.Ordinal));
    }

    /// <summary>
    /// For priorities 1 and 3 the running totals are 1 and 4. An r of 0 is below 1 and takes the
    /// first; an r of 1 is not, so it takes the second, as does 3. An item of priority 0 does not
    /// raise the total and so cannot be chosen.
    /// </summary>
    public static TheoryData<int[], int, int> Draws => new()
    {
        // priorities, r -> chosen index (-1: none)
        { new[] { 1, 3 }, 0, 0 },
        { new[] { 1, 3 }, 1, 1 },
        { new[] { 1, 3 }, 3, 1 },
        { new[] { 0, 2 }, 0, 1 },
        { new[] { 0, 0 }, 0, -1 },
        { new int[0], 0, -1 },
    };

    [Theory, MemberData(nameof(Draws))]
    public void The_weighted_draw_takes_the_first_running_total_above_r(int[] priorities, int r, int chosen)
    {
        // Replaces the random source with a fixed number, so the result depends on the priorities
        // alone.
        AdSdk.Instance!.randomInt = _ => r;
        // The index serves as the name, which makes the items distinguishable when a case fails.
        var items = priorities.Select((p, i) => new SelfAdUnitAsset { assetName = i.ToString(System.Globalization.CultureInfo.InvariantCulture), priority = p }).ToList();
        var got = WeightedChoice.Pick(items, a => a.priority);
        Assert.Equal(chosen, got == null ? -1 : items.IndexOf(got));
    }

    [Fact]
    public void Store_links_carry_the_attribution_percent_encoded()
    {
        var app = new SelfAdUnitData { url = "market://details?id=1", id = "x" };
        // The picture is marked as loaded by hand, because an application without a loaded picture
        // has nothing to offer.
        app.assetsPortrait.Add(new SelfAdUnitAsset { assetName = "a.jpg", assetUrl = "/data/a", isLoaded = true });
        var unit = app.GetAdAsset("quit")!;
        // Decoded, the referrer is utm_source=app.tessera.test&utm_campaign=a.jpg,quit. The inner
        // "=", "&" and "," have to be encoded, or the store link would end the referrer at the "&"
        // and take utm_campaign for a parameter of its own.
        Assert.Equal("market://details?id=1&referrer=utm_source%3Dapp.tessera.test%26utm_campaign%3Da.jpg%2Cquit", unit.url);
        Assert.Equal(("a.jpg", "/data/a"), (unit.assetName, unit.texture));

        var placed = new Tessera.Game.Ads.SelfAdPlacementUnitData { url = "market://details?id=2" };
        placed.assets.Add(new Tessera.Game.Ads.SelfAdPlacementUnitAsset { assetName = "c.png", size = "550x300", isLoaded = true, assetUrl = "/data/c" });
        // A placement's campaign starts with "native", where an application's starts with the name
        // of its picture.
        Assert.Equal("market://details?id=2&referrer=utm_source%3Dapp.tessera.test%26utm_campaign%3Dnative%2Cplacement",
            placed.GetAdAsset("placement", Tessera.Game.Ads.SelfAdPlacementSize.SIZE_CARD)!.url);
        // Only pictures of the card's own size count.
        Assert.Null(placed.GetAdAsset("placement", Tessera.Game.Ads.SelfAdPlacementSize.SIZE_ITEM));
    }

    /// <summary>
    /// The decision rests on the scheme: market, http and https pass, while other schemes and an
    /// empty text are refused.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "market://details?id=a", true },
        { "https://example.org/a?b=1", true },
        { "http://example.org/", true },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "intent://x#Intent;end", false },
        { "", false },
    };

    [Theory, MemberData(nameof(Links))]
    public void Only_store_and_web_links_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, StoreLink.IsOpenable(url));
    }

    [Fact]
    public void Placement_records_take_every_picture_of_every_size_from_the_application_folder()
    {
        var list = Tessera.Game.Ads.SelfAdPlacement.Read("""
            {"show":"true","adunits":[{"pics":{"550x300":["c1.png","c2.png"],"400x400":["i.png"]},"url":"market://details?id=b","priority":2,"id":"b","title":"B","future":1}]}
            """, "http://host:8", out var show, out _)!;
        var d = Assert.Single(list);
        Assert.True(show);
        // The address is the host, "/moxlen/", the unit's id and the file name. Pictures without a
        // priority get 100 here, unlike the 1 of an icon, and they keep the order of the text,
        // size by size.
        Assert.Equal([("http://host:8/moxlen/b/c1.png", "550x300", 100), ("http://host:8/moxlen/b/c2.png", "550x300", 100), ("http://host:8/moxlen/b/i.png", "400x400", 100)],
            d.assets.Select(a => (a.assetUrl, a.size, a.priority)));
        Assert.Equal((2, 0, "B"), (d.priority, d.reward, d.title));
    }

    /// <summary>
    /// Starts a slow read and then a quick one without waiting in between; the result must follow
    /// the order of the calls and not the order in which the reads finish.
    /// </summary>
    [Fact]
    public void A_list_read_later_is_not_overtaken_by_an_earlier_slower_read()
    {
        // The saved list (long, slow to read) first, then the server's short answer.
        var apps = string.Join(",", Enumerable.Range(0, 10_000).Select(i => "{\"portrait_pic\":[\"p.png\"],\"url\":\"market://details?id=a" + i + "\",\"id\":\"a" + i + "\"}"));
        var self = SelfAd.Instance!;
        self.Use("{\"show\":\"true\",\"app\":[" + apps + "]}", fromServer: false);
        self.Use("""{"show":"true","app":[{"portrait_pic":["p.png"],"url":"market://details?id=new","id":"new"}]}""", fromServer: false);
        // Runs all 400 rounds and does not stop once the new list is in, so a late result of the
        // first read would still have time to overwrite it. The sleep gives work outside the
        // stepped frames real time to finish.
        for (int i = 0; i < 400; i++) { _w.Step(1f / 60f); Thread.Sleep(1); }
        Assert.True(self.inited);
        Assert.Equal(["new"], self.selfAdUnitList.Select(a => a.id));
    }

    /// <summary>
    /// A bad link costs just its own unit, while a malformed value refuses the whole list.
    /// </summary>
    [Fact]
    public void A_placement_whose_link_is_neither_a_store_nor_a_web_address_is_left_out_with_a_log_line()
    {
        var list = Tessera.Game.Ads.SelfAdPlacement.Read("""
            {"show":"true","adunits":[{"pics":{"400x400":["i.png"]},"url":"intent://x#Intent;end","id":"bad"},{"pics":{"400x400":["i.png"]},"url":"market://details?id=b","id":"b"}]}
            """, "http://host:8", out _, out _)!;
        Assert.Equal(["b"], list.Select(d => d.id));
        Assert.Contains(_w.Log.Entries, e => e.Text.Contains("intent://x#Intent;end", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_loaded_application_the_house_ads_do_not_show_even_with_icons_loaded()
    {
        var self = SelfAd.Instance!;
        // Set by hand because no list is read here; the records below take the place of one.
        self.inited = true;
        self.selfAdIconList.Add(new SelfAdIconData { icon = "g.png", isLoaded = true });
        var app = new SelfAdUnitData { id = "a", url = "market://details?id=a" };
        app.assetsPortrait.Add(new SelfAdUnitAsset { assetName = "p.png" });
        self.selfAdUnitList.Add(app);
        // The icon is loaded but the application's single picture is not, and it is the
        // application that decides.
        Assert.False(self.IsShowAd());
        Assert.Null(self.GetAvaiableAd("quit", true));
        // Nothing else changes between the two rounds, so this flag alone turns both answers
        // around.
        app.assetsPortrait[0].isLoaded = true;
        Assert.True(self.IsShowAd());
        Assert.NotNull(self.GetAvaiableAd("quit", true));
    }

    [Fact]
    public void An_icon_with_a_bundle_id_counts_only_with_its_loaded_application_when_one_is_needed()
    {
        var self = SelfAd.Instance!;
        var withId = new SelfAdIconData { icon = "a.png", id = "a", isLoaded = true };
        var plain = new SelfAdIconData { icon = "g.png", isLoaded = true };
        // The icon with the id comes first, so it wins the draw below whenever it is allowed to
        // take part. No application is added, so its id has no loaded partner.
        self.selfAdIconList.AddRange([withId, plain]);
        AdSdk.Instance!.randomInt = _ => 0;
        // Requiring an application rules out the first icon. The icon without an id needs no
        // partner and is taken instead.
        Assert.Same(plain, self.GetRandomIcon("", needAdUnit: true));
        Assert.Same(withId, self.GetRandomIcon("", needAdUnit: false));
        Assert.Same(withId, self.GetRandomIcon("a", needAdUnit: false));
        // An unknown bundle id gives null and does not fall back to the icon without an id.
        Assert.Null(self.GetRandomIcon("zzz", needAdUnit: false));
    }
}
