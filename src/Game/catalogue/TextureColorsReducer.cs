using Tessera.Engine;

namespace Tools.TextureOptimization;

/// <summary>
/// Reduces a texture to at most a given number of opaque colours with the NeuQuant quantiser.
/// The result depends on the input alone; reductions on several threads do not meet.
/// </summary>
public static class TextureColorsReducer
{
    /// <summary>Sampling factor of the quantiser: one pixel in ten is learned from.</summary>
    public const int SAMPLE_FACTOR = 10;
    /// <summary>
    /// Pictures of at most this many pixels are learned from every pixel: one in ten of a photo
    /// grid (45 x 45) is about 200 pixels, too few to move most of 50 neurons off their starting
    /// greys, and small subjects lose their colour.
    /// </summary>
    public const int FULL_SAMPLE_PIXELS = 100 * 100;

    /// <summary>The sampling factor for a picture of <paramref name="pixelCount"/> pixels.</summary>
    public static int SampleFactorFor(int pixelCount) => pixelCount <= FULL_SAMPLE_PIXELS ? 1 : SAMPLE_FACTOR;

    /// <summary>A new texture of the source's size, format and filter mode with at most <paramref name="colorsCount"/> colours, all opaque.</summary>
    public static Texture2D Process(Texture2D sourceTex, int colorsCount) => Process(sourceTex, colorsCount, SampleFactorFor(sourceTex.width * sourceTex.height));

    /// <summary><see cref="Process(Texture2D, int)"/> with a given sampling factor (measurements).</summary>
    internal static Texture2D Process(Texture2D sourceTex, int colorsCount, int sampleFactor)
    {
        if (colorsCount < 1)
        {
            Tessera.Engine.Log.Error($"TextureColorsReducer: {colorsCount} colours asked for; using 1.");
            colorsCount = 1;
        }
        int width = sourceTex.width, height = sourceTex.height;
        var pixels = sourceTex.GetPixels32();
        var bytes = ConvertColorsToBytes(pixels, width, height);
        AnalyzeAndChangePixels(pixels, bytes, width, height, colorsCount, sampleFactor);

        var result = new Texture2D(width, height, sourceTex.Format, false) { filterMode = sourceTex.filterMode };
        result.SetPixels32(pixels);
        result.Apply(false);
        return result;
    }

    /// <summary>Red, green, blue of every pixel, from the top row down, each row left to right.</summary>
    internal static byte[] ConvertColorsToBytes(Color32[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * 3];
        int k = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[row + x];
                bytes[k++] = p.r;
                bytes[k++] = p.g;
                bytes[k++] = p.b;
            }
        }
        return bytes;
    }

    /// <summary>Learns the palette from the bytes, then gives every pixel its nearest palette colour, opaque.</summary>
    internal static void AnalyzeAndChangePixels(Color32[] pixels, byte[] bytes, int width, int height, int colorsCount, int sampleFactor)
    {
        var quant = new NeuQuant(bytes, bytes.Length, sampleFactor, colorsCount);
        var map = quant.Process();
        int k = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int index = quant.Map(bytes[k], bytes[k + 1], bytes[k + 2]);
                k += 3;
                int m = index * 3;
                pixels[row + x] = new Color32(map[m], map[m + 1], map[m + 2], 255);
            }
        }
    }
}
