using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The game screen in the real executable: a catalogue picture finished by an artist-mode fill,
/// its finished sequence, saving it to the gallery in a test home, and the screen's states in
/// screenshots. Where to click is worked out by the same game running headless in this process
/// with the same input, frame by frame.
/// </summary>
public partial class GameWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    /// <summary>The cells of one colour joined to <paramref name="start"/> side by side, in the order a flood reaches them.</summary>
    internal static List<int> AreaOf(IReadOnlyList<int> target, int width, int start)
    {
        var area = new List<int>();
        int colour = target[start];
        var seen = new HashSet<int> { start };
        var queue = new Queue<int>([start]);
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            area.Add(i);
            foreach (var j in new[] { i % width > 0 ? i - 1 : -1, i % width < width - 1 ? i + 1 : -1, i - width, i + width })
                if (j >= 0 && j < target.Count && target[j] == colour && seen.Add(j)) queue.Enqueue(j);
        }
        return area;
    }

    const string Picture = "p0015_birthday_cake";
    const int W = 540, H = 960;

    /// <summary>A data folder where one play was made and the picture is painted except one area of its first colour.</summary>
    static List<int> Seed(string dir, bool played = true, bool leaveArea = true)
    {
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        if (played) DataStatistics.Instance!.StartGame();
        var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
        var record = DataLevel.Instance!.CreateDataLevel(Picture, pic, 0, false);
        var area = new List<int>();
        if (leaveArea)
        {
            var t = record.levelTargetColorIds;
            area = AreaOf(t, pic.width, t.IndexOf(0));
            for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = area.Contains(i) ? -1 : t[i];
            DataLevel.Instance.SaveLevel(Picture, record);
            DataLevel.Instance.FlushSaveTasks();
        }
        w.Settings.Save();
        return area;
    }

    sealed class Model(string dataDir) : HeadlessModel(dataDir, Picture)
    {
        public UIGame Game => Ui.mGameScreen!;

        /// <summary>Closes a tip as the player would: its OK button, or waiting while it goes by itself.</summary>
        public void CloseTip(string name)
        {
            var tip = Game.mDialogParent.FindChild(name)!;
            if (tip.GetComponent<UIPopup>() != null) Click(tip.FindChild("Box")!.FindChild("OK")!);
            RunUntil("the tip has gone", () => tip.IsDestroyed || !tip.ActiveSelf, 300);
        }
    }

    static Dictionary<string, string?> Home(string home) => new()
    {
        ["HOME"] = home, ["XDG_PICTURES_DIR"] = null, ["XDG_CONFIG_HOME"] = null,
    };

    [Fact]
    public void A_picture_finished_with_an_artist_mode_fill_replays_shows_its_bars_saves_to_the_gallery_and_reopens_finished()
    {
        var dir = App.TempDir();
        string modelData = Path.Combine(dir, "model"), appData = Path.Combine(dir, "app"), home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        var area = Seed(modelData);
        Seed(appData);
        string tipData = Path.Combine(dir, "tip");
        Seed(tipData);
        Assert.True(area.Count >= 4);
        var shot = Path.Combine(dir, "finished.png");
        var tipShot = Path.Combine(dir, "done-tip.png");
        var choiceShot = Path.Combine(dir, "timelapse-choice.png");
        string choiceData = Path.Combine(dir, "choice");
        Seed(choiceData);
        int tipFrame, choiceFrame = 0;
        using (var m = new Model(modelData))
        {
            // The second play: artist mode is on and its marker flies the camera to the open area.
            m.RunUntil("the marker", () => UIControl.gUIControl?.uiPaintBoard?.hintButton != null);
            m.Run(40);
            var board = m.Ui.uiPaintBoard!;
            var cell = board.hintButton!;
            Assert.Contains(cell.mIndex, area);
            m.Tap(board.mGameCamera!.BoardToScreen(new Vector2(cell.mPosition.X, cell.mPosition.Y)));
            m.RunUntil("the picture is finished", () => m.Ui.mCurrentDataLevel!.levelFinished, 300);
            m.RunUntil("the done tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_DONE) is { ActiveSelf: true }, 600);
            // Offline, the first finish of the picture earns a hint, which the tip shows.
            Assert.Equal(6, ItemHint.Instance!.getCount());
            m.Run(30);
            tipFrame = m.Frame;
            m.CloseTip(GameDialogTemplates.TIP_DONE);
            m.RunUntil("the replay", () => m.Ui.IsPaintPixelsImageRunning, 600);
            m.RunUntil("the finished bars", () => m.Game.mTopComplete.ActiveSelf && m.Game.mBottomComplete.ActiveSelf, 600);
            m.Run(30);
            m.Click(m.Game.mBottomComplete.FindChild("Save")!);
            m.RunUntil("the saved tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_SAVED) is { ActiveSelf: true }, 60);
            m.Run(30);
            m.CloseTip(GameDialogTemplates.TIP_SAVED);
            m.Run(30);
            // "Time-lapse" asks which file: the GIF first, then the animated PNG.
            foreach (var format in new[] { "Gif", "AnimatedPng" })
            {
                m.Click(m.Game.mBottomComplete.FindChild("TimeLapse")!);
                m.RunUntil("the time-lapse choice", () => m.Game.mDialogParent.FindChild(UITimeLapseChoice.TEMPLATE)?.GetComponent<UITimeLapseChoice>() is { mMask.ActiveSelf: true }, 60);
                m.Run(30);
                if (format == "Gif") choiceFrame = m.Frame;
                var choice = m.Game.mDialogParent.FindChild(UITimeLapseChoice.TEMPLATE)!;
                m.Click(choice.FindChild("Box")!.FindChild("Face")!.FindChild(format)!);
                m.RunUntil("the time-lapse's tip", () => m.Game.mDialogParent.FindChild(GameDialogTemplates.TIP_SAVED) is { ActiveSelf: true }, 60);
                m.Run(30);
                m.CloseTip(GameDialogTemplates.TIP_SAVED);
                m.Run(30);
            }
            Assert.True(m.Game.mWaterMask.ActiveSelf);
            Assert.Single(Directory.GetFiles(Path.Combine(m.Pictures, "album"), "timelapse*.png"));
            Assert.Single(Directory.GetFiles(Path.Combine(m.Pictures, "album"), "timelapse*.gif"));

            var script = Path.Combine(dir, "finish.txt");
            File.WriteAllLines(script, m.Script);
            var r = App.RunWith(x.Display, Home(home), "--open", Picture, "--frames", (m.Frame + 1).ToString(), "--screenshot", shot, "--input-script", script, "--data-dir", appData, "--no-audio");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.True(Directory.Exists(Path.Combine(home, "Pictures", "album")), "nothing was saved:\n" + r.StdOut + r.StdErr);
            var rt = App.RunWith(x.Display, Home(Path.Combine(dir, "tip-home")), "--open", Picture, "--frames", tipFrame.ToString(), "--screenshot", tipShot, "--input-script", script, "--data-dir", tipData, "--no-audio");
            Assert.True(rt.ExitCode == 0, $"exit {rt.ExitCode}: {rt.StdErr}");
            var rc = App.RunWith(x.Display, Home(Path.Combine(dir, "choice-home")), "--open", Picture, "--frames", choiceFrame.ToString(), "--screenshot", choiceShot, "--input-script", script, "--data-dir", choiceData, "--no-audio");
            Assert.True(rc.ExitCode == 0, $"exit {rc.ExitCode}: {rc.StdErr}");
        }

        // The time-lapse choice: a white card over the dimmed finished picture, an orange GIF button.
        Keep(choiceShot, "timelapse-choice.png");
        var cs = App.Load(choiceShot);
        int orange = 0, white = 0;
        for (int py = H / 2; py < H / 2 + 110; py++)
            for (int px = 40; px < W - 40; px++)
            {
                var c = cs.At(px, py);
                if (App.Near(c, C(Theme.Accent), 10)) orange++;
                else if (App.Near(c, C(Theme.Card), 3)) white++;
            }
        Assert.True(orange > 5000, $"no orange GIF button on the choice ({orange} pixels)");
        Assert.True(white > 5000, $"no white card ({white} pixels)");

        // The done tip: "Picture finished!" on its white card with the orange "+1 hint" pill under it.
        Keep(tipShot, "done-tip-hint.png");
        var tip = App.Load(tipShot);
        int pill = 0, card = 0;
        for (int py = H / 2 - 70; py < H / 2 + 70; py++)
            for (int px = W / 2 - 150; px < W / 2 + 150; px++)
            {
                var c = tip.At(px, py);
                if (App.Near(c, C(Theme.Accent), 10)) pill++;
                else if (App.Near(c, C(Theme.Card), 3)) card++;
            }
        Assert.True(pill > 2500, $"no +1 hint pill on the done tip ({pill} orange pixels)");
        Assert.True(card > 8000, $"no white card ({card} pixels)");

        // The gallery picture: the screen's width square, decodable, in ~/Pictures/album.
        var album = Path.Combine(home, "Pictures", "album");
        var saved = Directory.GetFiles(album, "camera_image*.png");
        var png = Assert.Single(saved);
        var img = ImageCodec.Decode(File.ReadAllBytes(png))!.Value;
        Assert.Equal((W, W), (img.Width, img.Height));
        // The time-lapse: an animated PNG of more than one frame, 4 x the picture.
        var lapse = Assert.Single(Directory.GetFiles(album, "timelapse*.png"));
        var bytes = File.ReadAllBytes(lapse);
        var first = ImageCodec.Decode(bytes)!.Value;
        Assert.Equal((256, 256), (first.Width, first.Height));
        int at = bytes.AsSpan().IndexOf("acTL"u8);
        Assert.True(at > 0, "the time-lapse is not animated");
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4)) > 1);
        Keep(lapse, "timelapse.png");
        // And the GIF: as many frames, as large, read by SkiaSharp's decoder.
        var gif = Assert.Single(Directory.GetFiles(album, "timelapse*.gif"));
        using (var codec = SkiaSharp.SKCodec.Create(gif))
        {
            Assert.NotNull(codec);
            Assert.Equal(SkiaSharp.SKEncodedImageFormat.Gif, codec.EncodedFormat);
            Assert.Equal((256, 256), (codec.Info.Width, codec.Info.Height));
            Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4)), codec.FrameCount);
        }
        Keep(gif, "timelapse.gif");
        // Its lower right corner holds the signature's plate (white), the rest is the picture on the board's white backing.
        Keep(shot, "finished.png");
        Keep(png, "gallery.png");
        var s = App.Load(shot);
        Assert.True(App.Near(s.At(W / 2, 8), new Color32(30, 110, 120, 255), 8), "the top bar is not teal"); // mTopComplete's bar
        Assert.True(App.Near(s.At(20, H - 20), new Color32(255, 255, 255, 255), 3), "the bottom bar is not shown");
        Assert.True(SignaturePixels(s) > 40, $"no signature ({SignaturePixels(s)} teal pixels on its plate)");

        // Reopened, the picture is finished: no palette, straight into the replay.
        var reopen = Path.Combine(dir, "reopen.png");
        var r2 = App.RunWith(x.Display, Home(home), "--open", Picture, "--frames", "60", "--screenshot", reopen, "--data-dir", appData, "--no-audio");
        Assert.True(r2.ExitCode == 0, $"exit {r2.ExitCode}: {r2.StdErr}");
        using (var w = new World(new WorldOptions { DataDir = appData, LogToConsole = false, AutoFlushSeconds = 0 }))
        using (w.Enter())
        {
            var record = DataLevel.Instance!.LoadLevel(Picture)!;
            Assert.True(record.levelFinished);
            Assert.Equal(record.levelTargetColorIds, record.levelCurrentColorIds);
        }
        Keep(reopen, "reopen.png");
        var s2 = App.Load(reopen);
        Assert.False(App.Near(s2.At(20, H - 20), new Color32(255, 255, 255, 255), 2), "a finished picture shows its palette bar");
    }

    /// <summary>Teal pixels of the signature "Tessera" on its plate in the finished board's lower right corner.</summary>
    static int SignaturePixels(App.Shot s)
    {
        int n = 0;
        for (int y = 636; y <= 665; y++)
            for (int px = 420; px <= 500; px++)
                if (App.Near(s.At(px, y), new Color32(30, 110, 120, 255), 40)) n++;
        return n;
    }

    static Color32 C(Color c) => c;

    static Color32 Blend(Color32 top, Color32 under, float a) => new(
        (byte)MathF.Round(top.r * a + under.r * (1 - a)), (byte)MathF.Round(top.g * a + under.g * (1 - a)), (byte)MathF.Round(top.b * a + under.b * (1 - a)), 255);

    static void Keep(string file, string name)
    {
        var keep = Environment.GetEnvironmentVariable("TESSERA_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, name), true);
    }

    /// <summary>Frames until the game screen shows the picture, after the start-up and its loading overlay.</summary>
    static int FramesToOpen(bool played)
    {
        var dir = App.TempDir();
        Seed(dir, played, leaveArea: false);
        using var m = new Model(dir);
        m.RunUntil("the game screen", () => UIControl.gUIControl?.mGameScreen is { IsStarted: true } && UIControl.gUIControl.uiLoading?.IsShow() == false);
        return m.Frame;
    }

    [Fact]
    public void The_tutorial_s_second_page_shows_its_picture_in_the_disc()
    {
        var dir = App.TempDir();
        var data = Path.Combine(dir, "data");
        Seed(data, played: false, leaveArea: false);
        int open = FramesToOpen(false) + 30;
        var script = Path.Combine(dir, "continue.txt");
        // The tutorial's Continue button (270, 680) once.
        File.WriteAllLines(script, [$"{open} down 270 680", $"{open + 2} up 270 680"]);
        var shot = Path.Combine(dir, "tutorial-2.png");
        var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), "--open", Picture, "--frames", (open + 60).ToString(), "--screenshot", shot, "--input-script", script, "--data-dir", data, "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Keep(shot, "tutorial-2.png");
        var s = App.Load(shot);
        // The disc (centre 270, 320) is teal with its picture in white.
        int white = 0;
        for (int y = 320 - 40; y <= 320 + 40; y++)
            for (int px = 270 - 40; px <= 270 + 40; px++)
                if (App.Near(s.At(px, y), new Color32(255, 255, 255, 255), 8)) white++;
        Assert.True(white > 30, $"the second page's disc is empty ({white} white pixels)");
    }

    [Fact]
    public void A_picture_saved_from_a_wide_window_is_the_centred_column_s_board_not_the_side_band()
    {
        var dir = App.TempDir();
        string data = Path.Combine(dir, "data"), home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        Seed(data, played: true, leaveArea: false);
        using (var w = TestWorlds.OnDisk(data))
        using (w.Enter())
        {
            var record = DataLevel.Instance!.LoadLevel(Picture)!;
            for (int i = 0; i < record.levelCurrentColorIds.Count; i++) record.levelCurrentColorIds[i] = record.levelTargetColorIds[i];
            record.levelFinished = true;
            DataLevel.Instance.SaveLevel(Picture, record);
            DataLevel.Instance.FlushSaveTasks();
            w.Settings.Save();
        }
        // 1280 x 720: a 405-pixel column at x 437, the same 720 x 1280 canvas as the default window,
        // so the Save button of the finished bar (270, 903 there) is at 437 + 202, 677 here.
        int open = FramesToOpen(true), click = open + 220;
        var script = Path.Combine(dir, "save.txt");
        File.WriteAllLines(script, [$"{click} down 639 677", $"{click + 2} up 639 677"]);
        var shot = Path.Combine(dir, "wide.png");
        var r = App.RunWith(x.Display, Home(home), "--open", Picture, "--size", "1280x720", "--frames", (click + 40).ToString(), "--screenshot", shot, "--input-script", script, "--data-dir", data, "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Keep(shot, "wide.png");
        var album = Path.Combine(home, "Pictures", "album");
        var png = Assert.Single(Directory.GetFiles(album, "camera_image*.png"));
        Keep(png, "gallery-wide.png");
        var img = ImageCodec.Decode(File.ReadAllBytes(png))!.Value;
        Assert.Equal((405, 405), (img.Width, img.Height));
        // The cake's colours, not the one colour of the band beside the column.
        Assert.True(img.Pixels.Distinct().Count() > 5, $"the saved picture holds {img.Pixels.Distinct().Count()} colours");
    }

    [Theory]
    [InlineData("painting", true, 90, "")]
    [InlineData("hint", true, 110, "60 key H")]
    [InlineData("tutorial", false, 40, "")]
    public void Screenshots_of_the_game_screen(string name, bool played, int after, string script)
    {
        var dir = App.TempDir();
        var data = Path.Combine(dir, "data");
        int open = FramesToOpen(played), frames = open + after;
        if (script != "") script = $"{open + int.Parse(script.Split(' ')[0])} {script[(script.IndexOf(' ') + 1)..]}";
        Seed(data, played, leaveArea: false);
        var shot = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--open", Picture, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", data, "--no-audio" };
        if (script != "")
        {
            var path = Path.Combine(dir, "script.txt");
            File.WriteAllLines(path, [script]);
            args.AddRange(["--input-script", path]);
        }
        var r = App.RunWith(x.Display, Home(Path.Combine(dir, "home")), args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var s = App.Load(shot);
        Assert.Equal((W, H), (s.Width, s.Height));
        Keep(shot, name + ".png");
        // The top bar is teal; the tutorial comes first and dims the whole screen.
        var top = s.At(W - 20, 8);
        if (played) Assert.True(App.Near(top, new Color32(30, 110, 120, 255), 8), $"the top bar is {top}");
        else Assert.True(top.r < 160 && top.g < 160, $"the tutorial's scrim is missing: {top}");
    }
}
