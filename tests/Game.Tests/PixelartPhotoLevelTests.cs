/*
 * Checks the steps that turn a photo file into a level: slider value to grid size, naming,
 * decoding, cropping, palette refinement and saving. Tests that compare names take a world from
 * PhotoWorld, whose fixed clock makes the name predictable, then look for the level in the data
 * folder, the settings, the works list and the texture pool. The decoding tests build or damage
 * image bytes in memory and hand them to PhotoLevel.DecodeSquare, which gives either a square or a
 * null with a message. Large progressive JPEGs are compared with the result of an ordinary
 * downscaled decode.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

public class PixelartPhotoLevelTests
{
    /// <summary>
    /// The size is 30 plus the whole part of 30 times the value: 0.999 gives 29.97 and so 59,
    /// 0.0334 gives 1.002 and so 31. Values outside 0 to 1 are held to the ends, and NaN gives the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0.5f, 45)]
    [InlineData(1f, 60)]
    [InlineData(0.999f, 59)]
    [InlineData(0.0334f, 31)]
    [InlineData(-3f, 30)]
    [InlineData(7f, 60)]
    [InlineData(float.NaN, 45)]
    public void Slider_values_give_grid_sizes_from_30_to_60(float value, int grid) =>
        Assert.Equal(grid, PhotoLevel.GridSize(value));

    /// <summary>
    /// The parts are not padded, so different times can share a name: 1 November and 11 January at
    /// 1:05:09 both give 2023111159. Saving therefore has to cope with a name already in use.
    /// </summary>
    [Theory]
    [InlineData(false, 2023, 1, 2, 5, 9, 30, "camera_image2023125930")]
    [InlineData(true, 2023, 12, 31, 23, 59, 59, "import_image20231231235959")]
    [InlineData(false, 2023, 11, 1, 1, 5, 9, "camera_image2023111159")]
    [InlineData(false, 2023, 1, 11, 1, 5, 9, "camera_image2023111159")]
    public void Names_are_the_local_time_in_plain_decimal(bool picked, int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, PhotoLevel.BaseName(picked, new DateTime(y, mo, d, h, mi, s)));

    /// <summary>
    /// The clock stands still at 5:09:30 on 2 January 2023, so a camera photo is named
    /// camera_image2023125930 and a second save asks for the same name. The caller disposes the
    /// world.
    /// </summary>
    static (World w, string dir) PhotoWorld()
    {
        var dir = TestWorlds.TempDir("photo-level");
        var w = TestWorlds.InMemory(dataDir: dir);
        w.Clock.Fix(new DateTime(2023, 1, 2, 5, 9, 30, DateTimeKind.Utc));
        w.Clock.TimeZone = TimeZoneInfo.Utc;
        return (w, dir);
    }

    static Texture2D Photo(int side) => Noise(side, 7);

    [Fact]
    public void A_saved_photo_becomes_a_level_of_at_most_50_colours_with_its_png_works_entry_and_pool_entry()
    {
        var (w, dir) = PhotoWorld();
        using var world = w;
        var name = PhotoLevel.Save(w, Photo(1080), 45, picked: false, mirror: true, out var image, out var problem);
        Assert.Null(problem);
        Assert.Equal("camera_image2023125930", name);
        Assert.NotNull(image);
        Assert.Equal((45, 45), (image!.width, image.height));
        Assert.InRange(LevelColors.CollectTextureColors(image).Count, 2, 50);

        var png = File.ReadAllBytes(Path.Combine(dir, name + ".png"));
        var stored = ImageCodec.Decode(png)!.Value;
        Assert.Equal(image.GetPixels32(), stored.Pixels);
        var record = DataLevel.Instance!.LoadLevel(name!);
        Assert.NotNull(record);
        Assert.Equal(45 * 45, record!.levelTargetColorIds.Count);
        Assert.Equal(0, record.levelType);
        Assert.Equal([name!], DataLevel.Instance.LoadCameraWorkLevels());
        // The pool must hold the very texture that Save returned, not an equal one loaded again
        // from the PNG.
        Assert.Same(image, TexturePool.Instance!.GetTexture(name!));
        var grey = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, "gray", "G" + name + ".png")))!.Value;
        Assert.All(grey.Pixels, p => Assert.True(p.r == p.g && p.g == p.b));

        // It opens on the board the way a picture card opens it.
        Assert.Null(PictureOpener.Open(w, name!));
        Assert.True(w.RunUntil(() => UIControl.gUIControl?.uiPaintBoard?.IsReady == true, 400));
        Assert.Equal(name, UIControl.gUIControl!.mCurrentDataLevel!.fileName);
    }

    [Fact]
    public void A_saved_photo_s_record_is_on_disk_when_the_photo_list_names_it()
    {
        var dir = TestWorlds.TempDir("photo-level-disk");
        using var w = TestWorlds.OnDisk(dir);
        w.Clock.Fix(new DateTime(2023, 1, 2, 5, 9, 30, DateTimeKind.Utc));
        w.Clock.TimeZone = TimeZoneInfo.Utc;
        using var entered = w.Enter();
        var name = PhotoLevel.Save(w, Photo(90), 45, picked: true, mirror: false, out _, out var problem)!;
        Assert.Null(problem);
        // The settings file as a later start would find it once the list's background write is
        // on disk: the record it names was written before it (on the saving call itself).
        w.Settings.WaitForSave();
        // A second store opened on the same file shows what reached the disk; the world's own
        // settings could answer from memory and hide a missing write.
        using var file = SettingsStore.Open(Path.Combine(dir, "settings.db"), new Logger(false));
        Assert.Contains(name, file.GetString(DataLevel.CAMERA_WORKS_KEY));
        Assert.Contains("\"levelTargetColorIds\"", file.GetString(name));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(45)]
    [InlineData(47)]
    [InlineData(60)]
    [InlineData(30)]
    public void The_grid_is_exactly_the_slider_size(int grid)
    {
        var (w, _) = PhotoWorld();
        using var __ = w;
        // 1080 divides evenly by 45, 60 and 30 but not by 50 or 47 (21.6 and about 22.98 pixels a
        // cell), so uneven blocks are covered too.
        PhotoLevel.Save(w, Photo(1080), grid, picked: true, mirror: false, out var image, out _);
        Assert.Equal((grid, grid), (image!.width, image.height));
    }

    [Fact]
    public void A_name_already_taken_gets_a_suffix_and_nothing_old_is_replaced()
    {
        var (w, dir) = PhotoWorld();
        using var world = w;
        // The two photos differ in colour, so if the second save replaced the PNG, the record or
        // the pooled texture of the first, the checks below would notice.
        var first = PhotoLevel.Save(w, Square(90, (x, y) => Red), 45, false, false, out var firstImage, out _);
        var firstPng = File.ReadAllBytes(Path.Combine(dir, first + ".png"));
        var second = PhotoLevel.Save(w, Square(90, (x, y) => x < 45 ? Blue : Green), 45, false, false, out _, out _);
        Assert.Equal("camera_image2023125930", first);
        Assert.Equal("camera_image2023125930_2", second);
        Assert.Equal(firstPng, File.ReadAllBytes(Path.Combine(dir, first + ".png")));
        Assert.Equal([first!, second!], DataLevel.Instance!.LoadCameraWorkLevels());
        Assert.Same(firstImage, TexturePool.Instance!.GetTexture(first!));
        // A photo of one colour has a palette of one, so each cell carries id 0.
        Assert.All(DataLevel.Instance.LoadLevel(first!)!.levelTargetColorIds, id => Assert.Equal(0, id));

        // A PNG left by itself in the data folder also holds its name.
        File.WriteAllBytes(Path.Combine(dir, "camera_image2023125930_3.png"), [1, 2, 3]);
        // The suffix _2 is held by a saved level and _3 by a bare file, so _4 is the first free
        // one. The three bytes are no picture: the file's existence is enough.
        Assert.Equal("camera_image2023125930_4", PhotoLevel.FreeName(w, "camera_image2023125930"));
        Assert.Equal("import_image2023125930", PhotoLevel.FreeName(w, "import_image2023125930"));
    }

    [Fact]
    public void A_png_that_cannot_be_written_gives_a_message_and_records_nothing()
    {
        var (w, dir) = PhotoWorld();
        using var world = w;
        // A folder standing where the file must go makes the write fail for any user, root too.
        Directory.CreateDirectory(Path.Combine(dir, "camera_image2023125930.png", "inside"));
        var name = PhotoLevel.Save(w, Photo(90), 45, false, false, out var image, out var problem);
        Assert.Null(name);
        Assert.Null(image);
        Assert.Contains("could not be saved", problem);
        // A failed write must leave no trace: no list entry, record or pooled texture, and no
        // temporary file in any subfolder.
        Assert.Empty(DataLevel.Instance!.LoadCameraWorkLevels());
        Assert.Null(DataLevel.Instance.LoadLevel("camera_image2023125930"));
        Assert.Null(TexturePool.Instance!.GetTexture("camera_image2023125930"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_square_is_the_centre_of_the_photo_and_the_preview_is_grey_at_the_grid_size()
    {
        using var w = NewWorld();
        // Two rows of four pixels. The square is as wide as the photo is high, so one column is
        // dropped on each side and columns 1 and 2 stay.
        var wide = Texture(4, 2, Red, Green, Blue, Red, White, Green, Blue, White);
        var sq = PhotoLevel.CropSquare(wide);
        Assert.Equal([Green, Blue, Green, Blue], sq.GetPixels32());
        var preview = PhotoLevel.Preview(Photo(1080), 45);
        Assert.Equal((45, 45), (preview.width, preview.height));
        Assert.All(preview.GetPixels32(), p => Assert.True(p.r == p.g && p.g == p.b, $"{p} is not grey"));
        // Point filtering keeps the cells as sharp squares when the small preview is drawn larger.
        Assert.Equal(FilterMode.Point, preview.filterMode);
    }

    /// <summary>
    /// Sums the three channels without dividing by 3, so the figure serves to compare results with
    /// each other. Both textures must have the same size.
    /// </summary>
    static double Mse(Texture2D a, Texture2D b)
    {
        double sum = 0;
        var pa = a.GetPixels32(); var pb = b.GetPixels32();
        for (int i = 0; i < pa.Length; i++)
            sum += (pa[i].r - pb[i].r) * (pa[i].r - pb[i].r) + (pa[i].g - pb[i].g) * (pa[i].g - pb[i].g) + (pa[i].b - pb[i].b) * (pa[i].b - pb[i].b);
        return sum / pa.Length;
    }

    [Fact]
    public void Refining_the_palette_on_the_grid_lowers_the_error_and_keeps_at_most_50_opaque_colours()
    {
        using var w = NewWorld();
        // A small red subject on green, as a 45 x 45 grid of a photo.
        var grid = Square(45, (x, y) => (x - 22) * (x - 22) + (y - 22) * (y - 22) < 16
            ? new Color32((byte)(200 + x % 3), 30, 30, 255)
            : new Color32((byte)(20 + x), (byte)(120 + y), (byte)(40 + (x * y) % 30), 255));
        var reduced = Tools.TextureOptimization.TextureColorsReducer.Process(grid, 50);
        double before = Mse(grid, reduced);
        // Refine works in place on reduced, which is why the error was taken beforehand. It may
        // leave the error unchanged but not raise it.
        PhotoLevel.Refine(grid, reduced, PhotoLevel.REFINE_STEPS);
        Assert.True(Mse(grid, reduced) <= before, $"{Mse(grid, reduced)} > {before}");
        var colours = reduced.GetPixels32().Distinct().ToList();
        Assert.InRange(colours.Count, 2, 50);
        Assert.All(colours, c => Assert.Equal(255, c.a));
        // The subject keeps its red.
        var centre = reduced.GetPixel32(22, 22);
        Assert.True(centre.r > 150 && centre.g < 80, $"centre {centre}");
    }

    [Fact]
    public void Mirror_and_rotation_move_whole_columns_and_quarter_turns()
    {
        using var w = NewWorld();
        var t = Texture(2, 2, Red, Green, Blue, White);
        Assert.Equal([Green, Red, White, Blue], PhotoLevel.MirrorLeftRight(t).GetPixels32());
        // Each pixel stores its own coordinates, so the output shows where it came from. The turn
        // is about (2, 2), not the true middle at 1.5, which is why output column 0 asks for
        // source row 4 and stays empty.
        var turned = PhotoLevel.Rotate(Square(4, (x, y) => new Color32((byte)x, (byte)y, 0, 255)), 90);
        // A quarter turn: output row r, column c takes source row 2 - (c - 2), column 2 + (r - 2).
        Assert.Equal(new Color32(2, 2, 0, 255), turned.GetPixel32(2, 2));
        Assert.Equal(new Color32(1, 3, 0, 255), turned.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), turned.GetPixel32(0, 1)); // source row 4 is outside
    }

    // ---- decoding -------------------------------------------------------------------------

    /// <summary>Where the stored pixel at (tx, ty) (top-down) is seen under an EXIF orientation.</summary>
    static (int x, int y) Seen(int o, int tx, int ty, int w, int h) => o switch
    {
        2 => (w - 1 - tx, ty),
        3 => (w - 1 - tx, h - 1 - ty),
        4 => (tx, h - 1 - ty),
        5 => (ty, tx),
        6 => (h - 1 - ty, tx),
        7 => (h - 1 - ty, w - 1 - tx),
        8 => (ty, w - 1 - tx),
        _ => (tx, ty),
    };

    /// <summary>A JPEG of an upright 96 x 64 scene (red top-left block on grey) stored turned for the orientation, tagged with it.</summary>
    static byte[] TurnedJpeg(int o)
    {
        const int UW = 96, UH = 64;
        Color32 Upright(int x, int yTop) => x < 40 && yTop < 24 ? Red : new Color32(128, 128, 128, 255);
        bool swap = o >= 5;
        int w = swap ? UH : UW, h = swap ? UW : UH;
        var stored = new Color32[w * h];
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++)
            {
                // Walks the stored pixels and asks where each one is seen, so none is left unset.
                // For orientation 6 the stored picture is 64 x 96, and its pixel (0, 0) is seen at
                // (95, 0), the top right.
                var (x, y) = Seen(o, tx, ty, w, h);
                // Pixel arrays begin with the bottom row while ty counts from the top, so the row
                // is flipped when it is stored.
                stored[tx + (h - 1 - ty) * w] = Upright(x, y);
            }
        var jpg = ImageCodec.EncodeJpg(stored, w, h, 95);
        var tiff = new List<byte>();
        void U16(int v) { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); }
        tiff.AddRange("MM"u8.ToArray());
        // "MM" means high byte first, as U16 writes. A 32-bit field takes two calls: U16(0) and
        // U16(8) give the offset 8, where the directory starts right after this header.
        U16(42); U16(0); U16(8);
        U16(1);
        // One 12-byte entry: tag 0x0112 (orientation), type 3 (16-bit), a 32-bit count of 1, then
        // the value in the first half of its four bytes with the rest zero.
        U16(0x0112); U16(3); U16(0); U16(1); U16(o); U16(0);
        U16(0); U16(0);
        var app1 = new List<byte> { 0xFF, 0xE1 };
        // The length counts its own 2 bytes, the 6 of "Exif" with two zeros and the TIFF block,
        // but not the marker: 2 + 6 + 26 = 34.
        int len = 2 + 6 + tiff.Count;
        app1.Add((byte)(len >> 8)); app1.Add((byte)len);
        app1.AddRange("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        // The segment goes in right after the two-byte start marker, before the other segments.
        return jpg.Take(2).Concat(app1).Concat(jpg.Skip(2)).ToArray();
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    public void Every_exif_orientation_reaches_the_preview_upright(int orientation)
    {
        using var w = NewWorld();
        var square = PhotoLevel.DecodeSquare(TurnedJpeg(orientation), "photo.jpg", out var problem);
        Assert.Null(problem);
        Assert.Equal((64, 64), (square!.width, square.height));
        // The centred square starts at x 16 of the scene: the red block covers its top-left 24 x 24.
        var preview = PhotoLevel.Preview(square, 32);
        Assert.Equal(32, preview.width);
        var redGrey = LevelColors.BlackAndWhite(Red).r;
        int Grey(int x, int yTop) => preview.GetPixel32(x, 31 - yTop).r;
        // Cells are 2 x 2 pixels, so red fills cells 0 to 11 both ways from the top left. One
        // probe near each corner catches a wrong turn or mirroring; the margin of 12 allows for
        // JPEG loss.
        Assert.InRange(Grey(2, 2), redGrey - 12, redGrey + 12);
        Assert.InRange(Grey(29, 2), LevelColors.BlackAndWhite(new Color32(128, 128, 128, 255)).r - 12, 255);
        Assert.NotInRange(Grey(2, 29), redGrey - 12, redGrey + 12);
        Assert.NotInRange(Grey(29, 29), redGrey - 12, redGrey + 12);
    }

    [Theory]
    // An eighth of the photo when that leaves at least MIN_DC_SHORT_SIDE, else the working size.
    [InlineData(4000, 3000, 375)]
    [InlineData(2880, 2880, 360)]
    [InlineData(2872, 2880, PhotoLevel.WORKING_SHORT_SIDE)]
    [InlineData(1500, 1200, PhotoLevel.WORKING_SHORT_SIDE)]
    public void A_large_photo_is_worked_on_at_the_working_size_on_its_short_side(int width, int height, int side)
    {
        using var w = NewWorld();
        // The pixels are left at their default because only the size is checked. 2880 / 8 = 360
        // still uses the eighth, while 2872 / 8 = 359 falls back to the working size.
        var px = new Color32[width * height];
        var jpg = ImageCodec.EncodeJpg(px, width, height, 80);
        var square = PhotoLevel.DecodeSquare(jpg, "big.jpg", out var problem);
        Assert.Null(problem);
        Assert.Equal(side, square!.width);
    }

    static byte[] LargeProgressive() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "large-progressive.jpg"));

    /// <summary>Cell colours of a 45-cell grid: the largest difference of a channel.</summary>
    static int LargestCellDifference(Texture2D a, Texture2D b)
    {
        // Both pictures are first averaged to 45 x 45 cells, so they may differ in size. Alpha is
        // not compared.
        var (ga, gb) = (PhotoLevel.GridImage(a, 45), PhotoLevel.GridImage(b, 45));
        int max = 0;
        for (int i = 0; i < ga.PixelSpan.Length; i++)
        {
            var (p, q) = (ga.PixelSpan[i], gb.PixelSpan[i]);
            max = Math.Max(max, Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))));
        }
        return max;
    }

    [Fact]
    public void A_large_progressive_jpeg_gives_the_same_cells_from_its_dc_scans()
    {
        using var w = NewWorld();
        var data = LargeProgressive();
        var square = PhotoLevel.DecodeSquare(data, "big.jpg", out var problem)!;
        Assert.Null(problem);
        Assert.Equal(363, square.width); // 3200 x 2900 at an eighth
        // The full decode's working copy, as before.
        var d = ImageCodec.DecodeDownscaled(data, 596)!.Value;
        var whole = new Texture2D(d.Width, d.Height);
        whole.SetPixels32(d.Pixels);
        var full = PhotoLevel.CropSquare(whole);
        Assert.Equal(PhotoLevel.WORKING_SHORT_SIDE, full.width);
        // Flat shapes with sharp edges: cells on an edge differ a little (the eighth's blocks fall on
        // other places than the working copy's pixels), the others not at all.
        Assert.InRange(LargestCellDifference(square, full), 0, 40);
        // The maximum alone would allow a small error everywhere, so the cells off by more than 6
        // are counted too: fewer than 202 of 2025 may be.
        var (ga, gb) = (PhotoLevel.GridImage(square, 45), PhotoLevel.GridImage(full, 45));
        int differ = 0;
        for (int i = 0; i < ga.PixelSpan.Length; i++)
        {
            var (p, q) = (ga.PixelSpan[i], gb.PixelSpan[i]);
            if (Math.Abs(p.r - q.r) > 6 || Math.Abs(p.g - q.g) > 6 || Math.Abs(p.b - q.b) > 6) differ++;
        }
        Assert.True(differ < 45 * 45 / 10, $"{differ} cells differ by more than 6");
    }

    [Fact]
    public void A_progressive_jpeg_the_dc_reader_cannot_take_is_decoded_in_full()
    {
        using var w = NewWorld();
        var data = LargeProgressive();
        // Components named R, G and B: RGB samples to a JPEG library, which the DC reader leaves to it.
        var rgb = (byte[])data.Clone();
        // Renames the components in the frame header (0xFFC2) and in each scan header (0xFFDA),
        // because scans refer to components by these ids and would otherwise name ones that do not
        // exist.
        for (int i = 0; i + 1 < rgb.Length; i++)
        {
            if (rgb[i] != 0xFF || rgb[i + 1] is not (0xC2 or 0xDA)) continue;
            bool frame = rgb[i + 1] == 0xC2;
            // After the marker and the length, a frame header has precision, height and width, so
            // its count is at i + 9, followed by three bytes per component. A scan header has its
            // count at i + 4 and two bytes per component. Ids 1, 2, 3 become R, G, B.
            int n = frame ? rgb[i + 9] : rgb[i + 4], first = frame ? i + 10 : i + 5, stride = frame ? 3 : 2;
            for (int c = 0; c < n; c++) rgb[first + c * stride] = (byte)"RGB"[rgb[first + c * stride] - 1];
        }
        // Cut off in its first scan, in its last scans, without its end; garbled in its DC scan.
        var garbled = (byte[])data.Clone();
        int sos = Enumerable.Range(2, garbled.Length - 3).First(i => garbled[i] == 0xFF && garbled[i + 1] == 0xDA);
        // A scan header for three components is 14 bytes long with its marker, so the damage
        // starts in the compressed data behind it and leaves the header readable.
        for (int i = sos + 14; i < sos + 400; i += 7) garbled[i] = 0xFF;
        var cases = new[] { rgb, data[..(data.Length / 20)], data[..(data.Length * 3 / 4)], data[..(data.Length - 2)], garbled };
        foreach (var file in cases)
        {
            Assert.Null(ImageCodec.DecodeProgressiveEighth(file, 400));
            var square = PhotoLevel.DecodeSquare(file, "'odd.jpg'", out var problem);
            // What the native codec makes of it at its own eighth, pixel for pixel, or its failure.
            var d = ImageCodec.DecodeDownscaled(file, 400);
            // Either outcome is accepted for a damaged file, as long as DecodeSquare agrees with
            // the codec: a message where it fails, the same pixels where it succeeds.
            if (d == null)
            {
                Assert.Null(square);
                Assert.Contains("damaged or cut off", problem);
                continue;
            }
            Assert.Null(problem);
            Assert.Equal((400, 363), (d.Value.Width, d.Value.Height));
            var whole = new Texture2D(d.Value.Width, d.Value.Height);
            whole.SetPixels32(d.Value.Pixels);
            Assert.Equal(PhotoLevel.CropSquare(whole).GetPixels32(), square!.GetPixels32());
        }
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var jpg = ImageCodec.EncodeJpg(Noise(64, 3).GetPixels32(), 64, 64, 90);
        return new()
        {
            { "empty.jpg", [], "empty" },
            { "notes.txt", "just some words, not a picture"u8.ToArray(), "not a PNG or JPEG" },
            { "cut.jpg", jpg[..(jpg.Length * 3 / 4)], "damaged or cut off" },
            { "header.jpg", jpg[..300], "damaged or cut off" },
            { "huge.png", HugePngHeader(), "too large" },
        };
    }

    /// <summary>The start of a PNG claiming 20000 x 20000 pixels.</summary>
    static byte[] HugePngHeader()
    {
        var png = ImageCodec.EncodePng(new Color32[4], 2, 2);
        // Width and height are the first fields of the IHDR chunk, at bytes 16..23, followed by its CRC.
        var b = png.ToArray();
        // The fields are 32-bit, high byte first: 0x4E20 is 20000. The other bytes still belong to
        // the 2 x 2 picture.
        b[16] = 0; b[17] = 0; b[18] = 0x4E; b[19] = 0x20;
        b[20] = 0; b[21] = 0; b[22] = 0x4E; b[23] = 0x20;
        // The checksum covers the chunk type and its 13 data bytes, 17 from byte 12 on, but not
        // the length. It is renewed so that the claimed size, not a bad checksum, is what gets
        // refused.
        uint crc = Crc32(b.AsSpan(12, 17));
        b[29] = (byte)(crc >> 24); b[30] = (byte)(crc >> 16); b[31] = (byte)(crc >> 8); b[32] = (byte)crc;
        return b;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The CRC-32 that PNG uses, bit by bit with the reflected polynomial: it starts from all
        // ones and inverts the result at the end.
        uint c = 0xFFFFFFFF;
        foreach (var x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_a_clear_message(string file, byte[] data, string message)
    {
        using var w = NewWorld();
        Assert.Null(PhotoLevel.DecodeSquare(data, "'" + file + "'", out var problem));
        // The message must also name the file, so that a user knows which one was refused.
        Assert.True(problem != null && problem.Contains(message) && problem.Contains(file), problem);
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_a_message()
    {
        using var w = NewWorld();
        var dir = TestWorlds.TempDir("photo-file");
        Assert.Null(PhotoLevel.LoadSquare(Path.Combine(dir, "gone.jpg"), out var problem));
        Assert.Contains("does not exist", problem);
        // A folder given in place of a file has to end in a message as well, not in an exception.
        Assert.Null(PhotoLevel.LoadSquare(dir, out problem));
        Assert.NotNull(problem);
    }
}
