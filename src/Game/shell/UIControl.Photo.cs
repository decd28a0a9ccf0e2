using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>The way into the camera screen from anywhere: a photo dropped on the window, or named on the command line.</summary>
public partial class UIControl
{
    /// <summary>The file endings taken as photos.</summary>
    public static bool IsPhotoFile(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg";
    }

    /// <summary>
    /// Shows the camera screen, on <paramref name="photo"/> when one is given; the full screens
    /// open now step aside. False when this build has no camera screen.
    /// </summary>
    public bool ShowCamera(string? photo)
    {
        if (uiCamera is not UICamera camera)
        {
            World.Log.Warning("UIControl.ShowCamera: the main scene has no camera screen.");
            return false;
        }
        if (camera.IsShow())
        {
            if (photo != null) camera.ShowPhotoFile(photo);
            return true;
        }
        foreach (var d in new[] { uiLibrary, uiOption, uiTopicLibrary, uiLevel, uiMyWorks, uiImport, uiGame })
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
        camera.Show(true);
        return true;
    }
}

/// <summary>Opens the camera screen on an image file dropped onto the window, whatever screen is up.</summary>
public sealed class PhotoDrop : Component
{
    protected override void Update()
    {
        var dropped = World.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        var photo = dropped.FirstOrDefault(UIControl.IsPhotoFile);
        if (photo == null)
        {
            World.Log.Warning($"Dropped files not used: only PNG and JPEG photos can be made into pictures ({string.Join(", ", dropped.Select(Path.GetFileName))}).");
            return;
        }
        GetComponent<UIControl>()?.ShowCamera(photo);
    }
}
