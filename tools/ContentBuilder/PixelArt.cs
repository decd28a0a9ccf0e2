namespace Tessera.ContentBuilder;

/// <summary>Settings of the pixel-art cleaning; the defaults are what the shipped pictures use.</summary>
public sealed record PixelArtOptions
{
    /// <summary>Most colours a picture may keep: more numbers than this is tiring to paint.</summary>
    public int MaxColours { get; init; } = 40;

    /// <summary>Colours closer than this (CIE76 delta E) are merged: players could not tell them apart.</summary>
    public double MergeDistance { get; init; } = 6;

    /// <summary>Share of a cell's samples that must be opaque for the cell to become opaque.</summary>
    public double OpaqueCoverage { get; init; } = 0.5;
}

/// <summary>
/// Turns a high-resolution rendering into clean pixel art: every pixel fully opaque or fully
/// transparent, flat colours, no stray single pixels. Each step is separate so it can be tested.
/// </summary>
public static class PixelArt
{
    public static RgbaImage Clean(RgbaImage hiRes, int size, PixelArtOptions? options = null)
    {
        options ??= new PixelArtOptions();
        var img = Downsample(hiRes, size, options.OpaqueCoverage);
        MergeNearColours(img, options.MaxColours, options.MergeDistance);
        RemoveSpecks(img);
        return img;
    }

    /// <summary>
    /// One output pixel per block of the rendering: opaque when enough of the block is covered, and
    /// then the colour met most often inside it (the mode, not the mean, so no blended edge colours).
    /// </summary>
    public static RgbaImage Downsample(RgbaImage src, int size, double opaqueCoverage = 0.5)
    {
        if (src.Width != src.Height || src.Width % size != 0)
            throw new ArgumentException($"A {src.Width}x{src.Height} rendering cannot be cut into {size}x{size} cells.");
        int block = src.Width / size;
        var dst = new RgbaImage(size, size);
        var counts = new Dictionary<Rgba, int>();
        for (int cy = 0; cy < size; cy++)
            for (int cx = 0; cx < size; cx++)
            {
                counts.Clear();
                int covered = 0, solid = 0;
                for (int y = cy * block; y < (cy + 1) * block; y++)
                    for (int x = cx * block; x < (cx + 1) * block; x++)
                    {
                        var c = src[x, y];
                        if (c.A >= 128) covered++;
                        if (c.A == 255) solid++;
                    }
                if (covered < opaqueCoverage * block * block) { dst[cx, cy] = Rgba.Transparent; continue; }
                // Prefer fully opaque samples: half-covered edge samples carry blended colours.
                byte minAlpha = solid > 0 ? (byte)255 : (byte)128;
                for (int y = cy * block; y < (cy + 1) * block; y++)
                    for (int x = cx * block; x < (cx + 1) * block; x++)
                    {
                        var c = src[x, y];
                        if (c.A < minAlpha) continue;
                        var key = new Rgba(c.R, c.G, c.B, 255);
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                dst[cx, cy] = Mode(counts);
            }
        return dst;
    }

    // Ties go to the smaller packed colour so the result never depends on dictionary order.
    static Rgba Mode(Dictionary<Rgba, int> counts)
    {
        Rgba best = default;
        int bestCount = -1;
        foreach (var (c, n) in counts)
            if (n > bestCount || (n == bestCount && Pack(c) < Pack(best))) { best = c; bestCount = n; }
        return best;
    }

    static uint Pack(Rgba c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>Opaque colours in use with their pixel counts, most frequent first (ties by colour value).</summary>
    public static List<(Rgba Colour, int Count)> Histogram(RgbaImage img)
    {
        var counts = new Dictionary<Rgba, int>();
        foreach (var c in img.Pixels)
            if (c.A != 0) counts[c] = counts.GetValueOrDefault(c) + 1;
        return counts.Select(kv => (kv.Key, kv.Value))
            .OrderByDescending(t => t.Value).ThenBy(t => Pack(t.Key)).ToList();
    }

    public static int CountColours(RgbaImage img) => Histogram(img).Count;

    /// <summary>
    /// Repeatedly folds the rarer colour of the closest pair into the commoner one, while that pair
    /// is closer than <paramref name="mergeDistance"/> or there are more than <paramref name="maxColours"/>.
    /// The kept colour is one of the picture's own, so colours stay flat and true to the source.
    /// </summary>
    public static void MergeNearColours(RgbaImage img, int maxColours, double mergeDistance)
    {
        var hist = Histogram(img);
        var colours = hist.Select(h => h.Colour).ToList();
        var counts = hist.Select(h => h.Count).ToList();
        var lab = colours.Select(ToLab).ToList();
        var remap = new Dictionary<Rgba, Rgba>();
        while (colours.Count > 1)
        {
            int bi = -1, bj = -1;
            double best = double.MaxValue;
            for (int i = 0; i < colours.Count; i++)
                for (int j = i + 1; j < colours.Count; j++)
                {
                    double d = Distance(lab[i], lab[j]);
                    if (d < best) { best = d; bi = i; bj = j; }
                }
            if (best >= mergeDistance && colours.Count <= maxColours) break;
            // The commoner colour survives; on a tie the one listed first, so the result is stable.
            int keep = counts[bi] >= counts[bj] ? bi : bj, drop = keep == bi ? bj : bi;
            remap[colours[drop]] = colours[keep];
            foreach (var k in remap.Keys.ToList())
                if (remap[k] == colours[drop]) remap[k] = colours[keep];
            counts[keep] += counts[drop];
            colours.RemoveAt(drop); counts.RemoveAt(drop); lab.RemoveAt(drop);
        }
        for (int i = 0; i < img.Pixels.Length; i++)
            if (remap.TryGetValue(img.Pixels[i], out var to)) img.Pixels[i] = to;
    }

    /// <summary>
    /// Pixels that share their colour (transparency counts as a colour) with none of their four
    /// neighbours: lone specks that would be a one-cell chore to paint and read as noise.
    /// </summary>
    public static List<(int X, int Y)> FindSpecks(RgbaImage img)
    {
        var res = new List<(int, int)>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (IsSpeck(img, x, y)) res.Add((x, y));
        return res;
    }

    static Rgba At(RgbaImage img, int x, int y) =>
        x < 0 || y < 0 || x >= img.Width || y >= img.Height ? Rgba.Transparent : img[x, y];

    static bool IsSpeck(RgbaImage img, int x, int y)
    {
        var c = img[x, y];
        // Transparency beyond the border counts as a neighbour, so a transparent corner pixel is no speck.
        return At(img, x - 1, y) != c && At(img, x + 1, y) != c && At(img, x, y - 1) != c && At(img, x, y + 1) != c;
    }

    static readonly (int Dx, int Dy)[] Side = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    static readonly (int Dx, int Dy)[] Ring = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];

    /// <summary>
    /// Gives every speck the colour of one of its four side neighbours, the one most common in its
    /// eight-neighbourhood. The speck then joins that neighbour's area, and no other area shrinks,
    /// so one pass in reading order leaves none.
    /// </summary>
    public static int RemoveSpecks(RgbaImage img)
    {
        int fixedCount = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (!IsSpeck(img, x, y)) continue;
                Rgba best = default;
                int bestScore = -1;
                foreach (var (dx, dy) in Side)
                {
                    var cand = At(img, x + dx, y + dy);
                    int score = 0;
                    foreach (var (rx, ry) in Ring)
                        if (At(img, x + rx, y + ry) == cand) score++;
                    if (score > bestScore || (score == bestScore && Pack(cand) < Pack(best))) { best = cand; bestScore = score; }
                }
                img[x, y] = best;
                fixedCount++;
            }
        return fixedCount;
    }

