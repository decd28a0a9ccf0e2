using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The board's side of the painting aids: a hint's (or a free search's) flight to a cell and the
/// cell's blink, and the artist-mode marker on an area worth filling.
/// </summary>
public sealed class BoardHints
{
    public const string RIPPLE_STATE = "UIEF_ripple_fade_out";
    /// <summary>The smallest connected area the marker points at.</summary>
    public const int MARKER_MIN_AREA = 4;

    readonly UIPaintBoard mBoard;

    public BoardHints(UIPaintBoard board) => mBoard = board;

    /// <summary>A blink runs; cleared, it ends within a physics step.</summary>
    public bool isHintActive;
    /// <summary>The cell under the marker.</summary>
    public UIPixelButton? hintButton;
    /// <summary>The marker; made on first use.</summary>
    public Node? mRipple;
    public Animation? mRippleAnim;
    Routine? mMarkerRoutine;
    /// <summary>The cell blinking now (a hint's, or one found for free); a blink of another cell ends.</summary>
    UIPixelButton? mBlinkCell;
    /// <summary>The cell the last free search flew to, so the next press goes on to the one after it.</summary>
    UIPixelButton? mLastFound;
    Routine? mFlightRoutine;

    World World => mBoard.World;
    BoardCells Cells => mBoard.Cells;

    /// <summary>A new picture: no blink, and the cells found on the last one are nobody's now (the cells are pooled).</summary>
    public void NewPicture()
    {
        isHintActive = false;
        mBlinkCell = null;
        mLastFound = null;
    }

    /// <summary>Teardown: the blink ends and the marker goes.</summary>
    public void TearDown()
    {
        isHintActive = false;
        hintButton = null;
        StopHintMarker();
    }

    /// <summary>A hint: flies to the first unfinished cell of the selected number and makes it blink; costs one hint. False when nothing happened.</summary>
    public bool TryHint()
    {
        var btn = GetUnpaintedButton();
        if (mBoard.Controller == null || btn == null || isHintActive) return false;
        isHintActive = true;
        Fly(btn);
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
        var sorted = Cells.mSortedColorButtons;
        if (mBoard.Controller == null || (uint)colorIndex >= (uint)sorted.Count) return false;
        var list = sorted[colorIndex];
        if (list.Count == 0) return false;
        int at = 0;
        if (mLastFound is { } last && last.mTargetColorId == colorIndex)
            for (int i = 0; i < list.Count; i++)
                if (list[i] == last) { at = (i + 1) % list.Count; break; }
        var btn = list[at];
        mLastFound = btn;
        isHintActive = true;
        Fly(btn);
        return true;
    }

    /// <summary>Ends the blink and the marker (a press on the board, drag painting, another colour).</summary>
    public void StopHint()
    {
        isHintActive = false;
        StopHintMarker();
    }

    /// <summary>Ends a blink now, the cell drawn as it is at once (not a step later): its image is about to be saved.</summary>
    public void StopBlinkNow()
    {
        isHintActive = false;
        if (mBlinkCell is { } cell && Cells.mPixelButtonsMap.ContainsKey(cell.mIndex)) cell.UpdateTipState(false);
        mBlinkCell = null;
    }

    void Fly(UIPixelButton btn)
    {
        var ui = mBoard.Controller;
        if (ui == null) return;
        // A cell blinking already stops (its blink sees it is no longer the one); one flight at a time.
        var before = mBlinkCell;
        mBlinkCell = btn;
        if (before != null && before != btn && Cells.mPixelButtonsMap.ContainsKey(before.mIndex)) before.UpdateTipState(false);
        if (mFlightRoutine is { IsDone: false }) mBoard.StopRoutine(mFlightRoutine);
        mFlightRoutine = mBoard.StartRoutine(ui.ZoomCameraToPosition(btn.mPosition));
        mBoard.StartRoutine(ShowBlinkColor(btn));
    }

    /// <summary>The first cell of the selected number still to paint (lowest row, then leftmost), or none.</summary>
    public UIPixelButton? GetUnpaintedButton()
    {
        int index = mBoard.Controller?.mCurrentColorIndex ?? -1;
        var sorted = Cells.mSortedColorButtons;
        if ((uint)index >= (uint)sorted.Count) return null;
        var list = sorted[index];
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>Pulses the cell between 20 % and 80 % of its colour, a second each way, until the hint stops.</summary>
    public IEnumerator ShowBlinkColor(UIPixelButton btn)
    {
        var c = (Color32)btn.mLevelColors[btn.mTargetColorId];
        var map = Cells.mPixelButtonsMap;
        float t = 0;
        bool rising = true;
        while (true)
        {
            if (!isHintActive || !map.ContainsKey(btn.mIndex) || (mBlinkCell != null && mBlinkCell != btn))
            {
                if (map.ContainsKey(btn.mIndex)) btn.UpdateTipState(false);
                if (mBlinkCell == btn) mBlinkCell = null;
                yield break;
            }
            t += rising ? World.Time.FixedDeltaTime : -World.Time.FixedDeltaTime;
            if (t > 1 || t <= 0) rising = !rising;
            t = Math.Clamp(t, 0, 1);
            byte alpha = (byte)(int)(51 + (204 - 51) * t);
            Cells.drawPixelButtonToBg(btn.mIndex, new Color32(c.r, c.g, c.b, alpha), false);
            yield return Wait.FixedStep;
        }
    }

    // ---- the artist-mode marker ----------------------------------------------------------------

    /// <summary>After <paramref name="delay"/> seconds, points the marker at an area of the selected number worth filling.</summary>
    public void TryArtistModeHint(float delay)
    {
        if (mMarkerRoutine is { IsDone: false }) mBoard.StopRoutine(mMarkerRoutine);
        mMarkerRoutine = mBoard.StartRoutine(ArtistModeHint(delay));
    }

    IEnumerator ArtistModeHint(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (hintButton != null) StopArtistModeHint();
        var target = GetButtonInArea();
        var ui = mBoard.Controller;
        if (target == null || ui == null) yield break;
        hintButton = target;
        mBoard.StartRoutine(ui.ZoomCameraToPosition(target.mPosition));
        mBoard.StartRoutine(PlayRippleAnim());
        ItemArtistMode.Instance?.ReduceHintTimes(1);
    }

    /// <summary>The first unfinished cell of the selected number whose connected area holds at least four cells.</summary>
    public UIPixelButton? GetButtonInArea()
    {
        int index = mBoard.Controller?.mCurrentColorIndex ?? -1;
        var sorted = Cells.mSortedColorButtons;
        if ((uint)index >= (uint)sorted.Count) return null;
        foreach (var btn in sorted[index])
            if (IsInArea(btn, MARKER_MIN_AREA)) return btn;
        return null;
    }

    public bool IsInArea(UIPixelButton btn, int min) => mBoard.Fill.FindSameColorButtons(btn).Count >= min;

    public IEnumerator PlayRippleAnim()
    {
        var ripple = EnsureRipple();
        var target = hintButton;
        if (target == null) yield break;
        ripple.SetActive(true);
        int width = Cells.mCurrentTextureWidth;
        float s = 720f / Math.Max(1, width) * 12.5f / 10f;
        var rt = ripple.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(s, s);
        if (ripple.GetComponent<Image>() is { } disc) disc.cornerRadius = s / 2;
        yield return null;
        if (hintButton != target) yield break;
        var st = mRippleAnim![RIPPLE_STATE];
        if (st != null) { st.time = 0; st.speed = 1; }
        int w = Math.Max(1, Cells.mCurrentTextureWidth);
        float size = Cells.mButtonSize, half = UIPaintBoard.BOARD_SIZE / 2;
        rt.anchoredPosition = new Vector2(size * (target.mIndex % w) - half + size / 2, size * (target.mIndex / w) - half + size / 2);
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

    void StopHintMarker()
    {
        if (mRipple != null && mRipple.ActiveSelf) mRipple.SetActive(false);
    }

    /// <summary>The marker: a ring over the board that grows and fades, again and again.</summary>
    Node EnsureRipple()
    {
        if (mRipple != null && !mRipple.IsDestroyed && mRippleAnim != null) return mRipple;
        var ring = UIBuild.Image(mBoard.BoardCanvas.Node, "Ripple", new Color(1, 1, 1, 0.75f), new Vector2(60, 60));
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
