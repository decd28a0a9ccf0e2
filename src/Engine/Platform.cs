using System.Diagnostics;

namespace Tessera.Engine;

/// <summary>What the game asks of the device it runs on.</summary>
public interface IPlatform
{
    bool HasVibrator { get; }
    void Vibrate(long milliseconds);
    /// <summary>Package names of the applications installed on the device.</summary>
    IReadOnlyList<string> GetInstalledPackages();
    /// <summary>Sends the application to the background (the window is minimised on a desktop).</summary>
    void MoveTaskToBack();
    /// <summary>
    /// The player chose to leave (the quit window's button): a phone sends the task to the back,
    /// as <see cref="MoveTaskToBack"/> does; a desktop program ends.
    /// </summary>
    void LeaveApplication() => MoveTaskToBack();
    /// <summary>Hands a link to the system; false when it was refused.</summary>
    bool OpenUrl(string url);
    bool HasPermission(string permission);
    void RequestPermission(string permission, Action<bool> answer);
    /// <summary>Writes a PNG into the user's picture album; the written path, or null on failure.</summary>
    string? SaveImageToGallery(byte[] png, string album, string fileName);
    /// <summary>The device's cameras; none unless the platform has some.</summary>
    ICameraDevices Cameras => new NoCameras();
    /// <summary>The text on the system's clipboard, or null when there is none (or no clipboard).</summary>
    string? GetClipboardText() => null;
}

/// <summary>
/// The desktop stand-in: no vibrator, no installed packages, links through xdg-open (with an
/// argument list, never a shell) for http, https and mailto only; store links go to the
/// store's web page.
/// </summary>
public class DesktopPlatform(Logger log) : IPlatform
{
    /// <summary>Web page for a store link's application id; {0} is the id.</summary>
    public string StoreWebPattern { get; set; } = "https://play.google.com/store/apps/details?id={0}";
    public string OpenerCommand { get; set; } = "xdg-open";
    public string PicturesFolder { get; set; } = DefaultPictures();
    public Action? MinimiseWindow { get; set; }
    /// <summary>Ends the program when the player leaves; the world sets it to its own quit request.</summary>
    public Action? EndApplication { get; set; }
    /// <summary>No camera by default; --camera-image gives a still picture as one.</summary>
    public ICameraDevices Cameras { get; set; } = new NoCameras();
    /// <summary>Reads the clipboard; the window backend sets it (there is no clipboard without a window).</summary>
    public Func<string?>? ClipboardReader { get; set; }
    public string? GetClipboardText()
    {
        try { return ClipboardReader?.Invoke(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            log.Warning($"The clipboard could not be read: {e.Message}");
            return null;
        }
    }
    public List<string> OpenedUrls { get; } = new();

    public bool HasVibrator => false;
    public void Vibrate(long milliseconds) { }
    public IReadOnlyList<string> GetInstalledPackages() => [];
    public void MoveTaskToBack() => MinimiseWindow?.Invoke();
    // Leaving a desktop program closes its window: a minimised window after "Leave" is a program that never ends.
    public void LeaveApplication()
    {
        if (EndApplication != null) EndApplication();
        else MoveTaskToBack();
    }
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission, Action<bool> answer) => answer(true);

    // Windows: the Known Folder "Pictures". Elsewhere HOME first: the framework's own answer is
    // empty when that folder does not exist yet.
    static string DefaultPictures() =>
        OperatingSystem.IsWindows() ? WindowsPictures() :
        PicturesFolderOf(Environment.GetEnvironmentVariable,
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The address handed to the opener for a link, or null when the link is refused.</summary>
    public string? MapUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (url.StartsWith("market://details?", StringComparison.OrdinalIgnoreCase))
        {
            var query = url["market://details?".Length..];
            string? id = null;
            foreach (var part in query.Split('&'))
                if (part.StartsWith("id=", StringComparison.Ordinal)) id = Uri.UnescapeDataString(part[3..]);
            if (string.IsNullOrEmpty(id) || !id.All(c => char.IsLetterOrDigit(c) || c is '.' or '_')) return null;
            return string.Format(StoreWebPattern, Uri.EscapeDataString(id));
        }
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) url = MailLink(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme is "http" or "https" or "mailto" ? uri.AbsoluteUri : null;
    }

