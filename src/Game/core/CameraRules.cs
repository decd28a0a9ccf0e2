using System.Collections;
using System.Numerics;
using Tessera.Engine;
using BoardZoomCamera = Tessera.Engine.UI.ZoomCamera;

namespace Tessera.Game.Core;

/// <summary>
/// The zoom camera of the board and its rules: how close it may come for the open picture, where the numbers begin
/// to show through the pixel image, manual zoom and pan steps, and the animated moves (zoom in
/// after a tap, fly to a hint, zoom out at the end). The camera moves along its axis to zoom
/// (z, larger is closer; the board lies at z = 90) and sideways to pan.
/// </summary>
public sealed class CameraRules(Component owner, Func<UIPaintBoard?> board) : ILevelCamera
{
    World World => owner.World;

    public const float CAMERA_START_Z = BoardZoomCamera.StartZ;
    public const float BOARD_PLANE_Z = BoardZoomCamera.BoardPlaneZ;
    /// <summary>Cells across the screen width after the automatic zoom-in.</summary>
    public const float AUTO_SHOW_CELLS = 12.5f;
    public const float FLIGHT_SECONDS = 0.2f;
    /// <summary>One wheel notch or +/- key brings the camera this share of its distance closer.</summary>
    public const float WHEEL_ZOOM_PER_NOTCH = 0.85f;

    /// <summary>The node of the zoom camera looking at the board.</summary>
    public Node? mZoomCameraTransform;
    /// <summary>Closest allowed zoom.</summary>
    public float mMoreMaxZoomCameraDistance;
    /// <summary>Where the numbers start to show through the pixel image.</summary>
    public float mBeginShowNumberDistance;
    /// <summary>End of the pixel image's fade range.</summary>
    public float mEndShowNumberDistance;
    /// <summary>Where 12.5 cells span the screen width: the target of the automatic zoom-in.</summary>
    public float mAutoShowNumberDistance;

    public BoardZoomCamera? BoardCamera => mZoomCameraTransform?.GetComponent<BoardZoomCamera>();

    Vector3 CameraPosition
    {
        get => mZoomCameraTransform?.LocalPosition ?? new Vector3(0, 0, CAMERA_START_Z);
        set { if (mZoomCameraTransform != null) mZoomCameraTransform.LocalPosition = value; }
    }

    public void SetupForLevel(Texture2D pixelImage)
    {
        SetCameraDistances(pixelImage.width);
        ResetCameraPosition();
    }

    /// <summary>(closest zoom, numbers begin, fade end) for a picture <paramref name="w"/> pixels wide.</summary>
    public static (float closest, float begin, float end) CameraDistances(int w)
    {
        w = Math.Max(1, w);
        float u = 720f / w;
        int b = w < 39 ? w / 3 : 12;
        int k1 = 5 * w < 182 ? 5 * w / 7 : 25;
        int k2 = 3 * w < 112 ? 3 * w / 7 : 15;
        float closest = u * (w - b + 2) + CAMERA_START_Z;
        // Very small pictures would put the closest zoom at or behind the board: stop where one cell fills the view.
        closest = Math.Max(CAMERA_START_Z, Math.Min(closest, BOARD_PLANE_Z - BoardZoomCamera.StartDistance * u / 720f));
        float begin = u * (w - k1) + CAMERA_START_Z, end = u * (w - k2) + CAMERA_START_Z;
        return (closest, Math.Min(begin, closest), Math.Min(end, closest));
    }

