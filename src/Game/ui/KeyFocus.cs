using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ui;

/// <summary>
/// Who hears the keys. Of the screens, dialogs, panels and full-screen overlays that are up, only
/// the one drawn on top does, decided once at the start of each frame; the keys of that frame are
/// then taken from the input, so nothing under it sees them. The back key's press is told to that
/// one alone, once: a press closes at most one thing. A dialog playing its close is still on the
/// screen and keeps the keys until it has gone, so a second quick press does not reach through it.
/// While a full-screen overlay is on top the wheel and pan drags are taken too.
/// </summary>
public static class KeyFocus
{
    sealed class Entry(Component owner, Func<Node?> shown)
    {
        public readonly Component Owner = owner;
        public readonly Func<Node?> Shown = shown;
        public bool Covers;
    }

    sealed class State(World world) : IFramePoller
    {
        public readonly List<Entry> Entries = new();
        public Entry? Top;
        public readonly HashSet<Key> Down = new();
        public bool Back;
        public bool BackThisFrame;
        readonly List<Canvas> _canvases = new();

        public void Poll()
        {
            Entries.RemoveAll(e => e.Owner.IsDestroyed);
            Top = FindTop();
            Down.Clear();
            Back = BackThisFrame = false;
            if (Top == null) return;
            var input = world.Input;
            foreach (var k in input.KeysDown) Down.Add(k);
            Back = BackThisFrame = Down.Remove(Key.Escape);
            input.ConsumeKeys();
            if (Top.Covers) input.ConsumeWheelAndPan();
        }

        Entry? FindTop()
        {
            UIRegistry.For(world).DrawOrder(_canvases);
            Entry? top = null;
            (int canvas, List<int> path) topRank = default;
            foreach (var e in Entries)
            {
                var node = e.Shown();
                if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) continue;
                var rank = Rank(node);
                if (rank.canvas < 0) continue;
                if (top == null || Compare(rank, topRank) > 0) { top = e; topRank = rank; }
            }
            // A dialog with dialogs floating over it is never the one on top, wherever they are drawn.
            for (int guard = 0; guard < 16 && top?.Owner is UIDialog { floatSonDialog.Count: > 0 } d; guard++)
            {
                var over = d.floatSonDialog.LastOrDefault(f => !f.IsDestroyed && f.Node.ActiveInHierarchy);
                var entry = over == null ? null : Entries.FirstOrDefault(x => x.Owner == over);
                if (entry == null) break;
                top = entry;
            }
            return top;
        }

        /// <summary>Where a node is drawn: its canvas's place in the drawing order, then its path of sibling places from that canvas.</summary>
        (int canvas, List<int> path) Rank(Node node)
        {
            var path = new List<int>();
            Node? n = node;
            for (; n != null; n = n.Parent)
            {
                if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null))
                    break;
                path.Add(n.SiblingIndex);
            }
            if (n == null) return (-1, path);
            path.Reverse();
            return (_canvases.IndexOf(n.GetComponent<Canvas>()!), path);
        }

        static int Compare((int canvas, List<int> path) a, (int canvas, List<int> path) b)
        {
            if (a.canvas != b.canvas) return a.canvas.CompareTo(b.canvas);
            for (int i = 0; i < Math.Min(a.path.Count, b.path.Count); i++)
                if (a.path[i] != b.path[i]) return a.path[i].CompareTo(b.path[i]);
            // A node inside another is drawn after it.
            return a.path.Count.CompareTo(b.path.Count);
        }

        /// <summary>The registered screen a reader belongs to: itself, or the nearest one it lies inside.</summary>
        public Entry? ScreenOf(Component reader)
        {
            foreach (var e in Entries) if (e.Owner == reader) return e;
            for (Node? n = reader.Node; n != null; n = n.Parent)
                foreach (var e in Entries)
                    if (e.Owner.Node == n || e.Shown() == n) return e;
            return null;
        }
    }

    sealed class Holder { public State? State; }

    static State? Existing(World world) => world.GetStatic<Holder>().State;

    static State Ensure(World world)
    {
        var h = world.GetStatic<Holder>();
        if (h.State == null)
        {
            h.State = new State(world);
            world.AddPoller(h.State);
        }
        return h.State;
    }

    /// <summary>
    /// Makes <paramref name="screen"/> one that can be on top and hear the keys: a screen, a dialog,
    /// a panel. <paramref name="shown"/> names the node whose being shown (and place in the drawing)
    /// counts, when it is not the screen's own.
    /// </summary>
    public static void Register(Component screen, Func<Node?>? shown = null)
    {
        var s = Ensure(screen.World);
        if (s.Entries.Any(e => e.Owner == screen)) return;
        s.Entries.Add(new Entry(screen, shown ?? (() => screen.Node)));
    }

    /// <summary>A full-screen overlay (an ad, a quit window): while on top it takes the wheel and pan drags as well as the keys.</summary>
    public static void Cover(Component overlay)
    {
        Register(overlay);
        Ensure(overlay.World).Entries.First(e => e.Owner == overlay).Covers = true;
    }

    /// <summary>Whether <paramref name="reader"/> (a screen, or anything inside one) is on top this frame; true when nothing is up at all.</summary>
    public static bool OnTop(Component reader)
    {
        var s = Existing(reader.World);
        if (s?.Top == null) return true;
        return s.ScreenOf(reader) == s.Top;
    }

    /// <summary>Whether <paramref name="key"/> went down this frame for <paramref name="reader"/>: only the screen on top hears it.</summary>
    public static bool KeyDown(Component reader, Key key)
    {
        var s = Existing(reader.World);
        if (s?.Top == null) return reader.World.Input.GetKeyDown(key);
        if (key == Key.Escape) return s.BackThisFrame && s.ScreenOf(reader) == s.Top;
        return s.Down.Contains(key) && s.ScreenOf(reader) == s.Top;
    }

    /// <summary>A key that works whatever is on top (a developer's switch).</summary>
    public static bool AnyKeyDown(World world, Key key)
    {
        var s = Existing(world);
        return world.Input.GetKeyDown(key) || s?.Top != null && (key == Key.Escape ? s.BackThisFrame : s.Down.Contains(key));
    }

    /// <summary>
    /// Takes this frame's back key press for <paramref name="reader"/> when it is on top: true once
    /// per press, for one screen only.
    /// </summary>
    public static bool TakeBack(Component reader)
    {
        var s = Existing(reader.World);
        if (s?.Top == null) return reader.World.Input.ConsumeKeyDown(Key.Escape);
        if (!s.Back || s.ScreenOf(reader) != s.Top) return false;
        s.Back = false;
        return true;
    }

    /// <summary>Whether the back key was pressed this frame, whoever it was for.</summary>
    public static bool BackPressed(World world)
    {
        var s = Existing(world);
        return s?.Top != null ? s.BackThisFrame : world.Input.GetKeyDown(Key.Escape);
    }

    /// <summary>The screen on top this frame (for tests and reports), or null when nothing is up.</summary>
    public static Component? Top(World world) => Existing(world)?.Top?.Owner;
}
