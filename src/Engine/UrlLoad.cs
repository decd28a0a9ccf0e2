using System.Diagnostics;
using System.Collections;
using Tessera.Engine.Web;

namespace Tessera.Engine;

/// <summary>
/// Loads a "file://" or "http(s)://" address in the background. Completion is seen at frame
/// boundaries only (the world polls it once per frame), like an engine loader. Build local
/// addresses with <see cref="FileUrl.FromPath"/>.
/// </summary>
public sealed class UrlLoad : IYieldCondition
{
    readonly PendingFetch _fetch;
    readonly bool _decodedOffThread;
    Texture2D? _texture;
    bool _textureRead;

    public string url { get; }
    public bool isDone => _fetch.IsDone;
    public string? error => _fetch.Result?.Error;
    public int responseCode => _fetch.Result?.Status ?? 0;
    public byte[]? bytes => _fetch.Result?.Data;
    /// <summary>The whole result once done, the same shape every fetch gives.</summary>
    public FetchResult? result => _fetch.Result;
    /// <summary>The body as UTF-8 text (decoded once), or the empty text.</summary>
    public string text => bytes == null ? "" : _text ??= System.Text.Encoding.UTF8.GetString(bytes);
    string? _text;
    bool IYieldCondition.KeepWaiting => !isDone;

    /// <summary>The loaded bytes read as a WAV sound, or null.</summary>
    public AudioClip? audioClip => bytes == null ? null : AudioClip.FromWav(Path.GetFileNameWithoutExtension(url), bytes);

    /// <summary>
    /// The loaded bytes decoded as an image, or null. A load started with
    /// <see cref="FetchOptions.DecodeTexture"/> was decoded off the main thread already; bytes
    /// that did not decode there are not tried again here, on the main thread.
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            if (!isDone || _textureRead) return _texture;
            _textureRead = true;
            var r = _fetch.Result!;
            _texture = r.Texture ?? (_decodedOffThread || r.Data == null ? null : ImageCodec.LoadTexture(r.Data));
            return _texture;
        }
    }

    UrlLoad(World world, string url, FetchOptions options)
    {
        this.url = url;
        _decodedOffThread = options.DecodeTexture;
        _fetch = new PendingFetch(world, url, options);
    }

    static FetchOptions Default(World world) => new(FetchLimits.For(world).PictureBytes, TimeSpan.FromSeconds(30));

    public static UrlLoad Start(string url) => Start(World.Current, url);
    /// <summary>Any address, held to the picture limit (the larger of the two).</summary>
    public static UrlLoad Start(World world, string url) => new(world, url, Default(world));
    public static UrlLoad Start(World world, string url, FetchOptions options) => new(world, url, options);

    /// <summary>
    /// Load, wait, check, log: loads the address, waits a frame at a time, and hands a load
    /// that gave bytes to <paramref name="loaded"/>. An error or an empty body is logged as
    /// <paramref name="errorPrefix"/> followed by the reason, and nothing is handed on.
    /// </summary>
    public static IEnumerator LoadChecked(World world, string url, FetchOptions options, string errorPrefix, Action<UrlLoad> loaded)
    {
        var load = Start(world, url, options);
        while (!load.isDone) yield return null;
        if (!string.IsNullOrEmpty(load.error) || load.bytes is not { Length: > 0 })
        {
            var reason = !string.IsNullOrEmpty(load.error) ? load.error
                : FileUrl.TryGetPath(url, out var path) ? "nothing was read from " + path : "nothing was read from " + url;
            world.Log.Error(errorPrefix + reason);
            yield break;
        }
        loaded(load);
    }
}

/// <summary>
/// Background operations of a world (loads, requests) whose results are picked up once per
/// frame on the main thread; each poll returns true once its operation is finished.
/// </summary>
internal sealed class PendingOperations : IFramePoller
{
    readonly List<Func<bool>> _pending = new();
    readonly World _world;

    PendingOperations(World world) => _world = world;

    public static PendingOperations For(World world) =>
        world.GetStatic(() => { var p = new PendingOperations(world); world.AddPoller(p); return p; });

    public void Add(Func<bool> poll) { lock (_pending) _pending.Add(poll); }

    public void Poll()
    {
        Func<bool>[] items;
        lock (_pending) items = _pending.ToArray();
        var settle = _world.Options.SettleBackgroundWork ? Stopwatch.StartNew() : null;
        foreach (var poll in items)
        {
            bool done = poll();
            // Settling: what was begun before this frame is delivered in it, however slow the machine.
            while (!done && settle != null && settle.Elapsed < _world.Options.SettleLimit)
            {
                Thread.Sleep(1);
                done = poll();
            }
            if (done) lock (_pending) _pending.Remove(poll);
        }
    }
}

/// <summary>Polled once at the start of every frame (after input).</summary>
public interface IFramePoller
{
    void Poll();
}
