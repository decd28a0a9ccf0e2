/*
 * Covers the camera that shows a still image in place of a device. One test builds it from raw
 * pixels and reads a block back through an opened feed; the other loads it from files, where a
 * failure gives null and a message instead of an exception.
 */
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void A_still_image_camera_has_a_front_and_a_back_feed_of_the_picture()
    {
        var px = new Color32[4 * 3];
        // Red holds the pixel's index, x + y * 4, so the 2 x 2 block at column 1, row 0 must read
        // 1, 2, 5, 6.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, 0, 0, 255);
        var cams = new StillImageCamera(4, 3, px);
        Assert.Equal([true, false], cams.devices.Select(d => d.isFrontFacing));
        var feed = cams.Open(cams.devices[0])!;
        Assert.False(feed.isPlaying);
        feed.Play();
        Assert.True(feed.isPlaying);
        Assert.Equal((4, 3), (feed.width, feed.height));
        // The centred 3 x 3 block starts at column 0 (integer halves), rows 0..2.
        Assert.Equal([1, 2, 5, 6], feed.GetPixels(1, 0, 2, 2).Select(p => (int)p.r));
        // Columns 3 and 4 are asked for, but the picture ends at column 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => feed.GetPixels(3, 0, 2, 2));
        Assert.Null(cams.Open(new CameraDevice("other", true)));
        Assert.Empty(new NoCameras().devices);
    }

    [Fact]
    public void A_camera_image_that_is_not_a_picture_is_refused_with_a_message()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-cam-").FullName;
        var bad = Path.Combine(dir, "cam.jpg");
        File.WriteAllText(bad, "not a picture");
        Assert.Null(StillImageCamera.FromFile(bad, out var problem));
        Assert.Contains("not a PNG or JPEG", problem);
        Assert.Null(StillImageCamera.FromFile(Path.Combine(dir, "gone.jpg"), out problem));
        Assert.Contains("could not be read", problem);
        var good = Path.Combine(dir, "ok.png");
        File.WriteAllBytes(good, ImageCodec.EncodePng(new Color32[2000 * 1500], 2000, 1500));
        var cam = StillImageCamera.FromFile(good, out problem)!;
        var feed = cam.Open(cam.devices[1])!;
        // A picture of 2000 x 1500 is brought down until its shorter side is 1080.
        Assert.Equal(1080, Math.Min(feed.width, feed.height));
    }
}
