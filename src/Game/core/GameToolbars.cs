using Tessera.Engine;
using Tessera.Engine.UI;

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
    public Node mArtistMode = null!, mPaintMode = null!;
    public Node mTipsArtistMode = null!, mTipsPaintMode = null!, mCurrentModeTips = null!;
    public readonly List<AnimationClip> TopAnim = new(), ModelSelectAnim = new(), CurrentModelAnim = new(), TipModeAnim = new(), ToolsGroupAnim = new(), BarAnim = new();
    public Animation mTopBarClips = null!, mModelSelectClips = null!, mCurrentModelClips = null!, mTipModeClips = null!, mToolsGroupClips = null!, mBarClips = null!;

    // ---- own state ------------------------------------------------------------------------------
    /// <summary>The artist-mode item (taken when the screen is made).</summary>
    public ItemArtistMode? itemArtistMode;
    /// <summary>The mode tip's animation is playing.</summary>
    public bool isPlayTipsAnim;
    /// <summary>The bars' entry animation already ran for this picture.</summary>
    public bool isArtistModeAnimPlayed;

    public void ResetArtistModeUi()
    {
        isPlayTipsAnim = false;
        isArtistModeAnimPlayed = false;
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
            screen.PlayFristAnimation(mModelSelectClips, ModelSelectAnim, () => PlayParseAnimation(true));
        }
        else
        {
            mIconPaintBucket.SetActive(false);
            mIconPencil.SetActive(false);
            PlayParseAnimation(false);
        }
    }

    public void PlayParseAnimation(bool isArtistMode)
    {
        mToolBarLeft.SetActive(true);
        mArtistModeAnimCtn.SetActive(false);
        // The switch shows the mode's icon once the selection animation is over.
        mIconPaintBucket.SetActive(isArtistMode);
        mIconPencil.SetActive(!isArtistMode);
        mArtistMode.SetActive(isArtistMode);
        mPaintMode.SetActive(!isArtistMode);
        screen.PlayFristAnimation(mCurrentModelClips, CurrentModelAnim, () =>
        {
            if (isArtistMode)
            {
                mTipsArtistMode.SetActive(true);
                mTipsPaintMode.SetActive(false);
                ShowArtistModeTips();
                if (itemArtistMode?.CanShowHint() == true) screen.PictureBoard?.TryArtistModeHint(1);
            }
            else
            {
                mTipsArtistMode.SetActive(false);
                mTipsPaintMode.SetActive(false);
            }
        });
        PlayEndAnimtion();
        isArtistModeAnimPlayed = true;
    }

    public void PlayEndAnimtion()
    {
        mToolBarRight.SetActive(true);
        screen.mBottomBar.SetActive(true);
        screen.mTopBar.SetActive(true);
        if (isArtistModeAnimPlayed) return;
        screen.PlayFristAnimation(mTopBarClips, TopAnim, null);
        screen.PlayFristAnimation(mToolsGroupClips, ToolsGroupAnim, null);
        screen.PlayFristAnimation(mBarClips, BarAnim, null);
    }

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

    public void ShowArtistModeGuide() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    public void ExitArtistMode() => itemArtistMode?.ChangeStatus(ArtistModeStatus.UNLOCKED);

    /// <summary>What the toolbar does when the artist-mode status changes (it still holds the old one).</summary>
    public void ArtistModeStatusSwitch(ArtistModeStatus status)
    {
        switch (status)
        {
            case ArtistModeStatus.HIDE:
                mArtistModeButton.SetActive(false);
                break;
            case ArtistModeStatus.UNLOCKED:
                mArtistModeButton.SetActive(true);
                PlayBeginAnimation(true);
                break;
        }
    }
}
