using Tessera.Game.Shell;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>The real executable started with no options: loading scene, first screen, options, quit window, window sizes.</summary>
public class StartupWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    static Color32 C(Color c) => c;

    App.Shot Run(string name, string[] script, params string[] args) =>
        App.Shoot(x.Display, name, Path.Combine(App.TempDir(), "data"), script, keep: true, args);

    /// <summary>Checks the first screen at 540 x 960 pixels (0.75 px per unit), offset by the column's left edge.</summary>
    static void AssertFirstScreen(App.Shot shot, int left, float scale)
    {
        int X(float units) => left + (int)MathF.Round(units * scale);
        int Y(float unitsFromTop) => (int)MathF.Round(unitsFromTop * scale);
        Assert.True(App.Near(shot.At(X(16), Y(52)), C(Theme.Header)), $"header: {shot.At(X(16), Y(52))}");
        Assert.True(App.Near(shot.At(X(612), Y(30)), C(Color.white)), $"options button: {shot.At(X(612), Y(30))}");
        // The first picture card's white face, below the banner and the tab row.
        Assert.True(App.Near(shot.At(X(50), Y(734)), C(Color.white)), $"picture card: {shot.At(X(50), Y(734))}");
        Assert.True(App.Near(shot.At(X(8), Y(1000)), C(Theme.Background)), $"background: {shot.At(X(8), Y(1000))}");
        // The open tab ("All") is underlined.
        Assert.True(App.Near(shot.At(X(75), Y(513)), C(Theme.TabActive), 12), $"tab underline: {shot.At(X(75), Y(513))}");
    }

    [Fact]
    public void A_start_on_damaged_progress_says_on_the_library_how_much_was_recovered()
    {
        var data = Path.Combine(App.TempDir(), "data");
        using (var w = TestWorlds.OnDisk(data))
        {
            for (int i = 0; i < 12; i++) w.Settings.SetString("level_" + i, "{\"n\":" + i + "}");
            w.Settings.Save();
        }
        // The file's header garbled: SQLite cannot open it, its pages are read one by one.
        var db = Path.Combine(data, "settings.db");
        var bytes = File.ReadAllBytes(db);
        for (int i = 0; i < 100; i++) bytes[i] = (byte)(i * 37 + 11);
        File.WriteAllBytes(db, bytes);

        var shot = App.Shoot(x.Display, "damaged-progress-notice", data, [], keep: true, "--frames", "100");
        // The library is dimmed under the notice's white box, which holds dark text and the orange button.
        var header = shot.At(16, 52);
        Assert.True(header.g < C(Theme.Header).g - 20, $"the library is not dimmed: {header}");
        Assert.True(App.Near(shot.At(270, 400), C(Color.white)), $"the notice's box: {shot.At(270, 400)}");
        int ink = 0, accent = 0;
        for (int y = 340; y < 640; y += 2)
            for (int px = 70; px < 470; px += 2)
            {
                var p = shot.At(px, y);
                if (p.r < 120 && p.g < 120) ink++;
                if (App.Near(p, C(Theme.Accent), 10)) accent++;
            }
        Assert.True(ink > 200, $"only {ink} dark pixels of text in the notice");
        Assert.True(accent > 500, $"no button in the notice ({accent})");
        // The box is as tall as its message: a padding above the text, a short gap below it.
        int gap = SmallDialogWindowTests.GapAboveButton(shot, 70, 470, 300, 700);
        Assert.True(gap is >= 12 and <= 32, $"{gap} empty rows between the notice's text and its button");
        int boxTop = Enumerable.Range(200, 400).First(y => App.Near(shot.At(80, y), C(Color.white)));
        int textTop = Enumerable.Range(boxTop, 300).First(y => Enumerable.Range(70, 400).Count(px => shot.At(px, y).r + shot.At(px, y).g + shot.At(px, y).b < 450) >= 3);
        Assert.True(textTop - boxTop <= 40, $"{textTop - boxTop} empty rows above the notice's text");
        Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("settings.db.damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_explained_on_a_screen_and_ends_with_its_own_exit_code()
    {
        var dir = App.TempDir();
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var lockFolder = Path.Combine(dir, "lock-folder");
        Directory.CreateDirectory(Path.Combine(lockFolder, ".lock"));
        var png = Path.Combine(dir, "unusable.png");
        // A folder that cannot be created: the screen says so and stays until the player closes it.
        var r = App.Run(x.Display, "--data-dir", Path.Combine(file, "data"), "--frames", "30", "--screenshot", png, "--no-audio");
        Assert.True(r.ExitCode == DesktopApp.ExitDataFolderUnusable, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains("it could not be created", r.StdErr);
        Assert.Contains("--data-dir", r.StdErr);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
        var kept = Path.Combine(Path.GetTempPath(), "tessera-screens");
        Directory.CreateDirectory(kept);
        File.Copy(png, Path.Combine(kept, "data-folder-unusable.png"), overwrite: true);
        var shot = App.Load(png);
        Assert.True(App.Near(shot.At(16, 40), C(Theme.Header)), $"header: {shot.At(16, 40)}");
        Assert.True(App.Near(shot.At(40, 110), C(Color.white)), $"the message's card: {shot.At(40, 110)}");
        Assert.True(App.Near(shot.At(8, 900), C(Theme.Background)), $"background: {shot.At(8, 900)}");
        // Dark text on the card: the heading and the message.
        int ink = 0;
        for (int y = 100; y < 440; y += 2)
            for (int px = 40; px < 500; px += 2)
                if (shot.At(px, y).r < 120) ink++;
        Assert.True(ink > 400, $"only {ink} dark pixels of text on the card");
        AssertCardFitsItsMessage(shot);

        // A folder nobody may write in, whatever the user's rights (the kernel's own): the same screen.
        if (OperatingSystem.IsLinux() && Directory.Exists("/sys/kernel"))
        {
            var unwritable = Path.Combine(dir, "unwritable.png");
            var u = App.Run(x.Display, "--data-dir", "/sys/kernel", "--frames", "30", "--screenshot", unwritable, "--no-audio");
            Assert.True(u.ExitCode == DesktopApp.ExitDataFolderUnusable, $"exit {u.ExitCode}: {u.StdErr}");
            Assert.Contains("it cannot be written: there is no permission to write in it", u.StdErr);
            File.Copy(unwritable, Path.Combine(kept, "data-folder-unwritable.png"), overwrite: true);
            Assert.True(App.Near(App.Load(unwritable).At(40, 110), C(Color.white)), "the message's card");
            AssertCardFitsItsMessage(App.Load(unwritable));
        }

        // Escape closes it at once; the exit code still says what happened. A lock that is a
        // folder is told apart from another copy.
        var script = Path.Combine(dir, "close.txt");
        File.WriteAllLines(script, ["10 key Escape"]);
        var closed = App.Run(x.Display, "--data-dir", lockFolder, "--frames", "6000", "--input-script", script, "--no-audio");
        Assert.True(closed.ExitCode == DesktopApp.ExitDataFolderUnusable, $"exit {closed.ExitCode}: {closed.StdErr}");
        Assert.Contains("its lock file .lock is a folder", closed.StdErr);
        Assert.DoesNotContain("Another copy", closed.StdErr);

        // Without a window the same message and code.
        var headless = App.Run(null, "--headless", "--frames", "5", "--data-dir", file);
        Assert.Equal(DesktopApp.ExitDataFolderUnusable, headless.ExitCode);
        Assert.Contains("it is a file, not a folder", headless.StdErr);

        // A folder another copy holds is told as such, on the screen too, with its own code.
        var held = Path.Combine(dir, "held");
        using (TestWorlds.OnDisk(held))
        {
            var inUse = App.Run(x.Display, "--data-dir", held, "--frames", "20", "--no-audio");
            Assert.True(inUse.ExitCode == DesktopApp.ExitDataFolderInUse, $"exit {inUse.ExitCode}: {inUse.StdErr}");
            Assert.Contains("Another copy of Tessera is already using the data folder", inUse.StdErr);
        }
    }

    /// <summary>
    /// The start-problem card is as tall as what it says: a short gap between the message and the
    /// Close button, and the card's end (the background again) a padding below the button.
    /// </summary>
    static void AssertCardFitsItsMessage(App.Shot shot)
    {
        // 0.75 px per unit: the card spans x 16..524.
        int gap = SmallDialogWindowTests.GapAboveButton(shot, 40, 500, 100, 940);
        Assert.True(gap is >= 12 and <= 32, $"{gap} empty rows between the message and the Close button");
        int bottom = -1;
        for (int y = 100; y < 940; y++)
            if (App.Near(shot.At(270, y), C(Theme.Accent), 10)) bottom = y;
        Assert.True(App.Near(shot.At(40, bottom + 30), C(Theme.Background)), $"the card goes on below its button: {shot.At(40, bottom + 30)} at y {bottom + 30}");
    }

    [Fact]
    public void Default_start_shows_the_loading_animation_first()
    {
        var shot = Run("loading", [], "--frames", "2");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(App.Near(shot.At(10, 10), C(Theme.Background)), $"background: {shot.At(10, 10)}");
        // The four tiles sit in a row at the centre, 88 units apart.
        for (int i = 0; i < 4; i++)
        {
            var p = shot.At(270 + (int)MathF.Round((-132 + i * 88) * 0.75f), 480);
            Assert.True(App.Near(p, C(ShellScenes.TileColors[i]), 10), $"tile {i}: {p}");
        }
        Assert.False(App.Near(shot.At(20, 40), C(Theme.Header)), "no header yet: this is the loading scene");
    }

    [Fact]
    public void Default_start_reaches_the_first_screen_within_a_second_of_frames()
    {
        var shot = Run("first-screen", [], "--frames", "60");
        AssertFirstScreen(shot, 0, 0.75f);
    }

    [Fact]
    public void A_click_on_options_opens_the_options_screen_with_the_stored_switches()
    {
        // The options button: 612 units from the left, 52 from the top.
        var shot = Run("options", ["40 down 459 39", "41 up 459 39"], "--frames", "90");
        Assert.True(App.Near(shot.At(12, 39), C(Theme.Header)), $"header: {shot.At(12, 39)}");
        // Switch tracks at 604 units from the left: sound and highlight on (teal), magnifier off (grey).
        Assert.True(App.Near(shot.At(453, 153), C(Theme.Header)), $"sound switch: {shot.At(453, 153)}");
        Assert.True(App.Near(shot.At(453, 225), C(Theme.Header)), $"highlight switch: {shot.At(453, 225)}");
        Assert.True(App.Near(shot.At(453, 297), C(Theme.Track)), $"magnifier switch: {shot.At(453, 297)}");
    }

    [Fact]
    public void Escape_on_the_first_screen_opens_the_quit_window()
    {
        var shot = Run("quit", ["40 key Escape"], "--frames", "80");
        // The screen is dimmed behind a white card in the middle.
        var corner = shot.At(10, 900);
        Assert.True(corner.r < 200 && corner.g < 200, $"the background is dimmed: {corner}");
        Assert.True(App.Near(shot.At(270, 480), C(Color.white)), $"quit card: {shot.At(270, 480)}");
    }

    [Fact]
    public void A_landscape_window_keeps_the_first_screen_in_a_centred_column()
    {
        var shot = Run("landscape", [], "--frames", "60", "--size", "1280x720");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var column = PortraitColumn.For(1280, 720);
        AssertFirstScreen(shot, column.X, column.Width / 720f);
        Assert.True(App.Near(shot.At(column.X / 2, 40), C(Theme.Background)), $"left side: {shot.At(column.X / 2, 40)}");
        Assert.True(App.Near(shot.At(1280 - column.X / 2, 40), C(Theme.Background)), $"right side: {shot.At(1280 - column.X / 2, 40)}");
    }

    [Theory]
    [InlineData("rate", 120)]
    [InlineData("consent", 270)]
    [InlineData("video", 420)]
    public void The_developer_panel_opens_each_small_dialog_over_the_dimmed_first_screen(string dialog, int buttonX)
    {
        // F2, then the panel's preview button for the dialog (528 px from the top).
        var shot = Run("dialog-" + dialog, ["40 key F2", $"45 down {buttonX} 528", $"46 up {buttonX} 528"], "--frames", "80");
        var corner = shot.At(10, 900);
        Assert.True(corner.r < 200 && corner.g < 200, $"the first screen is dimmed: {corner}");
        Assert.True(App.Near(shot.At(270, 330), C(Color.white)) || App.Near(shot.At(270, 360), C(Color.white)), $"the dialog's card: {shot.At(270, 340)}");
        Assert.True(App.Near(shot.At(40, 480), C(Color.white)), $"the card spans the column: {shot.At(40, 480)}");
    }
}
