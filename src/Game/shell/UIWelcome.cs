using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>
/// The first screen of this build, in the place the library takes once it exists: the newest
/// pictures of the catalogue, the options, and the quit offer on the back key.
/// </summary>
public class UIWelcome : UIDialog
{
    public const int PreviewCount = 9;
    public Image[] mPreview = [];
    public Text? mCaption;
    /// <summary>Opens the more-apps screen; shown only while the reward board has something to offer.</summary>
    public Node? mMoreButton;

    public override void BeforeShow()
    {
        FillPreview();
        mMoreButton?.SetActive(MoxlenSDK.AdSdk.Instance?.IsShowRewardBoard() == true);
    }

    public void ShowMore() => UIControl.gUIControl?.ShowMore();

    /// <summary>Largest side of a preview picture, in canvas units.</summary>
    public const float PreviewSide = 176;
    float _fittedScale;

    /// <summary>
    /// Sizes each preview so a picture pixel is a whole number of screen pixels (pixel art stays
    /// crisp), as large as fits its tile; again whenever the window's scale changes.
    /// </summary>
    void FitPreview()
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        float scale = canvas.scaleFactor;
        _fittedScale = scale;
        foreach (var img in mPreview)
        {
            int n = img.texture?.width ?? 0;
            if (n <= 0) { img.rectTransform.sizeDelta = new System.Numerics.Vector2(PreviewSide); continue; }
            int k = Math.Max(1, (int)MathF.Floor(PreviewSide * scale / n));
            float side = k * n / scale;
            img.rectTransform.sizeDelta = new System.Numerics.Vector2(side);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.scaleFactor != _fittedScale) FitPreview();
    }

    /// <summary>The newest released pictures, from the texture pool the start-up filled.</summary>
    public void FillPreview()
    {
        var pool = TexturePool.Instance;
        var pics = DataManager.Instance?.GetAllPics() ?? [];
        var textures = pics.Select(p => pool?.GetTexture(p.pic_id)).OfType<Texture2D>().Take(mPreview.Length).ToList();
        for (int i = 0; i < mPreview.Length; i++)
        {
            var img = mPreview[i];
            img.texture = i < textures.Count ? textures[i] : null;
            img.color = i < textures.Count ? Color.white : ShellUI.Track;
        }
        FitPreview();
        if (mCaption != null)
            mCaption.text = pics.Count == 0 ? "No pictures could be loaded." : $"{pics.Count} pictures to colour";
    }

    public void ShowOption()
    {
        var c = UIControl.gUIControl;
        if (c?.uiOption != null) JumpTo(c.uiOption);
    }

    /// <summary>The back key: the quit offer; pressed again while the quit window is up, it closes that window.</summary>
    public override void DoClose()
    {
        if (floatSonDialog.Count > 0) return;
        var open = World.FindAll<UIQuitWindow>(includeInactive: false).FirstOrDefault();
        if (open != null) { open.KeepPlaying(); return; }
        ShellAds.ShowQuit(World);
    }
}
