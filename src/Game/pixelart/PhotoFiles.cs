namespace Tessera.Game.Pixelart;

/// <summary>Which files the photo screens take, by their ending.</summary>
public static class PhotoFiles
{
    /// <summary>The file endings taken as photos.</summary>
    public static bool IsPhotoFile(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg";
    }

    /// <summary>The file endings taken when dropped: photos, and GIF or BMP pixel art.</summary>
    public static bool IsPictureFile(string path) =>
        IsPhotoFile(path) || Path.GetExtension(path).ToLowerInvariant() is ".gif" or ".bmp";
}
