using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>One tab's picture list: a three-column grid of cards that grows downwards as cards are added.</summary>
public sealed class UIPictureItems : Component, ITemplate<UIPictureItems>
{
    public static string TemplatePath => "Prefabs/UIPictureItems";
    public const int Columns = 3;

    public RectTransform rect = null!;
    public GridLayoutGroup grid = null!;

    /// <summary>Space above the first row, left for the banner and the tab row drawn over the list.</summary>
    public static float TopPadding => UILibrary.BannerHeight + UILibrary.TabRowHeight + UIPaintImageItem.CardSpace;

    public static UIPictureItems Build(World w, Node? parent) => Build(w, parent, TopPadding);

    public static UIPictureItems Build(World w, Node? parent, float topPadding)
    {
        var rt = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIPictureItems");
        rt.TopLeft(new Vector2(Canvas.ReferenceWidth, 0));
        var items = rt.Node.AddComponent<UIPictureItems>();
        items.rect = rt;
        var grid = rt.Node.AddComponent<GridLayoutGroup>();
        int space = (int)UIPaintImageItem.CardSpace;
        grid.padding = new RectOffset(space, space, (int)topPadding, space);
        grid.spacing = new Vector2(space, space);
        grid.cellSize = new Vector2(UIPaintImageItem.CardSize, UIPaintImageItem.CardSize);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = Columns;
        grid.childAlignment = TextAnchor.UpperLeft;
        items.grid = grid;
        rt.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return items;
    }
}
