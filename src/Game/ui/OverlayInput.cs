using Tessera.Engine;

namespace Tessera.Game.Ui;

/// <summary>
/// A full-screen overlay (a house ad, a quit window, a test ad) stands in front of every screen,
/// which then hears nothing: while it is on top it has the keys (<see cref="KeyFocus"/>), and the
/// wheel and pan drags are taken from the screens under it too. Pointers are left alone: the
/// overlay's own hit test already catches them.
/// </summary>
public static class OverlayInput
{
    /// <summary>The overlay has just been shown: from the next frame on, while on top, it owns the keys, the wheel and pan drags.</summary>
    public static void Cover(Component overlay) => KeyFocus.Cover(overlay);

    /// <summary>Whether the back key was pressed for this overlay this frame; each press is told once, to the overlay on top.</summary>
    public static bool TakeBack(Component overlay) => KeyFocus.TakeBack(overlay);
}
