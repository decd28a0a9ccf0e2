/*
 * Exercises two parts of the UI layer on a UIWorld canvas: building node trees from registered
 * templates, and placing child rectangles inside a parent. The template tests register a builder
 * by type or by path, instantiate it, and compare child counts, root counts and log lines to see
 * what a refused or failed build leaves. The layout tests put one child in a 400 x 300 parent and
 * compare its world rectangle with worked coordinates, y growing upwards. Each test creates and
 * disposes its own world.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class TemplateAndPresetTests
{
    sealed class Card : Component, ITemplate<Card>
    {
        public Text Title = null!;
        public static string TemplatePath => "Prefabs/Card";
        /// <summary>
        /// The component sits on the image node itself, so that node is the template's root and the
        /// title is its child. Without a parent the builder makes a root named "Loose" and hangs
        /// the card below it.
        /// </summary>
        public static Card Build(World w, Node? parent)
        {
            var bg = UIBuild.Image(parent ?? new Node(w, "Loose"), "Card", Color.white, new Vector2(200, 100));
            var card = bg.Node.AddComponent<Card>();
            card.Title = UIBuild.Text(bg.Node, "Title", "hello", 20, Color.black);
            return card;
        }
    }

    sealed class Other : Component;

    [Fact]
    public void A_typed_template_hands_back_its_component_with_its_children_under_the_parent()
    {
        using var ui = new UIWorld();
        ui.World.Templates.Register<Card>();
        var a = ui.World.Templates.Instantiate<Card>(ui.Root)!;
        var b = ui.World.Templates.Instantiate<Card>("Prefabs/Card", ui.Root)!;
        Assert.NotSame(a, b);
        Assert.Same(ui.Root, a.Node.Parent);
        Assert.Same(a.Node, a.Title.Node.Parent);
        Assert.Equal("hello", b.Title.text);
    }

    [Fact]
    public void Asking_a_template_for_a_component_it_lacks_logs_and_leaves_nothing_behind()
    {
        using var ui = new UIWorld();
        ui.World.Templates.Register<Card>();
        int children = ui.Root.ChildCount;
        // The path is registered, but its root carries Card and not Other, so the result is null.
        // The child count taken beforehand shows that no half-accepted card stays under the
        // canvas.
        Assert.Null(ui.World.Templates.Instantiate<Other>("Prefabs/Card", ui.Root));
        Assert.Equal(children, ui.Root.ChildCount);
        Assert.True(ui.World.Log.Contains("Template Prefabs/Card has no Other on its root"));
        Assert.Null(ui.World.Templates.Instantiate<Other>("Prefabs/Nope", ui.Root));
        Assert.True(ui.World.Log.Contains("Template not found: Prefabs/Nope"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_builder_that_fails_halfway_leaves_nothing_of_its_tree_behind(bool underParent)
    {
        using var ui = new UIWorld();
        // Before it throws, this builder leaves nodes in up to three places: a subtree under the
        // given parent, a "Loose" root when there is no parent, and a stray root that is never
        // linked to either. Cleaning up only below the parent would miss the last two.
        ui.World.Templates.Register("Prefabs/Broken", (w, parent) =>
        {
            var bg = UIBuild.Image(parent ?? new Node(w, "Loose"), "Half", Color.white, new Vector2(200, 100));
            UIBuild.Text(bg.Node, "Title", "half built", 20, Color.black);
            new Node(w, "Stray root");
            throw new InvalidOperationException("the builder broke");
        });
        // Both counts are needed: the child count catches leftovers under the canvas root, the
        // root count catches "Loose" and "Stray root".
        int children = ui.Root.ChildCount, roots = ui.World.RootNodes.Count;
        var e = Assert.Throws<InvalidOperationException>(() => ui.World.Templates.Instantiate<Card>("Prefabs/Broken", underParent ? ui.Root : null));
        // The builder's own exception must reach the caller with its message unchanged, after the
        // cleanup.
        Assert.Equal("the builder broke", e.Message);
        Assert.Equal(children, ui.Root.ChildCount);
        Assert.Equal(roots, ui.World.RootNodes.Count);
        // The next build of a working template goes on as usual.
        ui.World.Templates.Register<Card>();
        Assert.NotNull(ui.World.Templates.Instantiate<Card>(ui.Root));
    }

    static void AssertRect(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");

    // Parent: 400 x 300 centred on the 720 x 1280 canvas, lower-left corner at (160, 490), upper right at (560, 790).
    [Theory]
    [InlineData(Side.Top, 60, 0, 0, 160, 730, 400, 60)]
    [InlineData(Side.Top, 50, 40, 20, 180, 700, 360, 50)]
    [InlineData(Side.Bottom, 36, 12, 8, 168, 502, 384, 36)]
    [InlineData(Side.Left, 30, 10, 0, 170, 490, 30, 300)]
    [InlineData(Side.Right, 30, 10, 5, 520, 495, 30, 290)]
    [InlineData(Side.Middle, 14, 0, 15, 175, 633, 370, 14)]
    public void Docked_rectangles_lie_along_their_side(Side side, float thickness, float offset, float inset, float x, float y, float w, float h)
    {
        using var ui = new UIWorld();
        var parent = UIBuild.Rect(ui.Root, "Parent", new Vector2(400, 300));
        var child = UIBuild.Rect(parent.Node, "Child").Dock(side, thickness, offset, inset);
        // Thickness runs across the side, offset moves the strip inwards from it, and inset
        // shortens both ends. For Top, 50, 40, 20: y = 790 - 40 - 50 = 700, x = 160 + 20 = 180,
        // width = 400 - 2 * 20 = 360.
        AssertRect(new Rect(x, y, w, h), child.WorldRect());
        parent.sizeDelta = new Vector2(500, 300); // and they follow the parent's size
        // Only the stretched axis follows the parent: an inset of 20 gives 500 - 40 = 460 on Top,
        // while Left and Right keep their thickness of 30.
        Assert.Equal(side is Side.Left or Side.Right ? thickness : 500 - 2 * inset, child.rect.width, 3);
    }

    [Theory]
    [InlineData(Pin.TopLeft, 0, 0, 160, 740)]
    [InlineData(Pin.Bottom, 0, 30, 310, 520)]
    [InlineData(Pin.Center, 10, -10, 320, 605)]
    [InlineData(Pin.Right, -5, 0, 455, 615)]
    [InlineData(Pin.BottomRight, 0, 0, 460, 490)]
    public void Pinned_rectangles_keep_their_size_at_their_point(Pin pin, float ox, float oy, float x, float y)
    {
        using var ui = new UIWorld();
        var parent = UIBuild.Rect(ui.Root, "Parent", new Vector2(400, 300));
        var child = UIBuild.Rect(parent.Node, "Child").Pin(pin, new Vector2(100, 50), new Vector2(ox, oy));
        // The child's own matching point lands on the parent's, then the offset is added. For
        // Right with -5: x = 560 - 100 - 5 = 455, y = 640 - 25 = 615.
        AssertRect(new Rect(x, y, 100, 50), child.WorldRect());
    }

    [Fact]
    public void Fill_leaves_its_insets()
    {
        using var ui = new UIWorld();
        var parent = UIBuild.Rect(ui.Root, "Parent", new Vector2(400, 300));
        var child = UIBuild.Rect(parent.Node, "Child").Fill(30, 65, 30, 85);
        // The second inset raises the bottom edge, 490 + 65 = 555, and the fourth lowers the top,
        // 790 - 85 = 705, which leaves a height of 150.
        AssertRect(new Rect(190, 555, 340, 150), child.WorldRect());
    }
}
