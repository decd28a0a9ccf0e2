/*
 * Checks the colour reduction from both ends: TextureColorsReducer.Process on whole textures, and
 * below it the byte conversion and the NeuQuant quantiser on inputs small enough to work out by
 * hand. The texture tests state properties, such as the colour limit, opacity, repeatability and
 * closeness to the input, because the exact palette of a noisy picture is not practical to write
 * down. No world is opened here, as the reducer is called through static methods.
 */
using Tessera.Engine;
using Tools.TextureOptimization;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class PixelartReducerTests
{
    [Theory]
    [InlineData(60, 50)]
    [InlineData(45, 50)]
    [InlineData(30, 16)]
    [InlineData(20, 7)]   // fewer than eight neurons: no neighbourhood at all
    [InlineData(10, 50)]  // input below the minimum sample length
    public void Reduction_gives_at_most_the_asked_colours_all_opaque(int side, int colours)
    {
        var src = Noise(side, side);
        var reduced = TextureColorsReducer.Process(src, colours);
        var px = reduced.GetPixels32();
        Assert.Equal(side * side, px.Length);
        Assert.All(px, p => Assert.Equal(255, p.a));
        // The colour count is a ceiling, not a promise: 10 by 10 pixels asked for 50 colours may
        // come back with fewer.
        Assert.InRange(px.Distinct().Count(), 1, colours);
    }

    [Fact]
    public void Reduction_depends_only_on_its_input()
    {
        var a = TextureColorsReducer.Process(Noise(60, 1), 50).GetPixels32();
        // If a run left learned state behind in shared fields, this one, with another size and
        // palette, would change the result that follows.
        TextureColorsReducer.Process(Noise(33, 2), 12); // a different reduction in between
        var b = TextureColorsReducer.Process(Noise(60, 1), 50).GetPixels32();
        Assert.Equal(a, b);
        // The same input reduced from several threads must match the single run, so the reducer
        // may not share mutable buffers between calls.
        var parallel = Enumerable.Range(0, 4).AsParallel().Select(_ => TextureColorsReducer.Process(Noise(60, 1), 50).GetPixels32()).ToList();
        Assert.All(parallel, p => Assert.Equal(a, p));
    }

    [Fact]
    public void Few_distinct_colours_come_back_close_to_themselves()
    {
        var colours = new[] { new Color32(230, 40, 40, 255), new Color32(30, 200, 60, 255), new Color32(20, 30, 220, 255), new Color32(250, 250, 250, 255) };
        // Tiles of 15 pixels form a 4 by 4 board, with each colour on 4 tiles, or 900 pixels. The
        // tile at x = 15, y = 30 takes (1 + 2) % 4 = 3, the near-white.
        var src = Square(60, (x, y) => colours[(x / 15 + y / 15) % 4]);
        var reduced = TextureColorsReducer.Process(src, 50).GetPixels32();
        var original = src.GetPixels32();
        for (int i = 0; i < original.Length; i++)
        {
            // Palette entries are learned, not copied, so each channel may be off by up to 6.
            Assert.InRange(Math.Abs(reduced[i].r - original[i].r), 0, 6);
            Assert.InRange(Math.Abs(reduced[i].g - original[i].g), 0, 6);
            Assert.InRange(Math.Abs(reduced[i].b - original[i].b), 0, 6);
        }
        // Equal inputs map to equal outputs.
        Assert.True(reduced.Distinct().Count() <= 4);
    }

    [Fact]
    public void Reduction_keeps_size_format_and_filter_and_drops_alpha()
    {
        var src = Texture(2, 2, new Color32(10, 10, 10, 0), new Color32(10, 10, 10, 7), White, White);
        src.filterMode = FilterMode.Trilinear;
        var reduced = TextureColorsReducer.Process(src, 4);
        Assert.Equal((2, 2), (reduced.width, reduced.height));
        Assert.Equal(FilterMode.Trilinear, reduced.filterMode);
        Assert.Equal(src.Format, reduced.Format);
        Assert.False(reduced.MipMaps);
        Assert.All(reduced.GetPixels32(), p => Assert.Equal(255, p.a));
        Assert.Equal(new Color32(10, 10, 10, 0), src.GetPixel32(0, 0)); // source untouched
    }

    [Fact]
    public void Bytes_are_rgb_from_the_top_row_down()
    {
        // Bottom row: red, green; top row: blue, white.
        var px = new[] { Red, Green, Blue, White };
        // Pixel arrays start at the bottom row and the byte array at the top one, so rows swap
        // while the order within a row stays: blue, white, red, green.
        var bytes = TextureColorsReducer.ConvertColorsToBytes(px, 2, 2);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 0 }, bytes);
    }

    // Worked by hand from the algorithm: neurons start at (i << 12) / netsize on the grey
    // diagonal; the first sample moves the winner all the way (alpha 1024/1024), after which
    // alpha decays by 1/30 and the bias steers the second sample to an unused neuron.
    [Theory]
    [InlineData(new byte[] { 128, 128, 128 }, new byte[] { 0, 0, 0, 64, 64, 64, 128, 128, 128, 192, 192, 192 })]
    [InlineData(new byte[] { 100, 100, 100 }, new byte[] { 0, 0, 0, 64, 64, 64, 100, 100, 100, 192, 192, 192 })]
    [InlineData(new byte[] { 100, 100, 100, 200, 200, 200 }, new byte[] { 0, 0, 0, 64, 64, 64, 100, 100, 100, 199, 199, 199 })]
    public void Quantiser_learns_as_worked_by_hand(byte[] input, byte[] expectedMap)
    {
        // Four neurons start at 0, 1024, 2048 and 3072, which read as 0, 64, 128 and 192 without
        // the four fraction bits. For 200 the last one moves by 990/1024 of the way from 3072 to
        // 3200, reaching 3195, which reads as 199.
        var q = new NeuQuant(input, input.Length, 10, 4);
        Assert.Equal(expectedMap, q.Process());
        for (int k = 0; k < input.Length; k += 3)
        {
            // Map returns an entry number, and entries are three bytes long. They are grey, so one
            // channel is enough to compare; the tolerance of 1 covers 200 learned as 199.
            int best = q.Map(input[k], input[k + 1], input[k + 2]);
            Assert.Equal(expectedMap[3 * best], input[k], 1.0);
        }
        Assert.Equal(1, q.Map(60, 70, 64));
    }
}
