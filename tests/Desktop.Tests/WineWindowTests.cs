using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The Windows package (tools/package.sh --windows), built once per test run, and a fresh Wine
/// prefix to start it in. Without Wine the tests fail saying how to install it.
/// </summary>
public sealed class WinePackage : IDisposable
{
    public string Dir { get; } = App.TempDir();
    /// <summary>Unzipped where a player might: a folder whose name is not plain ASCII (Windows' narrow file calls mangle it).</summary>
    public string Folder => Path.Combine(Dir, "Игры", "tessera-win-x64");
    public string Prefix => Path.Combine(Dir, "prefix");
    public string Home => Path.Combine(Dir, "home");
    public string Wine { get; }
    /// <summary>The prefix's user folder (C:\users\NAME) on this machine.</summary>
    public string UserDir { get; private set; } = "";
    public App.Result Script { get; }

    public WinePackage()
    {
        Wine = FindWine() ?? throw new InvalidOperationException(
            "The Windows window tests need Wine: neither /usr/lib/wine/wine64 nor wine64 or wine on PATH was found. " +
            "Install it with .ci/install-window-deps (Debian package wine64).");
        Directory.CreateDirectory(Home);
        Script = StandalonePackage.RunScript("--windows", Folder);
        if (Script.ExitCode != 0) return;
        // A new prefix made before the first start, so that start does not pay for it.
        var r = Run(null, "wineboot", "-i");
        if (r.ExitCode != 0) throw new InvalidOperationException($"wineboot failed ({r.ExitCode}): {r.StdErr}");
        Run(null, "wineserver", "-w"); // the prefix is written out when its server ends
        var users = Path.Combine(Prefix, "drive_c", "users");
        UserDir = Directory.GetDirectories(users).FirstOrDefault(d => Path.GetFileName(d) != "Public")
            ?? throw new InvalidOperationException("the new Wine prefix has no user folder");
    }

