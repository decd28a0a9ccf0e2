using Tessera.Engine;

namespace Tessera.DevServer.Tests;

/// <summary>The loader, the web request and both downloaders share one transport and say the same things.</summary>
public sealed class FetchCoreTests : IDisposable
{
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

        var refused = UrlLoad.Start(h.World, $"http://127.0.0.1:{NetHarness.ClosedPort()}/x");
        Assert.True(h.Pump(() => refused.isDone));
        Assert.Equal(0, refused.responseCode);
        Assert.Equal(FetchFailure.Network, refused.result!.Failure);
    }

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
        Assert.True(h.Pump(() => !d.Busy && h.Server.CountRequests("/n.txt") == 1));
        h.Frames(5);
        Assert.Equal(delivered, got != null);
        Assert.Equal(delivered ? 0 : 1, h.LogCount("the server sent an error. Status Code: 300-"));
    }

    [Fact]
    public void A_web_request_may_set_its_own_limit()
    {
        using var _ = h.World.Enter();
        h.Serve("big.bin", new byte[PictureLimit * 4]);
        var open = WebRequest.Get(h.World, h.Url("/big.bin"));
        open.maxBytes = PictureLimit * 4;
        open.SendWebRequest();
        var capped = WebRequest.Get(h.World, h.Url("/big.bin")).SendWebRequest();
        Assert.True(h.Pump(() => open.isDone && capped.isDone));
        Assert.Equal(PictureLimit * 4, open.bytes!.Length);
        Assert.Null(capped.bytes);
        Assert.True(capped.isNetworkError);
        Assert.Equal(FetchFailure.TooLarge, capped.result!.Failure);
    }
}
