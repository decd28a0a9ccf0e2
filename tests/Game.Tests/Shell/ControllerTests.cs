/*
 * Drives the UI controller of a started game through its openers and checks how many dialogs then
 * exist, which of two requests wins and when callbacks run. The constructor brings a game to the
 * main scene, registers templates for two dialogs and picks up the static controller. The tests
 * act through Do, which enters the world for one action, and mostly let frames pass through the
 * driver before they look at the result. xUnit makes a new instance for each test, so dialogs,
 * templates and the clock start afresh, and Dispose ends the game.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Shell;

/// <summary>The UI controller of the running main scene: floating dialogs one per kind, the loading overlay, pause and resume.</summary>
public sealed class ControllerTests : IDisposable
{
    readonly GameDriver _game;
    readonly UIControl _c;

    /// <summary>
    /// ITipSaved carries the success flag, so a test can read back which request's argument reached
    /// the dialog.
    /// </summary>
    sealed class TestTipSaved : UIFloatDialog, ITipSaved
    {
        public bool isShowSuccess { get; set; }
    }

    public ControllerTests()
    {
        // The main scene has to be up first: the static controller read at the end of the
        // constructor belongs to it.
        _game = StartupTests.ToMainScene(GameDriver.Start());
        var w = _game.World;
        // Screens of later parts of the game, as plain templates, so their openers can be exercised.
        w.Templates.Register("Prefabs/UITipSaved", (world, parent) => Plain<TestTipSaved>(world, parent, "UITipSaved").Node);
        // The popup's number text is assigned here by hand, because the hint reward test reads the
        // shown number from it.
        w.Templates.Register("Prefabs/UIHintReward", (world, parent) =>
        {
            var p = Plain<UIPopup>(world, parent, "UIHintReward");
            p.mHintText = UIBuild.Text(p.Node, "Number", "", 40, Color.black);
            return p.Node;
        });
        _c = UIControl.gUIControl!;
    }

    /// <summary>
    /// Builds the least a float dialog needs here: a stretched node with an image and the dialog
    /// component. The parent must not be null, although the template signature allows it.
    /// </summary>
    static T Plain<T>(World w, Node? parent, string name) where T : UIFloatDialog, new()
    {
        var rt = UIBuild.Stretched(parent!, name);
        rt.Node.AddComponent<Image>();
        return rt.Node.AddComponent<T>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Enters the world just for the action and leaves it even when the action throws. Frames are
    /// advanced outside it, by the driver.
    /// </summary>
    void Do(Action a) { using (_game.World.Enter()) a(); }

    [Fact]
    public void A_second_request_while_a_tip_is_open_is_dropped_and_a_closed_tip_is_made_afresh()
    {
        int firstClosed = 0, secondClosed = 0;
        Do(() => _c.ShowTipSave(true, () => firstClosed++));
        Do(() => _c.ShowTipSave(false, () => secondClosed++));
        _game.Wait(2);
        var tips = _game.World.FindAll<TestTipSaved>();
        Assert.Single(tips);
        // The first request passed true and the second false, so true here shows that the dropped
        // request did not overwrite the open tip.
        Assert.True(tips[0].isShowSuccess);

        Do(() => _c.uiTipSave!.Close(false));
        _game.Wait(2);
        // The dropped request's callback is not kept for later either: closing the tip runs the
        // first one alone.
        Assert.Equal((1, 0), (firstClosed, secondClosed));
        Assert.Empty(_game.World.FindAll<TestTipSaved>());

        Do(() => _c.ShowTipSave(false, () => secondClosed++));
        _game.Wait(2);
        var again = Assert.Single(_game.World.FindAll<TestTipSaved>());
        // The old reference is still held in the list, so a tip brought back from the closed one
        // would be caught here.
        Assert.NotSame(tips[0], again);
        Assert.False(again.isShowSuccess);
    }

    [Fact]
    public void The_hint_reward_shown_again_takes_the_new_number_and_keeps_the_first_callback()
    {
        var calls = new List<string>();
        Do(() => _c.ShowHintReward(1, () => calls.Add("first")));
        _game.Wait(2);
        Do(() => _c.ShowHintReward(UIControl.HINT_REWARD_NUM, () => calls.Add("second")));
        _game.Wait(2);
        var popup = Assert.Single(_game.World.FindAll<UIPopup>());
        // The text went from 1 to HINT_REWARD_NUM, which this line also pins to 3.
        Assert.Equal("3", popup.mHintText!.text);
        Do(() => popup.Close(false));
        _game.Wait(2);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void The_video_unavailable_tip_opens_once_and_closes_with_its_button()
    {
        int closed = 0;
        // Both requests come with no frame between them. The second would add 10, so a final count
        // of 1 rules it out, where 10 or 11 would betray it.
        Do(() => { _c.ShowVideoUnavailable(() => closed++); _c.ShowVideoUnavailable(() => closed += 10); });
        _game.Wait(20);
        var tip = Assert.Single(_game.World.FindAll<UITipVideoUnavailable>());
        _game.Tap(tip.Node.GetComponentInChildren<UIButton>()!);
        _game.Until("the tip is gone", () => _game.World.FindAll<UITipVideoUnavailable>().Count == 0, 60);
        Assert.Equal(1, closed);
        // A destroyed tip counts as gone even if the controller's field still refers to it, so the
        // field may be null or hold a destroyed component.
        Assert.Null(_c.uiVideoUnavailable is { IsDestroyed: false } ? _c.uiVideoUnavailable : null);
    }

    [Fact]
    public void The_loading_overlay_runs_its_callback_only_once_fully_shown()
    {
        int ran = 0;
        Do(() => _c.Loading(() => ran++));
        _game.Wait(1);
        Assert.Equal(0, ran); // its show animation is still playing
        Assert.True(_c.uiLoading!.IsShow());
        _game.Until("the callback ran", () => ran == 1, 60);
        Do(() => _c.uiLoading!.Close(true));
        _game.Until("the overlay is gone", () => !_c.uiLoading!.IsShow(), 60);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Asked_for_while_it_is_still_closing_the_overlay_shows_again_and_stays()
    {
        int ran = 0;
        Do(() => _c.Loading(() => ran++));
        _game.Until("shown", () => ran == 1, 60);
        // Close and the new request share one step, so the overlay has had no frame in which to
        // finish closing.
        Do(() => { _c.uiLoading!.Close(true); _c.Loading(() => ran++); });
        _game.Until("shown again", () => ran == 2, 60);
        // Gives the earlier close time to finish; if the new request had not overridden it, the
        // overlay would be hidden by now.
        _game.Wait(60);
        Assert.True(_c.uiLoading!.IsShow());
    }

    [Fact]
    public void Pause_and_resume_reach_the_ad_service_and_resume_hides_the_banner_outside_the_game_screen()
    {
        var w = _game.World;
        var sdk = AdSdk.Instance!;
        // With the clock fixed, the pause time can be compared for exact equality.
        w.Clock.Fix(new DateTime(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc));
        w.SetPaused(true);
        Assert.Equal(w.Clock.Now, sdk.pauseDT);

        sdk.showBanner = true;
        w.SetPaused(false);
        Assert.False(sdk.showBanner);

        // With the game screen open the banner is left as it is.
        var game = new Node(w, "UIGame", _c.canvas).AddComponent<Tessera.Game.Ui.UIDialog>();
        // The slot is filled directly, with a bare dialog on the canvas, so no picture has to be
        // opened for this check.
        _c.uiGame = game;
        sdk.showBanner = true;
        w.SetPaused(false);
        Assert.True(sdk.showBanner);
    }

    /// <summary>
    /// An empty slot, a destroyed component and an inactive node all count as closed.
    /// </summary>
    static bool Open(Component? slot) => slot is { IsDestroyed: false } && slot.Node.ActiveInHierarchy;

    [Fact]
    public void The_unlock_tip_runs_its_callback_as_it_closes_ignores_a_second_request_and_is_made_afresh_after()
    {
        var order = new List<string>();
        // The entry records the state of the slot at the moment the callback runs, which is how
        // the test tells before the close from after it.
        Do(() => _c.ShowTipUnlock(() => order.Add("first " + (_c.uiUnlock is { IsDestroyed: false } ? "still there" : "gone"))));
        Do(() => _c.ShowTipUnlock(() => order.Add("second")));
        _game.Wait(30);
        var tip = Assert.Single(_game.World.FindAll<UIUnlockTip>());
        Assert.Same(tip, _c.uiUnlock);
        Assert.True(Open(tip));
        Assert.True(tip.mMask!.ActiveSelf);
        Assert.Empty(order);

        // Its button closes it; the opener's callback runs before the close, while the tip is still there.
        _game.Tap(tip.Node.SelfAndDescendants().First(n => n.Name == "OK")).Wait(30);
        Assert.Equal(["first still there"], order);
        Assert.False(Open(_c.uiUnlock));
        Assert.Empty(_game.World.FindAll<UIUnlockTip>());

        Do(() => _c.ShowTipUnlock(() => order.Add("third")));
        _game.Wait(30);
        Assert.True(Open(_c.uiUnlock));
        Assert.NotSame(tip, _c.uiUnlock);
        // Closed from code this time, not by its button: the callback has to run on this path too.
        Do(() => _c.uiUnlock!.Close(false));
        _game.Wait(2);
        Assert.Equal(["first still there", "third"], order);
        Assert.DoesNotContain(_game.World.Log.Entries, e => e.Text.Contains("Template not found"));
    }

    [Fact]
    public void When_the_unlock_tip_cannot_be_made_its_callback_still_runs_so_the_reward_is_not_lost()
    {
        // The replacement template yields a node without a UIUnlockTip, so the opener finds no tip
        // on it.
        _game.World.Templates.Register("Prefabs/" + RewardTips.UNLOCK, (w, parent) => UIBuild.Stretched(parent!, "Broken").Node);
        int ran = 0;
        Do(() => _c.ShowTipUnlock(() => ran++));
        // No frame passes before this check: the callback runs within the opener's own call.
        Assert.Equal(1, ran);
        Assert.Null(_c.uiUnlock);
        Assert.Contains(_game.World.Log.Entries, e => e.Text.Contains("could not be made"));
    }

    [Fact]
    public void The_unlock_tip_without_a_bonus_picture_today_opens_with_an_empty_frame()
    {
        // The main scene runs on today's catalogue, which may have no bonus picture; either way the tip opens.
        Do(() => _c.ShowTipUnlock(null));
        _game.Wait(30);
        var tip = (UIUnlockTip)_c.uiUnlock!;
        Assert.True(Open(tip));
        using (_game.World.Enter())
        {
            var today = _c.GetTodayVideoNewPic();
            // Both sides must agree: no picture today means no texture, and a picture today means
            // there is one.
            Assert.Equal(today == null, tip.mPicture!.texture == null);
        }
    }

    [Fact]
    public void The_rating_thanks_opens_once_and_its_button_closes_it()
    {
        Do(() => _c.ShowRateBack());
        Do(() => _c.ShowRateBack());
        _game.Wait(30);
        // UIPopup serves more than one dialog, so the node name picks out the rating thanks.
        var popup = Assert.Single(_game.World.FindAll<UIPopup>(), p => p.Node.Name == RewardTips.RATE_BACK);
        Assert.Same(popup, _c.uiRateBack);
        Assert.Equal(RewardTips.RateBackBody, popup.mHintText!.text);
        _game.Tap(popup.Node.SelfAndDescendants().First(n => n.Name == "OK")).Wait(30);
        Assert.False(Open(_c.uiRateBack));
        Do(() => _c.ShowRateBack());
        _game.Wait(2);
        Assert.True(Open(_c.uiRateBack));
    }
}
