using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>
/// The shared small operations behind the three utility classes (the game's, the in-house
/// library's and the SDK's), which behave alike.
/// </summary>
public static partial class UtilsCore
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long GetTimeStamp(bool isUtc)
    {
        var clock = World.Current.Clock;
        // Local time is read as if it were UTC: the stamp moves with the wall clock.
        var now = isUtc ? clock.UtcNow : DateTime.SpecifyKind(clock.Now, DateTimeKind.Utc);
        return (long)Math.Floor((now - Epoch).TotalSeconds);
    }

    public static string Md5Sum(string strToEncrypt)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>Creates the folder inside the data folder; anything outside is refused with a log line.</summary>
    public static void CreateFolder(string path)
    {
        var world = World.Current;
        var root = world.Paths.PersistentDataPath;
        var rules = PathRules.Current;
        if (rules.Full(path, root) is { } asked && rules.Same(asked, root)) { Directory.CreateDirectory(root); return; }
        var full = DataPaths.Resolve(world, path);
        if (full != null && !Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    public static string FolderOf(string filePath)
    {
        int i = filePath.LastIndexOfAny(PathRules.Current.IsWindows ? ['/', '\\'] : ['/']);
        return i < 0 ? "" : filePath[..i];
    }

    /// <summary>
    /// Writes the file inside the data folder (a name from data never reaches outside it); false,
    /// with a log line, when the path is refused. Disk faults are thrown to the caller, and leave
    /// neither the file half written nor its temporary twin behind.
    /// </summary>
    public static bool CreateFile(string filePath, byte[] content, bool logPaths)
    {
        var world = World.Current;
        var folder = FolderOf(filePath);
        if (logPaths)
        {
            world.Log.Info("CreateFile file path = " + filePath);
            world.Log.Info("CreateFile folder = " + folder);
        }
        var full = DataPaths.Resolve(world, filePath);
        if (full == null) return false;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Write beside and move over, so a crash never leaves half a file under the real name.
        // Each write has a twin of its own: the downloaders write off the main thread and may both
        // fetch one address, and neither may move the other's half-written twin into place or away
        // (nor wait for it, when the other writer is the main thread).
        var tmp = full + "." + Guid.NewGuid().ToString("N")[..TwinIdLength] + ".tmp";
        try
        {
            DataPaths.WriteNewFile(tmp, content);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warning($"Could not remove {tmp}: {e.Message}"); }
            throw;
        }
        return true;
    }

    const int TwinIdLength = 12;
    [System.Text.RegularExpressions.GeneratedRegex(@"\.[0-9a-f]{12}\.tmp$")] private static partial System.Text.RegularExpressions.Regex TwinName();

    /// <summary>
    /// Removes the temporary twins of <see cref="CreateFile"/> that a write cut short left in the
    /// data folder (the game was killed or crashed while writing). Only twins older than this
    /// process go: a write of this run, on any thread, is never touched. Returns how many went.
    /// </summary>
    public static int RemoveUnfinishedWrites(World world)
    {
        var root = world.Paths.PersistentDataPath;
        if (!Directory.Exists(root)) return 0;
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        int removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
            foreach (var file in Directory.EnumerateFiles(root, "*.tmp", options))
            {
                if (!TwinName().IsMatch(file)) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(file) >= started) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warning($"Could not remove {file}: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warning($"Could not look for unfinished files in {root}: {e.Message}"); }
        if (removed > 0) world.Log.Info($"Removed {removed} unfinished file(s) that a write cut short by an earlier stop left in the data folder.");
        return removed;
    }

    public static bool IsFileExists(string path) => File.Exists(path);

    /// <summary>Deletes a file inside the data folder; anything outside is refused with a log line.</summary>
    public static void DeleteFile(string fileName)
    {
        var full = DataPaths.Resolve(World.Current, fileName);
        if (full != null && File.Exists(full)) File.Delete(full);
    }

    /// <summary>Copies without overwriting; the copy must land inside the data folder.</summary>
    public static void CopyFile(string fromPath, string toPath)
    {
        if (!File.Exists(fromPath)) return;
        var to = DataPaths.Resolve(World.Current, toPath);
        if (to == null || File.Exists(to)) return;
        var folder = Path.GetDirectoryName(to);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.Copy(fromPath, to, overwrite: false);
    }

    public static string GetDataPath() => World.Current.Paths.PersistentDataPath;

    /// <summary>
    /// Loads a local image for an image element. A plain path is turned into its exact file
    /// address; text that already holds "file:///" is taken as an address. The picture is read
    /// within the picture limit and decoded off the main thread.
    /// </summary>
    public static IEnumerator SetTexture(Action<Texture2D> apply, string textureLocalUrl)
    {
        var world = World.Current;
        // The text goes after "file:///": a path is read from the root whether or not it starts with "/".
        var url = textureLocalUrl.Contains("file:///", StringComparison.Ordinal) ? textureLocalUrl
            : FileUrl.FromPath(PathRules.Current.IsRooted(textureLocalUrl) ? textureLocalUrl : "/" + textureLocalUrl);
        var load = UrlLoad.Start(world, url, FetchOptions.Picture(world, decode: true));
        yield return load;
        world.Log.Info(load.error ?? "");
        if (load.error == null)
        {
            var tex = load.texture;
            if (tex != null) apply(tex);
        }
    }

    public static List<string> GetAllPackages(List<string> into)
    {
        into.Clear();
        foreach (var p in World.Current.Platform.GetInstalledPackages()) into.Add(p);
        return into;
    }

    public static int ParserInt(string? text, int defVal) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defVal;

    public static List<KeyValuePair<string, string>> ParseUmengParam(string? paramStr)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(paramStr)) return list;
        foreach (var piece in paramStr.Split(';'))
        {
            var kv = piece.Split('=');
            if (kv.Length == 2) list.Add(new(kv[0], kv[1]));
        }
        return list;
    }

    public static string[]? SplitStr(string? str) => string.IsNullOrEmpty(str) ? null : str.Split(',');

    public static string FormatTime(int time) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", time / 60, time % 60);

    public static int GetRandomInt(int max) => max <= 0 ? 0 : World.Current.Random.Next(max);

    public static void Shuffle<T>(IList<T> list)
    {
        var rnd = World.Current.Random;
        for (int k = list.Count; k > 1; k--)
        {
            int j = rnd.Next(k);
            (list[k - 1], list[j]) = (list[j], list[k - 1]);
        }
    }
}

/// <summary>Per-world list of installed packages, one per utility class.</summary>
internal sealed class PackageList<TOwner>
{
    public readonly List<string> Names = new();
}
