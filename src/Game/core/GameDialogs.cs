using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen's own dialogs, made on its canvas from their templates: the tutorial, the
/// offer of more hints, the reward, the rating prompt, and the done, saved and no-video tips.
/// They are made on the screen's own canvas so that they float over it.
/// </summary>
public sealed class OwnGameDialogs(UIGame screen) : IGameDialogs
{
    UIGuide? mGuide;
    UIHintGuide? mHintGuide;
    UIPopup? mHintReward;
    UIFloatDialog? mTipDone, mTipSave, mVideoUnavailable;

    Node Parent => screen.mDialogParent;
    static bool IsOpen(Component? c) => c != null && !c.IsDestroyed;

    T? Make<T>(string template) where T : UIFloatDialog => UIDialog.Create<T>(Parent, template);

    public void ShowGuide(Callback? closeCallback)
    {
        if (IsOpen(mGuide)) { mGuide!.Show(true); return; }
        mGuide = Make<UIGuide>(UIGuide.TEMPLATE);
        if (mGuide == null) return;
        mGuide.beforeCloseCallback = closeCallback;
        mGuide.Show(true);
    }

    public void ShowHintGuide(Callback? closeCallback)
    {
        if (IsOpen(mHintGuide)) return;
        mHintGuide = Make<UIHintGuide>(UIHintGuide.TEMPLATE);
        if (mHintGuide == null) return;
        mHintGuide.Dialogs = this;
        if (closeCallback != null) mHintGuide.beforeCloseCallback = closeCallback;
        mHintGuide.Show(true);
    }

    public void ShowHintReward(int rewardNum, Callback? closeCallback)
    {
        bool created = false;
        if (!IsOpen(mHintReward))
        {
            mHintReward = Make<UIPopup>(GameDialogTemplates.HINT_REWARD);
            if (mHintReward == null) return;
            created = true;
        }
        if (mHintReward!.mHintText != null)
            mHintReward.mHintText.text = rewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (created && closeCallback != null) mHintReward.beforeCloseCallback = closeCallback;
        mHintReward.Show(true);
    }

    public void ShowTipDone(Callback? closeCallback) => ShowTipDone(closeCallback, 0);

    public void ShowTipDone(Callback? closeCallback, int hintsEarned)
    {
        if (IsOpen(mTipDone)) return;
        Tip(ref mTipDone, GameDialogTemplates.TIP_DONE, null, closeCallback, dialog => GameDialogTemplates.SetHintsEarned(dialog, hintsEarned));
    }

    public void ShowTipSave(bool isShowSuccess, Callback? closeCallback) =>
        Tip(ref mTipSave, GameDialogTemplates.TIP_SAVED, isShowSuccess ? GameDialogTemplates.SavedText : GameDialogTemplates.SaveFailedText, closeCallback);

    public void ShowVideoUnavailable(Callback? closeCallback) => Tip(ref mVideoUnavailable, GameDialogTemplates.VIDEO_UNAVAILABLE, null, closeCallback);

    // A tip may be another part's own dialog (any float dialog) or our message box.
    void Tip(ref UIFloatDialog? slot, string template, string? text, Callback? closeCallback, Action<UIFloatDialog>? before = null)
    {
        if (IsOpen(slot)) return;
        slot = Make<UIFloatDialog>(template);
        if (slot == null) return;
        if (text != null && slot is UIPopup { mHintText: { } label }) label.text = text;
        if (slot is UITipSaved saved) saved.isShowSuccess = text != GameDialogTemplates.SaveFailedText;
        if (closeCallback != null) slot.afterCloseCallback = closeCallback;
        before?.Invoke(slot);
        slot.Show(true);
    }

    UITipRate? mRate;

    /// <summary>Counts a finished picture and says whether the rating prompt is due.</summary>
    public bool IsShowRate() => MoxlenSDK.RateController.Instance?.IsShowRate() ?? false;

    /// <summary>The rating prompt over the finished picture; without its template the sequence goes on at once.</summary>
    public void ShowRate(Callback? closeCallback)
    {
        if (IsOpen(mRate)) return;
        mRate = Make<UITipRate>("UITipRate");
        if (mRate == null) { closeCallback?.Invoke(); return; }
        if (closeCallback != null) mRate.afterCloseCallback = closeCallback;
        mRate.Show(true);
    }
}

