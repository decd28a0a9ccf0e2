/*
 * Drives hints, artist mode, rewarded videos, leaving, quitting and the back key, and checks both
 * what the board shows and what is saved. Most tests open a small picture through GameRig, act by
 * key or click inside driver steps, wait some frames and then read the board, the item counts and
 * the level record. The video tests use AdRig with a simulated network and a Recorder in place of
 * the dialogs. Counts and records belong to the world in force, so a bare world must be entered
 * before an Instance is used, and a test of persistence opens a second world on the same folder.
 */
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Tests.Ads;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>Hints, artist mode and the area marker, as the game screen drives them.</summary>
public class HintArtistModeTests
{
    /// <summary>Red fills the left half (an area of 18), blue the right; two single green cells.</summary>
    static Texture2D Halves() => Square(6, (x, y) => (x, y) is (1, 1) or (4, 4) ? Green : x < 3 ? Red : Blue);

    /// <summary>
    /// Red down the left and right columns, blue between: the two red columns meet only where one
    /// row's last cell is followed by the next row's first.
    /// </summary>
    static Texture2D SideColumns() => Square(6, (x, y) => x is 0 or 5 ? Red : Blue);

    /// <summary>A chequerboard of red and blue: no connected area of four.</summary>
    static Texture2D Chequer() => Square(4, (x, y) => (x + y) % 2 == 0 ? Red : Blue);

    /// <summary>
    /// The items are started by EnsureGameScreen, so the listener has to be added before it;
    /// otherwise an event sent while the first 5 is set would go unheard and the empty list would
    /// prove nothing.
    /// </summary>
    [Fact]
    public void A_fresh_installation_starts_with_5_hints_without_an_event_and_a_saved_count_is_kept()
    {
        using var rig = GameRig.Start();
        var heard = new List<int>();
        rig.D.Step("listen, then start the items", () =>
        {
            Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, heard.Add);
            PictureOpener.EnsureScene(rig.W).EnsureGameScreen();
        });
        Assert.Equal(5, ItemHint.Instance!.getCount());
        Assert.Empty(heard);
        Assert.Contains("\"hintCount\":5", rig.W.Settings.GetString(ItemsManager.ITEMS_SAVE_NAME, ""));

