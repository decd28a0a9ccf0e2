using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ads;

/// <summary>
/// A house-ad icon in the library's header: shown once the house ads have an icon ready; a press
/// shows that icon's house ad and puts another icon in its place.
/// </summary>
public sealed class UIGiftIcon : Component
{
    public const float Size = 64;

    public Node uiGiftGo = null!;
    public Image uiGift = null!;
    public Button uiGiftBtn = null!;
    /// <summary>Set on scenes where the icon leads to the more-apps screen instead; it then does nothing when pressed.</summary>
    public bool showMoreDialog;
    public bool hasShow;
    /// <summary>The icon on show.</summary>
    public SelfAdIconData? icon { get; private set; }

    /// <summary>The icon as a child of <paramref name="parent"/>, pinned at <paramref name="pin"/> with <paramref name="offset"/>.</summary>
    public static UIGiftIcon Build(Node parent, Pin pin, Vector2 offset)
    {
        var holder = UIBuild.Rect(parent, "UIGiftIcon");
        holder.Pin(pin, new Vector2(Size, Size), offset);
        var gift = holder.Node.AddComponent<UIGiftIcon>();
        var img = UIBuild.Image(holder.Node, "Gift", Color.white);
        img.rectTransform.Stretch();
        gift.uiGiftGo = img.Node;
        gift.uiGift = img;
        gift.uiGiftBtn = img.Node.AddComponent<Button>();
        gift.uiGiftBtn.targetGraphic = img;
        gift.uiGiftGo.SetActive(false);
        return gift;
    }

    protected override void Awake()
    {
        if (uiGiftGo != null) uiGiftGo.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!hasShow && AdSdk.Instance?.IsShowRewardBoard() == true) Refresh();
    }

    public void Refresh()
    {
        uiGiftGo.SetActive(false);
        if (showMoreDialog)
        {
            uiGiftBtn.onClick.RemoveAllListeners();
            uiGiftBtn.onClick.AddListener(() => { });
        }
        else
        {
            var chosen = SelfAd.Instance?.GetRandomIcon("", true);
            if (chosen == null) return;
            icon = chosen;
            // A new icon's picture replaces the old one only once it is read.
            // Clear until its picture is read: a file that is not a picture leaves no blank square.
            uiGift.color = Color.clear;
            StartRoutine(Tessera.Game.Sdk.UtilsCore.SetTexture(t => { t.filterMode = FilterMode.Point; uiGift.texture = t; uiGift.color = Color.white; }, chosen.iconUrl));
            uiGiftBtn.onClick.RemoveAllListeners();
            uiGiftBtn.onClick.AddListener(() =>
            {
                AdSdk.Instance?.ShowSelfAd(chosen, true);
                Refresh();
            });
        }
        uiGiftGo.SetActive(true);
        hasShow = true;
    }
}
