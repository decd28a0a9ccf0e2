/*
 * Measures how long single frames take while the game receives large answers from a local server.
 * Run writes the bodies to a temporary folder, serves them and hands each case to Measure, which
 * gives it a new World and data folder. A case's start delegate begins the work and reports its
 * end through the callback it is given. Measure then steps the world, timing each step, until that
 * callback, an idle downloader or a time limit ends the case, and prints one line of results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// Frame-time harness for answers of servers: bodies at and over the download limits, fetched
/// from a local server by the downloaders and the remote configuration, one measured frame at a
/// time (goal: no frame over a few milliseconds, whatever the server sends).
/// Run: dotnet run -c Release --project bench/Tessera.Bench -- download-frames [runs]
/// </summary>
public static class DownloadFrameHarness
{
    /// <summary>
    /// Names the served configuration table and is also passed to each world as "package-id", so
    /// both must come from this one constant.
    /// </summary>
    const string Package = "app.tessera.bench";

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var root = CatalogueBenchKit.NewTempDir("downloads");
        var served = Path.Combine(root, "served");
        Directory.CreateDirectory(served);
        WriteZeros(Path.Combine(served, "huge.bin"), 200L << 20);
        WriteZeros(Path.Combine(served, "text.txt"), FetchLimits.DefaultTextBytes - 1);
        WriteZeros(Path.Combine(served, "picture.png"), FetchLimits.DefaultPictureBytes - 1);
        var table = new StringBuilder("key,type,value,segment,priority\n");
        // Stopping 200 characters early leaves room for the last row, which is under 40, so the
        // table stays below the text limit. The text is ASCII, so characters equal bytes.
        for (int i = 0; table.Length < FetchLimits.DefaultTextBytes - 200; i++) table.Append("key").Append(i).Append(",string,a=1;b=2;c=3,all,0\n");
        var tablePath = Path.Combine(served, "moxlen", "vantor_remote_config", Package + ".csv");
        Directory.CreateDirectory(Path.GetDirectoryName(tablePath)!);
        File.WriteAllText(tablePath, table.ToString());

        // Padding for a valid JSON object. The loop ends at most one character past the limit less
        // 100 and the tail adds 25, so the body stays under the limit; the tail's leading 0 closes
        // the array after the last comma.
        var answer = new StringBuilder("{\"pad\":[");
        while (answer.Length < FetchLimits.DefaultTextBytes - 100) answer.Append("0,");
        answer.Append("0],\"is_hit\":0,\"is_teu\":0}");
        File.WriteAllText(Path.Combine(served, "answer.json"), answer.ToString());

        using var server = new Tessera.DevServer.DevServer(served);
        server.Start(0);
        try
        {
            for (int run = 0; run < runs; run++)
            {
                // The two refused cases pass untilIdle, so they can end when the downloaders stop,
                // even if the callback has not come.
                Measure(run, "200 MB body as text (refused)", root, server.BaseUrl, (w, done) => MoxlenSDK.AssetDownloader.Instance!.DownloadContent(server.BaseUrl + "/huge.bin", 0, 0, _ => done()), untilIdle: true);
                Measure(run, "200 MB body as a file (refused)", root, server.BaseUrl, (w, done) => Tessera.Game.Catalogue.AssetDownloader.Instance!.DownloadFile(server.BaseUrl + "/huge.bin", 0, 0, _ => done()), untilIdle: true);
                Measure(run, "4 MB text, delivered", root, server.BaseUrl, (w, done) => MoxlenSDK.AssetDownloader.Instance!.DownloadContent(server.BaseUrl + "/text.txt", 0, 0, _ => done()));
                Measure(run, "32 MB picture, cached", root, server.BaseUrl, (w, done) => MoxlenSDK.AssetDownloader.Instance!.DownloadFile(server.BaseUrl + "/picture.png", 0, 0, _ => done()));
                Measure(run, "4 MB check-in answer", root, server.BaseUrl, (w, done) =>
                    MoxlenSDK.WatchDog.Instance!.CheckDog(server.BaseUrl + "/answer.json", done));
                Measure(run, "4 MB remote configuration table", root, server.BaseUrl, (w, done) =>
                {
                    // This field is static and outlives each world, so it is set again before
                    // every Init.
                    MoxlenSDK.EngineRemoteConfig.retryTimes = 5;
                    var p = new MoxlenSDK.EngineRemoteConfig();
                    p.Init();
                    p.GetValue("ad_provider");
                    // No callback is passed to the provider here, so a routine polls the flag and
                    // reports the end once it is true.
                    w.StartRoutineOn(() => MoxlenSDK.RemoteConfigProvider.isFromCDN, done);
                });
            }
        }
        finally
        {
            // The server stops before the folder it serves is deleted.
            server.Stop();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void WriteZeros(string path, long bytes)
    {
        // Setting the length gives the file its size without building the bytes in memory, which
        // matters at 200 MB.
        using var f = File.Create(path);
        f.SetLength(bytes);
    }

    /// <summary>
    /// Runs one case. With untilIdle the case may also end without its callback, once neither
    /// downloader is running.
    /// </summary>
    static void Measure(int run, string what, string root, string baseUrl, Action<World, Action> start, bool untilIdle = false)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        var options = new WorldOptions { DataDir = data, InMemorySettings = true, LogToConsole = false };
        options.Extra["asset-server"] = baseUrl;
        options.Extra["package-id"] = Package;
        using var world = new World(options);
        using var _ = world.Enter();
        bool finished = false;
        var frames = new List<double>();
        var sw = Stopwatch.StartNew();
        start(world, () => finished = true);
        // The start call counts as the first frame, because work done inside it would hold up the
        // game just as a step does.
        frames.Add(sw.Elapsed.TotalMilliseconds);
        var total = Stopwatch.StartNew();
        // The limit is checked between frames, so a case that never reports ends after about 60
        // seconds as "NOT FINISHED".
        while (total.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (finished) break;
            // More than two entries means the start call and at least two steps, so a download
            // that has not yet begun is not taken for an idle one.
            if (untilIdle && frames.Count > 2 && !MoxlenSDK.AssetDownloader.Instance!.isRunning && !Tessera.Game.Catalogue.AssetDownloader.Instance!.isRunning) break;
            Thread.Sleep(2); // the rest of a frame's time, in which the background work goes on
            sw.Restart();
            world.Step(1f / 60f);
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Never empty, since the start call was recorded. For an even count the median is the
        // upper middle value: with 4 frames, the third smallest.
        var sorted = frames.OrderBy(t => t).ToArray();
        // Refusal is recognised by its log text, so this wording must match the downloaders'
        // message.
        bool refused = world.Log.Contains("larger than the limit");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0}: {1,-34} {2,5} frames, max {3,6:F2} ms, median {4:F3} ms, {5} in {6:F0} ms",
            run, what, frames.Count, sorted[^1], sorted[sorted.Length / 2], finished ? "delivered" : refused ? "refused" : "NOT FINISHED", total.Elapsed.TotalMilliseconds));
        // The world is disposed only on return, so a file it holds may stop this; the folder lies
        // under root, which Run tries to delete at the end.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// An empty component, needed only because a routine is started on a component of a node.
    /// </summary>
    sealed class Waiter : Component;

    static void StartRoutineOn(this World world, Func<bool> condition, Action done)
    {
        var host = new Node(world, "waiter").AddComponent<Waiter>();
        host.StartRoutine(Wait(condition, done));
    }

    /// <summary>
    /// Tests the condition once per resume and calls done a single time; if it already holds, there
    /// is no wait.
    /// </summary>
    static System.Collections.IEnumerator Wait(Func<bool> condition, Action done)
    {
        while (!condition()) yield return null;
        done();
    }
}
