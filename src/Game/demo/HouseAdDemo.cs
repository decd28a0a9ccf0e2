using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

/// <summary>
/// Every house-ad surface on one screen once the house ads and placements have their lists: a
/// carousel card and small cards among placeholder pictures, and buttons for the house
/// interstitial and the quit dialog. "--house-ad interstitial|quit" opens one by itself.
/// </summary>
public sealed partial class HouseAdDemo : Component
{
    public const string OpenOption = "house-ad";
    public Node Carousel = null!;
    public Node Grid = null!;
    public Node AdsRoot = null!;
    public Text Message = null!;
    readonly List<Tessera.Game.Ads.UIAdPlacement> _cards = new();
    bool _carouselMade, _itemMade, _opened;

    protected override void Awake() =>
        Messenger.AddListener<Tessera.Game.Ads.IAdPlacementCard>(Tessera.Game.Ads.SelfAdPlacement.AD_PLACEMENT_FILE_NOT_FOUND, OnCardWithoutPicture);

    protected override void OnDestroy() =>
        Messenger.RemoveListener<Tessera.Game.Ads.IAdPlacementCard>(Tessera.Game.Ads.SelfAdPlacement.AD_PLACEMENT_FILE_NOT_FOUND, OnCardWithoutPicture);

    // As the library does: a card with nothing to show is taken away.
    void OnCardWithoutPicture(Tessera.Game.Ads.IAdPlacementCard card)
    {
        if (card is Tessera.Game.Ads.UIAdPlacement ours) _cards.Remove(ours);
        if (!card.Node.IsDestroyed) card.Node.Destroy();
    }

    protected override void Update()
    {
        var placement = Tessera.Game.Ads.SelfAdPlacement.Instance;
        if (placement is { inited: true })
        {
            if (!_carouselMade) _carouselMade = MakeCard(placement, Carousel, Tessera.Game.Ads.SelfAdPlacementSize.SIZE_CARD);
            // The third tile of the list is a small card, as the library puts one every itemStep pictures.
            if (!_itemMade) _itemMade = MakeCard(placement, Grid.Children[2], Tessera.Game.Ads.SelfAdPlacementSize.SIZE_ITEM);
        }
        var self = SelfAd.Instance;
        bool ready = self?.IsShowAd() == true;
        Message.text = ready ? "House ads ready" : "Waiting for the house ads...";
        if (_opened || !ready || !World.Options.Extra.TryGetValue(OpenOption, out var what)) return;
        _opened = true;
        if (what == "quit") ShowQuit();
        else ShowInterstitial();
    }

    /// <summary>A card as soon as some application has a picture of the card's size on the device.</summary>
    bool MakeCard(Tessera.Game.Ads.SelfAdPlacement placement, Node parent, Tessera.Game.Ads.SelfAdPlacementSize size)
    {
        var key = Tessera.Game.Ads.SelfAdPlacement.GetKeyBySize(size);
        var ready = placement.selfAdPlacementUnitList.Where(d => d.assets.Any(a => a.isLoaded && a.size == key)).ToList();
        if (ready.Count == 0) return false;
        var card = Tessera.Game.Ads.UIAdPlacement.Create(parent, size, ready[World.Random.Next(ready.Count)], null);
        if (card != null) _cards.Add(card);
        return true;
    }

    public void ShowInterstitial()
    {
        var sdk = AdSdk.Instance;
        if (sdk?.adList.FirstOrDefault(a => a.ToString() == "own") is SelfAdWrapper own)
            own.ShowInterstitial(SelfAd.Instance?.GetAvaiableAd("interstitial", true));
    }

    public void ShowQuit() => AdSdk.Instance?.ShowQuit();
}

public sealed partial class HouseAdDemo : ITemplate<HouseAdDemo>
{
    public static string TemplatePath => "Prefabs/HouseAdDemo";

    public static HouseAdDemo Build(World w, Node? parent)
    {
        var canvas = UIBuild.ScreenCanvas(w, "HouseAdDemoCanvas");
        var demo = canvas.Node.AddComponent<HouseAdDemo>();
        ThemeBuild.Background(canvas.Node);
        ThemeBuild.Header(canvas.Node, "House ads");

        var carousel = UIBuild.Rect(canvas.Node, "Carousel");
        carousel.Pin(Pin.Top, new Vector2(550, 300), new Vector2(0, -(Theme.HeaderHeight + Theme.Margin)));
        var slot = UIBuild.Image(carousel.Node, "Slot", Theme.Track);
        slot.cornerRadius = Theme.CardRadius;
        slot.rectTransform.Fill();
        demo.Carousel = carousel.Node;

        // Four placeholder picture tiles in two rows of two, as in the "All" list.
        var grid = UIBuild.Rect(canvas.Node, "Grid");
        float tile = 310, gap = Theme.Gap;
        grid.Pin(Pin.Top, new Vector2(2 * tile + gap, 2 * tile + gap), new Vector2(0, -(Theme.HeaderHeight + 2 * Theme.Margin + 300)));
        for (int i = 0; i < 4; i++)
        {
            var t = UIBuild.Rect(grid.Node, "Tile" + i, new Vector2(tile, tile));
            t.Pin(Pin.TopLeft, new Vector2(tile, tile), new Vector2((i % 2) * (tile + gap), -(i / 2) * (tile + gap)));
            ThemeBuild.Card(t.Node, "Card", new Vector2(tile, tile));
        }
        demo.Grid = grid.Node;

        demo.Message = UIBuild.Text(canvas.Node, "Message", "Waiting for the house ads...", Theme.BodySize, Theme.InkMuted);
        demo.Message.rectTransform.Pin(Pin.Bottom, new Vector2(Theme.CanvasWidth - 2 * Theme.Margin, Theme.Units(6)), new Vector2(0, 2 * Theme.Margin + Theme.TouchTarget));
        float half = (Theme.CanvasWidth - 3 * Theme.Margin) / 2;
        var full = ThemeBuild.PrimaryButton(canvas.Node, "Interstitial", "Interstitial", half, demo.ShowInterstitial);
        full.GetComponent<RectTransform>()!.Pin(Pin.BottomLeft, new Vector2(half, Theme.TouchTarget), new Vector2(Theme.Margin, Theme.Margin));
        var quit = ThemeBuild.SecondaryButton(canvas.Node, "Quit", "Quit", half, demo.ShowQuit);
        quit.GetComponent<RectTransform>()!.Pin(Pin.BottomRight, new Vector2(half, Theme.TouchTarget), new Vector2(-Theme.Margin, Theme.Margin));

        // Last child, so the house dialogs made under it cover the screen.
        var ads = UIBuild.Rect(canvas.Node, "AdInit");
        ads.Fill();
        ads.Node.AddComponent<AdInit>();
        demo.AdsRoot = ads.Node;
        return demo;
    }
}
