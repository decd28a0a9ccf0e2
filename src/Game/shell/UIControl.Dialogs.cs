namespace Tessera.Game.Shell;

public partial class UIControl
{
    /// <summary>The dialog on top: float dialogs open over it, and closing a float dialog gives it back.</summary>
    public UIDialog? mCurrentTopDialog;
}
