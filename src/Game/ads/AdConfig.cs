/*
 * Turns the remote configuration texts into the switches, limits and adapter names that the ad
 * mediation runs on. Init rebuilds the settings, picks the key set for the current bidding mode
 * and sets isInit once a provider list has been found; until then AdSdk keeps calling it. The
 * option getters go through GetValue and ParserParams at the moment of the call, so they depend on
 * remoteConfig and not on isInit.
 */
using System.Globalization;
using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The advertising settings, read from the remote configuration. Every value is an option
/// list: "key=value" pairs separated by ";".
/// </summary>
public partial class AdConfig
{
    public const string AD_CONFIG_INITED = "ad_config_inited";

    /// <summary>
    /// Reached through World.Current, so the bidding flags can be used only where a current world
    /// is set; a callback has to enter its world first, as AdInitListener does.
    /// </summary>
    sealed class Shared
    {
        public bool hasAdmobBidding;
        public bool admobBiddingReady;
    }

    static Shared S => World.Current.GetStatic<Shared>();

    /// <summary>The configuration uses the bidding variants of the keys.</summary>
    public static bool hasAdmobBidding { get => S.hasAdmobBidding; set => S.hasAdmobBidding = value; }
    /// <summary>The bidding network finished starting.</summary>
    public static bool admobBiddingReady { get => S.admobBiddingReady; private set => S.admobBiddingReady = value; }
    public static bool hasFbBidding => false;

    readonly List<string> _providers = new();

    /// <summary>
    /// The live list, not a copy: AdInitListener clears and refills it under testAdmobBidding, so a
    /// loop that spans several frames must walk a copy.
    /// </summary>
    public List<string> providers => _providers;
    public bool showBanner { get; private set; }
    public bool showInterstitial { get; private set; }
    public bool showRewardedVideo { get; private set; }
    public int showInterval { get; private set; }
    public int showVideoTimes { get; private set; }
    /// <summary>
    /// In minutes; AdSdk compares it both with the time since the last video and with the length of
    /// a pause.
    /// </summary>
    public int menuVideoInterval { get; private set; }
    public int resumeVideo { get; private set; }
    public int delay { get; private set; }
    public bool isInit { get; private set; }
    public RemoteConfigProvider remoteConfig { get; private set; } = new EngineRemoteConfig();

    /// <summary>Reads the configuration again and tells the SDK bus, also when nothing was there yet.</summary>
    public void Init()
    {
        // Comes first so that a switch missing from the new texts ends up off or 0 instead of
        // keeping its earlier value.
        SetDefaultValue();
        var provider = new EngineRemoteConfig();
        remoteConfig = provider;
        provider.Init();

        // Has to run before any key that depends on the mode is read, the provider list included.
        // The last "admob" entry decides; without one the flag keeps its value.
        foreach (var (k, v) in GetBiddingOpts())
            if (k == "admob") hasAdmobBidding = v == "1";

        var providerList = GetValue(hasAdmobBidding ? "ad_provider_abid" : "ad_provider");
        // Without a provider list isInit stays false, and that is what keeps AdSdk polling.
        if (!string.IsNullOrEmpty(providerList))
        {
            // "admob=1;fb=0;u3d=1" adds admob and then u3d; the adapters are later started in this
            // order.
            foreach (var (name, v) in ParserParams(providerList))
                if (v == "1") _providers.Add(name);
            isInit = true;

            foreach (var (k, v) in GetOpts("ad_opts"))
            {
                switch (k)
                {
                    case "banner_on": showBanner = v == "1"; break;
                    case "full_on": showInterstitial = v == "1"; break;
                    case "rewardedvideo_on": showRewardedVideo = v == "1"; break;
                }
            }
            foreach (var (k, v) in GetOpts("full_opts_extra"))
            {
                switch (k)
                {
                    // The fallback numbers serve entries that are present but unreadable.
                    // "times=x" gives 3, while a missing "times" never gets here and leaves the 0
                    // from SetDefaultValue.
                    case "times": showInterval = MoxlenUtils.ParserInt(v, 3); break;
                    case "video_cap": showVideoTimes = MoxlenUtils.ParserInt(v, 100); break;
                    case "video_menu": menuVideoInterval = MoxlenUtils.ParserInt(v, 10); break;
                    case "delay": delay = MoxlenUtils.ParserInt(v, 0); break;
                    case "rewardedvideo": resumeVideo = MoxlenUtils.ParserInt(v, 0); break;
                }
            }
        }
        PubSub.Broadcast(AD_CONFIG_INITED, this);
    }

    public void SetDefaultValue()
    {
        showBanner = showInterstitial = showRewardedVideo = false;
        showInterval = showVideoTimes = menuVideoInterval = resumeVideo = delay = 0;
        isInit = false;
    }

    public static void OnAdmobBiddingReady() => admobBiddingReady = true;

    /// <summary>
    /// "k=v;k2=v2" as pairs in order. Items without exactly one "=" are skipped; keys and values
    /// are kept as written, duplicates included.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParserParams(string? text)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var item in text.Split(';'))
        {
            var kv = item.Split('=');
            // "fb=1;;a=b=c" yields the single pair fb and 1: the empty item splits into one piece,
            // the last into three. A value that itself contains "=" is dropped together with its
            // key.
            if (kv.Length != 2) continue;
            MoxlenUtils.Log("ParserParams key " + kv[0] + ", val = " + kv[1]);
            list.Add(new(kv[0], kv[1]));
        }
        return list;
    }

    public string GetValue(string key) => remoteConfig.GetValue(key);

    /// <summary>
    /// Parses the text again on each call, so a caller that needs several entries should keep the
    /// list.
    /// </summary>
    public List<KeyValuePair<string, string>> GetOpts(string key) => ParserParams(GetValue(key));

    public List<KeyValuePair<string, string>> GetAdConfiguration(string provider) => GetOpts(provider);
    public List<KeyValuePair<string, string>> GetBiddingOpts() => GetOpts("bidding_opts");
    public List<KeyValuePair<string, string>> GetBannerOpts() => GetOpts(hasAdmobBidding ? "banner_opts_abid" : "banner_opts");
    public List<KeyValuePair<string, string>> GetInterstitialOpts() => GetOpts(hasAdmobBidding ? "full_opts_abid" : "full_opts");
    public List<KeyValuePair<string, string>> GetVideoOpts() => GetOpts(hasAdmobBidding ? "video_opts_abid" : "video_opts");
    public List<KeyValuePair<string, string>> GetAppOpts() => GetOpts("app_opts");
    public List<KeyValuePair<string, string>> GetOwnOpts() => GetOpts("own_opts");
    public List<KeyValuePair<string, string>> GetPlacementOpts() => GetOpts("own_n_opts");
    public List<KeyValuePair<string, string>> GetIpFilterOpts() => GetOpts("ip_filter");
    public List<KeyValuePair<string, string>> GetNotification() => GetOpts("notification");
    public List<KeyValuePair<string, string>> GetFBShareOpts() => GetOpts("fb_share");
    public List<KeyValuePair<string, string>> GetGameOpts() => GetOpts("in_game_opts");
    public List<KeyValuePair<string, string>> GetAdBuildOpts() => GetOpts("ad_build");
}
