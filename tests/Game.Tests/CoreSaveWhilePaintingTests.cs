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

        // Each save writes the painted image at once and queues the record; the queue may hold the
        // records of the library's cards too, so the record is looked for until it has come through.
        var image = Path.Combine(d.World.Paths.PersistentDataPath, "U" + name + ".png");
        byte[] Image() => File.ReadAllBytes(image);
        void UntilStored(UIPixelButton cell) =>
            d.Until($"{cell} is stored", () => Stored()[cell.mIndex] == cell.mTargetColorId, 1200);

        // Long after the picture started, the first cell painted is saved at once.
        var before = Image();
        Paint(cells[0]);
        var first = Image();
        Assert.NotEqual(before, first);
        // The next ones wait for the interval: no save after one second, one after two.
        Paint(cells[1]);
        Paint(cells[2]);
        d.Wait(60);
        Assert.Equal(first, Image());
        d.Wait((int)(UIGame.SAVE_WHILE_PAINTING_SECONDS * 60) - 60 + 3);
        Assert.NotEqual(first, Image());
        UntilStored(cells[0]);
        UntilStored(cells[1]);
        UntilStored(cells[2]);
        Assert.True(ui.mGameScreen!.IsShow(), "the picture stayed open throughout");
    }

    [Fact]
    public void On_a_first_start_a_painted_cell_is_on_disk_within_the_save_interval_whatever_the_stores_own_flush()
    {
        // A new data folder: the library's records queue up by the hundred. The store's own flush
        // is off, so only the game's saves can put the painting on the disk.
        var dir = TestWorlds.TempDir("first-start-on-disk");
        var options = TestWorlds.Options(dir, inMemorySettings: false);
        options.AutoFlushSeconds = 3600;
        options.AutoFlushChanges = 0;
        // Each frame waits for the loads begun before it, so the queue is as long on a busy machine.
        options.SettleBackgroundWork = true;
        using var d = GameDriver.Start(options: options);
        const string name = "p0015_birthday_cake";
        d.Step("open the picture", () => Assert.Null(GameBoot.OpenPicture(d.World, name)));
        d.Until("the board is built", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        d.Until("the first play's tutorial is open", () => ui.mGameScreen is { floatSonDialog.Count: 1 });
        d.Key(Key.Escape);
        d.Until("the tutorial has closed", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && ui.mGameScreen.IsShow());
        d.Tap(touch);
        d.Until("the tap zoomed in", () => !ui.WillCameraAutoScale() && board.mGameCamera!.position.Z >= ui.mAutoShowNumberDistance - 1, 120);
        d.Wait(30);
        Assert.True(DataLevel.Instance!.saveTasks.Count > 100, $"only {DataLevel.Instance.saveTasks.Count} records wait");

        var centre = d.ScreenPoint(touch);
        var cells = board.mImagePixelButtons
            .Where(c => c.mTargetColorId is >= 0 and <= 8 && Vector2.Distance(board.mGameCamera!.BoardToScreen(new Vector2(c.mPosition.X, c.mPosition.Y)), centre) < 100)
            .Take(3).ToList();
        Assert.Equal(3, cells.Count);
        int interval = (int)Math.Ceiling(UIGame.SAVE_WHILE_PAINTING_SECONDS * 60);
        foreach (var cell in cells)
        {
            d.Key(Key.Digit1 + cell.mTargetColorId);
            var p = board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y));
            d.World.Input.MouseMove(p);
            d.World.Input.PointerDown(0, p);
            d.Wait(1);
            d.World.Input.PointerUp(0, p);
            d.Wait(1);
            Assert.True(cell.IsCorrect, $"{cell} was not painted");
            // The interval and a frame for the write; then the file as another reader sees it.
            d.Wait(interval + 1);
            d.World.Settings.WaitForSave();
            using var file = SettingsStore.Open(Path.Combine(dir, "settings.db"), new Logger(false));
            var stored = System.Text.Json.JsonSerializer.Deserialize<DataLevelSave>(file.GetString(name), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
            Assert.True(stored.levelCurrentColorIds[cell.mIndex] == cell.mTargetColorId, $"{cell} is not on the disk {interval + 1} frames after it was painted");
        }
    }

    [Fact]
    public void The_cell_that_finishes_a_picture_puts_the_finished_record_on_disk_at_once()
    {
        var dir = TestWorlds.TempDir("finish-on-disk");
        const string name = "p0015_birthday_cake";
        int last;
        using (var w = TestWorlds.OnDisk(dir))
        using (w.Enter())
        {
            DataStatistics.Instance!.StartGame();
            var pic = w.Resources.LoadTexture("Textures/" + name)!;
            var record = DataLevel.Instance!.CreateDataLevel(name, pic, 0, false);
            // Painted but for one cell in the middle of the picture.
            var t = record.levelTargetColorIds;
            last = Enumerable.Range(0, t.Count).Where(i => t[i] is >= 0 and <= 8).OrderBy(i => Math.Abs(i % 64 - 32) + Math.Abs(i / 64 - 32)).First();
            for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = i == last ? -1 : t[i];
            DataLevel.Instance.SaveLevel(name, record);
            DataLevel.Instance.FlushSaveTasks();
            w.Settings.Save();
        }
        using var d = GameDriver.Start(options: TestWorlds.Options(dir, inMemorySettings: false));
        d.Step("open the picture", () => Assert.Null(GameBoot.OpenPicture(d.World, name)));
        d.Until("the board is built", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 600);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        d.Tap(touch);
        d.Until("the tap zoomed in", () => !ui.WillCameraAutoScale(), 120);
        d.Wait(90);
        var cell = board.mImagePixelButtons.Single(c => c.mIndex == last);
        d.Key(Key.Digit1 + cell.mTargetColorId);
        var p = board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y));
        d.World.Input.MouseMove(p);
        d.World.Input.PointerDown(0, p);
        d.Wait(1);
        d.World.Input.PointerUp(0, p);
        d.Until("the picture is finished", () => ui.mCurrentDataLevel!.levelFinished, 120);

        // The settings file as another reader sees it once the flush under way has ended: nothing waits for a later one.
        d.World.Settings.WaitForSave();
        using var file = SettingsStore.Open(Path.Combine(dir, "settings.db"), new Logger(false));
        var stored = System.Text.Json.JsonSerializer.Deserialize<DataLevelSave>(file.GetString(name), new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.True(stored.levelFinished);
        Assert.Equal(stored.levelTargetColorIds, stored.levelCurrentColorIds);
    }
}
