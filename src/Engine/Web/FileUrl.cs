using System.Text;

namespace Tessera.Engine.Web;

/// <summary>
/// Local paths to "file://" addresses and back, exactly. Every character of a file name that
/// means something in an address ("#", "?", "%", spaces) or is not ASCII is percent-encoded, so
/// "a#b" stays one name and "pictures%41.csv" never turns into "picturesA.csv".
/// Use these instead of joining "file://" onto a path or asking <see cref="Uri"/> for one.
/// </summary>
public static class FileUrl
{
    public const string Prefix = "file://";

    /// <summary>The address of a local path (made absolute first).</summary>
    public static string FromPath(string path) => FromPath(path, PathRules.Current);

    /// <summary>
    /// The address of a path under the given rules: "C:\a b\x" becomes "file:///C:/a%20b/x" and a
    /// share "\\server\share\x" becomes "file://server/share/x".
    /// </summary>
    public static string FromPath(string path, PathRules rules)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = ReferenceEquals(rules, PathRules.Current) ? Path.GetFullPath(path)
            : rules.Full(path) ?? throw new ArgumentException($"'{path}' is not an absolute path under the {rules} rules.", nameof(path));
        int keep = 0; // characters at the start copied as they stand (a drive's colon)
        if (rules.IsWindows)
        {
            full = full.Replace('\\', '/');
            if (full.StartsWith("//", StringComparison.Ordinal)) full = full[2..]; // the server becomes the host
            else if (full.Length >= 2 && full[1] == ':') { full = "/" + full; keep = 3; }
        }
        var sb = new StringBuilder(Prefix.Length + full.Length + 16).Append(Prefix);
        if (!full.StartsWith('/') && !rules.IsWindows) sb.Append('/');
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < full.Length; i++)
        {
            char c = full[i];
            if (c == '/' || IsUnreserved(c) || i < keep) { sb.Append(c); continue; }
            int len;
            if (char.IsHighSurrogate(c) && i + 1 < full.Length && char.IsLowSurrogate(full[i + 1]))
            {
                len = Encoding.UTF8.GetBytes(full.AsSpan(i, 2), utf8);
                i++;
            }
            else len = Encoding.UTF8.GetBytes(full.AsSpan(i, 1), utf8);
            for (int b = 0; b < len; b++) sb.Append('%').Append(utf8[b].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static bool IsFileUrl(string? url) => url != null && url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The local path a "file://" address names: the query and fragment are not part of it, the
    /// host must be empty or "localhost", and every percent sequence is decoded once (a sequence
    /// that is not valid UTF-8 stays as written). False for anything else.
    /// </summary>
    public static bool TryGetPath(string url, out string path) => TryGetPath(url, PathRules.Current, out path);

    /// <summary>
    /// <see cref="TryGetPath(string, out string)"/> under the given rules: on Windows "/C:/x" is
    /// read as "C:\x" and '/' becomes '\'; an address with a host (a share) is refused as everywhere,
    /// and so is a path that the system would read as a share or a device ("file:////server/x").
    /// </summary>
    public static bool TryGetPath(string url, PathRules rules, out string path)
    {
        path = "";
        if (!IsFileUrl(url)) return false;
        var rest = url[Prefix.Length..];
        int cut = rest.IndexOfAny(['?', '#']);
        if (cut >= 0) rest = rest[..cut];
        int slash = rest.IndexOf('/');
        if (slash < 0) return false;
        var host = rest[..slash];
        if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return false;
        var decoded = Uri.UnescapeDataString(rest[slash..]);
        if (decoded.Contains('\0')) return false;
        if (rules.IsWindows)
        {
            if (decoded.Length >= 3 && decoded[0] == '/' && char.IsAsciiLetter(decoded[1]) && decoded[2] == ':') decoded = decoded[1..];
            decoded = decoded.Replace('/', '\\');
            // However it is spelt, "\\server\..." reaches a share (the system connects to the server
            // with the player's credentials) and "\\?\", "\\.\" a device: a host is refused here too.
            if (decoded.StartsWith(@"\\", StringComparison.Ordinal)) return false;
        }
        path = decoded;
        return true;
    }

    static bool IsUnreserved(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
}
