using System.Collections;
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The SDK's downloader over the engine's web request: remote configuration, check-in and house
/// ads. Serial queue, merged requests, retries, cache files named by the MD5 of the URL.
/// </summary>
public sealed class AssetDownloader : Singleton<AssetDownloader>
{
    DownloadQueue? _queue;

    DownloadQueue Queue => _queue ??= new DownloadQueue(this, "AssetDownloader", Attempt);

    public IReadOnlyList<DownloadTask> taskList => Queue.taskList;
    public IReadOnlyDictionary<string, List<Action<string>?>> taskDict => Queue.taskDict;
    public bool isRunning => Queue.isRunning;
    public DownloadTask? currentTask => Queue.currentTask;

    public void Download(bool isContent, string url, float delay, int retry, bool disableCache, Action<string>? callback) =>
        Queue.Download(isContent, url, delay, retry, disableCache, callback);

    public void DownloadContent(string url, float delay, int retry, Action<string>? callback) =>
        Download(true, url, delay, retry, false, callback);

    public void DownloadFile(string url, float delay, int retry, Action<string>? callback) =>
        Download(false, url, delay, retry, false, callback);

    public void DownloadFileDisableCache(string url, float delay, int retry, Action<string>? callback) =>
        Download(false, url, delay, retry, true, callback);

    public bool IsAssetCached(string url) => DownloadQueue.IsCached(World, url);

    public string GetCachedAssetFilePath(string url) => DownloadQueue.CachedPath(World, url);

    // The task's delay is kept but not applied: callers of this downloader rely on it starting at once.
    IEnumerator Attempt(DownloadTask task, Action<DownloadAttempt> done)
    {
        var request = WebRequest.Get(World, task.url);
        request.useHttpContinue = !task.disableCache;
        var limits = FetchLimits.For(World);
        request.maxBytes = task.isContent ? limits.TextBytes : limits.PictureBytes;
        yield return request.SendWebRequest();
        if (request.isNetworkError || request.isHttpError)
        {
            World.Log.Info($"AssetDownloader request failed: {task.url} {request.error}");
            done(DownloadAttempt.Failed);
        }
        else done(new DownloadAttempt(true, request.bytes, task.url));
    }
}
