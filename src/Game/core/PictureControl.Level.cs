using System.Collections;
using Tessera.Engine;

namespace Tessera.Game.Core;

/// <summary>The controller's names for the open level; the state and its operations live in <see cref="OpenLevel"/>.</summary>
public partial class PictureControl
{
    OpenLevel? _level;

    /// <summary>The open picture's state, which screens read and subscribe to.</summary>
    public OpenLevel Level => _level ??= new OpenLevel(this);

    /// <summary>Record of the open picture; the board and the game screen change it in place.</summary>
    public DataLevelSave? mCurrentDataLevel { get => Level.Record.Value; set => Level.Record.Value = value; }
    /// <summary>The pixel image shown when zoomed out; its width is the grid width.</summary>
    public Texture2D? mCurrentLevelTexture { get => Level.Texture; set => Level.Texture = value; }
    public List<Color> mCurrentLevelColors { get => Level.Colors; set => Level.Colors = value; }
    public List<Color> mCurrentLevelBlackAndWhite { get => Level.BlackAndWhite; set => Level.BlackAndWhite = value; }
    /// <summary>Palette index the player has selected.</summary>
    public int mCurrentColorIndex { get => Level.ColorIndex.Value; set => Level.ColorIndex.Value = value; }
    /// <summary>Picture name to the Unix time (UTC seconds) its game screen last closed; memory only.</summary>
    public Dictionary<string, long> mLevelsTimeStamp => Level.TimeStamps;

    public ILevelPaintBoard? mLevelPaintBoard { get => Level.PaintBoard; set => Level.PaintBoard = value; }
    public ILevelGameScreen? mLevelGameScreen { get => Level.GameScreen; set => Level.GameScreen = value; }
    public ILevelCamera? mLevelCamera { get => Level.Camera; set => Level.Camera = value; }

    /// <summary>Makes a picture the open level. Must be called before the board is built.</summary>
    public void SetCurrentLevelState(DataLevelSave datalevel, Texture2D texture, List<Color> levelColors, List<Color> levelBlackAndWhite) =>
        Level.Set(datalevel, texture, levelColors, levelBlackAndWhite);

    /// <summary>Rebuilds a catalogue picture's level from its built-in texture, discarding all progress, and makes it the open level.</summary>
    public void resetDataLevel(string dataLevelName) => Level.Reset(dataLevelName);

    /// <summary>Queues the write of the open record; with the flag the board also writes the painted image.</summary>
    public void SaveDataLevel(bool saveUserPaintedImage) => Level.Save(saveUserPaintedImage);

    /// <summary>Remembers when the open picture's game screen closed, so its cards reload their image.</summary>
    public void AddLevelTimeStamp() => Level.AddTimeStamp();

    public void SetLevelFinishedState(bool finished) => Level.SetFinished(finished);

    public void SetLevelPixelColor(int index, int value) => Level.SetPixelColor(index, value);

    /// <summary>Passes the board's per-colour lists of unfinished cells to the game screen, animated.</summary>
    public void SetLevelColorFinishedState(IReadOnlyList<ICollection> sortColorBtns) => Level.ColorFinished(sortColorBtns);
}
