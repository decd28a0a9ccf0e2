/*
 * Checks the registry of main screens from registration to use, with small screens defined here.
 * Registrations go in through the driver's register callback, before the main scene is built; the
 * scene then builds the screens, and the tests reach them by header button, key or jump. Other
 * tests cover what is refused: a clash of name, key or slot, a registration that comes too late,
 * and a screen whose build throws. Waits usually ask both that the new screen is shown and that
 * the old one is hidden, since a jump swaps them.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Testing;

namespace Tessera.Game.Tests.Shell;

/// <summary>A screen is added with one registration and a player reaches it from the library.</summary>
public class MainScreensTests
{
    /// <summary>A small screen of a test's own: a header and a Back button to the library.</summary>
    public sealed class NotesScreen : UIDialog, ITemplate<NotesScreen>
    {
        public static string TemplatePath => "Prefabs/NotesScreen";

        public static NotesScreen Build(World w, Node? parent)
        {
            // The template makes its own node under the parent, and the returned component is what
            // the registry hands out later.
            var s = ShellUI.Screen<NotesScreen>(parent!, "NotesScreen");
            ShellUI.Header(s.Node, "Notes");
            var back = ShellUI.Button(s.Node, "NotesBack", "Back", new Vector2(168, 72), Color.white, ShellUI.Teal,
                () => MainScreens.Jump(s, ScreenNames.Library));
            // Pinned to the top right corner, 24 in from the edge. The vertical offset is half of
            // the height left over, which centres the button in the header: a header 100 high
            // would give -(100 - 72) / 2 = -14.
            back.Node.GetComponent<RectTransform>()!.Anchor(1, 1, 1, 1, new Vector2(-24, -(ShellUI.HeaderHeight - 72) / 2));
            return s;
        }
    }

    /// <summary>
    /// Must run before the main scene is built, so tests pass it as the register callback. Slot 3
    /// and F5 have to stay free of the game's own buttons and keys, or the registration would be
    /// refused.
    /// </summary>
    static void AddNotes(World w) =>
        MainScreens.For(w).Add(MainScreen.Of<NotesScreen>("notes", new HeaderButton("NotesButton", "Notes", 112, Slot: 3), Key.F5));

    [Fact]
    public void A_screen_added_with_one_registration_opens_from_its_header_button_and_its_key_and_leads_back()
    {
        // A desktop window: four header buttons want the width.
        using var game = StartupTests.ToMainScene(GameDriver.Start(width: 1280, height: 800, register: AddNotes));
        game.Until("the library", () => game.IsShowing<UILibrary>(), 600).Wait(20);

        // Its button sits in the library's header beside the game's own.
        var button = game.World.FindNode("NotesButton");
        Assert.NotNull(button);
        Assert.NotNull(game.World.FindNode("MyWorksButton"));
        game.Tap(button!);
        var notes = game.Until("the notes are shown", () => game.IsShowing<NotesScreen>() && !game.IsShowing<UILibrary>(), 120).CurrentScreen<NotesScreen>();
        // The screen shown is the very instance the registry holds, not a second copy made on
        // opening.
        Assert.Same(notes, MainScreens.For(game.World).Get("notes"));

        game.Tap(game.World.FindNode("NotesBack")!);
        game.Until("back on the library", () => game.IsShowing<UILibrary>() && !game.IsShowing<NotesScreen>(), 120).Wait(20);

        game.Key(Key.F5);
        game.Until("the notes again, by their key", () => game.IsShowing<NotesScreen>() && !game.IsShowing<UILibrary>(), 120).Wait(20);

        // Escape leaves it as it leaves the game's screens: back where it was opened from.
        game.Key(Key.Escape);
        game.Until("back on the library by Escape", () => game.IsShowing<UILibrary>() && !game.IsShowing<NotesScreen>(), 120).Wait(20);
        // One Escape, one thing: the library does not take it as well.
        Assert.Empty(game.World.FindAll<UIQuitWindow>(includeInactive: false));
    }

    [Fact]
    public void The_game_s_screens_are_registered_and_built_once_each_and_the_header_keeps_its_order()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        game.Until("the library", () => game.IsShowing<UILibrary>(), 600);
        var screens = MainScreens.For(game.World);
        string[] names = [ScreenNames.Library, ScreenNames.Topics, ScreenNames.Works, ScreenNames.Options, ScreenNames.More, ScreenNames.Photos, ScreenNames.Camera];
        // Compares the sequence, so a game screen added, removed or registered in another order
        // fails here, and the names above must follow.
        Assert.Equal(names, screens.All.Select(s => s.Name));
        foreach (var name in names) Assert.NotNull(screens.Get(name));
        // Distinct works on the instances: one screen found under two names would make the count
        // smaller than the number of names.
        Assert.Equal(names.Length, names.Select(n => screens.Get(n)).Distinct().Count());
        // The controller's names for them are the registered screens.
        var ui = UIControl.gUIControl!;
        Assert.Same(screens.Get(ScreenNames.Options), ui.uiOption);
        Assert.Same(screens.Get(ScreenNames.Camera), ui.uiCamera);
        Assert.Same(screens.Get(ScreenNames.Works), ui.uiMyWorks);
        // Right to left: Options, Photo, My works.
        float X(string node) => game.ScreenPoint(game.World.FindNode(node)!).X;
        // A larger x lies further right, so this fixes the order of the buttons without fixing
        // their positions.
        Assert.True(X("OptionButton") > X("ImportButton") && X("ImportButton") > X("MyWorksButton"));
    }

    [Fact]
    public void A_screen_s_key_is_not_taken_from_the_search_nor_from_a_window_over_the_library()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start(width: 1280, height: 800, register: AddNotes));
        var lib = game.Until("the library", () => game.IsShowing<UILibrary>(), 600).Wait(20).CurrentScreen<UILibrary>();

        // The search is open: F5 stays with it.
        game.Step("type", () => game.World.Input.TypeText("b")).Wait(1);
        // One typed letter is enough to open the search; no button is pressed for it.
        Assert.True(lib.IsSearching);
        game.Key(Key.F5).Wait(10);
        Assert.False(game.IsShowing<NotesScreen>());
        Assert.True(lib.IsSearching);
        // The search has to be fully closed before the next part, or the Escape meant to bring the
        // quit offer would go to it.
        game.Key(Key.Escape).Key(Key.Escape).Wait(5);
        Assert.False(lib.IsSearching);

        // The quit offer over the library: F5 goes to it, not to the library under it.
        game.Key(Key.Escape);
        game.Until("the quit offer", () => game.World.FindAll<UIQuitWindow>(includeInactive: false).Any(), 120);
        game.Key(Key.F5).Wait(10);
        Assert.False(game.IsShowing<NotesScreen>());
    }

    [Fact]
    public void A_screen_with_neither_button_nor_key_is_built_hidden_and_reached_only_by_a_jump()
    {
        // Neither a header button nor a key is given; both are optional, and the name alone makes
        // a valid registration.
        using var game = StartupTests.ToMainScene(GameDriver.Start(register: w => MainScreens.For(w).Add(MainScreen.Of<NotesScreen>("notes"))));
        var lib = game.Until("the library", () => game.IsShowing<UILibrary>(), 600).Wait(20).CurrentScreen<UILibrary>();
        var notes = MainScreens.For(game.World).Get<NotesScreen>("notes");
        Assert.NotNull(notes);
        // It is built along with the others but stays inactive until something jumps to it.
        Assert.False(notes!.Node.ActiveInHierarchy);
        Assert.Null(game.World.FindNode("NotesButton"));
        // Presses the function keys from F3 to F10 to show that none was assigned by default. F2
        // is left out because it opens the developer panel.
        foreach (var k in new[] { Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10 }) game.Key(k);
        game.Wait(10);
        Assert.False(game.IsShowing<NotesScreen>());
        game.Step("jump", () => MainScreens.Jump(lib, "notes"));
        game.Until("the notes", () => game.IsShowing<NotesScreen>() && !game.IsShowing<UILibrary>(), 120);
    }

    [Fact]
    public void A_registered_screen_steps_aside_for_the_camera_screen_as_the_game_s_own_do()
    {
        // The camera screen opens from anywhere (a photo dropped on the window): an added screen
        // that stayed shown would be drawn over it, being built after it.
        using var game = StartupTests.ToMainScene(GameDriver.Start(width: 1280, height: 800, register: AddNotes));
        game.Until("the library", () => game.IsShowing<UILibrary>(), 600).Wait(20);
        game.Key(Key.F5);
        game.Until("the notes", () => game.IsShowing<NotesScreen>() && !game.IsShowing<UILibrary>(), 120);
        var ui = UIControl.gUIControl!;
        // ShowCamera reports whether it opened, and the assertion sits inside the step so that the
        // call runs in the game's own frame.
        game.Step("open the camera screen", () => Assert.True(ui.ShowCamera(null)));
        game.Until("the camera screen alone", () => game.IsShowing<UICamera>() && !game.IsShowing<NotesScreen>(), 120);
    }

    [Fact]
    public void A_screen_registered_after_the_main_scene_is_built_is_refused_rather_than_never_built()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        game.Until("the library", () => game.IsShowing<UILibrary>(), 600);
        var screens = MainScreens.For(game.World);
        // Taken before the attempt, to show that a refused registration leaves the list as it was.
        int before = screens.All.Count;
        var e = Assert.Throws<InvalidOperationException>(() => AddNotes(game.World));
        // The message has to name the place where registration belongs, so whoever adds a screen
        // too late learns where to move it.
        Assert.Contains("GameBoot.Register", e.Message);
        Assert.Equal(before, screens.All.Count);
    }

    /// <summary>A screen whose build fails part-way, after it made its node.</summary>
    public sealed class BrokenScreen : UIDialog, ITemplate<BrokenScreen>
    {
        public static string TemplatePath => "Prefabs/BrokenScreen";

        public static BrokenScreen Build(World w, Node? parent)
        {
            // The node and its header exist before the throw, so the test can tell whether a
            // half-built screen is cleared away.
            var s = ShellUI.Screen<BrokenScreen>(parent!, "BrokenScreen");
            ShellUI.Header(s.Node, "Broken");
            throw new InvalidOperationException("a mistake in the screen's build");
        }
    }

    [Fact]
    public void A_screen_whose_build_throws_is_logged_and_left_out_and_the_game_runs_without_it()
    {
        // The button and key are part of the registration, not of the build, so they are there
        // even though the screen is not.
        using var game = StartupTests.ToMainScene(GameDriver.Start(width: 1280, height: 800, register: w =>
            MainScreens.For(w).Add(MainScreen.Of<BrokenScreen>("broken", new HeaderButton("BrokenButton", "Broken", 112, Slot: 3), Key.F6))));
        game.Until("the library", () => game.IsShowing<UILibrary>(), 600).Wait(20);
        Assert.Contains(game.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("The broken screen could not be built") && e.Text.Contains("a mistake in the screen's build"));
        // Nothing half-built is left on the canvas, and the screen is not there to be found.
        Assert.Null(game.World.FindNode("BrokenScreen"));
        // Get gives null for a name that was registered but whose screen failed to build, so
        // callers must allow for that.
        Assert.Null(MainScreens.For(game.World).Get("broken"));

        // Its button and key say so and stay on the library; the other screens open as usual.
        game.Tap(game.World.FindNode("BrokenButton")!).Wait(10);
        game.Key(Key.F6).Wait(10);
        Assert.True(game.IsShowing<UILibrary>());
        Assert.Contains(game.World.Log.Entries, e => e.Text.Contains("The broken screen is not part of this build."));
        // One broken screen must not stop the others: the options still open and the library still
        // steps aside.
        game.Tap(game.World.FindNode("OptionButton")!);
        game.Until("the options", () => game.IsShowing<UIOption>() && !game.IsShowing<UILibrary>(), 120);
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise an acceptable registration. Rows hold functions,
    /// so the screen is made inside the test, where a throw can be caught; none of them uses the
    /// registry it is given.
    /// </summary>
    public static TheoryData<string, Func<MainScreens, MainScreen>> Refused => new()
    {
        { "a name taken", _ => MainScreen.Of<NotesScreen>(ScreenNames.Options) },
        { "a key that types into the search", _ => MainScreen.Of<NotesScreen>("notes", key: Key.N) },
        { "the developer panel's key", _ => MainScreen.Of<NotesScreen>("notes", key: Key.F2) },
        { "a header slot taken", _ => MainScreen.Of<NotesScreen>("notes", new HeaderButton("NotesButton", "Notes", 112, Slot: 0)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_registration_that_would_clash_is_refused_at_boot(string what, Func<MainScreens, MainScreen> make)
    {
        // A bare world is enough, since the refusal comes at registration and no scene has to be
        // built.
        using var world = new World(TestWorlds.Options(null, inMemorySettings: true));
        // Registers the game's own screens first; without them the name and the slot in the rows
        // would have nothing to clash with.
        GameBoot.Register(world);
        var screens = MainScreens.For(world);
        int before = screens.All.Count;
        // Creation and Add are both inside the check, so it does not matter which of them refuses,
        // nor which exception type it throws.
        Assert.ThrowsAny<Exception>(() => screens.Add(make(screens)));
        Assert.True(screens.All.Count == before, what);
    }
}
