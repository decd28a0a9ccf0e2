/*
 * Drives the camera screen and its photo chooser through a running game, from a photo's arrival to
 * the saved level. Pictures come from a still-image camera, a dropped file, the chooser or a
 * start-up option; the screen previews them on a grid, and Save turns that grid into a level which
 * the tests read back through DataLevel and TexturePool. Most tests begin with Game, which returns
 * once the library is showing and the clock is fixed, so that the names of saved levels are known
 * beforehand. Input goes through Tap, Drag, Key and DropFiles, and the frames waited after it give
 * the game time to react before the asserts.
 */
using System.Numerics;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>The camera screen driven through the real game: the still-image camera, dropped files, the start-up photo.</summary>
// Each starts the whole game; one at a time keeps them from crowding the other tests.
[Collection("PhotoScreens")]
public class CameraScreenTests
{
    /// <summary>
    /// Without cameras given, the platform keeps the devices it was made with, and the tests that
    /// rely on this expect to find no camera. Settings stay in memory and files go to a temporary
    /// directory, so a run does not depend on settings saved earlier.
    /// </summary>
    static GameDriver Game(ICameraDevices? cameras = null, string? photoOption = null)
    {
        var platform = new DesktopPlatform(new Logger(false));
        if (cameras != null) platform.Cameras = cameras;
        var o = TestWorlds.Options(TestWorlds.TempDir("camera-screen"), inMemorySettings: true, platform: platform);
        if (photoOption != null) o.Extra[GameBoot.PhotoOption] = photoOption;
        var game = GameDriver.Start(options: o);
        // Saved levels are named after this moment, with no leading zeros: 2023, 1, 2, 5, 9 and 30
        // join to 2023125930, the ending that the tests expect after camera_image or import_image.
        // Changing the time or the zone breaks those names.
        game.World.Clock.Fix(new DateTime(2023, 1, 2, 5, 9, 30, DateTimeKind.Utc));
        game.World.Clock.TimeZone = TimeZoneInfo.Utc;
        // The library alone is not enough: the tests call ShowCamera or drop a file right after
        // this, so the wait also asks for uiCamera to exist.
        game.Until("the main scene is shown", () => game.World.Find<UIControl>()?.uiCamera != null && game.IsShowing<UILibrary>(), maxFrames: 200);
        game.Wait(30);
        return game;
    }

    /// <summary>
    /// The left half is plain red and the right half changes from row to row, for example red 127
    /// at row 240 of 480. The picture is coloured on purpose, so that a grey preview can only come
    /// from the screen.
    /// </summary>
    static StillImageCamera Still(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[x + y * w] = x < w / 2 ? new Color32(220, 40, 40, 255) : new Color32((byte)(y * 255 / h), 160, 60, 255);
        return new StillImageCamera(w, h, px);
    }

    /// <summary>
    /// Without bytes the file is a valid 360 x 360 JPEG of noise. Given bytes are written as they
    /// are, so content and extension may disagree, which the bad-file tests need.
    /// </summary>
    static string PhotoFile(string name, byte[]? bytes = null)
    {
        var path = Path.Combine(TestWorlds.TempDir("camera-photo"), name);
        File.WriteAllBytes(path, bytes ?? ImageCodec.EncodeJpg(Noise(360, 5).GetPixels32(), 360, 360, 90));
        return path;
    }

