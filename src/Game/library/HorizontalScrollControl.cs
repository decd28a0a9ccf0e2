/*
 * Drags are passed on by hand: OnBeginDrag records the start, the first OnDrag that has moved
 * picks a target, and that target receives the events until OnEndDrag clears it. Separately,
 * scroll changes of mScrollRect restart Pass, which tests item positions against Window and
 * switches contents through ScrollItems. Both paths call Init first, so the item sizes and
 * viewPort must be set by then.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// A horizontal row of pictures inside a vertical list: a drag that starts across scrolls the
/// row, any other is handed to the vertical list; only the items near the view keep their
/// content, two decided per frame.
/// </summary>
public sealed class HorizontalScrollControl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool addVisibleListener = true;
    ScrollRect? _verticalScroll;
    public ScrollRect mScrollRect = null!;
    public RectTransform viewPort = null!;
    public int canShowHorizontalItemNum;
    public RectTransform itemsParent = null!;
    public float horizontalItemwidth;
    public float horizontalItemSpacing;
    public bool isReady;
    public Vector2 beginDragPosition, currentDragPosition;
    ScrollRect? _target;
    Routine? _pass;
    bool _inited;

    /// <summary>The vertical list that takes the drags that are not across.</summary>
    public ScrollRect? verticalScroll { get => _verticalScroll; set => _verticalScroll = value; }

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        mScrollRect.vertical = false;
        if (addVisibleListener) mScrollRect.onValueChanged.AddListener(SetItemsVisible);
        float unit = horizontalItemwidth + horizontalItemSpacing;
        // Whole units that fit plus two spare: a viewPort 1000 wide with items of 300 and spacing
        // 20 gives 3 + 2 = 5. It is computed once, so later size changes do not alter it.
        canShowHorizontalItemNum = (unit > 0 ? (int)(viewPort.width / unit) : 0) + 2;
    }

    protected override void Start() => Init();

    public void OnBeginDrag(PointerEventData e)
    {
        Init();
        isReady = false;
        beginDragPosition = e.position;
        mScrollRect.horizontal = false;
        _target = null;
    }

    public void OnDrag(PointerEventData e)
    {
        currentDragPosition = e.position;
        if (!isReady)
        {
            // Without movement there is no direction yet, so the choice waits for a later event.
            if (currentDragPosition == beginDragPosition) return;
            bool across = ScrollItems.IsHorizontal(beginDragPosition, currentDragPosition);
            if (across) mScrollRect.horizontal = true;
            _target = across ? mScrollRect : _verticalScroll;
            isReady = true;
            // The target has not seen this drag start, so it gets its begin call before its first
            // OnDrag.
            _target?.OnBeginDrag(e);
        }
        _target?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (isReady) _target?.OnEndDrag(e);
        isReady = false;
        _target = null;
    }

    public void SetItemsVisible(Vector2 pos)
    {
        Init();
        // A new scroll position makes the running pass stale, so it is dropped and the next starts
        // again at item 0.
        StopRoutine(_pass);
        _pass = StartRoutine(Pass());
    }

    public (float min, float max) Window()
    {
        // With items of 300, spacing 20 and a count of 5, the range is -150 to 1450, both ends
        // excluded.
        float minX = -0.5f * horizontalItemwidth;
        float maxX = (horizontalItemwidth + horizontalItemSpacing) * canShowHorizontalItemNum - 0.5f * horizontalItemwidth;
        return (minX, maxX);
    }

    IEnumerator Pass()
    {
        var (minX, maxX) = Window();
        var items = itemsParent.Node.Children;
        for (int i = 0; i < items.Count; i++)
        {
            var rt = items[i].GetComponent<RectTransform>();
            if (rt != null)
            {
                float p = rt.anchoredPosition.X + itemsParent.anchoredPosition.X;
                ScrollItems.SetContentActive(items[i], minX < p && p < maxX);
            }
            if (i % 2 == 1) yield return null;
        }
        _pass = null;
    }
}
