/*
 * Covers saving a finished picture, from the Ctrl+S key through the screen capture to the file in
 * the album folder, and the choice of the pictures folder itself. The tests that need the whole
 * game use a GameRig with a FakeScreen as the drawer, and Finished prepares a completed record
 * before the picture is opened. The tests about the file alone call SaveImageToGallery on a
 * DesktopPlatform, or on a subclass that overrides WriteImage to fail or to look around in the
 * middle of a write. The saving tests write to temporary folders, so the player's own album is not
 * touched.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>Saving a finished picture into the player's picture album.</summary>
public class GallerySaveTests
{
    /// <summary>Stands in for the window: the screen is a teal square with a white centre.</summary>
    sealed class FakeScreen : IFrameDrawer, IScreenCapture
    {
        /// <summary>
        /// Holds the rectangle of the latest capture, and stays null until one is requested, so a
        /// test can check which part of the window was asked for.
        /// </summary>
        public (int x, int y, int w, int h)? Asked;
        public void DrawFrame(World world) { }
        /// <summary>
        /// Returns a texture of exactly the requested size in one flat colour, so the size of the
        /// saved image shows whether the request was passed on unchanged.
        /// </summary>
        public Texture2D? CaptureScreen(int x, int y, int width, int height)
        {
            Asked = (x, y, width, height);
            var t = new Texture2D(width, height, TextureFormat.RGB24);
            t.PixelSpan.Fill(new Color32(30, 110, 120, 255));
            return t;
        }
    }

    static Texture2D Two() => Square(4, (x, y) => x < 2 ? Red : Blue);

    /// <summary>
    /// Starts a game whose platform saves under the given folder, and opens a picture that is
    /// already finished. The caller must dispose the rig.
    /// </summary>
    static (GameRig rig, DesktopPlatform platform, FakeScreen screen) Finished(string pictures)
    {
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = pictures };
        var rig = GameRig.Start(options: TestWorlds.Options(platform: platform));
        var screen = new FakeScreen();
        rig.W.Drawer = screen;
        var pic = Two();
        // The record has to exist before Open, which calls CreateDataLevel with the same name and
        // is expected to get this finished record back. Copying the target ids into the current
        // ids makes the cells agree with the finished flag.
        rig.D.Step("a finished record", () =>
        {
            var rec = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, false);
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        });
        rig.Open(pic);
        return (rig, platform, screen);
    }

    /// <summary>
    /// Numbers are joined without leading zeros: 2 January 2026 at 03:04:05 becomes 2026, 1, 2, 3,
    /// 4, 5, hence 202612345.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 2, 3, 4, 5, "camera_image202612345.png")]
    [InlineData(2026, 12, 23, 23, 59, 59, "camera_image20261223235959.png")]
    // Two different moments with the same name (1 Nov and 11 Jan, 1:01:01): the saver must not overwrite.
    [InlineData(2026, 11, 1, 1, 1, 1, "camera_image2026111111.png")]
    [InlineData(2026, 1, 11, 1, 1, 1, "camera_image2026111111.png")]
    public void The_gallery_name_is_the_local_date_and_time_in_plain_decimals(int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, UIGame.GalleryFileName(new DateTime(y, mo, d, h, mi, s)));

    [Fact]
    public void Ctrl_s_on_a_finished_picture_saves_the_screen_square_under_album_and_never_overwrites_an_earlier_one()
    {
        var pictures = TestWorlds.TempDir("pictures");
        var (rig, _, screen) = Finished(pictures);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the rig.
        using var _r = rig;
        // Control is pressed on the input directly because the driver's Key releases its key in
        // the following frame, and Control has to stay down across the whole press of S.
        rig.W.Input.KeyDown(Key.Control);
        rig.D.Key(Key.S);
        rig.W.Input.KeyUp(Key.Control);
        rig.D.Until("the saved tip", () => rig.Tip(GameDialogTemplates.TIP_SAVED) != null, 30);
        // The square is the board's, which a finished picture shows a little above the centre (210).
        int bottom = (int)MathF.Round(rig.Board.mGameCamera!.BoardToScreen(new System.Numerics.Vector2(0, -360)).Y);
        Assert.Equal((0, bottom, 540, 540), screen.Asked);
        // Centred, a 540 pixel square in a 960 pixel window would start at 480 - 270 = 210. The
        // finished board sits 75 pixels higher, which is 100 canvas units at 0.75 pixels each.
        Assert.Equal(285, bottom);
        var first = rig.Game.LastGalleryPath!;
        Assert.Equal(Path.Combine(pictures, "album"), Path.GetDirectoryName(first));
        Assert.StartsWith("camera_image", Path.GetFileName(first));
        // Decoding the file again shows that a complete image was written, not just that a file
        // exists.
        var png = ImageCodec.LoadTexture(File.ReadAllBytes(first), "saved")!;
        Assert.Equal((540, 540), (png.width, png.height));
        Assert.True(rig.TipSaysSaved());
        Assert.True(rig.Game.mWaterMask.ActiveSelf); // the signature is part of the picture

        // The same name again (the same second, or another moment that reads the same) gets a suffix.
        rig.CloseTip(GameDialogTemplates.TIP_SAVED);
        // A new platform knows nothing of the first save, so the suffix can only come from the
        // files found in the album.
        var again = new DesktopPlatform(new Logger(false)) { PicturesFolder = pictures };
        var name = Path.GetFileName(first);
        var second = again.SaveImageToGallery([1, 2, 3], "album", name)!;
        var third = again.SaveImageToGallery([4], "album", name)!;
        Assert.Equal(Path.GetFileNameWithoutExtension(name) + "-2.png", Path.GetFileName(second));
        Assert.Equal(Path.GetFileNameWithoutExtension(name) + "-3.png", Path.GetFileName(third));
        Assert.Equal(File.ReadAllBytes(first).Length, new FileInfo(first).Length);
        Assert.NotEqual(new byte[] { 1, 2, 3 }, File.ReadAllBytes(first));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_gives_the_failure_tip_and_loses_nothing()
    {
        var root = TestWorlds.TempDir("pictures-blocked");
        // A folder cannot be created where a file already has its name, so the save fails without
        // depending on access rights.
        File.WriteAllText(Path.Combine(root, "album"), "a file where the album folder should be");
        var (rig, _, _) = Finished(root);
        using var _r = rig;
        rig.D.Step("save", rig.Game.SavePicture);
        // Failure opens the same tip template as success; only what it says differs, which is why
        // TipSaysSaved must be false here and not null.
        rig.D.Until("the tip", () => rig.Tip(GameDialogTemplates.TIP_SAVED) != null, 30);
        Assert.Null(rig.Game.LastGalleryPath);
        Assert.False(rig.TipSaysSaved());
        Assert.True(DataLevel.Instance!.LoadLevel("p9000_test")!.levelFinished);
        Assert.True(rig.Game.IsShow());
    }

    /// <summary>A disk that fills up once a picture's file has been made.</summary>
    sealed class FullDisk(Logger log) : DesktopPlatform(log)
    {
        public int Writes;
        /// <summary>
        /// Writes one byte before it throws, so that a file with content is left for the saver to
        /// clean up.
        /// </summary>
        protected override void WriteImage(Stream file, byte[] png)
        {
            Writes++;
            file.Write(png.AsSpan(0, 1));
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_disk_that_fills_up_while_saving_leaves_no_half_written_picture_and_tries_no_other_name()
    {
        var pictures = TestWorlds.TempDir("pictures-full");
        var log = new Logger(false) { CaptureWhenDisabled = true };
        var platform = new FullDisk(log) { PicturesFolder = pictures };
        Assert.Null(platform.SaveImageToGallery([1, 2, 3, 4], "album", "camera_image2026111111.png"));
        // A second write would mean that the saver took the full disk for a name clash and went on
        // to a suffixed name.
        Assert.Equal(1, platform.Writes);
        // GetFiles throws if the folder is missing, so this also shows that the album was created
        // and only the file was removed.
        Assert.Empty(Directory.GetFiles(Path.Combine(pictures, "album")));
    }

    /// <summary>Looks into the album halfway through writing a picture.</summary>
    sealed class Watching(Logger log) : DesktopPlatform(log)
    {
        public readonly List<string> SeenWhileWriting = new();
        /// <summary>
        /// Splits the write in two and lists the album in between: with eight bytes, four are
        /// written when the names are collected.
        /// </summary>
        protected override void WriteImage(Stream file, byte[] png)
        {
            file.Write(png.AsSpan(0, png.Length / 2));
            SeenWhileWriting.AddRange(Directory.GetFiles(Path.Combine(PicturesFolder, "album")).Select(p => Path.GetFileName(p)));
            file.Write(png.AsSpan(png.Length / 2));
        }
    }

    [Fact]
    public void A_picture_gets_its_name_in_the_album_only_once_whole_and_the_next_save_clears_what_a_killed_save_left()
    {
        var pictures = TestWorlds.TempDir("pictures-partial");
        var album = Path.Combine(pictures, "album");
        Directory.CreateDirectory(album);
        // What a game killed in the middle of a save leaves: its hidden partial file.
        var left = Path.Combine(album, DesktopPlatform.PartialPrefix + "0123456789ab.png");
        File.WriteAllBytes(left, [0x89, 0x50, 0x4E]);
        var log = new Logger(false);
        var platform = new Watching(log) { PicturesFolder = pictures };
        byte[] png = [1, 2, 3, 4, 5, 6, 7, 8];
        var path = platform.SaveImageToGallery(png, "album", "camera_image2026111111.png")!;

        Assert.Equal("camera_image2026111111.png", Path.GetFileName(path));
        // While it was written, the album held its hidden partial file only: no half picture under a picture's name.
        var seen = Assert.Single(platform.SeenWhileWriting);
        // A single name seen halfway proves two things: the leftover was removed before the new
        // write began, and the new picture was still under a partial name.
        Assert.StartsWith(DesktopPlatform.PartialPrefix, seen);
        Assert.Equal(png, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(album));
        Assert.Contains(log.Entries, e => e.Text.Contains("Removed 1 unfinished picture file", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unfinished_picture_is_not_saved_to_the_gallery()
    {
        var pictures = TestWorlds.TempDir("pictures-unfinished");
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = pictures };
        using var rig = GameRig.Start(options: TestWorlds.Options(platform: platform)).Open(Two());
        // With a working drawer in place, a missing capture cannot be the reason why nothing is
        // saved; the unfinished state has to be.
        rig.W.Drawer = new FakeScreen();
        rig.W.Input.KeyDown(Key.Control);
        rig.D.Key(Key.S);
        rig.W.Input.KeyUp(Key.Control);
        // Gives a save that was wrongly started time to create its folder or open its tip before
        // both are checked.
        rig.Seconds(0.5f);
        Assert.False(Directory.Exists(Path.Combine(pictures, "album")));
        Assert.Null(rig.Tip(GameDialogTemplates.TIP_SAVED));
    }

    /// <summary>
    /// The environment value wins over the settings file, and $HOME in the file is expanded. A
    /// relative path, or one that is just the home folder, falls back to Pictures. The {home} in
    /// the expected values is replaced by the temporary folder at the end.
    /// </summary>
    [Theory]
    [InlineData("/data/pics", null, null, "/data/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", null, "{home}/Bilder")]
    [InlineData(null, "# comment\nXDG_PICTURES_DIR=\"/srv/photos\"", null, "/srv/photos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", null, "{home}/Pictures")] // disabled: the home folder itself
    [InlineData(null, "XDG_PICTURES_DIR=\"relative/x\"", null, "{home}/Pictures")]
    [InlineData(null, null, null, "{home}/Pictures")]
    public void The_pictures_folder_follows_the_xdg_settings_and_falls_back_to_Pictures(string? env, string? dirsFile, string? unused, string expected)
    {
        _ = unused;
        var home = TestWorlds.TempDir("home");
        if (dirsFile != null)
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), dirsFile);
        }
        // The lookup is passed in and answers for one variable only, so the settings of the
        // machine running the tests have no influence.
        var got = DesktopPlatform.PicturesFolderOf(k => k == "XDG_PICTURES_DIR" ? env : null, home);
        Assert.Equal(expected.Replace("{home}", home), got);
    }
}
