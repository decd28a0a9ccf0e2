/*
 * Exercises the steps that turn a high-resolution rendering into cell art: block downsampling,
 * colour merging, speck removal, the grey conversion, and Clean, which goes from rendering to
 * finished picture. Each test builds a small RgbaImage in memory, runs a step on it and checks
 * pixels. Downsample and Clean return a new picture, while MergeNearColours and RemoveSpecks
 * change the one they are given, so those tests read the same variable before and after the call.
 * Only the colour constants are shared, so the tests can run in any order.
 */
namespace Tessera.ContentBuilder.Tests;

public class PixelArtTests
{
    static readonly Rgba Red = new(220, 40, 40, 255), Blue = new(30, 80, 220, 255), Green = new(40, 180, 60, 255);

    /// <summary>
    /// Needed where the background must be opaque, because a new RgbaImage starts out fully
    /// transparent.
    /// </summary>
    static RgbaImage Solid(int w, int h, Rgba c)
    {
        var img = new RgbaImage(w, h);
        img.Fill(c);
        return img;
    }

    [Theory]
    [InlineData(10, true)]   // more than half of the block covered
    [InlineData(8, true)]    // exactly half
    [InlineData(7, false)]
    [InlineData(0, false)]
    public void Downsample_makes_a_cell_opaque_only_when_half_its_block_is_covered(int coveredSamples, bool opaque)
    {
        // With one cell per side the whole 4 x 4 image is a single block of 16 samples, so 8 is
        // the exact threshold and 7 falls just short of it.
        var hi = new RgbaImage(4, 4);
        for (int i = 0; i < coveredSamples; i++) hi.Pixels[i] = Red;
        var cell = PixelArt.Downsample(hi, 1)[0, 0];
        Assert.Equal(opaque ? Red : Rgba.Transparent, cell);
    }

    [Fact]
    public void Downsample_takes_the_commonest_solid_colour_and_never_an_edge_blend()
    {
        // 5 solid blue, 4 solid red, 7 half-covered samples of a blended colour: the blend is the
        // most common value, but it is an antialiasing artefact and must not become a cell colour.
        var hi = new RgbaImage(4, 4);
        // Alpha 180 makes this an edge sample; the two solid colours it competes with have alpha
        // 255.
        var blend = new Rgba(120, 60, 130, 180);
        for (int i = 0; i < 16; i++) hi.Pixels[i] = i < 5 ? Blue : i < 9 ? Red : blend;
        Assert.Equal(Blue, PixelArt.Downsample(hi, 1)[0, 0]);
    }

    [Fact]
    public void Downsample_keeps_the_position_of_each_block()
    {
        var hi = new RgbaImage(8, 8);
        hi.FillRect(0, 0, 4, 4, Red);     // top-left
        hi.FillRect(4, 4, 4, 4, Green);   // bottom-right
        // Two cells per side over 8 pixels gives 4 x 4 blocks, so each rectangle fills exactly one
        // cell. Different colours in opposite corners reveal a mirrored result.
        var lo = PixelArt.Downsample(hi, 2);
        Assert.Equal(Red, lo[0, 0]);
        Assert.Equal(Rgba.Transparent, lo[1, 0]);
        Assert.Equal(Rgba.Transparent, lo[0, 1]);
        Assert.Equal(Green, lo[1, 1]);
    }

    [Fact]
    public void Downsample_rejects_a_rendering_that_does_not_divide_into_cells()
    {
        // 10 does not divide by 3. In the next case both sides divide by 2, but they are unequal
        // and the blocks would be 4 x 3, so that is refused too.
        Assert.Throws<ArgumentException>(() => PixelArt.Downsample(new RgbaImage(10, 10), 3));
        Assert.Throws<ArgumentException>(() => PixelArt.Downsample(new RgbaImage(8, 6), 2));
    }

