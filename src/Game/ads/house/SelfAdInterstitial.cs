/*
 * Shows one promoted application's picture over the whole screen. The caller passes the unit to
 * SetAd and then calls ShowAdInterstitial, which hides the parts, draws a tag, shows the dialog
 * and starts LoadPicture. Closing broadcasts SELFAD_CLOSED and destroys the node, so an instance
 * serves a single showing.
 */
using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>The full-screen house ad: a promoted application's picture, its tag and a close button.</summary>
public sealed partial class SelfAdInterstitial : UIDialog
{
    public const string EVENT_ICON_CLICK = "selfAdIconClick";
    public const string SELFAD_CLOSED = "SELFAD_CLOSED";

    public Image uiAdImage = null!;
    public Image uiAdTag = null!;
    public Text uiAdTagText = null!;
    public Button uiCloseBtn = null!;
    public string[] appTagName = [];
    public SelfAdUnit? adUnit;
    /// <summary>The picture on show, once read.</summary>
    public Texture2D? picture { get; private set; }

    protected override void Start()
    {
        appTagName = ["ad_tip_hot", "ad_tip_new", "ad_tip_free"];
        uiCloseBtn.onClick.AddListener(Close);
    }

    // The ad covers the whole screen: the screens under it hear no keys, wheel or pan drags while
    // it shows, and the back key closes it.
    public override void AfterShow() => OverlayInput.Cover(this);

    protected override void Update()
    {
        // The state check keeps a back press during closing from calling Close a second time.
        if (state != ReadyState.WILL_CLOSE && OverlayInput.TakeBack(this)) Close();
    }

    public void SetAd(SelfAdUnit unit)
    {
        MoxlenUtils.Log("SetAd adUnit = " + unit.assetName);
        adUnit = unit;
    }

    public void ShowAdInterstitial()
    {
        if (adUnit == null) { Show(); return; }
        uiAdImage.Node.SetActive(false);
        uiAdTag.Node.SetActive(false);
        uiCloseBtn.Node.SetActive(false);
        SetTag();
        Show();
        StartRoutine(LoadPicture(adUnit.texture));
    }

    void SetTag()
    {
        // appTagName is empty until Start has run; the fallback keeps the random index valid and
        // gives the caption HOT.
        var names = appTagName.Length > 0 ? appTagName : ["ad_tip_hot"];
        var tag = names[World.Random.Next(names.Length)];
        uiAdTagText.text = HouseAdLook.TagLabel(tag);
    }

    IEnumerator LoadPicture(string path)
    {
        Texture2D? tex = null;
        yield return Tessera.Game.Sdk.UtilsCore.SetTexture(t => tex = t, path);
        if (tex != null) tex.filterMode = FilterMode.Point;
        // Picture and tag appear together, and stay hidden when the read gave no texture.
        if (tex != null)
        {
            uiAdImage.texture = tex;
            picture = tex;
            uiAdImage.Node.SetActive(true);
            uiAdTag.Node.SetActive(true);
        }
        // Outside the test above on purpose: after a failed picture read the player still gets a
        // button to leave with.
        uiCloseBtn.Node.SetActive(true);
    }

    public void OnAdClick()
    {
        if (adUnit == null) return;
        MoxlenUtils.Log("Adsdk adUnitUrl" + adUnit.url);
        PubSub.Broadcast(EVENT_ICON_CLICK, adUnit);
        MoxlenUtils.Log("adUnit not is null");
        StoreLink.Open(World, adUnit.url);
    }

    public override void AfterClose()
    {
        PubSub.Broadcast(SELFAD_CLOSED);
        Node.Destroy();
    }
}
