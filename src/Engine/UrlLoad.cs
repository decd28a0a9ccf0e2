namespace Tessera.Engine;

/// <summary>
/// Loads a "file://" or "http(s)://" address in the background. Completion is seen at frame
/// boundaries only (the world polls it once per frame), like an engine loader.
/// </summary>
public sealed class UrlLoad : IYieldCondition
{
    // Made on the first web address: local files, the common case, never pay for a client.
    static readonly Lazy<HttpClient> s_http = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(30) });
    readonly Task<(byte[]? Data, string? Error, int Status)> _task;

    public string url { get; }
    public bool isDone { get; private set; }
    public string? error { get; private set; }
    public int responseCode { get; private set; }
    public byte[]? bytes { get; private set; }
    public string text => bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    bool IYieldCondition.KeepWaiting => !isDone;

    /// <summary>The loaded bytes read as a WAV sound, or null.</summary>
    public AudioClip? audioClip => bytes == null ? null : AudioClip.FromWav(Path.GetFileNameWithoutExtension(url), bytes);

    /// <summary>The loaded bytes decoded as an image, or null.</summary>
    public Texture2D? texture => bytes == null ? null : ImageCodec.LoadTexture(bytes);

    UrlLoad(World world, string url)
    {
        this.url = url;
        _task = Fetch(url);
        PendingOperations.For(world).Add(Poll);
    }

    public static UrlLoad Start(string url) => new(World.Current, url);
    public static UrlLoad Start(World world, string url) => new(world, url);

    static async Task<(byte[]?, string?, int)> Fetch(string url)
    {
        try
        {
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                var path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url[7..];
                if (!File.Exists(path)) return (null, $"Cannot find file: {path}", 404);
                return (await File.ReadAllBytesAsync(path).ConfigureAwait(false), null, 200);
            }
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var resp = await s_http.Value.GetAsync(url).ConfigureAwait(false);
                var data = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                return resp.IsSuccessStatusCode ? (data, null, (int)resp.StatusCode) : (data, $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}", (int)resp.StatusCode);
            }
            return (null, $"Unsupported URL: {url}", 0);
        }
        catch (Exception e)
        {
            return (null, e.Message, 0);
        }
    }

    internal bool Poll()
    {
        if (!_task.IsCompleted) return false;
        var (data, err, status) = _task.Result;
        bytes = data;
        error = err;
        responseCode = status;
        isDone = true;
        return true;
    }
}

/// <summary>
/// Background operations of a world (loads, requests) whose results are picked up once per
/// frame on the main thread; each poll returns true once its operation is finished.
/// </summary>
internal sealed class PendingOperations : IFramePoller
{
    readonly List<Func<bool>> _pending = new();

    public static PendingOperations For(World world) =>
        world.GetStatic(() => { var p = new PendingOperations(); world.AddPoller(p); return p; });

    public void Add(Func<bool> poll) { lock (_pending) _pending.Add(poll); }

    public void Poll()
    {
        Func<bool>[] items;
        lock (_pending) items = _pending.ToArray();
        foreach (var poll in items)
            if (poll()) lock (_pending) _pending.Remove(poll);
    }
}

/// <summary>Polled once at the start of every frame (after input).</summary>
public interface IFramePoller
{
    void Poll();
}
