using Tessera.Engine;
using Tessera.Game.Pixelart;
using Tessera.Game.Ui;

namespace Tessera.Game.Shell;

/// <summary>The way into the camera screen from anywhere: a photo dropped on the window, or named on the command line.</summary>
public partial class UIControl
{
    public static bool IsPhotoFile(string path) => PhotoFiles.IsPhotoFile(path);
    public static bool IsPictureFile(string path) => PhotoFiles.IsPictureFile(path);

    /// <summary>The camera screen on a photo already read and squared (see <see cref="ShowCamera(string?)"/>).</summary>
    public bool ShowCameraOn(Texture2D square) => ShowCamera(null, square, null);

    /// <summary>The camera screen on a picture already read: its photo square, its kept pixels when it is pixel art (either may be null, not both).</summary>
    public bool ShowCameraOn(Texture2D? square, Texture2D? kept) => ShowCamera(null, square, kept);

    /// <summary>
    /// Shows the camera screen, on <paramref name="photo"/> when one is given; the full screens
    /// open now step aside. False when this build has no camera screen.
    /// </summary>
    public bool ShowCamera(string? photo) => ShowCamera(photo, null, null);

    UIPopup? mPhotoProblem;

    /// <summary>A message box over the current screen saying why a photo could not be used; the screen under it stays as it was.</summary>
    public void ShowPhotoProblem(string text)
    {
        if (mPhotoProblem != null && !mPhotoProblem.IsDestroyed) mPhotoProblem.Close(false);
        // The game screen draws on a canvas of its own above the lists: its dialogs go there.
        var parent = mGameScreen is { } game && game.IsShow() ? game.mDialogParent : canvas;
        mPhotoProblem = UIDialog.Create<UIPopup>(parent, "UIPopup");
        if (mPhotoProblem == null) return;
        if (mPhotoProblem.mHintText != null) mPhotoProblem.mHintText.text = text;
        mPhotoProblem.Show(true);
    }

    /// <summary>Takes away the message about an earlier photo, if it is still up.</summary>
    void ClosePhotoProblem()
    {
        if (mPhotoProblem != null && !mPhotoProblem.IsDestroyed && mPhotoProblem.IsShow()) mPhotoProblem.Close(false);
        mPhotoProblem = null;
    }

    bool ShowCamera(string? photo, Texture2D? square, Texture2D? kept)
    {
        if (uiCamera is not UICamera camera)
        {
            World.Log.Warning("UIControl.ShowCamera: the main scene has no camera screen.");
            return false;
        }
        // A photo that can be used: what was said about an earlier one no longer holds.
        if (square != null || kept != null) ClosePhotoProblem();
        if (camera.IsShow())
        {
            if (square != null || kept != null) camera.ShowPhotoSquare(square, kept);
            else if (photo != null) camera.ShowPhotoFile(photo);
            return true;
        }
        // Every full screen of the main scene, the registered ones (whoever added them) and the game screen.
        var screens = MainScreens.For(World);
        var others = screens.All.Select(s => screens.Get(s.Name)).Append(uiLevel).Append(uiGame).Where(d => d != camera);
        foreach (var d in others.ToList())
            if (d != null && d.IsShow())
            {
                // A screen brings back the one that opened it when it closes (the game screen its
                // list or this camera screen): here the camera screen alone takes their place.
                // Dialogs over it (the game screen's first-play tutorial) go with it.
                foreach (var f in d.floatSonDialog.ToArray()) f.Close(false);
                d.parentDialog = null;
                d.sonDialog = null;
                d.Close(false);
            }
        camera.mPendingPhoto = photo;
        camera.mPendingSquare = square;
        camera.mPendingKept = kept;
        camera.Show(true);
        return true;
    }
}

/// <summary>
/// Opens the camera screen on an image file dropped onto the window, whatever screen is up. The
/// file is read first: one that is not a photo that can be used gives a message over the current
/// screen, and nothing else changes (a picture being painted stays open).
/// </summary>
public sealed class PhotoDrop : Component
{
    /// <summary>Files dropped while a picture was being opened, taken once the opening is over.</summary>
    List<string>? _held;

    protected override void Update()
    {
        var ui = GetComponent<UIControl>();
        if (World.Input.DroppedFiles.Count > 0) _held = World.Input.DroppedFiles.ToList();
        if (_held == null) return;
        // Under the loading overlay a picture is on its way to the board; the camera screen
        // taken over now would be closed by it, and the dropped photo lost.
        if (ui?.uiLoading != null && ui.uiLoading.IsShow()) return;
        var dropped = _held;
        _held = null;
        var path = dropped.FirstOrDefault(p => UIControl.IsPictureFile(p) && !Directory.Exists(p)) ?? dropped[0];
        var square = ReadPhoto(path, out var kept, out var problem);
        if (square == null && kept == null)
        {
            World.Log.Warning("Dropped file not used: " + problem);
            ui?.ShowPhotoProblem(problem!);
            return;
        }
        if (ui == null || !ui.ShowCameraOn(square, kept)) { square?.Destroy(); kept?.Destroy(); }
    }

    Texture2D? ReadPhoto(string path, out Texture2D? kept, out string? problem)
    {
        kept = null;
        var label = "'" + Path.GetFileName(Path.TrimEndingDirectorySeparator(path)) + "'";
        if (Directory.Exists(path)) { problem = $"{label} is a folder, not a photo: drop a PNG or JPEG file."; return null; }
        if (!UIControl.IsPictureFile(path))
        {
            problem = $"{label} is not a photo that can be used: drop a PNG or JPEG file.";
            return null;
        }
        var square = Pixelart.PhotoLevel.LoadImage(path, out kept, out problem, World.Log);
        if (square == null && kept == null && !UIControl.IsPhotoFile(path) && problem?.Contains("not a photo that can be used") != true)
            problem = $"{label} is not a photo that can be used: a GIF or BMP file is taken only when it is pixel art.";
        return square;
    }
}
