using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>
/// A picture the command line asked to open (--open): the start-up runs as always, and once the
/// main scene has started the picture opens the way a list opens one: the loading overlay, then
/// the board built for it, then the overlay closes. Leaving the picture returns to the library.
/// </summary>
public sealed class StartupOpen
{
    public string? Picture;
    /// <summary>A photo file to open the camera screen on (a PNG or JPEG named on the command line).</summary>
    public string? Photo;

    public static StartupOpen For(World w) => w.GetStatic<StartupOpen>();

    /// <summary>
    /// Called by the controller when the main scene has started; <paramref name="shown"/> runs once
    /// the first screen is up (the picture open, the camera screen or the library), so what is
    /// shown over it lands on that screen.
    /// </summary>
    internal void Run(UIControl control, Action? shown = null)
    {
        var photo = Photo;
        Photo = null;
        if (photo != null && Picture == null) { control.ShowCamera(photo); shown?.Invoke(); return; }
        var name = Picture;
        if (name == null) { shown?.Invoke(); return; }
        Picture = null;
        var w = control.World;
        control.Loading(() =>
        {
            // The board lies under the screens: the first screen steps aside while the picture is open.
            control.uiLibrary?.Close(false);
            // Leaving the picture (Back, Done, the back key) comes back to the library, as for a picture opened from it.
            var problem = PictureOpener.Open(w, name, () => { control.uiLoading?.Close(true); shown?.Invoke(); }, returnTo: control.uiLibrary);
            if (problem != null)
            {
                w.Log.Error(problem);
                control.uiLibrary?.Show(true);
                control.uiLoading?.Close(true);
                shown?.Invoke();
            }
        });
    }
}
