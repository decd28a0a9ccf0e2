using System.Collections;
using MoxlenGame;
using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>What the controller needs of the paint board when it saves the open level.</summary>
public interface ILevelPaintBoard
{
    /// <summary>Writes the user-painted image; with <paramref name="updateTexture"/> also into the texture pool.</summary>
    void SavePaintedTexture(bool updateTexture);
}

/// <summary>What the controller needs of the game screen when the board reports colour progress.</summary>
public interface ILevelGameScreen
{
    /// <summary>Per palette id, the cells of that id not yet correct (empty = colour done).</summary>
    void SetColorFinish(IReadOnlyList<ICollection> sortColorBtns, bool playAnim);
}

/// <summary>What the controller needs of the zoom camera when a level is set.</summary>
public interface ILevelCamera
{
    /// <summary>Derives the zoom and number-display distances from the pixel image and puts the camera at its start.</summary>
    void SetupForLevel(Texture2D pixelImage);
}

/// <summary>The open picture: its record, pixel image and palettes, and the operations on them.</summary>
public partial class UIControl
{
    /// <summary>Record of the open picture; the board and the game screen change it in place.</summary>
    public DataLevelSave? mCurrentDataLevel;
    /// <summary>The pixel image shown when zoomed out; its width is the grid width.</summary>
    public Texture2D? mCurrentLevelTexture;
    public List<Color> mCurrentLevelColors = new();
    public List<Color> mCurrentLevelBlackAndWhite = new();
    /// <summary>Palette index the player has selected.</summary>
    public int mCurrentColorIndex = 0;
    /// <summary>Picture name to the Unix time (UTC seconds) its game screen last closed; memory only.</summary>
    public Dictionary<string, long> mLevelsTimeStamp = new();

    /// <summary>The paint board, once it exists; it writes the painted image on save.</summary>
    public ILevelPaintBoard? mLevelPaintBoard;
    /// <summary>The game screen, once it exists; it shows which colours are done.</summary>
    public ILevelGameScreen? mLevelGameScreen;
    /// <summary>The zoom camera, once it exists; it is reset for every level.</summary>
    public ILevelCamera? mLevelCamera;

    /// <summary>Makes a picture the open level. Must be called before the board is built.</summary>
    public void SetCurrentLevelState(DataLevelSave datalevel, Texture2D texture, List<Color> levelColors, List<Color> levelBlackAndWhite)
    {
        mCurrentDataLevel = datalevel;
        mCurrentLevelTexture = texture;
        mCurrentLevelColors = levelColors;
        mCurrentLevelBlackAndWhite = levelBlackAndWhite;
        mLevelCamera?.SetupForLevel(texture);
    }

    /// <summary>
    /// Rebuilds a catalogue picture's level from its built-in texture, discarding all progress,
    /// and makes it the open level.
    /// </summary>
    public void resetDataLevel(string dataLevelName)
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
        SetCurrentLevelState(record, pixelImage, colors, blackAndWhite);
    }

    /// <summary>Queues the write of the open record; with the flag the board also writes the painted image.</summary>
    public void SaveDataLevel(bool saveUserPaintedImage)
    {
        var record = mCurrentDataLevel;
        if (record == null)
        {
            Utils.DebugLog(DebugType.DATA_ERROR, "SaveDataLevel without an open level");
            return;
        }
        DataLevel.Instance?.SaveLevel(record.fileName, record);
        if (saveUserPaintedImage) mLevelPaintBoard?.SavePaintedTexture(true);
    }

    /// <summary>Remembers when the open picture's game screen closed, so its cards reload their image.</summary>
    public void AddLevelTimeStamp()
    {
        if (mCurrentDataLevel == null) return;
        mLevelsTimeStamp[mCurrentDataLevel.fileName] = Utils.GetUnixTime();
    }

    public void SetLevelFinishedState(bool finished)
    {
        if (mCurrentDataLevel == null) return;
        mCurrentDataLevel.levelFinished = finished;
    }

    public void SetLevelPixelColor(int index, int value)
    {
        var ids = mCurrentDataLevel?.levelCurrentColorIds;
        if (ids == null || (uint)index >= (uint)ids.Count)
        {
            World.Log.Error($"SetLevelPixelColor: pixel {index} is not in the open level.");
            return;
        }
        ids[index] = value;
    }

    /// <summary>Passes the board's per-colour lists of unfinished cells to the game screen, animated.</summary>
    public void SetLevelColorFinishedState(IReadOnlyList<ICollection> sortColorBtns) =>
        mLevelGameScreen?.SetColorFinish(sortColorBtns, true);
}
