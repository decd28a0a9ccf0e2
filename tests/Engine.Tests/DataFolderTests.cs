using Tessera.Engine;

namespace Tessera.Engine.Tests;

/// <summary>
/// A data folder the game cannot use stops the start with a message that says what is wrong and
/// how to choose another one, never with an exception of the file system; a folder in use by
/// another copy is told apart from one that cannot be written.
/// </summary>
public class DataFolderTests
{
    /// <summary>A way a data folder can be unusable: makes it under a fresh temporary folder and gives its path.</summary>
    public sealed record Case(string Name, Func<string, string> Make, string Problem)
    {
        public override string ToString() => Name;
    }

    static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static TheoryData<Case> Cases()
    {
        var cases = new TheoryData<Case>
        {
            new("a file", t => { var p = Path.Combine(t, "data"); File.WriteAllText(p, "x"); return p; }, "it is a file, not a folder"),
            new("under a file", t => { var p = Path.Combine(t, "file"); File.WriteAllText(p, "x"); return Path.Combine(p, "data"); }, "it could not be created"),
            new("its lock a folder", t => { var p = Path.Combine(t, "data"); Directory.CreateDirectory(Path.Combine(p, ".lock")); return p; }, "its lock file .lock is a folder"),
            new("a link to a folder that is gone", t => { var p = Path.Combine(t, "data"); Directory.CreateSymbolicLink(p, Path.Combine(t, "unmounted", "tessera")); return p; }, "it is a link to"),
            new("a link to itself", t => { var p = Path.Combine(t, "data"); Directory.CreateSymbolicLink(p, p); return p; }, "it is a link to"),
            // Links that cannot be opened are not another copy holding the folder.
            new("its lock a link into a missing folder", t => LockLink(t, Path.Combine(t, "gone", "lock")), "its lock file .lock cannot be opened"),
            new("its lock a link to itself", t => LockLink(t, ".lock"), "its lock file .lock cannot be opened"),
        };
        // A folder nobody may write in, whatever the user's rights: the kernel's own.
        if (OperatingSystem.IsLinux() && Directory.Exists("/sys/kernel"))
            cases.Add(new("a system folder", _ => "/sys/kernel", "it cannot be written"));
        // The user's rights only hold for a user other than root.
        if (!OperatingSystem.IsWindows() && !IsRoot)
        {
            cases.Add(new("read-only", t =>
            {
                var p = Path.Combine(t, "data");
                Directory.CreateDirectory(p);
                SetMode(p, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return p;
            }, "it cannot be written"));
            cases.Add(new("read-only with its lock", t =>
            {
                var p = Path.Combine(t, "data");
                Directory.CreateDirectory(p);
                File.WriteAllText(Path.Combine(p, ".lock"), "");
                SetMode(p, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return p;
            }, "it cannot be written"));
            cases.Add(new("under a read-only folder", t =>
            {
                var p = Path.Combine(t, "locked");
                Directory.CreateDirectory(p);
                SetMode(p, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return Path.Combine(p, "data");
            }, "it could not be created"));
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_data_folder_is_refused_with_what_is_wrong_and_the_way_out(Case c)
    {
        var tmp = TestWorlds.TempDir("data-folder");
        var dir = c.Make(tmp);
        var before = Listing(dir);
        try
        {
            var e = Assert.Throws<DataFolderUnusableException>(() => TestWorlds.OnDisk(dir));
            Assert.StartsWith(c.Problem, e.Problem);
            Assert.Contains(Path.GetFullPath(dir), e.Message);
            Assert.Contains("--data-dir", e.Message);
            Assert.Equal(Path.GetFullPath(dir), e.Folder);
            Assert.Null(World.CurrentOrNull);
            // Nothing is left behind: no probe, no lock.
            Assert.Equal(before, Listing(dir));
        }
        finally
        {
            foreach (var d in Directory.GetDirectories(tmp, "*", SearchOption.AllDirectories).Prepend(tmp))
                SetMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    static string LockLink(string tmp, string target)
    {
        var p = Path.Combine(tmp, "data");
        Directory.CreateDirectory(p);
        File.CreateSymbolicLink(Path.Combine(p, ".lock"), target);
        return p;
    }

    static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    static string Listing(string dir)
    {
        try { return Directory.Exists(dir) ? string.Join(",", Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order()) : "(none)"; }
        catch (UnauthorizedAccessException) { return "(unreadable)"; }
    }

    [Fact]
    public void A_folder_that_can_be_written_and_is_locked_by_another_world_is_in_use_not_unusable()
    {
        var dir = TestWorlds.TempDir("data-folder-in-use");
        using (var first = TestWorlds.OnDisk(dir))
        {
            var e = Assert.Throws<DataFolderInUseException>(() => TestWorlds.OnDisk(dir));
            Assert.Contains("already using the data folder", e.Message);
            Assert.IsAssignableFrom<DataFolderException>(e);
        }
        Assert.DoesNotContain(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith(".write-check", StringComparison.Ordinal));
        using var again = TestWorlds.OnDisk(dir);
    }
}
