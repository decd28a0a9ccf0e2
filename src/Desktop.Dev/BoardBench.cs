using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop.Dev;

/// <summary>
/// Drives the paint board for the frame harness (--bench N --open ID): once the board is built
/// the camera goes close and pans back and forth every frame while two cells a frame are painted
/// (with a wrong colour, so the picture never finishes and every action changes a texel).
/// </summary>
public sealed class BoardBench : Component
{
    float _t;
    int _next;
    // The opening of the picture: from the frame its board starts building to the frame the game screen is up.
    int _frame, _buildFrame = -1, _openFrame = -1;
    long _buildTicks;
    double _openMs;
    long _residentAtBuild;

    public static void Attach(World world)
    {
        var node = new Node(world, "BoardBench");
        node.DontDestroyOnLoad(); // the game's scenes load after this (without it the harness went with the loading scene)
        node.AddComponent<BoardBench>();
    }

    protected override void Update()
    {
        var ui = UIControl.gUIControl;
        var board = ui?.uiPaintBoard;
        _frame++;
        if (_buildFrame < 0 && board is { IsBuilding: true })
        {
            _buildFrame = _frame;
            _buildTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            _residentAtBuild = PlayBench.MemoryKb("VmRSS:");
        }
        if (_buildFrame >= 0 && _openFrame < 0 && board is { IsReady: true } && ui?.mGameScreen is { IsStarted: true })
        {
            _openFrame = _frame;
            _openMs = System.Diagnostics.Stopwatch.GetElapsedTime(_buildTicks).TotalMilliseconds;
        }
        if (ui == null || board is not { IsReady: true } || board.mImagePixelButtons.Count == 0) return;
        if (_t == 0) ui.mZoomCameraTransform!.LocalPosition = new Vector3(0, 0, ui.mAutoShowNumberDistance);
        _t += 1f / 60f;
        ui.MoveCamera(new Vector3(MathF.Sin(_t * 0.7f) * 0.05f, MathF.Cos(_t * 0.5f) * 0.05f, 0));
        ui.ZoomCamera(0); // keeps the number layer showing
        int colours = ui.mCurrentLevelColors.Count;
        for (int k = 0; k < 2; k++)
        {
            var cell = board.mImagePixelButtons[_next++ % board.mImagePixelButtons.Count];
            ui.mCurrentColorIndex = (cell.mTargetColorId + 1) % Math.Max(1, colours);
            cell.OnClick();
        }
    }

    /// <summary>The harness's line about opening the picture, or null when no board harness ran.</summary>
    public static string? Summary(World world)
    {
        if (world.Find<BoardBench>() is not { } b) return null;
        var board = UIControl.gUIControl?.uiPaintBoard;
        int side = board?.mCurrentTextureWidth ?? 0;
        string open = b._openFrame < 0 ? "never opened" : FormattableString.Invariant($"opened in {b._openFrame - b._buildFrame} frames, {b._openMs:0} ms");
        return FormattableString.Invariant($"board: {side} x {side} picture {open} (from the start of its build to the game screen); resident memory when the build started {b._residentAtBuild / 1024.0:0.0} MB; peak memory {PlayBench.MemoryKb("VmHWM:") / 1024.0:0.0} MB");
    }
}
