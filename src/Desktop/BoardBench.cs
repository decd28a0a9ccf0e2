using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Drives the paint board for the frame harness (--bench N --open ID): once the board is built
/// the camera goes close and pans back and forth every frame while two cells a frame are painted
/// (with a wrong colour, so the picture never finishes and every action changes a texel).
/// </summary>
public sealed class BoardBench : Component
{
    float _t;
    int _next;

    public static void Attach(World world) => new Node(world, "BoardBench").AddComponent<BoardBench>();

    protected override void Update()
    {
        var ui = UIControl.gUIControl;
        var board = ui?.uiPaintBoard;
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
}
