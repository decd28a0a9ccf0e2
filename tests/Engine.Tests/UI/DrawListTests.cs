using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Cards_outside_a_mask_are_not_drawn_and_faded_groups_draw_lighter()
    {
        using var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(400, 300));
        view.Node.AddComponent<RectMask2D>();
        var content = UIBuild.Rect(view.Node, "Content", new Vector2(400, 3000));
        var g = content.Node.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 30; i++) UIBuild.Image(content.Node, $"Card{i}", Color.red, new Vector2(400, 100));
        // View and content share a centre, so the content's top starts 3000 / 2 - 300 / 2 = 1350
        // units above the view's top.
        content.anchoredPosition = new Vector2(0, -1350); // content top at the view's top
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        var red = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(255, 0, 0, 255)).ToList();
        Assert.Equal(3, red.Count); // 300 units of view hold three 100-unit cards
        // 30 cards less the 3 drawn; other culled items may add to the figure.
        Assert.True(list.Culled >= 27);

        view.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Building again replaces the earlier commands: any left over would still have alpha 255
        // and fail the check. 255 * 0.5 = 127.5 is rounded up to 128, for the view as well as its
        // cards.
        list.Build(ui.World);
        Assert.All(list.Commands.Where(c => c.Kind == DrawCommandKind.Quad), c => Assert.Equal(128, c.Color.a));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(2000)]
    public void A_grid_in_a_mask_walks_only_the_cells_near_the_view_and_draws_every_visible_one(int cells)
    {
        using var ui = new UIWorld();
        var view = UIBuild.Image(ui.Root, "View", Color.white, new Vector2(300, 300));
        view.Node.AddComponent<RectMask2D>();
        var content = UIBuild.Rect(view.Node, "Content", new Vector2(300, 100 * (cells / 3)));
        // Anchored by its top-left corner, so a positive Y moves the content up by just that
        // distance and equals the amount scrolled.
        content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 100 * (cells / 3)));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        for (int i = 0; i < cells; i++)
        {
            var card = UIBuild.Image(content.Node, $"Card{i}", Color.red, new Vector2(100, 100));
            // A badge hanging a little out of its card is still drawn when only the badge shows.
            UIBuild.Image(card.Node, "Badge", Color.blue, new Vector2(20, 20)).rectTransform.anchoredPosition = new Vector2(0, -60);
        }
        // The view covers 3010 to 3310 units down the content. Row 30 shows its lower 90 units and
        // row 33 its upper 10, so four rows of three cards are drawn.
        content.anchoredPosition = new Vector2(0, 3010); // rows 30 to 33 in view, the first and the last cut
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        var red = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(255, 0, 0, 255)).ToList();
        var blue = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad && c.Color == new Color32(0, 0, 255, 255)).ToList();
        Assert.Equal(12, red.Count); // rows 30 (half) to 33 (half)
        // A badge spans 100 to 120 units below the top of its card. Row 29's lie at 3000 to 3020
        // and show their lower half; row 33's start at 3400, past 3310. That leaves rows 29 to 32,
        // again four rows of three.
        Assert.Equal(12, blue.Count); // a badge of row 29 hangs into the view, row 33's is below it
        // The upper limit is the same for 200 and 2000 cells, so the work may not grow with the
        // grid.
        Assert.InRange(cells - list.SkippedNodes, 12, 30); // a few rows walked, not the whole grid
    }

    [Theory]
    [InlineData(FilterMode.Point, 10.5f, 20.5f, 11f, 21f, 75f)]      // on a 540-pixel screen: 100 units are 75 pixels
    [InlineData(FilterMode.Point, 10.25f, 19.75f, 10f, 20f, 75f)]
    [InlineData(FilterMode.Bilinear, 10.5f, 20.5f, 10.5f, 20.5f, 75f)] // a smoothed picture may sit between pixels
    public void Pixel_art_on_a_screen_canvas_lands_on_whole_pixels(FilterMode filter, float x, float y, float left, float bottom, float side)
    {
        using var ui = new UIWorld(540, 960);
        var tex = new Texture2D(4, 4) { filterMode = filter };
        var img = UIBuild.Image(ui.Root, "Picture", Color.white, new Vector2(100, 100));
        img.texture = tex;
        var rt = img.rectTransform;
        // Dividing by 0.75 turns the wanted pixels into canvas units: 10.5 pixels are 14 units.
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y) / 0.75f, new Vector2(100, 100));
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        var q = Assert.Single(list.Commands, c => c.Kind == DrawCommandKind.Quad && c.Texture == tex);
        Assert.Equal((left, bottom), (q.P0.X, q.P0.Y), new ToleranceComparer());
        // Snapping may shift the picture but not resize it: 100 units stay 75 pixels wide and
        // high.
        Assert.Equal(side, q.P2.X - q.P0.X, 3);
        Assert.Equal(side, q.P2.Y - q.P0.Y, 3);
        // Corners run from lower left to upper left, upper right and lower right; the shared edges
        // must match exactly so that the quad stays a true rectangle.
        Assert.Equal((q.P0.X, q.P2.Y), (q.P1.X, q.P1.Y));
        Assert.Equal((q.P2.X, q.P0.Y), (q.P3.X, q.P3.Y));
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.001f && Math.Abs(a.Item2 - b.Item2) < 0.001f;
        /// <summary>
        /// A constant hash, because pairs that differ by less than the tolerance count as equal and
        /// equal values must have equal hashes.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void Rounded_panel_is_nine_slices_that_keep_their_corner_size()
    {
        using var ui = new UIWorld();
        var img = UIBuild.Image(ui.Root, "Card", Color.white, new Vector2(200, 100));
        img.cornerRadius = 20;
        var list = new DrawList();
        list.Build(ui.World);
        var quads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(BuiltinSprites.RoundedPanel.texture, q.Texture));
        var corner = quads[0]; // lower-left slice
        // Corners keep 20 units on both sides while the slices between them stretch, here to 160
        // across and 60 up.
        Assert.Equal(20f, corner.P3.X - corner.P0.X, 3);
        Assert.Equal(20f, corner.P1.Y - corner.P0.Y, 3);
    }
}

