namespace Tessera.Engine;

/// <summary>
/// A progressive JPEG at an eighth of its size from its DC coefficients alone: an 8 x 8 block's
/// DC coefficient is the block's mean, so the DC scans (a few percent of the file) give the
/// picture box-averaged to 1/8, and the AC scans are stepped over without being decoded. Reads
/// 8-bit Huffman-coded progressive frames of one (grey) or three (YCbCr) components with any
/// sampling factors and restart markers. Anything else, or a stream that does not add up,
/// gives null, and the caller decodes the file in full.
/// </summary>
internal static class JpegDc
{
    sealed class Component
    {
        public int Id, H, V, Tq, BlocksX, BlocksY;
        public int[] Dc = [];
        public int Quant;
        public bool Seen;
    }

    sealed class Huffman
    {
        // Canonical code tables: codes of length l run from MinCode[l] to MaxCode[l], their values from ValPtr[l].
        public readonly int[] MinCode = new int[17], MaxCode = new int[18], ValPtr = new int[17];
        public byte[] Values = [];
    }

    /// <summary>
    /// The picture at ceil(width / 8) x ceil(height / 8), top row first, RGBA; null when not read
    /// (see the class). A frame beyond <see cref="ImageCodec"/>'s limits, or of another size than
    /// <paramref name="frame"/> (what the codec read from the header), is refused before anything
    /// is allocated for it: the two readers must agree on which picture the file holds.
    /// </summary>
    public static Color32[]? DecodeEighth(byte[] d, out int width, out int height, (int W, int H)? frame = null)
    {
        width = height = 0;
        try { return Decode(d, out width, out height, frame); }
        catch (IndexOutOfRangeException) { return null; }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    static Color32[]? Decode(byte[] d, out int width, out int height, (int W, int H)? frame)
    {
        width = height = 0;
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return null;
        var quant = new int[4];
        var quantSet = new bool[4];
        var dcTables = new Huffman?[4];
        Component[]? comps = null;
        int hMax = 1, vMax = 1, mcusX = 0, mcusY = 0, restart = 0;
        bool adobeNotYcc = false;
        int i = 2;
        while (true)
        {
            // Markers may be preceded by any number of fill bytes.
            if (i >= d.Length || d[i] != 0xFF) return null;
            while (i < d.Length && d[i] == 0xFF) i++;
            if (i >= d.Length) return null;
            int marker = d[i++];
            if (marker == 0x00) return null; // a stuffed zero is no marker (a JPEG library skips it as junk)
            if (marker == 0xD9) break; // end of image
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue; // stray restart, TEM: no length
            if (i + 2 > d.Length) return null;
            int len = (d[i] << 8) | d[i + 1];
            if (len < 2 || i + len > d.Length) return null;
            int s = i + 2, end = i + len;
            switch (marker)
            {
                case 0xC2:
                    {
                        if (comps != null || len < 8 || d[s] != 8) return null; // one frame of 8-bit samples
                        height = (d[s + 1] << 8) | d[s + 2];
                        width = (d[s + 3] << 8) | d[s + 4];
                        int n = d[s + 5];
                        if (width == 0 || height == 0 || n is not (1 or 3) || len != 8 + 3 * n) return null;
                        if (width > ImageCodec.MaxSide || height > ImageCodec.MaxSide || (long)width * height > ImageCodec.MaxPixels) return null;
                        if (frame is { } f && (f.W, f.H) != (width, height)) return null;
                        comps = new Component[n];
                        for (int c = 0; c < n; c++)
                        {
                            int p = s + 6 + 3 * c;
                            comps[c] = new Component { Id = d[p], H = d[p + 1] >> 4, V = d[p + 1] & 15, Tq = d[p + 2] };
                            if (comps[c].H is < 1 or > 4 || comps[c].V is < 1 or > 4 || comps[c].Tq > 3) return null;
                            hMax = Math.Max(hMax, comps[c].H);
                            vMax = Math.Max(vMax, comps[c].V);
                        }
                        mcusX = (width + 8 * hMax - 1) / (8 * hMax);
                        mcusY = (height + 8 * vMax - 1) / (8 * vMax);
                        foreach (var c in comps)
                        {
                            // Room for whole MCUs; a scan of one component covers only its own blocks.
                            c.BlocksX = mcusX * c.H;
                            c.BlocksY = mcusY * c.V;
                            c.Dc = new int[c.BlocksX * c.BlocksY];
                        }
                        break;
                    }
                case 0xC0 or 0xC1 or 0xC3 or (>= 0xC5 and <= 0xC7) or (>= 0xC9 and <= 0xCB) or (>= 0xCD and <= 0xCF):
                    return null; // baseline, lossless, hierarchical or arithmetic coding: not ours
                case 0xCC: return null; // arithmetic coding conditioning
                case 0xDB:
                    for (int p = s; p < end;)
                    {
                        int pq = d[p] >> 4, tq = d[p] & 15;
                        if (tq > 3 || pq > 1) return null;
                        quant[tq] = pq == 0 ? d[p + 1] : (d[p + 1] << 8) | d[p + 2]; // the DC entry comes first
                        quantSet[tq] = true;
                        p += 1 + (pq == 0 ? 64 : 128);
                        if (p > end) return null;
                    }
                    break;
                case 0xC4:
                    for (int p = s; p < end;)
                    {
                        int tc = d[p] >> 4, th = d[p] & 15;
                        if (tc > 1 || th > 3 || p + 17 > end) return null;
                        var counts = d.AsSpan(p + 1, 16);
                        int total = 0;
                        foreach (var k in counts) total += k;
                        if (p + 17 + total > end) return null;
                        if (tc == 0) dcTables[th] = Build(counts, d.AsSpan(p + 17, total));
                        p += 17 + total;
                    }
                    break;
                case 0xEE:
                    // Adobe's marker: a transform flag other than YCbCr means RGB (or worse) samples.
                    if (len >= 14 && d[s] == 'A' && d[s + 1] == 'd' && d[s + 2] == 'o' && d[s + 3] == 'b' && d[s + 4] == 'e' && d[s + 11] != 1) adobeNotYcc = true;
                    break;
                case 0xDD:
                    if (len != 4) return null;
                    restart = (d[s] << 8) | d[s + 1];
                    break;
                case 0xDA:
                    {
                        if (comps == null) return null;
                        int ns = d[s];
                        if (ns < 1 || ns > 4 || len != 6 + 2 * ns) return null;
                        var scan = new Component[ns];
                        var tables = new Huffman?[ns];
                        for (int k = 0; k < ns; k++)
                        {
                            int id = d[s + 1 + 2 * k];
                            scan[k] = Array.Find(comps, c => c.Id == id)!;
                            if (scan[k] == null) return null;
                            tables[k] = dcTables[d[s + 2 + 2 * k] >> 4];
                        }
                        int ss = d[s + 1 + 2 * ns], se = d[s + 2 + 2 * ns], ah = d[s + 3 + 2 * ns] >> 4, al = d[s + 3 + 2 * ns] & 15;
                        int data = end;
                        if (ss == 0)
                        {
                            if (se != 0 || al > 13) return null; // a DC scan carries nothing else
                            if (ah == 0)
                            {
                                foreach (var c in scan)
                                {
                                    if (c.Seen || !quantSet[c.Tq]) return null;
                                    c.Seen = true;
                                    c.Quant = quant[c.Tq]; // the table in force at the component's first scan
                                }
                                if (Array.Exists(tables, t => t == null)) return null;
                            }
                            else if (Array.Exists(scan, c => !c.Seen)) return null;
                            i = DcScan(d, data, scan, tables, ah != 0, al, restart, mcusX, mcusY, hMax, vMax, width, height);
                            if (i < 0) return null;
                        }
                        else i = SkipEntropy(d, data);
                        continue;
                    }
            }
            i = end;
        }
        if (comps == null || Array.Exists(comps, c => !c.Seen)) return null;
        // Three components named R, G and B are RGB samples to a JPEG library; they are not ours.
        if (comps.Length == 3 && (adobeNotYcc || (comps[0].Id == 'R' && comps[1].Id == 'G' && comps[2].Id == 'B'))) return null;
        return ToRgb(comps, hMax, vMax, width, height);
    }

    static Huffman? Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values)
    {
        var h = new Huffman { Values = values.ToArray() };
        int code = 0, k = 0;
        for (int l = 1; l <= 16; l++)
        {
            h.ValPtr[l] = k;
            h.MinCode[l] = code;
            code += counts[l - 1];
            k += counts[l - 1];
            h.MaxCode[l] = counts[l - 1] == 0 ? -1 : code - 1;
            // Past the length's last code, and the all-ones code is not one (the codec refuses both).
            if (code >= 1 << l) return null;
            code <<= 1;
        }
        h.MaxCode[17] = int.MaxValue;
        return h;
    }

