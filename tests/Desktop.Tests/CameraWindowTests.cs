using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>The camera and photo screens in the real executable, with a real photograph as the camera.</summary>
[Collection("Window")]
public class CameraWindowTests(WindowFixture x)
{
    static string Photo => Path.Combine(AppContext.BaseDirectory, "Fixtures", "colorful-cups.jpg");

    App.Shot Run(string name, string data, string[] script, params string[] args) =>
        App.Shoot(x.Display, name, data, script, keep: true, args);

    // Window pixels at 540 x 960: the library's photo button, the list's new-photo button, the
    // slider's handle at its middle, and the two buttons of each row.
    static readonly string[] ToCamera = ["60 down 377 38", "62 up 377 38", "110 down 270 908", "112 up 270 908"];
    static readonly string[] SliderToStart = ["210 down 322 654", "213 move 250 654", "216 move 180 654", "219 move 150 654", "222 up 150 654"];

    /// <summary>The most colour changes along one row of the preview (45..495 px): at most one per cell edge.</summary>
    static int Edges(App.Shot s)
    {
        int most = 0;
        for (int y = 130; y < 560; y += 7)
        {
            int edges = 0;
            for (int px = 46; px < 495; px++) if (!App.Near(s.At(px, y), s.At(px - 1, y), 0)) edges++;
            most = Math.Max(most, edges);
        }
        return most;
    }

    [Fact]
    public void The_still_camera_shows_a_grey_preview_the_slider_coarsens_it_and_save_makes_a_level_that_stays()
    {
        var data = Path.Combine(App.TempDir(), "data");
        var live = Run("camera-live", data, ToCamera, "--camera-image", Photo, "--frames", "205");
        var coarse = Run("camera-coarse", data, [.. ToCamera, .. SliderToStart], "--camera-image", Photo, "--frames", "235");
        foreach (var shot in new[] { live, coarse })
            for (int py = 130; py < 560; py += 37)
                for (int px = 50; px < 490; px += 41)
                {
                    var p = shot.At(px, py);
                    Assert.True(Math.Abs(p.r - p.g) <= 2 && Math.Abs(p.g - p.b) <= 2, $"preview pixel {px},{py} is not grey: {p}");
                }
        // 640 pixels a side: 40 cells at the start (45 does not divide it), 20 with the slider at 30.
        Assert.InRange(Edges(live), 25, 39);
        Assert.InRange(Edges(coarse), 8, 19);

        var saved = Run("camera-saved", data, [.. ToCamera, .. SliderToStart, "240 down 148 830", "242 up 148 830", "260 down 391 830", "262 up 391 830"],
            "--camera-image", Photo, "--frames", "420");
        var level = Directory.GetFiles(data, "camera_image*.png").Single();
        var image = ImageCodec.Decode(File.ReadAllBytes(level))!.Value;
        Assert.Equal((20, 20), (image.Width, image.Height));
        Assert.InRange(image.Pixels.Distinct().Count(), 2, 50);
        Assert.False(App.Near(saved.At(8, 8), Theme.Header), "the camera screen is gone: the board shows the new level");

        // After a restart the photo list holds the level's card.
        var list = Run("photo-list", data, ["60 down 377 38", "62 up 377 38"], "--frames", "150");
        Assert.True(App.Near(list.At(8, 8), Theme.Header), $"header: {list.At(8, 8)}");
        Assert.True(App.Near(list.At(30, 200), Color.white), $"first card: {list.At(30, 200)}");
    }

    [Fact]
    public void A_photo_dropped_on_the_window_opens_the_camera_screen_on_it()
    {
        var shot = Run("camera-dropped", Path.Combine(App.TempDir(), "data"), ["90 drop " + Photo], "--frames", "130");
        Assert.True(App.Near(shot.At(8, 8), Theme.Header), $"header: {shot.At(8, 8)}");
        Assert.InRange(Edges(shot), 25, 39);
        Assert.True(App.Near(shot.At(470, 830), Theme.Accent, 12), $"save button: {shot.At(470, 830)}");
    }

    [Fact]
    public void A_photo_on_the_command_line_opens_the_camera_screen_on_it()
    {
        var shot = Run("camera-picked", Path.Combine(App.TempDir(), "data"), [], Photo, "--frames", "120");
        Assert.True(App.Near(shot.At(8, 8), Theme.Header), $"header: {shot.At(8, 8)}");
        Assert.InRange(Edges(shot), 25, 39);
        // Confirm mode: the save button (accent) is on the right.
        Assert.True(App.Near(shot.At(470, 830), Theme.Accent, 12), $"save button: {shot.At(470, 830)}");
    }
}
