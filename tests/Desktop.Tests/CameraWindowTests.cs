using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>The camera and photo screens in the real executable, with a real photograph as the camera.</summary>
public class CameraWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static string Photo => Path.Combine(AppContext.BaseDirectory, "Fixtures", "colorful-cups.jpg");

    static App.Shot Run(string display, string name, string data, string[] script, params string[] args) =>
        App.Shoot(display, name, data, script, keep: true, args);

    // Window pixels at 540 x 960: the library's photo button, the list's new-photo button, the
    // slider's handle at its middle, and the two buttons of each row.
    static readonly string[] ToCamera = ["60 down 377 38", "62 up 377 38", "110 down 270 908", "112 up 270 908"];
    static readonly string[] SliderToStart = ["210 down 264 654", "213 move 200 654", "216 move 150 654", "219 move 100 654", "222 up 100 654"];
    static string[] SliderToEnd(int frame) => [$"{frame} down 264 654", $"{frame + 3} move 330 654", $"{frame + 6} move 400 654", $"{frame + 9} move 440 654", $"{frame + 12} up 440 654"];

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
        var live = Run(x.Display, "camera-live", data, ToCamera, "--camera-image", Photo, "--frames", "205");
        var coarse = Run(x.Display, "camera-coarse", data, [.. ToCamera, .. SliderToStart], "--camera-image", Photo, "--frames", "235");
        foreach (var shot in new[] { live, coarse })
            for (int py = 130; py < 560; py += 37)
                for (int px = 50; px < 490; px += 41)
                {
                    var p = shot.At(px, py);
                    Assert.True(Math.Abs(p.r - p.g) <= 2 && Math.Abs(p.g - p.b) <= 2, $"preview pixel {px},{py} is not grey: {p}");
                }
        // The slider's own grid whatever the camera's size: 45 cells at the start, 30 with the slider at its start.
        Assert.InRange(Edges(live), 32, 44);
        Assert.InRange(Edges(coarse), 18, 29);

        var saved = Run(x.Display, "camera-saved", data, [.. ToCamera, .. SliderToStart, "240 down 148 830", "242 up 148 830", "260 down 391 830", "262 up 391 830"],
            "--camera-image", Photo, "--frames", "420");
        var level = Directory.GetFiles(data, "camera_image*.png").Single();
        var image = ImageCodec.Decode(File.ReadAllBytes(level))!.Value;
        Assert.Equal((30, 30), (image.Width, image.Height));
        Assert.InRange(image.Pixels.Distinct().Count(), 2, 50);
        Assert.False(App.Near(saved.At(8, 8), Theme.Header), "the camera screen is gone: the board shows the new level");

        // After a restart the photo list holds the level's card.
        var list = Run(x.Display, "photo-list", data, ["60 down 377 38", "62 up 377 38"], "--frames", "150");
        Assert.True(App.Near(list.At(8, 8), Theme.Header), $"header: {list.At(8, 8)}");
        Assert.True(App.Near(list.At(30, 200), Color.white), $"first card: {list.At(30, 200)}");
    }

    [Fact]
    public void A_photo_dropped_on_the_window_opens_the_camera_screen_on_it()
    {
        var shot = Run(x.Display, "camera-dropped", Path.Combine(App.TempDir(), "data"), ["90 drop " + Photo], "--frames", "130");
        Assert.True(App.Near(shot.At(8, 8), Theme.Header), $"header: {shot.At(8, 8)}");
        Assert.InRange(Edges(shot), 32, 44);
        Assert.True(App.Near(shot.At(470, 830), Theme.Accent, 12), $"save button: {shot.At(470, 830)}");
    }

    [Fact]
    public void Pixel_art_dropped_on_the_window_is_offered_kept_cell_for_cell()
    {
        // A 20 x 20 sprite of four colours with an empty border, saved 8 times larger.
        var colours = new[] { new Color32(200, 30, 40, 255), new Color32(30, 140, 70, 255), new Color32(250, 210, 20, 255), new Color32(30, 40, 120, 255) };
        var px = new Color32[160 * 160];
        for (int y = 0; y < 160; y++)
            for (int xx = 0; xx < 160; xx++)
            {
                int cx = xx / 8, cy = y / 8;
                px[y * 160 + xx] = cx == 0 || cy == 0 || cx == 19 || cy == 19 ? default : colours[(cx / 4 + cy / 3) % 4];
            }
        var sprite = Path.Combine(App.TempDir(), "sprite8x.png");
        File.WriteAllBytes(sprite, ImageCodec.EncodePng(px, 160, 160));
        var shot = Run(x.Display, "camera-keep-pixels", Path.Combine(App.TempDir(), "data"), ["90 drop " + sprite], "--frames", "130");
        Assert.True(App.Near(shot.At(8, 8), Theme.Header), $"header: {shot.At(8, 8)}");
        // The preview is the sprite's own 20 cells, not the photo path's 45.
        Assert.InRange(Edges(shot), 4, 20);
        // "Keep pixels" chosen (accent) beside "Photo" (white).
        Assert.True(App.Near(shot.At(170, 709), Theme.Accent, 12), $"keep pixels: {shot.At(170, 709)}");
        Assert.True(App.Near(shot.At(370, 709), Color.white, 12), $"photo: {shot.At(370, 709)}");
    }

    [Fact]
    public void A_photo_on_the_command_line_opens_the_camera_screen_on_it()
    {
        var shot = Run(x.Display, "camera-picked", Path.Combine(App.TempDir(), "data"), [], Photo, "--frames", "120");
        Assert.True(App.Near(shot.At(8, 8), Theme.Header), $"header: {shot.At(8, 8)}");
        Assert.InRange(Edges(shot), 32, 44);
        // Confirm mode: the save button (accent) is on the right.
        Assert.True(App.Near(shot.At(470, 830), Theme.Accent, 12), $"save button: {shot.At(470, 830)}");
    }

    /// <summary>Photos dropped on the window: the grid sizes, a transparent one, a file that is no picture. A class of its own, so it runs beside the camera's.</summary>
    public class DroppedPhotos(WindowFixture x) : IClassFixture<WindowFixture>
    {
        [Fact]
        public void A_dropped_photo_at_30_45_and_60_cells_shows_that_grid_and_its_size()
        {
            var data = Path.Combine(App.TempDir(), "data");
            var at45 = Run(x.Display, "photo-45", data, ["90 drop " + Photo], "--frames", "130");
            var at30 = Run(x.Display, "photo-30", data, ["90 drop " + Photo, .. SliderToStart.Select(l => (int.Parse(l.Split(' ')[0]) - 100) + l[l.IndexOf(' ')..])], "--frames", "140");
            var at60 = Run(x.Display, "photo-60", data, ["90 drop " + Photo, .. SliderToEnd(110)], "--frames", "140");
            Assert.InRange(Edges(at30), 18, 29);
            Assert.InRange(Edges(at45), 32, 44);
            Assert.InRange(Edges(at60), 45, 59);
            // The size label at the slider's right holds dark text on the background.
            foreach (var shot in new[] { at30, at45, at60 })
            {
                bool ink = false;
                for (int px = 410; px < 510 && !ink; px++)
                    for (int py = 640; py < 668 && !ink; py++) ink = shot.At(px, py).r < 90;
                Assert.True(ink, "no grid size beside the slider");
            }
        }

        [Fact]
        public void A_transparent_png_shows_its_empty_places_as_the_card_and_the_camera_screen_has_a_back_button()
        {
            var dir = App.TempDir();
            var sticker = Path.Combine(dir, "sticker.png");
            const int S = 400;
            var px = new Color32[S * S];
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    int dx = x - 200, dy = y - 200;
                    if (dx * dx + dy * dy < 150 * 150) px[x + y * S] = new Color32((byte)(120 + x / 4), (byte)(40 + y / 3), 60, 255);
                }
            File.WriteAllBytes(sticker, ImageCodec.EncodePng(px, S, S));
            var data = Path.Combine(dir, "data");
            var shot = Run(x.Display, "photo-transparent", data, ["90 drop " + sticker], "--frames", "130");
            // Corners of the preview are the white card, the middle is grey.
            Assert.True(App.Near(shot.At(50, 135), Color.white, 6), $"corner: {shot.At(50, 135)}");
            var mid = shot.At(270, 345);
            Assert.True(mid.r < 200 && Math.Abs(mid.r - mid.g) <= 2, $"middle: {mid}");
            // Save makes a level whose corners are no cell.
            Run(x.Display, "photo-transparent-saved", data, ["90 drop " + sticker, "110 down 391 830", "112 up 391 830"], "--frames", "200");
            var level = ImageCodec.Decode(File.ReadAllBytes(Directory.GetFiles(data, "import_image*.png").Single()))!.Value;
            Assert.Equal(0, level.Pixels[0].a);
            Assert.Equal(255, level.Pixels[level.Width / 2 + level.Height / 2 * level.Width].a);

            // No camera: the camera screen says so, offers only Pick photo, and its header's Back leads out.
            var camera = Run(x.Display, "camera-no-camera", Path.Combine(dir, "data2"), ToCamera, "--frames", "160");
            Assert.True(App.Near(camera.At(8, 8), Theme.Header), $"header: {camera.At(8, 8)}");
            Assert.False(App.Near(camera.At(61, 38), Theme.Header, 4), "no Back button at the header's left");
            var back = Run(x.Display, "camera-back", Path.Combine(dir, "data2"), [.. ToCamera, "160 down 61 38", "162 up 61 38"], "--frames", "220");
            Assert.True(App.Near(back.At(8, 8), Theme.Header), $"header: {back.At(8, 8)}");
            var newPhoto = back.At(270, 908);
            Assert.True(newPhoto.r > 200 && newPhoto.g < 160 && newPhoto.b < 110, $"the photo list's New photo button: {newPhoto}");
        }

        [Fact]
        public void A_bad_file_dropped_while_painting_shows_its_message_over_the_picture()
        {
            var dir = App.TempDir();
            var notes = Path.Combine(dir, "notes.txt");
            File.WriteAllText(notes, "not a photo");
            var shot = Run(x.Display, "photo-bad-drop-painting", Path.Combine(dir, "data"), ["150 drop " + notes], "--open", "p0015_birthday_cake", "--frames", "200");
            // The box is as tall as its message, centred on the screen; its OK button below the text.
            Assert.True(App.Near(shot.At(100, 480), Color.white, 4), $"message box: {shot.At(100, 480)}");
            // What is under the box is dimmed (the first play's tutorial card is white).
            Assert.True(shot.At(100, 700).r < 200, $"not dimmed below the box: {shot.At(100, 700)}");
            Assert.True(Enumerable.Range(400, 200).Any(y => App.Near(shot.At(270, y), Theme.Accent, 16)), "no OK button in the message box");
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), "import_image*"));
        }
    }
}
