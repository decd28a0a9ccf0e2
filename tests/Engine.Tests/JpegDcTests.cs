using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>
/// Progressive JPEGs read from their DC scans alone: the eighth-size picture matches the native
/// codec's full decode averaged over 8 x 8 blocks, and whatever the reader cannot do gives null
/// (the photo path then decodes in full). The fixtures are made by Fixtures/make_progressive.py.
/// </summary>
public class JpegDcTests
{
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>The full decode (bottom row first) averaged over 8 x 8 blocks, partial blocks at the edges over their own pixels.</summary>
    static Color32[] BoxEighth(ImageCodec.Decoded full)
    {
        int w = (full.Width + 7) / 8, h = (full.Height + 7) / 8;
        var px = new Color32[w * h];
        for (int by = 0; by < h; by++)
            for (int bx = 0; bx < w; bx++)
            {
                long r = 0, g = 0, b = 0, n = 0;
                // Blocks are counted from the top row, as the file stores them.
                for (int y = by * 8; y < Math.Min(full.Height, by * 8 + 8); y++)
                    for (int x = bx * 8; x < Math.Min(full.Width, bx * 8 + 8); x++)
                    {
                        var p = full.Pixels[x + (full.Height - 1 - y) * full.Width];
                        r += p.r; g += p.g; b += p.b; n++;
                    }
                px[bx + (h - 1 - by) * w] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
        return px;
    }

    [Theory]
    // Measured mean error per channel 0.5 (4:4:4), 3.7 (4:2:2), 6.1 (4:2:0), 0.4 (grey), 8.2 (turned):
    // in the smooth parts within 1-3, the rest on the discs' edges, where subsampled colour known
    // only as 16-pixel means (the full decode has its AC terms) runs over a tiny picture's edge;
    // the turned one's blocks also fall 5 pixels off the full decode's 8 x 8 grid.
    [InlineData("progressive-444.jpg", 26, 18, 1.0, 40)]
    [InlineData("progressive-422.jpg", 26, 18, 4.5, 75)]
    [InlineData("progressive-420.jpg", 26, 18, 7.0, 85)]
    [InlineData("progressive-grey.jpg", 26, 18, 1.0, 20)]
    [InlineData("progressive-420-turned.jpg", 18, 26, 9.0, 100)] // orientation 6: upright, so on its side
    // DC scans alone (every block flat at its mean) at samplings of their own: 4:4:0, 4:1:1, and
    // luma at half the width with one chroma at half the height (made by make_progressive.py).
    [InlineData("dc-only-440.jpg", 26, 18, 6.0, 50)]
    [InlineData("dc-only-411.jpg", 26, 18, 7.0, 75)]
    [InlineData("dc-only-mixed.jpg", 18, 26, 7.0, 60)]
    public void The_dc_scans_give_the_picture_averaged_to_an_eighth(string file, int w, int h, double meanLimit, int maxLimit)
    {
        var data = Fixture(file);
        Assert.True(ImageCodec.IsProgressiveJpeg(data));
        var eighth = ImageCodec.DecodeProgressiveEighth(data, 1000)!.Value;
        Assert.Equal((w, h), (eighth.Width, eighth.Height));
        var full = ImageCodec.Decode(data)!.Value;
        var expected = BoxEighth(full);
        Assert.Equal(expected.Length, eighth.Pixels.Length);
        double sum = 0;
        int max = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            var (a, b) = (expected[i], eighth.Pixels[i]);
            int dr = Math.Abs(a.r - b.r), dg = Math.Abs(a.g - b.g), db = Math.Abs(a.b - b.b);
            sum += dr + dg + db;
            max = Math.Max(max, Math.Max(dr, Math.Max(dg, db)));
            Assert.Equal(255, b.a);
        }
        double mean = sum / (3.0 * expected.Length);
        Assert.True(mean <= meanLimit && max <= maxLimit, $"{file}: mean error {mean:F2}, largest {max}");
        if (file.Contains("grey")) Assert.All(eighth.Pixels, p => Assert.True(p.r == p.g && p.g == p.b));
    }

