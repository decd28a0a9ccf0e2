namespace Tessera.Engine;

/// <summary>A camera of the device: its name and whether it faces the player.</summary>
public readonly record struct CameraDevice(string name, bool isFrontFacing);

/// <summary>A live picture from one camera; pixels are bottom row first.</summary>
public interface ICameraFeed
{
    bool isPlaying { get; }
    int width { get; }
    int height { get; }
    void Play();
    void Stop();
    /// <summary>The pixels of a rectangle of the current frame, bottom row first.</summary>
    Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight);
}

/// <summary>The device's cameras.</summary>
public interface ICameraDevices
{
    IReadOnlyList<CameraDevice> devices { get; }
    /// <summary>A feed of the camera, stopped; null when it cannot be opened.</summary>
    ICameraFeed? Open(CameraDevice device);
}

/// <summary>A device without cameras (a desktop, unless told otherwise).</summary>
public sealed class NoCameras : ICameraDevices
{
    public IReadOnlyList<CameraDevice> devices => [];
    public ICameraFeed? Open(CameraDevice device) => null;
}

/// <summary>
/// Two cameras, front and back, that both show one still picture (--camera-image): the camera
/// screen can be shown and tried without a camera.
/// </summary>
public sealed class StillImageCamera(int width, int height, Color32[] pixels) : ICameraDevices
{
    public const string FrontName = "Still image (front)";
    public const string BackName = "Still image (back)";
    /// <summary>Pictures are kept at most this large on the short side.</summary>
    public const int ShortSide = 1080;

    public IReadOnlyList<CameraDevice> devices { get; } = [new(FrontName, true), new(BackName, false)];

    public ICameraFeed? Open(CameraDevice device) =>
        device.name is FrontName or BackName ? new Feed(width, height, pixels) : null;

    /// <summary>The camera of a PNG or JPEG file, or null with a message saying why not.</summary>
    public static StillImageCamera? FromFile(string path, out string? problem, Logger? log = null)
    {
        problem = null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The camera image '{path}' could not be read: {e.Message}";
            return null;
        }
        var size = ImageCodec.ReadSize(data);
        ImageCodec.Decoded? d = null;
        if (size is var (w, h))
        {
            int shortSide = Math.Min(w, h), longSide = Math.Max(w, h);
            int maxSide = shortSide <= ShortSide ? longSide : (int)Math.Ceiling(longSide * (double)ShortSide / shortSide);
            d = ImageCodec.DecodeDownscaled(data, Math.Max(1, maxSide), log);
        }
        if (d == null) { problem = $"The camera image '{path}' is not a PNG or JPEG that can be read."; return null; }
        return new StillImageCamera(d.Value.Width, d.Value.Height, d.Value.Pixels);
    }

    sealed class Feed(int w, int h, Color32[] px) : ICameraFeed
    {
        public bool isPlaying { get; private set; }
        public int width => w;
        public int height => h;
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;

        public Color32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
        {
            if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > w || y + blockHeight > h)
                throw new ArgumentOutOfRangeException(nameof(x), $"The block {x},{y} {blockWidth} x {blockHeight} is not inside the {w} x {h} frame.");
            var block = new Color32[blockWidth * blockHeight];
            for (int r = 0; r < blockHeight; r++)
                px.AsSpan((y + r) * w + x, blockWidth).CopyTo(block.AsSpan(r * blockWidth, blockWidth));
            return block;
        }
    }
}
