using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

public sealed partial class UIBannerItem : ITemplate<UIBannerItem>
{
    public static string TemplatePath => "Prefabs/UIBannerItem";

    public static UIBannerItem Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIBannerItem");
        root.Fill();
        var item = root.Node.AddComponent<UIBannerItem>();
        var bg = UIBuild.Image(root.Node, "Bg", Theme.Header);
        bg.rectTransform.Fill();
        // Square corners: a rounded image is drawn as a plain shape, without its texture.
        item.mBg = bg;
        // A band under the texts keeps them readable over any banner picture.
        var band = UIBuild.Image(root.Node, "Band", new Color(0, 0, 0, 0.35f));
        band.rectTransform.Dock(Side.Bottom, 120);
        band.raycastTarget = false;
        item.mBgTitle = UIBuild.Text(band.Node, "Title", "", Theme.HeadingSize, Theme.OnDark, TextAnchor.MiddleLeft);
        item.mBgTitle.fontStyle = FontStyle.Bold;
        item.mBgTitle.rectTransform.Fill(Theme.Margin, 56, 220, 8);
        item.mBgDesc = UIBuild.Text(band.Node, "Desc", "", Theme.CaptionSize, Theme.OnDarkMuted, TextAnchor.MiddleLeft);
        item.mBgDesc.rectTransform.Fill(Theme.Margin, 12, 220, 64);
        var button = UIBuild.Button(band.Node, "Button", "", new Vector2(180, 72), Theme.Accent, Theme.OnDark, out var label, item.OnClick);
        button.GetComponent<RectTransform>()!.Pin(Pin.Right, new Vector2(180, 72), new Vector2(-Theme.Margin, 0));
        label.fontStyle = FontStyle.Bold;
        label.fontSize = Theme.BodySize;
        item.mButtonText = label;
        item.mButtonBg = (Image)button.targetGraphic!;
        // The whole card opens the banner too, not only its button.
        var tap = root.Node.AddComponent<Button>();
        tap.targetGraphic = bg;
        tap.onClick.AddListener(item.OnClick);
        var holder = UIBuild.Rect(root.Node, "PaintImages");
        holder.Node.SetActive(false);
        item.mPaintImageParent = holder.Node;
        return item;
    }
}
