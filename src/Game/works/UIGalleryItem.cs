using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;
using Tessera.Game.Library;
using Tessera.Game.Sdk;

namespace Tessera.Game.Works;

/// <summary>
/// One row of the category-row home: the category's title and icon and its first five pictures
/// in a horizontal list that hands vertical drags to the page's list.
/// </summary>
public sealed partial class UIGalleryItem : Component
{
    public const int ShownCards = 5;
    public const string NewCategory = "New";

    public Image mImage = null!;
    public Text mTitle = null!;
    public RectTransform mShowParent = null!;
    public RectTransform mHideParent = null!;
    public HorizontalScrollControl mHorizontalScroll = null!;
    public string mCategoryNmae = "";
    public Callback? mClickCallback;
    public Callback? mPaintItemClickCallback;
    public List<DataPics> mDataPics = new();
    public List<UIPaintImageItem> mPaintImageItems = new();

    public static UIGalleryItem Create(Node parent, string category, Callback? click)
    {
        var item = parent.World.Templates.Instantiate<UIGalleryItem>(parent)!;
        item.Node.LocalScale = Vector3.One;
        item.mTitle.text = category;
        item.mCategoryNmae = category;
        item.mClickCallback = click;
        item.Node.Name = "Row " + category;
        return item;
    }

    /// <summary>Cards for the first five pictures of the row's category that are shown.</summary>
    public List<UIPaintImageItem> CreateItems(Callback? itemClick)
    {
        mPaintItemClickCallback = itemClick;
        var data = DataManager.Instance;
        mDataPics = data == null ? new() : mCategoryNmae == NewCategory ? data.GetNewPics() : data.GetCategoryPics(mCategoryNmae);
        for (int i = 0; i < Math.Min(ShownCards, mDataPics.Count); i++)
        {
            var pic = mDataPics[i];
            if (pic.show != 1) continue;
            mPaintImageItems.Add(UIPaintImageItem.Create(mShowParent.Node, pic.pic_id, pic.type, pic.timestamp, itemClick));
        }
        return mPaintImageItems;
    }

    /// <summary>Takes the cards back from the level screen: the first five in the row, the rest parked and hidden.</summary>
    public void SetItems(List<UIPaintImageItem> cards)
    {
        mPaintImageItems = cards;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (i < ShownCards) { card.Node.SetParent(mShowParent.Node); card.Node.SetActive(true); }
            else { card.Node.SetParent(mHideParent.Node); card.Node.SetActive(false); }
            card.SetClickCallback(mPaintItemClickCallback);
        }
    }

    public void SetIcon(Sprite? sprite)
    {
        mImage.sprite = sprite;
        if (sprite != null) mImage.rectTransform.sizeDelta = sprite.rect.size;
    }

    public void SetVerticalScroll(ScrollRect vertical) => mHorizontalScroll.verticalScroll = vertical;

    /// <summary>The level screen shows this row's pictures; it is not part of this build, so the row's own callback decides.</summary>
    public void OnClick() => mClickCallback?.Invoke();
}
