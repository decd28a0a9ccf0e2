using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// Fingers and the mouse on the board: a tap paints a cell, a press held still for 0.2 s starts
/// drag painting, a drag pans, two fingers zoom, and in artist mode a tap fills the connected area
/// of the tapped number. On a desktop the wheel zooms about the cursor, a right or middle drag
/// pans, +/- zoom, the arrow keys pan and 0 shows the whole picture. The board hands it its
/// pointer events, physics steps and frames.
/// </summary>
public sealed class BoardTouch
{
    public const float HOLD_SECONDS = 0.2f;
    public const long HOLD_VIBRATE_MS = 20;
    /// <summary>Distance moved deciding a pan: screen width / 50 for a finger, / 80 for a mouse.</summary>
    public const float TOUCH_PAN_DIVISOR = 50f, MOUSE_PAN_DIVISOR = 80f;
    public const float PINCH_STEP_DIVISOR = 80f;

    readonly UIPaintBoard mBoard;

    public BoardTouch(UIPaintBoard board) => mBoard = board;

    public bool mPointDown;
    public bool mMoving;
    public bool mScrawl;
    public bool mScale;
    public float mTime;
    public Vector2 mBeginTouchPosition;
    public Vector2 lastScrawlPos;
    public float mLastDoubleTouchDistance, mNewDoubleTouchDistance;
    public UIPixelButton? mPointerInitiator;
    int mPointerId;
    /// <summary>The picture went into the works list since this board was built.</summary>
    public bool tryToAddMywork;

    /// <summary>
    /// Touch-screen rules (pan at W/50, vibration and hint stop on a long press, two-finger zoom)
    /// rather than the mouse rules. Off on the desktop, where finger 0 is the mouse.
    /// </summary>
    public bool useTouchRules;
    /// <summary>Whether artist mode is on: a tap then fills the tapped number's connected area.</summary>
    public Func<bool> IsArtistMode { get; set; } = () => false;

    World World => mBoard.World;
    bool LevelFinished => mBoard.Controller?.mCurrentDataLevel?.levelFinished ?? true;
    float Now => World.Time.Time;

    /// <summary>A new picture: no press, and not in the works list yet as far as this board knows.</summary>
    public void NewPicture()
    {
        ResetGesture();
        tryToAddMywork = false;
    }

    public void ResetGesture()
    {
        mPointerInitiator = null;
        mLastDoubleTouchDistance = mNewDoubleTouchDistance = 0;
        mPointDown = mMoving = mScrawl = mScale = false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (LevelFinished || mPointDown || !mBoard.IsReady) return;
        mPointDown = true;
        mPointerId = e.pointerId;
        mBeginTouchPosition = lastScrawlPos = e.position;
        mPointerInitiator = getButtonByEvent(e.position);
        mMoving = mScrawl = mScale = false;
        mLastDoubleTouchDistance = mNewDoubleTouchDistance = 0;
        mTime = Now;
    }

