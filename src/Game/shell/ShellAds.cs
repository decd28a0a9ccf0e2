using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>
/// The shell's one door to the advertising service: the start-up's test devices and service
/// start, the consent dialog, pause and resume, the banner, the quit flow and the house-ad
/// checks the rating prompt asks.
/// </summary>
public static class ShellAds
{
    sealed class State { public readonly List<string> TestDevices = new(); public bool Started; }

    /// <summary>Test devices registered by the developer switches at start.</summary>
    public static IReadOnlyList<string> TestDevices(World w) => w.GetStatic<State>().TestDevices;
    public static bool Started(World w) => w.GetStatic<State>().Started;

    public static void AddTestDevice(World w, string deviceHash)
    {
        var s = w.GetStatic<State>();
        if (!s.TestDevices.Contains(deviceHash)) s.TestDevices.Add(deviceHash);
        w.Log.Info("UILoadingScene test device: " + deviceHash);
    }

    /// <summary>Starts the service under <paramref name="adsRoot"/>, which outlives the loading scene.</summary>
    public static void Begin(World w, Node? adsRoot)
    {
        w.GetStatic<State>().Started = true;
    }

    public static void ShowConsent(Node? canvas) { }
    public static void OnPause() { }
    public static void OnResume() { }
    public static void HideBanner() { }
    public static void ShowBanner() { }

    /// <summary>House ads are being shown (the rating prompt is offered only then).</summary>
    public static bool IsShowSelfAd() => false;

    /// <summary>Every how many finished pictures the rating prompt comes ("rate_pop"; 0 = never).</summary>
    public static int RatePopTimes() => 0;

    public static string ContactEmail() => "";

    /// <summary>The back key on the home screen: the quit window.</summary>
    public static void ShowQuit(Node? canvas)
    {
        var win = MoxlenSDK.UIDialog.Create<UIQuitWindow>(canvas, "UIQuitWindow");
        if (win == null) { SentToBack(); return; }
        win.Show();
    }

    /// <summary>Sends the application to the background (the window is minimised on a desktop).</summary>
    public static void SentToBack() => World.Current.Platform.MoveTaskToBack();
}
