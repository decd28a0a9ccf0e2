using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>
/// A button of the screens with its effect named: its press is heard by <see cref="ButtonSounds"/>,
/// as every button's and switch's is, and the click listeners run after the sound was asked for.
/// </summary>
public class UIButton : Button
{
    public const string DEFAULT_AUDIO = ButtonSounds.CLICK;

    /// <summary>The effect's file name under the sound folder; empty means the default click.</summary>
    public string mAudioName { get => pressSound; set => pressSound = value ?? ""; }
}

/// <summary>
/// The sound of the controls: every press of a button or a switch of the world plays its effect
/// (the click, or the close effect for a button that closes), through the sound pool.
/// </summary>
public static class ButtonSounds
{
    public const string CLICK = "btn_click.wav";
    public const string CLOSE = "btn_close.wav";

    sealed class Installed { public bool Done; }

    /// <summary>Starts playing the presses of a world's controls (once per world).</summary>
    public static void Install(World world)
    {
        var state = world.GetStatic<Installed>();
        if (state.Done) return;
        state.Done = true;
        ControlPresses.For(world).Pressed += c => AudioSourcePool.Instance?.PlaySound(EffectOf(c));
    }

    /// <summary>The effect a control plays when pressed.</summary>
    public static string EffectOf(Selectable control) => string.IsNullOrEmpty(control.pressSound) ? CLICK : control.pressSound;

    /// <summary>Marks a control as one that closes what it is on: it plays the close effect.</summary>
    public static T Closes<T>(this T control) where T : Selectable
    {
        control.pressSound = CLOSE;
        return control;
    }
}
