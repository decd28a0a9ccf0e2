/*
 * Offers the two slides as routines that DemoScreen runs, stopping the one in progress before it
 * starts the other, so a panel called back halfway is not deactivated by the end of SlideOut.
 */
using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Demo;

/// <summary>The demo's panel: slides and fades in, and out again, through its two clips.</summary>
public sealed partial class DemoPanel : Component
{
    public static readonly Color PanelColor = new(120 / 255f, 60 / 255f, 200 / 255f, 1);
    public const string InClip = "panel_in", OutClip = "panel_out";

    public Image Background = null!;
    public Text Title = null!;
    public Text Body = null!;
    public Button Close = null!;
    public Animation Animation = null!;

    public IEnumerator SlideIn()
    {
        // The panel rests inactive between slides, so it must be activated before its clip plays.
        Node.SetActive(true);
        Node.SetAsLastSibling();
        yield return new WaitForSeconds(Play(InClip));
    }

    public IEnumerator SlideOut()
    {
        yield return new WaitForSeconds(Play(OutClip));
        Node.SetActive(false);
    }

    float Play(string clip)
    {
        var st = Animation[clip]!;
        // Rewinds, so a slide begins at its first frame even if the clip was cut short before.
        st.time = 0; st.speed = 1;
        Animation.Play(clip);
        return st.length;
    }
}
