namespace Tessera.Desktop;

/// <summary>
/// Where the game's portrait screen sits in the window. The canvas is 720 units wide in
/// portrait; a window wider than 9:16 keeps the column at 9:16, centred, with the background
/// at the sides, so nothing is stretched or cut. A narrower window is filled across its width.
/// </summary>
public readonly record struct PortraitColumn(int X, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    public static PortraitColumn For(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = Math.Min(windowWidth, Math.Max(1, (int)MathF.Round(windowHeight * Aspect)));
        return new PortraitColumn((windowWidth - w) / 2, w, windowHeight);
    }

    /// <summary>A window x in pixels as an x inside the column.</summary>
    public float ToColumnX(float windowX) => windowX - X;
}
