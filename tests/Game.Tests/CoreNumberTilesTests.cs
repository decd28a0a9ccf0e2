using Tessera.Engine;
using Tessera.Engine.UI;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>The number tiles: one grey byte a texel, written whole as each tile is made, then let go of on the CPU side.</summary>
public class CoreNumberTilesTests
{
    /// <summary>
    /// The tiles as the glyph-then-outline rules make them, cell by cell: every block the grey of its
    /// glyph (white without a cell or glyph), then for every cell with a glyph its right line
    /// (x0 + 40, or column 0 of the next tile, or its own last column in the last tile column) and
    /// bottom line (y0 - 1, or the top row of the tile below, or its own row 0 in the bottom row).
    /// </summary>
    static byte[][] Reference(UIPaintBoard board, List<int> ids, int width)
    {
        const int S = 40;
        int split = Math.Min(25, width), cols = (width + split - 1) / split, rows = cols, size = S * split;
        var tiles = Enumerable.Range(0, cols * rows).Select(_ => Enumerable.Repeat((byte)255, size * size).ToArray()).ToArray();
        Sprite? Glyph(int i) => ids[i] >= 0 && ids[i] < board.mBgText.Count ? board.mBgText[ids[i]] : null;
        for (int i = 0; i < ids.Count; i++)
        {
            var g = Glyph(i);
            if (g == null) continue;
            int c = i % width, r = i / width, tc = c / split, tr = r / split;
            var tile = tiles[tc + tr * cols];
            int x0 = S * (c - split * tc), y0 = S * (r - split * tr);
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                    tile[x0 + x + (y0 + y) * size] = Texture2D.GreyOf(g.texture.GetPixel32((int)g.rect.x + x, (int)g.rect.y + y));
        }
        for (int i = 0; i < ids.Count; i++)
        {
            if (Glyph(i) == null) continue;
            int c = i % width, r = i / width, tc = c / split, tr = r / split, t = tc + tr * cols;
            int x0 = S * (c - split * tc), y0 = S * (r - split * tr);
            if ((i + 1) % width == 0 || ids[i + 1] == -1)
            {
                var target = tiles[t];
                int x = x0 + S;
                if (x >= size)
                {
                    if (tc < cols - 1) { target = tiles[t + 1]; x = 0; }
                    else x = x0 + S - 1;
                }
                for (int y = 0; y < S; y++) target[x + (y0 + y) * size] = 0;
            }
            if (i < width || ids[i - width] == -1)
            {
                if (y0 > 0) Array.Fill(tiles[t], (byte)0, x0 + (y0 - 1) * size, S);
                else if (tr > 0) Array.Fill(tiles[t - cols], (byte)0, x0 + (size - 1) * size, S);
                else Array.Fill(tiles[t], (byte)0, x0 + y0 * size, S);
            }
        }
        return tiles;
    }

    [Theory]
    [InlineData(60, false)] // three tiles a side, the last column and row partly past the picture
    [InlineData(50, false)] // two full tiles a side
    [InlineData(17, false)] // one tile
    [InlineData(60, true)]  // a colour without a glyph: its cells get no number and no outline
    public void Every_tile_holds_the_glyphs_and_the_outline_the_rules_give(int side, bool missingGlyph)
    {
        // Transparent holes on tile edges and corners, inside tiles and along the picture's edges.
        var pic = Square(side, (x, y) =>
            (x == 24 && y % 4 == 0) || (y == 25 && x % 3 == 1) || (x == side - 1 && y == 3) || (x + y) % 13 == 0 ? Clear
            : ((x / 4 + y / 6) % 3) switch { 0 => Red, 1 => Green, _ => Blue });
        using var rig = new BoardRig();
        if (missingGlyph) rig.Board.mBgText = rig.Board.mBgText.Take(2).ToList();
        rig.Open(pic);
        var board = rig.Board;
        var ids = rig.Record.levelTargetColorIds;
        var expected = Reference(board, ids, side);
        Assert.Equal(expected.Length, board.mBgSplit.Count);
        for (int t = 0; t < expected.Length; t++)
        {
            var tex = board.mBgSplit[t].texture!;
            Assert.Equal(TextureFormat.R8, tex.Format);
            var got = BoardRig.TileBytes(board.mBgSplit[t]);
            for (int k = 0; k < got.Length; k++)
                if (got[k] != expected[t][k])
                    Assert.Fail($"tile {t} texel ({k % tex.width}, {k / tex.width}): {got[k]}, expected {expected[t][k]}");
        }
    }

    sealed class UploadingDrawer : IFrameDrawer
    {
        readonly List<Texture2D> _queued = new();
        public int Uploaded;
        public bool UploadsTextures => true;
        public void DrawFrame(World world)
        {
            world.TakeQueuedUploads(_queued);
            foreach (var t in _queued)
                if (t.TakeUploadBytes(out _, out _, out _)) { t.UploadDone(); Uploaded++; }
            _queued.Clear();
        }
    }

    [Fact]
    public void A_window_takes_each_tile_at_the_next_frame_and_no_CPU_copy_stays()
    {
        using var rig = new BoardRig();
        var drawer = new UploadingDrawer();
        rig.W.Drawer = drawer;
        // The number layer is hidden while the build runs (the picture is seen from afar): the tiles
        // are not drawn, and still go to the GPU, a frame's worth at a time.
        var pic = Square(150, (x, y) => (x / 7 + y / 5) % 2 == 0 ? Red : Blue);
        var colors = LevelColors.CollectTextureColors(pic);
        var record = DataLevel.Instance!.CreateDataLevel("p0000_tiles", pic, 0, false);
        rig.Ui.SetCurrentLevelState(record, PictureOpener.PixelImage(pic, record, colors), colors, LevelColors.CollectBlackAndWhite(colors));
        bool ready = false;
        rig.Ui.PreStartGame(() => ready = true);
        int mostHeld = 0;
        while (!ready)
        {
            rig.Step();
            mostHeld = Math.Max(mostHeld, rig.Board.mBgSplit.Count(i => i.texture!.HasCpuCopy));
        }
        Assert.Equal(36, rig.Board.mBgSplit.Count);
        Assert.False(rig.Board.mBg.Node.ActiveInHierarchy);
        rig.Step();
        Assert.Equal(36, drawer.Uploaded);
        Assert.All(rig.Board.mBgSplit, i => Assert.False(i.texture!.HasCpuCopy));
        Assert.All(rig.Board.mBgSplit, i => Assert.False(i.texture!.isReadable));
        // Between two frames at most a frame's tiles wait for the window (six of 1000 x 1000).
        Assert.True(mostHeld <= 6, $"{mostHeld} tiles held in CPU memory at once");
    }
}
