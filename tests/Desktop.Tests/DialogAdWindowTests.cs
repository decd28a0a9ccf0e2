using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessera.Engine;
using Tessera.Game.Shell;

namespace Tessera.Desktop.Tests;

/// <summary>Screenshots of a float dialog over a screen and of a placeholder interstitial, in the real window.</summary>
public class DialogAdWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static Color32 C(Color c) => c;

    static Color32 Dimmed(Color c) => C(new Color(c.r * (1 - Theme.Scrim.a), c.g * (1 - Theme.Scrim.a), c.b * (1 - Theme.Scrim.a), 1));

    [Fact]
    public void A_message_box_floats_over_the_screen_with_the_screen_dimmed_behind_it()
    {
        var dir = App.TempDir();
        var png = Path.Combine(dir, "stack.png");
        var r = App.Run(x.Display, "--scene", GameBoot.DialogDemoScene, "--frames", "40", "--screenshot", png, "--data-dir", Path.Combine(dir, "data"), "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var shot = App.Load(png);
        // The box is as tall as its message: its card beside the text, its button under it.
        Assert.True(App.Near(shot.At(80, 480), C(Theme.Card)), $"box: {shot.At(80, 480)}");
        Assert.True(App.Near(shot.At(200, 520), C(Theme.Accent)), $"OK button: {shot.At(200, 520)}");
        Assert.True(App.Near(shot.At(8, 900), Dimmed(Theme.Background), 10), $"dimmed background: {shot.At(8, 900)}");
        Assert.True(App.Near(shot.At(8, 8), Dimmed(Theme.Header), 10), $"dimmed header: {shot.At(8, 8)}");
    }

    [Fact]
    public void A_placeholder_interstitial_covers_the_screen_once_the_configured_networks_load()
    {
        var dir = App.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var server = DevServerProcess.Start();
        try
        {
            // The same keys the maker's configuration carries, from the data folder's remote settings.
            server.WriteDataFolder(data, "app.tessera.twoads", """
                {
                  "ad_provider": "admob=1;fb=1",
                  "ad_opts": "banner_on=1;full_on=1;rewardedvideo_on=1",
                  "full_opts_extra": "times=2;video_cap=100;video_menu=10;delay=0;rewardedvideo=1",
                  "banner_opts": "admob_b=10;fb_b=5",
                  "full_opts": "admob_f=10;fb_f=5",
                  "video_opts": "admob_v=10;fb_v=5",
                  "admob_ids": "admob_b=sim-admob-banner;admob_f=sim-admob-full;admob_v=sim-admob-video;app_key=sim-admob-app",
                  "fb_ids": "fb_b=sim-fb-banner;fb_f=sim-fb-full;fb_v=sim-fb-video",
                  "sim_ads": "load_delay=0.2;countdown=5"
                }
                """);
            var png = Path.Combine(dir, "ad.png");
            var r = App.Run(x.Display, "--scene", GameBoot.AdDemoScene, "--frames", "120", "--screenshot", png, "--data-dir", data, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.True(server.Requests() >= 1, "the check-in never reached the server");
            var shot = App.Load(png);
            Assert.True(App.Near(shot.At(100, 230), new Color32(255, 250, 242, 255), 8), $"ad card: {shot.At(100, 230)}");
            Assert.True(App.Near(shot.At(120, 420), new Color32(13, 92, 102, 255), 8), $"ad body: {shot.At(120, 420)}");
            Assert.True(App.Near(shot.At(200, 700), new Color32(245, 133, 41, 255), 8), $"close button: {shot.At(200, 700)}");
            Assert.True(App.Near(shot.At(8, 150), new Color32(34, 40, 46, 255), 12), $"backdrop: {shot.At(8, 150)}");
        }
        finally { server.Stop(); }
    }
}

/// <summary>The development server as a child process on a free loopback port, stopped by its id.</summary>
internal sealed class DevServerProcess
{
    readonly Process _p;
    int _requests;
    public string BaseUrl { get; }

    DevServerProcess(Process p, string url) { _p = p; BaseUrl = url; }

    public int Requests() => Volatile.Read(ref _requests);

    /// <summary>Points a game data folder at this server as the given package, with the given remote settings.</summary>
    public void WriteDataFolder(string data, string packageId, string remoteSettings)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "servers.json"),
            $"{{\"asset_server\": \"{BaseUrl}\", \"checkin_server\": \"{BaseUrl}\", \"package_id\": \"{packageId}\"}}");
        File.WriteAllText(Path.Combine(data, "remote_settings.json"), remoteSettings);
    }

    public static DevServerProcess Start()
    {
        var root = RepoRoot();
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(root, "tools", "DevServer", "app", "bin", config, "net10.0", "Tessera.DevServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The development server is not built: " + dll);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // The server takes a free port itself and says which: a port found free here and handed
        // over could be taken by another test's server in between, and the requests would go there.
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add("0");
        psi.ArgumentList.Add("--root");
        psi.ArgumentList.Add(Path.Combine(root, "tools", "DevServer", "sample"));
        var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        DevServerProcess? server = null;
        // Without --quiet the server writes one line per request.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"^Serving .* on (http://127\.0\.0\.1:\d+)");
            if (m.Success) address.TrySetResult(m.Groups[1].Value);
            else if (e.Data.Contains("/watch/cat.php", StringComparison.Ordinal) && server != null) Interlocked.Increment(ref server._requests);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until;)
        {
            if (address.Task.Wait(TimeSpan.FromMilliseconds(100)))
            {
                server = new DevServerProcess(p, address.Task.Result);
                return server;
            }
            if (p.HasExited) throw new InvalidOperationException("The development server ended at once.");
        }
        server = new DevServerProcess(p, "");
        server.Stop();
        throw new TimeoutException("The development server did not start listening.");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Asks the server to stop (SIGTERM to its pid), as a service manager would; true once it has
    /// ended. The server itself gives open requests up to 5 s to finish, and a busy machine
    /// stretches its shutdown further, so the wait is the shared real-time bound, not that 5 s.
    /// </summary>
    public bool Terminate()
    {
        if (_p.HasExited) return true;
        SendSignal(_p.Id, 15);
        return _p.WaitForExit(Waits.Limit);
    }

    public void Stop()
    {
        try
        {
            if (!_p.HasExited) { Process.GetProcessById(_p.Id).Kill(); _p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        catch (ArgumentException) { }
        _p.Dispose();
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }
}
