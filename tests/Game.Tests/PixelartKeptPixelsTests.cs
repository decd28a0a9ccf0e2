/*
 * Checks how pixel art is recognised in a picture, centred on a square board, saved as a level and
 * opened. The first class builds pixel arrays, bottom row first, mostly through Sprite and
 * Enlarge, and gives them to KeptPixels directly or, encoded as PNG or JPEG, to
 * PhotoLevel.DecodeImage. The second class writes GIF and BMP bytes by hand and sends them through
 * the same DecodeImage; its GIF writer with a table and frames also serves the tests of odd input.
 * In those two formats a picture is taken only as pixel art, never as a photo.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>Pixel art found in a picture and made a level cell for cell.</summary>
public class PixelartKeptPixelsTests
{
    static readonly Color32 Red = new(220, 30, 30, 255), Blue = new(20, 40, 200, 255);

    /// <summary>Nearest-neighbour enlargement, then the first <paramref name="cut"/> columns and rows dropped (a grid that does not start at the edge).</summary>
    static (Color32[] px, int w, int h) Enlarge(Color32[] src, int w, int h, int scale, int cut = 0)
    {
        // The cut must stay below the scale, or the first column and row of cells would vanish. At
        // scale 8 and cut 3, pixels 0 to 4 show cell 0 and cell 1 starts at pixel 5; at scale 5
        // and cut 4, cell 0 keeps a single pixel.
        int bw = w * scale - cut, bh = h * scale - cut;
        var px = new Color32[bw * bh];
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
                px[y * bw + x] = src[(y + cut) / scale * w + (x + cut) / scale];
        return (px, bw, bh);
    }

    /// <summary>
    /// Detect gives empty cells as default, while a source picture may hold a colour under zero
    /// alpha. Expected pixels go through here so that such colours do not count as differences.
    /// </summary>
    static Color32[] Cleared(Color32[] px) => px.Select(p => p.a == 0 ? default : p).ToArray();

    /// <summary>
    /// Sorting before Take makes the choice of six independent of the order in which the images are
    /// listed.
    /// </summary>
    static List<string> Catalogue(World w) =>
        w.Resources.ListImages("Textures").Where(n => n.StartsWith('p')).OrderBy(n => n).Take(6).ToList();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(8, 0)]
    [InlineData(8, 3)]
    [InlineData(5, 4)]
    public void Catalogue_pictures_enlarged_are_found_cell_for_cell(int scale, int cut)
    {
        using var w = NewWorld();
        var names = Catalogue(w);
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var picture = w.Resources.LoadTexture("Textures/" + name)!;
            var (px, bw, bh) = Enlarge(picture.GetPixels32(), picture.width, picture.height, scale, cut);
            var sprite = KeptPixels.Detect(px, bw, bh, out var found, out var reason);
            Assert.True(sprite != null, $"{name} at {scale}x (cut {cut}): {reason}");
            // The size found is that of the whole picture even after a cut, because the narrowed
            // first column and row still count as cells.
            Assert.Equal((picture.width, picture.height), (found.Width, found.Height));
            Assert.Equal(scale, found.Scale);
            // The cell colours are compared for uncut pictures; with a cut, the size, scale and
            // number of colours are what is checked.
            if (cut == 0) Assert.Equal(Cleared(picture.GetPixels32()), sprite);
            Assert.Equal(LevelColors.CollectTextureColors(picture).Count, found.Colors);
        }
    }

    static Color32[] Sprite(int w, int h, Func<int, int, Color32> f)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = f(x, y);
        return px;
    }

    /// <summary>
    /// Multiplying by 37, an odd number, modulo 256 gives a different red for every i from 0 to
    /// 255, so two cells share a shade only if they share an index. For i = 100 the result is (116,
    /// 76, 33).
    /// </summary>
    static Color32 Shade(int i) => new((byte)(i * 37 % 256), (byte)(i * 11 % 256), (byte)(i / 3), 255);

    /// <summary>
    /// The flag says whether Detect should return a sprite. The kinds must match the cases in Make,
    /// and What_is_pixel_art picks its further checks by how a kind begins, so renaming one means
    /// changing it in all three.
    /// </summary>
    public static TheoryData<string, bool> Pictures() => new()
    {
        { "100-colour sprite", true },
        { "101-colour sprite", false },
        { "noisy PNG", false },
        { "JPEG of a sprite enlarged 3 times", false },
        { "JPEG photo", false },
        { "half-transparent pixels", false },
        { "257 cells a side", false },
        { "one colour", false },
        { "transparent all over", false },
        { "stripes only, enlarged 8 times", true },
        { "two halves, enlarged 4 times", true },
        { "framed by one colour, enlarged 3 times", true },
        { "a line one cell wide, enlarged 5 times", true },
        { "256 cells a side", true },
        { "one odd pixel in 100 cells enlarged 3 times", false },
    };

    static (Color32[] px, int w, int h) Make(string kind)
    {
        switch (kind)
        {
            case "100-colour sprite": return Enlarge(Sprite(10, 10, (x, y) => Shade(y * 10 + x)), 10, 10, 4);
            // Of the 110 cells the last ten, 100 to 109, share index 100, which makes 101 colours:
            // one more than the largest palette taken.
            case "101-colour sprite": return Enlarge(Sprite(11, 10, (x, y) => Shade(Math.Min(100, y * 11 + x))), 11, 10, 4);
            case "noisy PNG":
            {
                var n = Noise(200, 3);
                var d = ImageCodec.Decode(n.EncodeToPNG())!.Value;
                return (d.Pixels, d.Width, d.Height);
            }
            // The sprite alone would be found; JPEG compression shifts colours around the edges,
            // so the blocks are no longer flat.
            case "JPEG of a sprite enlarged 3 times":
            {
                var (px, w, h) = Enlarge(Sprite(32, 32, (x, y) => (x * 7 + y * 3) % 5 < 2 ? Red : Blue), 32, 32, 3);
                var d = ImageCodec.Decode(ImageCodec.EncodeJpg(px, w, h, 95))!.Value;
                return (d.Pixels, d.Width, d.Height);
            }
            case "JPEG photo":
            {
                var d = ImageCodec.Decode(ImageCodec.EncodeJpg(Noise(240, 9).GetPixels32(), 240, 240, 90))!.Value;
                return (d.Pixels, d.Width, d.Height);
            }
            // Column 3 has alpha 128, neither empty nor opaque, and that alone rules the picture
            // out: its two colours and even blocks would otherwise do.
            case "half-transparent pixels": return Enlarge(Sprite(8, 8, (x, y) => x == 3 ? new Color32(10, 10, 10, 128) : Red), 8, 8, 2);
            // Neighbouring pixels differ, so the scale can only be 1 and the picture is 257 cells
            // wide. With the 256 case below it marks both sides of the limit.
            case "257 cells a side": return (Sprite(257, 257, (x, y) => (x + y) % 2 == 0 ? Red : Blue), 257, 257);
            case "one colour": return Enlarge(Sprite(8, 8, (_, _) => Red), 8, 8, 3);
            case "transparent all over": return (new Color32[64], 8, 8);
            // Nothing changes from left to right, so the cell size can come from the rows alone; 8
            // pixels there divide the 256 columns into 32.
            case "stripes only, enlarged 8 times": return Enlarge(Sprite(32, 32, (x, y) => y % 3 == 0 ? Red : Blue), 32, 32, 8);
            // The only change is at pixel 8 * 4 = 32 of 64, so blocks of 32 fit as well as blocks
            // of 4.
            case "two halves, enlarged 4 times": return Enlarge(Sprite(16, 16, (x, y) => x < 8 ? Red : default), 16, 16, 4);
            // The first row and column are one colour: the grid is placed by the frame's edge, not the picture's.
            case "framed by one colour, enlarged 3 times":
                return Enlarge(Sprite(10, 10, (x, y) => x == 0 || y == 0 ? new Color32(0, 200, 0, 255) : (x + y) % 2 == 0 ? Red : Blue), 10, 10, 3);
            // The picture is 5 pixels wide, one cell, so again the rows have to give the scale.
            case "a line one cell wide, enlarged 5 times": return Enlarge(Sprite(1, 40, (x, y) => y % 3 == 0 ? Red : Blue), 1, 40, 5);
            case "256 cells a side": return (Sprite(256, 256, (x, y) => (x + y) % 2 == 0 ? Red : Blue), 256, 256);
            // A stray pixel leaves no enlargement to undo, and 300 cells a side is too many.
            case "one odd pixel in 100 cells enlarged 3 times":
            {
                var (px, w, h) = Enlarge(Sprite(100, 100, (x, y) => (x * 7 + y) % 5 < 2 ? Red : Blue), 100, 100, 3);
                // Pixel (41, 40) lies inside the 3 x 3 block of cell (13, 13), so the blocks of 3
                // are no longer of one colour.
                px[40 * w + 41] = new Color32(0, 200, 0, 255);
                return (px, w, h);
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void What_is_pixel_art(string kind, bool pixelArt)
    {
        using var w = NewWorld();
        var (px, bw, bh) = Make(kind);
        var sprite = KeptPixels.Detect(px, bw, bh, out var found, out var reason);
        Assert.True((sprite != null) == pixelArt, $"{kind}: {(sprite == null ? reason : $"found {found}")}");
        // A refusal has to come with a reason.
        if (sprite == null) Assert.False(string.IsNullOrEmpty(reason));
        if (kind.StartsWith("stripes")) Assert.Equal((32, 32, 8), (found.Width, found.Height, found.Scale));
        if (kind.StartsWith("framed")) Assert.Equal((10, 10, 3, 0, 0), (found.Width, found.Height, found.Scale, found.OffsetX, found.OffsetY));
        if (kind.StartsWith("a line")) Assert.Equal((1, 40, 5), (found.Width, found.Height, found.Scale));
        if (kind.StartsWith("256")) Assert.Equal((256, 256, 1), (found.Width, found.Height, found.Scale));
        // Nothing tells two halves from a sprite of two cells: the coarsest grid is taken.
        if (kind.StartsWith("two halves")) Assert.Equal((2, 2, 32), (found.Width, found.Height, found.Scale));
    }

    /// <summary>
    /// With 20 x 10 cells the side is 20 and (20 - 10) / 2 = 5 rows stay empty below and above, so
    /// the sprite fills rows 5 to 14.
    /// </summary>
    [Fact]
    public void A_sprite_that_is_not_square_is_centred_on_a_square_with_empty_places()
    {
        var sprite = Sprite(20, 10, (x, y) => x == 0 ? Blue : Red);
        var square = KeptPixels.ToSquare(sprite, 20, 10);
        Assert.Equal((20, 20), (square.width, square.height));
        var px = square.GetPixels32();
        Assert.All(Enumerable.Range(0, 5 * 20).Concat(Enumerable.Range(15 * 20, 5 * 20)), i => Assert.Equal(0, px[i].a));
        // The first and last pixel of the sprite, at the left of row 5 and the right of row 14,
        // show that it is neither shifted nor mirrored.
        Assert.Equal(Blue, px[5 * 20]);
        Assert.Equal(Red, px[14 * 20 + 19]);

        // A tiny sprite gets the smallest board.
        var tiny = KeptPixels.ToSquare(Sprite(3, 2, (_, _) => Red), 3, 2);
        Assert.Equal(KeptPixels.MIN_BOARD, tiny.width);
        // The six cells keep their own size on the larger board; they are not enlarged to fill it.
        Assert.Equal(6, tiny.GetPixels32().Count(p => p.a == 255));
    }

    [Fact]
    public void A_picture_file_gives_its_kept_pixels_and_a_photo_only_when_large_enough()
    {
        using var w = NewWorld();
        // 16 x 16 at its own size: too small for a photo, still pixel art.
        var small = Sprite(16, 16, (x, y) => (x + y) % 4 == 0 ? Red : x < 8 ? Blue : default);
        var square = PhotoLevel.DecodeImage(ImageCodec.EncodePng(small, 16, 16), "'s.png'", out var kept, out var problem);
        // The problem concerns the photo only: it is set although the kept pixels are there, so a
        // caller has to look at both.
        Assert.Null(square);
        Assert.NotNull(problem);
        Assert.Equal(16, kept!.width);
        Assert.Equal(Cleared(small), kept.GetPixels32());

        // 24 x 8 enlarged 8 times: both, the kept one centred on 24 x 24.
        var (px, bw, bh) = Enlarge(Sprite(24, 8, (x, y) => x % 3 == 0 ? Red : Blue), 24, 8, 8);
        square = PhotoLevel.DecodeImage(ImageCodec.EncodePng(px, bw, bh), "'b.png'", out kept, out problem);
        Assert.Null(problem);
        Assert.NotNull(square);
        Assert.Equal(24, kept!.width);
        // The sprite's 192 cells are opaque and the other 384 of the 24 x 24 board are empty.
        Assert.Equal(24 * 8, kept.GetPixels32().Count(p => p.a == 255));

        // A photo: no kept pixels.
        square = PhotoLevel.DecodeImage(ImageCodec.EncodeJpg(Noise(300, 4).GetPixels32(), 300, 300, 90), "'p.jpg'", out kept, out problem);
        Assert.NotNull(square);
        Assert.Null(kept);

        // Four flat quarters, block-aligned, saved as JPEG: they decode exactly one colour each, yet
        // a JPEG is a photo, not a 2 x 2 sprite.
        var quarters = new Color32[640 * 480];
        // The borders at 320 and 240 are multiples of 16, so no JPEG block holds two colours and
        // each quarter stays flat.
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 640; x++)
                quarters[x + y * 640] = (x < 320, y < 240) switch
                {
                    (true, true) => new Color32(220, 40, 40, 255),
                    (false, true) => new Color32(40, 90, 220, 255),
                    (true, false) => new Color32(240, 200, 40, 255),
                    _ => new Color32(40, 160, 80, 255),
                };
        square = PhotoLevel.DecodeImage(ImageCodec.EncodeJpg(quarters, 640, 480, 92), "'flat.jpg'", out kept, out problem);
        Assert.Null(problem);
        Assert.NotNull(square);
        Assert.Null(kept);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Kept_pixels_save_as_a_photo_level_with_their_own_colours_and_open_on_the_board(int side)
    {
        var dir = TestWorlds.TempDir("kept-pixels");
        using var w = TestWorlds.InMemory(dataDir: dir);
        // The level's name is made from the clock, so time and zone are fixed. Its parts are
        // joined without leading zeros: after the year, month 1, day 2, hour 5, minute 9 and
        // second 30 give 125930.
        w.Clock.Fix(new DateTime(2023, 1, 2, 5, 9, 30, DateTimeKind.Utc));
        w.Clock.TimeZone = TimeZoneInfo.Utc;
        var colours = new[] { Red, Blue, new Color32(1, 2, 3, 255), new Color32(250, 249, 1, 255) };
        // The diagonal is left empty, which makes exactly as many empty cells as the side is long;
        // the count of -1 ids below relies on that.
        var sprite = Sprite(side, side, (x, y) => x == y ? default : colours[(x * 3 + y) % colours.Length]);
        var kept = KeptPixels.ToSquare(sprite, side, side);
        var name = PhotoLevel.SaveKept(w, kept, picked: true, out var image, out var problem);
        Assert.Null(problem);
        Assert.Equal("import_image2023125930", name);
        Assert.Equal(Cleared(sprite), image!.GetPixels32());
        // Reads the file back from disk, so the stored PNG is checked as well as the image in
        // memory.
        var stored = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")))!.Value;
        Assert.Equal(Cleared(sprite), stored.Pixels);
        var palette = LevelColors.CollectTextureColors(image);
        Assert.Equal(colours.Length, palette.Count);
        var record = DataLevel.Instance!.LoadLevel(name!)!;
        // The record has an entry for every cell of the square, empty ones included, and marks
        // those with -1.
        Assert.Equal(side * side, record.levelTargetColorIds.Count);
        Assert.Equal(side, record.levelTargetColorIds.Count(id => id == -1));
        Assert.Equal([name!], DataLevel.Instance.LoadCameraWorkLevels());

        // A null answer means the picture opened without a problem; the board is ready only once
        // the world has run on.
        Assert.Null(PictureOpener.Open(w, name!));
        Assert.True(w.RunUntil(() => UIControl.gUIControl?.uiPaintBoard?.IsReady == true, 400));
        Assert.Equal(name, UIControl.gUIControl!.mCurrentDataLevel!.fileName);
    }
}

/// <summary>GIF and BMP files written by hand, as other programs save pixel art.</summary>
public class PixelartKeptPixelsFormatTests
{
    /// <summary>A GIF of up to 126 colours, each LZW code one byte (a clear code every 126 pixels keeps them 8 bits wide).</summary>
    internal static byte[] Gif(Color32[] px, int w, int h) => Gif(px.Distinct().ToList(), w, h, loop: false, px);

    /// <summary>
    /// A GIF of the given frames over one table of up to 126 colours, each LZW code one byte;
    /// frames bottom row first. With <paramref name="loop"/>, an animation that loops for ever,
    /// a tenth of a second a frame.
    /// </summary>
    internal static byte[] Gif(List<Color32> table, int w, int h, bool loop, params Color32[][] frames)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        // The size goes low byte first. 0xF6 announces a global colour table, and its low three
        // bits, 6, give 2^(6 + 1) = 128 entries.
        o.AddRange([(byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0xF6, 0, 0]); // 128-entry table
        // All 128 entries must be written, since the decoder counts on 384 bytes; unused ones are
        // black.
        for (int i = 0; i < 128; i++)
        {
            var c = i < table.Count ? table[i] : default;
            o.AddRange([c.r, c.g, c.b]);
        }
        // The loop count is the pair of zeros after the 1, and 0 means without end. The last 0
        // closes the block.
        if (loop) o.AddRange([0x21, 0xFF, 11, .. "NETSCAPE2.0"u8.ToArray(), 3, 1, 0, 0, 0]);
        foreach (var px in frames)
        {
            if (loop) o.AddRange([0x21, 0xF9, 4, 0x04, 10, 0, 0, 0]); // a tenth of a second, kept in place
            // The frame covers the whole screen from (0, 0) and has no table of its own. The final
            // 7 is the smallest code size: it makes 128 the clear code, 129 the end code, and lets
            // codes start 8 bits wide.
            o.AddRange([0x2C, 0, 0, 0, 0, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 7]);
            var codes = new List<byte>();
            int run = 0;
            // GIF rows run top to bottom; the pixels here are bottom row first.
            for (int y = h - 1; y >= 0; y--)
                for (int x = 0; x < w; x++)
                {
                    // A decoder adds an entry for each code after the first following a clear,
                    // starting at 130. After 126 pixels it has reached 254; a clear here starts
                    // again before codes would grow to 9 bits and stop matching single bytes.
                    if (run == 0) codes.Add(128);
                    codes.Add((byte)table.IndexOf(px[y * w + x]));
                    run = (run + 1) % 126;
                }
            codes.Add(129);
            // Frame data goes in blocks of at most 255 bytes, each led by its length. A 30 x 30
            // frame has 900 pixels, 8 clear codes and 1 end code, so 909 bytes in blocks of 255,
            // 255, 255 and 144.
            for (int i = 0; i < codes.Count; i += 255)
            {
                int n = Math.Min(255, codes.Count - i);
                o.Add((byte)n);
                o.AddRange(codes.Skip(i).Take(n));
            }
            // A block of length 0 ends the frame's data.
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    internal static byte[] Bmp(Color32[] px, int w, int h)
    {
        // Rows take 3 bytes a pixel, rounded up to a multiple of 4: 13 pixels need 39 bytes and
        // get 40. The padding stays 0.
        int stride = (w * 3 + 3) & ~3, size = 54 + stride * h;
        var o = new byte[size];
        void Int(int at, int v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); o[at + 2] = (byte)(v >> 16); o[at + 3] = (byte)(v >> 24); }
        o[0] = (byte)'B'; o[1] = (byte)'M'; Int(2, size); Int(10, 54); Int(14, 40); Int(18, w); Int(22, h);
        // One plane and 24 bits a pixel: there is no colour table, so the pixels follow the 54
        // header bytes, and alpha is lost.
        o[26] = 1; o[28] = 24; Int(34, stride * h);
        // BMP rows run bottom to top, as the pixels here.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                int at = 54 + y * stride + x * 3;
                o[at] = c.b; o[at + 1] = c.g; o[at + 2] = c.r;
            }
        return o;
    }

    [Theory]
    [InlineData("gif", 1)]
    [InlineData("gif", 4)]
    [InlineData("bmp", 1)]
    [InlineData("bmp", 6)]
    public void Gif_and_bmp_pixel_art_is_kept(string format, int scale)
    {
        var colours = new[] { new Color32(200, 30, 40, 255), new Color32(20, 120, 60, 255), new Color32(250, 220, 10, 255) };
        var cells = new Color32[12 * 10];
        // Colours come in pairs across but change on every row, so cells two wide cannot be
        // mistaken for larger ones, even at scale 1.
        for (int i = 0; i < cells.Length; i++) cells[i] = colours[(i / 12 + i % 12 / 2) % 3];
        int w = 12 * scale, h = 10 * scale;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = cells[y / scale * 12 + x / scale];
        var bytes = format == "gif" ? Gif(px, w, h) : Bmp(px, w, h);
        var square = PhotoLevel.DecodeImage(bytes, "'s." + format + "'", out var kept, out var problem);
        Assert.Null(square);
        Assert.True(kept != null, problem);
        Assert.Equal(12, kept!.width);
        // Centred on 12 x 12: one empty row above and below.
        Assert.Equal(cells, kept.GetPixels32().Skip(12).Take(120).ToArray());
    }

    [Fact]
    public void A_gif_that_is_not_pixel_art_is_refused_plainly()
    {
        // 7 and 110 have no common factor, so i * 7 % 110 reaches all values from 0 to 109, and
        // doubled they still fit a byte at 218. The count also stays within the 126 colours that
        // Gif can write.
        var px = new Color32[120 * 120];
        // 110 colours: more than the palette numbers, fewer than a GIF can hold.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7 % 110 * 2), 40, 0, 255);
        var square = PhotoLevel.DecodeImage(Gif(px, 120, 120), "'photo.gif'", out var kept, out var problem);
        Assert.Null(square);
        Assert.Null(kept);
        // The message has to give both the rule for the format and the reason this picture fails
        // it.
        Assert.Contains("taken only when it is pixel art", problem);
        Assert.Contains("more than 100 colours", problem);
    }
}
