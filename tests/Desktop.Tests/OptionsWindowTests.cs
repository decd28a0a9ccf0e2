using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Core;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The options in the real executable (only what works here: no rating without a store page, no
/// contact without an address) and the magnifier they switch on: the loupe over a held drag.
/// Where to press is worked out by the same game running headless in this process.
/// </summary>
public class OptionsWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const int W = HeadlessModel.W, H = HeadlessModel.H;
    const string Picture = "p0015_birthday_cake";

    sealed class LibraryModel(string dataDir) : HeadlessModel(dataDir);

    /// <summary>A data folder where one picture was played before (no tutorial) and the magnifier is on or off.</summary>
    static string Seed(string dir, bool magnifier)
    {
        Directory.CreateDirectory(dir);
        using var w = TestWorlds.OnDisk(dir);
        using var _ = w.Enter();
        DataStatistics.Instance!.StartGame();
        DataSetting.Instance!.SetMagnifier(magnifier);
        w.Settings.Save();
        return dir;
    }

    static int Count(App.Shot s, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(H - 1, y1); y++)
            for (int px = Math.Max(0, x0); px <= Math.Min(W - 1, x1); px++)
                if (match(s.At(px, y))) n++;
        return n;
    }

    /// <summary>A node's rectangle in window pixels from the top left: left, top, width, height.</summary>
    static (int x, int y, int w, int h) Rect(HeadlessModel m, Node node)
    {
        using var _ = m.World.Enter();
        var rt = node.GetComponent<RectTransform>()!;
        Canvas? canvas = null;
        for (var n = node; n != null && canvas == null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && (n.Parent == null || n.Parent.GetComponent<RectTransform>() == null)) canvas = c;
        var r = rt.rect;
        var a = canvas!.WorldToScreen(rt.LocalToWorld(new Vector2(r.x, r.y)));
        var b = canvas.WorldToScreen(rt.LocalToWorld(new Vector2(r.x + r.width, r.y + r.height)));
        return ((int)a.X, H - (int)b.Y, (int)(b.X - a.X), (int)(b.Y - a.Y));
    }

    [Fact]
    public void The_options_offer_no_rating_or_contact_without_a_store_page_or_an_address()
    {
        var dir = App.TempDir();
        using var m = new LibraryModel(Seed(Path.Combine(dir, "model"), magnifier: false));
        m.RunUntil("the library", () => UIControl.gUIControl?.uiLibrary?.IsShow() == true && UIControl.gUIControl.uiLoading?.IsShow() == false, 900);
        m.Run(30);
        Node button;
        using (m.World.Enter()) button = m.World.FindNode("OptionButton")!;
        m.Click(button);
        m.RunUntil("the options", () => UIControl.gUIControl!.uiOption!.IsShow() && !UIControl.gUIControl.uiLibrary!.IsShow(), 120);
        m.Run(40);
        UIOption option;
        using (m.World.Enter()) option = UIControl.gUIControl!.uiOption!;
        using (m.World.Enter())
        {
            Assert.False(option.mRateButton!.Node.ActiveSelf);
            Assert.False(option.mContactButton!.Node.ActiveSelf);
        }
        var howTo = Rect(m, m.World.FindNode("HowToPlayButton")!);

        var s = App.Shoot(x.Display, "options-only-what-works", Seed(Path.Combine(dir, "app"), magnifier: false),
            [.. m.Script], keep: true, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Color32 white = Theme.Card, background = ShellUI.Background;
        // "How to play" takes the first place under the switches, and nothing follows it.
        Assert.True(Count(s, howTo.x + 8, howTo.y + 8, howTo.x + howTo.w - 8, howTo.y + howTo.h - 8, c => App.Near(c, white, 4)) > howTo.w * howTo.h / 2,
            "no How to play button where the first action goes");
        int below = Count(s, howTo.x + 8, howTo.y + howTo.h + 24, howTo.x + howTo.w - 8, howTo.y + 2 * howTo.h + 8, c => !App.Near(c, background, 6));
        Assert.True(below < 50, $"something is shown below How to play: {below} pixels");
    }

    sealed class PictureModel(string dataDir) : HeadlessModel(dataDir, Picture);

    [Fact]
    public void With_the_magnifier_on_a_held_drag_shows_a_round_loupe_of_numbered_cells_above_the_pointer()
    {
        var dir = App.TempDir();
        using var m = new PictureModel(Seed(Path.Combine(dir, "model"), magnifier: true));
        m.RunUntil("the game screen", () => UIControl.gUIControl is { mGameScreen.IsStarted: true, uiPaintBoard.IsReady: true } ui && ui.uiLoading?.IsShow() == false, 900);
        m.Run(60);
        var ui = UIControl.gUIControl!;
        var board = ui.uiPaintBoard!;
        int w = board.mCurrentTextureWidth;
        Vector2 At(int col, int row)
        {
            using var _ = m.World.Enter();
            var b = new Vector2((col + 0.5f) * board.mButtonSize - UIPaintBoard.BOARD_SIZE / 2, (row + 0.5f) * board.mButtonSize - UIPaintBoard.BOARD_SIZE / 2);
            var p = ui.BoardCamera!.BoardToScreen(b);
            return new Vector2(p.X, H - p.Y);
        }
        // As a player would: a click zooms in to where the numbers show, the wheel takes the view
        // out a little, where the cells are small under the pointer.
        m.Tap(new Vector2(W / 2, H / 2));
        m.Run(90);
        m.At($"move {W / 2} {H / 2}", "wheel -0.2");
        m.Run(40);
        // A cell of the first colour still to paint near the middle of the screen.
        UIPixelButton cell;
        using (m.World.Enter())
            cell = board.mImagePixelButtons.Where(c => c.mTargetColorId == 0 && !c.IsCorrect && board.mPixelButtonsMap.ContainsKey(c.mIndex + 1))
                .OrderBy(c => Vector2.Distance(At(c.mIndex % w, c.mIndex / w), new Vector2(W / 2, H / 2 + 60))).First();
        int col = cell.mIndex % w, row = cell.mIndex / w;
        var p0 = At(col, row);
        m.At($"move {(int)p0.X} {(int)p0.Y}", $"down {(int)p0.X} {(int)p0.Y}");
        m.Run(24); // held still: the drag now paints
        var p1 = At(col + 1, row);
        m.At($"move {(int)p1.X} {(int)p1.Y}");
        m.Run(20);
        var loupe = board.Node.World.FindAll<UIMagnifier>().Single();
        Assert.True(loupe.IsShowing);
        var r = Rect(m, loupe.mCells.Node);

        var s = App.Shoot(x.Display, "options-magnifier-loupe", Seed(Path.Combine(dir, "app"), magnifier: true),
            [.. m.Script], keep: true, "--open", Picture, "--frames", m.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Above the pointer: the teal ring round it, white cells and dark numbers inside.
        Assert.True(r.y + r.h < p1.Y, "the loupe is not above the pointer");
        Color32 teal = Theme.Header;
        int cx = r.x + r.w / 2, cy = r.y + r.h / 2, rad = r.w / 2;
        int ring = 0;
        for (int a = 0; a < 360; a += 10)
        {
            double t = a * Math.PI / 180;
            bool hit = false;
            for (int d = 1; d <= 4 && !hit; d++)
                hit = App.Near(s.At(cx + (int)((rad + d) * Math.Cos(t)), cy + (int)((rad + d) * Math.Sin(t))), teal, 16);
            if (hit) ring++;
        }
        Assert.True(ring >= 30, $"the ring shows at {ring} of 36 points");
        Assert.True(Count(s, cx - rad / 2, cy - rad / 2, cx + rad / 2, cy + rad / 2, c => c.r + c.g + c.b < 200) > 60, "no numbers in the loupe");
    }
}