    /// <summary>Steps over an entropy-coded segment: to the first marker that is neither a stuffed zero nor a restart.</summary>
    static int SkipEntropy(byte[] d, int i)
    {
        while (true)
        {
            int f = Array.IndexOf(d, (byte)0xFF, i);
            if (f < 0 || f + 1 >= d.Length) return d.Length; // cut off: the marker loop fails there
            byte next = d[f + 1];
            if (next == 0 || next is >= 0xD0 and <= 0xD7) { i = f + 2; continue; }
            if (next == 0xFF) { i = f + 1; continue; }
            return f;
        }
    }

    /// <summary>Bits of an entropy-coded segment, past stuffed zeros; at a marker it gives zeros and remembers where it stopped.</summary>
    struct Bits(byte[] d, int pos)
    {
        public int Pos = pos;
        uint _buf;
        int _count;
        public bool AtMarker;

        void Fill()
        {
            while (_count <= 24)
            {
                uint b = 0;
                if (!AtMarker && Pos < d.Length)
                {
                    b = d[Pos];
                    if (b == 0xFF)
                    {
                        byte next = Pos + 1 < d.Length ? d[Pos + 1] : (byte)0xD9;
                        if (next == 0) Pos += 2;
                        else { AtMarker = true; b = 0; }
                    }
                    else Pos++;
                }
                else AtMarker = true;
                _buf |= b << (24 - _count);
                _count += 8;
            }
        }

