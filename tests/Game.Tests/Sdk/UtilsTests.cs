/*
 * Pins down the static helpers of three classes, GameUtils, OstrumUtils and MoxlenUtils, partly by
 * fixed results and partly by demanding that the copies agree with each other. The helpers are not
 * handed a world, yet they log to, read the clock of and draw random numbers from the one a test
 * has just made, so that world is created before the first call. Text, time and parsing tests use
 * an in-memory world. File tests root a world in a temporary folder and then look at the real
 * disk, including the places a write must not reach.
 */
using Tessera.Testing;
using MoxlenSDK;
using Tessera.Engine;
using GameUtils = MoxlenGame.Utils;
using OstrumUtils = Ostrum.Utils;

namespace Tessera.Game.Tests.Sdk;

public class UtilsTests
{
    /// <summary>
    /// A null digest marks a row where only the agreement of the two copies and the 32-digit
    /// lower-case shape are checked. The non-ASCII row pins how text is turned into bytes before
    /// hashing, because another encoding would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("http://127.0.0.1/a.png", null)]
    [InlineData("ü", "c03410a5204b21cd8229ff754688d743")]
    public void Md5_is_the_standard_digest_in_lower_case_hex(string text, string? expected)
    {
        using var w = TestWorlds.InMemory();
        var a = OstrumUtils.Md5Sum(text);
        Assert.Equal(a, MoxlenUtils.Md5Sum(text));
        Assert.Matches("^[0-9a-f]{32}$", a);
        if (expected != null) Assert.Equal(expected, a);
    }

    /// <summary>
    /// Minutes do not roll over into hours, and two digits are only a minimum width: 125 is 2 * 60
    /// + 5, giving 02:05, while 6000 / 60 gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(6000, "100:00")]
    public void Format_time(int seconds, string expected)
    {
        using var w = TestWorlds.InMemory();
        Assert.Equal(expected, GameUtils.FormatTime(seconds));
        Assert.Equal(expected, OstrumUtils.FormatTime(seconds));
    }

    /// <summary>
    /// Pieces are separated by ";" and count only if "=" splits them into exactly two parts. So "b"
    /// (one part) and "x=1=2" (three parts) are dropped, while "c=" keeps an empty value and "=d"
    /// an empty key. A trailing ";" adds no pair.
    /// </summary>
    [Theory]
    [InlineData("a=1;b;c=;=d", "a:1|c:|:d")]
    [InlineData("", "")]
    [InlineData("x=1=2;y=2", "y:2")]
    [InlineData("k=v;", "k:v")]
    public void Option_text_parsing(string text, string expected)
    {
        using var w = TestWorlds.InMemory();
        var pairs = GameUtils.ParseUmengParam(text);
        Assert.Equal(expected, string.Join("|", pairs.Select(p => p.Key + ":" + p.Value)));
        Assert.Equal(pairs, OstrumUtils.ParseUmengParam(text));
    }

    /// <summary>
    /// Anything that is not a whole int yields the default instead of an exception: a fraction,
    /// empty or null text, and 99999999999, which is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12", 5, 12)]
    [InlineData("-3", 5, -3)]
    [InlineData("1.5", 5, 5)]
    [InlineData("", 5, 5)]
    [InlineData(null, 7, 7)]
    [InlineData("99999999999", 1, 1)]
    public void ParserInt_falls_back_to_the_default(string? text, int def, int expected)
    {
        using var w = TestWorlds.InMemory();
        Assert.Equal(expected, GameUtils.ParserInt(text, def));
        Assert.Equal(expected, MoxlenUtils.ParserInt(text, def));
    }