    /// <summary>Every physics step: decides what a press is (pan, drag painting, zoom) and zooms with two fingers.</summary>
    public void FixedStep()
    {
        if (!mPointDown || LevelFinished) return;
        var input = World.Input;
        float w = Math.Max(1, input.ScreenWidth);
        if (useTouchRules)
        {
            int fingers = input.touchCount;
            if (fingers == 1 && !mMoving && !mScrawl && !mScale)
            {
                var p = input.GetTouch(0).position;
                if (Vector2.Distance(p, mBeginTouchPosition) >= w / TOUCH_PAN_DIVISOR) mMoving = true;
                else if (Now - mTime >= HOLD_SECONDS)
                {
                    mScrawl = true;
                    Vibrate(HOLD_VIBRATE_MS);
                    mBoard.Hints.StopHint();
                    mPointerInitiator?.OnClick();
                }
            }
            else if (fingers >= 2)
            {
                mScale = true;
                mNewDoubleTouchDistance = Vector2.Distance(input.GetTouch(0).position, input.GetTouch(1).position);
                if (mLastDoubleTouchDistance == 0) mLastDoubleTouchDistance = mNewDoubleTouchDistance;
                if (Math.Abs(mNewDoubleTouchDistance - mLastDoubleTouchDistance) >= w / PINCH_STEP_DIVISOR)
                {
                    mBoard.Controller?.ZoomCamera((mNewDoubleTouchDistance - mLastDoubleTouchDistance) / w);
                    mLastDoubleTouchDistance = mNewDoubleTouchDistance;
                }
            }
            return;
        }

        if (!input.GetMouseButton(0)) return;
        // The wheel itself zooms in Update (about the cursor); during a press it makes the gesture a zoom.
        if (input.GetAxis("Mouse ScrollWheel") != 0) { mScale = true; return; }
        if (mMoving || mScrawl || mScale) return;
        if (Vector2.Distance(input.MousePosition, mBeginTouchPosition) >= w / MOUSE_PAN_DIVISOR) mMoving = true;
        else if (Now - mTime >= HOLD_SECONDS)
        {
            mScrawl = true;
            mPointerInitiator?.OnClick();
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!mPointDown || e.pointerId != mPointerId || LevelFinished) return;
        var ui = mBoard.Controller;
        var cam = ui?.BoardCamera;
        if (mMoving)
        {
            if (cam == null || ui == null) return;
            var d = cam.ScreenToMainWorld(e.position) - cam.ScreenToMainWorld(mBeginTouchPosition);
            ui.MoveCamera(new Vector3(d, 0));
            mBeginTouchPosition = e.position;
        }
        else if (mScrawl)
        {
            if (Math.Abs(e.position.X - lastScrawlPos.X) >= 0.1f || Math.Abs(e.position.Y - lastScrawlPos.Y) >= 0.1f)
            {
                getButtonByEvent(e.position)?.OnClick();
                lastScrawlPos = e.position;
            }
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (LevelFinished || !mPointDown) return;
        // A press the system took away (the window lost the focus) is no tap; what a drag painted stays painted.
        if (e.canceled && !mScrawl) { ResetGesture(); return; }
        var ui = mBoard.Controller;
        if (!mScrawl)
        {
            if (mMoving || mScale) { ResetGesture(); return; }
            // Decided before the zoom-in starts: a tap on a zoomed-out board only zooms in.
            bool zoomedOut = ui?.WillCameraAutoScale() ?? true;
            if (ui != null) mBoard.StartRoutine(ui.AutoScaleCamera(null));
            if (zoomedOut || mPointerInitiator == null) { ResetGesture(); return; }
            if (IsArtistMode()) mPointerInitiator.OnDoubleClick();
            else mPointerInitiator.OnClick();
        }
        mBoard.Hints.StopHint();
        if (!tryToAddMywork && ui?.mCurrentDataLevel is { } record)
        {
            DataLevel.Instance?.AddMyWorkLevel(record.fileName);
            tryToAddMywork = true;
        }
        ResetGesture();
    }

    public void Vibrate(long milliseconds) => World.Platform.Vibrate(milliseconds);

    /// <summary>The cell under a screen point (pixels, y up), or null off the picture or on a transparent pixel.</summary>
    public UIPixelButton? getButtonByEvent(Vector2 eventPos)
    {
        var cam = mBoard.Controller?.BoardCamera;
        var cells = mBoard.Cells;
        float size = cells.mButtonSize;
        int width = cells.mCurrentTextureWidth;
        if (cam == null || width <= 0 || size <= 0) return null;
        var b = cam.ScreenToBoard(eventPos);
        float half = UIPaintBoard.BOARD_SIZE / 2;
        if (!(b.X >= -half && b.X < half && b.Y >= -half && b.Y < half)) return null; // also refuses NaN
        int col = (int)MathF.Floor((b.X + half) / size), row = (int)MathF.Floor((b.Y + half) / size);
        if (col >= width || row >= cells.mCurrentTextureHeight) return null;
        return cells.mPixelButtonsMap.TryGetValue(col + row * width, out var cell) ? cell : null;
    }

    /// <summary>Every frame: the wheel, pan drags and the view keys, while the game screen is on top.</summary>
    public void DesktopInput()
    {
        var ui = mBoard.Controller;
        var cam = ui?.BoardCamera;
        if (ui == null || cam == null || !mBoard.IsReady) return;
        // The board hears what its game screen would, only while that is on top: a dialog floating
        // over it (the hint offer, a tip, the rating prompt) owns the keys, and the wheel and pan
        // drags likewise leave the board under it alone.
        Component owner = ui.mGameScreen is { IsDestroyed: false } screen ? screen : mBoard;
        if (!KeyFocus.OnTop(owner)) return;
        bool Down(Key k) => KeyFocus.KeyDown(owner, k);
        var input = World.Input;
        var view = cam.ViewportPixels();

        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && view.Contains(input.MousePosition))
        {
            ui.ZoomCameraAbout(wheel * 10f, input.MousePosition);
            if (mPointDown) mScale = true;
        }
        if (input.PanDragDelta != Vector2.Zero)
        {
            var d = cam.ScreenToMainWorld(view.center + input.PanDragDelta) - cam.ScreenToMainWorld(view.center);
            ui.MoveCamera(new Vector3(d, 0));
        }
        if (Down(Key.Plus)) ui.ZoomCameraAbout(1, view.center);
        if (Down(Key.Minus)) ui.ZoomCameraAbout(-1, view.center);
        if (Down(Key.Digit0)) ui.FitCamera();
        // An arrow moves the view an eighth of its width, the way the arrow points.
        var step = Vector2.Zero;
        if (Down(Key.Left)) step.X -= 1;
        if (Down(Key.Right)) step.X += 1;
        if (Down(Key.Down)) step.Y -= 1;
        if (Down(Key.Up)) step.Y += 1;
        if (step != Vector2.Zero)
        {
            var d = cam.ScreenToMainWorld(view.center) - cam.ScreenToMainWorld(view.center + step * view.width / 8f);
            ui.MoveCamera(new Vector3(d, 0));
        }
    }
}
