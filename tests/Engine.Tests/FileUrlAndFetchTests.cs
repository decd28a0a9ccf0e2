/*
 * Follows a local path through its whole journey: FileUrl turns it into a file address and back,
 * and UrlLoad and WebRequest read what the address names. The reads finish off the main thread, so
 * a test starts a load, pumps the world's frames until isDone, and then looks at the bytes, the
 * error and the log. Size limits, missing and empty files, undecodable pictures and an endless
 * server body are covered too, as is BackgroundWork with its hand-over between threads.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class FileUrlAndFetchTests
{
    // Reads finish off the main thread: wait in real time, which a busy machine stretches, not in frames.
    static bool Pump(World w, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The run also stops once 60 seconds have passed, so done is asked once more and a
        // time-out returns false. The sleep leaves the processor to the background reads, and
        // maxFrames is lifted so that the clock alone sets the limit.
        return w.RunUntil(() => { Thread.Sleep(1); return done() || clock.Elapsed > TimeSpan.FromSeconds(60); }, maxFrames: int.MaxValue) && done();
    }

    // Names that address parsing used to cut ("#"), decode into other names ("%41"), or that
    // need escaping (spaces, "?", letters outside ASCII, a character outside the BMP).
    public static TheoryData<string> AwkwardNames => new()
    {
        "pic#1.png", "pictures%41.csv", "with space.csv", "q?x=1.csv", "Ünïcødé ñ.png", "日本語.png",
        "emoji😀.png", "%2e%2e", "a%2Fb.csv", "100%.csv", "semi;colon&amp+plus.csv",
    };

    /// <summary>
    /// The folder name holds a space, "#" and "%41" as well, so the escaping must cover the whole
    /// path. A literal percent sign has to be escaped itself, or "pictures%41.csv" would come back
    /// as "picturesA.csv".
    /// </summary>
    [Theory, MemberData(nameof(AwkwardNames))]
    public void A_path_becomes_a_file_address_and_back_exactly(string name)
    {
        var path = Path.Combine(TestWorlds.TempDir("url #ü%41"), name);
        var url = FileUrl.FromPath(path);
        Assert.StartsWith("file:///", url);
        Assert.DoesNotContain('#', url);
        Assert.DoesNotContain('?', url);
        Assert.DoesNotContain(' ', url);
        Assert.All(url, c => Assert.True(c < 128));
        Assert.True(FileUrl.TryGetPath(url, out var back));
        Assert.Equal(path, back);
    }

    /// <summary>
    /// The decoys make a wrong address visible as the text "wrong" instead of a missing file:
    /// "pic#1.png" gets a decoy "pic", and "pictures%41.csv" gets "picturesA.csv". Names that
    /// decode to dots alone or to something with a slash are skipped, since they cannot be written
    /// as a file in this folder.
    /// </summary>
    [Theory, MemberData(nameof(AwkwardNames))]
    public void The_loader_reads_the_very_file_the_address_was_built_from(string name)
    {
        using var w = TestWorlds.InMemory();
        var dir = TestWorlds.TempDir("load #ü");
        File.WriteAllText(Path.Combine(dir, name), "right");
        // The names a wrong decoding or a cut at "#" would reach instead.
        foreach (var decoy in new[] { Uri.UnescapeDataString(name), name.Split('#')[0], name.Split('?')[0] })
            if (decoy != name && decoy.Trim('.').Length > 0 && !decoy.Contains('/')) File.WriteAllText(Path.Combine(dir, decoy), "wrong");

        var load = UrlLoad.Start(w, FileUrl.FromPath(Path.Combine(dir, name)));
        Assert.True(Pump(w, () => load.isDone));
        Assert.Null(load.error);
        Assert.Equal("right", load.text);
    }

    /// <summary>
    /// An empty host and localhost mean this machine, and another host is refused. A query and a
    /// fragment are dropped, an escape that is not hexadecimal stays as written, and an escaped NUL
    /// is refused because no path can hold one.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/a.png", "/tmp/a.png")]
    [InlineData("file://localhost/tmp/a.png", "/tmp/a.png")]
    [InlineData("FILE:///tmp/a%20b.png", "/tmp/a b.png")]
    [InlineData("file:///tmp/a.png?x=1#frag", "/tmp/a.png")]
    [InlineData("file:///tmp/%C3%BC.png", "/tmp/ü.png")]
    [InlineData("file:///tmp/%ZZ.png", "/tmp/%ZZ.png")]
    [InlineData("file://otherhost/tmp/a.png", null)]
    [InlineData("file:///tmp/a%00b", null)]
    [InlineData("http://example.org/a.png", null)]
    [InlineData("file:", null)]
    public void File_addresses_name_one_local_path_or_none(string url, string? expected)
    {
        Assert.Equal(expected != null, FileUrl.TryGetPath(url, out var path));
        if (expected != null) Assert.Equal(expected, path);
    }

    [Fact]
    public void The_loader_and_the_web_request_report_a_missing_file_alike()
    {
        using var w = TestWorlds.InMemory();
        var url = FileUrl.FromPath(Path.Combine(TestWorlds.TempDir("missing"), "none.png"));
        var load = UrlLoad.Start(w, url);
        var req = WebRequest.Get(w, url).SendWebRequest();
        Assert.True(Pump(w, () => load.isDone && req.isDone));
        // No server takes part, yet a missing file is reported with the HTTP code 404 and
        // therefore counts as an HTTP error, not a network error.
        Assert.Equal(404, load.responseCode);
        Assert.Equal(404, req.responseCode);
        Assert.Equal(load.error, req.error);
        Assert.StartsWith("Cannot find file: ", load.error);
        Assert.True(req.isHttpError);
        Assert.False(req.isNetworkError);
        Assert.Equal(FetchFailure.NotFound, load.result!.Failure);
    }

    [Fact]
    public void A_body_over_its_limit_is_refused_whole_with_a_log_line()
    {
        using var w = TestWorlds.InMemory();
        var path = Path.Combine(TestWorlds.TempDir("big"), "big.csv");
        File.WriteAllBytes(path, new byte[5000]);
        var url = FileUrl.FromPath(path);
        // The file has 5000 bytes, so the limits 4999 and 5000 stand on either side of the edge: a
        // body exactly as long as its limit still passes.
        var small = UrlLoad.Start(w, url, new FetchOptions(4999, TimeSpan.FromSeconds(5)));
        var exact = UrlLoad.Start(w, url, new FetchOptions(5000, TimeSpan.FromSeconds(5)));
        var req = WebRequest.Get(w, url);
        req.maxBytes = 100;
        req.SendWebRequest();
        Assert.True(Pump(w, () => small.isDone && exact.isDone && req.isDone));

        // Nothing is handed out when the limit is passed, not even the part that would have
        // fitted.
        Assert.Null(small.bytes);
        Assert.Equal(FetchFailure.TooLarge, small.result!.Failure);
        Assert.Contains("larger than the limit of 4999 bytes", small.error);
        Assert.Equal(5000, exact.bytes!.Length);
        Assert.True(req.isNetworkError);
        Assert.Null(req.bytes);
        // The two refused loads log one warning each; the load that fits exactly logs none.
        Assert.Equal(2, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("larger than the limit", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_server_that_sends_no_length_is_cut_off_at_the_limit()
    {
        using var w = TestWorlds.InMemory();
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint once the
        // listener has started.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        long sent = 0;
        // An endless body without a length: only the reader's limit ends it.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buf = new byte[4096];
            _ = await stream.ReadAsync(buf); // the request; what it says does not matter
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            try
            {
                // The loop is bounded at 100,000 x 4096 bytes, about 410 MB, so the task ends even
                // if the reader never hangs up.
                for (int i = 0; i < 100_000; i++) { await stream.WriteAsync(buf); sent += buf.Length; }
            }
            catch (IOException) { } // the client hung up, as it should
        });
        try
        {
            var load = UrlLoad.Start(w, $"http://127.0.0.1:{port}/endless", new FetchOptions(64 * 1024, TimeSpan.FromSeconds(20)));
            Assert.True(Pump(w, () => load.isDone));
            Assert.Equal(FetchFailure.TooLarge, load.result!.Failure);
            Assert.Null(load.bytes);
            // The task must be over before sent is read, since it is the task that adds to it;
            // awaiting also brings out an exception other than the expected IOException.
            await server.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(sent < 100_000L * 4096, "the reader should have stopped long before the server did");
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// A negative number and a word are both unusable: each falls back to its default and logs a
    /// line. Settings that are absent fall back silently.
    /// </summary>
    [Theory]
    [InlineData("1000", "2000", 1000, 2000)]
    [InlineData(null, null, FetchLimits.DefaultTextBytes, FetchLimits.DefaultPictureBytes)]
    [InlineData("-5", "lots", FetchLimits.DefaultTextBytes, FetchLimits.DefaultPictureBytes)]
    public void Download_limits_are_settings(string? text, string? picture, long expectText, long expectPicture)
    {
        var o = TestWorlds.Options();
        if (text != null) o.Extra[FetchLimits.TextSetting] = text;
        if (picture != null) o.Extra[FetchLimits.PictureSetting] = picture;
        using var w = new World(o);
        var limits = FetchLimits.For(w);
        Assert.Equal(expectText, limits.TextBytes);
        Assert.Equal(expectPicture, limits.PictureBytes);
        // The condition before the question mark is the whole "or": rows one and two expect no
        // complaint, and the third expects two, one per setting.
        Assert.Equal(expectText == 1000 || text == null ? 0 : 2, w.Log.Entries.Count(e => e.Text.Contains("is not a positive number of bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void Checked_loads_hand_on_bytes_and_log_errors_and_empty_files_with_the_callers_prefix()
    {
        using var w = TestWorlds.InMemory();
        var dir = TestWorlds.TempDir("checked");
        File.WriteAllText(Path.Combine(dir, "ok.txt"), "body");
        File.WriteAllText(Path.Combine(dir, "empty.txt"), "");
        var got = new List<string>();
        var host = new Node(w, "host").AddComponent<Probe>();
        // ToList starts the three routines here, once. Select is lazy, so without it each pass of
        // the wait below would start them afresh.
        var routines = new[] { "ok.txt", "empty.txt", "none.txt" }.Select(n =>
            host.StartRoutine(UrlLoad.LoadChecked(w, FileUrl.FromPath(Path.Combine(dir, n)), FetchOptions.Text(w), "Loader error: ", l => got.Add(l.text)))).ToList();
        Assert.True(Pump(w, () => routines.All(r => r.IsDone)));
        // The callback is reached by the file with content alone; the empty and the missing file
        // end in the log.
        Assert.Equal(["body"], got);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Loader error: nothing was read from " + Path.Combine(dir, "empty.txt"));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Loader error: Cannot find file: " + Path.Combine(dir, "none.txt"));
    }

    [Fact]
    public void A_picture_asked_for_decoding_arrives_decoded()
    {
        using var w = TestWorlds.InMemory();
        var t = new Texture2D(3, 2);
        t.Fill(new Color32(1, 2, 3, 255));
        var path = Path.Combine(TestWorlds.TempDir("pic"), "p.png");
        File.WriteAllBytes(path, t.EncodeToPNG());
        var load = UrlLoad.Start(w, FileUrl.FromPath(path), FetchOptions.Picture(w, decode: true));
        Assert.True(Pump(w, () => load.isDone));
        Assert.NotNull(load.result!.Texture);
        // The texture property hands out the picture already decoded with the load and does not
        // decode the bytes a second time.
        Assert.Same(load.result.Texture, load.texture);
        Assert.Equal((3, 2), (load.texture!.width, load.texture.height));
    }

    [Theory]
    [InlineData("claims 16384 x 16384", "An image of 16384 x 16384 pixels was refused")]
    [InlineData("cut short", "An image could not be decoded")]
    public void A_picture_that_did_not_decode_off_the_main_thread_is_not_decoded_again_on_it(string kind, string logged)
    {
        using var w = TestWorlds.InMemory();
        var whole = ImageCodec.EncodePng(ImageDecodeTests.Quarters(64, 64), 64, 64);
        // One input is a PNG that stops after two thirds of its bytes; the other is complete but
        // claims a size in its header that is refused.
        var data = kind == "cut short" ? whole[..(whole.Length * 2 / 3)] : ImageDecodeTests.PngClaiming(16384, 16384);
        var path = Path.Combine(TestWorlds.TempDir("undecodable"), "p.png");
        File.WriteAllBytes(path, data);
        var load = UrlLoad.Start(w, FileUrl.FromPath(path), FetchOptions.Picture(w, decode: true));
        Assert.True(Pump(w, () => load.isDone));
        // Read twice on purpose: if a read tried the decode again, it would log again, and the
        // count below would pass 1.
        Assert.Null(load.texture);
        Assert.Null(load.texture);
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.StartsWith(logged, StringComparison.Ordinal)));
    }

    [Fact]
    public void Background_work_is_delivered_on_a_later_frame_and_its_failure_is_reported()
    {
        using var w = TestWorlds.InMemory();
        int main = Environment.CurrentManagedThreadId;
        // The starting values make a missing step fail: workedOn equals the main thread until the
        // work runs, and deliveredOn is -1 until delivery, or -2 if the result was not 42.
        int workedOn = main, deliveredOn = -1;
        string? failure = null;
        BackgroundWork.Run(w, () => { workedOn = Environment.CurrentManagedThreadId; return 42; }, v => deliveredOn = v == 42 ? Environment.CurrentManagedThreadId : -2, _ => { });
        BackgroundWork.Run<int>(w, () => throw new InvalidDataException("bad table"), _ => { }, e => failure = e.Message);
        Assert.Equal(-1, deliveredOn); // never in the same call
        Assert.True(Pump(w, () => deliveredOn != -1 && failure != null));
        Assert.NotEqual(main, workedOn);
        // The work ran on another thread, but its result has to come back on the thread that runs
        // the frames.
        Assert.Equal(main, deliveredOn);
        Assert.Equal("bad table", failure);
    }
}
