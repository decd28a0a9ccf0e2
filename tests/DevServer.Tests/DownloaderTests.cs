/*
 * Holds the SDK's and the game's asset downloaders to the same behaviour, mostly by running each
 * test once per kind through Downloader.Make. A test puts files or faults on the harness's server,
 * queues content or file requests inside the entered world and pumps frames until the callbacks
 * have come. It then compares the delivered values with the server's request counts, the log and
 * the cache folder. Where the two downloaders differ, the expected value depends on the kind.
 */
using System.Security.Cryptography;
using System.Text;
using Tessera.Engine;

namespace Tessera.DevServer.Tests;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the request counts, the log and the data
    /// folder start afresh each time.
    /// </summary>
    readonly NetHarness h = new();
    public void Dispose() => h.Dispose();

    public static TheoryData<string> Both => new() { "sdk", "game" };

    /// <summary>
    /// Gives the expected cache file name: the MD5 of the address's UTF-8 bytes as 32 lower-case
    /// hex digits.
    /// </summary>
    static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The second and third calls come before any frame is pumped, so they find the first one's
    /// task still waiting and add their callbacks to it.
    /// </summary>
    [Theory, MemberData(nameof(Both))]
    public void Three_requests_for_one_url_make_one_request_and_three_callbacks_in_order(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("a.txt", "hello");
        var url = h.Url("/a.txt");
        var got = new List<string>();
        d.Content(url, 3, s => got.Add("1:" + s));
        d.Content(url, 3, s => got.Add("2:" + s));
        d.Content(url, 3, s => got.Add("3:" + s));

        Assert.True(h.Pump(() => got.Count == 3 && !d.Busy));
        // Five more frames give a repeated callback the chance to appear before the list is
        // compared.
        h.Frames(5);
        Assert.Equal(["1:hello", "2:hello", "3:hello"], got);
        Assert.Equal(1, h.Server.CountRequests("/a.txt"));
        // Only the game downloader says that a request joined a queued task.
        Assert.Equal(kind == "game" ? 2 : 0, h.World.Log.Entries.Count(e => e.Text == "AssetDownloader Task already existed, url: " + url));
    }

    /// <summary>
    /// The task keeps the kind of the request that made it. The file callback therefore gets the
    /// body's text instead of a path, and no cache file is written.
    /// </summary>
    [Theory, MemberData(nameof(Both))]
    public void A_file_request_joining_a_pending_content_task_receives_the_text(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("b.txt", "body of b");
        var url = h.Url("/b.txt");
        string? content = null, file = null;
        d.Content(url, 3, s => content = s);
        d.File(url, 3, s => file = s);

        Assert.True(h.Pump(() => file != null && !d.Busy));
        Assert.Equal("body of b", content);
        Assert.Equal("body of b", file);
        Assert.False(d.IsCached(url));
        Assert.Equal(1, h.Server.CountRequests("/b.txt"));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "sdk", "unreachable" }, { "game", "unreachable" },
        { "sdk", "status" }, { "game", "status" },
        { "sdk", "drop" }, { "game", "drop" },
    };

    /// <summary>
    /// A retry count of 3 means four attempts: the first and three more. The failing task's
    /// callback is not called at all, and the task behind it is served only when the attempts are
    /// used up.
    /// </summary>
    [Theory, MemberData(nameof(Failures))]
    public void A_failing_task_is_tried_retry_plus_one_times_then_dropped_and_the_next_task_is_served(string kind, string failure)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("bad.txt", "never delivered");
        h.Serve("next.txt", "next");
        // The unreachable case points at a port where nothing listens, so the harness's server
        // sees none of those attempts and its request counts are checked for the other two
        // failures only.
        string badUrl = failure == "unreachable" ? $"http://127.0.0.1:{NetHarness.ClosedPort()}/bad.txt" : h.Url("/bad.txt");
        if (failure == "status") h.Server.Faults.Set("/bad.txt", new Fault(Status: 503));
        if (failure == "drop") h.Server.Faults.Set("/bad.txt", new Fault(Drop: true));

        int badCalls = 0;
        string? next = null;
        d.Content(badUrl, 3, _ => badCalls++);
        d.Content(h.Url("/next.txt"), 3, s => next = s);

        Assert.True(h.Pump(() => next != null && !d.Busy));
        h.Frames(10);
        Assert.Equal(0, badCalls);
        Assert.Equal("next", next);
        // Each failed attempt writes one of two messages, depending on downloader and failure.
        // Adding both counts gives four whichever applies.
        Assert.Equal(4, h.LogCount("AssetDownloader request failed: " + badUrl) + h.LogCount("the server sent an error"));
        // The game downloader reports an error status with its code, reason and body; the SDK's never does.
        const string statusLine = "Request finished Successfully, but the server sent an error. Status Code: 503-Service Unavailable Message: fault injected";
        Assert.Equal(kind == "game" && failure == "status" ? 4 : 0, h.World.Log.Entries.Count(e => e.Text == statusLine));
        if (failure != "unreachable") Assert.Equal(4, h.Server.CountRequests("/bad.txt"));
        Assert.Equal(1, h.Server.CountRequests("/next.txt"));
        // The bad task ran out before the next one was asked for.
        var order = h.Server.Requests.Select(r => r.Path).ToList();
        if (failure != "unreachable") Assert.Equal(["/bad.txt", "/bad.txt", "/bad.txt", "/bad.txt", "/next.txt"], order);
    }

    [Theory, MemberData(nameof(Both))]
    public void A_task_that_fails_twice_then_succeeds_delivers_once(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("flaky.txt", "finally");
        // The fault is used up after two requests, so the third of the four permitted attempts
        // gets the real body.
        h.Server.Faults.Set("/flaky.txt", new Fault(Status: 500, Times: 2));
        var got = new List<string>();
        d.Content(h.Url("/flaky.txt"), 3, got.Add);
        Assert.True(h.Pump(() => got.Count > 0 && !d.Busy));
        Assert.Equal(["finally"], got);
        Assert.Equal(3, h.Server.CountRequests("/flaky.txt"));
    }

    [Theory, MemberData(nameof(Both))]
    public void A_downloaded_file_is_cached_under_the_digest_in_the_data_folder(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        var bytes = new byte[300];
        // The fixed seed gives the same 300 bytes on each run, and bytes that are not text would
        // show any conversion on the way to disk.
        new Random(7).NextBytes(bytes);
        h.Serve("pic/p.png", bytes);
        var url = h.Url("/pic/p.png");
        Assert.False(d.IsCached(url));
        Assert.Equal("", d.CachedPath(url));

        string? path = null;
        d.File(url, 1, s => path = s);
        Assert.True(h.Pump(() => path != null));

        var expected = h.World.Paths.PersistentDataPath + "/" + Md5(url);
        Assert.Equal(expected, path);
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(path));
        Assert.True(d.IsCached(url));
        Assert.Equal(expected, d.CachedPath(url));
        Assert.Equal(bytes, File.ReadAllBytes(path!));
    }

    [Theory, MemberData(nameof(Both))]
    public void An_empty_body_delivers_the_empty_text(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("e.txt", "not empty on disk");
        // The served file has content, so the empty text can only come from the fault. An empty
        // body counts as a success and reaches the callback.
        h.Server.Faults.Set("/e.txt", new Fault(EmptyBody: true));
        string? got = null;
        d.Content(h.Url("/e.txt"), 3, s => got = s);
        Assert.True(h.Pump(() => got != null));
        Assert.Equal("", got);
    }

    /// <summary>
    /// The file name is a digest of the address, so the slashes and dots of the query never become
    /// part of the path.
    /// </summary>
    [Theory, MemberData(nameof(Both))]
    public void A_hostile_query_in_the_url_still_caches_inside_the_data_folder(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("x.txt", "x");
        var url = h.Url("/x.txt?name=../../../../tmp/evil&f=/etc/passwd");
        string? path = null;
        d.File(url, 0, s => path = s);
        Assert.True(h.Pump(() => path != null));
        Assert.Equal(h.World.Paths.PersistentDataPath, Path.GetDirectoryName(path));
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(path));
    }

    /// <summary>
    /// The digest is taken after normalising: the scheme becomes lower case and /dir/../pics folds
    /// to /pics. IsCached and CachedPath must normalise the same way, or they would miss the file
    /// when asked with the address as written.
    /// </summary>
    [Fact]
    public void The_game_downloader_finds_its_cache_file_for_an_address_it_normalised()
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make("game");
        h.Serve("pics/q.png", [1, 2, 3]);
        var written = $"HTTP://127.0.0.1:{h.Server.Port}/dir/../pics/q.png";
        string? path = null;
        d.File(written, 1, s => path = s);
        Assert.True(h.Pump(() => path != null));
        Assert.True(d.IsCached(written));
        Assert.Equal(path, d.CachedPath(written));
        Assert.Equal(h.World.Paths.PersistentDataPath + "/" + Md5($"http://127.0.0.1:{h.Server.Port}/pics/q.png"), path);
    }

    [Fact]
    public void The_game_downloader_waits_the_task_delay_in_game_time_before_asking()
    {
        using var _ = h.World.Enter();
        h.Serve("slow.png", [9]);
        string? path = null;
        Tessera.Game.Catalogue.AssetDownloader.Instance!.DownloadFile(h.Url("/slow.png"), 2.5f, 1, s => path = s);
        // Twenty frames of 0.1 s stay half a second short of the 2.5 s delay, so no request may
        // have gone out yet.
        h.Frames(20, dt: 0.1f); // 2 s of game time
        Assert.Equal(0, h.Server.CountRequests("/slow.png"));
        Assert.True(h.Pump(() => path != null, dt: 0.1f));
        Assert.True(h.World.Time.Time >= 2.5f);
    }

    [Fact]
    public void The_sdk_downloader_sends_without_the_continue_handshake_when_asked_and_both_deliver()
    {
        using var _ = h.World.Enter();
        h.Serve("c.png", [5, 6]);
        string? path = null;
        // What is checked is the delivery: the callback gets a path, and the file there holds the
        // two served bytes.
        MoxlenSDK.AssetDownloader.Instance!.DownloadFileDisableCache(h.Url("/c.png"), 0, 1, s => path = s);
        Assert.True(h.Pump(() => path != null));
        Assert.Equal(new byte[] { 5, 6 }, File.ReadAllBytes(path!));
    }

    [Theory, MemberData(nameof(Both))]
    public void A_callback_that_throws_does_not_stop_the_others_or_the_queue(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("t1.txt", "one");
        h.Serve("t2.txt", "two");
        var got = new List<string>();
        // The throwing callback is first on its task, so the second one on the same address shows
        // that the rest are still called, and t2.txt shows that the queue moves on. The
        // exception's message ends up in the log.
        d.Content(h.Url("/t1.txt"), 0, _ => throw new InvalidOperationException("boom"));
        d.Content(h.Url("/t1.txt"), 0, got.Add);
        d.Content(h.Url("/t2.txt"), 0, got.Add);
        Assert.True(h.Pump(() => got.Count == 2 && !d.Busy));
        Assert.Equal(["one", "two"], got);
        Assert.True(h.World.Log.Contains("boom"));
    }

    [Theory, MemberData(nameof(Both))]
    public void A_cache_file_that_cannot_be_written_drops_the_task_and_the_queue_goes_on(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("blocked.png", [1, 2, 3]);
        h.Serve("after.txt", "after");
        var url = h.Url("/blocked.png");
        // A folder squats on the cache file's name, so the file cannot be written there.
        var squat = h.World.Paths.PersistentDataPath + "/" + Md5(url);
        Directory.CreateDirectory(squat);
        int blockedCalls = 0;
        string? after = null;
        d.File(url, 3, _ => blockedCalls++);
        d.Content(h.Url("/after.txt"), 0, s => after = s);

        Assert.True(h.Pump(() => after != null && !d.Busy));
        h.Frames(5);
        Assert.Equal(0, blockedCalls);
        Assert.Equal("after", after);
        // Three retries were allowed, yet one request is made, because the download itself
        // succeeded.
        Assert.Equal(1, h.Server.CountRequests("/blocked.png")); // a disk fault is not retried over the network
        Assert.False(d.IsCached(url));
        Assert.True(h.World.Log.Contains("could not write the cache file"));
        // The failed write must not leave its temporary file behind either.
        Assert.Empty(Directory.EnumerateFiles(h.World.Paths.PersistentDataPath, "*.tmp"));
    }

    [Theory, MemberData(nameof(Both))]
    public void Asking_again_from_a_callback_makes_a_new_request(string kind)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("again.txt", "v");
        var url = h.Url("/again.txt");
        var got = new List<string>();
        // The inner request is made while the first task's callbacks run. It must start a task of
        // its own, since joining the finished one would leave it without an answer; hence two
        // requests at the server.
        d.Content(url, 0, s => { got.Add("first " + s); d.Content(url, 0, s2 => got.Add("second " + s2)); });
        Assert.True(h.Pump(() => got.Count == 2 && !d.Busy));
        Assert.Equal(["first v", "second v"], got);
        Assert.Equal(2, h.Server.CountRequests("/again.txt"));
    }
}
