using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Works;

namespace Tessera.Game.Shell;

/// <summary>The templates of the library's and the works' items, and the library's ways to the controller.</summary>
public static class LibraryScene
{
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register<UIPaintImageItem>();
        world.Templates.Register<UICategoryItem>();
        world.Templates.Register<UIBannerItem>();
        world.Templates.Register<UIPictureItems>();
        world.Templates.Register<UITipSaved>();
        world.Templates.Register<UIGalleryItem>();
        world.Templates.Register(UITipSaved.DoneTemplatePath, (w, p) => UITipSaved.BuildDone(w, p).Node);
    }

    /// <summary>
    /// Gives the controller the library's screens and the library the controller's ways: the
    /// screens it jumps to, the loading overlay, the board build and the game screen.
    /// </summary>
    public static void Connect(UIControl control)
    {
        var w = control.World;
        var routes = LibraryRoutes.For(w);
        routes.Game = () => control.EnsureGameScreen();
        routes.Loading = done => control.Loading(done);
        routes.PreStartGame = done => control.PreStartGame(done);
        routes.CloseLoading = () => control.uiLoading?.Close(true);
        routes.ShowVideoUnavailable = close => control.ShowVideoUnavailable(close);
        routes.ShowTipUnlock = close => control.ShowTipUnlock(close);
        routes.TodayVideoPic = control.GetTodayVideoNewPic;
    }
}
