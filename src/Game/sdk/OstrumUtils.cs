/*
 * Forwards file, time, hash, parsing and list helpers to UtilsCore, so a change in behaviour there
 * reaches callers of this class too. The one piece of state is a package list held per world,
 * which GetAllPackages passes to UtilsCore and IsPackageInstalled searches.
 */
using System.Collections;
using Tessera.Engine;

namespace Ostrum;

/// <summary>The in-house library's helpers; same behaviour as the game's.</summary>
public static class Utils
{
    static List<string> Packages => World.Current.GetStatic<PackageList<Utils_>>().Names;
    /// <summary>
    /// Serves only as a type argument; being nested here, it gives this class a package list apart
    /// from the one in MoxlenUtils.
    /// </summary>
    sealed class Utils_;

    public static List<string> allInstalledPackages => Packages;

    public static long GetTimeStamp() => UtilsCore.GetTimeStamp(true);
    /// <summary>
    /// Makes the same UTC call as GetTimeStamp, so the two names are interchangeable.
    /// </summary>
    public static long GetUnixTime() => UtilsCore.GetTimeStamp(true);
    public static string Md5Sum(string strToEncrypt) => UtilsCore.Md5Sum(strToEncrypt);
    public static void CreateFolder(string path) => UtilsCore.CreateFolder(path);
    /// <summary>
    /// Passes logPaths as true, where the SDK's own CreateFile passes false.
    /// </summary>
    public static void CreateFile(string filePath, byte[] content) => UtilsCore.CreateFile(filePath, content, logPaths: true);
    public static bool isFileExists(string path) => UtilsCore.IsFileExists(path);
    public static void DeleteFile(string fileName) => UtilsCore.DeleteFile(fileName);
    public static void CopyFile(string fromPath, string toPath) => UtilsCore.CopyFile(fromPath, toPath);
    public static string GetDataPath() => UtilsCore.GetDataPath();
    public static IEnumerator SetTexture(Action<Texture2D> uiImage, string textureLocalUrl) => UtilsCore.SetTexture(uiImage, textureLocalUrl);
    public static List<string> GetAllPackages() => UtilsCore.GetAllPackages(Packages);
    public static bool IsPackageInstalled(string packageName) => Packages.Contains(packageName);
    public static int ParserInt(string? text, int defVal) => UtilsCore.ParserInt(text, defVal);
    public static List<KeyValuePair<string, string>> ParseUmengParam(string? paramStr) => UtilsCore.ParseUmengParam(paramStr);
    public static string[]? SplitStr(string? str) => UtilsCore.SplitStr(str);
    public static string FormatTime(int time) => UtilsCore.FormatTime(time);
    public static int GetRandomInt(int max) => UtilsCore.GetRandomInt(max);
    public static void Shuffle<T>(IList<T> list) => UtilsCore.Shuffle(list);
}
