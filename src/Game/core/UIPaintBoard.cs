using System.Collections;
using System.Numerics;
using MoxlenGame;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>What the board asks of the game screen once a finished picture has zoomed out.</summary>
public interface ILevelFinishedScreen
{
    /// <summary>The last cell has just been painted right (before the zoom-out and the finished sequence).</summary>
    void PictureFinished() { }
    void ShowFinishedGame(bool playAnim);
}

/// <summary>
/// The square on which the open picture is painted. Cells are plain pooled objects; what the
/// player sees is three layers over the same 720 x 720 square: number tiles (glyphs and the
/// outline, written once at build time), the painted overlay (one texel per cell) and the pixel
/// image with its backing, whose opacity follows the camera.
/// The board owns its parts, each holding its own state: the cells and the layers they are drawn
/// into (<see cref="Cells"/>), the number tiles (<see cref="Tiles"/>), touch and the view keys
/// (<see cref="Touch"/>), the artist-mode fill (<see cref="Fill"/>), hints and the marker
/// (<see cref="Hints"/>) and the finished picture's replay (<see cref="Replay"/>). The board itself
/// builds and tears down a picture, checks its progress and saves the painted image; the members
/// of its parts are answered for here too, so callers need not know which part holds what.
/// </summary>
public sealed partial class UIPaintBoard : Component, ILevelPaintBoard
{
    public const int POOL_SIZE = BoardCells.POOL_SIZE;
    public const int NUMBER_SPRITE_SIZE = NumberTiles.NUMBER_SPRITE_SIZE;
    public const float BOARD_SIZE = 720f;
    /// <summary>Steps of the finished-picture replay at most, whatever the size.</summary>
    public const int REPLAY_STEPS = BoardReplay.REPLAY_STEPS;
    /// <summary>
    /// The widest picture the board takes. Number tiles cost 40 x 40 texels (one byte each) per
    /// cell on the GPU, so a picture of 256 x 256 already needs 121 tiles of a megabyte.
    /// </summary>
    public const int MAX_WIDTH = 256;

    // ---- scene references ---------------------------------------------------------------------
    /// <summary>The number layer: the tiles are its children.</summary>
    public Image mBg = null!;
    /// <summary>The painted overlay, one texel per cell.</summary>
    public Image mBgPainted = null!;
    /// <summary>Backing of the pixel image: it fades with the image.</summary>
    public Image mImageBg = null!;
    /// <summary>The pixel image (the picture as seen from afar).</summary>
    public Image mImage = null!;
    /// <summary>Parent of the cells' positions (board-local units).</summary>
    public RectTransform mPixelsParent = null!;
    /// <summary>Where paint effects are shown.</summary>
    public Node? mEffectsParent;

    // ---- parts --------------------------------------------------------------------------------
    public BoardCells Cells { get; }
    public NumberTiles Tiles { get; }
    public BoardTouch Touch { get; }
    public AreaFill Fill { get; }
    public BoardHints Hints { get; }
    public BoardReplay Replay { get; }

    public UIPaintBoard()
    {
        Cells = new BoardCells(this);
        Tiles = new NumberTiles(this);
        Touch = new BoardTouch(this);
        Fill = new AreaFill(this);
        Hints = new BoardHints(this);
        Replay = new BoardReplay(this);
    }

    // ---- the board's own state ----------------------------------------------------------------
    public ZoomCamera? mGameCamera;
    public Vector3 mDefaultCameraPos;
    /// <summary>True while a build runs.</summary>
    public bool IsBuilding { get; private set; }
    /// <summary>True once the last build finished (until <see cref="Recycle"/>).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Counts builds and teardowns: a build that finds it changed after a wait belongs to a board torn down since.</summary>
    int mBuildGeneration;
    Routine? mNarrowRoutine;

    PictureControl? Ui => PictureControl.Current;

