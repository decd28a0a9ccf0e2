using Tessera.Engine;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The controller's side of the open picture: its state (<see cref="OpenLevel"/>, reached as
/// <see cref="Level"/>), the board, the zoom camera and the game screen. The screens' controller
/// (UIControl) derives from this; the board, the game screen and the hints reach it here.
/// </summary>
public partial class PictureControl : DialogControl
{
    /// <summary>The controller of the running game, seen from the picture's side.</summary>
    public static new PictureControl? Current => DialogControl.Current as PictureControl;

    public const int HINT_REWARD_NUM = 3;
    public const int DEFAULT_HINT_COUNT = 5;
}

/// <summary>The finished tip's line for hints the picture earned.</summary>
public interface ITipDone
{
    int hintsEarned { get; set; }
}

/// <summary>The saved tip's flag: whether the picture was saved (or the saving failed).</summary>
public interface ITipSaved
{
    bool isShowSuccess { get; set; }
}

