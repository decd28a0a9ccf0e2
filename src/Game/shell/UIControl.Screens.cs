using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// The controller's screens: every full-screen dialog of the main scene (set by the scene, only
/// shown and hidden), the floating dialogs made on demand (one at a time per kind), the loading
/// overlay, and the start of the main scene.
/// </summary>
public partial class UIControl
{

    // Set by the main scene; screens that are not part of this build stay empty and are skipped.
    public Node? canvas;
    // The full screens, as registered in GameBoot and built with the main scene.
    public UIDialog? uiLibrary => Screen(ScreenNames.Library);
    public UIOption? uiOption => Screen(ScreenNames.Options) as UIOption;
    public UIDialog? uiTopicLibrary => Screen(ScreenNames.Topics);
    public UIDialog? uiLevel;
    public UIDialog? uiMyWorks => Screen(ScreenNames.Works);
    public UIDialog? uiImport => Screen(ScreenNames.Photos);
    public UIDialog? uiCamera => Screen(ScreenNames.Camera);
    UIDialog? Screen(string name) => MainScreens.For(World).Get(name);
    public UILoading? uiLoading;

    protected override void CloseLoadingOverlay()
    {
        if (uiLoading != null && uiLoading.IsShow()) uiLoading.Close(true);
    }
    public UIMore? uiMore => Screen(ScreenNames.More) as UIMore;

    // Floating dialogs: empty until opened, empty again once closed (a closed float dialog is destroyed).
    public UIPopup? uiRateBack, uiUnlock, uiHintReward;
    public UIFloatDialog? uiTipSave, uiTipDone;
    public UIFloatDialog? uiGuide;
    public UITipRate? uiRate;
    public UITipVideoUnavailable? uiVideoUnavailable;
    public UIFloatDialog? uiHintGuide;

    /// <summary>Frame rate the controller asks of the application.</summary>
    public const int TARGET_FRAME_RATE = 60;

    protected override void Awake()
    {
        World.Log.Info("UIcontrol Awake");
        World.TargetFrameRate = TARGET_FRAME_RATE;
        gUIControl = this;
        // A house ad's "More games" leads here.
        ShellAds.RouteShowMore(World, ShowMore);
        ShellAds.ShowConsent(canvas);
        mCurrentColorIndex = 0;
        mLevelsTimeStamp.Clear();
        SwitchEngineLog();
        var pool = AudioSourcePool.Instance;
        if (pool != null) pool.defaultPath = "Sound/";
        // The board's cells and the paint effects are pooled once, when the controller is made.
        if (uiPaintBoard != null && mZoomCameraTransform != null) SetupPaintBoard(uiPaintBoard, mZoomCameraTransform);
        _ = MoxlenSDK.WatchDog.Instance;
        LoadingTrace.For(World).Add(World, "controller created");
    }

    /// <summary>
    /// The engine log goes quiet in play, as on a phone; --log or TESSERA_LOG=1 keeps it, so a
    /// player can still report what went wrong.
    /// </summary>
    void SwitchEngineLog()
    {
        bool keep = World.Options.Extra.ContainsKey("log") || Environment.GetEnvironmentVariable("TESSERA_LOG") == "1";
        if (keep) { World.Log.Info("Engine log kept on (--log or TESSERA_LOG=1)."); return; }
        World.Log.Info("UIControl: the engine log is switched off; start with --log or TESSERA_LOG=1 to keep it.");
        // Still kept in memory (bounded), so a report or a test can read what happened.
        World.Log.CaptureWhenDisabled = true;
        World.Log.Enabled = false;
    }

    protected override void Start()
    {
        foreach (var d in new[] { uiLibrary, uiOption, uiTopicLibrary, uiLevel, uiMyWorks, uiImport, uiCamera, uiGame })
            d?.Close(false);
        ConfigureItems();
        uiLoading?.Close(true);
        uiLibrary?.Show(true);
        ShellAds.OnResume();
        LoadingTrace.For(World).Add(World, "main scene started");
        StartupOpen.For(World).Run(this, ShowSavedDataNotice);
    }

    public UIPopup? uiSavedDataNotice;

