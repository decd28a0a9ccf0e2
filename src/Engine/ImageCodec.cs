using SkiaSharp;
using StbImageWriteSharp;

namespace Tessera.Engine;

/// <summary>
/// PNG/JPEG decoding through a native codec (it stops on bad or cut-off input and can scale a
/// JPEG while decoding) and PNG/JPEG encoding in managed code. Pixels are bottom row first.
/// Images larger than <see cref="MaxPixels"/> or <see cref="MaxSide"/> are refused from their
/// header, before any pixel is decoded.
/// </summary>
public static class ImageCodec
{
    public readonly record struct Decoded(int Width, int Height, Color32[] Pixels);

    /// <summary>The largest image decoded, in pixels (about 160 MB of RGBA).</summary>
    public const long MaxPixels = 40_000_000;
    /// <summary>The longest side decoded, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes PNG or JPEG; null when the bytes are not a readable image or the image is too large.</summary>
    public static Decoded? Decode(byte[] data, Logger? log = null) => DecodeCore(data, 0, log);

    /// <summary>
    /// Decodes PNG or JPEG to at most <paramref name="maxSide"/> pixels a side, keeping the aspect
    /// (photos: a JPEG is scaled while it is decoded, so a large photo costs a fraction of its size).
    /// An image already small enough comes back at its own size. Null as for <see cref="Decode"/>.
    /// </summary>
    public static Decoded? DecodeDownscaled(byte[] data, int maxSide, Logger? log = null)
    {
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide), "The largest side must be positive.");
        return DecodeCore(data, maxSide, log);
    }

    /// <summary>
    /// Decodes PNG, JPEG, GIF (its first frame) or BMP at its own size, for pictures that may be
    /// pixel art; null as for <see cref="Decode"/>. Everything else here reads PNG and JPEG only.
    /// </summary>
    public static Decoded? DecodeAnyFormat(byte[] data, Logger? log = null) => DecodeCore(data, 0, log, anyFormat: true);

    /// <summary>
    /// A picture already decoded, brought to at most <paramref name="maxSide"/> pixels a side as
    /// <see cref="DecodeDownscaled"/> would (the same scaling); itself when small enough.
    /// </summary>
    public static Decoded Downscale(Decoded d, int maxSide)
    {
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide), "The largest side must be positive.");
        if (Math.Max(d.Width, d.Height) <= maxSide) return d;
        var (w, h, p) = Resize(d.Pixels, d.Width, d.Height, maxSide);
        return new Decoded(w, h, p);
    }

    /// <summary>Whether the bytes start as a GIF or a BMP file.</summary>
    public static bool IsGifOrBmp(byte[]? d) =>
        d != null && ((d.Length >= 6 && d[0] == 'G' && d[1] == 'I' && d[2] == 'F' && d[3] == '8') || (d.Length >= 2 && d[0] == 'B' && d[1] == 'M'));

    static Decoded? DecodeCore(byte[] data, int maxSide, Logger? log, bool anyFormat = false)
    {
        using var codec = OpenCodec(data, out var size, log, anyFormat);
        if (codec == null) return null;
        var (w, h) = size;
        if (maxSide > 0 && Math.Max(w, h) > maxSide)
        {
            // The codec offers steps (a JPEG eighths): the smallest that is no smaller than asked.
            float want = maxSide / (float)Math.Max(w, h);
            foreach (var step in new[] { want, 1 / 8f, 2 / 8f, 3 / 8f, 4 / 8f, 5 / 8f, 6 / 8f, 7 / 8f })
            {
                if (step < want) continue;
                var scaled = codec.GetScaledDimensions(step);
                if (scaled.Width > 0 && scaled.Height > 0 && Math.Max(scaled.Width, scaled.Height) >= maxSide && scaled.Width < w) { (w, h) = (scaled.Width, scaled.Height); break; }
            }
        }
        if (!WithinLimits(w, h, log)) return null;
        var pixels = new Color32[w * h];
        if (!DecodeInto(codec, pixels, w, h, log)) return null;
        if (maxSide > 0 && Math.Max(w, h) > maxSide) (w, h, pixels) = Resize(pixels, w, h, maxSide);
        int orientation = (int)codec.EncodedOrigin;
        if (orientation > 1 && orientation <= 8)
        {
            var (ow, oh, op) = Exif.Apply(pixels, w, h, orientation);
            return new Decoded(ow, oh, op);
        }
        return new Decoded(w, h, pixels);
    }

    /// <summary>
    /// A progressive JPEG at an eighth of its size (rounded up) from its DC coefficients alone
    /// (see <see cref="JpegDc"/>), then scaled to at most <paramref name="maxSide"/> pixels a side
    /// and turned upright by its EXIF orientation. Null when the file is not a progressive JPEG
    /// that reading can do (the caller then decodes it in full) or is beyond the limits.
    /// </summary>
    public static Decoded? DecodeProgressiveEighth(byte[] data, int maxSide, Logger? log = null)
    {
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide), "The largest side must be positive.");
        if (data == null || data.Length < 8 || data[0] != 0xFF || data[1] != 0xD8 || !IsProgressiveJpeg(data)) return null;
        using var codec = OpenCodec(data, out var size, log);
        if (codec == null) return null;
        var top = JpegDc.DecodeEighth(data, out int fw, out int fh, size);
        if (top == null || (fw, fh) != size)
        {
            var why = "Progressive JPEG: its DC scans could not be read alone; decoding it in full.";
            if (log != null) log.Info(why); else Log.Info(why);
            return null;
        }
        int w = (fw + 7) / 8, h = (fh + 7) / 8;
        FlipRows(top, w, h);
        var pixels = top;
        if (Math.Max(w, h) > maxSide) (w, h, pixels) = Resize(pixels, w, h, maxSide);
        int orientation = (int)codec.EncodedOrigin;
        if (orientation is > 1 and <= 8)
        {
            var (ow, oh, op) = Exif.Apply(pixels, w, h, orientation);
            return new Decoded(ow, oh, op);
        }
        return new Decoded(w, h, pixels);
    }

    /// <summary>
    /// The image's size from its header when the bytes are a PNG or JPEG (or, with
    /// <paramref name="anyFormat"/>, a GIF or BMP), else null; nothing is decoded and no limit applies.
    /// </summary>
    public static (int Width, int Height)? ReadSize(byte[]? data, bool anyFormat = false)
    {
        if (data == null || data.Length < 8) return null;
        try
        {
            using var bytes = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(bytes);
            if (codec == null) return null;
            bool known = codec.EncodedFormat is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg
                || (anyFormat && codec.EncodedFormat is SKEncodedImageFormat.Gif or SKEncodedImageFormat.Bmp);
            if (!known) return null;
            var info = codec.Info;
            return info.Width > 0 && info.Height > 0 ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The codec for the bytes and the image's size from its header, or null (logged when too large).</summary>
    static SKCodec? OpenCodec(byte[]? data, out (int W, int H) size, Logger? log, bool anyFormat = false)
    {
        size = default;
        if (data == null || data.Length < 8) return null;
        SKCodec? codec;
        try
        {
            // The codec reads from a native copy (the caller's array may change later) and holds
            // its own reference to it, so this handle can go at once.
            using var bytes = SKData.CreateCopy(data);
            codec = SKCodec.Create(bytes);
            if (codec == null) return null;
            bool known = codec.EncodedFormat is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg
                || (anyFormat && codec.EncodedFormat is SKEncodedImageFormat.Gif or SKEncodedImageFormat.Bmp);
            if (!known) { codec.Dispose(); return null; }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
        var info = codec.Info;
        size = (info.Width, info.Height);
        if (info.Width <= 0 || info.Height <= 0 || !WithinLimits(info.Width, info.Height, log, codec, data)) { codec.Dispose(); return null; }
        return codec;
    }

    // Checked against the header before anything is decoded: a small file can claim a huge image.
    static bool WithinLimits(int w, int h, Logger? log, SKCodec? codec = null, byte[]? data = null)
    {
        if (w <= MaxSide && h <= MaxSide && (long)w * h <= MaxPixels) return true;
        // A JPEG that will be decoded downscaled may be larger than the limits; the header check
        // here only refuses what no supported scale can bring within them. A progressive JPEG
        // keeps the whole image's coefficients in memory at any scale, so it gets no such leeway.
        if (codec != null && codec.EncodedFormat == SKEncodedImageFormat.Jpeg && data != null && !IsProgressiveJpeg(data))
        {
            var smallest = codec.GetScaledDimensions(1f / 8);
            if (smallest.Width <= MaxSide && smallest.Height <= MaxSide && (long)smallest.Width * smallest.Height <= MaxPixels) return true;
        }
        var refused = $"An image of {w} x {h} pixels was refused: images are decoded up to {MaxSide} pixels a side and {MaxPixels / 1_000_000} megapixels.";
        if (log != null) log.Error(refused); else Log.Error(refused);
        return false;
    }

    /// <summary>Whether the JPEG's frame header is a progressive one (read from the markers before the first scan).</summary>
    internal static bool IsProgressiveJpeg(byte[] d)
    {
        int i = 2;
        while (i + 4 <= d.Length)
        {
            // Junk between segments (bytes other than 0xFF, or a stuffed zero) is passed over as
            // the codec passes it, or a frame header after it would go unseen.
            if (d[i] != 0xFF || d[i + 1] == 0x00) { i++; continue; }
            int marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC)) return marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
            if (marker == 0xDA) return false;
            i += 2 + ((d[i + 2] << 8) | d[i + 3]);
        }
        return false;
    }

    /// <summary>Decodes into <paramref name="target"/> (width x height, bottom row first).</summary>
    static unsafe bool DecodeInto(SKCodec codec, Span<Color32> target, int w, int h, Logger? log)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        fixed (Color32* p = target)
            result = codec.GetPixels(info, (IntPtr)p);
        if (result != SKCodecResult.Success)
        {
            var failed = $"An image could not be decoded: {Describe(result)}.";
            if (log != null) log.Info(failed); else Log.Info(failed);
            return false;
        }
        FlipRows(target, w, h);
        return true;
    }

    static string Describe(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput => "incomplete input",
        SKCodecResult.ErrorInInput => "error in input",
        SKCodecResult.InvalidScale => "invalid scale",
        SKCodecResult.InvalidParameters or SKCodecResult.InvalidConversion => "unsupported pixel format",
        _ => r.ToString(),
    };

    // The codec writes the top row first; textures keep the bottom row first.
    static void FlipRows(Span<Color32> px, int w, int h)
    {
        Span<Color32> row = w <= 2048 ? stackalloc Color32[w] : new Color32[w];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = px.Slice(top * w, w);
            var b = px.Slice(bottom * w, w);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    // Area-averaged downscale to fit maxSide (after the codec's own coarse scaling).
    static unsafe (int W, int H, Color32[] P) Resize(Color32[] src, int w, int h, int maxSide)
    {
        double k = maxSide / (double)Math.Max(w, h);
        int nw = Math.Max(1, (int)Math.Round(w * k)), nh = Math.Max(1, (int)Math.Round(h * k));
        var dst = new Color32[nw * nh];
        var srcInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var dstInfo = new SKImageInfo(nw, nh, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (Color32* s = src)
        fixed (Color32* d = dst)
        {
            using var from = new SKPixmap(srcInfo, (IntPtr)s);
            using var to = new SKPixmap(dstInfo, (IntPtr)d);
            // Under half the size every source pixel still reaches the result through the linear
            // filter alone; mipmaps would cost three times the scaling for nothing (the codec's own
            // steps leave a JPEG there). Farther down they keep it from skipping pixels.
            var mip = Math.Max(w / (double)nw, h / (double)nh) < 2 ? SKMipmapMode.None : SKMipmapMode.Linear;
            if (!from.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, mip)))
                throw new InvalidOperationException("Scaling the decoded image failed.");
        }
        return (nw, nh, dst);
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

    /// <summary>A texture decoded straight into its own pixel array, or null (see <see cref="Decode"/>).</summary>
    public static Texture2D? LoadTexture(byte[] data, string name = "", Logger? log = null)
    {
        using var codec = OpenCodec(data, out var size, log);
        if (codec == null) return null;
        int orientation = (int)codec.EncodedOrigin;
        if (orientation is > 1 and <= 8)
        {
            // A turned photo: decoded, then turned into a new array.
            var d = DecodeCore(data, 0, log);
            if (d == null) return null;
            var turned = new Texture2D(d.Value.Width, d.Value.Height) { name = name };
            turned.AdoptPixels(d.Value.Pixels, d.Value.Width, d.Value.Height);
            turned.Apply();
            return turned;
        }
        if (!WithinLimits(size.W, size.H, log)) return null;
        var t = new Texture2D(size.W, size.H) { name = name };
        if (!DecodeInto(codec, t.PixelSpan, size.W, size.H, log)) return null;
        t.MarkAllDirty();
        t.Apply();
        return t;
    }

    /// <summary>A texture of the picture at most <paramref name="maxSide"/> pixels a side (photo import), or null (see <see cref="DecodeDownscaled"/>).</summary>
    public static Texture2D? LoadTextureDownscaled(byte[] data, int maxSide, string name = "", Logger? log = null)
    {
        var d = DecodeDownscaled(data, maxSide, log);
        if (d == null) return null;
        var t = new Texture2D(1, 1) { name = name };
        t.AdoptPixels(d.Value.Pixels, d.Value.Width, d.Value.Height);
        t.Apply();
        return t;
    }

    /// <summary>Decodes into <paramref name="texture"/>'s own new pixel array; false (texture unchanged) when unreadable.</summary>
    internal static bool DecodeIntoTexture(byte[] data, Texture2D texture, Logger? log = null)
    {
        using var codec = OpenCodec(data, out var size, log);
        if (codec == null) return false;
        int orientation = (int)codec.EncodedOrigin;
        if (orientation is > 1 and <= 8)
        {
            var d = DecodeCore(data, 0, log);
            if (d == null) return false;
            texture.AdoptPixels(d.Value.Pixels, d.Value.Width, d.Value.Height);
            return true;
        }
        if (!WithinLimits(size.W, size.H, log)) return false;
        var pixels = new Color32[size.W * size.H];
        if (!DecodeInto(codec, pixels, size.W, size.H, log)) return false;
        texture.AdoptPixels(pixels, size.W, size.H);
        return true;
    }
}

/// <summary>Turns photos upright by their EXIF orientation (read by the codec).</summary>
internal static class Exif
{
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