    /// <summary>Derives the four camera distances from the picture width and the screen.</summary>
    public void SetCameraDistances(int w)
    {
        (mMoreMaxZoomCameraDistance, mBeginShowNumberDistance, mEndShowNumberDistance) = CameraDistances(w);
        float u = 720f / Math.Max(1, w);
        var cam = BoardCamera;
        float sw, sh, fov;
        if (cam != null)
        {
            var vp = cam.ViewportPixels();
            sw = Math.Max(1, vp.width); sh = Math.Max(1, vp.height); fov = cam.fieldOfView;
        }
        else
        {
            sw = Math.Max(1, World.Input.ScreenWidth); sh = Math.Max(1, World.Input.ScreenHeight);
            fov = 2f * MathF.Atan(720f * sh / sw / (2f * BoardZoomCamera.StartDistance * BoardZoomCamera.BoardUnitsPerWorldUnit)) * 180f / MathF.PI;
        }
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        mAutoShowNumberDistance = BOARD_PLANE_Z - u * AUTO_SHOW_CELLS * sh / (sw * 200f * tan);
        // Pictures narrower than 12.5 cells would put that behind the start, and a tap would never
        // reach the numbers: zoom in to the end of the fade instead.
        if (mAutoShowNumberDistance <= mBeginShowNumberDistance) mAutoShowNumberDistance = Math.Min(mEndShowNumberDistance, mMoreMaxZoomCameraDistance);
    }

    public void ResetCameraPosition() => CameraPosition = new Vector3(0, 0, CAMERA_START_Z);

    /// <summary>Back to the start: the whole picture, opaque.</summary>
    public void FitCamera()
    {
        ResetCameraPosition();
        ApplyCameraAlpha(CAMERA_START_Z, manual: false);
    }

    /// <summary>The pixel image's opacity at a camera z; manual zoom steps stay at 0.2 or less inside the fade range.</summary>
    public float PixelsImageAlphaAt(float z, bool manual)
    {
        if (z <= mBeginShowNumberDistance) return 1;
        if (z >= mAutoShowNumberDistance) return 0;
        float range = mEndShowNumberDistance - mBeginShowNumberDistance;
        float a = range > 0 ? 1 - (z - mBeginShowNumberDistance) / range : 0;
        if (manual) a = Math.Min(0.2f, a);
        return Math.Max(0, a);
    }

    void ApplyCameraAlpha(float z, bool manual) => board()?.UpdatePixelsImageAlpha(PixelsImageAlphaAt(z, manual));

    /// <summary>One manual zoom step (pinch or wheel); a positive ratio zooms in.</summary>
    public void ZoomCamera(float ratio)
    {
        var p = CameraPosition;
        float f = p.Z < mBeginShowNumberDistance ? 600f : 200f;
        float z = p.Z + f * ratio;
        if (z < CAMERA_START_Z) z = CAMERA_START_Z;
        else if (z > mMoreMaxZoomCameraDistance) z = mMoreMaxZoomCameraDistance;
        CameraPosition = new Vector3(p.X, p.Y, z);
        ApplyCameraAlpha(z, manual: true);
        if (ratio < 0) LimitCameraPosition();
    }

