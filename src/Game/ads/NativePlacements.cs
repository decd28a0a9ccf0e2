using AdSdk = MoxlenSDK.AdSdk;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

/// <summary>
/// What the library asks of the native placements (house-ad cards): where the carousel card goes,
/// every how many entries the "All" list takes an item, and the cards themselves.
/// </summary>
public interface INativePlacements
{
    /// <summary>Carousel page of the house-ad card; negative for none.</summary>
    int cardIndex { get; }
    /// <summary>A house-ad item after every this many entries of the "All" list; 0 for none.</summary>
    int itemStep { get; }
    bool inited { get; }
    /// <summary>A unit to show, or none.</summary>
    object? GetRandomAdUnit();
    /// <summary>Makes a house-ad card of <paramref name="size"/> for the unit under <paramref name="parent"/>.</summary>
    IAdPlacementCard? CreateCard(Node parent, object unit, int size);
}

/// <summary>A house-ad card in a list or the carousel.</summary>
public interface IAdPlacementCard
{
    int size { get; }
    Node Node { get; }
}

public static class NativePlacements
{
    public const int SIZE_CARD = 0;
    public const int SIZE_ITEM = 1;
    public const string AD_PLACEMENT_READY = "AD_PLACEMENT_READY";
    public const string AD_PLACEMENT_FILE_NOT_FOUND = "AD_PLACEMENT_FILE_NOT_FOUND";

    sealed class Holder { public INativePlacements? Current; }

    /// <summary>The native placements of a world, once the house-ad service installs them.</summary>
    public static INativePlacements? For(World w) => w.GetStatic<Holder>().Current;
    public static void Install(World w, INativePlacements? placements) => w.GetStatic<Holder>().Current = placements;
}
