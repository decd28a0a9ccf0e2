using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>The board's side of the painting aids: the hint's flight and blink, and the area marker.</summary>
public sealed partial class UIPaintBoard
{
    public const string RIPPLE_STATE = "UIEF_ripple_fade_out";
    /// <summary>The smallest connected area the marker points at.</summary>
    public const int MARKER_MIN_AREA = 4;

    public Animation? mRippleAnim;
    Routine? mMarkerRoutine;
    /// <summary>The cell blinking now (a hint's, or one found for free); a blink of another cell ends.</summary>
    UIPixelButton? mBlinkCell;
    /// <summary>The cell the last free search flew to, so the next press goes on to the one after it.</summary>
    UIPixelButton? mLastFound;
    Routine? mFlightRoutine;

    /// <summary>A hint: flies to the first unfinished cell of the selected number and makes it blink; costs one hint. False when nothing happened.</summary>
    public bool TryHint()
    {
        var ui = Ui;
        var btn = GetUnpaintedButton();
        if (ui == null || btn == null || isHintActive) return false;
        isHintActive = true;
        Fly(ui, btn);
        ItemHint.Instance?.ReduceCount(1);
        return true;
    }

    /// <summary>
    /// For the last cells of a colour: flies to one still to paint and makes it blink as a hint
    /// does, for nothing. Pressed again, it goes on to the next such cell (in the same order as
    /// the hint's, round again after the last). False when the colour has no cell left to paint.
    /// </summary>
    public bool FlyToNextCell(int colorIndex)
    {
        var ui = Ui;
        if (ui == null || (uint)colorIndex >= (uint)mSortedColorButtons.Count) return false;
        var list = mSortedColorButtons[colorIndex];
        if (list.Count == 0) return false;
        int at = 0;
        if (mLastFound is { } last && last.mTargetColorId == colorIndex)
            for (int i = 0; i < list.Count; i++)
                if (list[i] == last) { at = (i + 1) % list.Count; break; }
        var btn = list[at];
        mLastFound = btn;
        isHintActive = true;
        Fly(ui, btn);
        return true;
    }

    /// <summary>Ends a blink now, the cell drawn as it is at once (not a step later): its image is about to be saved.</summary>
    public void StopBlinkNow()
    {
        isHintActive = false;
        if (mBlinkCell is { } cell && mPixelButtonsMap.ContainsKey(cell.mIndex)) cell.UpdateTipState(false);
        mBlinkCell = null;
    }

    /// <summary>A new picture: the cells found on the last one are nobody's now (the cells are pooled).</summary>
    void ForgetFoundCells()
    {
        mBlinkCell = null;
        mLastFound = null;
    }

    void Fly(PictureControl ui, UIPixelButton btn)
    {
        // A cell blinking already stops (its blink sees it is no longer the one); one flight at a time.
        var before = mBlinkCell;
        mBlinkCell = btn;
        if (before != null && before != btn && mPixelButtonsMap.ContainsKey(before.mIndex)) before.UpdateTipState(false);
        if (mFlightRoutine is { IsDone: false }) StopRoutine(mFlightRoutine);
        mFlightRoutine = StartRoutine(ui.ZoomCameraToPosition(btn.mPosition));
        StartRoutine(ShowBlinkColor(btn));
    }

