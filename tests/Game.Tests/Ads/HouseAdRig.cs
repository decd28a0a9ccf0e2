using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Ads;

/// <summary>
/// The mediation with the house ads as its one network, their list and pictures already on the
/// device (as after an earlier run) and the asset server out of reach, so nothing is fetched.
/// </summary>
internal static class HouseAdRig
{
    public const string Server = "http://127.0.0.1:9";
    public const string Package = "app.tessera.test";

    public static Dictionary<string, string> Remote(string extra = "") => new()
    {
        ["ad_provider"] = "own=1" + extra,
        ["ad_opts"] = "full_on=1",
        ["full_opts"] = "own_f=1",
        ["full_opts_extra"] = "times=1;delay=0",
    };

    public static string List(bool show) =>
        "{\"show\":\"" + (show ? "true" : "false") + "\",\"icon\":[\"gift.png,1,app.one\"],\"app\":[" +
        "{\"portrait_pic\":[\"one.png\"],\"url\":\"market://details?id=app.one\",\"priority\":1,\"id\":\"app.one\",\"title\":\"One\",\"desc\":\"d\",\"reward\":2}]}";

    /// <summary>Writes the list and its pictures where a start finds them without the server.</summary>
    public static void Seed(World w, bool show = true)
    {
        ServerSettings.Use(new ServerSettings(Server, null, Package));
        Directory.CreateDirectory(w.Paths.PersistentDataPath);
        File.WriteAllText(HouseAdText.CachedListPath(w, Server + SelfAd.DefaultConfPath), List(show));
        var pixels = Enumerable.Repeat(new Color32(30, 110, 120, 255), 9 * 16).ToArray();
        var png = ImageCodec.EncodePng(pixels, 9, 16);
        File.WriteAllBytes(Tessera.Game.Sdk.DownloadQueue.CachePath(w, Server + SelfAd.DefaultIconPath + "gift.png"), png);
        File.WriteAllBytes(Tessera.Game.Sdk.DownloadQueue.CachePath(w, Server + SelfAd.DefaultPicPath + "one.png"), png);
    }

    public static AdRig Start(string dir, bool show = true, Dictionary<string, string>? remote = null)
    {
        var rig = new AdRig(remote ?? Remote(), before: w => Seed(w, show), dataDir: dir);
        // The list is read off the main thread once the "own" adapter starts; its pictures come from the cache.
        Assert.True(RunUntil(rig, () => SelfAd.Instance!.selfAdUnitList.Count > 0 && SelfAd.Instance.selfAdUnitList.All(a => a.IsLoaded())),
            "the house-ad list from the device");
        rig.Run(0.5f);
        return rig;
    }

    /// <summary>Steps until the condition holds, waiting on the clock too: reads and picture loads finish on other threads.</summary>
    public static bool RunUntil(AdRig rig, Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            rig.W.Step(AdRig.Frame);
            Thread.Sleep(1);
        }
        return true;
    }
}
