namespace Tessera.Engine;

/// <summary>
/// The naming rules of one file system family, as plain string work, so either set can be
/// checked on any machine: the separators, what makes a path absolute, whether names compare
/// with or without case, and which names cannot be files there. Every path made from data
/// (picture ids, level names, table names, digests) is joined and checked through one of these;
/// <see cref="Current"/> is the running system's.
/// <para>
/// Windows: both '\' and '/' separate; absolute paths start at a drive ("C:\") or a share
/// ("\\server\share\"); names compare without case; device paths ("\\?\", "\\.\") are refused,
/// as are drive-relative forms ("C:x"), device names (CON, NUL, COM1 ...), names ending in a dot
/// or a space (the system would quietly drop them and open another file), a ':' after the drive
/// (alternate streams) and the characters Windows never allows in a name.
/// </para>
/// </summary>
public sealed class PathRules
{
    public static readonly PathRules Unix = new(windows: false);
    public static readonly PathRules Windows = new(windows: true);
    /// <summary>The rules of the system the game runs on.</summary>
    public static PathRules Current { get; } = OperatingSystem.IsWindows() ? Windows : Unix;

    public bool IsWindows { get; }
    public char Separator { get; }
    public StringComparison Comparison { get; }
    public StringComparer Comparer { get; }

    PathRules(bool windows)
    {
        IsWindows = windows;
        Separator = windows ? '\\' : '/';
        Comparison = windows ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        Comparer = windows ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
    }

    public override string ToString() => IsWindows ? "Windows" : "Unix";

    public bool IsSeparator(char c) => c == '/' || (IsWindows && c == '\\');

