using System.Net;
using System.Net.Http.Headers;

namespace Tessera.Engine.Web;

/// <summary>
/// The engine's web request: a GET of an "http(s)://" or "file://" address, sent in the
/// background and seen as finished only at a frame boundary (the world polls it once per frame),
/// so routines that wait on it resume on the main thread.
/// </summary>
public sealed class WebRequest : IYieldCondition
{
    // One handler for the process: connections are pooled, as an engine's transport would.
    static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out below
    };

    readonly World _world;
    Task<Result>? _task;

    sealed record Result(byte[]? Data, string? Error, long Status, bool NetworkError);

    public string url { get; }
    public string method => "GET";
    /// <summary>Send "Expect: 100-continue" (the default); false skips the handshake.</summary>
    public bool useHttpContinue { get; set; } = true;
    /// <summary>Seconds before the request is given up; 0 means 60.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public bool isNetworkError { get; private set; }
    public bool isHttpError { get; private set; }
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public byte[]? bytes { get; private set; }
    public string text => bytes == null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    bool IYieldCondition.KeepWaiting => !isDone;

    WebRequest(World world, string url)
    {
        _world = world;
        this.url = url;
    }

    public static WebRequest Get(string url) => new(World.Current, url);
    public static WebRequest Get(World world, string url) => new(world, url);

    /// <summary>Starts the request; yield the returned request to wait for it.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task != null) return this;
        var seconds = timeout > 0 ? timeout : 60;
        _task = Fetch(url, useHttpContinue, TimeSpan.FromSeconds(seconds));
        PendingOperations.For(_world).Add(Poll);
        return this;
    }

    /// <summary>Addresses this facility will fetch: web and local files, nothing else.</summary>
    public static bool IsSupported(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "file";

    static async Task<Result> Fetch(string url, bool expectContinue, TimeSpan limit)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return new(null, "Malformed URL: " + url, 0, true);
        try
        {
            if (uri.IsFile)
            {
                var path = uri.LocalPath;
                if (!File.Exists(path)) return new(null, "Cannot find file: " + path, 0, true);
                return new(await File.ReadAllBytesAsync(path).ConfigureAwait(false), null, 200, false);
            }
            if (uri.Scheme is not ("http" or "https"))
                return new(null, "Unsupported protocol: " + uri.Scheme, 0, true);

            using var cts = new CancellationTokenSource(limit);
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            req.Headers.ExpectContinue = expectContinue;
            using var resp = await s_http.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var data = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            if (code >= 400)
                return new(data, $"HTTP/1.1 {code} {resp.ReasonPhrase}", code, false);
            return new(data, null, code, false);
        }
        catch (OperationCanceledException)
        {
            return new(null, "Request timeout", 0, true);
        }
        catch (Exception e)
        {
            return new(null, e.Message, 0, true);
        }
    }

    internal bool Poll()
    {
        if (_task == null || !_task.IsCompleted) return false;
        var r = _task.Result;
        bytes = r.Data;
        error = r.Error;
        responseCode = r.Status;
        isNetworkError = r.NetworkError;
        isHttpError = !r.NetworkError && r.Status >= 400;
        isDone = true;
        return true;
    }
}
