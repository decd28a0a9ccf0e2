using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Dev;

/// <summary>
/// Drives the library for the frame harness (--bench N --library): once the library is up, the
/// "All" list is flung down at 3600 units a second until every picture has its card and the end
/// is reached, then back up to the top, and again, as a player flinging through the catalogue.
/// It also counts, per frame, what the engine and the list did (frame methods called, cards
/// checked, images loaded, collections), to show what grows with the catalogue.
/// </summary>
public sealed class LibraryBench : Component
{
    public const string Option = "library";
    /// <summary>Reads the heap as the list passes <see cref="HeapMarks"/> cards (its full collections change the run's own).</summary>
    public const string HeapOption = "bench-heap";
    bool _heapMarks;
    public const float Speed = 60; // units per frame
    int _direction = 1;
    public int Sweeps { get; private set; }

    public static void Attach(World world, bool heapMarks = false)
    {
        // Made before the loading scene hands over to the main scene: it must outlive that change.
        var node = new Node(world, "LibraryBench");
        node.DontDestroyOnLoad();
        var bench = node.AddComponent<LibraryBench>();
        bench._heapMarks = heapMarks;
        world.GetStatic(() => new Current()).Bench = bench;
    }

    /// <summary>The harness of a world, for the frame loop to tell it each frame's time.</summary>
    sealed class Current { public LibraryBench? Bench; }
    // Per frame once the library is up: the frame's work and the cards made by its end.
    readonly List<(int frame, double ms, int cards)> _frameTimes = new();
    int _cardsAtLastFrame = -1, _hostFrame;
    long _heapAtStart = -1;
    int _cardsAtHeapStart;
    static readonly int[] HeapMarks = [1000, 5000, 10000];
    /// <summary>The managed heap after full collections as the list passed each of <see cref="HeapMarks"/>.</summary>
    readonly List<(int cards, long heap)> _heapAt = new();

    /// <summary>
    /// Called by the frame loop after every frame with the frame's work (update and draw, without
    /// the wait) and, in a window, the list it drew.
    /// </summary>
    public static void AfterFrame(World world, double ms, DrawList? drawn)
    {
        var b = world.GetStatic(() => new Current()).Bench;
        if (b == null || b.IsDestroyed) return;
        b._lastDrawn = drawn;
        b._hostFrame++;
        var lib = UILibrary.uiLibraryOf(world);
        if (lib == null || !lib.IsShow()) return;
        int cards = lib.mCards[UILibrary.AllCategory].Count;
        b._frameTimes.Add((b._hostFrame - 1, ms, cards));
        if (b._heapAtStart < 0)
        {
            // After the frame is measured: a full collection, to read what the made cards keep alive.
            b._heapAtStart = GC.GetTotalMemory(true);
            b._cardsAtHeapStart = cards;
        }
        // With --bench-heap, the same as the list passes 1,000, 5,000 and 10,000 cards: the growth
        // between two of these is the cards' alone (the start-up's own loading, which goes on for
        // the first thousand frames or so, is over by then).
        if (b._heapMarks)
            foreach (int mark in HeapMarks)
                if (b._cardsAtLastFrame < mark && cards >= mark) b._heapAt.Add((cards, GC.GetTotalMemory(true)));
        b._cardsAtLastFrame = cards;
    }

