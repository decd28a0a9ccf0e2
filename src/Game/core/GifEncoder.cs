namespace Tessera.Game.Core;

/// <summary>
/// Writes an animated GIF (GIF89a, looping forever) from frames of colour indices into one palette
/// of at most 256 colours. Each frame after the first holds only the rectangle that changed since
/// the one before and is drawn over it, so a time-lapse in which a few cells change a frame stays small.
/// (A frame in which a pixel turns transparent is drawn whole on a cleared picture instead.)
/// </summary>
public static class GifEncoder
{
    /// <summary>One image: a colour index per pixel, top row first, shown for <paramref name="DelayCs"/> hundredths of a second.</summary>
    public sealed record Frame(byte[] Indices, int DelayCs);

    const int MaxCodes = 4096;

    /// <param name="palette">RGB triples, at most 256 of them.</param>
    /// <param name="transparent">The palette index shown as transparent, or -1 for none.</param>
    public static byte[] Encode(int width, int height, IReadOnlyList<(byte R, byte G, byte B)> palette, int transparent, IReadOnlyList<Frame> frames)
    {
        if (width is < 1 or > ushort.MaxValue || height is < 1 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), $"a GIF is 1 to 65535 pixels a side, not {width} x {height}");
        if (palette.Count is < 1 or > 256) throw new ArgumentException($"a GIF palette holds 1 to 256 colours, not {palette.Count}", nameof(palette));
        if (frames.Count == 0) throw new ArgumentException("an animation needs at least one frame", nameof(frames));
        foreach (var f in frames)
            if (f.Indices.Length != width * height) throw new ArgumentException("every frame has one index per pixel", nameof(frames));

        int tableBits = 1;
        while ((1 << tableBits) < palette.Count) tableBits++;
        using var ms = new MemoryStream();
        ms.Write("GIF89a"u8);
        U16(ms, width);
        U16(ms, height);
        ms.WriteByte((byte)(0x80 | 0x70 | (tableBits - 1))); // global table, 8-bit colour resolution
        ms.WriteByte((byte)Math.Max(0, transparent));          // background index
        ms.WriteByte(0);                                         // square pixels
        for (int i = 0; i < 1 << tableBits; i++)
        {
            var (r, g, b) = i < palette.Count ? palette[i] : ((byte)0, (byte)0, (byte)0);
            ms.WriteByte(r); ms.WriteByte(g); ms.WriteByte(b);
        }
        // Loop forever.
        ms.Write([0x21, 0xFF, 11]);
        ms.Write("NETSCAPE2.0"u8);
        ms.Write([3, 1, 0, 0, 0]);

        int minCodeSize = Math.Max(2, tableBits);
        byte[]? previous = null;
        for (int f = 0; f < frames.Count; f++)
        {
            var frame = frames[f];
            // A pixel that turns transparent cannot be drawn over the one before, which would show
            // through: the frame before is then cleared once shown (disposal 2) and this one drawn whole.
            bool clearedBefore = f > 0 && TurnsTransparent(frames[f - 1].Indices, frame.Indices, transparent);
            bool clearAfter = f + 1 < frames.Count && TurnsTransparent(frame.Indices, frames[f + 1].Indices, transparent);
            var (x0, y0, w, h) = previous == null || clearedBefore || clearAfter ? (0, 0, width, height) : Changed(previous, frame.Indices, width, height);
            previous = frame.Indices;
            // Graphic control: drawn over the frame before (disposal 1), or cleared for the next (2), with its delay and transparency.
            ms.Write([0x21, 0xF9, 4, (byte)(((clearAfter ? 2 : 1) << 2) | (transparent >= 0 ? 1 : 0))]);
            U16(ms, Math.Clamp(frame.DelayCs, 0, ushort.MaxValue));
            ms.WriteByte((byte)Math.Max(0, transparent));
            ms.WriteByte(0);
            ms.WriteByte(0x2C);
            U16(ms, x0); U16(ms, y0); U16(ms, w); U16(ms, h);
            ms.WriteByte(0); // no local table, not interlaced
            ms.WriteByte((byte)minCodeSize);
            Lzw(ms, frame.Indices, width, x0, y0, w, h, minCodeSize);
        }
        ms.WriteByte(0x3B);
        return ms.ToArray();
    }

    /// <summary>Whether a pixel shown in <paramref name="a"/> is the transparent index in <paramref name="b"/>.</summary>
    static bool TurnsTransparent(byte[] a, byte[] b, int transparent)
    {
        if (transparent < 0) return false;
        for (int i = 0; i < a.Length; i++)
            if (b[i] == transparent && a[i] != transparent) return true;
        return false;
    }

    /// <summary>The smallest rectangle holding every pixel that differs (1 x 1 at the corner when none does).</summary>
    static (int X, int Y, int W, int H) Changed(byte[] a, byte[] b, int width, int height)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                if (a[row + x] == b[row + x]) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        return maxX < 0 ? (0, 0, 1, 1) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>The rectangle's indices, row by row, LZW-coded with variable-width codes, in data sub-blocks.</summary>
    static void Lzw(Stream s, byte[] px, int stride, int x0, int y0, int w, int h, int minCodeSize)
    {
        var output = new SubBlocks(s);
        int clear = 1 << minCodeSize, end = clear + 1;
        int codeSize = minCodeSize + 1, next = end + 1;
        // (prefix code << 8 | next index) -> code
        var table = new Dictionary<int, int>(MaxCodes);
        output.Write(clear, codeSize);
        int prefix = px[x0 + y0 * stride];
        bool first = true;
        for (int y = y0; y < y0 + h; y++)
        {
            int row = y * stride;
            for (int x = x0; x < x0 + w; x++)
            {
                if (first) { first = false; continue; }
                int k = px[row + x];
                int key = prefix << 8 | k;
                if (table.TryGetValue(key, out int code)) { prefix = code; continue; }
                output.Write(prefix, codeSize);
                if (next < MaxCodes)
                {
                    table[key] = next++;
                    // The reader widens its codes one entry later than the writer adds them.
                    if (next > 1 << codeSize && codeSize < 12) codeSize++;
                }
                else
                {
                    output.Write(clear, codeSize);
                    table.Clear();
                    codeSize = minCodeSize + 1;
                    next = end + 1;
                }
                prefix = k;
            }
        }
        output.Write(prefix, codeSize);
        output.Write(end, codeSize);
        output.Finish();
    }

    /// <summary>Packs codes least significant bit first into sub-blocks of up to 255 bytes, ended by an empty one.</summary>
    sealed class SubBlocks(Stream s)
    {
        readonly byte[] mBlock = new byte[255];
        int mCount, mBits, mAcc;

        public void Write(int code, int size)
        {
            mAcc |= code << mBits;
            mBits += size;
            while (mBits >= 8)
            {
                Byte((byte)mAcc);
                mAcc >>= 8;
                mBits -= 8;
            }
        }

        void Byte(byte b)
        {
            mBlock[mCount++] = b;
            if (mCount == mBlock.Length) Flush();
        }

        void Flush()
        {
            if (mCount == 0) return;
            s.WriteByte((byte)mCount);
            s.Write(mBlock, 0, mCount);
            mCount = 0;
        }

        public void Finish()
        {
            if (mBits > 0) Byte((byte)mAcc);
            mBits = 0;
            mAcc = 0;
            Flush();
            s.WriteByte(0);
        }
    }

    static void U16(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }
}
