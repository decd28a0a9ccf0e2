using System.Globalization;
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// Configuration from the engine's remote settings, falling back to a CSV table on the asset
/// server when the settings have not delivered a provider list after a few paced attempts.
/// </summary>
public class EngineRemoteConfig : RemoteConfigProvider
{
    public const string PROVIDER_KEY = "ad_provider";
    public const string CDN_PATH = "/moxlen/vantor_remote_config/";

    sealed class Shared
    {
        public int retryTimes;
        public float retryStartTime;
        public bool subscribed;
        public bool warnedNoServer;
        /// <summary>The fetched table is being read; its rows serve every provider when done.</summary>
        public bool parsing;
        /// <summary>A fetch was started and has not brought a table yet.</summary>
        public bool fetchOut;
        /// <summary>Fetches in a row that brought no usable table.</summary>
        public int failedFetches;
        /// <summary>Engine time before which no new fetch is started.</summary>
        public float nextFetchTime;
    }

    /// <summary>The longest wait between two fetches of a table that keeps failing.</summary>
    public const float MaxFetchBackoff = 300f;

    static Shared S => World.Current.GetStatic<Shared>();

    /// <summary>Paced attempts counted so far (shared by all instances).</summary>
    public static int retryTimes { get => S.retryTimes; set => S.retryTimes = value; }
    /// <summary>Engine time when the current attempt's wait began; 0 means none.</summary>
    public static float retryStartTime { get => S.retryStartTime; set => S.retryStartTime = value; }

    public float retryDelay = 3f;
    public int maxRetryTimes = 5;
    public bool isAvailable { get; private set; }

    public override void Init()
    {
        // Every re-read makes a new provider; one listener per world is enough for a log line.
        var s = S;
        if (!s.subscribed)
        {
            s.subscribed = true;
            RemoteSettings.Updated += UpdatedEventHandler;
        }
        ready = true;
    }

    static void UpdatedEventHandler() => MoxlenUtils.Log("EngineRemoteConfig UpdatedEventHandler");

    public override string GetValue(string key)
    {
        var value = "";
        if (ready)
        {
            value = RemoteSettings.GetString(key, "");
            if (isFromCDN) value = GetValueFromCache(key);
            else if (!isAvailable && key == PROVIDER_KEY) CheckAvailable(value);
        }
        MoxlenUtils.Log("EngineRemoteConfig GetValue key: " + key + ", value: " + value + ", ready: " + (ready ? "True" : "False"));
        return value;
    }

    void CheckAvailable(string engineValue)
    {
        if (isAvailable) return;
        if (!string.IsNullOrEmpty(engineValue)) { isAvailable = true; return; }
        if (retryTimes >= maxRetryTimes) { FetchFromCDN(); return; }
        var now = World.Current.Time.Time;
        if (retryStartTime == 0)
        {
            retryTimes++;
            // 0 means "no attempt waiting"; an attempt begun at the very first instant must
            // still count as waiting, or the next check would count another at once.
            retryStartTime = now > 0 ? now : float.Epsilon;
        }
        else if (now - retryStartTime >= retryDelay)
        {
            retryStartTime = 0;
        }
    }

    /// <summary>The fallback table's address, or null when no asset server or package is set.</summary>
    public static string? CdnUrl()
    {
        var servers = ServerSettings.Current;
        if (servers.PackageId.Length == 0) return null;
        return servers.AssetUrl(CDN_PATH + servers.PackageId + ".csv");
    }

    public void FetchFromCDN()
    {
        var url = CdnUrl();
        if (url == null)
        {
            var s = S;
            if (!s.warnedNoServer)
            {
                s.warnedNoServer = true;
                MoxlenUtils.Log("EngineRemoteConfig FetchFromCDN: no asset server or package identifier is set; no fallback table.");
            }
            return;
        }
        var world = World.Current;
        var shared = S;
        var downloader = AssetDownloader.Instance;
        if (downloader == null) return;
        // One fetch at a time: every provider that asks while it is out is answered by its one
        // table. When the downloader gives up, the task is gone and the next check asks again.
        if (shared.parsing || downloader.taskDict.ContainsKey(MoxlenUtils.Md5Sum(url))) return;
        var now = world.Time.Time;
        // The last fetch ended without a table (the downloader gave up: no answer, an error, or
        // an answer refused as too large): ask again only after a wait that doubles each time.
        if (shared.fetchOut) FetchFailed(shared, now, "the downloader gave up");
        if (now < shared.nextFetchTime) return;
        shared.fetchOut = true;
        downloader.Download(true, url, 0, 3, false, text =>
        {
            shared.fetchOut = false;
            shared.parsing = true;
            // Read off the main thread: a large table must not hold up a frame.
            BackgroundWork.Run(world,
                () => CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(text), true),
                rows =>
                {
                    shared.parsing = false;
                    shared.failedFetches = 0;
                    configs = rows;
                    isFromCDN = true;
                    MoxlenUtils.Log("EngineRemoteConfig FetchFromCDN loaded " + rows.Count.ToString(CultureInfo.InvariantCulture) + " rows from " + url);
                },
                e =>
                {
                    shared.parsing = false;
                    MoxlenUtils.Log("EngineRemoteConfig FetchFromCDN could not read the table: " + e.Message);
                    FetchFailed(shared, world.Time.Time, "the table could not be read");
                });
        });
    }

    void FetchFailed(Shared shared, float now, string why)
    {
        shared.fetchOut = false;
        shared.failedFetches++;
        float wait = Math.Min(MaxFetchBackoff, retryDelay * MathF.Pow(2, Math.Min(shared.failedFetches - 1, 16)));
        shared.nextFetchTime = now + wait;
        MoxlenUtils.Log("EngineRemoteConfig FetchFromCDN: no table (" + why + "); asking again in "
            + wait.ToString("0.#", CultureInfo.InvariantCulture) + " s");
    }
}