public class TextMeasureCacheTests
{
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        /// <summary>
        /// Width depends on nothing but length and size, so expected values can be worked out by
        /// hand.
        /// </summary>
        public float Measure(Font font, string text, float fontSize) { Calls++; return text.Length * fontSize * 0.5f; }
    }

    [Fact]
    public void Text_is_measured_again_only_when_what_shapes_it_changes()
    {
        using var ui = new UIWorld();
        var m = new CountingMeasurer();
        // Set before the text exists, so that its first measurement is counted too.
        TextMetrics.For(ui.World).SetMeasurer(m);
        var t = UIBuild.Text(ui.Root, "Label", "Picture 001", 20, Color.black, TextAnchor.MiddleLeft, new Vector2(400, 40));
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        // Read once before the baseline is taken, so that any measuring this property needs is
        // already included.
        _ = t.preferredWidth;
        int afterFirst = m.Calls;

        for (int i = 0; i < 5; i++) { list.Build(ui.World); _ = t.preferredWidth; }
        Assert.Equal(afterFirst, m.Calls);

        t.text = "Picture 0002";
        list.Build(ui.World);
        Assert.True(m.Calls > afterFirst);
        // Twelve characters at size 20 give 120.
        Assert.Equal(12 * 20 * 0.5f, t.GetLineWidth(0));
        Assert.Equal(MathF.Ceiling(12 * 20 * 0.5f), t.preferredWidth);

        t.fontSize = 30;
        // Asked straight after the size change with no build between, so the stale width has to be
        // noticed on reading: 12 * 30 * 0.5 = 180.
        Assert.Equal(12 * 30 * 0.5f, t.GetLineWidth(0));
    }

    [Fact]
    public void A_first_plain_quad_in_the_clear_colour_is_left_out_and_the_area_drawn_is_counted()
    {
        using var ui = new UIWorld(720, 1280);
        var paper = new Color32(250, 246, 238, 255);
        var bg = UIBuild.Image(ui.Root, "Background", paper, new Vector2(720, 1280));
        UIBuild.Image(ui.Root, "Card", Color.red, new Vector2(360, 320));
        UIBuild.Image(ui.Root, "Again", paper, new Vector2(720, 640)); // over the card: must stay
        ui.Layout();
        var list = new DrawList();
        list.Build(ui.World);
        Assert.Equal(3, list.Quads);
        Assert.Equal(1 + 0.125 + 0.5, list.Coverage, 3); // every layer counted, clipped to the screen
        list.ClearColor = paper;
        list.Build(ui.World);
        var quads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad).ToList();
        Assert.Equal(2, quads.Count); // the screen is that colour already
        Assert.Equal(new Color32(255, 0, 0, 255), quads[0].Color);
        Assert.Equal(paper, quads[1].Color);
        Assert.Equal(0.625, list.Coverage, 3);
        // Not when it is textured, see-through or of another colour.
        bg.color = new Color32(250, 246, 238, 254);
        list.Build(ui.World);
        Assert.Equal(3, list.Commands.Count(c => c.Kind == DrawCommandKind.Quad));
        bg.color = paper;
        bg.texture = new Texture2D(2, 2);
        list.Build(ui.World);
        Assert.Equal(3, list.Commands.Count(c => c.Kind == DrawCommandKind.Quad));
    }

}

