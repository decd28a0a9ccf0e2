using Tessera.Engine;

namespace Tessera.Game;

/// <summary>
/// A picture's palette (distinct opaque colours, most frequent first) and its grey palette.
/// Saved target ids index the palette, so its order must never change for the same picture.
/// </summary>
public static class LevelColors
{
    public static List<Color> CollectTextureColors(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        var counts = new Dictionary<Color, (int Count, int First)>();
        for (int i = 0; i < pixels.Length; i++)
        {
            Color c = pixels[i];
            if (c.a == 0f) continue;
            if (counts.TryGetValue(c, out var e)) counts[c] = (e.Count + 1, e.First);
            else counts[c] = (1, i);
        }
        // Descending count; ties keep first appearance in pixel order.
        return counts.OrderByDescending(kv => kv.Value.Count).ThenBy(kv => kv.Value.First).Select(kv => kv.Key).ToList();
    }

    public static List<Color> CollectBlackAndWhite(IReadOnlyList<Color> colors)
    {
        var result = new List<Color>(colors.Count);
        foreach (var col in colors)
        {
            Color32 c = col;
            byte grey = Grey(c.r, c.g, c.b);
            byte alpha = (byte)(int)(0.9f * c.a);
            result.Add(new Color32(grey, grey, grey, alpha));
        }
        return result;
    }

    /// <summary>Luma in single precision, summed in this order and truncated.</summary>
    public static byte Grey(byte r, byte g, byte b)
    {
        float sum = 0.2126f * r + 0.7152f * g;
        sum += 0.0722f * b;
        return (byte)(int)sum;
    }
}
