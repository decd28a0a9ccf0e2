using System.Net;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>The loading overlay shown while a picture opens; it has no behaviour of its own.</summary>
public class UILoading : UIDialog
{
    /// <summary>The back key does nothing while a picture opens: there is nothing to go back to yet, and the screen under it must not hear it.</summary>
    public override void DoClose() { }
}

/// <summary>The tip that no video is ready: a message and a button that closes it.</summary>
public class UITipVideoUnavailable : UIFloatDialog
{
    public void ClickOK() => Close(true);
}

/// <summary>The options screen: sound, highlight and magnifier switches, rating, contact, how to play.</summary>
public class UIOption : UIDialog
{
    public Toggle? ToggleSound;
    public Toggle? ToggleHighlight;
    public Toggle? ToggleMagnifier;

    protected override void Start()
    {
        var s = DataSetting.Instance;
        if (s == null) return;
        // The listener comes first; setting the stored value then writes the same value back.
        if (ToggleSound != null) { ToggleSound.onValueChanged.AddListener(ClickToggleSound); ToggleSound.isOn = s.GetGameSound(); }
        if (ToggleHighlight != null) { ToggleHighlight.onValueChanged.AddListener(ClickToggleHighlight); ToggleHighlight.isOn = s.GetHighlight(); }
        if (ToggleMagnifier != null) { ToggleMagnifier.onValueChanged.AddListener(ClickToggleMagnifier); ToggleMagnifier.isOn = s.GetMagnifier(); }
    }

    public void ClickToggleSound(bool isOn) => DataSetting.Instance?.SetGameSound(isOn);
    public void ClickToggleHighlight(bool isOn) => DataSetting.Instance?.SetHighlight(isOn);
    public void ClickToggleMagnifier(bool isOn) => DataSetting.Instance?.SetMagnifier(isOn);

    public void Rate() => OpenUrl(World, "market://details?id=" + MoxlenSDK.ServerSettings.Current.PackageId);

    public void Contact() => OpenUrl(World, ContactLink(ShellAds.ContactEmail()));

    public static string ContactLink(string email) =>
        "mailto:" + email + "?subject=" + MyEscapeURL("My Subject") + "&body=" + MyEscapeURL("My Body\r\nFull of non-escaped chars");

    /// <summary>Percent-encodes for a URL query in UTF-8, spaces as "%20".</summary>
    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20");

    public void HowToPlay() => UIControl.gUIControl?.ShowGuide(null);

    public void ShowLibrary() => JumpToScreen(UIControl.gUIControl?.uiLibrary);
    public void ShowMyWorks() => JumpToScreen(UIControl.gUIControl?.uiMyWorks);
    public void ShowImport() => JumpToScreen(UIControl.gUIControl?.uiImport);

    void JumpToScreen(UIDialog? target)
    {
        if (target != null) JumpTo(target);
        else World.Log.Warning("UIOption: that screen is not part of this build.");
    }

    /// <summary>The back key does nothing here: the screen is left through its own buttons.</summary>
    public override void DoClose() { }

    internal static void OpenUrl(World w, string url)
    {
        if (!w.Platform.OpenUrl(url)) w.Log.Warning("Could not open the link " + url);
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
