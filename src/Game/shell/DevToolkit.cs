using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// The developer panel: the ad test switches that the next start-up reads, and a reset of every
/// stored setting. Opened with F2 on the main screen.
/// </summary>
public sealed class DevToolkit : Singleton<DevToolkit>
{
    public Toggle? mTestAdToggle;
    public Toggle? mBiddingToggle;
    /// <summary>The device id field; its text is what <see cref="CommitData"/> stores.</summary>
    public string mDeviceHashField = "";
    public Text? mDeviceHashText;
    public Node? mPanel;

    protected override void Awake()
    {
        Refresh();
        // The open panel is on top of the screens: it alone hears the keys, and the back key closes it.
        KeyFocus.Register(this, () => mPanel ?? Node);
    }

    protected override void Update()
    {
        if (IsShown && KeyFocus.TakeBack(this)) Hide();
    }

    /// <summary>Shows the stored switches again (when created and whenever the panel opens).</summary>
    public void Refresh()
    {
        var s = World.Settings;
        mTestAdToggle?.SetIsOnWithoutNotify(s.GetInt(UILoadingScene.KEY_TEST_AD, 0) == 1);
        mBiddingToggle?.SetIsOnWithoutNotify(s.GetInt(UILoadingScene.KEY_TEST_ADMOB_BIDDING, 0) == 1);
        mDeviceHashField = s.GetString(UILoadingScene.KEY_TEST_DEVICE_HASH, "");
        if (mDeviceHashText != null) mDeviceHashText.text = mDeviceHashField.Length > 0 ? mDeviceHashField : "(no test device)";
    }

    public void CommitData()
    {
        var s = World.Settings;
        s.SetInt(UILoadingScene.KEY_TEST_AD, mTestAdToggle?.isOn == true ? 1 : 0);
        s.SetInt(UILoadingScene.KEY_TEST_ADMOB_BIDDING, mBiddingToggle?.isOn == true ? 1 : 0);
        if (mDeviceHashField.Length > 0) s.SetString(UILoadingScene.KEY_TEST_DEVICE_HASH, mDeviceHashField);
        s.Save();
        World.Log.Info("DevToolkit: the test switches take effect at the next start.");
        Hide();
    }

    /// <summary>Deletes every stored setting of the application, saved progress included, and quits.</summary>
    public void ClearCache()
    {
        // Level records still waiting to be written would come back when the game quits.
        DataLevel.Instance?.saveTasks.Clear();
        World.Settings.DeleteAll();
        World.Settings.Save();
        World.Log.Warning("DevToolkit: every stored setting was deleted; quitting.");
        World.RequestQuit();
    }

    /// <summary>Opens one of the shell's dialogs as the game would, to look at it (the panel closes first).</summary>
    public void Preview(string dialog)
    {
        var control = UIControl.gUIControl;
        if (control == null) return;
        Hide();
        switch (dialog)
        {
            case "rate": control.ShowRate(null); break;
            case "video": control.ShowVideoUnavailable(null); break;
            case "consent":
                MoxlenSDK.UIDialog.Create<MoxlenSDK.UIDialog>(control.canvas, "UIGDPRConfirmDialog")?.Show();
                break;
            default: World.Log.Warning("DevToolkit: no dialog called " + dialog); break;
        }
    }

    public void Show() { Refresh(); (mPanel ?? Node).SetActive(true); }
    public void Hide() => (mPanel ?? Node).SetActive(false);
    public bool IsShown => (mPanel ?? Node).ActiveSelf;
}
