using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Works;

public sealed partial class UIMyWorks : ITemplate<UIMyWorks>
{
    public static string TemplatePath => "Prefabs/UIMyWorks";

    public static UIMyWorks Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, "MyWorksCanvas").Node, "UIMyWorks");
        root.Fill();
        var screen = root.Node.AddComponent<UIMyWorks>();
        Tessera.Game.Ads.BannerArea.KeepClear(screen, root);
        ThemeBuild.Background(root.Node);

        var view = UIBuild.Image(root.Node, "List", Color.clear);
        view.rectTransform.Fill(0, 0, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var list = UIPictureItems.Build(w, view.Node, UIPaintImageItem.CardSpace);
        list.Node.Name = "Works";
        scroll.content = list.rect;
        screen.mScroll = scroll;
        screen.mParent = list.rect;

        var empty = UIBuild.Text(root.Node, "Empty", "Pictures you start are kept here.", Theme.BodySize, Theme.InkMuted);
        empty.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, Theme.HeaderHeight);
        screen.mEmpty = empty.Node;

        var (bar, _) = ThemeBuild.Header(root.Node, "My works");
        bar.Node.FindChild("Title")!.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        UILibrary.HeaderButtons(bar.Node, ("OptionButton", "Options", 136, screen.ShowOption), ("ImportButton", "Photo", 112, screen.ShowImport),
            ("LibraryButton", "Library", 136, screen.ShowLibrary));
        root.Node.SetActive(false);
        return screen;
    }
}
