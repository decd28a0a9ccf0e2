namespace Tessera.Engine;

/// <summary>Reads the drawn screen at the end of a frame; a drawer that puts pixels on a screen offers it.</summary>
public interface IScreenCapture
{
    /// <summary>The pixels of a rectangle of the screen (x, y from the lower left, in screen pixels), or null when they cannot be read.</summary>
    Texture2D? CaptureScreen(int x, int y, int width, int height);
}
