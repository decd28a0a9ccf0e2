using Tessera.Engine.Web;

namespace Tessera.Engine.Tests;

/// <summary>
/// The path rules of both systems, checked as plain strings on any machine: Windows rules are
/// chosen explicitly, so their drive letters, shares, device names and case run on Linux too.
/// </summary>
public class PathRulesTests
{
    static PathRules Rules(string name) => name == "win" ? PathRules.Windows : PathRules.Unix;

    // Whether a path (from data or from the system) lies inside a folder, lexically.
    [Theory]
    [InlineData("win", @"C:\data", @"c:\DATA\x", true)]         // drive letters and names compare without case
    [InlineData("win", @"C:\data", @"C:/data/x/y.png", true)]   // both separators
    [InlineData("win", @"C:\data", @"C:\data", true)]
    [InlineData("win", @"C:\data", @"C:\data2", false)]         // a sibling that starts alike
    [InlineData("win", @"C:\data", @"C:\data2\x", false)]
    [InlineData("win", @"C:\data", @"C:\data\..\x", false)]
    [InlineData("win", @"C:\data", @"D:\data\x", false)]
    [InlineData("win", @"C:\data", @"x\..\..\data2", false)]    // relative, read against the folder
    [InlineData("win", @"C:\data", @"\data\x", true)]           // the folder's drive
    [InlineData("win", @"C:\data", @"C:data\x", false)]         // another current folder per drive
    [InlineData("win", @"C:\data", @"\\?\C:\data\x", false)]    // device paths skip the system's checks
    [InlineData("win", @"C:\data", @"\\.\C:\data\x", false)]
    [InlineData("win", @"C:\data", @"\\server\share\data\x", false)]
    [InlineData("win", @"\\server\share\data", @"\\SERVER\share\data\x", true)] // a share is a root of its own
    [InlineData("win", @"\\server\share\data", @"\\server\share\data\..\..\x", false)]
    [InlineData("win", @"C:\", @"C:\anything", true)]
    [InlineData("win", @"C:\data", @"C:\data\CON", false)]      // a device, wherever it stands
    [InlineData("win", @"C:\data", @"C:\data\x.png:hidden", false)] // an alternate stream
    [InlineData("unix", "/data", "/DATA/x", false)]             // Unix names keep their case
    [InlineData("unix", "/data", "/data/x", true)]
    [InlineData("unix", "/data", "/data2", false)]
    [InlineData("unix", "/data", "/data/../x", false)]
    [InlineData("unix", "/data", @"/data/a\b", true)]           // a backslash is part of a Unix name
    [InlineData("unix", "/data", "/data/CON.png", true)]
    [InlineData("unix", "/", "/etc", true)]
    public void Inside_or_not(string rules, string baseDir, string path, bool inside)
    {
        Assert.Equal(inside, Rules(rules).IsInside(baseDir, path));
    }

    // Names from data joined onto a folder: the joined path, or null when refused.
    [Theory]
    [InlineData("win", @"C:\data", "x.png", @"C:\data\x.png")]
    [InlineData("win", @"C:\data", "gray/G12.png", @"C:\data\gray\G12.png")] // resource-style names map once
    [InlineData("win", @"C:\data\", @"CSV\pictures.csv", @"C:\data\CSV\pictures.csv")]
    [InlineData("win", @"c:\DATA", "x.png", @"c:\DATA\x.png")]
    [InlineData("win", @"C:\data", @"..\", null)]
    [InlineData("win", @"C:\data", @"..\data2\x", null)]
    [InlineData("win", @"C:\data", "../x", null)]
    [InlineData("win", @"C:\data", @"a\..\..\x", null)]
    [InlineData("win", @"C:\data", @"a\..\b", @"C:\data\b")]
    [InlineData("win", @"C:\data", "%2e%2e", @"C:\data\%2e%2e")]             // not decoded: a name like any other
    [InlineData("win", @"C:\data", "%2e%2e/x", @"C:\data\%2e%2e\x")]
    [InlineData("win", @"C:\data", "CON.png", null)]                         // device names, with any extension
    [InlineData("win", @"C:\data", "con", null)]
    [InlineData("win", @"C:\data", "nul.txt", null)]
    [InlineData("win", @"C:\data", "COM1", null)]
    [InlineData("win", @"C:\data", "lpt9.csv", null)]
    [InlineData("win", @"C:\data", "CON .png", null)]
    [InlineData("win", @"C:\data", "CONSOLE.png", @"C:\data\CONSOLE.png")]
    [InlineData("win", @"C:\data", "COM10", @"C:\data\COM10")]
    [InlineData("win", @"C:\data", "a.png.", null)]                          // the system would open "a.png"
    [InlineData("win", @"C:\data", "a.png ", null)]
    [InlineData("win", @"C:\data", @"dir.\a.png", null)]
    [InlineData("win", @"C:\data", "a.png:stream", null)]
    [InlineData("win", @"C:\data", @"C:\x", null)]
    [InlineData("win", @"C:\data", @"C:x", null)]
    [InlineData("win", @"C:\data", @"C:\data\x", null)]                       // a drive, even its own
    [InlineData("win", @"C:\data", @"\\?\C:\x", null)]
    [InlineData("win", @"C:\data", @"\\server\share", @"C:\data\server\share")] // leading separators dropped, as on Unix
    [InlineData("win", @"C:\data", "a*.png", null)]
    [InlineData("win", @"C:\data", "a|b", null)]
    [InlineData("win", @"C:\data", "", null)]
    [InlineData("win", @"C:\data", ".", null)]
    [InlineData("win", @"C:\data", @"x\..", null)]                            // the folder itself is no file name
    [InlineData("win", @"\\?\C:\data", "x.png", null)]                        // nor a device path a base
    [InlineData("win", @"\\server\share\data", "x.png", @"\\server\share\data\x.png")]
    [InlineData("win", @"\\server\share\data", @"..\..\x", null)]
    [InlineData("win", @"\\server", "x.png", null)]                           // a share needs its name
    [InlineData("unix", "/data", "x.png", "/data/x.png")]
    [InlineData("unix", "/data", "/etc/passwd", "/data/etc/passwd")]          // leading separators dropped
    [InlineData("unix", "/data", @"..\", null)]                               // '\' separates names from data on Unix too
    [InlineData("unix", "/data", @"a\..\..\x", null)]
    [InlineData("unix", "/data", "%2e%2e", "/data/%2e%2e")]
    [InlineData("unix", "/data", "CON.png", "/data/CON.png")]                 // no devices by name on Unix
    [InlineData("unix", "/data", "a.png.", "/data/a.png.")]
    [InlineData("unix", "/data", "a.png:stream", "/data/a.png:stream")]
    [InlineData("unix", "/data", @"\\?\C:\x", "/data/?/C:/x")]
    [InlineData("unix", "/data", "../data2/x", null)]
    [InlineData("unix", "/data", "a\0b", null)]
    public void Names_from_data_join_inside_or_are_refused(string rules, string baseDir, string name, string? expected)
    {
        Assert.Equal(expected, Rules(rules).Join(baseDir, name));
    }

    [Fact]
    public void Unix_rules_join_as_the_framework_does()
    {
        // On Linux the running rules are the Unix ones and agree with System.IO.Path.
        Assert.Same(OperatingSystem.IsWindows() ? PathRules.Windows : PathRules.Unix, PathRules.Current);
        var dir = Path.GetFullPath(Path.GetTempPath());
        foreach (var name in new[] { "a.png", "x/y/z.csv", "a/./b", "a/../b", "%41" })
            Assert.Equal(Path.GetFullPath(Path.Combine(dir, name)).TrimEnd('/'), PathRules.Current.Join(dir, name));
    }

    // Links (symbolic links, junctions) on the way are followed as the system would: a folder
    // that points to another drive or out of the data folder is outside.
    [Theory]
    [InlineData(@"C:\data\link\x.png", false)]    // link -> D:\elsewhere
    [InlineData(@"C:\data\up\x.png", false)]      // up -> ..\ (relative to the link's folder)
    [InlineData(@"C:\data\long\x.png", false)]    // long -> \\?\C:\Windows
    [InlineData(@"C:\data\near\x.png", true)]     // near -> sub
    [InlineData(@"C:\data\same\x.png", true)]     // same -> \\?\c:\DATA\sub (the long form, other case)
    [InlineData(@"C:\data\loop", false)]          // loop -> loop
    [InlineData(@"C:\data\root\data\x.png", true)] // root -> \ (the drive's root), then back in
    public void Links_on_the_way_are_followed_under_windows_rules(string path, bool inside)
    {
        var links = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [@"C:\data\link"] = @"D:\elsewhere",
            [@"C:\data\up"] = @"..\",
            [@"C:\data\long"] = @"\\?\C:\Windows",
            [@"C:\data\near"] = "sub",
            [@"C:\data\same"] = @"\\?\c:\DATA\sub",
            [@"C:\data\loop"] = @"loop",
            [@"C:\data\root"] = @"\",
        };
        string? ReadLink(string p) => links.TryGetValue(p, out var t) ? t : null;
        Assert.Equal(inside, PathRules.Windows.IsInside(@"C:\data", path, ReadLink));
        var name = path[@"C:\data\".Length..];
        Assert.Equal(inside, PathRules.Windows.Join(@"C:\data", name, ReadLink) != null);
    }

    [Fact]
    public void Real_path_under_windows_rules()
    {
        string? ReadLink(string p) => p.Equals(@"C:\Users\me\Pictures", StringComparison.OrdinalIgnoreCase) ? @"\\?\D:\Photos" : null;
        Assert.Equal(@"D:\Photos\album\a.png", PathRules.Windows.RealPath(@"c:/users/ME/Pictures/album/a.png", ReadLink));
        Assert.Equal(@"C:\x", PathRules.Windows.RealPath(@"C:\..\..\x"));
        Assert.Null(PathRules.Windows.RealPath(@"\\?\C:\x"));
        Assert.Null(PathRules.Windows.RealPath(@"relative\x"));
    }

    [Theory]
    [InlineData("win", @"C:\Users\me\a b#1.png", "file:///C:/Users/me/a%20b%231.png")]
    [InlineData("win", @"\\server\share\x.png", "file://server/share/x.png")]
    [InlineData("win", @"D:\%2e%2e\x", "file:///D:/%252e%252e/x")]
    [InlineData("unix", "/home/me/a b#1.png", "file:///home/me/a%20b%231.png")]
    public void File_addresses_under_both_rules(string rules, string path, string url)
    {
        var r = Rules(rules);
        Assert.Equal(url, FileUrl.FromPath(path, r));
        bool local = !url.StartsWith("file://server", StringComparison.Ordinal);
        Assert.Equal(local, FileUrl.TryGetPath(url, r, out var back));
        if (local) Assert.Equal(path, back);
    }

    [Fact]
    public void A_decoded_address_is_still_checked_against_the_folder()
    {
        // "%2e%2e" in an address decodes to "..": what it names must still be inside to be read.
        Assert.True(FileUrl.TryGetPath("file:///C:/data/%2e%2e/secret.csv", PathRules.Windows, out var path));
        Assert.Equal(@"C:\data\..\secret.csv", path);
        Assert.False(PathRules.Windows.IsInside(@"C:\data", path));
    }

    [Theory]
    [InlineData("CON", false)]
    [InlineData("aux.tar.gz", false)]
    [InlineData("COM¹", false)]
    [InlineData("CONIN$", false)]
    [InlineData("Con.png", false)]
    [InlineData("icon.png", true)]
    [InlineData("a.b.c", true)]
    [InlineData(" a", true)]
    [InlineData("a ", false)]
    [InlineData("...", false)]
    [InlineData("a\u0001", false)]
    [InlineData("photo<1>", false)]
    public void Windows_names(string name, bool valid)
    {
        Assert.Equal(valid, PathRules.Windows.IsValidName(name));
        Assert.True(PathRules.Unix.IsValidName(name));
    }
}
