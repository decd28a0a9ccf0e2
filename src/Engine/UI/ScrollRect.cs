/*
 * Moves a content rectangle behind a view rectangle in response to drags, wheel input and code,
 * within the limits its movement type sets. OnBeginDrag stores where pointer and content started,
 * OnDrag places the content from those two points, and OnEndDrag only lets go. LateUpdate does the
 * timed part: it coasts or springs content that is not being dragged, samples the drag speed, then
 * compares positions and bounds with the last recorded ones to decide on the change event. Limits
 * come from CalculateOffset, which measures in the view's local space.
 */
using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>
/// A scroll view: the player drags <see cref="content"/> inside <see cref="viewport"/>, it keeps
/// moving with its velocity after release and slows by <see cref="decelerationRate"/> per second;
/// an elastic view springs back when pulled past an end. Normalized positions are 0..1 per axis:
/// horizontal 0 = left end, vertical 0 = bottom end. <see cref="onValueChanged"/> is raised from
/// LateUpdate whenever the content or the view moved. The drag handlers are public so that a
/// controller that takes over a drag can pass it on.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    RectTransform? _viewRect;
    Vector2 _pointerStartLocal, _contentStartPosition;
    bool _dragging;
    /// <summary>
    /// Meaningful only while _dragging is true.
    /// </summary>
    int _dragPointer;
    Vector2 _prevPosition;
    Rect _prevContentBounds, _prevViewBounds;
    bool _havePrev;
    /// <summary>
    /// Speed of the spring-back, carried from frame to frame for SmoothDamp. It is kept apart from
    /// velocity, which is zeroed on an axis that is springing.
    /// </summary>
    Vector2 _springVelocity;

    RectTransform? _content;
    /// <summary>What the player drags; may be switched at any time (a pager swaps pages and lists in and out).</summary>
    public RectTransform? content
    {
        get => _content;
        set
        {
            // Assigning the same content again must not break off a running drag.
            if (_content == value) return;
            _content = value;
            // Motion and the drag belong to the old content; the drag velocity must not see the jump between the two.
            _dragging = false;
            StopMovement();
            if (value != null) _prevPosition = value.anchoredPosition;
        }
    }
    /// <summary>The visible area; this node's own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic view takes (roughly) to spring back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    /// <summary>
    /// Units of anchored position per second. A value set from code makes the content coast from
    /// the next LateUpdate if inertia is on.
    /// </summary>
    public Vector2 velocity { get; set; }
    public ScrollRectEvent onValueChanged { get; } = new();
    public bool isDragging => _dragging;

    /// <summary>
    /// The viewport is looked up on each read, so it can be changed at any time; only the fallback
    /// is cached, and reading it may add a RectTransform to this node.
    /// </summary>
    public RectTransform viewRect => viewport ?? (_viewRect ??= Node.GetOrAddComponent<RectTransform>());

    // ---- bounds -------------------------------------------------------------------------------

    /// <summary>The content's rectangle in the view's local space.</summary>
    Rect ContentBounds()
    {
        if (content == null) return default;
        var m = content.Node.WorldMatrix;
        // A view scaled to zero has no inverse; the content then counts as an empty rectangle at
        // the origin.
        if (!Matrix4x4.Invert(viewRect.Node.WorldMatrix, out var inv)) return default;
        // Row-vector order: content local to world first, then world to view local.
        var rel = m * inv;
        var r = content.rect;
        var a = MatrixUtil.Transform(r.min, rel);
        var b = MatrixUtil.Transform(r.max, rel);
        // A negative scale swaps the corners, hence the min and max. Two corners describe the box
        // only while the content is not rotated against the view.
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    Rect ViewBounds() => viewRect.rect;

    /// <summary>Content bounds as used for limits: content smaller than the view stays at its pivot's side.</summary>
    Rect EffectiveContentBounds(Rect contentBounds, Rect view)
    {
        if (content == null) return contentBounds;
        var min = contentBounds.min; var size = contentBounds.size;
        var excess = view.size - size;
        var pivot = content.pivot;
        // Grows the box to the view's size around the pivot. With a view 400 high, content 100
        // high and pivot Y 1, the excess is 300: the bottom drops by 300 and the top stays, so the
        // limits hold the content at the top.
        if (excess.X > 0) { min.X -= excess.X * pivot.X; size.X = view.width; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; size.Y = view.height; }
        return new Rect(min, size);
    }

    /// <summary>How far the content must move (per axis) to be back inside its limits after moving by delta.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = ViewBounds();
        var cb = EffectiveContentBounds(ContentBounds(), view);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            // The box is at least as large as the view, so only one side can show a gap. With the
            // view at 0..300 and the box moved to 50..550, the offset is -50. The 0.001 margin
            // keeps rounding noise from counting as a gap.
            if (min > view.xMin + 0.001f) offset.X = view.xMin - min;
            else if (max < view.xMax - 0.001f) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (max < view.yMax - 0.001f) offset.Y = view.yMax - max;
            else if (min > view.yMin + 0.001f) offset.Y = view.yMin - min;
        }
        return offset;
    }

    // ---- normalized position --------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = ViewBounds();
        var cb = EffectiveContentBounds(ContentBounds(), view);
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        // Nothing is hidden here, so the division below would be by zero or nearly so; the answer
        // is just one end or the other.
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        // With the view at 0..300 and content 500 wide starting at -50, this is 50 / 200 = 0.25.
        // It is not clamped: content pulled 20 past the left end gives -0.1.
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalizedPosition(float value, int axis)
    {
        // NaN would pass the small-shift test below and end up in the content's position.
        if (content == null || float.IsNaN(value)) return;
        var view = ViewBounds();
        var cb = EffectiveContentBounds(ContentBounds(), view);
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? view.xMin : view.yMin, vSize = axis == 0 ? view.width : view.height;
        float hidden = cSize - vSize;
        // Inverse of GetNormalized: 0.25 with 200 hidden puts the content's low edge 50 before the
        // view's. Content that fits has nothing hidden, so every value leads to the same aligned
        // place.
        float targetMin = vMin - value * hidden;
        float shift = targetMin - cMin;
        if (MathF.Abs(shift) < 0.01f) return;
        var p = content.anchoredPosition;
        // The shift is measured in view space but added to the anchored position, so the content's
        // parent must share the view's scale and axes.
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.anchoredPosition = p;
        if (axis == 0) velocity = new Vector2(0, velocity.Y); else velocity = new Vector2(velocity.X, 0);
    }

    public void StopMovement() { velocity = Vector2.Zero; _springVelocity = Vector2.Zero; }

    // ---- dragging -------------------------------------------------------------------------

    bool LocalCursor(PointerEventData e, out Vector2 local)
    {
        local = default;
        var canvas = Node.GetComponentInParent<Canvas>();
        return canvas != null && viewRect.WorldToLocal(canvas.ScreenToWorld(e.position), out local);
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left) return;
        // A press catches coasting content at once, before the pointer has moved enough to be a
        // drag.
        velocity = Vector2.Zero;
    }

    /// <summary>A second finger on a view that one finger already drags does not take it over (the content would jump between them).</summary>
    bool HeldByOtherPointer(PointerEventData e) =>
        _dragging && e.pointerId != _dragPointer && EventSystem.For(World).GetPointer(_dragPointer) is { dragging: true };

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left || !IsActiveAndEnabled || content == null) return;
        // The check asks the event system whether the earlier pointer still drags, so a drag whose
        // end never arrived does not block a new one.
        if (HeldByOtherPointer(e)) return;
        if (!LocalCursor(e, out _pointerStartLocal)) return;
        _dragPointer = e.pointerId;
        _contentStartPosition = content.anchoredPosition;
        _springVelocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.pointerId != _dragPointer || e.button != InputButton.Left || !IsActiveAndEnabled || content == null) return;
        if (!LocalCursor(e, out var local)) return;
        // Measured from the start of the drag, not from the last event, so the rubber resistance
        // below is not applied again to its own result.
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its limit; an elastic view then gives part of the
        // overshoot back.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds();
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Another finger's release must not end this drag. The velocity is left alone for
        // LateUpdate to coast with.
        if (e.button != InputButton.Left || (_dragging && e.pointerId != _dragPointer)) return;
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        var d = e.scrollDelta;
        d.Y = -d.Y; // wheel up shows what lies above
        // A view with one axis follows whichever wheel direction is stronger: (3, -1) on a
        // vertical view scrolls by 3.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var position = content.anchoredPosition + d * scrollSensitivity * 20f;
        // Only a clamped view is limited here; an elastic one may overshoot and is sprung back by
        // LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size: 100 past the end of
    /// a 300 wide view shows about 46. The sign is that of the input.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * Math.Max(1, viewSize) * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p != cur) content.anchoredPosition = p;
    }

    // ---- per frame ------------------------------------------------------------------------

    protected override void Start() => RecordPrev();

    // A view switched off mid-drag never hears the end of it (events skip inactive nodes).
    protected override void OnDisable()
    {
        _dragging = false;
        StopMovement();
    }

    void RecordPrev()
    {
        // Without content _havePrev stays false, and the first LateUpdate that has content records
        // it without raising the event.
        if (content == null) return;
        _havePrev = true;
        _prevContentBounds = ContentBounds(); _prevViewBounds = ViewBounds(); _prevPosition = content.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Layout first, so the limits see this frame's content size.
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas != null) LayoutRebuilder.Rebuild(content.Node);
        // Unscaled, so scrolling keeps its pace when game time is slowed or paused.
        float dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A non-zero offset alone is enough to enter, so content left outside its limits by a
        // resize is brought back too. SmoothDamp divides by dt, so zero is kept out.
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                    pos = SmoothDamp(pos, pos + off, ref sv, elasticity, dt);
                    // Within half a unit and slower than 1 per second, the content lands exactly
                    // on the limit; the next offset is then zero and the spring rests instead of
                    // creeping.
                    if (MathF.Abs(pos - (axis == 0 ? position.X : position.Y) - off) < 0.5f && MathF.Abs(sv) < 1) { pos = (axis == 0 ? position.X : position.Y) + off; sv = 0; }
                    vel = 0;
                    if (axis == 0) _springVelocity.X = sv; else _springVelocity.Y = sv;
                }
                else if (inertia)
                {
                    // Back inside the limits, so a later spring-back must not start with the old
                    // speed.
                    if (axis == 0) _springVelocity.X = 0; else _springVelocity.Y = 0;
                    // The power makes the slowdown independent of frame rate: at 0.135 a speed of
                    // 1000 is 135 after one second, however many frames that took.
                    vel *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                // The limits are tested on the planned position before it is applied, and an axis
                // that hits one loses its speed.
                var o = CalculateOffset(position - content.anchoredPosition);
                position += o;
                if (o.X != 0) velocity = new Vector2(0, velocity.Y);
                if (o.Y != 0) velocity = new Vector2(velocity.X, 0);
            }
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Needs _prevPosition from the previous frame, so this must run before the recording
            // below.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Smoothed over several frames: from rest, a 600 per second drag at 60 fps gives 100
            // after the first. Holding still before release lets the speed fade, so the content is
            // not thrown.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }

        var cb = ContentBounds();
        var vb = ViewBounds();
        if (!_havePrev || cb != _prevContentBounds || vb != _prevViewBounds || content.anchoredPosition != _prevPosition)
        {
            bool first = !_havePrev;
            _havePrev = true;
            // Recorded before the event is raised, so a listener that moves the content is noticed
            // as a new change in the next frame.
            _prevContentBounds = cb; _prevViewBounds = vb; _prevPosition = content.anchoredPosition;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }

    static float SmoothDamp(float current, float target, ref float vel, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x without an exponential call: x = 1 gives 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // If the step passed the target, or current already equals it and the result is not above
        // it, stop there; the velocity becomes zero because result equals target.
        if ((target - current > 0) == (result > target)) { result = target; vel = (result - target) / dt; }
        return result;
    }
}
