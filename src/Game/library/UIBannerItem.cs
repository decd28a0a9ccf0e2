/*
 * Puts one banner card into the carousel and answers taps on it. Create first asks IsShown, then
 * instantiates the template, fills in the texts, starts SetImage as a routine and, for topic and
 * video banners, prepares picture cards under the inactive mPaintImageParent. OnClick later reads
 * the stored type again to choose a screen and hands it to mClickCallback, which does the showing.
 * Create leaves mPage and mCarousel unset: while either is null, an unlocked video removes no
 * page.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Web;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>
/// A card of the banner carousel: a topic (opens a list of its pictures), a selfie (opens the
/// photo import) or a video offer (a rewarded video unlocks today's video picture).
/// </summary>
public sealed partial class UIBannerItem : Component
{
    public Image mBg = null!;
    public Text mBgTitle = null!, mBgDesc = null!, mButtonText = null!;
    public Image mButtonBg = null!;
    /// <summary>
    /// mBannerType is matched by substring and case: "topic_3" counts as a topic, "Topic" does not.
    /// </summary>
    public string mBannerType = "", mBannerTitle = "", mTargetPics = "", mBannerPicName = "";
    public Callback<UIDialog>? mClickCallback;
    public Node mPaintImageParent = null!;
    /// <summary>
    /// A topic banner holds one card for each picture it may show, a video banner a single card
    /// that OnClick takes as index 0, and a selfie banner none.
    /// </summary>
    public readonly List<UIPaintImageItem> mPaintImageItems = new();
    /// <summary>The carousel page the card sits in (removed once its video picture is unlocked).</summary>
    public RectTransform? mPage;
    public UIScrollRectController? mCarousel;

    /// <summary>Whether a banner of this kind is shown now (a video offer only while today's video picture is still locked).</summary>
    public static bool IsShown(World w, string bannerType, out DataPics? videoPic)
    {
        videoPic = null;
        if (!bannerType.Contains("topic") && !bannerType.Contains("video") && !bannerType.Contains("selfie")) return false;
        if (bannerType.Contains("video"))
        {
            videoPic = LibraryRoutes.For(w).TodayVideoPic();
            if (videoPic == null) return false;
            // With no DataLevel instance or no saved level the offer stays up; only a saved level
            // with levelType 0 takes it away.
            var saved = DataLevel.Instance?.LoadLevel(videoPic.pic_id);
            if (saved != null && saved.levelType == 0) return false;
        }
        return true;
    }

    /// <summary>The card in <paramref name="parent"/>, or none when the banner is not shown.</summary>
    public static UIBannerItem? Create(Node parent, string bannerType, string bannerPic, string bannerTitle, string bannerdesc,
        string buttonTag, string buttonPic, string targetPics, Callback<UIDialog>? click)
    {
        var w = parent.World;
        // Asked before anything is instantiated, so a banner that is not shown leaves no node
        // behind in the parent.
        if (!IsShown(w, bannerType, out var videoPic)) return null;
        var item = w.Templates.Instantiate<UIBannerItem>(parent)!;
        item.Node.LocalScale = Vector3.One;
        item.mBannerType = bannerType;
        item.mBannerTitle = bannerTitle;
        item.mTargetPics = targetPics;
        item.mBannerPicName = bannerPic;
        item.Node.Name = "Banner " + bannerPic;
        item.mBgTitle.text = bannerTitle;
        item.mBgTitle.Node.SetActive(bannerTitle.Length > 0);
        item.mBgDesc.text = bannerdesc;
        item.mBgDesc.Node.SetActive(bannerdesc.Length > 0);
        item.mButtonText.text = buttonTag;
        // The picture may arrive some frames after Create has returned; until then the card shows
        // the plain header colour from the template.
        item.StartRoutine(item.SetImage(bannerPic, buttonPic));
        if (bannerType.Contains("topic"))
        {
            // Without a DataManager the list is empty, and pictures whose show is not 1 are left
            // out, so a topic banner can exist with no cards.
            foreach (var pic in DataManager.Instance?.GetBannerTargetPics(targetPics) ?? [])
            {
                if (pic.show != 1) continue;
                item.mPaintImageItems.Add(UIPaintImageItem.Create(item.mPaintImageParent, pic.pic_id, pic.type, pic.timestamp, null));
            }
        }
        else if (bannerType.Contains("video") && videoPic != null)
        {
            var card = UIPaintImageItem.Create(item.mPaintImageParent, videoPic.pic_id, videoPic.type, videoPic.timestamp, null);
            // The card waits hidden, where its own update never runs: the banner loads its image,
            // which the unlocked picture opens from.
            item.StartRoutine(card.LoadPaintedImage());
            item.mPaintImageItems.Add(card);
        }
        item.mClickCallback = click;
        return item;
    }

    /// <summary>The banner picture from the data folder when one was downloaded, else the built-in one.</summary>
    public IEnumerator SetImage(string banner, string button)
    {
        Texture2D? tex = null;
        var file = banner.Length > 0 ? EnginePaths.SafeJoin(World.Paths.PersistentDataPath, banner + ".png") : null;
        if (file != null && File.Exists(file))
        {
            var load = UrlLoad.Start(World, FileUrl.FromPath(file));
            while (!load.isDone) yield return null;
            tex = load.texture;
        }
        // Reached with no file, or when the load gave no texture: the texture pool is tried next,
        // the built-in resources last.
        tex ??= TexturePool.Instance?.GetTexture(banner) ?? World.Resources.LoadTexture("Textures/" + banner);
        if (tex != null)
        {
            tex.filterMode = FilterMode.Point;
            mBg.texture = tex;
            // The template tints the background with the header colour; white takes that tint off
            // the picture.
            mBg.color = Color.white;
        }
        else if (banner.Length > 0) World.Log.Warning($"UIBannerItem: no banner picture '{banner}'.");
    }

    /// <summary>
    /// Puts cards back under the inactive holder. OnClick passes this banner to the topic list
    /// together with its cards, and mPaintImageItems keeps its references meanwhile, so the same
    /// cards serve the next tap.
    /// </summary>
    public void SetItems(List<UIPaintImageItem> paintImageItems)
    {
        foreach (var card in paintImageItems)
        {
            card.Node.SetParent(mPaintImageParent);
            card.Node.SetActive(false);
        }
    }

    /// <summary>
    /// The order of the tests decides for a type that holds several words: "selfie_topic" opens the
    /// photo import, although Create has made topic cards for it.
    /// </summary>
    public void OnClick()
    {
        var routes = LibraryRoutes.For(World);
        if (mBannerType.Contains("selfie"))
        {
            var import = routes.Import();
            if (import == null) { World.Log.Warning("The photo import screen is not part of this build."); return; }
            mClickCallback?.Invoke(import);
        }
        else if (mBannerType.Contains("topic"))
        {
            var topic = UITopicLibrary.uiTopicLibrary;
            if (topic == null) { World.Log.Warning("The topic list is not part of this build."); return; }
            // The topic list is shared, so its title and cards are set by a callback assigned on
            // each tap, replacing the one left by the banner tapped before.
            topic.beforeShowCallback = () => { topic.SetTitle(mBannerTitle); topic.SetItems(this, mPaintImageItems); };
            mClickCallback?.Invoke(topic);
        }
        else if (mBannerType.Contains("video"))
        {
            if (!routes.CanWatchVideo()) { routes.ShowVideoUnavailable(null); return; }
            // Each step waits for the one before to call back: the video, the unlock tip, then
            // play. Nothing is opened and no page is removed before the tip's callback runs.
            routes.ShowRewardedVideo(() =>
            {
                if (mPaintImageItems.Count == 0) return;
                routes.ShowTipUnlock(() =>
                {
                    mPaintImageItems[0].GoToPlay();
                    // The page goes before the callback is checked, so the offer leaves the
                    // carousel even when there is nobody to show the game.
                    if (mPage != null) mCarousel?.RemovePage(mPage);
                    if (mClickCallback == null) return;
                    routes.Loading(() => routes.PreStartGame(() =>
                    {
                        var game = routes.Game();
                        // A missing game screen skips only the showing; the loading screen is
                        // closed either way.
                        if (game != null) mClickCallback(game);
                        routes.CloseLoading();
                    }));
                });
            });
        }
    }
}
