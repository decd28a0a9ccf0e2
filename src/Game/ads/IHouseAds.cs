using Tessera.Engine;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>
/// What the mediation asks of the maker's house ads: their "own" adapter, whether they may
/// show, and their quit dialog and icon ads. Installed by the house-ad service when it starts
/// (<see cref="AdSdk.houseAds"/>); without it "own" is skipped and the quit flow uses the plain
/// quit window.
/// </summary>
public interface IHouseAds
{
    /// <summary>The house-ad adapter for the provider name "own" (not yet initialised).</summary>
    AdBase CreateAdapter();
    /// <summary>The house-ad list is read and allows showing.</summary>
    bool IsAllowShow();
    /// <summary>The house ads have started.</summary>
    bool IsInited { get; }
    /// <summary>The reward board has its list.</summary>
    bool IsRewardBoardInited { get; }
    /// <summary>The house-ad quit dialog, made under <paramref name="parent"/> with the unit for the "quit" placement; none when no unit is ready.</summary>
    UIDialog? CreateQuitDialog(Node parent);
    /// <summary>Shows the house ad for an icon through the "own" adapter; false when the icon has no unit.</summary>
    bool ShowIconAd(AdBase ownAdapter, object iconData, bool portrait);
}
