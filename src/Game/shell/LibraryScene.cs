using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Works;

namespace Tessera.Game.Shell;

/// <summary>The library's and the works' templates, and their screens in the main scene.</summary>
public static class LibraryScene
{
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register<UIPaintImageItem>();
        world.Templates.Register<UICategoryItem>();
        world.Templates.Register<UIBannerItem>();
        world.Templates.Register<UIPictureItems>();
        world.Templates.Register<UILibrary>();
        world.Templates.Register<UITopicLibrary>();
        world.Templates.Register<UIMyWorks>();
        world.Templates.Register<UITipSaved>();
        world.Templates.Register<UIGalleryItem>();
        world.Templates.Register(UITipSaved.DoneTemplatePath, (w, p) => UITipSaved.BuildDone(w, p).Node);
    }

    /// <summary>
    /// The library's screens under the main canvas, wired to the controller's routes: the library
    /// (shown first), the topic list and the works. Returns the library.
    /// </summary>
    public static UILibrary AddScreens(World w, Node canvas)
    {
        var library = w.Templates.Instantiate<UILibrary>(canvas)!;
        var topic = w.Templates.Instantiate<UITopicLibrary>(canvas)!;
        var works = w.Templates.Instantiate<UIMyWorks>(canvas)!;
        UITopicLibrary.SetCurrent(w, topic);
        var routes = LibraryRoutes.For(w);
        routes.Library = () => library;
        routes.MyWorks = () => works;
        return library;
    }

    /// <summary>
    /// Gives the controller the library's screens and the library the controller's ways: the
    /// screens it jumps to, the loading overlay, the board build and the game screen.
    /// </summary>
    public static void Connect(UIControl control, UILibrary library)
    {
        var w = control.World;
        control.uiLibrary = library;
        control.uiTopicLibrary = UITopicLibrary.uiTopicLibraryOf(w);
        var routes = LibraryRoutes.For(w);
        control.uiMyWorks = routes.MyWorks();
        routes.Option = () => control.uiOption;
        routes.Import = () => control.uiImport;
        routes.Camera = () => control.uiCamera;
        routes.Game = () => control.EnsureGameScreen();
        routes.Loading = done => control.Loading(done);
        routes.PreStartGame = done => control.PreStartGame(done);
        routes.CloseLoading = () => control.uiLoading?.Close(true);
        routes.ShowVideoUnavailable = close => control.ShowVideoUnavailable(close);
        routes.ShowTipUnlock = close => control.ShowTipUnlock(close);
        routes.TodayVideoPic = control.GetTodayVideoNewPic;
    }
}
