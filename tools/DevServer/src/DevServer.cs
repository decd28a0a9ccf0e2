/*
 * Serves the files of one folder over loopback HTTP, and lets the caller inject failures and look
 * at the requests made. Start builds the web application and routes its requests to Handle, which
 * lets Serve choose the answer and then records path, query and status. Serve first takes a
 * matching fault from the FaultTable, then tries the check-in, then a plain file; request paths
 * become file names only through MapPath. Recorded requests and remaining faults outlive Stop, so
 * a restarted server still has them until they are cleared or used up.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessera.DevServer;

/// <summary>One request as the server saw it.</summary>
public sealed record RequestRecord(string Path, string Query, int Status);

/// <summary>
/// A local stand-in for the maker's asset and check-in servers: serves a folder over HTTP on
/// 127.0.0.1 only, answers the check-in from that folder, and can be told to fail.
/// </summary>
public sealed class DevServer : IDisposable, IAsyncDisposable
{
    public const string CheckInPath = "/watch/cat.php";
    public const string RemoteConfigFolder = "/moxlen/vantor_remote_config/";

    readonly ConcurrentQueue<RequestRecord> _requests = new();
    /// <summary>
    /// Set only while the server runs; Start and Stop use it to tell the two states apart.
    /// </summary>
    WebApplication? _app;

    /// <summary>The folder that is served; nothing outside it is ever read.</summary>
    public string Root { get; }
    public FaultTable Faults { get; } = new();
    /// <summary>
    /// Zero until the first Start; after Stop it keeps the last port.
    /// </summary>
    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public bool Verbose { get; set; }
    /// <summary>Receives one line per request when set (the console program prints them).</summary>
    public Action<string>? RequestLog { get; set; }

    public DevServer(string root)
    {
        // MapPath appends one separator to Root for its prefix check, so a trailing one is removed
        // here: "/srv/data/" would otherwise give "/srv/data//", which no full path starts with.
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException("No folder to serve: " + Root);
    }

    /// <summary>
    /// A snapshot, in the order the requests finished rather than arrived; later requests do not
    /// show up in a list already taken.
    /// </summary>
    public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

    /// <summary>Requests seen for a path (query ignored).</summary>
    public int CountRequests(string path) => _requests.Count(r => r.Path == path);

    public void ClearRequests() => _requests.Clear();

    /// <summary>Starts listening on 127.0.0.1; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public void Start(int port = 0)
    {
        if (_app != null) throw new InvalidOperationException("The server is already running.");
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root });
        builder.Logging.ClearProviders();
        // The program that embeds the server (the console tool, a test) decides about process
        // signals; the host's console lifetime would take SIGTERM and SIGINT and keep the process alive.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port);
        var app = builder.Build();
        // With a delegate, Run adds the last step of the request pipeline and returns at once;
        // listening begins with StartAsync below.
        app.Run(Handle);
        app.StartAsync().GetAwaiter().GetResult();
        // The port is read back from the bound address because with port 0 the real number is
        // known only after the server has started.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server did not report its address.");
        Port = new Uri(bound).Port;
        _app = app;
    }

    public void Stop()
    {
        var app = _app;
        if (app == null) return;
        // Cleared first, so a second Stop or a Dispose after Stop does nothing, and Start may be
        // called again.
        _app = null;
        // Requests still running get up to five seconds to finish before shutdown stops waiting
        // for them politely.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            app.StopAsync(cts.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }

    async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        var query = ctx.Request.QueryString.Value ?? "";
        int status;
        try
        {
            status = await Serve(ctx, path);
        }
        catch (OperationCanceledException)
        {
            status = 499; // the client went away
        }
        // Recorded only after Serve returns, so a client can already hold its answer a moment
        // before the request appears in Requests. Status 0 marks a dropped connection, and 499 is
        // only recorded, not sent.
        _requests.Enqueue(new RequestRecord(path, query, status));
        RequestLog?.Invoke($"{ctx.Request.Method} {path}{query} -> {(status == 0 ? "dropped" : status.ToString())}");
    }

    async Task<int> Serve(HttpContext ctx, string path)
    {
        // Faults come before the method check and the file lookup, so a POST or a request for a
        // missing file also uses up one of a fault's counted requests.
        var fault = Faults.Take(path);
        if (fault != null)
        {
            // A delay does not end the request: a fault with nothing but DelayMs falls through and
            // gets its normal answer late. If the client leaves during the wait, the cancellation
            // reaches Handle.
            if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ctx.RequestAborted);
            if (fault.Drop)
            {
                ctx.Abort();
                return 0;
            }
            if (fault.Status > 0) return await Text(ctx, fault.Status, "fault injected");
            if (fault.EmptyBody)
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength = 0;
                return 200;
            }
        }

        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            return await Text(ctx, 405, "only GET");

        if (path == CheckInPath) return await CheckIn(ctx);

        var file = MapPath(path);
        if (file == null) return await Text(ctx, 404, "not found");
        if (!File.Exists(file) && path.StartsWith(RemoteConfigFolder, StringComparison.Ordinal))
        {
            // One table for every package unless the folder has one of the package's own.
            file = MapPath(RemoteConfigFolder + "default.csv");
        }
        if (file == null || !File.Exists(file)) return await Text(ctx, 404, "not found");
        return await SendFile(ctx, file);
    }

    async Task<int> CheckIn(HttpContext ctx)
    {
        var req = ctx.Request.Query["req"].ToString();
        var t = ctx.Request.Query["t"].ToString();
        // t only has to be a whole number; its value has no influence on the answer.
        if (req.Length == 0 || t.Length == 0 || !long.TryParse(t, out _))
            return await Text(ctx, 400, "req and t are required");
        string? file = null;
        // The id check keeps slashes and empty parts out of the file name. For example, req
        // "com.example.app" looks for watch/com.example.app.json; when that file is missing or the
        // id is malformed, watch/cat.json answers instead.
        if (IsPackageId(req)) file = MapPath("/watch/" + req + ".json");
        if (file == null || !File.Exists(file)) file = MapPath("/watch/cat.json");
        if (file == null || !File.Exists(file)) return await Text(ctx, 404, "no check-in answer in the folder");
        return await SendFile(ctx, file);
    }

    /// <summary>The file under <see cref="Root"/> for a request path, or null when it would leave it.</summary>
    public string? MapPath(string requestPath)
    {
        if (requestPath.Contains('\0') || requestPath.Contains('\\')) return null;
        var rel = requestPath.TrimStart('/');
        if (rel.Length == 0) return null;
        // Empty parts are refused as well as dot names, so "/a//b", "/a/" and "/.git/config" give
        // null, while "/watch/cat.json" passes.
        foreach (var part in rel.Split('/'))
            if (part is "" or "." or ".." || part.StartsWith('.')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        // The separator belongs to the prefix: with Root "/srv/data", a bare comparison would also
        // accept "/srv/database/x".
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static async Task<int> SendFile(HttpContext ctx, string file)
    {
        // Read afresh for each request, so a file edited while the server runs is served in its
        // new form the next time.
        var bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = ContentType(file);
        ctx.Response.ContentLength = bytes.Length;
        // HEAD gets the same status and headers, including the length, but no body.
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        return 200;
    }

    static async Task<int> Text(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(text, ctx.RequestAborted);
        return status;
    }

    static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" or ".conf" => "application/json; charset=utf-8",
        ".csv" => "text/csv; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Parts between dots must start with an ASCII letter and go on with letters, digits or
    /// underscores: "com.example.app_2" passes, "com..app" and "com.2app" do not.
    /// </summary>
    static bool IsPackageId(string text) =>
        text.Length is > 0 and <= 255
        && text.Split('.').All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
}

/// <summary>What to do wrong, and for how many requests (-1: until cleared).</summary>
public sealed record Fault(int Status = 0, int DelayMs = 0, bool Drop = false, bool EmptyBody = false, int Times = -1)
{
    /// <summary>Reads "status:503", "delay:1500", "drop" or "empty", optionally followed by "*N" for N requests.</summary>
    public static Fault Parse(string text)
    {
        int times = -1;
        // For "status:503*2" the star is at index 10, leaving times 2 and text "status:503". A
        // text that starts with its only star is not split and ends as an unknown fault. Without a
        // count, times stays -1 and the fault lasts until removed.
        var star = text.LastIndexOf('*');
        if (star > 0)
        {
            times = int.Parse(text[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            text = text[..star];
        }
        var parts = text.Split(':', 2);
        return parts[0] switch
        {
            "status" when parts.Length == 2 && int.TryParse(parts[1], out var s) && s is >= 100 and <= 599 => new Fault(Status: s, Times: times),
            "delay" when parts.Length == 2 && int.TryParse(parts[1], out var d) && d >= 0 => new Fault(DelayMs: d, Times: times),
            "drop" => new Fault(Drop: true, Times: times),
            "empty" => new Fault(EmptyBody: true, Times: times),
            _ => throw new FormatException($"Unknown fault '{text}': use status:CODE, delay:MS, drop or empty, optionally *N."),
        };
    }
}

/// <summary>Faults by request path ("*" for every path); a path's own fault wins over "*".</summary>
public sealed class FaultTable
{
    public const string AnyPath = "*";
    readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    public void Set(string path, Fault fault) { lock (_faults) _faults[path] = fault; }
    public void Remove(string path) { lock (_faults) _faults.Remove(path); }
    public void Clear() { lock (_faults) _faults.Clear(); }

    /// <summary>
    /// Returns the fault for this request and counts it down in the same step. The lock covers
    /// lookup and update together, so parallel requests cannot both take the last use.
    /// </summary>
    internal Fault? Take(string path)
    {
        lock (_faults)
        {
            // Only one entry is used per request: while a path has its own fault, the count of "*"
            // is untouched, and once that fault is used up "*" applies to the path.
            string key = _faults.ContainsKey(path) ? path : AnyPath;
            if (!_faults.TryGetValue(key, out var f)) return null;
            // With Times 2, the first request stores a copy with 1 and the second removes the
            // entry, so the third finds nothing under that key. The -1 of an unlimited fault skips
            // this block.
            if (f.Times > 0)
            {
                if (f.Times == 1) _faults.Remove(key);
                else _faults[key] = f with { Times = f.Times - 1 };
            }
            return f;
        }
    }
}

/// <summary>A host lifetime that leaves process signals to the embedding program.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>
    /// Completes at once, so the host goes straight on to start the server without hooking any
    /// signals.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
