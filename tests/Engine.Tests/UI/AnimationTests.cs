/*
 * Runs clips, tweens and a particle burst through a UI world in steps of 1/60 second and compares
 * the resulting pose with values worked out from the elapsed time. Each test makes its own world,
 * starts the motion, then alternates Run with checks midway and past the end. Play applies the
 * first pose at once, so some checks come before any frame has run. End values are mostly compared
 * exactly, since a motion that overshoots its length must land on its target.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class AnimationTests
{
    [Fact]
    public void In_clip_moves_and_fades_over_its_length_then_stops_at_its_end()
    {
        using var ui = new UIWorld();
        var panel = UIBuild.Image(ui.Root, "Panel", Color.white, new Vector2(100, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var anim = panel.Node.AddComponent<Animation>();
        // The empty path addresses the node that holds the Animation, here the panel itself.
        anim.AddClip(new AnimationClip("dialog_in").Move("", new Vector2(0, -200), Vector2.Zero, 0.5f, Ease.Linear).Fade("", 0, 1, 0.5f));
        anim.AddClip(new AnimationClip("dialog_out").Fade("", 1, 0, 0.25f));
        Assert.Equal(["dialog_in", "dialog_out"], anim.Select(s => s.name));
        var st = anim.First(s => s.name.Contains("in"));
        Assert.Equal(0.5f, st.length);

        st.time = 0; st.speed = 1;
        anim.Play(st.name);
        Assert.Equal(-200f, panel.rectTransform.anchoredPosition.Y); // posed at once
        // 15 frames are 0.25 s, half of the clip: -200 has come halfway to 0 and the fade stands
        // at 0.5.
        ui.World.Run(15, 1f / 60f);
        Assert.Equal(-100f, panel.rectTransform.anchoredPosition.Y, 1);
        Assert.Equal(0.5f, group.alpha, 2);
        // 35 frames in total are 0.583 s, past the 0.5 s length, so the pose must be held at the
        // end and not carried beyond it.
        ui.World.Run(20, 1f / 60f);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, panel.rectTransform.anchoredPosition.Y);
        Assert.Equal(1f, group.alpha);

        var outState = anim["dialog_out"]!;
        // At normal speed the eight frames below would cover 0.133 of the 0.25 seconds and the
        // clip would still be playing.
        outState.speed = 2;
        anim.Play("dialog_out");
        ui.World.Run(8, 1f / 60f); // 0.133 s at double speed: past the end
        Assert.False(anim.IsPlaying("dialog_out"));
        Assert.Equal(0f, group.alpha);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void Tween_eases_to_its_target_and_calls_completion_once()
    {
        using var ui = new UIWorld();
        var box = UIBuild.Rect(ui.Root, "Box");
        int done = 0;
        // After 16 frames 0.267 of 0.5 s has passed, a fraction of 0.533. Quadratic ease-out gives
        // 1 - 0.467 * 0.467, about 0.78, so X should be near 78 where a linear move would be near
        // 53.
        Tween.Move(box.Node, new Vector2(100, 0), 0.5f).SetEase(Ease.OutQuad).OnComplete(() => done++);
        ui.World.Run(16, 1f / 60f);
        float mid = box.anchoredPosition.X;
        Assert.InRange(mid, 50f, 99f); // ahead of linear under ease-out
        // Runs on well past the end, to 0.767 s, so a completion raised again on later frames
        // would show in the count.
        ui.World.Run(30, 1f / 60f);
        Assert.Equal(100f, box.anchoredPosition.X);
        Assert.Equal(1, done);

        // One second long, so the tween is still running when its node is destroyed and has to end
        // as killed without a call to Kill.
        var t = Tween.Scale(box.Node, 2f, 1f);
        ui.Frame(3);
        box.Node.Destroy();
        ui.Frame(3);
        Assert.True(t.isKilled);
    }

    [Fact]
    public void Particle_burst_flies_out_and_is_gone_after_its_lifetime()
    {
        using var ui = new UIWorld();
        var node = UIBuild.Rect(ui.Root, "Fx");
        var ps = new ParticleSystem(seed: 7);
        node.Node.AddComponent(ps);
        // The settings come before Play because Play emits the burst at once: the count is 10 with
        // no frame run.
        ps.burstCount = 10;
        ps.main.startSpeed = 100; ps.main.startSize = 8; ps.main.startLifetime = 0.5f; ps.main.startColor = Color.red;
        ps.Play();
        Assert.Equal(10, ps.particleCount);
        ui.World.Run(6, 1f / 60f);
        // In 0.1 s the particles travel 6 to 10 units; the range leaves one unit of slack on
        // either side.
        Assert.All(ps.particles, p => Assert.InRange(p.position.Length(), 5f, 11f)); // 0.1 s at 60..100 units/s
        var list = new DrawList();
        list.Build(ui.World);
        Assert.Equal(10, list.Commands.Count(c => c.Kind == DrawCommandKind.Quad && c.Texture == BuiltinSprites.Dot.texture));
        // 36 frames are 0.6 s, past the 0.5 s lifetime.
        ui.World.Run(30, 1f / 60f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Once_state_played_backwards_can_be_played_again()
    {
        using var ui = new UIWorld();
        var panel = UIBuild.Image(ui.Root, "Panel", Color.white, new Vector2(100, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var anim = panel.Node.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("fade").Fade("", 0, 1, 0.5f));
        var st = anim["fade"]!;
        for (int round = 0; round < 2; round++)
        {
            // Set in the first round only. The second round starts with time at 0, where the
            // backward play ended, and Play must put it back to the end by itself.
            if (round == 0) { st.speed = -1; st.time = st.length; }
            Assert.True(anim.Play("fade"));
            Assert.Equal(1f, group.alpha, 3); // posed at its end, where a backward play starts
            ui.World.Run(15, 1f / 60f);
            Assert.Equal(0.5f, group.alpha, 2);
            ui.World.Run(20, 1f / 60f);
            Assert.False(anim.isPlaying);
            Assert.Equal(0f, group.alpha);
            Assert.Equal(0f, st.time);
        }
    }

    [Fact]
    public void Default_clip_set_without_adding_it_still_plays()
    {
        using var ui = new UIWorld();
        var panel = UIBuild.Image(ui.Root, "Panel", Color.white, new Vector2(100, 100));
        var anim = panel.Node.AddComponent<Animation>();
        // Assigned without AddClip; Play without a name then has to make the state that the
        // enumeration below finds.
        anim.clip = new AnimationClip("pop").Scale("", 0, 1, 0.2f, Ease.Linear);
        Assert.True(anim.Play());
        Assert.Equal(0f, panel.Node.LocalScale.X);
        Assert.Equal(["pop"], anim.Select(s => s.name));
        ui.World.Run(20, 1f / 60f);
        Assert.Equal(1f, panel.Node.LocalScale.X);
        Assert.True(anim.Play()); // a second play reuses the state
        Assert.Equal(1, anim.GetClipCount());
    }

    [Fact]
    public void Delayed_tween_starts_from_where_the_node_is_when_its_delay_ends()
    {
        using var ui = new UIWorld();
        var box = UIBuild.Rect(ui.Root, "Box");
        Tween.Move(box.Node, new Vector2(100, 0), 0.25f).SetEase(Ease.Linear);
        var second = Tween.Move(box.Node, new Vector2(100, 200), 0.5f).SetEase(Ease.Linear).SetDelay(0.3f);
        // The first tween takes 15 frames and the delay 18, so the second has run about two. Had
        // it taken its start when it was created, at X = 0, X would now be near 7 instead of 100.
        ui.World.Run(20, 1f / 60f); // the first has ended; the second has just begun
        Assert.Equal(100f, box.anchoredPosition.X, 3); // no jump back to the start of both
        ui.World.Run(15, 1f / 60f);
        Assert.Equal(100f, box.anchoredPosition.X, 3);
        Assert.InRange(box.anchoredPosition.Y, 40f, 160f);
        ui.World.Run(30, 1f / 60f);
        Assert.True(second.isComplete);
        Assert.Equal(new Vector2(100, 200), box.anchoredPosition);

        // Killed with completion before it began: it still lands on its target.
        var fade = Tween.Scale(box.Node, 3f, 1f).SetDelay(5f);
        // Completion must set the target directly, since no frame runs between this call and the
        // check.
        fade.Kill(complete: true);
        Assert.Equal(3f, box.Node.LocalScale.X);
    }
}
