using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The board takes the pointer events, physics steps and frames, and hands them to its touch part
/// (<see cref="BoardTouch"/>); the artist-mode fill is <see cref="AreaFill"/>.
/// </summary>
public sealed partial class UIPaintBoard : IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public const float HOLD_SECONDS = BoardTouch.HOLD_SECONDS;

    // ---- gesture state (BoardTouch) ------------------------------------------------------------
    public bool mPointDown { get => Touch.mPointDown; set => Touch.mPointDown = value; }
    public bool mMoving { get => Touch.mMoving; set => Touch.mMoving = value; }
    public bool mScrawl { get => Touch.mScrawl; set => Touch.mScrawl = value; }
    public bool mScale { get => Touch.mScale; set => Touch.mScale = value; }
    public float mTime { get => Touch.mTime; set => Touch.mTime = value; }
    public Vector2 mBeginTouchPosition { get => Touch.mBeginTouchPosition; set => Touch.mBeginTouchPosition = value; }
    public Vector2 lastScrawlPos { get => Touch.lastScrawlPos; set => Touch.lastScrawlPos = value; }
    public float mLastDoubleTouchDistance { get => Touch.mLastDoubleTouchDistance; set => Touch.mLastDoubleTouchDistance = value; }
    public float mNewDoubleTouchDistance { get => Touch.mNewDoubleTouchDistance; set => Touch.mNewDoubleTouchDistance = value; }
    public UIPixelButton? mPointerInitiator { get => Touch.mPointerInitiator; set => Touch.mPointerInitiator = value; }
    public bool tryToAddMywork { get => Touch.tryToAddMywork; set => Touch.tryToAddMywork = value; }
    /// <summary>Touch-screen rules rather than the mouse rules (see <see cref="BoardTouch.useTouchRules"/>).</summary>
    public bool useTouchRules { get => Touch.useTouchRules; set => Touch.useTouchRules = value; }
    /// <summary>Whether artist mode is on: a tap then fills the tapped number's connected area.</summary>
    public Func<bool> IsArtistMode { get => Touch.IsArtistMode; set => Touch.IsArtistMode = value; }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false; // drag painting follows every movement
    public void OnPointerDown(PointerEventData e) => Touch.OnPointerDown(e);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Touch.OnDrag(e);
    public void OnEndDrag(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) => Touch.OnPointerUp(e);
    protected override void FixedUpdate() => Touch.FixedStep();
    protected override void Update() => Touch.DesktopInput();

    public void Vibrate(long milliseconds) => Touch.Vibrate(milliseconds);
    /// <summary>The cell under a screen point (pixels, y up), or null off the picture or on a transparent pixel.</summary>
    public UIPixelButton? getButtonByEvent(Vector2 eventPos) => Touch.getButtonByEvent(eventPos);

    // ---- artist-mode fill (AreaFill) -----------------------------------------------------------
    public bool isBucketPainting { get => Fill.isBucketPainting; set => Fill.isBucketPainting = value; }
    public void PaintArea(int index) => Fill.PaintArea(index);
    public List<UIPixelButton> FindSameColorButtons(UIPixelButton btn) => Fill.FindSameColorButtons(btn);
    public bool PixelIsSameColor(int index, int colorId, HashSet<int> reached) => Fill.PixelIsSameColor(index, colorId, reached);
    public System.Collections.IEnumerator PaintPixelButtons(List<UIPixelButton> btns) => Fill.PaintPixelButtons(btns);
}