    /// <summary>Frame figures of the library: frames that made cards by how many there were already, and the memory each card keeps.</summary>
    static string FrameFigures(LibraryBench b, int cardsNow)
    {
        var all = b._frameTimes;
        if (all.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        var after = all.Skip(60).ToList();
        if (after.Count > 0)
        {
            var sorted = after.Select(f => f.ms).OrderBy(x => x).ToList();
            var worst = after.MaxBy(f => f.ms);
            sb.Append(FormattableString.Invariant($"  frames once the library is up (after its first 60): {after.Count}, median {sorted[sorted.Count / 2]:0.000} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:0.00} ms, max {worst.ms:0.00} ms (frame {worst.frame}, {worst.cards} cards), over 8 ms: {after.Count(f => f.ms > 8)}, over 16 ms: {after.Count(f => f.ms > 16)}\n"));
            sb.Append("  frames over 8 ms (frame: ms): " + string.Join(" ", after.Where(f => f.ms > 8).Select(f => FormattableString.Invariant($"{f.frame}:{f.ms:0.0}"))) + "\n");
        }
        // A frame that made cards (the count grew since the frame before), by the cards made before it.
        var batches = new List<(int before, double ms)>();
        for (int i = 1; i < all.Count; i++)
            if (all[i].cards > all[i - 1].cards) batches.Add((all[i - 1].cards, all[i].ms));
        sb.Append("  frames that made cards, by the cards made before them:");
        foreach (var (lo, hi) in new[] { (0, 1000), (1000, 2000), (4500, 5500), (9000, 10000), (10000, int.MaxValue) })
        {
            var band = batches.Where(x => x.before >= lo && x.before < hi).Select(x => x.ms).OrderBy(x => x).ToList();
            if (band.Count == 0) continue;
            string name = hi == int.MaxValue ? FormattableString.Invariant($"{lo:N0} and more") : FormattableString.Invariant($"{lo:N0}-{hi:N0}");
            sb.Append(FormattableString.Invariant($" {name}: {band.Count} frames, median {band[band.Count / 2]:0.000} ms, max {band[^1]:0.00} ms;"));
        }
        sb.Append('\n');
        if (b._heapAtStart >= 0 && cardsNow > b._cardsAtHeapStart)
        {
            long heap = GC.GetTotalMemory(true);
            sb.Append(FormattableString.Invariant($"  managed heap after full collections: {b._heapAtStart / 1048576.0:0.0} MB with {b._cardsAtHeapStart} cards, {heap / 1048576.0:0.0} MB with {cardsNow}: {(heap - b._heapAtStart) / 1024.0 / (cardsNow - b._cardsAtHeapStart):0.00} KB per card made\n"));
            if (b._heapAt.Count > 0)
            {
                sb.Append("  the same as the list grew:");
                var marks = new List<(int cards, long heap)> { (b._cardsAtHeapStart, b._heapAtStart) };
                marks.AddRange(b._heapAt);
                marks.Add((cardsNow, heap));
                for (int i = 1; i < marks.Count; i++)
                {
                    var (c0, h0) = marks[i - 1];
                    var (c1, h1) = marks[i];
                    if (c1 > c0) sb.Append(FormattableString.Invariant($" {c0}-{c1} cards: {h1 / 1048576.0:0.0} MB at the end, {(h1 - h0) / 1024.0 / (c1 - c0):0.00} KB per card;"));
                }
                var (first, firstHeap) = b._heapAt[0];
                if (cardsNow > first) sb.Append(FormattableString.Invariant($" from {first} to {cardsNow}: {(heap - firstHeap) / 1024.0 / (cardsNow - first):0.00} KB per card"));
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>What the run covered, printed with the frame figures.</summary>
    public static string? Summary(World world)
    {
        var bench = world.Find<LibraryBench>();
        var lib = UILibrary.uiLibraryOf(world);
        if (bench == null || lib == null) return null;
        var cards = lib.mCards[UILibrary.AllCategory];
        int holding = cards.Count(c => c.HoldsImage), content = cards.Count(c => c.mContent.ActiveSelf);
        long releases = cards.Sum(c => (long)c.ImageReleases);
        int n = Math.Max(bench._sampled, 1);
        var parts = CardPartsPool.For(world);
        return FrameFigures(bench, cards.Count) + $"library harness: {cards.Count} cards in the \"All\" list of {lib.mAllPics.Count} pictures, {bench.Sweeps} sweeps (down or up); the library was up from frame {bench._shownAt}\n" +
               $"  per frame: Update calls mean {bench._updates / (double)n:0.0} (max {bench._maxUpdates}), cards checked mean {bench._checks / (double)n:0.0} (max {bench._maxChecks})\n" +
               $"  images loaded {CardImageBudget.For(world).Total} (max {bench._maxLoads} in a frame), released {releases}; at the end {holding} cards hold an image, {content} show their content; " +
               $"gen0/1/2 collections {GC.CollectionCount(0) - bench._gc0}/{GC.CollectionCount(1) - bench._gc1}/{GC.CollectionCount(2) - bench._gc2}, pause {(GC.GetTotalPauseDuration() - bench._pause).TotalMilliseconds:0.0} ms, dispatch lists made {world.FrameCounts.DispatchRebuilds}\n" +
               $"  card parts: {cards.Count(c => c.ContentBuilt)} of the list's cards hold parts at the end; parts made {parts.Made}, taken from the pool {parts.Reused} times, handed back {parts.Returned} times, {parts.Free} free\n" +
               (bench._drawn > 0 ? $"  drawn per frame (mean): {bench._quads / (double)bench._drawn:0.0} quads, {bench._texts / (double)bench._drawn:0.0} text lines, {bench._switches / (double)bench._drawn:0.0} texture changes, {bench._skipped / (double)bench._drawn:0.0} grid cells not walked\n" : "") +
               $"  collections in frames (frame:generation): {string.Join(" ", bench._collections.Select(c => $"{c.frame}:{c.gen}"))}";
    }

    int _frames, _shownAt = -1;
    protected override void Update()
    {
        _frames++;
        var lib = UILibrary.uiLibraryOf(World);
        if (lib == null || !lib.IsShow()) return;
        if (_shownAt < 0) _shownAt = _frames;
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        if (lib.mScroll.content != list) return;
        float view = lib.mScroll.viewRect.rect.height;
        float end = MathF.Max(list.height - view, 0);
        bool allMade = lib.mCategoryPicturesLoadedCount[UILibrary.AllCategory] >= lib.mAllPics.Count;
        float y = list.anchoredPosition.Y + _direction * Speed;
        // At the end the fling keeps pressing (a list moved by a unit reports the change that asks for the next batch).
        if (_direction > 0 && y >= end) { y = end - (_frames & 1); if (allMade && !lib.mIsCreating) { _direction = -1; Sweeps++; } }
        if (_direction < 0 && y <= 0) { y = 0; _direction = 1; Sweeps++; }
        lib.mScroll.StopMovement();
        list.anchoredPosition = new Vector2(list.anchoredPosition.X, y);
    }

    int _sampled, _maxUpdates, _maxChecks, _maxLoads;
    long _drawn, _quads, _texts, _switches, _skipped;
    long _updates, _checks, _loadsBefore = -1;
    int _gc0, _gc1, _gc2, _lastGc0 = -1, _lastGc1, _lastGc2;
    /// <summary>Frames (as the frame log counts them) in which a collection ran, with the oldest generation it took.</summary>
    readonly List<(int frame, int gen)> _collections = new();
    TimeSpan _pause;
    NearViewCards? _tracker;
    DrawList? _lastDrawn;
    CardImageBudget? _budget;

    // Sampled after every Update of the frame has run.
    protected override void LateUpdate()
    {
        var lib = UILibrary.uiLibraryOf(World);
        if (lib == null || !lib.IsShow()) return;
        if (_loadsBefore < 0)
        {
            _gc0 = GC.CollectionCount(0); _gc1 = GC.CollectionCount(1); _gc2 = GC.CollectionCount(2);
            _pause = GC.GetTotalPauseDuration();
        }
        _sampled++;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (_lastGc0 >= 0 && g0 != _lastGc0) _collections.Add((_frames - 2, g2 != _lastGc2 ? 2 : g1 != _lastGc1 ? 1 : 0));
        (_lastGc0, _lastGc1, _lastGc2) = (g0, g1, g2);
        var counts = World.FrameCounts;
        _updates += counts.Updates;
        _maxUpdates = Math.Max(_maxUpdates, counts.Updates);
        _tracker ??= lib.mCategoryPicturesList[UILibrary.AllCategory].Node.GetComponent<NearViewCards>();
        int checks = _tracker?.ChecksLastFrame ?? 0;
        _checks += checks; _maxChecks = Math.Max(_maxChecks, checks);
        long loads = (_budget ??= CardImageBudget.For(World)).Total;
        if (_lastDrawn is { } drawn)
        {
            // The list drawn last frame: what reached the GPU, and how often the texture changed (a batch each).
            _drawn++;
            _quads += drawn.Quads; _texts += drawn.Texts; _skipped += drawn.SkippedNodes;
            Texture2D? last = null;
            bool any = false;
            foreach (var c in drawn.Commands)
            {
                if (c.Kind != Tessera.Engine.UI.DrawCommandKind.Quad) { any = false; continue; }
                if (!any || !ReferenceEquals(c.Texture, last)) _switches++;
                last = c.Texture; any = true;
            }
        }
        if (_loadsBefore >= 0) _maxLoads = Math.Max(_maxLoads, (int)(loads - _loadsBefore));
        _loadsBefore = loads;
    }
}
