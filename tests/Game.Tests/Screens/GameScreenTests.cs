/*
 * Drives the game screen through a GameRig and checks what the player would see: the palette
 * buttons, the bars, the replay of a finished picture, the tutorial, and the keys. A typical test
 * opens a small generated picture, acts through a driver step or a key, lets game time pass with
 * Seconds or Until, and then reads the state of the screen, the board or the saved record. Time
 * matters, because bars, closing and scrolling take effect over several frames, so a check made
 * too early or too late tests something else. Pictures made by Three need few buttons, while those
 * made by Many overflow the palette.
 */
using System.Collections;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>The game screen over the board: palette, progress, the finished sequence, leaving, and the desktop keys.</summary>
public class GameScreenTests
{
    static readonly Color32 Yellow = new(255, 255, 0, 255);

    /// <summary>Three colours: red the left half, blue the right, a green square in the middle.</summary>
    static Texture2D Three() => Square(6, (x, y) => x >= 2 && x < 4 && y >= 2 && y < 4 ? Green : x < 3 ? Red : Blue);

    /// <summary>
    /// Numbers the 64 cells row by row and repeats the colours in turn. With 12 colours, cell (3,
    /// 2) is 3 + 16 = 19, so it gets colour 7, and the first four colours have six cells, the
    /// others five. The red part i * 9 keeps colours apart up to i = 28; after that it no longer
    /// fits a byte and wraps.
    /// </summary>
    static Texture2D Many(int colours) => Square(8, (x, y) =>
    {
        int i = (x + y * 8) % colours;
        return new Color32((byte)(i * 9), (byte)(255 - i * 7), (byte)(i * 5 % 256), 255);
    });

