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
    [JsonPropertyName("contact_email")] public string? ContactEmail;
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
    public const string ContactEmailOption = "contact-email";

    /// <summary>Base address (scheme, host, optional port) of the asset server, or empty.</summary>
    public string AssetServer { get; }
    /// <summary>Base address of the check-in server, or empty.</summary>
    public string CheckinServer { get; }
    /// <summary>The application's package identifier, or empty.</summary>
    public string PackageId { get; }
    /// <summary>Where the players' mail goes ("Contact us" in the options), or empty for no such button.</summary>
    public string ContactEmail { get; }

    public ServerSettings(string? assetServer, string? checkinServer, string? packageId, Logger? log = null, string? contactEmail = null)
    {
        AssetServer = CleanBase(assetServer, "asset server", log);
        CheckinServer = CleanBase(checkinServer, "check-in server", log);
        PackageId = CleanPackage(packageId, log);
        ContactEmail = CleanMail(contactEmail, "contact address", log);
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
        string? asset = null, checkin = null, package = null, mail = null;
        var path = Path.Combine(w.Paths.PersistentDataPath, FileName);
        if (File.Exists(path))
        {
            try
            {
                var file = JsonSerializer.Deserialize(File.ReadAllText(path), NetJsonContext.Default.ServerSettingsFile);
                asset = file?.AssetServer;
                checkin = file?.CheckinServer;
                package = file?.PackageId;
                mail = file?.ContactEmail;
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
        if (extra.TryGetValue(ContactEmailOption, out var m)) mail = m;
        return new ServerSettings(asset, checkin, package, w.Log, mail);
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

    /// <summary>A plain mail address, or empty (with a log line when <paramref name="value"/> was something else).</summary>
    public static string CleanMail(string? value, string what, Logger? log)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        var text = value.Trim();
        if (IsMailAddress(text)) return text;
        log?.Warning($"The {what} '{value}' is not a plain mail address (name@host.domain); it is ignored.");
        return "";
    }

    /// <summary>
    /// name@host.domain with letters, digits and ". _ % + -" in the name and dot-separated letters,
    /// digits and hyphens in the host: nothing that could add fields, recipients or another scheme to a mail link.
    /// </summary>
    public static bool IsMailAddress(string text)
    {
        if (text.Length is 0 or > 254) return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        var name = text[..at];
        var host = text[(at + 1)..];
        if (name.Length > 64 || name.StartsWith('.') || name.EndsWith('.') || name.Contains("..")) return false;
        foreach (var ch in name)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('.' or '_' or '%' or '+' or '-')) return false;
        var labels = host.Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            if (label.Length is 0 or > 63 || label.StartsWith('-') || label.EndsWith('-')) return false;
            foreach (var ch in label)
                if (!char.IsAsciiLetterOrDigit(ch) && ch != '-') return false;
        }
        return true;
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
