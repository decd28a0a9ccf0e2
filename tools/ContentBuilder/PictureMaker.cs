using System.Collections.Concurrent;

namespace Tessera.ContentBuilder;

/// <summary>Turns one icon into a square pixel-art picture of a given size.</summary>
public static class PictureMaker
{
    /// <summary>Each output pixel is decided from an 8 x 8 block of the rendering.</summary>
    public const int Oversample = 8;
    const int ProbeSize = 256;
    static readonly ConcurrentDictionary<string, (double, double, double, double)> Boxes = new(StringComparer.Ordinal);

    public static RgbaImage Make(Icon icon, int size, PixelArtOptions? options = null)
    {
        // A scene fills its own square edge to edge; a single icon is cropped to what it draws.
        var box = icon.IsScene ? (icon.Left, icon.Top, icon.Width, icon.Height) : SquareBox(icon, size);
        var hiRes = SvgRenderer.Render(icon.ToSvg(size * Oversample, box));
        return PixelArt.Clean(hiRes, size, options);
    }

    /// <summary>
    /// The icon's drawn area made square and centred, with one output pixel of margin: the icons
    /// carry padding of their own, which would waste cells of a small grid.
    /// </summary>
    public static (double X, double Y, double W, double H) SquareBox(Icon icon, int size)
    {
        var (left, top, right, bottom) = DrawnBox(icon);
        double side = Math.Max(right - left, bottom - top) * size / (size - 2.0);
        double cx = (left + right) / 2, cy = (top + bottom) / 2;
        return (cx - side / 2, cy - side / 2, side, side);
    }

    /// <summary>Left, top, right and bottom of what the icon draws, in its own units (found by a probe rendering).</summary>
    public static (double Left, double Top, double Right, double Bottom) DrawnBox(Icon icon) =>
        Boxes.GetOrAdd(icon.Name + "\n" + icon.Body, _ =>
        {
            var probe = SvgRenderer.Render(icon.ToSvg(ProbeSize));
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < probe.Height; y++)
                for (int x = 0; x < probe.Width; x++)
                    if (probe[x, y].A > 8)
                    {
                        x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                        x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                    }
            if (x1 < 0) throw new InvalidOperationException($"Icon '{icon.Name}' draws nothing.");
            double ux = icon.Width / probe.Width, uy = icon.Height / probe.Height;
            return (icon.Left + x0 * ux, icon.Top + y0 * uy, icon.Left + (x1 + 1) * ux, icon.Top + (y1 + 1) * uy);
        });
}
