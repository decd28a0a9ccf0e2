using Tessera.Engine;
using Tools.TextureOptimization;

namespace Tessera.Game.Pixelart;

/// <summary>
/// The colours of a photo level. NeuQuant gives a first palette; colours a player could not tell
/// apart from a more used one (closer than <see cref="MIN_DELTA_E"/> in CIELAB) go, and free
/// slots go to the cells served worst, never to a colour that close to one already there. Then,
/// in turns, every colour moves towards the mean of the cells nearest to it (k-means) as far as
/// it can without coming that close to another, and slots freed on the way are filled again.
/// Transparent cells stay transparent and take no colour.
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
        // Colours too close to a more used one go, and their slots are filled where the error is.
        Assign(px, p, owner, err);
        Separate(p, owner, limit);
        Assign(px, p, owner, err);
        Fill(px, lab, p, owner, err, maxColors, limit);
        for (int round = 0; round < MAX_ROUNDS; round++)
        {
            Assign(px, p, owner, err);
            bool moved = Means(px, p, owner, limit);
            Assign(px, p, owner, err);
            bool filled = Fill(px, lab, p, owner, err, maxColors, limit);
            if (!moved && !filled) break;
        }
        // The last moves may leave a colour without cells: its slot goes to the worst-served cell.
        Assign(px, p, owner, err);
        var used = new bool[p.Count];
        foreach (var o in owner) used[o] = true;
        for (int c = p.Count - 1; c >= 0; c--) if (!used[c]) p.RemoveAt(c);
        Assign(px, p, owner, err);
        Fill(px, lab, p, owner, err, maxColors, limit);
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
    /// Every colour towards the mean of its cells, as far as it can go without coming closer than
    /// the limit (squared Delta E) to another; colours no cell is nearest to are dropped (their
    /// slots are filled afterwards). True when anything moved.
    /// </summary>
    static bool Means(float[] px, Pal p, int[] owner, float limit)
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
            float r0 = p.R[c], g0 = p.G[c], b0 = p.B[c];
            float r = (float)(sum[c * 3] / count[c]), g = (float)(sum[c * 3 + 1] / count[c]), b = (float)(sum[c * 3 + 2] / count[c]);
            if (MathF.Abs(r - r0) + MathF.Abs(g - g0) + MathF.Abs(b - b0) < 0.01f) continue;
            // The whole way; or pushed out to the least distance from the colours in its way,
            // sliding round them; or as far along the way as keeps the distance.
            float ok = 1;
            if (!FarFromOthers(p, c, Lab(r, g, b), limit) && Slide(p, c, ref r, ref g, ref b, limit))
            {
                p.Set(c, r, g, b);
                moved = true;
                continue;
            }
            if (!FarFromOthers(p, c, Lab(r, g, b), limit))
            {
                float lo = 0, hi = 1;
                for (int tries = 0; tries < 6; tries++)
                {
                    float mid = (lo + hi) / 2;
                    if (FarFromOthers(p, c, Lab(r0 + (r - r0) * mid, g0 + (g - g0) * mid, b0 + (b - b0) * mid), limit)) lo = mid; else hi = mid;
                }
                ok = lo;
            }
            if (ok <= 0) continue;
            p.Set(c, r0 + (r - r0) * ok, g0 + (g - g0) * ok, b0 + (b - b0) * ok);
            moved = true;
        }
        for (int c = k - 1; c >= 0; c--)
            if (count[c] == 0) { p.RemoveAt(c); moved = true; }
        return moved;
    }

    /// <summary>
    /// Moves the target (RGB) out of the way of the colours it comes too close to, each push to
    /// just past the least distance from one of them in CIELAB; true when that gives a place far
    /// enough from all.
    /// </summary>
    static bool Slide(Pal p, int self, ref float r, ref float g, ref float b, float limit)
    {
        var t = Lab(r, g, b);
        float reach = MathF.Sqrt(limit) * 1.001f;
        for (int push = 0; push < 4; push++)
        {
            int near = -1; float nearest = limit;
            for (int c = 0; c < p.Count; c++)
            {
                if (c == self) continue;
                float d = Dist2(t, p.L[c]);
                if (d < nearest) { nearest = d; near = c; }
            }
            if (near < 0)
            {
                var (nr, ng, nb) = Rgb(t);
                if (nr < 0 || nr > 255 || ng < 0 || ng > 255 || nb < 0 || nb > 255) return false;
                if (!FarFromOthers(p, self, Lab(nr, ng, nb), limit)) return false;
                (r, g, b) = (nr, ng, nb);
                return true;
            }
            var n = p.L[near];
            float dl = t.l - n.l, da = t.a - n.a, db = t.b - n.b;
            float len = MathF.Sqrt(dl * dl + da * da + db * db);
            if (len < 1e-4f) return false;
            t = (n.l + dl / len * reach, n.a + da / len * reach, n.b + db / len * reach);
        }
        return false;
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

    static bool FarFromOthers(Pal p, int self, (float l, float a, float b) lab, float limit)
    {
        for (int c = 0; c < p.Count; c++)
            if (c != self && Dist2(lab, p.L[c]) < limit) return false;
        return true;
    }

    /// <summary>Keeps, from the most used down, only colours at least the limit (squared Delta E) from every colour kept.</summary>
    static void Separate(Pal p, int[] owner, float limit)
    {
        var count = new int[p.Count];
        foreach (var o in owner) count[o]++;
        var order = Enumerable.Range(0, p.Count).OrderByDescending(c => count[c]).ToList();
        var kept = new List<int>();
        foreach (var c in order)
        {
            if (count[c] == 0) continue;
            bool far = true;
            foreach (var k in kept) if (Dist2(p.L[c], p.L[k]) < limit) { far = false; break; }
            if (far) kept.Add(c);
        }
        var keep = kept.ToHashSet();
        for (int c = p.Count - 1; c >= 0; c--) if (!keep.Contains(c)) p.RemoveAt(c);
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