    [Fact]
    public void Split_and_time_stamps()
    {
        using var w = TestWorlds.InMemory();
        // Empty text gives null, not an empty array, so callers have to check before looping.
        // Empty items between commas are kept.
        Assert.Null(GameUtils.SplitStr(""));
        Assert.Equal(new[] { "a", "", "b" }, GameUtils.SplitStr("a,,b"));

        w.Clock.Fix(new DateTime(2026, 12, 23, 10, 0, 30, DateTimeKind.Utc));
        // A made-up zone with a constant two-hour offset keeps the result independent of the
        // machine's own zone and of daylight saving.
        w.Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        long utc = new DateTimeOffset(2026, 12, 23, 10, 0, 30, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(utc, GameUtils.GetTimeStamp(true));
        Assert.Equal(utc, MoxlenUtils.GetTimeStamp(true));
        Assert.Equal(utc, OstrumUtils.GetTimeStamp());
        Assert.Equal(utc, GameUtils.GetUnixTime());
        // With false the stamp counts local wall time as if it were UTC, hence 2 * 3600 = 7200
        // seconds more.
        Assert.Equal(utc + 7200, GameUtils.GetTimeStamp(false));
    }

    [Fact]
    public void Files_folders_and_copies()
    {
        var root = TestWorlds.TempDir("utils");
        using var w = TestWorlds.OnDisk(root);
        // Neither "deep" nor "er" exists yet, so the write has to create the whole chain of
        // folders first.
        var file = root + "/deep/er/f.bin";
        GameUtils.CreateFile(file, [1, 2, 3]);
        Assert.True(GameUtils.isFileExists(file));
        Assert.True(w.Log.Contains("CreateFile file path = " + file));
        Assert.True(w.Log.Contains("CreateFile folder = " + root + "/deep/er"));
        // A second write replaces the whole content: three bytes become one, with no rest of the
        // old file behind it.
        GameUtils.CreateFile(file, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(file));

        var copy = root + "/copy.bin";
        File.WriteAllBytes(copy, [7]);
        GameUtils.CopyFile(file, copy); // never overwrites
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(copy));
        GameUtils.DeleteFile(copy);
        // The file is already gone here; deleting it again must pass without an exception.
        GameUtils.DeleteFile(copy);
        Assert.False(File.Exists(copy));

        // Drops the lines logged by the GameUtils calls above, otherwise the check that
        // MoxlenUtils writes without logging "CreateFile" would fail on them.
        w.Log.Clear();
        MoxlenUtils.CreateFile(root + "/sdk/x.bin", [1]);
        Assert.True(File.Exists(root + "/sdk/x.bin"));
        Assert.False(w.Log.Contains("CreateFile"));
    }

