namespace Tessera.ContentBuilder;

/// <summary>Turns one icon into a square pixel-art picture of a given size.</summary>
public static class PictureMaker
{
    /// <summary>Each output pixel is decided from an 8 x 8 block of the rendering.</summary>
    public const int Oversample = 8;
    const int ProbeSize = 256;

    public static RgbaImage Make(Icon icon, int size, PixelArtOptions? options = null)
    {
        var hiRes = SvgRenderer.Render(icon.ToSvg(size * Oversample, SquareBox(icon, size)));
        return PixelArt.Clean(hiRes, size, options);
    }

    /// <summary>
    /// The icon's drawn area made square and centred, with one output pixel of margin: the icons
    /// carry padding of their own, which would waste cells of a small grid.
    /// </summary>
    public static (double X, double Y, double W, double H) SquareBox(Icon icon, int size)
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
        double left = icon.Left + x0 * ux, right = icon.Left + (x1 + 1) * ux;
        double top = icon.Top + y0 * uy, bottom = icon.Top + (y1 + 1) * uy;
        double side = Math.Max(right - left, bottom - top) * size / (size - 2.0);
        double cx = (left + right) / 2, cy = (top + bottom) / 2;
        return (cx - side / 2, cy - side / 2, side, side);
    }
}
