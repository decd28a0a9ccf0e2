/*
 * Builds the self-contained Linux package with tools/package.sh, then tests the script's refusals,
 * the package's contents and the game started from it. StandalonePackage is a class fixture: the
 * first test that reads Folder pays for the build and the others share the result, so tests must
 * leave that folder as they find it. The test that plays as a real player copies the package
 * elsewhere first and runs the copy in an emptied environment. The refusal tests call RunScript
 * directly on folders of their own and need no built package. The display checks at the end use
 * App.Run and DesktopApp.XServerReachable instead of the package.
 */
using System.Diagnostics;
using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The package for players without .NET (tools/package.sh), built once for the whole class:
/// the self-contained folder with its launcher, the runtime and the native libraries, and the content.
/// </summary>
public sealed class StandalonePackage
{
    /// <summary>
    /// Lazy runs Build at most once, even with concurrent readers, and also keeps an exception it
    /// throws: after a failed build each later read of Folder fails with the same error at once
    /// instead of building again.
    /// </summary>
    readonly Lazy<string> _folder;

    public StandalonePackage() => _folder = new Lazy<string>(Build);

    /// <summary>The package folder, built on first use.</summary>
    public string Folder => _folder.Value;

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds Tessera.slnx. Parent is
    /// null above the root folder, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }

    /// <summary>Runs tools/package.sh with the given arguments, from this test run's own environment.</summary>
    public static App.Result RunScript(params string[] args)
    {
        // Arguments go through ArgumentList, one entry each, so a path with spaces reaches the
        // script whole.
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = RepoRoot() };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "tools", "package.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's MSBuild settings belong to the build that made these tests, not to a new one.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        // The dotnet command sets DOTNET_HOST_PATH for the processes it starts. Putting its folder
        // first on PATH makes a plain "dotnet" in the script resolve to the one running these
        // tests, ahead of another on the machine.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host))
            psi.Environment["PATH"] = Path.GetDirectoryName(host) + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs. If the wait came first, a full pipe would
        // block the script and the wait would last until its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is in milliseconds: 600,000 is 10 minutes. Kill(true) ends the whole process
        // tree, so that builds started by the script do not live on after it.
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException("tools/package.sh did not finish within 10 minutes."); }
        return new App.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static string Build()
    {
        // The output folder is a subfolder that is not created here, because the script refuses an
        // existing folder that is not a package. --no-tar leaves out the archive, which these
        // tests do not read.
        var folder = Path.Combine(TestWorlds.TempDir("package"), "tessera-linux-x64");
        var r = RunScript("--no-tar", folder);
        // A fixture has no test output of its own, so the script's whole output goes into the
        // failure message.
        Assert.True(r.ExitCode == 0, $"tools/package.sh failed with {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
        return folder;
    }
}

