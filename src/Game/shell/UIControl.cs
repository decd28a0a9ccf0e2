using Tessera.Engine;
using Tessera.Game.Core;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// The controller that owns every screen and routes between them. What the layers below need of
/// it lives in its bases: the open picture, the board, the camera and the game screen in
/// <see cref="PictureControl"/> (core), the dialog on top in <see cref="DialogControl"/> (ui).
/// </summary>
public partial class UIControl : PictureControl
{
    /// <summary>The one controller of the running game.</summary>
    public static UIControl? gUIControl
    {
        get => Current as UIControl;
        set => DialogControl.Current = value;
    }
}
