/*
 * Builds the photo list screen on the shared works-list layout, adding a button for a new photo
 * and header buttons for the other screens. Each button calls a method of UIImport that jumps to
 * its screen.
 */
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
        var (screen, root) = LayoutRoot<UIImport>(w, parent, "ImportCanvas", "UIImport");
        Tessera.Game.Ads.BannerArea.KeepClear(screen, root); // the "New photo" button sits at the bottom
        // The space passed here equals the button's height plus a margin below and above it,
        // matching the button pinned one margin up from the bottom; change both together.
        LayoutList(w, screen, root, "Photos", Theme.TouchTarget + 2 * Theme.Margin,
            "Turn a photo into a picture to colour: take one, or drop one on the window.", wrapEmpty: true);

        var camera = ThemeBuild.PrimaryButton(root.Node, "ShowCamera", "New photo", 320, screen.ShowCamera);
        camera.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new System.Numerics.Vector2(320, Theme.TouchTarget), new System.Numerics.Vector2(0, Theme.Margin));

        LayoutHeader(root, "Photos", ("OptionButton", "Options", 136, screen.ShowOption), ("WorksButton", "Works", 112, screen.ShowMyWorks),
            ("LibraryButton", "Library", 136, screen.ShowLibrary));
        root.Node.SetActive(false);
        return screen;
    }
}
