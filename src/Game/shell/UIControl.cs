using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>
/// The controller that owns every screen: it routes between them and holds the open picture's
/// state (<see cref="OpenLevel"/>, reached as <see cref="Level"/>). It is split over several
/// files by concern (UIControl.Level.cs for the open level's names, one file per group of screens).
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
