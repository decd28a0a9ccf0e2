/*
 * Checks how Texture2D, ImageCodec and Exif order texels, refuse bad data, store grey and hand
 * over uploads. Texels are kept bottom row first while image files run top row first, so the index
 * arithmetic here converts between the two. An upload goes through Apply, then TakeUpload or
 * TakeUploadBytes, then UploadDone, after which another take returns false until something
 * changes. Two small IFrameDrawer classes play the window that uploads: one only declares that it
 * does, the other empties the world's queue. The EXIF tests make their JPEGs in memory by splicing
 * a hand-built APP1 segment into an encoded picture.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_bottom_row_first_order()
    {
        // Three by two is the smallest useful shape here: unequal sides expose swapped axes, and
        // two rows expose a vertical flip.
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 128));   // top-right
        t.Apply();
        var png = t.EncodeToPNG();

        // Decoded with an independent reader: the first row of the file is the top row.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Texel (2, 1) is the last of the top row, so it is the third texel of the file and starts
        // at byte 8. Texel (0, 0) opens the second file row, at byte 12. The alpha of 128 must
        // come through unmultiplied.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, raw.Data[(2 * 4)..(3 * 4)]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw.Data[(3 * 4)..(4 * 4)]);

        // Starts at another size, so LoadImage has to resize the texture as well as fill it.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// The three inputs are no bytes, a PNG signature followed by a cut-off chunk, and bytes with
    /// no image signature. LoadImage must report each by returning false, not by throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void Bad_image_bytes_are_refused_without_changing_the_texture(byte[] data)
    {
        var t = new Texture2D(2, 2);
        t.Fill(new Color32(1, 2, 3, 4));
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(1, 1));
    }

    [Fact]
    public void Uploads_cover_only_what_changed()
    {
        // A new texture owes a full upload without any Apply, since nothing of it has been handed
        // over yet.
        var t = new Texture2D(100, 100);
        Assert.True(t.TakeUpload(out var r, out var full, out _));
        Assert.True(full);
        Assert.Equal(new RectInt(0, 0, 100, 100), r);
        t.UploadDone();

        Assert.False(t.TakeUpload(out _, out _, out _));
        t.SetPixel32(10, 20, new Color32(9, 9, 9, 255));
        Assert.False(t.TakeUpload(out _, out _, out _)); // not published before Apply
        // Version is read after the write and before Apply, so the rise is put down to Apply
        // alone.
        int v = t.Version;
        t.Apply();
        Assert.True(t.Version > v);
        Assert.True(t.TakeUpload(out r, out full, out _));
        Assert.False(full);
        Assert.Equal(new RectInt(10, 20, 1, 1), r);
        t.UploadDone();

        // A new texture is already zero, so these two writes change no value, yet they still count
        // as changes. The region is the box around both texels: x from 1 to 4 and y from 1 to 3,
        // ends included, gives a width of 4 and a height of 3.
        t.SetPixel32(1, 1, default);
        t.SetPixel32(4, 3, default);
        t.Apply();
        t.TakeUpload(out r, out _, out _);
        Assert.Equal(new RectInt(1, 1, 4, 3), r);
    }

    [Fact]
    public void Released_cpu_copy_is_gone_after_upload()
    {
        // Giving up readability closes GetPixels32 at once, but the 16 texels stay available to
        // TakeUpload until UploadDone, because the upload still needs them.
        var t = new Texture2D(4, 4);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels32());
        Assert.True(t.TakeUpload(out _, out _, out var pixels));
        Assert.Equal(16, pixels.Length);
        t.UploadDone();
        Assert.False(t.TakeUpload(out _, out _, out _));
    }

    /// <summary>
    /// Draws nothing. Its UploadsTextures value is what tells the engine that released texels still
    /// have a taker.
    /// </summary>
    sealed class Uploader : IFrameDrawer
    {
        public void DrawFrame(World world) { }
        public bool UploadsTextures => true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_released_cpu_copy_waits_for_an_upload_only_when_something_uploads(bool window)
    {
        using var w = TestWorlds.InMemory();
        // The texture is never given the world, so the world and its drawer must be in place
        // before Apply, which decides there and then whether to keep the copy. Without a drawer
        // the copy is dropped inside Apply and there is nothing to take.
        if (window) w.Drawer = new Uploader();
        var t = new Texture2D(64, 64);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Equal(window, t.HasCpuCopy);
        if (window)
        {
            Assert.True(t.TakeUpload(out _, out bool full, out var pixels));
            Assert.True(full && pixels.Length == 64 * 64);
            t.UploadDone();
            Assert.False(t.HasCpuCopy);
        }
        Assert.False(t.TakeUpload(out _, out _, out _));
    }

    /// <summary>
    /// Half of 255 is 127.5, which must become 128, so a plain cast that cuts off the fraction
    /// would fail. Values outside 0 to 1 are clamped, not wrapped. The way back divides by 255, so
    /// 0.5 returns as 128 / 255 and not as 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    public void Float_to_byte_rounds_and_clamps(float f, byte expected)
    {
        Color32 c = new Color(f, f, f, f);
        Assert.Equal(expected, c.r);
        Color back = new Color32(expected, 0, 0, 0);
        Assert.Equal(expected / 255f, back.r);
    }

    // Stored (as the camera wrote it, top row first): A B C / D E F. Where A, B and D land when
    // the photo is shown upright, in top-down display coordinates, follows from what each EXIF
    // orientation says about the stored 0th row and 0th column.
    [Theory]
    [InlineData(1, 3, 2, 0, 0, 1, 0, 0, 1)]
    [InlineData(2, 3, 2, 2, 0, 1, 0, 2, 1)]
    [InlineData(3, 3, 2, 2, 1, 1, 1, 2, 0)]
    [InlineData(4, 3, 2, 0, 1, 1, 1, 0, 0)]
    [InlineData(5, 2, 3, 0, 0, 0, 1, 1, 0)]
    [InlineData(6, 2, 3, 1, 0, 1, 1, 0, 0)]
    [InlineData(7, 2, 3, 1, 2, 1, 1, 0, 2)]
    [InlineData(8, 2, 3, 0, 2, 0, 1, 1, 2)]
    public void Exif_orientation_turns_the_photo_upright(int orientation, int w, int h, int ax, int ay, int bx, int by, int dx, int dy)
    {
        // A, B and D are enough to tell the eight orientations apart: A places the corner, B gives
        // the direction of the stored row and D that of the stored column. The rest share one
        // colour because their places follow from these.
        var a = new Color32(1, 0, 0, 255); var b = new Color32(2, 0, 0, 255); var d = new Color32(4, 0, 0, 255);
        var other = new Color32(9, 9, 9, 255);
        // Bottom row first: row 0 is D E F, row 1 is A B C.
        var stored = new[] { d, other, other, a, b, other };
        var (nw, nh, p) = Exif.Apply(stored, 3, 2, orientation);
        Assert.Equal((w, h), (nw, nh));
        // Turns a top-down y into an index in the bottom-first result. With orientation 6 the
        // result is 2 by 3 and A belongs at (1, 0), which is index 1 + (3 - 1 - 0) * 2 = 5, the
        // last texel.
        Color32 At(int x, int yTop) => p[x + (nh - 1 - yTop) * nw];
        Assert.Equal(a, At(ax, ay));
        Assert.Equal(b, At(bx, by));
        Assert.Equal(d, At(dx, dy));
    }

    [Theory]
    [InlineData(true, 6, 2, 4)]
    [InlineData(false, 8, 2, 4)]
    [InlineData(true, 3, 4, 2)]
    [InlineData(false, 1, 4, 2)]
    public void A_jpeg_with_an_exif_orientation_decodes_turned(bool littleEndian, int orientation, int w, int h)
    {
        // The picture's content does not matter, since only the decoded size is checked:
        // orientations 5 to 8 swap 4 by 2 into 2 by 4.
        var jpg = ImageCodec.EncodeJpg(new Color32[4 * 2], 4, 2, 90);
        var tiff = new List<byte>();
        // The TIFF block is written in the byte order under test. U32 is built from two U16 calls,
        // so the order of the halves has to follow the same flag.
        void U16(int v) { if (littleEndian) { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } else { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } }
        void U32(int v) { if (littleEndian) { U16(v & 0xFFFF); U16(v >> 16); } else { U16(v >> 16); U16(v & 0xFFFF); } }
        tiff.AddRange(littleEndian ? "II"u8.ToArray() : "MM"u8.ToArray());
        // The header ends with the offset of the first directory, counted from the start of the
        // TIFF block: 8, right after the header itself.
        U16(42); U32(8);
        U16(1);                                  // one entry
        // One directory entry takes 12 bytes: tag, type 3 for a 16-bit value, a count of one, then
        // a four-byte value field. The orientation fills the first two bytes of that field in
        // either byte order, so the padding comes after it.
        U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);                                  // no next directory
        var app1 = new List<byte> { 0xFF, 0xE1 };
        // The segment length counts its own two bytes, the six of the Exif marker and the TIFF
        // block, but not FF E1. Here that is 2 + 6 + 26 = 34. JPEG lengths are big-endian even
        // when the TIFF block is little-endian.
        int len = 2 + 6 + tiff.Count;
        app1.Add((byte)(len >> 8)); app1.Add((byte)len);
        app1.AddRange("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        // The segment goes right behind the two-byte start-of-image marker, ahead of the encoder's
        // own segments.
        var data = jpg.Take(2).Concat(app1).Concat(jpg.Skip(2)).ToArray();

        var decoded = ImageCodec.Decode(data);
        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded.Value.Width, decoded.Value.Height));
    }

    // A photo whose stored quadrants are red (top left), green (top right), blue (bottom left)
    // and white (bottom right), carrying the given EXIF orientation.
    static byte[] QuadrantPhoto(int orientation)
    {
        // Each quadrant is 16 by 8 pixels, so the colour edges fall on the borders of JPEG's
        // 8-pixel blocks.
        const int w = 32, h = 16;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool top = y >= h / 2, left = x < w / 2; // bottom row first
                px[x + y * w] = (top, left) switch
                {
                    (true, true) => new Color32(255, 0, 0, 255),
                    (true, false) => new Color32(0, 255, 0, 255),
                    (false, true) => new Color32(0, 0, 255, 255),
                    _ => new Color32(255, 255, 255, 255),
                };
            }
        var jpg = ImageCodec.EncodeJpg(px, w, h, 95);
        // The same 26-byte block as in the test above, fixed to big-endian order. The orientation
        // is the low byte of its 16-bit value.
        byte[] tiff = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, 0, 0, 0, 0];
        int len = 2 + 6 + tiff.Length;
        byte[] app1 = [0xFF, 0xE1, (byte)(len >> 8), (byte)len, .. "Exif\0\0"u8, .. tiff];
        return [.. jpg.AsSpan(0, 2), .. app1, .. jpg.AsSpan(2)];
    }

    /// <summary>
    /// Two corners alone do not tell the orientations apart: 1 and 5 both give red and white, for
    /// example, and only the swapped size separates them. With orientation 6, a quarter turn
    /// clockwise, the stored bottom-left blue comes to the top left and the top-right green to the
    /// bottom right.
    /// </summary>
    [Theory]
    [InlineData(1, 'r', 'w')]
    [InlineData(2, 'g', 'b')]
    [InlineData(3, 'w', 'r')]
    [InlineData(4, 'b', 'g')]
    [InlineData(5, 'r', 'w')]
    [InlineData(6, 'b', 'g')]
    [InlineData(7, 'w', 'r')]
    [InlineData(8, 'g', 'b')]
    public void Every_exif_orientation_is_applied_by_every_way_a_jpeg_is_decoded(int orientation, char topLeft, char bottomRight)
    {
        var data = QuadrantPhoto(orientation);
        var (ew, eh) = orientation >= 5 ? (16, 32) : (32, 16);
        // JPEG is lossy, so channels are compared with a threshold and not exactly. A mixed colour
        // gives '?', which matches no expected letter.
        static char Name(Color32 c) => (c.r > 128, c.g > 128, c.b > 128) switch
        {
            (true, false, false) => 'r', (false, true, false) => 'g', (false, false, true) => 'b', (true, true, true) => 'w', _ => '?',
        };
        void Check(string how, int w, int h, Color32[] p, int scale)
        {
            Assert.True((ew / scale, eh / scale) == (w, h), $"{how}: {w} x {h}");
            // Bottom row first: the top-left pixel is the first of the last row.
            Assert.True(Name(p[(h - 1) * w]) == topLeft && Name(p[w - 1]) == bottomRight, $"{how}: corners {Name(p[(h - 1) * w])} {Name(p[w - 1])}");
        }
        var d = ImageCodec.Decode(data)!.Value;
        Check("decode", d.Width, d.Height, d.Pixels, 1);
        // The limit of 16 halves the 32-pixel long side, so the expected size is divided by 2.
        var half = ImageCodec.DecodeDownscaled(data, 16)!.Value;
        Check("downscaled", half.Width, half.Height, half.Pixels, 2);
        var t = ImageCodec.LoadTexture(data)!;
        Check("texture", t.width, t.height, t.GetPixels32(), 1);
        // LoadImage is checked as well because it fills an existing texture, here one of another
        // size.
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(data));
        Check("load image", loaded.width, loaded.height, loaded.GetPixels32(), 1);
    }
}

/// <summary>
/// Covers the R8 format, which keeps one byte a texel and so has its own accessors and upload call.
/// </summary>
public class SingleChannelTextureTests
{
    [Fact]
    public void Keeps_one_grey_byte_a_texel_and_reads_it_back_as_an_opaque_grey()
    {
        var t = new Texture2D(5, 3, TextureFormat.R8);
        Assert.Equal(1, t.BytesPerTexel);
        t.Fill(new Color32(255, 255, 255, 255));
        // By the 0.299, 0.587 and 0.114 weights this is 84 * 0.886 + 92 * 0.114 = 84.9, which
        // rounds to 85.
        t.SetPixel32(1, 2, new Color32(84, 84, 92, 255));  // a bluish grey keeps its grey
        t.SetPixel32(4, 0, new Color32(176, 176, 176, 40)); // a grey stays itself; alpha is not kept
        t.SetPixel32(9, 9, new Color32(0, 0, 0, 255));      // outside: ignored
        Assert.Equal(new Color32(85, 85, 85, 255), t.GetPixel32(1, 2));
        Assert.Equal(new Color32(176, 176, 176, 255), t.GetPixel32(4, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(0, 0));
        Assert.Equal(t.GetPixel32(1, 2), t.GetPixels32()[1 + 2 * 5]);
        // GreySpan writes straight into the stored bytes, and the clone must carry that write.
        t.GreySpan[0] = 7;
        Assert.Equal(new Color32(7, 7, 7, 255), t.Clone().GetPixel32(0, 0));
        // There are no Color32 texels to hand out, so the colour span and the colour upload throw
        // instead of converting. GreySpan and TakeUploadBytes serve this format.
        Assert.Throws<InvalidOperationException>(() => t.PixelSpan.Length);
        Assert.Throws<InvalidOperationException>(() => t.TakeUpload(out _, out _, out _));
        // PNG of what it shows.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal(new Color32(85, 85, 85, 255), back.GetPixel32(1, 2));
    }

    /// <summary>
    /// The pure colours pin each weight and the rounding: 255 * 0.587 = 149.7 must give 150. Equal
    /// channels must come back unchanged, which needs weights that add up to exactly one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255)]
    [InlineData(255, 0, 0, 76)]
    [InlineData(0, 255, 0, 150)]
    [InlineData(0, 0, 255, 29)]
    [InlineData(33, 33, 33, 33)]
    public void The_grey_of_a_colour_uses_the_usual_weights_and_leaves_greys_alone(byte r, byte g, byte b, byte grey)
        => Assert.Equal(grey, Texture2D.GreyOf(new Color32(r, g, b, 255)));

    [Fact]
    public void Uploads_hand_over_the_bytes_as_kept_and_only_what_changed()
    {
        var t = new Texture2D(4, 4, TextureFormat.R8);
        Assert.True(t.TakeUploadBytes(out var region, out bool full, out var data));
        Assert.True(full);
        Assert.Equal(16, data.Length);
        t.UploadDone();
        t.SetPixel32(2, 1, new Color32(10, 10, 10, 255));
        t.Apply(false);
        Assert.True(t.TakeUploadBytes(out region, out full, out data));
        Assert.False(full);
        Assert.Equal(new RectInt(2, 1, 1, 1), region);
        // The data covers the whole texture even when the region is a single texel, so it is
        // indexed by texture position: 2 + 1 * 4 = 6.
        Assert.Equal(10, data[2 + 1 * 4]);
        t.UploadDone();
        Assert.False(t.TakeUploadBytes(out _, out _, out _));
        // A colour texture hands over R, G, B, A bytes.
        var c = new Texture2D(2, 1);
        c.SetPixel32(1, 0, new Color32(1, 2, 3, 4));
        c.Apply();
        Assert.True(c.TakeUploadBytes(out _, out _, out var rgba));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 2, 3, 4 }, rgba.ToArray());
    }

    /// <summary>
    /// Acts as a window that serves the queue of released textures and remembers what it was given.
    /// </summary>
    sealed class Uploader : IFrameDrawer
    {
        public readonly List<Texture2D> Taken = new();
        public void DrawFrame(World world)
        {
            // A fresh list for each frame keeps earlier textures from being taken again, while
            // Taken gathers them over all frames.
            var list = new List<Texture2D>();
            world.TakeQueuedUploads(list);
            foreach (var t in list) { Assert.True(t.TakeUploadBytes(out _, out _, out _)); t.UploadDone(); }
            Taken.AddRange(list);
        }
        public bool UploadsTextures => true;
    }

    [Fact]
    public void A_texture_let_go_of_is_handed_to_the_window_at_its_next_frame_even_if_not_drawn()
    {
        using var w = TestWorlds.InMemory();
        var drawer = new Uploader();
        // The drawer must be set before the Apply calls below, or the released texture would drop
        // its texels at once and have nothing to upload.
        w.Drawer = drawer;
        var kept = new Texture2D(8, 8, TextureFormat.R8);
        kept.Apply(false);                            // still readable: not handed over
        var released = new Texture2D(8, 8, TextureFormat.R8);
        released.Apply(false, makeNoLongerReadable: true);
        released.Apply(false, makeNoLongerReadable: true); // once is enough
        Assert.True(released.HasCpuCopy);
        w.Step(1f / 60f);
        Assert.Equal(new[] { released }, drawer.Taken);
        Assert.False(released.HasCpuCopy);
        Assert.True(kept.HasCpuCopy);
        // The first frame emptied the queue, so Taken still holds one entry. A second entry would
        // mean that the repeated Apply, or the upload itself, had queued the texture again.
        w.Step(1f / 60f);
        Assert.Single(drawer.Taken);
    }
}
