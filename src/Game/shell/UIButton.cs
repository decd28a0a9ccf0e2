using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>The button of every screen: plays its effect, then runs its click listeners.</summary>
public class UIButton : Button
{
    public const string DEFAULT_AUDIO = "btn_click.wav";

    /// <summary>The effect's file name under the sound folder; empty means the default click.</summary>
    public string mAudioName = "";

    public override void OnPointerClick(PointerEventData e)
    {
        if (!AcceptsClick(e)) return;
        AudioSourcePool.Instance?.PlaySound(string.IsNullOrEmpty(mAudioName) ? DEFAULT_AUDIO : mAudioName);
        base.OnPointerClick(e);
    }
}
