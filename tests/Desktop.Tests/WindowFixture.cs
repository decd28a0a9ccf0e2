using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// An X server for the window tests: the one in DISPLAY when TESSERA_TEST_DISPLAY asks for it,
/// otherwise a private Xvfb started on a free display number and stopped by its pid.
/// Without either the tests fail with a message saying what to install. Each window test class
/// has one of its own (a class fixture), and the classes run side by side; on a display of the
/// caller's their windows open side by side too (`dotnet test ... -- xUnit.ParallelizeTestCollections=false`
/// runs them one at a time).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    Process? _xvfb;
    public string Display { get; }
    /// <summary>The private server's process, or null when the display is the caller's.</summary>
    public int? ServerProcessId => _xvfb?.Id;

    public WindowFixture()
    {
        var forced = Environment.GetEnvironmentVariable("TESSERA_TEST_DISPLAY");
        if (!string.IsNullOrEmpty(forced)) { Display = forced; return; }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need an X server: Xvfb was not found on PATH. Install it with .ci/install-window-deps " +
            "(Debian packages xvfb xauth libgl1-mesa-dri libglx-mesa0), or set TESSERA_TEST_DISPLAY to a running display.");
        // Every window test class has a server of its own, and the classes start together. Xvfb
        // is given no display number: it takes the first free one itself (binding its socket is
        // what claims the number, so two servers starting at once never share one) and writes it
        // to standard output once it takes clients. No reset when the last client leaves: every
        // app run would otherwise end in one, and under load the next run's connection meets it.
        string? failure = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", "-displayfd", "1" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(ready.Result?.Trim(), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int n) && !p.HasExited)
            {
                _xvfb = p; Display = $":{n}"; return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            lock (errors) failure = errors.ToString().Trim();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start: " + failure);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }


    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);
    const int SIGTERM = 15;

    public void Dispose()
    {
        if (_xvfb == null) return;
        // Asked to stop, the server removes its lock and socket; killed outright it leaves them,
        // and every later run has to skip that display number.
        try
        {
            if (!_xvfb.HasExited)
            {
                SendSignal(_xvfb.Id, SIGTERM);
                if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>Runs the desktop executable as a child process.</summary>
public static class App
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The desktop build of the same configuration as these tests, with the development tools beside it.</summary>
    public static string DllPath()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Desktop.Dev", "bin", config, "net10.0", "Tessera.Desktop.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"The desktop build is missing: {dll}");
        }
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }

    public static Result Run(string? display, params string[] args) => RunWith(display, null, args);

    /// <summary>Runs the app with extra environment variables (a null value removes one).</summary>
    public static Result RunWith(string? display, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DllPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The desktop app did not finish within 120 s."); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir() => TestWorlds.TempDir("window");

    /// <summary>A screenshot as engine pixels; pixel (x, y) is read with y from the top, as in the file.</summary>
    public sealed class Shot(ImageCodec.Decoded img)
    {
        public int Width => img.Width;
        public int Height => img.Height;
        public Color32 At(int x, int yFromTop) => img.Pixels[x + (img.Height - 1 - yFromTop) * img.Width];
    }

    public static Shot Load(string png)
    {
        var img = ImageCodec.Decode(File.ReadAllBytes(png)) ?? throw new InvalidDataException($"{png} is not a readable PNG.");
        return new Shot(img);
    }

    /// <summary>
    /// Runs the app with an optional input script and a screenshot in a fresh folder, checks it exited
    /// cleanly and loads the shot; <paramref name="keep"/> also copies it where someone can look at it
    /// after the run.
    /// </summary>
    public static Shot Shoot(string? display, string name, string dataDir, string[] script, bool keep, params string[] args)
    {
        var dir = TempDir();
        var png = Path.Combine(dir, name + ".png");
        var all = new List<string>(args) { "--screenshot", png, "--data-dir", dataDir, "--no-audio" };
        if (script.Length > 0)
        {
            var file = Path.Combine(dir, name + ".txt");
            File.WriteAllLines(file, script);
            all.AddRange(["--input-script", file]);
        }
        var r = Run(display, [.. all]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        if (keep)
        {
            var kept = Path.Combine(Path.GetTempPath(), "tessera-screens");
            Directory.CreateDirectory(kept);
            File.Copy(png, Path.Combine(kept, name + ".png"), overwrite: true);
        }
        return Load(png);
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
