namespace Tessera.Desktop.Tests;

public class PortraitColumnTests
{
    [Theory]
    [InlineData(540, 960, 0, 540)]     // exactly 9:16: the whole window
    [InlineData(1280, 720, 437, 405)]  // landscape: a centred 9:16 column
    [InlineData(400, 1000, 0, 400)]    // narrower than 9:16: the full width
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(1, 1, 0, 1)]
    public void Column_keeps_nine_by_sixteen_centred_or_fills_a_narrow_window(int w, int h, int x, int width)
    {
        var c = PortraitColumn.For(w, h);
        Assert.Equal((x, width, h), (c.X, c.Width, c.Height));
        Assert.True(c.X + c.Width <= w);
        Assert.InRange(w - c.X - c.Width - c.X, 0, 1); // centred to the pixel
    }
}
