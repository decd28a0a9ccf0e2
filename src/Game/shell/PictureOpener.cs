using System.Text.RegularExpressions;
using MoxlenGame;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>
/// Opens one picture straight onto the paint board (the command line's --open): a catalogue
/// picture by its id, or one of the player's photo levels by its name. Progress is saved when the
/// picture starts, when it is finished and when the game quits or goes to the background.
/// </summary>
public static partial class PictureOpener
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")] private static partial Regex PlainName();

    /// <summary>Whether a name is one of the player's photo levels ("camera_image…" or "import_image…").</summary>
    public static bool IsPhotoLevel(string name) =>
        name.StartsWith("camera_image", StringComparison.Ordinal) || name.StartsWith("import_image", StringComparison.Ordinal);

    /// <summary>The picture of a name: the built-in texture, or a photo level's image in the data folder; null when there is none.</summary>
    public static Texture2D? LoadPicture(World world, string name)
    {
        if (!PlainName().IsMatch(name)) return null;
        if (IsPhotoLevel(name))
        {
            var path = EnginePaths.SafeJoin(world.Paths.PersistentDataPath, name + ".png");
            if (path == null || !File.Exists(path)) return null;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"The photo level {path} could not be read: {e.Message}");
                return null;
            }
            var photo = ImageCodec.LoadTexture(bytes, name);
            if (photo == null) world.Log.Error($"The photo level {path} is not a readable PNG.");
            return photo;
        }
        return TexturePool.Instance?.GetTexture(name) ?? world.Resources.LoadTexture(TexturePool.TexturesFolder + "/" + name);
    }

    /// <summary>
    /// Makes the controller and the board if the world has none, and opens the picture on it;
    /// leaving the game screen shows <paramref name="returnTo"/> again when given.
    /// Returns null when it opened, else a message saying why not.
    /// </summary>
    public static string? Open(World world, string name, Action? ready = null, UIDialog? returnTo = null)
    {
        using var _ = world.Enter();
        var problem = Problem(world, name, out var picture);
        if (problem != null) return problem;

        var ui = EnsureScene(world);
        var colors = LevelColors.CollectTextureColors(picture);
        if (colors.Count == 0) return $"The picture '{name}' has no opaque pixel to paint.";
        var blackAndWhite = LevelColors.CollectBlackAndWhite(colors);
        var levels = DataLevel.Instance!;
        var record = levels.CreateDataLevel(name, picture, 0, false);
        ui.SetCurrentLevelState(record, PixelImage(picture, record, colors), colors, blackAndWhite);
        ui.mCurrentColorIndex = 0;
        ui.PreStartGame(() =>
        {
            ui.SaveDataLevel(true);
            ui.UpdatePixelsTipState();
            world.Log.Info($"Picture '{name}' is open: {picture.width} x {picture.height}, {colors.Count} colours.");
            ui.ShowGameScreen(returnTo);
            ready?.Invoke();
        });
        return null;
    }

    /// <summary>Why the picture of a name cannot be opened, or null when it can.</summary>
    public static string? Problem(World world, string name) => Problem(world, name, out _);

    static string? Problem(World world, string name, out Texture2D picture)
    {
        picture = null!;
        if (string.IsNullOrWhiteSpace(name)) return "--open needs a picture id (for example p0001_apple) or a photo level name.";
        var loaded = LoadPicture(world, name);
        if (loaded == null)
            return PlainName().IsMatch(name)
                ? $"There is no picture '{name}': neither a built-in picture (Resources/Textures/{name}.png) nor a photo level ({name}.png in the data folder)."
                : $"'{name}' is not a picture id: ids are letters, digits, '_' and '-'.";
        if (loaded.width != loaded.height)
            return $"The picture '{name}' is {loaded.width} x {loaded.height}; pictures must be square.";
        if (loaded.width > UIPaintBoard.MAX_WIDTH)
            return $"The picture '{name}' is {loaded.width} x {loaded.height}; the board takes pictures up to {UIPaintBoard.MAX_WIDTH} x {UIPaintBoard.MAX_WIDTH}.";
        picture = loaded;
        return null;
    }

    /// <summary>The pixel image of a level: the grey picture, unpainted cells dimmed, painted cells in the colour they hold.</summary>
    public static Texture2D PixelImage(Texture2D picture, DataLevelSave record, List<Color> colors) => OpenLevel.PixelImage(picture, record, colors);

    /// <summary>The controller with its board: the one of the world, or new ones.</summary>
    public static UIControl EnsureScene(World world)
    {
        var ui = UIControl.gUIControl;
        if (ui != null && !ui.IsDestroyed && ui.uiPaintBoard != null)
        {
            return ui;
        }
        if (!world.Templates.Exists(UIPaintBoard.TemplatePath)) UIPaintBoard.RegisterTemplates(world);
        ui ??= new Node(world, "UIControl").AddComponent<UIControl>();
        UIControl.gUIControl = ui;
        var board = world.Templates.Instantiate<UIPaintBoard>() ?? UIPaintBoard.Build(world, null);
        ui.SetupPaintBoard(board, board.CameraNode);
        return ui;
    }
}
