/*
 * Checks how server addresses, the package id and remote settings reach a World, and which
 * download addresses are refused. Each settings test writes the files it needs into its own
 * temporary folder, builds a World over that folder and enters it, since calls such as
 * ServerSettings.Current are not told which world to use. Results are read back through the engine
 * and SDK calls, and the World's log is searched for the expected messages. The last class covers
 * cache file names and the address schemes that both downloaders take.
 */
using MoxlenSDK;
using Tessera.Engine;
using AssetDownloader = Tessera.Game.Catalogue.AssetDownloader;

namespace Tessera.Game.Tests;

public sealed class NetSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder and no settings file carries over to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-netset-" + Guid.NewGuid().ToString("N"));

    public NetSettingsTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder still in use raises IOException, which is dropped so that cleaning up cannot fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    World NewWorld(params (string Key, string Value)[] extra)
    {
        var o = TestWorlds.Options(_dir, inMemorySettings: true);
        // The options are filled before the World is built from them; a key given twice keeps its
        // last value.
        foreach (var (k, v) in extra) o.Extra[k] = v;
        return new World(o);
    }

    [Fact]
    public void Servers_are_empty_by_default()
    {
        using var w = NewWorld();
        // Declared after w and so disposed first: the test leaves the world before the world
        // itself closes.
        using var _ = w.Enter();
        var s = ServerSettings.Current;
        Assert.Equal(("", "", ""), (s.AssetServer, s.CheckinServer, s.PackageId));
        // With no server set, the address builders answer null, so a caller cannot mistake a bare
        // path for a usable address.
        Assert.Null(s.AssetUrl("/x"));
        Assert.Null(EngineRemoteConfig.CdnUrl());
        Assert.Null(WatchDog.DefaultUrl());
    }

    [Fact]
    public void The_command_line_wins_over_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_dir, ServerSettings.FileName),
            """{"asset_server":"https://assets.example.org/","checkin_server":"https://check.example.org","package_id":"org.example.file"}""");
        // The file sets all three values and the options only two, so the asset server must still
        // come from the file: the sources are merged value by value.
        using var w = NewWorld(("checkin-server", "http://127.0.0.1:9000"), ("package-id", "org.example.cli"));
        using var _ = w.Enter();
        var s = ServerSettings.Current;
        Assert.Equal(("https://assets.example.org", "http://127.0.0.1:9000", "org.example.cli"), (s.AssetServer, s.CheckinServer, s.PackageId));
        Assert.Equal("https://assets.example.org/moxlen/vantor_remote_config/org.example.cli.csv", EngineRemoteConfig.CdnUrl());
        Assert.Equal("http://127.0.0.1:9000/watch/cat.php", WatchDog.DefaultUrl());
    }

    [Theory]
    [InlineData("ftp://host", "")]
    [InlineData("file:///etc", "")]
    [InlineData("http://user:pw@host", "")]
    [InlineData("http://host/some/path", "")]
    [InlineData("http://host?x=1", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("http://Host:8080/", "http://host:8080")]
    [InlineData("  https://cdn.example.org  ", "https://cdn.example.org")]
    public void Only_a_scheme_and_host_are_taken_as_a_server_address(string given, string kept)
    {
        // Accepted addresses are also brought into one form: outer spaces and the final slash go
        // and the host is lower-cased, so Host:8080/ is kept as host:8080.
        using var w = NewWorld(("asset-server", given));
        using var _ = w.Enter();
        Assert.Equal(kept, ServerSettings.Current.AssetServer);
        if (kept == "") Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("ignored"));
    }

    /// <summary>
    /// The id becomes part of an address, as in the .csv name above, so characters that have a
    /// meaning there, such as / and &amp;, must be refused. An empty part (a..b) and a leading
    /// digit fail too.
    /// </summary>
    [Theory]
    [InlineData("org.example.app", true)]
    [InlineData("a_b.c1", true)]
    [InlineData("../x", false)]
    [InlineData("a&t=1", false)]
    [InlineData("1abc.d", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    public void Package_identifiers_must_be_dotted_names(string id, bool ok) =>
        Assert.Equal(ok, ServerSettings.IsPackageId(id));

    [Fact]
    public void A_damaged_settings_file_is_reported_and_leaves_the_game_offline()
    {
        File.WriteAllText(Path.Combine(_dir, ServerSettings.FileName), "{ not json");
        using var w = NewWorld();
        using var _ = w.Enter();
        Assert.Equal("", ServerSettings.Current.AssetServer);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("could not be read"));
    }

    [Fact]
    public void Remote_settings_come_from_the_json_file_and_are_empty_without_it()
    {
        using (var w0 = NewWorld())
        using (w0.Enter())
            Assert.Equal("", RemoteSettings.GetString("ad_provider"));

        File.WriteAllText(Path.Combine(_dir, RemoteSettings.FileName), """{"ad_provider":"own=1","n":5,"on":true,"list":[1]}""");
        using var w = NewWorld();
        using var _ = w.Enter();
        // Numbers and booleans come back as their JSON text, 5 and true, while a list has no text
        // form here and answers empty like a missing key.
        Assert.Equal(("own=1", "5", "true", ""), (RemoteSettings.GetString("ad_provider"), RemoteSettings.GetString("n"), RemoteSettings.GetString("on"), RemoteSettings.GetString("list")));
        int updates = 0;
        // Subscribed after the first load, so the count of 1 below belongs to Reload alone, which
        // must raise the event before it returns.
        RemoteSettings.Updated += () => updates++;
        File.WriteAllText(Path.Combine(_dir, RemoteSettings.FileName), """{"ad_provider":"fb=1"}""");
        RemoteSettings.Reload();
        Assert.Equal((1, "fb=1"), (updates, RemoteSettings.GetString("ad_provider")));
    }

    [Fact]
    public void Before_init_every_key_answers_empty_and_logs_not_ready()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        // The value is in place before the provider exists, so the empty answer below comes from
        // the missing Init call and not from missing data.
        RemoteSettings.Set(new Dictionary<string, string> { ["ad_provider"] = "own=1" });
        var p = new EngineRemoteConfig();
        Assert.Equal("", p.GetValue("ad_provider"));
        Assert.Contains(w.Log.Entries, e => e.Text == "[MoxlenSDK]:EngineRemoteConfig GetValue key: ad_provider, value: , ready: False");
        Assert.Equal(0, EngineRemoteConfig.retryTimes);
        p.Init();
        Assert.Equal("own=1", p.GetValue("ad_provider"));
        Assert.True(p.isAvailable);
    }

    [Fact]
    public void A_refresh_of_the_engine_settings_is_logged_once_however_many_providers_were_made()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        const string line = "[MoxlenSDK]:EngineRemoteConfig UpdatedEventHandler";
        // All three providers share one world. A handler added by each Init would log the line
        // three times for the single Set below.
        for (int i = 0; i < 3; i++) new EngineRemoteConfig().Init();
        Assert.DoesNotContain(w.Log.Entries, e => e.Text == line);
        RemoteSettings.Set(new Dictionary<string, string> { ["ad_provider"] = "own=1" });
        Assert.Single(w.Log.Entries, e => e.Text == line);
    }

    [Fact]
    public void Pacing_counts_an_attempt_only_after_the_delay_even_from_time_zero()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var p = new EngineRemoteConfig();
        p.Init();
        p.GetValue("ad_provider"); // at engine time 0
        p.GetValue("ad_provider");
        Assert.Equal(1, EngineRemoteConfig.retryTimes);
        w.Step(0.3f); w.Step(0.3f); // far less than 3 s
        p.GetValue("ad_provider");
        Assert.Equal(1, EngineRemoteConfig.retryTimes);
        // Ten steps add 3 s to the 0.6 s already passed, so 3.6 s since time zero puts the clock
        // beyond the 3 s delay.
        for (int i = 0; i < 10; i++) w.Step(0.3f);
        p.GetValue("ad_provider"); // the wait is over: the next check counts a new attempt
        p.GetValue("ad_provider");
        Assert.Equal(2, EngineRemoteConfig.retryTimes);
        // keys other than the provider key never count
        for (int i = 0; i < 20; i++) { w.Step(0.3f); p.GetValue("ad_provider_abid"); }
        // Those 20 steps took 6 s, twice the delay, so a key that counted would have raised the
        // number by now.
        Assert.Equal(2, EngineRemoteConfig.retryTimes);
    }

    [Fact]
    public void Without_an_asset_server_the_fallback_asks_nobody_and_says_so_once()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        // Setting the count by hand reaches the fallback without stepping the engine through the
        // waits. Ten providers then ask, yet one message is allowed.
        EngineRemoteConfig.retryTimes = 5;
        for (int i = 0; i < 10; i++) { var p = new EngineRemoteConfig(); p.Init(); p.GetValue("ad_provider"); }
        Assert.Empty(AssetDownloaderTaskList());
        Assert.Single(w.Log.Entries, e => e.Text.Contains("no fallback table"));
    }

    /// <summary>
    /// The full name is needed because the plain AssetDownloader is an alias for the Catalogue type
    /// at the top.
    /// </summary>
    static IReadOnlyList<DownloadTask> AssetDownloaderTaskList() => MoxlenSDK.AssetDownloader.Instance!.taskList;
}

