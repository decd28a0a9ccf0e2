using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ui;

/// <summary>
/// Base of every screen and dialog of the game. Showing and closing run one-shot callbacks and
/// the overridable hooks, play the child animations one after another, hand the top of the
/// screen stack over (follower, predecessor, float dialogs) and react to the back key.
/// </summary>
public class UIDialog : OMSceneObject
{
    /// <summary>Child animations played in order on show, in reverse on close; slots may be empty.</summary>
    public Animation?[] anims = [];
    /// <summary>The dialog that made this one its follower.</summary>
    public UIDialog? parentDialog;
    /// <summary>Shown when this one closes; cleared at every show.</summary>
    public UIDialog? sonDialog;
    /// <summary>Float dialogs open over this one, in order of opening.</summary>
    public List<UIFloatDialog> floatSonDialog = new();
    /// <summary>What a jump does once its close is done.</summary>
    protected Callback? JumpToCallback;
    /// <summary>Shows so far; a close step that sees it change knows the dialog was shown again meanwhile.</summary>
    protected int mShows;
    /// <summary>True from a close's start until the dialog is shown again: it may still be on the screen, playing its close.</summary>
    public bool IsClosing { get; private set; }

    Callback? _beforeShow, _afterShow, _beforeClose, _afterJump;
    /// <summary>The after-close callback's slot, for subclasses that end a close their own way.</summary>
    protected Callback? AfterCloseSlot;

    // One-shot: each is cleared as it runs, so it must be set again for the next show or close.
    public Callback? beforeShowCallback { get => _beforeShow; set => _beforeShow = value; }
    public Callback? afterShowCallback { get => _afterShow; set => _afterShow = value; }
    public Callback? beforeCloseCallback { get => _beforeClose; set => _beforeClose = value; }
    public Callback? afterCloseCallback { get => AfterCloseSlot; set => AfterCloseSlot = value; }
    public Callback? afterJumpToCallback { get => _afterJump; set => _afterJump = value; }
    /// <summary>Run when the back key is pressed while float dialogs are open over this one; kept.</summary>
    public Callback? afterSystemCloseCallback { get; set; }

    /// <summary>
    /// Copies the template "Prefabs/" + name (the type's name when empty) under <paramref name="parent"/>,
    /// placed at the parent's origin at scale one and filling the parent's anchors; null with a log line
    /// when there is no such template or it lacks the component.
    /// </summary>
    public static T? Create<T>(Node? parent, string templateName = "") where T : Component =>
        DialogTemplates.Create<T>(parent, templateName);

    // Every screen and dialog may be the one on top, which alone hears the keys.
    protected override void Awake()
    {
        base.Awake();
        KeyFocus.Register(this);
    }

    // ---- relations ------------------------------------------------------------------------

    public virtual void SignInFloatSonDialog(UIFloatDialog floatson)
    {
        floatson.floatParentDialog = this;
        floatSonDialog.Add(floatson);
    }

    public virtual void SignOutFloatSonDialog(UIFloatDialog floatson) => floatSonDialog.Remove(floatson);

    public virtual void MakeRelationship()
    {
        var control = DialogControl.Current;
        if (control != null) control.mCurrentTopDialog = this;
    }

    public void SetSonDialog(UIDialog son)
    {
        sonDialog = son;
        son.parentDialog = this;
    }

    public bool IsShow() => Node.ActiveSelf;
    public bool GetDialogActiveSelf() => Node.ActiveSelf;
    public List<UIFloatDialog> GetFloatSonDialog() => floatSonDialog;
    public void ClearFloatSonDialog() => floatSonDialog.Clear();

    // ---- show -----------------------------------------------------------------------------

    public virtual void Show(bool playAnim)
    {
        Node.SetActive(true);
        ShowFromActive(playAnim);
    }

    /// <summary>The show steps after the object was activated (shared with the float dialog's show).</summary>
    protected void ShowFromActive(bool playAnim)
    {
        mShows++;
        IsClosing = false;
        sonDialog = null;
        floatSonDialog.Clear();
        MakeRelationship();
        RunRoutine(BeforeShowRoutine());
        if (playAnim && anims.Length > 0) RunRoutine(ShowSequence(0));
        else RunRoutine(AfterShowRoutine());
    }

