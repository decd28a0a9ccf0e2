/*
 * Checks how the desktop app behaves with and without its development tools beside it. Some tests
 * start the app as a child process through RunDll, using either the build that App.DllPath names
 * or the bare build whose path BareDesktopDll derives from it, and judge the exit code and output.
 * The others call DevTools.Load or the tools' Begin inside the test process. Both builds must
 * already exist in the same configuration, since nothing here builds them.
 */
namespace Tessera.Desktop.Tests;

/// <summary>
/// The development tools are found beside the executable or not at all: a build without them
/// refuses their switches with a clear line and exit code 8, before anything opens.
/// </summary>
public class DevToolsTests
{
    /// <summary>The desktop's own build folder: the executable without the tools beside it.</summary>
    static string BareDesktopDll()
    {
        var dev = App.DllPath(); // src/Desktop.Dev/bin/CONFIG/net10.0/Tessera.Desktop.dll
        // The parent of the net10.0 folder is named after the configuration, so the bare build is
        // looked for in the same one.
        var config = new DirectoryInfo(Path.GetDirectoryName(dev)!).Parent!.Name;
        // Five steps up from net10.0: CONFIG, bin, Desktop.Dev, src, then the root. A deeper or
        // shallower output folder breaks this count.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(dev)!, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", "Tessera.Desktop.dll");
    }

    /// <summary>
    /// Runs the dll under the dotnet host to its end and hands back exit code and both streams. A
    /// run over 60 s is killed and throws.
    /// </summary>
    static App.Result RunDll(string dll, params string[] args)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH to its own host, so the child runs on the same one;
        // otherwise dotnet is looked up on the PATH.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child gets no X display from the test's environment.
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and would
        // then run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The desktop app did not finish within 60 s."); }
        return new App.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The inner brackets make each row one string[] argument. The switch expected in the refusal
    /// must stand first, because the test builds the message from args[0].
    /// </summary>
    public static TheoryData<string[]> DevSwitches => new()
    {
        { ["--bench", "5", "--headless"] },
        { ["--frame-log", "frames.txt", "--frames", "5", "--headless"] },
        { ["--node-report", "nodes.txt", "--frames", "5", "--headless"] },
        { ["--startup-bench"] },
        { ["--bare-window-bench"] },
        { ["--library", "--demo"] },
        { ["--bench-heap", "--bench", "5", "--library", "--headless"] },
    };

    [Theory]
    [MemberData(nameof(DevSwitches))]
    public void Without_the_tools_their_switch_says_so_and_exits_with_8(string[] args)
    {
        var dll = BareDesktopDll();
        Assert.True(File.Exists(dll), $"the desktop build is missing: {dll}");
        // With the tools in this folder the switches would be accepted, and the test would say
        // nothing about a build without them.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dll)!, "Tessera.Desktop.Dev.dll")), "the desktop's own build folder holds the tools");
        // Only named here, not created: if the folder exists after the run, the app made it.
        var data = Path.Combine(App.TempDir(), "data");
        var r = RunDll(dll, [.. args, "--data-dir", data]);
        Assert.Equal(DevTools.ExitNotInstalled, r.ExitCode);
        Assert.Contains($"{args[0]} is a development tool. The development tools are not installed: Tessera.Desktop.Dev.dll is not beside the game", r.StdErr);
        Assert.False(Directory.Exists(data), "the game started before refusing the switch");
    }

    [Fact]
    public void Help_lists_the_tools_switches_only_where_they_are_installed()
    {
        var with = RunDll(App.DllPath(), "--help");
        Assert.Equal(0, with.ExitCode);
        Assert.Contains("--control -|FILE", with.StdOut);
        Assert.Contains("Development tools", with.StdOut);
        Assert.Contains("--bench N", with.StdOut);
        Assert.Contains("--frame-log FILE", with.StdOut);

        var without = RunDll(BareDesktopDll(), "--help");
        Assert.Equal(0, without.ExitCode);
        // An ordinary switch is still listed, so the two absences below cannot come from empty
        // help.
        Assert.Contains("--control -|FILE", without.StdOut);
        Assert.DoesNotContain("--bench", without.StdOut);
        Assert.DoesNotContain("--frame-log", without.StdOut);
    }

