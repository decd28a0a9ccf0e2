using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

public enum SimShowResult { Failed, Skipped, Finished }

public sealed class SimShowOptions
{
    /// <summary>The placement is a rewarded video (its countdown must run out to finish).</summary>
    public bool rewarded;
    public Action<SimShowResult>? resultCallback;
}

/// <summary>
/// The simulated video network: initialised once with the game's key, it keeps one ad ready per
/// placement by itself (a placement starts loading the first time it is asked about, and asks
/// again half a minute after a load that found no ad) and reports how each show ended.
/// </summary>
public sealed class SimVideoAds
{
    public const string NetworkName = "u3d";
    /// <summary>Seconds a placement whose load found no ad waits before it asks again.</summary>
    public const float RetrySeconds = 30f;

    sealed class State
    {
        public bool initialized;
        public string gameId = "";
        public readonly Dictionary<string, SimAd> placements = new(StringComparer.Ordinal);
    }

    static State S => World.Current.GetStatic<State>();
    static SimAdNetwork Network => SimAdNetwork.For(NetworkName);

    public static bool isSupported => true;
    public static bool isInitialized => S.initialized;
    public static string gameId => S.gameId;

    public static void Initialize(string gameId, bool testMode)
    {
        var s = S;
        if (s.initialized) return;
        s.initialized = true;
        s.gameId = gameId;
    }

    /// <summary>Whether the placement has an ad ready; an unknown placement starts loading.</summary>
    public static bool IsReady(string placementId)
    {
        var s = S;
        if (!s.initialized || string.IsNullOrEmpty(placementId)) return false;
        if (!s.placements.TryGetValue(placementId, out var ad))
        {
            ad = new SimAd(Network, SimAdFormat.Interstitial, placementId);
            s.placements[placementId] = ad;
            // The network keeps trying by itself, at a slow pace, so one empty answer does not end
            // the placement for the rest of the run.
            var world = World.Current;
            var placement = ad;
            ad.OnAdFailedToLoad += _ => world.StartRoutine(RetryLater(placement));
            ad.LoadAd();
        }
        return ad.IsLoaded;
    }

    static System.Collections.IEnumerator RetryLater(SimAd ad)
    {
        yield return new WaitForSeconds(RetrySeconds);
        ad.LoadAd();
    }

    public static void Show(string placementId, SimShowOptions options)
    {
        if (!IsReady(placementId))
        {
            options.resultCallback?.Invoke(SimShowResult.Failed);
            return;
        }
        var ad = S.placements[placementId];
        bool reward = false;
        Action onReward = () => reward = true;
        Action<bool>? onClosed = null;
        onClosed = _ =>
        {
            ad.OnUserEarnedReward -= onReward;
            ad.OnAdClosed -= onClosed;
            options.resultCallback?.Invoke(!options.rewarded || reward ? SimShowResult.Finished : SimShowResult.Skipped);
            // The network keeps the placement ready by itself.
            ad.LoadAd();
        };
        ad.OnUserEarnedReward += onReward;
        ad.OnAdClosed += onClosed;
        if (!ad.ShowAs(options.rewarded ? SimAdFormat.Rewarded : SimAdFormat.Interstitial))
        {
            ad.OnUserEarnedReward -= onReward;
            ad.OnAdClosed -= onClosed;
            options.resultCallback?.Invoke(SimShowResult.Failed);
        }
    }
}
