using Tessera.Engine;

namespace Tessera.Game.Tests;

/// <summary>
/// Worlds live side by side (one per test), so state of a running game belongs to its World
/// (World.GetStatic), never to a static field. A new static that can change fails here.
/// </summary>
public class OneWorldRuleTests
{
    // Process-wide on purpose, and safe across worlds.
    static readonly string[] Allowed =
    [
        "Tessera.Engine.World.s_alive",          // the registry of live worlds itself
        "Tessera.Engine.Texture2D.s_nextId",      // unique texture ids (Interlocked)
        "Tessera.Engine.UI.Canvas.s_order",       // creation order of canvases, a tie-break (Interlocked)
        "Tessera.Engine.Component.s_frameCalls",  // which frame methods each class declares: a fact of the type (concurrent)
        "Tessera.Engine.UI.BuiltinSprites.s_rounded", // immutable shared sprites, made once
        "Tessera.Engine.UI.BuiltinSprites.s_dot",
        "Tessera.Game.Sdk.SaveRecords.s_warm",    // the serializer is warmed once per process (Interlocked)
        "Tessera.Game.Sdk.SaveJson.sContexts",    // each layer's generated serializer, added once as its assembly loads (under a lock); the same for every world
    ];

    // The engine and every layer of the game, each its own assembly.
    [Theory]
    [InlineData(typeof(World))]
    [InlineData(typeof(SaveJson))]
    [InlineData(typeof(UIDialog))]
    [InlineData(typeof(DataManager))]
    [InlineData(typeof(MoxlenSDK.AdSdk))]
    [InlineData(typeof(UIPaintBoard))]
    [InlineData(typeof(UILibrary))]
    [InlineData(typeof(UIMyWorks))]
    [InlineData(typeof(UIImport))]
    [InlineData(typeof(DemoScreen))]
    [InlineData(typeof(GameBoot))]
    public void No_static_state_that_can_change_outside_the_allowed_list(Type inAssembly)
    {
        var found = MutableStatics.Find(inAssembly.Assembly).Except(Allowed).ToList();
        Assert.True(found.Count == 0, "Static state shared by every world (keep it in World.GetStatic instead): " + string.Join(", ", found));
    }

    [Fact]
    public void The_scan_sees_fields_setters_and_growing_collections()
    {
        var found = MutableStatics.Find(typeof(OneWorldRuleTests).Assembly);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_count", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.Hook", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_cache", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_random", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_observed", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_anyList", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_fixed", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_frozen", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_readOnly", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_immutable", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.Name", found);
    }

    [Fact]
    public void The_scan_sees_read_only_arrays_that_other_code_can_write_into()
    {
        var found = MutableStatics.Find(typeof(OneWorldRuleTests).Assembly);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_shared", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_internal", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.Table", found);
        Assert.Contains("Tessera.Game.Tests.OneWorldRuleTests.Probe.Rows", found);
        // Private tables and read-only views stay out.
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_fixed", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.PrivateTable", found);
        Assert.DoesNotContain("Tessera.Game.Tests.OneWorldRuleTests.Probe.s_immutableArray", found);
    }

#pragma warning disable CS0169, CS0414 // fields the scan above looks at, never used
    static class Probe
    {
        static int s_count;
        public static Action? Hook { get; set; }
        static readonly Dictionary<int, int> s_cache = new();
        static readonly int[] s_fixed = [1, 2];
        static readonly Random s_random = new(1);
        static readonly System.Collections.ObjectModel.ObservableCollection<int> s_observed = new();
        static readonly IList<string> s_anyList = new List<string>();
        static readonly System.Collections.Frozen.FrozenSet<int> s_frozen = System.Collections.Frozen.FrozenSet.ToFrozenSet([1]);
        static readonly System.Collections.ObjectModel.ReadOnlyCollection<int> s_readOnly = new([1]);
        static readonly System.Collections.Immutable.ImmutableList<int> s_immutable = [1];
        public static string Name { get; } = "probe";
        public static readonly int[] s_shared = [1, 2];
        internal static readonly string[] s_internal = ["a"];
        public static int[] Table { get; } = [3];
        internal static int[][] Rows { get; } = [[4]];
        static int[] PrivateTable { get; } = [5];
        public static readonly System.Collections.Immutable.ImmutableArray<int> s_immutableArray = [6];
    }
#pragma warning restore CS0169, CS0414
}
