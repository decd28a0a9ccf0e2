/*
 * Runs the whole game through GameDriver to check the photo list, its empty state, and the way
 * from a card to the board. Game() starts a game and waits for the library, SavePhotos adds levels
 * under a fixed clock, and CardNames reads what the list shows. The clock matters because a photo
 * level's name is built from the time it was saved, which the tests use to check order. The
 * restart test starts its own games, because it needs settings that are kept on disk.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>The photo list through the real game: newest first, batches, a photo saved while it was hidden, the way to the camera.</summary>
// Each starts the whole game; one at a time keeps them from crowding the other tests.
[Collection("PhotoScreens")]
public class ImportScreenTests
{
    /// <summary>
    /// Starts on a fresh directory with settings held in memory, and returns only after the library
    /// is showing and has had 30 frames to settle. The caller owns the driver and must dispose it.
    /// </summary>
    static GameDriver Game()
    {
        var o = TestWorlds.Options(TestWorlds.TempDir("import-screen"), inMemorySettings: true);
        var game = GameDriver.Start(options: o);
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 200);
        game.Wait(30);
        return game;
    }

    /// <summary>
    /// Saves one photo per second starting at second from, so each gets its own name and a known
    /// place in the order. from + count may not exceed 60, as DateTime rejects seconds above 59.
    /// </summary>
    static void SavePhotos(GameDriver game, int count, int from = 0)
    {
        game.Step("save photos", () =>
        {
            for (int i = 0; i < count; i++)
            {
                game.World.Clock.Fix(new DateTime(2024, 3, 1, 10, 0, from + i, DateTimeKind.Utc));
                game.World.Clock.TimeZone = TimeZoneInfo.Utc;
                Assert.NotNull(PhotoLevel.Save(game.World, Noise(60, from + i), 30, true, false, out _, out _));
            }
        });
    }

    /// <summary>
    /// Reads the names in the order of the child nodes, which is the order on screen. OfType drops
    /// the nulls left by children that are not cards.
    /// </summary>
    static List<string> CardNames(UIImport s) =>
        s.mParent.Node.Children.Select(c => c.GetComponent<UIPaintImageItem>()).OfType<UIPaintImageItem>().Select(c => c.mDataLevelName).ToList();

    /// <summary>
    /// Checks three things in turn: the first batch, the rest after scrolling, and a photo saved
    /// while the list was hidden.
    /// </summary>
    [Fact]
    public void Photo_levels_are_listed_newest_first_in_batches_and_a_new_one_comes_in_at_the_top()
    {
        using var game = Game();
        SavePhotos(game, 12);
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the photo list", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(30);
        var list = game.CurrentScreen<UIImport>();
        var names = DataLevel.Instance!.LoadCameraWorkLevels();
        Assert.Equal(12, names.Count);
        var shown = CardNames(list);
        Assert.InRange(shown.Count, 5, 12);
        // LoadCameraWorkLevels returns the oldest first, so the list must be its reverse: card 0
        // is names[11] and card 1 is names[10].
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(i => names[11 - i]), shown);
        Assert.False(list.mEmpty.ActiveSelf);

        game.Step("scroll to the end", () => list.mScroll.verticalNormalizedPosition = 0).Wait(5);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => names[11 - i]), CardNames(list));

        game.Step("leave", () => list.JumpTo(ui.uiLibrary!)).Wait(30);
        SavePhotos(game, 1, from: 40);
        game.Step("come back", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(30);
        // The name joins the date parts without padding: 2024, 3, 1, 10, 0 and 40 give
        // 20243110040. Second 40 is later than the first twelve photos, so it belongs on top.
        Assert.Equal("import_image20243110040", CardNames(list)[0]);
        Assert.Equal(13, CardNames(list).Count);
    }

    [Fact]
    public void An_empty_list_says_what_to_do_and_the_button_opens_the_camera_screen()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the photo list", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(30);
        var list = game.CurrentScreen<UIImport>();
        Assert.True(list.mEmpty.ActiveSelf);
        game.Tap(list.Node.FindChild("ShowCamera")!).Wait(30);
        Assert.True(game.IsShowing<UICamera>());
        Assert.False(game.IsShowing<UIImport>());
    }

    [Fact]
    public void A_card_opens_its_photo_level_on_the_board()
    {
        using var game = Game();
        SavePhotos(game, 2);
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the photo list", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(60);
        var list = game.CurrentScreen<UIImport>();
        var first = list.mPaintImageItems[0];
        // The card reads its source picture off the main thread: give that real time.
        game.Until("the card has its picture", () => { if (!first.mImage.Node.ActiveSelf) Thread.Sleep(2); return first.mImage.Node.ActiveSelf; }, maxFrames: 3000);
        game.Tap(first);
        // Waits for both conditions, as a ready board alone does not show that it is the tapped
        // photo's level that was opened.
        game.Until("the board is ready on the photo", () => ui.uiPaintBoard?.IsReady == true && ui.mCurrentDataLevel?.fileName == first.mDataLevelName, maxFrames: 600);
    }
    /// <summary>
    /// Takes one photo from saving to its first touch, closes the game, and starts another on the
    /// same directory. Both games keep their settings on disk; in memory, they would be lost with
    /// the first.
    /// </summary>
    [Fact]
    public void A_photo_level_painted_once_is_in_the_photo_list_and_in_my_works_after_a_restart()
    {
        var dir = TestWorlds.TempDir("import-restart");
        string name;
        using (var game = GameDriver.Start(options: TestWorlds.Options(dir, inMemorySettings: false)))
        {
            game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 200);
            SavePhotos(game, 1);
            name = DataLevel.Instance!.LoadCameraWorkLevels().Single();
            var ui = game.World.Find<UIControl>()!;
            game.Step("open the photo list", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(30);
            var card = game.CurrentScreen<UIImport>().mPaintImageItems[0];
            game.Until("the card has its picture", () => { if (!card.mImage.Node.ActiveSelf) Thread.Sleep(2); return card.mImage.Node.ActiveSelf; }, maxFrames: 3000);
            game.Tap(card);
            // A first play opens with a tutorial as its one floating dialog, which has to be
            // dismissed before the board can take a touch.
            game.Until("the game screen shows the first play's tutorial", () => ui.uiPaintBoard?.IsReady == true && ui.mGameScreen is { floatSonDialog.Count: 1 } && ui.mGameScreen.IsShow(), 600);
            game.Key(Key.Escape);
            game.Until("the tutorial has closed", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && ui.mGameScreen.floatSonDialog.Count == 0 && ui.mGameScreen.IsShow(), 300).Wait(30);

            // The first touch on the board makes the picture one of the player's works.
            var board = ui.uiPaintBoard!;
            var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
            // This first tap only zooms the camera in. The touch that counts is sent once
            // WillCameraAutoScale is false.
            game.Tap(touch);
            game.Until("the tap zoomed in", () => !ui.WillCameraAutoScale(), 120).Wait(30);
            var p = game.ScreenPoint(touch, new System.Numerics.Vector2(0.5f, 0.5f));
            game.World.Input.PointerDown(0, p);
            // One frame between press and release lets the game see them as two separate input
            // states.
            game.Wait(1);
            game.World.Input.PointerUp(0, p);
            game.Wait(2);
            Assert.Contains(name, DataLevel.Instance!.LoadMyWorkLevels());
            game.Key(Key.Escape);
            game.Wait(30);
        }

        using (var again = GameDriver.Start(options: TestWorlds.Options(dir, inMemorySettings: false)))
        {
            again.Until("the main scene is shown", () => again.IsShowing<UILibrary>(), maxFrames: 200);
            var ui = again.World.Find<UIControl>()!;
            again.Step("open the photo list", () => ui.uiLibrary!.JumpTo(ui.uiImport!)).Wait(30);
            // The photo must still come first in its list after the restart, and below it must
            // also lead my works, which proves that the touch itself was stored.
            Assert.Equal(name, CardNames(again.CurrentScreen<UIImport>())[0]);
            again.Step("open my works", () => ui.uiImport!.JumpTo(ui.uiMyWorks!)).Wait(30);
            var works = again.CurrentScreen<UIMyWorks>();
            Assert.Equal(name, works.mPaintImageItems[0].mDataLevelName);
        }
    }
}
