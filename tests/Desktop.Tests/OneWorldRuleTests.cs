namespace Tessera.Desktop.Tests;

/// <summary>The desktop keeps no static state that could change: what a run needs lives in its World.</summary>
public class OneWorldRuleTests
{
    [Fact]
    public void The_desktop_has_no_static_state_that_can_change()
    {
        var found = MutableStatics.Find(typeof(DesktopApp).Assembly);
        Assert.True(found.Count == 0, "Static state in the desktop: " + string.Join(", ", found));
    }
}