        public int Bit()
        {
            if (_count == 0) Fill();
            int bit = (int)(_buf >> 31);
            _buf <<= 1;
            _count--;
            return bit;
        }

        public int Take(int n)
        {
            if (n == 0) return 0;
            if (_count < n) Fill();
            int v = (int)(_buf >> (32 - n));
            _buf <<= n;
            _count -= n;
            return v;
        }

        public int Decode(Huffman h)
        {
            int code = 0;
            for (int l = 1; l <= 16; l++)
            {
                code = (code << 1) | Bit();
                if (code <= h.MaxCode[l]) return h.Values[h.ValPtr[l] + code - h.MinCode[l]];
            }
            return -1;
        }

        /// <summary>After a restart interval: the next bytes must be a restart marker, which is passed.</summary>
        public bool Restart(byte[] data)
        {
            _buf = 0; _count = 0; AtMarker = false;
            while (Pos + 1 < data.Length && data[Pos] == 0xFF && data[Pos + 1] == 0xFF) Pos++;
            if (Pos + 1 >= data.Length || data[Pos] != 0xFF || data[Pos + 1] is < 0xD0 or > 0xD7) return false;
            Pos += 2;
            return true;
        }
    }

    /// <summary>Decodes a DC scan (first or refining); the position of the marker after it, or -1 when the stream is broken.</summary>
    static int DcScan(byte[] d, int pos, Component[] scan, Huffman?[] tables, bool refine, int al,
        int restart, int mcusX, int mcusY, int hMax, int vMax, int width, int height)
    {
        var bits = new Bits(d, pos);
        var pred = new int[scan.Length];
        int units, unitsX;
        bool single = scan.Length == 1;
        if (single)
        {
            // One component alone: its own blocks, row by row, without the MCU padding.
            var c = scan[0];
            unitsX = ((width * c.H + hMax - 1) / hMax + 7) / 8;
            int unitsY = ((height * c.V + vMax - 1) / vMax + 7) / 8;
            units = unitsX * unitsY;
        }
        else { unitsX = mcusX; units = mcusX * mcusY; }
        for (int u = 0; u < units; u++)
        {
            if (restart > 0 && u > 0 && u % restart == 0)
            {
                if (!bits.Restart(d)) return -1;
                Array.Clear(pred);
            }
            int ux = u % unitsX, uy = u / unitsX;
            for (int k = 0; k < scan.Length; k++)
            {
                var c = scan[k];
                int bh = single ? 1 : c.H, bv = single ? 1 : c.V;
                for (int by = 0; by < bv; by++)
                    for (int bx = 0; bx < bh; bx++)
                    {
                        int x = single ? ux : ux * c.H + bx, y = single ? uy : uy * c.V + by;
                        ref int slot = ref c.Dc[y * c.BlocksX + x];
                        if (refine)
                        {
                            if (bits.Bit() != 0) slot |= 1 << al;
                            continue;
                        }
                        int t = bits.Decode(tables[k]!);
                        if (t < 0 || t > 11) return -1;
                        int diff = bits.Take(t);
                        if (t > 0 && diff < 1 << (t - 1)) diff -= (1 << t) - 1;
                        pred[k] += diff;
                        slot = pred[k] << al;
                    }
            }
        }
        // Past the last unit's bits: the next marker (a scan never ends within a segment's bytes).
        int end = SkipEntropy(d, bits.AtMarker ? Math.Max(pos, bits.Pos) : bits.Pos);
        return end;
    }

