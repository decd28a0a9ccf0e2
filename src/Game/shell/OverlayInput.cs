using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>
/// A full-screen overlay (a house ad, a quit window) stands in front of every screen, which then
/// hears nothing: at the start of each frame, while one shows, the keys, the wheel and pan drags
/// are taken from the screens under it, and the back key among them goes to the overlay on top.
/// Pointers are left alone: the overlay's own hit test already catches them.
/// </summary>
public static class OverlayInput
{
    sealed class Guard(World world) : IFramePoller
    {
        // In the order shown: the last one still up is on top.
        public readonly List<Component> Shown = new();
        public readonly HashSet<Component> Back = new();

        public void Poll()
        {
            Shown.RemoveAll(c => c.IsDestroyed || !c.Node.ActiveInHierarchy);
            Back.RemoveWhere(c => !Shown.Contains(c));
            if (Shown.Count == 0) return;
            if (world.Input.GetKeyDown(Key.Escape)) Back.Add(Shown[^1]);
            world.Input.ConsumeKeysWheelAndPan();
        }
    }

    static Guard For(World world) => world.GetStatic(() => { var g = new Guard(world); world.AddPoller(g); return g; });

    /// <summary>The overlay has just been shown: from the next frame on it owns the keys while it stays up.</summary>
    public static void Cover(Component overlay)
    {
        var g = For(overlay.World);
        g.Shown.Remove(overlay);
        g.Shown.Add(overlay);
    }

    /// <summary>Whether the back key was pressed for this overlay since it last asked; each press is told once.</summary>
    public static bool TakeBack(Component overlay) => For(overlay.World).Back.Remove(overlay);
}
