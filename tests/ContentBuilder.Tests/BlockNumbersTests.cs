namespace Tessera.ContentBuilder.Tests;

public class BlockNumbersTests
{
    static string Resources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return Path.Combine(d.FullName, "content", "Resources");
        throw new DirectoryNotFoundException("Repository root (Tessera.slnx) not found above the test binaries.");
    }

    /// <summary>
    /// The committed sheet against a fresh rendering from the font. Another Skia release draws the
    /// glyphs' antialiased edges a little lighter or heavier (and may round a glyph's centre to the
    /// neighbouring pixel), so pixels are not compared one for one: what must hold is the builder's
    /// part, the same layout and grid lines, and in each block the same number at the same size and
    /// place in the same ink.
    /// </summary>
    [Fact]
    public void The_committed_sheet_is_what_the_builder_makes_from_the_font()
    {
        var res = Resources();
        var made = BlockNumbers.Render(Path.Combine(res, "Fonts", "Nunito-Bold.ttf"));
        var committed = RgbaImage.DecodePng(File.ReadAllBytes(Path.Combine(res, BlockNumbers.RelativePath)));
        Assert.Equal((made.Width, made.Height), (committed.Width, committed.Height));
        Assert.All(committed.Pixels, p => Assert.Equal(255, p.A));
        var fresh = Enumerable.Range(0, BlockNumbers.Count).Select(j => Reds(Block(made, j))).ToArray();
        for (int k = 0; k < BlockNumbers.Count; k++)
        {
            string n = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var mine = Block(committed, k);
            for (int i = 0; i < BlockNumbers.Size; i++)
            {
                Assert.Equal(BlockNumbers.GridLine, mine[0, i]);
                Assert.Equal(BlockNumbers.GridLine, mine[i, 0]);
            }
            // Its own number is the nearest of all the freshly drawn blocks, by a clear margin.
            var ours = Reds(mine);
            long own = Distance(ours, fresh[k]), nearestOther = long.MaxValue;
            int nearest = -1;
            for (int j = 0; j < BlockNumbers.Count; j++)
            {
                if (j == k) continue;
                long d = Distance(ours, fresh[j]);
                if (d < nearestOther) (nearestOther, nearest) = (d, j + 1);
            }
            Assert.True(own * 5 < nearestOther * 4, $"block {n} looks as much like {nearest} ({own} vs {nearestOther})");
            // The same amount of ink, within the weight a rasteriser's edges add or take.
            double ink = Ink(mine), inkMade = Ink(Block(made, k));
            Assert.InRange(ink / inkMade, 0.85, 1.15);
            Assert.True(own < 0.5 * inkMade, $"block {n} differs from the rendering by {own} of {inkMade} ink");
            // The same box of ink, within a pixel on each side.
            var (l0, t0, r0, b0) = InkBox(mine);
            var (l1, t1, r1, b1) = InkBox(Block(made, k));
            Assert.True(Math.Abs(l0 - l1) <= 1 && Math.Abs(t0 - t1) <= 1 && Math.Abs(r0 - r1) <= 1 && Math.Abs(b0 - b1) <= 1,
                $"block {n}: ink at {(l0, t0, r0, b0)}, the font draws it at {(l1, t1, r1, b1)}");
            // The ink's own colour at the strokes' cores, not only its antialiased edges.
            var darkest = mine.Pixels.MinBy(p => p.R + p.G + p.B);
            Assert.True(Math.Abs(darkest.R - BlockNumbers.Ink.Red) <= 8 && Math.Abs(darkest.G - BlockNumbers.Ink.Green) <= 8 && Math.Abs(darkest.B - BlockNumbers.Ink.Blue) <= 8,
                $"block {n}: darkest ink {darkest}");
        }
    }

    [Theory]
    [InlineData(0)]   // "1"
    [InlineData(7)]   // "8"
    [InlineData(41)]  // "42"
    [InlineData(99)]  // "100"
    public void Each_glyph_has_its_own_left_and_top_lines_and_its_number_centred(int id)
    {
        var sheet = BlockNumbers.Render(Path.Combine(Resources(), "Fonts", "Nunito-Bold.ttf"));
        int S = BlockNumbers.Size, x0 = id % BlockNumbers.Columns * S, y0 = id / BlockNumbers.Columns * S; // rows from the top
        for (int i = 0; i < S; i++)
        {
            Assert.Equal(BlockNumbers.GridLine, sheet[x0, y0 + i]); // left column
            Assert.Equal(BlockNumbers.GridLine, sheet[x0 + i, y0]); // top row
            if (i > 0)
            {
                Assert.Equal(BlockNumbers.Background, sheet[x0 + S - 1, y0 + i]); // the right and bottom edges are the neighbours' to draw
                Assert.Equal(BlockNumbers.Background, sheet[x0 + i, y0 + S - 1]);
            }
        }
        int minX = S, maxX = -1, minY = S, maxY = -1;
        for (int y = 1; y < S; y++)
            for (int x = 1; x < S; x++)
                if (sheet[x0 + x, y0 + y].R < 200) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        Assert.True(maxX > 0, "no ink");
        // Centred in the 39 x 39 pixels the grid lines leave, within a pixel and a half.
        Assert.InRange((minX + maxX) / 2f, 20.5f - 1.5f, 20.5f + 1.5f);
        Assert.InRange((minY + maxY) / 2f, 20.5f - 1.5f, 20.5f + 1.5f);
        // Legible: at least 10 pixels tall, and dark enough to read on white.
        Assert.InRange(maxY - minY + 1, 10, 30);
    }

    static RgbaImage Block(RgbaImage sheet, int k)
    {
        int S = BlockNumbers.Size, x0 = k % BlockNumbers.Columns * S, y0 = k / BlockNumbers.Columns * S;
        var b = new RgbaImage(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                b[x, y] = sheet[x0 + x, y0 + y];
        return b;
    }

    /// <summary>Darkness summed over the glyph area (inside the grid lines).</summary>
    static double Ink(RgbaImage b)
    {
        double sum = 0;
        for (int y = 1; y < b.Height; y++)
            for (int x = 1; x < b.Width; x++)
                sum += 255 - b[x, y].R;
        return sum;
    }

    static (int L, int T, int R, int B) InkBox(RgbaImage b)
    {
        int l = b.Width, t = b.Height, r = -1, bottom = -1;
        for (int y = 1; y < b.Height; y++)
            for (int x = 1; x < b.Width; x++)
                if (b[x, y].R < 160) { l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); bottom = Math.Max(bottom, y); }
        return (l, t, r, bottom);
    }

    static byte[] Reds(RgbaImage b) => b.Pixels.Select(p => p.R).ToArray();

    /// <summary>Summed difference of two glyph areas (red channels, rows of <see cref="BlockNumbers.Size"/>), the second moved by at most a pixel either way to fit best.</summary>
    static long Distance(byte[] a, byte[] b)
    {
        const int S = BlockNumbers.Size;
        long best = long.MaxValue;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                long sum = 0;
                for (int y = 2; y < S - 1; y++)
                    for (int x = 2; x < S - 1; x++)
                        sum += Math.Abs(a[y * S + x] - b[(y + dy) * S + x + dx]);
                best = Math.Min(best, sum);
            }
        return best;
    }
}
