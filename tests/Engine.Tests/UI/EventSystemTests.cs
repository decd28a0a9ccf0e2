/*
 * Checks how pointer input travels from the world's input through the event system to recorders,
 * buttons, toggles and sliders. Each test builds its own UIWorld, places graphics by centre offset
 * and size, sends presses, moves and releases, and compares the recorded event names with an
 * expected list. A graphic with no offset sits at (360, 640), x grows to the right and y upward,
 * so a hit point is that centre plus the offset. ui.Down, ui.Move and ui.Up have taken effect when
 * they return; tests that need several inputs in one frame write to World.Input and then call
 * ui.Frame.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Topmost_graphic_gets_the_press_later_siblings_and_children_first()
    {
        using var ui = new UIWorld();
        var back = UIBuild.Image(ui.Root, "Back", Color.white, new Vector2(300, 300));
        var backRec = back.Node.AddComponent<Recorder>();
        var front = UIBuild.Image(ui.Root, "Front", Color.white, new Vector2(100, 100));
        var frontRec = front.Node.AddComponent<Recorder>();
        var childOfBack = UIBuild.Image(back.Node, "Child", Color.white, new Vector2(50, 50), new Vector2(100, 0));
        var childRec = childOfBack.Node.AddComponent<Recorder>();

        // Back spans x 210 to 510 and Front 310 to 410, so this point lies on both. Front was
        // added later and wins; Back must not hear any part of the press.
        ui.Down(new Vector2(360, 640)); ui.Up(new Vector2(360, 640));
        Assert.Equal(["down", "up", "click"], frontRec.Events);
        Assert.Empty(backRec.Events);

        // x 460 is past Front's edge at 410 but inside Child, which spans 435 to 485. The child
        // beats its own parent, and the events stop there although Back has a recorder too.
        ui.Down(new Vector2(460, 640)); ui.Up(new Vector2(460, 640));
        Assert.Equal(["down", "up", "click"], childRec.Events);
        Assert.Empty(backRec.Events);

        Assert.Equal("Front", EventSystem.For(ui.World).RaycastAll(new Vector2(360, 640))[0].node!.Name);
        // Hits are listed from the top down. Child is missing because the point lies left of its
        // edge at 435.
        Assert.Equal(["Front", "Back"], EventSystem.For(ui.World).RaycastAll(new Vector2(360, 640)).Select(h => h.node!.Name));
    }

    [Fact]
    public void Non_targets_blocked_groups_and_masks_let_the_pointer_through()
    {
        using var ui = new UIWorld();
        var back = UIBuild.Image(ui.Root, "Back", Color.white, new Vector2(600, 600));
        var backRec = back.Node.AddComponent<Recorder>();
        var label = UIBuild.Image(ui.Root, "Label", Color.white, new Vector2(100, 100));
        label.raycastTarget = false;
        var ghost = UIBuild.Image(ui.Root, "Ghost", Color.white, new Vector2(100, 100), new Vector2(150, 0));
        // The group switches off hits for the image on its node, though the image's own
        // raycastTarget is left alone.
        ghost.Node.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var masked = UIBuild.Rect(ui.Root, "Mask", new Vector2(100, 100), new Vector2(-150, 0));
        masked.Node.AddComponent<RectMask2D>();
        UIBuild.Image(masked.Node, "Outside", Color.white, new Vector2(100, 100), new Vector2(0, 120)); // pokes out of its mask

        var es = EventSystem.For(ui.World);
        Assert.Equal("Back", es.RaycastTop(new Vector2(360, 640)).node!.Name);
        Assert.Equal("Back", es.RaycastTop(new Vector2(510, 640)).node!.Name);
        // This point is inside the child's own rectangle, y 710 to 810, but above the mask, which
        // ends at y 690, so the clipped child cannot be hit.
        Assert.Equal("Back", es.RaycastTop(new Vector2(210, 760)).node!.Name);
        // Back ends at x 660 and y 340, so nothing lies here. A miss comes back as a result with
        // isValid false.
        Assert.False(es.RaycastTop(new Vector2(700, 100)).isValid);
    }

    /// <summary>
    /// Press and drag have different receivers here: the press goes to the button, the drag to its
    /// parent. That is why the view's final list holds no down or up.
    /// </summary>
    [Fact]
    public void Drag_on_a_button_inside_a_scroll_view_goes_to_the_view_and_cancels_the_click()
    {
        using var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(400, 400));
        var viewRec = view.Node.AddComponent<Recorder>();
        var button = UIBuild.Image(view.Node, "Button", Color.white, new Vector2(100, 100));
        var b = button.Node.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);

        ui.Down(new Vector2(360, 640));
        Assert.True(b.isPressed);
        // The move is (4, 5), about 6.4 px from the press.
        ui.Move(new Vector2(364, 645)); // under the 10 px threshold: still a press
        Assert.DoesNotContain("begin", viewRec.Events);
        // Now 60 px from the press. This one move sends both begin and the first drag, so two
        // moves past the threshold give two drags in the list below.
        ui.Move(new Vector2(360, 700));
        Assert.False(b.isPressed); // the press was released when the drag began
        ui.Move(new Vector2(360, 720));
        ui.Up(new Vector2(360, 720));
        Assert.Equal(0, clicks);
        Assert.Equal(["begin", "drag", "drag", "end"], viewRec.Events);
    }

    [Fact]
    public void Two_pointers_are_tracked_on_their_own()
    {
        using var ui = new UIWorld();
        var left = UIBuild.Image(ui.Root, "Left", Color.white, new Vector2(200, 200), new Vector2(-200, 0));
        var leftRec = left.Node.AddComponent<Recorder>();
        var right = UIBuild.Image(ui.Root, "Right", Color.white, new Vector2(200, 200), new Vector2(200, 0));
        var rightRec = right.Node.AddComponent<Recorder>();

        // Both presses enter the same frame, so they can be told apart only by their finger
        // number.
        ui.World.Input.PointerDown(0, new Vector2(160, 640));
        ui.World.Input.PointerDown(1, new Vector2(560, 640));
        ui.Frame();
        ui.Move(new Vector2(160, 700), finger: 0);
        ui.Up(new Vector2(560, 640), finger: 1);
        // Finger 0 is still over Left, which reaches y 740, so the click is missing because of the
        // drag and not because the finger left the graphic.
        ui.Up(new Vector2(160, 700), finger: 0);

        Assert.Equal(["down", "begin", "drag", "up", "end"], leftRec.Events);
        // The names alone would not show an event that reached the right graphic with the wrong
        // finger number.
        Assert.All(leftRec.Pointers, p => Assert.Equal(0, p));
        Assert.Equal(["down", "up", "click"], rightRec.Events);
        Assert.All(rightRec.Pointers, p => Assert.Equal(1, p));
    }

    [Fact]
    public void Press_and_release_in_one_frame_is_still_a_click()
    {
        using var ui = new UIWorld();
        var b = UIBuild.Button(ui.Root, "B", "Go", new Vector2(200, 100), Color.white, Color.black);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Both inputs are queued before one frame runs. Looking just at the finger's state at the
        // end of the frame would show nothing pressed and lose the click.
        ui.World.Input.PointerDown(0, new Vector2(360, 640));
        ui.World.Input.PointerUp(0, new Vector2(360, 640));
        ui.Frame();
        Assert.Equal(1, clicks);
        b.interactable = false;
        ui.Down(new Vector2(360, 640)); ui.Up(new Vector2(360, 640));
        // The count stays at 1 because the second press met a button that was not interactable.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Each_accepted_press_is_heard_once_before_the_click_listeners_and_a_refused_one_not_at_all()
    {
        using var ui = new UIWorld();
        var b = UIBuild.Button(ui.Root, "B", "Go", new Vector2(200, 100), Color.white, Color.black);
        // The toggle is centred at x 110 and ends at 160, clear of the button, which starts at
        // 260.
        var t = UIBuild.Image(ui.Root, "T", Color.white, new Vector2(100, 100), new Vector2(-250, 0)).Node.AddComponent<Toggle>();
        var heard = new List<string>();
        // Pressed and onClick write into one list, so comparing it checks their order as well as
        // their number.
        ControlPresses.For(ui.World).Pressed += c => heard.Add("pressed " + c.Node.Name);
        b.onClick.AddListener(() => heard.Add("click"));
        var at = new Vector2(360, 640);
        // Two quick presses: each one heard, each before its listeners.
        ui.Down(at); ui.Up(at);
        ui.Down(at); ui.Up(at);
        Assert.Equal(["pressed B", "click", "pressed B", "click"], heard);
        heard.Clear();
        b.interactable = false;
        ui.Down(at); ui.Up(at);
        Assert.Empty(heard);
        var tAt = new Vector2(360 - 250, 640);
        ui.Down(tAt); ui.Up(tAt);
        Assert.Equal(["pressed T"], heard);
        t.interactable = false;
        ui.Down(tAt); ui.Up(tAt);
        // The list was not cleared after the accepted press, so an unchanged list means the
        // refused one added nothing.
        Assert.Equal(["pressed T"], heard);
    }

    [Fact]
    public void Toggle_flips_and_group_keeps_one_on_slider_follows_the_pointer()
    {
        using var ui = new UIWorld();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var a = UIBuild.Image(ui.Root, "A", Color.white, new Vector2(100, 100), new Vector2(-200, 0)).Node.AddComponent<Toggle>();
        var b = UIBuild.Image(ui.Root, "B", Color.white, new Vector2(100, 100), new Vector2(0, 0)).Node.AddComponent<Toggle>();
        a.group = group; b.group = group;
        // Turned on before the listeners are added, so this change is not in the list.
        a.isOn = true;
        var changes = new List<(string, bool)>();
        a.onValueChanged.AddListener(v => changes.Add(("a", v)));
        b.onValueChanged.AddListener(v => changes.Add(("b", v)));
        ui.Down(new Vector2(360, 640)); ui.Up(new Vector2(360, 640));
        // The press turns b on and the group turns a off. Both listeners hear it, in an order the
        // test leaves open.
        Assert.True(b.isOn); Assert.False(a.isOn);
        Assert.Contains(("a", false), changes); Assert.Contains(("b", true), changes);
        ui.Down(new Vector2(360, 640)); ui.Up(new Vector2(360, 640));
        Assert.True(b.isOn); // the last one on stays on

        // What is drawn inside the on-graphic (a switch's knob) hides with it, also when set without notice.
        var knob = UIBuild.Image(b.Node, "Knob", Color.white, new Vector2(20, 20)).Node;
        b.shownWhenOn = knob;
        Assert.True(knob.ActiveSelf);
        // Set from code and not by a press: the group's rule holds here too, and b going off hides
        // its knob.
        a.isOn = true;
        Assert.False(b.isOn);
        Assert.False(knob.ActiveSelf);
        b.SetIsOnWithoutNotify(true);
        Assert.True(knob.ActiveSelf);

        var track = UIBuild.Rect(ui.Root, "Slider", new Vector2(400, 40), new Vector2(0, -300));
        track.Node.AddComponent<Image>();
        var fill = UIBuild.Stretched(track.Node, "Fill");
        var slider = track.Node.AddComponent<Slider>();
        // The range is set before the listener is added, so the recorded values come from the
        // pointer alone.
        slider.fillRect = fill; slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The track spans x 160 to 560: 120 / 400 = 0.3, times the range of 10 gives 3, and the
        // fill's right anchor gets the same 0.3.
        ui.Down(new Vector2(160 + 120, 340)); // 30 % along the 400-unit track
        Assert.Equal(3f, slider.value);
        Assert.Equal(0.3f, fill.anchorMax.X, 3);
        ui.Move(new Vector2(900, 340)); // past the end: clamped, no drag threshold for sliders
        ui.Up(new Vector2(900, 340));
        Assert.Equal(10f, slider.value);
        // One notice for the press and one for the move; the release at the same point adds none.
        Assert.Equal([3f, 10f], values);
    }

    [Fact]
    public void Cancelled_touch_releases_and_ends_its_drag_without_a_click()
    {
        using var ui = new UIWorld();
        var b = UIBuild.Button(ui.Root, "B", "Go", new Vector2(200, 100), Color.white, Color.black);
        b.Node.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 300);
        var bRec = b.Node.AddComponent<Recorder>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var pad = UIBuild.Image(ui.Root, "Pad", Color.white, new Vector2(200, 200), new Vector2(0, -300));
        var padRec = pad.Node.AddComponent<Recorder>();

        ui.Down(new Vector2(360, 940));
        ui.World.Input.PointerCancel(0, new Vector2(360, 940)); ui.Frame();
        Assert.Equal(0, clicks);
        // A cancelled press still gets its up, so the receiver is not left pressed; the click is
        // what is withheld.
        Assert.Equal(["down", "up"], bRec.Events.Take(2));
        Assert.DoesNotContain("click", bRec.Events);

        ui.Down(new Vector2(360, 340)); ui.Move(new Vector2(360, 400));
        ui.World.Input.PointerCancel(0, new Vector2(360, 400)); ui.Frame();
        // A cancelled drag closes in the same order as a released one: up, then end.
        Assert.Equal(["down", "begin", "drag", "up", "end"], padRec.Events);
        Assert.Null(EventSystem.For(ui.World).GetPointer(0));

        // A cancel never seen pressed does nothing.
        ui.World.Input.PointerDown(1, new Vector2(360, 940));
        // Unlike a press and release in one frame, a press and cancel in one frame gives no click.
        ui.World.Input.PointerCancel(1, new Vector2(360, 940)); ui.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_second_press_of_the_same_finger_ends_the_first_drag_first()
    {
        using var ui = new UIWorld();
        var pad = UIBuild.Image(ui.Root, "Pad", Color.white, new Vector2(400, 400));
        var rec = pad.Node.AddComponent<Recorder>();
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(360, 700));
        ui.Down(new Vector2(300, 600)); // the release of the first press was never seen
        Assert.Equal(["down", "begin", "drag", "up", "end", "down"], rec.Events);
        // Released where it was pressed, so this is a click: the earlier drag must leave nothing
        // on the pointer that would suppress it.
        ui.Up(new Vector2(300, 600));
        Assert.Equal(["down", "begin", "drag", "up", "end", "down", "up", "click"], rec.Events);
    }
}
