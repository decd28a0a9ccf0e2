using System.Buffers.Binary;
using System.IO.Compression;
using Tessera.Engine;

namespace Tessera.Game.Core;

/// <summary>
/// The replay of a finished picture as an animated PNG or GIF: the grey picture, then the cells taking
/// their colours in the replay's order, then the finished picture held for a second; each frame
/// the picture enlarged by whole pixels, at most ten seconds in all.
/// </summary>
public static class TimeLapse
{
    public const int SCALE = 4;
    public const int MAX_STEPS = 60;
    public const int STEP_MS = 100;
    public const int HOLD_MS = 1000;
    /// <summary>Longest time-lapse: every step and the final hold.</summary>
    public const int MAX_MS = MAX_STEPS * STEP_MS + HOLD_MS;

    /// <summary>
    /// The frames of a replay: <paramref name="order"/> lists pixel indices in the order they are
    /// coloured; <paramref name="start"/> and <paramref name="end"/> are the grey and finished
    /// pictures (bottom row first, as textures keep them).
    /// </summary>
    public static List<Color32[]> Frames(Color32[] start, Color32[] end, IReadOnlyList<int> order)
    {
        var frames = new List<Color32[]>();
        var current = (Color32[])start.Clone();
        frames.Add((Color32[])current.Clone());
        int steps = Math.Max(1, Math.Min(MAX_STEPS, order.Count));
        for (int k = 0; k < steps; k++)
        {
            int from = (int)((long)k * order.Count / steps), to = (int)((long)(k + 1) * order.Count / steps);
            for (int i = from; i < to; i++)
            {
                int p = order[i];
                if ((uint)p < (uint)current.Length) current[p] = end[p];
            }
            frames.Add((Color32[])current.Clone());
        }
        return frames;
    }

    /// <summary>Encodes frames of <paramref name="width"/> x <paramref name="height"/> pixels, enlarged by <paramref name="scale"/>, as an animated PNG.</summary>
    public static byte[] EncodeApng(List<Color32[]> frames, int width, int height, int scale = SCALE)
    {
        if (frames.Count == 0) throw new ArgumentException("a time-lapse needs at least one frame", nameof(frames));
        int w = width * scale, h = height * scale;
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        var actl = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(actl, frames.Count);
        Chunk(ms, "acTL", actl); // plays 0: loops
        int seq = 0;
        for (int f = 0; f < frames.Count; f++)
        {
            var fctl = new byte[26];
            BinaryPrimitives.WriteInt32BigEndian(fctl, seq++);
            BinaryPrimitives.WriteInt32BigEndian(fctl.AsSpan(4), w);
            BinaryPrimitives.WriteInt32BigEndian(fctl.AsSpan(8), h);
            int delay = f == frames.Count - 1 ? HOLD_MS : STEP_MS;
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(20), (ushort)delay);
            BinaryPrimitives.WriteUInt16BigEndian(fctl.AsSpan(22), 1000);
            Chunk(ms, "fcTL", fctl);
            var data = Deflate(frames[f], width, height, scale);
            if (f == 0) Chunk(ms, "IDAT", data);
            else
            {
                var fdat = new byte[data.Length + 4];
                BinaryPrimitives.WriteInt32BigEndian(fdat, seq++);
                data.CopyTo(fdat, 4);
                Chunk(ms, "fdAT", fdat);
            }
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The same frames as an animated GIF, enlarged by <paramref name="scale"/>. A level has at most
    /// a few hundred colours in its grey and finished pictures together, so they fit one palette as
    /// they are; pixels with alpha below one half are the GIF's transparent colour. Past 255 colours
    /// (never so in a level) the rest take the nearest colour of the palette.
    /// </summary>
    public static byte[] EncodeGif(List<Color32[]> frames, int width, int height, int scale = SCALE)
    {
        if (frames.Count == 0) throw new ArgumentException("a time-lapse needs at least one frame", nameof(frames));
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale));
        bool anyTransparent = false;
        var counts = new Dictionary<int, int>();
        foreach (var f in frames)
            foreach (var c in f)
            {
                if (c.a < 128) { anyTransparent = true; continue; }
                int key = Rgb(c);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int first = anyTransparent ? 1 : 0;
        // The most frequent colours first, so any that do not fit are the rarest.
        var ordered = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Select(kv => kv.Key).ToList();
        var palette = new List<(byte, byte, byte)>();
        if (anyTransparent) palette.Add((255, 255, 255));
        var index = new Dictionary<int, byte>();
        foreach (var key in ordered.Take(256 - first))
        {
            index[key] = (byte)palette.Count;
            palette.Add(((byte)(key >> 16), (byte)(key >> 8), (byte)key));
        }
        foreach (var key in ordered.Skip(256 - first)) index[key] = Nearest(palette, first, key);
        if (palette.Count == 0) palette.Add((255, 255, 255));

        int w = width * scale, h = height * scale;
        var gifFrames = new List<GifEncoder.Frame>(frames.Count);
        for (int f = 0; f < frames.Count; f++)
        {
            var px = frames[f];
            var indices = new byte[w * h];
            for (int y = 0; y < height; y++)
            {
                // Textures keep the bottom row first; images start at the top.
                int top = (height - 1 - y) * scale;
                for (int x = 0; x < width; x++)
                {
                    var c = px[x + y * width];
                    byte i = c.a < 128 ? (byte)0 : index[Rgb(c)];
                    for (int sy = 0; sy < scale; sy++)
                        indices.AsSpan((top + sy) * w + x * scale, scale).Fill(i);
                }
            }
            int delayMs = f == frames.Count - 1 ? HOLD_MS : STEP_MS;
            gifFrames.Add(new GifEncoder.Frame(indices, delayMs / 10));
        }
        return GifEncoder.Encode(w, h, palette, anyTransparent ? 0 : -1, gifFrames);
    }

    static int Rgb(Color32 c) => c.r << 16 | c.g << 8 | c.b;

    static byte Nearest(List<(byte R, byte G, byte B)> palette, int from, int key)
    {
        int r = key >> 16 & 255, g = key >> 8 & 255, b = key & 255;
        int best = from, bestD = int.MaxValue;
        for (int i = from; i < palette.Count; i++)
        {
            int dr = palette[i].R - r, dg = palette[i].G - g, db = palette[i].B - b;
            int d = dr * dr + dg * dg + db * db;
            if (d < bestD) { bestD = d; best = i; }
        }
        return (byte)best;
    }

    /// <summary>The image rows, top first, each after a filter byte of 0, compressed.</summary>
    static byte[] Deflate(Color32[] px, int width, int height, int scale)
    {
        int w = width * scale;
        var row = new byte[1 + 4 * w];
        using var outMs = new MemoryStream();
        using (var z = new ZLibStream(outMs, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = height - 1; y >= 0; y--)
            {
                for (int x = 0; x < width; x++)
                {
                    var c = px[x + y * width];
                    for (int s = 0; s < scale; s++)
                    {
                        int k = 1 + 4 * (x * scale + s);
                        row[k] = c.r; row[k + 1] = c.g; row[k + 2] = c.b; row[k + 3] = c.a;
                    }
                }
                for (int s = 0; s < scale; s++) z.Write(row);
            }
        }
        return outMs.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, t), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
