using System.Numerics;

namespace Tessera.Engine.UI;

/// <summary>Base of the controls: interactable flag and a colour tint on the target graphic for its state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    bool _pressed;

    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }
    public bool isPressed => _pressed;

    /// <summary>
    /// The effect a press of this control asks for, by name; empty for the default one. The
    /// engine plays nothing itself: whoever listens to <see cref="ControlPresses.Pressed"/> does.
    /// </summary>
    public string pressSound { get; set; } = "";

    /// <summary>Tells the world's listeners that the player has just pressed this control.</summary>
    protected void RaisePressed() => ControlPresses.For(World).Raise(this);

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.interactable) return false;
        }
        return true;
    }

    protected override void Awake() { targetGraphic ??= Node.GetComponent<Graphic>(); UpdateTint(); }
    protected override void OnDisable() { _pressed = false; UpdateTint(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != InputButton.Left || !IsInteractable()) return;
        _pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        UpdateTint();
    }

    protected void UpdateTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.stateTint = !IsInteractableSafe() ? disabledColor : _pressed ? pressedColor : normalColor;
    }

    bool IsInteractableSafe() => Node == null ? _interactable : IsInteractable();
}

/// <summary>
/// A control that calls <see cref="onClick"/> when tapped (press and release on it without a drag).
/// The game derives its own buttons from it (one that plays a sound before its listeners run).
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>Whether a click with this pointer event would reach the listeners.</summary>
    protected bool AcceptsClick(PointerEventData e) => e.button == InputButton.Left && IsActiveAndEnabled && IsInteractable();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!AcceptsClick(e)) return;
        // The press is heard (its sound asked for) before the listeners run, which may close the screen.
        RaisePressed();
        onClick.Invoke();
    }
}

/// <summary>A switch: <see cref="isOn"/> flips on every tap; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? graphic { get; set; }
    /// <summary>
    /// A node shown only while the toggle is on, children and all: switching <see cref="graphic"/>
    /// off hides that one graphic, not what is drawn inside it (a switch's knob).
    /// </summary>
    public Node? shownWhenOn { get => _shownWhenOn; set { _shownWhenOn = value; UpdateGraphic(); } }
    Node? _shownWhenOn;
    public ToggleEvent onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // A group that forbids switching everything off keeps its last toggle on.
        if (!value && _group != null && !_group.allowSwitchOff && _group.ActiveCount() == 1 && _group.IsRegistered(this)) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (graphic != null) graphic.Enabled = _isOn;
        _shownWhenOn?.SetActive(_isOn);
    }

    protected override void Awake() { base.Awake(); UpdateGraphic(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        RaisePressed();
        isOn = !isOn;
    }
}

/// <summary>
/// Every press of a button or a switch in one world, in one place: the game's sound layer listens
/// here rather than each control playing its own effect.
/// </summary>
public sealed class ControlPresses
{
    public static ControlPresses For(World w) => w.GetStatic<ControlPresses>();

    /// <summary>Raised for each accepted press, before the control's own listeners run.</summary>
    public event Action<Selectable>? Pressed;

    internal void Raise(Selectable control)
    {
        try { Pressed?.Invoke(control); }
        catch (Exception e) { Log.Exception(e, "control press listener"); }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);
    internal int ActiveCount() => _toggles.Count(t => t.isOn);

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                if (notify) { t.group = null; t.isOn = false; t.group = this; }
                else { t.group = null; t.SetIsOnWithoutNotify(false); t.group = this; }
            }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the bar.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UIEvent<float> { }

    float _value;
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.LeftToRight;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public SliderEvent onValueChanged { get; } = new();

    public float value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => Math.Abs(maxValue - minValue) < 1e-6f ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public void UpdateVisuals()
    {
        float t = Math.Clamp(normalizedValue, 0, 1);
        int a = Axis;
        if (fillRect != null)
        {
            var min = fillRect.anchorMin; var max = fillRect.anchorMax;
            if (a == 0) { if (Reversed) { min.X = 1 - t; max.X = 1; } else { min.X = 0; max.X = t; } }
            else { if (Reversed) { min.Y = 1 - t; max.Y = 1; } else { min.Y = 0; max.Y = t; } }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            float p = Reversed ? 1 - t : t;
            var min = handleRect.anchorMin; var max = handleRect.anchorMax;
            if (a == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    protected override void Awake() { base.Awake(); UpdateVisuals(); }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) UpdateDrag(e); }

    void UpdateDrag(PointerEventData e)
    {
        // The handle travels inside its parent (the handle area) when there is one.
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? Node.GetComponent<RectTransform>();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (area == null || canvas == null) return;
        if (!area.WorldToLocal(canvas.ScreenToWorld(e.position), out var local)) return;
        var r = area.rect;
        float t = Axis == 0 ? (local.X - r.xMin) / Math.Max(1e-6f, r.width) : (local.Y - r.yMin) / Math.Max(1e-6f, r.height);
        t = Math.Clamp(t, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
