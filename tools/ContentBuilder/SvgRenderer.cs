using SkiaSharp;
using Svg.Skia;

namespace Tessera.ContentBuilder;

/// <summary>
/// Renders SVG text to straight-alpha RGBA pixels with Svg.Skia, through the same SkiaSharp the
/// game ships: nothing outside the NuGet packages is needed to build or test content.
/// </summary>
public static class SvgRenderer
{
    /// <summary>
    /// The SVG drawn at the pixel size its width and height give, over transparency.
    /// Throws <see cref="InvalidOperationException"/> for text that is not SVG or has no size.
    /// </summary>
    public static RgbaImage Render(string svg)
    {
        using var doc = new SKSvg();
        SKPicture? picture;
        try { picture = doc.FromSvg(svg); }
        catch (Exception e) when (e is System.Xml.XmlException or ArgumentException or FormatException)
        {
            throw new InvalidOperationException($"The SVG cannot be read: {e.Message}", e);
        }
        if (picture is null) throw new InvalidOperationException("The SVG cannot be read.");
        var bounds = picture.CullRect;
        int w = (int)MathF.Ceiling(bounds.Width), h = (int)MathF.Ceiling(bounds.Height);
        if (w <= 0 || h <= 0) throw new InvalidOperationException($"The SVG has no size ({bounds.Width} x {bounds.Height}).");

        // Drawn premultiplied (what the canvas works in), read back unpremultiplied like a PNG holds it.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var source = bitmap.PeekPixels())
        using (var target = straight.PeekPixels())
            if (!source.ReadPixels(target)) throw new InvalidOperationException("The rendering cannot be read back.");
        var bytes = straight.GetPixelSpan();
        int stride = straight.RowBytes;
        var pixels = new Rgba[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = y * stride + 4 * x;
                pixels[y * w + x] = new Rgba(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
            }
        return new RgbaImage(w, h, pixels);
    }

    /// <summary>Names the renderer in the builder's summary line.</summary>
    public static string Version() =>
        $"Svg.Skia {typeof(SKSvg).Assembly.GetName().Version?.ToString(3)}, SkiaSharp {typeof(SKCanvas).Assembly.GetName().Version?.ToString(3)}";
}
