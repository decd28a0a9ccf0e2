namespace Tessera.Desktop.Tests;

/// <summary>The private X server of the window tests leaves nothing behind that keeps its display number taken.</summary>
[Collection("Window")]
public class WindowFixtureTests
{
    [Fact]
    public void A_stopped_private_server_frees_its_display_number()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TESSERA_TEST_DISPLAY"))) return; // a display of the caller's: not ours to stop
        var fixture = new WindowFixture();
        int n = int.Parse(fixture.Display.TrimStart(':'));
        Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "the server listens on its socket while it runs");
        fixture.Dispose();
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), $"/tmp/.X{n}-lock is left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), $"/tmp/.X11-unix/X{n} is left behind");
    }
}
