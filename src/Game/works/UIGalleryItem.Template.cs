/*
 * Builds one gallery row as a node tree: a tappable header with icon and title above a clipped
 * strip of cards that scrolls sideways. Build fills the row's node fields, which Create,
 * CreateItems, SetItems and SetVerticalScroll then use, so it has to come before them. Title text,
 * icon sprite, cards and the link to the page's vertical scroll are still unset when it returns.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Works;

public sealed partial class UIGalleryItem : ITemplate<UIGalleryItem>
{
    public static string TemplatePath => "Prefabs/UIGalleryItem";
    public const float RowHeight = 88 + UIPaintImageItem.CardSize + 16;

    public static UIGalleryItem Build(World w, Node? parent)
    {
        // Without a parent the row hangs under a new node in the given world.
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIGalleryItem", new Vector2(Canvas.ReferenceWidth, RowHeight));
        var row = root.Node.AddComponent<UIGalleryItem>();
        var head = UIBuild.Image(root.Node, "Head", Color.clear);
        head.rectTransform.Dock(Side.Top, Theme.TouchTarget);
        head.Node.AddComponent<Button>().onClick.AddListener(row.OnClick);
        row.mImage = UIBuild.Image(head.Node, "Icon", Color.white, new Vector2(56, 56));
        row.mImage.rectTransform.Pin(Pin.Left, new Vector2(56, 56), new Vector2(Theme.Margin, 0));
        row.mImage.raycastTarget = false;
        row.mTitle = UIBuild.Text(head.Node, "Title", "", Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleLeft);
        // The title starts 72 past the margin: the icon's 56 plus a gap of 16.
        row.mTitle.fontStyle = FontStyle.Bold;
        row.mTitle.rectTransform.Fill(Theme.Margin + 72, 0, Theme.Margin, 0);

        var view = UIBuild.Image(root.Node, "Cards", Color.clear);
        view.rectTransform.Fill(0, 0, 0, Theme.TouchTarget);
        view.Node.AddComponent<RectMask2D>();
        // Starts at zero width; the fitter below widens it to its cards, so five take 5 x CardSize
        // + 6 x CardSpace, padding included.
        var items = UIBuild.Rect(view.Node, "Items").TopLeft(new Vector2(0, UIPaintImageItem.CardSize));
        var layout = items.Node.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = UIPaintImageItem.CardSpace;
        layout.padding = new RectOffset((int)UIPaintImageItem.CardSpace, (int)UIPaintImageItem.CardSpace, 0, 0);
        items.Node.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        row.mShowParent = items;
        var hidden = UIBuild.Rect(root.Node, "Parked");
        // Being inactive, this node keeps the cards that SetItems parks under it from showing.
        hidden.Node.SetActive(false);
        row.mHideParent = hidden;

        var scrollNode = UIBuild.Rect(view.Node, "Scroll");
        scrollNode.Fill();
        var scroll = scrollNode.Node.AddComponent<ScrollRect>();
        scroll.viewport = view.rectTransform;
        scroll.content = items;
        var h = view.Node.AddComponent<HorizontalScrollControl>();
        h.mScrollRect = scroll;
        h.viewPort = view.rectTransform;
        h.itemsParent = items;
        // Width and spacing must match the layout group above, or the control would reckon with
        // other card positions than those laid out.
        h.horizontalItemwidth = UIPaintImageItem.CardSize;
        h.horizontalItemSpacing = UIPaintImageItem.CardSpace;
        row.mHorizontalScroll = h;
        return row;
    }
}
