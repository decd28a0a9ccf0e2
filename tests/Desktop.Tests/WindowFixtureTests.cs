namespace Tessera.Desktop.Tests;

/// <summary>The private X server of the window tests leaves nothing behind that keeps its display number taken.</summary>
public class WindowFixtureTests
{
    [PrivateServerFact]
    public void A_stopped_private_server_frees_its_display_number()
    {
        var fixture = new WindowFixture();
        int n = int.Parse(fixture.Display.TrimStart(':'));
        Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "the server listens on its socket while it runs");
        fixture.Dispose();
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), $"/tmp/.X{n}-lock is left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), $"/tmp/.X11-unix/X{n} is left behind");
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
