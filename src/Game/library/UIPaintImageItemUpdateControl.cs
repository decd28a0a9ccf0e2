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

    protected override void Start()
    {
        _rect = Node.GetComponent<RectTransform>();
        _parentRect = Node.Parent?.GetComponent<RectTransform>();
    }

    /// <summary>Whether a card at list position <paramref name="y"/> (card y plus list y) is near the view.</summary>
    public static bool IsNear(float y, float height, float space) => height > y && y > -(height * 5.5f + space * 6);

    protected override void Update()
    {
        if (_rect == null) return;
        float y = _rect.anchoredPosition.Y + (_parentRect?.anchoredPosition.Y ?? 0);
        if (IsNear(y, mHeight, mSpace))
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