    [Fact]
    public void Opening_a_picture_shows_its_palette_with_the_first_colour_selected_and_the_bars()
    {
        using var rig = GameRig.Start().Open(Three());
        var g = rig.Game;
        // The buttons exist before they are needed; a picture with three colours only activates
        // the first three.
        Assert.Equal(UIGame.INITIAL_BUTTONS, g.mPaintColorBtns.Count);
        Assert.Equal(3, g.mPaintColorBtns.Count(b => b.Node.ActiveSelf));
        Assert.True(g.mPaintColorBtns[0].mSelected.ActiveSelf);
        Assert.Equal(0, rig.Ui.mCurrentColorIndex);
        Assert.Equal(["1", "2", "3"], g.mPaintColorBtns.Take(3).Select(b => b.mNumber.text));
        Assert.True(g.mTopNormal.ActiveSelf && g.mBottomNormal.ActiveSelf);
        // The normal groups are active at once, but the bars are checked only after they have had
        // a second to appear.
        rig.Seconds(1);
        Assert.True(g.mTopBar.ActiveSelf && g.mBottomBar.ActiveSelf && g.mToolBarRight.ActiveSelf && g.mToolBarLeft.ActiveSelf);
        Assert.True(g.mHintCounter.ActiveSelf);
        Assert.Equal("5", g.mHintNumber.text);
        Assert.Same(g, rig.Ui.mCurrentTopDialog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_banner_ad_at_an_edge_pushes_the_bars_and_the_palette_clear_of_it(bool atTop)
    {
        using var rig = GameRig.Start().Open(Three());
        rig.Seconds(1);
        var swatch = rig.Game.mPaintColorBtns[0].Node;
        var back = rig.Game.Node.SelfAndDescendants().First(n => n.Name == "Back");
        // Pixels per canvas unit, as the canvas is 720 units wide: in a 540 pixel window this is
        // 0.75, so the strip of 100 units checked below is 75 pixels high.
        float units = rig.W.Input.ScreenWidth / 720f, height = rig.W.Input.ScreenHeight;
        float swatchLow = rig.D.ScreenPoint(swatch, new(0.5f, 0)).Y, backHigh = rig.D.ScreenPoint(back, new(0.5f, 1)).Y;
        // Guards the test itself: if the palette already stood above the strip, the check for a
        // bottom banner would pass without anything having moved.
        Assert.True(swatchLow < 100 * units, "the palette is not at the bottom to begin with");

        var area = Tessera.Game.Ads.BannerArea.For(rig.W);
        rig.D.Step("a banner shows", () => area.Shown(atTop, Tessera.Game.Ads.SimAdPanel.BannerHeight));
        if (atTop)
        {
            Assert.True(rig.D.ScreenPoint(back, new(0.5f, 1)).Y <= height - 100 * units + 0.5f, "the top bar's Back button lies under a top banner");
            // A banner moves only the side it lies on, so the palette must stay where it was under
            // a top banner, just as Back must under a bottom one.
            Assert.Equal(swatchLow, rig.D.ScreenPoint(swatch, new(0.5f, 0)).Y, 1);
        }
        else
        {
            Assert.True(rig.D.ScreenPoint(swatch, new(0.5f, 0)).Y >= 100 * units - 0.5f, "the palette lies under a bottom banner");
            Assert.Equal(backHigh, rig.D.ScreenPoint(back, new(0.5f, 1)).Y, 1);
        }
        rig.D.Step("the banner goes", area.Hidden);
        // Hiding the banner has to give the space back; otherwise the palette would stay raised.
        Assert.Equal(swatchLow, rig.D.ScreenPoint(swatch, new(0.5f, 0)).Y, 1);
    }

    [Fact]
    public void A_palette_larger_than_the_buttons_gets_more_and_a_smaller_one_after_it_leaves_the_rest_inactive()
    {
        using var rig = GameRig.Start().Open(Many(25), "p9001_many");
        Assert.Equal(25, rig.Game.mPaintColorBtns.Count);
        Assert.Equal("25", rig.Game.mPaintColorBtns[24].mNumber.text);
        // The same game is kept for the second picture, since the point is what happens to buttons
        // that an earlier, larger palette added.
        rig.D.Step("close", () => rig.Game.DoClose());
        rig.Seconds(1);
        rig.Open(Three());
        Assert.Equal(25, rig.Game.mPaintColorBtns.Count); // never destroyed
        Assert.Equal(3, rig.Game.mPaintColorBtns.Count(b => b.Node.ActiveSelf));
    }

    /// <summary>
    /// Presents plain counts as the collections of unfinished cells that SetColorFinish expects.
    /// The elements are dummy zeros; only how many there are in each collection matters, and an
    /// empty one means that the colour is done.
    /// </summary>
    sealed class Lists(params int[] counts) : IReadOnlyList<ICollection>
    {
        readonly ICollection[] _l = counts.Select(c => (ICollection)Enumerable.Repeat(0, c).ToList()).ToArray();
        public ICollection this[int i] => _l[i];
        public int Count => _l.Length;
        public IEnumerator<ICollection> GetEnumerator() => ((IEnumerable<ICollection>)_l).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => _l.GetEnumerator();
    }

    [Theory]
    [InlineData(0, new[] { 0, 4, 2 }, 1)] // the selected colour is done: the next unfinished one
    [InlineData(2, new[] { 3, 0, 0 }, 0)] // wraps past the last colour
    [InlineData(1, new[] { 0, 0, 5 }, 2)] // skips done colours
    [InlineData(1, new[] { 0, 0, 0 }, 1)] // all done: nothing is selected anew
    [InlineData(1, new[] { 2, 1, 2 }, 1)] // the selected colour still has cells: it stays
    public void Auto_advance_goes_to_the_next_unfinished_colour_wrapping_and_stops_when_all_are_done(int selected, int[] counts, int expected)
    {
        using var rig = GameRig.Start().Open(Three());
        // The selection has to be made before the report, because the search for the next colour
        // starts from the selected one. With 2 selected and counts 3, 0, 0, colour 2 is done, the
        // search wraps, and colour 0 is taken.
        rig.D.Step("select and report", () =>
        {
            rig.Game.UpdateBtnState(selected);
            rig.Game.SetColorFinish(new Lists(counts), false);
        });
        Assert.Equal(expected, rig.Ui.mCurrentColorIndex);
        Assert.Equal(counts.Select(c => c == 0), rig.Game.mPaintColorBtns.Take(3).Select(b => b.mFinish.ActiveSelf));
        // One button stays marked as selected in the case where all colours are done, too.
        Assert.Single(rig.Game.mPaintColorBtns, b => b.mSelected.ActiveSelf);
    }

    [Fact]
    public void A_done_mark_never_returns_to_a_number()
    {
        using var rig = GameRig.Start().Open(Three());
        var b = rig.Game.mPaintColorBtns[1];
        // Once set, the done state ignores a later call that would clear it; only SetState, used
        // when a picture is set up, starts the button afresh.
        b.SetFinish(true, true);
        b.SetFinish(false, false);
        Assert.True(b.mFinish.ActiveSelf);
        Assert.False(b.mNumber.Node.ActiveSelf);
        // A new picture sets the button again.
        b.SetState(1, Color.white);
        Assert.False(b.mFinishedState);
        Assert.True(b.mNumber.Node.ActiveSelf);
    }

    /// <summary>
    /// Yellow's 0.886 is the red and green share of the luminance, which leaves 0.114 for blue. The
    /// grey row pins down the limit: 0.5 itself still gets white text.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, false)] // yellow: luminance 0.886, black text
    [InlineData(0f, 0f, 1f, true)]  // blue: white text
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, true)] // exactly half dark counts as dark
    public void The_number_is_white_on_dark_swatches_and_black_on_light_ones(float r, float g, float b, bool white)
    {
        Assert.Equal(white, UIPaintColorButton.IsDark(new Color(r, g, b, 1)));
        using var rig = GameRig.Start().Open(Three());
        var btn = rig.Game.mPaintColorBtns[0];
        // The rule was checked by itself above; this checks that the button applies it to its
        // number.
        btn.SetState(0, new Color(r, g, b, 1));
        Assert.Equal(white ? Color.white : Color.black, btn.mNumber.color);
    }

