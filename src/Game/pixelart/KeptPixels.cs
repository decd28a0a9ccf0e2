using Tessera.Engine;

namespace Tessera.Game.Pixelart;

/// <summary>
/// Finds a picture that is already pixel art, so it can become a level cell for cell: at most
/// <see cref="MAX_COLORS"/> opaque colours, alpha only 0 or 255, and at most <see cref="MAX_SIDE"/>
/// pixels a side once a whole-pixel enlargement (nearest neighbour, any offset of its grid) is
/// undone. The enlargement is read from where neighbouring pixels differ: every change along a
/// row or a column must fall on the same grid, whose step is the greatest common divisor of the
/// distances between changes; every block of that grid is then checked to be one colour.
/// A photo fails on its colours (thousands) or its blocks (a JPEG's are never exactly uniform).
/// </summary>
public static class KeptPixels
{
    /// <summary>As many colours as the palette's glyph sheet can number.</summary>
    public const int MAX_COLORS = 100;
    /// <summary>Largest sprite side kept, in cells.</summary>
    public const int MAX_SIDE = 256;
    /// <summary>Smallest board made: a smaller sprite is centred on it with empty places.</summary>
    public const int MIN_BOARD = 8;
    /// <summary>Largest picture looked at, in pixels (a 256-cell sprite enlarged 16 times).</summary>
    public const long MAX_SOURCE_PIXELS = 4096L * 4096;

    public readonly record struct Found(int Scale, int OffsetX, int OffsetY, int Width, int Height, int Colors);

    /// <summary>
    /// The sprite in <paramref name="px"/> (w x h, rows in either order) with its scale, or null
    /// with <paramref name="reason"/> saying why the picture is not pixel art.
    /// </summary>
    public static Color32[]? Detect(ReadOnlySpan<Color32> px, int w, int h, out Found found, out string reason)
    {
        found = default;
        reason = "";
        if (w <= 0 || h <= 0 || px.Length < (long)w * h) { reason = "no pixels"; return null; }
        if ((long)w * h > MAX_SOURCE_PIXELS) { reason = $"{w} x {h} pixels is too large to be pixel art"; return null; }

        // Colours and alpha first: a photo stops here within its first rows, before anything large is made.
        var colors = new HashSet<uint>();
        int count = w * h;
        for (int i = 0; i < count; i++)
        {
            var p = px[i];
            if (p.a == 0) continue;
            if (p.a != 255) { reason = "it has partly transparent pixels"; return null; }
            if (colors.Add(Key(p)) && colors.Count > MAX_COLORS) { reason = $"it has more than {MAX_COLORS} colours"; return null; }
        }
        if (colors.Count == 0) { reason = "it is transparent all over"; return null; }
        // One key a pixel: every transparent pixel is the same empty place, whatever its colour.
        var keys = new uint[count];
        for (int i = 0; i < count; i++) keys[i] = px[i].a == 0 ? 0 : Key(px[i]);

        var colChange = new bool[w];
        var rowChange = new bool[h];
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 1; x < w; x++)
                if (keys[row + x] != keys[row + x - 1]) colChange[x] = true;
            if (y > 0)
                for (int x = 0; x < w; x++)
                    if (keys[row + x] != keys[row - w + x]) { rowChange[y] = true; break; }
        }
        var cols = Positions(colChange);
        var rows = Positions(rowChange);
        if (cols.Count == 0 && rows.Count == 0) { reason = "it is one colour all over"; return null; }

        // The same step both ways: an enlargement is square. A side with one change (or none)
        // tells no step of its own; the picture's edges then bound its blocks.
        int scale = 0;
        scale = StepOf(cols, scale);
        scale = StepOf(rows, scale);
        // A single change only places the grid; with no step from either side, the picture's
        // edges bound the blocks on each side of it.
        if (scale == 0)
        {
            if (cols.Count == 1) scale = Gcd(scale, Gcd(cols[0], w - cols[0]));
            if (rows.Count == 1) scale = Gcd(scale, Gcd(rows[0], h - rows[0]));
        }
        if (scale <= 0) scale = 1;
        int ox = cols.Count > 0 ? cols[0] % scale : 0;
        int oy = rows.Count > 0 ? rows[0] % scale : 0;
        int sw = Blocks(w, ox, scale), sh = Blocks(h, oy, scale);
        if (sw > MAX_SIDE || sh > MAX_SIDE) { reason = $"it is {sw} x {sh} cells, more than {MAX_SIDE} a side"; return null; }

        // Every block one colour (what the grid of changes promises, checked pixel by pixel).
        for (int y = 0; y < h; y++)
        {
            int by = y < oy ? 0 : y - (y - oy) % scale;
            for (int x = 0; x < w; x++)
            {
                int bx = x < ox ? 0 : x - (x - ox) % scale;
                if (keys[y * w + x] != keys[by * w + bx]) { reason = "its blocks are not one colour each"; return null; }
            }
        }

        var sprite = new Color32[sw * sh];
        for (int cy = 0; cy < sh; cy++)
        {
            int y = BlockStart(cy, oy, scale);
            for (int cx = 0; cx < sw; cx++)
            {
                var p = px[y * w + BlockStart(cx, ox, scale)];
                sprite[cy * sw + cx] = p.a == 0 ? default : p;
            }
        }
        found = new Found(scale, ox, oy, sw, sh, colors.Count);
        return sprite;
    }

    /// <summary>
    /// The sprite centred on a square of its longer side (at least <see cref="MIN_BOARD"/>), the
    /// rest empty places; a centre between cells leans to the left and to the first row.
    /// </summary>
    public static Texture2D ToSquare(Color32[] sprite, int w, int h, string name = "")
    {
        int side = Math.Max(MIN_BOARD, Math.Max(w, h));
        int x0 = (side - w) / 2, y0 = (side - h) / 2;
        var px = new Color32[side * side];
        for (int y = 0; y < h; y++)
            sprite.AsSpan(y * w, w).CopyTo(px.AsSpan((y0 + y) * side + x0, w));
        var t = new Texture2D(side, side, TextureFormat.RGBA32, false) { name = name, filterMode = FilterMode.Point };
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    /// <summary>The kept square of a decoded picture, or null (with the reason) when it is not pixel art.</summary>
    public static Texture2D? Square(ReadOnlySpan<Color32> px, int w, int h, out Found found, out string reason, string name = "")
    {
        var sprite = Detect(px, w, h, out found, out reason);
        return sprite == null ? null : ToSquare(sprite, found.Width, found.Height, name);
    }

    static uint Key(Color32 p) => 0xFF000000u | ((uint)p.r << 16) | ((uint)p.g << 8) | p.b;

    static List<int> Positions(bool[] change)
    {
        var list = new List<int>();
        for (int i = 1; i < change.Length; i++) if (change[i]) list.Add(i);
        return list;
    }

    static int StepOf(List<int> positions, int g)
    {
        for (int i = 1; i < positions.Count; i++) g = Gcd(g, positions[i] - positions[i - 1]);
        return g;
    }

    static int Blocks(int length, int offset, int scale) =>
        (offset > 0 ? 1 : 0) + (length - offset + scale - 1) / scale;

    static int BlockStart(int cell, int offset, int scale) =>
        offset > 0 ? (cell == 0 ? 0 : offset + (cell - 1) * scale) : cell * scale;

    static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return Math.Abs(a);
    }
}
