using StbImageSharp;
using StbImageWriteSharp;

namespace Tessera.Engine;

/// <summary>PNG/JPEG decoding and PNG encoding in managed code; pixels are bottom row first.</summary>
public static class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, Color32[] Pixels);

    /// <summary>Decodes PNG or JPEG; null when the bytes are not a readable image.</summary>
    public static Decoded? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return null;
            var pixels = FlipRowsToColors(img.Data, img.Width, img.Height);
            int orientation = IsJpeg(data) ? Exif.ReadOrientation(data) : 1;
            if (orientation > 1)
            {
                var (w, h, p) = Exif.Apply(pixels, img.Width, img.Height, orientation);
                return new Decoded(w, h, p);
            }
            return new Decoded(img.Width, img.Height, pixels);
        }
        catch (Exception)
        {
            return null;
        }
    }

    static bool IsJpeg(byte[] d) => d.Length > 3 && d[0] == 0xFF && d[1] == 0xD8;

    static Color32[] FlipRowsToColors(byte[] rgba, int w, int h)
    {
        var res = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int s = srcRow + x * 4;
                res[x + y * w] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        }
        return res;
    }

    static byte[] ToTopDownBytes(ReadOnlySpan<Color32> pixels, int w, int h)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int dstRow = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[x + y * w];
                int d = dstRow + x * 4;
                bytes[d] = c.r; bytes[d + 1] = c.g; bytes[d + 2] = c.b; bytes[d + 3] = c.a;
            }
        }
        return bytes;
    }

    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int w, int h)
    {
        var bytes = ToTopDownBytes(pixels, w, h);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(ReadOnlySpan<Color32> pixels, int w, int h, int quality)
    {
        var bytes = ToTopDownBytes(pixels, w, h);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(bytes, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    public static Texture2D? LoadTexture(byte[] data, string name = "")
    {
        var d = Decode(data);
        if (d == null) return null;
        var t = new Texture2D(d.Value.Width, d.Value.Height) { name = name };
        t.SetPixels32(d.Value.Pixels);
        t.Apply();
        return t;
    }
}

/// <summary>Reads the EXIF orientation of a JPEG so photos come out upright.</summary>
internal static class Exif
{
    public static int ReadOrientation(byte[] d)
    {
        try
        {
            int i = 2;
            while (i + 4 < d.Length && d[i] == 0xFF)
            {
                int marker = d[i + 1];
                int len = (d[i + 2] << 8) | d[i + 3];
                if (marker == 0xE1 && i + 10 < d.Length && d[i + 4] == 'E' && d[i + 5] == 'x' && d[i + 6] == 'i' && d[i + 7] == 'f')
                {
                    int tiff = i + 10;
                    bool le = d[tiff] == 'I';
                    int U16(int p) => le ? d[p] | (d[p + 1] << 8) : (d[p] << 8) | d[p + 1];
                    int U32(int p) => le ? d[p] | (d[p + 1] << 8) | (d[p + 2] << 16) | (d[p + 3] << 24) : (d[p] << 24) | (d[p + 1] << 16) | (d[p + 2] << 8) | d[p + 3];
                    int ifd = tiff + U32(tiff + 4);
                    int count = U16(ifd);
                    for (int k = 0; k < count; k++)
                    {
                        int e = ifd + 2 + k * 12;
                        if (e + 12 > d.Length) break;
                        if (U16(e) == 0x0112) { int v = U16(e + 8); return v is >= 1 and <= 8 ? v : 1; }
                    }
                    return 1;
                }
                if (marker == 0xDA) break;
                i += 2 + len;
            }
        }
        catch (IndexOutOfRangeException) { }
        return 1;
    }

    /// <summary>Turns bottom-first pixels as stored into how the photo should be seen.</summary>
    public static (int W, int H, Color32[] P) Apply(Color32[] src, int w, int h, int orientation)
    {
        bool swap = orientation >= 5;
        int nw = swap ? h : w, nh = swap ? w : h;
        var dst = new Color32[nw * nh];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Work in top-down coordinates (row 0 at the top), where EXIF is defined.
                int tx = x, ty = h - 1 - y;
                int dx, dy;
                switch (orientation)
                {
                    case 2: dx = w - 1 - tx; dy = ty; break;
                    case 3: dx = w - 1 - tx; dy = h - 1 - ty; break;
                    case 4: dx = tx; dy = h - 1 - ty; break;
                    case 5: dx = ty; dy = tx; break;
                    case 6: dx = h - 1 - ty; dy = tx; break;
                    case 7: dx = h - 1 - ty; dy = w - 1 - tx; break;
                    case 8: dx = ty; dy = w - 1 - tx; break;
                    default: dx = tx; dy = ty; break;
                }
                dst[dx + (nh - 1 - dy) * nw] = src[x + y * w];
            }
        return (nw, nh, dst);
    }
}
