using System.Net;
using System.Net.Sockets;
using Tessera.Engine;

namespace Tessera.DevServer.Tests;

/// <summary>
/// A served folder, a data folder and a world whose server settings point at the server.
/// Everything is made fresh per test and removed in Dispose.
/// </summary>
public sealed class NetHarness : IDisposable
{
    public const string Package = "app.tessera.test";

    public string ServedRoot { get; }
    public string DataDir { get; }
    public DevServer Server { get; }
    public World World { get; }

    public NetHarness(bool configureServers = true, string? assetServer = null, Action<WorldOptions>? configure = null)
    {
        var baseDir = Path.Combine(Path.GetTempPath(), "tessera-net-" + Guid.NewGuid().ToString("N"));
        ServedRoot = Path.Combine(baseDir, "served");
        DataDir = Path.Combine(baseDir, "data");
        Directory.CreateDirectory(ServedRoot);
        Directory.CreateDirectory(DataDir);
        Server = new DevServer(ServedRoot);
        Server.Start(0);
        var options = TestWorlds.Options(DataDir, inMemorySettings: true);
        if (configureServers)
        {
            options.Extra["asset-server"] = assetServer ?? Server.BaseUrl;
            options.Extra["checkin-server"] = assetServer ?? Server.BaseUrl;
            options.Extra["package-id"] = Package;
        }
        configure?.Invoke(options);
        World = new World(options);
    }

    public string Url(string path) => Server.BaseUrl + path;

    public void Serve(string relPath, string text) => Serve(relPath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Serve(string relPath, byte[] bytes)
    {
        var full = Path.Combine(ServedRoot, relPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>How long a wait may take in real time: the network and the reads run off the main thread, and a busy machine is slow.</summary>
    public static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames (with a short real pause each, for the network) until the condition holds:
    /// at least <paramref name="maxFrames"/> frames, and for as long as <see cref="RealTimeLimit"/>
    /// allows, since the answers come from other threads however few frames pass.
    /// </summary>
    public bool Pump(Func<bool> condition, int maxFrames = 4000, float dt = 1f / 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || clock.Elapsed < RealTimeLimit; i++)
        {
            if (condition()) return true;
            World.Step(dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps a fixed number of frames, pausing a little each, so late answers could arrive.</summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) { World.Step(dt); Thread.Sleep(1); }
    }

    /// <summary>A loopback port with nobody listening.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public int LogCount(string fragment) => World.Log.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        World.Dispose();
        Server.Stop();
        try { Directory.Delete(Path.GetDirectoryName(ServedRoot)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The two downloaders behind one face, so each behaviour is checked on both.</summary>
public abstract class Downloader
{
    public abstract string Name { get; }
    public abstract void Content(string url, int retry, Action<string> cb);
    public abstract void File(string url, int retry, Action<string> cb);
    public abstract bool IsCached(string url);
    public abstract string CachedPath(string url);
    public abstract bool Busy { get; }
    public override string ToString() => Name;

    public static Downloader Make(string name) => name == "sdk" ? new Sdk() : new Game();

    sealed class Sdk : Downloader
    {
        static MoxlenSDK.AssetDownloader D => MoxlenSDK.AssetDownloader.Instance!;
        public override string Name => "sdk";
        public override void Content(string url, int retry, Action<string> cb) => D.DownloadContent(url, 0, retry, cb);
        public override void File(string url, int retry, Action<string> cb) => D.DownloadFile(url, 0, retry, cb);
        public override bool IsCached(string url) => D.IsAssetCached(url);
        public override string CachedPath(string url) => D.GetCachedAssetFilePath(url);
        public override bool Busy => D.isRunning || D.taskList.Count > 0;
    }

    sealed class Game : Downloader
    {
        static Tessera.Game.Catalogue.AssetDownloader D => Tessera.Game.Catalogue.AssetDownloader.Instance!;
        public override string Name => "game";
        public override void Content(string url, int retry, Action<string> cb) => D.DownloadContent(url, 0, retry, s => cb(s));
        public override void File(string url, int retry, Action<string> cb) => D.DownloadFile(url, 0, retry, s => cb(s));
        public override bool IsCached(string url) => D.IsAssetCached(url);
        public override string CachedPath(string url) => D.GetCachedAssetFilePath(url);
        public override bool Busy => D.isRunning || D.taskList.Count > 0;
    }
}
