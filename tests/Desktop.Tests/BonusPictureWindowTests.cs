using System.Numerics;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Core;
using Tessera.Game.Library;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Today's bonus picture in the real executable: the carousel swiped with the mouse to the video
/// banner, its button, the simulated video watched to its reward, the unlock tip, and the picture
/// open on the game screen. Where to press is worked out by the same game running headless in this
/// process against the same development server, frame by frame.
/// </summary>
public class BonusPictureWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const int W = HeadlessModel.W, H = HeadlessModel.H;
    const string Bonus = "p0139_crystal_ball";

    const string Remote = """
        {
          "ad_provider": "fb=1",
          "ad_opts": "banner_on=0;full_on=0;rewardedvideo_on=1",
          "full_opts_extra": "video_cap=100",
          "video_opts": "fb_v=10",
          "fb_ids": "fb_v=sim-fb-video",
          "sim_ads": "load_delay=0.2;countdown=1"
        }
        """;

    /// <summary>
    /// A data folder whose catalogue tables make <see cref="Bonus"/> today's bonus picture under
    /// today's banners (a topic, the photo offer and the video offer), pointed at the server, where
    /// one picture was played before (no tutorial now). The tables are read at the first start; a
    /// table already in the folder is never replaced by the shipped one.
    /// </summary>
    static string Seed(string dir, DevServerProcess server)
    {
        var today = DateTime.UtcNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        var level = Path.Combine(RepoRoot(), "content", "Resources", "Level");
        var csv = Directory.CreateDirectory(Path.Combine(dir, "CSV")).FullName;
        File.WriteAllLines(Path.Combine(csv, "banners_v2.csv"), File.ReadAllLines(Path.Combine(level, "banners_v2.csv"))
            .Select(l => l.StartsWith("b040", StringComparison.Ordinal) ? l[..l.LastIndexOf(',')] + "," + today : l));
        File.WriteAllLines(Path.Combine(csv, "pictures_v2.csv"), File.ReadAllLines(Path.Combine(level, "pictures_v2.csv"))
            .Select(l => l.StartsWith(Bonus + ",", StringComparison.Ordinal) ? string.Join(',', l.Split(',').Select((f, i) => i == 5 ? today : f)) : l));
        server.WriteDataFolder(dir, "app.tessera.twoads", Remote);
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        DataStatistics.Instance!.StartGame();
        w.Settings.Save();
        return dir;
    }

    sealed class Model(string dataDir) : HeadlessModel(dataDir)
    {
        /// <summary>A press at a window point (from the top left), a drag by <paramref name="dx"/> pixels in even moves, and the release.</summary>
        public void Swipe(int x0, int y, int dx)
        {
            At($"move {x0} {y}", $"down {x0} {y}"); Run(1);
            for (int i = 1; i <= 8; i++) { At($"move {x0 + dx * i / 8} {y}"); Run(1); }
            At($"up {x0 + dx} {y}"); Run(2);
        }

        public T? Shown<T>() where T : Component
        {
            using (World.Enter())
                return World.FindAll<T>().FirstOrDefault(c => !c.IsDestroyed && c.Node.ActiveInHierarchy);
        }
    }

    App.Shot Window(Model m, string data, string name, int frames)
    {
        var dir = App.TempDir();
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, m.Script);
        var shot = Path.Combine(dir, name + ".png");
        var r = App.RunWith(x.Display, new Dictionary<string, string?> { ["HOME"] = Path.Combine(dir, "home"), ["XDG_PICTURES_DIR"] = null, ["XDG_CONFIG_HOME"] = null },
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--input-script", script, "--data-dir", data, "--no-audio");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var keep = Environment.GetEnvironmentVariable("TESSERA_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, name + ".png"), true);
        var s = App.Load(shot);
        Assert.Equal((W, H), (s.Width, s.Height));
        return s;
    }

    static int Count(App.Shot s, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int px = x0; px <= x1; px++)
                if (match(s.At(px, y))) n++;
        return n;
    }

    [Fact]
    public void The_bonus_banner_swiped_to_and_watched_shows_the_unlock_tip_and_then_opens_the_unlocked_picture()
    {
        var dir = App.TempDir();
        var server = DevServerProcess.Start();
        try
        {
            string modelData = Seed(Path.Combine(dir, "model"), server);
            using var m = new Model(modelData);
            m.RunUntil("the library with its banners", () => UILibrary.uiLibraryOf(m.World) is { } l && l.IsShow() && l.mBannerItems.Count == 3, 900);
            UILibrary library;
            using (m.World.Enter()) library = UILibrary.uiLibraryOf(m.World)!;
            Assert.Equal(["topic", "selfie", "video"], library.mBannerItems.Select(b => b.mBannerType));
            m.RunUntil("a video is ready", () => AdSdk.Instance?.canWatchVideo() == true, 900);
            var carousel = library.mBannerScrollController;
            // The carousel pages by itself every few seconds; wait for it to come back to the first page.
            m.RunUntil("the first banner", () => carousel.currentPageIndex == 0 && Math.Abs(carousel.horizontalScrollArea.anchoredPosition.X) < 1, 900);

            // Two swipes to the left bring the video banner, then its button.
            Vector2 centre;
            using (m.World.Enter()) centre = ScreenOf(library.mBannerItems[0].Node);
            for (int i = 0; i < 2; i++) { m.Swipe((int)centre.X + 150, (int)centre.Y, -300); m.Run(20); }
            Assert.Equal(2, carousel.currentPageIndex);
            var video = library.mBannerItems[2];
            m.Click(video.Node.FindChild("Button")!);
            m.RunUntil("the test video", () => SimAdNetwork.Showing(m.World) != null, 120);
            Assert.Null(m.Shown<UITopicLibrary>());
            m.RunUntil("the video's reward", () => SimAdNetwork.Showing(m.World)!.rewardEarned, 300);
            m.Run(10);
            Node close;
            using (m.World.Enter()) close = SimAdNetwork.Showing(m.World)!.Node.SelfAndDescendants().First(n => n.Name == "Close" && n.ActiveInHierarchy);
            m.Click(close);
            m.RunUntil("the unlock tip", () => m.Shown<UIUnlockTip>() != null, 120);
            m.Run(40);
            int tipFrame = m.Frame;
            var tip = m.Shown<UIUnlockTip>()!;
            Assert.Same(UIControl.gUIControl!.uiUnlock, tip);
            var (fx, fy, fw, fh) = FrameRect(m, tip);

            m.Click(tip.Node.SelfAndDescendants().First(n => n.Name == "OK"));
            m.RunUntil("the bonus picture on the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui
                && ui.uiLoading?.IsShow() == false && ui.mCurrentDataLevel?.fileName == Bonus, 600);
            m.Run(60);
            int gameFrame = m.Frame;
            using (m.World.Enter()) Assert.Equal(0, UIControl.gUIControl!.mCurrentDataLevel!.levelType);

            // The tip: a white box over the dimmed library, the picture crisp in its frame (its own
            // colours, every pixel one of them), the orange button.
            var s = Window(m, Seed(Path.Combine(dir, "app-tip"), server), "bonus-unlock-tip", tipFrame);
            Color32 card = Theme.Card, accent = Theme.Accent;
            Assert.True(App.Near(s.At(W / 2, 300), card) || Count(s, 60, 250, 480, 280, c => App.Near(c, card)) > 5000, "no tip box");
            var pic = new HashSet<Color32>();
            using (m.World.Enter())
                foreach (var c in m.World.Resources.LoadTexture("Textures/" + Bonus)!.GetPixels32()) if (c.a == 255) pic.Add(c);
            // Inside the frame (240 units, 180 pixels, around the middle of the upper box).
            int inPicture = Count(s, fx, fy, fx + fw - 1, fy + fh - 1, c => pic.Any(p => App.Near(c, p, 3)));
            Assert.True(inPicture > fw * fh / 5, $"the picture is not in its frame: {inPicture} of {fw * fh}");
            Assert.True(Count(s, 150, 500, 390, 800, c => App.Near(c, accent)) > 4000, "the tip has no button");
            Assert.True(App.Near(s.At(W - 8, 8), Dimmed(Theme.Header), 10), $"the header is not dimmed: {s.At(W - 8, 8)}");

            // The picture open to paint: the board's grey cells under the teal top bar, no tip, no dimming.
            var g = Window(m, Seed(Path.Combine(dir, "app-game"), server), "bonus-picture-open", gameFrame);
            Assert.False(App.Near(g.At(W - 8, 8), Dimmed(Theme.Header), 10), "still dimmed");
            Assert.True(Count(g, 0, 150, W - 1, 700, c => Math.Abs(c.r - c.g) < 6 && Math.Abs(c.g - c.b) < 6 && c.r is > 120 and < 250) > 20000,
                "no grey cells of the picture on the board");
            Assert.True(Count(g, 150, 500, 390, 800, c => App.Near(c, accent)) < 3000, "the tip's button is still there");
        }
        finally { server.Stop(); }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }

    static Color32 Dimmed(Color c) => new Color(c.r * (1 - Theme.Scrim.a), c.g * (1 - Theme.Scrim.a), c.b * (1 - Theme.Scrim.a), 1);

    /// <summary>A node's centre in window pixels from the top left.</summary>
    static Vector2 ScreenOf(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        Canvas? canvas = null;
        for (var n = node; n != null && canvas == null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null)) canvas = c;
        var r = rt.rect;
        var p = canvas!.WorldToScreen(rt.LocalToWorld(new Vector2(r.x + r.width / 2, r.y + r.height / 2)));
        return new Vector2(p.X, H - p.Y);
    }

    /// <summary>The tip's picture rectangle in window pixels from the top left, shrunk by two pixels on every side.</summary>
    static (int x, int y, int w, int h) FrameRect(Model m, UIUnlockTip tip)
    {
        using var _ = m.World.Enter();
        var node = tip.mPicture!.Node;
        var rt = node.GetComponent<RectTransform>()!;
        var c = ScreenOf(node);
        float k = W / Theme.CanvasWidth;
        int w = (int)(rt.rect.width * k) - 4, h = (int)(rt.rect.height * k) - 4;
        return ((int)c.X - w / 2, (int)c.Y - h / 2, w, h);
    }
}
