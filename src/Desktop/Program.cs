/*
 * Installs PictureOpener.Open unless an opener is already set, then runs the app.
 */
namespace Tessera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopApp.OpenPicture ??= PictureOpener.Open;
        return DesktopApp.Run(args);
    }
}
