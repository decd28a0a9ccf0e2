namespace Tessera.ContentBuilder.Tests;

public class BlockNumbersTests
{
    static string Resources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return Path.Combine(d.FullName, "content", "Resources");
        throw new DirectoryNotFoundException("Repository root (Tessera.slnx) not found above the test binaries.");
    }

    [Fact]
    public void The_committed_sheet_is_what_the_builder_makes_from_the_font()
    {
        var res = Resources();
        var made = BlockNumbers.Render(Path.Combine(res, "Fonts", "Nunito-Bold.ttf")).EncodePng();
        Assert.Equal(made, File.ReadAllBytes(Path.Combine(res, BlockNumbers.RelativePath)));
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
}
