using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Ads;

/// <summary>
/// The placeholder a simulated network shows for a full-screen ad: a clearly labelled "Test ad"
/// card with the network's name, a close button, and for a rewarded video a countdown that has
/// to run out before the reward is earned. Clicking the card counts as a click on the ad.
/// </summary>
public sealed class SimAdPanel : Component
{
    public const int SortingOrder = 1000;

    // Placeholder colours: dark enough that nobody mistakes it for the game's own screens.
    static readonly Color Backdrop = new(0.07f, 0.11f, 0.13f, 0.94f);
    static readonly Color CardColor = new(1f, 0.98f, 0.95f, 1f);
    static readonly Color Teal = new(0.05f, 0.36f, 0.40f, 1f);
    static readonly Color Orange = new(0.96f, 0.52f, 0.16f, 1f);
    static readonly Color Ink = new(0.13f, 0.16f, 0.18f, 1f);
    static readonly Color Muted = new(0.42f, 0.45f, 0.47f, 1f);

    SimAd _ad = null!;
    Text _countdownText = null!;
    Text _closeLabel = null!;
    bool _closed;

    public SimAd ad => _ad;
    public SimAdFormat format { get; private set; }
    /// <summary>Seconds left before a rewarded video's reward; 0 for other ads.</summary>
    public float secondsLeft { get; private set; }
    public bool rewardEarned { get; private set; }
    public int clicks { get; private set; }

    internal static SimAdPanel Open(World world, SimAd ad, SimAdFormat format, float countdown)
    {
        using var _ = world.Enter();
        var canvas = UIBuild.ScreenCanvas(world, "TestAd", SortingOrder);
        canvas.Node.DontDestroyOnLoad();
        var panel = canvas.Node.AddComponent<SimAdPanel>();
        panel.Build(ad, format, countdown);
        SimAdNetwork.SetShowing(world, panel);
        // A real full-screen ad runs in front of the game, which then hears nothing; the back key closes the ad.
        OverlayInput.Cover(panel);
        return panel;
    }

    void Build(SimAd ad, SimAdFormat fmt, float countdown)
    {
        _ad = ad;
        format = fmt;
        secondsLeft = fmt == SimAdFormat.Rewarded ? countdown : 0;
        var root = Node;

        // The backdrop takes every press, as a real full-screen ad does.
        var back = UIBuild.Stretched(root, "Backdrop").Node.AddComponent<Image>();
        back.color = Backdrop;

        var card = UIBuild.Image(root, "Card", CardColor, new Vector2(592, 760));
        card.cornerRadius = 32;

        var title = UIBuild.Text(card.Node, "Title", "Test ad", 64, Teal, size: new Vector2(520, 88));
        title.font = Font.Bold;
        title.rectTransform.Anchor(0.5f, 1f, 0.5f, 1f, new Vector2(0, -40));

        var kind = fmt == SimAdFormat.Rewarded ? "Rewarded video" : "Interstitial";
        var network = UIBuild.Text(card.Node, "Network", ad.Network.Name + " · " + kind, 32, Ink, size: new Vector2(520, 48));
        network.rectTransform.Anchor(0.5f, 1f, 0.5f, 1f, new Vector2(0, -136));

        var unit = UIBuild.Text(card.Node, "Unit", ad.UnitId, 24, Muted, size: new Vector2(520, 40));
        unit.rectTransform.Anchor(0.5f, 1f, 0.5f, 1f, new Vector2(0, -188));

        // The ad's body: a press here is a click on the ad.
        var body = UIBuild.Image(card.Node, "Body", Teal, new Vector2(496, 280));
        body.cornerRadius = 24;
        body.rectTransform.Anchor(0.5f, 0.5f, 0.5f, 0.5f, new Vector2(0, -16));
        var bodyButton = body.Node.AddComponent<Button>();
        bodyButton.targetGraphic = body;
        bodyButton.onClick.AddListener(Click);
        var bodyText = UIBuild.Text(body.Node, "Label", "Simulated advertiser", 32, CardColor, size: new Vector2(460, 48));
        bodyText.font = Font.Bold;

        _countdownText = UIBuild.Text(card.Node, "Countdown", "", 32, Ink, size: new Vector2(520, 48));
        _countdownText.rectTransform.Anchor(0.5f, 0f, 0.5f, 0f, new Vector2(0, 136));

        var close = UIBuild.Button(card.Node, "Close", "Close", new Vector2(280, 88), Orange, CardColor, out _closeLabel, Close).Closes();
        close.GetComponent<RectTransform>()!.Anchor(0.5f, 0f, 0.5f, 0f, new Vector2(0, 32));
        _closeLabel.font = Font.Bold;
        UpdateTexts();
    }