    /// <summary>The controller, as the board's parts reach it.</summary>
    internal PictureControl? Controller => Ui;

    // ---- set-up -------------------------------------------------------------------------------

    /// <summary>Once, when the controller is made: glyphs, the cell pool, and the board put away.</summary>
    public void Init()
    {
        Tiles.LoadGlyphs();
        Cells.FillPool(POOL_SIZE);
        Node.SetActive(false);
        mBg.Node.SetActive(false);
    }

    /// <summary>
    /// Builds the board of the current level across frames: tiles (one per frame), then the cells
    /// (a frame after the first and after every 8000), then one upload of each texture.
    /// </summary>
    public IEnumerator PreStartGame(Action? finished) => Build(finished, allowReset: true);

    IEnumerator Build(Action? finished, bool allowReset)
    {
        var ui = Ui;
        var record = ui?.mCurrentDataLevel;
        var pixelImage = ui?.mCurrentLevelTexture;
        if (ui == null || record == null || pixelImage == null)
        {
            World.Log.Error("UIPaintBoard: no open level to build the board from.");
            yield break;
        }
        int generation = ++mBuildGeneration;
        bool Superseded() => generation != mBuildGeneration;
        IsBuilding = true;
        IsReady = false;
        try
        {
            // A fill of the picture before would go on painting the pooled cells of this one.
            StopBoardRoutines();
            Touch.NewPicture();
            Cells.NewPicture(pixelImage.width, pixelImage.height);
            Tiles.NewPicture();
            Hints.NewPicture();

            var target = record.levelTargetColorIds;
            var current = record.levelCurrentColorIds;
            var colors = ui.mCurrentLevelColors;
            var blackAndWhite = ui.mCurrentLevelBlackAndWhite;
            int width = pixelImage.width, height = pixelImage.height, n = colors.Count;

            if (width > MAX_WIDTH || height > MAX_WIDTH)
            {
                World.Log.Error($"UIPaintBoard: '{record.fileName}' is {width} x {height} pixels; the board takes pictures up to {MAX_WIDTH} x {MAX_WIDTH}. It is not opened.");
                yield break;
            }
            if (width != height)
            {
                // Cells are as tall as they are wide: the hit test could not reach most cells of any other shape.
                World.Log.Error($"UIPaintBoard: '{record.fileName}' is {width} x {height} pixels; the board takes square pictures only. It is not opened.");
                yield break;
            }
            if (!BoardCells.IdsFit(target, current, width * height, n, blackAndWhite.Count))
            {
                if (!allowReset)
                {
                    World.Log.Error($"UIPaintBoard: the rebuilt level '{record.fileName}' still does not fit its palette; the board is not built.");
                    yield break;
                }
                World.Log.Error($"UIPaintBoard: the level '{record.fileName}' does not fit its palette of {n} colours; it is rebuilt and its progress is lost.");
                Recycle();
                ui.resetDataLevel(record.fileName);
                if (ReferenceEquals(ui.mCurrentDataLevel, record))
                {
                    World.Log.Error($"UIPaintBoard: '{record.fileName}' could not be rebuilt; the board is not built.");
                    yield break;
                }
                IsBuilding = false;
                yield return Build(finished, allowReset: false);
                yield break;
            }

            UpdatePixelsImageAlpha(1);
            Cells.ShowPicture(pixelImage, record.fileName);
            yield return Tiles.Make(width, height, target, Superseded);
            if (Superseded()) yield break;
            yield return Cells.PlaceCells(target, current, colors, blackAndWhite, Superseded);
            if (Superseded()) yield break;

            mGameCamera = ui.mZoomCameraTransform?.GetComponent<ZoomCamera>();
            mDefaultCameraPos = mGameCamera?.position ?? new Vector3(0, 0, ZoomCamera.StartZ);
            IsReady = true;
        }
        finally
        {
            if (generation == mBuildGeneration) IsBuilding = false;
        }
        finished?.Invoke();
    }

