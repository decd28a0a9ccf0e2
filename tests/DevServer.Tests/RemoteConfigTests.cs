using Tessera.Testing;
using MoxlenSDK;
using Tessera.Engine;
using AssetDownloader = MoxlenSDK.AssetDownloader;

namespace Tessera.DevServer.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no server, folder or world is
    /// carried from one test to the next.
    /// </summary>
    readonly NetHarness h = new();
    public void Dispose() => h.Dispose();

    const string TablePath = "/moxlen/vantor_remote_config/" + NetHarness.Package + ".csv";
    /// <summary>
    /// Three data rows, the number the log line in the slow-table test must report. The provider
    /// key appears twice with equal segment and priority, so a lookup has to settle on the first
    /// row.
    /// </summary>
    const string Table =
        "key,type,value,segment,priority\n" +
        "ad_provider,string,admob=1;own=1;fb=0,all,0\n" +
        "ad_opts,string,banner_on=1;full_on=1,all,0\n" +
        "ad_provider,string,second=1,all,0\n";

    [Fact]
    public void The_table_is_fetched_after_five_paced_attempts_and_then_answers_every_key()
    {
        using var _ = h.World.Enter();
        h.Serve(TablePath, Table);
        // The engine has settings but not the provider key, which is what lets the attempts count
        // up. The same entry later shows that the table replaces the engine source.
        RemoteSettings.Set(new Dictionary<string, string> { ["only_in_engine"] = "engine value" });

        // As the ad configuration does: a new provider every 0.1 s of game time.
        float fetchedAt = -1;
        var more = Waits.Budget(400);
        for (int frame = 0; more(frame) && !RemoteConfigProvider.isFromCDN; frame++)
        {
            h.World.Step(0.1f);
            var p = new EngineRemoteConfig();
            p.Init();
            // Stepping the world can complete the download after the loop condition was tested, so
            // the flag is read again; an empty answer is required only while the table is not
            // loaded.
            bool before = !RemoteConfigProvider.isFromCDN;
            var v = p.GetValue("ad_provider");
            if (before) Assert.Equal("", v);
            // Keeps the game time of the first frame that has a queued download, which marks the
            // fifth attempt.
            if (fetchedAt < 0 && AssetDownloader.Instance!.taskList.Count > 0) fetchedAt = h.World.Time.Time;
            Thread.Sleep(1);
        }

        Assert.True(RemoteConfigProvider.isFromCDN);
        Assert.Equal(5, EngineRemoteConfig.retryTimes);
        // Four full waits of 3 s lie between the first and the fifth attempt.
        Assert.InRange(fetchedAt, 12f, 14f);
        Assert.Equal(1, h.Server.CountRequests(TablePath));

        var after = new EngineRemoteConfig();
        after.Init();
        Assert.Equal("admob=1;own=1;fb=0", after.GetValue("ad_provider")); // first of two rows
        Assert.Equal("banner_on=1;full_on=1", after.GetValue("ad_opts"));
        // The engine still holds this key, but a loaded table is not merged with it, so a key
        // missing from the table answers empty.
        Assert.Equal("", after.GetValue("only_in_engine"));
    }

    [Fact]
    public void An_engine_value_for_the_provider_key_stops_the_pacing_and_nothing_is_fetched()
    {
        using var _ = h.World.Enter();
        h.Serve(TablePath, Table);
        RemoteSettings.Set(new Dictionary<string, string> { ["ad_provider"] = "u3d=1" });
        // 200 steps of 0.1 s make 20 s of game time, well past the 12 s or so after which a
        // missing key would have led to a fetch.
        for (int i = 0; i < 200; i++)
        {
            h.World.Step(0.1f);
            var p = new EngineRemoteConfig();
            p.Init();
            Assert.Equal("u3d=1", p.GetValue("ad_provider"));
        }
        // A request started on the last step would reach the server from another thread, so give
        // it time to show up before checking that there is none.
        h.Frames(5);
        Assert.Equal(0, EngineRemoteConfig.retryTimes);
        Assert.False(RemoteConfigProvider.isFromCDN);
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void A_failed_table_download_leaves_the_engine_source_and_a_later_check_fetches_again()
    {
        using var _ = h.World.Enter();
        h.Serve(TablePath, Table);
        h.Server.Faults.Set(TablePath, new Fault(Status: 404, Times: 4));
        EngineRemoteConfig.retryTimes = 5;
        var p = new EngineRemoteConfig();
        p.Init();
        p.GetValue("ad_provider");
        Assert.True(h.Pump(() => h.Server.CountRequests(TablePath) == 4 && !AssetDownloader.Instance!.isRunning));
        h.Frames(5);
        Assert.False(RemoteConfigProvider.isFromCDN);

        // The next check notes the failure and waits a little before it asks again.
        p.GetValue("ad_provider");
        h.Frames(5);
        Assert.Equal(4, h.Server.CountRequests(TablePath));
        float failedAt = h.World.Time.Time;
        while (h.World.Time.Time < failedAt + p.retryDelay) h.World.Step(0.1f);
        p.GetValue("ad_provider");
        Assert.True(h.Pump(() => RemoteConfigProvider.isFromCDN));
        Assert.Equal(5, h.Server.CountRequests(TablePath));
    }

    [Fact]
    public void A_table_refused_as_too_large_is_asked_for_again_only_after_a_growing_wait()
    {
        var big = "key,type,value,segment,priority\n" + string.Concat(Enumerable.Repeat("filler,string," + new string('x', 1000) + ",all,0\n", 200));
        using var h = new NetHarness(configure: o => o.Extra[FetchLimits.TextSetting] = "100000");
        using var _ = h.World.Enter();
        h.Serve(TablePath, big);
        EngineRemoteConfig.retryTimes = 5;
        // As the ad configuration does for fifteen seconds: a new provider every 0.1 s.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.World.Time.Time < 15f && clock.Elapsed < NetHarness.RealTimeLimit)
        {
            var p = new EngineRemoteConfig();
            p.Init();
            p.GetValue("ad_provider");
            // Each answer is waited for, as a calm machine would have it in a frame or two.
            h.Pump(() => !AssetDownloader.Instance!.isRunning && AssetDownloader.Instance.taskList.Count == 0, 600, 0.001f);
            h.World.Step(0.1f);
        }
        Assert.False(RemoteConfigProvider.isFromCDN);
        // Fetches start at 0, 3, 9 s (then 21 s): four requests each, the downloader's own retries.
        Assert.Equal(12, h.Server.CountRequests(TablePath));
        Assert.Contains(h.World.Log.Entries, e => e.Text.Contains("asking again in 6 s", StringComparison.Ordinal));

        // A table that fits is taken at the next fetch.
        h.Serve(TablePath, Table);
        var more = Waits.Budget(400);
        for (int frame = 0; more(frame) && !RemoteConfigProvider.isFromCDN; frame++)
        {
            var p = new EngineRemoteConfig();
            p.Init();
            p.GetValue("ad_provider");
            h.World.Step(0.1f);
            Thread.Sleep(1);
        }
        Assert.True(RemoteConfigProvider.isFromCDN);
        var after = new EngineRemoteConfig();
        after.Init();
        Assert.Equal("admob=1;own=1;fb=0", after.GetValue("ad_provider"));
    }

    [Fact]
    public void A_slow_table_is_asked_for_once_read_once_and_answers_every_provider()
    {
        using var _ = h.World.Enter();
        h.Serve(TablePath, Table);
        // The delay is real time while each pass sleeps only 2 ms, so more than 20 providers can
        // ask before the answer, provided a pass stays under about 30 ms.
        h.Server.Faults.Set(TablePath, new Fault(DelayMs: 600));
        EngineRemoteConfig.retryTimes = 5;
        var key = MoxlenUtils.Md5Sum(EngineRemoteConfig.CdnUrl()!);
        int most = 0;
        var providers = new List<EngineRemoteConfig>();
        // As the ad configuration does while the answer is out: a new provider every 0.1 s.
        var more = Waits.Budget(4000);
        for (int frame = 0; more(frame) && !RemoteConfigProvider.isFromCDN; frame++)
        {
            h.World.Step(0.1f);
            var p = new EngineRemoteConfig();
            p.Init();
            p.GetValue("ad_provider");
            providers.Add(p);
            // taskDict is keyed by the MD5 of the address. The peak entry count must stay at 1:
            // providers that ask while the download is out must not add themselves, or the table
            // would be read several times.
            if (AssetDownloader.Instance!.taskDict.TryGetValue(key, out var waiting)) most = Math.Max(most, waiting.Count);
            Thread.Sleep(2);
        }
        Assert.True(RemoteConfigProvider.isFromCDN);
        Assert.True(providers.Count > 20, "the answer should have kept the providers waiting");
        Assert.Equal(1, most);
        Assert.Equal(1, h.Server.CountRequests(TablePath));
        Assert.Equal(1, h.LogCount("EngineRemoteConfig FetchFromCDN loaded 3 rows"));
        // Providers created before the table arrived must answer from it too, so the source is
        // chosen at lookup and not fixed by Init.
        Assert.All(providers, p => Assert.Equal("admob=1;own=1;fb=0", p.GetValue("ad_provider")));
    }

    [Fact]
    public void The_ad_configuration_reaches_its_providers_through_the_fallback_table()
    {
        using var _ = h.World.Enter();
        h.Serve(TablePath, Table);
        var conf = new AdConfig();
        int broadcasts = 0;
        PubSub.AddListener<AdConfig>(AdConfig.AD_CONFIG_INITED, _ => broadcasts++);
        var more = Waits.Budget(1000);
        for (int i = 0; more(i) && !conf.isInit; i++)
        {
            h.World.Step(0.1f);
            conf.Init();
            Thread.Sleep(1);
        }
        Assert.True(conf.isInit);
        // From "admob=1;own=1;fb=0" only the entries set to 1 are kept, in table order.
        Assert.Equal(["admob", "own"], conf.providers);
        Assert.True(conf.showBanner);
        Assert.True(conf.showInterstitial);
        // The options row has banner_on and full_on but no entry for rewarded video, and a missing
        // option counts as off.
        Assert.False(conf.showRewardedVideo);
        // Pacing takes about 12 s, and one Init per 0.1 s gives roughly 120 calls before the table
        // can load.
        Assert.True(broadcasts > 100); // every re-read tells the bus, found or not
    }

    [Fact]
    public void The_sample_folder_turns_on_every_part_of_the_advertising()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "sample");
        using var server = new DevServer(sample);
        server.Start(0);
        var data = Path.Combine(Path.GetTempPath(), "tessera-sample-" + Guid.NewGuid().ToString("N"));
        var options = TestWorlds.Options(data, inMemorySettings: true);
        options.Extra["asset-server"] = server.BaseUrl;
        options.Extra["checkin-server"] = server.BaseUrl;
        options.Extra["package-id"] = "app.tessera.demo";
        using var w = new World(options);
        using var _ = w.Enter();
        try
        {
            bool checkedIn = false;
            WatchDog.Instance!.CheckDog("", () => checkedIn = true);
            var conf = new AdConfig();
            var more = Waits.Budget(1000);
            for (int i = 0; more(i) && !(conf.isInit && checkedIn); i++)
            {
                w.Step(0.1f);
                // The check-in may still be pending once the configuration is ready, so the loop
                // keeps stepping without reading it again.
                if (!conf.isInit) conf.Init();
                Thread.Sleep(1);
            }
            Assert.True(checkedIn);
            Assert.False(WatchDog.Instance!.isDog);
            Assert.Equal(["admob", "fb", "u3d", "own"], conf.providers);
            Assert.True(conf.showBanner && conf.showInterstitial && conf.showRewardedVideo);
            Assert.Equal([24, 72, 120], conf.GetNotificationContent());
            Assert.Contains(conf.GetPlacementOpts(), kv => kv.Key == "exe" && kv.Value == "1");

            // The house-ad list, the placement list and a picture of each are served.
            var lists = new List<string>();
            // Both answers go into one list and may arrive in either order, so the check below
            // asks the same of each.
            AssetDownloader.Instance!.DownloadContent(server.BaseUrl + "/remote_config/conf/normal.conf", 0, 3, lists.Add);
            AssetDownloader.Instance!.DownloadContent(server.BaseUrl + "/moxlen/conf/plendor.conf", 0, 3, lists.Add);
            string? icon = null, card = null;
            AssetDownloader.Instance!.DownloadFile(server.BaseUrl + "/remote_config/icon/gift.png", 0.2f, 1, s => icon = s);
            // The full name is needed because the alias at the top binds AssetDownloader to the
            // MoxlenSDK class. File downloads hand back a local path, which is read and decoded
            // below.
            Tessera.Game.Catalogue.AssetDownloader.Instance!.DownloadFile(server.BaseUrl + "/moxlen/app.tessera.sample.gallery/card.png", 0, 1, s => card = s);
            var served = Waits.Budget(3000);
            for (int i = 0; served(i) && (lists.Count < 2 || icon == null || card == null); i++) { w.Step(1f / 60f); Thread.Sleep(1); }
            Assert.All(lists, l => Assert.StartsWith("{", l.TrimStart()));
            Assert.NotNull(ImageCodec.LoadTexture(File.ReadAllBytes(icon!)));
            Assert.NotNull(ImageCodec.LoadTexture(File.ReadAllBytes(card!)));
        }
        finally
        {
            server.Stop();
        }
    }
}
