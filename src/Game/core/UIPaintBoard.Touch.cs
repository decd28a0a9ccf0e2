using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// Fingers and the mouse on the board: a tap paints a cell, a press held still for 0.2 s starts
/// drag painting, a drag pans, two fingers zoom, and in artist mode a tap fills the connected area
/// of the tapped number. On a desktop the wheel zooms about the cursor, a right or middle drag
/// pans, +/- zoom, the arrow keys pan and 0 shows the whole picture.
/// </summary>
public sealed partial class UIPaintBoard : IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public const float HOLD_SECONDS = 0.2f;
    public const long HOLD_VIBRATE_MS = 20;
    /// <summary>Distance moved deciding a pan: screen width / 50 for a finger, / 80 for a mouse.</summary>
    public const float TOUCH_PAN_DIVISOR = 50f, MOUSE_PAN_DIVISOR = 80f;
    public const float PINCH_STEP_DIVISOR = 80f;
    public const int FILL_CELLS_PER_FRAME = 10;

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

    /// <summary>
    /// Touch-screen rules (pan at W/50, vibration and hint stop on a long press, two-finger zoom)
    /// rather than the mouse rules. Off on the desktop, where finger 0 is the mouse.
    /// </summary>
    public bool useTouchRules;
    /// <summary>Whether artist mode is on: a tap then fills the tapped number's connected area.</summary>
    public Func<bool> IsArtistMode { get; set; } = () => false;

    bool LevelFinished => Ui?.mCurrentDataLevel?.levelFinished ?? true;
    float Now => World.Time.Time;

    void ResetGesture()
    {
        mPointerInitiator = null;
        mLastDoubleTouchDistance = mNewDoubleTouchDistance = 0;
        mPointDown = mMoving = mScrawl = mScale = false;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false; // drag painting follows every movement

    public void OnPointerDown(PointerEventData e)
    {
        if (LevelFinished || mPointDown || !IsReady) return;
        mPointDown = true;
        mPointerId = e.pointerId;
        mBeginTouchPosition = lastScrawlPos = e.position;
        mPointerInitiator = getButtonByEvent(e.position);
        mMoving = mScrawl = mScale = false;
        mLastDoubleTouchDistance = mNewDoubleTouchDistance = 0;
        mTime = Now;
    }

    protected override void FixedUpdate()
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
                    StopHint();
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
                    Ui?.ZoomCamera((mNewDoubleTouchDistance - mLastDoubleTouchDistance) / w);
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

    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!mPointDown || e.pointerId != mPointerId || LevelFinished) return;
        var ui = Ui;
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
        var ui = Ui;
        if (!mScrawl)
        {
            if (mMoving || mScale) { ResetGesture(); return; }
            // Decided before the zoom-in starts: a tap on a zoomed-out board only zooms in.
            bool zoomedOut = ui?.WillCameraAutoScale() ?? true;
            if (ui != null) StartRoutine(ui.AutoScaleCamera(null));
            if (zoomedOut || mPointerInitiator == null) { ResetGesture(); return; }
            if (IsArtistMode()) mPointerInitiator.OnDoubleClick();
            else mPointerInitiator.OnClick();
        }
        StopHint();
        if (!tryToAddMywork && ui?.mCurrentDataLevel is { } record)
        {
            DataLevel.Instance?.AddMyWorkLevel(record.fileName);
            tryToAddMywork = true;
        }
        ResetGesture();
    }

    void StopHint()
    {
        isHintActive = false;
        StopHintMarker();
    }

    public void Vibrate(long milliseconds) => World.Platform.Vibrate(milliseconds);

    /// <summary>The cell under a screen point (pixels, y up), or null off the picture or on a transparent pixel.</summary>
    public UIPixelButton? getButtonByEvent(Vector2 eventPos)
    {
        var cam = Ui?.BoardCamera;
        if (cam == null || mCurrentTextureWidth <= 0 || mButtonSize <= 0) return null;
        var b = cam.ScreenToBoard(eventPos);
        float half = BOARD_SIZE / 2;
        if (!(b.X >= -half && b.X < half && b.Y >= -half && b.Y < half)) return null; // also refuses NaN
        int col = (int)MathF.Floor((b.X + half) / mButtonSize), row = (int)MathF.Floor((b.Y + half) / mButtonSize);
        if (col >= mCurrentTextureWidth || row >= mCurrentTextureHeight) return null;
        return mPixelButtonsMap.TryGetValue(col + row * mCurrentTextureWidth, out var cell) ? cell : null;
    }

    // ---- artist mode ---------------------------------------------------------------------------

    /// <summary>Fills the connected area of a cell when no fill runs.</summary>
    public void PaintArea(int index)
    {
        if (isBucketPainting || !mPixelButtonsMap.TryGetValue(index, out var cell)) return;
        var area = FindSameColorButtons(cell);
        isBucketPainting = true;
        mFillRoutine = StartRoutine(PaintPixelButtons(area));
    }

    /// <summary>The 4-connected area of the cell's number, breadth first, the cell itself first.</summary>
    public List<UIPixelButton> FindSameColorButtons(UIPixelButton btn)
    {
        var result = new List<UIPixelButton>();
        var queue = new Queue<UIPixelButton>();
        var seen = new HashSet<int> { btn.mIndex };
        queue.Enqueue(btn);
        int c = btn.mTargetColorId, width = mCurrentTextureWidth;
        while (queue.Count > 0)
        {
            var q = queue.Dequeue();
            result.Add(q);
            int i = q.mIndex, col = i % width;
            if (col > 0) Visit(i - 1);
            Visit(i - width);
            if (col < width - 1) Visit(i + 1);
            Visit(i + width);
        }
        return result;

        void Visit(int index)
        {
            if (PixelIsSameColor(index, c, seen))
            {
                seen.Add(index);
                queue.Enqueue(mPixelButtonsMap[index]);
            }
        }
    }

    /// <summary>True when the pixel has a cell of number <paramref name="colorId"/> that the search has not reached yet.</summary>
    public bool PixelIsSameColor(int index, int colorId, HashSet<int> reached) =>
        !reached.Contains(index) && mPixelButtonsMap.TryGetValue(index, out var cell) && cell.mTargetColorId == colorId;

    /// <summary>Paints the cells in order: one in the first frame, ten per frame after that.</summary>
    public IEnumerator PaintPixelButtons(List<UIPixelButton> btns)
    {
        bool waited = false;
        for (int k = 0; k < btns.Count; k++)
        {
            btns[k].OnClick();
            waited = k % FILL_CELLS_PER_FRAME == 0;
            if (waited) yield return null;
        }
        if (!waited || btns.Count == 0) yield return null;
        isBucketPainting = false;
    }

    // ---- desktop habits -------------------------------------------------------------------------

    protected override void Update()
    {
        var ui = Ui;
        var cam = ui?.BoardCamera;
        if (ui == null || cam == null || !IsReady) return;
        // The board hears what its game screen would, only while that is on top: a dialog floating
        // over it (the hint offer, a tip, the rating prompt) owns the keys, and the wheel and pan
        // drags likewise leave the board under it alone.
        Component owner = ui.mGameScreen is { IsDestroyed: false } screen ? screen : this;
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
