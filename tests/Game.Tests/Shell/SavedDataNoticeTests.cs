using Microsoft.Data.Sqlite;
using Tessera.Engine;

namespace Tessera.Game.Tests.Shell;

/// <summary>
/// A start that found the saved progress damaged, or that cannot write it, says so once on the
/// library in a few words (the log has the rest); a start on sound progress says nothing.
/// </summary>
public class SavedDataNoticeTests
{
    const int Seeded = 40;

    static void Seed(string dir)
    {
        using var w = TestWorlds.OnDisk(dir);
        for (int i = 0; i < Seeded; i++) w.Settings.SetString("k" + i, "{\"n\":" + i + "}");
        w.Settings.Save();
    }

    static string Db(string dir) => Path.Combine(dir, "settings.db");

    /// <summary>What is done to a data folder before the start (and held during it), and the notice expected.</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "intact", null },
        { "header garbled", $"Some saved progress was damaged; {Seeded} of {Seeded} items were recovered." },
        { "cut short", "Some saved progress was damaged; " },
        { "a folder for the file", "Some saved progress was damaged and could not be recovered." },
        { "held by another program", "Tessera cannot write its saved progress, so what you do now will not be kept after it closes." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_start_tells_the_player_once_what_became_of_damaged_or_unwritable_progress(string damage, string? notice)
    {
        var dir = TestWorlds.TempDir("notice");
        Seed(dir);
        SqliteConnection? holder = null;
        switch (damage)
        {
            case "header garbled":
                var bytes = File.ReadAllBytes(Db(dir));
                for (int i = 0; i < 100; i++) bytes[i] = (byte)(i * 37 + 11);
                File.WriteAllBytes(Db(dir), bytes);
                break;
            case "cut short":
                var all = File.ReadAllBytes(Db(dir));
                File.WriteAllBytes(Db(dir), all[..^1]);
                break;
            case "a folder for the file":
                File.Delete(Db(dir));
                Directory.CreateDirectory(Db(dir));
                break;
            case "held by another program":
                holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db(dir), Pooling = false }.ToString());
                holder.Open();
                using (var cmd = holder.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET value = value;";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        try
        {
            var options = TestWorlds.Options(dir, inMemorySettings: false);
            options.SettingsBusyTimeoutMs = 50;
            using var game = GameDriver.Start(options: options);
            StartupTests.ToMainScene(game);
            game.Wait(30);
            var ui = UIControl.gUIControl!;
            if (notice == null)
            {
                Assert.Null(ui.uiSavedDataNotice);
                return;
            }
            var popup = ui.uiSavedDataNotice ?? throw new Xunit.Sdk.XunitException($"{damage}: no notice");
            Assert.True(popup.Node.ActiveInHierarchy && popup.IsShow(), $"{damage}: the notice is not shown");
            Assert.StartsWith(notice, popup.mHintText!.text);
            Assert.True(game.IsShowing<UILibrary>());
            // It floats over the library; its button closes it, and it does not come back.
            game.Tap(popup.Node.FindChild("Box")!.FindChild("OK")!);
            game.Until("the notice has gone", () => ui.uiSavedDataNotice is null or { IsDestroyed: true }, 120);
            game.Wait(30);
            Assert.True(ui.uiSavedDataNotice is null or { IsDestroyed: true });
        }
        finally
        {
            holder?.Dispose();
        }
    }

    [Theory]
    [InlineData(false)] // the first play: the tutorial opens over the picture too
    [InlineData(true)]
    public void A_start_that_opens_a_picture_shows_the_notice_over_it_and_one_escape_closes_only_what_is_on_top(bool playedBefore)
    {
        var dir = TestWorlds.TempDir("notice-open");
        using (var w = TestWorlds.OnDisk(dir))
        {
            for (int i = 0; i < Seeded; i++) w.Settings.SetString("k" + i, "{\"n\":" + i + "}");
            if (playedBefore) w.Settings.SetString("DataStatistics", "{\"isRated\":false,\"playtimes\":3,\"wintimes\":0}");
            w.Settings.Save();
        }
        var bytes = File.ReadAllBytes(Db(dir));
        for (int i = 0; i < 100; i++) bytes[i] = (byte)(i * 37 + 11);
        File.WriteAllBytes(Db(dir), bytes);

        using var game = GameDriver.StartWithPicture("p0015_birthday_cake", options: TestWorlds.Options(dir, inMemorySettings: false));
        game.Until("the picture is open", () => UIControl.gUIControl?.mGameScreen?.IsShow() == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 900);
        game.Wait(60);
        var ui = UIControl.gUIControl!;
        var screen = ui.mGameScreen!;
        var popup = ui.uiSavedDataNotice ?? throw new Xunit.Sdk.XunitException("no notice");
        // On the game screen's own canvas, where it can be seen, not under it on the lists' canvas.
        Assert.True(popup.Node.ActiveInHierarchy && popup.IsShow(), "the notice is not shown");
        bool Under(Tessera.Engine.Node n, Tessera.Engine.Node above) { for (var p = n.Parent; p != null; p = p.Parent) if (p == above) return true; return false; }
        Assert.True(Under(popup.Node, screen.mDialogParent), $"the notice is under {popup.Node.Parent?.Name}, not over the picture");
        // Each Escape closes the dialog on top: the tutorial first, where there is one, then the
        // notice; the picture stays open.
        if (!playedBefore)
        {
            Assert.NotNull(screen.mDialogParent.GetComponentInChildren<Tessera.Game.Core.UIGuide>(false));
            game.Key(Key.Escape);
            game.Wait(60);
            Assert.False(popup.IsDestroyed, "the Escape for the tutorial closed the notice too");
        }
        game.Key(Key.Escape);
        game.Until("the notice has gone", () => popup.IsDestroyed, 120);
        game.Wait(30);
        Assert.True(screen.IsShow(), "the Escape for the notice also left the picture");
    }
}