    /// <summary>
    /// The grey, unpainted form of a picture. This is the game converter's black-and-white rule
    /// (the same sum in single precision, in the same order, then truncation; alpha at 90 %), so
    /// the shipped grey images look exactly like the ones the game makes itself.
    /// </summary>
    public static Rgba Gray(Rgba c)
    {
        float sum = (float)(c.R * 0.2126f);
        sum = (float)(sum + (float)(c.G * 0.7152f));
        sum = (float)(sum + (float)(c.B * 0.0722f));
        byte v = (byte)(int)sum;
        return new Rgba(v, v, v, (byte)(int)(float)(c.A * 0.9f));
    }

    public static RgbaImage Gray(RgbaImage img)
    {
        var res = new RgbaImage(img.Width, img.Height);
        for (int i = 0; i < img.Pixels.Length; i++) res.Pixels[i] = Gray(img.Pixels[i]);
        return res;
    }

    // CIE L*a*b* (D65) of an sRGB colour: distances there follow what the eye sees.
    internal static (double L, double A, double B) ToLab(Rgba c)
    {
        static double Lin(byte v) { double s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        double r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    static double Distance((double L, double A, double B) p, (double L, double A, double B) q)
    {
        double dl = p.L - q.L, da = p.A - q.A, db = p.B - q.B;
        return Math.Sqrt(dl * dl + da * da + db * db);
    }
}
