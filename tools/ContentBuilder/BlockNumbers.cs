using SkiaSharp;

namespace Tessera.ContentBuilder;

/// <summary>
/// The board's number glyph sheet "blocknumber": one 40 x 40 block per colour id (block k shows
/// k + 1), ten to a row, read from the top left. Each block is white with its own grid lines on
/// its left column and top row (so every inner edge of the board is drawn by exactly one block)
/// and the number in Nunito Bold centred in the space those lines leave.
/// </summary>
public static class BlockNumbers
{
    public const int Size = 40;
    public const int Columns = 10;
    /// <summary>More than the largest palette of any level (photos keep at most 50 colours).</summary>
    public const int Count = 100;
    public static readonly Rgba Background = new(255, 255, 255, 255);
    public static readonly Rgba GridLine = new(176, 176, 176, 255);
    public static readonly SKColor Ink = new(84, 84, 92);

    public static string RelativePath => Path.Combine("blocknumber", "blocknumber.png");

    public static RgbaImage Render(string fontPath)
    {
        using var typeface = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException($"The font {fontPath} cannot be read.");
        int rows = (Count + Columns - 1) / Columns;
        var sheet = new RgbaImage(Columns * Size, rows * Size);
        for (int k = 0; k < Count; k++)
            sheet.Blit(Glyph(typeface, (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), (k % Columns) * Size, (k / Columns) * Size);
        return sheet;
    }

    /// <summary>One block, rows from the top.</summary>
    public static RgbaImage Glyph(SKTypeface typeface, string text)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(Background.R, Background.G, Background.B));
            using var font = new SKFont(typeface, text.Length >= 3 ? 15f : 20f) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Normal, Subpixel = false };
            font.MeasureText(text, out var ink);
            // Centre the ink (not the advance) in the 39 x 39 pixels right of and below the grid lines,
            // on whole pixels so the strokes stay sharp.
            float cx = 1 + (Size - 1) / 2f, cy = 1 + (Size - 1) / 2f;
            float x = MathF.Round(cx - (ink.Left + ink.Right) / 2f), y = MathF.Round(cy - (ink.Top + ink.Bottom) / 2f);
            using var paint = new SKPaint { Color = Ink, IsAntialias = true };
            canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
        }
        var img = new RgbaImage(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = bitmap.GetPixel(x, y);
                img[x, y] = new Rgba(c.Red, c.Green, c.Blue, 255);
            }
        for (int i = 0; i < Size; i++)
        {
            img[0, i] = GridLine; // left
            img[i, 0] = GridLine; // top
        }
        return img;
    }
}
