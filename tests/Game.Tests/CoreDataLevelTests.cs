/*
 * Checks how picture progress is created, validated, queued, written and read back through
 * DataLevel and the world's settings. Every test that touches storage makes its own world before
 * it uses DataLevel.Instance. SaveLevel puts a record into saveTasks, and each stepped frame
 * writes one entry; pausing, or disposing the world, writes what is left. The queue holds the
 * record object itself, so changes made before its turn are written too. In the id lists, -1 means
 * no colour in the targets and unpainted in the current ids.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreDataLevelTests
{
    /// <summary>
    /// Four pixels that cover the cases: red gets id 0, blue id 1 and the clear pixel -1, so the
    /// expected targets are 0, 0, -1, 1 with a palette of two.
    /// </summary>
    static Texture2D Picture() => Texture(2, 2, Red, Red, Clear, Blue);

    [Fact]
    public void Record_is_stored_as_compact_json_with_the_five_members_in_order()
    {
        var record = new DataLevelSave
        {
            fileName = "p1",
            levelType = 2,
            levelFinished = false,
            levelTargetColorIds = [0, 0, -1, 1],
            levelCurrentColorIds = [-1, 0, -1, -1],
        };
        using var w = NewWorld();
        GameSaveData.Instance!.DefaultSave("p1", record);
        // The whole text is compared, so renaming, reordering or adding a member changes the save
        // format and fails here.
        Assert.Equal(
            "{\"fileName\":\"p1\",\"levelType\":2,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,1],\"levelCurrentColorIds\":[-1,0,-1,-1]}",
            w.Settings.GetString("p1"));
        var back = DataLevel.Instance!.LoadLevel("p1")!;
        Assert.Equal(record.levelTargetColorIds, back.levelTargetColorIds);
        Assert.Equal(record.levelCurrentColorIds, back.levelCurrentColorIds);
        Assert.Equal(2, back.levelType);
    }

    /// <summary>
    /// No stored progress is a normal state, unlike damaged text, so it gives null without an error
    /// in the log.
    /// </summary>
    [Fact]
    public void LoadLevel_of_missing_or_empty_key_is_none()
    {
        using var w = NewWorld();
        w.Settings.SetString("empty", "");
        Assert.Null(DataLevel.Instance!.LoadLevel("missing"));
        Assert.Null(DataLevel.Instance!.LoadLevel("empty"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The cases are text that is no JSON, a cut-off object, a wrong value type, missing lists,
    /// lists of unequal length (two targets, one current) and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"fileName\":\"p\",\"levelType\":")]
    [InlineData("{\"fileName\":\"p\",\"levelType\":\"seven\"}")]
    [InlineData("{\"fileName\":\"p\",\"levelType\":0,\"levelFinished\":false}")]
    [InlineData("{\"fileName\":\"p\",\"levelType\":0,\"levelFinished\":false,\"levelTargetColorIds\":[0,1],\"levelCurrentColorIds\":[-1]}")]
    [InlineData("[1,2,3]")]
    public void LoadLevel_of_damaged_text_logs_and_returns_none(string stored)
    {
        using var w = NewWorld();
        w.Settings.SetString("p", stored);
        Assert.Null(DataLevel.Instance!.LoadLevel("p"));
        // The message has to name the key in quotes, so the log tells which picture lost its
        // record.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'p'"));
    }

    [Fact]
    public void LoadLevel_puts_the_key_into_a_record_that_names_another_picture()
    {
        using var w = NewWorld();
        w.Settings.SetString("mine", "{\"fileName\":\"other\",\"levelType\":0,\"levelFinished\":false,\"levelTargetColorIds\":[0],\"levelCurrentColorIds\":[-1]}");
        // The settings key decides which picture a record belongs to; were the stored name kept, a
        // later save by fileName could go to the other picture.
        Assert.Equal("mine", DataLevel.Instance!.LoadLevel("mine")!.fileName);
    }

    [Fact]
    public void CreateDataLevel_builds_an_unpainted_record_and_writes_it_on_the_next_frame()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var record = levels.CreateDataLevel("pic", Picture(), 3, false);
        Assert.Equal("pic", record.fileName);
        Assert.Equal(3, record.levelType);
        Assert.False(record.levelFinished);
        Assert.Equal(new[] { 0, 0, -1, 1 }, record.levelTargetColorIds);
        Assert.Equal(new[] { -1, -1, -1, -1 }, record.levelCurrentColorIds);
        Assert.False(w.Settings.HasKey("pic")); // queued, not written at once
        w.Step(1 / 60f);
        // The caller gets the same state that is written a frame later, so the returned record can
        // be used without loading it again.
        Assert.Equal(SaveJson.Serialize(record), w.Settings.GetString("pic"));
    }

    [Fact]
    public void CreateDataLevel_keeps_an_existing_record_unless_forced()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var first = levels.CreateDataLevel("pic", Picture(), 1, false);
        // The change is made on the returned object while it is still queued, so the write in the
        // next frames includes it.
        first.levelCurrentColorIds[0] = 0;
        w.Run(2);

        // The fourth argument decides: false returns the stored progress with its old type 1, true
        // replaces it with an unpainted record of type 5.
        var again = levels.CreateDataLevel("pic", Picture(), 5, false);
        Assert.Equal(1, again.levelType); // the passed type is ignored
        Assert.Equal(0, again.levelCurrentColorIds[0]);

        var forced = levels.CreateDataLevel("pic", Picture(), 5, true);
        Assert.Equal(5, forced.levelType);
        Assert.Equal(-1, forced.levelCurrentColorIds[0]);
        w.Run(2);
        // Reading it again after the frames shows that the forced record also replaced the stored
        // one, not just the returned object.
        Assert.Equal(-1, levels.LoadLevel("pic")!.levelCurrentColorIds[0]);
    }

    /// <summary>
    /// Each text is damaged in one way against the 2 x 2 picture, which allows four entries, ids 0
    /// and 1, and -1 as a target only on the clear pixel. All store type 1, so a kept record can be
    /// told from the new one of type 4.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "not json", "{{{" },
        { "lists too short", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1],\"levelCurrentColorIds\":[0,0,-1]}" },
        { "lists too long", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,1,1],\"levelCurrentColorIds\":[0,0,-1,1,1]}" },
        { "target id outside palette", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,2],\"levelCurrentColorIds\":[0,0,-1,-1]}" },
        { "current id outside palette", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,1],\"levelCurrentColorIds\":[0,7,-1,-1]}" },
        { "current id one past the palette", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,-1,1],\"levelCurrentColorIds\":[0,2,-1,-1]}" },
        { "cell on a transparent pixel", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,0,0,1],\"levelCurrentColorIds\":[0,0,-1,-1]}" },
        { "id below -1", "{\"fileName\":\"pic\",\"levelType\":1,\"levelFinished\":false,\"levelTargetColorIds\":[0,-2,-1,1],\"levelCurrentColorIds\":[0,0,-1,-1]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void CreateDataLevel_discards_a_record_that_does_not_fit_its_picture(string why, string stored)
    {
        using var w = NewWorld();
        w.Settings.SetString("pic", stored);
        var record = DataLevel.Instance!.CreateDataLevel("pic", Picture(), 4, false);
        Assert.Equal(new[] { 0, 0, -1, 1 }, record.levelTargetColorIds);
        Assert.Equal(new[] { -1, -1, -1, -1 }, record.levelCurrentColorIds);
        Assert.Equal(4, record.levelType);
        // Progress is thrown away here, so an error must be logged; the case name is shown if it
        // is not.
        Assert.True(w.Log.Entries.Any(e => e.Level == LogLevel.Error), why);
        w.Step(1 / 60f);
        // The replacement goes through the normal queue and overwrites the damaged text one frame
        // later, so the next load finds a fitting record.
        Assert.Equal(SaveJson.Serialize(record), w.Settings.GetString("pic"));
    }

    /// <summary>Ids at the edges of a palette of two on the picture red, red, clear, blue.</summary>
    public static TheoryData<string, int[], int[], bool> PaletteEdges => new()
    {
        { "the last palette index, target and current", [1, 1, -1, 1], [1, 1, -1, 1], true },
        { "current unpainted everywhere", [0, 0, -1, 1], [-1, -1, -1, -1], true },
        { "current one past the palette", [0, 0, -1, 1], [0, 0, -1, 2], false },
        { "target one past the palette", [0, 0, -1, 2], [-1, -1, -1, -1], false },
        { "current below unpainted", [0, 0, -1, 1], [-2, 0, -1, -1], false },
        { "target unpainted on a coloured pixel", [-1, 0, -1, 1], [-1, -1, -1, -1], false },
        { "current painted on the clear pixel", [0, 0, -1, 1], [-1, -1, 0, -1], false },
    };

    /// <summary>
    /// The check is about range and transparency, not about the right colour: the first row gives
    /// the red pixels target 1 and is still valid. With a palette of two, 1 is the last allowed id
    /// and 2 is the first refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaletteEdges))]
    public void Record_ids_must_lie_inside_the_palette_up_to_its_last_index(string why, int[] target, int[] current, bool valid)
    {
        // The spreads copy the test arrays into the record's own lists.
        var record = new DataLevelSave { fileName = "pic", levelTargetColorIds = [.. target], levelCurrentColorIds = [.. current] };
        Assert.True(valid == DataLevel.IsRecordValid(record, Picture(), 2), why);
    }

    [Fact]
    public void A_fitting_record_with_progress_is_valid()
    {
        // The first cell is painted with 1 where the target is 0. A wrongly painted cell is
        // ordinary progress and must not make the record invalid.
        var record = new DataLevelSave { fileName = "pic", levelTargetColorIds = [0, 0, -1, 1], levelCurrentColorIds = [1, 0, -1, -1] };
        Assert.True(DataLevel.IsRecordValid(record, Picture(), 2));
        // With a palette of one, id 1 lies outside it, so the same record is refused. The check
        // depends on the palette size passed in, not on the record alone.
        Assert.False(DataLevel.IsRecordValid(record, Picture(), 1));
        Assert.False(DataLevel.IsRecordValid(null, Picture(), 2));
    }

    [Fact]
    public void Three_saves_of_one_picture_in_a_frame_give_one_write_of_the_latest_state()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var record = new DataLevelSave { fileName = "a", levelTargetColorIds = [0, 0], levelCurrentColorIds = [-1, -1] };
        levels.SaveLevel("a", record);
        record.levelCurrentColorIds[0] = 0;
        levels.SaveLevel("a", record);
        record.levelCurrentColorIds[1] = 0;
        levels.SaveLevel("a", record);
        // Saving a key that already waits replaces its entry, so three calls leave one. The single
        // write shows both changed cells because the record is turned into text only when its turn
        // comes.
        Assert.Single(levels.saveTasks);
        Assert.False(w.Settings.HasKey("a"));

        w.Step(1 / 60f);
        Assert.Equal("[0,0]", CurrentIds(w, "a"));
        Assert.Empty(levels.saveTasks);

        // No second write follows: a change after the write stays unwritten.
        record.levelFinished = true;
        w.Run(3);
        Assert.Contains("\"levelFinished\":false", w.Settings.GetString("a"));
        // With the queue empty the writing routine has ended, which a later save must be able to
        // notice in order to start it again.
        Assert.False(levels.taskRunning);
    }

    [Fact]
    public void A_record_still_queued_is_what_loading_and_creating_it_again_give()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var first = levels.CreateDataLevel("pic", Picture(), 2, false);
        first.levelCurrentColorIds[0] = 0;
        // Same frame, not yet written: the picture must not get a second, unpainted record.
        Assert.Same(first, levels.LoadLevel("pic"));
        Assert.Same(first, levels.CreateDataLevel("pic", Picture(), 5, false));
        Assert.Single(levels.saveTasks);
        w.Step(1 / 60f);
        Assert.Equal("[0,-1,-1,-1]", CurrentIds(w, "pic"));
    }

    [Fact]
    public void Two_pictures_saved_in_one_frame_are_written_on_consecutive_frames_in_order()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        levels.SaveLevel("a", new DataLevelSave { fileName = "a" });
        levels.SaveLevel("b", new DataLevelSave { fileName = "b" });
        // The first save starts the writing routine at once, while the writes begin with the next
        // frame.
        Assert.True(levels.taskRunning);
        w.Step(1 / 60f);
        Assert.True(w.Settings.HasKey("a"));
        Assert.False(w.Settings.HasKey("b"));
        w.Step(1 / 60f);
        Assert.True(w.Settings.HasKey("b"));
        // Both records are written by now; one more frame passes before the routine is expected to
        // have ended.
        w.Step(1 / 60f);
        Assert.False(levels.taskRunning);
    }

    [Fact]
    public void A_resaved_picture_moves_behind_the_other_pending_ones()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var a = new DataLevelSave { fileName = "a" };
        levels.SaveLevel("a", a);
        levels.SaveLevel("b", new DataLevelSave { fileName = "b" });
        levels.SaveLevel("a", a);
        // The second save of "a" removes its old entry and appends a new one, so a, b becomes b, a
        // and the next frame writes "b".
        Assert.Equal(new[] { "b", "a" }, levels.saveTasks.Select(t => t.taskKey));
        w.Step(1 / 60f);
        Assert.True(w.Settings.HasKey("b"));
        Assert.False(w.Settings.HasKey("a"));
    }

    /// <summary>
    /// With one write per frame, a record at the end of 300 others would wait 300 frames. OpenKey
    /// names the picture being played, and its record goes to the front whenever it is saved.
    /// </summary>
    [Fact]
    public void The_open_pictures_record_is_written_first_however_many_wait_and_however_often_it_is_saved()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        // A first start: a record for every card of the library waits, one written a frame.
        for (int i = 0; i < 300; i++) levels.SaveLevel("card" + i, new DataLevelSave { fileName = "card" + i });
        var open = new DataLevelSave { fileName = "open", levelTargetColorIds = [0], levelCurrentColorIds = [-1] };
        // Queued before it opens, behind the others; opening it moves it up.
        levels.SaveLevel("open", open);
        Assert.Equal("card0", levels.saveTasks[0].taskKey);
        // Setting the key also moves an entry that already waits; it does not only affect later
        // saves.
        levels.OpenKey = "open";
        Assert.Equal("open", levels.saveTasks[0].taskKey);
        // Saved before, among and after the others: each time it is the next write.
        foreach (var painted in new[] { -1, 0 })
        {
            open.levelCurrentColorIds[0] = painted;
            levels.SaveLevel("open", open);
            // These names are card399 and card400, outside 0 to 299, so each pass adds a new entry
            // behind the open picture.
            levels.SaveLevel("card" + (painted + 400), new DataLevelSave { fileName = "card" + (painted + 400) });
            Assert.Equal("open", levels.saveTasks[0].taskKey);
            w.Step(1 / 60f);
            Assert.Equal($"[{painted}]", CurrentIds(w, "open"));
        }
        // The others keep their order.
        Assert.Equal("card0", levels.saveTasks[0].taskKey);
        // The open record took both frames, so none of the 300 cards was written; with the two
        // added in the loop that makes 302.
        Assert.Equal(302, levels.saveTasks.Count);
    }

    [Fact]
    public void The_write_captures_the_record_at_writing_time_and_does_not_flush()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var record = new DataLevelSave { fileName = "a", levelTargetColorIds = [0], levelCurrentColorIds = [-1] };
        levels.SaveLevel("a", record);
        levels.SaveLevel("b", new DataLevelSave { fileName = "b" });
        w.Step(1 / 60f);
        // Taken after the first write, so the comparison at the end covers the two writes that
        // follow.
        int flushes = w.Settings.FlushCount;
        // Saved again while "b" waits: written after it, in the state of that moment.
        levels.SaveLevel("a", record);
        // The change comes after SaveLevel and before the write. The next frame belongs to "b", so
        // the settings still show -1 for "a" until the frame after it.
        record.levelCurrentColorIds[0] = 0;
        w.Step(1 / 60f);
        Assert.Equal("[-1]", CurrentIds(w, "a"));
        record.levelFinished = true;
        w.Step(1 / 60f);
        Assert.Equal("[0]", CurrentIds(w, "a"));
        Assert.Contains("\"levelFinished\":true", w.Settings.GetString("a"));
        // Frame writes only change the settings in memory and leave flushing to others, such as
        // pausing or the works lists.
        Assert.Equal(flushes, w.Settings.FlushCount);
    }

    /// <summary>
    /// No frame is stepped here, so pausing itself has to empty the queue, both entries at once,
    /// instead of one per frame. The order matters: a flush before these writes would leave them
    /// unsaved.
    /// </summary>
    [Fact]
    public void Pending_records_are_written_before_the_settings_flush_on_pause()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        levels.SaveLevel("a", new DataLevelSave { fileName = "a" });
        levels.SaveLevel("b", new DataLevelSave { fileName = "b" });
        w.SetPaused(true);
        Assert.True(w.Settings.HasKey("a"));
        Assert.True(w.Settings.HasKey("b"));
        Assert.False(w.Settings.HasUnsavedChanges);
        Assert.Empty(levels.saveTasks);
    }

    [Fact]
    public void Records_still_queued_when_the_game_quits_are_on_disk_afterwards()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-level-");
        try
        {
            // A function rather than a shared value, so each world gets fresh options for the same
            // folder.
            var options = () => TestWorlds.Options(dir.FullName);
            using (var w = new World(options()))
            {
                // No frame runs before this world is disposed, so both records are still queued at
                // that moment and disposing must write them. The second world then reads them from
                // the folder.
                DataLevel.Instance!.CreateDataLevel("pic", Picture(), 2, false);
                DataLevel.Instance!.SaveLevel("other", new DataLevelSave { fileName = "other", levelTargetColorIds = [0], levelCurrentColorIds = [0] });
            }
            using (var w = new World(options()))
            {
                Assert.Equal(2, DataLevel.Instance!.LoadLevel("pic")!.levelType);
                Assert.Equal(new[] { 0 }, DataLevel.Instance!.LoadLevel("other")!.levelCurrentColorIds);
            }
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder stays behind; both worlds
            // are already disposed by then.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Queue_restarts_after_it_ran_dry()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        levels.SaveLevel("a", new DataLevelSave { fileName = "a" });
        w.Run(3);
        Assert.False(levels.taskRunning);
        // The routine has ended by now, so this save must start a new one; otherwise "b" would
        // stay in the queue.
        levels.SaveLevel("b", new DataLevelSave { fileName = "b" });
        w.Step(1 / 60f);
        Assert.True(w.Settings.HasKey("b"));
    }

    [Fact]
    public void Works_lists_read_empty_when_missing_and_keep_one_entry_per_name()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        Assert.Empty(levels.LoadMyWorkLevels());
        Assert.Empty(levels.LoadCameraWorkLevels());
        int flushes = w.Settings.FlushCount;
        levels.AddMyWorkLevel("b");
        levels.AddMyWorkLevel("a");
        // The repeated name is ignored and keeps its first place, so the list stays b, a in the
        // order of first adding. The camera works are a separate list.
        levels.AddMyWorkLevel("b");
        levels.AddCameraWorkLevel("camera_image20250101120000");
        Assert.Equal(new[] { "b", "a" }, levels.LoadMyWorkLevels());
        Assert.Equal("[\"b\",\"a\"]", w.Settings.GetString("dataMyWorksName"));
        Assert.Equal(new[] { "camera_image20250101120000" }, levels.LoadCameraWorkLevels());
        // Unlike level records, the lists are written and flushed by the call itself, with no
        // frame stepped in between.
        Assert.True(w.Settings.FlushCount > flushes);
        Assert.False(w.Settings.HasUnsavedChanges);

        // A name already listed still saves with flush, so a level record written without
        // flush since then reaches the disk too.
        GameSaveData.Instance!.DefaultSave("b", new DataLevelSave { fileName = "b" });
        // DefaultSave writes without a flush, which gives the next call something to bring to disk
        // although its name is already listed.
        Assert.True(w.Settings.HasUnsavedChanges);
        levels.AddMyWorkLevel("b");
        Assert.False(w.Settings.HasUnsavedChanges);
        Assert.Equal(new[] { "b", "a" }, levels.LoadMyWorkLevels());
    }

    /// <summary>
    /// A list on disk that names a picture without a record would be left over if the game stopped
    /// between the two. Adding a name therefore writes that picture's queued record first, ahead of
    /// its turn, and flushes both together.
    /// </summary>
    [Fact]
    public void A_works_list_is_flushed_with_the_record_it_names_even_when_that_record_waits_behind_others()
    {
        using var w = NewWorld();
        var levels = DataLevel.Instance!;
        var pic = Picture();
        // A first start queues a record for every card the library shows; the picture opened then comes last.
        for (int i = 0; i < 20; i++) levels.CreateDataLevel($"p{i:000}", pic, 0, false);
        levels.CreateDataLevel("opened", pic, 0, false);
        Assert.Equal(21, levels.saveTasks.Count);
        levels.AddMyWorkLevel("opened");
        // Waits for the save to finish before asking whether anything is still unsaved.
        w.Settings.WaitForSave();
        Assert.False(w.Settings.HasUnsavedChanges);
        Assert.Contains("\"levelTargetColorIds\"", w.Settings.GetString("opened"));
        // The others keep their turn in the queue.
        Assert.Equal(20, levels.saveTasks.Count);
        // Only the named record left the queue: 21 entries become 20, and nothing else was written
        // early.
        Assert.DoesNotContain(levels.saveTasks, t => t.taskKey == "opened");
    }

    [Fact]
    public void Damaged_works_list_reads_as_empty_with_a_log_line()
    {
        using var w = NewWorld();
        w.Settings.SetString("dataMyWorksName", "[\"a\",");
        Assert.Empty(DataLevel.Instance!.LoadMyWorkLevels());
        // The key must appear in the log, so the lost list can be told from one that never
        // existed.
        Assert.True(w.Log.Contains("dataMyWorksName"));
    }

    /// <summary>
    /// Cuts the current ids out of the stored text without parsing it, so the tests see exactly
    /// what was written. The label must be in the text. The list holds plain numbers, so the first
    /// closing bracket after it ends the list; the range leaves that bracket out and it is added
    /// again, giving for example [0,-1,-1,-1].
    /// </summary>
    static string CurrentIds(World w, string key)
    {
        var text = w.Settings.GetString(key);
        int start = text.IndexOf("\"levelCurrentColorIds\":", StringComparison.Ordinal) + "\"levelCurrentColorIds\":".Length;
        return text[start..text.IndexOf(']', start)] + "]";
    }
}
