using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>Each colour's progress on its swatch, and the last cells found without a hint.</summary>
public class PaletteProgressTests
{
    /// <summary>6 x 6: red on the left half (18 cells), blue on the right but for two green cells (16 blue).</summary>
    static Texture2D Halves() => Square(6, (x, y) => (x, y) is (4, 1) or (4, 4) ? Green : x < 3 ? Red : Blue);

    static List<UIPixelButton> Cells(GameRig rig, int id) => rig.Board.mImagePixelButtons.Where(c => c.mTargetColorId == id).ToList();

    [Fact]
    public void Each_swatch_shows_how_much_of_its_colour_is_painted_and_a_done_colour_its_tick_alone()
    {
        using var rig = GameRig.Start().Open(Halves());
        var buttons = rig.Game.mPaintColorBtns;
        Assert.All(buttons.Take(3), b => { Assert.Equal(0, b.Progress); Assert.True(b.mProgress.ActiveSelf); });
        var red = Cells(rig, 0);
        foreach (var c in red.Take(9)) rig.PaintCorrect(c);
        Assert.Equal(0.5f, buttons[0].Progress, 3);
        Assert.Equal(buttons[0].mProgress.GetComponent<Tessera.Engine.UI.RectTransform>()!.sizeDelta.X / 2, buttons[0].mProgressFill.sizeDelta.X, 1);
        Assert.Equal(0, buttons[1].Progress);
        // A wrong colour on a cell takes nothing from the bar; painting it right does.
        var blue = Cells(rig, 1);
        rig.D.Step("paint a blue cell red", () => { rig.Game.mPaintColorBtns[0].OnClick(); blue[0].OnClick(); });
        Assert.Equal(0, buttons[1].Progress);
        foreach (var c in red.Skip(9)) rig.PaintCorrect(c);
        Assert.Equal(1, buttons[0].Progress);
        Assert.False(buttons[0].mProgress.ActiveSelf);
        Assert.True(buttons[0].mFinish.ActiveSelf);
    }

    [Fact]
    public void With_at_most_five_cells_left_pressing_the_chosen_swatch_again_or_N_flies_to_the_next_for_free()
    {
        using var rig = GameRig.Start().Open(Halves());
        var red = Cells(rig, 0);
        rig.D.Step("choose red", () => rig.Game.mPaintColorBtns[0].OnClick());
        // Many left: pressing again does what it always did, nothing.
        rig.D.Step("press red again", () => rig.Game.mPaintColorBtns[0].OnClick());
        Assert.False(rig.Board.isHintActive);
        rig.D.Key(Key.N);
        Assert.False(rig.Board.isHintActive);

        foreach (var c in red.Take(13)) rig.PaintCorrect(c);
        Assert.Equal(5, rig.Game.CellsLeft(0));
        var left = red.Skip(13).ToList();
        var camBefore = rig.Board.mGameCamera!.position;
        rig.D.Step("press red again", () => rig.Game.mPaintColorBtns[0].OnClick());
        Assert.True(rig.Board.isHintActive);
        rig.Seconds(1.5f);
        var cam = rig.Board.mGameCamera!.position;
        Assert.NotEqual(camBefore, cam);
        Assert.Equal(rig.Ui.mAutoShowNumberDistance, cam.Z, 1f);
        Assert.Equal(5, ItemHint.Instance!.getCount()); // no hint spent
        // The first one found blinks in its colour; the next press goes on to the one after it.
        var first = rig.Board.mSortedColorButtons[0][0];
        Assert.InRange(rig.Board.mPaintedTexture!.GetPixel32(first.mIndex % 6, first.mIndex / 6).a, 51, 204);
        rig.D.Key(Key.N);
        rig.Seconds(0.5f);
        var second = rig.Board.mSortedColorButtons[0][1];
        Assert.InRange(rig.Board.mPaintedTexture!.GetPixel32(second.mIndex % 6, second.mIndex / 6).a, 51, 204);
        // The first is drawn as before once it no longer blinks.
        var firstNow = rig.Board.mPaintedTexture!.GetPixel32(first.mIndex % 6, first.mIndex / 6);
        rig.Seconds(0.3f);
        Assert.Equal(firstNow, rig.Board.mPaintedTexture!.GetPixel32(first.mIndex % 6, first.mIndex / 6));
        // Round again after the last.
        for (int i = 0; i < 4; i++) rig.D.Key(Key.N);
        Assert.Equal(5, ItemHint.Instance.getCount());
        Assert.Equal(5, rig.Game.CellsLeft(0));
    }

