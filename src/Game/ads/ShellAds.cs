using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

/// <summary>
/// The shell's one door to the advertising service (AdSdk, AdLogicManager): the start-up's
/// listener and service start, the consent dialog, pause and resume, the banner, the quit flow
/// and the checks the rating prompt and the options ask.
/// </summary>
public static class ShellAds
{
    sealed class State { public AdInitListener? Listener; public Action? ShowMore; }

    /// <summary>Where "More games" of a house ad leads: the more-apps screen, which the controller above the ads fills in.</summary>
    public static void RouteShowMore(World w, Action? showMore) => w.GetStatic<State>().ShowMore = showMore;

    /// <summary>Opens the more-apps screen, when the controller has routed it.</summary>
    public static void ShowMore(World w) => w.GetStatic<State>().ShowMore?.Invoke();

    /// <summary>The ad-initialisation handlers the start-up registered, or none before that.</summary>
    public static AdInitListener? Listener(World w) => w.GetStatic<State>().Listener;

    /// <summary>Registers the four ad-initialisation handlers on the SDK bus (once per run).</summary>
    public static void RegisterHandlers(World w)
    {
        var s = w.GetStatic<State>();
        if (s.Listener != null) return;
        s.Listener = new AdInitListener();
        s.Listener.Register();
    }

    /// <summary>Starts the service under <paramref name="adsRoot"/>, which outlives the loading scene.</summary>
    public static void Begin(Node adsRoot) => AdLogicManager.Instance?.InitAds(adsRoot);

    public static void ShowConsent(Node? canvas) => AdLogicManager.Instance?.ShowGDPRDialog(canvas);
    public static void OnPause() => AdSdk.Instance?.OnPause();
    public static void OnResume() => AdSdk.Instance?.OnResume();
    public static void HideBanner() => AdSdk.Instance?.HideBanner();

    /// <summary>House ads are being shown (the rating prompt is offered only then).</summary>
    public static bool IsShowSelfAd() => AdSdk.Instance?.IsShowSelfAd() ?? false;

    /// <summary>Every how many finished pictures the rating prompt comes ("rate_pop"; 0 = never).</summary>
    public static int RatePopTimes() => AdSdk.Instance?.GetRatePopTimes() ?? 0;

    public static string ContactEmail() => AdSdk.Instance?.GetContactEmail() ?? "";

    /// <summary>The back key on the home screen: the house-ad quit dialog or the plain quit window.</summary>
    public static void ShowQuit(World w)
    {
        var sdk = AdSdk.Instance;
        if (sdk == null) { SentToBack(w); return; }
        sdk.ShowQuit();
    }

    /// <summary>The player leaves through the quit window: to the background on a phone, the end of the program on a desktop.</summary>
    public static void LeaveApplication(World w)
    {
        var sdk = AdSdk.Instance;
        if (sdk != null) sdk.LeaveApplication();
        else w.Platform.LeaveApplication();
    }

    /// <summary>Sends the application to the background (the window is minimised on a desktop).</summary>
    public static void SentToBack(World w)
    {
        var sdk = AdSdk.Instance;
        if (sdk != null) sdk.SentToBack();
        else w.Platform.MoveTaskToBack();
    }
}

/// <summary>The plain quit window: leave (the application goes to the background) or keep playing.</summary>
public class UIQuitWindow : MoxlenSDK.UIDialog
{
    public void Exit()
    {
        Close();
        ShellAds.LeaveApplication(World);
    }

    public void KeepPlaying() => Close();

    // Over the whole screen: the screen under it hears no keys, wheel or pan drags, and the back key keeps playing.
    public override void AfterShow() => OverlayInput.Cover(this);

    protected override void Update()
    {
        if (state != MoxlenSDK.ReadyState.WILL_CLOSE && OverlayInput.TakeBack(this)) KeepPlaying();
    }

    // A new window is made for every quit offer; a closed one is not kept.
    public override void AfterClose() => Node.Destroy();
}
