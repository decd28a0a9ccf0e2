/*
 * Drives a running game through GameDriver to check who receives desktop input while an overlay is
 * up. Each test records the state beneath the overlay, sends keys, wheel and pan, and compares:
 * GameState serves the game screen, the scroll offset and category serve the library. The two
 * picture tests share OpenPicture for setup and PressEverything for input. An unchanged state
 * could also come from input that never arrived, so the interstitial and library tests send input
 * again after closing and expect a change.
 */
using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests.Shell;

/// <summary>
/// Full-screen overlays (the house ads' interstitial, the quit window) own the keys, the wheel and
/// pan drags while they show: nothing reaches the screen under them, and the back key closes them.
/// </summary>
public class OverlayInputTests
{
    /// <summary>The main scene with a picture open on the game screen, its tutorial closed.</summary>
    static (GameDriver game, UIControl ui) OpenPicture()
    {
        var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        var card = lib.mCards[UILibrary.AllCategory][4];
        game.Until("the card has its grey image", () => card.mImage.Node.ActiveSelf, 300);
        game.Tap(card);
        var ui = UIControl.gUIControl!;
        game.Until("the board is built", () => ui.uiPaintBoard?.IsReady == true && ui.uiLoading?.IsShow() == false, 600);
        game.Until("the game screen shows its tutorial", () => ui.mGameScreen is { floatSonDialog.Count: 1 } && ui.mGameScreen.IsShow(), 300);
        // This Escape must land on the tutorial, not on the game screen. The dialog count has to
        // return to 0 because the floating dialog test later expects exactly one entry in the same
        // list.
        game.Key(Key.Escape);
        game.Until("the tutorial has closed", () => ui.mGameScreen!.floatSonDialog.Count == 0, 300);
        game.Wait(30);
        return (game, ui);
    }

    /// <summary>What the desktop keys, the wheel and a pan change on the game screen.</summary>
    static string GameState(UIControl ui) =>
        $"colour {ui.mGameScreen!.SelectedIndex}, hints {ItemHint.Instance!.getCount()}, artist {ItemArtistMode.Instance!.status}, hint blinking {ui.uiPaintBoard!.isHintActive}, camera {ui.mZoomCameraTransform!.LocalPosition}";

    /// <summary>The wheel over a node, whatever covers it (the driver's own wheel insists on reaching the node).</summary>
    static void WheelOver(GameDriver game, Node node, float amount)
    {
        // The position is worked out from the node and fed straight to the world's input, so a
        // covering overlay cannot stop the wheel from being sent. The pointer moves one step
        // before the wheel turns.
        var p = game.ScreenPoint(node);
        game.Step("the pointer over " + node.Name, () => game.World.Input.MouseMove(p)).Wait(1);
        game.Step("the wheel", () => game.World.Input.SetAxis("Mouse ScrollWheel", amount)).Wait(1);
    }

    /// <summary>
    /// Callers compare GameState before and after this run, so an input added here is checked only
    /// if its effect appears in that string.
    /// </summary>
    static void PressEverything(GameDriver game, Node board)
    {
        foreach (var k in new[] { Key.Digit3, Key.Tab, Key.H, Key.A, Key.Digit0, Key.Plus })
            game.Key(k).Wait(2);
        WheelOver(game, board, 0.5f);
        game.Wait(2);
        game.Step("a right-button pan", () => game.World.Input.PanDrag(new Vector2(60, 40))).Wait(10);
    }

    [Fact]
    public void Over_the_game_the_house_interstitial_takes_every_key_wheel_and_pan_and_the_back_key_closes_only_it()
    {
        var (game, ui) = OpenPicture();
        using var _ = game;
        var w = game.World;
        var touch = ui.uiPaintBoard!.TouchCanvas.Node.FindChild("TouchArea")!;
        SelfAdInterstitial ad;
        using (w.Enter())
        {
            if (!w.Templates.Exists(SelfAdInterstitial.TemplatePath)) w.Templates.Register<SelfAdInterstitial>();
            ad = MoxlenSDK.UIDialog.Create<SelfAdInterstitial>(AdSdk.Instance!.canvasGo ?? ui.Node, "UIAdsWindow")!;
        }
        game.Step("the interstitial shows", () => ad.ShowAdInterstitial()).Wait(5);
        Assert.True(ad.GetDialogActiveSelf());
        // Taken once the ad is up, so nothing that showing it changes can be mistaken for leaked
        // input.
        string before = GameState(ui);

        PressEverything(game, touch);
        Assert.Equal(before, GameState(ui));

        game.Key(Key.Escape).Wait(10);
        Assert.False(ad.GetDialogActiveSelf());
        Assert.True(ui.mGameScreen!.IsShow(), "the back key closed the game screen under the ad too");
        Assert.Equal(before, GameState(ui));

        // With the ad gone the same keys reach the game again.
        PressEverything(game, touch);
        // One differing value is enough to pass; this shows that input arrives again, not that
        // each key does.
        Assert.NotEqual(before, GameState(ui));
    }

    [Fact]
    public void Over_the_game_a_floating_dialog_keeps_the_wheel_and_pans_from_the_board()
    {
        var (game, ui) = OpenPicture();
        using var _ = game;
        var touch = ui.uiPaintBoard!.TouchCanvas.Node.FindChild("TouchArea")!;
        game.Step("the hint offer", () => ui.mGameScreen!.Dialogs.ShowHintGuide(null)).Wait(30);
        // Proves the dialog is up; without it, the comparison below would not be testing an
        // overlay.
        Assert.Single(ui.mGameScreen!.floatSonDialog);
        string before = GameState(ui);
        PressEverything(game, touch);
        Assert.Equal(before, GameState(ui));
    }

    [Fact]
    public void Over_the_library_the_quit_window_takes_the_wheel_and_the_category_keys_and_the_back_key_closes_it()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        var card = lib.mCards[UILibrary.AllCategory][4];
        game.Wait(5);
        game.Key(Key.Escape).Wait(10);
        var window = game.World.FindAll<UIQuitWindow>(includeInactive: false).Single();
        float y = list.anchoredPosition.Y;
        var category = lib.mCurrentCategory;

        // The window covers the card, so the wheel goes through WheelOver; the driver's own Wheel
        // is used only after closing.
        WheelOver(game, card.Node, -0.3f);
        game.Wait(20);
        game.Key(Key.Right).Wait(30);
        Assert.Equal(y, list.anchoredPosition.Y);
        Assert.Same(category, lib.mCurrentCategory);
        // Had the wheel or the Right key closed the window, the unchanged offset and category
        // would prove little.
        Assert.False(window.IsDestroyed);

        game.Key(Key.Escape).Wait(10);
        Assert.Empty(game.World.FindAll<UIQuitWindow>(includeInactive: false));
        Assert.True(game.IsShowing<UILibrary>());
        game.Wheel(card, -0.3f).Wait(20);
        // The margin of 20 asks for a real scroll: from an offset of 0, the list must pass 20.
        Assert.True(list.anchoredPosition.Y > y + 20, "the wheel does not scroll the list once the window is closed");
    }
}