        // A count saved earlier survives the next start.
        var dir = TestWorlds.TempDir("items");
        using (var w = TestWorlds.OnDisk(dir))
        using (w.Enter())
        {
            // Plays the part of the first run: 5 less 3 leaves 2, and that is what goes to disk.
            ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
            ItemHint.Instance!.ReduceCount(3);
            w.Settings.Save();
        }
        using (var w = TestWorlds.OnDisk(dir))
        using (w.Enter())
        {
            // The same default of 5 is passed again. It applies only where no count was stored, so
            // the saved 2 must win.
            ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
            Assert.Equal(2, ItemHint.Instance!.getCount());
            Assert.Equal(2, ItemsManager.Instance.getData().artistModeHintTimes);
        }
    }

    /// <summary>
    /// InitHint is left out on purpose, so the test sees the bare values of a new record. A
    /// hintCount of -1 is the state before InitHint has put the default in, and is different from
    /// 0, which means used up.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    public void An_unreadable_items_record_starts_again_with_the_initial_values(string stored)
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        w.Settings.SetString(ItemsManager.ITEMS_SAVE_NAME, stored);
        var data = ItemsManager.Instance!.getData();
        Assert.Equal(-1, data.hintCount);
        Assert.Equal(2, data.artistModeHintTimes);
    }

    /// <summary>
    /// Follows one hint from key press to its end. The press takes the count from 5 to 4, sends one
    /// event and moves the camera; the blink then runs over later frames until another number is
    /// selected.
    /// </summary>
    [Fact]
    public void A_hint_flies_to_the_first_unpainted_cell_of_the_selected_number_blinks_it_and_costs_one()
    {
        using var rig = GameRig.Start().Open(Halves());
        var heard = new List<int>();
        rig.D.Step("listen", () => Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, heard.Add));
        var target = rig.Board.mSortedColorButtons[0][0];
        Assert.Equal(0, target.mIndex); // lowest row, leftmost
        rig.D.Key(Key.H);
        Assert.True(rig.Board.isHintActive);
        Assert.Equal(4, ItemHint.Instance!.getCount());
        Assert.Equal([4], heard);
        Assert.Equal("4", rig.Game.mHintNumber.text);
        var alphas = new HashSet<byte>();
        for (int i = 0; i < 40; i++)
        {
            rig.D.Wait(1);
            var a = rig.Board.mPaintedTexture!.GetPixel32(0, 0);
            // The pulse is in the alpha alone. Red keeps the value of the selected colour, while
            // alpha swings between 51 and 204, which is 0.2 and 0.8 of 255.
            Assert.Equal(((Color32)rig.Ui.mCurrentLevelColors[0]).r, a.r);
            Assert.InRange(a.a, 51, 204);
            alphas.Add(a.a);
        }
        // The range check would pass for a steady alpha too, so the 40 frames must also show more
        // than five different values.
        Assert.True(alphas.Count > 5, "the cell does not pulse");
        var cam = rig.Board.mGameCamera!.position;
        // Zoomed in towards the lower left cell (the pan is held within reach of the zoom).
        Assert.Equal(rig.Ui.mAutoShowNumberDistance, cam.Z, 1f);
        Assert.True(cam.X < 0 && cam.Y < 0, $"the camera went to {cam}");

        // A hint while one is active costs nothing.
        rig.D.Key(Key.H);
        Assert.Equal(4, ItemHint.Instance.getCount());

        // Another colour stops the blink within a step and redraws the cell as it was.
        var before = rig.Board.mPaintedTexture!.GetPixel32(0, 0);
        rig.D.Key(Key.Digit2);
        rig.D.Wait(2);
        Assert.False(rig.Board.isHintActive);
        var after = rig.Board.mPaintedTexture!.GetPixel32(0, 0);
        Assert.NotEqual(before, after);
        // The pixel must still be the same ten frames later; a blink still running would have
        // changed it again.
        rig.D.Wait(10);
        Assert.Equal(after, rig.Board.mPaintedTexture!.GetPixel32(0, 0));
    }

    /// <summary>
    /// The press must look for a cell before it charges. With none to show there is no blink, and
    /// the count stays at 5.
    /// </summary>
    [Fact]
    public void A_hint_with_no_unpainted_cell_of_the_selected_number_does_nothing_and_costs_nothing()
    {
        using var rig = GameRig.Start().Open(Halves());
        foreach (var cell in rig.Board.mImagePixelButtons.Where(c => c.mTargetColorId == 2).ToList()) rig.PaintCorrect(cell);
        // Completing a number moves the selection on to another one, so the finished number has to
        // be selected again or the hint would find a cell of the next.
        rig.D.Step("select the finished colour again", () => rig.Game.UpdateBtnState(2));
        Assert.Null(rig.Board.GetUnpaintedButton());
        rig.D.Key(Key.H);
        Assert.False(rig.Board.isHintActive);
        Assert.Equal(5, ItemHint.Instance!.getCount());
    }

    /// <summary>
    /// Three states of the count lead to three outcomes: above 0 a press gives a hint, at exactly 0
    /// it opens the offer, and below 0 it does neither.
    /// </summary>
    [Fact]
    public void With_no_hints_left_the_button_shows_the_offer_and_a_negative_count_shows_nothing()
    {
        using var rig = GameRig.Start().Open(Halves());
        rig.D.Step("use them all", () => ItemHint.Instance!.ReduceCount(5));
        Assert.False(rig.Game.mHintCounter.ActiveSelf);
        Assert.True(rig.Game.mAddHintButton.ActiveSelf);
        rig.D.Key(Key.H);
        Assert.False(rig.Board.isHintActive);
        var offer = rig.Dialog<UIHintGuide>();
        Assert.NotNull(offer);
        rig.D.Step("not now", offer.ClickCancel);
        // Gives the cancelled offer time to be destroyed, so that the null check further down can
        // only mean that no new one opened.
        rig.Seconds(0.5f);
        Assert.True(offer.IsDestroyed);

        // Written straight into the data because ReduceCount stops at 0 and could not produce a
        // negative count.
        rig.D.Step("a negative count", () => ItemsManager.Instance!.getData().hintCount = -1);
        rig.D.Key(Key.H);
        Assert.Null(rig.Dialog<UIHintGuide>());
        Assert.False(rig.Board.isHintActive);
    }

    /// <summary>
    /// 5 less 7 must be held at 0, in the count, in the event and in the saved text. A stored -2
    /// would make the button dead, since a press with a negative count brings no offer.
    /// </summary>
    [Fact]
    public void Using_more_hints_than_are_left_stops_at_none_and_the_button_still_offers_more()
    {
        using var rig = GameRig.Start().Open(Halves());
        var heard = new List<int>();
        rig.D.Step("listen", () => Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, heard.Add));
        rig.D.Step("use two more than are left", () => ItemHint.Instance!.ReduceCount(7));
        Assert.Equal(0, ItemHint.Instance!.getCount());
        Assert.Equal([0], heard);
        Assert.Contains("\"hintCount\":0", rig.W.Settings.GetString(ItemsManager.ITEMS_SAVE_NAME, ""));
        // At none, not below: the press still brings the offer of more.
        rig.D.Key(Key.H);
        Assert.NotNull(rig.Dialog<UIHintGuide>());
    }

    /// <summary>
    /// The same floor holds for the marker uses: 2 less 3 gives 0 and not -1, and CanShowHint then
    /// refuses.
    /// </summary>
    [Fact]
    public void Using_more_area_markers_than_are_left_stops_at_none()
    {
        using var w = TestWorlds.InMemory();
        using var _ = w.Enter();
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        Assert.Equal(2, ItemsManager.Instance.getData().artistModeHintTimes);
        ItemArtistMode.Instance!.ReduceHintTimes(3);
        Assert.Equal(0, ItemsManager.Instance.getData().artistModeHintTimes);
        Assert.False(ItemArtistMode.Instance.CanShowHint());
        Assert.Contains("\"artistModeHintTimes\":0", w.Settings.GetString(ItemsManager.ITEMS_SAVE_NAME, ""));
    }

    /// <summary>
    /// This game is started without any video configuration, so no video is ready. The watch button
    /// must answer with a tip and leave the count at 0.
    /// </summary>
    [Fact]
    public void Watching_without_a_ready_video_shows_the_no_video_tip_and_adds_nothing()
    {
        using var rig = GameRig.Start().Open(Halves());
        rig.D.Step("use them all", () => ItemHint.Instance!.ReduceCount(5));
        rig.D.Key(Key.H);
        rig.D.Step("watch", () => rig.Dialog<UIHintGuide>()!.ClickWatch());
        rig.D.Until("the no-video tip", () => rig.Shown(GameDialogTemplates.VIDEO_UNAVAILABLE), 60);
        Assert.Equal(0, ItemHint.Instance!.getCount());
    }

    /// <summary>
    /// Takes the place of the game's dialogs where no screen is open. It notes each show call as
    /// text and drops the callback without running it, so nothing that would follow the closing of
    /// a dialog happens. IsShowRate is answered with false and not noted.
    /// </summary>
    sealed class Recorder : IGameDialogs
    {
        /// <summary>
        /// In call order and with the argument where there is one, so ShowHintReward(3) is noted as
        /// "reward 3" and a second reward would stand out as a second entry.
        /// </summary>
        public readonly List<string> Shown = new();
        public void ShowGuide(Callback? c) => Shown.Add("guide");
        public void ShowHintGuide(Callback? c) => Shown.Add("offer");
        public void ShowHintReward(int n, Callback? c) => Shown.Add("reward " + n);
        public void ShowTipDone(Callback? c) => Shown.Add("done");
        public void ShowTipSave(bool ok, Callback? c) => Shown.Add("saved " + ok);
        public void ShowVideoUnavailable(Callback? c) => Shown.Add("no video");
        public bool IsShowRate() => false;
        public void ShowRate(Callback? c) => Shown.Add("rate");
    }

    /// <summary>
    /// The reward depends on the countdown of 2 having run out when the panel is closed, here after
    /// 2.5. Count, event, dialog and saved text must all show the same single reward of 3.
    /// </summary>
    [Fact]
    public void A_rewarded_video_watched_to_the_end_gives_3_hints_once_and_the_badge_hears_of_it()
    {
        using var rig = new AdRig(new Dictionary<string, string>
        {
            ["ad_provider"] = "fb=1",
            ["ad_opts"] = "rewardedvideo_on=1",
            ["full_opts_extra"] = "video_cap=10",
            ["video_opts"] = "fb_v=3",
            ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
            ["sim_ads"] = "load_delay=0.3;countdown=2",
        });
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        ItemHint.Instance!.ReduceCount(5);
        var heard = new List<int>();
        // Added after the count was brought to 0, so that change is not in the list and only the
        // reward can be.
        Messenger.AddListener<int>(ItemsManager.HINT_CHANGED, heard.Add);
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        var dialogs = new Recorder();
        UIHintGuide.WatchVideo(rig.W, dialogs);
        var panel = SimAdNetwork.Showing(rig.W)!;
        rig.Run(2.5f);
        panel.Close();
        rig.Run(1);
        Assert.Equal(3, ItemHint.Instance.getCount());
        Assert.Equal([3], heard);
        Assert.Equal(["reward 3"], dialogs.Shown);
        Assert.Contains("\"hintCount\":3", rig.W.Settings.GetString(ItemsManager.ITEMS_SAVE_NAME, ""));
    }

    /// <summary>
    /// The panel is closed after 0.5 of a countdown of 2, so no reward is due. The second video
    /// guards against something left over from the first: an unpaid reward or a handler still
    /// attached would make the count 6 or note the reward twice.
    /// </summary>
    [Fact]
    public void A_rewarded_video_closed_early_gives_nothing_and_the_next_one_watched_gives_3_not_6()
    {
        using var rig = new AdRig(new Dictionary<string, string>
        {
            ["ad_provider"] = "fb=1",
            ["ad_opts"] = "rewardedvideo_on=1",
            ["full_opts_extra"] = "video_cap=10",
            ["video_opts"] = "fb_v=3",
            ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
            ["sim_ads"] = "load_delay=0.3;countdown=2",
        });
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        ItemHint.Instance!.ReduceCount(5);
        var dialogs = new Recorder();
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        UIHintGuide.WatchVideo(rig.W, dialogs);
        rig.Run(0.5f);
        SimAdNetwork.Showing(rig.W)!.Close();
        rig.Run(1);
        Assert.Equal(0, ItemHint.Instance.getCount());
        Assert.Empty(dialogs.Shown);

        // A new video has to be loaded after the first one was used up by closing it.
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 5));
        UIHintGuide.WatchVideo(rig.W, dialogs);
        rig.Run(2.5f);
        SimAdNetwork.Showing(rig.W)!.Close();
        rig.Run(1);
        Assert.Equal(3, ItemHint.Instance.getCount());
        Assert.Equal(["reward 3"], dialogs.Shown);
    }

    /// <summary>
    /// IsVideoReady and the permission to play are separate answers. With video_cap=0 the first
    /// video still plays, and the second reports ready yet is refused, so WatchVideo must act on
    /// the refusal as well as on readiness.
    /// </summary>
    [Fact]
    public void A_video_the_ad_service_will_not_play_shows_the_no_video_tip_instead_of_nothing()
    {
        // One video a session: the second is loaded and ready, but past the cap.
        using var rig = new AdRig(new Dictionary<string, string>
        {
            ["ad_provider"] = "fb=1",
            ["ad_opts"] = "rewardedvideo_on=1",
            ["full_opts_extra"] = "video_cap=0",
            ["video_opts"] = "fb_v=3",
            ["fb_ids"] = "fb_v=fb-video;app_key=key-fb",
            ["sim_ads"] = "load_delay=0.3;countdown=1",
        });
        ItemsManager.Instance!.InitHint(new HintConfig { defaultNum = 5 });
        ItemHint.Instance!.ReduceCount(5);
        var dialogs = new Recorder();
        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 3));
        UIHintGuide.WatchVideo(rig.W, dialogs);
        rig.Run(1.5f);
        SimAdNetwork.Showing(rig.W)!.Close();
        rig.Run(1);
        Assert.Equal(["reward 3"], dialogs.Shown);

        Assert.True(rig.RunUntil(() => rig.Sdk.IsVideoReady(), 5));
        UIHintGuide.WatchVideo(rig.W, dialogs);
        rig.Run(1);
        Assert.Null(SimAdNetwork.Showing(rig.W));
        Assert.Equal(["reward 3", "no video"], dialogs.Shown);
        Assert.Equal(3, ItemHint.Instance.getCount());
    }

    /// <summary>
    /// The status moves between unlocked and CANCEL with each press of A. The entry has already
    /// played by the time of the first press, after the two seconds of waiting, so switching back
    /// on must change only the icons, the tips and the effect of a tap.
    /// </summary>
    [Fact]
    public void Toggling_artist_mode_off_and_on_changes_what_a_tap_does_without_replaying_the_entry_or_the_marker()
    {
        using var rig = GameRig.Start().Open(Chequer());
        rig.Seconds(2);
        var item = ItemArtistMode.Instance!;
        Assert.True(item.IsUnlocked());
        Assert.True(rig.Board.IsArtistMode());
        Assert.True(rig.Game.mIconPaintBucket.ActiveSelf && rig.Game.mArtistMode.ActiveSelf);
        Assert.True(rig.Game.isArtistModeAnimPlayed);

        rig.D.Key(Key.A);
        Assert.Equal(ArtistModeStatus.CANCEL, item.status);
        Assert.False(rig.Board.IsArtistMode());
        Assert.True(rig.Game.mIconPencil.ActiveSelf && rig.Game.mPaintMode.ActiveSelf);
        Assert.False(rig.Game.mIconPaintBucket.ActiveSelf || rig.Game.mCurrentModeTips.ActiveSelf);

        // Read just before artist mode comes back on, to show that the switch uses up none of the
        // marker's remaining times.
        int times = ItemsManager.Instance!.getData().artistModeHintTimes;
        rig.D.Key(Key.A);
        Assert.True(item.IsUnlocked());
        Assert.True(rig.Game.mIconPaintBucket.ActiveSelf && rig.Game.mTipsArtistMode.ActiveSelf);
        Assert.False(rig.Game.mArtistModeAnimCtn.ActiveSelf); // no entry flourish again
        rig.Seconds(2);
        Assert.Null(rig.Board.hintButton);
        Assert.Equal(times, ItemsManager.Instance.getData().artistModeHintTimes);
    }

    /// <summary>
    /// The red half surrounds one green cell, so the fill has to go round it and leave it alone. A
    /// current colour id of -1 means unpainted, and each cell of another number must still have it.
    /// </summary>
    [Fact]
    public void In_artist_mode_a_tap_fills_the_whole_connected_area_of_the_selected_number()
    {
        using var rig = GameRig.Start().Open(Halves());
        var red = rig.Board.mImagePixelButtons.First(c => c.mTargetColorId == 0);
        rig.D.Step("an artist-mode tap", red.OnDoubleClick);
        // The tap only starts the fill, which then paints over several frames; the cells can be
        // judged once isBucketPainting has dropped.
        rig.D.Until("the area is filled", () => !rig.Board.isBucketPainting, 60);
        var area = rig.Board.mImagePixelButtons.Where(c => c.mTargetColorId == 0).ToList();
        Assert.All(area, c => Assert.True(c.IsCorrect));
        Assert.All(rig.Board.mImagePixelButtons.Where(c => c.mTargetColorId != 0), c => Assert.Equal(-1, c.mCurrentColorId));
        Assert.Equal(1, rig.Ui.mCurrentColorIndex); // the colour is done: the next one is selected
    }

    /// <summary>
    /// Cells are numbered row by row, so x is the index modulo 6. Index 5 ends the lowest row and
    /// index 6 begins the next one; both are red but lie on opposite sides. A fill that took index
    /// plus or minus 1 as a neighbour without looking at the row would leak from one column into
    /// the other. Starting once in each column tests both directions.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void An_artist_mode_fill_stops_at_the_side_edges_instead_of_running_on_into_the_next_row(int column)
    {
        using var rig = GameRig.Start().Open(SideColumns());
        var cells = rig.Board.mImagePixelButtons;
        var tapped = cells.First(c => c.mIndex % 6 == column);
        rig.D.Step("select red", () => rig.Game.UpdateBtnState(tapped.mTargetColorId));
        rig.D.Step("an artist-mode tap", tapped.OnDoubleClick);
        rig.D.Until("the area is filled", () => !rig.Board.isBucketPainting, 60);
        var filled = cells.Where(c => c.mIndex % 6 == column).ToList();
        // Guards the choice of cells itself: an empty list would pass the check that all of them
        // are correct.
        Assert.Equal(6, filled.Count);
        Assert.All(filled, c => Assert.True(c.IsCorrect, $"cell {c.mIndex} of the tapped column is not filled"));
        Assert.All(cells.Except(filled), c => Assert.True(c.mCurrentColorId == -1, $"cell {c.mIndex} outside the tapped column was filled"));
    }

    /// <summary>
    /// The lifetime allowance of 2 is shared by all pictures, not kept for each. The chequerboard
    /// comes first to show that a picture without a large enough area uses none of it.
    /// </summary>
    [Fact]
    public void The_marker_shows_on_an_area_of_four_at_most_twice_in_the_lifetime_and_never_on_smaller_areas()
    {
        using var rig = GameRig.Start();
        rig.Open(Chequer(), "p9002_chequer");
        rig.Seconds(3);
        Assert.Null(rig.Board.hintButton); // no area of four: no marker, nothing used
        Assert.Equal(2, ItemsManager.Instance!.getData().artistModeHintTimes);

        for (int visit = 0; visit < 3; visit++)
        {
            rig.D.Step("close", () => rig.Game.DoClose());
            rig.Seconds(1);
            rig.Open(Halves());
            rig.Seconds(3);
            bool shown = visit < 2;
            Assert.Equal(shown, rig.Board.hintButton != null);
            Assert.Equal(shown, rig.Board.mRipple?.ActiveSelf == true);
            // The uses left after each visit are 1, 0 and 0: visit 0 gives 1 - 0, visit 1 gives 1
            // - 1, and visit 2 would give -1, which is held at 0.
            Assert.Equal(Math.Max(0, 1 - visit), ItemsManager.Instance.getData().artistModeHintTimes);
            if (shown) Assert.Equal(0, rig.Board.hintButton!.mTargetColorId);
        }
    }
}

