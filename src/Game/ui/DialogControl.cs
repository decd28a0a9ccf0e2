using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ui;

/// <summary>
/// The part of the game's controller that dialogs need: which dialog is on top. The controller
/// itself (UIControl) stands at the top of the game and derives from this, so dialogs of every
/// layer reach the one controller of their world without knowing the screens above them.
/// </summary>
public class DialogControl : Component
{
    sealed class Holder { public DialogControl? Current; }

    /// <summary>The controller of the running game, or none before it exists.</summary>
    public static DialogControl? Current
    {
        get => World.CurrentOrNull?.GetStatic<Holder>().Current;
        set => World.Current.GetStatic<Holder>().Current = value;
    }

    /// <summary>The dialog on top: float dialogs open over it, and closing a float dialog gives it back.</summary>
    public UIDialog? mCurrentTopDialog;
}
