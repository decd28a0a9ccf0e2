using Tessera.Engine;

namespace Tessera.Game.Catalogue;

/// <summary>
/// A picture's palette (distinct opaque colours, most frequent first) and its grey palette.
/// Saved target ids index the palette, so its order must never change for the same picture:
/// colours with equal counts keep their order of first appearance in pixel order.
/// </summary>
public static class LevelColors
{
    public static List<Color> CollectTextureColors(Texture2D texture)
    {
        var palette = CollectPalette32(texture.PixelSpan);
        var result = new List<Color>(palette.Length);
        foreach (var c in palette) result.Add(c);
        return result;
    }

    /// <summary>
    /// The palette as packed colours. Every pixel with alpha above 0 counts under its exact colour.
    /// Comparing packed bytes is the same as comparing the float channels, since byte-to-float
    /// conversion is one to one.
    /// </summary>
    public static Color32[] CollectPalette32(ReadOnlySpan<Color32> pixels)
    {
        var slots = new Dictionary<uint, int>();
        var colours = new List<uint>();
        var counts = new List<int>();
        uint lastKey = 0;
        int lastSlot = -1;
        for (int i = 0; i < pixels.Length; i++)
        {
            uint key = pixels[i].Packed;
            if ((key & 0xFF000000u) == 0) continue; // alpha 0: no cell, whatever the colour bytes hold
            // Pixel art has long runs of one colour; skip the lookup for them.
            if (key != lastKey || lastSlot < 0)
            {
                if (!slots.TryGetValue(key, out lastSlot))
                {
                    lastSlot = colours.Count;
                    slots.Add(key, lastSlot);
                    colours.Add(key);
                    counts.Add(0);
                }
                lastKey = key;
            }
            counts[lastSlot]++;
        }

        // Slots are numbered in order of first appearance, so the slot breaks ties.
        var order = new int[colours.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) =>
        {
            int byCount = counts[y].CompareTo(counts[x]);
            return byCount != 0 ? byCount : x.CompareTo(y);
        });
        var palette = new Color32[order.Length];
        for (int i = 0; i < order.Length; i++) palette[i] = Color32.FromPacked(colours[order[i]]);
        return palette;
    }

    /// <summary>Palette index per pixel (first equal palette colour), -1 for alpha 0.</summary>
    public static List<int> TargetIds(ReadOnlySpan<Color32> pixels, Color32[] palette)
    {
        var index = new Dictionary<uint, int>(palette.Length);
        for (int i = 0; i < palette.Length; i++) index.TryAdd(palette[i].Packed, i);
        var ids = new List<int>(pixels.Length);
        uint lastKey = 0;
        int lastId = -1;
        for (int i = 0; i < pixels.Length; i++)
        {
            uint key = pixels[i].Packed;
            if ((key & 0xFF000000u) == 0) { ids.Add(-1); continue; }
            if (key != lastKey || lastId < 0)
            {
                lastId = index[key];
                lastKey = key;
            }
            ids.Add(lastId);
        }
        return ids;
    }

    public static List<Color> CollectBlackAndWhite(IReadOnlyList<Color> colors)
    {
        var result = new List<Color>(colors.Count);
        foreach (var col in colors)
        {
            Color32 c = col;
            result.Add(BlackAndWhite(c));
        }
        return result;
    }

    /// <summary>The grey form of one colour: luma grey, alpha at 0.9 truncated (opaque gives 229).</summary>
    public static Color32 BlackAndWhite(Color32 c)
    {
        byte grey = Grey(c.r, c.g, c.b);
        return new Color32(grey, grey, grey, ScaleAlpha(c.a, 0.9f));
    }

    /// <summary>Luma in single precision, summed red, green, then blue, and truncated.</summary>
    public static byte Grey(byte r, byte g, byte b)
    {
        float sum = 0.2126f * r + 0.7152f * g;
        sum += 0.0722f * b;
        return (byte)(int)sum;
    }

    /// <summary>Alpha times a ratio in single precision, truncated to 8 bits.</summary>
    public static byte ScaleAlpha(byte a, float ratio)
    {
        float v = a * ratio;
        if (!(v > 0f)) return 0;
        return v >= 255f ? (byte)255 : (byte)(int)v;
    }
}
