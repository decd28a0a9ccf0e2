using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>The first-play tutorial: a few pages that swipe or step on with the continue button.</summary>
public sealed partial class UIGuide : UIFloatDialog
{
    public const string TEMPLATE = "UIGuide";
    public Node? mMask;
    public ScrollRect mScrollPage = null!;
    public List<Animation> mAnimations = new();
    public int mPageIndex;
    public Text mContinueLabel = null!;
    public List<Node> mDots = new();
    public float mPageWidth;

    int PageCount => mAnimations.Count;

    public override void BeforeShow()
    {
        mMask?.SetActive(true);
        mPageIndex = 0;
        mScrollPage.StopMovement();
        mScrollPage.horizontalNormalizedPosition = 0;
        ShowPage();
    }

    public override void AfterShow() => PlayPage();

    public override void AfterClose() => mMask?.SetActive(false);

    /// <summary>Whether there is a page after the current one; moves the view to it when there is.</summary>
    public bool NextPage()
    {
        if (mPageIndex >= PageCount - 1) return false;
        return true;
    }

    public void ClickContinue()
    {
        if (NextPage())
        {
            mPageIndex++;
            ShowPage();
            PlayPage();
        }
        else Close(true);
    }

    /// <summary>A swipe of the pages: one page on or back.</summary>
    public void OnSwipe(int direction)
    {
        int to = Math.Clamp(mPageIndex + direction, 0, PageCount - 1);
        if (to == mPageIndex) { ShowPage(); return; }
        mPageIndex = to;
        ShowPage();
        PlayPage();
    }

    void ShowPage()
    {
        if (mScrollPage.content is { } content) content.anchoredPosition = new Vector2(-mPageWidth * mPageIndex, content.anchoredPosition.Y);
        for (int i = 0; i < mDots.Count; i++)
            if (mDots[i].GetComponent<Image>() is { } img) img.color = i == mPageIndex ? Theme.Accent : Theme.Track;
        mContinueLabel.text = mPageIndex >= PageCount - 1 ? "Start painting" : "Continue";
    }

    void PlayPage()
    {
        if ((uint)mPageIndex >= (uint)mAnimations.Count) return;
        var anim = mAnimations[mPageIndex];
        var st = anim.states.FirstOrDefault();
        if (st == null) return;
        st.time = 0; st.speed = 1;
        anim.Stop(st.name);
        anim.Play(st.name);
    }
}

/// <summary>The offer of more hints: watch a video for three, or not now.</summary>
public sealed partial class UIHintGuide : UIFloatDialog
{
    public const string TEMPLATE = "UIHintGuide";
    public Node? mMask;
    public Animation? mAnimation;
    public AnimationClip? mAnimationClip;
    public IGameDialogs? Dialogs;

    public override void BeforeShow() => mMask?.SetActive(true);

    public override void AfterShow()
    {
        if (mAnimation != null && mAnimationClip != null) PlayAnimationByClip(mAnimation, mAnimationClip, null);
    }

    public override void AfterClose() => mMask?.SetActive(false);

    public void ClickWatch()
    {
        var dialogs = Dialogs;
        var world = World;
        afterCloseCallback = () => WatchVideo(world, dialogs);
        Close(true);
    }

    /// <summary>A rewarded video when one is ready (three hints once it finishes), else the tip that none is.</summary>
    public static void WatchVideo(World world, IGameDialogs? dialogs)
    {
        using var _ = world.Enter();
        var ads = MoxlenSDK.AdSdk.Instance;
        // A loaded video the service will not play (over the session's cap, a restricted device)
        // would leave the player with nothing at all: that is no video for them.
        if (ads != null && ads.canWatchVideo())
        {
            bool rewarded = false;
            ads.ShowRewardedVideo(() =>
            {
                // One reward per video, whatever the network reports.
                if (rewarded) return;
                rewarded = true;
                dialogs?.ShowHintReward(PictureControl.HINT_REWARD_NUM, null);
                ItemHint.Instance?.AddCount(PictureControl.HINT_REWARD_NUM);
            });
        }
        else dialogs?.ShowVideoUnavailable(null);
    }

    public void ClickCancel() => Close(true);
}