    [Fact]
    public void With_at_most_ten_cells_left_in_all_the_marker_says_how_many_and_finds_them_colour_after_colour()
    {
        using var rig = GameRig.Start().Open(Halves());
        var marker = rig.Game.mCellsLeftMarker;
        rig.D.Until("the bars are in", () => rig.Game.mBottomBar.ActiveInHierarchy && rig.Game.mTopBar.ActiveInHierarchy, 300);
        Assert.False(marker.ActiveSelf);
        // Red all done, blue but for 8: 10 left with the two green.
        foreach (var c in Cells(rig, 0)) rig.PaintCorrect(c);
        var blue = Cells(rig, 1);
        foreach (var c in blue.Take(7)) rig.PaintCorrect(c);
        Assert.Equal(11, rig.Game.CellsLeftInAll());
        Assert.False(marker.ActiveSelf);
        rig.PaintCorrect(blue[7]);
        Assert.True(marker.ActiveSelf);
        Assert.Equal("10 left", rig.Game.mCellsLeftMarkerText.text);

        // Green painted too: 8 left, all blue.
        foreach (var c in Cells(rig, 2)) rig.PaintCorrect(c);
        Assert.Equal("8 left", rig.Game.mCellsLeftMarkerText.text);
        rig.D.Step("choose done red", () => rig.Game.UpdateBtnState(0));
        rig.D.Tap(marker);
        // Red has none left: the marker goes to blue, which becomes the chosen colour, and flies there for free.
        Assert.Equal(1, rig.Game.SelectedIndex);
        Assert.True(rig.Board.isHintActive);
        Assert.Equal(5, ItemHint.Instance!.getCount());

        foreach (var c in Cells(rig, 1).Where(c => !c.IsCorrect).ToList()) rig.PaintCorrect(c);
        Assert.True(rig.Record.levelFinished);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_cell_still_blinking_when_the_picture_is_finished_stops_and_is_saved_in_its_full_colour()
    {
        var pic = Square(4, (x, y) => x < 2 ? Red : Blue);
        using var rig = GameRig.Start().Open(pic);
        var red = Cells(rig, 0);
        foreach (var c in red.Take(5)) rig.PaintCorrect(c);
        rig.D.Step("press red again", () => rig.Game.mPaintColorBtns[0].OnClick());
        Assert.True(rig.Board.isHintActive);
        rig.Seconds(0.3f);
        // Painted without a press on the board that would end the blink (as keys and fills can).
        foreach (var c in rig.Board.mImagePixelButtons.Where(c => !c.IsCorrect).OrderByDescending(c => c.mTargetColorId).ToList())
            rig.D.Step("paint " + c, () => { rig.Game.UpdateBtnState(c.mTargetColorId); c.OnClick(); });
        Assert.True(rig.Record.levelFinished);
        Assert.False(rig.Board.isHintActive);
        rig.D.Wait(3);
        for (int i = 0; i < 16; i++) Assert.Equal(255, rig.Board.mPaintedTexture!.GetPixel32(i % 4, i / 4).a);
        var painted = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(rig.W.Paths.PersistentDataPath, "Up9000_test.png")))!.Value;
        Assert.All(painted.Pixels, p => Assert.Equal(255, p.a));
    }

    [Fact]
    public void Under_the_pointer_a_swatch_says_how_many_of_its_cells_are_left()
    {
        using var rig = GameRig.Start().Open(Halves());
        foreach (var c in Cells(rig, 1).Take(4)) rig.PaintCorrect(c);
        rig.D.Until("the bars are in", () => rig.Game.mBottomBar.ActiveInHierarchy && rig.Game.mTopBar.ActiveInHierarchy, 300);
        rig.Seconds(1); // and have stopped moving
        var tip = rig.Game.mCellsLeftTip;
        rig.D.Step("point at blue", () => rig.W.Input.MouseMove(rig.D.ScreenPoint(rig.Game.mPaintColorBtns[1].mColorImage.Node))).Wait(2);
        var hitNode = Tessera.Engine.UI.EventSystem.For(rig.W).RaycastTop(rig.W.Input.MousePosition).node;
        Assert.True(tip.Node.ActiveSelf, $"hit {hitNode?.Name} under {hitNode?.Parent?.Name}; top {Tessera.Game.Ui.KeyFocus.Top(rig.W)}; bottom {rig.Game.mBottomNormal.ActiveInHierarchy}");
        Assert.Equal("12 left", rig.Game.mCellsLeftTipText.text);
        // Over the swatch, inside the screen.
        var swatch = rig.D.ScreenPoint(rig.Game.mPaintColorBtns[1].mColorImage.Node);
        var at = rig.D.ScreenPoint(tip.Node, new System.Numerics.Vector2(0.5f, 0));
        Assert.Equal(swatch.X, at.X, 1);
        Assert.True(at.Y > swatch.Y);
        rig.D.Step("point at red", () => rig.W.Input.MouseMove(rig.D.ScreenPoint(rig.Game.mPaintColorBtns[0].mColorImage.Node))).Wait(2);
        Assert.Equal("18 left", rig.Game.mCellsLeftTipText.text);
        rig.D.Step("point at the board", () => rig.W.Input.MouseMove(new System.Numerics.Vector2(270, 600))).Wait(2);
        Assert.False(tip.Node.ActiveSelf);
    }
}
