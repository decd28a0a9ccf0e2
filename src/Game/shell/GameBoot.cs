using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Demo;
using Tessera.Game.Library;
using Tessera.Game.Pixelart;
using Tessera.Game.Ui;
using Tessera.Game.Works;

namespace Tessera.Game.Shell;

/// <summary>
/// The composition root: everything the game puts on a <see cref="World"/> before its first
/// frame (services, templates, scenes) is registered here, in one place, and the desktop and
/// the tests start the game only through it.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene the game opens first: the loading animation while the start-up runs.</summary>
    public const string LoadingScene = UILoadingScene.LOADING_SCENE;
    /// <summary>The scene with the UI controller and every screen, loaded by the start-up.</summary>
    public const string MainScene = UILoadingScene.MAIN_SCENE;
    /// <summary>The toolkit demo (--demo).</summary>
    public const string DemoScene = "DemoScene";
    /// <summary>A message box floating over a screen (--scene DialogDemoScene).</summary>
    public const string DialogDemoScene = "DialogDemoScene";
    /// <summary>The advertising started on its own, showing an interstitial once loaded (--scene AdDemoScene).</summary>
    public const string AdDemoScene = "AdDemoScene";
    /// <summary>Every house-ad surface once the house-ad lists are read (--scene HouseAdDemoScene [--house-ad interstitial|quit]).</summary>
    public const string HouseAdDemoScene = "HouseAdDemoScene";

    /// <summary>Registers the game's services, templates and scenes on a world (once per world).</summary>
    public static void Register(World world)
    {
        var state = world.GetStatic<BootState>();
        if (state.Registered) return;
        state.Registered = true;
        using var scope = world.Enter();

        // Services: what is read once per world before any screen asks for it (a bad file is reported at start).
        _ = ServerSettings.Current;
        // Every button and switch a player presses plays its effect.
        ButtonSounds.Install(world);

        // Templates: one line per screen, dialog or item ("Prefabs/" + name).
        ShellTemplates.Register(world);
        UIPaintBoard.RegisterTemplates(world);
        world.Templates.Register<UIPopup>();
        GameDialogTemplates.Register(world);
        world.Templates.Register<Tessera.Game.Demo.DialogStackDemo>();
        world.Templates.Register<Tessera.Game.Demo.AdDemo>();
        world.Templates.Register<Tessera.Game.Demo.HouseAdDemo>();
        MoxlenSDK.HouseAds.RegisterTemplates(world);
        DemoScreen.RegisterTemplates(world);
        LibraryScene.RegisterTemplates(world);

        // Screens: one registration per full screen of the main scene, in the order they are built
        // (later ones drawn over earlier ones): its template, and how a player reaches it.
        var screens = MainScreens.For(world);
        screens.Add(MainScreen.Of<UILibrary>(ScreenNames.Library));
        screens.Add(new MainScreen
        {
            Name = ScreenNames.Topics,
            Templates = w => w.Templates.Register<UITopicLibrary>(),
            Build = (w, parent) =>
            {
                var topic = w.Templates.Instantiate<UITopicLibrary>(parent)!;
                UITopicLibrary.SetCurrent(w, topic);
                return topic;
            },
        });
        screens.Add(MainScreen.Of<UIMyWorks>(ScreenNames.Works, new HeaderButton("MyWorksButton", "My works", 152, Slot: 2)));
        screens.Add(new MainScreen { Name = ScreenNames.Options, Build = (_, parent) => ShellScenes.BuildOption(parent), Button = new HeaderButton("OptionButton", "Options", 136, Slot: 0) });
        screens.Add(new MainScreen { Name = ScreenNames.More, Build = (_, parent) => ShellScenes.BuildMore(parent) });
        screens.Add(MainScreen.Of<UIImport>(ScreenNames.Photos, new HeaderButton("ImportButton", "Photo", 112, Slot: 1)));
        screens.Add(MainScreen.Of<UICamera>(ScreenNames.Camera));

        // Scenes.
        world.Scenes.Register(LoadingScene, ShellScenes.BuildLoadingScene);
        world.Scenes.Register(MainScene, ShellScenes.BuildMainScene);
        world.Scenes.Register(DemoScene, w => w.Templates.Instantiate<DemoScreen>());
        world.Scenes.Register(DialogDemoScene, w => w.Templates.Instantiate<Tessera.Game.Demo.DialogStackDemo>());
        world.Scenes.Register(AdDemoScene, w => w.Templates.Instantiate<Tessera.Game.Demo.AdDemo>());
        world.Scenes.Register(HouseAdDemoScene, w => w.Templates.Instantiate<Tessera.Game.Demo.HouseAdDemo>());
    }

    /// <summary>
    /// Registers everything and starts the game as usual, with a picture to open on the paint board
    /// once the main scene is up (a catalogue id or a photo level name); null when the picture can
    /// be opened, else why not (and nothing is started).
    /// </summary>
    public static string? OpenPicture(World world, string picture)
    {
        Register(world);
        using var _ = world.Enter();
        var problem = PictureOpener.Problem(world, picture);
        if (problem != null) return problem;
        StartupOpen.For(world).Picture = picture;
        return world.Scenes.LoadScene(LoadingScene) ? null : "The game could not start its loading scene.";
    }

    /// <summary>The start-up option naming a photo to open the camera screen on.</summary>
    public const string PhotoOption = "photo";

    sealed class BootState { public bool Registered; }

    /// <summary>Registers everything and opens <paramref name="scene"/> (the loading scene, which starts the game, by default); false, with a log line, when it is unknown.</summary>
    public static bool Start(World world, string? scene = null)
    {
        Register(world);
        if (world.Options.Extra.ContainsKey("fps") && world.Find<ShowFPS>() == null) ShowFPS.Create(world);
        if (world.Options.Extra.TryGetValue(PhotoOption, out var photo) && photo.Length > 0) StartupOpen.For(world).Photo = photo;
        return world.Scenes.LoadScene(scene ?? LoadingScene);
    }
}
