/*
 * Covers Singleton<T>, which finds or creates one component per world; the two GameSaveData
 * services, which keep records as JSON text in the world's settings; and Config, which reads its
 * values from a JSON resource. All are reached through static members that work on the current
 * world, so each test creates a world before using them. SampleManager and SampleRecord give the
 * generic code a component and a record to work with.
 */
using System.Text.Json;
using Tessera.Engine;
using MoxlenSDK;

namespace Tessera.Game.Tests.Sdk;

public sealed class SampleManager : Tessera.Game.Sdk.Singleton<SampleManager>
{
    /// <summary>
    /// Starts at 1, so the 42 set on a placed component shows that it was used and not a fresh one.
    /// </summary>
    public int Value = 1;
}

public sealed class SampleRecord
{
    public string name = "";
    public int count;
    public List<int>? ids;
    public SampleRecord? child;
}

public class SingletonTests
{
    [Fact]
    public void First_use_creates_a_persistent_object_and_later_uses_get_the_same()
    {
        using var w = TestWorlds.InMemory();
        var a = SampleManager.Instance!;
        var b = SampleManager.Instance!;
        Assert.Same(a, b);
        Assert.Equal("(singleton) " + typeof(SampleManager).FullName, a.Node.Name);
        Assert.True(a.Node.Persistent);
        Assert.True(w.Log.Contains("[Singleton] An instance of " + typeof(SampleManager) + " is needed in the scene, so '"));
        Assert.True(w.Log.Contains("' was created with DontDestroyOnLoad."));
    }

    [Fact]
    public void A_component_already_in_the_scene_is_used_with_its_settings()
    {
        using var w = TestWorlds.InMemory();
        var placed = new Node(w, "placed").AddComponent<SampleManager>();
        placed.Value = 42;
        // The scene is searched before anything is created, so the placed component is returned
        // with its value intact.
        Assert.Same(placed, SampleManager.Instance);
        Assert.Equal(42, SampleManager.Instance!.Value);
        Assert.True(w.Log.Contains("[Singleton] Using instance already created: placed"));
    }

