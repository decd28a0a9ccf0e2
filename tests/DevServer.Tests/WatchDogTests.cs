/*
 * Exercises the WatchDog check-in against the local test server of a NetHarness. A test enters the
 * harness's world, serves an answer, calls CheckDog and pumps frames until a request or the
 * callback shows, then reads the flags back from WatchDog.Instance. A complete answer sets isDog
 * and isTeu, turns isInit on and runs the callback; an unreadable answer, repeated server errors
 * or a harness without configured servers leave isInit false and the callback unrun. The answer is
 * served as watch/cat.json while the request is counted as /watch/cat.php.
 */
using MoxlenSDK;
using Tessera.Engine;
using AssetDownloader = MoxlenSDK.AssetDownloader;

namespace Tessera.DevServer.Tests;

public sealed class WatchDogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so request counts and flags
    /// start from a fresh harness, and Dispose ends it after the test body.
    /// </summary>
    readonly NetHarness h = new();
    public void Dispose() => h.Dispose();

    // answer, expected isDog, isTeu, isInit, callback ran
    public static TheoryData<string, bool, bool, bool> Answers => new()
    {
        { """{"is_hit":0,"is_teu":1}""", false, true, true },
        { """{"is_hit":1,"is_teu":0}""", true, false, true },
        { """{"is_hit":0,"is_teu":0}""", false, false, true },
        { "<html>not json</html>", true, false, false },
        // reading stops at the first member that cannot be read; earlier ones keep their value
        { """{"is_hit":0}""", false, false, false },
        { """{"is_hit":0,"is_teu":"yes"}""", false, false, false },
        { """{"is_teu":1}""", true, false, false },
        { "[1,2]", true, false, false },
        { "", true, false, false },
    };

    /// <summary>
    /// The first member alone shows the partial read: {"is_hit":0} already turns isDog from true to
    /// false, but the missing is_teu leaves isInit false and the callback count at 0.
    /// </summary>
    [Theory, MemberData(nameof(Answers))]
    public void The_check_in_answer_sets_the_flags(string answer, bool isDog, bool isTeu, bool answered)
    {
        using var _ = h.World.Enter();
        h.Serve("watch/cat.json", answer);
        var dog = WatchDog.Instance!;
        int calls = 0;
        dog.CheckDog("", () => calls++);
        // The count can reach 1 while the downloader is still busy with the answer, so the wait
        // also asks for it to be idle.
        Assert.True(h.Pump(() => h.Server.CountRequests("/watch/cat.php") == 1 && !AssetDownloader.Instance!.isRunning));
        // The answer is read off the main thread: wait for the line that says how it was taken.
        Assert.True(h.Pump(() => h.World.Log.Entries.Any(e => e.Text.Contains("WatchDog isDog:") || e.Text.Contains("WatchDog answer"))));
        // Two more frames let the callback arrive after the log line, and let an unwanted one show
        // up in calls.
        h.Frames(2);

        Assert.Equal(isDog, dog.isDog);
        Assert.Equal(isTeu, dog.isTeu);
        Assert.Equal(answered, dog.isInit);
        Assert.Equal(answered ? 1 : 0, calls);
    }

    [Fact]
    public void The_request_carries_the_package_and_the_utc_seconds()
    {
        using var _ = h.World.Enter();
        // The world's clock is fixed so that the t parameter can be computed exactly.
        h.World.Clock.Fix(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        h.Serve("watch/cat.json", """{"is_hit":0,"is_teu":0}""");
        bool done = false;
        // A null address leads to the default path, just as the empty string does in the other
        // tests.
        WatchDog.Instance!.CheckDog(null, () => done = true);
        Assert.True(h.Pump(() => done));
        var req = Assert.Single(h.Server.Requests);
        Assert.Equal("/watch/cat.php", req.Path);
        long t = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal($"?req={NetHarness.Package}&t={t}", req.Query);
    }

    [Fact]
    public void A_second_check_after_the_answer_runs_at_once_without_a_request()
    {
        using var _ = h.World.Enter();
        h.Serve("watch/cat.json", """{"is_hit":0,"is_teu":0}""");
        var dog = WatchDog.Instance!;
        bool first = false;
        dog.CheckDog("", () => first = true);
        Assert.True(h.Pump(() => first));
        bool second = false;
        dog.CheckDog("", () => second = true);
        // No frame runs between the call and this line, so the callback must have run inside
        // CheckDog itself.
        Assert.True(second);
        // Ten frames give a request started by mistake time to be counted.
        h.Frames(10);
        Assert.Equal(1, h.Server.CountRequests("/watch/cat.php"));
    }

    [Fact]
    public void A_given_address_is_used_instead_of_the_default()
    {
        using var _ = h.World.Enter();
        h.Serve("other/check.json", """{"is_hit":0,"is_teu":1}""");
        bool done = false;
        WatchDog.Instance!.CheckDog(h.Url("/other/check.json"), () => done = true);
        Assert.True(h.Pump(() => done));
        Assert.True(WatchDog.Instance!.isTeu);
        // The clock is not fixed here, so the value of t is left open; Single also proves that the
        // default address was not asked as well.
        Assert.StartsWith("?req=" + NetHarness.Package + "&t=", h.Server.Requests.Single().Query);
    }

    [Fact]
    public void No_answer_after_the_retries_keeps_the_restricted_state()
    {
        using var _ = h.World.Enter();
        h.Server.Faults.Set("/watch/cat.php", new Fault(Status: 500));
        var dog = WatchDog.Instance!;
        bool called = false;
        dog.CheckDog("", () => called = true);
        // Four requests are the first try and three retries; the ten frames that follow would
        // reveal a fifth.
        Assert.True(h.Pump(() => h.Server.CountRequests("/watch/cat.php") == 4 && !AssetDownloader.Instance!.isRunning));
        h.Frames(10);
        Assert.Equal(4, h.Server.CountRequests("/watch/cat.php"));
        Assert.False(called);
        Assert.False(dog.isInit);
        Assert.True(dog.isDog);
    }
}

public sealed class WatchDogOfflineTests
{
    [Fact]
    public void Without_a_check_in_server_nothing_is_requested_and_the_state_stays_restricted()
    {
        using var h = new NetHarness(configureServers: false);
        using var _ = h.World.Enter();
        // An answer is on offer all the same, so the empty request list shows that CheckDog did
        // not ask, not that nothing could be served.
        h.Serve("watch/cat.json", """{"is_hit":0,"is_teu":0}""");
        bool called = false;
        WatchDog.Instance!.CheckDog("", () => called = true);
        // Nothing will happen that could be waited for, so a fixed number of frames has to pass.
        h.Frames(30);
        Assert.Empty(h.Server.Requests);
        Assert.False(called);
        Assert.True(WatchDog.Instance!.isDog);
        Assert.False(WatchDog.Instance!.isInit);
    }
}
