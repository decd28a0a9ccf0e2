/*
 * Builds the floating tip's node tree in two variants, saved and finished, from one private Build
 * that makes the card, the message and the two clips. BuildDone then adds the earned pill, so
 * mEarned stays null on the saved tip and BeforeShow skips it there. The root is returned
 * inactive; once shown, the component picks text, height and clip from its state.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

public sealed partial class UITipSaved : ITemplate<UITipSaved>
{
    public static string TemplatePath => "Prefabs/UITipSaved";
    public const string DoneTemplatePath = "Prefabs/UITipDone";

    public static UITipSaved Build(World w, Node? parent) => Build(w, parent, "UITipSaved", "Saved to your pictures", "Could not save the picture");

    /// <summary>The finished tip: the same floating card with its own words.</summary>
    public static UITipSaved BuildDone(World w, Node? parent)
    {
        // Success and failure share the same words, so the message does not depend on
        // isShowSuccess.
        var tip = Build(w, parent, "UITipDone", "Picture finished!", "Picture finished!");
        // A hint earned by the picture: an orange pill under the message, as the hint badge is orange.
        var pill = UIBuild.Image(tip.mMessage.Node.Parent!, "Earned", Theme.Accent, new Vector2(EARNED_PILL_WIDTH, EARNED_PILL_HEIGHT));
        pill.cornerRadius = EARNED_PILL_HEIGHT / 2;
        pill.raycastTarget = false;
        pill.rectTransform.Pin(Pin.Bottom, new Vector2(EARNED_PILL_WIDTH, EARNED_PILL_HEIGHT), new Vector2(0, Theme.Margin));
        tip.mEarnedText = UIBuild.Text(pill.Node, "Text", EarnedText(1), Theme.HeadingSize, Theme.OnDark);
        tip.mEarnedText.fontStyle = FontStyle.Bold;
        tip.mEarnedText.rectTransform.Fill();
        tip.mEarned = pill.Node;
        // Hidden until BeforeShow finds hintsEarned above zero, which also replaces the text set
        // here.
        pill.Node.SetActive(false);
        return tip;
    }

    /// <summary>
    /// BeforeShow lifts the message's bottom by the difference of the heights, 200 - 120 = 80, to
    /// leave room for the pill.
    /// </summary>
    const float PLAIN_HEIGHT = 120, EARNED_HEIGHT = 200, EARNED_PILL_WIDTH = 200, EARNED_PILL_HEIGHT = 64;

    static UITipSaved Build(World w, Node? parent, string name, string success, string failure)
    {
        var root = UIBuild.Rect(parent ?? new Node(w, "Loose"), name);
        root.Fill();
        var tip = root.Node.AddComponent<UITipSaved>();
        tip.SuccessText = success;
        tip.FailureText = failure;
        var card = ThemeBuild.Card(root.Node, "Card", new Vector2(520, PLAIN_HEIGHT));
        // The edge adds its width on both sides. BeforeShow repeats this sum for the height, so
        // change both together.
        card.rectTransform.Pin(Pin.Center, new Vector2(520, PLAIN_HEIGHT) + new Vector2(2 * Theme.CardEdgeWidth));
        card.Edge.raycastTarget = false;
        tip.mCard = card.Edge.rectTransform;
        card.Face.raycastTarget = false;
        tip.mMessage = UIBuild.Text(card.Face.Node, "Message", success, Theme.HeadingSize, Theme.Ink);
        tip.mMessage.fontStyle = FontStyle.Bold;
        tip.mMessage.rectTransform.Fill(Theme.Margin, 0, Theme.Margin, 0);

        // PlayAndClose waits the clip's length plus 0.5 s: 1.1 s here, 2.3 s with a hint earned,
        // 1.3 s for the failure clip.
        var ok = new AnimationClip("saved_ok") { length = 0.6f };
        // The clip finds its target by node name, so "Card" must match the name given to the card
        // above.
        ok.Scale("Card", 0.8f, 1f, 0.3f, Ease.OutBack);
        var fail = new AnimationClip("saved_fail") { length = 0.8f };
        fail.Move("Card", new Vector2(-16, 0), Vector2.Zero, 0.4f, Ease.OutBack);
        var anim = root.Node.AddComponent<Animation>();
        anim.AddClip(ok, ok.name);
        anim.AddClip(fail, fail.name);
        tip.mSaveAnimation = anim;
        // Order matters: CurrentClip takes index 0 for success and 1 for failure.
        tip.mSaveAnimationClip = [ok, fail];
        root.Node.SetActive(false);
        return tip;
    }
}
