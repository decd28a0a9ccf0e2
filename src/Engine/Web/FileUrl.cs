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
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var sb = new StringBuilder(Prefix.Length + full.Length + 16).Append(Prefix);
        if (!full.StartsWith('/')) sb.Append('/');
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < full.Length; i++)
        {
            char c = full[i];
            if (c == '/' || IsUnreserved(c)) { sb.Append(c); continue; }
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
    public static bool TryGetPath(string url, out string path)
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
        path = decoded;
        return true;
    }

    static bool IsUnreserved(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
}
