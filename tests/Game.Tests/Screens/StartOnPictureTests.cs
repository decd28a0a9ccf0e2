using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Tests.Screens;

/// <summary>
/// The game started on a picture, as the command line's --open starts it: leaving the picture
/// comes back to the library and keeps what was painted, as leaving a picture opened from the
/// library does.
/// </summary>
public class StartOnPictureTests
{
    const string Picture = "p0015_birthday_cake";

    /// <summary>A data folder in which the game was played once (no tutorial, no artist-mode pointers), optionally with the picture finished.</summary>
    internal static string Seed(bool finished = false)
    {
        var dir = TestWorlds.TempDir("start-on-picture");
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        DataStatistics.Instance!.StartGame();
        ItemArtistMode.Instance!.ReduceHintTimes(2);
        if (finished)
        {
            var record = DataLevel.Instance!.CreateDataLevel(Picture, w.Resources.LoadTexture("Textures/" + Picture)!, 0, false);
            for (int i = 0; i < record.levelTargetColorIds.Count; i++) record.levelCurrentColorIds[i] = record.levelTargetColorIds[i];
            record.levelFinished = true;
            DataLevel.Instance.SaveLevel(Picture, record);
            DataLevel.Instance.FlushSaveTasks();
        }
        w.Settings.Save();
        return dir;
    }

    static GameDriver Start(string dir)
    {
        var d = GameDriver.StartWithPicture(Picture, TestWorlds.Options(dir, inMemorySettings: false));
        d.Until("the picture is open", () => UIControl.gUIControl is { uiPaintBoard.IsReady: true, uiLoading: { } l } ui && !l.IsShow() && ui.mGameScreen?.IsShow() == true, 900);
        return d;
    }

    /// <summary>The level record as the settings file holds it (a reader of its own, after the flush under way has ended).</summary>
    static DataLevelSave? Stored(GameDriver d, string dir)
    {
        d.World.Settings.WaitForSave();
        using var file = SettingsStore.Open(Path.Combine(dir, "settings.db"), new Logger(false));
        var text = file.GetString(Picture, "");
        return text.Length == 0 ? null : System.Text.Json.JsonSerializer.Deserialize<DataLevelSave>(text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
    }

    /// <summary>Zooms in with a tap and paints a few cells near the middle, through the pointer.</summary>
    static List<UIPixelButton> PaintSome(GameDriver d, int count)
    {
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        d.Tap(touch);
        d.Until("the tap zoomed in", () => board.mGameCamera!.position.Z >= ui.mAutoShowNumberDistance - 1, 300);
        d.Wait(10);
        var centre = d.ScreenPoint(touch);
        Vector2 At(UIPixelButton c) => board.mGameCamera!.BoardToScreen(new Vector2(c.mPosition.X, c.mPosition.Y));
        var cells = board.mImagePixelButtons
            .Where(c => c.mTargetColorId is >= 0 and <= 8 && c.mCurrentColorId == -1 && Vector2.Distance(At(c), centre) < 120)
            .Take(count).ToList();
        Assert.Equal(count, cells.Count);
        foreach (var cell in cells)
        {
            d.Key(Key.Digit1 + cell.mTargetColorId);
            var p = At(cell);
            d.World.Input.MouseMove(p);
            d.World.Input.PointerDown(0, p);
            d.Wait(1);
            d.World.Input.PointerUp(0, p);
            d.Wait(1);
            Assert.True(cell.IsCorrect, $"{cell} was not painted");
        }
        return cells;
    }

    [Theory]
    [InlineData("the back key")]
    [InlineData("Back")]
    public void Leaving_a_picture_opened_at_start_comes_back_to_the_library_with_the_painting_on_disk(string how)
    {
        var dir = Seed();
        using var d = Start(dir);
        var ui = UIControl.gUIControl!;
        var game = ui.mGameScreen!;
        var cells = PaintSome(d, 3);
        // Long before the periodic saves come round, and with nothing flushing the stored settings on its own.
        if (how == "Back") d.Tap(game.mTopNormal.FindChild("Back")!);
        else d.Key(Key.Escape);
        d.Until("the game screen has closed", () => !game.IsShow(), 120);

        Assert.True(d.IsShowing<UILibrary>(), $"after leaving the screens shown are: {string.Join(", ", d.ShownScreens())}");
        Assert.Same(ui.uiLibrary, d.CurrentScreen<UILibrary>());
        var stored = Stored(d, dir);
        Assert.NotNull(stored);
        Assert.All(cells, c => Assert.Equal(c.mTargetColorId, stored!.levelCurrentColorIds[c.mIndex]));

        // The library works as after any picture: the back key there offers to quit.
        d.Wait(30);
        d.Key(Key.Escape);
        d.Until("the quit window", () => d.World.FindAll<UIQuitWindow>(includeInactive: false).Any(), 60);
    }

    [Fact]
    public void Done_on_a_finished_picture_opened_at_start_comes_back_to_the_library()
    {
        var dir = Seed(finished: true);
        using var d = Start(dir);
        var game = UIControl.gUIControl!.mGameScreen!;
        d.Until("the finished bars", () => game.mBtnDone.ActiveInHierarchy, 1200);
        d.Wait(30);
        d.Tap(game.mBtnDone);
        d.Until("the game screen has closed", () => !game.IsShow(), 120);
        Assert.True(d.IsShowing<UILibrary>(), $"after Done the screens shown are: {string.Join(", ", d.ShownScreens())}");
        Assert.True(Stored(d, dir)!.levelFinished);
    }
}
