/*
 * Checks that UI layout is recomputed in the frame of a change and that untouched groups are left
 * alone. Build makes a small nested tree whose sizes can be added up by hand, Inset reads
 * positions from the top down, and CountingColumn shows when no pass was run. The tests let the
 * layout settle for some frames, make a change, and mostly allow a single frame before asserting.
 * The last test instead applies random changes to one grid and compares it with a new grid built
 * from the same children.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

/// <summary>The canvas lays out again only what changed, and a change deep in a tree is laid out in its frame.</summary>
public class LayoutDirtyTests
{
    /// <summary>A column that counts its layout passes.</summary>
    sealed class CountingColumn : LayoutGroup
    {
        public int Passes;
        /// <summary>
        /// A plain field: writing it tells the layout nothing, so a new value shows only once
        /// something else causes a pass.
        /// </summary>
        public float Step = 50;
        public override float GetPreferred(int axis) => 0;
        public override void SetLayout()
        {
            Passes++;
            CollectChildren();
            // Child i goes i * Step below the top with a height of 40, so with a step of 50 the
            // third child lies at 100. The padding plays no part in this.
            for (int i = 0; i < rectChildren.Count; i++) SetChildAlongAxis(rectChildren[i], 1, i * Step, 40);
        }
    }

    // Canvas > Outer (vertical, sizes rows by what they need, fits its height) > Row (horizontal) > Leaf (preferred height).
    sealed class Tree
    {
        public RectTransform Outer = null!, Row = null!, Leaf = null!, Below = null!;
        public VerticalLayoutGroup Column = null!;
        public LayoutElement LeafSize = null!;
    }

    /// <summary>How far below the top of <paramref name="parent"/> the top of <paramref name="rt"/> lies.</summary>
    static float Inset(RectTransform parent, RectTransform rt) => parent.WorldRect().yMax - rt.WorldRect().yMax;

    /// <summary>
    /// Builds the tree with starting heights that differ from the preferred ones, so a correct
    /// height in a test proves that layout ran. Settled, Row takes 30 from Leaf, Below takes 20,
    /// and with the spacing of 10 Outer fits itself to 60. The caller must run frames before
    /// reading sizes.
    /// </summary>
    static Tree Build(UIWorld ui)
    {
        var t = new Tree();
        t.Outer = UIBuild.Rect(ui.Root, "Outer", new Vector2(300, 10)).Anchor(0.5f, 1f, 0.5f, 1f);
        t.Column = t.Outer.Node.AddComponent<VerticalLayoutGroup>();
        t.Column.childControlHeight = true;
        t.Column.spacing = 10;
        t.Outer.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        t.Row = UIBuild.Rect(t.Outer.Node, "Row", new Vector2(300, 10));
        var h = t.Row.Node.AddComponent<HorizontalLayoutGroup>();
        h.childControlHeight = true;
        t.Leaf = UIBuild.Rect(t.Row.Node, "Leaf", new Vector2(50, 10));
        t.LeafSize = t.Leaf.Node.AddComponent<LayoutElement>();
        t.LeafSize.preferredHeight = 30;
        t.Below = UIBuild.Rect(t.Outer.Node, "Below", new Vector2(300, 20));
        t.Below.Node.AddComponent<LayoutElement>().preferredHeight = 20;
        return t;
    }

    [Fact]
    public void A_change_deep_in_the_tree_is_laid_out_up_to_the_top_in_the_same_frame()
    {
        using var ui = new UIWorld();
        var t = Build(ui);
        ui.Frame(2);
        Assert.Equal(60, t.Outer.height); // 30 + 10 + 20
        // Below starts after Row and one gap: 30 + 10.
        Assert.Equal(40, Inset(t.Outer, t.Below), 3);

        // The change has to climb from Leaf to Row, then to Outer's column and its fitter, and the
        // new positions must come back down, in one frame. Outer becomes 80 + 10 + 20 = 110 and
        // Below starts at 80 + 10 = 90.
        t.LeafSize.preferredHeight = 80;
        ui.Frame();
        Assert.Equal(80, t.Leaf.height);
        Assert.Equal(80, t.Row.height);
        Assert.Equal(110, t.Outer.height);
        Assert.Equal(90, Inset(t.Outer, t.Below), 3);
    }

    [Theory]
    [InlineData("hide")]      // a child switched off: the ones after it close up
    [InlineData("reorder")]   // children reordered
    [InlineData("text")]      // a text that needs more room
    [InlineData("canvas")]    // the window (so the canvas) grows
    public void Every_kind_of_change_is_laid_out_in_its_frame(string change)
    {
        using var ui = new UIWorld();
        var t = Build(ui);
        var label = UIBuild.Text(t.Outer.Node, "Label", "one", 20, Color.white, TextAnchor.UpperLeft, new Vector2(300, 10));
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.Outer.sizeDelta = new Vector2(300, t.Outer.sizeDelta.Y);
        ui.Frame(2);
        // Read once the layout has settled, so the expected heights below follow the font's real
        // measure and not a fixed number.
        float labelHeight = label.preferredHeight;
        // The label is the third row: 30 + 10 + 20 + 10 = 70.
        Assert.Equal(70, Inset(t.Outer, label.rectTransform), 3);

        switch (change)
        {
            case "hide":
                t.Row.Node.SetActive(false);
                ui.Frame();
                Assert.Equal(0, Inset(t.Outer, t.Below), 3); // Below is now first, at the top
                // The hidden row takes its gap with it: two rows remain, with one gap of 10
                // between them.
                Assert.Equal(20 + 10 + labelHeight, t.Outer.height, 3);
                break;
            case "reorder":
                t.Below.Node.SetAsFirstSibling();
                ui.Frame();
                Assert.Equal(0, Inset(t.Outer, t.Below), 3);
                // Row now follows Below: 20 + 10 = 30.
                Assert.Equal(30, Inset(t.Outer, t.Row), 3);
                break;
            case "text":
                label.text = "one\ntwo\nthree";
                ui.Frame();
                Assert.Equal(3 * label.LineHeight, label.rectTransform.height, 3);
                Assert.Equal(30 + 10 + 20 + 10 + 3 * label.LineHeight, t.Outer.height, 3);
                break;
            case "canvas":
                ui.World.Input.ScreenHeight = 1600; // 720 x 1600 canvas units
                ui.Frame();
                Assert.Equal(1600, ui.Canvas.canvasSize.Y);
                // Outer is anchored to the top edge, so its top must follow the canvas from 1280
                // up to 1600.
                Assert.Equal(1600, t.Outer.WorldRect().yMax, 3);
                break;
        }
    }

    [Fact]
    public void An_untouched_tree_is_not_laid_out_again()
    {
        using var ui = new UIWorld();
        var host = UIBuild.Rect(ui.Root, "Host", new Vector2(300, 600));
        var column = host.Node.AddComponent<CountingColumn>();
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(UIBuild.Rect(host.Node, "Cell" + i, new Vector2(100, 10)));
        ui.Frame(3);
        // The count after settling is the baseline. The checks that follow compare with it,
        // because the number of passes the first layout takes does not matter.
        int settled = column.Passes;
        Assert.True(settled > 0);
        ui.Frame(5);
        Assert.Equal(settled, column.Passes);

        // Moving the whole column (a list scrolling) does not lay its cells out again.
        host.anchoredPosition += new Vector2(0, 120);
        ui.Frame(3);
        Assert.Equal(settled, column.Passes);

        // Something else on the canvas changing does not either.
        var other = UIBuild.Rect(ui.Root, "Other", new Vector2(50, 50));
        other.sizeDelta = new Vector2(80, 80);
        ui.Frame(3);
        Assert.Equal(settled, column.Passes);

        // A cell moved by hand is put back in its frame.
        cells[2].anchoredPosition += new Vector2(0, 33);
        ui.Frame();
        Assert.True(column.Passes > settled);
        // The third cell is back at 2 * 50 = 100, with the shift of 33 gone.
        Assert.Equal(100, Inset(host, cells[2]), 3);
        ui.Frame(3);
        // Putting the cell back also writes its position. If that counted as a move by hand, the
        // column would lay out again in each frame and this count would keep growing.
        int again = column.Passes;
        ui.Frame(3);
        Assert.Equal(again, column.Passes);

        // A setting of the group itself lays it out again.
        column.Step = 60;
        // Step gives no notice of its own, so the padding is what triggers the pass. The two
        // values differ, so at least one of the assignments is a real change, whatever the padding
        // was before.
        column.padding = new RectOffset(0, 0, 0, 0);
        column.padding = new RectOffset(1, 0, 0, 0);
        ui.Frame();
        // 2 * 60 = 120, so the pass used the new step.
        Assert.Equal(120, Inset(host, cells[2]), 3);
    }

    [Fact]
    public void A_change_under_a_hidden_node_is_laid_out_when_it_shows_again()
    {
        using var ui = new UIWorld();
        var t = Build(ui);
        ui.Frame(2);
        t.Outer.Node.SetActive(false);
        ui.Frame();
        // Changed while the whole tree is inactive. The change must not be lost, since nothing
        // touches the leaf again after the tree is shown.
        t.LeafSize.preferredHeight = 50;
        ui.Frame(2);
        t.Outer.Node.SetActive(true);
        ui.Frame();
        Assert.Equal(50, t.Leaf.height);
        // 50 + 10 + 20, reached in the first frame after showing.
        Assert.Equal(80, t.Outer.height);
    }

    [Fact]
    public void A_new_text_measurer_lays_every_text_out_again()
    {
        using var ui = new UIWorld();
        var holder = UIBuild.Rect(ui.Root, "Holder", new Vector2(10, 40));
        // With the width under the group's control, the label's width follows its measured text,
        // which makes the measurer's effect visible in the rect.
        holder.Node.AddComponent<HorizontalLayoutGroup>().childControlWidth = true;
        var text = UIBuild.Text(holder.Node, "Label", "wide words", 20, Color.white);
        ui.Frame(2);
        float before = text.rectTransform.width;
        // The text itself is not touched: swapping the measurer alone must make the label's old
        // size out of date.
        TextMetrics.For(ui.World).SetMeasurer(new DoubleWidth(TextMetrics.For(ui.World).Measurer));
        ui.Frame();
        Assert.Equal(MathF.Ceiling(before * 2), text.rectTransform.width, 1);
    }

    /// <summary>
    /// Wraps the measurer in use and doubles its widths, so the test needs no knowledge of the
    /// font.
    /// </summary>
    sealed class DoubleWidth(ITextMeasurer inner) : ITextMeasurer
    {
        public float Measure(Font font, string text, float size) => inner.Measure(font, text, size) * 2;
    }

    /// <summary>
    /// Builds both the grid under test and the one it is compared with, so the two share their
    /// settings. The fitter owns the height; the width comes from the caller. Three columns take 3
    /// * 100 + 2 * 10 = 320 units before padding, which fits the 400 used at the start. The pivot
    /// is on the top edge, so a change in height moves the bottom.
    /// </summary>
    static (RectTransform content, GridLayoutGroup grid) Grid(Node parent, string name, Vector2 size, TextAnchor align, GridLayoutGroup.Corner corner)
    {
        var content = UIBuild.Rect(parent, name, size);
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50); grid.spacing = new Vector2(10, 5); grid.padding = new RectOffset(3, 0, 7, 3);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount; grid.constraintCount = 3;
        grid.childAlignment = align;
        grid.startCorner = corner;
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return (content, grid);
    }

    /// <summary>
    /// A grid that gains children at its end places only those; every other change (a child hidden,
    /// moved, removed, given an ignore flag, moved by hand, the grid's own settings) places all of
    /// them again. After any sequence of such changes each child sits where a grid laid out from
    /// nothing puts it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, GridLayoutGroup.Corner.UpperLeft, 1)]
    [InlineData(TextAnchor.UpperLeft, GridLayoutGroup.Corner.UpperLeft, 2)]
    [InlineData(TextAnchor.UpperCenter, GridLayoutGroup.Corner.UpperLeft, 3)]
    [InlineData(TextAnchor.MiddleCenter, GridLayoutGroup.Corner.UpperLeft, 4)]
    [InlineData(TextAnchor.UpperLeft, GridLayoutGroup.Corner.LowerRight, 5)]
    public void A_grid_laid_out_bit_by_bit_places_its_children_as_one_laid_out_at_once(TextAnchor align, GridLayoutGroup.Corner corner, int seed)
    {
        using var ui = new UIWorld();
        // A fixed seed repeats the same run of changes, so the step and child named in a failure
        // can be found again.
        var rng = new Random(seed);
        var (content, grid) = Grid(ui.Root, "Content", new Vector2(400, 10), align, corner);
        var kids = new List<RectTransform>();
        for (int step = 0; step < 400; step++)
        {
            // Values 0 to 5 add a batch, so the grid tends to grow; 6 to 12 each pick one other
            // change, and 13 falls to the default.
            switch (rng.Next(14))
            {
                case < 6: // a batch at the end, as a list taking cards does
                    for (int k = rng.Next(1, 6); k > 0; k--) kids.Add(UIBuild.Rect(content.Node, "C" + kids.Count));
                    break;
                case 6: if (kids.Count > 0) kids[rng.Next(kids.Count)].Node.SetActive(rng.Next(2) == 0); break;
                // Also taken out of kids, or a later step could pick a node that is already
                // destroyed.
                case 7: if (kids.Count > 0) { var k = kids[rng.Next(kids.Count)]; k.Node.DestroyImmediate(); kids.Remove(k); } break;
                // From here on kids may no longer be in sibling order, so the comparison below
                // walks the node's children instead.
                case 8: if (kids.Count > 0) kids[rng.Next(kids.Count)].Node.SiblingIndex = rng.Next(kids.Count); break;
                case 9: if (kids.Count > 0) kids[rng.Next(kids.Count)].Node.GetOrAddComponent<LayoutElement>().ignoreLayout ^= true; break;
                case 10: if (kids.Count > 0) kids[rng.Next(kids.Count)].anchoredPosition = new Vector2(999, 999); break;
                case 11: grid.constraintCount = rng.Next(1, 5); break;
                // Changes the width, 300 to 599, and passes the height back as it is, since the
                // fitter sets that.
                case 12: content.sizeDelta = new Vector2(300 + rng.Next(300), content.sizeDelta.Y); break;
                // Does something only if the chosen child got a LayoutElement in an earlier step.
                // Switching it off must also switch off its ignore flag.
                default: if (kids.Count > 0 && kids[rng.Next(kids.Count)].Node.GetComponent<LayoutElement>() is { } le) le.Enabled ^= true; break;
            }
            // A frame runs on about one step in three, so several changes often pile up and have
            // to be handled by one layout.
            if (rng.Next(3) != 0) continue;
            ui.Frame();
            // The same children, laid out from nothing by a new grid.
            var (fresh, freshGrid) = Grid(ui.Root, "Fresh", content.sizeDelta, align, corner);
            // The helper starts with 3 columns, while the tested grid may have been given 1 to 4.
            freshGrid.constraintCount = grid.constraintCount;
            var copies = new List<RectTransform>();
            foreach (var child in content.Node.Children)
            {
                // Copies are made in sibling order, so copies[i] stands for child i. State that
                // decides whether a child is placed is copied; its position is not, so a wrong
                // place cannot carry over.
                var c = UIBuild.Rect(fresh.Node, "copy");
                c.Node.SetActive(child.ActiveSelf);
                if (child.GetComponent<LayoutElement>() is { } le)
                {
                    var cl = c.Node.AddComponent<LayoutElement>();
                    cl.ignoreLayout = le.ignoreLayout;
                    cl.Enabled = le.Enabled;
                }
                copies.Add(c);
            }
            ui.Frame();
            // Compares the fitted heights, which depend on the number of rows and so on which
            // children were counted.
            Assert.Equal(fresh.height, content.height, 3);
            for (int i = 0; i < copies.Count; i++)
            {
                var child = content.Node.Children[i].GetComponent<RectTransform>()!;
                // Inactive and ignored children are not placed by the grid and may sit anywhere,
                // for example at (999, 999). An ignore flag on a disabled LayoutElement does not
                // count, so such a child is compared.
                if (!child.Node.ActiveSelf || child.Node.GetComponent<LayoutElement>() is { Enabled: true, ignoreLayout: true }) continue;
                Assert.True(Vector2.Distance(copies[i].anchoredPosition, child.anchoredPosition) < 1e-3f && Vector2.Distance(copies[i].sizeDelta, child.sizeDelta) < 1e-3f,
                    $"step {step}, child {i}: at {child.anchoredPosition} size {child.sizeDelta}, laid out at once {copies[i].anchoredPosition} size {copies[i].sizeDelta}");
            }
            // Removed at once, so that it is gone before the next step and old comparison grids do
            // not pile up under the root.
            fresh.Node.DestroyImmediate();
        }
    }
}