    // ---- progress -----------------------------------------------------------------------------
    /// <summary>After every paint action: colour lists, the game screen's buttons, and the picture's finish.</summary>
    public void CheckFinishGame(UIPixelButton btn)
    {
        var ui = Ui;
        if ((uint)btn.mTargetColorId >= (uint)mSortedColorButtons.Count) return;
        var list = mSortedColorButtons[btn.mTargetColorId];
        if (btn.IsCorrect) list.Remove(btn);
        else list.Add(btn);
        bool finished = true;
        foreach (var l in mSortedColorButtons) if (l.Count > 0) { finished = false; break; }
        if (ui == null) return;
        ui.SetLevelColorFinishedState(mSortedColorButtons);
        bool wasFinished = ui.mCurrentDataLevel?.levelFinished ?? false;
        ui.SetLevelFinishedState(finished);
        if (finished && !wasFinished)
        {
            // A cell still blinking would be saved half see-through, and go on blinking through the replay.
            StopBlinkNow();
            ui.SaveDataLevel(true);
            // On disk before the replay starts: a crash in it must not make the picture unfinished again.
            if (ui.mCurrentDataLevel is { } record) DataLevel.Instance?.WriteNow(record.fileName);
            (ui.mLevelGameScreen as ILevelFinishedScreen)?.PictureFinished();
            mNarrowRoutine = StartRoutine(ui.AutoNarrowCamera(() => (ui.mLevelGameScreen as ILevelFinishedScreen)?.ShowFinishedGame(true)));
        }
    }

    /// <summary>Redraws every cell with the highlight of the selected colour (when the player wants it).</summary>
    public void UpdateAllPixelButtonsTipState()
    {
        var setting = DataSetting.Instance;
        if (setting != null && !setting.GetHighlight()) return;
        Cells.UpdateAllTipStates();
    }

    /// <summary>
    /// Writes the player's painted image ("U" + name + ".png" in the data folder): the pixel image,
    /// or once finished the clean painted overlay; with <paramref name="updateTexture"/> also into the texture pool.
    /// </summary>
    public void SavePaintedTexture(bool updateTexture)
    {
        var record = Ui?.mCurrentDataLevel;
        if (record == null) return;
        var tex = record.levelFinished ? mPaintedTexture : mImage.texture;
        if (tex == null || !tex.isReadable)
        {
            World.Log.Error($"UIPaintBoard: no painted image of '{record.fileName}' to save.");
            return;
        }
        string name = "U" + record.fileName;
        // The name comes from a stored record: it must stay a plain file name in the data folder.
        var path = name.IndexOfAny(['/', '\\']) < 0 ? EnginePaths.SafeJoin(World.Paths.PersistentDataPath, name + ".png") : null;
        if (path == null)
        {
            World.Log.Error($"UIPaintBoard: '{record.fileName}' is not a usable file name; the painted image is not saved.");
            return;
        }
        if (updateTexture) TexturePool.Instance?.AddTexture(name, tex);
        try
        {
            Utils.CreateFile(path, tex.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"UIPaintBoard: the painted image {path} could not be written: {e.Message}");
        }
    }

    /// <summary>Teardown when the game screen closes; the pooled cells stay for the next picture.</summary>
    public void Recycle()
    {
        // A build, fill or zoom-out still running belongs to the board being torn down.
        mBuildGeneration++;
        IsBuilding = false;
        StopBoardRoutines();
        // A press still held points at a pooled cell that the next picture will reuse.
        Touch.ResetGesture();
        if (mBg != null) mBg.Node.SetActive(false);
        Tiles.TearDown();
        Cells.Clear();
        Hints.TearDown();
        IsReady = false;
        GC.Collect();
    }

    void StopBoardRoutines()
    {
        Fill.Stop();
        StopRoutine(mNarrowRoutine);
        mNarrowRoutine = null;
    }
}
