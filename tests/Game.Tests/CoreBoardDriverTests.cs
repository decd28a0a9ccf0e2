using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests;

/// <summary>The board as the player meets it: the game started through its composition root, a picture opened, taps and wheel on the board.</summary>
public class CoreBoardDriverTests
{
    [Fact]
    public void A_picture_opened_through_the_game_is_zoomed_by_a_tap_painted_by_the_next_and_fitted_again_with_0()
    {
        using var d = GameDriver.Start();
        var name = "";
        d.Step("open a catalogue picture", () =>
        {
            name = d.World.Resources.ListImages("Textures").First(n => n.StartsWith('p'));
            Assert.Null(GameBoot.OpenPicture(d.World, name));
        });
        // The game starts as always, then opens the picture behind its loading overlay.
        d.Until("the board is built", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        d.Until("the first play's tutorial is open", () => ui.mGameScreen is { floatSonDialog.Count: 1 });
        d.Key(Key.Escape);
        d.Until("the tutorial has closed", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && ui.mGameScreen.IsShow());
        d.Tap(touch);
        d.Until("the tap zoomed in", () => !ui.WillCameraAutoScale() && board.mGameCamera!.position.Z >= ui.mAutoShowNumberDistance - 1, 120);
        Assert.All(board.mImagePixelButtons, c => Assert.Equal(-1, c.mCurrentColorId));

        var centre = d.ScreenPoint(touch);
        var cell = board.getButtonByEvent(centre);
        Assert.NotNull(cell); // the first catalogue picture is opaque in its middle
        Assert.InRange(cell.mTargetColorId, 0, 8);
        d.Key(Key.Digit1 + cell.mTargetColorId);
        d.Tap(touch);
        Assert.True(cell.IsCorrect);
        Assert.Contains(name, DataLevel.Instance!.LoadMyWorkLevels());

        float z = board.mGameCamera!.position.Z;
        d.Wheel(touch, 0.2f);
        Assert.True(board.mGameCamera.position.Z > z);
        d.Key(Key.Digit0);
        Assert.Equal(new Vector3(0, 0, ZoomCamera.StartZ), board.mGameCamera.position);
        Assert.Equal(1f, board.mImage.color.a);
    }
}
