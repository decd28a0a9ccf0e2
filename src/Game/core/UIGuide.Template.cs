/*
 * Builds in code the node trees of two float dialogs, the paged tutorial and the offer of more
 * hints, and turns drags over the tutorial into page steps. Both Build methods work alike: they
 * put the dialog component on a root, hang a mask and a card under it, fill the fields that the
 * dialog's show and click methods read later, and return it with its root inactive. In the
 * tutorial, the page table, the animations and the dots share one index, which the dialog uses as
 * its current page. PageSwipe reports a finished drag to the dialog, which does the moving.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

public sealed partial class UIGuide : ITemplate<UIGuide>
{
    public static string TemplatePath => DialogTemplates.Folder + TEMPLATE;

    /// <summary>
    /// Row order is page order, and the row count sets the content width, the dots and the
    /// animations. Art is text drawn inside the round badge, not an image name. The badge colour in
    /// Build is chosen by index 2, so moving the rows does not move the accent colour with them.
    /// </summary>
    static readonly (string Title, string Body, string Art)[] Pages =
    [
        ("Pick a colour", "Choose a number in the palette at the bottom. Its cells light up on the picture.", "1"),
        ("Paint the cells", "Tap a cell with that number, or drag across several. Zoom with the wheel or two fingers.", "Tap"),
        ("Artist mode", "With artist mode on, one tap fills a whole area of the number. Stuck? A hint shows the way.", "Fill"),
    ];

    public static UIGuide Build(World w, Node? parent)
    {
        // With no parent given, the root hangs under a fresh node in the same world.
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), TEMPLATE);
        root.Fill();
        var guide = root.Node.AddComponent<UIGuide>();
        var mask = UIBuild.Image(root.Node, "Mask", Theme.Scrim);
        mask.rectTransform.Fill();
        // Stays hidden until BeforeShow turns it on; AfterClose turns it off again.
        mask.Node.SetActive(false);
        guide.mMask = mask.Node;

        var size = new Vector2(Theme.Units(76), Theme.Units(84));
        var card = ThemeBuild.Card(root.Node, "Box", size);
        card.rectTransform.Pin(Pin.Center, card.rectTransform.sizeDelta);
        // The height held back from the pages makes room below them for the button and the row of
        // dots.
        float pageW = size.X, pageH = size.Y - Theme.TouchTarget - 3 * Theme.Margin - 24;
        // ShowPage shifts the content by this width times the page index, so it must equal the
        // step between pages laid out below.
        guide.mPageWidth = pageW;

        var view = UIBuild.Rect(card.Face.Node, "Pages");
        view.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, pageH));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        // The view moves sideways only and does not coast after a drag; the resting position on a
        // page is set by ShowPage.
        scroll.vertical = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // An invisible image over the whole view, so that drags find a target between the texts
        // too.
        var hit = view.Node.AddComponent<Image>();
        hit.color = Color.clear;
        var content = UIBuild.Rect(view.Node, "Content");
        // Anchor and pivot sit at the left edge, so an x of 0 shows the first page and -2 * pageW
        // the third.
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(pageW * Pages.Length, pageH));
        scroll.viewport = view;
        scroll.content = content;
        guide.mScrollPage = scroll;
        var swipe = view.Node.AddComponent<PageSwipe>();
        swipe.Guide = guide;

        for (int i = 0; i < Pages.Length; i++)
        {
            var page = UIBuild.Rect(content.Node, "Page" + i);
            page.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(pageW * i, 0), new Vector2(pageW, pageH));
            var art = UIBuild.Image(page.Node, "Art", i == 2 ? Theme.Accent : Theme.Header, new Vector2(200, 200));
            art.cornerRadius = 100;
            art.raycastTarget = false;
            art.rectTransform.Pin(Pin.Top, new Vector2(200, 200), new Vector2(0, -Theme.Margin));
            var artText = UIBuild.Text(art.Node, "Glyph", Pages[i].Art, 64, Theme.OnDark);
            artText.font = Theme.BoldFont;
            artText.rectTransform.Fill();
            art.Node.AddComponent<CanvasGroup>();
            var anim = art.Node.AddComponent<Animation>();
            anim.AddClip(new AnimationClip("page_in").Scale("", 0.6f, 1f, 0.4f, Ease.OutBack).Fade("", 0, 1, 0.25f));
            // The dialog takes its page count from this list and plays the first state of the
            // entry at the page index, so add one animation per page, in page order.
            guide.mAnimations.Add(anim);
            var title = UIBuild.Text(page.Node, "Title", Pages[i].Title, Theme.TitleSize, Theme.Ink);
            title.font = Theme.BoldFont;
            // The anchors stretch across the page, so the negative width is an inset of one margin
            // on either side.
            title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(200 + 2 * Theme.Margin)), new Vector2(-2 * Theme.Margin, 56));
            var body = UIBuild.Text(page.Node, "Body", Pages[i].Body, Theme.BodySize, Theme.InkMuted, TextAnchor.UpperCenter);
            body.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 200 + 3 * Theme.Margin + 56);
        }

        for (int i = 0; i < Pages.Length; i++)
        {
            var dot = UIBuild.Image(card.Face.Node, "Dot" + i, Theme.Track, new Vector2(16, 16));
            dot.cornerRadius = 8;
            dot.raycastTarget = false;
            // Centres the row: three pages give offsets of -32, 0 and 32. Dividing by 2f keeps the
            // half steps an even count needs.
            dot.rectTransform.Pin(Pin.Bottom, new Vector2(16, 16), new Vector2((i - (Pages.Length - 1) / 2f) * 32, Theme.TouchTarget + 2 * Theme.Margin));
            guide.mDots.Add(dot.Node);
        }

        var next = ThemeBuild.PrimaryButton(card.Face.Node, "Continue", "Continue", Theme.Units(40), out var continueLabel, guide.ClickContinue);
        next.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(40), Theme.TouchTarget), new Vector2(0, Theme.Margin));
        // ShowPage rewrites this label, which reads "Start painting" on the last page.
        guide.mContinueLabel = continueLabel;

        guide.anims = [DialogAnimations.AddInOut(card.Node)];
        root.Node.SetActive(false);
        return guide;
    }
}

/// <summary>Turns a horizontal swipe over the tutorial's pages into one page on or back.</summary>
public sealed class PageSwipe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIGuide? Guide;
    Vector2 mFrom;

    public void OnBeginDrag(PointerEventData e) => mFrom = e.position;
    public void OnDrag(PointerEventData e) { }

    /// <summary>
    /// Compares only the end points, and only sideways: under 40 is no swipe, exactly 40 is one. A
    /// drag from x 300 to 220 gives -80 and so one page on; OnSwipe clamps at the first and last
    /// page.
    /// </summary>
    public void OnEndDrag(PointerEventData e)
    {
        float dx = e.position.X - mFrom.X;
        if (Guide == null || Math.Abs(dx) < 40) return;
        Guide.OnSwipe(dx < 0 ? 1 : -1);
    }
}

public sealed partial class UIHintGuide : ITemplate<UIHintGuide>
{
    public static string TemplatePath => DialogTemplates.Folder + TEMPLATE;

    /// <summary>
    /// Dialogs is left unset here and has to be assigned before the watch button is used. With it
    /// null, a finished video still adds hints, but neither the reward nor the unavailable tip
    /// appears.
    /// </summary>
    public static UIHintGuide Build(World w, Node? parent)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), TEMPLATE);
        root.Fill();
        var offer = root.Node.AddComponent<UIHintGuide>();
        var mask = UIBuild.Image(root.Node, "Mask", Theme.Scrim);
        mask.rectTransform.Fill();
        mask.Node.SetActive(false);
        offer.mMask = mask.Node;

        var size = new Vector2(Theme.Units(72), Theme.Units(62));
        var card = ThemeBuild.Card(root.Node, "Box", size);
        card.rectTransform.Pin(Pin.Center, card.rectTransform.sizeDelta);
        var bulb = UIBuild.Image(card.Face.Node, "Badge", Theme.Accent, new Vector2(140, 140));
        bulb.cornerRadius = 70;
        bulb.raycastTarget = false;
        bulb.rectTransform.Pin(Pin.Top, new Vector2(140, 140), new Vector2(0, -Theme.Margin));
        // The number here and in the body text is literal, while the reward granted is
        // PictureControl.HINT_REWARD_NUM, so they must be changed together.
        var plus = UIBuild.Text(bulb.Node, "Plus", "+3", 56, Theme.OnDark);
        plus.font = Theme.BoldFont;
        plus.rectTransform.Fill();
        bulb.Node.AddComponent<CanvasGroup>();
        offer.mAnimation = bulb.Node.AddComponent<Animation>();
        // Kept in a field because AfterShow plays it by clip, and plays nothing if the clip or the
        // animation is missing.
        offer.mAnimationClip = new AnimationClip("offer_in").Scale("", 0.5f, 1f, 0.4f, Ease.OutBack);
        offer.mAnimation.AddClip(offer.mAnimationClip);

        var title = UIBuild.Text(card.Face.Node, "Title", "Out of hints", Theme.TitleSize, Theme.Ink);
        title.font = Theme.BoldFont;
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(140 + 2 * Theme.Margin)), new Vector2(-2 * Theme.Margin, 56));
        var body = UIBuild.Text(card.Face.Node, "Body", "Watch a short video to get 3 more hints.", Theme.BodySize, Theme.InkMuted, TextAnchor.UpperCenter);
        body.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(140 + 3 * Theme.Margin + 56)), new Vector2(-2 * Theme.Margin, 80));

        // Two equal buttons with a margin at both edges and one between: a width of 720 with
        // margins of 24 would give 324 each.
        float bw = (size.X - 3 * Theme.Margin) / 2;
        var cancel = ThemeBuild.SecondaryButton(card.Face.Node, "Cancel", "Not now", bw, offer.ClickCancel).Closes();
        cancel.GetComponent<RectTransform>()!.Pin(Pin.BottomLeft, new Vector2(bw, Theme.TouchTarget), new Vector2(Theme.Margin, Theme.Margin));
        ((Image)cancel.targetGraphic!).color = Theme.Track;
        // ClickWatch closes the dialog first; the video is asked for only in the after-close
        // callback.
        var watch = ThemeBuild.PrimaryButton(card.Face.Node, "Watch", "Watch video", bw, offer.ClickWatch);
        watch.GetComponent<RectTransform>()!.Pin(Pin.BottomRight, new Vector2(bw, Theme.TouchTarget), new Vector2(-Theme.Margin, Theme.Margin));

        offer.anims = [DialogAnimations.AddInOut(card.Node)];
        root.Node.SetActive(false);
        return offer;
    }
}
