using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace MoxlenSDK;

/// <summary>The house ad offered when the player leaves from the home screen: stay, see more, or leave.</summary>
public sealed partial class SelfAdQuitDialog : UIDialog
{
    public Image uiAdImage = null!;
    public Button uiCloseBtn = null!;
    public Button uiMoreBtn = null!;
    public Button uiExitBtn = null!;
    public Node uiChild = null!;
    public string[] appTagName = [];
    public SelfAdUnit? adUnit;
    /// <summary>Runs when "More games" is pressed (the more-apps screen), after the dialog closes.</summary>
    public Action? onMore;
    public Texture2D? picture { get; private set; }
    bool _loading;

    protected override void Start()
    {
        appTagName = ["ad_tip_hot", "ad_tip_new", "ad_tip_free"];
        uiCloseBtn.onClick.AddListener(onCancelBtn);
        uiMoreBtn.onClick.AddListener(() => { Close(); onMore?.Invoke(); });
        uiExitBtn.onClick.AddListener(OnExitBtn);
    }

    protected override void Update()
    {
        if (state != ReadyState.WILL_CLOSE && Node.ActiveSelf && OverlayInput.TakeBack(this)) onCancelBtn();
    }

    public void SetAd(SelfAdUnit unit)
    {
        MoxlenUtils.Log("SetAd adUnit = " + unit.assetName);
        adUnit = unit;
    }

    public void ShowQuitDialog()
    {
        uiChild.SetActive(false);
        Show();
    }

    // The mediation's quit flow shows the dialog directly; the picture is read once it is up.
    public override void AfterShow()
    {
        // Over the whole screen: the screens under it hear no keys, wheel or pan drags while it shows.
        OverlayInput.Cover(this);
        if (_loading || adUnit == null) { uiChild.SetActive(true); return; }
        _loading = true;
        uiChild.SetActive(false);
        StartRoutine(LoadPicture(adUnit.texture));
    }

    IEnumerator LoadPicture(string path)
    {
        Texture2D? tex = null;
        yield return Tessera.Game.Sdk.UtilsCore.SetTexture(t => tex = t, path);
        if (tex != null) { tex.filterMode = FilterMode.Point; uiAdImage.texture = tex; picture = tex; }
        else MoxlenUtils.Log("SelfAdQuitDialog: the picture " + path + " could not be read; shown without it.");
        uiAdImage.Node.SetActive(tex != null);
        uiChild.SetActive(true);
    }

    public void OnAdClick()
    {
        if (adUnit != null) StoreLink.Open(World, adUnit.url);
    }

    public void OnExitBtn()
    {
        Close();
        AdSdk.Instance?.LeaveApplication();
    }

    public void onCancelBtn() => Close();

    // Made anew for every quit offer: a closed one goes, and its picture with it.
    public override void AfterClose()
    {
        var sdk = AdSdk.Instance;
        if (sdk != null && ReferenceEquals(sdk.uiQuitDialog, this)) sdk.uiQuitDialog = null;
        uiAdImage.texture = null;
        picture?.Destroy();
        picture = null;
        Node.Destroy();
    }
}
