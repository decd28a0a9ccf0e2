using System.Collections;
using System.Text;
using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>One queued download: the first request for a URL; later ones only add callbacks.</summary>
public sealed class DownloadTask
{
    public string url = "";
    public bool isContent;
    public Action<string>? callback;
    /// <summary>Seconds to wait before each attempt (applied by the game downloader only).</summary>
    public float delay;
    /// <summary>Attempts still allowed after a failure; counts down.</summary>
    public int retry;
    /// <summary>The MD5 text digest of <see cref="url"/>.</summary>
    public string hashKey = "";
    /// <summary>Send without the expect-continue handshake (SDK downloader only).</summary>
    public bool disableCache;

    public override string ToString() => $"DownloadTask {(isContent ? "content" : "file")} {url} retry {retry}";
}

/// <summary>What one attempt of a transport gave.</summary>
public readonly record struct DownloadAttempt(bool Success, byte[]? Body, string CacheNameSource)
{
    public static DownloadAttempt Failed => new(false, null, "");
}

/// <summary>
/// The queue behind both downloaders: one request at a time, first in first out, requests for
/// one URL merged into one task, a failed task retried at the head of the queue, results
/// delivered as text or as the path of a cache file named by the MD5 of the URL.
/// </summary>
public sealed class DownloadQueue(Component owner, string logName, Func<DownloadTask, Action<DownloadAttempt>, IEnumerator> attempt)
{
    public readonly List<DownloadTask> taskList = new();
    public readonly Dictionary<string, List<Action<string>?>> taskDict = new(StringComparer.Ordinal);
    public bool isRunning;
    public DownloadTask? currentTask;

    /// <summary>Called for a repeated request of a queued URL (the game downloader logs it).</summary>
    public Action<string>? OnDuplicate;

    World World => owner.World;

    /// <summary>Only web addresses are fetched: nothing a configuration names is read from disk or run.</summary>
    public static bool IsFetchable(string? url) =>
        !string.IsNullOrEmpty(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && u.Scheme is "http" or "https"
        && u.Host.Length > 0;

    public void Download(bool isContent, string url, float delay, int retry, bool disableCache, Action<string>? callback)
    {
        if (!IsFetchable(url))
        {
            World.Log.Warning($"{logName} refused to download '{url}': only http and https addresses are fetched.");
            return;
        }
        var key = UtilsCore.Md5Sum(url);
        // The task being served stays in taskDict until it ends, so this also joins it.
        if (taskDict.TryGetValue(key, out var waiting))
        {
            waiting.Add(callback);
            OnDuplicate?.Invoke(url);
            return;
        }
        var task = new DownloadTask
        {
            url = url, isContent = isContent, callback = callback, delay = delay,
            retry = retry, hashKey = key, disableCache = disableCache,
        };
        taskList.Add(task);
        taskDict[key] = new List<Action<string>?> { callback };
        if (!isRunning) StartServing();
    }

    void StartServing() => owner.StartRoutine(DownloadAsset());

    IEnumerator DownloadAsset()
    {
        if (isRunning || taskList.Count == 0) yield break;
        isRunning = true;
        var task = taskList[0];
        currentTask = task;
        var result = DownloadAttempt.Failed;
        yield return attempt(task, r => result = r);
        // Decoding the text or writing the cache file can take longer than a frame for a large
        // body: it is done off the main thread, and the callbacks run on it as before.
        Task<string?>? prepared = null;
        if (result.Success)
        {
            var world = World;
            var body = result.Body;
            var path = task.isContent ? "" : CachePath(world, result.CacheNameSource);
            prepared = Task.Run(() =>
            {
                using var _ = world.Enter();
                if (task.isContent) return BodyText(body);
                return UtilsCore.CreateFile(path, body ?? [], logPaths: false) ? path : null;
            });
            BackgroundWork.Track(world, prepared);
            yield return new WaitUntil(() => prepared.IsCompleted);
        }
        try { Finish(task, result, prepared); }
        catch (Exception e) { World.Log.Exception(e, $"{logName} finishing {task.url}"); RemoveTask(task); }
        isRunning = false;
        StartServing();
    }

    void Finish(DownloadTask task, DownloadAttempt result, Task<string?>? prepared)
    {
        if (!result.Success || prepared == null)
        {
            if (task.retry <= 0)
            {
                World.Log.Info($"{logName} gave up on {task.url}");
                RemoveTask(task);
            }
            else task.retry--;
            return;
        }

        if (!prepared.IsCompletedSuccessfully)
        {
            var e = prepared.Exception?.GetBaseException();
            if (e is not (IOException or UnauthorizedAccessException)) throw e ?? new InvalidOperationException("the cache file was not written");
            // The network part worked; a full or read-only disk will not heal by asking again.
            World.Log.Error($"{logName} could not write the cache file {CachePath(World, result.CacheNameSource)} for {task.url}: {e.Message}");
            RemoveTask(task);
            return;
        }
        var delivered = prepared.Result;
        if (delivered == null)
        {
            // The cache path was refused (logged where it was checked).
            RemoveTask(task);
            return;
        }

        // Taken off the queue before delivery, so a callback that asks for the same URL again
        // gets a new task instead of joining a list that is being thrown away.
        var callbacks = RemoveTask(task);
        foreach (var cb in callbacks)
        {
            if (cb == null) continue;
            try { cb(delivered); }
            catch (Exception e) { World.Log.Exception(e, $"{logName} callback for {task.url}"); }
        }
    }

    List<Action<string>?> RemoveTask(DownloadTask task)
    {
        taskDict.Remove(task.hashKey, out var callbacks);
        if (taskList.Count > 0 && ReferenceEquals(taskList[0], task)) taskList.RemoveAt(0);
        else taskList.Remove(task);
        if (ReferenceEquals(currentTask, task)) currentTask = null;
        return callbacks ?? new();
    }

    /// <summary>UTF-8, without a leading byte-order mark; empty for no body.</summary>
    public static string BodyText(byte[]? body) => body == null ? "" : BodyText(body.AsSpan());

    static string BodyText(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return span.IsEmpty ? "" : Encoding.UTF8.GetString(span);
    }

    /// <summary>Bytes of a body shown in a log line; the log keeps no more of one entry anyway.</summary>
    public const int LoggedBodyBytes = 4096;

    /// <summary>
    /// The start of a body for a log line, and its size when it is longer: an error page of
    /// several megabytes is never decoded whole on the main thread only to be cut by the log.
    /// </summary>
    public static string BodyTextForLog(byte[]? body)
    {
        if (body == null || body.Length <= LoggedBodyBytes) return BodyText(body);
        return BodyText(body.AsSpan(0, LoggedBodyBytes)) + string.Format(System.Globalization.CultureInfo.InvariantCulture, "... ({0} bytes in all)", body.Length);
    }

    /// <summary>
    /// The data folder joined with the 32 hexadecimal digits of the digest: whatever the URL holds, the
    /// name has no separator or dot and cannot leave the data folder.
    /// </summary>
    public static string CachePath(World world, string urlForName)
    {
        var name = UtilsCore.Md5Sum(urlForName);
        return Path.Combine(world.Paths.PersistentDataPath, name);
    }

    public static bool IsCached(World world, string urlForName) => File.Exists(CachePath(world, urlForName));

    public static string CachedPath(World world, string urlForName)
    {
        var path = CachePath(world, urlForName);
        return File.Exists(path) ? path : "";
    }
}