    /// <summary>
    /// Once at start, over the first screen: saved progress was found damaged (and what of it came
    /// back), or what the player does now cannot be kept. The log says more; this is what a player
    /// needs to know.
    /// </summary>
    void ShowSavedDataNotice()
    {
        var text = SavedDataNotice(World.Settings);
        if (text == null) return;
        // A picture opened at start draws on a canvas of its own above the lists: the notice goes there.
        var parent = mGameScreen is { } game && game.IsShow() ? game.mDialogParent : canvas;
        uiSavedDataNotice = UIDialog.Create<UIPopup>(parent, "UIPopup");
        if (uiSavedDataNotice?.mHintText == null) return;
        uiSavedDataNotice.mHintText.text = text;
        uiSavedDataNotice.Show(true);
    }

    /// <summary>The start's notice about saved progress, or null when there is nothing to tell.</summary>
    public static string? SavedDataNotice(SettingsStore settings)
    {
        bool notKept = settings.NotKeptReason != null;
        if (settings.Damage is { } d)
        {
            if (d.Found == 0) return notKept
                ? "Some saved progress was damaged and could not be recovered, and nothing will be kept after Tessera closes."
                : "Some saved progress was damaged and could not be recovered.";
            return notKept
                ? $"Some saved progress was damaged; {d.Recovered} of {d.Found} items were recovered but cannot be saved, so nothing will be kept after Tessera closes."
                : $"Some saved progress was damaged; {d.Recovered} of {d.Found} items were recovered.";
        }
        return notKept ? "Tessera cannot write its saved progress, so what you do now will not be kept after it closes." : null;
    }

