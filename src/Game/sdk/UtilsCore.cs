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
internal static class UtilsCore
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

    public static void CreateFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static string FolderOf(string filePath)
    {
        int i = filePath.LastIndexOf('/');
        return i < 0 ? "" : filePath[..i];
    }

    public static void CreateFile(string filePath, byte[] content, bool logPaths)
    {
        var folder = FolderOf(filePath);
        if (logPaths)
        {
            World.Current.Log.Info("CreateFile file path = " + filePath);
            World.Current.Log.Info("CreateFile folder = " + folder);
        }
        if (folder.Length > 0) CreateFolder(folder);
        // Write beside and move over, so a crash never leaves half a file under the real name.
        var tmp = filePath + ".tmp";
        File.WriteAllBytes(tmp, content);
        File.Move(tmp, filePath, overwrite: true);
    }

    public static bool IsFileExists(string path) => File.Exists(path);

    public static void DeleteFile(string fileName)
    {
        if (File.Exists(fileName)) File.Delete(fileName);
    }

    public static void CopyFile(string fromPath, string toPath)
    {
        if (File.Exists(toPath) || !File.Exists(fromPath)) return;
        var folder = Path.GetDirectoryName(toPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.Copy(fromPath, toPath, overwrite: false);
    }

    public static string GetDataPath() => World.Current.Paths.PersistentDataPath;

    public static IEnumerator SetTexture(Action<Texture2D> apply, string textureLocalUrl)
    {
        var url = textureLocalUrl.Contains("file:///", StringComparison.Ordinal) ? textureLocalUrl : "file:///" + textureLocalUrl.TrimStart('/');
        var load = UrlLoad.Start(url);
        yield return load;
        World.Current.Log.Info(load.error ?? "");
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
