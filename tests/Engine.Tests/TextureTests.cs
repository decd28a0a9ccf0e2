using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_bottom_row_first_order()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 128));   // top-right
        t.Apply();
        var png = t.EncodeToPNG();

        // Decoded with an independent reader: the first row of the file is the top row.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, raw.Data[(2 * 4)..(3 * 4)]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw.Data[(3 * 4)..(4 * 4)]);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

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
        var t = new Texture2D(100, 100);
        Assert.True(t.TakeUpload(out var r, out var full, out _));
        Assert.True(full);
        Assert.Equal(new RectInt(0, 0, 100, 100), r);
        t.UploadDone();

        Assert.False(t.TakeUpload(out _, out _, out _));
        t.SetPixel32(10, 20, new Color32(9, 9, 9, 255));
        Assert.False(t.TakeUpload(out _, out _, out _)); // not published before Apply
        int v = t.Version;
        t.Apply();
        Assert.True(t.Version > v);
        Assert.True(t.TakeUpload(out r, out full, out _));
        Assert.False(full);
        Assert.Equal(new RectInt(10, 20, 1, 1), r);
        t.UploadDone();

        t.SetPixel32(1, 1, default);
        t.SetPixel32(4, 3, default);
        t.Apply();
        t.TakeUpload(out r, out _, out _);
        Assert.Equal(new RectInt(1, 1, 4, 3), r);
    }

    [Fact]
    public void Released_cpu_copy_is_gone_after_upload()
    {
        var t = new Texture2D(4, 4);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels32());
        Assert.True(t.TakeUpload(out _, out _, out var pixels));
        Assert.Equal(16, pixels.Length);
        t.UploadDone();
        Assert.False(t.TakeUpload(out _, out _, out _));
    }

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
        var a = new Color32(1, 0, 0, 255); var b = new Color32(2, 0, 0, 255); var d = new Color32(4, 0, 0, 255);
        var other = new Color32(9, 9, 9, 255);
        // Bottom row first: row 0 is D E F, row 1 is A B C.
        var stored = new[] { d, other, other, a, b, other };
        var (nw, nh, p) = Exif.Apply(stored, 3, 2, orientation);
        Assert.Equal((w, h), (nw, nh));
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
        var jpg = ImageCodec.EncodeJpg(new Color32[4 * 2], 4, 2, 90);
        var tiff = new List<byte>();
        void U16(int v) { if (littleEndian) { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } else { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } }
        void U32(int v) { if (littleEndian) { U16(v & 0xFFFF); U16(v >> 16); } else { U16(v >> 16); U16(v & 0xFFFF); } }
        tiff.AddRange(littleEndian ? "II"u8.ToArray() : "MM"u8.ToArray());
        U16(42); U32(8);
        U16(1);                                  // one entry
        U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);                                  // no next directory
        var app1 = new List<byte> { 0xFF, 0xE1 };
        int len = 2 + 6 + tiff.Count;
        app1.Add((byte)(len >> 8)); app1.Add((byte)len);
        app1.AddRange("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        var data = jpg.Take(2).Concat(app1).Concat(jpg.Skip(2)).ToArray();

        var decoded = ImageCodec.Decode(data);
        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded.Value.Width, decoded.Value.Height));
    }
}
