using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Library;
using Tessera.Game.Ui;

namespace Tessera.Game.Pixelart;

public sealed partial class UIImport : ITemplate<UIImport>
{
    public static string TemplatePath => "Prefabs/UIImport";

    public static UIImport Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, "ImportCanvas").Node, "UIImport");
        root.Fill();
        var screen = root.Node.AddComponent<UIImport>();
        Tessera.Game.Ads.BannerArea.KeepClear(screen, root); // the "New photo" button sits at the bottom
        ThemeBuild.Background(root.Node);

        var view = UIBuild.Image(root.Node, "List", Color.clear);
        view.rectTransform.Fill(0, Theme.TouchTarget + 2 * Theme.Margin, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var list = UIPictureItems.Build(w, view.Node, UIPaintImageItem.CardSpace);
        list.Node.Name = "Photos";
        scroll.content = list.rect;
        screen.mScroll = scroll;
        screen.mParent = list.rect;

        var empty = UIBuild.Text(root.Node, "Empty", "Turn a photo into a picture to colour: take one, or drop one on the window.", Theme.BodySize, Theme.InkMuted);
        empty.horizontalOverflow = HorizontalWrapMode.Wrap;
        empty.rectTransform.Fill(Theme.Margin, Theme.TouchTarget + 2 * Theme.Margin, Theme.Margin, Theme.HeaderHeight);
        screen.mEmpty = empty.Node;

        var camera = ThemeBuild.PrimaryButton(root.Node, "ShowCamera", "New photo", 320, screen.ShowCamera);
        camera.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new System.Numerics.Vector2(320, Theme.TouchTarget), new System.Numerics.Vector2(0, Theme.Margin));

        var (bar, _) = ThemeBuild.Header(root.Node, "Photos");
        bar.Node.FindChild("Title")!.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
        UILibrary.HeaderButtons(bar.Node, ("OptionButton", "Options", 136, screen.ShowOption), ("WorksButton", "Works", 112, screen.ShowMyWorks),
            ("LibraryButton", "Library", 136, screen.ShowLibrary));
        root.Node.SetActive(false);
        return screen;
    }
}
