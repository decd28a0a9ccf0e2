using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Works;

/// <summary>
/// The floating tip after a picture was saved to the gallery (or failed to), and, as "UITipDone",
/// after a picture was finished: it plays its clip and closes itself half a second after.
/// </summary>
public sealed partial class UITipSaved : UIFloatDialog, ITipSaved
{
    public Animation mSaveAnimation = null!;
    /// <summary>0: success, 1: failure.</summary>
    public AnimationClip[] mSaveAnimationClip = [];
    public bool isShowSuccess { get; set; } = true;
    public Text mMessage = null!;
    public string SuccessText = "Saved to your pictures";
    public string FailureText = "Could not save the picture";

    public override void BeforeShow()
    {
        mMessage.text = isShowSuccess ? SuccessText : FailureText;
        // A failed save must not read like a saved one at a glance.
        mMessage.color = isShowSuccess ? Theme.Ink : Theme.Hot;
    }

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
        yield return Wait.Seconds(length + 0.5f);
        Close(true);
    }
}
