/*
 * Shared fixtures for UI tests: a disposable world with a screen canvas and an event system, and a
 * component that logs the pointer events it receives. A test adds Recorder to a node, drives the
 * pointer through UIWorld, and reads the recorded lists afterwards.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

/// <summary>A world with a 720 x 1280 pixel screen, so canvas units equal pixels.</summary>
internal sealed class UIWorld : IDisposable
{
    public readonly World World;
    public readonly Canvas Canvas;
    IDisposable _scope;

    /// <summary>
    /// Another size changes the scale: at 540 x 960 one canvas unit covers 0.75 pixels.
    /// </summary>
    public UIWorld(int width = 720, int height = 1280)
    {
        World = TestWorlds.InMemory();
        _scope = World.Enter();
        World.Input.ScreenWidth = width;
        World.Input.ScreenHeight = height;
        Canvas = UIBuild.ScreenCanvas(World);
        EventSystem.For(World);
    }

    public Node Root => Canvas.Node;

    public void Frame(int n = 1) => World.Run(n);
    public void Layout() => LayoutRebuilder.Rebuild(Root);

    /// <summary>
    /// Each pointer helper queues its input and then runs one frame, so handlers have reacted by
    /// the time it returns.
    /// </summary>
    public void Down(Vector2 p, int finger = 0) { World.Input.PointerDown(finger, p); Frame(); }
    public void Move(Vector2 p, int finger = 0) { World.Input.PointerMove(finger, p); Frame(); }
    public void Up(Vector2 p, int finger = 0) { World.Input.PointerUp(finger, p); Frame(); }

    /// <summary>
    /// The scope is left before the world it belongs to is disposed.
    /// </summary>
    public void Dispose() { _scope.Dispose(); World.Dispose(); }
}

/// <summary>Records which pointer events reached a node.</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Both lists grow together in Add, so equal indexes describe the same event.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<int> Pointers = new();
    void Add(string e, PointerEventData d) { Events.Add(e); Pointers.Add(d.pointerId); }
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}
