/*
 * Checks how a ScrollRect moves its content through normalized positions, drags and flicks, and
 * how it comes to rest. Make and MakeHorizontal build a 400 x 300 view and run one frame; the
 * caller owns the returned UIWorld and disposes of it. Most gestures go through Down, Move and Up
 * on the UIWorld, where a small first move gets past the drag threshold and the content then
 * follows from that point. Two tests call the drag handlers directly, which skips the threshold.
 * Running frames afterwards lets inertia and springs play out.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400 x 300 view centred on the canvas with a 400 x 1300 content anchored at its top.</summary>
    static (UIWorld ui, ScrollRect scroll, RectTransform content) Make(ScrollRect.MovementType type = ScrollRect.MovementType.Elastic, float contentHeight = 1300)
    {
        var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(400, 300));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = type;
        var content = UIBuild.Rect(view.Node, "Content");
        // Stretched across the width and hung from the view's top with the pivot on the top edge.
        // The anchored Y is therefore the distance scrolled: 0 at the top, 1300 - 300 = 1000 at
        // the bottom.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        scroll.content = content;
        ui.Frame();
        return (ui, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0f)]      // top end: content top at the view's top
    [InlineData(0f, 1000f)]   // bottom end: scrolled by content - view
    [InlineData(0.25f, 750f)]
    public void Vertical_normalized_position_maps_to_content_offset_and_back(float normalized, float contentY)
    {
        var (ui, scroll, content) = Make();
        using var _ = ui;
        // One means the top, so the offset is (1 - normalized) * 1000; 0.25 gives 750.
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(normalized, scroll.normalizedPosition.Y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_its_pivot_end()
    {
        var (ui, scroll, content) = Make(contentHeight: 200);
        using var __ = ui;
        // The content is 100 shorter than the view, so there is no range to scroll and both ends
        // must leave it at 0.
        scroll.verticalNormalizedPosition = 0;
        scroll.verticalNormalizedPosition = 1;
        Assert.Equal(0f, content.anchoredPosition.Y);
        // The first move only gets past the drag threshold; the pull itself runs from 620 to 740.
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(360, 620)); ui.Move(new Vector2(360, 740)); ui.Up(new Vector2(360, 740));
        ui.Frame(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1); // dragged up, sprung back to the top
    }

    [Fact]
    public void Clamped_view_cannot_be_dragged_past_its_ends()
    {
        var (ui, scroll, content) = Make(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        // Drag down by 200 px at the top end: nothing above to show.
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(360, 620)); ui.Move(new Vector2(360, 440)); ui.Up(new Vector2(360, 440));
        ui.Frame(30);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        // Drag up far beyond the bottom end.
        ui.Down(new Vector2(360, 500)); ui.Move(new Vector2(360, 520));
        // The finger travels 1500 in all, more than the 1000 there is to scroll. It is still down
        // at the checks, so the limit must hold during the drag and not only after release.
        for (int i = 0; i < 10; i++) ui.Move(new Vector2(360, 520 + 150 * (i + 1)));
        Assert.Equal(1000f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_view_overshoots_while_dragged_and_springs_back_after_release()
    {
        var (ui, scroll, content) = Make();
        using var _ = ui;
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(360, 620)); ui.Move(new Vector2(360, 440));
        float pulled = content.anchoredPosition.Y;
        // The finger goes 180 down from where the drag began. The bounds ask for a pull past the
        // end without fixing its exact size.
        Assert.True(pulled < -10 && pulled > -200, $"a rubber-band pull, got {pulled}");
        ui.Up(new Vector2(360, 440));
        ui.Frame(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Flick_keeps_moving_and_slows_by_the_deceleration_rate()
    {
        var (ui, scroll, content) = Make();
        using var _ = ui;
        scroll.decelerationRate = 0.135f;
        ui.Down(new Vector2(360, 600));
        // The finger moves up from the top end, so the content heads into its range and not into
        // the elastic edge.
        for (int i = 1; i <= 6; i++) ui.Move(new Vector2(360, 600 + 20 * i));
        ui.Up(new Vector2(360, 720));
        float v0 = scroll.velocity.Y;
        float y0 = content.anchoredPosition.Y;
        Assert.True(v0 > 100, $"release velocity {v0}");
        ui.Frame(60); // one second
        Assert.True(content.anchoredPosition.Y > y0 + 20, "content kept moving after the release");
        // The rate is the share of velocity left after one second, so 60 frames leave about v0 *
        // 0.135. For a release at 1000 that accepts 108 to 162.
        Assert.InRange(scroll.velocity.Y, v0 * 0.135f * 0.8f, v0 * 0.135f * 1.2f);
        scroll.decelerationRate = 0;
        // A rate of zero leaves no share of the velocity, so the motion ends at once.
        ui.Frame(2);
        Assert.Equal(0f, scroll.velocity.Y);
    }

    [Fact]
    public void Value_changed_is_raised_when_the_content_moves_and_not_when_still()
    {
        var (ui, scroll, content) = Make();
        using var _ = ui;
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        // Nothing has moved since Make ran its frame, so the listener must stay silent at first.
        ui.Frame(3);
        Assert.Empty(seen);
        scroll.verticalNormalizedPosition = 0.5f;
        // The position is set directly, without a drag, and must still be reported, once, by the
        // end of the next frame.
        ui.Frame();
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
        ui.Frame(3);
        Assert.Single(seen);
    }

    [Fact]
    public void Drag_handlers_can_be_driven_by_another_component()
    {
        var (ui, scroll, content) = Make(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        var e = new PointerEventData(0) { position = new Vector2(360, 600) };
        scroll.OnBeginDrag(e);
        e.position = new Vector2(360, 700);
        // No threshold applies here, so the full 100 from the begin position counts. That is
        // inside the 0..1000 range, and clamping takes nothing away.
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        Assert.Equal(100f, content.anchoredPosition.Y, 2);
    }

    /// <summary>A 400 x 300 view with a content of the given width anchored at its left edge.</summary>
    static (UIWorld ui, ScrollRect scroll, RectTransform content) MakeHorizontal(float contentWidth, float pivotX)
    {
        var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(400, 300));
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = UIBuild.Rect(view.Node, "Content");
        // Anchored at the view's left edge. Placing the pivot at contentWidth * pivotX puts the
        // content's left edge on the view's, whichever pivot is used.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(pivotX, 0.5f), new Vector2(contentWidth * pivotX, 0), new Vector2(contentWidth, 0));
        scroll.content = content;
        ui.Frame();
        return (ui, scroll, content);
    }

    [Theory]
    [InlineData(1000f, 0f, 0f, 0f)]       // left end
    [InlineData(1000f, 0f, 1f, -600f)]    // right end: scrolled by content - view
    [InlineData(1000f, 0.5f, 0.5f, -300f)]
    [InlineData(1000f, 1f, 0.25f, -150f)] // the content's pivot does not change the mapping
    [InlineData(300f, 0f, 1f, 0f)]        // narrower than the view: nothing to scroll
    public void Horizontal_normalized_position_maps_to_content_offset(float contentWidth, float pivotX, float normalized, float leftEdge)
    {
        var (ui, scroll, content) = MakeHorizontal(contentWidth, pivotX);
        using var _ = ui;
        scroll.horizontalNormalizedPosition = normalized;
        // Subtracting the pivot's share turns the anchored X into the left edge, which is
        // -(contentWidth - 400) * normalized: 600 * 0.25 gives -150.
        Assert.Equal(leftEdge, content.anchoredPosition.X - contentWidth * pivotX, 2);
        // Content narrower than the view has no range, so there is no position to read back.
        if (contentWidth > 400) Assert.Equal(normalized, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(0f, content.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(0f)]   // narrower content at the left keeps to the left
    [InlineData(1f)]   // with its pivot at the right, to the right
    public void Narrow_content_springs_back_to_its_pivot_side(float pivotX)
    {
        var (ui, scroll, content) = MakeHorizontal(300, pivotX);
        using var _ = ui;
        // With its pivot at the right the content starts at 300, its left edge on the view's, and
        // needs these frames to reach 400. With pivot 0 it is already at rest.
        ui.Frame(60);
        float rest = 400 * pivotX; // the content's pivot side of the view
        Assert.Equal(rest, content.anchoredPosition.X, 1);
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(380, 640)); ui.Move(new Vector2(460, 640));
        Assert.NotEqual(rest, content.anchoredPosition.X);
        ui.Up(new Vector2(460, 640));
        ui.Frame(60);
        Assert.Equal(rest, content.anchoredPosition.X, 1);
    }

    [Fact]
    public void A_view_switched_off_mid_drag_is_not_stuck_dragging()
    {
        var (ui, scroll, content) = Make();
        using var _ = ui;
        ui.Down(new Vector2(360, 640)); ui.Move(new Vector2(360, 620)); ui.Move(new Vector2(360, 440)); // pulled past the top
        Assert.True(scroll.isDragging);
        scroll.Node.SetActive(false);
        ui.Up(new Vector2(360, 440)); // the end of the drag cannot reach an inactive view
        scroll.Node.SetActive(true);
        // Checked before any frame runs, so the drag must already have ended through the switching
        // off and on.
        Assert.False(scroll.isDragging);
        ui.Frame(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1); // sprung back
    }

    [Fact]
    public void Switching_the_content_does_not_turn_the_jump_into_velocity()
    {
        var (ui, scroll, first) = Make();
        using var _ = ui;
        scroll.verticalNormalizedPosition = 0; // first content scrolled down by 1000
        ui.Frame();
        var second = UIBuild.Rect(scroll.Node, "Second");
        second.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1300));
        // The tracked position drops from 1000 to 0 here. Taken as movement within one frame of a
        // sixtieth of a second, that would be a speed of 60000.
        scroll.content = second;
        var e = new PointerEventData(0) { position = new Vector2(360, 600) };
        scroll.OnBeginDrag(e);
        ui.Frame();
        e.position = new Vector2(360, 601);
        scroll.OnDrag(e);
        ui.Frame();
        scroll.OnEndDrag(e);
        // The finger moved by 1 unit, about 60 per second over a single frame, so the range admits
        // the real drag but not the jump.
        Assert.InRange(scroll.velocity.Y, -100f, 100f);
        ui.Frame(30);
        Assert.InRange(second.anchoredPosition.Y, 0f, 5f);
        Assert.Equal(1000f, first.anchoredPosition.Y, 1); // the old content stays where it was
    }

    [Fact]
    public void A_second_finger_does_not_take_over_the_drag()
    {
        var (ui, scroll, content) = Make(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        ui.Down(new Vector2(360, 600)); ui.Move(new Vector2(360, 620)); ui.Move(new Vector2(360, 700)); // finger 0 scrolls by 80
        Assert.Equal(80f, content.anchoredPosition.Y, 2);
        // Finger 1 goes well past the threshold and back down by 40, enough to show if it had
        // taken over the drag.
        ui.Down(new Vector2(300, 560), finger: 1); ui.Move(new Vector2(300, 600), finger: 1); ui.Move(new Vector2(300, 560), finger: 1);
        Assert.Equal(80f, content.anchoredPosition.Y, 2); // finger 1 moved nothing
        ui.Move(new Vector2(360, 750));
        // Measured from finger 0's start at 620, so 750 gives 130. A start reset by finger 1 would
        // give another offset.
        Assert.Equal(130f, content.anchoredPosition.Y, 2); // finger 0 still drags from where it started
        // Lifting a finger that does not own the drag must not end it.
        ui.Up(new Vector2(300, 560), finger: 1);
        Assert.True(scroll.isDragging);
        ui.Up(new Vector2(360, 750));
        Assert.False(scroll.isDragging);
        // Once finger 0 is gone, a new finger drags as usual.
        scroll.StopMovement();
        // Read after StopMovement, since speed left over from finger 0 would otherwise keep
        // shifting the content and spoil the comparison.
        float rest = content.anchoredPosition.Y;
        ui.Down(new Vector2(360, 600), finger: 1); ui.Move(new Vector2(360, 620), finger: 1); ui.Move(new Vector2(360, 650), finger: 1);
        Assert.Equal(rest + 30f, content.anchoredPosition.Y, 2); // the drag begins once past the threshold, at 620
    }
}
