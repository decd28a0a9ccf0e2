using Tessera.Engine;

namespace Tessera.Game.Tests;

/// <summary>Small pictures and worlds for the level and converter tests.</summary>
internal static class CoreTestSupport
{
    public static World NewWorld() => TestWorlds.InMemory();

    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A texture from pixels given bottom row first.</summary>
    public static Texture2D Texture(int width, int height, params Color32[] pixels)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A square picture whose pixel i has colour f(x, y).</summary>
    public static Texture2D Square(int side, Func<int, int, Color32> f)
    {
        var px = new Color32[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                px[x + y * side] = f(x, y);
        return Texture(side, side, px);
    }

    /// <summary>A deterministic noisy photo-like picture.</summary>
    public static Texture2D Noise(int side, int seed)
    {
        var rnd = new Random(seed);
        return Square(side, (x, y) => new Color32((byte)(x * 255 / side), (byte)rnd.Next(256), (byte)(y * 255 / side), 255));
    }
}
