using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The floating tip after a picture was saved to the gallery (or failed to), and, as "UITipDone",
/// after a picture was finished: it plays its clip and closes itself half a second after.
/// </summary>
public sealed partial class UITipSaved : UIFloatDialog, ITipSaved, ITipDone
{
    public Animation mSaveAnimation = null!;
    /// <summary>0: success, 1: failure.</summary>
    public AnimationClip[] mSaveAnimationClip = [];
    public bool isShowSuccess { get; set; } = true;
    public Text mMessage = null!;
    public string SuccessText = "Saved to your pictures";
    public string FailureText = "Could not save the picture";
    /// <summary>Hints the finished picture earned; shown as "+1 hint" under the message.</summary>
    public int hintsEarned { get; set; }
    /// <summary>The card, and the orange "+1 hint" pill on it (the finished tip only).</summary>
    public RectTransform? mCard;
    public Node? mEarned;
    public Text? mEarnedText;
    /// <summary>How much longer the tip stays when it has a hint to show: long enough to read.</summary>
    public const float EARNED_EXTRA_SECONDS = 1.2f;

    public override void BeforeShow()
    {
        mMessage.text = isShowSuccess ? SuccessText : FailureText;
        // A failed save must not read like a saved one at a glance.
        mMessage.color = isShowSuccess ? Theme.Ink : Theme.Hot;
        bool earned = hintsEarned > 0 && mEarned != null;
        mEarned?.SetActive(earned);
        if (earned && mEarnedText != null) mEarnedText.text = EarnedText(hintsEarned);
        if (mCard != null) mCard.sizeDelta = new System.Numerics.Vector2(mCard.sizeDelta.X, (earned ? EARNED_HEIGHT : PLAIN_HEIGHT) + 2 * Theme.CardEdgeWidth);
        // The message keeps the card's upper part when the pill takes the lower one.
        mMessage.rectTransform.Fill(Theme.Margin, earned ? EARNED_HEIGHT - PLAIN_HEIGHT : 0, Theme.Margin, 0);
    }

    public static string EarnedText(int hints) => hints == 1 ? "+1 hint" : $"+{hints} hints";

    public override void AfterShow()
    {
        base.AfterShow();
        StartRoutine(PlayAndClose());
    }

    /// <summary>The clip played for the current outcome.</summary>
    public AnimationClip? CurrentClip => mSaveAnimationClip.Length == 0 ? null : mSaveAnimationClip[isShowSuccess || mSaveAnimationClip.Length < 2 ? 0 : 1];

    IEnumerator PlayAndClose()
    {
        var clip = CurrentClip;
        float length = 0;
        if (clip != null)
        {
            mSaveAnimation.Play(clip.name);
            length = clip.length;
        }
        yield return Wait.Seconds(length + 0.5f + (hintsEarned > 0 ? EARNED_EXTRA_SECONDS : 0));
        Close(true);
    }
}