/// <summary>The package started the way a player without .NET starts it: copied elsewhere, run through its launcher.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class StandaloneWindowTests(WindowFixture x, StandalonePackage package) : IClassFixture<WindowFixture>, IClassFixture<StandalonePackage>
{
    /// <summary>
    /// Converts a theme colour to Color32, the type App.Near compares with a screenshot's pixels.
    /// </summary>
    static Color32 C(Color c) => c;

    /// <summary>
    /// Copies a folder into a new place. File.Copy does not overwrite here, so a file already at
    /// the target makes it throw.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // The subfolders come first because File.Copy does not create a missing parent folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // The copied launcher is started directly as a program, so its execute permission has
            // to come along.
            File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    /// <summary>The folder of the runtime these tests run on (the machine's .NET install), e.g. /usr/share/dotnet.</summary>
    static string InstalledDotnetRoot()
    {
        // .../shared/Microsoft.NETCore.App/<version>/
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // Three steps up from the version folder: past Microsoft.NETCore.App, past shared, to the
        // install root.
        return Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
    }

    [Fact]
    public void The_package_holds_the_runtime_the_native_libraries_and_the_content()
    {
        var lib = Path.Combine(package.Folder, "lib");
        foreach (var f in new[] { "Tessera.Desktop", "libcoreclr.so", "libhostfxr.so", "System.Private.CoreLib.dll", "libraylib.so", "libe_sqlite3.so", "libSkiaSharp.so" })
            Assert.True(File.Exists(Path.Combine(lib, f)), $"lib/{f} is missing from the package");
        Assert.True(File.Exists(Path.Combine(package.Folder, "content", "StreamingAssets", "catalogue.db")), "the content database is missing");
        Assert.True(Directory.Exists(Path.Combine(package.Folder, "content", "Resources")), "the content's Resources folder is missing");
        var launcher = Path.Combine(package.Folder, "tessera");
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute), "the launcher is not executable");
        // Self-contained: the runtime settings name no shared framework to look for.
        var config = File.ReadAllText(Path.Combine(lib, "Tessera.Desktop.runtimeconfig.json"));
        Assert.Contains("includedFrameworks", config);
    }

    [Fact]
    public void The_package_has_no_development_tools_and_their_switches_say_so()
    {
        // The pattern catches the development assembly and its companions with other extensions,
        // in any subfolder.
        Assert.Empty(Directory.GetFiles(package.Folder, "Tessera.Desktop.Dev*", SearchOption.AllDirectories));
        // Starts the launcher in the shared package folder itself, and returns its exit code with
        // both outputs.
        App.Result Start(params string[] args)
        {
            var psi = new ProcessStartInfo(Path.Combine(package.Folder, "tessera")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY"); // refused before any window is asked for
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the packaged game did not finish within 60 s"); }
            return new App.Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        // Only the parent folder exists at this point. If "data" is there after the loop, one of
        // the refused switches got as far as starting the game.
        var data = Path.Combine(App.TempDir(), "data");
        // The first entry of each set is the switch under test, and the error message must name
        // it.
        foreach (var args in new[] { new[] { "--bench", "30", "--headless" }, ["--frame-log", Path.Combine(data, "frames.txt"), "--frames", "5"], ["--startup-bench"] })
        {
            var r = Start([.. args, "--data-dir", data]);
            Assert.True(r.ExitCode == DevTools.ExitNotInstalled, $"{args[0]}: exit {r.ExitCode}\n{r.StdErr}\n{r.StdOut}");
            Assert.Contains($"{args[0]} is a development tool. The development tools are not installed", r.StdErr);
        }
        Assert.False(Directory.Exists(data), "a refused switch still started the game");
        var help = Start("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--control -|FILE", help.StdOut);
        Assert.DoesNotContain("--bench", help.StdOut);
    }

    [Fact]
    public async Task A_copy_of_the_package_starts_on_the_library_where_no_dotnet_can_be_found()
    {
        // A folder name with a space, far from the repository and from the folder it was built in.
        var place = App.TempDir();
        var copy = Path.Combine(place, "Tessera Game");
        CopyTree(package.Folder, copy);
        var home = Path.Combine(place, "home");
        Directory.CreateDirectory(home);
        // PATH holds only what the launcher calls; the machine's dotnet is not on it.
        var bin = Path.Combine(place, "bin");
        Directory.CreateDirectory(bin);
        // The link is the only entry in bin, and points to whichever of the two usual places has
        // readlink.
        File.CreateSymbolicLink(Path.Combine(bin, "readlink"), File.Exists("/usr/bin/readlink") ? "/usr/bin/readlink" : "/bin/readlink");
        var png = Path.Combine(place, "library.png");

        var psi = new ProcessStartInfo(Path.Combine(copy, "tessera")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in new[] { "--frames", "60", "--screenshot", png, "--no-audio" }) psi.ArgumentList.Add(a);
        psi.Environment.Clear(); // no DOTNET_ROOT, no DOTNET_* and nothing else of this test run's
        psi.Environment["PATH"] = bin;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        psi.Environment["DISPLAY"] = x.Display;

        // Collects paths over all the reads, since libraries are loaded at different moments and
        // one read could miss some.
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // What the process has loaded, read while it runs: its runtime must be the package's own.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!p.HasExited)
        {
            await Task.Delay(50);
            if (DateTime.UtcNow > deadline) { p.Kill(true); Assert.Fail("the packaged game did not finish within 120 s"); }
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/maps"))
                {
                    // The fields before the path hold no slash, so the path starts at the first
                    // one: "7f00-7f10 r-xp 0000 08:01 42 /a b/lib/x.so" gives "/a b/lib/x.so".
                    // Cutting there instead of splitting at spaces keeps "Tessera Game" whole.
                    // Lines without a slash, such as [heap], map no file.
                    int slash = line.IndexOf('/');
                    if (slash >= 0) mapped.Add(line[slash..]);
                }
            }
            catch (IOException) { } // it ended between the wait and the read
            catch (UnauthorizedAccessException) { }
        }
        await p.WaitForExitAsync();
        var output = await stdout;
        var errors = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{errors}\n{output}");

        // These two matches also prove that the maps were read at all; on an empty set the
        // DoesNotContain below would pass without showing anything.
        Assert.Contains(mapped, m => m == Path.Combine(copy, "lib", "libcoreclr.so"));
        Assert.Contains(mapped, m => m == Path.Combine(copy, "lib", "libraylib.so"));
        // The closing slash limits the match to the install folder itself: "/usr/share/dotnet/"
        // does not match "/usr/share/dotnet-other/x".
        var installed = InstalledDotnetRoot() + "/";
        Assert.DoesNotContain(mapped, m => m.StartsWith(installed, StringComparison.Ordinal));
        // The content beside the launcher, the progress in the player's data folder.
        Assert.Contains($"Content database copied from {Path.Combine(copy, "content", "StreamingAssets", "catalogue.db")}", output + errors);
        Assert.True(File.Exists(Path.Combine(home, "data", "tessera", "settings.db")), "no settings in $XDG_DATA_HOME/tessera");
        Assert.False(Directory.Exists(Path.Combine(copy, "data")), "the package folder got a data folder");

        var shot = App.Load(png);
        // 540 x 960 pixels are 720 x 1280 units at 0.75. The points below are those of
        // StartupWindowTests.AssertFirstScreen: unit (16, 52) is pixel (12, 39), and unit row 513
        // is 384.75, rounded to 385.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The library at 0.75 px per unit: header, first card's face, the "All" tab's underline, background.
        Assert.True(App.Near(shot.At(12, 39), C(Theme.Header)), $"header: {shot.At(12, 39)}");
        Assert.True(App.Near(shot.At(38, 550), C(Color.white)), $"picture card: {shot.At(38, 550)}");
        Assert.True(App.Near(shot.At(56, 385), C(Theme.TabActive), 12), $"tab underline: {shot.At(56, 385)}");
        Assert.True(App.Near(shot.At(6, 750), C(Theme.Background)), $"background: {shot.At(6, 750)}");
    }

    /// <summary>
    /// The folder holds a foreign file, so the script must stop with code 1 and leave that file's
    /// text unchanged.
    /// </summary>
    [Fact]
    public void The_script_refuses_to_replace_a_folder_that_is_not_a_package()
    {
        var dir = App.TempDir();
        var keep = Path.Combine(dir, "notes.txt");
        File.WriteAllText(keep, "mine");
        var r = StandalonePackage.RunScript("--no-tar", dir);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("is not a Tessera package", r.StdErr);
        Assert.Equal("mine", File.ReadAllText(keep));
    }

    /// <summary>
    /// Runs without --no-tar, because the archive beside the output folder, named after it with
    /// .tar.gz, is what is at stake. The last check shows that the refusal comes before the build.
    /// </summary>
    [Fact]
    public void The_script_leaves_an_archive_that_is_not_a_package_alone()
    {
        var dir = App.TempDir();
        var folder = Path.Combine(dir, "backup");
        File.WriteAllText(folder + ".tar.gz", "mine");
        var r = StandalonePackage.RunScript(folder);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("backup.tar.gz exists and is not a Tessera package", r.StdErr);
        Assert.Equal("mine", File.ReadAllText(folder + ".tar.gz"));
        Assert.False(Directory.Exists(folder), "the refused run still built the folder");
    }

    /// <summary>
    /// Repeated slashes also name the root, so comparing with "/" alone would not be enough. The
    /// exit code is 2 here, against 1 for output that already exists and is not a package.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("///")]
    public void The_script_refuses_the_root_folder(string root)
    {
        var r = StandalonePackage.RunScript("--no-tar", root);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("OUTDIR cannot be the root folder", r.StdErr);
        Assert.False(File.Exists("/.tessera-package"));
    }

    [Fact]
    public void A_display_that_cannot_be_reached_gets_a_message_instead_of_a_crash()
    {
        // A display number counts as free when it has neither a lock file nor a socket file.
        int n = 500;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var r = App.Run($":{n}", "--frames", "5", "--data-dir", App.TempDir(), "--no-audio");
        Assert.Equal(4, r.ExitCode);
        Assert.Contains($"Could not open a window on display :{n}", r.StdErr);
    }
}

