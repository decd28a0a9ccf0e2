/*
 * Lays out the works screen: list, empty-list message and a header whose buttons call the screen's
 * own Show methods, which jump through LibraryRoutes.
 */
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
        var (screen, root) = LayoutRoot<UIMyWorks>(w, parent, "MyWorksCanvas", "UIMyWorks");
        Tessera.Game.Ads.BannerArea.KeepClear(screen, root);
        LayoutList(w, screen, root, "Works", 0, "Pictures you start are kept here.", wrapEmpty: false);
        LayoutHeader(root, "My works", ("OptionButton", "Options", 136, screen.ShowOption), ("ImportButton", "Photo", 112, screen.ShowImport),
            ("LibraryButton", "Library", 136, screen.ShowLibrary));
        // The screen is handed back inactive, so it stays out of sight until its root is
        // activated.
        root.Node.SetActive(false);
        return screen;
    }
}
