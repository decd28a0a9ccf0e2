using System.Reflection;

namespace Tessera.Desktop.Tests;

/// <summary>The private X servers of the window tests: one per test class, started side by side, leaving nothing behind.</summary>
public class WindowFixtureTests
{
    [PrivateServerFact]
    public void A_stopped_private_server_frees_its_display_number()
    {
        var fixture = new WindowFixture();
        int n = int.Parse(fixture.Display.TrimStart(':'));
        int pid = fixture.ServerProcessId!.Value;
        string socket = $"/tmp/.X11-unix/X{n}", lockFile = $"/tmp/.X{n}-lock";
        Assert.True(File.Exists(socket) && Listening(socket), "the server listens on its socket while it runs");
        fixture.Dispose();
        Assert.False(Directory.Exists($"/proc/{pid}"), "the server still runs");
        // Other test classes start servers meanwhile, and one may take the number at once: what is
        // there now must be a live server's, not a file the stopped one left.
        Assert.True(!File.Exists(socket) || Listening(socket), $"{socket} is left behind");
        Assert.True(!File.Exists(lockFile) || LockHolder(lockFile) is { } holder && holder != pid && Directory.Exists($"/proc/{holder}"),
            $"{lockFile} is left behind");
    }

    /// <summary>Whether a server listens on the socket file (the kernel's table of Unix sockets names it).</summary>
    static bool Listening(string socket) =>
        File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(" " + socket, StringComparison.Ordinal) && l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3] == "00010000");

    static int? LockHolder(string lockFile) =>
        int.TryParse(File.ReadAllText(lockFile).Trim(), out int holder) ? holder : null;

    /// <summary>The window test classes start together: servers started at the same moment each get a display of their own.</summary>
    [PrivateServerFact]
    public void Servers_started_at_once_each_get_a_display_of_their_own()
    {
        var fixtures = new WindowFixture[6];
        try
        {
            Parallel.For(0, fixtures.Length, new ParallelOptions { MaxDegreeOfParallelism = fixtures.Length }, i => fixtures[i] = new WindowFixture());
            var displays = fixtures.Select(f => f.Display).ToList();
            Assert.Equal(displays.Count, displays.Distinct().Count());
            foreach (var d in displays) Assert.True(DesktopApp.XServerReachable(d), $"nothing listens on {d}");
        }
        finally
        {
            foreach (var f in fixtures) f?.Dispose();
        }
    }

    /// <summary>
    /// Every class of window tests has a server of its own (a class fixture) and no shared
    /// collection, which would make the classes wait for one another.
    /// </summary>
    [Fact]
    public void Each_window_test_class_has_its_own_server_and_runs_beside_the_others()
    {
        var classes = typeof(WindowFixture).Assembly.GetTypes()
            .Where(t => t.GetConstructors().Any(c => c.GetParameters().Any(p => p.ParameterType == typeof(WindowFixture))))
            .ToList();
        Assert.True(classes.Count > 10, $"only {classes.Count} window test classes found");
        foreach (var t in classes)
        {
            Assert.Contains(typeof(IClassFixture<WindowFixture>), t.GetInterfaces());
            Assert.Null(t.GetCustomAttribute<CollectionAttribute>());
        }
        Assert.DoesNotContain(typeof(WindowFixture).Assembly.GetTypes(), t => t.GetCustomAttribute<CollectionDefinitionAttribute>() != null);
        Assert.Null(typeof(WindowFixture).Assembly.GetCustomAttribute<CollectionBehaviorAttribute>());
    }
}

/// <summary>
/// A test of the private X server: reported as skipped, not as passed, when TESSERA_TEST_DISPLAY
/// hands the window tests a display of the caller's, which is not ours to start or stop.
/// </summary>
public sealed class PrivateServerFactAttribute : FactAttribute
{
    public PrivateServerFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TESSERA_TEST_DISPLAY")))
            Skip = "TESSERA_TEST_DISPLAY names a display of the caller's; no private X server is started";
    }
}
