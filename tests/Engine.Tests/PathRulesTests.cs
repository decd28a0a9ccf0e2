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
    [InlineData("win", @"C:\data", @"\\.\C:\x", null)]
    [InlineData("win", @"C:\data", @"\\?\UNC\server\share", null)]
    [InlineData("win", @"C:\data", @"\??\C:\x", null)]
    [InlineData("win", @"C:\data", @"a/b\..\..\c", @"C:\data\c")]               // both separators, and back inside
    [InlineData("win", @"C:\data", @"a/b\..\..\..\c", null)]
    [InlineData("win", @"C:\data", "a\u2215b.png", "C:\\data\\a\u2215b.png")]     // look like separators, are not
    [InlineData("win", @"C:\data", "a\uFF0Fb\uFF3Cc.png", "C:\\data\\a\uFF0Fb\uFF3Cc.png")]
    [InlineData("win", @"C:\data", "aux.tar.gz", null)]
    [InlineData("win", @"C:\data", "Con", null)]
    [InlineData("win", @"C:\data", "com0", null)]
    [InlineData("win", @"C:\data", "gray/lpt1", null)]
    [InlineData("win", @"C:\data", "x.png::$DATA", null)]
    [InlineData("win", @"C:\data", "x.png:$DATA", null)]
    [InlineData("win", @"c:\Data", "X.PNG", @"c:\Data\X.PNG")]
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
    public void Long_paths_are_joined_and_checked_like_short_ones()
    {
        // Past the old 260-character limit: no cut, no refusal for the length alone, still inside.
        var deep = string.Join('\\', Enumerable.Repeat(new string('d', 40), 8));
        var joined = PathRules.Windows.Join(@"C:\data", deep + @"\x.png");
        Assert.Equal(@"C:\data\" + deep + @"\x.png", joined);
        Assert.True(joined!.Length > 300);
        Assert.Null(PathRules.Windows.Join(@"C:\data", deep + @"\" + string.Concat(Enumerable.Repeat(@"..\", 9)) + "x"));
        Assert.True(PathRules.Windows.IsInside(@"C:\DATA", @"c:\data\" + deep));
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
    [InlineData(@"C:\data\away\back\x.png", true)] // away -> D:\out, and D:\out\back -> C:\data\sub: out and in again
    [InlineData(@"C:\data\away\x.png", false)]  // ... but D:\out itself is outside
    [InlineData(@"C:\data\vol\x.png", false)]   // vol -> \\?\Volume{...}\: a volume by its name, no drive
    [InlineData(@"C:\data\dev\x.png", false)]   // dev -> \\.\Volume{...}\
    [InlineData(@"C:\data\global\x.png", false)] // global -> \??\GLOBALROOT\Device\HarddiskVolume2\data
    [InlineData(@"C:\data\unc\x.png", false)]   // unc -> \\?\UNC\server\share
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
            [@"C:\data\away"] = @"D:\out",
            [@"D:\out\back"] = @"C:\data\sub",
            [@"C:\data\vol"] = @"\\?\Volume{5e1a4c2d-0000-0000-0000-100000000000}\",
            [@"C:\data\dev"] = @"\\.\Volume{5e1a4c2d-0000-0000-0000-100000000000}\",
            [@"C:\data\global"] = @"\??\GLOBALROOT\Device\HarddiskVolume2\data",
            [@"C:\data\unc"] = @"\\?\UNC\server\share",
        };
        string? ReadLink(string p) => links.TryGetValue(p, out var t) ? t : null;
        Assert.Equal(inside, PathRules.Windows.IsInside(@"C:\data", path, ReadLink));
        var name = path[@"C:\data\".Length..];
        Assert.Equal(inside, PathRules.Windows.Join(@"C:\data", name, ReadLink) != null);
    }

    [Fact]
    public void A_folder_on_a_volume_mounted_without_a_drive_is_its_own_inside()
    {
        // C:\mnt is a mount point of a volume with no drive letter: the data folder under it still
        // holds its own files, and a link there reaches out only by leaving that folder.
        const string volume = @"\\?\Volume{5e1a4c2d-0000-0000-0000-100000000000}\";
        var links = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [@"C:\mnt"] = volume,
            [volume + @"data\near"] = @"\??\Volume{5e1a4c2d-0000-0000-0000-100000000000}\data\sub",
            [volume + @"data\far"] = volume + "other",
            [volume + @"data\drive"] = @"C:\data",
        };
        string? ReadLink(string p) => links.TryGetValue(p, out var t) ? t : null;
        var w = PathRules.Windows;
        Assert.True(w.IsInside(@"C:\mnt\data", @"C:\mnt\data\x.png", ReadLink));
        Assert.Equal(@"C:\mnt\data\x.png", w.Join(@"C:\mnt\data", "x.png", ReadLink));
        Assert.True(w.IsInside(@"C:\mnt\data", @"C:\mnt\data\near\x.png", ReadLink));
        Assert.False(w.IsInside(@"C:\mnt\data", @"C:\mnt\data\far\x.png", ReadLink));
        Assert.False(w.IsInside(@"C:\mnt\data", @"C:\mnt\data\drive\x.png", ReadLink));
        Assert.Equal(volume + @"data\sub\x.png", w.RealPath(@"C:\mnt\data\near\x.png", ReadLink));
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

    // An address with a host is refused: under Windows rules no other spelling may reach a share
    // (the system would connect to the server, sending the player's credentials) or a device.
    [Theory]
    [InlineData("file://server/share/x.png")]
    [InlineData("file:////server/share/x.png")]
    [InlineData("file://///server/share/x.png")]
    [InlineData("file:///%5C%5Cserver%5Cshare%5Cx.png")]
    [InlineData(@"file:///\\server\share\x.png")]
    [InlineData("file:///%2F%2Fserver/share/x.png")]
    [InlineData("file:////?/C:/x.png")]
    [InlineData("file:////./pipe/x")]
    [InlineData("file:///%5C%5C.%5CC:%5Cx.png")]
    public void File_addresses_reach_no_share_or_device_under_windows_rules(string url)
    {
        Assert.False(FileUrl.TryGetPath(url, PathRules.Windows, out var path), $"read as {path}");
    }

    [Theory]
    [InlineData("file:///C:/data/x.png", @"C:\data\x.png")]
    [InlineData("file://localhost/c:/data/a%20b.png", @"c:\data\a b.png")]
    [InlineData("file:///data/x.png", @"\data\x.png")]
    public void Local_file_addresses_under_windows_rules(string url, string expected)
    {
        Assert.True(FileUrl.TryGetPath(url, PathRules.Windows, out var path));
        Assert.Equal(expected, path);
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