    IEnumerator BeforeShowRoutine()
    {
        RunOnce(ref _beforeShow);
        yield return null;
        BeforeShow();
    }

    IEnumerator AfterShowRoutine()
    {
        RunOnce(ref _afterShow);
        yield return null;
        AfterShow();
    }

    IEnumerator ShowSequence(int index)
    {
        for (int i = index; i < anims.Length; i++)
        {
            var anim = anims[i];
            if (anim == null) continue;
            float wait = Play(anim, FirstContaining(anim, "in"));
            if (wait > 0) yield return new WaitForSeconds(wait);
        }
        yield return AfterShowRoutine();
    }

    public virtual void BeforeShow() { }
    public virtual void AfterShow() { }

    // ---- close ----------------------------------------------------------------------------

    public virtual void Close(bool playAnim)
    {
        if (!Node.ActiveSelf) return;
        CloseFromStep2(playAnim);
    }

    /// <summary>The close steps after the activity check: callbacks and hooks, then the animations.</summary>
    protected void CloseFromStep2(bool playAnim)
    {
        IsClosing = true;
        DoBeforeClose();
        if (playAnim && anims.Length > 0) RunRoutine(CloseSequence(anims.Length - 1, DoAfterClose, mShows));
        else DoAfterClose();
    }

    public virtual void DoBeforeClose()
    {
        RunOnce(ref _beforeClose);
        BeforeClose();
    }

    public virtual void DoAfterClose()
    {
        int shows = mShows;
        if (sonDialog != null) sonDialog.Show(true);
        else parentDialog?.Show(true);
        RunOnce(ref AfterCloseSlot);
        AfterClose();
        // Shown again by its own after-close callback: it stays on screen.
        if (mShows == shows) Node.SetActive(false);
    }

    /// <summary>
    /// The children out, last to first, then <paramref name="then"/>. A plain close (given the show
    /// count it began at) that the dialog was shown again during stops there: the show has taken
    /// over, and finishing would play children out over it and hide the dialog it just showed.
    /// </summary>
    IEnumerator CloseSequence(int index, Action then, int? showsAtClose = null)
    {
        for (int i = index; i >= 0; i--)
        {
            if (showsAtClose != null && mShows != showsAtClose) yield break;
            var anim = anims[i];
            if (anim == null) continue;
            float wait = Play(anim, FirstContaining(anim, "out"));
            if (wait > 0) yield return new WaitForSeconds(wait);
        }
        if (showsAtClose != null && mShows != showsAtClose) yield break;
        then();
    }

    public virtual void BeforeClose() { }
    public virtual void AfterClose() { }

    /// <summary>The back key's close: animated, and only while nothing floats over this dialog.</summary>
    public virtual void DoClose()
    {
        if (floatSonDialog.Count == 0) Close(true);
    }

    // ---- jumps ----------------------------------------------------------------------------

    /// <summary>Closes this dialog (animated, without the close callbacks) and then shows <paramref name="targetdialog"/>.</summary>
    public void JumpTo(UIDialog targetdialog) => DoJumpTo(targetdialog);

    public virtual void DoJumpTo(UIDialog targetdialog)
    {
        JumpToCallback = () => targetdialog.Show(true);
        CloseToJump(true);
    }

    public virtual void CloseToJump(bool playAnim)
    {
        IsClosing = true;
        if (playAnim && anims.Length > 0) RunRoutine(CloseSequence(anims.Length - 1, DoCloseToJump));
        else DoCloseToJump();
    }

    public virtual void DoCloseToJump()
    {
        int shows = mShows;
        RunJumpCallbacks();
        AfterClose();
        // A jump onto this same dialog has just shown it again: it stays on screen.
        if (mShows == shows) Node.SetActive(false);
    }

