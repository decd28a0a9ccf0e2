using Tessera.Engine;
using Tools.TextureOptimization;
using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// Turns pictures into flat pixel-art level images and derives their display variants. Every
/// operation returns a new texture (point filtering, no mip levels, still readable) owned by
/// the caller, and leaves the source alone.
/// </summary>
public sealed class PixelTool : Singleton<PixelTool>
{
    /// <summary>Colours of a photo level after the save-mode reduction.</summary>
    public const int SAVE_COLORS = 50;

    /// <summary>
    /// Samples a square picture into an n x n grid, n the largest divisor of the width not above
    /// <paramref name="num"/>; each cell takes its block's bottom-left pixel. In save mode the grid
    /// is reduced to 50 colours.
    /// </summary>
    public Texture2D MakeMosaic(Texture2D origin, int num, bool isSaveMode)
    {
        int width = origin.width;
        int side = width;
        if (origin.height != width)
        {
            side = Math.Min(width, origin.height);
            World.Log.Error($"MakeMosaic needs a square picture, got {width} x {origin.height}; using its bottom-left {side} x {side}.");
        }
        int n = MosaicSize(side, num);
        int block = side / n;

        // Same pixels, in the same order, as walking the source and keeping each block's corner
        // (GetCorner); stepping straight to the corners keeps the live preview cheap.
        var src = origin.PixelSpan;
        var taken = new Color32[n * n];
        int k = 0;
        for (int row = 0; row < n; row++)
        {
            int rowStart = row * block * width;
            for (int col = 0; col < n; col++) taken[k++] = src[rowStart + col * block];
        }

        var mosaic = new Texture2D(n, n, TextureFormat.RGBA32, false);
        mosaic.SetPixels32(taken);
        if (isSaveMode)
        {
            // The reduction keeps the filter mode of its input: the engine default here.
            mosaic.Apply(false);
            var reduced = TextureColorsReducer.Process(mosaic, SAVE_COLORS);
            mosaic.Destroy();
            return reduced;
        }
        mosaic.filterMode = FilterMode.Point;
        mosaic.Apply(false);
        return mosaic;
    }

    /// <summary>The largest divisor of <paramref name="width"/> not above <paramref name="num"/> (at least 1).</summary>
    public static int MosaicSize(int width, int num)
    {
        int n = Math.Min(num, width);
        if (n < 1) return 1;
        while (width % n != 0) n--;
        return n;
    }

    /// <summary>Pixel <paramref name="j"/> brought down to a multiple of <paramref name="block"/> within its row.</summary>
    internal static int FixSizeIndex(int j, int block) => j - j % block;

    /// <summary>True when pixel <paramref name="j"/> is the bottom-left pixel of its block.</summary>
    internal static bool GetCorner(int j, int width, int block)
    {
        int fixedIndex = FixSizeIndex(j, block);
        int row = fixedIndex / width;
        int cornerIndex = (row - row % block) * width + fixedIndex % width;
        return cornerIndex == j;
    }

    /// <summary>A copy, or with <paramref name="blackWhite"/> the grey preview (slightly transparent everywhere).</summary>
    public Texture2D MakePixel(Texture2D origin, bool blackWhite)
    {
        var src = origin.PixelSpan;
        var dst = new Color32[src.Length];
        if (!blackWhite) src.CopyTo(dst);
        else
        {
            for (int i = 0; i < src.Length; i++) dst[i] = LevelColors.BlackAndWhite(src[i]);
        }
        return Finish(origin, dst);
    }

    /// <summary>Silhouette: opaque black on every pixel with alpha above 0, transparent black elsewhere.</summary>
    public Texture2D MakePixelBlack(Texture2D origin)
    {
        var src = origin.PixelSpan;
        var dst = new Color32[src.Length];
        var black = new Color32(0, 0, 0, 255);
        for (int i = 0; i < src.Length; i++)
            if (src[i].a != 0) dst[i] = black;
        return Finish(origin, dst);
    }

    /// <summary>A fully transparent texture of the source's size.</summary>
    public Texture2D MakePixelTransparent(Texture2D origin) =>
        Finish(origin, new Color32[origin.width * origin.height]);

    /// <summary>
    /// Dims the unpainted cells: every pixel with alpha above 0 whose id in <paramref name="state"/>
    /// is -1 gets its alpha times <paramref name="alphaRatio"/>, truncated. A <paramref name="state"/>
    /// without an entry for such a pixel raises <see cref="ArgumentOutOfRangeException"/>, which
    /// callers take as a record that does not fit the picture.
    /// </summary>
    public Texture2D MakePixelAlpha(Texture2D origin, float alphaRatio, IReadOnlyList<int> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var src = origin.PixelSpan;
        var dst = new Color32[src.Length];
        int count = state.Count;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            if (p.a > 0)
            {
                if ((uint)i >= (uint)count)
                    throw new ArgumentOutOfRangeException(nameof(state), $"No colour id for pixel {i}: the state has {count} entries for {src.Length} pixels.");
                if (state[i] == -1) p.a = LevelColors.ScaleAlpha(p.a, alphaRatio);
            }
            dst[i] = p;
        }
        return Finish(origin, dst);
    }

    static Texture2D Finish(Texture2D origin, Color32[] pixels)
    {
        var tex = new Texture2D(origin.width, origin.height, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        tex.SetPixels32(pixels);
        tex.Apply(false);
        return tex;
    }
}