/// <summary>Leaving in the middle of something keeps the record as the board shows it.</summary>
public class GameScreenLeavingTests
{
    /// <summary>
    /// All 64 cells form one area, so at ten cells a frame the fill is still under way after two
    /// frames. Closing must stop it there: the count taken before closing has to match the saved
    /// record and the reopened board.
    /// </summary>
    [Fact]
    public void Closing_in_the_middle_of_an_area_fill_saves_exactly_the_cells_painted_so_far()
    {
        var pic = Square(8, (x, y) => Red);
        using var rig = GameRig.Start().Open(pic);
        var first = rig.Board.mImagePixelButtons[0];
        rig.D.Step("an artist-mode tap", first.OnDoubleClick);
        rig.D.Wait(2); // the fill paints ten cells a frame
        Assert.True(rig.Board.isBucketPainting);
        var painted = rig.Record.levelCurrentColorIds.ToArray();
        int count = painted.Count(c => c != -1);
        Assert.InRange(count, 1, 63);
        rig.D.Step("back", () => rig.Game.DoClose());
        rig.Seconds(1);
        // Completes the pending saves first, so LoadLevel reads the state that closing left
        // behind.
        DataLevel.Instance!.FlushSaveTasks();
        var saved = DataLevel.Instance.LoadLevel("p9000_test")!;
        Assert.Equal(count, saved.levelCurrentColorIds.Count(c => c != -1));
        Assert.False(saved.levelFinished);

        rig.Open(pic, record: saved);
        Assert.Equal(count, rig.Board.mImagePixelButtons.Count(c => c.IsCorrect));
        // The sorted lists hold only cells still to be painted, so with 20 cells done, for
        // example, 44 remain.
        Assert.Equal(64 - count, rig.Board.mSortedColorButtons[0].Count);
    }

