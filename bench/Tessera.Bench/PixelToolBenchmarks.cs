using BenchmarkDotNet.Attributes;
using Tessera.Engine;
using Tools.TextureOptimization;

namespace Tessera.Bench;

/// <summary>
/// The camera preview (runs every frame while the camera is live) and the save-time colour
/// reduction. Goals: preview on a 1080 x 1080 source under 2 ms; 60 x 60 to 50 colours under 5 ms.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PixelToolBenchmarks
{
    World _world = null!;
    PixelTool _tool = null!;
    Texture2D _photo = null!;
    Texture2D _grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });
        _tool = PixelTool.Instance!;
        _photo = Photo(1080, 1);
        _grid = Photo(60, 2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>A smooth gradient with noise, like a camera frame.</summary>
    static Texture2D Photo(int side, int seed)
    {
        var rnd = new Random(seed);
        var px = new Color32[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                px[x + y * side] = new Color32((byte)(x * 255 / side), (byte)(rnd.Next(64) + y * 191 / side), (byte)((x + y) * 127 / side), 255);
        var t = new Texture2D(side, side);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    [Benchmark]
    public Texture2D PreviewMosaicThenGrey_1080()
    {
        var mosaic = _tool.MakeMosaic(_photo, 50, false);
        return _tool.MakePixel(mosaic, true);
    }

    [Benchmark]
    public Texture2D Reduce60To50Colours() => TextureColorsReducer.Process(_grid, 50);

    [Benchmark]
    public Texture2D SaveModeMosaic_1080() => _tool.MakeMosaic(_photo, 60, true);
}
