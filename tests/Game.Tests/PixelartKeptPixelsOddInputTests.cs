/*
 * Feeds KeptPixels and PhotoLevel awkward pictures: lone pixels, borders, 16-bit PNGs, BMPs with a
 * colour table, animated GIFs and headers that claim more than the data holds. Sprite and Enlarge
 * build the pictures as pixel arrays, bottom row first; Png16, Gif and Bmp8 turn them into file
 * bytes for PhotoLevel.DecodeImage. That call gives a square photo and the kept pixel art
 * separately, and either may be null, so the tests check both beside the problem text. A second
 * class checks that a PNG already decoded scales to the same pixels as one decoded and scaled in a
 * single call.
 */
using System.IO.Compression;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests;

/// <summary>Pixel-art files as they come from other programs and other hands: odd shapes, odd formats, files that lie.</summary>
public class PixelartKeptPixelsOddInputTests
{
    static readonly Color32 Red = new(220, 30, 30, 255), Blue = new(20, 40, 200, 255), Grey = new(128, 128, 128, 255), Yellow = new(250, 220, 10, 255);

    /// <summary>
    /// Stores the answer for (x, y) at y * w + x. Row 0 is the bottom row, so a writer for a format
    /// that starts at the top has to walk the rows backwards.
    /// </summary>
    static Color32[] Sprite(int w, int h, Func<int, int, Color32> f)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = f(x, y);
        return px;
    }

    /// <summary>
    /// Integer division does the enlarging: at scale 3, columns 27, 28 and 29 all read source
    /// column 9, so a cell becomes a block of equal pixels.
    /// </summary>
    static Color32[] Enlarge(Color32[] src, int w, int h, int scale) =>
        Sprite(w * scale, h * scale, (x, y) => src[y / scale * w + x / scale]);

    /// <summary>
    /// Mixes red, blue and empty cells. Cell (0, 0) is red; (1, 0) is blue, since 5 is not below 3
    /// and 1 % 4 is not 0; (4, 0) is empty, since 20 % 7 is 6 and 4 % 4 is 0.
    /// </summary>
    static Color32 Checker(int x, int y) => (x * 5 + y * 3) % 7 < 3 ? Red : (x + y) % 4 == 0 ? default : Blue;

    /// <summary>
    /// The kinds are keys into Make, which throws for one it does not know, so a new row here needs
    /// a case there. The bordered sprite is 18 cells a side because the border counts as one more
    /// cell at either end of the 16.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Shapes() => new()
    {
        // kind, then the sprite found: width, height, scale, its grid's offset left and at the bottom
        { "two pixels side by side", 2, 1, 1, 0, 0 },
        { "a line one pixel wide", 1, 40, 1, 0, 0 },
        { "a sprite touching every edge, enlarged 4 times", 24, 24, 4, 0, 0 },
        { "a grey border of 5 pixels round a sprite enlarged 8 times", 18, 18, 8, 5, 5 },
        // One odd pixel undoes the enlargement: every pixel of the file is kept, 60 cells a side.
        { "one odd pixel in 20 cells enlarged 3 times", 60, 60, 1, 0, 0 },
    };

    /// <summary>
    /// w and h are the size of the picture in pixels, not in cells: the 24-cell sprite enlarged 4
    /// times gives 96.
    /// </summary>
    static Color32[] Make(string kind, out int w, out int h)
    {
        switch (kind)
        {
            case "two pixels side by side": (w, h) = (2, 1); return [Red, Blue];
            case "a line one pixel wide": (w, h) = (1, 40); return Sprite(1, 40, (_, y) => y % 3 == 0 ? Red : Blue);
            case "a sprite touching every edge, enlarged 4 times":
                (w, h) = (96, 96);
                return Enlarge(Sprite(24, 24, (x, y) => x == 0 || y == 0 || x == 23 || y == 23 ? Yellow : (x + y) % 3 == 0 ? Red : Blue), 24, 24, 4);
            case "a grey border of 5 pixels round a sprite enlarged 8 times":
            {
                // 16 cells of 8 pixels make 128, and 5 more on both sides make 138, so the sprite
                // covers pixels 5 to 132. The border is narrower than a cell, so the grid cannot
                // start at the picture's edge.
                var inner = Enlarge(Sprite(16, 16, Checker), 16, 16, 8);
                (w, h) = (138, 138);
                return Sprite(138, 138, (x, y) => x < 5 || y < 5 || x >= 133 || y >= 133 ? Grey : inner[(y - 5) * 128 + x - 5]);
            }
            case "one odd pixel in 20 cells enlarged 3 times":
            {
                var px = Enlarge(Sprite(20, 20, Checker), 20, 20, 3);
                (w, h) = (60, 60);
                // Pixel (28, 31) is the middle of the 3 x 3 block of cell (9, 10), which is blue.
                // With yellow there, no block size above 1 leaves that area in blocks of one
                // colour.
                px[31 * 60 + 28] = Yellow;
                return px;
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Odd_shapes_are_found_as_the_sprite_they_are(string kind, int sw, int sh, int scale, int ox, int oy)
    {
        var px = Make(kind, out int w, out int h);
        var sprite = KeptPixels.Detect(px, w, h, out var found, out var reason);
        Assert.True(sprite != null, $"{kind}: {reason}");
        Assert.Equal((sw, sh, scale, ox, oy), (found.Width, found.Height, found.Scale, found.OffsetX, found.OffsetY));
        // Each cell is the colour of its block in the file.
        for (int cy = 0; cy < sh; cy++)
            for (int cx = 0; cx < sw; cx++)
            {
                // Finds the first pixel of a cell. With an offset, cell 0 is the narrow strip at
                // the edge and whole cells start after it: for offset 5 and scale 8, cell 0 is
                // read at 0, cell 1 at 5 and cell 17 at 133, where the far border begins.
                int x = ox > 0 && cx > 0 ? ox + (cx - 1) * scale : cx * scale, y = oy > 0 && cy > 0 ? oy + (cy - 1) * scale : cy * scale;
                var p = px[y * w + x];
                // Empty cells are expected as default, so any colour left in a fully transparent
                // pixel does not count.
                Assert.Equal(p.a == 0 ? default : p, sprite![cy * sw + cx]);
            }
        if (kind.StartsWith("one odd")) Assert.Contains(Yellow, sprite!);
    }

    /// <summary>
    /// The same pixel is refused on two grounds: Detect sees a single colour, while DecodeImage
    /// calls the picture too small and leaves both results null.
    /// </summary>
    [Fact]
    public void One_pixel_is_no_level_and_says_why()
    {
        using var w = NewWorld();
        Assert.Null(KeptPixels.Detect([Red], 1, 1, out _, out var reason));
        Assert.Equal("it is one colour all over", reason);
        var square = PhotoLevel.DecodeImage(ImageCodec.EncodePng([Red], 1, 1), "'dot.png'", out var kept, out var problem);
        Assert.Null(square);
        Assert.Null(kept);
        Assert.Contains("too small", problem);
    }

    [Fact]
    public void A_sprite_of_100_colours_is_a_level_with_100_swatches_each_numbered()
    {
        var dir = TestWorlds.TempDir("kept-100");
        using var w = TestWorlds.InMemory(dataDir: dir);
        // Red follows x and green follows y in steps of 25, up to 225, so the 100 cells have 100
        // different colours whatever blue is.
        var sprite = Sprite(10, 10, (x, y) => new Color32((byte)(x * 25), (byte)(y * 25), (byte)((x * 10 + y) % 7 * 30), 255));
        var kept = KeptPixels.Square(Enlarge(sprite, 10, 10, 6), 60, 60, out var found, out var reason)!;
        Assert.True(kept != null, reason);
        Assert.Equal(100, found.Colors);
        // From here the colours are followed through the saved image, the opened picture, the
        // level record and the number glyphs. Open returns null when it has no problem to report,
        // and the world must then run until the board is ready.
        var name = PhotoLevel.SaveKept(w, kept, picked: true, out var image, out var problem);
        Assert.Null(problem);
        Assert.Equal(100, LevelColors.CollectTextureColors(image!).Count);
        Assert.Null(PictureOpener.Open(w, name!));
        Assert.True(w.RunUntil(() => UIControl.gUIControl?.uiPaintBoard?.IsReady == true, 400));
        var record = DataLevel.Instance!.LoadLevel(name!)!;
        // Colour ids count from 0, so 100 colours end at 99.
        Assert.Equal(99, record.levelTargetColorIds.Max());
        Assert.True(BlockNumbers.Load(w).Count >= 100, "the glyph sheet cannot number 100 colours");
    }

    // ---- files ------------------------------------------------------------------------------------

    static uint Crc(ReadOnlySpan<byte> d)
    {
        // The CRC-32 that PNG uses, worked bit by bit from the lowest: it starts from all ones and
        // is inverted at the end. With a wrong value a decoder may reject the chunk before it
        // reaches what a test is about.
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body; both go high byte
    /// first. An empty body, as IEND has, gives length 0.
    /// </summary>
    static void Chunk(List<byte> o, string type, byte[] body)
    {
        o.AddRange([(byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length]);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        o.AddRange(typed);
        uint crc = Crc(typed);
        o.AddRange([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }

    static byte[] Be32(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>A 16-bit RGBA PNG (each sample v * 257, so 8 bits read it back exactly); rows in the file top first, pixels here bottom first.</summary>
    static byte[] Png16(Color32[] px, int w, int h, int claimW = 0, int claimH = 0)
    {
        // A claim of 0 means the true size. A larger one changes the header alone: the rows
        // written still follow w and h.
        var raw = new MemoryStream();
        for (int y = h - 1; y >= 0; y--)
        {
            // A PNG row starts with its filter type; 0 means the bytes stand as they are.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                // Writing the byte twice makes the 16-bit sample: 220 becomes 0xDCDC, which is
                // 56540 or 220 * 257.
                foreach (var v in new[] { c.r, c.g, c.b, c.a }) { raw.WriteByte(v); raw.WriteByte(v); }
            }
        }
        var z = new MemoryStream();
        // The zlib stream must be closed before z is read, because closing it writes the last of
        // the data and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var o = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // After the size come 16 bits a sample, colour type 6 (RGBA), the standard compression and
        // filter methods, and no interlacing.
        Chunk(o, "IHDR", [.. Be32(claimW > 0 ? claimW : w), .. Be32(claimH > 0 ? claimH : h), 16, 6, 0, 0, 0]);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// The cells can be compared directly because the empty ones from Checker are default already.
    /// At 60 x 60 the PNG is also large enough for a photo, so square is set beside kept.
    /// </summary>
    [Fact]
    public void A_16_bit_png_is_kept_in_its_own_colours()
    {
        using var w = NewWorld();
        var cells = Sprite(12, 12, Checker);
        var png = Png16(Enlarge(cells, 12, 12, 5), 60, 60);
        var square = PhotoLevel.DecodeImage(png, "'deep.png'", out var kept, out var problem);
        Assert.True(kept != null, problem);
        Assert.NotNull(square);
        Assert.Equal(12, kept!.width);
        Assert.Equal(cells, kept.GetPixels32());
    }

    [Fact]
    public void A_png_that_claims_more_pixels_than_it_holds_is_reported_as_damaged_or_too_large()
    {
        using var w = NewWorld();
        var cells = Enlarge(Sprite(12, 12, Checker), 12, 12, 4);
        // The header says 4000 x 4000 (its checksum right), the data holds 48 x 48.
        var square = PhotoLevel.DecodeImage(Png16(cells, 48, 48, 4000, 4000), "'lies.png'", out var kept, out var problem);
        Assert.Null(square);
        Assert.Null(kept);
        Assert.Equal("'lies.png' could not be decoded: the file is damaged or cut off.", problem);
        // Past the decoder's limits: refused from the header.
        long before = GC.GetAllocatedBytesForCurrentThread();
        square = PhotoLevel.DecodeImage(Png16(cells, 48, 48, 100_000, 100_000), "'huge.png'", out kept, out problem);
        // At 4 bytes a pixel the claimed size would need 40 GB, so 16 million bytes tells a
        // refusal from an attempt. Building the small file falls inside the measured span too.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16_000_000, "a header's size was decoded");
        Assert.Null(square);
        Assert.Null(kept);
        Assert.Contains("is too large (100000 x 100000 pixels)", problem);
    }

    /// <summary>A looping GIF of the given frames over one table; frames bottom row first.</summary>
    static byte[] Gif(List<Color32> table, int w, int h, params Color32[][] frames) =>
        PixelartKeptPixelsFormatTests.Gif(table, w, h, loop: true, frames);

    /// <summary>
    /// The second frame differs from the first in colours and pattern, so it could not pass for the
    /// kept one. A GIF gives no photo, so square is null even on success.
    /// </summary>
    [Fact]
    public void An_animated_gif_is_kept_as_its_first_frame()
    {
        using var w = NewWorld();
        var table = new List<Color32> { Red, Blue, Yellow };
        var first = Sprite(10, 10, (x, y) => (x + y) % 2 == 0 ? Red : Blue);
        var second = Sprite(10, 10, (x, y) => x < 5 ? Yellow : Red);
        var gif = Gif(table, 30, 30, Enlarge(first, 10, 10, 3), Enlarge(second, 10, 10, 3), Enlarge(first, 10, 10, 3));
        var square = PhotoLevel.DecodeImage(gif, "'walk.gif'", out var kept, out var problem);
        Assert.Null(square);
        Assert.True(kept != null, problem);
        Assert.Equal(first, kept!.GetPixels32());
    }

    /// <summary>An 8-bit BMP with a colour table (rows bottom first, padded to four bytes).</summary>
    static byte[] Bmp8(List<Color32> table, Color32[] px, int w, int h, int claimW = 0, int claimH = 0)
    {
        // Rows are padded to a multiple of 4 bytes: a width of 39 gives (39 + 3) & ~3 = 40. The
        // pixels start after 54 bytes of headers and 4 for each table entry, so at 70 for four
        // colours.
        int stride = (w + 3) & ~3, offset = 54 + 4 * table.Count, size = offset + stride * h;
        var o = new byte[size];
        // BMP numbers go low byte first, the reverse of Be32.
        void Int(int at, int v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); o[at + 2] = (byte)(v >> 16); o[at + 3] = (byte)(v >> 24); }
        o[0] = (byte)'B'; o[1] = (byte)'M'; Int(2, size); Int(10, offset); Int(14, 40);
        Int(18, claimW > 0 ? claimW : w); Int(22, claimH > 0 ? claimH : h);
        o[26] = 1; o[28] = 8; Int(34, stride * h); Int(46, table.Count);
        // A table entry is blue, green, red and a fourth byte left at 0; alpha is not stored.
        for (int i = 0; i < table.Count; i++) { o[54 + 4 * i] = table[i].b; o[55 + 4 * i] = table[i].g; o[56 + 4 * i] = table[i].r; }
        // The colours of px must all be in the table, since IndexOf gives -1 for any other.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                o[offset + y * stride + x] = (byte)table.IndexOf(px[y * w + x]);
        return o;
    }

    [Fact]
    public void A_bmp_with_a_colour_table_is_kept()
    {
        using var w = NewWorld();
        var table = new List<Color32> { Red, Blue, Yellow, Grey };
        // 13 cells enlarged 3: rows of 39 bytes, padded.
        var cells = Sprite(13, 9, (x, y) => table[(x / 2 + y) % 4]);
        // The colours repeat in pairs across but change on every row, so it is the rows that fix
        // the cell at 3 pixels.
        var square = PhotoLevel.DecodeImage(Bmp8(table, Enlarge(cells, 13, 9, 3), 39, 27), "'tiles.bmp'", out var kept, out var problem);
        Assert.Null(square);
        Assert.True(kept != null, problem);
        Assert.Equal(13, kept!.width);
        // Centred on 13 x 13: two empty rows below.
        Assert.Equal(cells, kept.GetPixels32().Skip(2 * 13).Take(13 * 9).ToArray());
    }

    [Fact]
    public void A_gif_or_bmp_larger_than_pixel_art_is_refused_from_its_header_before_it_is_decoded()
    {
        using var w = NewWorld();
        var table = new List<Color32> { Red, Blue };
        var px = Sprite(8, 8, (x, y) => (x + y) % 2 == 0 ? Red : Blue);
        // The headers claim 5000 x 5000 (within what the decoder takes), the data is 8 x 8.
        var gif = Gif(table, 8, 8, px);
        // Overwrites width and height in two places, low byte first. Offset 6 is the screen size
        // after the signature. The second, 429, skips signature 6, screen descriptor 7, table 128
        // * 3 = 384, loop extension 19, frame control 8, then the image separator and position 5.
        // The sum holds only for a looping GIF with a 128-entry table, as the Gif helper writes
        // it.
        foreach (var at in new[] { 6, 6 + 7 + 384 + 19 + 8 + 5 }) { gif[at] = 5000 & 0xFF; gif[at + 1] = 5000 >> 8; gif[at + 2] = 5000 & 0xFF; gif[at + 3] = 5000 >> 8; }
        var bmp = Bmp8(table, px, 8, 8, 5000, 5000);
        foreach (var (file, data) in new[] { ("'big.gif'", gif), ("'big.bmp'", bmp) })
        {
            // Both files are built before the count is read, so DecodeImage alone is measured.
            // Decoding 5000 x 5000 at 4 bytes a pixel would take 100 million bytes, far over the
            // allowance.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var square = PhotoLevel.DecodeImage(data, file, out var kept, out var problem);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16_000_000, $"{file} was decoded at its header's size");
            Assert.Null(square);
            Assert.Null(kept);
            Assert.Equal($"{file} is not a photo that can be used: a GIF or BMP file is taken only when it is pixel art (5000 x 5000 pixels is too large to be pixel art).", problem);
        }
    }
}

/// <summary>A PNG decoded once for the pixel-art check is scaled from there to its working copy.</summary>
public class PixelartPngWorkingCopyTests
{
    [Theory]
    [InlineData(1200, 900)]
    [InlineData(700, 2100)]
    [InlineData(400, 300)]
    public void Scaling_a_decoded_png_gives_the_working_copy_a_second_decode_would(int w, int h)
    {
        // Seeding with the width makes the noise the same on every run.
        var rnd = new Random(w);
        var px = new Color32[w * h];
        // Red is noise, green rises across and blue rises with the rows, so a difference in
        // sampling or in row order would show in the pixels.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)(i % w * 255 / w), (byte)(i / w * 255 / h), 255);
        var png = ImageCodec.EncodePng(px, w, h);
        // The limit is on the longer side, so the wanted short side is multiplied by long / short,
        // 4/3 for 1200 x 900. It is rounded up to a whole pixel.
        int maxSide = (int)Math.Ceiling(Math.Max(w, h) * (double)PhotoLevel.WORKING_SHORT_SIDE / Math.Min(w, h));
        var once = ImageCodec.Downscale(ImageCodec.Decode(png)!.Value, maxSide);
        var twice = ImageCodec.DecodeDownscaled(png, maxSide)!.Value;
        Assert.Equal((twice.Width, twice.Height), (once.Width, once.Height));
        Assert.Equal(twice.Pixels, once.Pixels);
    }
}