    /// <summary>
    /// The replay draws the picture again from the start while the real progress is already
    /// complete. Leaving in the middle must therefore keep the finished record and image and save
    /// nothing of the replay's half-drawn state.
    /// </summary>
    [Fact]
    public void Closing_in_the_middle_of_the_replay_keeps_the_picture_finished_with_every_cell()
    {
        var pic = Square(6, (x, y) => x < 3 ? Red : Blue);
        using var rig = GameRig.Start().Open(pic);
        rig.PaintAll();
        rig.D.Until("the done tip", () => rig.Tip(GameDialogTemplates.TIP_DONE) != null, 600);
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 600);
        rig.D.Key(Key.Escape);
        rig.Seconds(1);
        Assert.False(rig.Ui.IsPaintPixelsImageRunning);
        DataLevel.Instance!.FlushSaveTasks();
        var saved = DataLevel.Instance.LoadLevel("p9000_test")!;
        Assert.True(saved.levelFinished);
        Assert.Equal(saved.levelTargetColorIds, saved.levelCurrentColorIds);
        // The painted image on disk is the finished picture, not a half-replayed one.
        var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(rig.W.Paths.PersistentDataPath, "Up9000_test.png")))!.Value;
        // The picture has only red and blue, so a finished pixel is nearly opaque with one of
        // those channels at 255. A cell the replay had not reached would fail this.
        Assert.All(img.Pixels, p => Assert.True(p.a > 200 && (p.r == 255 || p.b == 255), $"{p}"));
    }
}

