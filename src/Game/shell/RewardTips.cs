using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// The tip after a video unlocked today's bonus picture: the picture itself, what it means and one
/// button. Whoever opened it goes on when it closes (the library opens the picture then), however
/// it is closed: the button, or the back key.
/// </summary>
public class UIUnlockTip : UIPopup
{
    public Image? mPicture;

    /// <summary>Shows <paramref name="picture"/> in the tip, crisp; without one the frame stays empty.</summary>
    public void SetPicture(Texture2D? picture)
    {
        if (mPicture == null) return;
        if (picture == null)
        {
            mPicture.texture = null;
            mPicture.color = Theme.Track;
            return;
        }
        picture.filterMode = FilterMode.Point;
        mPicture.texture = picture;
        mPicture.color = Color.white;
    }
}

/// <summary>Templates of the reward tips: the bonus picture unlocked by a video, and the thanks for a rating.</summary>
public static class RewardTips
{
    public const string UNLOCK = "UIUnlock";
    public const string RATE_BACK = "uiRateBack";

    public const string UnlockTitle = "Bonus picture unlocked";
    public const string UnlockBody = "Thanks for watching. It is yours to keep: colour it now, or later from the library.";
    public const string UnlockButton = "Paint it";
    public const string RateBackTitle = "Thank you!";
    public const string RateBackBody = "Your rating helps other players find Tessera.";

    /// <summary>Side of the picture's frame in the unlock tip (canvas units).</summary>
    public const float PictureSide = 240;

    public static void Register(World world)
    {
        world.Templates.Register(DialogTemplates.Folder + UNLOCK, (w, p) => BuildUnlock(w, p).Node);
        world.Templates.Register(DialogTemplates.Folder + RATE_BACK, (w, p) => BuildRateBack(w, p).Node);
    }

    static Text Title(Node box, string text, float top)
    {
        var title = UIBuild.Text(box, "Title", text, Theme.TitleSize, Theme.Ink);
        title.font = Theme.BoldFont;
        title.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * Theme.Margin, 56));
        return title;
    }

    static Text Body(Node box, string text, float top, float height)
    {
        var body = UIBuild.Text(box, "Body", text, Theme.BodySize, Theme.InkMuted, TextAnchor.UpperCenter);
        body.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * Theme.Margin, height));
        return body;
    }

    static UIUnlockTip BuildUnlock(World w, Node? parent)
    {
        // Picture, title, two lines of text and the button, a margin apart.
        float bodyTop = Theme.Margin + PictureSide + Theme.Margin + 56 + Theme.Gap;
        var size = new Vector2(Theme.Units(76), bodyTop + 80 + Theme.Gap + Theme.TouchTarget + Theme.Margin);
        var (tip, box) = UIPopup.BuildFrame<UIUnlockTip>(w, parent, UNLOCK, size);

        // The picture on a light tile with a soft edge, as on the cards of the lists.
        float e = Theme.CardEdgeWidth;
        var edge = UIBuild.Image(box.Node, "PictureEdge", Theme.CardEdge, new Vector2(PictureSide + 2 * e));
        edge.cornerRadius = Theme.SmallRadius + e;
        edge.raycastTarget = false;
        edge.rectTransform.Pin(Pin.Top, new Vector2(PictureSide + 2 * e), new Vector2(0, -(Theme.Margin - e)));
        var tile = UIBuild.Image(edge.Node, "Tile", Theme.Background);
        tile.cornerRadius = Theme.SmallRadius;
        tile.raycastTarget = false;
        tile.rectTransform.Fill(e, e, e, e);
        var picture = UIBuild.Image(tile.Node, "Picture", Theme.Track);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.rectTransform.Fill(Theme.Gap, Theme.Gap, Theme.Gap, Theme.Gap);
        tip.mPicture = picture;

        Title(box.Node, UnlockTitle, Theme.Margin + PictureSide + Theme.Margin);
        tip.mHintText = Body(box.Node, UnlockBody, bodyTop, 80);

        var ok = ThemeBuild.PrimaryButton(box.Node, "OK", UnlockButton, Theme.Units(30), tip.ClickOK);
        ok.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));

        tip.anims = [DialogAnimations.AddInOut(box.Node)];
        tip.Node.SetActive(false);
        return tip;
    }

    static UIPopup BuildRateBack(World w, Node? parent)
    {
        float bodyTop = Theme.Margin + 56 + Theme.Gap;
        var size = new Vector2(Theme.Units(72), bodyTop + 80 + Theme.Gap + Theme.TouchTarget + Theme.Margin);
        var (popup, box) = UIPopup.BuildFrame<UIPopup>(w, parent, RATE_BACK, size);
        Title(box.Node, RateBackTitle, Theme.Margin);
        popup.mHintText = Body(box.Node, RateBackBody, bodyTop, 80);
        var ok = ThemeBuild.PrimaryButton(box.Node, "OK", "OK", Theme.Units(30), popup.ClickOK);
        ok.GetComponent<RectTransform>()!.Pin(Pin.Bottom, new Vector2(Theme.Units(30), Theme.TouchTarget), new Vector2(0, Theme.Margin));
        popup.anims = [DialogAnimations.AddInOut(box.Node)];
        popup.Node.SetActive(false);
        return popup;
    }
}
