using Tessera.Engine;

namespace Tessera.Game.Tests.Shell;

/// <summary>The temporary twins of file writes that an earlier run was stopped in the middle of.</summary>
public class UnfinishedWritesTests
{
    [Fact]
    public void The_start_removes_twins_older_than_the_process_and_leaves_every_other_file()
    {
        var dir = TestWorlds.TempDir("unfinished-writes");
        Directory.CreateDirectory(Path.Combine(dir, "gray"));
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string Put(string name, DateTime? written)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, [1, 2, 3]);
            if (written != null) File.SetLastWriteTimeUtc(path, written.Value);
            return path;
        }
        var cutShort = Put("Up0015_birthday_cake.png.0123456789ab.tmp", old);
        var greyCutShort = Put(Path.Combine("gray", "Gimport_image2026122414516.png.abcdef012345.tmp"), old);
        // Not a twin of ours, and a twin written by this process (a write under way): both stay.
        var notOurs = Put("notes.tmp", old);
        var underWay = Put("Up0016_drum.png.fedcba987654.tmp", DateTime.UtcNow.AddMinutes(1));
        var picture = Put("Up0015_birthday_cake.png", old);

        using var d = GameDriver.Start(options: TestWorlds.Options(dir));
        d.Until("the loading scene has begun", () => d.World.Log.Entries.Any(e => e.Text.Contains("Loading Awake", StringComparison.Ordinal)), 60);

        Assert.False(File.Exists(cutShort));
        Assert.False(File.Exists(greyCutShort));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(underWay));
        Assert.True(File.Exists(picture));
        Assert.Contains(d.World.Log.Entries, e => e.Text.Contains("Removed 2 unfinished file(s)", StringComparison.Ordinal));
    }
}