    [Fact]
    public void Painting_every_cell_marks_each_colour_done_then_runs_the_finished_sequence_with_the_bars_after_2_and_6_seconds()
    {
        using var rig = GameRig.Start().Open(Three());
        var g = rig.Game;
        rig.PaintAll();
        Assert.True(rig.Record.levelFinished);
        Assert.All(g.mPaintColorBtns.Take(3), b => Assert.True(b.mFinish.ActiveSelf));
        rig.D.Until("the done tip", () => rig.Tip(GameDialogTemplates.TIP_DONE) != null, 600);
        // The replay is awaited only after the tip has gone, so the times below count from the
        // start of the replay and not from the last painted cell.
        rig.CloseTip(GameDialogTemplates.TIP_DONE);
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 600);
        Assert.False(g.mTopNormal.ActiveSelf);
        Assert.False(g.mBottomNormal.ActiveSelf);
        // The three waits add up to 1.5, 2.5 and 6.5 seconds. They fall on either side of the
        // bottom bar's 2 seconds and past the top bar's 6, with room for the frames lost while
        // waiting for the replay.
        rig.Seconds(1.5f);
        Assert.False(g.mBottomComplete.ActiveSelf);
        rig.Seconds(1);
        Assert.True(g.mBottomComplete.ActiveSelf);
        Assert.False(g.mTopComplete.ActiveSelf);
        rig.Seconds(4);
        Assert.True(g.mTopComplete.ActiveSelf && g.mBtnDone.ActiveSelf && g.mTopBar.ActiveSelf);
        Assert.False(g.mWaterMask.ActiveSelf);

