/*
 * Builds the node tree of a category tab and wires its button to OnClick, leaving the title empty
 * for Create to fill in for each category.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

public sealed partial class UICategoryItem : ITemplate<UICategoryItem>
{
    public static string TemplatePath => "Prefabs/UICategoryItem";

    public static UICategoryItem Build(World w, Node? parent)
    {
        // The clear image draws nothing but gives the button the whole tab as its target, not just
        // the letters.
        var root = UIBuild.Image(parent ?? new Node(w, "Loose"), "UICategoryItem", Color.clear, new Vector2(TabWidth, Theme.TouchTarget));
        var item = root.Node.AddComponent<UICategoryItem>();
        item.mTitle = UIBuild.Text(root.Node, "Title", "", Theme.CaptionSize, Color.black);
        item.mTitle.fontStyle = FontStyle.Bold;
        // Lets a name wider than the tab run past its edges on one line instead of wrapping.
        item.mTitle.horizontalOverflow = HorizontalWrapMode.Overflow;
        item.mTitle.rectTransform.Fill(4, 8, 4, 0);
        var line = UIBuild.Image(root.Node, "Line", Theme.TabActive);
        line.rectTransform.Dock(Side.Bottom, 6, offset: 6, inset: 28);
        line.cornerRadius = 3;
        line.raycastTarget = false;
        item.mLine = line.Node;
        var button = root.Node.AddComponent<Button>();
        button.targetGraphic = root;
        button.onClick.AddListener(item.OnClick);
        return item;
    }
}
