/*
 * Gives the SDK its logging, time, hash, file and parsing helpers, mostly by forwarding to
 * UtilsCore; only the package list is kept here, one per world.
 */
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>The SDK's helpers.</summary>
public static class MoxlenUtils
{
    static List<string> Packages => World.Current.GetStatic<PackageList<Utils_>>().Names;
    /// <summary>
    /// A marker private to this class, so its package list is separate from the one Ostrum.Utils
    /// keeps.
    /// </summary>
    sealed class Utils_;

    public static List<string> allInstalledPackages => Packages;

    public static void Log(string log) => World.Current.Log.Info(string.Format("[MoxlenSDK]:{0}", log));
    public static long GetTimeStamp(bool isUtc) => UtilsCore.GetTimeStamp(isUtc);
    public static string Md5Sum(string strToEncrypt) => UtilsCore.Md5Sum(strToEncrypt);
    public static void CreateFile(string filePath, byte[] content) => UtilsCore.CreateFile(filePath, content, logPaths: false);
    /// <summary>Only an Android device has a package list; elsewhere it is just emptied.</summary>
    public static List<string> GetAllPackages()
    {
        // Empties the very list that IsPackageInstalled searches, so that method answers false
        // afterwards until names are added again.
        Packages.Clear();
        return Packages;
    }
    public static bool IsPackageInstalled(string packageName) => Packages.Contains(packageName);
    public static int ParserInt(string? text, int defVal) => UtilsCore.ParserInt(text, defVal);
}