        rig.D.Step("done", g.Done);
        rig.Seconds(1);
        Assert.False(g.IsShow());
        Assert.False(rig.Board.Node.ActiveSelf);
        Assert.True(DataLevel.Instance!.LoadLevel("p9000_test")!.levelFinished);
    }

    [Fact]
    public void A_finished_picture_opened_skips_the_palette_and_replays_at_once()
    {
        var pic = Three();
        using var rig = GameRig.Start();
        // The record must be stored before Open, which asks for a level of the same name and is
        // expected to receive this one. Both the cells and the flag are set, so the picture counts
        // as finished from the first frame.
        rig.D.Step("a finished record", () =>
        {
            var rec = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, false);
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        });
        rig.Open(pic);
        var g = rig.Game;
        Assert.True(g.hasFinished);
        Assert.All(g.mPaintColorBtns, b => Assert.False(b.Node.ActiveSelf));
        Assert.False(g.mBottomNormal.ActiveSelf);
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 300);
        // The done tip belongs to the moment of finishing, so reopening a finished picture goes to
        // the replay without it.
        Assert.Null(rig.Tip(GameDialogTemplates.TIP_DONE));
        Assert.False(g.mArtistModeButton.ActiveSelf); // status HIDE hides the switch
        Assert.Equal(ArtistModeStatus.HIDE, ItemArtistMode.Instance!.status);
    }

    [Fact]
    public void Stopping_the_replay_shows_every_cell_in_its_colour_and_the_signature_in_its_final_state()
    {
        var pic = Three();
        using var rig = GameRig.Start();
        rig.D.Step("a finished record", () =>
        {
            var rec = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, false);
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        });
        rig.Open(pic);
        rig.D.Until("the replay runs", () => rig.Ui.IsPaintPixelsImageRunning, 300);
        rig.D.Step("stop", () => rig.Game.StopPaintAnim(false));
        Assert.False(rig.Ui.IsPaintPixelsImageRunning);
        Assert.True(rig.Game.isFinishAnimStoped);
        // Cell indices run row by row over the six pixel wide picture: index 14 is x = 14 % 6 = 2
        // and y = 14 / 6 = 2. Comparing the texture itself shows that cells which the replay had
        // not yet reached were filled in as well.
        var colors = rig.Ui.mCurrentLevelColors;
        foreach (var cell in rig.Board.mImagePixelButtons)
            Assert.Equal((Color32)colors[cell.mTargetColorId], rig.Board.mPixelTexture!.GetPixel32(cell.mIndex % 6, cell.mIndex / 6));
        Assert.True(rig.Game.mWaterMask.ActiveSelf);
        var st = rig.Game.mSignatureAnim[UIGame.SIGNATURE_STATE]!;
        // Time at the clip's end with speed 0 means that the signature is frozen fully drawn and
        // does not play on or start again.
        Assert.Equal(st.clip.length, st.time);
        Assert.Equal(0, st.speed);
        Assert.True(File.Exists(Path.Combine(rig.W.Paths.PersistentDataPath, "Up9000_test.png")));

        // The argument decides about the signature: false leaves it visible in its final state,
        // true hides it.
        rig.D.Step("stop without the signature", () => rig.Game.StopPaintAnim(true));
        Assert.False(rig.Game.mWaterMask.ActiveSelf);
    }

    [Fact]
    public void The_first_play_ever_opens_the_tutorial_with_artist_mode_off_and_the_bars_come_after_it_closes()
    {
        // With firstPlay the rig does not count an earlier play, and that is what lets the
        // tutorial open.
        using var rig = GameRig.Start(firstPlay: true).Open(Three());
        var g = rig.Game;
        var guide = rig.Dialog<UIGuide>();
        Assert.NotNull(guide);
        Assert.True(guide.IsShow());
        Assert.False(ItemArtistMode.Instance!.IsUnlocked());
        rig.Seconds(1);
        // In other tests a second is enough for the bars to show, so their absence here means that
        // the open tutorial holds them back.
        Assert.False(g.mTopBar.ActiveSelf);
        Assert.False(g.mBottomBar.ActiveSelf);

        // The action is empty: the step only puts a readable label in front of the key press.
        rig.D.Step("A does nothing while the tutorial is open", () => { });
        rig.D.Key(Key.A);
        Assert.False(ItemArtistMode.Instance.IsUnlocked());
        rig.D.Step("the toggle does nothing for this picture", g.ToggleArtistMode);
        Assert.False(ItemArtistMode.Instance.IsUnlocked());

        // The tutorial starts at page 0, so two clicks lead to page 2 and the third closes it.
        for (int page = 0; page < 3; page++) rig.D.Step("continue", guide.ClickContinue);
        rig.Seconds(1);
        Assert.True(guide.IsDestroyed);
        Assert.True(g.mTopBar.ActiveSelf && g.mBottomBar.ActiveSelf && g.mToolBarRight.ActiveSelf);
        Assert.True(g.IsShow()); // the back key was not involved: the screen stays
    }

    [Fact]
    public void The_tutorial_pages_step_on_with_continue_and_swipes_and_escape_closes_only_the_tutorial()
    {
        using var rig = GameRig.Start(firstPlay: true).Open(Three());
        var guide = rig.Dialog<UIGuide>()!;
        rig.Seconds(0.5f);
        Assert.Equal(0, guide.mPageIndex);
        rig.D.Step("continue", guide.ClickContinue);
        Assert.Equal(1, guide.mPageIndex);
        rig.D.Step("swipe back", () => guide.OnSwipe(-1));
        Assert.Equal(0, guide.mPageIndex);
        // Swiping back at page 0 must neither go below zero nor wrap to the last page.
        rig.D.Step("swipe back at the first page", () => guide.OnSwipe(-1));
        Assert.Equal(0, guide.mPageIndex);
        // Escape would also close the game screen, as the back key test shows, so the tutorial on
        // top has to take the key for itself.
        rig.D.Key(Key.Escape);
        rig.Seconds(1);
        Assert.True(guide.IsDestroyed);
        Assert.True(rig.Game.IsShow());
    }

    [Fact]
    public void The_back_key_saves_the_painted_cells_and_tears_the_board_down()
    {
        using var rig = GameRig.Start().Open(Three());
        var cell = rig.Board.mImagePixelButtons[0];
        rig.PaintCorrect(cell);
        rig.D.Key(Key.Escape);
        rig.Seconds(1);
        Assert.False(rig.Game.IsShow());
        Assert.Empty(rig.Board.mImagePixelButtons);
        Assert.All(rig.Game.mPaintColorBtns, b => Assert.False(b.Node.ActiveSelf));
        Assert.True(rig.Ui.mLevelsTimeStamp.ContainsKey("p9000_test"));
        // Saving goes through queued tasks. Without this flush, LoadLevel could read the record
        // before the painted cell has been written.
        DataLevel.Instance!.FlushSaveTasks();
        var saved = DataLevel.Instance.LoadLevel("p9000_test")!;
        Assert.Equal(cell.mTargetColorId, saved.levelCurrentColorIds[cell.mIndex]);
        // An unpainted cell is stored as -1, so exactly one other value shows that the painted
        // cell was saved and nothing else was touched.
        Assert.Equal(1, saved.levelCurrentColorIds.Count(c => c != -1));
    }

    [Theory]
    [InlineData(Key.Digit9, 8)]
    [InlineData(Key.Digit8, 7)]
    public void A_colour_chosen_by_its_number_key_is_scrolled_into_the_palette_bar(Key key, int index)
    {
        using var rig = GameRig.Start().Open(Many(12), "p9001_many");
        var g = rig.Game;
        float view = g.mBtnScroll.viewRect.rect.width;
        // Makes sure that the button's right edge starts outside the view; otherwise the test
        // would pass without any scrolling.
        Assert.True(UIGame.BUTTON_SPACING * (index + 1) > view); // off the bar at first
        rig.D.Key(key);
        Assert.Equal(index, rig.Ui.mCurrentColorIndex);
        // The bar scrolls by moving its content to the left, so the negated position is the first
        // visible unit. Button i begins at BUTTON_SPACING * i and is wholly visible if that lies
        // between left and left + view - BUTTON_SPACING.
        float left = -g.mColorBtnParent.anchoredPosition.X;
        Assert.InRange(UIGame.BUTTON_SPACING * index, left, left + view - UIGame.BUTTON_SPACING);
    }

    [Theory]
    [InlineData(Key.Digit9, 8, 9)]   // the next colour lies further right: the bar follows it
    [InlineData(Key.Digit1, 11, 0)]  // chosen with Shift+Tab from the first; done, it wraps to the first: the bar goes back
    public void Finishing_a_colour_scrolls_the_palette_bar_to_the_next_one_after_a_second(Key key, int index, int next)
    {
        using var rig = GameRig.Start().Open(Many(12), "p9001_many");
        var g = rig.Game;
        float view = g.mBtnScroll.viewRect.rect.width;
        if (index == 11)
        {
            // The twelfth colour has no number key, but one step back from the first wraps to it.
            // Shift is held on the input directly, as the driver's Key lets go only of the key it
            // pressed.
            rig.W.Input.KeyDown(Key.Shift);
            rig.D.Key(Key.Tab);
            rig.W.Input.KeyUp(Key.Shift);
        }
        else rig.D.Key(key);
        Assert.Equal(index, rig.Ui.mCurrentColorIndex);
        float before = g.mColorBtnParent.anchoredPosition.X;
        rig.D.Step("paint every cell of the colour", () =>
        {
            // ToList walks a copy, so the loop does not break if painting changes the colour's
            // list.
            foreach (var cell in rig.Board.mSortedColorButtons[index].ToList()) cell.OnClick();
        });
        Assert.Equal(next, rig.Ui.mCurrentColorIndex);
        // The selection moves at once, but the bar waits: it is unmoved after 0.8 seconds and has
        // arrived by 2.8.
        rig.Seconds(0.8f);
        Assert.Equal(before, g.mColorBtnParent.anchoredPosition.X); // it waits a second first
        rig.Seconds(2);
        float left = -g.mColorBtnParent.anchoredPosition.X;
        Assert.InRange(UIGame.BUTTON_SPACING * next, left, left + view - UIGame.BUTTON_SPACING);
        // The bar may not scroll past its ends: the furthest allowed position is the content width
        // minus the view, with half a unit for rounding.
        Assert.InRange(left, 0, g.mColorBtnParent.sizeDelta.X - view + 0.5f);
    }

    [Fact]
    public void Number_keys_and_tab_choose_colours_and_shift_tab_goes_back_wrapping()
    {
        using var rig = GameRig.Start().Open(Three());
        rig.D.Key(Key.Digit3);
        Assert.Equal(2, rig.Ui.mCurrentColorIndex);
        rig.D.Key(Key.Digit9); // no ninth colour
        Assert.Equal(2, rig.Ui.mCurrentColorIndex);
        rig.D.Key(Key.Tab);
        Assert.Equal(0, rig.Ui.mCurrentColorIndex);
        // Shift stays down over both Tab presses, so the selection goes from 0 back to 2 by
        // wrapping, and then to 1.
        rig.W.Input.KeyDown(Key.Shift);
        rig.D.Key(Key.Tab);
        Assert.Equal(2, rig.Ui.mCurrentColorIndex);
        rig.D.Key(Key.Tab);
        Assert.Equal(1, rig.Ui.mCurrentColorIndex);
        rig.W.Input.KeyUp(Key.Shift);
        Assert.True(rig.Game.mPaintColorBtns[1].mSelected.ActiveSelf);
    }
}