public sealed class NetUrlSafetyTests
{
    [Theory]
    [InlineData("http://127.0.0.1:1/../../etc/passwd")]
    [InlineData("http://h/a?f=../../../../root/.bashrc")]
    [InlineData("http://h/%2e%2e/%2e%2e/x")]
    [InlineData("/absolute/path")]
    [InlineData("..\\..\\windows")]
    [InlineData("")]
    public void A_cache_file_name_never_leaves_the_data_folder(string url)
    {
        // The name must be 32 lower-case hex digits, so no dot, slash or backslash of the address
        // can survive in it. The empty address gets such a name too.
        using var w = TestWorlds.InMemory(Path.Combine(Path.GetTempPath(), "tessera-cache-names"));
        foreach (var path in new[] { DownloadQueue.CachePath(w, url), DownloadQueue.CachePath(w, AssetDownloader.RequestUrlText(url)) })
        {
            Assert.Equal(w.Paths.PersistentDataPath, Path.GetDirectoryName(path));
            Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(path));
            Assert.Equal(path, EnginePaths.SafeJoin(w.Paths.PersistentDataPath, Path.GetFileName(path)));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://host/x")]
    [InlineData("market://details?id=a.b")]
    [InlineData("relative/path.png")]
    [InlineData("")]
    public void Only_web_addresses_are_ever_fetched(string url)
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        bool called = false;
        MoxlenSDK.AssetDownloader.Instance!.DownloadContent(url, 0, 3, _ => called = true);
        AssetDownloader.Instance!.DownloadFile(url, 0, 3, _ => called = true);
        // Gives a request that was wrongly queued time to run and call back before the checks.
        w.Run(10);
        Assert.False(called);
        Assert.Empty(MoxlenSDK.AssetDownloader.Instance!.taskList);
        Assert.Empty(AssetDownloader.Instance!.taskList);
        Assert.Equal(2, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("only http and https")));
    }
}
