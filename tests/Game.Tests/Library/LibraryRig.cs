using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

/// <summary>
/// The library over a catalogue of our own: shipped picture ids (so the built-in grey pictures
/// load), a 540 x 960 screen, the controller and the library's screens, as the main scene has them.
/// </summary>
internal sealed class LibraryRig : IDisposable
{
    public readonly World World;
    public readonly string DataDir;
    readonly IDisposable _scope;
    public UILibrary Library = null!;
    public Canvas Canvas = null!;
    public UIControl Control = null!;
    /// <summary>Ids of the shipped pictures, in name order.</summary>
    public readonly string[] Shipped;

    public LibraryRig()
    {
        DataDir = TestWorlds.TempDir("library");
        World = TestWorlds.InMemory(DataDir);
        _scope = World.Enter();
        World.Input.ScreenWidth = 540;
        World.Input.ScreenHeight = 960;
        GameBoot.Register(World);
        DataManager.Instance!.Init(new SqliteDatabase(":memory:"));
        Shipped = ShippedPictureIds(World);
    }

    static string[] ShippedPictureIds(World w)
    {
        var dir = Path.Combine(w.Paths.ResourcesDir, "Textures", "gray");
        return Directory.GetFiles(dir, "G*.png").Select(f => Path.GetFileNameWithoutExtension(f)[1..]).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>A picture row: id, type, categories, show, an old date (so the order is by date, newest first).</summary>
    public static string[] Pic(string id, string categories, int show = 1, int daysAgo = 10, int type = 0) =>
        [id, type.ToString(), categories, "", show.ToString(), DateTime.UtcNow.Date.AddDays(-daysAgo).ToString("yyyyMMdd"), "1"];

    public void Catalogue(IEnumerable<string[]> pics, IEnumerable<string>? categories = null, IEnumerable<string[]>? banners = null)
    {
        var data = DataManager.Instance!;
        data.InsertPicDatas(pics.ToList());
        data.InsertCategoryDatas((categories ?? []).Select((c, i) => (IReadOnlyList<string>)new[] { c, i.ToString(), "1" }).ToList());
        if (banners != null) data.InsertBannerDatas(banners.ToList());
    }

    /// <summary>Builds the screens, shows the library and runs a few frames.</summary>
    public UILibrary Open(int frames = 10)
    {
        Canvas = UIBuild.ScreenCanvas(World, "Canvas");
        Canvas.Node.SetActive(false);
        // The library's screens as the main scene builds them.
        var screens = MainScreens.For(World);
        foreach (var name in new[] { ScreenNames.Library, ScreenNames.Topics, ScreenNames.Works }) screens.Build(name, Canvas.Node);
        Library = screens.Get<UILibrary>(ScreenNames.Library)!;
        Control = Canvas.Node.AddComponent<UIControl>();
        UIControl.gUIControl = Control;
        Canvas.Node.SetActive(true);
        Library.Show(false);
        Run(frames);
        return Library;
    }

    public void Run(int frames) => World.Run(frames);

    /// <summary>Runs frames until the condition holds; file loads finish off the main thread, so it sleeps a little now and then.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        // Bounded in real time as well as in frames: a busy machine reads slowly however many frames pass.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            if (condition()) return;
            World.Step(1f / 60f);
            if (i % 20 == 19) Thread.Sleep(1);
        }
        Assert.Fail("never came true: " + what);
    }

    public List<UIPaintImageItem> AllCards => Library.mCards[UILibrary.AllCategory];

    /// <summary>Scrolls the open list to its end and lets the next batch run.</summary>
    public void ScrollToEnd()
    {
        Library.mScroll.verticalNormalizedPosition = 0;
        Run(8);
    }

    public bool Logged(string fragment) => World.Log.Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
