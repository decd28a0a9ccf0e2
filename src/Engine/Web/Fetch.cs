using System.Globalization;

namespace Tessera.Engine.Web;

/// <summary>Why a fetch gave no usable body.</summary>
public enum FetchFailure
{
    None,
    /// <summary>Refused, dropped or reset connection, or an unreadable file.</summary>
    Network,
    Timeout,
    /// <summary>The server answered with an error status (400 and above).</summary>
    Http,
    /// <summary>A local file that does not exist (status 404, as a server would say).</summary>
    NotFound,
    /// <summary>The body is larger than the limit it was allowed; nothing of it is kept.</summary>
    TooLarge,
    /// <summary>Neither a web address nor a local file address.</summary>
    Unsupported,
}

/// <summary>
/// What every fetch of the engine and the game gives, whether a local file or a web address:
/// the body, an error text when it failed, the status (200 for a file that was read, 404 for
/// one that is missing, the server's status otherwise, 0 when nothing answered).
/// </summary>
public sealed record FetchResult(byte[]? Data, string? Error, int Status, string Reason, FetchFailure Failure)
{
    public bool Success => Failure == FetchFailure.None;
    /// <summary>Nothing usable came back from the transport itself.</summary>
    public bool IsNetworkError => Failure is FetchFailure.Network or FetchFailure.Timeout or FetchFailure.TooLarge or FetchFailure.Unsupported;
    /// <summary>An answer came back, and it said no.</summary>
    public bool IsHttpError => Failure is FetchFailure.Http or FetchFailure.NotFound;
    /// <summary>Decoded off the main thread when the fetch asked for a picture; null otherwise.</summary>
    public Texture2D? Texture { get; init; }

    internal static FetchResult Fail(FetchFailure failure, string error, int status = 0, string reason = "", byte[]? data = null) =>
        new(data, error, status, reason, failure);
}

/// <summary>How one fetch may go: its size limit, its time limit, and whether to decode a picture.</summary>
public readonly record struct FetchOptions(long MaxBytes, TimeSpan Timeout, bool ExpectContinue = true, bool DecodeTexture = false)
{
    public static FetchOptions Text(World world) => new(FetchLimits.For(world).TextBytes, FetchCore.DefaultTimeout);
    public static FetchOptions Picture(World world, bool decode = false) => new(FetchLimits.For(world).PictureBytes, FetchCore.DefaultTimeout, DecodeTexture: decode);
}

/// <summary>
/// How much one download may hold in memory. Texts and tables are small; pictures may be larger.
/// Both are settings ("max-text-bytes", "max-picture-bytes" on the command line).
/// </summary>
public sealed class FetchLimits
{
    public const long DefaultTextBytes = 4L << 20;
    public const long DefaultPictureBytes = 32L << 20;
    public const string TextSetting = "max-text-bytes";
    public const string PictureSetting = "max-picture-bytes";

    public long TextBytes { get; set; } = DefaultTextBytes;
    public long PictureBytes { get; set; } = DefaultPictureBytes;

    public static FetchLimits For(World world) => world.GetStatic(() => FromOptions(world));

    static FetchLimits FromOptions(World world)
    {
        var limits = new FetchLimits();
        limits.TextBytes = Read(world, TextSetting, DefaultTextBytes);
        limits.PictureBytes = Read(world, PictureSetting, DefaultPictureBytes);
        return limits;
    }

    static long Read(World world, string key, long fallback)
    {
        if (!world.Options.Extra.TryGetValue(key, out var text)) return fallback;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0) return v;
        world.Log.Warning($"The setting {key} '{text}' is not a positive number of bytes; using {fallback}.");
        return fallback;
    }
}