/// <summary>The templates of the game screen's dialogs.</summary>
public static class GameDialogTemplates
{
    public const string HINT_REWARD = "UIHintReward";
    public const string TIP_DONE = "UITipDone";
    public const string TIP_SAVED = "UITipSaved";
    public const string VIDEO_UNAVAILABLE = "UITipVideoUnavailable";
    public const string SavedText = "Saved to your pictures, in the album \u201Calbum\u201D.";
    public const string SaveFailedText = "The picture could not be saved.";

    public static void Register(World world)
    {
        world.Templates.Register<UIGame>();
        world.Templates.Register<UIPaintColorButton>();
        world.Templates.Register<UIGuide>();
        world.Templates.Register<UIHintGuide>();
        world.Templates.Register<UITimeLapseChoice>();
        if (!world.Templates.Exists(DialogTemplates.Folder + HINT_REWARD))
            world.Templates.Register(DialogTemplates.Folder + HINT_REWARD, (w, p) => BuildHintReward(w, p).Node);
        Popup(world, TIP_DONE, DoneText, "OK");
        Popup(world, TIP_SAVED, SavedText, "OK");
        Popup(world, VIDEO_UNAVAILABLE, "No video is ready just now. Please try again in a moment.", "OK");
    }

    public const string HintRewardTitle = "Hints earned";
    public const string HintRewardBody = "Thanks for watching. Tap Hint or press H to use one.";

    /// <summary>
    /// The reward after a video: the number earned in the orange disc of the offer, a title and a
    /// line saying how to use them. The disc's number is the popup's text, set by the opener.
    /// </summary>
    static UIPopup BuildHintReward(World w, Node? parent)
    {
        var size = new Vector2(Theme.Units(72), Theme.Units(58));
        var (popup, box) = UIPopup.BuildFrame<UIPopup>(w, parent, HINT_REWARD, size);

        const float disc = 140;
        var badge = UIBuild.Image(box.Node, "Badge", Theme.Accent, new Vector2(disc, disc));
        badge.cornerRadius = disc / 2;
        badge.raycastTarget = false;
        badge.rectTransform.Pin(Pin.Top, new Vector2(disc, disc), new Vector2(0, -Theme.Margin));
        popup.mHintText = UIBuild.Text(badge.Node, "Number", "3", 64, Theme.OnDark);
        popup.mHintText.font = Theme.BoldFont;
        popup.mHintText.rectTransform.Fill();

        var title = UIBuild.Text(box.Node, "Title", HintRewardTitle, Theme.TitleSize, Theme.Ink);
        title.font = Theme.BoldFont;
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(disc + 2 * Theme.Margin)), new Vector2(-2 * Theme.Margin, 56));
        var body = UIBuild.Text(box.Node, "Body", HintRewardBody, Theme.BodySize, Theme.InkMuted, TextAnchor.UpperCenter);
        body.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(disc + 3 * Theme.Margin + 56)), new Vector2(-2 * Theme.Margin, 80));

        var ok = ThemeBuild.PrimaryButton(box.Node, "OK", "Great", Theme.Units(30), popup.ClickOK);
        ok.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));

        popup.anims = [DialogAnimations.AddInOut(box.Node)];
        popup.Node.SetActive(false);
        return popup;
    }

    public const string DoneText = "Well done! The picture is finished.";

    /// <summary>Tells the finished tip, whichever form it has, how many hints the picture earned.</summary>
    public static void SetHintsEarned(UIFloatDialog tip, int hintsEarned)
    {
        if (tip is ITipDone done) done.hintsEarned = hintsEarned;
        else if (tip is UIPopup { mHintText: { } label })
            label.text = hintsEarned > 0 ? DoneText + "\n" + UITipSaved.EarnedText(hintsEarned) : DoneText;
    }

    // Another part of the game may bring its own form of a dialog; that one is kept.
    static void Popup(World world, string name, string message, string ok)
    {
        var path = DialogTemplates.Folder + name;
        if (!world.Templates.Exists(path))
            world.Templates.Register(path, (w, p) => UIPopup.BuildPopup<UIPopup>(w, p, name, message, ok).Node);
    }
}
