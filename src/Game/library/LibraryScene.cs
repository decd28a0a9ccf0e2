using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Library;

/// <summary>The library's and the works' templates, and the main scene that opens on the library.</summary>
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
        using (w.Enter()) UITopicLibrary.uiTopicLibrary = topic;
        var routes = LibraryRoutes.For(w);
        routes.Library = () => library;
        routes.MyWorks = () => works;
        return library;
    }

    /// <summary>
    /// The main scene as this build has it: the catalogue opened, the built-in pictures in the
    /// pool, the controller, and the library shown.
    /// </summary>
    public static void BuildMainScene(World w)
    {
        using var _ = w.Enter();
        var db = new Node(w, "dbManager").AddComponent<SqliteDbManager>();
        var data = DataManager.Instance;
        if (data != null && !data.IsInitialised) data.Init(db);
        var pool = TexturePool.Instance;
        if (pool != null && pool.mTextureDic.Count == 0) pool.LoadAllTextures();

        var canvas = UIBuild.ScreenCanvas(w, "Canvas");
        canvas.Node.SetActive(false);
        var library = AddScreens(w, canvas.Node);
        var control = canvas.Node.AddComponent<UIControl>();
        UIControl.gUIControl = control;
        canvas.Node.SetActive(true);
        library.Show(false);
    }
}