    [Fact]
    public void Restart_markers_in_the_dc_scans_give_the_same_picture()
    {
        // The same coefficients, its DC scans coded again with a restart every 5 MCUs.
        var plain = Fixture("progressive-420.jpg");
        var restarts = Fixture("progressive-420-restarts.jpg");
        Assert.Equal(ImageCodec.Decode(plain)!.Value.Pixels, ImageCodec.Decode(restarts)!.Value.Pixels);
        var a = JpegDc.DecodeEighth(plain, out _, out _)!;
        var b = JpegDc.DecodeEighth(restarts, out int w, out int h);
        Assert.Equal((203, 141), (w, h));
        Assert.Equal(a, b);
        // A restart marker missing where the interval wants one: not read.
        int rst = IndexOf(restarts, 0xFF, 0xD0);
        var broken = (byte[])restarts.Clone();
        broken[rst + 1] = 0x00;
        Assert.Null(JpegDc.DecodeEighth(broken, out _, out _));
    }

    [Fact]
    public void A_large_progressive_jpeg_is_scaled_to_the_side_asked()
    {
        var data = Fixture("large-progressive.jpg");
        var d = ImageCodec.DecodeProgressiveEighth(data, 200)!.Value;
        Assert.Equal((200, 182), (d.Width, d.Height)); // 363 / 2 rounded to even
        // The red disc is left of the middle in the upper half (rows are stored bottom first).
        var red = d.Pixels[(int)(60 * d.Width / 200.0) + (d.Height - 1 - 60) * d.Width];
        Assert.True(red.r > 200 && red.g < 80 && red.b < 90, red.ToString());
    }

    public static TheoryData<string, byte[]> NotRead()
    {
        var p = Fixture("progressive-420.jpg");
        var data = new TheoryData<string, byte[]>
        {
            { "a baseline JPEG", ImageDecodeTests.SampleJpeg() },
            { "a PNG", ImageCodec.EncodePng(new Color32[64], 8, 8) },
            { "the header alone", p[..400] },
            { "cut in its first scan", p[..(p.Length / 8)] },
            { "cut in the last scans", p[..(p.Length * 3 / 4)] },
            { "without its end", p[..(p.Length - 2)] },
        };
        // 12-bit samples and arithmetic coding: the frame header says so.
        int sof = IndexOf(p, 0xFF, 0xC2);
        var twelve = (byte[])p.Clone(); twelve[sof + 4] = 12;
        data.Add("12-bit samples", twelve);
        var arith = (byte[])p.Clone(); arith[sof + 1] = 0xCA;
        data.Add("arithmetic coding", arith);
        // The first scan's Huffman table points at one that was never given.
        int sos = IndexOf(p, 0xFF, 0xDA);
        var noTable = (byte[])p.Clone(); noTable[sos + 6] = 0x30;
        data.Add("a missing Huffman table", noTable);
        // The two DC tables (the first two segments of tables) replaced by two codes of one bit
        // each (the all-ones code, which JPEG forbids and the codec refuses; any bits decode, so
        // only the table can tell) or three (more than one bit can tell apart).
        int dht = IndexOf(p, 0xFF, 0xC4), dht2 = dht + 2 + ((p[dht + 2] << 8) | p[dht + 3]);
        int dhtEnd = dht2 + 2 + ((p[dht2 + 2] << 8) | p[dht2 + 3]);
        Assert.Equal((0xFF, 0xC4, 0x00, 0x01), (p[dht2], p[dht2 + 1], p[dht + 4], p[dht2 + 4]));
        foreach (var (what, count) in new[] { ("the all-ones code", 2), ("more codes than their length allows", 3) })
        {
            var table = new List<byte> { 0xFF, 0xC4, 0x00, (byte)(2 + 2 * (17 + count)) };
            for (int th = 0; th < 2; th++)
            {
                table.Add((byte)th);
                table.Add((byte)count);
                table.AddRange(new byte[15]);
                for (int v = 0; v < count; v++) table.Add((byte)v);
            }
            data.Add("a Huffman table with " + what, p[..dht].Concat(table).Concat(p[dhtEnd..]).ToArray());
        }
        return data;
    }

