using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

/// <summary>
/// A screen with a message box floating over it: the dialog framework at work (Escape closes
/// the box first, then the screen's back key does nothing more than a screen would).
/// </summary>
public sealed partial class DialogStackDemo : Component
{
    public const string Message = "A float dialog over a screen.\nEscape closes it first.";

    public Canvas Canvas = null!;
    public DemoLibraryDialog Screen = null!;
    public UIPopup? Popup { get; private set; }

    protected override void Start() => StartRoutine(OpenStack());

    IEnumerator OpenStack()
    {
        Screen.Show(false);
        yield return null;
        Popup = UIDialog.Create<UIPopup>(Canvas.Node);
        if (Popup == null) yield break;
        Popup.mHintText!.text = Message;
        Popup.Show(true);
    }

}

/// <summary>The demo's screen; it stays when the back key reaches it, being the only one.</summary>
public sealed class DemoLibraryDialog : UIDialog
{
    public override void DoClose() { }
}
