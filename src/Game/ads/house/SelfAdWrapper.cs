using Tessera.Engine;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>The mediation's "own" adapter: house interstitials from the house-ad list.</summary>
public sealed class SelfAdWrapper : AdBase
{
    public SelfAd? selfAd;
    public Node? canvasGo;
    public SelfAdInterstitial? uiInterstitial;

    public override string ToString() => "own";

    public override void Init(Node? go, AdConfig conf, bool gdprState, Action<AdBase, AdEvent>? callback)
    {
        // ad_closed is raised only through this broadcast; ShowInterstitial returns without
        // waiting for the dialog to close.
        PubSub.AddListener(SelfAdInterstitial.SELFAD_CLOSED, OnClosed);
        canvasGo = go;
        base.Init(go, conf, gdprState, callback);
        var (confUrl, iconUrl, picUrl) = conf.GetOwnAddresses();
        MoxlenUtils.Log("AdSdk selfad wrapper Init confUrl: " + confUrl);
        MoxlenUtils.Log("AdSdk selfad wrapper Init iconUrl: " + iconUrl);
        MoxlenUtils.Log("AdSdk selfad wrapper Init picUrl: " + picUrl);
        selfAd = SelfAd.Instance;
        selfAd?.Init(confUrl, iconUrl, picUrl);
    }

    void OnClosed() => SafeCallback(AdEvent.ad_closed);

    public override void ChangeParent(Node go)
    {
        base.ChangeParent(go);
        canvasGo = go;
    }

    /// <summary>
    /// Comparing with true turns a missing selfAd, as before Init, into "not loaded".
    /// </summary>
    public override bool IsInterstitalLoaded() => selfAd?.IsShowAd() == true;

    public override void ShowInterstitial()
    {
        MoxlenUtils.Log("SelfAdWrapper ShowInterstitial");
        // Without a selfAd the unit is null, and the overload below then returns without showing
        // or reporting anything.
        ShowInterstitial(selfAd?.GetAvaiableAd("interstitial", !(selfAd?.landscape ?? false)));
    }

    public void ShowInterstitial(SelfAdUnit? adUnit)
    {
        // canvasGo is read only when a dialog is created, so a node given to ChangeParent takes
        // effect with the next dialog, not the one being reused.
        if (uiInterstitial == null || uiInterstitial.IsDestroyed)
            uiInterstitial = UIDialog.Create<SelfAdInterstitial>(canvasGo, "UIAdsWindow");
        if (uiInterstitial == null || adUnit == null) return;
        uiInterstitial.SetAd(adUnit);
        // Reported after both null checks and before the dialog shows, so ad_will_open precedes
        // the ad_closed of the same showing.
        SafeCallback(AdEvent.ad_will_open);
        uiInterstitial.ShowAdInterstitial();
    }
}

/// <summary>The house ads as the mediation sees them; installed with the ad-initialisation listener.</summary>
public sealed class HouseAds : IHouseAds
{
    /// <summary>Registers the house dialogs' and cards' templates, and the cards' hook for the library, once per world.</summary>
    public static void RegisterTemplates(World world)
    {
        if (!world.Templates.Exists(SelfAdInterstitial.TemplatePath)) world.Templates.Register<SelfAdInterstitial>();
        if (!world.Templates.Exists(SelfAdQuitDialog.TemplatePath)) world.Templates.Register<SelfAdQuitDialog>();
        if (!world.Templates.Exists(Tessera.Game.Ads.UIAdPlacement.TemplatePath)) world.Templates.Register<Tessera.Game.Ads.UIAdPlacement>();
        // The library puts the house-ad cards in its carousel and its "All" list through this.
        if (Tessera.Game.Ads.NativePlacements.For(world) == null) Tessera.Game.Ads.NativePlacements.Install(world, new Tessera.Game.Ads.LibraryPlacements());
    }

    public AdBase CreateAdapter() => new SelfAdWrapper();
    public bool IsAllowShow() => SelfAd.Instance?.IsShowAd() == true;
    public bool IsInited => SelfAd.Instance?.inited == true;
    public bool IsRewardBoardInited => AdRewardBoard.Instance?.inited == true;

    public UIDialog? CreateQuitDialog(Node parent)
    {
        var self = SelfAd.Instance;
        // A list that says "show" is not "true" turns every house ad off, this one too.
        if (self is not { inited: true }) return null;
        var unit = self.GetAvaiableAd("quit", !self.landscape);
        if (unit == null) return null;
        var dialog = UIDialog.Create<SelfAdQuitDialog>(parent, "UIAdQuit");
        if (dialog == null) return null;
        dialog.SetAd(unit);
        // "More games" leads to the more-apps screen, where the reward board is.
        dialog.onMore = () => ShellAds.ShowMore(parent.World);
        return dialog;
    }

    public bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait)
    {
        if (iconData is not SelfAdIconData icon || ownAdapter is not SelfAdWrapper own) return false;
        var self = SelfAd.Instance;
        if (self is not { inited: true }) return false;
        var unit = self.GetAvaiableAd(icon, portrait);
        if (unit == null) return false;
        own.ShowInterstitial(unit);
        return true;
    }
}
