using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreUnfinishedCellsTests
{
    static List<UIPixelButton> Cells(int n) => Enumerable.Range(0, n).Select(i => new UIPixelButton { mIndex = i }).ToList();

    [Theory]
    [InlineData(1, 40, 2000)]
    [InlineData(2, 5, 500)]
    [InlineData(3, 300, 5000)]
    [InlineData(4, 9, 20000)]
    public void Keeps_the_order_a_list_with_Remove_and_append_would(int seed, int cellCount, int steps)
    {
        var rnd = new Random(seed);
        var cells = Cells(cellCount);
        var list = new UnfinishedCells();
        var model = new List<UIPixelButton>();
        for (int step = 0; step < steps; step++)
        {
            var c = cells[rnd.Next(cells.Count)];
            switch (rnd.Next(10))
            {
                case < 5:
                    Assert.Equal(model.Remove(c), list.Remove(c));
                    break;
                case < 9:
                    bool isNew = !model.Contains(c);
                    if (isNew) model.Add(c);
                    Assert.Equal(isNew, list.Add(c));
                    break;
                default:
                    if (model.Count > 0)
                    {
                        int at = rnd.Next(model.Count);
                        Assert.Same(model[at], list[at]); // closes the gaps; the order stays
                    }
                    break;
            }
            Assert.Equal(model.Count, list.Count);
            if (model.Count > 0) Assert.Same(model[0], list[0]);
            foreach (var x in cells) Assert.Equal(model.Contains(x), list.Contains(x));
            if (step % 7 == 0) Assert.Equal(model, list.ToList());
        }
        Assert.Equal(model, list.ToList());
        list.Clear();
        Assert.Empty(list);
        Assert.All(cells, c => Assert.False(list.Contains(c)));
    }

    [Fact]
    public void A_cell_listed_in_one_colour_is_not_taken_for_listed_in_another()
    {
        var cells = Cells(3);
        var a = new UnfinishedCells();
        var b = new UnfinishedCells();
        a.Add(cells[0]); a.Add(cells[1]);
        b.Add(cells[2]);
        Assert.False(b.Contains(cells[0])); // same slot number, other list
        Assert.False(b.Remove(cells[1]));
        Assert.Equal(new[] { cells[2] }, b.ToList());
        Assert.Equal(new[] { cells[0], cells[1] }, a.ToList());
    }

    [Fact]
    public void Changing_the_list_while_walking_it_fails_as_a_list_does()
    {
        var cells = Cells(4);
        var list = new UnfinishedCells();
        foreach (var c in cells) list.Add(c);
        Assert.Throws<InvalidOperationException>(() => { foreach (var c in list) list.Remove(c); });
        Assert.Equal(3, ((ICollection)list).Count);
        var copy = new UIPixelButton[3];
        ((ICollection)list).CopyTo(copy, 0);
        Assert.Equal(list.ToList(), copy);
    }

    /// <summary>
    /// The board keeps, per colour, the cells still to paint in the order a plain list would have
    /// them (listed in pixel order at the build; a cell painted wrong again goes to the end), so a
    /// hint flies to the same cell, the same colours report done and the picture finishes on the
    /// same paint as they always did, also for paints in any order.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Paints_in_any_order_give_the_lists_hints_and_finish_of_a_plain_list(int seed)
    {
        var rnd = new Random(seed);
        var palette = new[] { Red, Green, Blue, White };
        var pic = Square(24, (x, y) => (x * 7 + y * 3) % 11 == 0 ? Clear : palette[(x / 3 + y / 5) % 4]);
        using var rig = new BoardRig().Open(pic);
        var board = rig.Board;
        int n = board.mSortedColorButtons.Count;
        var model = Enumerable.Range(0, n).Select(k => board.mSortedColorButtons[k].ToList()).ToList();
        var cells = board.mImagePixelButtons.ToList();
        Assert.Equal(cells.Count, model.Sum(l => l.Count));
        int finishedAt = -1;
        for (int step = 0; finishedAt < 0 && step < 40 * cells.Count; step++)
        {
            var cell = cells[rnd.Next(cells.Count)];
            // Mostly the right colour, so the picture finishes; wrong ones clear and re-list cells.
            int color = rnd.Next(3) == 0 ? (cell.mTargetColorId + 1 + rnd.Next(n - 1)) % n : cell.mTargetColorId;
            bool wasCorrect = cell.IsCorrect, forgiven = color != cell.mTargetColorId && cell.mCanMistake;
            rig.Paint(cell.mIndex, color);
            if (!wasCorrect && !forgiven)
            {
                var l = model[cell.mTargetColorId];
                if (cell.IsCorrect) l.Remove(cell);
                else if (!l.Contains(cell)) l.Add(cell);
            }
            for (int k = 0; k < n; k++) Assert.Equal(model[k], board.mSortedColorButtons[k].ToList());
            rig.Ui.mCurrentColorIndex = cell.mTargetColorId;
            var first = model[cell.mTargetColorId].FirstOrDefault();
            Assert.Same(first, board.GetUnpaintedButton());
            bool allDone = model.All(l => l.Count == 0);
            Assert.Equal(allDone, rig.Record.levelFinished);
            if (allDone) finishedAt = step;
        }
        Assert.True(finishedAt >= 0, "the picture never finished");
    }
}

