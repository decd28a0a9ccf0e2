/*
 * Checks the singletons that own the player's settings, statistics, coins and themes, both through
 * their methods and through the raw JSON they leave in the world's settings. xUnit creates the
 * class anew for each test, so each starts in a fresh CatalogueWorld and Dispose ends it. Text
 * meant to be read as a stored record must be in place before the owner's Instance is first used.
 */
using Tessera.Engine;
using Tessera.Game.Tests.Catalogue;

namespace Tessera.Game.Tests.Records;

public sealed class RecordsTests : IDisposable
{
    readonly CatalogueWorld _w = new();
    public void Dispose() => _w.Dispose();
    /// <summary>
    /// Reads the text past the owners, so a test sees what was written and not what an owner holds
    /// in memory.
    /// </summary>
    string Stored(string key) => _w.World.Settings.GetString(key);

    [Fact]
    public void First_start_writes_the_defaults()
    {
        // Using Instance is enough to write a record; no setter is called before the stored texts
        // are compared.
        Assert.True(DataSetting.Instance!.GetGameSound());
        Assert.NotNull(DataStatistics.Instance);
        Assert.NotNull(DataUser.Instance);
        Assert.NotNull(DataTheme.Instance);
        Assert.Equal("{\"sound\":true,\"highlight\":true,\"magnifier\":false}", Stored("DataSettingSave"));
        Assert.Equal("[2,0,0]", Stored("DataThemeName"));
        Assert.Equal("{\"isRated\":false,\"playtimes\":0,\"wintimes\":0}", Stored("DataStatistics"));
        Assert.Equal("{\"coins\":0,\"bestScore\":0}", Stored("DataUserSave"));
        Assert.False(_w.World.Settings.HasUnsavedChanges); // stored and flushed at once
    }

    [Fact]
    public void Changes_survive_a_restart()
    {
        DataSetting.Instance!.SetGameSound(false);
        DataSetting.Instance!.SetMagnifier(true);
        DataUser.Instance!.AddCoins(7);
        DataUser.Instance!.ReduceCoins(2);
        DataUser.Instance!.AddCoin();
        DataStatistics.Instance!.SetRated();
        // Instance is fetched again after this, so the values below come from the stored records
        // and not from objects kept since before the restart.
        _w.Restart();
        Assert.False(DataSetting.Instance!.GetGameSound());
        Assert.True(DataSetting.Instance!.GetHighlight());
        Assert.True(DataSetting.Instance!.GetMagnifier());
        // 7 added, 2 taken and 1 more added leave 6.
        Assert.Equal(6, DataUser.Instance!.GetDataUser().coins);
        Assert.True(DataStatistics.Instance!.isRated);
    }

    [Fact]
    public void First_play_and_first_win_are_exactly_the_first()
    {
        var s = DataStatistics.Instance!;
        // False before any game as well: the answer is true only while the play count is exactly
        // 1, so it goes false, true, false as the count goes 0, 1, 2.
        Assert.False(s.IsFirstPlay());
        s.StartGame();
        Assert.True(s.IsFirstPlay());
        s.StartGame();
        Assert.False(s.IsFirstPlay());
        s.WinBattle();
        Assert.True(s.IsFirstWin());
        Assert.Equal((2, 1), (s.playTimes, s.winTimes));
        Assert.Equal("{\"isRated\":false,\"playtimes\":2,\"wintimes\":1}", Stored("DataStatistics"));
    }

    [Fact]
    public void A_lower_best_score_keeps_the_old_one_and_still_stores()
    {
        var u = DataUser.Instance!;
        u.SetBestScore(50);
        // Spoils the stored text behind the owner's back, so the last assertion can pass only if
        // the lower score still causes a write.
        _w.World.Settings.SetString("DataUserSave", "overwritten");
        u.SetBestScore(10);
        Assert.Equal(50, u.GetDataUser().bestScore);
        Assert.Equal("{\"coins\":0,\"bestScore\":50}", Stored("DataUserSave"));
    }

    [Fact]
    public void Selecting_a_theme_marks_the_old_one_used()
    {
        var t = DataTheme.Instance!;
        // The list holds one state per theme id, and 2 marks the current one. From the default
        // [2,0,0], giving theme 1 the state 2 turns theme 0 into 1.
        t.SetDataTheme(1, 2);
        Assert.Equal([1, 2, 0], t.GetDataThemes());
        Assert.Equal(1, t.GetCurrentThemeId());
        Assert.Equal("[1,2,0]", Stored("DataThemeName"));
        // Leaves [1,1,0] with no theme marked 2, and the current id then falls back to 0.
        t.SetDataTheme(1, 1);
        Assert.Equal(0, t.GetCurrentThemeId());
        // The list has no index 5, so the call changes nothing.
        t.SetDataTheme(5, 2);
        Assert.Equal([1, 1, 0], t.GetDataThemes());
    }

    [Theory]
    [InlineData("DataStatistics", "{\"isRated\":tru")]
    [InlineData("DataSettingSave", "not json")]
    [InlineData("DataUserSave", "[1,2]")]
    [InlineData("DataThemeName", "{}")]
    public void An_unreadable_record_is_logged_and_replaced_by_the_defaults(string key, string text)
    {
        // The cases cover text cut off midway, text that is no JSON, and valid JSON of the wrong
        // shape: a list for an object and an object for a list.
        _w.World.Settings.SetString(key, text);
        switch (key)
        {
            case "DataStatistics": Assert.Equal(0, DataStatistics.Instance!.playTimes); break;
            case "DataSettingSave": Assert.True(DataSetting.Instance!.GetHighlight()); break;
            case "DataUserSave": Assert.Equal(0, DataUser.Instance!.GetDataUser().coins); break;
            default: Assert.Equal(0, DataTheme.Instance!.GetCurrentThemeId()); break;
        }
        Assert.Contains(_w.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("InitData exception = ", StringComparison.Ordinal));
        // The default value alone would not show that the bad text was overwritten, so the stored
        // text is compared too.
        Assert.NotEqual(text, Stored(key));
    }
}