    /// <summary>F2 opens and closes the developer panel.</summary>
    protected override void LateUpdate()
    {
        // The developer's key works whatever is on top.
        if (!KeyFocus.AnyKeyDown(World, Key.F2)) return;
        var dev = DevToolkit.Instance;
        if (dev == null) return;
        if (dev.IsShown) dev.Hide(); else dev.Show();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) { ShellAds.OnPause(); return; }
        ShellAds.OnResume();
        if (uiGame == null || !uiGame.Node.ActiveInHierarchy) ShellAds.HideBanner();
    }

    // ---- openers of the floating dialogs --------------------------------------------------

    static bool IsOpen(Component? slot) => slot != null && !slot.IsDestroyed;

    T? Make<T>(string template) where T : UIFloatDialog => UIDialog.Create<T>(canvas, template);

    public void ShowVideoUnavailable(Callback? closeCallback)
    {
        if (IsOpen(uiVideoUnavailable)) return;
        uiVideoUnavailable = Make<UITipVideoUnavailable>("UITipVideoUnavailable");
        if (uiVideoUnavailable == null) return;
        if (closeCallback != null) uiVideoUnavailable.afterCloseCallback = closeCallback;
        uiVideoUnavailable.Show(true);
    }

    public void ShowTipUnlock(Callback? closeCallback)
    {
        if (IsOpen(uiUnlock)) return;
        uiUnlock = Make<UIPopup>(RewardTips.UNLOCK);
        if (uiUnlock == null)
        {
            // The player has watched the video: without its tip the reward still comes.
            World.Log.Warning("UIControl.ShowTipUnlock: the unlock tip could not be made; going on without it.");
            closeCallback?.Invoke();
            return;
        }
        // The tip shows what the video unlocked: today's bonus picture.
        if (uiUnlock is UIUnlockTip tip) tip.SetPicture(TodayVideoPicture());
        if (closeCallback != null) uiUnlock.beforeCloseCallback = closeCallback;
        uiUnlock.Show(true);
    }

    public void ShowRateBack()
    {
        if (IsOpen(uiRateBack)) return;
        uiRateBack = Make<UIPopup>(RewardTips.RATE_BACK);
        uiRateBack?.Show(true);
    }

    /// <summary>The saved tip; <paramref name="isShowSuccess"/> says whether saving worked.</summary>
    public void ShowTipSave(bool isShowSuccess, Callback? closeCallback)
    {
        if (IsOpen(uiTipSave)) return;
        uiTipSave = Make<UIFloatDialog>("UITipSaved");
        if (uiTipSave == null) return;
        if (uiTipSave is ITipSaved tip) tip.isShowSuccess = isShowSuccess;
        if (closeCallback != null) uiTipSave.afterCloseCallback = closeCallback;
        uiTipSave.Show(true);
    }

    public void ShowTipDone(Callback? closeCallback) => ShowTipDone(closeCallback, 0);

    /// <summary>The finished tip; it also shows the hints the picture earned, if any.</summary>
    public void ShowTipDone(Callback? closeCallback, int hintsEarned)
    {
        if (IsOpen(uiTipDone)) return;
        uiTipDone = Make<UIFloatDialog>("UITipDone");
        if (uiTipDone == null) return;
        GameDialogTemplates.SetHintsEarned(uiTipDone, hintsEarned);
        if (closeCallback != null) uiTipDone.afterCloseCallback = closeCallback;
        uiTipDone.Show(true);
    }

    public void ShowRate(Callback? closeCallback)
    {
        if (IsOpen(uiRate)) return;
        uiRate = Make<UITipRate>("UITipRate");
        if (uiRate == null) return;
        if (closeCallback != null) uiRate.afterCloseCallback = closeCallback;
        uiRate.Show(true);
    }

    public void ShowGuide(Callback? closeCallback)
    {
        if (IsOpen(uiGuide)) { uiGuide!.Show(true); return; }
        uiGuide = Make<UIFloatDialog>("UIGuide");
        if (uiGuide == null) return;
        if (closeCallback != null) uiGuide.beforeCloseCallback = closeCallback;
        uiGuide.Show(true);
    }

    public void ShowHintGuide(Callback? closeCallback)
    {
        if (IsOpen(uiHintGuide)) { uiHintGuide!.Show(true); return; }
        uiHintGuide = Make<UIFloatDialog>("UIHintGuide");
        if (uiHintGuide == null) return;
        // The offer's video leads to the controller's reward popup, or to its no-video tip.
        if (uiHintGuide is UIHintGuide offer) offer.Dialogs = new ControllerDialogs(this);
        if (closeCallback != null) uiHintGuide.beforeCloseCallback = closeCallback;
        uiHintGuide.Show(true);
    }

    public void ShowHintReward(int rewardNum, Callback? closeCallback)
    {
        bool created = false;
        if (!IsOpen(uiHintReward))
        {
            uiHintReward = Make<UIPopup>("UIHintReward");
            if (uiHintReward == null) return;
            created = true;
        }
        var popup = uiHintReward!;
        if (popup.mHintText != null) popup.mHintText.text = rewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (created && closeCallback != null) popup.beforeCloseCallback = closeCallback;
        popup.Show(true);
    }

    // ---- other operations -----------------------------------------------------------------

    public void ShowMore()
    {
        if (uiMore != null) uiMore.Show(true);
        else World.Log.Warning("UIControl.ShowMore: the main scene has no more-apps screen.");
    }

    /// <summary>Shows the loading overlay; <paramref name="loading"/> runs once it is fully shown.</summary>
    public void Loading(Callback? loading)
    {
        if (uiLoading == null)
        {
            World.Log.Warning("UIControl.Loading: the main scene has no loading overlay; going on without it.");
            loading?.Invoke();
            return;
        }
        // Asked for again while its close still plays, the show takes over from that close.
        uiLoading.afterShowCallback = loading;
        uiLoading.Show(true);
    }

    Texture2D? TodayVideoPicture()
    {
        var pic = GetTodayVideoNewPic();
        if (pic == null) return null;
        return TexturePool.Instance?.GetTexture(pic.pic_id) ?? World.Resources.LoadTexture("Textures/" + pic.pic_id);
    }

    /// <summary>The first of today's new pictures that a rewarded video unlocks, or none.</summary>
    public DataPics? GetTodayVideoNewPic() =>
        DataManager.Instance?.GetNewPics().FirstOrDefault(p => p.type == 1);
}

/// <summary>The controller's own dialogs, for a dialog that the controller opens and that opens others in turn.</summary>
sealed class ControllerDialogs(UIControl control) : IGameDialogs
{
    public void ShowGuide(Callback? closeCallback) => control.ShowGuide(closeCallback);
    public void ShowHintGuide(Callback? closeCallback) => control.ShowHintGuide(closeCallback);
    public void ShowHintReward(int rewardNum, Callback? closeCallback) => control.ShowHintReward(rewardNum, closeCallback);
    public void ShowTipDone(Callback? closeCallback) => control.ShowTipDone(closeCallback);
    public void ShowTipDone(Callback? closeCallback, int hintsEarned) => control.ShowTipDone(closeCallback, hintsEarned);
    public void ShowTipSave(bool isShowSuccess, Callback? closeCallback) => control.ShowTipSave(isShowSuccess, closeCallback);
    public void ShowVideoUnavailable(Callback? closeCallback) => control.ShowVideoUnavailable(closeCallback);
    public bool IsShowRate() => MoxlenSDK.RateController.Instance?.IsShowRate() ?? false;
    public void ShowRate(Callback? closeCallback) => control.ShowRate(closeCallback);
}