    internal static int IndexOf(byte[] d, byte a, byte b)
    {
        for (int i = 0; i + 1 < d.Length; i++) if (d[i] == a && d[i + 1] == b) return i;
        throw new InvalidOperationException("marker not found");
    }

    [Theory]
    [MemberData(nameof(NotRead))]
    public void What_the_reader_cannot_do_gives_null(string what, byte[] data)
    {
        if (what.StartsWith("a Huffman table")) Assert.Null(ImageCodec.Decode(data)); // damaged to the codec as well
        Assert.True(JpegDc.DecodeEighth(data, out _, out _) == null, what);
        Assert.True(ImageCodec.DecodeProgressiveEighth(data, 1000) == null, what);
    }

    [Fact]
    public void Garbled_scans_never_throw()
    {
        var p = Fixture("progressive-420.jpg");
        var rnd = new Random(11);
        for (int k = 0; k < 300; k++)
        {
            var g = (byte[])p.Clone();
            for (int j = 0; j < 1 + k % 8; j++) g[rnd.Next(2, g.Length)] = (byte)rnd.Next(256);
            JpegDc.DecodeEighth(g, out _, out _);
            var d = ImageCodec.DecodeProgressiveEighth(g, 1000);
            if (d is { } ok) Assert.Equal(ok.Width * ok.Height, ok.Pixels.Length);
        }
    }
}

/// <summary>Every cut and many random changes of each fixture: a picture or null, never an exception or a hang.</summary>
public class JpegDcFuzzTests
{
    public static TheoryData<string> Fixtures() => new() { "progressive-444.jpg", "progressive-422.jpg", "progressive-420.jpg", "progressive-grey.jpg", "progressive-420-turned.jpg", "progressive-420-restarts.jpg", "dc-only-440.jpg", "dc-only-411.jpg", "dc-only-mixed.jpg" };

    static void Read(byte[] g)
    {
        var dc = JpegDc.DecodeEighth(g, out int w, out int h);
        if (dc != null) Assert.Equal(((w + 7) / 8) * ((h + 7) / 8), dc.Length);
        if (ImageCodec.DecodeProgressiveEighth(g, 1000) is { } ok) Assert.Equal(ok.Width * ok.Height, ok.Pixels.Length);
    }

    [Theory]
    [InlineData("progressive-420-restarts.jpg")]
    [InlineData("dc-only-411.jpg")]
    public void A_cut_at_any_byte_gives_null_or_a_picture(string file)
    {
        var p = JpegDcTests.Fixture(file);
        for (int n = 0; n <= p.Length; n++) Read(p[..n]);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Random_changes_give_null_or_a_picture(string file)
    {
        var p = JpegDcTests.Fixture(file);
        var rnd = new Random(file.Length * 7919);
        for (int k = 0; k < 1500; k++)
        {
            var g = (byte[])p.Clone();
            switch (k % 4)
            {
                case 0: for (int j = 0; j < 1 + k % 5; j++) g[rnd.Next(2, g.Length)] = (byte)rnd.Next(256); break;
                case 1: for (int j = 0; j < 1 + k % 3; j++) g[rnd.Next(2, g.Length)] = 0xFF; break;
                case 2: { int at = rnd.Next(2, g.Length - 1); g[at] ^= (byte)(1 << rnd.Next(8)); break; }
                default:
                    {
                        // A byte in the first 400 (the headers) set to a small or a large value.
                        int at = rnd.Next(2, Math.Min(400, g.Length));
                        g[at] = (byte)(rnd.Next(2) == 0 ? rnd.Next(5) : 250 + rnd.Next(6));
                        break;
                    }
            }
            Read(g);
        }
    }
}

/// <summary>Nothing is allocated from a frame header beyond the limits or one the native codec did not read.</summary>
public class JpegDcAllocationTests
{
    // A frame header of 65535 x 65535 with every component at 4 x 4: 800 MB of DC slots if believed.
    static readonly byte[] HugeFrame = [0xFF, 0xC2, 0x00, 0x11, 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0x03, 0x01, 0x44, 0x00, 0x02, 0x44, 0x01, 0x03, 0x44, 0x01];