/// <summary>
/// Covers the window closing during a replay, where the game ends without the back key or DoClose
/// being used.
/// </summary>
public class GameScreenQuitTests
{
    [Fact]
    public void Quitting_in_the_middle_of_the_replay_of_a_picture_just_finished_leaves_its_finished_painted_image()
    {
        var pic = Square(6, (x, y) => x < 3 ? Red : Blue);
        string data = TestWorlds.TempDir("quit-replay");
        // Not held in a using declaration, because disposing is the act under test. The folder is
        // named so that a later world can open the same data.
        var rig = GameRig.Start(options: TestWorlds.Options(data)).Open(pic);
        rig.PaintAll();
        rig.D.Until("the done tip", () => rig.Tip(GameDialogTemplates.TIP_DONE) != null, 600);
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 600);
        // Five more frames take the replay past its start, so the board is only partly redrawn
        // when the game ends.
        rig.D.Wait(5);
        rig.Dispose(); // the window closes
        // A new world on the same folder knows only what the first one left on disk.
        using (var w = TestWorlds.OnDisk(data))
        using (w.Enter())
        {
            var saved = DataLevel.Instance!.LoadLevel("p9000_test")!;
            Assert.True(saved.levelFinished);
            Assert.Equal(saved.levelTargetColorIds, saved.levelCurrentColorIds);
        }
        var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(data, "Up9000_test.png")))!.Value;
        Assert.All(img.Pixels, p => Assert.True(p.a > 200 && (p.r == 255 || p.b == 255), $"{p}"));
    }
}

