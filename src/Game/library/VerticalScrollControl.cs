/*
 * Switches row content on or off by each row's place in the view. Init runs once, from Start or
 * the first SetItemsVisible, and takes the row count from the view height, so sizes must be set
 * before it. Each scroll change then starts a pass that tests the rows against Window.
 */
using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// A vertical list of rows that keeps the content of only the rows near the view; the pass
/// that decides it handles two rows a frame, and a new pass replaces one still running.
/// </summary>
public sealed class VerticalScrollControl : Component
{
    public bool addVisibleListener = true;
    public ScrollRect mScrollRect = null!;
    public RectTransform viewPort = null!;
    public int canShowVerticalItemNum;
    public RectTransform itemsParent = null!;
    public float verticalItemHeight;
    public float VerticalItemSpacing;
    Routine? _pass;
    bool _inited;

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        mScrollRect.horizontal = false;
        if (addVisibleListener) mScrollRect.onValueChanged.AddListener(SetItemsVisible);
        float unit = verticalItemHeight + VerticalItemSpacing;
        canShowVerticalItemNum = (unit > 0 ? (int)(viewPort.height / unit) : 0) + 2;
    }

    protected override void Start() => Init();

    public void SetItemsVisible(System.Numerics.Vector2 pos)
    {
        Init();
        StopRoutine(_pass);
        _pass = StartRoutine(Pass());
    }

    public (float min, float max) Window()
    {
        // With rows of 200, spacing 10 and 6 rows allowed, the range is 100 - 1260 = -1160 to 100.
        float maxY = 0.5f * verticalItemHeight;
        float minY = maxY - (verticalItemHeight + VerticalItemSpacing) * canShowVerticalItemNum;
        return (minY, maxY);
    }

    IEnumerator Pass()
    {
        var (minY, maxY) = Window();
        var items = itemsParent.Node.Children;
        for (int i = 0; i < items.Count; i++)
        {
            var rt = items[i].GetComponent<RectTransform>();
            if (rt != null)
            {
                // Row place plus list offset gives the place in the view: after scrolling by 210,
                // row 0 stands at 210 and loses its content, while row 1 stands at 0 and keeps it.
                float y = rt.anchoredPosition.Y + itemsParent.anchoredPosition.Y;
                ScrollItems.SetContentActive(items[i], minY < y && y < maxY);
            }
            if (i % 2 == 1) yield return null;
        }
        _pass = null;
    }
}