    [Fact]
    public void A_file_of_that_name_that_is_not_the_tools_is_reported_not_loaded()
    {
        var dir = App.TempDir();
        // Nothing has been put in the folder yet, so this is the "not installed" answer; a file
        // that is there but unusable gets the other message, with its path.
        Assert.Null(DevTools.Load(dir, out var missing));
        Assert.StartsWith("The development tools are not installed", missing);

        // Cut short, as by an interrupted copy.
        File.WriteAllBytes(DevTools.AssemblyPath(dir), [0x4d, 0x5a, 0, 0, 1, 2, 3]);
        Assert.Null(DevTools.Load(dir, out var broken));
        Assert.StartsWith($"The development tools in {DevTools.AssemblyPath(dir)} could not be loaded", broken);
    }

    [Theory]
    [InlineData("Tessera.Game.Sdk.dll")]        // an assembly of the game, loaded already under its own name
    [InlineData("Tessera.Desktop.Tests.dll")]   // this test assembly: loaded, and no tools in it
    [InlineData("xunit.assert.dll")]
    public void An_assembly_of_that_name_that_holds_no_tools_is_reported_not_loaded(string other)
    {
        var dir = App.TempDir();
        // Only the file name changes; the assembly keeps its own identity inside, so Load cannot
        // go by the name alone.
        File.Copy(Path.Combine(AppContext.BaseDirectory, other), DevTools.AssemblyPath(dir));
        Assert.Null(DevTools.Load(dir, out var problem));
        Assert.StartsWith($"The development tools in {DevTools.AssemblyPath(dir)} could not be loaded", problem);
    }

    [Fact]
    public void The_tools_beside_the_game_load_and_keep_no_static_state()
    {
        var tools = DevTools.Load(Path.GetDirectoryName(App.DllPath()), out var problem);
        // The reason Load gave becomes the failure text.
        Assert.True(tools != null, problem);
        Assert.Equal(DevTools.EntryType, tools.GetType().FullName);
        var found = MutableStatics.Find(tools.GetType().Assembly);
        Assert.True(found.Count == 0, "Static state in the development tools: " + string.Join(", ", found));
    }

    [Theory]
    [InlineData(new[] { "--bench", "5" }, true)]
    [InlineData(new[] { "--bench", "5", "--scene", "AdDemoScene" }, true)]
    [InlineData(new[] { "--bench", "5", "--open", "p0010_shooting_star" }, false)]
    [InlineData(new[] { "--library", "--bench", "5" }, false)]
    [InlineData(new[] { "--frame-log", "f.txt" }, false)]
    public void A_harness_runs_the_demo_unless_it_is_given_a_picture_or_the_library(string[] args, bool demo)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal(args[0], o.DevSwitch);
        // Demo is read after Begin has been given the options, so whatever it does to them counts.
        using var run = new Tessera.Desktop.Dev.DesktopDevTools().Begin(o);
        Assert.Equal(demo, o.Demo);
    }

    [Fact]
    public void A_bench_log_that_cannot_be_written_is_reported_and_the_figures_still_printed()
    {
        var dir = App.TempDir();
        // No folder can exist beneath a regular file, so the write fails whatever rights the user
        // running the tests has.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var r = RunDll(App.DllPath(), "--bench", "3", "--headless", "--data-dir", Path.Combine(dir, "data"), "--bench-log", Path.Combine(blocker, "log.txt"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("Could not write the bench log", r.StdErr);
        Assert.Matches(@"3 frames; update\+draw median \d+\.\d\d ms", r.StdOut);

        // The parent folder does not exist yet, so the app has to create it before it can write.
        var log = Path.Combine(dir, "new folder", "log.txt");
        r = RunDll(App.DllPath(), "--bench", "3", "--headless", "--data-dir", Path.Combine(dir, "data"), "--bench-log", log);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(3, File.ReadAllLines(log).Length);
    }
}
