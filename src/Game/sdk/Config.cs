using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>The SDK build configuration file: where banners go and which house-ad pictures to use.</summary>
public sealed class ConfigObject
{
    public int BannerPosition;
    public int AdOrientation;
}

/// <summary>The SDK's build configuration, read from the resource "MoxlenSDKConfig/config".</summary>
public static class Config
{
    sealed class State
    {
        public string VERSION = "1.3.0";
        public int BANNER_POSITION;
        public int AD_ORIENTATION;
    }

    static State S => World.Current.GetStatic<State>();

    public static string VERSION => S.VERSION;
    public static int BANNER_POSITION { get => S.BANNER_POSITION; set => S.BANNER_POSITION = value; }
    public static int AD_ORIENTATION { get => S.AD_ORIENTATION; set => S.AD_ORIENTATION = value; }

    /// <summary>Banners sit at the top only for position 1.</summary>
    public static bool BannerAtTop => BANNER_POSITION == 1;
    /// <summary>House ads use their landscape pictures only for orientation 1.</summary>
    public static bool LandscapeAds => AD_ORIENTATION == 1;

    public static void Init()
    {
        var world = World.Current;
        MoxlenUtils.Log("MoxlenSDK Version:" + VERSION);
        var text = world.Resources.LoadText("MoxlenSDKConfig/config");
        ConfigObject? obj = null;
        if (text == null)
            MoxlenUtils.Log("MoxlenSDK config resource MoxlenSDKConfig/config is missing; using defaults.");
        else
        {
            try { obj = SaveJson.Deserialize<ConfigObject>(text); }
            catch (System.Text.Json.JsonException e) { MoxlenUtils.Log("MoxlenSDK config is not valid JSON: " + e.Message); }
        }
        obj ??= new ConfigObject();
        MoxlenUtils.Log("MoxlenSDK configObject:" + obj.BannerPosition + "..." + obj.AdOrientation);
        UpdateConfig(obj);
    }

    public static void UpdateConfig(ConfigObject obj)
    {
        BANNER_POSITION = obj.BannerPosition;
        AD_ORIENTATION = obj.AdOrientation;
    }
}
