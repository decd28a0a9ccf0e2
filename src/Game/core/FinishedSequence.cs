using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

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

    /// <summary>The finished faces of both bars hidden, until the replay brings them in.</summary>
    public void HideFinishedBars()
    {
        mTopComplete.SetActive(false);
        mBottomComplete.SetActive(false);
        mBtnDone.SetActive(false);
    }

    /// <summary>Both bars back to their painting faces (the finished ones hidden).</summary>
    public void ShowPaintingBars()
    {
        screen.mTopNormal.SetActive(true);
        screen.mBottomNormal.SetActive(true);
        mTopComplete.SetActive(false);
        mBottomComplete.SetActive(false);
    }

    // ---- building (called from the screen's template, each at its place in the layout) -----------

    /// <summary>The finished face of the top bar: "Finished!" and the done button.</summary>
    public void BuildTopFace(Node top)
    {
        var topComplete = UIBuild.Stretched(top, "TopComplete");
        mTopComplete = topComplete.Node;
        var finished = UIBuild.Text(topComplete.Node, "Finished", "Finished!", Theme.TitleSize, Theme.OnDark, TextAnchor.MiddleLeft);
        finished.font = Theme.BoldFont;
        finished.rectTransform.Fill(Theme.Margin, 0, Theme.Units(26), 0);
        var done = ThemeBuild.PrimaryButton(topComplete.Node, "Done", "Done", Theme.Units(20), screen.Done).Closes();
        done.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(Theme.Units(20), Theme.Units(9)), new Vector2(-Theme.Gap, 0));
        ((Image)done.targetGraphic!).rectTransform.sizeDelta = new Vector2(Theme.Units(20), Theme.Units(9));
        mBtnDone = done.Node;
    }

    /// <summary>The finished face of the bottom bar: replay, save and time-lapse.</summary>
    public void BuildBottomFace(Node bottom)
    {
        var bottomComplete = UIBuild.Stretched(bottom, "BottomComplete");
        mBottomComplete = bottomComplete.Node;
        float bw = Theme.Units(26);
        var replay = ThemeBuild.SecondaryButton(bottomComplete.Node, "Replay", "Replay", bw, screen.PlayPaintAnimation);
        replay.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget), new Vector2(-(bw + Theme.Gap), 0));
        OutlineOf(replay);
        var save = ThemeBuild.PrimaryButton(bottomComplete.Node, "Save", "Save", bw, screen.SavePicture);
        save.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget));
        var lapse = ThemeBuild.SecondaryButton(bottomComplete.Node, "TimeLapse", "Time-lapse", bw, screen.ChooseTimeLapse);
        lapse.GetComponent<RectTransform>()!.Pin(Pin.Center, new Vector2(bw, Theme.TouchTarget), new Vector2(bw + Theme.Gap, 0));
        OutlineOf(lapse);
    }

    /// <summary>The signature, in the board's lower right corner.</summary>
    public void BuildSignature(Node root)
    {
        var mark = UIBuild.Rect(root, "WaterMask");
        // A finished picture is seen from a camera a little below the centre: the board sits higher by that much.
        mark.Pin(Pin.Center, new Vector2(Theme.Units(20), Theme.Units(6)), new Vector2(360 - Theme.Units(12), -360 + UIGame.FINISHED_BOARD_RISE + Theme.Units(4)));
        mWaterMask = mark.Node;
        var plate = UIBuild.Image(mark.Node, "Plate", new Color(1, 1, 1, 0.8f));
        plate.cornerRadius = Theme.SmallRadius;
        plate.raycastTarget = false;
        plate.rectTransform.Fill();
        var sig = UIBuild.Text(mark.Node, "Signature", "Tessera", Theme.CaptionSize, Theme.Header);
        sig.font = Theme.BoldFont;
        sig.rectTransform.Fill();
        mark.Node.AddComponent<CanvasGroup>();
        mSignatureAnim = mark.Node.AddComponent<Animation>();
        mSignatureAnim.AddClip(new AnimationClip(SIGNATURE_STATE).Fade("", 0, 1, 0.6f).Scale("", 1.4f, 1f, 0.6f, Ease.OutCubic));
        mark.Node.SetActive(false);
    }

    /// <summary>White buttons on the white bar get a teal rim so they read as buttons.</summary>
    static void OutlineOf(Button b)
    {
        var rim = UIBuild.Image(b.Node.Parent!, b.Node.Name + "Rim", Theme.Header);
        var rt = b.GetComponent<RectTransform>()!;
        rim.rectTransform.Set(rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta + new Vector2(4, 4));
        rim.cornerRadius = Theme.ButtonRadius + 2;
        rim.raycastTarget = false;
        b.Node.SetAsLastSibling();
    }
}
