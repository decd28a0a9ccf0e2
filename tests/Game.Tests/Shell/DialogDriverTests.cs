/*
 * Runs two demo scenes in the headless driver: one puts a message box over a screen, the other
 * starts advertising with no servers set. The box tests wait until the popup is up, close it by
 * its button or by Escape, and check that the screen under it is on top or takes presses again.
 * The advertising test lets frames pass and reads the SDK state and the log.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Demo;

namespace Tessera.Game.Tests.Shell;

/// <summary>The dialog framework and the offline advertising in the real game, driven headless.</summary>
public sealed class DialogDriverTests
{
    /// <summary>
    /// Looks afresh on each call and gives null before the box opens and after it closes, so it can
    /// be polled in Until.
    /// </summary>
    static UIPopup? OpenPopup(GameDriver d) => d.World.FindAll<UIPopup>(includeInactive: false).FirstOrDefault(p => !p.IsDestroyed && p.IsShow());

    [Fact]
    public void The_message_box_over_the_screen_closes_with_its_button_and_gives_the_screen_back()
    {
        using var d = GameDriver.Start(GameBoot.DialogDemoScene);
        var demo = d.CurrentScreen<DialogStackDemo>();
        d.Until("the box is up", () => OpenPopup(d) != null && OpenPopup(d)!.mMask!.ActiveSelf);
        var popup = OpenPopup(d)!;
        Assert.Same(popup, DialogControl.Current!.mCurrentTopDialog);
        Assert.Equal([popup], demo.Screen.floatSonDialog);
        d.Wait(30); // the box has moved in
        d.Tap(popup.Node.FindChild("Box/OK")!);
        d.Until("the box is gone", () => popup.Node.IsDestroyed, 60);
        Assert.Empty(demo.Screen.floatSonDialog);
        Assert.Same(demo.Screen, DialogControl.Current!.mCurrentTopDialog);
        Assert.True(demo.Screen.IsShow());
    }

    [Fact]
    public void Escape_closes_the_message_box_first_and_the_screen_stays()
    {
        using var d = GameDriver.Start(GameBoot.DialogDemoScene);
        var demo = d.CurrentScreen<DialogStackDemo>();
        d.Until("the box is up", () => OpenPopup(d) != null);
        var popup = OpenPopup(d)!;
        // A shown box is not enough: until the mask is active, the tap expected to fail below
        // might reach the card.
        d.Until("the mask is up", () => popup.mMask!.ActiveSelf);
        var card = demo.Screen.Node.FindChild("Card4")!;
        // While the box is up its mask takes every press meant for the screen.
        Assert.Throws<DriverException>(() => d.Tap(card));
        d.Key(Key.Escape);
        d.Until("the box is gone", () => popup.Node.IsDestroyed, 60);
        Assert.True(demo.Screen.IsShow());
        // The tap that threw under the mask now has to go through; a driver exception here would
        // fail the test.
        d.Tap(card);
    }

    [Fact]
    public void The_advertising_demo_without_servers_stays_offline_and_shows_no_ad()
    {
        using var d = GameDriver.Start(GameBoot.AdDemoScene);
        d.Wait(300);
        // Stays entered for the checks below and is left before the driver is disposed, since
        // using declarations end in reverse order.
        using var _ = d.World.Enter();
        Assert.False(AdSdk.Instance!.isAdInited);
        Assert.Null(SimAdNetwork.Showing(d.World));
        Assert.True(d.IsShowing<AdDemo>());
        Assert.Contains(d.World.Log.Entries, e => e.Text.Contains("no check-in server or package identifier is set"));
    }
}
