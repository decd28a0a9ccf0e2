/*
 * Covers the engine's services around files, links, logging and templates: URL loads, the mapping
 * of outgoing links, joining paths inside a folder, the bounds of the log and the building of
 * nodes from templates. Each test makes its own world, platform, logger or temporary folder, so no
 * state passes between them. A common rule runs through the path, link and template checks: a
 * refused or unknown input gives null or false instead of an exception, and some refusals also
 * leave a log line that is checked.
 */
using Tessera.Testing;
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
        // Even a small local file must not be finished when Start returns; the load completes only
        // as the world is stepped.
        Assert.False(load.isDone);
        Assert.True(w.StepUntil(() => load.isDone));
        Assert.Null(load.error);
        Assert.Equal("hello", load.text);

        var missing = UrlLoad.Start(w, "file:///no/such/file.png");
        // A failed load still reaches isDone, so code waiting on it does not hang; the failure
        // shows in error, with no texture.
        Assert.True(w.StepUntil(() => missing.isDone));
        Assert.NotNull(missing.error);
        Assert.Null(missing.texture);
    }

    /// <summary>
    /// Null means refused. A market link becomes an https store page that keeps only the id, so the
    /// referrer is dropped, and an id with other characters is refused. In a mailto link only
    /// subject and body survive, with their spelling and order kept; if neither is present the
    /// question mark goes too, and a fragment is cut off.
    /// </summary>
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
    [InlineData("mailto:help@example.org?subject=Hi%20there&body=Text&attach=/etc/passwd", "mailto:help@example.org?subject=Hi%20there&body=Text")]
    [InlineData("mailto:help@example.org?attach=/etc/passwd", "mailto:help@example.org")]
    [InlineData("mailto:help@example.org?cc=x@evil.example&bcc=y@evil.example&to=z@evil.example&Subject=S", "mailto:help@example.org?Subject=S")]
    [InlineData("mailto:help@example.org?body=b#attach=/etc/passwd", "mailto:help@example.org?body=b")]
    public void Links_are_mapped_or_refused(string url, string? expected)
    {
        var p = new DesktopPlatform(new Logger(false));
        Assert.Equal(expected, p.MapUrl(url));
    }

    [Fact]
    public void A_refused_link_is_never_handed_to_the_opener()
    {
        // /bin/true exits successfully and does nothing, so the accepted link counts as opened
        // without starting a browser.
        var p = new DesktopPlatform(new Logger(false)) { OpenerCommand = "/bin/true" };
        Assert.False(p.OpenUrl("file:///etc/passwd"));
        Assert.Empty(p.OpenedUrls);
        Assert.True(p.OpenUrl("https://example.org/"));
        Assert.Equal(new[] { "https://example.org/" }, p.OpenedUrls);
    }

    /// <summary>
    /// A leading slash does not make the path absolute: "/a/b.png" lands under the base folder.
    /// Backslashes count as separators, so "a\\..\\..\\x" is refused just like "a/../../x", which
    /// goes down one level and up two.
    /// </summary>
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
        // The slash after baseDir matters: without it a sibling folder whose name merely begins
        // with the same text would pass.
        if (joined != null) Assert.StartsWith(baseDir + "/", joined);
    }

    [Fact]
    public void Safe_join_follows_symbolic_links_and_refuses_those_that_lead_outside()
    {
        var root = TestWorlds.TempDir("links");
        var inside = Path.Combine(root, "in");
        var outside = Path.Combine(root, "out");
        Directory.CreateDirectory(Path.Combine(inside, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.csv"), "x");
        File.CreateSymbolicLink(Path.Combine(inside, "file-out.csv"), Path.Combine(outside, "secret.csv"));
        Directory.CreateSymbolicLink(Path.Combine(inside, "dir-out"), outside);
        // A relative link target is read from the folder that holds the link, so dir-up leads to
        // root and "dir-up/out" reaches the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(inside, "dir-up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(inside, "dir-in"), "sub");
        // The two links point at each other, so following them never ends; the join has to give up
        // and return null.
        File.CreateSymbolicLink(Path.Combine(inside, "loop-a"), Path.Combine(inside, "loop-b"));
        File.CreateSymbolicLink(Path.Combine(inside, "loop-b"), Path.Combine(inside, "loop-a"));

        Assert.Null(EnginePaths.SafeJoin(inside, "file-out.csv"));
        Assert.Null(EnginePaths.SafeJoin(inside, "dir-out/secret.csv"));
        // The file does not exist, yet the path is refused, because the folder link above it
        // already leads outside.
        Assert.Null(EnginePaths.SafeJoin(inside, "dir-out/not-yet.csv"));
        Assert.Null(EnginePaths.SafeJoin(inside, "dir-up/out/secret.csv"));
        Assert.Null(EnginePaths.SafeJoin(inside, "loop-a"));
        // The result keeps the path as it was asked for, with dir-in in it, and not the resolved
        // sub folder.
        Assert.Equal(Path.Combine(inside, "dir-in", "x.png"), EnginePaths.SafeJoin(inside, "dir-in/x.png"));
        // Out through one link and back in through another: where it ends is what counts.
        Directory.CreateSymbolicLink(Path.Combine(inside, "via-out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(outside, "back-in"), Path.Combine(inside, "sub"));
        Assert.Equal(Path.Combine(inside, "via-out", "back-in", "x.png"), EnginePaths.SafeJoin(inside, "via-out/back-in/x.png"));
        // Collapsed as text this is "via-out/secret.csv", which lies outside. Following the links
        // first would end at "in/secret.csv" instead, but null is the required answer.
        Assert.Null(EnginePaths.SafeJoin(inside, "via-out/back-in/../secret.csv"));
        Assert.Null(EnginePaths.SafeJoin(inside, "via-out/x.png"));
        // A literal "%2e%2e" is a name like any other, inside the folder.
        Assert.Equal(Path.Combine(inside, "%2e%2e", "x"), EnginePaths.SafeJoin(inside, "%2e%2e/x"));

        // A base folder reached through a link is still its own inside.
        var alias = Path.Combine(root, "alias");
        Directory.CreateSymbolicLink(alias, inside);
        // The answer starts with the alias and not with the folder it points to, so callers can
        // compare it with the base they passed in.
        Assert.Equal(Path.Combine(alias, "sub", "y"), EnginePaths.SafeJoin(alias, "sub/y"));
        Assert.Null(EnginePaths.SafeJoin(alias, "dir-out/secret.csv"));
    }

    /// <summary>
    /// Unlike SafeJoin, Resolve takes a leading slash as a true absolute path, so "/etc/passwd" is
    /// refused. The data folder itself, given as "." or an empty name, is refused as well.
    /// </summary>
    [Theory]
    [InlineData("U12.png", "U12.png")]
    [InlineData("gray/G12.png", "gray/G12.png")]
    [InlineData("camera_image20261223101010.png", "camera_image20261223101010.png")]
    [InlineData("../U12.png", null)]
    [InlineData("gray/../../x", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("", null)]
    [InlineData(".", null)]
    [InlineData("link-out/x.png", null)]
    public void Data_paths_resolve_inside_the_data_folder_or_not_at_all(string name, string? expected)
    {
        var dir = TestWorlds.TempDir("datapaths");
        var outside = TestWorlds.TempDir("elsewhere");
        using var w = TestWorlds.OnDisk(dir);
        Directory.CreateSymbolicLink(Path.Combine(dir, "link-out"), outside);
        var got = DataPaths.Resolve(w, name);
        Assert.Equal(expected == null ? null : Path.Combine(dir, expected), got);
        // The log line must appear exactly when the name is refused; the world is new for each
        // case, so no earlier refusal can satisfy the check.
        Assert.Equal(expected == null, w.Log.Contains("is not inside the data folder"));
        // The absolute form of an inside name is accepted as well.
        if (expected != null) Assert.Equal(got, DataPaths.Resolve(w, Path.Combine(dir, name)));
    }

    [Fact]
    public void The_log_cuts_long_entries_and_says_so()
    {
        var log = new Logger(false);
        log.Info("short");
        log.Info(new string('v', 100_000));
        var e = log.Entries;
        Assert.Equal("short", e[0].Text);
        Assert.True(e[1].Text.Length <= Logger.MaxEntryChars);
        Assert.StartsWith(new string('v', 1000), e[1].Text);
        Assert.Matches(@" \[cut: \d+ more characters\]$", e[1].Text);
        int cut = int.Parse(System.Text.RegularExpressions.Regex.Match(e[1].Text, @"cut: (\d+)").Groups[1].Value);
        // The marker starts where the kept text ends, so its index is the number of kept
        // characters. Kept and cut must add up to the full length: if 4,000 were kept, the marker
        // would have to say 96,000.
        Assert.Equal(100_000, e[1].Text.IndexOf(" [cut", StringComparison.Ordinal) + cut);
    }

    [Theory]
    [InlineData(100_000, 9_000)] // a long remote value logged on every re-read
    [InlineData(10, 30_000)]     // many short lines
    public void The_log_stays_within_its_bounds_and_keeps_the_newest(int length, int times)
    {
        var log = new Logger(false);
        var text = new string('x', length);
        // The running number in front identifies an entry, so the last check can tell that the
        // newest one was kept.
        for (int i = 0; i < times; i++) log.Info(i + ":" + text);
        var entries = log.Entries;
        Assert.True(entries.Count <= Logger.MaxKept);
        Assert.True(log.KeptChars <= Logger.MaxKeptChars);
        // KeptChars has to match the text really held after cutting and dropping; a drifting total
        // would make the character bound meaningless.
        Assert.Equal(entries.Sum(x => (long)x.Text.Length), log.KeptChars);
        Assert.StartsWith((times - 1) + ":", entries[^1].Text);
        Assert.True(entries.Count > 100); // bounded, not emptied
    }

    [Fact]
    public void Templates_build_fresh_copies_and_unknown_ones_log()
    {
        using var w = TestWorlds.InMemory();
        // The factory runs on each Instantiate call and attaches the node to the parent it
        // receives, hence two distinct children of root below.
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
