/*
 * Checks that UrlLoad, WebRequest and the two downloaders classify answers alike and respect the
 * size limits set in the world's options. Most tests use the shared harness, whose limits are set
 * very low so that small bodies can exceed them. The test of a large error answer needs the
 * ordinary limits and a hand-written HTTP reply, so it makes its own harness and listener.
 */
using Tessera.Engine;

namespace Tessera.DevServer.Tests;

/// <summary>The loader, the web request and both downloaders share one transport and say the same things.</summary>
public sealed class FetchCoreTests : IDisposable
{
    /// <summary>
    /// Two different values, so a test can tell which limit was applied to a text and which to a
    /// file.
    /// </summary>
    const int TextLimit = 1000, PictureLimit = 5000;

    readonly NetHarness h = new(configure: o =>
    {
        o.Extra[FetchLimits.TextSetting] = TextLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        o.Extra[FetchLimits.PictureSetting] = PictureLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    });
    public void Dispose() => h.Dispose();

    [Fact]
    public void A_missing_address_is_status_404_for_the_loader_and_the_web_request_alike()
    {
        using var _ = h.World.Enter();
        var load = UrlLoad.Start(h.World, h.Url("/none.txt"));
        var req = WebRequest.Get(h.World, h.Url("/none.txt")).SendWebRequest();
        Assert.True(h.Pump(() => load.isDone && req.isDone));
        Assert.Equal(404, load.responseCode);
        Assert.Equal(404, req.responseCode);
        Assert.Equal(load.error, req.error);
        Assert.True(req.isHttpError);
        Assert.Equal(FetchFailure.Http, load.result!.Failure);

        // A refused connection has no HTTP status, so the code is 0 and the failure is Network,
        // where the 404 above is Http.
        var refused = UrlLoad.Start(h.World, $"http://127.0.0.1:{NetHarness.ClosedPort()}/x");
        Assert.True(h.Pump(() => refused.isDone));
        Assert.Equal(0, refused.responseCode);
        Assert.Equal(FetchFailure.Network, refused.result!.Failure);
    }

    /// <summary>
    /// The limit itself is still allowed: a text of 1000 bytes is delivered and one of 1001 is
    /// refused; for files the border lies at 5000.
    /// </summary>
    [Theory]
    [InlineData("sdk", true, TextLimit + 1, false)]
    [InlineData("game", true, TextLimit + 1, false)]
    [InlineData("sdk", true, TextLimit, true)]
    [InlineData("game", true, TextLimit, true)]
    [InlineData("sdk", false, PictureLimit + 1, false)]
    [InlineData("game", false, PictureLimit + 1, false)]
    [InlineData("sdk", false, PictureLimit, true)]
    [InlineData("game", false, PictureLimit, true)]
    public void A_download_over_its_kinds_limit_is_refused_with_a_log_line(string kind, bool content, int size, bool delivered)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("body.bin", new byte[size]);
        h.Serve("after.txt", "after");
        var url = h.Url("/body.bin");
        string? got = null, after = null;
        if (content) d.Content(url, 0, s => got = s);
        else d.File(url, 0, s => got = s);
        // The refused download calls nothing back, so this second task marks the moment the first
        // is settled, and shows that the queue goes on after a refusal.
        d.Content(h.Url("/after.txt"), 0, s => after = s);

        Assert.True(h.Pump(() => after != null && !d.Busy));
        Assert.Equal(delivered, got != null);
        Assert.Equal(delivered ? 0 : 1, h.World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("larger than the limit", StringComparison.Ordinal)));
        if (!content) Assert.Equal(delivered, d.IsCached(url));
    }

    [Theory]
    [InlineData("sdk", true)]
    [InlineData("game", false)]
    public void An_answer_outside_2xx_below_400_is_a_success_only_for_the_sdk_downloader(string kind, bool delivered)
    {
        using var _ = h.World.Enter();
        var d = Downloader.Make(kind);
        h.Serve("n.txt", "x");
        h.Server.Faults.Set("/n.txt", new Fault(Status: 300));
        string? got = null;
        d.Content(h.Url("/n.txt"), 0, s => got = s);
        // The game downloader makes no callback for status 300, so the wait looks at the queue and
        // the server's count instead of the result.
        Assert.True(h.Pump(() => !d.Busy && h.Server.CountRequests("/n.txt") == 1));
        h.Frames(5);
        Assert.Equal(delivered, got != null);
        Assert.Equal(delivered ? 0 : 1, h.LogCount("the server sent an error. Status Code: 300-"));
    }

    [Fact]
    public void A_large_error_answer_is_not_turned_into_text_on_the_main_thread_for_its_log_line()
    {
        // Under the text limit, so the body arrives, and not UTF-8, which is the slow case to decode.
        var body = new byte[3 << 20];
        new Random(3).NextBytes(body);
        // The class's own harness would cut the body off at 1000 bytes, so this one is made
        // without those limits.
        using var net = new NetHarness();
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Serves one connection by hand: it reads the request, then writes a 500 with its own
        // reason phrase and the whole body.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 500 Broken\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        try
        {
            using var _ = net.World.Enter();
            bool called = false;
            Tessera.Game.Catalogue.AssetDownloader.Instance!.DownloadContent($"http://127.0.0.1:{port}/broken", 0, 0, _ => called = true);
            // The counter covers this thread alone, which is also the one that pumps the frames,
            // so buffers filled by the download on other threads do not count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(net.Pump(() => net.LogCount("Status Code: 500-Broken Message: ") == 1));
            long onMainThread = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(called);
            // The log keeps the start of the body; the whole of it never becomes a text here.
            Assert.True(onMainThread < body.Length / 4, $"{onMainThread} bytes were allocated on the main thread for a {body.Length}-byte answer");
            Assert.Contains(net.World.Log.Entries, e => e.Text.Contains($"({body.Length} bytes in all)", StringComparison.Ordinal));
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void A_web_request_may_set_its_own_limit()
    {
        using var _ = h.World.Enter();
        h.Serve("big.bin", new byte[PictureLimit * 4]);
        var open = WebRequest.Get(h.World, h.Url("/big.bin"));
        // The limit is raised on this request alone, before sending. Its 20,000 bytes arrive
        // whole, while the second request for the same address keeps the 5,000-byte setting and
        // fails.
        open.maxBytes = PictureLimit * 4;
        open.SendWebRequest();
        var capped = WebRequest.Get(h.World, h.Url("/big.bin")).SendWebRequest();
        Assert.True(h.Pump(() => open.isDone && capped.isDone));
        Assert.Equal(PictureLimit * 4, open.bytes!.Length);
        Assert.Null(capped.bytes);
        // A body over the limit is reported as a network error without bytes, and the exact cause
        // is in the result's Failure.
        Assert.True(capped.isNetworkError);
        Assert.Equal(FetchFailure.TooLarge, capped.result!.Failure);
    }
}
