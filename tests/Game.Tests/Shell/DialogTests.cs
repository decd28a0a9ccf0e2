/*
 * Checks in which order dialogs run their callbacks, hooks and animations, and who is on top
 * afterwards. Make builds a probe dialog whose callbacks and hooks write to one shared log; Run
 * steps the world and adds a line when a watched animation starts; Take hands out the log and
 * begins a new round. Most checks therefore compare a list of names in order. The dialogs find
 * each other through the static UIControl.gUIControl, which the constructor sets before a dialog
 * is made.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Shell;

/// <summary>Show and close order, followers, float dialogs, jumps and the back key of the game's dialogs.</summary>
public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// Time moves only when a test steps the world, by this many seconds a frame, so 0.1 s is 6
    /// frames.
    /// </summary>
    const float Frame = 1f / 60f;
    readonly World _w = TestWorlds.InMemory();
    /// <summary>
    /// Keeps the world entered from the constructor to Dispose, so the tests can call dialogs
    /// directly.
    /// </summary>
    readonly IDisposable _scope;
    readonly List<string> _log = new();
    readonly Node _canvas;
    readonly UIControl _control;

    public DialogTests()
    {
        _scope = _w.Enter();
        _control = new Node(_w, "UIControl").AddComponent<UIControl>();
        // Set by hand because no scene does it here. Being static it outlives a test, so each
        // constructor sets it again.
        UIControl.gUIControl = _control;
        _canvas = UIBuild.ScreenCanvas(_w).Node;
    }

    public void Dispose() { _scope.Dispose(); _w.Dispose(); }

    /// <summary>
    /// Lets Make hand the shared log to both probe classes, which have different base classes.
    /// </summary>
    interface IProbe { List<string> Log { get; set; } }

    /// <summary>
    /// Hooks are logged with a capital ("A.BeforeShow") and callbacks in lower case
    /// ("A.beforeShowCallback"), so the two can be told apart. A screen not built by Make keeps a
    /// private list of its own.
    /// </summary>
    class Screen : UIDialog, IProbe
    {
        public List<string> Log { get; set; } = new();
        public override void BeforeShow() => Log.Add(Name + ".BeforeShow");
        public override void AfterShow() => Log.Add(Name + ".AfterShow");
        public override void BeforeClose() => Log.Add(Name + ".BeforeClose");
        public override void AfterClose() => Log.Add(Name + ".AfterClose");
    }

    class Float : UIFloatDialog, IProbe
    {
        public List<string> Log { get; set; } = new();
        public override void BeforeShow() => Log.Add(Name + ".BeforeShow");
        public override void AfterShow() => Log.Add(Name + ".AfterShow");
        public override void BeforeClose() => Log.Add(Name + ".BeforeClose");
        public override void AfterClose() => Log.Add(Name + ".AfterClose");
    }

    /// <summary>
    /// Each length makes one animation slot with a child named after its index, such as APart0, and
    /// a negative length leaves the slot null. The node is switched off before the component is
    /// added, so a dialog starts hidden unless active is asked for.
    /// </summary>
    T Make<T>(string name, bool active = false, params float[] animLengths) where T : UIDialog, IProbe, new()
    {
        var n = new Node(_w, name, _canvas);
        n.AddComponent<RectTransform>();
        if (!active) n.SetActive(false);
        var d = n.AddComponent<T>();
        d.Log = _log;
        d.anims = animLengths.Select((len, i) => len < 0 ? null : MakeAnim(n, $"{name}Part{i}", len)).ToArray();
        d.beforeShowCallback = () => _log.Add(name + ".beforeShowCallback");
        d.afterShowCallback = () => _log.Add(name + ".afterShowCallback");
        d.beforeCloseCallback = () => _log.Add(name + ".beforeCloseCallback");
        d.afterCloseCallback = () => _log.Add(name + ".afterCloseCallback");
        return d;
    }

    /// <summary>
    /// The order of the clips matters: idle, panel_in and panel_out become states 0, 1 and 2, and
    /// tests address them by these numbers.
    /// </summary>
    Animation MakeAnim(Node parent, string name, float length)
    {
        var child = new Node(_w, name, parent);
        child.AddComponent<RectTransform>();
        var a = child.AddComponent<Animation>();
        a.AddClip(new AnimationClip("idle").Fade("", 1, 1, length), "idle");
        a.AddClip(new AnimationClip("panel_in").Fade("", 0, 1, length), "panel_in");
        a.AddClip(new AnimationClip("panel_out").Fade("", 1, 0, length), "panel_out");
        return a;
    }

    /// <summary>Steps frames, logging "name in"/"name out" the first frame each child animation plays.</summary>
    void Run(float seconds, params UIDialog[] watch)
    {
        // Rounded rather than cut off, because a float quotient can fall just below the whole
        // number: 0.35 s has to give 21 frames, not 20.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the look at the animations, so what a dialog logs in a frame
            // stands ahead of an animation that starts in that same frame.
            _w.Step(Frame);
            foreach (var d in watch)
                foreach (var a in d.anims)
                    if (a != null)
                        foreach (var st in a.states)
                            if (st.enabled && _seen.Add((a, st.name, _round)))
                                _log.Add($"{a.Node.Name} {st.name[(st.name.IndexOf('_') + 1)..]}");
        }
    }
    /// <summary>
    /// Remembers which clips were already reported. The round is part of the key, so after Take the
    /// same clip can be logged again.
    /// </summary>
    readonly HashSet<(Animation, string, int)> _seen = new();
    int _round;

    /// <summary>
    /// Returns a copy, since the log itself is emptied, and opens a new round for the animation
    /// lines.
    /// </summary>
    List<string> Take() { var l = _log.ToList(); _log.Clear(); _round++; return l; }

    [Fact]
    public void Show_without_animations_runs_the_callbacks_at_once_and_the_hooks_on_the_next_frame()
    {
        // The dialog does have an animation; Show(false) must pass over it.
        var d = Make<Screen>("A", false, 0.25f);
        d.Show(false);
        Assert.True(d.IsShow());
        Assert.Equal(["A.beforeShowCallback", "A.afterShowCallback"], Take());
        _w.Step(Frame);
        Assert.Equal(["A.BeforeShow", "A.AfterShow"], Take());
        Assert.Same(d, _control.mCurrentTopDialog);
    }

    /// <summary>
    /// In the first row APart0 starts within Show, while the BeforeShow hook waits for the next
    /// frame and so comes second. The empty slot is skipped without a line, and APart2 follows once
    /// APart0 has ended.
    /// </summary>
    public static TheoryData<float[], string[]> ShowSequences => new()
    {
        // Slot lengths (-1: an empty slot) -> what happens, frame by frame, until the show is done.
        { [0.25f, -1, 0.25f], ["A.beforeShowCallback", "APart0 in", "A.BeforeShow", "APart2 in", "A.afterShowCallback", "A.AfterShow"] },
        { [-1, -1], ["A.beforeShowCallback", "A.afterShowCallback", "A.BeforeShow", "A.AfterShow"] },
        { [0.1f, 0.1f, 0.1f], ["A.beforeShowCallback", "APart0 in", "A.BeforeShow", "APart1 in", "APart2 in", "A.afterShowCallback", "A.AfterShow"] },
    };

    [Theory, MemberData(nameof(ShowSequences))]
    public void Show_with_animations_plays_the_children_first_to_last_before_the_after_show_step(float[] slots, string[] expected)
    {
        var d = Make<Screen>("A", false, slots);
        d.Show(true);
        // The first child starts within Show; record it as the watcher would.
        foreach (var a in d.anims) if (a != null && a.states.Any(s => s.enabled)) { _log.Add(a.Node.Name + " in"); _seen.Add((a, "panel_in", _round)); }
        Run(1f, d);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Children_animate_out_last_to_first_and_the_dialog_hides_after_its_close_callbacks()
    {
        var d = Make<Screen>("A", false, 0.2f, 0.2f);
        d.Show(false);
        Run(0.1f);
        Take();
        d.Close(true);
        // Unlike BeforeShow, the BeforeClose hook runs within the call and not a frame later.
        Assert.Equal(["A.beforeCloseCallback", "A.BeforeClose"], _log);
        Assert.Equal("panel_out", d.anims[1]!.states.Single(s => s.enabled).name);
        Assert.DoesNotContain(d.anims[0]!.states, s => s.enabled);
        // The two children need 0.2 + 0.2 = 0.4 s one after the other. At 0.3 s the first is still
        // moving, and at 0.5 s both are done.
        Run(0.3f, d);
        Assert.True(d.IsShow()); // the first child is still animating out
        Run(0.2f, d);
        Assert.Equal(["A.beforeCloseCallback", "A.BeforeClose", "APart1 out", "APart0 out", "A.afterCloseCallback", "A.AfterClose"], Take());
        Assert.False(d.IsShow());
    }

    /// <summary>
    /// A dialog that is not showing has nothing to close, so neither callbacks nor hooks run, with
    /// or without animation.
    /// </summary>
    [Fact]
    public void Close_on_an_inactive_dialog_runs_nothing()
    {
        var d = Make<Screen>("A");
        d.Close(true);
        d.Close(false);
        Run(0.1f);
        Assert.Empty(Take());
    }

    public static TheoryData<bool, bool, string> Followers => new()
    {
        // son set, parent set -> the dialog shown after the close
        { true, true, "Son" },
        { false, true, "Parent" },
        { true, false, "Son" },
        { false, false, "" },
    };

    /// <summary>
    /// The follower wins when both are set; the predecessor is shown only if there is no follower.
    /// </summary>
    [Theory, MemberData(nameof(Followers))]
    public void A_closing_dialog_shows_its_follower_else_its_predecessor(bool withSon, bool withParent, string shown)
    {
        var parent = Make<Screen>("Parent");
        var son = Make<Screen>("Son");
        var d = Make<Screen>("A");
        // Shown before the links are set, because Show clears the follower.
        d.Show(false);
        if (withParent) d.parentDialog = parent;
        if (withSon) d.sonDialog = son;
        Take();
        d.Close(false);
        Assert.Equal(shown == "Son", son.IsShow());
        Assert.Equal(shown == "Parent", parent.IsShow());
        var log = Take();
        // The other dialog is shown in the middle of the close, ahead of this one's after-close
        // steps. Its own hooks are missing since no frame has passed.
        if (shown != "") Assert.Equal(["A.beforeCloseCallback", "A.BeforeClose", shown + ".beforeShowCallback", shown + ".afterShowCallback", "A.afterCloseCallback", "A.AfterClose"], log);
    }

    [Fact]
    public void A_callback_set_once_runs_once_and_Show_clears_the_follower_and_the_float_list()
    {
        var d = Make<Screen>("A");
        d.SetSonDialog(Make<Screen>("B"));
        d.Show(false);
        d.Close(false);
        // The second show must log nothing: the callbacks were used up by the first one, and the
        // show hooks need a frame that is never stepped here.
        d.Show(false);
        Assert.Null(d.sonDialog);
        Assert.Empty(d.floatSonDialog);
        // Lines of other dialogs are filtered out, so only the order within A counts.
        Assert.Equal(["A.beforeShowCallback", "A.afterShowCallback", "A.beforeCloseCallback", "A.BeforeClose", "A.afterCloseCallback", "A.AfterClose"],
            Take().Where(s => s.StartsWith("A.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_jump_shows_the_target_before_the_closing_dialogs_AfterClose_and_skips_the_close_callbacks()
    {
        var a = Make<Screen>("A", false, 0.2f);
        var b = Make<Screen>("B");
        a.SetSonDialog(b);
        var parent = Make<Screen>("P");
        a.parentDialog = parent;
        a.Show(false);
        // Set again after Show, which had cleared it. A now has both a follower and a predecessor,
        // and the jump must show neither.
        a.sonDialog = Make<Screen>("Son");
        Run(0.1f);
        Take();
        a.afterJumpToCallback = () => _log.Add("A.afterJumpToCallback");
        a.JumpTo(b);
        Run(0.3f, a);
        // A jump animates out first and only then shows its target. The target's hooks come last
        // because they wait for the next frame.
        Assert.Equal(["APart0 out", "B.beforeShowCallback", "B.afterShowCallback", "A.afterJumpToCallback", "A.AfterClose", "B.BeforeShow", "B.AfterShow"], Take());
        Assert.False(a.IsShow());
        Assert.True(b.IsShow());
        Assert.False(parent.IsShow());
        Assert.False(a.sonDialog!.IsShow());
        Assert.Same(b, _control.mCurrentTopDialog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_shown_again_by_its_own_jump_or_after_close_callback_stays_on_screen(bool animated)
    {
        var a = Make<Screen>("A", false, animated ? [0.2f] : []);
        a.Show(false);
        Run(0.1f);
        Take();
        // Here the dialog being hidden and the one being shown are the same, so hiding after the
        // show would leave nothing on screen.
        a.JumpTo(a);
        Run(0.5f, a);
        Assert.True(a.IsShow());
        Assert.Same(a, _control.mCurrentTopDialog);
        Assert.Contains("A.AfterShow", Take());

        // The show now comes from inside the close, which must not hide the dialog afterwards.
        a.afterCloseCallback = () => a.Show(false);
        a.Close(true);
        Run(0.5f, a);
        Assert.True(a.IsShow());
        Assert.Same(a, _control.mCurrentTopDialog);
    }

    [Fact]
    public void A_dialog_shown_again_while_its_close_animation_plays_ends_up_shown_and_the_close_is_dropped()
    {
        var a = Make<Screen>("A", false, 0.2f, 0.2f);
        a.Show(false);
        Run(0.1f);
        Take();
        a.Close(true);
        // Half of the last child's 0.2 s, so the close is under way and the first child has not
        // started.
        Run(0.1f, a); // the last child is animating out
        // The callback from Make was used up by the first show, so a new one is needed to see the
        // second show finish.
        a.afterShowCallback = () => _log.Add("A.shownAgain");
        a.Show(true);
        Run(1f, a);
        Assert.True(a.IsShow());
        Assert.Same(a, _control.mCurrentTopDialog);
        var log = Take();
        Assert.Contains("A.shownAgain", log);
        Assert.Contains("A.AfterShow", log);
        // The close that the show overtook neither finishes nor plays the first child out over the show.
        Assert.DoesNotContain("A.AfterClose", log);
        Assert.DoesNotContain("A.afterCloseCallback", log);
        Assert.DoesNotContain("APart0 out", log);

        // The callback that the dropped close did not run is still there for the next close.
        a.Close(false);
        Assert.Equal(["A.afterCloseCallback", "A.AfterClose"], Take().Where(l => l.StartsWith("A.after") || l == "A.AfterClose"));
        Assert.False(a.IsShow());
    }

    [Fact]
    public void A_float_dialog_cannot_jump_to_itself_or_a_brother_the_jump_would_close()
    {
        var screen = Make<Screen>("Screen");
        screen.Show(false);
        var f1 = Make<Float>("F1");
        f1.Show(false);
        // Showing F1 made it the top dialog. Putting the screen back makes F2 float over the
        // screen as F1's brother, not over F1.
        _control.mCurrentTopDialog = screen;
        var f2 = Make<Float>("F2");
        f2.Show(false);
        Run(0.1f);

        f2.JumpTo(f2);
        f2.JumpTo(f1);
        Run(0.2f);
        Assert.True(screen.IsShow());
        Assert.True(f1.IsShow() && f2.IsShow());
        Assert.Equal([f1, f2], screen.floatSonDialog);
        Assert.Same(f2, _control.mCurrentTopDialog);
        // One entry for each of the two refused jumps.
        Assert.Equal(2, _w.Log.Entries.Count(e => e.Text.Contains("which the jump closes; the jump is ignored.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_float_dialog_signs_in_over_the_top_dialog_and_gives_it_back_before_its_close_animation()
    {
        var screen = Make<Screen>("Screen");
        screen.Show(false);
        var f = Make<Float>("F", false, 0.2f);
        f.Show(false);
        Assert.Same(f, _control.mCurrentTopDialog);
        Assert.Same(screen, f.floatParentDialog);
        Assert.Equal([f], screen.floatSonDialog);
        // Showing moves the dialog to the end of its parent's children, behind the screen in the
        // list.
        Assert.Equal(f.Node, _canvas.Children[^1]);
        Assert.Contains(_w.Log.Entries, e => e.Text == "UIControl.gUIControl.mCurrentTopDialog = Screen (Screen)");

        f.Close(true);
        // The top position and the float list are given back within Close, while the dialog itself
        // lives on until its 0.2 s animation ends.
        Assert.Same(screen, _control.mCurrentTopDialog);
        Assert.Empty(screen.floatSonDialog);
        Assert.False(f.IsDestroyed);
        Run(0.3f);
        // A float dialog is destroyed after closing, where a screen is only hidden.
        Assert.True(f.Node.IsDestroyed);
        Assert.Equal(["F.beforeCloseCallback", "F.BeforeClose", "F.afterCloseCallback", "F.AfterClose"], Take().Where(s => s.Contains("Close")));
    }

    [Fact]
    public void The_back_key_closes_the_float_dialog_first_then_the_screen_which_returns_to_its_predecessor()
    {
        var home = Make<Screen>("Home");
        var screen = Make<Screen>("Screen");
        home.Show(false);
        // Links both ways: Home's close opens Screen, and Screen's close later returns to Home.
        home.SetSonDialog(screen);
        home.Close(false);
        Assert.True(screen.IsShow());
        var f = Make<Float>("F");
        f.Show(false);
        int systemClose = 0;
        screen.afterSystemCloseCallback = () => systemClose++;
        Take();

        PressBack();
        Assert.True(f.Node.IsDestroyed);
        Assert.True(screen.IsShow());
        // The callback belongs to the screen below and runs when the back key closes a dialog
        // floating over it.
        Assert.Equal(1, systemClose);
        Assert.Same(screen, _control.mCurrentTopDialog);

        PressBack();
        Run(0.1f);
        Assert.False(screen.IsShow());
        Assert.True(home.IsShow());
        Assert.Equal(1, systemClose); // kept, but nothing floated this time
        // Unlike the show and close callbacks, this one is not used up by running.
        Assert.NotNull(screen.afterSystemCloseCallback);
    }

    /// <summary>
    /// Steps once with the key down and once after its release, so a following call counts as a new
    /// press.
    /// </summary>
    void PressBack()
    {
        _w.Input.KeyDown(Key.Escape);
        _w.Step(Frame);
        _w.Input.KeyUp(Key.Escape);
        _w.Step(Frame);
    }

    [Fact]
    public void A_float_dialog_shown_again_while_open_still_floats_over_its_screen_and_the_back_key_closes_it()
    {
        var screen = Make<Screen>("Screen");
        screen.Show(false);
        var f = Make<Float>("F");
        f.Show(false);
        // The dialog is itself on top by now, so signing in again over the top dialog would make
        // it its own parent. It must keep the screen instead.
        f.Show(false);
        Assert.Same(screen, f.floatParentDialog);
        Assert.Equal([f], screen.floatSonDialog);
        Assert.Empty(f.floatSonDialog);

        PressBack();
        Assert.True(f.Node.IsDestroyed);
        Assert.True(screen.IsShow());
        Assert.Same(screen, _control.mCurrentTopDialog);
    }

    [Fact]
    public void A_float_dialogs_jump_closes_its_brothers_and_makes_the_screen_below_jump()
    {
        var screen = Make<Screen>("Screen", false, 0.1f);
        var target = Make<Screen>("Target");
        screen.Show(false);
        var f1 = Make<Float>("F1", false, 0.2f);
        f1.Show(false);
        _control.mCurrentTopDialog = screen; // both float over the screen
        var f2 = Make<Float>("F2", false, 0.2f);
        f2.Show(false);
        Assert.Equal([f1, f2], screen.floatSonDialog);
        Run(0.05f);
        Take();

        // F2 cannot leave alone, because its target replaces the screen below it. So the brothers
        // close, F2 animates out, and then the screen makes the jump.
        f2.JumpTo(target);
        Assert.Equal(["F1.AfterClose"], Take()); // the brother closes at once, no close callbacks
        Assert.Equal([f2], screen.floatSonDialog);
        // Covers both animations in turn: 0.2 s for F2 and then 0.1 s for the screen.
        Run(0.5f);
        Assert.Equal(["F2.AfterClose", "Target.beforeShowCallback", "Target.afterShowCallback", "Screen.AfterClose", "Target.BeforeShow", "Target.AfterShow"], Take());
        Assert.True(f1.Node.IsDestroyed && f2.Node.IsDestroyed);
        Assert.False(screen.IsShow());
        Assert.True(target.IsShow());
        Assert.Same(target, _control.mCurrentTopDialog);
    }

    [Fact]
    public void A_float_dialog_without_a_parent_ignores_a_jump()
    {
        // Without a controller there is no top dialog to float over, so the dialog gets no parent
        // that could carry out the jump.
        UIControl.gUIControl = null;
        var f = Make<Float>("F");
        f.Show(false);
        f.JumpTo(Make<Screen>("T"));
        Run(0.1f);
        Assert.True(f.IsShow());
    }

    [Fact]
    public void Single_animations_pick_their_state_and_wait_for_its_length()
    {
        // Made active, because the animations are played directly and Show is not called.
        var d = Make<Screen>("A", true);
        var a = MakeAnim(d.Node, "X", 0.3f);
        var calls = new List<string>();
        d.PlayHideAnimation(a, () => calls.Add("hide"));
        Assert.True(a.IsPlaying("panel_out"));
        // Starting another clip does not cancel the first wait: both callbacks run later, in the
        // order they were asked for.
        d.PlayAnimationByIndex(a, 1, () => calls.Add("index"));
        Assert.True(a.IsPlaying("panel_in"));
        d.PlayAnimationByName(a, "missing", () => calls.Add("none"));
        Assert.Equal(["none"], calls); // nothing to wait for
        Run(0.35f);
        Assert.Equal(["none", "hide", "index"], calls);
        // For the three clips from MakeAnim the result is 2, which is the index of the last one.
        Assert.Equal(2, d.GetAnimationClipsLength(a));
        d.PlayLastAnimation(a, [a.states[0].clip, a.states[2].clip], null);
        Assert.True(a.IsPlaying("panel_out"));
        d.PlayFristAnimation(a, [a.states[1].clip], null);
        Assert.True(a.IsPlaying("panel_in"));
    }

    [Fact]
    public void Create_copies_the_template_to_the_parents_origin_and_an_unknown_name_gives_none()
    {
        _w.Templates.Register("Prefabs/Screen", (w, parent) =>
        {
            var n = new Node(w, "Screen", parent);
            var rt = n.AddComponent<RectTransform>();
            // Offset, size and scale are deliberately off, so the checks below can tell that
            // Create resets them.
            rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(30, 40), new Vector2(-10, -10));
            n.LocalScale = new Vector3(2, 2, 1);
            n.AddComponent<Screen>();
            n.SetActive(false);
            return n;
        });
        // Without a name the type decides: Screen leads to the template Prefabs/Screen.
        var d = UIDialog.Create<Screen>(_canvas);
        Assert.NotNull(d);
        var rect = d!.GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.Zero, rect.sizeDelta);
        Assert.Equal(Vector2.Zero, rect.localPosition);
        Assert.Equal(Vector3.One, d.Node.LocalScale);
        Assert.Same(_canvas, d.Node.Parent);
        Assert.False(d.IsShow()); // as the template was saved

        Assert.Null(UIDialog.Create<Screen>(_canvas, "Nowhere"));
        Assert.Contains(_w.Log.Entries, e => e.Text.Contains("Prefabs/Nowhere"));
        // The template exists but carries no Float, so the result is null. The count on the next
        // line shows that the copy made for it does not stay behind.
        Assert.Null(UIDialog.Create<Float>(_canvas, "Screen"));
        Assert.Single(_canvas.Children, c => c.Name == "Screen" && !c.IsDestroyed);
    }

    [Fact]
    public void A_popup_shows_its_mask_and_hides_it_after_closing()
    {
        var screen = Make<Screen>("Screen");
        screen.Show(false);
        var n = new Node(_w, "Popup", _canvas);
        n.SetActive(false);
        var p = n.AddComponent<UIPopup>();
        // The mask is a sibling of the popup and not its child, so it does not vanish with the
        // popup's node and has to be switched separately.
        p.mMask = new Node(_w, "Mask", _canvas);
        p.mMask.SetActive(false);
        p.Show(false);
        Run(0.05f);
        Assert.True(p.mMask.ActiveSelf);
        p.ClickOK();
        // The mask goes within the click itself, while the popup's node is checked only after
        // further frames.
        Assert.False(p.mMask.ActiveSelf);
        Run(0.05f);
        Assert.True(n.IsDestroyed);
    }
}