    /// <summary>
    /// A desktop zoom step about a screen point: each notch brings the camera closer by a share of
    /// its distance, and the board point under <paramref name="screen"/> stays there.
    /// </summary>
    public void ZoomCameraAbout(float notches, Vector2 screen)
    {
        var cam = BoardCamera;
        if (cam == null || notches == 0 || float.IsNaN(notches)) return;
        var before = cam.ScreenToBoard(screen);
        var p = CameraPosition;
        float distance = (BOARD_PLANE_Z - p.Z) * MathF.Pow(WHEEL_ZOOM_PER_NOTCH, notches);
        float z = Math.Clamp(BOARD_PLANE_Z - distance, CAMERA_START_Z, Math.Max(CAMERA_START_Z, mMoreMaxZoomCameraDistance));
        CameraPosition = new Vector3(p.X, p.Y, z);
        var after = cam.ScreenToBoard(screen);
        var shift = (before - after) / BoardZoomCamera.BoardUnitsPerWorldUnit;
        CameraPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, z);
        LimitCameraPosition();
        ApplyCameraAlpha(z, manual: true);
    }

    /// <summary>Keeps the pan within reach of the zoom: none at the start distance, more the closer it is.</summary>
    public void LimitCameraPosition()
    {
        var p = CameraPosition;
        float m = Math.Max(0, (p.Z - CAMERA_START_Z) * 0.005f);
        CameraPosition = new Vector3(Math.Clamp(p.X, -m, m), Math.Clamp(p.Y, -m, m), p.Z);
    }

    /// <summary>One pan step by a drag's world delta, scaled to the distance so the board follows the finger.</summary>
    public void MoveCamera(Vector3 posDiff)
    {
        var p = CameraPosition;
        float k = (BOARD_PLANE_Z - p.Z) / BoardZoomCamera.StartDistance;
        CameraPosition = new Vector3(p.X - posDiff.X * k, p.Y - posDiff.Y * k, p.Z);
        LimitCameraPosition();
    }

    /// <summary>True when a tap would zoom in rather than paint.</summary>
    public bool WillCameraAutoScale() =>
        // A picture so small that the camera cannot come past the numbers' distance is painted as it is seen.
        CameraPosition.Z <= mBeginShowNumberDistance && mBeginShowNumberDistance < mMoreMaxZoomCameraDistance;

    static int WaitEvery(int i) => i <= 100 ? 30 : 50;

    /// <summary>Animated zoom-in to where 12.5 cells fill the width (nothing when the numbers already show).</summary>
    public IEnumerator AutoScaleCamera(Action? finished)
    {
        if (CameraPosition.Z > mBeginShowNumberDistance) { finished?.Invoke(); yield break; }
        int n = (int)MathF.Ceiling(mAutoShowNumberDistance - CameraPosition.Z);
        // Where this zoom-in ends. A second tap while one runs starts another; each stops here, so
        // together they cannot carry the camera past the numbers' distance (or through the board).
        float end = CameraPosition.Z + n;
        for (int i = 0; i < n; i++)
        {
            var p = CameraPosition;
            if (p.Z < end) CameraPosition = new Vector3(p.X, p.Y, Math.Min(p.Z + 1, end));
            if ((i + 1) % WaitEvery(i) == 0)
            {
                ApplyCameraAlpha(CameraPosition.Z, manual: false);
                yield return Wait.FixedStep;
            }
        }
        // The steps after the last wait moved the camera on: the image follows it to where it stopped.
        ApplyCameraAlpha(CameraPosition.Z, manual: false);
        finished?.Invoke();
    }

    /// <summary>Animated zoom-out to the whole picture, centred (a finished picture).</summary>
    public IEnumerator AutoNarrowCamera(Action? finished)
    {
        var start = CameraPosition;
        CameraPosition = new Vector3(0, -1, start.Z);
        int n = (int)MathF.Ceiling(start.Z - CAMERA_START_Z);
        float end = start.Z - n; // a wheel or key zoom meanwhile must not carry it past the start distance
        for (int i = 0; i < n; i++)
        {
            var p = CameraPosition;
            if (p.Z > end) CameraPosition = new Vector3(p.X, p.Y, Math.Max(p.Z - 1, end));
            if ((i + 1) % WaitEvery(i) == 0)
            {
                ApplyCameraAlpha(CameraPosition.Z, manual: false);
                yield return Wait.FixedStep;
            }
        }
        // The steps after the last wait moved the camera on: the image follows it to where it stopped.
        ApplyCameraAlpha(CameraPosition.Z, manual: false);
        finished?.Invoke();
    }

    /// <summary>Flies the camera to a cell's position (board units, as the cells keep it) in 0.2 s (hints).</summary>
    public IEnumerator ZoomCameraToPosition(Vector3 pos)
    {
        var start = CameraPosition;
        var target = new Vector3(pos.X / BoardZoomCamera.BoardUnitsPerWorldUnit, pos.Y / BoardZoomCamera.BoardUnitsPerWorldUnit, mAutoShowNumberDistance);
        float t = 0;
        while (t < FLIGHT_SECONDS)
        {
            CameraPosition = start + (target - start) * (t / FLIGHT_SECONDS);
            LimitCameraPosition();
            ApplyCameraAlpha(CameraPosition.Z, manual: false);
            yield return Wait.FixedStep;
            t += World.Time.FixedDeltaTime;
        }
    }
}
