using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The game headless, opened on a picture and stepped like the window's fixed-length run; the input
/// it is fed is kept as the window's input script.
/// </summary>
class HeadlessModel : IDisposable
{
    public const int W = 540, H = 960;
    public readonly World World;
    public readonly List<string> Script = new();
    public int Frame;
    public UIControl Ui => UIControl.gUIControl!;

    public HeadlessModel(string dataDir, string picture)
    {
        // Settled as the window's run of a set length is, so both see each load in the same frame.
        World = new World(new WorldOptions { DataDir = dataDir, LogToConsole = false, AutoFlushSeconds = 0, SettleBackgroundWork = true });
        World.Input.ScreenWidth = W;
        World.Input.ScreenHeight = H;
        Assert.Null(GameBoot.OpenPicture(World, picture));
    }

    /// <summary>Adds script lines for the current frame and feeds them to the model too.</summary>
    public void At(params string[] actions)
    {
        var path = Path.Combine(App.TempDir(), "one.txt");
        var lines = actions.Select(a => $"{Frame} {a}").ToArray();
        File.WriteAllLines(path, lines);
        InputScript.Load(path).Apply(Frame, World.Input);
        Script.AddRange(lines);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) { World.Step(1f / 60f); Frame++; }
    }

    public void Dispose() => World.Dispose();
}