    // A mail link may carry fields that make the mail program attach files or add recipients
    // ("attach=", "cc="); only the subject and the body of the message are passed on.
    static string MailLink(string url)
    {
        var rest = url["mailto:".Length..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        if (q < 0) return "mailto:" + rest;
        var kept = rest[(q + 1)..].Split('&')
            .Where(f => f.StartsWith("subject=", StringComparison.OrdinalIgnoreCase) || f.StartsWith("body=", StringComparison.OrdinalIgnoreCase));
        var query = string.Join('&', kept);
        return "mailto:" + rest[..q] + (query.Length > 0 ? "?" + query : "");
    }

    public virtual bool OpenUrl(string url)
    {
        var mapped = MapUrl(url);
        if (mapped == null)
        {
            log.Warning($"Refused to open link: {url}");
            return false;
        }
        OpenedUrls.Add(mapped);
        try
        {
            var psi = new ProcessStartInfo(OpenerCommand) { UseShellExecute = false };
            psi.ArgumentList.Add(mapped);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open link {mapped}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the PNG into the album folder under the name, or, when a file of that name is
    /// already there (the names repeat: their date fields are plain decimals), under the name with
    /// "-2", "-3" ... before the extension. An existing picture is never overwritten.
    /// </summary>
    /// <summary>Writes the encoded picture into its new file.</summary>
    protected virtual void WriteImage(Stream file, byte[] png) => file.Write(png);

    /// <summary>
    /// A picture is written under a hidden name beside its final one and moved there only once it
    /// is whole, so a crash or a kill in the middle never leaves half a picture in the player's album.
    /// </summary>
    public const string PartialPrefix = ".tessera-partial-";

    public string? SaveImageToGallery(byte[] png, string album, string fileName)
    {
        try
        {
            var folder = Path.Combine(PicturesFolder, album);
            var name = Path.GetFileName(fileName);
            if (EnginePaths.SafeJoin(folder, name) == null) return null;
            Directory.CreateDirectory(folder);
            RemovePartials(folder, album);
            var stem = Path.GetFileNameWithoutExtension(name);
            var ext = Path.GetExtension(name);
            var partial = Path.Combine(folder, PartialPrefix + Guid.NewGuid().ToString("N")[..12] + ext);
            try
            {
                using (var f = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
                {
                    WriteImage(f, png);
                    f.Flush(flushToDisk: true);
                }
                for (int n = 1; n < 10000; n++)
                {
                    var path = EnginePaths.SafeJoin(folder, n == 1 ? name : $"{stem}-{n}{ext}");
                    if (path == null) return null;
                    try
                    {
                        File.Move(partial, path, overwrite: false);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path)) { } // an earlier picture of that name
                }
                log.Error($"Could not save image to the album {album}: too many pictures named {name}.");
                return null;
            }
            finally
            {
                // A full disk or no free name: nothing half-written is left behind, and no other name is tried.
                try { File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not save image to the album {album}: {e.Message}");
            return null;
        }
    }

    /// <summary>Clears the hidden files of saves that never ended (the game was killed while writing).</summary>
    void RemovePartials(string folder, string album)
    {
        int removed = 0;
        foreach (var left in Directory.EnumerateFiles(folder, PartialPrefix + "*"))
        {
            try { File.Delete(left); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"Could not remove {left}: {e.Message}"); }
        }
        if (removed > 0) log.Info($"Removed {removed} unfinished picture file(s) that an earlier save left in the album {album}.");
    }

    static string WindowsPictures()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return pictures.Length > 0 ? pictures
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), "Pictures");
    }

    /// <summary>The user's pictures folder: XDG_PICTURES_DIR, else the one named in user-dirs.dirs, else ~/Pictures.</summary>
    public static string PicturesFolderOf(Func<string, string?> env, string home)
    {
        var xdg = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        try
        {
            var dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var v = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                    if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v[5..];
                    // Only an absolute folder: anything else in the file is not a place to write to.
                    if (v.Length > 0 && Path.IsPathRooted(v) && v.TrimEnd('/') != home.TrimEnd('/')) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Pictures");
    }
}