    [Fact]
    public void Two_in_the_scene_log_the_error_and_return_one()
    {
        using var w = TestWorlds.InMemory();
        var one = new Node(w, "one").AddComponent<SampleManager>();
        var two = new Node(w, "two").AddComponent<SampleManager>();
        var got = SampleManager.Instance;
        // Which of the two comes back is left open; the rule is that a caller still gets one of
        // them and the error is logged.
        Assert.True(got == one || got == two);
        Assert.True(w.Log.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."));
    }

    [Fact]
    public void After_its_object_is_destroyed_it_is_never_made_again()
    {
        using var w = TestWorlds.InMemory();
        SampleManager.Instance!.Node.DestroyImmediate();
        // Drops the messages from the creation above, so the count below covers only the two calls
        // that follow.
        w.Log.Clear();
        Assert.Null(SampleManager.Instance);
        // The refusal lasts: the second call returns null as well and logs its own warning, hence
        // the count of 2.
        Assert.Null(SampleManager.Instance);
        var warning = "[Singleton] Instance '" + typeof(SampleManager) + "' already destroyed on application quit. Won't create again - returning null.";
        Assert.Equal(2, w.Log.Entries.Count(e => e.Text == warning && e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        using var a = TestWorlds.InMemory();
        var inA = SampleManager.Instance;
        using var b = TestWorlds.InMemory();
        // World a is still open here, so the difference comes from b being current and not from a
        // having been disposed.
        Assert.NotSame(inA, SampleManager.Instance);
    }
}

public class SaveRecordTests
{
    /// <summary>
    /// The first item picks the branch in the test, the second is the exact text expected in the
    /// store. An unset child is written as null, not left out.
    /// </summary>
    public static IEnumerable<object[]> StoredTexts()
    {
        yield return ["int", "5"];
        yield return ["text", "\"2026-12-23 10:00:00\""];
        yield return ["list", "[\"a\",\"b\"]"];
        yield return ["record", "{\"name\":\"cat\",\"count\":3,\"ids\":[1,-1],\"child\":null}"];
    }

    [Theory, MemberData(nameof(StoredTexts))]
    public void Records_are_stored_as_compact_json(string what, string expected)
    {
        using var w = TestWorlds.InMemory();
        var s = Tessera.Game.Sdk.GameSaveData.Instance!;
        switch (what)
        {
            // Load without a type argument returns an int.
            case "int": s.Save("k", 5); Assert.Equal(5, s.Load("k")); break;
            case "text": s.Save("k", "2026-12-23 10:00:00"); Assert.Equal("2026-12-23 10:00:00", s.Load<string>("k")); break;
            case "list": s.Save("k", new List<string> { "a", "b" }); Assert.Equal(new[] { "a", "b" }, s.Load<List<string>>("k")); break;
            case "record":
                s.Save("k", new SampleRecord { name = "cat", count = 3, ids = [1, -1] });
                var back = s.Load<SampleRecord>("k")!;
                Assert.Equal(("cat", 3), (back.name, back.count));
                Assert.Equal(new[] { 1, -1 }, back.ids);
                break;
        }
        // GetData returns the stored text itself, so a changed format fails here even when saving
        // and loading still agree.
        Assert.Equal(expected, s.GetData("k"));
    }

    [Fact]
    public void Missing_keys_give_defaults()
    {
        using var w = TestWorlds.InMemory();
        var s = Tessera.Game.Sdk.GameSaveData.Instance!;
        Assert.False(s.Exist("nope"));
        Assert.Null(s.Load<SampleRecord>("nope"));
        // The default depends on the call: null for a record, 0 for the number and an empty text
        // for the raw data.
        Assert.Equal(0, s.Load("nope"));
        Assert.Equal("", s.GetData("nope"));
    }

    [Fact]
    public void Save_flushes_and_default_save_does_not()
    {
        using var w = TestWorlds.InMemory();
        var s = Tessera.Game.Sdk.GameSaveData.Instance!;
        s.DefaultSave("a", 1);
        Assert.True(w.Settings.HasUnsavedChanges);
        // Save flushes the whole store, so the pending change to "a" is written along with "b".
        s.Save("b", 2);
        Assert.False(w.Settings.HasUnsavedChanges);
    }

    /// <summary>
    /// Three kinds of damage: no JSON at all, a text cut off in the middle, and valid JSON with a
    /// word where count needs a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"name\":")]
    [InlineData("{\"count\":\"three\"}")]
    public void A_damaged_text_raises_to_the_caller_and_the_store_keeps_it(string text)
    {
        using var w = TestWorlds.InMemory();
        // Written straight to the settings, because Save would only store well-formed JSON.
        w.Settings.SetString("k", text);
        Assert.ThrowsAny<JsonException>(() => Tessera.Game.Sdk.GameSaveData.Instance!.Load<SampleRecord>("k"));
        Assert.ThrowsAny<JsonException>(() => MoxlenSDK.GameSaveData.Instance!.Load<SampleRecord>("k"));
        Assert.Equal(text, w.Settings.GetString("k"));
    }

    [Fact]
    public void Game_and_sdk_services_share_the_stored_settings()
    {
        using var w = TestWorlds.InMemory();
        // Both services use the same key and the same JSON form, so what one saves the other can
        // load.
        MoxlenSDK.GameSaveData.Instance!.Save("GDPRConfirm", new SampleRecord { name = "x" });
        Assert.Equal("x", Tessera.Game.Sdk.GameSaveData.Instance!.Load<SampleRecord>("GDPRConfirm")!.name);
    }

    [Fact]
    public void Flushed_records_survive_a_restart()
    {
        var dir = TestWorlds.TempDir("records");
        using (var w = TestWorlds.OnDisk(dir))
            Tessera.Game.Sdk.GameSaveData.Instance!.Save("dataMyWorksName", new List<string> { "p1" });
        // The first world is disposed before this one opens the same directory, so the list can
        // only come from disk.
        using (var w = TestWorlds.OnDisk(dir))
            Assert.Equal(new[] { "p1" }, Tessera.Game.Sdk.GameSaveData.Instance!.Load<List<string>>("dataMyWorksName"));
    }
}

public class ConfigTests
{
    /// <summary>
    /// Only the value 1 sets a flag: position 1 means top and orientation 1 means landscape. The
    /// values 2 and 3 are kept as read but set neither, and an unreadable text gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("{\"BannerPosition\":1,\"AdOrientation\":1}", 1, 1, true, true)]
    [InlineData("{\"BannerPosition\":0,\"AdOrientation\":0}", 0, 0, false, false)]
    [InlineData("{\"BannerPosition\":2,\"AdOrientation\":3}", 2, 3, false, false)]
    [InlineData("not json", 0, 0, false, false)]
    public void Init_reads_the_resource_and_applies_it(string json, int banner, int orientation, bool top, bool landscape)
    {
        var content = TestWorlds.TempDir("content");
        Directory.CreateDirectory(Path.Combine(content, "Resources", "MoxlenSDKConfig"));
        File.WriteAllText(Path.Combine(content, "Resources", "MoxlenSDKConfig", "config.json"), json);
        using var w = TestWorlds.InMemory(contentDir: content);
        Config.Init();
        // Init has to set both values even when the text is unreadable, or those left by another
        // row could show here.
        Assert.Equal((banner, orientation), (Config.BANNER_POSITION, Config.AD_ORIENTATION));
        Assert.Equal((top, landscape), (Config.BannerAtTop, Config.LandscapeAds));
        Assert.True(w.Log.Contains("[MoxlenSDK]:MoxlenSDK Version:1.3.0"));
        Assert.True(w.Log.Contains($"[MoxlenSDK]:MoxlenSDK configObject:{banner}...{orientation}"));
    }

    [Fact]
    public void The_shipped_configuration_is_readable()
    {
        using var w = TestWorlds.InMemory();
        Config.Init();
        // Init does not throw on a bad file, as the "not json" row above shows, so the log is
        // where trouble with the default content would appear.
        Assert.False(w.Log.Contains("missing"));
        Assert.False(w.Log.Contains("not valid JSON"));
    }
}
