using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>
/// The controller that owns every screen and the open picture. It is split over several files
/// by concern (current level, camera, screens ...).
/// </summary>
public partial class UIControl : Component
{
    sealed class Holder { public UIControl? Current; }

    /// <summary>The one controller of the running game.</summary>
    public static UIControl? gUIControl
    {
        get => World.CurrentOrNull?.GetStatic<Holder>().Current;
        set => World.Current.GetStatic<Holder>().Current = value;
    }
}
