namespace Tessera.ContentBuilder;

/// <summary>
/// One image showing every picture beside its grey image, enlarged by whole pixels, with its
/// number, size and colour count underneath ("v" marks a video picture). For checking by eye.
/// </summary>
public static class ContactSheet
{
    const int Box = 200, Pad = 8, LabelHeight = 16, Columns = 6;
    static readonly Rgba Paper = new(250, 250, 250, 255), Check = new(222, 226, 232, 255), Ink = new(40, 40, 40, 255);

    public static RgbaImage Render(IReadOnlyList<BuiltPicture> pics, int columns = Columns)
    {
        int tileW = 2 * Box + 3 * Pad, tileH = Box + LabelHeight + 2 * Pad;
        int rows = (pics.Count + columns - 1) / columns;
        var sheet = new RgbaImage(columns * tileW, Math.Max(1, rows) * tileH);
        sheet.Fill(Paper);
        for (int i = 0; i < pics.Count; i++)
        {
            int tx = i % columns * tileW, ty = i / columns * tileH;
            var p = pics[i];
            int scale = Box / p.Image.Width;
            int side = p.Image.Width * scale, off = (Box - side) / 2;
            for (int k = 0; k < 2; k++)
            {
                int bx = tx + Pad + k * (Box + Pad), by = ty + Pad;
                // A checkerboard behind each picture shows which cells are transparent.
                for (int y = 0; y < Box; y++)
                    for (int x = 0; x < Box; x++)
                        sheet[bx + x, by + y] = ((x / 8 + y / 8) & 1) == 0 ? Check : Paper;
                var img = k == 0 ? p.Image : PixelArt.Gray(p.Image);
                BlitOver(sheet, img, bx + off, by + off, scale);
            }
            var label = $"{p.Spec.Number} {p.Image.Width}px {p.Colours}c" + (p.Spec.LevelType == 1 ? " v" : "");
            TinyFont.Draw(sheet, label, tx + Pad, ty + Pad + Box + 4, 2, Ink);
        }
        return sheet;
    }

    // Grey images are 90 % opaque, so they are blended over the background as the game shows them.
    static void BlitOver(RgbaImage dst, RgbaImage src, int x0, int y0, int scale)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src[x, y];
                if (c.A == 0) continue;
                for (int sy = 0; sy < scale; sy++)
                    for (int sx = 0; sx < scale; sx++)
                    {
                        var b = dst[x0 + x * scale + sx, y0 + y * scale + sy];
                        byte Mix(byte f, byte g) => (byte)((f * c.A + g * (255 - c.A)) / 255);
                        dst[x0 + x * scale + sx, y0 + y * scale + sy] = new Rgba(Mix(c.R, b.R), Mix(c.G, b.G), Mix(c.B, b.B), 255);
                    }
            }
    }
}

/// <summary>A 3 x 5 pixel font with just the characters the sheet's labels use.</summary>
static class TinyFont
{
    static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001010010010",
        ['8'] = "111101111101111", ['9'] = "111101111001111", ['p'] = "000111101111100", ['x'] = "000101010101000",
        ['c'] = "000111100100111", ['v'] = "000101101101010", [' '] = "000000000000000",
    };

    public static void Draw(RgbaImage img, string text, int x, int y, int scale, Rgba ink)
    {
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int i = 0; i < 15; i++)
                    if (g[i] == '1') img.FillRect(x + i % 3 * scale, y + i / 3 * scale, scale, scale, ink);
            x += 4 * scale;
        }
    }
}