    [Fact]
    public void Merging_caps_the_colour_count_and_keeps_only_colours_of_the_picture()
    {
        // 64 clearly different colours, one pixel each plus more of the first ones.
        var img = new RgbaImage(16, 16);
        var originals = new HashSet<Rgba>();
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            // 16 x 16 is 256 pixels, so every one of the 64 colours appears exactly four times and
            // none is favoured by frequency.
            int k = i % 64;
            // The three base-4 digits of k, each times 80, become the channels, which keeps values
            // within 0..240 and neighbours 80 apart. For k = 27 the digits are 3, 2, 1, giving
            // (240, 160, 80).
            var c = new Rgba((byte)(k % 4 * 80), (byte)(k / 4 % 4 * 80), (byte)(k / 16 * 80), 255);
            originals.Add(c);
            img.Pixels[i] = c;
        }
        Assert.Equal(64, PixelArt.CountColours(img));
        // A tolerance of 0 leaves the cap of 40 as the only reason to merge, so the count must
        // land on 40 exactly.
        PixelArt.MergeNearColours(img, 40, 0);
        Assert.Equal(40, PixelArt.CountColours(img));
        // Merging has to pick an existing colour; an average of two would not be in the set.
        Assert.All(img.Pixels, p => Assert.Contains(p, originals));
    }

    [Fact]
    public void Merging_folds_a_barely_different_shade_into_the_commoner_colour_and_keeps_distinct_ones()
    {
        var img = Solid(10, 10, Red);
        // Two steps away from Red in two channels, which is inside the tolerance of 6 used below.
        // This shade and Blue cover 9 pixels each, so Blue survives by its distance and not by
        // being more common.
        var nearRed = new Rgba(222, 42, 40, 255);
        img.FillRect(0, 0, 3, 3, nearRed);
        img.FillRect(5, 5, 3, 3, Blue);
        PixelArt.MergeNearColours(img, 40, 6);
        Assert.DoesNotContain(nearRed, img.Pixels);
        Assert.Equal(Red, img[0, 0]);
        Assert.Equal(Blue, img[6, 6]);
        Assert.Equal(2, PixelArt.CountColours(img));
    }

    [Fact]
    public void Merging_leaves_transparent_pixels_alone()
    {
        var img = new RgbaImage(4, 4);
        img.FillRect(0, 0, 2, 4, Red);
        // A cap of 1 with a tolerance of 100 is as strong as merging gets in these tests, yet the
        // 8 untouched pixels of the right half must stay transparent.
        PixelArt.MergeNearColours(img, 1, 100);
        Assert.Equal(8, img.Pixels.Count(p => p == Rgba.Transparent));
    }

    [Fact]
    public void A_lone_pixel_takes_the_colour_around_it()
    {
        var img = Solid(5, 5, Red);
        img[2, 2] = Blue;               // speck inside an area
        img[0, 4] = Rgba.Transparent;   // one-pixel hole at a corner: the border counts as transparent, so no speck
        img[4, 2] = Green;              // speck on an edge
        // Counted before the removal, to show that the blue and green pixels are found and the
        // corner hole is not.
        Assert.Equal(2, PixelArt.FindSpecks(img).Count);
        PixelArt.RemoveSpecks(img);
        Assert.Equal(Red, img[2, 2]);
        Assert.Equal(Red, img[4, 2]);
        Assert.Equal(Rgba.Transparent, img[0, 4]);
        Assert.Empty(PixelArt.FindSpecks(img));
    }

    [Fact]
    public void A_stray_opaque_pixel_outside_the_picture_is_removed()
    {
        var img = new RgbaImage(6, 6);
        img.FillRect(0, 0, 3, 3, Red);
        // Its surroundings are all transparent, so the colour it takes on is transparency and it
        // disappears. The 3 x 3 block must keep its 9 pixels.
        img[5, 5] = Blue;
        PixelArt.RemoveSpecks(img);
        Assert.Equal(Rgba.Transparent, img[5, 5]);
        Assert.Equal(9, img.Pixels.Count(p => p == Red));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(42UL)]
    public void One_pass_leaves_no_specks_even_in_noise(ulong seed)
    {
        // Random pixels of four colours and transparency: the worst case, nearly every pixel a speck.
        var rng = new SeededRandom(seed);
        Rgba[] choices = [Red, Blue, Green, Rgba.Transparent, new(250, 220, 40, 255)];
        var img = new RgbaImage(24, 24);
        for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = choices[rng.Below(choices.Length)];
        // Recolouring one pixel can strand its neighbour as a new speck, so a single call has to
        // keep going until none is left.
        PixelArt.RemoveSpecks(img);
        Assert.Empty(PixelArt.FindSpecks(img));
    }

    [Fact]
    public void A_checkerboard_is_cleaned_in_one_pass()
    {
        var img = new RgbaImage(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                img[x, y] = ((x + y) & 1) == 0 ? Red : Blue;
        // Every pixel differs from its four side neighbours. Replacing them all at once from the
        // old state would merely swap the two colours and give another checkerboard, so changes
        // must build on each other.
        PixelArt.RemoveSpecks(img);
        Assert.Empty(PixelArt.FindSpecks(img));
    }

    [Theory]
    [InlineData(255, 255, 255, 255, 255, 229)]
    [InlineData(255, 0, 0, 255, 54, 229)]
    [InlineData(0, 255, 0, 255, 182, 229)]
    [InlineData(0, 0, 255, 255, 18, 229)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 255, 0, 229)]
    [InlineData(128, 128, 128, 100, 128, 90)]
    [InlineData(5, 250, 85, 255, 186, 229)]     // 185.99999... in double precision: single precision matters
    [InlineData(10, 200, 30, 255, 147, 229)]
    public void Gray_follows_the_game_converter(byte r, byte g, byte b, byte a, byte grey, byte alpha)
    {
        // The expected greys are the weighted sum 0.2126 r + 0.7152 g + 0.0722 b cut down to a
        // whole number: pure red gives 54.2, so 54. Alpha is scaled by 0.9 and also cut: 255 gives
        // 229.5, so 229.
        Assert.Equal(new Rgba(grey, grey, grey, alpha), PixelArt.Gray(new Rgba(r, g, b, a)));
    }

    [Fact]
    public void Clean_turns_an_antialiased_rendering_into_flat_binary_pixel_art()
    {
        // A soft-edged disc with a ring of blended colours, as a renderer would produce it.
        const int size = 24, scale = 8, n = size * scale;
        var hi = new RgbaImage(n, n);
        double c = n / 2.0, r = n * 0.4;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Adding 0.5 measures from the pixel's centre, which keeps the disc symmetrical
                // about c.
                double d = Math.Sqrt((x + 0.5 - c) * (x + 0.5 - c) + (y + 0.5 - c) * (y + 0.5 - c));
                // Coverage drops from 1 to 0 over the last pixel of the radius: with r = 76.8, a
                // distance of 76.3 gives 0.5 and an alpha of 127.
                double cover = Math.Clamp(r - d, 0, 1);
                if (cover <= 0) continue;
                var body = d < r * 0.5 ? Blue : Red;
                byte shade = (byte)(200 + (x * 7 + y * 3) % 9); // faint noise: many near-identical colours
                // Inside, shade % 3 raises green by 0 to 2, so Red's 40 becomes 40, 41 or 42. The
                // rim gets a blended colour with partial alpha.
                hi[x, y] = cover >= 1 ? body with { G = (byte)Math.Min(255, body.G + shade % 3) } : new Rgba(shade, 100, 100, (byte)(cover * 255));
            }
        var img = PixelArt.Clean(hi, size);
        Assert.All(img.Pixels, p => Assert.True(p.A is 0 or 255));
        // At least 2, because the blue core and the red ring must not be merged together.
        Assert.InRange(PixelArt.CountColours(img), 2, 40);
        Assert.Empty(PixelArt.FindSpecks(img));
        Assert.Equal(Rgba.Transparent, img[0, 0]);
        Assert.Equal(255, img[size / 2, size / 2].A);
    }
}