/// <summary>The check of the X server before the window opens.</summary>
public class DisplayProbeTests
{
    static int FreeDisplayNumber()
    {
        int n = 600;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return n;
    }

    /// <summary>
    /// Null is a third answer beside true and false: the value cannot be judged. The cases are no
    /// colon, a number that is not one, an empty number and a negative one.
    /// </summary>
    [Theory]
    [InlineData("wayland-0")]
    [InlineData(":abc")]
    [InlineData("host:")]
    [InlineData(":-1")]
    public void A_display_value_of_an_unknown_form_is_left_to_the_window_library(string display) =>
        Assert.Null(DesktopApp.XServerReachable(display));

    [Fact]
    public void A_local_server_counts_as_reachable_only_while_it_listens()
    {
        int n = FreeDisplayNumber();
        // Xvfb listens in the abstract namespace too; a listener of our own stands in for it.
        var endpoint = new System.Net.Sockets.UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}");
        using (var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            server.Bind(endpoint);
            // Nothing accepts a connection here; listening is enough to count as reachable.
            server.Listen(1);
            Assert.True(DesktopApp.XServerReachable($":{n}"));
            // The "unix" host and the screen suffix ".0" must lead to the same server as the short
            // form.
            Assert.True(DesktopApp.XServerReachable($"unix:{n}.0"));
        }
        // The using block has closed the listener, so the same number must now give false, not
        // null.
        Assert.False(DesktopApp.XServerReachable($":{n}"));
    }
}
