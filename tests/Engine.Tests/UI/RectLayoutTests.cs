/*
 * Checks where rectangles end up, with expected numbers worked out by hand in canvas units. The
 * default canvas is 720 x 1280 with its origin at the lower left and y pointing up, so a centred
 * parent sits around (360, 640) and stacking downwards means subtracting from yMax. Tests of
 * anchors, offsets and pivots read WorldRect straight after a change, while tests of groups and
 * grids first call Layout or force a rebuild, because children are placed only then. Each test
 * builds its own UIWorld and disposes of it at the end.
 */
using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Compares position and size with a tolerance of 0.01 per component, since anchors and pivots
    /// are multiplied in floats and exact equality could fail on rounding.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // Parent: 400 x 300 centred on the 720 x 1280 canvas, so its lower-left corner is at (160, 490).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]       // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 170f, 510f, 100f, 50f)]                 // lower-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 450f, 720f, 100f, 50f)]               // upper-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 170f, 510f, 380f, 260f)]             // stretched with 10/20 insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 160f, 730f, 400f, 60f)]                   // top bar
    public void Anchored_rectangle_lands_where_its_anchors_say(float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float posx, float posy, float sdx, float sdy, float ex, float ey, float ew, float eh)
    {
        using var ui = new UIWorld();
        var parent = UIBuild.Rect(ui.Root, "Parent", new Vector2(400, 300));
        var child = UIBuild.Rect(parent.Node, "Child");
        // The size is the anchor span plus the size delta. In the stretched case that is 400 - 20
        // = 380 by 300 - 40 = 260, centred in the parent, which gives the corner (170, 510). In
        // the upper-right case the anchor is (560, 790), the offset moves the pivot to (550, 770),
        // and subtracting the size gives (450, 720).
        child.Set(new Vector2(aminx, aminy), new Vector2(amaxx, amaxy), new Vector2(px, py), new Vector2(posx, posy), new Vector2(sdx, sdy));
        AssertRect(new Rect(ex, ey, ew, eh), child.WorldRect());
    }

    [Fact]
    public void Stretched_child_follows_parent_resize_and_reparenting()
    {
        using var ui = new UIWorld();
        var a = UIBuild.Rect(ui.Root, "A", new Vector2(400, 300));
        var b = UIBuild.Rect(ui.Root, "B", new Vector2(200, 100), new Vector2(0, 400));
        // Stretched with insets of 10, so the child is 20 smaller than its parent both ways. In A,
        // whose corner is (160, 490), it starts at (170, 500).
        var child = UIBuild.Stretched(a.Node, "Child", 10, 10, 10, 10);
        AssertRect(new Rect(170, 500, 380, 280), child.WorldRect());
        // A grows evenly around its centre, so its left edge moves from 160 to 60 and the child's
        // from 170 to 70.
        a.sizeDelta = new Vector2(600, 300);
        AssertRect(new Rect(70, 500, 580, 280), child.WorldRect());
        // The insets are kept and the world position is not: B spans 260..460 by 990..1090, so the
        // child becomes 180 x 80 at (270, 1000).
        child.Node.SetParent(b.Node);
        AssertRect(new Rect(270, 1000, 180, 80), child.WorldRect());
    }

    [Fact]
    public void Offsets_and_size_stay_consistent()
    {
        using var ui = new UIWorld();
        var p = UIBuild.Rect(ui.Root, "P", new Vector2(400, 300));
        var c = UIBuild.Stretched(p.Node, "C");
        c.offsetMin = new Vector2(20, 30);
        // Setting the upper-right offset must leave the lower-left one where it was. The size is
        // then 400 - 20 - 40 = 340 by 300 - 30 - 50 = 220.
        c.offsetMax = new Vector2(-40, -50);
        Assert.Equal(new Vector2(340, 220), c.size);
        AssertRect(new Rect(180, 520, 340, 220), c.WorldRect());
    }

    [Fact]
    public void Canvas_is_720_wide_and_follows_the_window_aspect()
    {
        using var ui = new UIWorld(540, 960);
        // The width is fixed at 720 and the height follows the aspect: 960 * 720 / 540 = 1280.
        Assert.Equal(new Vector2(720, 1280), ui.Canvas.canvasSize);
        ui.World.Input.ScreenWidth = 1080; ui.World.Input.ScreenHeight = 1080;
        // The canvas picks up the new window size during a frame. The scale is 1080 / 720 = 1.5,
        // and the height 1080 / 1.5 = 720.
        ui.Frame();
        Assert.Equal(new Vector2(720, 720), ui.Canvas.canvasSize);
        Assert.Equal(1.5f, ui.Canvas.scaleFactor);
    }

    [Fact]
    public void Vertical_group_stacks_active_children_from_the_top_with_padding_and_spacing()
    {
        using var ui = new UIWorld();
        var list = UIBuild.Rect(ui.Root, "List", new Vector2(300, 1000));
        var g = list.Node.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 5);
        g.spacing = 8;
        // Together these widen the items from their own 50 to the padded 280. Height is not
        // controlled, so each item keeps the height it was built with.
        g.childControlWidth = true; g.childForceExpandWidth = true;
        // ToList matters: Select is lazy, and without it every later use of items would build
        // another set of children.
        var items = Enumerable.Range(0, 4).Select(i => UIBuild.Rect(list.Node, $"I{i}", new Vector2(50, 100 + i * 10))).ToList();
        // The hidden item must drop out along with its spacing, so item 3 follows item 1 after a
        // single gap of 8.
        items[2].Node.SetActive(false);
        ui.Layout();
        // List top edge is at 640 + 500 = 1140; items are 280 wide (300 - padding).
        AssertRect(new Rect(220, 1140 - 20 - 100, 280, 100), items[0].WorldRect());
        AssertRect(new Rect(220, 1140 - 20 - 100 - 8 - 110, 280, 110), items[1].WorldRect());
        AssertRect(new Rect(220, 1140 - 20 - 100 - 8 - 110 - 8 - 130, 280, 130), items[3].WorldRect());
        // Axis 1 is the vertical one. The preferred height counts both paddings, the three active
        // items and the two gaps between them, 381 in all.
        Assert.Equal(20 + 100 + 8 + 110 + 8 + 130 + 5, g.GetPreferred(1));
    }

    [Fact]
    public void Horizontal_group_gives_spare_width_to_flexible_children_and_centres_vertically()
    {
        using var ui = new UIWorld();
        var row = UIBuild.Rect(ui.Root, "Row", new Vector2(500, 100));
        var g = row.Node.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10; g.childControlWidth = true; g.childAlignment = TextAnchor.MiddleLeft;
        var fixedItem = UIBuild.Rect(row.Node, "Fixed", new Vector2(100, 40));
        fixedItem.Node.AddComponent<LayoutElement>().preferredWidth = 100;
        var flex = UIBuild.Rect(row.Node, "Flex", new Vector2(10, 60));
        // The preferred widths and the gap use 100 + 10 + 50 = 160 of the 500. The spare 340 goes
        // to the one flexible child, which ends at 390.
        var le = flex.Node.AddComponent<LayoutElement>(); le.preferredWidth = 50; le.flexibleWidth = 1;
        ui.Layout();
        // Row spans x 110..610, y 590..690.
        AssertRect(new Rect(110, 620, 100, 40), fixedItem.WorldRect());
        // Its left edge is 110 + 100 + 10 = 220. Heights are not controlled, so both items keep
        // their own and are centred on y 640: 640 - 30 = 610 here, 640 - 20 = 620 above.
        AssertRect(new Rect(220, 610, 390, 60), flex.WorldRect());
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 7, 4, 2)] // 460 wide: (460 + 10) / 110 = 4 columns
    public void Grid_places_cells_row_by_row_and_fitter_sizes_content(GridLayoutGroup.Constraint constraint, int count, int children, int cols, int rows)
    {
        using var ui = new UIWorld();
        var content = UIBuild.Rect(ui.Root, "Content", new Vector2(460, 10));
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50); grid.spacing = new Vector2(10, 5); grid.padding = new RectOffset(0, 0, 7, 3);
        // With a fixed row count the columns follow from the children: 7 in 2 rows need 4 columns,
        // the last row being one short.
        grid.constraint = constraint; grid.constraintCount = count;
        content.Node.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, children).Select(i => UIBuild.Rect(content.Node, $"C{i}")).ToList();
        ui.Layout();
        // The content starts 10 high, so this also shows that the fitter took the grid's preferred
        // height: 3 rows give 7 + 150 + 10 + 3 = 170, 2 rows give 115.
        Assert.Equal(7 + rows * 50 + (rows - 1) * 5 + 3, content.height, 3);
        var top = content.WorldRect().yMax;
        var left = content.WorldRect().xMin;
        for (int i = 0; i < children; i++)
        {
            var r = cells[i].WorldRect();
            Assert.Equal(new Vector2(100, 50), r.size);
            // Integer division gives the row and the remainder the column; 55 and 110 are cell
            // plus spacing. With 3 columns, cell 5 is in row 1, column 2: 62 below the top and 220
            // from the left.
            Assert.Equal(top - 7 - (i / cols) * 55, r.yMax, 3);
            Assert.Equal(left + (i % cols) * 110, r.xMin, 3);
        }
    }

    [Fact]
    public void Children_follow_when_the_parent_pivot_moves()
    {
        using var ui = new UIWorld();
        var panel = UIBuild.Rect(ui.Root, "Panel", new Vector2(200, 100));
        var corner = UIBuild.Rect(panel.Node, "Corner");
        corner.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20)); // at the panel's lower-left corner
        foreach (var pivot in new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.25f, 0.75f) })
        {
            panel.pivot = pivot;
            // The panel's corner is read anew for each pivot, so no coordinates need to be written
            // out. A child still placed by the previous pivot would miss it.
            Assert.Equal(panel.WorldRect().min, corner.WorldRect().min);
        }
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Axis.Vertical, 5, 3, 2)]        // 4 fit, 2 rows: filled down, 3 columns
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Axis.Vertical, 4, 2, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 3, GridLayoutGroup.Axis.Horizontal, 4, 2, 2)] // 2 columns: rows of 2 fill only 2 rows
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Axis.Horizontal, 2, 2, 1)]
    public void Grid_block_is_the_cells_in_use_for_alignment_and_start_corner(GridLayoutGroup.Constraint constraint, int count,
        GridLayoutGroup.Axis startAxis, int children, int usedCols, int usedRows)
    {
        foreach (var corner in new[] { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Corner.LowerRight })
        {
            // A fresh world for each corner, disposed at the end of the pass, so no cells are left
            // over from the pass before.
            using var ui = new UIWorld();
            var content = UIBuild.Rect(ui.Root, "Content", new Vector2(460, 300));
            var grid = content.Node.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(100, 50); grid.spacing = new Vector2(10, 5);
            grid.constraint = constraint; grid.constraintCount = count; grid.startAxis = startAxis;
            grid.childAlignment = TextAnchor.MiddleCenter;
            grid.startCorner = corner;
            var cells = Enumerable.Range(0, children).Select(i => UIBuild.Rect(content.Node, $"C{i}")).ToList();
            ui.Layout();
            // Size of the cells in use, not of the columns or rows the constraint allows. Five
            // children with room for 4 columns need 2 rows; filled downwards they take 3 columns,
            // so the block is 320 x 105. Held as floats so that halving 105 below gives 52.5.
            float blockW = usedCols * 100 + (usedCols - 1) * 10, blockH = usedRows * 50 + (usedRows - 1) * 5;
            var box = content.WorldRect();
            var block = Rect.MinMax(box.center.X - blockW / 2, box.center.Y - blockH / 2, box.center.X + blockW / 2, box.center.Y + blockH / 2);
            // The outermost cell edges must match the centred block. If unused columns or rows
            // counted towards it, the cells would sit off centre.
            Assert.Equal(block.xMin, cells.Min(c => c.WorldRect().xMin), 3);
            Assert.Equal(block.xMax, cells.Max(c => c.WorldRect().xMax), 3);
            Assert.Equal(block.yMin, cells.Min(c => c.WorldRect().yMin), 3);
            Assert.Equal(block.yMax, cells.Max(c => c.WorldRect().yMax), 3);
            // The first child sits in the start corner of the block.
            var first = cells[0].WorldRect();
            if (corner == GridLayoutGroup.Corner.UpperLeft) { Assert.Equal(block.xMin, first.xMin, 3); Assert.Equal(block.yMax, first.yMax, 3); }
            else { Assert.Equal(block.xMax, first.xMax, 3); Assert.Equal(block.yMin, first.yMin, 3); }
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, 5f, 65f, 135f)]
    [InlineData(TextAnchor.MiddleCenter, true, 295f, 225f, 145f)]
    [InlineData(TextAnchor.LowerRight, false, 285f, 345f, 415f)]
    [InlineData(TextAnchor.LowerRight, true, 435f, 365f, 285f)]
    public void Row_aligns_its_block_reverses_order_and_leaves_ignored_children(TextAnchor alignment, bool reverse, float x0, float x1, float x2)
    {
        using var ui = new UIWorld();
        var row = UIBuild.Rect(ui.Root, "Row", new Vector2(500, 100)); // x 110..610, y 590..690
        var g = row.Node.AddComponent<HorizontalLayoutGroup>();
        // Left 5, right 15, top 4, bottom 6. The sides differ so that mixing up two of them shifts
        // the result.
        g.padding = new RectOffset(5, 15, 4, 6);
        g.spacing = 10; g.childAlignment = alignment; g.reverseArrangement = reverse;
        // Widths 50, 60 and 70 with two gaps of 10 make a block of 200 in the padded 480, which
        // leaves 280 spare. Left alignment starts at 5, centred at 5 + 140 = 145, right at 5 + 280
        // = 285. Reversed, item 2 comes first: centred, the items 2, 1 and 0 lie at 145, 225 and
        // 295.
        var items = new[] { 50, 60, 70 }.Select((w, i) => UIBuild.Rect(row.Node, $"I{i}", new Vector2(w, 20 + 10 * i))).ToList();
        var ignored = UIBuild.Rect(row.Node, "Badge", new Vector2(30, 30), new Vector2(200, 0));
        // Out of the layout although active, so the badge keeps its own anchored place and takes
        // no width or spacing from the row.
        ignored.Node.AddComponent<LayoutElement>().ignoreLayout = true;
        var hidden = UIBuild.Rect(row.Node, "Hidden", new Vector2(40, 40));
        hidden.Node.SetActive(false);
        ui.Layout();
        var expected = new[] { x0, x1, x2 };
        for (int i = 0; i < 3; i++)
        {
            var r = items[i].WorldRect();
            Assert.Equal(110 + expected[i], r.xMin, 3);
            // Cross axis inside the padded height of 90: top at 4 from the top, middle, or bottom at 6 from the bottom.
            if (alignment == TextAnchor.UpperLeft) Assert.Equal(690 - 4, r.yMax, 3);
            else if (alignment == TextAnchor.MiddleCenter) Assert.Equal(690 - 4 - 45, r.center.Y, 3);
            else Assert.Equal(590 + 6, r.yMin, 3);
        }
        AssertRect(new Rect(360 + 200 - 15, 625, 30, 30), ignored.WorldRect());
        // Axis 0 is the horizontal one. Only the three laid-out items count, so the badge and the
        // hidden child add nothing to the 220.
        Assert.Equal(5 + 50 + 10 + 60 + 10 + 70 + 15, g.GetPreferred(0));
    }

    [Fact]
    public void Column_child_flexible_across_fills_the_padded_width()
    {
        using var ui = new UIWorld();
        var list = UIBuild.Rect(ui.Root, "List", new Vector2(300, 400)); // x 210..510
        var g = list.Node.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 20, 0, 0);
        // Width is controlled but not force-expanded, so a child fills the column only if it is
        // flexible itself.
        g.childControlWidth = true; g.childAlignment = TextAnchor.UpperCenter;
        var wide = UIBuild.Rect(list.Node, "Wide", new Vector2(50, 40));
        var le = wide.Node.AddComponent<LayoutElement>(); le.preferredWidth = 80; le.flexibleWidth = 1;
        var narrow = UIBuild.Rect(list.Node, "Narrow", new Vector2(50, 40));
        narrow.Node.AddComponent<LayoutElement>().preferredWidth = 80;
        ui.Layout();
        Assert.Equal(220f, wide.WorldRect().xMin, 3);
        Assert.Equal(270f, wide.width, 3);
        Assert.Equal(80f, narrow.width, 3);
        // The padded span is 220..490, which is 270 wide. The child of 80 has no flexible width,
        // keeps its size and is centred at 220 + 95 = 315.
        Assert.Equal(220f + (270f - 80f) / 2, narrow.WorldRect().xMin, 3);
    }

    [Fact]
    public void A_rectangle_reports_a_move_in_its_parent_and_not_a_move_of_its_parent()
    {
        using var ui = new UIWorld();
        var list = UIBuild.Rect(ui.Root, "List", new Vector2(400, 600));
        var grid = list.Node.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        var cards = Enumerable.Range(0, 4).Select(i => UIBuild.Rect(list.Node, "Card" + i, new Vector2(100, 100))).ToList();
        // Places the cards before anyone listens, so that their first placement is not counted as
        // a move.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        int moves = 0;
        foreach (var c in cards) c.Moved += () => moves++;
        // Moves the cards in the world but not within their parent, so the rebuild after it must
        // report nothing.
        list.anchoredPosition += new Vector2(0, 250); // scrolled
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(0, moves);
        cards[0].Node.SetActive(false); // the others move up a cell
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        // One report for each card that shifts to an earlier cell.
        Assert.Equal(3, moves);
    }
}
