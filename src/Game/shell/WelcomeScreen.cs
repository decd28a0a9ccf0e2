using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>
/// The first screen of the main scene until the library takes its place: the game's name on
/// the header and a line saying what can be opened today.
/// </summary>
public sealed partial class WelcomeScreen : Component
{
    public const string MessageText = "The picture library comes next.\nStart with --demo for the toolkit demo.";

    public Canvas Canvas = null!;
    public Image Background = null!;
    public Image Header = null!;
    public Text Title = null!;
    public Text Message = null!;
}
