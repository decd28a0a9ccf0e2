/*
 * Times one save of a 10,000-cell level record into a world whose data folder is a uniquely named
 * directory under the temp path. Setup builds the world and record once, the benchmark paints one
 * cell and saves inside the world's scope, and Cleanup disposes the world before deleting its
 * folder.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Goal: under 5 ms for one save with flush of a 100 x 100 record.</summary>
[MemoryDiagnoser]
public class SaveRecordBench
{
    World _world = null!;
    DataLevelSave _record = null!;
    string _dir = "";
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N")[..8]);
        _world = new World(new WorldOptions { DataDir = _dir, LogToConsole = false, AutoFlushSeconds = 0 });
        var rnd = new Random(7);
        _record = new DataLevelSave { fileName = "bench_level" };
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is exclusive, so targets run from -1 to 39.
            _record.levelTargetColorIds.Add(rnd.Next(-1, 40));
            _record.levelCurrentColorIds.Add(-1);
        }
    }

    [Benchmark]
    public void SaveAndFlush100x100()
    {
        using var _ = _world.Enter();
        // Each save changes one cell, as painting does between saves.
        _record.levelCurrentColorIds[_n++ % 10_000] = 1;
        GameSaveData.Instance!.Save(_record.fileName, _record);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
