namespace Tessera.Engine.Web;

/// <summary>
/// The engine's web request: a GET of an "http(s)://" or "file://" address, sent in the
/// background and seen as finished only at a frame boundary (the world polls it once per frame),
/// so routines that wait on it resume on the main thread.
/// </summary>
public sealed class WebRequest : IYieldCondition
{
    readonly World _world;
    PendingFetch? _fetch;

    public string url { get; }
    public string method => "GET";
    /// <summary>Send "Expect: 100-continue" (the default); false skips the handshake.</summary>
    public bool useHttpContinue { get; set; } = true;
    /// <summary>Seconds before the request is given up; 0 means 60.</summary>
    public int timeout { get; set; }
    /// <summary>Most bytes the body may have; 0 means the picture limit of <see cref="FetchLimits"/>.</summary>
    public long maxBytes { get; set; }

    public bool isDone => _fetch?.IsDone == true;
    public bool isNetworkError => _fetch?.Result?.IsNetworkError == true;
    public bool isHttpError => _fetch?.Result?.IsHttpError == true;
    public string? error => _fetch?.Result?.Error;
    public long responseCode => _fetch?.Result?.Status ?? 0;
    public byte[]? bytes => _fetch?.Result?.Data;
    /// <summary>The whole result once done, the same shape every fetch gives.</summary>
    public FetchResult? result => _fetch?.Result;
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
        if (_fetch != null) return this;
        var seconds = timeout > 0 ? timeout : 60;
        var max = maxBytes > 0 ? maxBytes : FetchLimits.For(_world).PictureBytes;
        _fetch = new PendingFetch(_world, url, new FetchOptions(max, TimeSpan.FromSeconds(seconds), useHttpContinue));
        return this;
    }

    /// <summary>Addresses this facility will fetch: web and local files, nothing else.</summary>
    public static bool IsSupported(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "file";
}
