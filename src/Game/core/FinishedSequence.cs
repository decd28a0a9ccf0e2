using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// What follows the last cell on the game screen: the hint the first finish earns, the rating
/// prompt or the "done" tip (with its "+1 hint"), the replay of the painting, the finished bars
/// (done, save, replay, time-lapse) coming in after it, and the signature on the picture once the
/// replay ends. It reaches the open picture through the screen that owns it.
/// </summary>
public sealed class FinishedSequence(UIGame screen)
{
    public const float BOTTOM_BAR_DELAY = 2f;
    public const float TOP_BAR_DELAY = 6f;
    public const string SIGNATURE_STATE = "am_signature";

    // ---- scene references ---------------------------------------------------------------------
    public Node mTopComplete = null!, mBottomComplete = null!, mBtnDone = null!;
    public Node mWaterMask = null!;
    public Animation mSignatureAnim = null!;

    // ---- own state ------------------------------------------------------------------------------
    /// <summary>The picture was already finished when the screen opened.</summary>
    public bool hasFinished;
    /// <summary>The replay was ended (by the player or by leaving) before it had run through.</summary>
    public bool isFinishAnimStoped;
    /// <summary>Hints the picture just finished earned, shown by the finished tip; 0 once shown.</summary>
    public int HintsEarnedNow { get; private set; }

    Routine? mTopBarRoutine, mBottomBarRoutine;

    /// <summary>The last cell is right: the picture's first finish earns its hint now, before anything can interrupt.</summary>
    public void PictureFinished()
    {
        var name = screen.PictureRecord?.fileName;
        HintsEarnedNow = name == null ? 0 : EarnedHints.Instance?.PictureFinished(name) ?? 0;
    }

    /// <summary>The board has zoomed out after the last cell: the record saved, then the rating prompt (when due) and the done tip.</summary>
    public void ShowFinishedGame(bool finish)
    {
        if (!finish) return;
        screen.SaveLevel(false);
        int earned = HintsEarnedNow;
        HintsEarnedNow = 0;
        if (screen.Dialogs.IsShowRate()) screen.Dialogs.ShowRate(() => screen.Dialogs.ShowTipDone(screen.FinishedPicture, earned));
        else screen.Dialogs.ShowTipDone(screen.FinishedPicture, earned);
    }

    /// <summary>The replay starts over, the painting bars go, and the finished bars come in after it.</summary>
    public void Paint()
    {
        if (!screen.HasController) return;
        mWaterMask.SetActive(false);
        isFinishAnimStoped = false;
        screen.StartReplay();
        screen.mTopNormal.SetActive(false);
        screen.mBottomNormal.SetActive(false);
        if (mTopBarRoutine is { IsDone: false }) screen.StopRoutine(mTopBarRoutine);
        if (mBottomBarRoutine is { IsDone: false }) screen.StopRoutine(mBottomBarRoutine);
        mTopBarRoutine = screen.StartRoutine(After(TOP_BAR_DELAY, () =>
        {
            screen.mTopBar.SetActive(true);
            mTopComplete.SetActive(true);
            mBtnDone.SetActive(true);
            screen.PlayShowAnimation(screen.mTopBarAnim, null);
        }));
        mBottomBarRoutine = screen.StartRoutine(After(BOTTOM_BAR_DELAY, () =>
        {
            screen.mBottomBar.SetActive(true);
            mBottomComplete.SetActive(true);
            screen.PlayShowAnimation(screen.mBottomBarAnim, null);
        }));
    }

    static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>Ends the replay: every cell in its colour, the painted image saved, and the signature shown (unless asked not to).</summary>
    public void StopPaintAnim(bool noSignature)
    {
        isFinishAnimStoped = true;
        screen.StopReplay();
        var board = screen.PictureBoard;
        board?.SetColorful();
        board?.SavePaintedTexture(!hasFinished);
        if (noSignature)
        {
            mWaterMask.SetActive(false);
            return;
        }
        mWaterMask.SetActive(true);
        var st = mSignatureAnim[SIGNATURE_STATE];
        if (st == null) return;
        mSignatureAnim.Play(SIGNATURE_STATE);
        st.time = st.clip.length;
        st.speed = 0;
        mSignatureAnim.Sample();
    }

    /// <summary>Both bars back to their painting faces (the finished ones hidden).</summary>
    public void ShowPaintingBars()
    {
        screen.mTopNormal.SetActive(true);
        screen.mBottomNormal.SetActive(true);
        mTopComplete.SetActive(false);
        mBottomComplete.SetActive(false);
    }
}
