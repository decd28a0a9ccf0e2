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

    /// <summary>A hint: flies to the first unfinished cell of the selected number and makes it blink; costs one hint. False when nothing happened.</summary>
    public bool TryHint()
    {
        var ui = Ui;
        var btn = GetUnpaintedButton();
        if (ui == null || btn == null || isHintActive) return false;
        isHintActive = true;
        StartRoutine(ui.ZoomCameraToPosition(btn.mPosition));
        StartRoutine(ShowBlinkColor(btn));
        ItemHint.Instance?.ReduceCount(1);
        return true;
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
            if (!isHintActive || !mPixelButtonsMap.ContainsKey(btn.mIndex))
            {
                if (mPixelButtonsMap.ContainsKey(btn.mIndex)) btn.UpdateTipState(false);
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
