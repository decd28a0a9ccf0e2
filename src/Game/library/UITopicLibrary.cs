/*
 * Lays out a full-size screen with a header and a vertically scrolling card grid, then shows in it
 * cards that already exist elsewhere. Build must run first, since it sets the title, scroll view
 * and grid that SetTitle and SetItems write to. SetItems moves the card nodes themselves under the
 * grid and keeps the banner and list it was given, which DoClose needs to hand the same cards
 * back.
 */
using AdSdk = MoxlenSDK.AdSdk;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Library;

/// <summary>The pictures of one topic banner, borrowed from the banner while the list shows and given back on close.</summary>
public sealed partial class UITopicLibrary : UIDialog
{
    public Text mTitle = null!;
    public ScrollRect mScroll = null!;
    public RectTransform mParent = null!;
    public UIBannerItem? mBannerItem;
    public List<UIPaintImageItem> mPaintImageItems = new();

    public void SetTitle(string title) => mTitle.text = title;

    public void SetItems(UIBannerItem bannerItem, List<UIPaintImageItem> paintImageItems)
    {
        // 1 is the top of the list, so an earlier scroll position does not carry over to the new
        // cards.
        mScroll.verticalNormalizedPosition = 1;
        mBannerItem = bannerItem;
        mPaintImageItems = paintImageItems;
        foreach (var card in paintImageItems)
        {
            card.Node.SetActive(true);
            card.Node.SetParent(mParent.Node);
            card.SetClickCallback(() => LibraryRoutes.For(World).OpenGame(this));
        }
    }

    public override void AfterShow()
    {
        var ads = AdSdk.Instance;
        if (ads != null && ads.GetVideoSwitch()) ads.ShowSwitchMenuVideo();
    }

    public override void DoClose()
    {
        // While a dialog is still in floatSonDialog the request is dropped, and the cards stay
        // here.
        if (floatSonDialog.Count > 0) return;
        // The lambda reads both fields when it runs, not here; with no banner set it does nothing.
        afterCloseCallback = () => mBannerItem?.SetItems(mPaintImageItems);
        var library = LibraryRoutes.For(World).Library();
        if (library != null) SetSonDialog(library);
        Close(true);
    }
}

public sealed partial class UITopicLibrary : ITemplate<UITopicLibrary>
{
    public static string TemplatePath => "Prefabs/UITopicLibrary";

    public static UITopicLibrary Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? UIBuild.ScreenCanvas(w, "TopicCanvas").Node, "UITopicLibrary");
        root.Fill();
        var screen = root.Node.AddComponent<UITopicLibrary>();
        ThemeBuild.Background(root.Node);
        var view = UIBuild.Image(root.Node, "List", Color.clear);
        view.rectTransform.Fill(0, 0, 0, Theme.HeaderHeight);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // The view already starts below the header, so one card space replaces the default top
        // padding meant for the banner and tab row.
        var list = UIPictureItems.Build(w, view.Node, UIPaintImageItem.CardSpace);
        scroll.content = list.rect;
        screen.mScroll = scroll;
        screen.mParent = list.rect;
        var (_, title) = ThemeBuild.Header(root.Node, "");
        screen.mTitle = title;
        var back = UIBuild.Button(title.Node.Parent!, "BackButton", "Back", new Vector2(130, 64), Theme.HeaderDark, Theme.OnDark, out var label, screen.DoClose).Closes();
        label.fontSize = Theme.CaptionSize;
        back.GetComponent<RectTransform>()!.Pin(Pin.Left, new Vector2(130, 64), new Vector2(Theme.Gap, 0));
        root.Node.SetActive(false);
        return screen;
    }
}
