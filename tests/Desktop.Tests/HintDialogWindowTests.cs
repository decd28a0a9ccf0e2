using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The offer of more hints in the real executable: the five starting hints used up by the H key and
/// the hint button, the offer opened by the button, its video watched through the simulated network
/// to the reward, and the tip when the network has no video. Where to click is worked out by the same
/// game running headless in this process against the same development server, frame by frame.
/// </summary>
public class HintDialogWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const string Picture = "p0015_birthday_cake";
    const int W = HeadlessModel.W, H = HeadlessModel.H;

    /// <summary>Rewarded videos only (no banner or interstitial over the screen), from the one simulated network.</summary>
    static string RemoteSettings(bool videoFills) => $$"""
        {
          "ad_provider": "fb=1",
          "ad_opts": "banner_on=0;full_on=0;rewardedvideo_on=1",
          "full_opts_extra": "video_cap=100",
          "video_opts": "fb_v=10",
          "fb_ids": "fb_v=sim-fb-video",
          "sim_ads": "load_delay=0.2;countdown=1;fill={{(videoFills ? 100 : 0)}}"
        }
        """;

    /// <summary>A data folder pointed at the server, where one picture was played before (no tutorial now).</summary>
    static string Seed(string dir, DevServerProcess server, bool videoFills)
    {
        server.WriteDataFolder(dir, "app.tessera.twoads", RemoteSettings(videoFills));
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        DataStatistics.Instance!.StartGame();
        w.Settings.Save();
        return dir;
    }

    sealed class Model(string dataDir) : HeadlessModel(dataDir, Picture)
    {
        public UIGame Game => Ui.mGameScreen!;
        public int Hints { get { using (World.Enter()) return ItemHint.Instance!.getCount(); } }

        public Node Find(Node under, string name) =>
            under.SelfAndDescendants().FirstOrDefault(n => n.Name == name && n.ActiveInHierarchy)
            ?? throw new Xunit.Sdk.XunitException($"no shown {name} under {under.Name}");

        public Node? Shown(string dialog) => Game.mDialogParent.FindChild(dialog) is { ActiveSelf: true } d ? d : null;
    }

    /// <summary>
    /// Opens the picture, spends the five hints (four with H, the last with a click on the hint
    /// button; Tab ends each blink, since a hint does nothing while one runs) and opens the offer
    /// with the button, now showing its "+". Returns the frame at which the offer is settled.
    /// </summary>
    static int SpendHintsAndOpenOffer(Model m, bool waitForVideo)
    {
        m.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui
            && ui.uiLoading?.IsShow() == false);
        m.Run(60);
        if (waitForVideo) m.RunUntil("a video is ready", () => AdSdk.Instance?.IsVideoReady() == true, 600);
        Assert.Equal(5, m.Hints);
        Node hintButton;
        using (m.World.Enter()) hintButton = m.Game.mHintCounter.Parent!;
        for (int i = 0; i < 5; i++)
        {
            if (i < 4) { m.At("key H"); m.Run(1); }
            else m.Click(hintButton);
            m.Run(20);
            Assert.Equal(4 - i, m.Hints);
            using (m.World.Enter()) Assert.True(m.Ui.uiPaintBoard!.isHintActive, $"hint {i + 1} does not blink");
            m.At("key Tab"); m.Run(4);
        }
        using (m.World.Enter())
        {
            Assert.False(m.Game.mHintCounter.ActiveSelf);
            Assert.True(m.Game.mAddHintButton.ActiveSelf);
        }
        m.Click(hintButton);
        m.RunUntil("the offer", () => m.Shown(UIHintGuide.TEMPLATE) != null, 60);
        m.Run(40);
        return m.Frame;
    }

    /// <summary>
    /// Runs the window on the model's script for <paramref name="frames"/> frames (the model's state
    /// after as many steps; input at later frames is not reached) in a data folder of its own.
    /// </summary>
    App.Shot Window(Model m, string data, string name, int frames)
    {
        var dir = App.TempDir();
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, m.Script);
        var shot = Path.Combine(dir, name + ".png");
        var r = App.RunWith(x.Display, new Dictionary<string, string?> { ["HOME"] = Path.Combine(dir, "home"), ["XDG_PICTURES_DIR"] = null, ["XDG_CONFIG_HOME"] = null },
            "--open", Picture, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--input-script", script, "--data-dir", data, "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Keep(shot, name + ".png");
        var s = App.Load(shot);
        Assert.Equal((W, H), (s.Width, s.Height));
        return s;
    }

    static int StoredHints(string data)
    {
        using var w = new World(new WorldOptions { DataDir = data, LogToConsole = false, AutoFlushSeconds = 0 });
        using var _ = w.Enter();
        return ItemsManager.Instance!.getData().hintCount;
    }

    static void Keep(string file, string name)
    {
        var keep = Environment.GetEnvironmentVariable("TESSERA_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, name), true);
    }

    static Color32 C(Color c) => c;
    static Color32 Dimmed(Color c) => C(new Color(c.r * (1 - Theme.Scrim.a), c.g * (1 - Theme.Scrim.a), c.b * (1 - Theme.Scrim.a), 1));

    /// <summary>Pixels of a colour within a box of the screenshot (window pixels from the top left).</summary>
    static int Count(App.Shot s, int x0, int y0, int x1, int y1, Color32 c, int tolerance = 8)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int px = x0; px <= x1; px++)
                if (App.Near(s.At(px, y), c, tolerance)) n++;
        return n;
    }

    [Fact]
    public void With_the_hints_used_up_the_offer_s_video_gives_three_and_the_badge_shows_them()
    {
        var dir = App.TempDir();
        var server = DevServerProcess.Start();
        try
        {
            string modelData = Seed(Path.Combine(dir, "model"), server, true), appData = Seed(Path.Combine(dir, "app"), server, true);
            using var m = new Model(modelData);
            SpendHintsAndOpenOffer(m, waitForVideo: true);
            m.Click(m.Find(m.Shown(UIHintGuide.TEMPLATE)!, "Watch"));
            m.RunUntil("the test video", () => SimAdNetwork.Showing(m.World) != null, 120);
            m.RunUntil("the video's reward", () => SimAdNetwork.Showing(m.World)!.rewardEarned, 180);
            m.Run(10);
            Assert.Equal(3, m.Hints); // earned at the end of the countdown, seen once the video is closed
            m.Click(m.Find(SimAdNetwork.Showing(m.World)!.Node, "Close"));
            m.RunUntil("the reward", () => m.Shown(GameDialogTemplates.HINT_REWARD) != null, 60);
            m.Run(40);
            Assert.Equal(3, m.Hints);
            using (m.World.Enter())
            {
                Assert.True(m.Game.mHintCounter.ActiveSelf);
                Assert.False(m.Game.mAddHintButton.ActiveSelf);
                Assert.Equal("3", m.Game.mHintNumber.text);
                Assert.Equal("3", m.Shown(GameDialogTemplates.HINT_REWARD)!.GetComponent<UIPopup>()!.mHintText!.text);
            }
            int reward = m.Frame;

            var s = Window(m, appData, "hint-reward", reward);
            Assert.Equal(3, StoredHints(appData));
            // The reward's card over the dimmed screen: the orange disc with the number in white, the
            // title in ink and the orange button (window pixels; the 720-unit canvas is 540 wide here).
            Assert.True(App.Near(s.At(80, 500), C(Theme.Card)), $"no reward card: {s.At(80, 500)}");
            Assert.True(Count(s, 220, 340, 320, 410, C(Theme.Accent)) > 3000, "the reward has no disc");
            Assert.True(Count(s, 250, 350, 290, 400, C(Theme.OnDark), 12) > 80, "the disc has no number");
            Assert.True(Count(s, 150, 447, 390, 489, C(Theme.Ink), 40) > 150, "the reward has no title");
            Assert.True(Count(s, 190, 580, 350, 625, C(Theme.Accent)) > 4000, "the reward has no button");
            Assert.True(App.Near(s.At(W - 8, 8), Dimmed(Theme.Header), 10), $"the top bar is not dimmed: {s.At(W - 8, 8)}");
        }
        finally { server.Stop(); }
    }

    [Fact]
    public void The_offer_over_the_used_up_hints_and_its_tip_when_no_video_is_ready()
    {
        var dir = App.TempDir();
        var server = DevServerProcess.Start();
        try
        {
            string modelData = Seed(Path.Combine(dir, "model"), server, false);
            using var m = new Model(modelData);
            int offer = SpendHintsAndOpenOffer(m, waitForVideo: false);
            using (m.World.Enter()) Assert.False(AdSdk.Instance?.IsVideoReady() ?? false);
            m.Click(m.Find(m.Shown(UIHintGuide.TEMPLATE)!, "Watch"));
            m.RunUntil("the no-video tip", () => m.Shown(GameDialogTemplates.VIDEO_UNAVAILABLE) != null, 60);
            m.Run(40);
            Assert.Equal(0, m.Hints);
            Assert.Null(SimAdNetwork.Showing(m.World));
            int tip = m.Frame;

            var appOffer = Seed(Path.Combine(dir, "app-offer"), server, false);
            var s = Window(m, appOffer, "hint-offer", offer);
            Assert.Equal(0, StoredHints(appOffer));
            // The card, its orange disc "+3" at the top, the title, and its two buttons at the bottom,
            // over the dimmed screen.
            Assert.True(Count(s, 230, 320, 310, 410, C(Theme.Accent)) > 5000, "the offer has no disc");
            Assert.True(Count(s, 230, 320, 310, 410, C(Theme.OnDark), 12) > 150, "the offer's disc has no +3");
            Assert.True(Count(s, 150, 435, 390, 475, C(Theme.Ink), 40) > 150, "the offer has no title");
            Assert.True(Count(s, 300, 595, 450, 635, C(Theme.Accent)) > 4000, "the offer has no watch button");
            Assert.True(Count(s, 90, 595, 240, 635, C(Theme.Track)) > 4000, "the offer has no cancel button");
            Assert.True(App.Near(s.At(W - 8, 8), Dimmed(Theme.Header), 10), $"the top bar is not dimmed: {s.At(W - 8, 8)}");

            var appTip = Seed(Path.Combine(dir, "app-tip"), server, false);
            var t = Window(m, appTip, "hint-no-video", tip);
            Assert.Equal(0, StoredHints(appTip));
            Assert.True(App.Near(t.At(60, 500), C(Theme.Card)), $"no tip card: {t.At(60, 500)}");
            // The card is as tall as its two lines need: 320 units, window rows 360 to 600.
            Assert.True(Count(t, 150, 384, 390, 429, C(Theme.Ink), 40) > 150, "the tip has no title");
            Assert.True(Count(t, 170, 515, 370, 570, C(Theme.Accent)) > 5000, "the tip has no OK button");
            int gap = SmallDialogWindowTests.GapAboveButton(t, 60, 480, 360, 600);
            Assert.True(gap is >= 12 and <= 32, $"{gap} empty rows between the tip's message and its button");
            // The offer has gone: no disc above the tip's title.
            Assert.True(Count(t, 250, 300, 290, 350, C(Theme.Accent)) < 50, "the offer is still shown");
            Assert.True(App.Near(t.At(W - 8, 8), Dimmed(Theme.Header), 10), $"the top bar is not dimmed: {t.At(W - 8, 8)}");
        }
        finally { server.Stop(); }
    }

    [Fact]
    public void A_picture_finished_when_the_rating_is_due_asks_for_it_first_and_the_done_tip_follows_it()
    {
        var dir = App.TempDir();
        var server = DevServerProcess.Start();
        try
        {
            // House ads on and the rating asked after every finished picture; no other ad over the screen.
            const string remote = """
                {
                  "ad_provider": "own=1",
                  "ad_opts": "banner_on=0;full_on=0;rewardedvideo_on=0",
                  "own_opts": "conf=;icon_url=;pic_url=",
                  "app_opts": "rate_pop=1"
                }
                """;
            string[] folders = [Path.Combine(dir, "model"), Path.Combine(dir, "app")];
            var area = new List<int>();
            foreach (var data in folders)
            {
                server.WriteDataFolder(data, "app.tessera.demo", remote);
                using var w = TestWorlds.OnDisk(data);
                using var _ = w.Enter();
                DataStatistics.Instance!.StartGame();
                var pic = w.Resources.LoadTexture("Textures/" + Picture)!;
                var record = DataLevel.Instance!.CreateDataLevel(Picture, pic, 0, false);
                // Everything painted but the first number's first area, which the marker points at.
                var t = record.levelTargetColorIds;
                int width = pic.width, start = t.IndexOf(0);
                var seen = new HashSet<int> { start };
                var queue = new Queue<int>([start]);
                area.Clear();
                while (queue.Count > 0)
                {
                    int i = queue.Dequeue();
                    area.Add(i);
                    foreach (var j in new[] { i % width > 0 ? i - 1 : -1, i % width < width - 1 ? i + 1 : -1, i - width, i + width })
                        if (j >= 0 && j < t.Count && t[j] == 0 && seen.Add(j)) queue.Enqueue(j);
                }
                for (int i = 0; i < t.Count; i++) record.levelCurrentColorIds[i] = area.Contains(i) ? -1 : t[i];
                DataLevel.Instance.SaveLevel(Picture, record);
                DataLevel.Instance.FlushSaveTasks();
                w.Settings.Save();
            }
            using var m = new Model(folders[0]);
            m.RunUntil("the marker", () => UIControl.gUIControl?.uiPaintBoard?.hintButton != null);
            m.Run(40);
            var board = m.Ui.uiPaintBoard!;
            var cell = board.hintButton!;
            m.Tap(board.mGameCamera!.BoardToScreen(new System.Numerics.Vector2(cell.mPosition.X, cell.mPosition.Y)));
            m.RunUntil("the picture is finished", () => m.Ui.mCurrentDataLevel!.levelFinished, 300);
            m.RunUntil("the rating prompt", () => m.Shown("UITipRate") != null, 600);
            m.Run(40);
            Assert.Null(m.Shown(GameDialogTemplates.TIP_DONE));
            int rate = m.Frame;

            // Not now: the done tip comes after the prompt has gone.
            m.Click(m.Find(m.Shown("UITipRate")!, "Later"));
            m.RunUntil("the done tip", () => m.Shown(GameDialogTemplates.TIP_DONE) != null, 120);
            Assert.Null(m.Shown("UITipRate"));

            var s = Window(m, folders[1], "rate-prompt", rate);
            // The prompt's card with its five round stars in teal, their numbers in white, over the dimmed finished picture.
            Assert.True(App.Near(s.At(60, H / 2 + 40), C(Theme.Card)), $"no prompt card: {s.At(60, H / 2 + 40)}");
            Assert.True(Count(s, 40, H / 2 - 20, W - 40, H / 2 + 40, C(Theme.Header), 12) > 5000, "the prompt has no stars");
            Assert.True(Count(s, 40, H / 2 - 20, W - 40, H / 2 + 40, C(Theme.OnDark), 12) > 150, "the stars have no numbers");
            Assert.True(App.Near(s.At(W - 8, 8), Dimmed(Theme.Header), 10), $"the top bar is not dimmed: {s.At(W - 8, 8)}");
        }
        finally { server.Stop(); }
    }
}
