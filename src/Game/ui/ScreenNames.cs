namespace Tessera.Game.Ui;

/// <summary>The names the game's full screens are registered and asked for by (see <see cref="MainScreens"/>).</summary>
public static class ScreenNames
{
    public const string Library = "library";
    public const string Topics = "topics";
    public const string Works = "works";
    public const string Options = "options";
    public const string More = "more";
    public const string Photos = "photos";
    public const string Camera = "camera";
}
