using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Building a level record of a 100 x 100 picture and its stored JSON. Goal: under 3 ms.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelRecordBenchmarks
{
    World _world = null!;
    DataLevel _levels = null!;
    Texture2D _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });
        _levels = DataLevel.Instance!;
        // Pixel art: 40 colours in blocks, a transparent border.
        var px = new Color32[100 * 100];
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                bool border = x < 5 || y < 5 || x >= 95 || y >= 95;
                int c = (x / 7 * 13 + y / 9 * 7) % 40;
                px[x + y * 100] = border ? default : new Color32((byte)(c * 6), (byte)(255 - c * 5), (byte)(c * 3 + 20), 255);
            }
        _picture = new Texture2D(100, 100);
        _picture.SetPixels32(px);
        _picture.Apply();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public string CreateDataLevelWithJson_100()
    {
        var record = _levels.CreateDataLevel("bench", _picture, 0, true);
        return SaveJson.Serialize(record);
    }

    [Benchmark]
    public DataLevelSave ExistingRecordCheck_100()
    {
        // The start-up path: a stored record is loaded and checked against its picture.
        _levels.FlushSaveTasks();
        return _levels.CreateDataLevel("bench", _picture, 0, false);
    }

    [Benchmark]
    public List<Color> Palette_100() => LevelColors.CollectTextureColors(_picture);
}
