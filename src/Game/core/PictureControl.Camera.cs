/*
 * Puts the zoom camera's settings and operations on the controller, so that it can serve as the
 * level's camera while the state stays in one CameraRules object. Instance members go through the
 * Camera property, which makes that object on first use and returns the same one afterwards.
 * Nothing is cached here, so a value set through the controller and one set on Camera are the same
 * value.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine;
using BoardZoomCamera = Tessera.Engine.UI.ZoomCamera;

namespace Tessera.Game.Core;

/// <summary>The controller's names for the zoom camera; the camera and its rules are <see cref="CameraRules"/>.</summary>
public partial class PictureControl : ILevelCamera
{
    /// <summary>
    /// Null until Camera is first read, so use the property instead. The board is passed as a
    /// function, so each call of it yields the uiPaintBoard of that moment, even one assigned after
    /// the rules were made.
    /// </summary>
    CameraRules? _camera;

    /// <summary>The board's zoom camera and its rules.</summary>
    public CameraRules Camera => _camera ??= new CameraRules(this, () => uiPaintBoard);

    public const float CAMERA_START_Z = CameraRules.CAMERA_START_Z;
    public const float BOARD_PLANE_Z = CameraRules.BOARD_PLANE_Z;
    public const float AUTO_SHOW_CELLS = CameraRules.AUTO_SHOW_CELLS;
    public const float FLIGHT_SECONDS = CameraRules.FLIGHT_SECONDS;
    public const float WHEEL_ZOOM_PER_NOTCH = CameraRules.WHEEL_ZOOM_PER_NOTCH;

    /// <summary>
    /// Even reading one of these forwarding properties creates the camera rules if they don't exist
    /// yet.
    /// </summary>
    public Node? mZoomCameraTransform { get => Camera.mZoomCameraTransform; set => Camera.mZoomCameraTransform = value; }
    public float mMoreMaxZoomCameraDistance { get => Camera.mMoreMaxZoomCameraDistance; set => Camera.mMoreMaxZoomCameraDistance = value; }
    public float mBeginShowNumberDistance { get => Camera.mBeginShowNumberDistance; set => Camera.mBeginShowNumberDistance = value; }
    public float mEndShowNumberDistance { get => Camera.mEndShowNumberDistance; set => Camera.mEndShowNumberDistance = value; }
    public float mAutoShowNumberDistance { get => Camera.mAutoShowNumberDistance; set => Camera.mAutoShowNumberDistance = value; }
    /// <summary>
    /// Can be null; EnsureGameScreen then skips setting the clip area.
    /// </summary>
    public BoardZoomCamera? BoardCamera => Camera.BoardCamera;

    public void SetupForLevel(Texture2D pixelImage) => Camera.SetupForLevel(pixelImage);
    /// <summary>
    /// Static, so it needs no controller and doesn't create the camera rules.
    /// </summary>
    public static (float closest, float begin, float end) CameraDistances(int w) => CameraRules.CameraDistances(w);
    public void SetCameraDistances(int w) => Camera.SetCameraDistances(w);
    public void ResetCameraPosition() => Camera.ResetCameraPosition();
    public void FitCamera() => Camera.FitCamera();
    public float PixelsImageAlphaAt(float z, bool manual) => Camera.PixelsImageAlphaAt(z, manual);
    public void ZoomCamera(float ratio) => Camera.ZoomCamera(ratio);
    public void ZoomCameraAbout(float notches, Vector2 screen) => Camera.ZoomCameraAbout(notches, screen);
    public void LimitCameraPosition() => Camera.LimitCameraPosition();
    public void MoveCamera(Vector3 posDiff) => Camera.MoveCamera(posDiff);
    public bool WillCameraAutoScale() => Camera.WillCameraAutoScale();
    /// <summary>
    /// Only hands back the enumerator; the caller has to run it as a routine for its steps to
    /// happen.
    /// </summary>
    public IEnumerator AutoScaleCamera(Action? finished) => Camera.AutoScaleCamera(finished);
    public IEnumerator AutoNarrowCamera(Action? finished) => Camera.AutoNarrowCamera(finished);
    public IEnumerator ZoomCameraToPosition(Vector3 pos) => Camera.ZoomCameraToPosition(pos);
}
