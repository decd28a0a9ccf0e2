/*
 * Turns pointer events over the board view into calls on DemoScreen, which moves the camera and
 * keeps it within its limits; Screen must be assigned before the first event or pinch arrives.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Demo;

/// <summary>Takes the board view's pointer events: drag pans, wheel and two fingers zoom, a tap paints.</summary>
public sealed class DemoBoardControl : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public DemoScreen Screen = null!;
    float _lastPinch;

    public void OnPointerClick(PointerEventData e) => Screen.PaintAt(e.position);
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        if (World.Input.touchCount >= 2) return; // two fingers zoom instead
        Screen.PanByScreen(e.position - e.delta, e.position);
    }
    public void OnEndDrag(PointerEventData e) { }
    public void OnScroll(PointerEventData e) => Screen.ZoomBy(e.scrollDelta.Y * 40f);

    protected override void Update()
    {
        var input = World.Input;
        // Zero means no earlier distance, so the first two-finger frame only records one and a new
        // pinch does not jump from the spread of the last.
        if (input.touchCount < 2) { _lastPinch = 0; return; }
        var a = input.GetTouch(0).position; var b = input.GetTouch(1).position;
        float d = Vector2.Distance(a, b);
        // Spreading the fingers by a tenth of the screen width moves the camera 60 units closer.
        if (_lastPinch > 0) Screen.ZoomBy((d - _lastPinch) / Math.Max(1, input.ScreenWidth) * 600f);
        _lastPinch = d;
    }
}