    /// <summary>
    /// Four ways out of the data folder: straight up, up through a subfolder, an absolute path, and
    /// a path that looks inside but passes through a link. "/OUTSIDE" is replaced in the test,
    /// since the temporary folder is known only at run time.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../outside.bin", "gray/../../outside.bin", "/OUTSIDE/outside.bin", "link-out/outside.bin",
    };

    [Theory, MemberData(nameof(Escapes))]
    public void Files_are_never_written_copied_or_deleted_outside_the_data_folder(string name)
    {
        var root = TestWorlds.TempDir("confined");
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "OUTSIDE");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(data, "link-out"), outside);
        using var w = TestWorlds.OnDisk(data);
        var target = name.Replace("/OUTSIDE", outside);
        var path = Path.IsPathRooted(target) ? target : data + "/" + target;
        // The rows aim at two different spots: the absolute and the link row at this one, the two
        // ".." rows at the one below. Both are checked for each row.
        var victim = Path.Combine(outside, "outside.bin");
        var parentVictim = Path.Combine(root, "outside.bin");

        GameUtils.CreateFile(path, [1]);
        OstrumUtils.CreateFile(path, [2]);
        MoxlenUtils.CreateFile(path, [3]);
        Assert.False(File.Exists(victim) || File.Exists(parentVictim));
        // A refused write does not throw. It leaves one error entry, so the three calls make
        // three.
        Assert.Equal(3, w.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("is not inside the data folder", StringComparison.Ordinal)));

        // The targets exist from here on, so a delete that got out would be noticed.
        File.WriteAllBytes(victim, [7]);
        File.WriteAllBytes(parentVictim, [7]);
        GameUtils.DeleteFile(path);
        OstrumUtils.DeleteFile(path);
        Assert.True(File.Exists(victim) && File.Exists(parentVictim));

        // CopyFile leaves an existing target alone, so the targets must go first; otherwise that
        // rule alone would keep them unchanged and the copy check would prove nothing.
        File.Delete(victim);
        File.Delete(parentVictim);
        File.WriteAllBytes(Path.Combine(data, "mine.bin"), [5]);
        GameUtils.CopyFile(Path.Combine(data, "mine.bin"), path);
        Assert.False(File.Exists(victim) || File.Exists(parentVictim));

        // The ".." steps back over the file name, so "made" would land beside the target: in the
        // outside folder or in the root, depending on the row.
        GameUtils.CreateFolder(Path.Combine(path, "..", "made"));
        Assert.False(Directory.Exists(Path.Combine(outside, "made")) || Directory.Exists(Path.Combine(root, "made")));
    }

    [Fact]
    public void A_failed_write_leaves_neither_the_file_nor_its_temporary_twin()
    {
        var root = TestWorlds.TempDir("failwrite");
        using var w = TestWorlds.OnDisk(root);
        // A folder squats on the name, so the move over it fails after the temporary file was written.
        Directory.CreateDirectory(root + "/taken");
        // The failure has to reach the caller as an IOException or a subclass of it; cleaning up
        // must not swallow it.
        Assert.ThrowsAny<IOException>(() => GameUtils.CreateFile(root + "/taken", [1, 2, 3]));
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
    }

    [Fact]
    public void A_link_left_under_the_temporary_name_is_replaced_not_written_through()
    {
        var root = TestWorlds.TempDir("tmplink");
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "out");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim.bin");
        File.WriteAllBytes(victim, [9]);
        // One link points to an existing file and the other to a missing one, because writing
        // through a link could either overwrite its target or create it.
        File.CreateSymbolicLink(Path.Combine(data, "x.bin.tmp"), victim);
        File.CreateSymbolicLink(Path.Combine(data, "fresh.bin.tmp"), Path.Combine(outside, "made.bin"));
        using var w = TestWorlds.OnDisk(data);

        GameUtils.CreateFile(Path.Combine(data, "x.bin"), [1, 2, 3]);
        MoxlenUtils.CreateFile(Path.Combine(data, "fresh.bin"), [4]);

        Assert.Equal([9], File.ReadAllBytes(victim));
        Assert.False(File.Exists(Path.Combine(outside, "made.bin")));
        foreach (var (name, bytes) in new[] { ("x.bin", new byte[] { 1, 2, 3 }), ("fresh.bin", new byte[] { 4 }) })
        {
            var written = new FileInfo(Path.Combine(data, name));
            // A null link target shows that the finished file is a regular one and not a link
            // moved into place.
            Assert.Null(written.LinkTarget);
            Assert.Equal(bytes, File.ReadAllBytes(written.FullName));
        }
        // Only the two links are left; no twin of the writes stays behind.
        Assert.Equal(["fresh.bin.tmp", "x.bin.tmp"], Directory.EnumerateFileSystemEntries(data, "*.tmp").Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void Two_threads_writing_one_file_both_succeed_and_leave_it_whole()
    {
        // Both downloaders write their cache files off the main thread, and may fetch one address.
        var root = TestWorlds.TempDir("twowriters");
        using var w = TestWorlds.OnDisk(root);
        var path = root + "/0123456789abcdef0123456789abcdef";
        var body = new byte[64 * 1024];
        new Random(7).NextBytes(body);
        // Exceptions are gathered from several threads at once, hence the concurrent bag, and
        // judged after the loop.
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // Up to four workers write the same path 40 times each, 160 writes in all. They carry
        // identical bytes, so whichever finishes last, the file must equal the body.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
        {
            // Each worker enters the world itself, because the helpers find it without being
            // passed it and these calls may run on other threads.
            using var scope = w.Enter();
            for (int i = 0; i < 40; i++)
            {
                try { MoxlenUtils.CreateFile(path, body); }
                catch (Exception e) { failures.Add(e); }
            }
        });
        Assert.Empty(failures);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(root, "*.tmp"));
    }

    [Fact]
    public void Shuffle_is_a_permutation_and_follows_the_seeded_source()
    {
        using var w = TestWorlds.InMemory();
        w.Random = new Random(1234);
        var a = Enumerable.Range(0, 20).ToList();
        GameUtils.Shuffle(a);
        // Restarting from the same seed makes both copies draw the same numbers, so equal lists
        // mean the same shuffling steps.
        w.Random = new Random(1234);
        var b = Enumerable.Range(0, 20).ToList();
        OstrumUtils.Shuffle(b);
        Assert.Equal(a, b);
        // Sorting gives 0 to 19 back, so nothing was lost or doubled; the next check rules out a
        // shuffle that moves nothing.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        // The upper bound is exclusive: 3 gives 0, 1 or 2.
        for (int i = 0; i < 100; i++) Assert.InRange(GameUtils.GetRandomInt(3), 0, 2);
    }

    [Fact]
    public void Installed_packages_are_empty_until_asked_and_each_class_keeps_its_own_list()
    {
        using var w = TestWorlds.InMemory(platform: new FakePlatform(["com.a", "com.b"]));
        // The query looks only at the stored list, which GetAllPackages fills. Until then even a
        // package the platform reports counts as not installed.
        Assert.False(GameUtils.IsPackageInstalled("com.a"));
        GameUtils.GetAllPackages();
        Assert.True(GameUtils.IsPackageInstalled("com.a"));
        Assert.False(OstrumUtils.IsPackageInstalled("com.a"));
        // The SDK's copy only lists packages on a phone; here it just empties its list.
        Assert.Empty(MoxlenUtils.GetAllPackages());
        Assert.False(MoxlenUtils.IsPackageInstalled("com.a"));
    }

    /// <summary>
    /// The names hold characters with a meaning in addresses: "#" starts a fragment, "?" a query,
    /// and "%41" decodes to "A". Each must still lead to the file of exactly that name.
    /// </summary>
    [Theory]
    [InlineData(false, "settex", "i.png")]
    [InlineData(true, "settex", "i.png")]
    [InlineData(false, "data #1", "i.png")]
    [InlineData(false, "Ordner ü", "i%41.png")]
    [InlineData(false, "q?x", "日本 #2.png")]
    [InlineData(true, "settex", "i%41.png")]
    public void Set_texture_loads_the_named_local_image(bool alreadyAddress, string folder, string name)
    {
        using var w = TestWorlds.InMemory();
        var dir = Path.Combine(TestWorlds.TempDir("settex"), folder);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), Png(new Color32(10, 20, 30, 255)));
        // What a wrong decoding or a cut at "#" would read instead.
        File.WriteAllBytes(Path.Combine(dir, Uri.UnescapeDataString(name) == name ? "decoy.png" : Uri.UnescapeDataString(name)), Png(new Color32(200, 0, 0, 255)));
        Texture2D? got = null;
        var host = new Node(w, "host").AddComponent<Host>();
        // An address is used as it stands; a path is turned into its exact address.
        var path = dir + "/" + name;
        // Three forms of argument: the bare path, a hand-made address for the simple name, and an
        // escaped address where the name needs it.
        var arg = !alreadyAddress ? path : name == "i.png" ? "file://" + path : FileUrl.FromPath(path);
        host.StartRoutine(GameUtils.SetTexture(x => got = x, arg));
        Assert.True(w.StepUntil(() => got != null));
        Assert.Equal(new Color32(10, 20, 30, 255), got!.GetPixel32(1, 1));
    }

    [Fact]
    public void Set_texture_prefixes_the_root_address_to_a_bare_path_and_logs_an_empty_one()
    {
        using var w = TestWorlds.InMemory();
        var dir = TestWorlds.TempDir("settex-root");
        File.WriteAllBytes(Path.Combine(dir, "i.png"), Png(new Color32(10, 20, 30, 255)));
        Texture2D? got = null;
        bool emptyApplied = false;
        var host = new Node(w, "host").AddComponent<Host>();
        // "file:///" goes in front of the text, so a path without its leading "/" still starts at the root.
        var bare = host.StartRoutine(GameUtils.SetTexture(x => got = x, (dir + "/i.png").TrimStart('/')));
        var empty = host.StartRoutine(GameUtils.SetTexture(_ => emptyApplied = true, ""));
        // Waits for the routines rather than the callbacks, because the one with empty text ends
        // without calling back.
        Assert.True(w.StepUntil(() => bare.IsDone && empty.IsDone));
        Assert.Equal(new Color32(10, 20, 30, 255), got!.GetPixel32(1, 1));
        Assert.False(emptyApplied);
        Assert.True(w.Log.Contains("Cannot find file: /"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.StartsWith("routine", StringComparison.Ordinal));
    }

    /// <summary>
    /// All four pixels share one colour, so reading a single pixel is enough to tell which file was
    /// loaded.
    /// </summary>
    static byte[] Png(Color32 c)
    {
        var t = new Texture2D(2, 2);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Routines are started from a component, and this empty one exists only to run them.
    /// </summary>
    sealed class Host : Component;

    /// <summary>
    /// Only the package list matters to these tests; the other members give fixed answers, and a
    /// permission request is granted within the call.
    /// </summary>
    sealed class FakePlatform(string[] packages) : IPlatform
    {
        public bool HasVibrator => false;
        public void Vibrate(long milliseconds) { }
        public IReadOnlyList<string> GetInstalledPackages() => packages;
        public void MoveTaskToBack() { }
        public bool OpenUrl(string url) => false;
        public bool HasPermission(string permission) => true;
        public void RequestPermission(string permission, Action<bool> answer) => answer(true);
        public string? SaveImageToGallery(byte[] png, string album, string fileName) => null;
    }
}
