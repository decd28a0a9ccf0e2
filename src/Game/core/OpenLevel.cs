using System.Collections;
using MoxlenGame;
using Tessera.Engine;
using Tessera.Game.Catalogue;

namespace Tessera.Game.Core;

/// <summary>What the open level needs of the paint board when it saves.</summary>
public interface ILevelPaintBoard
{
    /// <summary>Writes the user-painted image; with <paramref name="updateTexture"/> also into the texture pool.</summary>
    void SavePaintedTexture(bool updateTexture);
}

/// <summary>What the open level needs of the game screen when the board reports colour progress.</summary>
public interface ILevelGameScreen
{
    /// <summary>Per palette id, the cells of that id not yet correct (empty = colour done).</summary>
    void SetColorFinish(IReadOnlyList<ICollection> sortColorBtns, bool playAnim);
}

/// <summary>What the open level needs of the zoom camera when a level is set.</summary>
public interface ILevelCamera
{
    /// <summary>Derives the zoom and number-display distances from the pixel image and puts the camera at its start.</summary>
    void SetupForLevel(Texture2D pixelImage);
}

/// <summary>
/// The open picture: its record, pixel image and palettes, the selected colour, and the
/// operations on them. The UI controller routes between screens and hands this state to the
/// board and the game screen; they follow <see cref="Record"/> and <see cref="ColorIndex"/>.
/// </summary>
public sealed class OpenLevel(Component owner)
{
    /// <summary>The pixel image of a level: the grey picture, unpainted cells dimmed, painted cells in the colour they hold.</summary>
    public static Texture2D PixelImage(Texture2D picture, DataLevelSave record, List<Color> colors)
    {
        var tool = PixelTool.Instance!;
        var image = tool.MakePixelAlpha(tool.MakePixel(picture, true), 0.7f, record.levelCurrentColorIds);
        var px = image.PixelSpan;
        var current = record.levelCurrentColorIds;
        for (int i = 0; i < px.Length && i < current.Count; i++)
            if ((uint)current[i] < (uint)colors.Count) px[i] = colors[current[i]];
        image.MarkAllDirty();
        image.Apply(false);
        return image;
    }

    /// <summary>Record of the open picture (null while none is open); the board and the game screen change it in place.</summary>
    public readonly Bindable<DataLevelSave?> Record = new();
    /// <summary>Palette index the player has selected.</summary>
    public readonly Bindable<int> ColorIndex = new();

    /// <summary>The pixel image shown when zoomed out; its width is the grid width.</summary>
    public Texture2D? Texture;
    public List<Color> Colors = new();
    public List<Color> BlackAndWhite = new();
    /// <summary>Picture name to the Unix time (UTC seconds) its game screen last closed; memory only.</summary>
    public readonly Dictionary<string, long> TimeStamps = new();

    /// <summary>The paint board, once it exists; it writes the painted image on save.</summary>
    public ILevelPaintBoard? PaintBoard;
    /// <summary>The game screen, once it exists; it shows which colours are done.</summary>
    public ILevelGameScreen? GameScreen;
    /// <summary>The zoom camera, once it exists; it is reset for every level.</summary>
    public ILevelCamera? Camera;

    World World => owner.World;

    /// <summary>Makes a picture the open level. Must be called before the board is built.</summary>
    public void Set(DataLevelSave record, Texture2D texture, List<Color> colors, List<Color> blackAndWhite)
    {
        Texture = texture;
        Colors = colors;
        BlackAndWhite = blackAndWhite;
        Record.Value = record;
        if (DataLevel.Instance is { } levels) levels.OpenKey = record.fileName;
        Camera?.SetupForLevel(texture);
    }

    /// <summary>Rebuilds a catalogue picture's level from its built-in texture, discarding all progress, and opens it.</summary>
    public void Reset(string dataLevelName)
    {
        var picture = World.Resources.LoadTexture("Textures/" + dataLevelName);
        if (picture == null)
        {
            World.Log.Error($"resetDataLevel: no picture 'Textures/{dataLevelName}'; the level is left as it was.");
            return;
        }
        var colors = LevelColors.CollectTextureColors(picture);
        var blackAndWhite = LevelColors.CollectBlackAndWhite(colors);
        var levels = DataLevel.Instance;
        var tool = PixelTool.Instance;
        if (levels == null || tool == null) return;
        var record = levels.CreateDataLevel(dataLevelName, picture, 0, true);
        var pixelImage = tool.MakePixelAlpha(tool.MakePixel(picture, true), 0.7f, record.levelCurrentColorIds);
        Set(record, pixelImage, colors, blackAndWhite);
    }

    /// <summary>Queues the write of the open record; with the flag the board also writes the painted image.</summary>
    public void Save(bool saveUserPaintedImage)
    {
        var record = Record.Value;
        if (record == null)
        {
            Utils.DebugLog(DebugType.DATA_ERROR, "SaveDataLevel without an open level");
            return;
        }
        DataLevel.Instance?.SaveLevel(record.fileName, record);
        if (saveUserPaintedImage) PaintBoard?.SavePaintedTexture(true);
    }

    /// <summary>Remembers when the open picture's game screen closed, so its cards reload their image.</summary>
    public void AddTimeStamp()
    {
        if (Record.Value is { } record) TimeStamps[record.fileName] = Utils.GetUnixTime();
    }

    public void SetFinished(bool finished)
    {
        if (Record.Value is { } record) record.levelFinished = finished;
    }

    /// <summary>How many times a painted id of an open record changed; the game screen saves when it has moved on.</summary>
    public int PaintChanges { get; private set; }

    public void SetPixelColor(int index, int value)
    {
        var ids = Record.Value?.levelCurrentColorIds;
        if (ids == null || (uint)index >= (uint)ids.Count)
        {
            World.Log.Error($"SetLevelPixelColor: pixel {index} is not in the open level.");
            return;
        }
        if (ids[index] != value) PaintChanges++;
        ids[index] = value;
    }

    /// <summary>Passes the board's per-colour lists of unfinished cells to the game screen, animated.</summary>
    public void ColorFinished(IReadOnlyList<ICollection> sortColorBtns) => GameScreen?.SetColorFinish(sortColorBtns, true);
}