    static string? FindWine()
    {
        if (File.Exists("/usr/lib/wine/wine64")) return "/usr/lib/wine/wine64"; // Debian's wine64 puts it there
        foreach (var name in new[] { "wine64", "wine" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>
    /// The environment of a start under Wine: this prefix, a home of its own (so the prefix links no
    /// folders of the machine's user), quiet Wine with no browser engine to install and no debugger
    /// that waits on a crash (mscoree stays: Wine loads .NET assemblies through it), and the
    /// runtime's W^X double mapping off, which
    /// Wine 8 does not survive (the runtime stops with an internal error when it frees code).
    /// </summary>
    public Dictionary<string, string?> Env(string? display) => new()
    {
        ["WINEPREFIX"] = Prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d", ["HOME"] = Home,
        ["DOTNET_EnableWriteXorExecute"] = "0", ["DISPLAY"] = display, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null,
        ["XDG_PICTURES_DIR"] = null, ["TESSERA_DATA_DIR"] = null, ["TESSERA_LOG"] = null, ["TESSERA_CONTENT_DIR"] = null,
    };

    App.Result Run(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(args[0] == "wineserver" ? Path.Combine(Path.GetDirectoryName(Wine)!, Path.GetFileName(Wine) == "wine64" && File.Exists(Path.Combine(Path.GetDirectoryName(Wine)!, "wineserver64")) ? "wineserver64" : "wineserver") : Wine)
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args[0] == "wineserver" ? args[1..] : args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env(display))
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException($"{string.Join(' ', args)} did not finish within 180 s"); }
        return new App.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A file of this machine as a Windows program in the prefix names it: inside drive_c it is on C:, elsewhere on Z:.</summary>
    public string WindowsPath(string file)
    {
        var driveC = Path.Combine(Prefix, "drive_c") + "/";
        return file.StartsWith(driveC, StringComparison.Ordinal)
            ? @"C:\" + file[driveC.Length..].Replace('/', '\\')
            : "Z:" + file.Replace('/', '\\');
    }

    public string DataDir => Path.Combine(UserDir, "AppData", "Local", "Tessera");
    public string Album => Path.Combine(UserDir, "Pictures", "album");

    public void Dispose()
    {
        // The prefix's server ends by itself a few seconds after its last program; asked to, at once.
        try { if (Directory.Exists(Prefix)) Run(null, "wineserver", "-k"); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception) { }
    }
}

/// <summary>
/// Tessera on Windows, played under Wine with Xvfb: progress made on Linux carries over, the
/// library shows its pictures in the game's font, painting is kept across starts, Ctrl+S saves
/// into the Wine user's Pictures folder and a photo dropped by its Windows path makes a level.
/// </summary>
public class WineWindowTests(WindowFixture x, WinePackage wine, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<WindowFixture>, IClassFixture<WinePackage>
{
    const string Picture = PlayThrough.Picture;
    const int LeftForWindows = 4;

    [Fact]
    public void The_windows_package_holds_the_game_and_its_content()
    {
        Assert.True(wine.Script.ExitCode == 0, $"tools/package.sh --windows failed with {wine.Script.ExitCode}:\n{wine.Script.StdOut}\n{wine.Script.StdErr}");
        foreach (var f in new[] { "Tessera.exe", "Tessera.Desktop.dll", "coreclr.dll", "raylib.dll", "e_sqlite3.dll", "libSkiaSharp.dll", "README.txt" })
            Assert.True(File.Exists(Path.Combine(wine.Folder, f)), $"{f} is missing from the Windows package");
        Assert.True(File.Exists(Path.Combine(wine.Folder, "content", "StreamingAssets", "catalogue.db")), "the content database is missing");
        Assert.False(File.Exists(Path.Combine(wine.Folder, "Tessera.Desktop.exe")), "the start program kept its build name");
        Assert.Empty(Directory.GetFiles(wine.Folder, "Tessera.Desktop.Dev*", SearchOption.AllDirectories)); // the development tools stay out
        // A window program (no console): the PE header's subsystem is 2, not 3.
        var exe = File.ReadAllBytes(Path.Combine(wine.Folder, "Tessera.exe"));
        int pe = BitConverter.ToInt32(exe, 0x3c);
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(wine.Folder, "Tessera.Desktop.runtimeconfig.json")));
        // ReadyToRun: the game's assemblies carry code compiled ahead for x64 (a native header beside the IL).
        string[] layers = ["Sdk", "Ui", "Ads", "Catalogue", "Core", "Library", "Works", "Pixelart", "Demo", "Shell"];
        foreach (var dll in layers.Select(l => $"Tessera.Game.{l}.dll").Concat(["Tessera.Engine.dll", "Tessera.Desktop.dll"]))
        {
            using var reader = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(Path.Combine(wine.Folder, dll)));
            Assert.True(reader.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{dll} is not compiled ahead (ReadyToRun)");
        }
        Assert.Contains(@"%LOCALAPPDATA%\Tessera", File.ReadAllText(Path.Combine(wine.Folder, "README.txt")));
        using var zip = System.IO.Compression.ZipFile.OpenRead(wine.Folder + ".zip");
        Assert.Contains(zip.Entries, e => e.FullName == "tessera-win-x64/Tessera.exe");
        Assert.Contains(zip.Entries, e => e.FullName == "tessera-win-x64/content/StreamingAssets/catalogue.db");
        Assert.DoesNotContain(zip.Entries, e => e.Name.StartsWith("Tessera.Desktop.Dev", StringComparison.Ordinal));
    }

    [Fact]
    public void A_linux_data_folder_plays_on_under_wine_and_what_is_done_there_is_kept()
    {
        Assert.True(wine.Script.ExitCode == 0, $"tools/package.sh --windows failed:\n{wine.Script.StdErr}");
        var dir = App.TempDir();
        var shots = Path.Combine(dir, "shots");
        var linuxData = Path.Combine(dir, "linux-data");
        var linuxHome = Path.Combine(dir, "linux-home");
        Directory.CreateDirectory(linuxHome);
        try
        {
            // ---- Linux: the paintbrush painted but for a few cells; the library's look for comparison.
            App.Shot linuxLibrary;
            int leftOnLinux;
            var linuxEnv = new Dictionary<string, string?> { ["HOME"] = linuxHome, ["XDG_PICTURES_DIR"] = null, ["TESSERA_DATA_DIR"] = null };
            using (var d = PlayDriver.Start(x.Display, linuxEnv, shots, ["--data-dir", linuxData]))
            {
                d.WaitForTop("UILibrary", 60);
                d.Wait(30);
                linuxLibrary = d.Shoot("linux-library").Shot;
                OpenPicture(d, Picture);
                var cells = d.CellsLeft().OrderBy(c => c.Target).ThenBy(c => c.Row).ThenBy(c => c.Col).ToList();
                foreach (var (c, r, t) in cells.Take(cells.Count - LeftForWindows)) PlayThrough.PaintCell(d, c, r, t);
                leftOnLinux = d.Board()!.Left;
                Assert.Equal(LeftForWindows, leftOnLinux);
                Quit(d);
            }

            // ---- The Linux folder, byte for byte, as the Windows player's own data folder.
            CopyTree(linuxData, wine.DataDir);
            var photo = Path.Combine(wine.UserDir, "Desktop", "holiday photo.jpg");
            Directory.CreateDirectory(Path.GetDirectoryName(photo)!);
            File.WriteAllBytes(photo, PlayThrough.Photo());
            string[] args = ["--log"];
            int secondLeft;
            string second;
            string photoLevel;
            using (var d = PlayDriver.StartProgram(wine.Wine, [Path.Combine(wine.Folder, "Tessera.exe")], x.Display, wine.Env(x.Display), shots, args, firstShot: 10, appPath: wine.WindowsPath))
            {
                d.WaitForTop("UILibrary", 120);
                d.Wait(30);
                var (library, libraryFile) = d.Shoot("wine-library");
                output.WriteLine("library under Wine: " + libraryFile);
                // Picture cards with their grey pictures, not placeholders, and the title in the game's font, as on Linux.
                var card = d.Rect("Pictures All/Card#0")!;
                Assert.True(PlayThrough.CountGreyish(library, card) > 200, "the library's first card shows no grey picture");
                // The header's "Tessera" and its first button's label.
                int differ = 0, total = 0, ink = 0;
                for (int yy = 20; yy < 60; yy++)
                    for (int xx = 10; xx < 320; xx++, total++)
                    {
                        if (library.At(xx, yy).r > 200) ink++;
                        if (!App.Near(library.At(xx, yy), linuxLibrary.At(xx, yy), 24)) differ++;
                    }
                Assert.True(ink > 300, "the header shows no text");
                Assert.True(differ < total / 50, $"the header under Wine differs from Linux in {differ} of {total} pixels (another font?)");

                // The Linux progress: the card shows it, the board has the same cells left; they are finished here.
                OpenPicture(d, Picture);
                Assert.Equal(leftOnLinux, d.Board()!.Left);
                // (A tap may fill a whole area: artist mode is on for a picture opened again.)
                for (int taps = 0; d.CellsLeft() is { Count: > 0 } rest; taps++)
                {
                    if (taps == LeftForWindows) throw d.Fail($"{rest.Count} cells still left after {taps} taps");
                    PlayThrough.PaintCell(d, rest[0].Col, rest[0].Row, rest[0].Target);
                }
                d.WaitUntil("the picture is finished", () => d.Board() is { Finished: true }, 20);
                d.WaitUntil("the finished bars", () => d.Rect("Save") is { Reached: true } && d.Board() is { Replay: false }, 90);
                d.Wait(20);
                var (finished, finishedFile) = d.Shoot("wine-finished");
                output.WriteLine("finished under Wine: " + finishedFile);
                Assert.True(PlayThrough.CountNear(finished, new PlayDriver.NodeRect(0, 100, 540, 600, true, ""), new Color32(255, 255, 255, 255), 4) < 540 * 600 * 9 / 10, "the finished picture is not drawn");
                d.CtrlKey("S");
                d.WaitUntil("the picture in the Pictures folder of the Wine user", () => Directory.Exists(wine.Album) && Directory.GetFiles(wine.Album, "*.png").Length > 0, 20);
                var saved = Directory.GetFiles(wine.Album, "*.png").Single();
                output.WriteLine("saved under Wine: " + saved);
                var gallery = ImageCodec.Decode(File.ReadAllBytes(saved)) ?? throw d.Fail("the gallery picture does not decode");
                Assert.True(gallery.Width > 200 && gallery.Width == gallery.Height, $"the gallery picture is {gallery.Width} x {gallery.Height}");
                foreach (var p in d.Palette()) Assert.True(gallery.Pixels.Count(q => App.Near(q, p, 6)) > 100, $"the gallery picture lacks the colour {p}");
                File.Copy(saved, Path.Combine(shots, "wine-gallery.png"), true);
                d.Wait(60);
                BackToLibrary(d);

                // A second picture, started here: a few cells, kept at the next start.
                second = FirstCard(d);
                OpenPicture(d, second);
                foreach (var (c, r, t) in d.CellsLeft().OrderBy(c => c.Target).ThenBy(c => c.Row).Take(5)) PlayThrough.PaintCell(d, c, r, t);
                secondLeft = SettledLeft(d);
                var (painted, paintedFile) = d.Shoot("wine-painted");
                output.WriteLine("painted under Wine: " + paintedFile);
                BackToLibrary(d);

                // A photo dropped by its Windows path becomes a level.
                d.Drop(photo);
                d.WaitForTop("UICamera", 30);
                d.WaitUntil("the photo's preview", () => d.Rect("Confirm/Save") is { Reached: true }, 30);
                d.Tap("Confirm/Save");
                d.WaitForTop("UIGame", 60);
                d.WaitUntil("the photo's board", () => d.Board() is { Ready: true } b && b.W > 24, 60);
                photoLevel = d.Board()!.Name;
                Assert.StartsWith("import_image", photoLevel);
                Assert.True(File.Exists(Path.Combine(wine.DataDir, photoLevel + ".png")), "the photo level's picture is not in the Windows data folder");
                d.Shoot("wine-photo");
                BackToLibrary(d);
                Quit(d);
            }

            // ---- The next start under Wine: what was painted there is still there.
            using (var d = PlayDriver.StartProgram(wine.Wine, [Path.Combine(wine.Folder, "Tessera.exe")], x.Display, wine.Env(x.Display), shots, args, firstShot: 40, appPath: wine.WindowsPath))
            {
                d.WaitForTop("UILibrary", 120);
                // Started pictures are in My works; the library's lists may have moved it out of view.
                d.Tap("MyWorksButton");
                d.WaitForTop("UIMyWorks");
                d.TapCard(second, 20);
                d.WaitUntil("the board is ready", () => d.Board() is { Ready: true } b && b.Name == second, 60);
                PlayThrough.CloseTips(d);
                Assert.Equal(secondLeft, d.Board()!.Left);
                d.Shoot("wine-again");
                BackToLibrary(d);
                // A second copy on the same data folder is refused by the lock (Windows' sharing rules) and says why.
                var copy = RunSecondCopy();
                Assert.True(copy.ExitCode == 3, $"a second copy ended with {copy.ExitCode}: {copy.StdErr}");
                Assert.Contains(@"already using the data folder C:\users\", copy.StdErr);

                d.Tap("ImportButton");
                d.WaitForTop("UIImport");
                d.WaitUntil("the photo's card", () => d.Card(photoLevel) is { Reached: true }, 20);
                // The photo chooser starts in the Wine user's Pictures, with the drives at its top.
                d.Tap("UIImport/ShowCamera");
                d.WaitForTop("UICamera");
                d.Tap("ImprotPhoto");
                d.WaitUntil("the chooser", () => d.Rect("PhotoFileChooser/Folder") != null, 10);
                d.Wait(10);
                var folder = d.Query("text PhotoFileChooser/Folder");
                Assert.Equal(@"text " + wine.WindowsPath(Path.Combine(wine.UserDir, "Pictures")), folder, ignoreCase: true);
                Assert.Equal("text C:\\", d.Query("text PhotoFileChooser/Row0"));
                var rows = Enumerable.Range(0, 8).Select(i => d.Query($"text PhotoFileChooser/Row{i}")).ToList();
                Assert.Contains(@"text ..", rows);
                Assert.Contains(@"text album\", rows); // the folder Ctrl+S wrote into, with Windows' separator
                var (chooser, chooserFile) = d.Shoot("wine-chooser");
                output.WriteLine("chooser under Wine: " + chooserFile);
                d.Tap("PhotoFileChooser/Cancel");
                d.Wait(20);
                Quit(d);
            }
            // The log, asked for with --log, is a file in the data folder (a window program has no console).
            var log = File.ReadAllText(Path.Combine(wine.DataDir, LogFile.FileName));
            Assert.Contains(@"Data folder: C:\users\", log);
            Assert.DoesNotContain("showing a placeholder", log);
            Assert.DoesNotContain("Refused the file name", log);
            Assert.DoesNotContain("using the built-in font", log);
        }
        finally
        {
            var keep = Environment.GetEnvironmentVariable("TESSERA_SHOTS");
            if (!string.IsNullOrEmpty(keep) && Directory.Exists(shots))
            {
                var into = Path.Combine(keep, "wine");
                Directory.CreateDirectory(into);
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(into, Path.GetFileName(f)), true);
            }
        }
    }

    /// <summary>A picture in view in the paintbrush's category, other than the paintbrush.</summary>
    static string FirstCard(PlayDriver d)
    {
        ToCategory(d);
        var names = System.Text.RegularExpressions.Regex.Matches(d.Query("tree Pictures " + PlayThrough.Category), @"Card (p\d{4}_[a-z0-9_]+)").Select(m => m.Groups[1].Value);
        return names.FirstOrDefault(n => n != Picture && d.Card(n) is { Reached: true }) ?? throw d.Fail("the All list shows no picture card");
    }

    App.Result RunSecondCopy()
    {
        var psi = new ProcessStartInfo(wine.Wine) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(wine.Folder, "Tessera.exe"), "--frames", "5", "--no-audio" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in wine.Env(x.Display))
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the second copy did not end within 120 s"); }
        return new App.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static void OpenPicture(PlayDriver d, string picture)
    {
        ToCategory(d);
        d.TapCard(picture);
        d.WaitUntil("the picture's board", () => d.Top is "UIGame" or "UIGuide", 60);
        while (d.Top == "UIGuide") { d.Tap("UIGuide/Continue"); d.Wait(20); }
        d.WaitUntil("the board is ready", () => d.Board() is { Ready: true } b && b.Name == picture, 60);
        PlayThrough.CloseTips(d);
    }

    /// <summary>The paintbrush's category, unless its list is shown already.</summary>
    static void ToCategory(PlayDriver d)
    {
        d.Wait(20);
        if (!(d.Card(Picture) is { Reached: true })) PlayThrough.ToCategory(d);
    }

    /// <summary>The cells left once a fill's animation has run out.</summary>
    static int SettledLeft(PlayDriver d)
    {
        int left = d.Board()!.Left;
        for (int i = 0; i < 20; i++)
        {
            d.Wait(30);
            int now = d.Board()!.Left;
            if (now == left) return now;
            left = now;
        }
        throw d.Fail("the cells left never settled");
    }

    static void BackToLibrary(PlayDriver d)
    {
        for (int i = 0; d.Top != "UILibrary"; i++)
        {
            if (i == 6) throw d.Fail("Escape and the header buttons do not lead back to the library");
            PlayThrough.CloseTips(d);
            var from = d.Top;
            if (from is "UIImport" or "UIMyWorks") d.Tap(from + "/LibraryButton"); // the lists are left through their header
            else d.Key("Escape");
            d.WaitUntil("the screen after " + from, () => d.Top != from, 15);
            d.Wait(20);
        }
    }

    static void Quit(PlayDriver d)
    {
        BackToLibrary(d);
        d.Key("Escape");
        d.WaitUntil("the quit window", () => d.Top is "UIQuitWindow" or "SelfAdQuitDialog");
        d.Tap(d.Top == "UIQuitWindow" ? "UIQuitWindow/Exit" : "ExitBtn");
        Assert.True(d.WaitForExit(60) == 0, "the game did not end cleanly" + d.Tail());
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
