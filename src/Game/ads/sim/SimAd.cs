using Tessera.Engine;

namespace Tessera.Game.Ads;

/// <summary>
/// One ad object of a simulated network (a banner view, an interstitial or a rewarded video),
/// with the events a network library raises for it. Handlers run on the main thread, inside the
/// world that made the ad.
/// </summary>
public class SimAd
{
    private protected readonly World _world;

    public SimAdNetwork Network { get; }
    public SimAdFormat Format { get; }
    public string UnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>The object the ad was registered with (some networks ask for one).</summary>
    public Node? RegisteredWith { get; private set; }
    internal int LoadGeneration { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdImpression;
    public event Action? OnAdClicked;
    public event Action? OnUserEarnedReward;
    /// <summary>The ad was closed; the argument says whether its reward was earned.</summary>
    public event Action<bool>? OnAdClosed;

    public SimAd(SimAdNetwork network, SimAdFormat format, string unitId)
    {
        _world = World.Current;
        Network = network;
        Format = format;
        UnitId = unitId;
    }

    public void Register(Node? parent) => RegisteredWith = parent;

    /// <summary>Asks the network for an ad; the answer comes after its delay.</summary>
    public void LoadAd(SimAdRequest? request = null)
    {
        if (Destroyed) return;
        // One request in flight per object, and a loaded full-screen ad is kept until it is shown
        // (a banner loads a fresh one: that is how it refreshes).
        if (IsLoading || (IsLoaded && Format != SimAdFormat.Banner)) return;
        IsLoaded = false;
        IsLoading = true;
        LoadGeneration++;
        Network.RecordRequest(request);
        Network.StartLoad(this);
    }

    internal void FinishLoad(bool fill, string error)
    {
        IsLoading = false;
        IsLoaded = fill;
        if (fill) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    }

    /// <summary>Shows the loaded ad full screen; false when it is not loaded or another ad is on screen.</summary>
    public virtual bool Show() => ShowAs(Format);

    /// <summary>Shows the ad as an interstitial or as a rewarded video with its countdown.</summary>
    internal bool ShowAs(SimAdFormat format)
    {
        if (Destroyed || !IsLoaded || format == SimAdFormat.Banner) return false;
        if (SimAdNetwork.Showing(_world) != null) return false;
        IsLoaded = false;
        OnAdOpening?.Invoke();
        OnAdImpression?.Invoke();
        SimAdPanel.Open(_world, this, format, format == SimAdFormat.Rewarded ? Network.CurrentSettings().countdown : 0);
        return true;
    }

    public void Destroy()
    {
        Destroyed = true;
        IsLoaded = false;
        IsLoading = false;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseRewarded() => OnUserEarnedReward?.Invoke();
    internal void RaiseClosed(bool rewarded) => OnAdClosed?.Invoke(rewarded);
}

/// <summary>A banner view: once loaded it can be shown as a strip at the top or bottom of the screen.</summary>
public sealed class SimBannerView : SimAd
{
    Node? _strip;

    public SimBannerView(SimAdNetwork network, string unitId) : base(network, SimAdFormat.Banner, unitId) { }

    public bool IsVisible => _strip is { IsDestroyed: false };

    public void ShowBanner(bool atTop)
    {
        if (Destroyed || !IsLoaded) return;
        HideBanner();
        _strip = SimAdPanel.BannerStrip(this, atTop);
        BannerArea.For(_world).Shown(atTop, SimAdPanel.BannerHeight);
    }

    public void HideBanner()
    {
        bool shown = _strip != null;
        if (_strip is { IsDestroyed: false }) _strip.DestroyImmediate();
        _strip = null;
        if (shown) BannerArea.For(_world).Hidden();
    }

    protected override void OnDestroyed() => HideBanner();

    public override bool Show() => false;
}
