using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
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
    /// <summary>The model's own pictures folder: what it saves to the gallery stays out of the user's.</summary>
    public readonly string Pictures = Path.Combine(App.TempDir(), "pictures");
    public UIControl Ui => UIControl.gUIControl!;

    public HeadlessModel(string dataDir, string picture) : this(dataDir, start: false) =>
        Assert.Null(GameBoot.OpenPicture(World, picture));

    /// <summary>The game started as the executable starts it without options: on the library.</summary>
    protected HeadlessModel(string dataDir) : this(dataDir, start: true) { }

    HeadlessModel(string dataDir, bool start)
    {
        // Settled as the window's run of a set length is, so both see each load in the same frame.
        World = new World(new WorldOptions
        {
            DataDir = dataDir, LogToConsole = false, AutoFlushSeconds = 0, SettleBackgroundWork = true,
            Platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = Pictures },
        });
        World.Input.ScreenWidth = W;
        World.Input.ScreenHeight = H;
        if (start) Assert.True(GameBoot.Start(World));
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

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; fails naming what never came.</summary>
    public void RunUntil(string what, Func<bool> done, int max = 900)
    {
        for (int i = 0; i < max; i++)
        {
            using (World.Enter()) if (done()) return;
            Run(1);
        }
        throw new Xunit.Sdk.XunitException($"the model never reached: {what}");
    }

    /// <summary>Clicks the centre of a screen node, as the window would (window pixels from the top left).</summary>
    public void Click(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        Canvas? canvas = null;
        for (var n = node; n != null && canvas == null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null)) canvas = c;
        var r = rt.rect;
        var p = canvas!.WorldToScreen(rt.LocalToWorld(new Vector2(r.x + r.width / 2, r.y + r.height / 2)));
        Tap(p);
    }

    /// <summary>A press and release at a screen point (pixels, y up).</summary>
    public void Tap(Vector2 p)
    {
        string at = $"{(int)p.X} {H - (int)p.Y}";
        At($"move {at}", $"down {at}"); Run(1);
        At($"up {at}"); Run(2);
    }

    public void Dispose() => World.Dispose();
}
