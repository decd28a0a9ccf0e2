using Tessera.Engine;

namespace Tessera.Engine.Tests;

internal static class TestWorlds
{
    public static World InMemory() => new(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });

    public static string TempDir(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), "tessera-tests", tag + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static World OnDisk(string dir) => new(new WorldOptions { DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0 });

    /// <summary>A world whose stored settings give up on a held file after a short wait (the tests that hold it).</summary>
    public static World OnDiskShortBusyWait(string dir) =>
        new(new WorldOptions { DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0, SettingsBusyTimeoutMs = 50 });
}

/// <summary>Records the calls it receives into a shared list.</summary>
internal sealed class Probe : Component
{
    public List<string> Calls = new();
    public string Tag = "p";
    void Add(string s) => Calls.Add(Tag + ":" + s);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