/// <summary>An overlay drawn only where it shows something: the same picture, less area filled.</summary>
public class ShownSquaresTests
{
    /// <summary>The draw list on a small screen as a GPU would fill it: pixel centres, nearest texel, colours over what is there.</summary>
    static Color[] Raster(DrawList list, int w, int h)
    {
        var px = Enumerable.Repeat(Color.white, w * h).ToArray();
        var clip = new Rect(0, 0, w, h);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Clip) { clip = c.ClipRect; continue; }
            if (c.Kind != DrawCommandKind.Quad) continue;
            // P0 takes UvMin and P2 UvMax, whichever way up the screen is.
            float x0 = MathF.Min(c.P0.X, c.P2.X), y0 = MathF.Min(c.P0.Y, c.P2.Y), x1 = MathF.Max(c.P0.X, c.P2.X), y1 = MathF.Max(c.P0.Y, c.P2.Y);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    if (cx < x0 || cx >= x1 || cy < y0 || cy >= y1 || cx < clip.xMin || cx >= clip.xMax || cy < clip.yMin || cy >= clip.yMax) continue;
                    Color src = c.Color;
                    if (c.Texture is { } t)
                    {
                        float u = c.UvMin.X + (c.UvMax.X - c.UvMin.X) * (cx - c.P0.X) / (c.P2.X - c.P0.X), v = c.UvMin.Y + (c.UvMax.Y - c.UvMin.Y) * (cy - c.P0.Y) / (c.P2.Y - c.P0.Y);
                        src *= (Color)t.GetPixel32(Math.Clamp((int)(u * t.width), 0, t.width - 1), Math.Clamp((int)(v * t.height), 0, t.height - 1));
                    }
                    ref var d = ref px[x + y * w];
                    d = new Color(src.r * src.a + d.r * (1 - src.a), src.g * src.a + d.g * (1 - src.a), src.b * src.a + d.b * (1 - src.a), 1);
                }
        }
        return px;
    }

    [Fact]
    public void An_overlay_drawn_without_its_clear_squares_shows_the_same_picture_and_covers_less()
    {
        const int W = 96, H = 96;
        using var ui = new UIWorld(W, H);
        // A layer of numbers under an overlay of the same size, as on the paint board: a few cells
        // painted (opaque), a few faint (a wrong colour), the rest clear. Sizes chosen so that
        // texels are not whole pixels and the squares' edges fall between pixel centres.
        var numbers = new Texture2D(10, 10) { filterMode = FilterMode.Point };
        for (int y = 0; y < 10; y++) for (int x = 0; x < 10; x++) numbers.SetPixel32(x, y, (x + y) % 2 == 0 ? new Color32(200, 200, 200, 255) : new Color32(90, 90, 90, 255));
        numbers.Apply();
        // Smoothed: on a flat screen canvas a point-filtered picture is drawn whole, on whole pixels (below).
        var overlay = new Texture2D(21, 19) { filterMode = FilterMode.Bilinear };
        overlay.Fill(new Color32(0, 0, 0, 0));
        overlay.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        overlay.SetPixel32(20, 18, new Color32(0, 0, 255, 255));
        overlay.SetPixel32(9, 3, new Color32(0, 160, 0, 90));
        overlay.SetPixel32(10, 3, new Color32(250, 200, 0, 255));
        overlay.Apply();
        var list = new DrawList();
        list.Build(ui.World); // sizes the canvas
        float k = 1 / ui.Canvas.scaleFactor; // sizes below in screen pixels
        var under = UIBuild.Image(ui.Root, "Numbers", Color.white, new Vector2(71.3f, 66.7f) * k);
        under.texture = numbers;
        var over = UIBuild.Image(ui.Root, "Painted", Color.white, new Vector2(71.3f, 66.7f) * k);
        over.texture = overlay;
        under.rectTransform.anchoredPosition = over.rectTransform.anchoredPosition = new Vector2(-3.3f, 2.9f) * k;
        ui.Layout();

        list.Build(ui.World);
        var whole = Raster(list, W, H);
        double wholeArea = list.Coverage;
        Assert.Equal((true, true, true), (whole.Contains(new Color(1, 0, 0, 1)), whole.Contains(new Color(0, 0, 1, 1)), whole.Contains(new Color(90 / 255f, 90 / 255f, 90 / 255f, 1))));
        over.skipClearBlocks = 4;
        list.Build(ui.World);
        Assert.Equal(whole, Raster(list, W, H));
        Assert.True(list.Coverage < wholeArea - 0.5 * 71.3 * 66.7 / (W * H), $"{list.Coverage} of {wholeArea}");
        Assert.Equal(1 + 3, list.Quads); // the numbers, and the runs of squares in rows 0 and 4 (two squares apart in row 0)

        // A change of the overlay shows as soon as it is applied, and a clear overlay draws nothing.
        overlay.SetPixel32(15, 10, new Color32(10, 20, 30, 255));
        overlay.Apply();
        list.Build(ui.World);
        var changed = Raster(list, W, H);
        over.skipClearBlocks = 0;
        list.Build(ui.World);
        Assert.Equal(Raster(list, W, H), changed);
        Assert.NotEqual(whole, changed);
        overlay.filterMode = FilterMode.Point;
        list.Build(ui.World);
        Assert.Equal(2, list.Quads);
        overlay.filterMode = FilterMode.Bilinear;
        overlay.Fill(new Color32(0, 0, 0, 0));
        overlay.Apply();
        over.skipClearBlocks = 4;
        list.Build(ui.World);
        Assert.Equal(1, list.Quads);
    }

    [Fact]
    public void Layers_under_an_overlay_drawn_whole_on_whole_pixels_are_drawn_whole()
    {
        // A point-filtered overlay on a flat canvas is drawn whole, moved onto whole pixels: its
        // squares are not where they would be cut out of the layer below, which must then stay whole.
        const int W = 120, H = 120;
        using var ui = new UIWorld(W, H);
        var list = new DrawList();
        list.Build(ui.World);
        float k = 1 / ui.Canvas.scaleFactor;
        var numbers = new Texture2D(10, 10) { filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 10; y++) for (int x = 0; x < 10; x++) numbers.SetPixel32(x, y, new Color32((byte)(x * 25), (byte)(y * 25), 128, 255));
        numbers.Apply();
        var overlay = new Texture2D(21, 19) { filterMode = FilterMode.Point };
        overlay.Fill(new Color32(0, 0, 0, 0));
        for (int y = 8; y < 12; y++) for (int x = 4; x < 8; x++) overlay.SetPixel32(x, y, new Color32(250, 10, 10, 255));
        overlay.Apply();
        var tile = UIBuild.Image(ui.Root, "Tile", Color.white, new Vector2(70f, 80f) * k);
        tile.texture = numbers;
        var over = UIBuild.Image(ui.Root, "Painted", Color.white, new Vector2(71.3f, 66.7f) * k);
        over.texture = overlay;
        over.skipClearBlocks = 4;
        // Placed a tenth of a pixel further each time: moved onto whole pixels by up to half a pixel either way.
        for (int tenth = 0; tenth < 10; tenth++)
        {
            over.rectTransform.anchoredPosition = new Vector2(-3.3f + tenth / 10f, 2.9f + tenth / 10f) * k;
            ui.Layout();
            tile.hiddenUnder = null;
            list.Build(ui.World);
            var plain = Raster(list, W, H);
            tile.hiddenUnder = over;
            list.Build(ui.World);
            Assert.True(plain.SequenceEqual(Raster(list, W, H)), $"overlay {tenth / 10f} pixel further: the picture changed");
        }
    }

    [Fact]
    public void Layers_under_the_opaque_squares_of_an_overlay_are_left_out_and_the_picture_stays_the_same()
    {
        const int W = 120, H = 120;
        using var ui = new UIWorld(W, H);
        var list = new DrawList();
        list.Build(ui.World);
        float k = 1 / ui.Canvas.scaleFactor;
        var numbers = new Texture2D(10, 10) { filterMode = FilterMode.Bilinear };
        for (int y = 0; y < 10; y++) for (int x = 0; x < 10; x++) numbers.SetPixel32(x, y, new Color32((byte)(x * 25), (byte)(y * 25), 128, 255));
        numbers.Apply();
        var overlay = new Texture2D(21, 19) { filterMode = FilterMode.Bilinear };
        overlay.Fill(new Color32(0, 0, 0, 0));
        // Squares of 4: (1, 2) wholly opaque, (3, 2) opaque but one faint texel, and the partial last column (5, 0) opaque.
        for (int y = 8; y < 12; y++) for (int x = 4; x < 8; x++) overlay.SetPixel32(x, y, new Color32(250, 10, 10, 255));
        for (int y = 8; y < 12; y++) for (int x = 12; x < 16; x++) overlay.SetPixel32(x, y, new Color32(10, 10, 250, 255));
        overlay.SetPixel32(13, 9, new Color32(10, 10, 250, 100));
        for (int y = 0; y < 4; y++) overlay.SetPixel32(20, y, new Color32(10, 200, 10, 255));
        overlay.Apply();
        // Two number tiles over the overlay's place, the second reaching past its edge (as a board's last column does).
        var tiles = new[] { (-20f, 0f, 50f, 80f), (30f, 0f, 50f, 80f) }.Select((t, i) =>
        {
            var img = UIBuild.Image(ui.Root, "Tile" + i, Color.white, new Vector2(t.Item3, t.Item4) * k);
            img.texture = numbers;
            img.rectTransform.anchoredPosition = new Vector2(t.Item1, t.Item2) * k;
            return img;
        }).ToList();
        var over = UIBuild.Image(ui.Root, "Painted", Color.white, new Vector2(71.3f, 66.7f) * k);
        over.texture = overlay;
        over.rectTransform.anchoredPosition = new Vector2(-3.3f, 2.9f) * k;
        over.skipClearBlocks = 4;
        ui.Layout();

        list.Build(ui.World);
        var plain = Raster(list, W, H);
        double plainArea = list.Coverage;
        foreach (var t in tiles) t.hiddenUnder = over;
        list.Build(ui.World);
        Assert.Equal(plain, Raster(list, W, H));
        // One square of 71.3 / 21 * 4 by 66.7 / 19 * 4 pixels, and the last column's part.
        double square = 71.3 / 21 * 4 * (66.7 / 19 * 4) / (W * H);
        Assert.InRange(plainArea - list.Coverage, square * 1.1, square * 1.5);
        // A see-through overlay hides nothing.
        over.color = new Color(1, 1, 1, 0.99f);
        list.Build(ui.World);
        Assert.Equal(plainArea, list.Coverage, 6);
    }
}
