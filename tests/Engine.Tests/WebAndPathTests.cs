using System.Collections;
using Tessera.Engine;

namespace Tessera.Engine.Tests;

public class WebAndPathTests
{
    [Fact]
    public void File_load_completes_on_a_later_frame()
    {
        using var w = TestWorlds.InMemory();
        var file = Path.Combine(TestWorlds.TempDir("url"), "a.txt");
        File.WriteAllText(file, "hello");
        var load = UrlLoad.Start(w, "file://" + file);
        Assert.False(load.isDone);
        Assert.True(w.RunUntil(() => { Thread.Sleep(1); return load.isDone; }, maxFrames: 5000));
        Assert.Null(load.error);
        Assert.Equal("hello", load.text);

        var missing = UrlLoad.Start(w, "file:///no/such/file.png");
        Assert.True(w.RunUntil(() => { Thread.Sleep(1); return missing.isDone; }, maxFrames: 5000));
        Assert.NotNull(missing.error);
        Assert.Null(missing.texture);
    }

    [Theory]
    [InlineData("https://example.org/x?a=1", "https://example.org/x?a=1")]
    [InlineData("http://example.org/", "http://example.org/")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("market://details?id=com.example.game&referrer=utm_source%3Dx", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("market://details?id=com.x;rm -rf ~", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    [InlineData("https://example.org/\nx", null)]
    public void Links_are_mapped_or_refused(string url, string? expected)
    {
        var p = new DesktopPlatform(new Logger(false));
        Assert.Equal(expected, p.MapUrl(url));
    }

    [Fact]
    public void A_refused_link_is_never_handed_to_the_opener()
    {
        var p = new DesktopPlatform(new Logger(false)) { OpenerCommand = "/bin/true" };
        Assert.False(p.OpenUrl("file:///etc/passwd"));
        Assert.Empty(p.OpenedUrls);
        Assert.True(p.OpenUrl("https://example.org/"));
        Assert.Equal(new[] { "https://example.org/" }, p.OpenedUrls);
    }

    [Theory]
    [InlineData("a/b.png", true)]
    [InlineData("/a/b.png", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a\\..\\..\\x", false)]
    [InlineData("", false)]
    public void Safe_join_never_leaves_the_folder(string rel, bool allowed)
    {
        var baseDir = TestWorlds.TempDir("join");
        var joined = EnginePaths.SafeJoin(baseDir, rel);
        Assert.Equal(allowed, joined != null);
        if (joined != null) Assert.StartsWith(baseDir + "/", joined);
    }

    [Fact]
    public void Templates_build_fresh_copies_and_unknown_ones_log()
    {
        using var w = TestWorlds.InMemory();
        w.Templates.Register("Prefabs/Card", (world, parent) => new Node(world, "Card", parent));
        var root = new Node(w, "root");
        var a = w.Templates.Instantiate("Prefabs/Card", root)!;
        var b = w.Templates.Instantiate("Prefabs/Card", root)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, root.ChildCount);
        Assert.Null(w.Templates.Instantiate("Prefabs/Nope"));
        Assert.True(w.Log.Contains("Template not found: Prefabs/Nope"));
    }
}
