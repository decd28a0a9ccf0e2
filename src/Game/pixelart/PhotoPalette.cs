using Tessera.Engine;
using Tools.TextureOptimization;
using Tessera.Game.Catalogue;

namespace Tessera.Game.Pixelart;

/// <summary>
/// The colours of a photo level. NeuQuant gives a first palette and k-means brings it onto the
/// cells, free slots going to the cells served worst. Then colours a player could not tell apart
/// (closer than <see cref="MIN_DELTA_E"/> in CIELAB) are either pushed apart, the less used of a
/// pair the farther, or merged, the pair that costs least first, whichever serves the cells
/// better after turns of k-means that keep the distance; a colour pushed off every cell goes, and
/// its slot goes to a cell far enough from every colour. On a calm picture, where that leaves colours crowded into
/// the same few cells, colours that add little likeness are left out, and a few colours are
/// learnt again from fresh starts, the best kept. Transparent cells stay transparent and take no
/// colour.
/// </summary>
public static class PhotoPalette
{
    /// <summary>
    /// The least CIELAB distance (Delta E 1976) between two colours of a photo level, chosen on a
    /// sheet of swatch pairs (bench/swatches.py): at 2 and 3 a pair passes for one colour, dark
    /// ones at 4 too; at 6 every pair can be told apart side by side, dark greys and greens too.
    /// A calm or dark photo gets fewer colours rather than colours nobody can tell apart.
    /// </summary>
    public const float MIN_DELTA_E = 6f;
    /// <summary>Most rounds of moving and filling; most photo grids settle well before.</summary>
    public const int MAX_ROUNDS = 24;
    /// <summary>Rounds of k-means without the least distance, before it is brought in.</summary>
    const int PLAIN_ROUNDS = 8;
    /// <summary>Most passes over the pairs when pushing colours apart.</summary>
    const int RELAX_PASSES = 40;
    /// <summary>Rounds of moving after a colour is left out.</summary>
    const int PRUNE_ROUNDS = 3;
    /// <summary>A round that lowers the error by less than this share ends the pushing apart.</summary>
    const double SETTLED = 0.0005;
    /// <summary>The share of a colour's usual worth (see <see cref="Prune"/>) it must bring to stay.</summary>
    const double EARN = 0.5;
    /// <summary>Palettes of at most this many colours are also learnt again from fresh starts.</summary>
    const int RESTART_COLOURS = 16;
    /// <summary>Fresh starts, and rounds of moving for each.</summary>
    const int RESTARTS = 6, RESTART_ROUNDS = 40;
    /// <summary>More fresh starts for fewer colours: about this many colours learnt in all.</summary>
    const int RESTART_BUDGET = 64;
    /// <summary>Delta E kept above the least distance while learning, for the rounding to whole bytes.</summary>
    const float ROUNDING_MARGIN = 0.4f;
    /// <summary>Worst-served cells weighed against each other for a free slot.</summary>
    const int FILL_CANDIDATES = 16;