public class CoreSplashPoolTests
{
    [Fact]
    public void A_splash_whose_burst_is_over_is_lent_again_before_another_is_made()
    {
        using var rig = new BoardRig().Open(Square(10, (x, y) => Red));
        var pool = WidgetPool.Instance!;
        int made = pool.MadeCount;
        // Twenty splashes a second for three seconds: the pool runs dry after 1.5 s, long before the
        // first is due back, but the bursts of the splashes lent longest ago have stopped showing.
        for (int i = 0; i < 60; i++)
        {
            rig.Paint(i, 0);
            rig.Step(3, 1f / 60f);
        }
        Assert.Equal(made, pool.MadeCount);
        Assert.True(pool.LentCount <= WidgetPool.POOL_SIZE);
        rig.Step(200, 1f / 60f);
        Assert.Equal(0, pool.LentCount);
        Assert.Equal(pool.EffectCount, pool.PooledCount);
        Assert.All(rig.Board.mEffectsParent!.Children, fx => Assert.False(fx.ActiveSelf));
    }

    [Fact]
    public void Painting_faster_than_the_bursts_fade_makes_splashes_only_up_to_the_cap()
    {
        using var rig = new BoardRig().Open(Square(30, (x, y) => Red));
        var pool = WidgetPool.Instance!;
        var cells = rig.Board.mImagePixelButtons;
        rig.Ui.mCurrentColorIndex = 0;
        // 900 right paints in one frame: every one starts a burst where its cell is.
        foreach (var c in cells) c.OnClick();
        Assert.Equal(WidgetPool.MAX_EFFECTS, pool.EffectCount);
        var active = rig.Board.mEffectsParent!.Children.Where(n => n.ActiveSelf).ToList();
        Assert.Equal(WidgetPool.MAX_EFFECTS, active.Count);
        // The bursts showing are those of the last paints.
        var last = cells[^1];
        Assert.Contains(active, fx => Math.Abs(fx.Position.X - last.mPosition.X) < 1e-3 && Math.Abs(fx.Position.Y - last.mPosition.Y) < 1e-3);
        Assert.All(active, fx => Assert.True(fx.GetComponent<ParticleSystem>()!.isPlaying));
        Assert.True(rig.Record.levelFinished);
        rig.Step(240, 1f / 60f);
        Assert.Equal(0, pool.LentCount);
        Assert.Equal(WidgetPool.MAX_EFFECTS, pool.PooledCount);
    }
}
