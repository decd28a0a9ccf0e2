using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Drives the library for the frame harness (--bench N --library): once the library is up, the
/// "All" list is flung down at 3600 units a second until every picture has its card and the end
/// is reached, then back up to the top, and again, as a player flinging through the catalogue.
/// </summary>
public sealed class LibraryBench : Component
{
    public const float Speed = 60; // units per frame
    int _direction = 1;
    public int Sweeps { get; private set; }

    public static void Attach(World world)
    {
        // Made before the loading scene hands over to the main scene: it must outlive that change.
        var node = new Node(world, "LibraryBench");
        node.DontDestroyOnLoad();
        node.AddComponent<LibraryBench>();
    }

    /// <summary>What the run covered, printed with the frame figures.</summary>
    public static string? Summary(World world)
    {
        var bench = world.Find<LibraryBench>();
        var lib = UILibrary.uiLibraryOf(world);
        if (bench == null || lib == null) return null;
        int cards = lib.mCards[UILibrary.AllCategory].Count;
        return $"library harness: {cards} cards in the \"All\" list of {lib.mAllPics.Count} pictures, {bench.Sweeps} sweeps (down or up)";
    }

    int _updates;
    protected override void Update()
    {
        _updates++;
        var lib = UILibrary.uiLibraryOf(World);
        if (lib == null || !lib.IsShow()) return;
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        if (lib.mScroll.content != list) return;
        float view = lib.mScroll.viewRect.rect.height;
        float end = MathF.Max(list.height - view, 0);
        bool allMade = lib.mCategoryPicturesLoadedCount[UILibrary.AllCategory] >= lib.mAllPics.Count;
        float y = list.anchoredPosition.Y + _direction * Speed;
        // At the end the fling keeps pressing (a list moved by a unit reports the change that asks for the next batch).
        if (_direction > 0 && y >= end) { y = end - (_updates & 1); if (allMade && !lib.mIsCreating) { _direction = -1; Sweeps++; } }
        if (_direction < 0 && y <= 0) { y = 0; _direction = 1; Sweeps++; }
        lib.mScroll.StopMovement();
        list.anchoredPosition = new Vector2(list.anchoredPosition.X, y);
    }
}
