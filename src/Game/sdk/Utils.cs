/*
 * Offers the game's helpers as thin forwards to UtilsCore, which holds the behaviour shared with
 * the other utility classes. What this class adds is its own log prefix and its own per-world
 * package list, which GetAllPackages fills and IsPackageInstalled reads.
 */
using System.Collections;
using Tessera.Engine;

namespace MoxlenGame;

public enum DebugType { DATA_ACCESS = 0, DATA_INFO = 1, DATA_ERROR = 2, GAMEPLAY_INFO = 3, STAT_INFO = 4 }

/// <summary>The game's shared helpers.</summary>
public static class Utils
{
    static List<string> Packages => World.Current.GetStatic<PackageList<Utils_>>().Names;
    /// <summary>
    /// Serves only as the type argument that gives this class a PackageList separate from those of
    /// other owners.
    /// </summary>
    sealed class Utils_;

    public static List<string> allInstalledPackages => Packages;

    public static void DebugLog(DebugType type, string info) =>
        World.Current.Log.Info(string.Format("[MoxlenGame] [debug:{0}] {1}", type, info));

    /// <summary>
    /// With isUtc false the local wall clock is counted as if it were UTC, so at UTC+2 the result
    /// is 7200 above GetUnixTime.
    /// </summary>
    public static long GetTimeStamp(bool isUtc) => UtilsCore.GetTimeStamp(isUtc);
    public static long GetUnixTime() => UtilsCore.GetTimeStamp(true);
    public static void CreateFolder(string path) => UtilsCore.CreateFolder(path);
    public static void CreateFile(string filePath, byte[] content) => UtilsCore.CreateFile(filePath, content, logPaths: true);
    public static bool isFileExists(string path) => UtilsCore.IsFileExists(path);
    public static void DeleteFile(string fileName) => UtilsCore.DeleteFile(fileName);
    public static void CopyFile(string fromPath, string toPath) => UtilsCore.CopyFile(fromPath, toPath);
    public static string GetDataPath() => UtilsCore.GetDataPath();
    public static IEnumerator SetTexture(Action<Texture2D> uiImage, string textureLocalUrl) => UtilsCore.SetTexture(uiImage, textureLocalUrl);
    /// <summary>
    /// Clears and refills the shared list and returns that same list, so a caller that changes it
    /// changes what IsPackageInstalled sees.
    /// </summary>
    public static List<string> GetAllPackages() => UtilsCore.GetAllPackages(Packages);
    /// <summary>
    /// Answers from the list as last filled; before GetAllPackages has run in this world it is
    /// empty and the answer is false.
    /// </summary>
    public static bool IsPackageInstalled(string packageName) => Packages.Contains(packageName);
    public static int ParserInt(string? text, int defVal) => UtilsCore.ParserInt(text, defVal);
    public static List<KeyValuePair<string, string>> ParseUmengParam(string? paramStr) => UtilsCore.ParseUmengParam(paramStr);
    public static string[]? SplitStr(string? str) => UtilsCore.SplitStr(str);
    /// <summary>
    /// Minutes and seconds without hours: 125 gives "02:05" and 3700 gives "61:40".
    /// </summary>
    public static string FormatTime(int time) => UtilsCore.FormatTime(time);
    public static int GetRandomInt(int max) => UtilsCore.GetRandomInt(max);
    public static void Shuffle<T>(IList<T> list) => UtilsCore.Shuffle(list);
}
