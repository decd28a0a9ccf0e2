/*
 * Turns the active children of a scroll view's content into evenly spaced stops from 0 to 1 and
 * eases the view towards the chosen one. Each frame, after a short delay from Start, it rebuilds
 * the stops if their number changed, moves the view unless a drag is on, and marks the matching
 * toggle. The end of a drag picks the next target, as do the public paging methods.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Library;

/// <summary>
/// A snapping pager over the active children of a scroll view's content, with page indicators
/// and callbacks for a move to the previous or the next page (the tutorial guide).
/// </summary>
public sealed class ScrollPage : Component, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect rect = null!;
    public readonly List<float> pages = new();
    public Node? ui_Point;
    public float smooting = 8;
    public float targethorizontal;
    public bool isDrag;
    public float startime;
    public float delay = 0.1f;
    public List<Toggle> ui_Toggle = new();
    Callback? _last, _next;

    public Callback? mLastPageCallback { get => _last; set => _last = value; }
    public Callback? mNextPageCallback { get => _next; set => _next = value; }

    protected override void Start()
    {
        rect ??= GetComponent<ScrollRect>()!;
        GoBackToZero();
        startime = World.Time.Time;
    }

    public void GoBackToZero()
    {
        targethorizontal = 0;
        if (rect != null) rect.horizontalNormalizedPosition = 0;
    }

    /// <summary>
    /// Exact float comparison works because targets are copied from the stops; a target not among
    /// them counts as page 0.
    /// </summary>
    int CurrentPage()
    {
        int i = pages.IndexOf(targethorizontal);
        return i < 0 ? 0 : i;
    }

    void UpdatePages()
    {
        if (rect?.content == null) return;
        int count = rect.content.Node.Children.Count(c => c.ActiveSelf);
        if (count == pages.Count) return;
        pages.Clear();
        // Three pages give 0, 0.5 and 1; a single page is handled apart because its divisor would
        // be zero.
        for (int i = 0; i < count; i++) pages.Add(count == 1 ? 0 : i / (float)(count - 1));
        PickTarget();
    }

    protected override void Update()
    {
        if (World.Time.Time - startime < delay) return;
        UpdatePages();
        // The step is a share of the remaining distance: at 60 frames a second and a smoothing of
        // 8, about 0.13 a frame.
        if (!isDrag && pages.Count > 0)
            rect.horizontalNormalizedPosition = Math.Clamp(ScrollItems.Lerp(rect.horizontalNormalizedPosition, targethorizontal, World.Time.DeltaTime * smooting), 0, 1);
        UpdateTogglesState();
    }

    public void UpdateTogglesState()
    {
        for (int i = 0; i < ui_Toggle.Count; i++)
            ui_Toggle[i].SetIsOnWithoutNotify(i < pages.Count && pages[i] == targethorizontal);
    }

    public void OnBeginDrag(PointerEventData e) => isDrag = true;

    public void OnEndDrag(PointerEventData e)
    {
        isDrag = false;
        PickTarget();
    }

    /// <summary>
    /// Moves at most one page from the current target, however far the drag went, and only here are
    /// the page callbacks invoked.
    /// </summary>
    void PickTarget()
    {
        if (pages.Count == 0) return;
        int current = CurrentPage();
        float d = rect.horizontalNormalizedPosition - pages[current];
        // The threshold is 1% of a page's step: with three pages, a shift under 0.005 returns to
        // the current page.
        if (pages.Count >= 2 && MathF.Abs(d) >= 0.01f * (pages[1] - pages[0]))
        {
            if (d > 0 && current + 1 < pages.Count) { targethorizontal = pages[current + 1]; _next?.Invoke(); return; }
            if (d < 0 && current - 1 >= 0) { targethorizontal = pages[current - 1]; _last?.Invoke(); return; }
        }
        targethorizontal = pages[current];
    }

    public void SetCurrentPage(int index)
    {
        UpdatePages();
        if (pages.Count == 0) return;
        targethorizontal = pages[Math.Clamp(index, 0, pages.Count - 1)];
    }

    /// <summary>
    /// Returns false on the last page or with no pages, leaving the target as it was.
    /// </summary>
    public bool NextPage()
    {
        UpdatePages();
        int current = CurrentPage();
        if (pages.Count == 0 || current >= pages.Count - 1) return false;
        targethorizontal = pages[current + 1];
        return true;
    }
}
