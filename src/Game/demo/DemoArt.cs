using Tessera.Engine;

namespace Tessera.Game.Demo;

/// <summary>Pictures the demo draws for itself: a 100 x 100 pixel picture, its number tiles and small card pictures.</summary>
public static class DemoArt
{
    public const int PictureSize = 100;
    public const int CellPixels = 40;
    public const int CellsPerTile = 25; // 1000 x 1000 pixel tiles

    static readonly Color32[] Palette =
    [
        new(236, 94, 84, 255), new(250, 176, 64, 255), new(252, 224, 92, 255), new(120, 200, 96, 255),
        new(64, 160, 220, 255), new(110, 92, 200, 255), new(240, 130, 180, 255), new(90, 70, 60, 255),
    ];

    public static Color32 PaletteColor(int id) => Palette[id % Palette.Length];

    /// <summary>Palette id of a picture pixel: rings around the centre, cut by diagonal stripes.</summary>
    public static int ColorId(int x, int y)
    {
        int dx = x - PictureSize / 2, dy = y - PictureSize / 2;
        int ring = (int)(MathF.Sqrt(dx * dx + dy * dy) / 9f);
        int stripe = ((x + y) / 20) % 2;
        return (ring + stripe * 3) % Palette.Length;
    }

    public static Texture2D Picture()
    {
        var t = new Texture2D(PictureSize, PictureSize) { name = "demo-picture", filterMode = FilterMode.Point };
        var px = t.PixelSpan;
        for (int y = 0; y < PictureSize; y++)
            for (int x = 0; x < PictureSize; x++)
                px[x + y * PictureSize] = PaletteColor(ColorId(x, y));
        t.MarkAllDirty();
        t.Apply();
        return t;
    }

    // 3 x 5 digit shapes, top row first; bit 2 is the left column.
    static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>One 1000 x 1000 tile of number glyphs: white cells with grey grid lines and the cell's number.</summary>
    public static Texture2D NumberTile(int tileX, int tileY)
    {
        int size = CellsPerTile * CellPixels;
        var t = new Texture2D(size, size) { name = $"demo-tile-{tileX}-{tileY}", filterMode = FilterMode.Bilinear };
        var px = t.PixelSpan;
        px.Fill(new Color32(255, 255, 255, 255));
        var line = new Color32(200, 200, 200, 255);
        var ink = new Color32(120, 120, 120, 255);
        for (int cy = 0; cy < CellsPerTile; cy++)
            for (int cx = 0; cx < CellsPerTile; cx++)
            {
                int x0 = cx * CellPixels, y0 = cy * CellPixels;
                int pxX = tileX * CellsPerTile + cx, pxY = tileY * CellsPerTile + cy;
                // Left and top edge of every block: the grid.
                for (int i = 0; i < CellPixels; i++) { px[x0 + (y0 + i) * size] = line; px[x0 + i + (y0 + CellPixels - 1) * size] = line; }
                if (pxX >= PictureSize || pxY >= PictureSize) continue;
                int number = ColorId(pxX, pxY) + 1;
                var d = Digits[number % 10];
                const int k = 4; // glyph pixel size
                int gx = x0 + (CellPixels - 3 * k) / 2, gy = y0 + (CellPixels + 5 * k) / 2;
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if ((d[row] >> (2 - col) & 1) != 0)
                            for (int yy = 0; yy < k; yy++)
                                for (int xx = 0; xx < k; xx++)
                                    px[gx + col * k + xx + (gy - row * k - yy - 1) * size] = ink;
            }
        t.MarkAllDirty();
        t.Apply(false, makeNoLongerReadable: true);
        return t;
    }

    /// <summary>A small 16 x 16 picture for a card; variant picks shape and colours.</summary>
    public static Texture2D CardPicture(int variant)
    {
        const int n = 16;
        var t = new Texture2D(n, n) { name = $"demo-card-{variant}", filterMode = FilterMode.Point };
        var a = PaletteColor(variant); var b = PaletteColor(variant + 3);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int dx = x - 8, dy = y - 8;
                bool inShape = (variant % 3) switch { 0 => dx * dx + dy * dy < 40, 1 => Math.Abs(dx) + Math.Abs(dy) < 7, _ => Math.Abs(dx) < 5 && Math.Abs(dy) < 5 };
                t.SetPixel32(x, y, inShape ? a : ((x + y) % 4 == 0 ? b : new Color32(255, 255, 255, 0)));
            }
        t.Apply();
        return t;
    }
}
