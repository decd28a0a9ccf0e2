using Tessera.Engine;

namespace Tessera.Game.Tests.Shell;

/// <summary>
/// Only the screen on top hears the keys, and one back key press closes at most one thing: a
/// dialog still playing its close, the overlay of an opening picture, the consent dialog and the
/// developer panel keep the keys from the screens under them. Driven through the input layer,
/// frame by frame.
/// </summary>
public class KeyFocusTests
{
    static GameDriver Library()
    {
        var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        game.Until("the first cards have their pictures", () => lib.mCards[UILibrary.AllCategory].Count > 4 && lib.mCards[UILibrary.AllCategory][4].mImage.Node.ActiveSelf, 300);
        return game;
    }

    static int QuitWindows(GameDriver game) => game.World.FindAll<UIQuitWindow>(includeInactive: false).Count;
    static UILibrary Lib => (UILibrary)UIControl.gUIControl!.uiLibrary!;
    static int Category => Lib.mCurrentCategory!.GetIndex();

    /// <summary>A key pressed and let go <paramref name="frames"/> frames after the last one.</summary>
    static void PressAfter(GameDriver game, int frames, Key key)
    {
        if (frames > 1) game.Wait(frames - 1);
        game.World.Input.KeyDown(key);
        game.Wait(1);
        game.World.Input.KeyUp(key);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(12)]
    public void Two_quick_back_presses_on_a_tip_over_the_library_close_the_tip_and_never_open_the_quit_window(int apart)
    {
        using var game = Library();
        var ui = UIControl.gUIControl!;
        game.Step("a tip over the library", () => ui.ShowVideoUnavailable(null));
        game.Until("the tip is up", () => ui.uiVideoUnavailable is { IsDestroyed: false } t && t.IsShow(), 60).Wait(30);
        var tip = ui.uiVideoUnavailable!;

        PressAfter(game, 1, Key.Escape);
        // A second press while the tip still plays its close is the tip's; once it has gone, the library's.
        if (apart > 1) game.Wait(apart - 1);
        bool tipStillUp = !tip.IsDestroyed;
        PressAfter(game, 1, Key.Escape);
        game.Wait(60);
        Assert.True(tip.IsDestroyed, "the tip is still up");
        Assert.Equal(tipStillUp ? 0 : 1, QuitWindows(game));
        if (!tipStillUp) return;
        Assert.True(game.IsShowing<UILibrary>());

        // With the tip gone, the library hears the back key again.
        game.Key(Key.Escape).Wait(2);
        Assert.Equal(1, QuitWindows(game));
    }

    /// <summary>A picture open on the game screen (a second play: no tutorial), its bars in.</summary>
    static GameDriver Game()
    {
        var game = Library();
        game.Step("a picture was played before", () => DataStatistics.Instance!.StartGame());
        game.Tap(Lib.mCards[UILibrary.AllCategory][4]);
        var ui = UIControl.gUIControl!;
        game.Until("the game screen is up", () => ui.uiPaintBoard?.IsReady == true && ui.uiLoading?.IsShow() == false && ui.mGameScreen?.IsShow() == true, 600);
        game.Wait(90);
        return game;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(15)]
    public void Two_quick_back_presses_on_the_rating_prompt_of_a_finished_picture_never_close_the_game_screen(int apart)
    {
        using var game = Game();
        var ui = UIControl.gUIControl!;
        var screen = ui.mGameScreen!;
        int doneTips = 0;
        // As the finished sequence does: the rating prompt, and when it closes the done tip, and when that closes the replay.
        game.Step("the rating prompt", () => screen.Dialogs.ShowRate(() => screen.Dialogs.ShowTipDone(() => doneTips++)));
        UITipRate? Prompt() => screen.mDialogParent.GetComponentInChildren<UITipRate>();
        game.Until("the prompt is up", () => Prompt() is { } r && r.IsShow(), 60).Wait(30);

        PressAfter(game, 1, Key.Escape);
        PressAfter(game, apart, Key.Escape);
        game.Wait(60);
        Assert.Null(Prompt());
        Assert.True(screen.IsShow(), "the game screen closed: the finished-picture screen would be skipped");
        Assert.Equal(0, QuitWindows(game));
        // The second press either fell while the prompt was still going (the done tip is up) or closed the done tip, never more.
        bool tipUp = screen.mDialogParent.FindChild(Tessera.Game.Core.GameDialogTemplates.TIP_DONE) != null;
        Assert.True(tipUp ^ doneTips == 1, $"done tip up: {tipUp}, closed {doneTips} times");
    }

