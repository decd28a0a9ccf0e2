using System.Collections;
using System.Globalization;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

public enum SimAdFormat { Banner, Interstitial, Rewarded }

/// <summary>How one load ends when it is forced instead of drawn.</summary>
public enum SimLoadOutcome { Fill, Fail }

/// <summary>
/// Behaviour of one simulated network. Read from the configuration's "sim_ads" option list, the
/// same remote configuration that carries the unit ids and application keys: "load_delay"
/// (seconds, default 1), "fill" (percent of loads that fill, default 100) and "countdown"
/// (seconds a rewarded video runs before its reward, default 5); each may be given for one
/// network only with its name in front ("fb_fill=0").
/// </summary>
public sealed class SimAdSettings
{
    public const string ConfigKey = "sim_ads";
    public float loadDelay = 1f;
    public int fillPercent = 100;
    public float countdown = 5f;

    public static SimAdSettings Read(string network, List<KeyValuePair<string, string>> opts)
    {
        var s = new SimAdSettings();
        // Plain entries first, then the network's own ones override them.
        foreach (var prefix in new[] { "", network + "_" })
        {
            foreach (var (k, v) in opts)
            {
                if (!k.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var key = k[prefix.Length..];
                switch (key)
                {
                    case "load_delay": if (TryFloat(v, out var d) && d >= 0) s.loadDelay = d; break;
                    case "fill": if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f)) s.fillPercent = Math.Clamp(f, 0, 100); break;
                    case "countdown": if (TryFloat(v, out var c) && c >= 0) s.countdown = c; break;
                }
            }
        }
        return s;
    }

    static bool TryFloat(string v, out float f) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
}

/// <summary>
/// An in-process stand-in for an ad network: its ads load after a delay and fill or fail at a
/// set rate or as forced, and a shown ad is a full-screen "Test ad" panel. One instance per
/// network name and world.
/// </summary>
public sealed class SimAdNetwork
{
    sealed class Registry
    {
        public readonly Dictionary<string, SimAdNetwork> Networks = new(StringComparer.Ordinal);
        public readonly Random Random = new(1);
        public SimAdPanel? Showing;
    }

    readonly World _world;
    readonly Queue<SimLoadOutcome> _forced = new();
    readonly Dictionary<SimAdFormat, int> _loads = new();

    /// <summary>The network's name as the panel shows it ("admob", "fb", "u3d").</summary>
    public string Name { get; }
    /// <summary>When set, used instead of the configuration (tests, demos).</summary>
    public SimAdSettings? Override { get; set; }
    /// <summary>Every load fails, whatever the fill rate (a network that is down).</summary>
    public bool FailAlways { get; set; }
    /// <summary>Video sound is muted when an ad shows.</summary>
    public bool Muted { get; set; }
    /// <summary>Test devices registered with the network.</summary>
    public List<string> TestDevices { get; } = new();
    /// <summary>Last ad request's extras (for example "npa" = "1" for non-personalised ads).</summary>
    public IReadOnlyDictionary<string, string> LastRequestExtras { get; private set; } = new Dictionary<string, string>();

    SimAdNetwork(World world, string name) { _world = world; Name = name; }

    public static SimAdNetwork For(string name) => For(World.Current, name);

    public static SimAdNetwork For(World world, string name)
    {
        var r = world.GetStatic<Registry>();
        if (!r.Networks.TryGetValue(name, out var n)) r.Networks[name] = n = new SimAdNetwork(world, name);
        return n;
    }

    /// <summary>The placeholder ad on screen, of any network, or none.</summary>
    public static SimAdPanel? Showing(World world) => world.GetStatic<Registry>().Showing;

    internal static void SetShowing(World world, SimAdPanel? panel) => world.GetStatic<Registry>().Showing = panel;

    /// <summary>Loads started so far for a format.</summary>
    public int LoadCalls(SimAdFormat format) => _loads.GetValueOrDefault(format);
    public int TotalLoadCalls => _loads.Values.Sum();

    /// <summary>The next <paramref name="count"/> loads end as given, before any drawn by the fill rate.</summary>
    public void Force(SimLoadOutcome outcome, int count = 1)
    {
        for (int i = 0; i < count; i++) _forced.Enqueue(outcome);
    }

    public SimAdSettings CurrentSettings()
    {
        if (Override != null) return Override;
        var value = RemoteSettings.GetString(SimAdSettings.ConfigKey, "");
        if (RemoteConfigProvider.isFromCDN) value = RemoteConfigProvider.GetValueFromCache(SimAdSettings.ConfigKey);
        return SimAdSettings.Read(Name, AdConfig.ParserParams(value));
    }

    internal void RecordRequest(SimAdRequest? request) =>
        LastRequestExtras = request == null ? new Dictionary<string, string>() : new Dictionary<string, string>(request.extras);

    /// <summary>Starts a load; the ad hears the answer after the network's delay (never within the call).</summary>
    internal void StartLoad(SimAd ad)
    {
        using var _ = _world.Enter();
        _loads[ad.Format] = _loads.GetValueOrDefault(ad.Format) + 1;
        var settings = CurrentSettings();
        bool fill;
        string error = "";
        if (FailAlways) { fill = false; error = "No fill (network unavailable)"; }
        else if (_forced.Count > 0) { fill = _forced.Dequeue() == SimLoadOutcome.Fill; error = "No fill (forced)"; }
        else
        {
            fill = _world.GetStatic<Registry>().Random.Next(100) < settings.fillPercent;
            error = "No fill";
        }
        _world.StartRoutine(Deliver(ad, settings.loadDelay, fill, error, ad.LoadGeneration));
    }

    static IEnumerator Deliver(SimAd ad, float delay, bool fill, string error, int generation)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        // An ad destroyed or loaded again meanwhile no longer hears this answer.
        if (ad.Destroyed || ad.LoadGeneration != generation) yield break;
        ad.FinishLoad(fill, error);
    }
}

/// <summary>An ad request: extras such as "npa" and the test device.</summary>
public sealed class SimAdRequest
{
    public readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    public string? testDevice;
}

/// <summary>The start-up of the simulated AdMob library, which reports its mediation adapters when done.</summary>
public static class SimMobileAds
{
    sealed class State { public int starts; }

    /// <summary>Times the library was started in this world.</summary>
    public static int Starts => World.Current.GetStatic<State>().starts;

    /// <summary>Starts the library; <paramref name="onComplete"/> hears each adapter's name and whether it is ready, after the network's delay.</summary>
    public static void Initialize(Action<IReadOnlyDictionary<string, bool>>? onComplete)
    {
        var world = World.Current;
        world.GetStatic<State>().starts++;
        var network = SimAdNetwork.For(world, "admob");
        float delay = network.CurrentSettings().loadDelay;
        world.StartRoutine(Complete(delay, onComplete, !network.FailAlways));
    }

    static IEnumerator Complete(float delay, Action<IReadOnlyDictionary<string, bool>>? onComplete, bool ready)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        onComplete?.Invoke(new Dictionary<string, bool>(StringComparer.Ordinal) { ["sim.admob"] = ready, ["sim.fb"] = ready, ["sim.u3d"] = ready });
    }
}
