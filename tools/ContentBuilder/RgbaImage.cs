using StbImageSharp;
using StbImageWriteSharp;

namespace Tessera.ContentBuilder;

/// <summary>One 8-bit RGBA colour. Equality is exact, as the game's palette compares colours.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public bool IsOpaque => A == 255;
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>
/// A picture as the builder handles it: ordinary top-down rows (row 0 at the top), the way PNG
/// files store them. The game flips to bottom-first when it decodes, so files stay ordinary PNGs.
/// </summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    public Rgba[] Pixels { get; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        Width = width;
        Height = height;
        Pixels = new Rgba[width * height];
    }

    public RgbaImage(int width, int height, Rgba[] pixels) : this(width, height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    public Rgba this[int x, int y]
    {
        get => Pixels[x + y * Width];
        set => Pixels[x + y * Width] = value;
    }

    public RgbaImage Clone() => new(Width, Height, Pixels);

    public void Fill(Rgba c) => Array.Fill(Pixels, c);

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                this[x, y] = c;
    }

    /// <summary>Draws <paramref name="src"/> scaled up by a whole factor; transparent pixels are skipped.</summary>
    public void Blit(RgbaImage src, int x0, int y0, int scale = 1)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src[x, y];
                if (c.A == 0) continue;
                FillRect(x0 + x * scale, y0 + y * scale, scale, scale, c);
            }
    }

    public static RgbaImage DecodePng(byte[] data)
    {
        var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var res = new RgbaImage(img.Width, img.Height);
        for (int i = 0; i < res.Pixels.Length; i++)
            res.Pixels[i] = new Rgba(img.Data[i * 4], img.Data[i * 4 + 1], img.Data[i * 4 + 2], img.Data[i * 4 + 3]);
        return res;
    }

    /// <summary>PNG bytes; the managed encoder has no clock or random input, so equal pixels give equal files.</summary>
    public byte[] EncodePng()
    {
        var bytes = new byte[Pixels.Length * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var c = Pixels[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
