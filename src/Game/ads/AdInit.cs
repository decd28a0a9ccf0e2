using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>
/// The four SDK-bus handlers that create the network adapters and react to ad events. Whoever
/// starts the advertising installs one set before <see cref="AdLogicManager.InitAds"/> (the
/// start-up screen, or <see cref="AdInit"/>); two sets would create every adapter twice.
/// </summary>
public sealed class AdInitListener
{
    /// <summary>The developer switches as read when the listener was made.</summary>
    public bool testAd { get; }
    public bool testAdmobBidding { get; }
    public string testDeviceHash { get; }
    bool _registered;

    public AdInitListener(bool applyTestAd = false)
    {
        var settings = World.Current.Settings;
        testAd = settings.GetInt("testAd", 0) == 1;
        testAdmobBidding = settings.GetInt("testAdmobBidding", 0) == 1;
        testDeviceHash = settings.GetString("testDeviceHash", "");
        if (applyTestAd) AdAdmob.testAd = testAd;
    }

    public void Register()
    {
        if (_registered) return;
        _registered = true;
        PubSub.AddListener<AdInitObject>(AdSdk.MESSAGE_ADSDK_INIT, OnAdInit);
        PubSub.AddListener<AdConfig>(AdConfig.AD_CONFIG_INITED, OnConfigInited);
        PubSub.AddListener<AdBase, AdBase.AdEvent>(AdSdk.MESSAGE_ADSDK_EVENT, OnAdEvent);
        PubSub.AddListener<int>(AdSdk.MESSAGE_ADSDK_OPEN_ADS_LOADED, OnOpenAdsLoaded);
        // The house ads come with the listener: the mediation's "own" adapter and quit dialog.
        AdSdk.houseAds ??= new HouseAds();
        HouseAds.RegisterTemplates(World.Current);
    }

    public void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        PubSub.RemoveListener<AdInitObject>(AdSdk.MESSAGE_ADSDK_INIT, OnAdInit);
        PubSub.RemoveListener<AdConfig>(AdConfig.AD_CONFIG_INITED, OnConfigInited);
        PubSub.RemoveListener<AdBase, AdBase.AdEvent>(AdSdk.MESSAGE_ADSDK_EVENT, OnAdEvent);
        PubSub.RemoveListener<int>(AdSdk.MESSAGE_ADSDK_OPEN_ADS_LOADED, OnOpenAdsLoaded);
    }

    void OnAdInit(AdInitObject init)
    {
        AdBase? ad = init.adName switch
        {
            "admobbid" when AdConfig.hasAdmobBidding => new AdAdmobBid(),
            "admob" when !AdConfig.hasAdmobBidding => new AdAdmob(),
            "admob2" when !AdConfig.hasAdmobBidding => new AdAdmob2(),
            "fb" => new AdFacebook(),
            "fb2" => new AdFacebook2(),
            "u3d" => new AdVideoNetwork(),
            _ => null,
        };
        if (ad == null)
        {
            // "own" is the mediation's own business; anything else is a name we do not know.
            if (init.adName != "own")
                MoxlenUtils.Log("AdSdk InitAds ad = " + init.adName + ": no such ad network here (or not in this bidding mode); skipped.");
            return;
        }
        if (init.adConfig == null) return;
        if ((testAd || testAdmobBidding) && testDeviceHash.Length > 0 && ad is AdFacebook) ad.AddTestDevice(testDeviceHash);
        ad.Init(init.canvasGo, init.adConfig, init.gdprConsent, init.OnAdEvent);
        AdSdk.Instance?.SetAdList(ad);
    }

    void OnConfigInited(AdConfig conf)
    {
        if (testAdmobBidding)
        {
            AdConfig.hasAdmobBidding = true;
            conf.providers.Clear();
            foreach (var (name, v) in conf.GetOpts("ad_provider_abid"))
            {
                if (v != "1") continue;
                MoxlenUtils.Log("AdmobBid provider" + name);
                conf.providers.Add(name);
            }
        }
        // The native placements read their options from the same configuration, once.
        Tessera.Game.Ads.SelfAdPlacement.Instance?.Init();
        bool bidding = AdConfig.hasAdmobBidding;
        var world = World.Current;
        SimMobileAds.Initialize(statuses =>
        {
            using var _ = world.Enter();
            if (!bidding) return;
            foreach (var (name, ready) in statuses)
                MoxlenUtils.Log("AdmobBid Adapter: " + name + (ready ? " is initialized." : " not ready."));
            AdConfig.OnAdmobBiddingReady();
        });
    }

    void OnAdEvent(AdBase ad, AdBase.AdEvent adEvent)
    {
        MoxlenGame.Utils.DebugLog(MoxlenGame.DebugType.STAT_INFO, string.Format("ad event stat name={0};event={1}", ad, adEvent));
        if (adEvent == AdBase.AdEvent.banner_loaded) AdSdk.Instance?.ShowBanner();
    }

    void OnOpenAdsLoaded(int type)
    {
        MoxlenGame.Utils.DebugLog(MoxlenGame.DebugType.STAT_INFO, string.Format("open ads loaded:{0}", type));
        if (type == 0) AdSdk.Instance?.ShowInterstitial();
        else if (type == 1) AdSdk.Instance?.ShowRewardedVideo(null);
    }
}

/// <summary>
/// A component that starts the advertising by itself where it is placed: it installs the
/// listener, starts the ads with its own user-interface root and asks for the consent dialog.
/// </summary>
public sealed class AdInit : Component
{
    AdInitListener? _listener;

    public AdInitListener? listener => _listener;

    protected override void Awake()
    {
        _listener = new AdInitListener(applyTestAd: true);
        _listener.Register();
        AdLogicManager.Instance?.InitAds(AdsCanvas.RootFor(Node));
    }

    protected override void Start() => AdLogicManager.Instance?.ShowGDPRDialog(null);

    protected override void OnDestroy() => _listener?.Unregister();
}
