/*
 * Feeds ImageCodec and Texture2D.LoadImage with real, cut, forged and mutated PNG and JPEG bytes.
 * Quarters and SampleJpeg make small pictures with known colours, PngClaiming and JpegClaiming
 * rewrite the size in a header, and Ends puts a time limit on a decode. A refused picture must
 * give null or false and leave the texture as it was, and what does decode must keep to the size
 * limits. Pixel rows count from the bottom here, while the files store the top row first.
 */
using System.Buffers.Binary;
using CsCheck;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>Decoding outside pictures: it ends on every input, refuses bombs, and keeps the shipped pictures exact.</summary>
public class ImageDecodeTests
{
    /// <summary>
    /// Climbs from the test binaries towards the root until a folder holds
    /// content/Resources/Textures, so it works from any build output depth inside the repository;
    /// at the root it throws.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Resources", "Textures"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    /// <summary>A picture with four differently coloured quarters and a gradient, so scaling and row order show.</summary>
    internal static Color32[] Quarters(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the bottom one, so the upper half is where y is large. With an odd size
                // the middle column counts as right and the middle row as top.
                bool right = x >= w / 2, top = y >= h / 2;
                px[x + y * w] = (right, top) switch
                {
                    (false, false) => new Color32(220, 30, 30, 255),
                    (true, false) => new Color32(30, 200, 40, 255),
                    (false, true) => new Color32(30, 40, 210, 255),
                    _ => new Color32(240, 230, 40, 255),
                };
            }
        return px;
    }

    internal static byte[] SampleJpeg(int w = 64, int h = 48) => ImageCodec.EncodeJpg(Quarters(w, h), w, h, 90);

    /// <summary>Runs a decode on its own thread: a decoder that never returns fails the test instead of stalling the run.</summary>
    static T Ends<T>(Func<T> decode, string what)
    {
        // LongRunning asks for a thread of its own, so a decoder stuck in a loop does not hold a
        // pool thread. An exception in the decode comes out of Wait and fails the test too.
        var task = Task.Factory.StartNew(decode, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), $"decoding {what} did not end");
        return task.Result;
    }

    [Fact]
    public void Shipped_pictures_decode_exactly_as_an_independent_reader_sees_them()
    {
        var files = Directory.GetFiles(Path.Combine(ContentFolder(), "Resources"), "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            // A second decoder supplies the expected pixels, so an error in ImageCodec cannot hide
            // by appearing on both sides of the comparison.
            var raw = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var t = ImageCodec.LoadTexture(bytes, Path.GetFileNameWithoutExtension(f));
            Assert.NotNull(t);
            Assert.Equal((raw.Width, raw.Height), (t.width, t.height));
            var px = t.GetPixels32();
            for (int y = 0; y < raw.Height; y++)
                for (int x = 0; x < raw.Width; x++)
                {
                    // With a height of 4, our row 0 is the file's row 3; the factor 4 is the bytes
                    // per pixel.
                    int s = ((raw.Height - 1 - y) * raw.Width + x) * 4; // the file's first row is the top one
                    var c = px[x + y * raw.Width];
                    if (c.r != raw.Data[s] || c.g != raw.Data[s + 1] || c.b != raw.Data[s + 2] || c.a != raw.Data[s + 3])
                        Assert.Fail($"{Path.GetFileName(f)}: pixel {x},{y} is {c}, the file holds {raw.Data[s]},{raw.Data[s + 1]},{raw.Data[s + 2]},{raw.Data[s + 3]}");
                }
        }
    }

    /// <summary>Offsets where one JPEG segment ends and the next begins, plus points inside the compressed data.</summary>
    static List<int> SegmentBoundaries(byte[] jpg)
    {
        var cuts = new List<int> { 1, 2, 3, 4, 11 };
        // The first two bytes are the start-of-image marker, which has no length, so the walk
        // begins behind it.
        int i = 2;
        while (i + 4 <= jpg.Length && jpg[i] == 0xFF)
        {
            int marker = jpg[i + 1];
            // The length is big-endian and counts its own two bytes but not the two of the marker,
            // hence the step of 2 + len to the next segment.
            int len = (jpg[i + 2] << 8) | jpg[i + 3];
            cuts.AddRange([i + 1, i + 2, i + 3, i + 4, i + 2 + len - 1]);
            i += 2 + len;
            cuts.Add(i);
            // After the start-of-scan header comes compressed data without segment lengths, so the
            // walk cannot go on.
            if (marker == 0xDA) break;
        }
        // Seven cuts at eighths of what remains cover the compressed data.
        for (int k = 1; k < 8; k++) cuts.Add(i + (jpg.Length - i) * k / 8);
        cuts.AddRange([jpg.Length - 2, jpg.Length - 1]);
        // Cuts outside the file are dropped, as is 0, so each remaining part is non-empty and
        // shorter than the whole.
        return cuts.Where(c => c > 0 && c < jpg.Length).Distinct().Order().ToList();
    }

    [Fact]
    public void A_jpeg_cut_at_any_segment_boundary_is_refused_at_once()
    {
        var jpg = SampleJpeg();
        Assert.NotNull(ImageCodec.Decode(jpg));
        var cuts = SegmentBoundaries(jpg);
        Assert.True(cuts.Count > 20, $"only {cuts.Count} boundaries found");
        foreach (var cut in cuts)
        {
            var part = jpg[..cut];
            var d = Ends(() => ImageCodec.Decode(part), $"a JPEG cut at {cut} of {jpg.Length}");
            // Only the end-of-image marker may be missing from a picture that still comes back whole.
            if (d != null) Assert.True(cut >= jpg.Length - 2 && d.Value.Width == 64, $"cut at {cut} gave an image");
            var t = new Texture2D(2, 2);
            // For the last two cuts, where the picture may still decode, the condition is false
            // before LoadImage is called; the texture therefore has to keep its 2 x 2 size for
            // each cut.
            Assert.False(Ends(() => cut < jpg.Length - 2 && t.LoadImage(part), $"a JPEG cut at {cut}"));
            Assert.Equal((2, 2), (t.width, t.height));
        }
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, shifts right with
    /// the reflected polynomial and inverts the result.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A real small PNG whose header claims another size (with a valid checksum).</summary>
    internal static byte[] PngClaiming(int w, int h)
    {
        var png = ImageCodec.EncodePng(Quarters(16, 16), 16, 16);
        // IHDR: length (8), "IHDR" (12), width (16), height (20), ..., CRC over type and data (29).
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The checksum covers 17 bytes, 4 of type and 13 of data, and must be computed after both
        // sizes are written. With a stale checksum the picture could be refused for that instead
        // of for its size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// Walks the segments to the frame header and overwrites the size there; the compressed data
    /// stays that of the 64 x 48 sample. The sides are stored in 16 bits, so a value above 65535
    /// would be cut.
    /// </summary>
    static byte[] JpegClaiming(int w, int h, bool progressive = false)
    {
        var jpg = SampleJpeg();
        for (int i = 2; i + 9 < jpg.Length;)
        {
            int marker = jpg[i + 1], len = (jpg[i + 2] << 8) | jpg[i + 3];
            // These three markers open baseline, extended and progressive frames, whose headers
            // share one layout.
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                // Behind the marker (2 bytes), the length (2) and the precision (1) stands the
                // height, and the width follows it.
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 7), (ushort)w);
                // Changing the marker is enough for a header check; the data behind it is not
                // re-encoded.
                if (progressive) jpg[i + 1] = 0xC2;
                return jpg;
            }
            i += 2 + len;
        }
        throw new InvalidDataException("no frame header");
    }

    /// <summary>
    /// The rows reach different limits: 8193 x 16 is small but one side is too long, while 7000 x
    /// 7000 has allowed sides and too many pixels. 65000 x 65000 is over four thousand million
    /// pixels, more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("png", 16384, 16384)]
    [InlineData("png", 23000, 23000)]
    [InlineData("png", 8193, 16)]
    [InlineData("png", 7000, 7000)]
    [InlineData("jpeg", 65000, 65000)]
    [InlineData("jpeg", 8200, 100)]
    public void An_image_claiming_a_huge_size_is_refused_from_its_header(string format, int w, int h)
    {
        using var world = TestWorlds.InMemory();
        var data = format == "png" ? PngClaiming(w, h) : JpegClaiming(w, h);
        Assert.Null(Ends(() => ImageCodec.Decode(data, world.Log), $"a {w} x {h} {format}"));
        Assert.True(world.Log.Contains($"An image of {w} x {h} pixels was refused"));
        Assert.False(new Texture2D(1, 1).LoadImage(data));
        Assert.Null(ImageCodec.LoadTexture(data, "bomb", world.Log));
        // Scaled down while decoding, a JPEG may come within the limits; what comes back fits the size asked.
        var small = Ends(() => ImageCodec.DecodeDownscaled(data, 512, world.Log), "a downscaled bomb");
        // A JPEG can be decoded at an eighth of each side, which leaves 1/64 of the pixels: 8200 x
        // 100 becomes about 12,800, but 65000 x 65000 still about 66 million. The cast to long
        // keeps the product from overflowing.
        if (format == "png" || (long)w * h / 64 > ImageCodec.MaxPixels) Assert.Null(small);
        else if (small is { } s) Assert.True(s.Width <= 512 && s.Height <= 512);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_jpeg_may_be_decoded_scaled_down_unless_it_is_progressive(bool progressive)
    {
        using var world = TestWorlds.InMemory();
        // At an eighth of each side this is 2500 x 2500, so a JPEG that is not progressive may
        // pass the header check.
        var data = JpegClaiming(20000, 20000, progressive);
        Assert.Equal(progressive, ImageCodec.IsProgressiveJpeg(data));
        // The data behind the header is a small picture's: the decode ends either way, but only
        // the progressive one (its coefficients would need gigabytes) is refused from the header.
        var small = Ends(() => ImageCodec.DecodeDownscaled(data, 1024, world.Log), "a large JPEG");
        if (small is { } d) Assert.True(d.Width <= 1024 && d.Height <= 1024);
        Assert.Equal(progressive, world.Log.Contains("An image of 20000 x 20000 pixels was refused"));
    }

    [Fact]
    public void The_largest_image_within_the_limits_is_still_decoded()
    {
        // 8192 is the longest side allowed; with 4 rows the picture stays far from the limit on
        // pixels.
        var png = ImageCodec.EncodePng(new Color32[8192 * 4], 8192, 4);
        var d = ImageCodec.Decode(png);
        Assert.Equal((8192, 4), (d!.Value.Width, d.Value.Height));
    }

    /// <summary>
    /// The longer side is brought to maxSide and the other follows: 1600 x 1200 at 300 gives 300 x
    /// 225, and 90 x 160 at 64 gives 36 x 64.
    /// </summary>
    [Theory]
    [InlineData("jpeg", 1600, 1200, 300, 300, 225)]
    [InlineData("png", 1000, 500, 100, 100, 50)]
    [InlineData("jpeg", 120, 90, 300, 120, 90)]   // already small enough: its own size
    [InlineData("png", 90, 160, 64, 36, 64)]
    public void Downscaled_decoding_fits_the_largest_side_and_keeps_the_picture(string format, int w, int h, int maxSide, int ew, int eh)
    {
        var px = Quarters(w, h);
        var data = format == "png" ? ImageCodec.EncodePng(px, w, h) : ImageCodec.EncodeJpg(px, w, h, 92);
        var d = ImageCodec.DecodeDownscaled(data, maxSide)!.Value;
        Assert.Equal((ew, eh), (d.Width, d.Height));
        // Each quarter keeps its colour, bottom row first.
        void Near(Color32 expected, int x, int y)
        {
            // A difference of up to 23 per channel is accepted, since JPEG compression and scaling
            // shift the colours a little.
            var c = d.Pixels[x + y * d.Width];
            Assert.True(Math.Abs(c.r - expected.r) < 24 && Math.Abs(c.g - expected.g) < 24 && Math.Abs(c.b - expected.b) < 24, $"{c} at {x},{y}, expected about {expected}");
        }
        // The four corners of the source give the expected colours, and the samples are taken at
        // the centre of each quarter, away from the edges where scaling blends neighbours.
        Near(px[0], d.Width / 4, d.Height / 4);
        Near(px[w - 1], d.Width * 3 / 4, d.Height / 4);
        Near(px[(h - 1) * w], d.Width / 4, d.Height * 3 / 4);
        Near(px[h * w - 1], d.Width * 3 / 4, d.Height * 3 / 4);

        var t = ImageCodec.LoadTextureDownscaled(data, maxSide, "photo")!;
        Assert.Equal((ew, eh, "photo"), (t.width, t.height, t.name));
        Assert.Equal(d.Pixels, t.GetPixels32());
    }

    [Fact]
    public void A_texture_is_decoded_into_its_own_pixel_array_without_further_copies()
    {
        var png = ImageCodec.EncodePng(Quarters(512, 512), 512, 512);
        // The first load pays for one-time set-up, which would otherwise be counted below.
        ImageCodec.LoadTexture(png); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = ImageCodec.LoadTexture(png)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long pixelBytes = 512L * 512 * 4;
        // The pixels take 1,048,576 bytes and a quarter more is allowed; a second full managed
        // copy on this thread would double the figure and fail.
        Assert.True(allocated < pixelBytes * 5 / 4, $"{allocated} bytes allocated for {pixelBytes} bytes of pixels");
        Assert.Equal(new Color32(220, 30, 30, 255), t.GetPixel32(0, 0));
    }

    // ---- property test: bytes mutated from real pictures ------------------------------------

    static int Iterations => int.TryParse(Environment.GetEnvironmentVariable("TESSERA_PROPERTY_ITERATIONS"), out var n) && n > 0 ? n : 2000;

    /// <summary>
    /// Built on first use and shared by the mutations. There must be six entries, three shipped
    /// PNGs, two JPEGs and one PNG with a false size, because the generator picks an index from 0
    /// to 5; the ordinal sort keeps the choice the same between runs.
    /// </summary>
    static readonly Lazy<byte[][]> Samples = new(() =>
    {
        var shipped = Directory.GetFiles(Path.Combine(ContentFolder(), "Resources", "Textures"), "*.png")
            .Order(StringComparer.Ordinal).Take(3).Select(File.ReadAllBytes);
        return [.. shipped, SampleJpeg(), SampleJpeg(40, 40), PngClaiming(16384, 16384)];
    });

    /// <summary>
    /// Picks a sample, one of five kinds of damage and one to six numbers that say where and how to
    /// apply it.
    /// </summary>
    static readonly Gen<byte[]> MutatedPicture =
        Gen.Int[0, 5].SelectMany(sample => Gen.Int[0, 4].SelectMany(kind => Gen.Int.Array[1, 6].Select(args =>
        {
            var src = Samples.Value[sample];
            // The samples are shared between cases, so the damage is done to a copy.
            var d = (byte[])src.Clone();
            // Turns any number, negative ones included, into a valid index; Max keeps the division
            // from failing on an empty array.
            int At(int k) => (int)((uint)args[k % args.Length] % (uint)Math.Max(1, d.Length));
            switch (kind)
            {
                case 0: return d[..At(0)];                                   // cut off
                case 1: foreach (var a in args) d[(int)((uint)a % (uint)d.Length)] ^= (byte)(1 << (a & 7)); return d; // flipped bits
                case 2: foreach (var a in args) d[(int)((uint)a % (uint)d.Length)] = (byte)(a >> 8); return d;      // overwritten bytes
                // Removes 1 to 64 bytes, but no more than remain behind p.
                case 3: { int p = At(0), n = Math.Min(d.Length - p, 1 + (args[^1] & 63)); return [.. d[..p], .. d[(p + n)..]]; } // a run removed
                default: { int p = At(0); var run = new byte[1 + (args[^1] & 31)]; Array.Fill(run, (byte)args[0]); return [.. d[..p], .. run, .. d[p..]]; } // a run inserted
            }
        })));

    [Fact]
    public void Mutated_png_and_jpeg_bytes_decode_or_are_refused_and_nothing_escapes()
    {
        using var world = TestWorlds.InMemory();
        // One limit of 20 seconds covers the whole run of mutations, so a higher iteration count
        // has to fit into it as well.
        Ends(() =>
        {
            MutatedPicture.Sample(data =>
            {
                var d = ImageCodec.Decode(data, world.Log);
                if (d is { } img)
                {
                    Assert.InRange(img.Width, 1, ImageCodec.MaxSide);
                    Assert.InRange(img.Height, 1, ImageCodec.MaxSide);
                    Assert.Equal(img.Width * img.Height, img.Pixels.Length);
                }
                var t = new Texture2D(3, 3);
                bool loaded = t.LoadImage(data);
                // Decode and LoadImage must agree on whether the bytes are a picture.
                Assert.Equal(d != null, loaded);
                if (!loaded) Assert.Equal((3, 3), (t.width, t.height)); // the documented fallback: unchanged
                // Scaling down may accept a picture that the full decode refused, so its result is
                // not compared with d, just held to 32 pixels a side.
                var small = ImageCodec.DecodeDownscaled(data, 32, world.Log);
                if (small is { } s) Assert.True(s.Width <= 32 && s.Height <= 32);
            }, iter: Iterations, threads: 1);
            return true;
        }, "the mutated pictures");
    }
}
