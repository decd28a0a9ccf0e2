using System.Collections;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// The game's downloader over an HTTP client, used by the library's native placements. Same
/// queue as the SDK's, but it waits before each attempt and names cache files after the
/// address as the client normalises it.
/// </summary>
public sealed class AssetDownloader : Singleton<AssetDownloader>
{
    DownloadQueue? _queue;

    DownloadQueue Queue => _queue ??= new DownloadQueue(this, "AssetDownloader", Attempt)
    {
        OnDuplicate = url => World.Log.Info("AssetDownloader Task already existed, url: " + url),
    };

    public IReadOnlyList<DownloadTask> taskList => Queue.taskList;
    public IReadOnlyDictionary<string, List<Action<string>?>> taskDict => Queue.taskDict;
    public bool isRunning => Queue.isRunning;
    public DownloadTask? currentTask => Queue.currentTask;

    public void Download(bool isContent, string url, float delay, int retry, Callback<string>? callback) =>
        Queue.Download(isContent, url, delay, retry, false, callback == null ? null : s => callback(s));

    public void DownloadContent(string url, float delay, int retry, Callback<string>? callback) =>
        Download(true, url, delay, retry, callback);

    public void DownloadFile(string url, float delay, int retry, Callback<string>? callback) =>
        Download(false, url, delay, retry, callback);

    public bool IsAssetCached(string url) => DownloadQueue.IsCached(World, RequestUrlText(url));

    public string GetCachedAssetFilePath(string url) => DownloadQueue.CachedPath(World, RequestUrlText(url));

    /// <summary>
    /// The address as the client writes it ("HTTP://Host/a/../b" becomes "http://host/b").
    /// Files are written under this name, so lookups use it too and find what was written.
    /// </summary>
    public static string RequestUrlText(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.ToString() : url;

    IEnumerator Attempt(DownloadTask task, Action<DownloadAttempt> done)
    {
        if (task.delay > 0) yield return new WaitForSeconds(task.delay);
        else yield return null;

        var uri = new Uri(task.url);
        var limits = FetchLimits.For(World);
        var fetch = new PendingFetch(World, uri.AbsoluteUri,
            new FetchOptions(task.isContent ? limits.TextBytes : limits.PictureBytes, FetchCore.DefaultTimeout));
        yield return fetch;
        var r = fetch.Result!;
        // Only a 2xx answer is a success for this client; a redirect it did not follow is not.
        bool serverSaidNo = r.Failure == FetchFailure.Http || (r.Success && r.Status is < 200 or > 299);
        if (r.Success && !serverSaidNo) { done(new DownloadAttempt(true, r.Data, uri.ToString())); yield break; }
        if (serverSaidNo)
            World.Log.Warning(string.Format("Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                r.Status, r.Reason, DownloadQueue.BodyTextForLog(r.Data)));
        else
            World.Log.Info($"AssetDownloader request failed: {task.url} {r.Error}");
        done(DownloadAttempt.Failed);
    }
}