    /// <summary>The first cell of the selected number still to paint (lowest row, then leftmost), or none.</summary>
    public UIPixelButton? GetUnpaintedButton()
    {
        int index = Ui?.mCurrentColorIndex ?? -1;
        if ((uint)index >= (uint)mSortedColorButtons.Count) return null;
        var list = mSortedColorButtons[index];
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>Pulses the cell between 20 % and 80 % of its colour, a second each way, until the hint stops.</summary>
    public IEnumerator ShowBlinkColor(UIPixelButton btn)
    {
        var c = (Color32)btn.mLevelColors[btn.mTargetColorId];
        float t = 0;
        bool rising = true;
        while (true)
        {
            if (!isHintActive || !mPixelButtonsMap.ContainsKey(btn.mIndex) || (mBlinkCell != null && mBlinkCell != btn))
            {
                if (mPixelButtonsMap.ContainsKey(btn.mIndex)) btn.UpdateTipState(false);
                if (mBlinkCell == btn) mBlinkCell = null;
                yield break;
            }
            t += rising ? World.Time.FixedDeltaTime : -World.Time.FixedDeltaTime;
            if (t > 1 || t <= 0) rising = !rising;
            t = Math.Clamp(t, 0, 1);
            byte alpha = (byte)(int)(51 + (204 - 51) * t);
            drawPixelButtonToBg(btn.mIndex, new Color32(c.r, c.g, c.b, alpha), false);
            yield return Wait.FixedStep;
        }
    }

    /// <summary>After <paramref name="delay"/> seconds, points the marker at an area of the selected number worth filling.</summary>
    public void TryArtistModeHint(float delay)
    {
        if (mMarkerRoutine is { IsDone: false }) StopRoutine(mMarkerRoutine);
        mMarkerRoutine = StartRoutine(ArtistModeHint(delay));
    }

    IEnumerator ArtistModeHint(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (hintButton != null) StopArtistModeHint();
        var target = GetButtonInArea();
        var ui = Ui;
        if (target == null || ui == null) yield break;
        hintButton = target;
        StartRoutine(ui.ZoomCameraToPosition(target.mPosition));
        StartRoutine(PlayRippleAnim());
        ItemArtistMode.Instance?.ReduceHintTimes(1);
    }

    /// <summary>The first unfinished cell of the selected number whose connected area holds at least four cells.</summary>
    public UIPixelButton? GetButtonInArea()
    {
        int index = Ui?.mCurrentColorIndex ?? -1;
        if ((uint)index >= (uint)mSortedColorButtons.Count) return null;
        foreach (var btn in mSortedColorButtons[index])
            if (IsInArea(btn, MARKER_MIN_AREA)) return btn;
        return null;
    }

    public bool IsInArea(UIPixelButton btn, int min) => FindSameColorButtons(btn).Count >= min;

    public IEnumerator PlayRippleAnim()
    {
        var ripple = EnsureRipple();
        var target = hintButton;
        if (target == null) yield break;
        ripple.SetActive(true);
        float s = 720f / Math.Max(1, mCurrentTextureWidth) * 12.5f / 10f;
        var rt = ripple.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(s, s);
        if (ripple.GetComponent<Image>() is { } disc) disc.cornerRadius = s / 2;
        yield return null;
        if (hintButton != target) yield break;
        var st = mRippleAnim![RIPPLE_STATE];
        if (st != null) { st.time = 0; st.speed = 1; }
        int w = Math.Max(1, mCurrentTextureWidth);
        rt.anchoredPosition = new Vector2(mButtonSize * (target.mIndex % w) - BOARD_SIZE / 2 + mButtonSize / 2, mButtonSize * (target.mIndex / w) - BOARD_SIZE / 2 + mButtonSize / 2);
        mRippleAnim.Stop(RIPPLE_STATE);
        mRippleAnim.Play(RIPPLE_STATE);
    }

    public void StopArtistModeHint()
    {
        if (hintButton == null) return;
        mRippleAnim?.Stop(RIPPLE_STATE);
        if (mRipple != null) mRipple.SetActive(false);
        hintButton = null;
    }

    /// <summary>The marker: a ring over the board that grows and fades, again and again.</summary>
    Node EnsureRipple()
    {
        if (mRipple != null && !mRipple.IsDestroyed && mRippleAnim != null) return mRipple;
        var ring = UIBuild.Image(BoardCanvas.Node, "Ripple", new Color(1, 1, 1, 0.75f), new Vector2(60, 60));
        ring.raycastTarget = false;
        ring.Node.AddComponent<CanvasGroup>();
        mRippleAnim = ring.Node.AddComponent<Animation>();
        var clip = new AnimationClip(RIPPLE_STATE).Scale("", 0.4f, 1.6f, 1f, Ease.OutCubic).Fade("", 1, 0, 1f);
        clip.wrapMode = WrapMode.Loop;
        mRippleAnim.AddClip(clip);
        ring.Node.SetActive(false);
        mRipple = ring.Node;
        return mRipple;
    }
}
