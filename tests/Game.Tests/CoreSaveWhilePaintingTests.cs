using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Shell;

namespace Tessera.Game.Tests;

/// <summary>
/// A picture being painted reaches the stored settings every few seconds while it stays open, not
/// only when it is left: a crash or a kill in the middle of painting costs the last seconds only.
/// </summary>
public class CoreSaveWhilePaintingTests
{
    [Fact]
    public void Painting_is_queued_for_the_stored_settings_at_most_every_two_seconds_while_the_picture_stays_open()
    {
        using var d = GameDriver.Start();
        var name = "";
        d.Step("open a catalogue picture", () =>
        {
            name = d.World.Resources.ListImages("Textures").First(n => n.StartsWith('p'));
            Assert.Null(GameBoot.OpenPicture(d.World, name));
        });
        d.Until("the board is built", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        d.Until("the first play's tutorial is open", () => ui.mGameScreen is { floatSonDialog.Count: 1 });
        d.Key(Key.Escape);
        d.Until("the tutorial has closed", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && ui.mGameScreen.IsShow());
        d.Tap(touch);
        d.Until("the tap zoomed in", () => !ui.WillCameraAutoScale() && board.mGameCamera!.position.Z >= ui.mAutoShowNumberDistance - 1, 120);
        // A first start queues a record for every card the library showed, one written per frame: let them go first.
        d.Until("the first start's records are written", () => DataLevel.Instance!.saveTasks.Count == 0, 2000);
        d.Wait(150);

        // What the stored settings hold, not the live record the write queue would hand out.
        List<int> Stored()
        {
            using (d.World.Enter())
            {
                return Tessera.Game.Sdk.GameSaveData.Instance!.Load<DataLevelSave>(name)!.levelCurrentColorIds;
            }
        }
        void Paint(UIPixelButton cell)
        {
            d.Key(Key.Digit1 + cell.mTargetColorId);
            var p = board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y));
            d.World.Input.MouseMove(p);
            d.World.Input.PointerDown(0, p);
            d.Wait(1);
            d.World.Input.PointerUp(0, p);
            d.Wait(1);
            Assert.True(cell.IsCorrect, $"{cell} was not painted");
        }
        var centre = d.ScreenPoint(touch);
        var cells = board.mImagePixelButtons
            .Where(c => c.mTargetColorId is >= 0 and <= 8 && Vector2.Distance(board.mGameCamera!.BoardToScreen(new Vector2(c.mPosition.X, c.mPosition.Y)), centre) < 100)
            .Take(3).ToList();
        Assert.Equal(3, cells.Count);

        // Long after the picture started, the first cell painted is queued at once and stored a frame later.
        Paint(cells[0]);
        d.Wait(2);
        Assert.Equal(cells[0].mTargetColorId, Stored()[cells[0].mIndex]);
        // The next ones wait for the interval: not stored after one second, stored after two.
        Paint(cells[1]);
        Paint(cells[2]);
        d.Wait(60);
        Assert.Equal(-1, Stored()[cells[1].mIndex]);
        d.Wait((int)(UIGame.SAVE_WHILE_PAINTING_SECONDS * 60) - 60 + 3);
        Assert.Equal(cells[1].mTargetColorId, Stored()[cells[1].mIndex]);
        Assert.Equal(cells[2].mTargetColorId, Stored()[cells[2].mIndex]);
        Assert.True(ui.mGameScreen!.IsShow(), "the picture stayed open throughout");
        // The painted image is written with it, so the picture's card shows the same progress.
        Assert.True(File.Exists(Path.Combine(d.World.Paths.PersistentDataPath, "U" + name + ".png")));
    }
}