    /// <summary>Runs and clears the jump's target step, then the one-shot after-jump callback.</summary>
    protected void RunJumpCallbacks()
    {
        var jump = JumpToCallback;
        JumpToCallback = null;
        jump?.Invoke();
        RunOnce(ref _afterJump);
    }

    // ---- back key -------------------------------------------------------------------------

    /// <summary>
    /// The back key reaches only the dialog on top (a float dialog over this one takes it first),
    /// and not one already closing: one press closes one thing. A dialog with float dialogs over
    /// it still runs its <see cref="afterSystemCloseCallback"/> on the press.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!KeyFocus.BackPressed(World)) return;
        if (KeyFocus.TakeBack(this) && !IsClosing) DoClose();
        if (floatSonDialog.Count > 0) afterSystemCloseCallback?.Invoke();
    }

    // ---- single animations ----------------------------------------------------------------

    public virtual void PlayShowAnimation(Animation anim, Callback? afterPlay) => PlayState(anim, FirstContaining(anim, "in"), afterPlay);
    public virtual void PlayHideAnimation(Animation anim, Callback? afterPlay) => PlayState(anim, FirstContaining(anim, "out"), afterPlay);

    public virtual void PlayAnimation(Animation anim, Callback? afterPlay)
    {
        AnimationState? st = null;
        if (anim.clip != null)
        {
            st = anim.states.FirstOrDefault(s => s.clip == anim.clip);
            if (st == null) { anim.AddClip(anim.clip); st = anim.states[^1]; }
        }
        PlayState(anim, st, afterPlay);
    }

    public virtual void PlayAnimationByName(Animation anim, string name, Callback? afterPlay) => PlayState(anim, anim[name], afterPlay);

    public virtual void PlayAnimationByIndex(Animation anim, int index, Callback? afterPlay) =>
        PlayState(anim, index >= 0 && index < anim.states.Count ? anim.states[index] : null, afterPlay);

    public virtual void PlayAnimationByClip(Animation anim, AnimationClip clip, Callback? afterPlay) =>
        PlayState(anim, anim.states.LastOrDefault(s => s.clip == clip), afterPlay);

    public virtual void PlayFristAnimation(Animation anim, IReadOnlyList<AnimationClip> clips, Callback? afterPlay) =>
        PlayState(anim, clips.Count == 0 ? null : anim[clips[0].name], afterPlay);

    public virtual void PlayLastAnimation(Animation anim, IReadOnlyList<AnimationClip> clips, Callback? afterPlay) =>
        PlayState(anim, clips.Count == 0 ? null : anim[clips[^1].name], afterPlay);

    /// <summary>The number of the component's states minus one (-1 for none).</summary>
    public virtual int GetAnimationClipsLength(Animation anim) => anim.states.Count - 1;

    void PlayState(Animation anim, AnimationState? st, Callback? afterPlay)
    {
        float wait = Play(anim, st);
        RunRoutine(WaitThen(wait, afterPlay));
    }

    static IEnumerator WaitThen(float seconds, Callback? then)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        then?.Invoke();
    }

    static AnimationState? FirstContaining(Animation anim, string part) =>
        anim.states.FirstOrDefault(s => s.name.Contains(part, StringComparison.Ordinal));

    /// <summary>Plays a state from time 0 at speed 1; the seconds to wait for it (0 without a state).</summary>
    static float Play(Animation anim, AnimationState? st)
    {
        if (st == null) return 0;
        st.time = 0;
        st.speed = 1;
        // A state still playing would keep its time; stop it so the play starts from 0.
        anim.Stop(st.name);
        anim.Play(st.name);
        return st.clip.length;
    }

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>Runs a one-shot callback, clearing it first so that one it sets again for the next time survives.</summary>
    protected static void RunOnce(ref Callback? slot)
    {
        var cb = slot;
        slot = null;
        cb?.Invoke();
    }

    protected void RunRoutine(IEnumerator body)
    {
        // A dialog closed by its own callback may already be inactive; its routines cannot run then.
        if (Node.ActiveInHierarchy) StartRoutine(body);
        else World.StartRoutine(body);
    }

    public override string ToString() => $"{Node?.Name} ({GetType().Name})";
}
