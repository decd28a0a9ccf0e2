/*
 * Checks when finishing a picture adds one hint to the count and when it adds none. EarnedHints
 * keeps the names of finished pictures in the settings, so a name earns only once, and it pays
 * only while AdSdk can offer no rewarded video. Some tests paint whole pictures through GameRig
 * and read the tip and the badge; others enter a bare world or an AdRig and call PictureFinished
 * directly. Tests of that kind that read the count call InitHint first, because it sets the
 * starting 5.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Tests.Ads;
using Tessera.Game.Works;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>Hints earned by finishing pictures where no rewarded video can play.</summary>
public class EarnedHintsTests
{
    /// <summary>
    /// Green is tested first, so the middle 2 by 2 block cuts into both halves: 4 green cells, 16
    /// red and 16 blue.
    /// </summary>
    static Texture2D Three() => Square(6, (x, y) => x >= 2 && x < 4 && y >= 2 && y < 4 ? Green : x < 3 ? Red : Blue);

    static UITipSaved? DoneTip(GameRig rig) => rig.Tip(GameDialogTemplates.TIP_DONE) as UITipSaved;

    /// <summary>
    /// Plays the open picture to its end and leaves it. The tip must have come and gone before Done
    /// is called, and the last second lets the screen close before another Open.
    /// </summary>
    static void FinishAndLeave(GameRig rig)
    {
        rig.PaintAll();
        rig.D.Until("the done tip", () => rig.Tip(GameDialogTemplates.TIP_DONE) != null, 600);
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Step("done", rig.Game.Done);
        rig.Seconds(1);
    }

    /// <summary>
    /// One game runs through all the openings, so the count carries over: 5 becomes 6 at the first
    /// finish, stays 6 through the replay and the rebuilt record, and reaches 7 only with a second
    /// name.
    /// </summary>
    [Fact]
    public void Offline_a_first_finish_earns_one_hint_on_the_finished_tip_and_no_later_finish_of_that_picture_earns_again()
    {
        var pic = Three();
        using var rig = GameRig.Start().Open(pic);
        Assert.True(EarnedHints.EarnsHints());
        Assert.Equal(5, ItemHint.Instance!.getCount());
        var heard = new List<int>();
        rig.D.Step("listen", () => Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, heard.Add));
        rig.PaintAll();
        // Earned with the last cell, before the zoom-out: leaving at once cannot lose it.
        Assert.Equal(6, ItemHint.Instance.getCount());
        Assert.Equal([6], heard);
        Assert.Equal("{\"hintCount\":6,\"artistModeHintTimes\":2}", rig.W.Settings.GetString(ItemsManager.ITEMS_SAVE_NAME, ""));
        Assert.Contains("\"p9000_test\"", rig.W.Settings.GetString(EarnedHints.SAVE_NAME, ""));

        rig.D.Until("the done tip", () => DoneTip(rig) != null, 600);
        var tip = DoneTip(rig)!;
        Assert.True(tip.mEarned!.ActiveSelf);
        Assert.Equal("+1 hint", tip.mEarnedText!.text);
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Step("done", rig.Game.Done);
        rig.Seconds(1);

        // Opened again, the finished picture replays: no finish, nothing earned.
        rig.Open(pic, record: DataLevel.Instance!.LoadLevel("p9000_test"));
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 300);
        Assert.Null(rig.Tip(GameDialogTemplates.TIP_DONE));
        Assert.Equal(6, ItemHint.Instance.getCount());
        rig.D.Step("done", rig.Game.Done);
        rig.Seconds(1);

        // Its record rebuilt (progress lost) and the picture finished again: still nothing, and the tip has no hint to show.
        DataLevelSave? fresh = null;
        // The name stays the same while the progress is cleared, so only the stored names can tell
        // that this picture has earned already.
        rig.D.Step("rebuild the record", () => fresh = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, true));
        rig.Open(pic, record: fresh);
        Assert.False(rig.Record.levelFinished);
        rig.PaintAll();
        rig.D.Until("the done tip", () => DoneTip(rig) != null, 600);
        Assert.False(DoneTip(rig)!.mEarned!.ActiveSelf);
        Assert.Equal(6, ItemHint.Instance.getCount());
        Assert.Equal([6], heard);

        // Another picture earns its own.
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Step("done", rig.Game.Done);
        rig.Seconds(1);
        rig.Open(Three(), "p9001_other");
        FinishAndLeave(rig);
        Assert.Equal(7, ItemHint.Instance.getCount());
    }

    [Fact]
    public void A_hint_earned_with_none_left_shows_on_the_badge_of_the_next_picture()
    {
        using var rig = GameRig.Start().Open(Three());
        rig.D.Step("use them all", () => ItemHint.Instance!.ReduceCount(5));
        Assert.True(rig.Game.mAddHintButton.ActiveSelf);
        FinishAndLeave(rig);
        rig.Open(Three(), "p9001_other");
        Assert.True(rig.Game.mHintCounter.ActiveSelf);
        Assert.False(rig.Game.mAddHintButton.ActiveSelf);
        Assert.Equal("1", rig.Game.mHintNumber.text);
        rig.D.Key(Key.H);
        Assert.True(rig.Board.isHintActive);
        Assert.Equal(0, ItemHint.Instance!.getCount());
    }

    /// <summary>
    /// Stores a level record as an earlier game would have left it, without playing. A finished one
    /// gets each current colour id set to its target as well as the flag, and photo chooses which
    /// of the two work lists names it.
    /// </summary>
    static void Started(string name, Texture2D pic, bool finished, bool photo = false)
    {
        var levels = DataLevel.Instance!;
        var rec = levels.CreateDataLevel(name, pic, 0, true);
        if (finished)
        {
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        }
        if (photo) levels.AddCameraWorkLevel(name);
        else levels.AddMyWorkLevel(name);
        levels.FlushSaveTasks();
    }

    /// <summary>
    /// No setting, broken JSON and valid JSON with a null list must give the same result: the names
    /// are rebuilt from the records marked finished, own works and photos alike.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{not json")]
    [InlineData("{\"names\":null}")]
    public void Pictures_finished_before_the_record_was_kept_count_as_finished(string? stored)
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        var pic = Three();
        Started("p0001_done", pic, finished: true);
        Started("p0002_started", pic, finished: false);
        Started("camera_image2026121", pic, finished: true, photo: true);
        if (stored != null) w.Settings.SetString(EarnedHints.SAVE_NAME, stored);

        EarnedHints.Instance!.Load();
        Assert.Equal("{\"names\":[\"p0001_done\",\"camera_image2026121\"]}", w.Settings.GetString(EarnedHints.SAVE_NAME, ""));
        Assert.True(EarnedHints.Instance.WasFinished("p0001_done"));
        Assert.False(EarnedHints.Instance.WasFinished("p0002_started"));

        // Rebuilt and finished again, they earn nothing; a picture finished for the first time does.
        Assert.Equal(0, EarnedHints.Instance.PictureFinished("p0001_done"));
        Assert.Equal(0, EarnedHints.Instance.PictureFinished("camera_image2026121"));
        Assert.Equal(1, EarnedHints.Instance.PictureFinished("p0002_started"));
        Assert.Equal(0, EarnedHints.Instance.PictureFinished("p0002_started"));
        // Four calls but one payment: only p0002_started was new, and only at its first call, so 5
        // becomes 6.
        Assert.Equal(6, ItemHint.Instance!.getCount());
        if (stored == "{not json") Assert.Contains(w.Log.Entries, e => e.Text.Contains("finished pictures", StringComparison.Ordinal) && e.Text.Contains("unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Load is not called beforehand, so PictureFinished has to make the list itself without
    /// counting the picture it was called for. Had Load run first, p0003_now would be listed and
    /// return 0, as p0001_done does above.
    /// </summary>
    [Fact]
    public void The_picture_being_finished_as_the_record_is_first_made_still_earns()
    {
        // A game that never read the record before the first finish: that picture's record
        // already says finished, but the finish is this one.
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        Started("p0003_now", Three(), finished: true);
        Assert.Equal(1, EarnedHints.Instance!.PictureFinished("p0003_now"));
        Assert.Equal(6, ItemHint.Instance!.getCount());
    }

    /// <summary>
    /// Only ad_opts varies. The simulated network and its video entry stay configured, so a case
    /// without videos comes from ad_opts or the flagged device and not from a missing network.
    /// </summary>
    static Dictionary<string, string> Videos(string adOpts) => new()
    {
        ["ad_provider"] = "fb=1",
        ["ad_opts"] = adOpts,
        ["full_opts_extra"] = "video_cap=10",
        ["video_opts"] = "fb_v=3",
        ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
        ["sim_ads"] = "load_delay=0.3;countdown=2",
    };

    [Theory]
    [InlineData("rewardedvideo_on=1", false, false)] // videos on: they are the way to more hints
    [InlineData("rewardedvideo_on=1", true, true)]   // a flagged device plays no video
    [InlineData("banner_on=1", false, true)]        // advertising without videos
    public void Finishing_earns_a_hint_exactly_when_no_rewarded_video_can_be_offered(string adOpts, bool flagged, bool earns)
    {
        using var rig = new AdRig(Videos(adOpts), flagged);
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        // Runs well past the load_delay of 0.3, so the answer is not just that of advertising
        // still starting up.
        rig.Run(3);
        Assert.Equal(!earns, rig.Sdk.CanOfferRewardedVideo());
        Assert.Equal(earns ? 1 : 0, EarnedHints.Instance!.PictureFinished("p0004_ads"));
        Assert.Equal(earns ? 6 : 5, ItemHint.Instance!.getCount());
        // Remembered either way: it cannot earn later, when videos are gone.
        Assert.True(EarnedHints.Instance.WasFinished("p0004_ads"));
    }

    /// <summary>
    /// This world has no AdRig, so nothing has configured the advertising. EarnsHints is true in
    /// that state, which means a picture finished that early would earn.
    /// </summary>
    [Fact]
    public void Before_the_advertising_has_its_configuration_no_video_can_be_offered()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        Assert.False(AdSdk.Instance!.CanOfferRewardedVideo());
        Assert.True(EarnedHints.EarnsHints());
    }
}
