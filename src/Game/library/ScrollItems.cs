using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// Shared pieces of the virtualised lists: an item keeps its own rectangle (so layout and the
/// scroll range never change) and only its first child, the content, is switched on and off.
/// </summary>
public static class ScrollItems
{
    /// <summary>Shows or hides an item's content (its first child); does nothing when it already is so.</summary>
    public static void SetContentActive(Node item, bool on)
    {
        if (item.ChildCount == 0) return;
        var content = item.GetChild(0);
        if (on && !content.ActiveSelf) item.GetComponent<UIPaintImageItem>()?.EnsureContent(); // a card makes its parts when first shown
        if (content.ActiveSelf != on) content.SetActive(on);
    }

    public static bool IsContentActive(Node item) => item.ChildCount > 0 && item.GetChild(0).ActiveSelf;

    /// <summary>The direction a drag is locked to: horizontal only when it moved more across than up or down.</summary>
    public static bool IsHorizontal(Vector2 begin, Vector2 current)
    {
        var d = current - begin;
        return MathF.Abs(d.X) > MathF.Abs(d.Y);
    }

    /// <summary>A rectangle pinned at its parent's top-left corner with that pivot, so positions read as in the lists (x right, y up).</summary>
    public static RectTransform TopLeft(this RectTransform rt, Vector2 size, Vector2 position = default)
    {
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), position, size);
        return rt;
    }

    /// <summary>Linear interpolation, clamped at both ends.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}

/// <summary>Hands the wheel over a node that does not scroll (a banner, a tab row) to a list that does.</summary>
public sealed class WheelForward : Component, IScrollHandler
{
    public Action<PointerEventData>? target;

    public void OnScroll(PointerEventData e) => target?.Invoke(e);
}
