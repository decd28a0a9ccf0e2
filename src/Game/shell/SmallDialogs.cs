using System.Net;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Ui;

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

/// <summary>
/// The options screen: sound, highlight and magnifier switches, rating, contact, how to play. Only
/// what works here is offered: "Rate" needs the application's store page (a package identifier),
/// "Contact us" a contact address.
/// </summary>
public class UIOption : UIDialog
{
    public Toggle? ToggleSound;
    public Toggle? ToggleHighlight;
    public Toggle? ToggleMagnifier;
    /// <summary>The action buttons under the switches, top to bottom; the shown ones close up when one is hidden.</summary>
    public readonly List<RectTransform> mActions = new();
    public RectTransform? mRateButton, mContactButton;
    /// <summary>Top of the first action button and the step to the next (canvas units from the screen's top).</summary>
    public float mActionsTop, mActionStep;

    public const string ContactSubject = "Tessera feedback";

    bool mLeaving;

    protected override void Start()
    {
        var s = DataSetting.Instance;
        if (s == null) return;
        // The listener comes first; setting the stored value then writes the same value back.
        if (ToggleSound != null) { ToggleSound.onValueChanged.AddListener(ClickToggleSound); ToggleSound.isOn = s.GetGameSound(); }
        if (ToggleHighlight != null) { ToggleHighlight.onValueChanged.AddListener(ClickToggleHighlight); ToggleHighlight.isOn = s.GetHighlight(); }
        if (ToggleMagnifier != null) { ToggleMagnifier.onValueChanged.AddListener(ClickToggleMagnifier); ToggleMagnifier.isOn = s.GetMagnifier(); }
    }

    public override void BeforeShow()
    {
        mLeaving = false;
        // The contact address may come with the remote configuration after start-up: asked each time.
        mRateButton?.Node.SetActive(HasStorePage());
        mContactButton?.Node.SetActive(ContactAddress(World).Length > 0);
        float y = mActionsTop;
        foreach (var b in mActions)
        {
            if (!b.Node.ActiveSelf) continue;
            b.anchoredPosition = new System.Numerics.Vector2(b.anchoredPosition.X, y);
            y -= mActionStep;
        }
    }

    public void ClickToggleSound(bool isOn) => DataSetting.Instance?.SetGameSound(isOn);
    public void ClickToggleHighlight(bool isOn) => DataSetting.Instance?.SetHighlight(isOn);
    public void ClickToggleMagnifier(bool isOn) => DataSetting.Instance?.SetMagnifier(isOn);

    /// <summary>The store page needs the application's package identifier; without one there is nothing to rate.</summary>
    public static bool HasStorePage() => MoxlenSDK.ServerSettings.Current.PackageId.Length > 0;

    public void Rate()
    {
        if (!HasStorePage()) { World.Log.Warning("UIOption.Rate: no package identifier is set, so there is no store page to open."); return; }
        OpenUrl(World, "market://details?id=" + MoxlenSDK.ServerSettings.Current.PackageId);
    }

    /// <summary>
    /// Where "Contact us" writes to: the contact address of the settings (servers.json "contact_email"
    /// or --contact-email) when set, else the remote configuration's "contact_email"; empty for none.
    /// </summary>
    public static string ContactAddress(World w)
    {
        var set = MoxlenSDK.ServerSettings.Current.ContactEmail;
        if (set.Length > 0) return set;
        return MoxlenSDK.ServerSettings.CleanMail(ShellAds.ContactEmail(), "remote contact address", w.Log);
    }

    public void Contact()
    {
        var address = ContactAddress(World);
        if (address.Length == 0) { World.Log.Warning("UIOption.Contact: no contact address is set."); return; }
        OpenUrl(World, ContactLink(address));
    }

    /// <summary>
    /// The mail link to <paramref name="email"/>. The mail program undoes the link's escapes in the
    /// address too, so its "%" is written "%25": an address such as "a%0Ab@host" stays itself
    /// rather than becoming a line break (another header) or, with "%2C", another recipient.
    /// </summary>
    public static string ContactLink(string email) => "mailto:" + email.Replace("%", "%25") + "?subject=" + MyEscapeURL(ContactSubject);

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

    /// <summary>
    /// The back key (Escape) leaves the options as their Done button does, a desktop habit; a window
    /// open over them (how to play) closes first, and a second press while leaving does nothing more.
    /// </summary>
    public override void DoClose()
    {
        if (floatSonDialog.Count > 0 || mLeaving || !IsShow()) return;
        mLeaving = true;
        ShowLibrary();
    }

    internal static void OpenUrl(World w, string url) => ShellUI.OpenUrl(w, url);
}

