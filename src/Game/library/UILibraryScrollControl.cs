using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// The library's category pager: one vertical picture list per category, 720 units apart, in one
/// scroll view. The first move of a drag decides whether it pages between categories or scrolls
/// the current list; a horizontal release snaps to a neighbour once it moved 1% of a page, and
/// a completed page change tells the library which category is open.
/// </summary>
public sealed partial class UILibraryScrollControl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float PageWidth = Canvas.ReferenceWidth;

    public bool containVertical = true;
    public ScrollRect mScrollRect = null!;
    public RectTransform horizontalScrollArea = null!;
    public List<RectTransform> verticalScrollAreas = new();
    public readonly List<float> pagePositions = new();
    public int currentPagePositionsIndex;
    public Vector2 beginDragPosition, currentDragPosition;
    public bool isInited;
    /// <summary>The library whose lists it pages; told of every completed page change.</summary>
    public UILibrary? mLibrary;
    /// <summary>Called with the page index when a page change completes (the library's ActiveCategory).</summary>
    public Action<int>? pageChanged;
    Routine? _move;
    int _moveTarget;

    /// <summary>
    /// A page change cut off by the screen closing (its routine stops with it) ends on the page it
    /// was going to, so the lists are not left between pages and the wheel is not kept waiting.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (_move == null) return;
        _move = null;
        FinishMove(_moveTarget);
    }

    protected override void Start()
    {
        if (isInited) return;
        isInited = true;
        Register();
        if (mLibrary != null)
        {
            verticalScrollAreas = mLibrary.GetPicturesWrapperList();
            pageChanged ??= mLibrary.ActiveCategory;
        }
        if (verticalScrollAreas.Count > 0) SetPageNum(verticalScrollAreas.Count);
    }

    public RectTransform? CurrentList =>
        currentPagePositionsIndex < verticalScrollAreas.Count ? verticalScrollAreas[currentPagePositionsIndex] : null;

    public void SetPageNum(int num)
    {
        for (int i = 0; i < verticalScrollAreas.Count; i++)
        {
            var list = verticalScrollAreas[i];
            list.anchoredPosition = new Vector2(i * PageWidth, 0);
            list.Node.SetActive(i < num);
        }
        var s = horizontalScrollArea.sizeDelta;
        horizontalScrollArea.sizeDelta = new Vector2(num * PageWidth, s.Y);
        pagePositions.Clear();
        for (int i = 0; i < num; i++) pagePositions.Add(num <= 1 ? 0 : i / (float)(num - 1));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        beginDragPosition = e.position;
        if (_move != null)
        {
            // A page change cut short: the lists go back to the page still open, and whoever marked
            // the page aimed at (the tab row) hears which one that is.
            StopRoutine(_move);
            _move = null;
            SettleOnCurrentPage();
        }
        mScrollRect.content = null;
        mScrollRect.horizontal = mScrollRect.vertical = false;
        mScrollRect.Enabled = false;
    }

    public void OnDrag(PointerEventData e)
    {
        currentDragPosition = e.position;
        if (mScrollRect.content == null)
        {
            if (currentDragPosition == beginDragPosition) return;
            if (ScrollItems.IsHorizontal(beginDragPosition, currentDragPosition))
            {
                mScrollRect.content = horizontalScrollArea;
                mScrollRect.horizontal = true;
            }
            else if (containVertical && CurrentList != null)
            {
                mScrollRect.content = CurrentList;
                mScrollRect.vertical = true;
            }
            else return;
            mScrollRect.Enabled = true;
            mScrollRect.OnBeginDrag(e);
        }
        mScrollRect.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (mScrollRect.content == null) return;
        mScrollRect.OnEndDrag(e);
        if (!mScrollRect.horizontal) return;
        mScrollRect.StopMovement();
        MoveToPageIndex(PageAfterRelease(mScrollRect.horizontalNormalizedPosition));
    }

    /// <summary>The page a horizontal release at <paramref name="position"/> settles on.</summary>
    public int PageAfterRelease(float position)
    {
        int current = currentPagePositionsIndex;
        if (pagePositions.Count < 2 || current >= pagePositions.Count) return current;
        float d = position - pagePositions[current];
        bool bigEnough = MathF.Abs(d) >= 0.01f * (pagePositions[1] - pagePositions[0]);
        if (!bigEnough) return current;
        return d > 0 ? current + 1 : d < 0 ? current - 1 : current;
    }

    /// <summary>The wheel scrolls the list of the open category.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (!containVertical || CurrentList == null) return;
        if (_move != null) return; // a page change in flight owns the view
        mScrollRect.content = CurrentList;
        mScrollRect.horizontal = false;
        mScrollRect.vertical = true;
        mScrollRect.Enabled = true;
        mScrollRect.OnScroll(e);
    }

    public void MoveToPageIndex(int index)
    {
        mScrollRect.content = horizontalScrollArea;
        mScrollRect.horizontal = true;
        mScrollRect.vertical = false;
        mScrollRect.Enabled = true;
        StopRoutine(_move);
        _move = StartRoutine(MoveTo(index));
    }

    void SettleOnCurrentPage()
    {
        if (pagePositions.Count == 0) return;
        int page = Math.Min(currentPagePositionsIndex, pagePositions.Count - 1);
        var content = mScrollRect.content;
        mScrollRect.content = horizontalScrollArea;
        mScrollRect.StopMovement();
        mScrollRect.horizontalNormalizedPosition = pagePositions[page];
        mScrollRect.content = content;
        pageChanged?.Invoke(page);
    }

    IEnumerator MoveTo(int index)
    {
        if (pagePositions.Count == 0) { _move = null; yield break; }
        index = Math.Clamp(index, 0, pagePositions.Count - 1);
        _moveTarget = index;
        float target = pagePositions[index];
        for (int k = 5; k <= 10; k++)
        {
            if (mScrollRect.content == null)
            {
                // Something else took the view: settle on the page it started from.
                _move = null;
                SettleOnCurrentPage();
                mScrollRect.content = null;
                yield break;
            }
            float cur = mScrollRect.horizontalNormalizedPosition;
            mScrollRect.horizontalNormalizedPosition = k == 10 ? target : ScrollItems.Lerp(cur, target, k * 0.1f);
            yield return Wait.EndOfFrame;
        }
        _move = null;
        FinishMove(index);
    }

    void FinishMove(int index)
    {
        if (mScrollRect.content != horizontalScrollArea)
        {
            mScrollRect.content = horizontalScrollArea;
            mScrollRect.horizontal = true;
            mScrollRect.vertical = false;
        }
        mScrollRect.horizontalNormalizedPosition = pagePositions[index];
        currentPagePositionsIndex = index;
        pageChanged?.Invoke(index);
        // The open list is what the view scrolls between drags (the wheel, the banner's follow).
        if (containVertical && CurrentList != null)
        {
            mScrollRect.content = CurrentList;
            mScrollRect.horizontal = false;
            mScrollRect.vertical = true;
        }
    }
}