    /// <summary>
    /// A new texture of the grid's size with at most <paramref name="maxColors"/> opaque colours,
    /// no two closer than <paramref name="minDeltaE"/>, on the cells with alpha; cells with alpha
    /// 0 stay (0, 0, 0, 0).
    /// </summary>
    public static Texture2D Reduce(Texture2D grid, int maxColors = PixelTool.SAVE_COLORS, float minDeltaE = MIN_DELTA_E)
    {
        var src = grid.PixelSpan;
        var opaque = new List<Color32>(src.Length);
        // Top row first, as the quantiser has always been fed.
        for (int y = grid.height - 1; y >= 0; y--)
            for (int x = 0; x < grid.width; x++)
            {
                var p = src[x + y * grid.width];
                if (p.a != 0) opaque.Add(p);
            }
        var palette = Learn(opaque, maxColors, minDeltaE);
        var dst = new Color32[src.Length];
        if (palette.Length > 0)
            for (int i = 0; i < src.Length; i++)
                if (src[i].a != 0) dst[i] = palette[Nearest(palette, src[i])];
        var result = new Texture2D(grid.width, grid.height, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        result.SetPixels32(dst);
        result.Apply(false);
        return result;
    }

    static int Nearest(Color32[] palette, Color32 p)
    {
        int best = int.MaxValue, bi = 0;
        for (int c = 0; c < palette.Length; c++)
        {
            int dr = p.r - palette[c].r, dg = p.g - palette[c].g, db = p.b - palette[c].b;
            int d = dr * dr + dg * dg + db * db;
            if (d < best) { best = d; bi = c; }
        }
        return bi;
    }

    /// <summary>The palette for the pixels (opaque colours, alpha 255), the most used first; empty for no pixels.</summary>
    public static Color32[] Learn(IReadOnlyList<Color32> pixels, int maxColors, float minDeltaE)
    {
        int n = pixels.Count;
        if (n == 0 || maxColors < 1) return [];
        var px = new float[n * 3];
        var lab = new float[n * 3];
        for (int i = 0; i < n; i++)
        {
            px[i * 3] = pixels[i].r; px[i * 3 + 1] = pixels[i].g; px[i * 3 + 2] = pixels[i].b;
            var (l, a, b) = Lab(pixels[i].r, pixels[i].g, pixels[i].b);
            lab[i * 3] = l; lab[i * 3 + 1] = a; lab[i * 3 + 2] = b;
        }
        var p = new Pal(maxColors);
        foreach (var c in Start(pixels, maxColors)) p.Add(c.r, c.g, c.b);

        var owner = new int[n];
        var err = new float[n];
        // Learning keeps a little more than the least distance: colours end up right at it, and
        // rounding them to whole bytes must not bring a pair under it.
        float margin = minDeltaE > 0 ? ROUNDING_MARGIN : 0;
        float limit = (minDeltaE + margin) * (minDeltaE + margin);
        float least = minDeltaE * minDeltaE;
        // First the palette the error alone asks for (k-means from NeuQuant's start).
        for (int round = 0; round < PLAIN_ROUNDS; round++)
        {
            Assign(px, p, owner, err);
            bool moved = Means(px, p, owner);
            Assign(px, p, owner, err);
            bool filled = Fill(px, lab, p, owner, err, maxColors, 0);
            if (!moved && !filled) break;
        }
        if (minDeltaE <= 0) Apart(px, lab, p, owner, err, maxColors, 0);
        else
        {
            // Two ways to the least distance, the better kept: pairs pushed apart, or the pair
            // that costs least merged (Ward) until none is too close; each then in turns moved,
            // pushed apart and filled (a ramp keeps more colours pushed, a few far clusters
            // merged).
            var merged = Merged(px, p, owner, err, limit);
            Apart(px, lab, p, owner, err, maxColors, limit);
            double pushed = Sse(px, p, owner, err);
            Apart(px, lab, merged, owner, err, maxColors, limit);
            if (Sse(px, merged, owner, err) < pushed) p = merged;
            // A picture whose every slot found a place has room for its colours.
            if (p.Count < maxColors) Prune(px, p, owner, err, limit);
            // Few colours merged or pushed apart from many settle where that left them, not where
            // the error wants them: as many again from fresh starts, and the best kept.
            if (p.Count <= RESTART_COLOURS)
            {
                double best = Sse(px, p, owner, err);
                int restarts = Math.Max(RESTARTS, RESTART_BUDGET / p.Count);
                for (int seed = 0; seed < restarts; seed++)
                {
                    var q = Seeded(px, p.Count, limit, seed, RESTART_ROUNDS, owner, err);
                    double sse = Sse(px, q, owner, err);
                    if (sse < best) { best = sse; p = q; }
                }
                if (p.Count < maxColors) Prune(px, p, owner, err, limit);
            }
        }
        // The last moves may leave a colour without cells.
        Assign(px, p, owner, err);
        var used = new bool[p.Count];
        foreach (var o in owner) used[o] = true;
        for (int c = p.Count - 1; c >= 0; c--) if (!used[c]) p.RemoveAt(c);
        // Whole bytes, and once more no pair too close (rounding moves a colour by half a unit).
        Assign(px, p, owner, err);
        var counts = new int[p.Count];
        foreach (var o in owner) counts[o]++;
        // Most used first, each at the whole-byte colour nearest to it (of the eight around it)
        // that keeps the least distance to those before it; one that cannot is left out, and its
        // cells go to their nearest colour.
        var final = new List<(Color32 c, int count)>();
        foreach (var c in Enumerable.Range(0, p.Count).Where(c => counts[c] > 0).OrderByDescending(c => counts[c]))
        {
            Color32? chosen = null;
            float nearest = float.MaxValue;
            for (int corner = 0; corner < 8; corner++)
            {
                float r = (corner & 1) == 0 ? MathF.Floor(p.R[c]) : MathF.Ceiling(p.R[c]);
                float g = (corner & 2) == 0 ? MathF.Floor(p.G[c]) : MathF.Ceiling(p.G[c]);
                float b = (corner & 4) == 0 ? MathF.Floor(p.B[c]) : MathF.Ceiling(p.B[c]);
                var candidate = new Color32((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), 255);
                float off = (r - p.R[c]) * (r - p.R[c]) + (g - p.G[c]) * (g - p.G[c]) + (b - p.B[c]) * (b - p.B[c]);
                if (off >= nearest || final.Any(f => DeltaE2(f.c, candidate) < least)) continue;
                chosen = candidate;
                nearest = off;
            }
            if (chosen != null) final.Add((chosen.Value, counts[c]));
        }
        return final.OrderByDescending(f => f.count).Select(f => f.c).ToArray();
    }

    /// <summary>
    /// Colours spread over the cells k-means++-wise (each next one at a cell drawn by its
    /// squared distance to the colours so far), then moved and pushed apart as in learning.
    /// </summary>
    static Pal Seeded(float[] px, int k, float limit, int seed, int rounds, int[] owner, float[] err)
    {
        int n = owner.Length;
        var rnd = new Random(seed);
        var p = new Pal(k);
        int first = rnd.Next(n);
        p.Add(px[first * 3], px[first * 3 + 1], px[first * 3 + 2]);
        Assign(px, p, owner, err);
        while (p.Count < k)
        {
            double tot = 0;
            foreach (var e in err) tot += e;
            if (tot <= 0) break;
            double r = rnd.NextDouble() * tot;
            int pick = n - 1;
            for (int i = 0; i < n; i++) { r -= err[i]; if (r <= 0) { pick = i; break; } }
            p.Add(px[pick * 3], px[pick * 3 + 1], px[pick * 3 + 2]);
            Assign(px, p, owner, err);
        }
        for (int round = 0; round < rounds; round++)
        {
            Assign(px, p, owner, err);
            if (!MeansApart(px, p, owner, limit)) break;
        }
        return p;
    }

    /// <summary>The summed squared error of the cells at their nearest colours.</summary>
    static double Sse(float[] px, Pal p, int[] owner, float[] err)
    {
        Assign(px, p, owner, err);
        double sse = 0;
        foreach (var e in err) sse += e;
        return sse;
    }

    /// <summary>The first palette: the distinct colours when there are few enough, else NeuQuant's.</summary>
    static List<Color32> Start(IReadOnlyList<Color32> pixels, int maxColors)
    {
        var distinct = new List<Color32>();
        var seen = new HashSet<Color32>();
        foreach (var c in pixels)
            if (seen.Add(c)) { distinct.Add(c); if (distinct.Count > maxColors) break; }
        if (distinct.Count <= maxColors) return distinct;
        var bytes = new byte[pixels.Count * 3];
        for (int i = 0; i < pixels.Count; i++) { bytes[i * 3] = pixels[i].r; bytes[i * 3 + 1] = pixels[i].g; bytes[i * 3 + 2] = pixels[i].b; }
        var quant = new NeuQuant(bytes, bytes.Length, TextureColorsReducer.SampleFactorFor(pixels.Count), maxColors);
        var map = quant.Process();
        var result = new List<Color32>();
        seen.Clear();
        for (int i = 0; i + 2 < map.Length; i += 3)
        {
            var c = new Color32(map[i], map[i + 1], map[i + 2], 255);
            if (seen.Add(c)) result.Add(c);
        }
        return result;
    }

    /// <summary>Palette colours in RGB (0..255, fractional while learning) with their CIELAB.</summary>
    sealed class Pal(int capacity)
    {
        public readonly List<float> R = new(capacity), G = new(capacity), B = new(capacity);
        public readonly List<(float l, float a, float b)> L = new(capacity);
        public int Count => R.Count;

        public void Add(float r, float g, float b) { R.Add(r); G.Add(g); B.Add(b); L.Add(Lab(r, g, b)); }
        public void Set(int c, float r, float g, float b) { R[c] = r; G[c] = g; B[c] = b; L[c] = Lab(r, g, b); }
        /// <summary>To the CIELAB colour, or the nearest sRGB colour to it (channels clamped).</summary>
        public void SetLab(int c, (float l, float a, float b) lab)
        {
            var (r, g, b) = Rgb(lab);
            r = Math.Clamp(r, 0, 255); g = Math.Clamp(g, 0, 255); b = Math.Clamp(b, 0, 255);
            Set(c, r, g, b);
        }
        public void RemoveAt(int c) { R.RemoveAt(c); G.RemoveAt(c); B.RemoveAt(c); L.RemoveAt(c); }
    }

    static void Assign(float[] px, Pal p, int[] owner, float[] err)
    {
        int k = p.Count;
        // The palette as plain arrays for the inner loop.
        Span<float> pr = k <= 256 ? stackalloc float[k] : new float[k], pg = k <= 256 ? stackalloc float[k] : new float[k], pb = k <= 256 ? stackalloc float[k] : new float[k];
        for (int c = 0; c < k; c++) { pr[c] = p.R[c]; pg[c] = p.G[c]; pb[c] = p.B[c]; }
        for (int i = 0; i < owner.Length; i++)
        {
            float r = px[i * 3], g = px[i * 3 + 1], b = px[i * 3 + 2];
            float best = float.MaxValue; int bi = 0;
            for (int c = 0; c < k; c++)
            {
                float dr = r - pr[c], dg = g - pg[c], db = b - pb[c];
                float d = dr * dr + dg * dg + db * db;
                if (d < best) { best = d; bi = c; }
            }
            owner[i] = bi;
            err[i] = best;
        }
    }

    /// <summary>
    /// Every colour to the mean of the cells nearest to it (k-means); colours no cell is nearest
    /// to go (their slots are filled afterwards). True when anything moved.
    /// </summary>
    static bool Means(float[] px, Pal p, int[] owner)
    {
        int k = p.Count;
        var sum = new double[k * 3];
        var count = new int[k];
        for (int i = 0; i < owner.Length; i++)
        {
            int c = owner[i];
            sum[c * 3] += px[i * 3]; sum[c * 3 + 1] += px[i * 3 + 1]; sum[c * 3 + 2] += px[i * 3 + 2];
            count[c]++;
        }
        bool moved = false;
        for (int c = 0; c < k; c++)
        {
            if (count[c] == 0) continue;
            float r = (float)(sum[c * 3] / count[c]), g = (float)(sum[c * 3 + 1] / count[c]), b = (float)(sum[c * 3 + 2] / count[c]);
            if (MathF.Abs(r - p.R[c]) + MathF.Abs(g - p.G[c]) + MathF.Abs(b - p.B[c]) < 0.01f) continue;
            p.Set(c, r, g, b);
            moved = true;
        }
        for (int c = k - 1; c >= 0; c--)
            if (count[c] == 0) { p.RemoveAt(c); moved = true; }
        return moved;
    }

    /// <summary>Turns of moving, pushing apart and filling, until the error stops falling.</summary>
    static void Apart(float[] px, float[] lab, Pal p, int[] owner, float[] err, int maxColors, float limit)
    {
        double last = double.MaxValue;
        for (int round = 0; round < MAX_ROUNDS; round++)
        {
            Assign(px, p, owner, err);
            bool moved = MeansApart(px, p, owner, limit);
            Assign(px, p, owner, err);
            bool filled = Fill(px, lab, p, owner, err, maxColors, limit);
            // Pushing apart can go round in small circles: done when the error stops falling.
            double sse = 0;
            foreach (var e in err) sse += e;
            bool settled = !filled && sse > last * (1 - SETTLED);
            last = Math.Min(last, sse);
            if ((!moved && !filled) || settled) break;
        }
    }

    /// <summary>
    /// A copy of the palette with, while two colours are closer than the limit (squared Delta E),
    /// the too-close pair whose merging adds least error (Ward: the product of their cell counts
    /// over their sum, times their squared distance) merged into their cells' mean.
    /// </summary>
    static Pal Merged(float[] px, Pal p, int[] owner, float[] err, float limit)
    {
        Assign(px, p, owner, err);
        var q = new Pal(p.Count);
        var w = new List<double>();
        var count = new int[p.Count];
        foreach (var o in owner) count[o]++;
        for (int c = 0; c < p.Count; c++)
            if (count[c] > 0) { q.Add(p.R[c], p.G[c], p.B[c]); w.Add(count[c]); }
        while (true)
        {
            int bi = -1, bj = -1;
            double cheapest = double.MaxValue;
            for (int i = 0; i < q.Count; i++)
                for (int j = i + 1; j < q.Count; j++)
                {
                    if (Dist2(q.L[i], q.L[j]) >= limit) continue;
                    float dr = q.R[i] - q.R[j], dg = q.G[i] - q.G[j], db = q.B[i] - q.B[j];
                    double cost = w[i] * w[j] / (w[i] + w[j]) * (dr * dr + dg * dg + db * db);
                    if (cost < cheapest) { cheapest = cost; bi = i; bj = j; }
                }
            if (bi < 0) return q;
            double wi = w[bi], wj = w[bj], ws = wi + wj;
            q.Set(bi, (float)((q.R[bi] * wi + q.R[bj] * wj) / ws), (float)((q.G[bi] * wi + q.G[bj] * wj) / ws), (float)((q.B[bi] * wi + q.B[bj] * wj) / ws));
            w[bi] = ws;
            q.RemoveAt(bj);
            w.RemoveAt(bj);
        }
    }

    /// <summary>
    /// Leaves out, one by one, the colour whose cells lose least by going to their next nearest
    /// colour, while that loss is under half what a colour is worth where colours have room (on
    /// a picture the least distance does not hold back, the error falls as the number of colours
    /// to the power -2/3, so one colour of k lowers it by about 2/(3k)): on a calm picture,
    /// colours pushed apart into the same few cells add swatches to paint and little likeness.
    /// </summary>
    static void Prune(float[] px, Pal p, int[] owner, float[] err, float limit)
    {
        int n = owner.Length;
        while (p.Count > 1)
        {
            int k = p.Count;
            var loss = new double[k];
            double sse = 0;
            for (int i = 0; i < n; i++)
            {
                float r = px[i * 3], g = px[i * 3 + 1], b = px[i * 3 + 2];
                float best = float.MaxValue, second = float.MaxValue; int bi = 0;
                for (int c = 0; c < k; c++)
                {
                    float dr = r - p.R[c], dg = g - p.G[c], db = b - p.B[c];
                    float d = dr * dr + dg * dg + db * db;
                    if (d < best) { second = best; best = d; bi = c; }
                    else if (d < second) second = d;
                }
                loss[bi] += second - best;
                sse += best;
            }
            int worst = 0;
            for (int c = 1; c < k; c++) if (loss[c] < loss[worst]) worst = c;
            if (loss[worst] > EARN * 2.0 / (3.0 * k) * sse) break;
            p.RemoveAt(worst);
            for (int round = 0; round < PRUNE_ROUNDS; round++)
            {
                Assign(px, p, owner, err);
                if (!MeansApart(px, p, owner, limit)) break;
            }
        }
    }

    /// <summary>
    /// Every colour to the mean of its cells, then pairs closer than the limit (squared Delta E)
    /// pushed apart in CIELAB (<see cref="Relax"/>); colours no cell is nearest to go. True when
    /// anything moved.
    /// </summary>
    static bool MeansApart(float[] px, Pal p, int[] owner, float limit)
    {
        int k = p.Count;
        var sum = new double[k * 3];
        var count = new int[k];
        for (int i = 0; i < owner.Length; i++)
        {
            int c = owner[i];
            sum[c * 3] += px[i * 3]; sum[c * 3 + 1] += px[i * 3 + 1]; sum[c * 3 + 2] += px[i * 3 + 2];
            count[c]++;
        }
        var before = new (float r, float g, float b)[k];
        for (int c = 0; c < k; c++)
        {
            before[c] = (p.R[c], p.G[c], p.B[c]);
            if (count[c] > 0) p.Set(c, (float)(sum[c * 3] / count[c]), (float)(sum[c * 3 + 1] / count[c]), (float)(sum[c * 3 + 2] / count[c]));
        }
        var weight = new List<int>(count);
        var was = new List<(float r, float g, float b)>(before);
        for (int c = k - 1; c >= 0; c--)
            if (count[c] == 0) { p.RemoveAt(c); weight.RemoveAt(c); was.RemoveAt(c); }
        Relax(p, weight, limit);
        if (p.Count != k) return true;
        for (int c = 0; c < p.Count; c++)
            if (MathF.Abs(p.R[c] - was[c].r) + MathF.Abs(p.G[c] - was[c].g) + MathF.Abs(p.B[c] - was[c].b) >= 0.01f) return true;
        return false;
    }

    /// <summary>
    /// Pushes pairs closer than the limit (squared Delta E) apart along the line between them,
    /// to just past it, each colour moving by the other's share of their weight (a much used
    /// colour stays near its cells); what is still too close after the passes (at the edge of
    /// the colours a screen can show) loses the less used of the pair. The weights go with the
    /// colours.
    /// </summary>
    static void Relax(Pal p, List<int> weight, float limit)
    {
        if (limit <= 0) return;
        float reach = MathF.Sqrt(limit) * 1.002f;
        for (int pass = 0; pass < RELAX_PASSES; pass++)
        {
            bool clash = false;
            for (int i = 0; i < p.Count; i++)
                for (int j = i + 1; j < p.Count; j++)
                {
                    var a = p.L[i];
                    var b = p.L[j];
                    float d2 = Dist2(a, b);
                    if (d2 >= limit) continue;
                    clash = true;
                    float d = MathF.Sqrt(d2);
                    float ul, ua, ub;
                    if (d < 1e-4f) { ul = 1; ua = 0; ub = 0; }
                    else { ul = (a.l - b.l) / d; ua = (a.a - b.a) / d; ub = (a.b - b.b) / d; }
                    float push = reach - d;
                    float wi = Math.Max(weight[i], 1), wj = Math.Max(weight[j], 1);
                    float si = push * wj / (wi + wj), sj = push * wi / (wi + wj);
                    p.SetLab(i, (a.l + ul * si, a.a + ua * si, a.b + ub * si));
                    p.SetLab(j, (b.l - ul * sj, b.a - ua * sj, b.b - ub * sj));
                }
            if (!clash) return;
        }
        for (bool dropped = true; dropped;)
        {
            dropped = false;
            for (int i = 0; i < p.Count && !dropped; i++)
                for (int j = i + 1; j < p.Count && !dropped; j++)
                    if (Dist2(p.L[i], p.L[j]) < limit)
                    {
                        int lose = weight[i] < weight[j] ? i : j;
                        p.RemoveAt(lose);
                        weight.RemoveAt(lose);
                        dropped = true;
                    }
        }
    }

    /// <summary>CIELAB under D65 to sRGB (0..255, not clamped: outside that range is no colour).</summary>
    static (float r, float g, float b) Rgb((float l, float a, float b) lab)
    {
        float fy = (lab.l + 16) / 116, fx = fy + lab.a / 500, fz = fy - lab.b / 200;
        float x = 0.95047f * Inv(fx), y = Inv(fy), z = 1.08883f * Inv(fz);
        float lr = 3.2404542f * x - 1.5371385f * y - 0.4985314f * z;
        float lg = -0.9692660f * x + 1.8760108f * y + 0.0415560f * z;
        float lb = 0.0556434f * x - 0.2040259f * y + 1.0572252f * z;
        return (255 * Gamma(lr), 255 * Gamma(lg), 255 * Gamma(lb));

        static float Inv(float f) => f * f * f > 216f / 24389f ? f * f * f : (116 * f - 16) / (24389f / 27f);
        static float Gamma(float c) => c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(MathF.Max(c, 0), 1 / 2.4f) - 0.055f;
    }

    /// <summary>
    /// Free slots to the worst-served cells: the cell farthest from its colour becomes a colour,
    /// unless it is too close to one already there. True when any slot was filled.
    /// </summary>
    static bool Fill(float[] px, float[] lab, Pal p, int[] owner, float[] err, int maxColors, float limit)
    {
        if (p.Count >= maxColors) return false;
        int n = owner.Length;
        // Worst first, in the order of the errors as they were (a colour added meanwhile only
        // lowers them, and a cell it serves well is then too close to it to be picked).
        var order = new int[n];
        var keys = new float[n];
        for (int i = 0; i < n; i++) { order[i] = i; keys[i] = -err[i]; }
        Array.Sort(keys, order);
        int next = 0;
        var pool = new List<int>(FILL_CANDIDATES);
        bool Far(int i)
        {
            var l = (lab[i * 3], lab[i * 3 + 1], lab[i * 3 + 2]);
            for (int c = 0; c < p.Count; c++) if (Dist2(l, p.L[c]) < limit) return false;
            return true;
        }
        bool any = false;
        while (p.Count < maxColors)
        {
            // Among the worst-served cells far enough from every colour, the one that would
            // serve the most error better: a lone odd cell loses to a poorly served patch.
            pool.RemoveAll(i => err[i] <= 0 || !Far(i));
            while (pool.Count < FILL_CANDIDATES && next < n)
            {
                int i = order[next++];
                if (err[i] > 0 && Far(i)) pool.Add(i);
            }
            if (pool.Count == 0) break;
            int pick = pool[0];
            double bestGain = -1;
            foreach (var cand in pool)
            {
                float cr = px[cand * 3], cg = px[cand * 3 + 1], cb = px[cand * 3 + 2];
                double gain = 0;
                for (int i = 0; i < n; i++)
                {
                    float dr = px[i * 3] - cr, dg = px[i * 3 + 1] - cg, db = px[i * 3 + 2] - cb;
                    float d = dr * dr + dg * dg + db * db;
                    if (d < err[i]) gain += err[i] - d;
                }
                if (gain > bestGain) { bestGain = gain; pick = cand; }
            }
            pool.Remove(pick);
            float r = px[pick * 3], g = px[pick * 3 + 1], b = px[pick * 3 + 2];
            p.Add(r, g, b);
            int nc = p.Count - 1;
            for (int i = 0; i < n; i++)
            {
                float dr = px[i * 3] - r, dg = px[i * 3 + 1] - g, db = px[i * 3 + 2] - b;
                float d = dr * dr + dg * dg + db * db;
                if (d < err[i]) { err[i] = d; owner[i] = nc; }
            }
            any = true;
        }
        return any;
    }

    static float Dist2((float l, float a, float b) x, (float l, float a, float b) y)
    {
        float dl = x.l - y.l, da = x.a - y.a, db = x.b - y.b;
        return dl * dl + da * da + db * db;
    }

    /// <summary>The squared CIELAB distance (Delta E 1976) of two colours.</summary>
    public static float DeltaE2(Color32 x, Color32 y) => Dist2(Lab(x.r, x.g, x.b), Lab(y.r, y.g, y.b));

    /// <summary>The CIELAB distance (Delta E 1976) of two colours.</summary>
    public static float DeltaE(Color32 x, Color32 y) => MathF.Sqrt(DeltaE2(x, y));

    /// <summary>sRGB (0..255) to CIELAB under D65.</summary>
    public static (float l, float a, float b) Lab(float r, float g, float b)
    {
        float lr = Linear(r / 255f), lg = Linear(g / 255f), lb = Linear(b / 255f);
        float x = (0.4124564f * lr + 0.3575761f * lg + 0.1804375f * lb) / 0.95047f;
        float y = 0.2126729f * lr + 0.7151522f * lg + 0.0721750f * lb;
        float z = (0.0193339f * lr + 0.1191920f * lg + 0.9503041f * lb) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16) / 116;
    }
}
