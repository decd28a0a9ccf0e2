using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Shell;

/// <summary>
/// The one screen shown when the game cannot start at all (its data folder cannot be used): what
/// is wrong, in words the player can act on, and a button that ends the game. Nothing of the game
/// itself runs behind it.
/// </summary>
public sealed partial class UIStartProblem : Component
{
    public Text Heading = null!;
    public Text Message = null!;
    public Button CloseButton = null!;
    /// <summary>The card that holds the heading, the message and the button; as tall as they are.</summary>
    public Image Card = null!;

    /// <summary>Shows the screen in <paramref name="world"/> with its heading and message.</summary>
    public static UIStartProblem Show(World world, string heading, string message)
    {
        using var _ = world.Enter();
        var screen = Build(world, null);
        screen.Heading.text = heading;
        screen.Message.text = message;
        screen.FitToMessage();
        return screen;
    }

    public void Close() => World.RequestQuit();

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape) || World.Input.GetKeyDown(Key.Enter)) Close();
    }
}