    static readonly string[] DeviceNames =
        ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
         "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
         "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³"];

    /// <summary>
    /// Whether one part of a path (no separators) can name a file under these rules as written.
    /// "." and ".." are not names.
    /// </summary>
    public bool IsValidName(string part)
    {
        if (part.Length == 0 || part == "." || part == ".." || part.Contains('\0')) return false;
        foreach (var c in part) if (IsSeparator(c)) return false;
        if (!IsWindows) return true;
        foreach (var c in part)
            if (c < 32 || c is '<' or '>' or ':' or '"' or '|' or '?' or '*') return false;
        if (part[^1] is '.' or ' ') return false;
        // A device name stays a device with any extension ("con.png") and spaces before it.
        int dot = part.IndexOf('.');
        var stem = (dot < 0 ? part : part[..dot]).TrimEnd(' ');
        foreach (var d in DeviceNames) if (stem.Equals(d, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    /// <summary>
    /// Whether the path names its place by itself: "/x" on Unix; "C:\x", "\x", "C:x" or a share on
    /// Windows (the last three depend on the current drive or folder, and are refused by <see cref="Full"/>).
    /// </summary>
    public bool IsRooted(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (IsSeparator(path[0])) return true;
        return IsWindows && path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);
    }

    /// <summary>
    /// Splits an absolute path into its root ("/", "C:\", "\\server\share\") and the rest; false
    /// for a relative path or a form these rules refuse.
    /// </summary>
    bool SplitRoot(string path, out string root, out string rest)
    {
        root = rest = "";
        if (!IsWindows)
        {
            if (path.Length == 0 || path[0] != '/') return false;
            root = "/";
            rest = path[1..];
            return true;
        }
        if (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && IsSeparator(path[2]))
        {
            root = path[0] + ":\\";
            rest = path[3..];
            return true;
        }
        if (path.Length >= 2 && IsSeparator(path[0]) && IsSeparator(path[1]))
        {
            // "\\?\", "\\.\" and "\??\" reach devices and skip the system's own checks.
            if (path.Length >= 3 && path[2] is '?' or '.') return false;
            var parts = path[2..].Split(['\\', '/'], 3);
            if (parts.Length < 2 || !IsValidName(parts[0]) || !IsValidName(parts[1])) return false;
            root = "\\\\" + parts[0] + "\\" + parts[1] + "\\";
            rest = parts.Length > 2 ? parts[2] : "";
            return true;
        }
        return false;
    }

    /// <summary>
    /// The absolute, tidy form of <paramref name="path"/>: separators made the system's own, "."
    /// and ".." applied (never above the root), no separator at the end but for a bare root. A
    /// relative path is read against <paramref name="baseDir"/> ("\x" on Windows against its
    /// drive). Null when the path, or the base it needs, breaks these rules.
    /// </summary>
    public string? Full(string path, string? baseDir = null)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string root, rest;
        if (!SplitRoot(path, out root, out rest))
        {
            if (IsWindows && path.Length >= 2 && path[1] == ':') return null; // "C:x": another folder per drive
            if (IsWindows && path.Length >= 2 && IsSeparator(path[0]) && IsSeparator(path[1])) return null;
            if (baseDir == null) return null;
            var b = Full(baseDir);
            if (b == null) return null;
            if (IsSeparator(path[0])) // "\x": the base's drive or share
            {
                SplitRoot(b, out root, out _);
                rest = path;
            }
            else
            {
                SplitRoot(b, out root, out var baseRest);
                rest = baseRest + Separator + path;
            }
        }
        var parts = new List<string>();
        foreach (var part in rest.Split(IsWindows ? ['\\', '/'] : ['/'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { if (parts.Count > 0) parts.RemoveAt(parts.Count - 1); continue; }
            if (!IsValidName(part)) return null;
            parts.Add(part);
        }
        return root + string.Join(Separator, parts);
    }

    /// <summary>Whether two paths name the same place as written (case aside on Windows).</summary>
    public bool Same(string a, string b)
    {
        var fa = Full(a);
        var fb = Full(b);
        return fa != null && fb != null && string.Equals(fa, fb, Comparison);
    }

    /// <summary>Whether the tidy absolute path <paramref name="full"/> is <paramref name="root"/> or lies under it.</summary>
    public bool Within(string root, string full)
    {
        if (string.Equals(full, root, Comparison)) return true;
        var prefix = root.Length > 0 && root[^1] == Separator ? root : root + Separator;
        return full.StartsWith(prefix, Comparison);
    }

    /// <summary>
    /// Joins a relative name from data onto a folder and refuses anything that would leave it
    /// (absolute forms, "..", a name these rules cannot hold, a link on the way that points
    /// outside) or name the folder itself. Both '/' and '\' separate parts of the name, and
    /// separators at its start are dropped. The joined path, or null when refused.
    /// </summary>
    public string? Join(string baseDir, string relative, Func<string, string?>? readLink = null)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var root = Full(baseDir);
        if (root == null) return null;
        var rel = relative.Replace('\\', '/').TrimStart('/');
        if (rel.Length == 0) return null;
        // A drive in the name is refused outright, not read as a place of its own.
        if (IsWindows && rel.Length >= 2 && rel[1] == ':') return null;
        var full = Full(IsWindows ? rel.Replace('/', '\\') : rel, root);
        if (full == null || string.Equals(full, root, Comparison)) return null;
        return IsInside(root, full, readLink) ? full : null;
    }

    /// <summary>
    /// Whether <paramref name="path"/> (relative ones read against the folder) lies inside
    /// <paramref name="baseDir"/> or is it, both as written and once every link on the way has been
    /// followed. <paramref name="readLink"/> says where a link points (null: not a link); by default
    /// the file system is asked when these are the running system's rules, and nothing is a link otherwise.
    /// </summary>
    public bool IsInside(string baseDir, string path, Func<string, string?>? readLink = null)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return false;
        var root = Full(baseDir);
        if (root == null) return false;
        var full = Full(path, root);
        if (full == null || !Within(root, full)) return false;
        var realRoot = RealPath(root, readLink);
        var realFull = RealPath(full, readLink);
        return realRoot != null && realFull != null && Within(realRoot, realFull);
    }

    /// <summary>
    /// The absolute path with every link on the way replaced by what it points to; the part that
    /// does not exist yet is kept as written. Null for a loop of links or a path these rules refuse.
    /// </summary>
    public string? RealPath(string path, Func<string, string?>? readLink = null)
    {
        readLink ??= ReferenceEquals(this, Current) ? FileSystemLink : NoLink;
        var full = Full(path);
        if (full == null || !SplitRoot(full, out var root, out var rest)) return null;
        var pending = new Stack<string>(Parts(rest).Reverse());
        var done = new List<string>();
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { if (done.Count > 0) done.RemoveAt(done.Count - 1); continue; }
            if (!IsValidName(part)) return null;
            var next = root + string.Join(Separator, done.Append(part));
            var target = readLink(next);
            if (string.IsNullOrEmpty(target)) { done.Add(part); continue; }
            if (++links > 40) return null;
            // The target is read against the folder holding the link, then walked like the rest.
            var asWritten = target;
            target = WithoutDevicePrefix(target, out bool device);
            if (SplitRoot(target, out var targetRoot, out var targetRest))
            {
                root = targetRoot;
                done.Clear();
            }
            // A volume or device named without a drive ("\\?\Volume{...}\", a folder's mount
            // point): a root of its own, so only what goes through that same one can be inside.
            else if (device || (IsWindows && target.Length >= 2 && IsSeparator(target[0]) && IsSeparator(target[1])))
            {
                if (!DeviceRoot(asWritten, out targetRoot, out targetRest)) return null;
                root = targetRoot;
                done.Clear();
            }
            else if (IsRooted(target))
            {
                if (IsWindows && target.Length >= 2 && target[1] == ':') return null;
                done.Clear();
                targetRest = target;
            }
            else targetRest = target;
            var parts = Parts(targetRest).ToArray();
            for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        }
        return root + string.Join(Separator, done);
    }

    IEnumerable<string> Parts(string rest) =>
        rest.Split(IsWindows ? ['\\', '/'] : ['/'], StringSplitOptions.RemoveEmptyEntries);

    // Links on Windows may store their target in the system's own long form.
    string WithoutDevicePrefix(string target, out bool device)
    {
        device = false;
        if (!IsWindows) return target;
        foreach (var prefix in new[] { @"\\?\", @"\??\" })
            if (target.StartsWith(prefix, StringComparison.Ordinal))
            {
                device = true;
                var rest = target[prefix.Length..];
                if (rest.StartsWith(@"UNC\", StringComparison.OrdinalIgnoreCase)) return @"\\" + rest[4..];
                return rest;
            }
        return target;
    }

    // "\\?\NAME\rest", "\??\NAME\rest" and "\\.\NAME\rest" as the root "\\?\NAME\" (one spelling,
    // so the same volume compares equal) and the rest; false for anything else.
    bool DeviceRoot(string target, out string root, out string rest)
    {
        root = rest = "";
        if (!IsWindows || target.Length < 4 || !IsSeparator(target[0]) || !IsSeparator(target[3])
            || !((target[1] == '?' && target[2] == '?') || (IsSeparator(target[1]) && target[2] is '?' or '.'))) return false;
        var parts = target[4..].Split(['\\', '/'], 2);
        if (!IsValidName(parts[0])) return false;
        root = @"\\?\" + parts[0] + "\\";
        rest = parts.Length > 1 ? parts[1] : "";
        return true;
    }

    static string? NoLink(string path) => null;

    static string? FileSystemLink(string path)
    {
        try { return new FileInfo(path).LinkTarget; } // read without following, works for folders too
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Joins trusted parts (names of our own, not from data) with the system's separator.</summary>
    public string Combine(string folder, params string[] names)
    {
        var s = folder;
        foreach (var n in names)
            s = s.Length > 0 && IsSeparator(s[^1]) ? s + n : s + Separator + n;
        return s;
    }
}
