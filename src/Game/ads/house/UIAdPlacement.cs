using System.Collections;
using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ads;

/// <summary>
/// A house-ad card among the library's pictures: the carousel card (550 × 300) or a small card
/// in the "All" list (310 × 310). A press opens the promoted application's store page; a small
/// card then shows another application.
/// </summary>
public sealed partial class UIAdPlacement : Component, Tessera.Game.Ads.IAdPlacementCard
{
    public RectTransform mRectTransform = null!;
    public SelfAdUnit? mCurrentAsset;
    public Action? mClickCallback;
    public Image mImage = null!;
    public Button mButton = null!;
    public string marketUrl = "";
    public SelfAdPlacementUnitData? adData;
    public SelfAdPlacementSize itemSize;

    /// <summary>The card's kind as the library counts them.</summary>
    int Tessera.Game.Ads.IAdPlacementCard.size => itemSize switch
    {
        SelfAdPlacementSize.SIZE_CARD => Tessera.Game.Ads.NativePlacements.SIZE_CARD,
        SelfAdPlacementSize.SIZE_ITEM => Tessera.Game.Ads.NativePlacements.SIZE_ITEM,
        _ => -1,
    };

    // Announced as the library's card type, which is what its listener takes.
    void ReportNoPicture() => Messenger.Broadcast<Tessera.Game.Ads.IAdPlacementCard>(SelfAdPlacement.AD_PLACEMENT_FILE_NOT_FOUND, this);

    public static UIAdPlacement? Create(Node parent, SelfAdPlacementSize size, SelfAdPlacementUnitData data, Action? clickCallback)
    {
        var card = parent.World.Templates.Instantiate<UIAdPlacement>(parent);
        if (card == null) return null;
        card.Node.LocalPosition = Vector3.Zero;
        card.Node.LocalScale = Vector3.One;
        card.adData = data;
        card.mRectTransform = card.Node.GetComponent<RectTransform>()!;
        card.itemSize = size;
        card.mClickCallback = clickCallback;
        card.SetSize();
        card.SetAsset();
        return card;
    }

    public static Vector2 CardSize(SelfAdPlacementSize size) => size switch
    {
        SelfAdPlacementSize.SIZE_CARD => new Vector2(550, 300),
        SelfAdPlacementSize.SIZE_ITEM => new Vector2(310, 310),
        _ => Vector2.Zero,
    };

    public void SetSize()
    {
        var s = CardSize(itemSize);
        // Centred in the slot the library gives it, whatever that slot's pivot.
        mRectTransform.Pin(Pin.Center, s);
        mImage.texture = s.X > 0 ? new Texture2D((int)s.X, (int)s.Y, TextureFormat.RGBA32, false) : null;
    }

    public void SetAsset()
    {
        MoxlenUtils.Log("SelfAdPlacement: get asset");
        var unit = adData?.GetAdAsset("placement", itemSize);
        if (unit == null)
        {
            MoxlenUtils.Log("SelfAdPlacement: asset is null");
            // Told on the next frame: the caller that is making the card has it in hand by then,
            // and can take it out again.
            RunWhenShown(ReportNoPictureLater());
            return;
        }
        MoxlenUtils.Log("SelfAdPlacement: assetName: " + unit.assetName);
        marketUrl = unit.url;
        RunWhenShown(PictureRoutine(unit));
    }

    IEnumerator? _waiting;

    // A card made on a carousel page that is not on show yet cannot run anything: it reads its
    // picture (or reports it has none) when its page comes round.
    void RunWhenShown(IEnumerator routine)
    {
        if (Node.ActiveInHierarchy) { _waiting = null; StartRoutine(routine); }
        else _waiting = routine;
    }

    protected override void OnEnable()
    {
        var waiting = _waiting;
        _waiting = null;
        if (waiting != null) StartRoutine(waiting);
    }

    IEnumerator ReportNoPictureLater()
    {
        yield return null;
        ReportNoPicture();
    }

    IEnumerator PictureRoutine(SelfAdUnit unit)
    {
        if (unit.texture.Length == 0) yield break;
        MoxlenUtils.Log("SelfAdPlacement: asset file path" + unit.texture);
        if (!File.Exists(unit.texture))
        {
            MoxlenUtils.Log("SelfAdPlacement: asset file not found");
            ReportNoPicture();
            yield break;
        }
        Texture2D? tex = null;
        yield return UtilsCore.SetTexture(t => tex = t, unit.texture);
        if (tex == null)
        {
            // Not a picture after all (a broken download): the library takes the card away.
            MoxlenUtils.Log("SelfAdPlacement: asset file is not a picture");
            ReportNoPicture();
            yield break;
        }
        tex.filterMode = FilterMode.Point;
        mImage.texture = tex;
        mImage.color = Color.white;
        mCurrentAsset = unit;
    }

    public void ReplaceData()
    {
        var next = SelfAdPlacement.Instance?.GetRandomAdUnit();
        if (next == null) return;
        adData = next;
        SetAsset();
    }

    public void OnClick()
    {
        MoxlenUtils.Log("SelfAdPlacement: open url: " + marketUrl);
        StoreLink.Open(World, marketUrl);
        if (itemSize == SelfAdPlacementSize.SIZE_ITEM) ReplaceData();
        mClickCallback?.Invoke();
    }
}
