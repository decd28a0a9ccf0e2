using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Desktop.Dev;

/// <summary>
/// The start-up harness (--startup-bench): the game ends after the first frame of the main scene
/// has been shown and prints how long that took from the process start, and from the launch of
/// the start script when it says when that was (TESSERA_LAUNCH_NS, nanoseconds since 1970).
/// </summary>
internal static class StartupReport
{
    public const string Option = "startup-bench";
    public const string BareOption = "bare-window-bench";

    public static bool MainSceneShown(World world) =>
        Tessera.Game.Shell.LoadingTrace.For(world).Steps.Contains("main scene started");

    public static string Line(int frames, string? what = null)
    {
        var now = DateTime.UtcNow;
        double fromProcess = (now - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        string fromLaunch = "";
        if (long.TryParse(Environment.GetEnvironmentVariable("TESSERA_LAUNCH_NS"), out long ns))
            fromLaunch = $", from launch {(now - DateTime.UnixEpoch.AddTicks(ns / 100)).TotalMilliseconds:F0} ms";
        return $"startup: {what ?? $"main scene shown after {frames} frames"}; from process start {fromProcess:F0} ms{fromLaunch}";
    }
}