/// <summary>
/// Covers the window closing while a fill is still painting, and follows the result through the
/// record, the image and a reopened board.
/// </summary>
public class GameScreenQuitMidFillTests
{
    [Fact]
    public void Quitting_in_the_middle_of_an_area_fill_keeps_the_cells_painted_so_far_in_the_record_and_the_painted_image()
    {
        var pic = Square(8, (x, y) => Red);
        string data = TestWorlds.TempDir("quit-fill");
        var rig = GameRig.Start(options: TestWorlds.Options(data)).Open(pic);
        rig.D.Step("an artist-mode tap", rig.Board.mImagePixelButtons[0].OnDoubleClick);
        rig.D.Wait(2); // the fill paints ten cells a frame
        Assert.True(rig.Board.isBucketPainting);
        // A copy is needed, since the record's own list can change while the game shuts down. It
        // is compared cell by cell below, not just by count.
        var painted = rig.Record.levelCurrentColorIds.ToArray();
        int count = painted.Count(c => c != -1);
        Assert.InRange(count, 1, 63);
        rig.Dispose(); // the window closes

        using (var w = TestWorlds.OnDisk(data))
        using (w.Enter())
        {
            var saved = DataLevel.Instance!.LoadLevel("p9000_test")!;
            Assert.False(saved.levelFinished);
            Assert.Equal(painted, saved.levelCurrentColorIds);
        }
        // The painted image the lists show holds exactly those cells in their colour.
        var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(data, "Up9000_test.png")))!.Value;
        Assert.Equal(64, img.Pixels.Length);
        // Pixel i and cell i have the same position, so the image can be checked against the
        // record by index. The test works both ways: a painted cell must be pure red, and an
        // unpainted one must not be.
        for (int i = 0; i < 64; i++)
        {
            var p = img.Pixels[i];
            bool red = p.a > 200 && p.r == 255 && p.g == 0 && p.b == 0;
            Assert.True(red == (painted[i] != -1), $"cell {i}: {p}, painted {painted[i]}");
        }

        // Reopened, the board shows exactly those cells painted.
        using var again = GameRig.Start(options: TestWorlds.Options(data));
        DataLevelSave record;
        // The record is loaded with the new game's world entered by hand, because this happens
        // outside a driver step.
        using (again.W.Enter()) record = DataLevel.Instance!.LoadLevel("p9000_test")!;
        again.Open(pic, record: record);
        for (int i = 0; i < 64; i++) Assert.Equal(painted[i] != -1, again.Board.mImagePixelButtons[i].IsCorrect);
    }
}

/// <summary>
/// Checks which layer takes the back key when a tip lies over the game screen.
/// </summary>
public class GameScreenBackKeyTests
{
    [Fact]
    public void The_back_key_on_a_tip_closes_the_tip_and_leaves_the_screen_open()
    {
        using var rig = GameRig.Start().Open(Square(4, (x, y) => Red));
        rig.D.Step("a tip", () => rig.Game.Dialogs.ShowVideoUnavailable(null));
        rig.Seconds(0.5f);
        Assert.Single(rig.Game.floatSonDialog);
        // One press must be used up by the top layer alone. The first empties floatSonDialog with
        // the screen still showing, and only the second, with no tip left, closes the screen.
        rig.D.Key(Key.Escape);
        rig.Seconds(0.5f);
        Assert.Empty(rig.Game.floatSonDialog);
        Assert.True(rig.Game.IsShow());
        rig.D.Key(Key.Escape);
        rig.Seconds(0.5f);
        Assert.False(rig.Game.IsShow());
    }
}
