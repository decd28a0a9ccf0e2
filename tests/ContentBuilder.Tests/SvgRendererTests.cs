/*
 * Checks SvgRenderer.Render on small inline drawings, comparing single pixels with values worked
 * out by hand, and checks that undrawable text raises an exception.
 */
namespace Tessera.ContentBuilder.Tests;

public class SvgRendererTests
{
    /// <summary>
    /// Left unclosed on purpose: each drawing appends its size, view box and the closing bracket.
    /// </summary>
    const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\"";

    [Fact]
    public void Renders_at_the_given_size_through_the_view_box_in_straight_alpha()
    {
        // A 4 x 2 unit box shown at 8 x 4 pixels: red on the left, half-transparent blue at the top right.
        var img = SvgRenderer.Render(Head + " width=\"8\" height=\"4\" viewBox=\"10 10 4 2\">"
            + "<rect x=\"10\" y=\"10\" width=\"2\" height=\"2\" fill=\"#ff0000\"/>"
            + "<rect x=\"12\" y=\"10\" width=\"2\" height=\"1\" fill=\"#0000ff\" fill-opacity=\"0.5\"/></svg>");
        Assert.Equal((8, 4), (img.Width, img.Height));
        Assert.Equal(new Rgba(255, 0, 0, 255), img[0, 0]);
        // Two pixels per unit, counted from the box's origin at 10: red spans columns 0 to 3 and
        // all four rows.
        Assert.Equal(new Rgba(255, 0, 0, 255), img[3, 3]);
        // Not premultiplied: the colour stays full blue however transparent.
        var half = img[6, 0];
        Assert.Equal((0, 0, 255), (half.R, half.G, half.B));
        // Half of 255 is 127.5, so the range leaves room for rounding.
        Assert.InRange(half.A, 126, 129);
        // The blue is one unit high, rows 0 and 1, so row 3 stays empty.
        Assert.Equal(Rgba.Transparent, img[6, 3]);
    }

    [Fact]
    public void Gradients_and_uses_are_found_by_their_ids()
    {
        var img = SvgRenderer.Render(Head + " width=\"16\" height=\"16\" viewBox=\"0 0 16 16\">"
            + "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#00ff00\"/><stop offset=\"1\" stop-color=\"#00ff00\"/></linearGradient>"
            + "<rect id=\"r\" width=\"8\" height=\"16\" fill=\"url(#g)\"/></defs>"
            + "<use xlink:href=\"#r\"/><use href=\"#r\" x=\"8\" fill=\"#000\"/></svg>");
        Assert.Equal(new Rgba(0, 255, 0, 255), img[2, 8]);
        // The second use shifts the rectangle to columns 8 to 15; its black fill loses to the
        // rectangle's own gradient.
        Assert.Equal(new Rgba(0, 255, 0, 255), img[12, 8]);
    }

    [Theory]
    [InlineData("not svg at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect")]
    [InlineData("")]
    public void Text_that_is_not_a_drawable_svg_is_refused_with_a_reason(string svg)
    {
        var e = Assert.Throws<InvalidOperationException>(() => SvgRenderer.Render(svg));
        // Only the prefix is compared, as the reason after it may differ between plain text,
        // cut-off markup and empty input.
        Assert.StartsWith("The SVG ", e.Message);
    }
}
