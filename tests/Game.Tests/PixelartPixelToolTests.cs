/*
 * Checks PixelTool, which samples pictures down to mosaics and derives grey, black, blank and
 * dimmed copies of them. Each test opens a world first and only then reaches the tool through
 * PixelTool.Instance, an order new tests should keep; the world is disposed when the test ends. A
 * source texture goes in, a new texture comes out, and the result is compared pixel by pixel or by
 * size and filter. The non-square case also reads the world's log, since its message is part of
 * the result.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class PixelartPixelToolTests
{
    [Theory]
    [InlineData(100, 45, 25)]
    [InlineData(480, 45, 40)]
    [InlineData(1080, 50, 45)]
    [InlineData(47, 45, 1)]   // prime above num
    [InlineData(101, 45, 1)]
    [InlineData(40, 45, 40)]  // num above the width: one cell per pixel
    [InlineData(36, 36, 36)]
    public void Mosaic_size_is_the_largest_divisor_of_the_width_not_above_num(int width, int num, int expected)
    {
        using var w = NewWorld();
        // Red and green hold the position, but the byte casts wrap at 256, so pixels of the wider
        // pictures repeat. That does no harm here, as only size, filter and mip maps are compared.
        var src = Square(width, (x, y) => new Color32((byte)x, (byte)y, 0, 255));
        var mosaic = PixelTool.Instance!.MakeMosaic(src, num, false);
        Assert.Equal(expected, mosaic.width);
        Assert.Equal(expected, mosaic.height);
        Assert.Equal(FilterMode.Point, mosaic.filterMode);
        Assert.False(mosaic.MipMaps);
    }

    [Theory]
    [InlineData(100, 45)]
    [InlineData(24, 5)]
    [InlineData(30, 12)]
    public void Mosaic_cells_take_their_blocks_bottom_left_pixel_in_walk_order(int width, int num)
    {
        using var w = NewWorld();
        var src = Square(width, (x, y) => new Color32((byte)x, (byte)y, (byte)(x ^ y), 255));
        var mosaic = PixelTool.Instance!.MakeMosaic(src, num, false);
        // Exact, because the mosaic's width divides the picture's: 24 with 5 gives 4 cells of 6
        // pixels, and 30 with 12 gives 10 cells of 3.
        int block = width / mosaic.width;
        // The reference walk: every source pixel in order, kept when it is its block's corner.
        var walked = new List<Color32>();
        // Pixel index j runs along one row and then on to the next, so the corners are collected
        // in the same row order in which the mosaic returns its cells.
        var px = src.GetPixels32();
        for (int j = 0; j < px.Length; j++)
            if (PixelTool.GetCorner(j, width, block)) walked.Add(px[j]);
        Assert.Equal(walked, mosaic.GetPixels32());
        // 100 with 45: block 4, cell (x, y) is source pixel (4x, 4y).
        Assert.Equal(src.GetPixel32(block, 2 * block), mosaic.GetPixel32(1, 2));
    }

    [Fact]
    public void Mosaic_in_save_mode_has_at_most_fifty_opaque_colours()
    {
        using var w = NewWorld();
        var src = Noise(120, 7);
        var saved = PixelTool.Instance!.MakeMosaic(src, 60, true);
        Assert.Equal(60, saved.width);
        var px = saved.GetPixels32();
        Assert.All(px, p => Assert.Equal(255, p.a));
        // The lower bound of 2 catches a reduction that flattens the noise to a single colour.
        Assert.InRange(px.Distinct().Count(), 2, 50);
        // The reduction keeps the engine's default filter of the sampled grid.
        Assert.Equal(new Texture2D(1, 1).filterMode, saved.filterMode);
    }

    [Fact]
    public void Mosaic_of_a_non_square_picture_samples_its_bottom_left_square_and_logs()
    {
        using var w = NewWorld();
        var src = new Texture2D(12, 8);
        var mosaic = PixelTool.Instance!.MakeMosaic(src, 4, false);
        Assert.Equal(4, mosaic.width);
        Assert.True(w.Log.Contains("square"), string.Join("\n", w.Log.Entries.Select(e => e.Text)));
    }

    /// <summary>
    /// Weights near 0.2126, 0.7152 and 0.0722 fit these rows: (200, 100, 50) gives 42.5 + 71.5 +
    /// 3.6 = 117.6, cut to 117. Alpha is cut the same way, so 255 becomes 229 and 1 becomes 0.
    /// </summary>
    public static TheoryData<Color32, Color32> GreyCases => new()
    {
        { new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 229) },
        { new Color32(255, 0, 0, 255), new Color32(54, 54, 54, 229) },
        { new Color32(13, 13, 13, 255), new Color32(12, 12, 12, 229) },
        { new Color32(0, 0, 255, 100), new Color32(18, 18, 18, 90) },
        { new Color32(200, 100, 50, 1), new Color32(117, 117, 117, 0) },
        { new Color32(90, 90, 90, 0), new Color32(90, 90, 90, 0) },
    };

    [Theory]
    [MemberData(nameof(GreyCases))]
    public void MakePixel_grey_is_truncated_luma_with_nine_tenths_alpha(Color32 pixel, Color32 expected)
    {
        using var w = NewWorld();
        var src = Texture(1, 1, pixel);
        var grey = PixelTool.Instance!.MakePixel(src, true);
        Assert.Equal(expected, grey.GetPixel32(0, 0));
        Assert.Equal(pixel, src.GetPixel32(0, 0)); // source untouched
    }

    [Fact]
    public void MakePixel_without_grey_copies_every_pixel_into_a_new_point_filtered_texture()
    {
        using var w = NewWorld();
        var src = Noise(9, 3);
        // Set to something other than Point, so that the filter checked below cannot have been
        // carried over from the source.
        src.filterMode = FilterMode.Bilinear;
        var copy = PixelTool.Instance!.MakePixel(src, false);
        Assert.NotSame(src, copy);
        Assert.Equal(src.GetPixels32(), copy.GetPixels32());
        Assert.Equal(FilterMode.Point, copy.filterMode);
    }

    [Fact]
    public void MakePixelBlack_makes_every_cell_opaque_black_and_keeps_transparent_pixels()
    {
        using var w = NewWorld();
        // Alpha alone decides: 1 is enough to count as a cell and turn opaque, while 0 comes out
        // as Clear.
        var src = Texture(3, 1, new Color32(200, 30, 30, 1), new Color32(9, 9, 9, 0), White);
        var black = PixelTool.Instance!.MakePixelBlack(src);
        Assert.Equal(new[] { new Color32(0, 0, 0, 255), Clear, new Color32(0, 0, 0, 255) }, black.GetPixels32());
    }

    [Fact]
    public void MakePixelTransparent_keeps_only_the_size()
    {
        using var w = NewWorld();
        var t = PixelTool.Instance!.MakePixelTransparent(Noise(5, 1));
        Assert.Equal(5, t.width);
        Assert.All(t.GetPixels32(), p => Assert.Equal(Clear, p));
    }

    [Fact]
    public void MakePixelAlpha_dims_only_unpainted_cells()
    {
        using var w = NewWorld();
        var grey = new Color32(54, 54, 54, 229);
        var src = Texture(4, 1, grey, grey, new Color32(7, 7, 7, 0), new Color32(1, 2, 3, 255));
        // The list holds one state per pixel, in pixel order. Only -1 on a visible pixel is
        // dimmed, by multiplying its alpha: 229 * 0.7 = 160.3.
        var dimmed = PixelTool.Instance!.MakePixelAlpha(src, 0.7f, [-1, 0, 5, -1]);
        Assert.Equal(new[]
        {
            new Color32(54, 54, 54, 160), // 160.3 truncated
            grey,                         // painted: copied
            new Color32(7, 7, 7, 0),      // transparent: copied whatever its state
            new Color32(1, 2, 3, 178),    // 178.5 truncated
        }, dimmed.GetPixels32());
    }

    [Fact]
    public void MakePixelAlpha_with_a_state_too_short_for_a_cell_raises_out_of_range()
    {
        using var w = NewWorld();
        var src = Texture(3, 1, White, White, White);
        // The third pixel is visible and needs entry 2, which a list of two does not have.
        Assert.Throws<ArgumentOutOfRangeException>(() => PixelTool.Instance!.MakePixelAlpha(src, 0.7f, [-1, -1]));
        // Transparent pixels do not need an entry.
        var partly = Texture(3, 1, White, White, Clear);
        Assert.Equal(3, PixelTool.Instance!.MakePixelAlpha(partly, 0.7f, [-1, -1]).width);
    }
}
