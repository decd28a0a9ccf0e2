/*
 * Builds the nodes and clips of the game screen's tool bars and moves them through their states by
 * a chain of animation callbacks. Build has to run first, because the animation and switch methods
 * use the nodes it stores in the fields. For a new picture ResetArtistModeUi hides the bars and
 * clears the two flags; PlayBeginAnimation then leads to PlayParseAnimation for the left bar,
 * which calls PlayEndAnimtion for the rest. ToggleArtistMode and ArtistModeStatusSwitch later
 * change the same nodes, while the mode itself is held by itemArtistMode. The owning screen plays
 * the clips and takes the callbacks.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The game screen's tool bars over the board: the artist-mode switch on the left with its mode
/// labels, the mode tip and the flourish of a mode change; the hint button on the right with its
/// badge (or "+" when no hints are left); and the entry animations that bring the bars in when a
/// picture starts. It reaches the board through the screen that owns it.
/// </summary>
public sealed class GameToolbars(UIGame screen)
{
    // ---- scene references ---------------------------------------------------------------------
    public Node mItemsToolbar = null!, mHintCounter = null!, mAddHintButton = null!;
    public Text mHintNumber = null!;
    public Node mToolBarLeft = null!, mToolBarRight = null!;
    public Node mArtistModeButton = null!, mArtistModeAnimCtn = null!, mIconPaintBucket = null!, mIconPencil = null!;
    /// <summary>
    /// The two labels by the switch. PlayParseAnimation and ToggleArtistMode set them as a pair,
    /// one active and the other not.
    /// </summary>
    public Node mArtistMode = null!, mPaintMode = null!;
    public Node mTipsArtistMode = null!, mTipsPaintMode = null!, mCurrentModeTips = null!;
    /// <summary>
    /// Each list goes with an Animation below, in the same order, and the two are handed to the
    /// screen together. A clip made in Build must therefore be added to both. Build only appends,
    /// so running it twice on one object would leave the first run's clips at the front of the
    /// lists.
    /// </summary>
    public readonly List<AnimationClip> TopAnim = new(), ModelSelectAnim = new(), CurrentModelAnim = new(), TipModeAnim = new(), ToolsGroupAnim = new(), BarAnim = new();
    public Animation mTopBarClips = null!, mModelSelectClips = null!, mCurrentModelClips = null!, mTipModeClips = null!, mToolsGroupClips = null!, mBarClips = null!;

    // ---- own state ------------------------------------------------------------------------------
    /// <summary>The artist-mode item (taken when the screen is made).</summary>
    public ItemArtistMode? itemArtistMode;
    /// <summary>The mode tip's animation is playing.</summary>
    public bool isPlayTipsAnim;
    /// <summary>The bars' entry animation already ran for this picture.</summary>
    public bool isArtistModeAnimPlayed;

    /// <summary>
    /// Clears isArtistModeAnimPlayed so that the next PlayEndAnimtion animates the bars again. It
    /// needs Build to have run and the screen's top and bottom bars to be set, since a null node in
    /// the array would throw.
    /// </summary>
    public void ResetArtistModeUi()
    {
        isPlayTipsAnim = false;
        isArtistModeAnimPlayed = false;
        // The switch and its labels are not listed because they sit inside mToolBarLeft and are
        // hidden with it.
        foreach (var n in new[] { mIconPaintBucket, mIconPencil, mTipsArtistMode, mTipsPaintMode, mCurrentModeTips, mArtistModeAnimCtn, mToolBarLeft, mToolBarRight, screen.mTopBar, screen.mBottomBar })
            n.SetActive(false);
    }

    // ---- entry animations ---------------------------------------------------------------------

    public void PlayBeginAnimation(bool isArtistMode)
    {
        if (isArtistMode)
        {
            mIconPaintBucket.SetActive(true);
            mIconPencil.SetActive(false);
            mArtistModeAnimCtn.SetActive(true);
            // The left bar waits for the flourish: PlayParseAnimation is passed as the callback
            // and so runs once the selection clip is over, not in this call.
            screen.PlayFristAnimation(mModelSelectClips, ModelSelectAnim, () => PlayParseAnimation(true));
        }
        else
        {
            mIconPaintBucket.SetActive(false);
            mIconPencil.SetActive(false);
            // Paint mode has no flourish, so the chain goes straight on. PlayParseAnimation turns
            // the pencil on again within this same call.
            PlayParseAnimation(false);
        }
    }

    /// <summary>
    /// Brings in the left bar with the icon and label of the given mode, then the other bars. It
    /// runs again when artist mode is entered during a picture; the left bar's clip is then
    /// replayed, while the played flag keeps the others still.
    /// </summary>
    public void PlayParseAnimation(bool isArtistMode)
    {
        mToolBarLeft.SetActive(true);
        mArtistModeAnimCtn.SetActive(false);
        // The switch shows the mode's icon once the selection animation is over.
        mIconPaintBucket.SetActive(isArtistMode);
        mIconPencil.SetActive(!isArtistMode);
        mArtistMode.SetActive(isArtistMode);
        mPaintMode.SetActive(!isArtistMode);
        // The tip and the board's hint are held back until the left bar's clip is over, so they do
        // not compete with the bars coming in.
        screen.PlayFristAnimation(mCurrentModelClips, CurrentModelAnim, () =>
        {
            if (isArtistMode)
            {
                mTipsArtistMode.SetActive(true);
                mTipsPaintMode.SetActive(false);
                ShowArtistModeTips();
                // Comparing with true makes a missing item count as no hint, and a missing board
                // skips the call as well.
                if (itemArtistMode?.CanShowHint() == true) screen.PictureBoard?.TryArtistModeHint(1);
            }
            else
            {
                mTipsArtistMode.SetActive(false);
                mTipsPaintMode.SetActive(false);
            }
        });
        // Called outside the callback, so the right, top and bottom bars come in alongside the
        // left one. It must stay before the flag is set: with the flag already true it would
        // return early and the bars would appear without their clips.
        PlayEndAnimtion();
        isArtistModeAnimPlayed = true;
    }

    public void PlayEndAnimtion()
    {
        mToolBarRight.SetActive(true);
        screen.mBottomBar.SetActive(true);
        screen.mTopBar.SetActive(true);
        // The bars are made active on each call, but their clips start only while the flag is
        // false, which is once after each ResetArtistModeUi.
        if (isArtistModeAnimPlayed) return;
        screen.PlayFristAnimation(mTopBarClips, TopAnim, null);
        screen.PlayFristAnimation(mToolsGroupClips, ToolsGroupAnim, null);
        screen.PlayFristAnimation(mBarClips, BarAnim, null);
    }

    /// <summary>
    /// Shows the tip card, plays its entry and then its exit, and clears the flag only when the
    /// exit is over. A call in between just makes the card active again and starts no second run,
    /// so two callback chains never overlap on the same clips.
    /// </summary>
    public void ShowArtistModeTips()
    {
        mCurrentModeTips.SetActive(true);
        if (isPlayTipsAnim) return;
        isPlayTipsAnim = true;
        screen.PlayFristAnimation(mTipModeClips, TipModeAnim, () => screen.PlayLastAnimation(mTipModeClips, TipModeAnim, () => isPlayTipsAnim = false));
    }

    // ---- the hint button ------------------------------------------------------------------------

    public void ShowHint() => ItemHint.Instance?.Show();

    /// <summary>The badge shows the hints left; with none, the "+" that offers more.</summary>
    public void UpdateHintCount(int num)
    {
        // The count can be updated before Build or after the scene is gone, so this returns
        // quietly. Checking one node is enough because Build makes the badge, its number and the
        // plus together.
        if (mHintCounter == null || mHintCounter.IsDestroyed) return;
        if (num <= 0)
        {
            mHintCounter.SetActive(false);
            mAddHintButton.SetActive(true);
        }
        else
        {
            mHintCounter.SetActive(true);
            mHintNumber.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            mAddHintButton.SetActive(false);
        }
    }

    // ---- the artist-mode switch -----------------------------------------------------------------

    /// <summary>The artist-mode switch: between filling areas and painting single cells.</summary>
    public void ToggleArtistMode()
    {
        var item = itemArtistMode;
        if (item == null) return;
        // A tap in artist mode cancels it, and the next tap finds CANCEL and goes back to
        // UNLOCKED. With any other status, such as HIDE, the tap goes to ShowArtistModeGuide
        // instead.
        if (item.IsUnlocked())
        {
            item.SetStatus(ArtistModeStatus.CANCEL);
            mIconPaintBucket.SetActive(false);
            mIconPencil.SetActive(true);
            mArtistMode.SetActive(false);
            mPaintMode.SetActive(true);
            mTipsArtistMode.SetActive(false);
            mTipsPaintMode.SetActive(false);
            mCurrentModeTips.SetActive(false);
        }
        else if (item.status != ArtistModeStatus.CANCEL) ShowArtistModeGuide();
        else
        {
            item.SetStatus(ArtistModeStatus.UNLOCKED);
            // SetStatus may leave the status as it was, so it is read back before anything is
            // redrawn. Returning here keeps the pencil and the paint label showing.
            if (item.status != ArtistModeStatus.UNLOCKED) return; // artist mode is off for this picture
            mIconPaintBucket.SetActive(true);
            mIconPencil.SetActive(false);
            mArtistMode.SetActive(true);
            mPaintMode.SetActive(false);
            mTipsArtistMode.SetActive(true);
            mTipsPaintMode.SetActive(false);
            ShowArtistModeTips();
        }
    }

    /// <summary>
    /// Draws nothing itself: it asks the item for UNLOCKED, and does nothing when there is no item.
    /// </summary>
    public void ShowArtistModeGuide() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    public void ExitArtistMode() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    /// <summary>What the toolbar does when the artist-mode status changes (it still holds the old one).</summary>
    public void ArtistModeStatusSwitch(ArtistModeStatus status)
    {
        // CANCEL has no case because ToggleArtistMode swaps the icons and labels itself when it
        // sets that status. Statuses without a case leave the toolbar as it is.
        switch (status)
        {
            case ArtistModeStatus.HIDE:
                mArtistModeButton.SetActive(false);
                break;
            case ArtistModeStatus.UNLOCKED:
                // An earlier HIDE may have switched the button off, so it is turned on before the
                // entry chain starts.
                mArtistModeButton.SetActive(true);
                PlayBeginAnimation(true);
                break;
        }
    }

    // ---- building (called from the screen's template) -----------------------------------------------

    const float TOOL_SIZE = UIGame.TOOL_SIZE;

    /// <summary>The tool bars just above the palette, the mode-change flourish and the mode tip.</summary>
    public void Build(Node root)
    {
        float s = Theme.MotionSeconds;
        // Shared baseline of both bars, one gap above the palette. The tip's height is worked out
        // from it too, so moving it moves all three.
        float toolsY = UIGame.PALETTE_BAR_HEIGHT + Theme.Gap;
        var right = UIBuild.Rect(root, "ToolBarRight");
        right.Pin(Pin.BottomRight, new Vector2(TOOL_SIZE + 16, TOOL_SIZE + 16), new Vector2(-Theme.Margin, toolsY));
        mToolBarRight = right.Node;
        right.Node.AddComponent<CanvasGroup>();
        mToolsGroupClips = right.Node.AddComponent<Animation>();
        var toolsIn = new AnimationClip("tools_in").Fade("", 0, 1, s).Scale("", 0.6f, 1f, s, Ease.OutBack);
        mToolsGroupClips.AddClip(toolsIn);
        ToolsGroupAnim.Add(toolsIn);

        var items = UIBuild.Stretched(right.Node, "ItemsToolbar");
        mItemsToolbar = items.Node;
        var hint = ToolButton(items.Node, "Hint", "Hint", Theme.Header, ShowHint);
        var badge = UIBuild.Image(hint.Node, "HintCounter", Theme.Accent, new Vector2(44, 44));
        // Half of the 44 side, which makes the square a circle. The radius has to change with the
        // size.
        badge.cornerRadius = 22;
        badge.raycastTarget = false;
        badge.rectTransform.Pin(Pin.TopRight, new Vector2(44, 44), new Vector2(10, 10));
        mHintCounter = badge.Node;
        mHintNumber = UIBuild.Text(badge.Node, "HintNumber", "5", Theme.CaptionSize, Theme.OnDark);
        mHintNumber.font = Theme.BoldFont;
        mHintNumber.rectTransform.Fill();
        var add = UIBuild.Image(hint.Node, "AddHint", Theme.Accent, new Vector2(44, 44));
        add.cornerRadius = 22;
        add.raycastTarget = false;
        add.rectTransform.Pin(Pin.TopRight, new Vector2(44, 44), new Vector2(10, 10));
        var plus = UIBuild.Text(add.Node, "Plus", "+", Theme.HeadingSize, Theme.OnDark);
        plus.font = Theme.BoldFont;
        plus.rectTransform.Fill();
        mAddHintButton = add.Node;
        // The plus has the same size and corner as the badge, so only one of them may be active.
        // It starts hidden, and UpdateHintCount swaps them.
        add.Node.SetActive(false);

        var left = UIBuild.Rect(root, "ToolBarLeft");
        left.Pin(Pin.BottomLeft, new Vector2(Theme.Units(40), TOOL_SIZE + 16), new Vector2(Theme.Margin, toolsY));
        mToolBarLeft = left.Node;
        left.Node.AddComponent<CanvasGroup>();
        mCurrentModelClips = left.Node.AddComponent<Animation>();
        // Read after Pin, so the slide ends exactly where the bar was placed, having started 40 to
        // the left. Read earlier, it would send the bar to the wrong spot.
        var leftHome = left.anchoredPosition;
        var modelIn = new AnimationClip("mode_in").Fade("", 0, 1, s).Move("", leftHome - new Vector2(40, 0), leftHome, s, Theme.MotionIn);
        mCurrentModelClips.AddClip(modelIn);
        CurrentModelAnim.Add(modelIn);

        var sw = ToolButton(left.Node, "ArtistMode", "", Theme.Card, ToggleArtistMode);
        sw.GetComponent<RectTransform>()!.Pin(Pin.Left, new Vector2(TOOL_SIZE, TOOL_SIZE), new Vector2(8, 0));
        mArtistModeButton = sw.Node;
        mIconPaintBucket = Icon(sw.Node, "IconPaintBucket", "Fill", Theme.Accent);
        mIconPencil = Icon(sw.Node, "IconPencil", "Cell", Theme.Header);
        var labels = UIBuild.Image(sw.Node, "ModeLabel", Theme.Header, new Vector2(Theme.Units(24), Theme.Units(5)));
        labels.cornerRadius = Theme.Units(2.5f);
        labels.raycastTarget = false;
        labels.rectTransform.Anchor(1, 0.5f, 0, 0.5f, new Vector2(Theme.Gap, 0));
        mArtistMode = Label(labels.Node, "ArtistModeLabel", "Artist mode");
        mPaintMode = Label(labels.Node, "PaintModeLabel", "Cell by cell");

        // The mode-change flourish: the bucket grows in the middle of the screen for a moment.
        var ctn = UIBuild.Rect(root, "ArtistModeAnimCtn");
        ctn.Pin(Pin.Center, new Vector2(180, 180));
        mArtistModeAnimCtn = ctn.Node;
        var burst = UIBuild.Image(ctn.Node, "Burst", Theme.Accent, new Vector2(180, 180));
        burst.cornerRadius = 90;
        burst.raycastTarget = false;
        var burstText = UIBuild.Text(burst.Node, "Text", "Fill", Theme.TitleSize, Theme.OnDark);
        burstText.font = Theme.BoldFont;
        burstText.rectTransform.Fill();
        ctn.Node.AddComponent<CanvasGroup>();
        mModelSelectClips = ctn.Node.AddComponent<Animation>();
        // The clip ends at zero opacity, so PlayParseAnimation can switch the container off
        // without a visible jump.
        var select = new AnimationClip("mode_select").Scale("", 0.3f, 1f, 0.25f, Ease.OutBack).Fade("", 1, 0, 0.2f, Ease.Linear, 0.3f);
        mModelSelectClips.AddClip(select);
        ModelSelectAnim.Add(select);

        // The mode tip, a small card between the tool bars.
        var tips = ThemeBuild.Card(root, "CurrentModeTips", new Vector2(Theme.Units(44), Theme.Units(8)));
        // The bars are TOOL_SIZE + 16 high, so an offset of TOOL_SIZE + 24 leaves 8 between their
        // top and the card.
        tips.rectTransform.Pin(Pin.Bottom, tips.rectTransform.sizeDelta, new Vector2(0, toolsY + TOOL_SIZE + 24));
        mCurrentModeTips = tips.Node;
        tips.Node.AddComponent<CanvasGroup>();
        mTipsArtistMode = TipText(tips.Face.Node, "TipsArtistMode", "Tap a number to fill its whole area");
        mTipsPaintMode = TipText(tips.Face.Node, "TipsPaintMode", "Tap a cell to paint it");
        mTipModeClips = tips.Node.AddComponent<Animation>();
        var tipIn = new AnimationClip("tip_in").Fade("", 0, 1, s).Move("", new Vector2(0, -20) + tips.rectTransform.anchoredPosition, tips.rectTransform.anchoredPosition, s);
        var tipOut = new AnimationClip("tip_out").Fade("", 1, 0, s, Ease.Linear, 2.5f);
        mTipModeClips.AddClip(tipIn);
        mTipModeClips.AddClip(tipOut);
        // The order matters: ShowArtistModeTips plays the first clip to bring the card in and the
        // last one to take it out.
        TipModeAnim.Add(tipIn);
        TipModeAnim.Add(tipOut);
    }

    /// <summary>
    /// Makes a round button on a slightly larger disc. The disc is 8 wider than the button, which
    /// gives a rim of 4 on each side when they share a centre, and each radius is half its own
    /// side.
    /// </summary>
    static Button ToolButton(Node parent, string name, string label, Color color, Action onClick)
    {
        var edge = UIBuild.Image(parent, name + "Edge", Theme.CardEdge, new Vector2(TOOL_SIZE + 8, TOOL_SIZE + 8));
        edge.cornerRadius = (TOOL_SIZE + 8) / 2;
        edge.raycastTarget = false;
        edge.rectTransform.Pin(Pin.Center, new Vector2(TOOL_SIZE + 8, TOOL_SIZE + 8));
        var b = UIBuild.Button(edge.Node, name, label, new Vector2(TOOL_SIZE, TOOL_SIZE), color, Theme.OnDark, out var text, onClick);
        ((Image)b.targetGraphic!).cornerRadius = TOOL_SIZE / 2;
        text.fontSize = Theme.BodySize;
        text.font = Theme.BoldFont;
        return b;
    }

    /// <summary>
    /// Makes a text that fills the switch. Both icons take the same space, so they start inactive
    /// and the mode methods turn on one at a time.
    /// </summary>
    static Node Icon(Node parent, string name, string label, Color color)
    {
        var t = UIBuild.Text(parent, name, label, Theme.BodySize, color);
        t.font = Theme.BoldFont;
        t.rectTransform.Fill();
        t.Node.SetActive(false);
        return t.Node;
    }

    /// <summary>
    /// Unlike an icon, a label starts active. Both would show on top of each other until
    /// PlayParseAnimation picks one, so the left bar should stay hidden until then.
    /// </summary>
    static Node Label(Node parent, string name, string label)
    {
        var t = UIBuild.Text(parent, name, label, Theme.CaptionSize, Theme.OnDark);
        t.font = Theme.BoldFont;
        t.rectTransform.Fill(Theme.Unit, 0, Theme.Unit, 0);
        return t.Node;
    }

    /// <summary>
    /// Starts inactive because both tips fill the same card face; the mode methods choose the text
    /// before the card is shown.
    /// </summary>
    static Node TipText(Node parent, string name, string label)
    {
        var t = UIBuild.Text(parent, name, label, Theme.BodySize, Theme.Ink);
        t.rectTransform.Fill(Theme.Gap, 0, Theme.Gap, 0);
        t.Node.SetActive(false);
        return t.Node;
    }
}