    /// <summary>
    /// The 4:2:0 fixture with the huge frame header before its own, where a JPEG library does not
    /// see it: after a stuffed zero (junk to the library) whose next two bytes look like a length
    /// over the start of an APP1 segment, which the library skips whole.
    /// </summary>
    static byte[] HiddenFrame()
    {
        var p = JpegDcTests.Fixture("progressive-420.jpg");
        var d = new List<byte> { 0xFF, 0xD8, 0xFF, 0x00, 0x00, 0x06, 0xFF, 0xE1, 0x00, 0x20 };
        d.AddRange(HugeFrame);
        d.AddRange(new byte[] { 0xFF, 0xFE, 0x00, 0x09, 1, 2, 3, 4, 5, 6, 7 }); // the rest of the APP1's 30 bytes
        d.AddRange(p[2..]);
        return d.ToArray();
    }

    [Fact]
    public void A_frame_header_the_codec_does_not_read_is_never_allocated_for()
    {
        var g = HiddenFrame();
        // The native codec reads the picture the file holds, so the photo path decodes it in full.
        var full = ImageCodec.Decode(g)!.Value;
        Assert.Equal((203, 141), (full.Width, full.Height));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageCodec.DecodeProgressiveEighth(g, 1000));
        Assert.Null(JpegDc.DecodeEighth(g, out _, out _));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 16_000_000, $"{allocated / 1e6:F0} MB allocated");
    }

    [Fact]
    public void A_frame_beyond_the_limits_or_of_another_size_than_the_codecs_is_refused_before_allocating()
    {
        var huge = new List<byte> { 0xFF, 0xD8 };
        huge.AddRange(HugeFrame);
        huge.AddRange(new byte[] { 0xFF, 0xD9 });
        var p = JpegDcTests.Fixture("progressive-420.jpg");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(JpegDc.DecodeEighth(huge.ToArray(), out _, out _));
        Assert.Null(JpegDc.DecodeEighth(p, out _, out _, (202, 141)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1_000_000, $"{allocated / 1e6:F0} MB allocated");
        Assert.NotNull(JpegDc.DecodeEighth(p, out _, out _, (203, 141)));
    }
}

public class ProgressiveJpegHeaderTests
{
    /// <summary>
    /// Junk before the frame header, which the codec passes over: the file is still progressive,
    /// so it gets no leeway over the size limits (its coefficients are held at any scale).
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x00 })]
    [InlineData(new byte[] { 0x12, 0xFF, 0x00, 0x34 })]
    [InlineData(new byte[] { 0xFF, 0x00, 0x00, 0x04 })]
    public void Junk_before_the_frame_header_still_reads_as_progressive(byte[] junk)
    {
        var p = JpegDcTests.Fixture("progressive-420.jpg");
        int sof = JpegDcTests.IndexOf(p, 0xFF, 0xC2);
        var g = p[..sof].Concat(junk).Concat(p[sof..]).ToArray();
        Assert.NotNull(ImageCodec.Decode(g)); // the codec reads it
        Assert.True(ImageCodec.IsProgressiveJpeg(g));
        Assert.False(ImageCodec.IsProgressiveJpeg(ImageDecodeTests.SampleJpeg()));
    }
}
