using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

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
            mHintReward.mHintText.text = "+" + rewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " hints";
        if (created && closeCallback != null) mHintReward.beforeCloseCallback = closeCallback;
        mHintReward.Show(true);
    }

    public void ShowTipDone(Callback? closeCallback) => Tip(ref mTipDone, GameDialogTemplates.TIP_DONE, null, closeCallback);

    public void ShowTipSave(bool isShowSuccess, Callback? closeCallback) =>
        Tip(ref mTipSave, GameDialogTemplates.TIP_SAVED, isShowSuccess ? GameDialogTemplates.SavedText : GameDialogTemplates.SaveFailedText, closeCallback);

    public void ShowVideoUnavailable(Callback? closeCallback) => Tip(ref mVideoUnavailable, GameDialogTemplates.VIDEO_UNAVAILABLE, null, closeCallback);

    // A tip may be another part's own dialog (any float dialog) or our message box.
    void Tip(ref UIFloatDialog? slot, string template, string? text, Callback? closeCallback)
    {
        if (IsOpen(slot)) return;
        slot = Make<UIFloatDialog>(template);
        if (slot == null) return;
        if (text != null && slot is UIPopup { mHintText: { } label }) label.text = text;
        if (slot is Tessera.Game.Works.UITipSaved saved) saved.isShowSuccess = text != GameDialogTemplates.SaveFailedText;
        if (closeCallback != null) slot.afterCloseCallback = closeCallback;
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
        Popup(world, HINT_REWARD, "+3 hints", "Great");
        Popup(world, TIP_DONE, "Well done! The picture is finished.", "OK");
        Popup(world, TIP_SAVED, SavedText, "OK");
        Popup(world, VIDEO_UNAVAILABLE, "No video is ready just now. Please try again in a moment.", "OK");
    }

    // Another part of the game may bring its own form of a dialog; that one is kept.
    static void Popup(World world, string name, string message, string ok)
    {
        var path = DialogTemplates.Folder + name;
        if (!world.Templates.Exists(path))
            world.Templates.Register(path, (w, p) => UIPopup.BuildPopup<UIPopup>(w, p, name, message, ok).Node);
    }
}
