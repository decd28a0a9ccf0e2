/*
 * Prints the managed heap bytes one UI object costs, from a bare node to a library card, by
 * building 2000 of each and dividing the heap's growth.
 */
using Tessera.Engine;
using Tessera.Engine.UI;
namespace Tessera.Bench;
public static class CardMem
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false, AutoFlushSeconds = 0 });
        using var _ = world.Enter();
        var canvas = UIBuild.ScreenCanvas(world);
        var parent = UIBuild.Rect(canvas.Node, "list", new System.Numerics.Vector2(700, 100));
        Measure("empty node", 2000, () => new Node(world, "n", parent.Node));
        Measure("node + RectTransform", 2000, () => UIBuild.Rect(parent.Node, "n", new System.Numerics.Vector2(10, 10)));
        Measure("node + RT + Image", 2000, () => UIBuild.Image(parent.Node, "n", Color.white, new System.Numerics.Vector2(10, 10)));
        Measure("node + RT + Text", 2000, () => UIBuild.Text(parent.Node, "n", "HOT", 20, Color.white));
        Measure("card", 2000, () => Tessera.Game.Library.UIPaintImageItem.Build(world, parent.Node));
    }
    static void Measure(string what, int n, Func<object> make)
    {
        // The list's array grows inside the measured span: 2000 references end in 2048 slots,
        // about 8 bytes per object on 64-bit.
        var keep = new List<object>();
        // Read anew on each call, so whatever earlier calls left alive cancels out.
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < n; i++) keep.Add(make());
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"{what}: {(after - before) / (double)n:0} bytes each");
        // Keeps the list reachable during the second reading, whose forced collection could
        // otherwise free it.
        GC.KeepAlive(keep);
    }
}
