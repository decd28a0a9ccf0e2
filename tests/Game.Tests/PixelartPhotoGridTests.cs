/*
 * Makes pictures in code, saves them through PhotoLevel and compares the returned texture, the PNG
 * on disk, the level record and the preview. The size tests write a file with PhotoLike and Write,
 * load it in the first EverySliderStep and, unless it must be refused, save it at each grid size
 * in the second. Palette tests build a texture directly, save it with SaveOne and measure
 * distances or errors between colours. A world has to exist before a save, and DataLevel.Instance
 * is read after it.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>Photo levels of every photo size at every slider step, and their colours, through the save path.</summary>
public class PixelartPhotoGridTests
{
    /// <summary>A photo-like picture: soft gradients, a few shapes, grain.</summary>
    internal static Color32[] PhotoLike(int w, int h, int seed, bool transparentBackground = false)
    {
        var rnd = new Random(seed);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // u and v run from 0 to 1. Without the lower bound of 1 on the divisor, a side of
                // one pixel would give 0 / 0, which is NaN; with it, u and v are 0 there.
                double u = x / (double)Math.Max(1, w - 1), v = y / (double)Math.Max(1, h - 1);
                double r = 40 + 150 * v, g = 90 + 100 * u * v, b = 200 - 120 * v;
                double dx = u - 0.35, dy = v - 0.4;
                bool inDisc = dx * dx + dy * dy < 0.05;
                if (inDisc) { r = 220 - 60 * u; g = 60 + 40 * v; b = 40; }
                if (u > 0.6 && u < 0.85 && v > 0.55 && v < 0.8) { r = 240; g = 200 + 30 * u; b = 60; }
                // The upper bound is exclusive, so grain runs from -12 to 12. It is drawn once per
                // pixel, and C adds the same amount to all three channels.
                int grain = rnd.Next(-12, 13);
                byte C(double c) => (byte)Math.Clamp((int)c + grain, 0, 255);
                byte alpha = 255;
                // Around the disc (squared distance 0.05) a thin ring up to 0.06 gets alpha 100,
                // the rest 0. As 100 is under half of 255, cells lying wholly in the ring come out
                // empty too.
                if (transparentBackground && !inDisc) alpha = (byte)(dx * dx + dy * dy < 0.06 ? 100 : 0);
                px[x + y * w] = new Color32(C(r), C(g), C(b), alpha);
            }
        return px;
    }

    static string Write(string dir, int w, int h, int seed)
    {
        var px = PhotoLike(w, h, seed);
        // The size decides the codec, so both are covered: 997 x 997 is 994,009 pixels and is
        // written as PNG, 1080 x 1080 is 1,166,400 and is written as JPEG.
        bool big = (long)w * h > 1_000_000;
        var path = Path.Combine(dir, $"photo-{w}x{h}." + (big ? "jpg" : "png"));
        File.WriteAllBytes(path, big ? ImageCodec.EncodeJpg(px, w, h, 90) : ImageCodec.EncodePng(px, w, h));
        return path;
    }

    /// <summary>
    /// Sizes picks from this list by index, so an added entry shifts the later ones to other parts.
    /// Short sides of 29, 30, 31 and 59, 60, 61 stand on both limits of the grid.
    /// </summary>
    static readonly (int W, int H)[] AllSizes =
    [
        (1, 1), (29, 29), (30, 30), (31, 31), (45, 44), (59, 59), (60, 60), (61, 61), (97, 97),
        (480, 480), (500, 800), (767, 1023), (997, 997), (1021, 1361), (1080, 1080), (1280, 853),
        (1600, 1067), (3000, 2001), (2872, 2872), (2880, 2900), (4000, 3000),
        // Worked on at an eighth (short side 360), at the usual size, and a panorama at an eighth.
        (2880, 5000), (3000, 2000), (8000, 2880), (4000, 300), (300, 4000), (8000, 31),
    ];

    /// <summary>Every third size, from <paramref name="part"/> on: each part is a class of its own, so the parts run side by side.</summary>
    public static TheoryData<int, int> Sizes(int part)
    {
        // Part 0 takes entries 0, 3, 6 and so on, part 1 takes 1, 4, 7. The step has to equal the
        // number of classes asking for a part, or sizes are skipped or repeated.
        var data = new TheoryData<int, int>();
        for (int i = part; i < AllSizes.Length; i += 3) data.Add(AllSizes[i].W, AllSizes[i].H);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes), 0)]
    public void Every_slider_step_gives_its_own_grid_on_every_photo_size(int w, int h) => EverySliderStep(w, h);

    public class SizesPart2
    {
        /// <summary>
        /// MemberType is needed because MemberData otherwise looks for Sizes on the class holding
        /// the test, not on the outer one.
        /// </summary>
        [Theory]
        [MemberData(nameof(Sizes), 1, MemberType = typeof(PixelartPhotoGridTests))]
        public void Every_slider_step_gives_its_own_grid_on_every_photo_size(int w, int h) => EverySliderStep(w, h);
    }

    public class SizesPart3
    {
        [Theory]
        [MemberData(nameof(Sizes), 2, MemberType = typeof(PixelartPhotoGridTests))]
        public void Every_slider_step_gives_its_own_grid_on_every_photo_size(int w, int h) => EverySliderStep(w, h);
    }

    /// <summary>
    /// Decides which outcome is due: a short side of 29 must be refused with a message giving the
    /// photo's size, while 30 is enough to go on.
    /// </summary>
    static void EverySliderStep(int w, int h)
    {
        var dir = TestWorlds.TempDir("photo-grid");
        using var world = TestWorlds.InMemory(dataDir: dir);
        world.Clock.TimeZone = TimeZoneInfo.Utc;
        var path = Write(dir, w, h, w * 31 + h);
        var square = PhotoLevel.LoadSquare(path, out var problem);
        int shortSide = Math.Min(w, h);
        if (shortSide < PhotoLevel.MIN_GRID)
        {
            Assert.Null(square);
            Assert.Contains("too small", problem);
            Assert.Contains($"{w} x {h}", problem);
            return;
        }
        Assert.NotNull(square);
        EverySliderStep(world, dir, square!, $"{w} x {h}");
    }

    [Fact]
    public void Every_slider_step_gives_its_own_grid_on_a_progressive_jpegs_eighth()
    {
        var dir = TestWorlds.TempDir("photo-grid");
        using var world = TestWorlds.InMemory(dataDir: dir);
        world.Clock.TimeZone = TimeZoneInfo.Utc;
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "large-progressive.jpg"));
        // Checked before DecodeSquare, which falls back on a full decode when this reader gives
        // nothing; the test could then pass without using it.
        Assert.NotNull(ImageCodec.DecodeProgressiveEighth(data, 1000)); // read from its DC scans
        var square = PhotoLevel.DecodeSquare(data, "'big.jpg'", out var problem);
        Assert.Null(problem);
        Assert.Equal(363, square!.width);
        EverySliderStep(world, dir, square, "3200 x 2900 progressive");
    }

    /// <summary>
    /// Once n passes the width of the square, success has to turn into refusal: a square of 44
    /// pixels is saved at 30 to 44 and refused at 45 to 60.
    /// </summary>
    static void EverySliderStep(World world, string dir, Texture2D square, string what)
    {
        string? problem;
        var start = new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        for (int step = 0; step <= 30; step++)
        {
            // GridSize drops the fraction, so a quotient a hair too low would give the size below.
            // The added 0.001 is worth 0.03 of a cell: enough to clear rounding, too little to
            // reach the next size.
            int n = PhotoLevel.GridSize(step / 30f + 0.001f);
            Assert.Equal(PhotoLevel.MIN_GRID + step, n);
            // Level names hold the time to the second, so moving the clock gives each step a name
            // without a suffix.
            world.Clock.Fix(start.AddSeconds(step));
            var name = PhotoLevel.Save(world, square!, n, picked: true, mirror: false, out var image, out problem);
            if (n > square!.width)
            {
                // Never stretched: a photo gives at most one cell per pixel, and says so.
                Assert.Null(name);
                Assert.Contains($"at most {square.width} x {square.width}", problem);
                continue;
            }
            Assert.True(name != null, $"{what} at {n}: {problem}");
            Assert.Equal((n, n), (image!.width, image.height));
            var stored = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")))!.Value;
            Assert.Equal((n, n), (stored.Width, stored.Height));
            Assert.Equal(n * n, DataLevel.Instance!.LoadLevel(name!)!.levelTargetColorIds.Count);
            // The preview shows the same grid.
            Assert.Equal(n, PhotoLevel.Preview(square, n).width);
        }
    }

    [Fact]
    public void A_dark_photo_gets_colours_a_player_can_tell_apart()
    {
        using var w = NewWorld();
        // Night: every channel at or below 21, with grain.
        var rnd = new Random(5);
        // Whole-number division: column 88 gives 20 and column 89 gives 21. Red and blue are slow
        // ramps and green is noise.
        var dark = Square(90, (x, y) => new Color32((byte)(x * 21 / 89), (byte)rnd.Next(0, 22), (byte)(y * 21 / 89), 255));
        var (_, level) = SaveOne(w, dark, 45);
        var colours = LevelColors.CollectTextureColors(level).Select(c => (Color32)c).ToList();
        // The lower bound of 2 matters: with a single colour the pair loops would check nothing
        // and pass.
        Assert.InRange(colours.Count, 2, 50);
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
                Assert.True(PhotoPalette.DeltaE(colours[i], colours[j]) >= PhotoPalette.MIN_DELTA_E - 0.01f,
                    $"{colours[i]} and {colours[j]} are {PhotoPalette.DeltaE(colours[i], colours[j]):F2} apart");
    }

    /// <summary>Grainy photos with little range (night, fog), where colours crowd each other.</summary>
    public static TheoryData<int, int, int> CrowdedPhotos() => new()
    {
        { 4, 22, 34 }, { 12, 22, 42 }, { 40, 22, 39 }, { 10, 60, 40 }, { 18, 60, 48 }, { 106, 60, 43 }, { 7, 256, 60 },
    };

    [Theory]
    [MemberData(nameof(CrowdedPhotos))]
    public void No_two_colours_of_a_level_are_closer_than_the_least_distance_once_rounded(int seed, int range, int n)
    {
        using var w = NewWorld();
        var rnd = new Random(seed);
        // Photo side and grid size are the same n, so a cell is one pixel and no averaging narrows
        // the range first.
        var photo = Square(n, (x, y) => new Color32((byte)rnd.Next(range), (byte)rnd.Next(range), (byte)rnd.Next(range), 255));
        var (_, level) = SaveOne(w, photo, n);
        var colours = LevelColors.CollectTextureColors(level).Select(c => (Color32)c).ToList();
        Assert.InRange(colours.Count, 2, PixelTool.SAVE_COLORS);
        // Squares are compared without any allowance. The colours are read back as bytes, so a
        // pair pushed under the limit by rounding alone fails here.
        float least = PhotoPalette.MIN_DELTA_E * PhotoPalette.MIN_DELTA_E;
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
                Assert.True(PhotoPalette.DeltaE2(colours[i], colours[j]) >= least,
                    $"{colours[i]} and {colours[j]} are {PhotoPalette.DeltaE(colours[i], colours[j]):F3} apart");
    }

    /// <summary>Uniform alpha and a block half 127, half 128 (a mean of exactly half: not below it, so a cell).</summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(127, 127, false)]
    [InlineData(128, 128, true)]
    [InlineData(127, 128, true)]
    [InlineData(126, 128, false)]
    [InlineData(255, 255, true)]
    public void A_cell_is_empty_exactly_when_its_block_is_less_than_half_opaque(byte left, byte right, bool cell)
    {
        var dir = TestWorlds.TempDir("photo-alpha-edge");
        using var w = TestWorlds.InMemory(dataDir: dir);
        // 60 pixels into 30 cells: each cell a 2 x 2 block, one column of each alpha.
        var px = new Color32[60 * 60];
        // The green quarter stays opaque because a photo with no opaque cell is refused, and the
        // cases expecting empty cells would get no level. Elsewhere even columns carry left and
        // odd ones right: 127 and 128 average 127.5, half of 255; 126 and 128 average 127, too
        // little.
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 60; x++)
                px[x + y * 60] = (x / 30, y / 30) == (0, 0) ? new Color32(20, 200, 20, 255) : new Color32(200, 30, 30, x % 2 == 0 ? left : right);
        var path = Path.Combine(dir, "edge.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(px, 60, 60));
        var square = PhotoLevel.LoadSquare(path, out var problem)!;
        Assert.Null(problem);
        var (name, level) = SaveOne(w, square, 30);
        var record = DataLevel.Instance!.LoadLevel(name)!;
        var preview = PhotoLevel.Preview(square, 30);
        var stored = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")))!.Value;
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
            {
                if (x < 15 && y < 15) continue; // the opaque green corner
                int i = x + y * 30;
                // A kept cell is fully opaque even when its source had alpha 128; partial alpha
                // does not carry over.
                Assert.Equal(cell, level.GetPixel32(x, y).a == 255);
                Assert.Equal(cell, stored.Pixels[i].a == 255);
                Assert.Equal(cell, record.levelTargetColorIds[i] != -1);
                Assert.Equal(cell, preview.GetPixel32(x, y).a != 0);
                if (!cell) Assert.Equal(new Color32(0, 0, 0, 0), stored.Pixels[i]);
            }
    }

    [Theory]
    [InlineData(100, 140)]
    [InlineData(20, 60)]
    [InlineData(60, 140)]
    public void A_calm_photo_gets_colours_placed_near_the_best_the_least_distance_allows(int low, int high)
    {
        using var w = NewWorld();
        // A calm grey ramp, every grey of the range about equally often: a handful of colours fit
        // at the least distance, and the best grey palette for it is found exactly below.
        const int side = 45;
        var photo = Square(side, (x, y) =>
        {
            // Spreads the greys evenly over the cells. For 100 to 140, 41 greys share 2025 cells,
            // about 49 each; the last index gives 2024 * 41 / 2025 = 40, so the ramp ends at 140.
            byte v = (byte)(low + (x + side * y) * (high - low + 1) / (side * side));
            return new Color32(v, v, v, 255);
        });
        var (_, level) = SaveOne(w, photo, side);
        double sse = 0;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                var a = photo.GetPixel32(x, y);
                var b = level.GetPixel32(x, y);
                sse += (a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b);
            }
        // Divided by 3 as well as by the cells, to match BestGreyPaletteMse, which counts one
        // channel of a grey.
        double ours = sse / (3.0 * side * side);
        double best = BestGreyPaletteMse(photo, PhotoPalette.MIN_DELTA_E);
        Assert.True(ours <= best * 1.15 + 0.05, $"MSE {ours:F2}, the best grey palette {best:F2}");
    }

    /// <summary>
    /// The least mean squared error per channel of a palette of greys, no two closer than the
    /// distance, for a grey picture: greys sorted, each cell to its nearer neighbour (dynamic
    /// programming over the last grey chosen).
    /// </summary>
    static double BestGreyPaletteMse(Texture2D grey, float minDeltaE)
    {
        // Counts red only, so the result holds just for pictures whose three channels are equal.
        var count = new long[256];
        foreach (var p in grey.GetPixels32()) count[p.r]++;
        long cells = count.Sum();
        // Spacing is judged by l alone. It rises with the grey value, so if neighbours in the
        // palette are far enough apart, the other pairs are too.
        var l = Enumerable.Range(0, 256).Select(v => PhotoPalette.Lab(v, v, v).l).ToArray();
        // Error of the values strictly between two neighbouring greys, each charged to the nearer.
        // For i = 100 and j = 104, the values 101, 102 and 103 cost 1, 4 and 1 per cell.
        double Between(int i, int j)
        {
            double s = 0;
            for (int v = i + 1; v < j; v++) s += count[v] * Math.Min((v - i) * (v - i), (j - v) * (j - v));
            return s;
        }
        double Below(int j) { double s = 0; for (int v = 0; v < j; v++) s += count[v] * (j - v) * (j - v); return s; }
        double Above(int j) { double s = 0; for (int v = j + 1; v < 256; v++) s += count[v] * (v - j) * (v - j); return s; }
        // cost[j] is the least error of the values up to j when j is the highest grey chosen; what
        // lies above j is not yet in it.
        var cost = new double[256];
        double bestTotal = double.MaxValue;
        for (int j = 0; j < 256; j++)
        {
            // Starts with j as the lowest grey, then tries each smaller i as its neighbour;
            // cost[i] is final by then. The spacing is limited, the number of greys is not.
            cost[j] = Below(j);
            for (int i = 0; i < j; i++)
                if (l[j] - l[i] >= minDeltaE) cost[j] = Math.Min(cost[j], cost[i] + Between(i, j));
            bestTotal = Math.Min(bestTotal, cost[j] + Above(j));
        }
        return bestTotal / cells;
    }

    /// <summary>
    /// Fails the test at once with the message from Save, so callers can use both results without
    /// null checks.
    /// </summary>
    static (string name, Texture2D level) SaveOne(World w, Texture2D square, int n)
    {
        var name = PhotoLevel.Save(w, square, n, picked: true, mirror: false, out var image, out var problem);
        Assert.True(name != null, problem);
        return (name!, image!);
    }

    [Fact]
    public void A_varied_photo_uses_all_50_colours_and_a_small_subject_keeps_its_own()
    {
        using var w = NewWorld();
        // Mostly a calm grey-green field, with a small bright subject and a sprinkle of colours.
        var rnd = new Random(11);
        // The subject covers 13 of 2025 cells and is tested first, so no random colour lands in
        // it. About one in eight of the other cells is random.
        var photo = Square(45, (x, y) =>
        {
            if ((x - 30) * (x - 30) + (y - 15) * (y - 15) < 5) return new Color32(230, 20, 30, 255);
            if (rnd.Next(8) == 0) return new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
            return new Color32((byte)(90 + x / 3), (byte)(120 + y / 3), 90, 255);
        });
        var (_, level) = SaveOne(w, photo, 45);
        var colours = LevelColors.CollectTextureColors(level).Select(c => (Color32)c).ToList();
        Assert.Equal(50, colours.Count);
        var subject = level.GetPixel32(30, 15);
        Assert.True(subject.r > 180 && subject.g < 80, $"subject {subject}");
    }

    [Fact]
    public void Transparent_parts_of_a_png_become_empty_places_in_the_level_and_the_preview()
    {
        var dir = TestWorlds.TempDir("photo-alpha");
        using var w = TestWorlds.InMemory(dataDir: dir);
        var path = Path.Combine(dir, "sticker.png");
        File.WriteAllBytes(path, ImageCodec.EncodePng(PhotoLike(300, 300, 2, transparentBackground: true), 300, 300));
        var square = PhotoLevel.LoadSquare(path, out var problem)!;
        Assert.Null(problem);
        var (name, level) = SaveOne(w, square, 30);
        var px = level.GetPixels32();
        // The corners are transparent, the disc at (0.35, 0.4) is opaque.
        Assert.Equal(new Color32(0, 0, 0, 0), level.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), level.GetPixel32(29, 29));
        Assert.Equal(255, level.GetPixel32(10, 12).a);
        Assert.All(px, p => Assert.True(p.a == 0 || p.a == 255, $"{p}"));
        int empty = px.Count(p => p.a == 0);
        // The disc covers about pi * 0.05 = 0.157 of the square, some 141 of 900 cells, so about
        // 759 are empty: within 450 to 800.
        Assert.InRange(empty, 30 * 30 / 2, 30 * 30 - 100);
        var record = DataLevel.Instance!.LoadLevel(name)!;
        for (int i = 0; i < px.Length; i++) Assert.Equal(px[i].a == 0, record.levelTargetColorIds[i] == -1);
        // No black: transparent pixels are no colour at all.
        Assert.DoesNotContain(LevelColors.CollectTextureColors(level), c => c.r < 0.1f && c.g < 0.1f && c.b < 0.1f);
        var preview = PhotoLevel.Preview(square, 30).GetPixels32();
        for (int i = 0; i < px.Length; i++) Assert.Equal(px[i].a == 0, preview[i].a == 0);
    }

    [Fact]
    public void A_photo_transparent_all_over_is_refused_with_a_message()
    {
        using var w = NewWorld();
        // Alpha 40 is under half everywhere, so no cell remains although the pixels do hold a
        // colour.
        var clear = Square(90, (x, y) => new Color32(200, 10, 10, 40));
        Assert.Null(PhotoLevel.Save(w, clear, 45, true, false, out var image, out var problem));
        Assert.Null(image);
        Assert.Equal(PhotoLevel.NothingOpaque, problem);
    }

    [Fact]
    public void A_folder_named_like_a_photo_is_called_a_folder()
    {
        using var w = NewWorld();
        var dir = Path.Combine(TestWorlds.TempDir("photo-folder"), "x.png");
        Directory.CreateDirectory(dir);
        Assert.Null(PhotoLevel.LoadSquare(dir, out var problem));
        Assert.Contains("is a folder", problem);
        // Named with a closing separator (as a file chooser or a shell completion gives it).
        Assert.Null(PhotoLevel.LoadSquare(dir + Path.DirectorySeparatorChar, out problem));
        // The name must survive the closing separator; Path.GetFileName alone returns an empty
        // string for a path that ends in one.
        Assert.StartsWith("'x.png' is a folder", problem);
    }

    [Fact]
    public void Each_cell_is_the_alpha_weighted_mean_of_its_block_and_blocks_share_out_the_side()
    {
        using var w = NewWorld();
        // 5 pixels a side into 2 cells: blocks of 2 and 3 pixels (columns 0-1 and 2-4, rows likewise).
        var square = Square(5, (x, y) => new Color32((byte)(x * 50), (byte)(y * 50), 10, 255));
        var grid = PhotoLevel.GridImage(square, 2);
        Assert.Equal((2, 2), (grid.width, grid.height));
        Assert.Equal(new Color32(25, 25, 10, 255), grid.GetPixel32(0, 0));   // means of 0, 50
        Assert.Equal(new Color32(150, 25, 10, 255), grid.GetPixel32(1, 0));  // means of 100, 150, 200
        Assert.Equal(new Color32(25, 150, 10, 255), grid.GetPixel32(0, 1));

        // Alpha weighs the colour; a block under half opaque is no cell.
        var red = new Color32(200, 0, 0, 255);
        var faintBlue = new Color32(0, 0, 200, 64);
        // The mean alpha is (255 + 64) / 2 = 159.5, over half, so the single cell is kept and
        // becomes fully opaque.
        var half = PhotoLevel.GridImage(PhotoLevel.CropSquare(Texture(2, 2, red, faintBlue, red, faintBlue)), 1);
        Assert.Equal(new Color32(160, 0, 40, 255), half.GetPixel32(0, 0));  // (200 * 255) / 319, (200 * 64) / 319
        var clear = PhotoLevel.GridImage(Texture(2, 2, red, new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0)), 1);
        Assert.Equal(new Color32(0, 0, 0, 0), clear.GetPixel32(0, 0));
    }
}
