/*
 * Checks how a texture becomes a palette and per-pixel ids, and how a palette becomes its grey
 * version. LevelColors.CollectTextureColors sorts the visible colours by pixel count, and
 * DataLevel.GetPixelTargetColorIds gives each pixel its position in that order, or -1 where alpha
 * is 0. The palette calls are static and run without a world, while the id tests open one first
 * because DataLevel.Instance belongs to the current world, as the last test proves.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class CoreLevelColorsTests
{
    /// <summary>
    /// Casting to Color32 lets the tests compare whole bytes instead of float channels.
    /// </summary>
    static List<Color32> Palette(Texture2D t) => LevelColors.CollectTextureColors(t).Select(c => (Color32)c).ToList();

    [Fact]
    public void Palette_is_ordered_by_count_with_ties_in_first_appearance_order()
    {
        // Blue and green both appear twice; green appears first. Red appears three times.
        var tex = Texture(4, 2,
            Green, Blue, Red, Clear,
            Red, Blue, Green, Red);
        Assert.Equal(new[] { Red, Green, Blue }, Palette(tex));
    }

    [Fact]
    public void Tie_order_follows_pixel_order_not_colour_value()
    {
        // The two colours differ in red alone, so sorting by value would give the same order for
        // both textures and fail one assertion.
        var a = new Color32(200, 10, 10, 255);
        var b = new Color32(10, 10, 10, 255);
        Assert.Equal(new[] { a, b }, Palette(Texture(2, 1, a, b)));
        Assert.Equal(new[] { b, a }, Palette(Texture(2, 1, b, a)));
    }

    [Fact]
    public void Alpha_zero_is_transparent_whatever_its_colour_and_alpha_one_is_a_cell()
    {
        var hiddenRed = new Color32(255, 0, 0, 0);
        var faintRed = new Color32(255, 0, 0, 1);
        var tex = Texture(3, 1, hiddenRed, faintRed, Red);
        // Differing only in alpha makes two entries; alpha 0 makes none.
        Assert.Equal(new[] { faintRed, Red }, Palette(tex));
        using var w = NewWorld();
        // Both visible reds occur once, so first appearance decides: faintRed gets id 0 and Red id
        // 1.
        Assert.Equal(new[] { -1, 0, 1 }, DataLevel.Instance!.GetPixelTargetColorIds(tex));
    }

    [Fact]
    public void All_transparent_picture_has_no_palette_and_no_cells()
    {
        var tex = Texture(2, 2, Clear, new Color32(9, 9, 9, 0), Clear, Clear);
        Assert.Empty(LevelColors.CollectTextureColors(tex));
        using var w = NewWorld();
        Assert.All(DataLevel.Instance!.GetPixelTargetColorIds(tex), id => Assert.Equal(-1, id));
    }

    [Fact]
    public void Target_ids_index_the_palette_in_pixel_order()
    {
        var tex = Texture(3, 2,
            Blue, Red, Red,
            Clear, Green, Red);
        using var w = NewWorld();
        // Palette: red (3), blue (1, first), green (1).
        Assert.Equal(new[] { 1, 0, 0, -1, 2, 0 }, DataLevel.Instance!.GetPixelTargetColorIds(tex));
    }

    [Fact]
    public void Palette_colours_are_the_exact_float_channels_of_the_pixels()
    {
        // Compared as floats, since a cast back to bytes would hide a small rounding error.
        var c = new Color32(1, 2, 3, 4);
        var colour = LevelColors.CollectTextureColors(Texture(1, 1, c)).Single();
        Assert.Equal(new Color(1 / 255f, 2 / 255f, 3 / 255f, 4 / 255f), colour);
    }

    [Theory]
    [InlineData(255, 255, 255, 255, 255, 229)] // weighted sum exactly 255; 229.5 truncates
    [InlineData(255, 0, 0, 255, 54, 229)]      // 54.21
    [InlineData(0, 255, 0, 255, 182, 229)]     // 182.38
    [InlineData(0, 0, 255, 255, 18, 229)]      // 18.41
    [InlineData(0, 0, 0, 255, 0, 229)]
    [InlineData(128, 128, 128, 100, 128, 90)]
    [InlineData(13, 13, 13, 255, 12, 229)]     // 12.999999 in single precision: truncated, not rounded
    [InlineData(10, 20, 30, 1, 18, 0)]
    [InlineData(10, 20, 30, 0, 18, 0)]
    public void Black_and_white_is_truncated_luma_and_nine_tenths_alpha(int r, int g, int b, int a, int grey, int alpha)
    {
        // Worked row: 10, 20, 30 gives about 2.13 + 14.30 + 2.17 = 18.60, cut to 18, and alpha 1
        // gives 0.9, cut to 0. Alpha does not weigh on the grey, as the rows with alpha 1 and 0
        // both give 18.
        var bw = LevelColors.CollectBlackAndWhite(new List<Color> { new Color32((byte)r, (byte)g, (byte)b, (byte)a) });
        Assert.Equal(new Color32((byte)grey, (byte)grey, (byte)grey, (byte)alpha), (Color32)bw.Single());
        // Stored as value / 255 float channels.
        Assert.Equal(grey / 255f, bw[0].r);
        Assert.Equal(alpha / 255f, bw[0].a);
    }

    [Fact]
    public void Black_and_white_keeps_palette_order_and_length()
    {
        // The repeated white must stay a separate entry, so that position i in the grey list still
        // matches palette entry i.
        var palette = new List<Color> { Color.white, Color.red, Color.white };
        var bw = LevelColors.CollectBlackAndWhite(palette).Select(c => ((Color32)c).r).ToArray();
        Assert.Equal(new byte[] { 255, 54, 255 }, bw);
    }
}

public class CoreWorldCurrentTests
{
    [Fact]
    public void A_new_world_is_current_for_its_test_so_singletons_belong_to_it()
    {
        using var w = CoreTestSupport.NewWorld();
        Assert.Same(w, World.Current);
        Assert.Same(w, DataLevel.Instance!.World);
    }
}
