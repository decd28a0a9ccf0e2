using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>
/// Decides every frame whether its card is near the view of its list: from one card above the
/// top down to five and a half cards and six gaps below. Near, the card's content shows and its
/// update runs; far, the content hides and any load in progress stops.
/// </summary>
public sealed class UIPaintImageItemUpdateControl : Component
{
    public UIPaintImageItem mPaintImageItem = null!;
    public Node mContent = null!;
    public float mHeight;
    public float mSpace;
    RectTransform? _rect, _parentRect;
    Node? _parent;
    Canvas? _canvas;

    protected override void Start()
    {
        _rect = Node.GetComponent<RectTransform>();
        TakeParent();
    }

    void TakeParent()
    {
        _parent = Node.Parent;
        _parentRect = _parent?.GetComponent<RectTransform>();
        _canvas = Node.GetComponentInParent<Canvas>();
    }

    /// <summary>Whether a card at list position <paramref name="y"/> (card y plus list y) is near the view.</summary>
    public static bool IsNear(float y, float height, float space) => IsNear(y, height, space, 0);

    /// <summary>
    /// The same in a window <paramref name="viewHeight"/> units tall: a window taller than the
    /// usual band (a desktop window stretched upwards) keeps every card it shows near.
    /// </summary>
    public static bool IsNear(float y, float height, float space, float viewHeight) =>
        height > y && y > -MathF.Max(height * 5.5f + space * 6, viewHeight);

    protected override void Update()
    {
        if (_rect == null) return;
        // A card handed to another list (a topic list, a row's own screen) measures against its new one.
        if (Node.Parent != _parent) TakeParent();
        float y = _rect.anchoredPosition.Y + (_parentRect?.anchoredPosition.Y ?? 0);
        if (IsNear(y, mHeight, mSpace, _canvas?.canvasSize.Y ?? 0))
        {
            if (!mContent.ActiveSelf) mContent.SetActive(true);
            mPaintImageItem.StartUpdate(0.6f);
        }
        else
        {
            if (mContent.ActiveSelf) mContent.SetActive(false);
            mPaintImageItem.StopUpdate();
        }
    }
}
