using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>The shared show and hide motion of dialogs: a short fade with a small rise and scale.</summary>
public static class DialogAnimations
{
    public const string In = "dialog_in";
    public const string Out = "dialog_out";

    /// <summary>Adds an animation with the "in" and "out" states to <paramref name="target"/> (which gets a canvas group to fade).</summary>
    public static Animation AddInOut(Node target, float rise = 48, float fromScale = 0.94f)
    {
        target.GetOrAddComponent<CanvasGroup>();
        var anim = target.AddComponent<Animation>();
        float s = Theme.MotionSeconds;
        var home = target.GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
        var low = home - new Vector2(0, rise);
        anim.AddClip(new AnimationClip(In).Fade("", 0, 1, s, Theme.MotionIn).Scale("", fromScale, 1, s, Theme.MotionIn).Move("", low, home, s, Theme.MotionIn));
        anim.AddClip(new AnimationClip(Out).Fade("", 1, 0, s, Theme.MotionOut).Scale("", 1, fromScale, s, Theme.MotionOut).Move("", home, low, s, Theme.MotionOut));
        return anim;
    }
}
