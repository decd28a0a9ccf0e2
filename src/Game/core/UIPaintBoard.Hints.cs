using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>The painting aids' members of the board, held by its hints part (<see cref="BoardHints"/>).</summary>
public sealed partial class UIPaintBoard
{
    public bool isHintActive { get => Hints.isHintActive; set => Hints.isHintActive = value; }
    public UIPixelButton? hintButton { get => Hints.hintButton; set => Hints.hintButton = value; }
    /// <summary>The artist-mode hint marker; stopped whenever a hint ends.</summary>
    public Node? mRipple { get => Hints.mRipple; set => Hints.mRipple = value; }
    public Animation? mRippleAnim { get => Hints.mRippleAnim; set => Hints.mRippleAnim = value; }

    /// <summary>A hint: flies to the first unfinished cell of the selected number and makes it blink; costs one hint. False when nothing happened.</summary>
    public bool TryHint() => Hints.TryHint();
    /// <summary>Flies to the next cell of a colour still to paint and makes it blink, for nothing (see <see cref="BoardHints.FlyToNextCell"/>).</summary>
    public bool FlyToNextCell(int colorIndex) => Hints.FlyToNextCell(colorIndex);
    public void StopHint() => Hints.StopHint();
    /// <summary>Ends a blink now, the cell drawn as it is at once: its image is about to be saved.</summary>
    public void StopBlinkNow() => Hints.StopBlinkNow();
    public UIPixelButton? GetUnpaintedButton() => Hints.GetUnpaintedButton();
    public IEnumerator ShowBlinkColor(UIPixelButton btn) => Hints.ShowBlinkColor(btn);
    public void TryArtistModeHint(float delay) => Hints.TryArtistModeHint(delay);
    public UIPixelButton? GetButtonInArea() => Hints.GetButtonInArea();
    public bool IsInArea(UIPixelButton btn, int min) => Hints.IsInArea(btn, min);
    public IEnumerator PlayRippleAnim() => Hints.PlayRippleAnim();
    public void StopArtistModeHint() => Hints.StopArtistModeHint();
}