/// <summary>
/// The one transport under the URL loader, the web request and the game's downloader: one
/// pooled HTTP client for the process, local files read the same way, bodies read off the main
/// thread and never past their limit.
/// </summary>
public static class FetchCore
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    // Made on the first web address: local files, the common case, never pay for a client.
    static readonly Lazy<HttpClient> s_http = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each fetch has its own limit
    });

    public static bool IsWebUrl(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The text of the limit refusal, also written to the log by whoever delivers it.</summary>
    public static string TooLargeText(string what, long max) =>
        string.Format(CultureInfo.InvariantCulture, "{0} is larger than the limit of {1} bytes; it was not loaded.", what, max);

    public static async Task<FetchResult> GetAsync(string url, FetchOptions options, CancellationToken cancel = default)
    {
        var result = await GetBodyAsync(url, options, cancel).ConfigureAwait(false);
        if (!options.DecodeTexture || !result.Success || result.Data is not { Length: > 0 } data) return result;
        try
        {
            return result with { Texture = ImageCodec.LoadTexture(data) };
        }
        catch (Exception e)
        {
            // A picture that breaks its decoder is a picture that did not decode.
            return result with { Error = "The picture could not be decoded: " + e.Message };
        }
    }

    static async Task<FetchResult> GetBodyAsync(string url, FetchOptions options, CancellationToken cancel)
    {
        long max = options.MaxBytes > 0 ? options.MaxBytes : FetchLimits.DefaultPictureBytes;
        try
        {
            if (FileUrl.IsFileUrl(url)) return await ReadFileAsync(url, max, cancel).ConfigureAwait(false);
            if (IsWebUrl(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return await ReadWebAsync(uri, options, max, cancel).ConfigureAwait(false);
            return FetchResult.Fail(FetchFailure.Unsupported, "Unsupported URL: " + url);
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Fail(FetchFailure.Timeout, "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            return FetchResult.Fail(FetchFailure.Network, e.Message);
        }
    }

    static async Task<FetchResult> ReadFileAsync(string url, long max, CancellationToken cancel)
    {
        if (!FileUrl.TryGetPath(url, out var path))
            return FetchResult.Fail(FetchFailure.Unsupported, "Malformed file URL: " + url);
        if (!File.Exists(path))
            return FetchResult.Fail(FetchFailure.NotFound, "Cannot find file: " + path, 404, "Not Found");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        if (stream.Length > max) return FetchResult.Fail(FetchFailure.TooLarge, TooLargeText(path, max), 200);
        var data = await ReadCapped(stream, max, stream.Length, cancel).ConfigureAwait(false);
        return data == null
            ? FetchResult.Fail(FetchFailure.TooLarge, TooLargeText(path, max), 200)
            : new FetchResult(data, null, 200, "OK", FetchFailure.None);
    }

    static async Task<FetchResult> ReadWebAsync(Uri uri, FetchOptions options, long max, CancellationToken cancel)
    {
        var limit = options.Timeout > TimeSpan.Zero ? options.Timeout : DefaultTimeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(limit);
        using var req = new HttpRequestMessage(HttpMethod.Get, uri);
        req.Headers.ExpectContinue = options.ExpectContinue;
        using var resp = await s_http.Value.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        int code = (int)resp.StatusCode;
        var reason = resp.ReasonPhrase ?? "";
        var length = resp.Content.Headers.ContentLength;
        if (length > max) return FetchResult.Fail(FetchFailure.TooLarge, TooLargeText(uri.ToString(), max), code, reason);
        await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var data = await ReadCapped(body, max, length ?? 0, cts.Token).ConfigureAwait(false);
        if (data == null) return FetchResult.Fail(FetchFailure.TooLarge, TooLargeText(uri.ToString(), max), code, reason);
        if (code >= 400)
            return FetchResult.Fail(FetchFailure.Http, string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", code, reason), code, reason, data);
        return new FetchResult(data, null, code, reason, FetchFailure.None);
    }

    /// <summary>The whole stream, or null as soon as it passes <paramref name="max"/> bytes.</summary>
    static async Task<byte[]?> ReadCapped(Stream stream, long max, long expected, CancellationToken cancel)
    {
        using var into = new MemoryStream(expected is > 0 and <= int.MaxValue ? (int)Math.Min(expected, max) : 0);
        var buffer = new byte[1 << 16];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (into.Length + n > max) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }
}

/// <summary>
/// One fetch of a world: started at once, finished off the main thread, seen as done only at
/// the start of a frame (routines that wait on it resume on the main thread). A refusal for size
/// is written to the world's log when it is delivered.
/// </summary>
public sealed class PendingFetch : IYieldCondition
{
    readonly World _world;
    readonly Task<FetchResult> _task;

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Set when <see cref="IsDone"/> is.</summary>
    public FetchResult? Result { get; private set; }
    bool IYieldCondition.KeepWaiting => !IsDone;

    public PendingFetch(World world, string url, FetchOptions options)
    {
        _world = world;
        Url = url;
        _task = FetchCore.GetAsync(url, options);
        PendingOperations.For(world).Add(Poll);
    }

    internal bool Poll()
    {
        if (!_task.IsCompleted) return false;
        var r = _task.IsCompletedSuccessfully ? _task.Result : FetchResult.Fail(FetchFailure.Network, _task.Exception?.GetBaseException().Message ?? "cancelled");
        if (r.Failure == FetchFailure.TooLarge) _world.Log.Warning(r.Error ?? FetchCore.TooLargeText(Url, 0));
        Result = r;
        IsDone = true;
        return true;
    }
}