    protected override void Update()
    {
        // The back key closes the ad (a video early, without its reward).
        if (!_closed && OverlayInput.TakeBack(this))
        {
            Close();
            return;
        }
        if (_closed || format != SimAdFormat.Rewarded || rewardEarned) return;
        // A video plays only while it can be seen: a minimised game does not earn its reward.
        if (World.InBackground) return;
        secondsLeft = Math.Max(0, secondsLeft - World.Time.DeltaTime);
        if (secondsLeft <= 0) Reward();
        UpdateTexts();
    }

    void Reward()
    {
        if (rewardEarned) return;
        rewardEarned = true;
        _ad.RaiseRewarded();
    }

    void UpdateTexts()
    {
        if (format != SimAdFormat.Rewarded)
        {
            _countdownText.text = "";
            return;
        }
        if (rewardEarned)
        {
            _countdownText.text = "Reward earned";
            _closeLabel.text = "Close";
        }
        else
        {
            _countdownText.text = "Reward in " + Math.Ceiling(secondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
            _closeLabel.text = "Skip";
        }
    }

    /// <summary>A press on the ad's body.</summary>
    public void Click()
    {
        if (_closed) return;
        clicks++;
        _ad.RaiseClicked();
    }

    /// <summary>The close button: ends the ad (a rewarded video closed before its countdown ran out earns nothing).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (SimAdNetwork.Showing(World) == this) SimAdNetwork.SetShowing(World, null);
        Node.DestroyImmediate();
        _ad.RaiseClosed(rewardEarned);
    }

    protected override void OnDestroy()
    {
        if (SimAdNetwork.Showing(World) == this) SimAdNetwork.SetShowing(World, null);
    }

    /// <summary>The banner strip's height in canvas units.</summary>
    public const float BannerHeight = 100;
    /// <summary>Above the game's screens, under the ads' own dialogs (the house ads, the quit window).</summary>
    public const int BannerSortingOrder = AdsCanvas.SortingOrder - 1;

    /// <summary>A banner strip across the top or bottom of the screen, drawn above the game and stepping aside under every full-screen ad and dialog.</summary>
    internal static Node BannerStrip(SimBannerView view, bool atTop)
    {
        var world = World.Current;
        var canvas = UIBuild.ScreenCanvas(world, "TestAdBanner", BannerSortingOrder);
        canvas.Node.DontDestroyOnLoad();
        var strip = UIBuild.Rect(canvas.Node, "Strip", new Vector2(0, BannerHeight));
        strip.Set(new Vector2(0, atTop ? 1 : 0), new Vector2(1, atTop ? 1 : 0), new Vector2(0.5f, atTop ? 1 : 0), Vector2.Zero, new Vector2(0, BannerHeight));
        var bg = strip.Node.AddComponent<Image>();
        bg.color = Backdrop;
        var button = strip.Node.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(view.RaiseClicked);
        var label = UIBuild.Text(strip.Node, "Label", "Test ad · " + view.Network.Name + " banner", 30, CardColor, size: new Vector2(680, 44));
        label.font = Font.Bold;
        canvas.Node.AddComponent<BannerCover>().strip = strip.Node;
        return canvas.Node;
    }
}

/// <summary>
/// Hides a banner strip while something covers the whole screen: a full-screen ad, one of the
/// ads' dialogs (house interstitial, quit dialogs, consent) or a dialog floating over the game's
/// screen. The strip would be drawn over them and take their presses; the area it keeps clear
/// stays reserved, so the screen under them does not move.
/// </summary>
public sealed class BannerCover : Component
{
    public Node strip = null!;

    public static bool IsScreenCovered(World world) =>
        SimAdNetwork.Showing(world) is { IsDestroyed: false }
        || MoxlenSDK.SdkDialogPump.AnyShown(world)
        || DialogControl.Current?.mCurrentTopDialog is UIFloatDialog { IsDestroyed: false } top && top.Node.ActiveInHierarchy;

    protected override void Start() => Follow();
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        bool show = !IsScreenCovered(World);
        if (strip.ActiveSelf != show) strip.SetActive(show);
    }
}
