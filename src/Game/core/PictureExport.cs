using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// A finished picture taken off the game screen into the player's picture album: the picture as
/// shown (with its signature) read from the screen, or its time-lapse as a GIF or an animated PNG
/// after the choice dialog. Each save ends with the saved tip, in its failure form when nothing
/// was written. It reaches the open picture through the screen that owns it.
/// </summary>
public sealed class PictureExport(UIGame screen)
{
    public const string GALLERY_ALBUM = "album";

    /// <summary>Where a saved picture went, or null when the last save failed (or none was made).</summary>
    public string? LastGalleryPath { get; private set; }
    /// <summary>Where the last time-lapse went, or null.</summary>
    public string? LastTimeLapsePath { get; private set; }

    Routine? mCaptureRoutine;
    UITimeLapseChoice? mTimeLapseChoice;

    World World => screen.World;
    bool PictureFinished => screen.PictureRecord?.levelFinished == true;

    // ---- the picture ----------------------------------------------------------------------------

    /// <summary>Saves the finished picture, with its signature, into the player's picture album.</summary>
    public void SavePicture()
    {
        if (!PictureFinished) return;
        if (mCaptureRoutine is { IsDone: false }) return;
        mCaptureRoutine = screen.StartRoutine(CaptureRoutine());
    }

    IEnumerator CaptureRoutine()
    {
        screen.StopPaintAnim(false);
        yield return Wait.EndOfFrame;
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        int side = Math.Min(w, h);
        int y = BoardSquareBottom(side, Math.Abs(h - w) / 2);
        var shot = (World.Drawer as IScreenCapture)?.CaptureScreen(0, y, side, side);
        string? path = null;
        if (shot == null) World.Log.Error("Saving to the gallery: the screen could not be read.");
        else
        {
            path = World.Platform.SaveImageToGallery(shot.EncodeToPNG(), GALLERY_ALBUM, GalleryFileName(DateTime.Now));
            shot.Destroy();
        }
        LastGalleryPath = path;
        if (path != null) World.Log.Info($"Saved the picture to {path}.");
        screen.Dialogs.ShowTipSave(path != null, null);
    }

    /// <summary>
    /// The screen row of the board's lower edge: the zoomed-out board is not centred (the camera
    /// ends a little low), and a square read from the centre would cut the picture's top.
    /// </summary>
    int BoardSquareBottom(int side, int fallback)
    {
        var cam = screen.PictureBoard?.mGameCamera;
        if (cam == null) return fallback;
        var low = cam.BoardToScreen(new Vector2(0, -UIPaintBoard.BOARD_SIZE / 2));
        if (float.IsNaN(low.Y)) return fallback;
        return Math.Clamp((int)MathF.Round(low.Y), 0, Math.Max(0, World.Input.ScreenHeight - side));
    }

    /// <summary>"camera_image" + year, month, day, hour, minute, second as plain decimals (the names of saved pictures and photo levels).</summary>
    public static string GalleryFileName(DateTime local) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "camera_image{0}{1}{2}{3}{4}{5}.png",
            local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second);

    // ---- the time-lapse -------------------------------------------------------------------------

    /// <summary>The "Time-lapse" button: asks whether to save a GIF or an animated PNG.</summary>
    public void ChooseTimeLapse()
    {
        if (!PictureFinished || screen.PictureBoard is not { IsReady: true }) return;
        if (mTimeLapseChoice is { IsDestroyed: false } && mTimeLapseChoice.Node.ActiveSelf) return;
        mTimeLapseChoice = UIDialog.Create<UITimeLapseChoice>(screen.mDialogParent, UITimeLapseChoice.TEMPLATE);
        if (mTimeLapseChoice == null)
        {
            // Without its dialog the choice falls to the format every chat program shows.
            ExportTimeLapse(TimeLapseFormat.Gif);
            return;
        }
        // The choice calls back on the screen, which hands the format on to here.
        mTimeLapseChoice.Game = screen;
        mTimeLapseChoice.Show(true);
    }

    /// <summary>
    /// Writes the replay of the finished picture into the album, as an animated PNG or a GIF. In
    /// the PNG the empty places show the board's white backing, as on the screen; a GIF keeps
    /// them transparent, so the picture sits on whatever page or chat it is put in.
    /// </summary>
    public void ExportTimeLapse(TimeLapseFormat format)
    {
        var board = screen.PictureBoard;
        if (!PictureFinished || board is not { IsReady: true }) return;
        int w = board.mCurrentTextureWidth, h = board.mCurrentTextureHeight;
        var start = new Color32[w * h];
        var end = new Color32[w * h];
        if (format == TimeLapseFormat.AnimatedPng)
        {
            Array.Fill(start, new Color32(255, 255, 255, 255));
            Array.Fill(end, new Color32(255, 255, 255, 255));
        }
        var order = new List<int>(board.mAllColorButtons.Count);
        foreach (var cell in board.mAllColorButtons)
        {
            start[cell.mIndex] = cell.mLevelBlackAndWhite[cell.mTargetColorId];
            end[cell.mIndex] = cell.mLevelColors[cell.mTargetColorId];
            order.Add(cell.mIndex);
        }
        var frames = TimeLapse.Frames(start, end, order);
        var bytes = format == TimeLapseFormat.Gif ? TimeLapse.EncodeGif(frames, w, h) : TimeLapse.EncodeApng(frames, w, h);
        var name = GalleryFileName(DateTime.Now).Replace("camera_image", "timelapse", StringComparison.Ordinal);
        if (format == TimeLapseFormat.Gif) name = Path.ChangeExtension(name, ".gif");
        var path = World.Platform.SaveImageToGallery(bytes, GALLERY_ALBUM, name);
        LastTimeLapsePath = path;
        if (path != null) World.Log.Info($"Saved the time-lapse to {path}.");
        screen.Dialogs.ShowTipSave(path != null, null);
    }
}