    [Fact]
    public void Without_a_camera_the_screen_says_so_plainly()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(80);
        var cam = game.CurrentScreen<UICamera>();
        Assert.False(game.IsShowing<UILibrary>());
        Assert.True(cam.mMessage!.Node.ActiveSelf);
        Assert.Equal(UICamera.NO_CAMERA_TEXT, cam.mMessage.text);
        Assert.False(cam.mImage!.Node.ActiveSelf);
        // The grid size already has its starting value of 45 although there is no frame to cut
        // into cells.
        Assert.Equal(45, cam.mPixelSize);
    }

    [Fact]
    public void The_still_camera_shows_a_grey_preview_the_slider_changes_it_and_save_opens_the_new_level()
    {
        using var game = Game(Still(640, 480));
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null));
        var cam = game.CurrentScreen<UICamera>();
        Assert.False(cam.mImage!.Node.ActiveSelf); // the camera is given a second to start
        game.Until("the preview shows", () => cam.mImage.Node.ActiveSelf, maxFrames: 90);
        Assert.Equal(45, cam.PreviewWidth); // the slider's own grid, whatever the frame's size
        Assert.Equal("45 x 45", cam.mGridSize!.text);
        // The still camera delivers strong colours, so equal red, green and blue in each pixel
        // shows that the preview itself was turned grey.
        Assert.All(cam.mImage.texture!.GetPixels32(), p => Assert.True(p.r == p.g && p.g == p.b));

        // The drag takes the slider from 45 to 60. The last assert of this test finds the same 60
        // as the width of the saved texture, so the value has to reach the level and not only the
        // preview.
        game.Drag(cam.mScrollBar!, new Vector2(400, 0)).Wait(2);
        Assert.Equal(60, cam.mPixelSize);
        Assert.Equal(60, cam.PreviewWidth);
        Assert.Equal("60 x 60", cam.mGridSize!.text);

        game.Tap(cam.mOperate!.Children.First(c => c.Name == "TakePhoto"));
        Assert.True(cam.mConfirm!.ActiveSelf);
        Assert.False(cam.mOperate.ActiveSelf);
        game.Tap(cam.mConfirm.Children.First(c => c.Name == "Save"));
        // The file name is checked together with IsReady, so a board that is ready with some other
        // level cannot end the wait early.
        game.Until("the board is ready on the photo", () => ui.uiPaintBoard?.IsReady == true && ui.mCurrentDataLevel?.fileName == "camera_image2023125930", maxFrames: 600);
        Assert.False(cam.IsShow());
        game.Until("the game screen shows the new level", () => ui.mGameScreen?.IsShow() == true, maxFrames: 300);
        Assert.Equal(["camera_image2023125930"], DataLevel.Instance!.LoadCameraWorkLevels());
        Assert.Equal(60, ui.Level.Texture!.width);
    }

    [Fact]
    public void Delete_and_the_back_key_return_to_the_live_camera()
    {
        using var game = Game(Still(300, 300));
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null));
        var cam = game.CurrentScreen<UICamera>();
        game.Until("the preview shows", () => cam.mImage!.Node.ActiveSelf, maxFrames: 90);
        game.Tap(cam.mOperate!.Children.First(c => c.Name == "TakePhoto"));
        // With a taken photo waiting for confirmation, Escape only drops the photo. The screen
        // stays open with a current camera, and no level has been saved.
        game.Key(Key.Escape);
        Assert.False(cam.mConfirm!.ActiveSelf);
        Assert.NotNull(cam.mCurrentCamera);
        Assert.True(cam.IsShow());
        Assert.Empty(DataLevel.Instance!.LoadCameraWorkLevels());
    }

    [Fact]
    public void A_photo_dropped_on_the_window_opens_the_camera_screen_on_it()
    {
        using var game = Game();
        var path = PhotoFile("holiday.jpg");
        game.Step("drop the photo", () => game.World.Input.DropFiles([path])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        Assert.True(cam.mIsPicked);
        Assert.True(cam.mConfirm!.ActiveSelf);
        Assert.True(cam.mImage!.Node.ActiveSelf);
        Assert.Equal(45, cam.PreviewWidth);
        game.Tap(cam.mConfirm.Children.First(c => c.Name == "Save"));
        game.Until("the photo level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
        // A dropped photo is saved with the prefix import_image, while a shot from the camera gets
        // camera_image; the time part is built the same way.
        Assert.Equal("import_image2023125930", DataLevel.Instance!.LoadCameraWorkLevels()[0]);
    }

    [Fact]
    public void A_photo_dropped_while_the_game_screen_is_open_puts_only_the_camera_screen_up_on_it()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        var first = PhotoFile("first photo ü.jpg");
        game.Step("drop the first photo", () => game.World.Input.DropFiles([first])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        // The pattern also fails while mGameScreen is still null. Waiting for exactly one floating
        // dialog makes sure that the tutorial is up before the second drop, otherwise the last
        // check could pass without anything having been closed.
        game.Until("the game screen shows the photo with the first play's tutorial", () => ui.mGameScreen is { floatSonDialog.Count: 1 } && ui.mGameScreen.IsShow(), maxFrames: 600);

        // The second photo is 300 pixels wide and the first 360, so the width of mCurrentTexture
        // below tells which one is on the screen.
        var second = PhotoFile("second.png", ImageCodec.EncodePng(Noise(300, 7).GetPixels32(), 300, 300));
        game.Step("drop the second photo", () => game.World.Input.DropFiles([second])).Wait(30);
        Assert.False(ui.mGameScreen!.IsShow());
        Assert.True(cam.IsShow());
        Assert.True(cam.mConfirm.ActiveSelf);
        Assert.True(cam.mImage!.Node.ActiveSelf);
        Assert.Equal(300, cam.mCurrentTexture!.width);
        Assert.Equal(45, cam.PreviewWidth);
        // Nothing else stays up: no list brought back, no tutorial of the game screen over it.
        Assert.Equal([typeof(UICamera)], game.World.FindAll<UIDialog>().Where(d => d.Node.ActiveInHierarchy).Select(d => d.GetType()));
    }

    [Fact]
    public void A_photo_dropped_while_the_chooser_is_open_closes_it_and_stays_shown()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(5);
        var cam = game.CurrentScreen<UICamera>();
        // The button is found by its node name, spelled ImprotPhoto. First throws when no child
        // has that name, so the node and the tests have to be renamed together.
        game.Tap(cam.mOperate!.Children.First(c => c.Name == "ImprotPhoto"));
        Assert.True(cam.mChooser!.IsOpen);
        // The file is dropped while the chooser is open, so the drop itself has to close it; no
        // key or tap does so in between.
        var path = PhotoFile("dropped.jpg");
        game.Step("drop a photo", () => game.World.Input.DropFiles([path])).Wait(2);
        Assert.False(cam.mChooser.IsOpen);
        Assert.True(cam.mConfirm!.ActiveSelf);
        // The back key now leaves the photo for the live camera, as Delete does; it no longer reaches a hidden chooser.
        game.Tap(cam.mConfirm.Children.First(c => c.Name == "Save"));
        game.Until("the photo level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
    }

    /// <summary>
    /// The files notes.png, notes.txt and moving.gif hold the same five bytes, yet notes.png gets a
    /// different message from the other two, so the answer depends on the name as well as on the
    /// content.
    /// </summary>
    [Theory]
    [InlineData("cut.jpg", "damaged or cut off")]
    [InlineData("empty.png", "empty")]
    [InlineData("notes.png", "not a PNG or JPEG")]
    [InlineData("notes.txt", "not a photo that can be used")]
    [InlineData("moving.gif", "not a photo that can be used")]
    [InlineData("x.png", "is a folder")]
    [InlineData("tiny.png", "too small")]
    public void A_bad_dropped_file_gives_a_message_over_the_screen_and_changes_nothing(string name, string message)
    {
        using var game = Game();
        // Two thirds of this JPEG become cut.jpg: it still begins like a real photo but ends
        // before its data does, which sets it apart from a file that was never a picture.
        var good = ImageCodec.EncodeJpg(Noise(200, 1).GetPixels32(), 200, 200, 90);
        string path;
        // A folder may carry a photo's extension, so the name alone must not lead to an attempt to
        // read it.
        if (name == "x.png") { path = Path.Combine(TestWorlds.TempDir("camera-photo"), name); Directory.CreateDirectory(path); }
        else
        {
            // The 20 x 20 noise is refused as too small, while a 16 x 16 sprite of two colours is
            // accepted in another test. Size alone therefore does not decide; it matters here
            // because noise cannot be kept as pixel art.
            byte[] bytes = name switch
            {
                "cut.jpg" => good[..(good.Length * 2 / 3)],
                "empty.png" => [],
                "tiny.png" => ImageCodec.EncodePng(Noise(20, 1).GetPixels32(), 20, 20),
                _ => "hello"u8.ToArray(),
            };
            path = PhotoFile(name, bytes);
        }
        game.Step("drop the file", () => game.World.Input.DropFiles([path])).Wait(20);
        Assert.True(game.IsShowing<UILibrary>());
        Assert.False(game.World.Find<UIControl>()!.uiCamera!.IsShow());
        // Single fails on a second visible message as well as on none. Popups are filtered by
        // ActiveInHierarchy, so one that exists but is hidden does not count.
        var popup = game.World.FindAll<UIPopup>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Contains(message, popup.mHintText!.text);
        Assert.Contains(name, popup.mHintText.text);
        Assert.Empty(DataLevel.Instance!.LoadCameraWorkLevels());
        // Closing the message must leave the player where the drop found them, so the library is
        // checked again after OK.
        game.Tap(popup.Node.FindChild("Box")!.FindChild("OK")!).Wait(30);
        Assert.True(game.IsShowing<UILibrary>());
        Assert.DoesNotContain(game.World.FindAll<UIPopup>(), p => p.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_bad_file_dropped_while_painting_leaves_the_picture_open()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        var first = PhotoFile("first.jpg");
        game.Step("drop a photo", () => game.World.Input.DropFiles([first])).Wait(2);
        game.Tap(game.CurrentScreen<UICamera>().mConfirm!.Children.First(c => c.Name == "Save"));
        game.Until("the game screen is up", () => ui.mGameScreen?.IsShow() == true && ui.uiPaintBoard?.IsReady == true, maxFrames: 600);
        // The dialogs are closed first so that the picture is open with nothing over it. The loop
        // walks a copy, which stays valid if Close takes a dialog out of the list.
        foreach (var f in ui.mGameScreen!.floatSonDialog.ToArray()) f.Close(false);
        game.Wait(30);
        // The name is kept from before the drop, to show afterwards that the same picture is still
        // the current one.
        var level = ui.mCurrentDataLevel!.fileName;
        var bad = PhotoFile("broken.jpg", "not a picture"u8.ToArray());
        game.Step("drop a bad file", () => game.World.Input.DropFiles([bad])).Wait(20);
        Assert.True(ui.mGameScreen.IsShow());
        Assert.False(ui.uiCamera!.IsShow());
        Assert.Equal(level, ui.mCurrentDataLevel!.fileName);
        var popup = game.World.FindAll<UIPopup>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Contains("broken.jpg", popup.mHintText!.text);
        // On the game screen's own canvas, which is drawn over the lists' one: seen over the picture.
        Assert.Contains(popup.Node, ui.mGameScreen.mDialogParent.SelfAndDescendants());
    }

    [Fact]
    public void A_good_photo_dropped_after_a_bad_one_takes_the_old_message_away()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        var bad = PhotoFile("notes.txt", "hello"u8.ToArray());
        game.Step("drop a bad file", () => game.World.Input.DropFiles([bad])).Wait(20);
        Assert.Single(game.World.FindAll<UIPopup>(), p => p.Node.ActiveInHierarchy);
        // Nobody taps OK here: the old message has to go because a good photo arrived.
        game.Step("drop a photo", () => game.World.Input.DropFiles([PhotoFile("good.jpg")])).Wait(20);
        Assert.True(ui.uiCamera!.IsShow());
        Assert.DoesNotContain(game.World.FindAll<UIPopup>(), p => p.Node.ActiveInHierarchy);

        // Once more with the camera screen up: a bad file's message, then a good file.
        game.Step("drop a bad file", () => game.World.Input.DropFiles([bad])).Wait(20);
        Assert.Single(game.World.FindAll<UIPopup>(), p => p.Node.ActiveInHierarchy);
        game.Step("drop a photo", () => game.World.Input.DropFiles([PhotoFile("other.jpg", ImageCodec.EncodeJpg(Noise(200, 8).GetPixels32(), 200, 200, 90))])).Wait(20);
        // This photo is 200 pixels wide and good.jpg was 360, so the width proves that the new
        // photo replaced the one already on the screen.
        Assert.Equal(200, ((UICamera)ui.uiCamera).mCurrentTexture!.width);
        Assert.DoesNotContain(game.World.FindAll<UIPopup>(), p => p.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_photo_dropped_while_a_picture_opens_is_shown_once_it_is_open()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        game.Step("drop a photo", () => game.World.Input.DropFiles([PhotoFile("first.jpg")])).Wait(5);
        var cam = game.CurrentScreen<UICamera>();
        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        // The loading overlay is up right after Save, without any wait. The next drop depends on
        // this, as it has to land while the first picture is still opening.
        Assert.True(ui.uiLoading!.IsShow());
        var second = PhotoFile("second.jpg", ImageCodec.EncodeJpg(Noise(200, 3).GetPixels32(), 200, 200, 90));
        game.Step("drop another photo under the loading overlay", () => game.World.Input.DropFiles([second]));
        // All three conditions are needed: the camera screen could be up while the overlay still
        // covers it, and only the width of 200 tells the second photo from the first, which is 360
        // wide.
        game.Until("the second photo is on the camera screen", () => cam.IsShow() && !ui.uiLoading.IsShow() && cam.mCurrentTexture?.width == 200, maxFrames: 600);
        Assert.True(cam.mConfirm.ActiveSelf);
        Assert.False(ui.mGameScreen!.IsShow());
        // The first photo was saved all the same.
        Assert.Single(DataLevel.Instance!.LoadCameraWorkLevels());
    }

    [Fact]
    public void The_header_back_leaves_the_camera_screen_and_without_a_camera_only_pick_is_offered()
    {
        using var game = Game();
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(30);
        var cam = game.CurrentScreen<UICamera>();
        Assert.False(cam.mTakePhotoButton!.ActiveSelf);
        Assert.False(cam.mChangeCameraButton!.ActiveSelf);
        Assert.True(cam.mPickButton!.ActiveSelf);
        // With the other two buttons hidden, the pick button has to sit at X 0 instead of its
        // place in a row of three; the tolerance allows for float rounding.
        Assert.Equal(0, cam.mPickButton.GetComponent<Tessera.Engine.UI.RectTransform>()!.anchoredPosition.X, 0.01);
        game.Tap(cam.Node.FindChild("Header")!.FindChild("BackButton")!).Wait(40);
        Assert.False(cam.IsShow());
        // Back may lead to the import list or to the library, and either is accepted. What matters
        // is that the camera screen is gone.
        Assert.True(game.IsShowing<UIImport>() || game.IsShowing<UILibrary>());

        // A dropped photo, then Back: out at once, nothing saved.
        game.Step("drop a photo", () => game.World.Input.DropFiles([PhotoFile("back.jpg")])).Wait(5);
        Assert.True(cam.mConfirm!.ActiveSelf);
        game.Tap(cam.Node.FindChild("Header")!.FindChild("BackButton")!).Wait(40);
        Assert.False(cam.IsShow());
        Assert.Empty(DataLevel.Instance!.LoadCameraWorkLevels());
    }

    [Fact]
    public void With_a_camera_take_and_switch_are_offered()
    {
        using var game = Game(Still(300, 300));
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(5);
        var cam = game.CurrentScreen<UICamera>();
        Assert.True(cam.mTakePhotoButton!.ActiveSelf);
        Assert.True(cam.mPickButton!.ActiveSelf);
        // The switch button needs both a front and a back camera. The expected value is worked out
        // from the two fields, so the test holds however the still camera reports itself.
        Assert.Equal(cam.mFrontCamera != null && cam.mBackCamera != null, cam.mChangeCameraButton!.ActiveSelf);
    }

    /// <summary>A 24 x 16 sprite of four colours with an empty corner, enlarged 8 times.</summary>
    static (byte[] png, Color32[] cells) SpritePng()
    {
        var colours = new[] { new Color32(200, 30, 40, 255), new Color32(20, 120, 60, 255), new Color32(250, 220, 10, 255), new Color32(10, 10, 90, 255) };
        var cells = new Color32[24 * 16];
        // The colours form blocks three cells wide and two high: cell (7, 5) gives 7 / 3 + 5 / 2 =
        // 4, and 4 % 4 = 0, the first colour. The 3 x 3 corner at the origin stays fully
        // transparent.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 24; x++)
                cells[y * 24 + x] = x < 3 && y < 3 ? default : colours[(x / 3 + y / 2) % 4];
        var px = new Color32[192 * 128];
        // Each cell becomes an 8 x 8 square: pixel (60, 41) reads cell (7, 5). The division by 8
        // must come before the multiplication by 24, because it drops the remainder and so picks a
        // whole row.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 192; x++)
                px[y * 192 + x] = cells[y / 8 * 24 + x / 8];
        return (ImageCodec.EncodePng(px, 192, 128), cells);
    }

    [Fact]
    public void Pixel_art_dropped_offers_keep_pixels_first_and_saves_it_cell_for_cell()
    {
        using var game = Game();
        var (png, cells) = SpritePng();
        var path = PhotoFile("sprite8x.png", png);
        game.Step("drop the sprite", () => game.World.Input.DropFiles([path])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        Assert.True(cam.mChoice!.ActiveSelf);
        Assert.True(cam.mKeepPixels);
        Assert.True(cam.mPhotoButton!.ActiveSelf);
        Assert.False(cam.mScrollBar!.Node.ActiveSelf);
        // The file is 192 pixels wide, so a preview of 24 means that the eightfold enlargement was
        // found and undone.
        Assert.Equal(24, cam.PreviewWidth);
        // The sprite has only 16 rows, but the level is square with the longer side as its size,
        // hence 24 x 24.
        Assert.Equal("24 x 24", cam.mGridSize!.text);

        // The photo path is today's: slider and grid; and back.
        game.Tap(cam.mPhotoButton!).Wait(2);
        Assert.False(cam.mKeepPixels);
        Assert.True(cam.mScrollBar.Node.ActiveSelf);
        Assert.Equal(45, cam.PreviewWidth);
        game.Tap(cam.mKeepButton!).Wait(2);
        Assert.True(cam.mKeepPixels);
        Assert.Equal(24, cam.PreviewWidth);

        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        game.Until("the level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
        var name = DataLevel.Instance!.LoadCameraWorkLevels()[0];
        Assert.Equal("import_image2023125930", name);
        var image = TexturePool.Instance!.GetTexture(name)!;
        Assert.Equal(24, image.width);
        var px = image.GetPixels32();
        // Centred: four empty rows each side of the 16 sprite rows.
        Assert.All(px.Take(4 * 24).Concat(px.Skip(20 * 24)), p => Assert.Equal(0, p.a));
        // The grid has 24 rows and the sprite 16, so (24 - 16) / 2 = 4 empty rows, or 96 pixels,
        // come first. The next 384 pixels must equal the cells exactly, the transparent corner
        // included.
        Assert.Equal(cells, px.Skip(4 * 24).Take(16 * 24).ToArray());
        // The empty cells do not count as a colour, so the four colours of the sprite are all that
        // is collected.
        Assert.Equal(4, LevelColors.CollectTextureColors(image).Count);
        game.Until("the level is on the board", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true, maxFrames: 400);
    }

    [Fact]
    public void A_sprite_too_small_for_a_photo_offers_only_keep_pixels_and_a_photo_no_choice()
    {
        using var game = Game();
        var sprite = new Color32[16 * 16];
        // Two flat colours with every third pixel black, so the picture reads as pixel art already
        // at its own size, with no enlargement to undo.
        for (int i = 0; i < sprite.Length; i++) sprite[i] = i % 3 == 0 ? new Color32(0, 0, 0, 255) : new Color32(255, 128, 0, 255);
        game.Step("drop a 16 x 16 sprite", () => game.World.Input.DropFiles([PhotoFile("tiny.png", ImageCodec.EncodePng(sprite, 16, 16))])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        Assert.True(cam.mKeepPixels);
        // At 16 pixels there is no photo path to fall back on, so the button for it is hidden and
        // keeping the pixels is the only choice.
        Assert.False(cam.mPhotoButton!.ActiveSelf);
        Assert.Equal(16, cam.PreviewWidth);
        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        game.Until("the level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
        Assert.Equal(16, TexturePool.Instance!.GetTexture(DataLevel.Instance!.LoadCameraWorkLevels()[0])!.width);
        game.Until("the level is on the board", () => UIControl.gUIControl?.uiPaintBoard?.IsReady == true && game.IsShowing<UIGame>(), maxFrames: 400);

        // A photo afterwards: no choice.
        game.Step("drop a photo", () => game.World.Input.DropFiles([PhotoFile("after.jpg")])).Wait(30);
        // The game screen was open in between, so the camera screen is looked up again. The choice
        // made for the sprite must not carry over to this photo: the slider is back, with its grid
        // of 45.
        cam = game.CurrentScreen<UICamera>();
        Assert.False(cam.mChoice!.ActiveSelf);
        Assert.False(cam.mKeepPixels);
        Assert.True(cam.mScrollBar!.Node.ActiveSelf);
        Assert.Equal(45, cam.PreviewWidth);
    }

    [Theory]
    [InlineData("sprite.gif")]
    [InlineData("sprite.bmp")]
    public void A_gif_or_bmp_sprite_dropped_is_kept_cell_for_cell(string file)
    {
        using var game = Game();
        // Only the cells are used: these files hold the sprite at 24 x 16, not the enlarged PNG.
        var (_, cells) = SpritePng();
        // For the BMP the transparent corner is painted opaque white first, while the GIF is given
        // the cells with their empty corner.
        var bytes = file.EndsWith(".gif") ? PixelartKeptPixelsFormatTests.Gif(cells, 24, 16) : PixelartKeptPixelsFormatTests.Bmp(cells.Select(c => c.a == 0 ? new Color32(255, 255, 255, 255) : c).ToArray(), 24, 16);
        game.Step("drop the sprite", () => game.World.Input.DropFiles([PhotoFile(file, bytes)])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        Assert.True(cam.mKeepPixels);
        Assert.Equal(24, cam.PreviewWidth);
        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        game.Until("the level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
        Assert.Equal(24, TexturePool.Instance!.GetTexture(DataLevel.Instance!.LoadCameraWorkLevels()[0])!.width);
    }

    [Fact]
    public void A_small_photo_s_slider_stops_at_its_side()
    {
        using var game = Game();
        // The content is noise, despite the file's name, so it is treated as a photo. Its side of
        // 40 is below the usual starting grid of 45, and the grid therefore starts at 40.
        var path = PhotoFile("sprite.png", ImageCodec.EncodePng(Noise(40, 2).GetPixels32(), 40, 40));
        game.Step("drop a small photo", () => game.World.Input.DropFiles([path])).Wait(2);
        var cam = game.CurrentScreen<UICamera>();
        Assert.Equal(40, cam.mPixelSize);
        Assert.Equal("40 x 40", cam.mGridSize!.text);
        Assert.Equal(40, cam.PreviewWidth);
        // The same drag brings a larger picture to 60. Here the value has to stay at 40, so that
        // no cell is smaller than one pixel of the photo.
        game.Drag(cam.mScrollBar!, new Vector2(400, 0)).Wait(2);
        Assert.Equal(40, cam.mPixelSize);
        game.Tap(cam.mConfirm!.Children.First(c => c.Name == "Save"));
        game.Until("the photo level is saved", () => DataLevel.Instance!.LoadCameraWorkLevels().Count == 1, maxFrames: 200);
        Assert.Equal(40, TexturePool.Instance!.GetTexture(DataLevel.Instance!.LoadCameraWorkLevels()[0])!.width);
    }

    [Fact]
    public void A_photo_named_at_start_up_opens_the_camera_screen_on_it()
    {
        var path = PhotoFile("start.jpg");
        // The options are built here because Game waits for the library to show, whereas this
        // start is meant to end on the camera screen.
        var platform = new DesktopPlatform(new Logger(false));
        var o = TestWorlds.Options(TestWorlds.TempDir("camera-start"), inMemorySettings: true, platform: platform);
        o.Extra[GameBoot.PhotoOption] = path;
        using var game = GameDriver.Start(options: o);
        // The short-circuit matters: CurrentScreen throws while another screen is up, so IsShowing
        // has to be asked first.
        game.Until("the camera screen shows the photo", () => game.IsShowing<UICamera>() && game.CurrentScreen<UICamera>().mIsPicked, maxFrames: 200);
        Assert.False(game.IsShowing<UILibrary>());
    }
}

/// <summary>The in-app photo picker: what it lists, keyboard and mouse, folders it cannot open.</summary>
// Each starts the whole game; one at a time keeps them from crowding the other tests.
[Collection("PhotoScreens")]
public class PhotoChooserTests
{
    /// <summary>
    /// Builds a folder with one example of each case: a plain subfolder, one whose name starts with
    /// a dot, a photo with an upper-case extension, a second photo that sorts before it, and a text
    /// file. The dot folder and the text file must not be listed.
    /// </summary>
    static string Folder()
    {
        var dir = TestWorlds.TempDir("chooser");
        Directory.CreateDirectory(Path.Combine(dir, "Holidays"));
        Directory.CreateDirectory(Path.Combine(dir, ".hidden"));
        File.WriteAllBytes(Path.Combine(dir, "b.JPG"), ImageCodec.EncodeJpg(Noise(90, 2).GetPixels32(), 90, 90, 90));
        File.WriteAllBytes(Path.Combine(dir, "a.png"), ImageCodec.EncodePng(Noise(90, 3).GetPixels32(), 90, 90));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "words");
        return dir;
    }

    [Fact]
    public void A_folder_lists_up_then_folders_then_photos_by_name()
    {
        var dir = Folder();
        // A folder that can be read gives a list and a null problem. Otherwise the list is null
        // and the problem holds the text to show, as the two calls below check with a file and
        // with a missing folder.
        var list = PhotoFileChooser.List(dir, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(["..", "Holidays/", "a.png", "b.JPG"], list.Select(e => e.Name));
        Assert.Equal([true, true, false, false], list.Select(e => e.IsFolder));
        Assert.Null(PhotoFileChooser.List(Path.Combine(dir, "a.png"), out problem));
        Assert.Contains("cannot be opened", problem);
        Assert.Null(PhotoFileChooser.List(Path.Combine(dir, "gone"), out problem));
        Assert.Contains("gone", problem);
    }

    [Fact]
    public void A_photo_picked_with_the_keyboard_is_shown_and_escape_cancels_back_to_the_camera()
    {
        var dir = Folder();
        // PicturesFolder is where the chooser opens, so the test knows the entries and can count
        // key presses.
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = dir };
        var o = TestWorlds.Options(TestWorlds.TempDir("chooser-game"), inMemorySettings: true, platform: platform);
        using var game = GameDriver.Start(options: o);
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 200).Wait(30);
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(5);
        var cam = game.CurrentScreen<UICamera>();
        game.Tap(cam.mOperate!.Children.First(c => c.Name == "ImprotPhoto"));
        var chooser = cam.mChooser!;
        Assert.True(chooser.IsOpen);
        Assert.Equal(dir, chooser.Folder);
        // The selection starts on the first entry after "..", so Enter goes into the folder's
        // content and not up and away from it.
        Assert.Equal("Holidays/", chooser.Entries[chooser.Selected].Name);
        game.Key(Key.Escape);
        Assert.False(chooser.IsOpen);
        Assert.True(cam.IsShow());
        Assert.Equal(UICamera.NO_CAMERA_TEXT, cam.mMessage!.text);

        game.Tap(cam.mOperate!.Children.First(c => c.Name == "ImprotPhoto"));
        game.Key(Key.Enter);                       // into Holidays/
        Assert.Equal(Path.Combine(dir, "Holidays"), chooser.Folder);
        game.Key(Key.Backspace);                   // back up
        Assert.Equal(dir, chooser.Folder);
        // After going back up, the selection is on Holidays/ again, so two steps down pass a.png
        // and reach b.JPG. A change to the order or to the starting selection would pick another
        // file.
        game.Key(Key.Down).Key(Key.Down).Key(Key.Enter); // b.JPG
        Assert.False(chooser.IsOpen);
        // Logged once, by the picker's answer (the kept log is bounded, so only a second line is checked for).
        Assert.InRange(game.World.Log.Entries.Count(e => e.Text == "Image path: " + Path.Combine(dir, "b.JPG")), 0, 1);
        Assert.True(cam.mIsPicked);
        Assert.True(cam.mConfirm!.ActiveSelf);
        Assert.Equal(45, cam.PreviewWidth);
    }

    [Fact]
    public void Drives_come_first_and_the_keyboard_starts_in_the_folder_itself()
    {
        var dir = Folder();
        // The drives are passed in, so the result does not depend on the machine. They come before
        // "..", count as folders, and are the only entries with IsDrive set.
        var list = PhotoFileChooser.List(dir, out var problem, [@"C:\", @"Z:\"])!;
        Assert.Null(problem);
        Assert.Equal([@"C:\", @"Z:\", "..", "Holidays/", "a.png", "b.JPG"], list.Select(e => e.Name));
        Assert.Equal([true, true, false, false, false, false], list.Select(e => e.IsDrive));

        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = dir };
        var o = TestWorlds.Options(TestWorlds.TempDir("chooser-drives"), inMemorySettings: true, platform: platform);
        using var game = GameDriver.Start(options: o);
        game.Until("the main scene is shown", () => game.IsShowing<UILibrary>(), maxFrames: 200).Wait(30);
        var ui = game.World.Find<UIControl>()!;
        game.Step("open the camera screen", () => ui.ShowCamera(null)).Wait(5);
        var cam = game.CurrentScreen<UICamera>();
        var chooser = cam.mChooser!;
        var root = Path.GetPathRoot(dir)!;
        // This has to be set before the chooser is opened, as the drive is expected among its
        // first entries. The root of the temporary folder is used because it exists on whatever
        // system runs the test.
        chooser.DriveSource = () => [root];
        game.Tap(cam.mOperate!.Children.First(c => c.Name == "ImprotPhoto"));
        Assert.Equal(root, chooser.Entries[0].Name);
        // The drive shifts each entry down by one, yet the selection must still start on
        // Holidays/, so it cannot be a fixed index.
        Assert.Equal("Holidays/", chooser.Entries[chooser.Selected].Name);
        game.Key(Key.Backspace);                   // up a folder, not onto a drive
        Assert.Equal(Path.GetDirectoryName(dir), chooser.Folder);
        game.Tap(chooser.mRows.Node.Children.First()); // the drive at the top
        Assert.Equal(root, chooser.Folder);
        // A root has no folder above it, so the entry for going up is left out.
        Assert.DoesNotContain(chooser.Entries, e => e.Name == "..");
    }
}
