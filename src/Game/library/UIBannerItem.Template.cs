using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

public sealed partial class UIBannerItem : ITemplate<UIBannerItem>
{
    public static string TemplatePath => "Prefabs/UIBannerItem";
    /// <summary>The band of the title and description along the top of the banner.</summary>
    public const float BandHeight = 112;
    public static readonly Vector2 ButtonSize = new(152, 64);

    public static UIBannerItem Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), "UIBannerItem");
        root.Fill();
        var item = root.Node.AddComponent<UIBannerItem>();
        var bg = UIBuild.Image(root.Node, "Bg", Theme.Header);
        bg.rectTransform.Fill();
        // Square corners: a rounded image is drawn as a plain shape, without its texture.
        item.mBg = bg;
        // The banner pictures keep their figures to the right and below: the texts go in a band
        // over the sky along the top, the button in the free lower left corner.
        var band = UIBuild.Image(root.Node, "Band", new Color(0, 0, 0, 0.3f));
        band.rectTransform.Dock(Side.Top, BandHeight);
        band.raycastTarget = false;
        item.mBgTitle = UIBuild.Text(band.Node, "Title", "", Theme.HeadingSize, Theme.OnDark, TextAnchor.MiddleLeft);
        item.mBgTitle.fontStyle = FontStyle.Bold;
        item.mBgTitle.rectTransform.Fill(Theme.Margin, 48, Theme.Margin, 8);
        item.mBgDesc = UIBuild.Text(band.Node, "Desc", "", Theme.CaptionSize, Theme.OnDarkMuted, TextAnchor.MiddleLeft);
        item.mBgDesc.rectTransform.Fill(Theme.Margin, 8, Theme.Margin, 60);
        var button = UIBuild.Button(root.Node, "Button", "", ButtonSize, Theme.Accent, Theme.OnDark, out var label, item.OnClick);
        button.GetComponent<RectTransform>()!.Pin(Pin.BottomLeft, ButtonSize, new Vector2(Theme.Margin, Theme.Unit * 2));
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
