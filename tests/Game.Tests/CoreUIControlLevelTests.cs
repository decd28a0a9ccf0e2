/*
 * Checks how UIControl looks after the open level: storing it, changing its record, saving it,
 * stamping its closing time and rebuilding it from a picture. Tests put one FakeSeams behind the
 * board, the game screen and the camera, so calls to the three arrive in a single ordered list of
 * strings, except where a test is about their absence. A level has to be opened with
 * SetCurrentLevelState before its record can be changed, and opening it logs a camera call of its
 * own. Saves are queued, so a test steps the world one frame before it looks for the stored
 * record.
 */
using System.Collections;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreUIControlLevelTests
{
    /// <summary>
    /// Arguments are written into each string, so one comparison of the list covers which calls
    /// came, with what, how often and in what order.
    /// </summary>
    sealed class FakeSeams : ILevelPaintBoard, ILevelGameScreen, ILevelCamera
    {
        public readonly List<string> Calls = new();
        public void SavePaintedTexture(bool updateTexture) => Calls.Add($"paint:{updateTexture}");
        /// <summary>
        /// Keeps only the size of each list: a list of one button followed by an empty one, with
        /// animation, gives "finish:1,0:True".
        /// </summary>
        public void SetColorFinish(IReadOnlyList<ICollection> sortColorBtns, bool playAnim) =>
            Calls.Add($"finish:{string.Join(",", sortColorBtns.Select(l => l.Count))}:{playAnim}");
        public void SetupForLevel(Texture2D pixelImage) => Calls.Add($"camera:{pixelImage.width}");
    }

    static (UIControl ui, FakeSeams seams) Controller(World w)
    {
        var ui = new Node(w, "UIControl").AddComponent<UIControl>();
        var seams = new FakeSeams();
        ui.mLevelPaintBoard = seams;
        ui.mLevelGameScreen = seams;
        ui.mLevelCamera = seams;
        return (ui, seams);
    }

    /// <summary>
    /// Three pixels, to match the 3 by 1 textures of the tests. A target of -1 is a pixel that has
    /// no colour to paint, and a current value of -1 is a pixel not yet painted.
    /// </summary>
    static DataLevelSave Record(string name) => new() { fileName = name, levelTargetColorIds = [0, 1, -1], levelCurrentColorIds = [-1, -1, -1] };

    [Fact]
    public void Controller_starts_with_colour_zero_and_no_time_stamps()
    {
        using var w = NewWorld();
        var (ui, _) = Controller(w);
        Assert.Equal(0, ui.mCurrentColorIndex);
        Assert.Empty(ui.mLevelsTimeStamp);
        Assert.Null(ui.mCurrentDataLevel);
    }

    [Fact]
    public void SetCurrentLevelState_stores_the_level_and_resets_the_camera_for_it()
    {
        using var w = NewWorld();
        var (ui, seams) = Controller(w);
        var record = Record("p");
        var image = new Texture2D(3, 1);
        var colours = new List<Color> { Color.red, Color.blue };
        var bw = LevelColors.CollectBlackAndWhite(colours);
        ui.SetCurrentLevelState(record, image, colours, bw);
        // The very same objects must be kept, not equal copies, because later changes are made in
        // place on the open record.
        Assert.Same(record, ui.mCurrentDataLevel);
        Assert.Same(image, ui.mCurrentLevelTexture);
        Assert.Same(colours, ui.mCurrentLevelColors);
        Assert.Same(bw, ui.mCurrentLevelBlackAndWhite);
        Assert.Equal(new[] { "camera:3" }, seams.Calls);
    }

    [Fact]
    public void Screens_following_the_open_level_hear_of_a_new_level_and_colour_until_they_go()
    {
        using var w = NewWorld();
        var (ui, _) = Controller(w);
        var screen = new Node(w, "GameScreen").AddComponent<FakeScreen>();
        var heard = new List<string>();
        // With runNow false only changes are heard, not the value at binding time. The handler
        // reads the texture while the record is being announced, so "level:p:3" also proves that
        // the texture is set before the notice goes out.
        ui.Level.Record.BindTo(screen, e => heard.Add($"level:{e.NewValue?.fileName}:{ui.mCurrentLevelTexture?.width}"), runNow: false);
        ui.Level.ColorIndex.BindTo(screen, e => heard.Add($"colour:{e.OldValue}->{e.NewValue}"), runNow: false);
        ui.SetCurrentLevelState(Record("p"), new Texture2D(3, 1), [], []);
        ui.mCurrentColorIndex = 2;
        // Setting the value it already has must raise no second notice.
        ui.mCurrentColorIndex = 2;
        // Destroying the node ends its bindings, so the change to 1 below reaches the value but
        // not the list.
        screen.Node.DestroyImmediate();
        ui.mCurrentColorIndex = 1;
        Assert.Equal(["level:p:3", "colour:0->2"], heard);
        Assert.Equal(1, ui.Level.ColorIndex.Value);
    }

    sealed class FakeScreen : Component;

    [Fact]
    public void Level_setters_change_the_open_record_in_place()
    {
        using var w = NewWorld();
        var (ui, _) = Controller(w);
        var record = Record("p");
        ui.SetCurrentLevelState(record, new Texture2D(3, 1), [], []);
        // Pixel 1 takes colour 1, which turns [-1,-1,-1] into [-1,1,-1].
        ui.SetLevelPixelColor(1, 1);
        ui.SetLevelFinishedState(true);
        Assert.Equal(new[] { -1, 1, -1 }, record.levelCurrentColorIds);
        Assert.True(record.levelFinished);
        // A pixel outside the level is refused with a log line rather than thrown.
        ui.SetLevelPixelColor(3, 0);
        Assert.True(w.Log.Contains("SetLevelPixelColor"));
    }

    [Theory]
    [InlineData(true, "paint:True")]
    [InlineData(false, null)]
    public void SaveDataLevel_queues_the_record_and_has_the_board_write_the_image_when_asked(bool withImage, string? boardCall)
    {
        using var w = NewWorld();
        var (ui, seams) = Controller(w);
        ui.SetCurrentLevelState(Record("p"), new Texture2D(3, 1), [], []);
        // Opening the level has logged a camera call, which would otherwise stand in front of the
        // board's call.
        seams.Calls.Clear();
        ui.SaveDataLevel(withImage);
        Assert.Equal(boardCall == null ? [] : new[] { boardCall }, seams.Calls);
        // The record is only queued at this point; its key, the file name, appears in the settings
        // after the next frame.
        Assert.False(w.Settings.HasKey("p"));
        w.Step(1 / 60f);
        Assert.Equal("[-1,-1,-1]", DataLevel.Instance!.LoadLevel("p") is { } r ? "[" + string.Join(",", r.levelCurrentColorIds) + "]" : "none");
    }

    [Fact]
    public void AddLevelTimeStamp_records_the_closing_time_per_picture()
    {
        using var w = NewWorld();
        var (ui, _) = Controller(w);
        ui.AddLevelTimeStamp(); // no level open: nothing
        Assert.Empty(ui.mLevelsTimeStamp);
        w.Clock.Fix(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        ui.SetCurrentLevelState(Record("p"), new Texture2D(3, 1), [], []);
        ui.AddLevelTimeStamp();
        // Stamps are whole seconds since the Unix epoch in UTC, so thirty seconds later the value
        // is exactly 30 higher.
        Assert.Equal(1714979289L, ui.mLevelsTimeStamp["p"]);
        w.Clock.Advance(TimeSpan.FromSeconds(30));
        ui.AddLevelTimeStamp();
        Assert.Equal(1714979319L, ui.mLevelsTimeStamp["p"]);
        // The file name is the key, so closing the same picture again replaces its stamp instead
        // of adding one.
        Assert.Single(ui.mLevelsTimeStamp);
    }

    [Fact]
    public void SetLevelColorFinishedState_passes_the_boards_lists_on_with_animation()
    {
        using var w = NewWorld();
        var (ui, seams) = Controller(w);
        var lists = new List<List<object>> { new() { new object() }, new() };
        ui.SetLevelColorFinishedState(lists);
        // The caller passes only the lists; the True for animation is added by UIControl.
        Assert.Equal(new[] { "finish:1,0:True" }, seams.Calls);
    }

    [Fact]
    public void Operations_without_board_screen_or_camera_still_work()
    {
        using var w = NewWorld();
        // Built without Controller, which leaves all three seams unset. The calls below must pass
        // over them, and the save must still reach the settings.
        var ui = new Node(w, "UIControl").AddComponent<UIControl>();
        ui.SetCurrentLevelState(Record("p"), new Texture2D(3, 1), [], []);
        ui.SaveDataLevel(true);
        ui.SetLevelColorFinishedState(new List<List<object>>());
        w.Step(1 / 60f);
        Assert.True(w.Settings.HasKey("p"));
    }

    [Fact]
    public void resetDataLevel_rebuilds_the_record_from_the_built_in_picture_and_opens_it()
    {
        var content = Directory.CreateTempSubdirectory("tessera-level-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, "Resources", "Textures"));
            var picture = Texture(2, 2, Red, Red, Clear, new Color32(10, 200, 30, 255));
            File.WriteAllBytes(Path.Combine(content.FullName, "Resources", "Textures", "apple.png"), picture.EncodeToPNG());

            // Declared inside the try, so the world is disposed before the finally block deletes
            // the directory it reads from.
            using var w = TestWorlds.InMemory(Path.Combine(content.FullName, "data"), content.FullName);
            var (ui, seams) = Controller(w);
            // A finished, fully painted record of another level type is stored first, so each
            // value checked below must come from the reset and not from defaults.
            w.Settings.SetString("apple", SaveJson.Serialize(new DataLevelSave
            {
                fileName = "apple", levelType = 1, levelFinished = true,
                levelTargetColorIds = [0, 0, -1, 1], levelCurrentColorIds = [0, 0, -1, 1],
            }));

            ui.resetDataLevel("apple");

            var record = ui.mCurrentDataLevel!;
            Assert.Equal(0, record.levelType);
            Assert.False(record.levelFinished);
            Assert.Equal(new[] { -1, -1, -1, -1 }, record.levelCurrentColorIds);
            // Red covers two pixels but is listed once, and the clear pixel adds no colour.
            Assert.Equal(new[] { Red, new Color32(10, 200, 30, 255) }, ui.mCurrentLevelColors.Select(c => (Color32)c));
            // The greys agree with luminance weights of about 0.2126, 0.7152 and 0.0722: red gives
            // 0.2126 x 255 = 54, and (10, 200, 30) gives 2.1 + 143.0 + 2.2 = 147.
            Assert.Equal(new Color32(54, 54, 54, 229), (Color32)ui.mCurrentLevelBlackAndWhite[0]);
            // Grey form with every cell dimmed to 0.7 of 229.
            Assert.Equal(new[] { new Color32(54, 54, 54, 160), new Color32(54, 54, 54, 160), Clear, new Color32(147, 147, 147, 160) },
                ui.mCurrentLevelTexture!.GetPixels32());
            Assert.Equal(new[] { "camera:2" }, seams.Calls);
            // The rebuilt record is queued like any other save, and this frame writes it over the
            // finished one.
            w.Step(1 / 60f);
            Assert.Contains("\"levelFinished\":false", w.Settings.GetString("apple"));
        }
        finally
        {
            content.Delete(true);
        }
    }

    [Fact]
    public void resetDataLevel_of_an_unknown_picture_logs_and_keeps_the_open_level()
    {
        using var w = NewWorld();
        var (ui, _) = Controller(w);
        var record = Record("p");
        // A level is opened first so that a failed reset has something it could wrongly replace.
        ui.SetCurrentLevelState(record, new Texture2D(3, 1), [], []);
        ui.resetDataLevel("no-such-picture");
        Assert.Same(record, ui.mCurrentDataLevel);
        Assert.True(w.Log.Contains("no-such-picture"));
    }
}
