using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>The settings file as stored: every member optional.</summary>
public sealed class ServerSettingsFile
{
    [JsonPropertyName("asset_server")] public string? AssetServer;
    [JsonPropertyName("checkin_server")] public string? CheckinServer;
    [JsonPropertyName("package_id")] public string? PackageId;
}

/// <summary>
/// Where the maker's servers are and which application we are to them. Read once per world from
/// "servers.json" in the data folder, then from the command line (--asset-server,
/// --checkin-server, --package-id), which wins. Everything is empty by default: the game then
/// stays offline, asks no server and stays restricted.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "servers.json";
    public const string AssetServerOption = "asset-server";
    public const string CheckinServerOption = "checkin-server";
    public const string PackageIdOption = "package-id";

    /// <summary>Base address (scheme, host, optional port) of the asset server, or empty.</summary>
    public string AssetServer { get; }
    /// <summary>Base address of the check-in server, or empty.</summary>
    public string CheckinServer { get; }
    /// <summary>The application's package identifier, or empty.</summary>
    public string PackageId { get; }

    public ServerSettings(string? assetServer, string? checkinServer, string? packageId, Logger? log = null)
    {
        AssetServer = CleanBase(assetServer, "asset server", log);
        CheckinServer = CleanBase(checkinServer, "check-in server", log);
        PackageId = CleanPackage(packageId, log);
    }

    sealed class Holder { public ServerSettings? Value; }

    /// <summary>The settings of the running world, read on first use.</summary>
    public static ServerSettings Current
    {
        get
        {
            var w = World.Current;
            var h = w.GetStatic<Holder>();
            return h.Value ??= Load(w);
        }
    }

    /// <summary>Replaces the settings of the running world (start-up code and tests).</summary>
    public static void Use(ServerSettings settings) => World.Current.GetStatic<Holder>().Value = settings;

    public static ServerSettings Load(World w)
    {
        string? asset = null, checkin = null, package = null;
        var path = Path.Combine(w.Paths.PersistentDataPath, FileName);
        if (File.Exists(path))
        {
            try
            {
                var file = JsonSerializer.Deserialize(File.ReadAllText(path), NetJsonContext.Default.ServerSettingsFile);
                asset = file?.AssetServer;
                checkin = file?.CheckinServer;
                package = file?.PackageId;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                w.Log.Warning($"Server settings {path} could not be read ({e.Message}); staying offline.");
            }
        }
        var extra = w.Options.Extra;
        if (extra.TryGetValue(AssetServerOption, out var a)) asset = a;
        if (extra.TryGetValue(CheckinServerOption, out var c)) checkin = c;
        if (extra.TryGetValue(PackageIdOption, out var p)) package = p;
        return new ServerSettings(asset, checkin, package, w.Log);
    }

    /// <summary>The asset server's address for <paramref name="path"/>; null when there is no server.</summary>
    public string? AssetUrl(string path) => AssetServer.Length == 0 ? null : AssetServer + path;

    /// <summary>The check-in server's address for <paramref name="path"/>; null when there is no server.</summary>
    public string? CheckinUrl(string path) => CheckinServer.Length == 0 ? null : CheckinServer + path;

    static string CleanBase(string? value, string what, Logger? log)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        var text = value.Trim().TrimEnd('/');
        if (Uri.TryCreate(text, UriKind.Absolute, out var u)
            && u.Scheme is "http" or "https"
            && u.Host.Length > 0
            && u.UserInfo.Length == 0
            && u.AbsolutePath == "/"
            && u.Query.Length == 0 && u.Fragment.Length == 0)
        {
            return u.GetLeftPart(UriPartial.Authority);
        }
        log?.Warning($"The {what} address '{value}' is not an http(s) scheme and host; it is ignored.");
        return "";
    }

    static string CleanPackage(string? value, Logger? log)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        var text = value.Trim();
        if (IsPackageId(text)) return text;
        log?.Warning($"The package identifier '{value}' is not of the form name.name; it is ignored.");
        return "";
    }

    /// <summary>Dot-separated names of letters, digits and underscores, each starting with a letter.</summary>
    public static bool IsPackageId(string text)
    {
        if (text.Length == 0 || text.Length > 255) return false;
        foreach (var part in text.Split('.'))
        {
            if (part.Length == 0 || !char.IsAsciiLetter(part[0])) return false;
            foreach (var ch in part)
                if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        }
        return true;
    }
}
