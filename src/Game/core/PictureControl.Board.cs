using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>The controller's side of the paint board: building it, the replay and the paint effect.</summary>
public partial class PictureControl
{
    public UIPaintBoard? uiPaintBoard;
    Routine? mPaintPixelsRoutine;

    /// <summary>Takes the scene's board and camera: fills the cell pool and the effect pool and puts the board away.</summary>
    public void SetupPaintBoard(UIPaintBoard board, Node zoomCamera)
    {
        uiPaintBoard = board;
        mLevelPaintBoard = board;
        mZoomCameraTransform = zoomCamera;
        mLevelCamera = this;
        board.Init();
        WidgetPool.Instance?.Init();
    }

    /// <summary>Shows the board and builds it for the current level; <paramref name="finished"/> runs when it is ready.</summary>
    public void PreStartGame(Action? finished)
    {
        var board = uiPaintBoard;
        if (board == null)
        {
            World.Log.Error("PreStartGame: there is no paint board.");
            return;
        }
        board.Node.SetActive(true);
        // A build still running belongs to the picture set before: two would write the same tiles.
        if (mBuildRoutine is { IsDone: false }) StopRoutine(mBuildRoutine);
        mBuildRoutine = StartRoutine(BuildBoard(board, finished));
    }

    System.Collections.IEnumerator BuildBoard(UIPaintBoard board, Action? finished)
    {
        bool ready = false;
        yield return board.PreStartGame(() => { ready = true; finished?.Invoke(); });
        // A board that refused its picture (logged) never calls back: take the loading overlay
        // away, so the player is back on the list rather than waiting under it.
        if (!ready) CloseLoadingOverlay();
    }

    /// <summary>Takes the loading overlay away, if one is up; the screens' controller owns it.</summary>
    protected virtual void CloseLoadingOverlay() { }

    Routine? mBuildRoutine;

    /// <summary>The game screen has closed: the board goes away and any replay stops.</summary>
    public void AfterFinishGame()
    {
        uiPaintBoard?.Node.SetActive(false);
        StopPaintPixelAnim();
    }

    public void StopPaintPixelAnim()
    {
        if (mPaintPixelsRoutine != null) StopRoutine(mPaintPixelsRoutine);
        mPaintPixelsRoutine = null;
    }

    /// <summary>Replays the finished picture from grey, colour by colour.</summary>
    public void PaintPixelsImage(Action? finish)
    {
        var board = uiPaintBoard;
        if (board == null) return;
        StopPaintPixelAnim();
        board.SetAllPixelsBlackAndWhite();
        mPaintPixelsRoutine = StartRoutine(board.SetAllPixelsCorrectColor(finish));
    }

    /// <summary>True while the replay runs.</summary>
    public bool IsPaintPixelsImageRunning => mPaintPixelsRoutine is { IsDone: false };

    public void SetPixelColor(int index, Color color) => uiPaintBoard?.SetPixelColor(index, color);

    public void UpdatePixelsTipState() => uiPaintBoard?.UpdateAllPixelButtonsTipState();

    /// <summary>A paint splash at a cell's position, smaller the closer the camera is.</summary>
    public void ShowEffect(Vector3 position, Color color)
    {
        var pool = WidgetPool.Instance;
        var parent = uiPaintBoard?.mEffectsParent;
        if (pool == null || parent == null || parent.IsDestroyed) return;
        var fx = pool.PopEffect(out var ps);
        if (fx.Parent != parent) fx.SetParent(parent);
        // The same world-to-parent mapping for every splash until the board moves: a drag or a fill paints many.
        int version = parent.TransformVersion;
        if (!ReferenceEquals(parent, mEffectsSpace) || version != mEffectsSpaceVersion)
        {
            Matrix4x4.Invert(parent.WorldMatrix, out mEffectsToLocal);
            mEffectsSpace = parent;
            mEffectsSpaceVersion = version;
        }
        fx.LocalPosition = Vector3.Transform(position, mEffectsToLocal);
        if (ps == null) return;
        float z = mZoomCameraTransform?.LocalPosition.Z ?? CAMERA_START_Z;
        float k = 1 - (z - CAMERA_START_Z) / BoardZoomStart;
        ps.main.startSpeed = 2.2f * k;
        ps.main.startSize = 0.17f * k;
        var c = color;
        c.a = ps.main.startColor.a;
        ps.main.startColor = c;
        ps.Play();
    }

    Node? mEffectsSpace;
    int mEffectsSpaceVersion;
    Matrix4x4 mEffectsToLocal;

    const float BoardZoomStart = Tessera.Engine.UI.ZoomCamera.StartDistance;
}