    [Fact]
    public void The_back_key_at_each_of_the_20_frames_after_a_card_tap_never_offers_to_quit()
    {
        using var game = Library();
        game.Step("a picture was played before", () => DataStatistics.Instance!.StartGame());
        var ui = UIControl.gUIControl!;
        var outcomes = new List<string>();
        for (int frame = 1; frame <= 20; frame++)
        {
            game.Until("the library alone is up", () => game.IsShowing<UILibrary>() && ui.mGameScreen?.IsShow() != true && ui.uiLoading?.IsShow() == false && ui.mCurrentTopDialog == Lib, 600);
            game.Wait(10);
            int before = Category;
            game.Tap(Lib.mCards[UILibrary.AllCategory][4]);
            PressAfter(game, frame, Key.Escape);
            // Right as well, a frame later: the library under the opening picture must not change category.
            PressAfter(game, 1, Key.Right);
            game.Until("the picture has opened, or the game screen has closed again", () => ui.uiLoading?.IsShow() == false && (ui.mGameScreen?.IsShow() == true || game.IsShowing<UILibrary>()), 600);
            game.Wait(60);
            Assert.True(QuitWindows(game) == 0, $"a back key {frame} frames after the tap opened the quit window");
            Assert.Equal(before, Category);
            bool open = ui.mGameScreen!.IsShow();
            outcomes.Add(open ? "open" : "closed");
            // Either the picture stays open, or the press came once the game screen was on top and took the player back.
            Assert.True(open ^ game.IsShowing<UILibrary>(), $"frame {frame}: game screen {open}, screens {string.Join(", ", game.ShownScreens())}");
            if (open) game.Key(Key.Escape);
        }
        // Early presses fall on the opening overlay and are dropped: the picture opens.
        Assert.Equal("open", outcomes[0]);
    }

    [Fact]
    public void Over_the_consent_dialog_the_library_hears_neither_the_arrows_nor_the_back_key()
    {
        using var game = Library();
        var ui = UIControl.gUIControl!;
        MoxlenSDK.UIDialog? consent = null;
        game.Step("the consent dialog", () => { consent = MoxlenSDK.UIDialog.Create<MoxlenSDK.UIDialog>(ui.canvas, "UIGDPRConfirmDialog"); consent!.Show(); });
        game.Wait(5);
        game.Key(Key.Right).Wait(5);
        game.Key(Key.Escape).Wait(5);
        Assert.Equal(0, Category);
        Assert.Equal(0, QuitWindows(game));
        Assert.True(consent!.GetDialogActiveSelf(), "the consent dialog is a question to answer, not one the back key dismisses");

        game.Tap(consent.Node.SelfAndDescendants().First(n => n.Name == "Agree")).Wait(5);
        game.Key(Key.Right).Wait(5);
        Assert.Equal(1, Category);
    }

    [Fact]
    public void The_developer_panel_keeps_the_keys_from_the_library_and_the_back_key_closes_only_it()
    {
        using var game = Library();
        var dev = DevToolkit.Instance!;
        game.Key(Key.F2).Wait(2);
        Assert.True(dev.IsShown);
        game.Key(Key.Right).Wait(2);
        Assert.Equal(0, Category);
        game.Key(Key.Escape).Wait(5);
        Assert.False(dev.IsShown);
        Assert.Equal(0, QuitWindows(game));
        game.Key(Key.Right).Wait(2);
        Assert.Equal(1, Category);
        // F2 works whatever is on top: over the quit window too.
        game.Key(Key.Escape).Wait(2);
        Assert.Equal(1, QuitWindows(game));
        game.Key(Key.F2).Wait(2);
        Assert.True(dev.IsShown);
    }

    [Fact]
    public void Under_a_dialog_floating_over_the_game_screen_the_palette_keys_do_nothing_and_the_back_key_closes_only_the_dialog()
    {
        using var game = Game();
        var ui = UIControl.gUIControl!;
        var screen = ui.mGameScreen!;
        game.Step("the hint offer", () => screen.Dialogs.ShowHintGuide(null));
        UIHintGuide? Offer() => screen.mDialogParent.GetComponentInChildren<UIHintGuide>();
        game.Until("the offer is up", () => Offer() is { } g && g.IsShow(), 60).Wait(20);
        game.Key(Key.Digit2).Wait(2);
        Assert.Equal(0, screen.SelectedIndex);
        PressAfter(game, 1, Key.Escape);
        PressAfter(game, 2, Key.Escape);
        game.Wait(60);
        Assert.Null(Offer());
        Assert.True(screen.IsShow(), "the second press went through the closing offer and closed the game screen");
        game.Key(Key.Digit2).Wait(2);
        Assert.Equal(1, screen.SelectedIndex);
    }
}