    static Color32[] ToRgb(Component[] comps, int hMax, int vMax, int width, int height)
    {
        int w = (width + 7) / 8, h = (height + 7) / 8;
        var px = new Color32[w * h];
        // Block mean = DC x its quantiser / 8, around 128.
        static int Level(Component c, int x, int y) => c.Dc[y * c.BlocksX + x] * c.Quant;
        if (comps.Length == 1)
        {
            var c = comps[0];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte g = Clamp((Level(c, x, y) + 4 >> 3) + 128);
                    px[y * w + x] = new Color32(g, g, g, 255);
                }
            return px;
        }
        var (cy, cb, cr) = (comps[0], comps[1], comps[2]);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float Y = Sample(cy, x, y, hMax, vMax, w, h) / 8f + 128f;
                float Cb = Sample(cb, x, y, hMax, vMax, w, h) / 8f;
                float Cr = Sample(cr, x, y, hMax, vMax, w, h) / 8f;
                px[y * w + x] = new Color32(Clamp(Y + 1.402f * Cr), Clamp(Y - 0.344136f * Cb - 0.714136f * Cr), Clamp(Y + 1.772f * Cb), 255);
            }
        return px;
    }

    /// <summary>
    /// A component's block level at output block (x, y): its own block at full sampling, else
    /// interpolated between the centres of its larger blocks (as a decoder's smooth upsampling
    /// does), so subsampled colour does not come out in 16-pixel steps.
    /// </summary>
    static float Sample(Component c, int x, int y, int hMax, int vMax, int w, int h)
    {
        if (c.H == hMax && c.V == vMax) return c.Dc[y * c.BlocksX + x] * c.Quant;
        // The component's blocks that hold picture (the rest is MCU padding).
        int cw = (w * c.H + hMax - 1) / hMax, ch = (h * c.V + vMax - 1) / vMax;
        // At the picture's edges the slope of the last two blocks goes on (clamping would leave
        // the outer quarter of an edge block at its neighbour's level).
        float fx = (x + 0.5f) * c.H / hMax - 0.5f, fy = (y + 0.5f) * c.V / vMax - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, Math.Max(0, cw - 2)), y0 = Math.Clamp((int)MathF.Floor(fy), 0, Math.Max(0, ch - 2));
        int x1 = Math.Min(x0 + 1, cw - 1), y1 = Math.Min(y0 + 1, ch - 1);
        float ax = x1 == x0 ? 0 : Math.Clamp(fx - x0, -0.5f, 1.5f), ay = y1 == y0 ? 0 : Math.Clamp(fy - y0, -0.5f, 1.5f);
        float top = c.Dc[y0 * c.BlocksX + x0] * (1 - ax) + c.Dc[y0 * c.BlocksX + x1] * ax;
        float bottom = c.Dc[y1 * c.BlocksX + x0] * (1 - ax) + c.Dc[y1 * c.BlocksX + x1] * ax;
        return (top * (1 - ay) + bottom * ay) * c.Quant;
    }

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
