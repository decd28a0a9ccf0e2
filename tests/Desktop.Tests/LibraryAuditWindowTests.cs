using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Library;
using Tessera.Game.Shell;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The library in the real executable, checked through what it drew and what it built: each run
/// writes its screenshot and its node tree (--node-report), so a card on the screen is known by
/// its picture and its place, and its pixels are compared with that picture's own image.
/// </summary>
public class LibraryAuditWindowTests(WindowFixture x) : IClassFixture<WindowFixture>
{
    const int W = 540, H = 960;

    /// <summary>One node of a run's report: name, active in the tree, rectangle in window pixels (top left, size).</summary>
    public sealed class Entry
    {
        public required string Name;
        public required bool Active;
        public (float X, float Y, float W, float H)? Rect;
        public Entry? Parent;
        public readonly List<Entry> Children = new();

        public Entry Child(string name) => Children.FirstOrDefault(c => c.Name == name) ?? throw new Xunit.Sdk.XunitException($"'{Name}' has no child '{name}'");
        public IEnumerable<Entry> Descendants() => Children.SelectMany(c => c.Descendants().Prepend(c));
        public bool OnScreen => Active && Rect is { } r && r.X >= 0 && r.Y >= 0 && r.X + r.W <= W && r.Y + r.H <= H;
        public override string ToString() => $"{Name} {(Active ? "on" : "off")} {Rect}";
    }

    public sealed record Run(App.Shot Shot, List<Entry> Nodes, string DataDir)
    {
        public Entry Node(string name) => Nodes.FirstOrDefault(n => n.Name == name) ?? throw new Xunit.Sdk.XunitException($"no node '{name}' in the report");
        public List<Entry> Cards(string list) => Node("Pictures " + list).Children.Where(c => c.Name.StartsWith("Card ", StringComparison.Ordinal)).ToList();
    }

    public static List<Entry> ReadReport(string file)
    {
        var all = new List<Entry>();
        var stack = new List<Entry>();
        foreach (var line in File.ReadAllLines(file))
        {
            var f = line.Split('\t');
            int depth = int.Parse(f[0], CultureInfo.InvariantCulture);
            var e = new Entry { Name = f[1], Active = f[2] == "1" };
            if (f.Length > 3)
            {
                var r = f[3].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                e.Rect = (r[0], r[1], r[2], r[3]);
            }
            while (stack.Count > depth) stack.RemoveAt(stack.Count - 1);
            if (stack.Count > 0) { e.Parent = stack[^1]; e.Parent.Children.Add(e); }
            stack.Add(e);
            all.Add(e);
        }
        return all;
    }

    Run Start(string name, string[] script, int frames, string? dataDir = null)
    {
        var dir = App.TempDir();
        var report = Path.Combine(dir, name + ".nodes");
        dataDir ??= Path.Combine(dir, "data");
        var shot = App.Shoot(x.Display, name, dataDir, script, keep: Environment.GetEnvironmentVariable("TESSERA_SHOTS") != null,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--node-report", report);
        return new Run(shot, ReadReport(report), dataDir);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }

    static ImageCodec.Decoded Grey(string picture) =>
        ImageCodec.Decode(File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "Resources", "Textures", "gray", "G" + picture + ".png")))!.Value;

    static bool Inside((float X, float Y, float W, float H) r, int px, int py) => px >= r.X && px < r.X + r.W && py >= r.Y && py < r.Y + r.H;

    /// <summary>
    /// The card's picture on the screen is its own grey image, each picture pixel a square block
    /// of whole window pixels that all hold that pixel's colour over the white card (point
    /// filtering, no blur, no uneven rows). Pixels under a shown badge are left out. Returns
    /// the block size.
    /// </summary>
    static int AssertShowsPicture(Run run, Entry card, ImageCodec.Decoded picture)
    {
        string id = card.Name["Card ".Length..];
        var content = card.Child("Content");
        var image = content.Child("Image");
        Assert.True(image.Active, $"{card.Name} shows no image");
        var r = image.Rect!.Value;
        var badges = content.Children.Where(c => c.Name.EndsWith("Badge", StringComparison.Ordinal) && c.Active).Select(c => c.Rect!.Value).Select(g => (g.X - 1, g.Y - 1, g.W + 2, g.H + 2)).ToList(); // and their smoothed edge
        float block = r.W / picture.Width;
        Assert.True(Math.Abs(block - MathF.Round(block)) < 0.01f && block >= 1, $"{card.Name}: {picture.Width} pixels drawn {r.W} px wide, {block:0.###} px each, not a whole number");
        // Drawn from the nearest whole pixel; a position that is a hair from half a pixel may round either way.
        int b = (int)MathF.Round(block), left0 = (int)MathF.Floor(r.X + 0.5f), top0 = H - (int)MathF.Floor(H - r.Y + 0.5f);
        (int wrong, int seen, string first) best = (int.MaxValue, 0, "");
        foreach (var (dx, dy) in new[] { (0, 0), (0, -1), (0, 1), (-1, 0), (1, 0), (-1, -1), (1, 1), (-1, 1), (1, -1) })
        {
            var tried = Compare(left0 + dx, top0 + dy);
            if (tried.wrong < best.wrong) best = tried;
            if (best.wrong == 0) break;
        }
        Assert.True(best.seen > 0, $"{card.Name}: nothing of the picture is on the screen");
        Assert.True(best.wrong == 0, $"{card.Name} ({id}): {best.wrong} of {best.seen} screen pixels differ from its grey picture; first {best.first}");
        return b;

        (int wrong, int seen, string first) Compare(int left, int top)
        {
            int wrong = 0, seen = 0;
            string first = "";
            for (int ty = 0; ty < picture.Height; ty++)
                for (int tx = 0; tx < picture.Width; tx++)
                {
                    var t = picture.Pixels[tx + (picture.Height - 1 - ty) * picture.Width];
                    float a = t.a / 255f;
                    var expected = new Color32((byte)MathF.Round(t.r * a + 255 * (1 - a)), (byte)MathF.Round(t.g * a + 255 * (1 - a)), (byte)MathF.Round(t.b * a + 255 * (1 - a)), 255);
                    for (int py = top + ty * b; py < top + (ty + 1) * b; py++)
                        for (int px = left + tx * b; px < left + (tx + 1) * b; px++)
                        {
                            if (py < 0 || py >= H || badges.Any(g => Inside(g, px, py))) continue;
                            seen++;
                            var got = run.Shot.At(px, py);
                            if (App.Near(got, expected, 6)) continue;
                            if (wrong++ == 0) first = $"pixel ({tx}, {ty}) at ({px}, {py}): expected {expected}, got {got}";
                        }
                }
            return (wrong, seen, first);
        }
    }

    /// <summary>No opaque pixel of a card's picture lies under one of its shown badges.</summary>
    static void AssertBadgesClearOfPicture(Entry card, ImageCodec.Decoded picture)
    {
        var content = card.Child("Content");
        var r = content.Child("Image").Rect!.Value;
        float block = r.W / picture.Width;
        foreach (var badge in content.Children.Where(c => c.Name.EndsWith("Badge", StringComparison.Ordinal) && c.Active))
        {
            var g = badge.Rect!.Value;
            int covered = 0;
            for (int ty = 0; ty < picture.Height; ty++)
                for (int tx = 0; tx < picture.Width; tx++)
                {
                    if (picture.Pixels[tx + (picture.Height - 1 - ty) * picture.Width].a == 0) continue;
                    float px0 = r.X + tx * block, py0 = r.Y + ty * block;
                    if (px0 + block > g.X && px0 < g.X + g.W && py0 + block > g.Y && py0 < g.Y + g.H) covered++;
                }
            Assert.True(covered == 0, $"{card.Name}: its {badge.Name} covers {covered} pixels of the picture");
        }
    }

    [Fact]
    public void After_start_up_every_card_on_the_screen_shows_its_own_picture_crisply_under_the_banner_carousel()
    {
        var run = Start("audit-start", [], 150);
        var cards = run.Cards("All").Where(c => c.OnScreen).ToList();
        Assert.True(cards.Count >= 6, $"only {cards.Count} whole cards on the screen");
        foreach (var card in cards)
        {
            var grey = Grey(card.Name["Card ".Length..]);
            AssertShowsPicture(run, card, grey);
            AssertBadgesClearOfPicture(card, grey);
        }
        // No two cards overlap, and each lies within the list's view below the tab row.
        var rects = cards.Select(c => c.Rect!.Value).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].X < rects[j].X + rects[j].W && rects[j].X < rects[i].X + rects[i].W && rects[i].Y < rects[j].Y + rects[j].H && rects[j].Y < rects[i].Y + rects[i].H,
                    $"{cards[i].Name} overlaps {cards[j].Name}");
        var tabs = run.Node("TabBar").Rect!.Value;
        Assert.All(cards, c => Assert.True(c.Rect!.Value.Y >= tabs.Y + tabs.H, $"{c.Name} is under the tab row"));

        // The carousel: its first page's banner picture fills the page, with the page's dots below.
        var page = run.Node("BannerContent").Child("Pages").Children.First(p => p.Active);
        var bg = page.Descendants().First(n => n.Name == "Bg");
        Assert.True(bg.Active && bg.Rect!.Value.W > 400, $"banner picture: {bg}");
        var colours = new HashSet<Color32>();
        var br = bg.Rect!.Value;
        for (int py = (int)br.Y + 2; py < br.Y + br.H - 2; py += 3)
            for (int px = (int)br.X + 2; px < br.X + br.W - 2; px += 3) colours.Add(run.Shot.At(px, py));
        Assert.True(colours.Count > 40, $"the banner shows {colours.Count} colours: not a picture");
        Assert.True(run.Node("Dots").Children.Count(d => d.Active) >= 2, "the carousel shows its page dots");

        // Every banner's title, description and button lie over the open sky of its picture, never over its figures.
        var banners = run.Node("BannerContent").Descendants().Where(n => n.Name.StartsWith("Banner ", StringComparison.Ordinal) && n.Parent!.Active).ToList();
        Assert.True(banners.Count >= 2, $"{banners.Count} banners");
        foreach (var banner in banners)
        {
            var picture = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "Resources", "Textures", banner.Name["Banner ".Length..] + ".png")))!.Value;
            // The figures: every colour that is not one of the few that make the sky, its snow and the ground.
            var counts = picture.Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
            var area = banner.Child("Bg").Rect!.Value;
            float k = picture.Width / area.W;
            foreach (var part in banner.Descendants().Where(n => n.Name is "Title" or "Desc" or "Button" && n.Active))
            {
                var r = part.Rect!.Value;
                int covered = 0;
                for (int ty = (int)((r.Y - area.Y) * k); ty < (r.Y + r.H - area.Y) * k; ty++)
                    for (int tx = (int)((r.X - area.X) * k); tx < (r.X + r.W - area.X) * k; tx++)
                        if (tx >= 0 && ty >= 0 && tx < picture.Width && ty < picture.Height && counts[picture.Pixels[tx + (picture.Height - 1 - ty) * picture.Width]] < picture.Pixels.Length / 100)
                            covered++;
                Assert.True(covered == 0, $"{banner.Name}: its {part.Name} covers {covered} pixels of the picture's figures");
            }
        }
    }

    /// <summary>The pictures the "All" list holds, as the game reads them from the shipped catalogue today.</summary>
    static List<string> ShownPictures()
    {
        using var game = GameDriver.Start();
        game.Until("the library", () => game.IsShowing<UILibrary>(), 300);
        return game.CurrentScreen<UILibrary>().mAllPics.Where(p => p.show == 1).Select(p => p.pic_id).ToList();
    }

    [Fact]
    public void Wheeling_the_all_list_to_its_end_makes_every_card_once_and_back_at_the_top_the_first_cards_show_again()
    {
        // The wheel over the list, down until every card is made, then back up to the top.
        var script = new List<string> { "5 move 270 700" };
        for (int f = 90; f < 330; f++) script.Add($"{f} wheel -5");
        for (int f = 330; f < 360; f++) script.Add($"{f} wheel 10");
        var run = Start("audit-all-end", [.. script], 480);
        var expected = ShownPictures();
        Assert.True(expected.Count > 100, $"the shipped catalogue lists {expected.Count} pictures");
        var cards = run.Cards("All");
        // Every listed picture has exactly one card (the order of older pictures is shuffled at each start).
        Assert.Equal(expected.Count, expected.Distinct().Count());
        Assert.Equal(expected.Order(StringComparer.Ordinal), cards.Select(c => c.Name["Card ".Length..]).Order(StringComparer.Ordinal));

        // The scroll range is that of every card, whether its content is shown or not.
        var list = run.Node("Pictures All");
        int rows = (expected.Count + 2) / 3;
        float units = UIPictureItems.TopPadding + rows * UIPaintImageItem.CardSize + rows * UIPaintImageItem.CardSpace;
        Assert.Equal(units * W / 720f, list.Rect!.Value.H, 1);
        Assert.True(cards.Count(c => c.Child("Content").Active) < 40, "far cards keep their content");
        Assert.Equal(0f, list.Rect!.Value.Y - run.Node("Lists").Rect!.Value.Y, 1);

        // Back at the top, the first cards show their pictures again.
        foreach (var card in cards.Where(c => c.OnScreen)) AssertShowsPicture(run, card, Grey(card.Name["Card ".Length..]));
    }

    /// <summary>The pictures of a category's list, as the game reads them from the shipped catalogue today.</summary>
    static List<string> CategoryPictures(string category)
    {
        using var game = GameDriver.Start();
        game.Until("the library", () => game.IsShowing<UILibrary>(), 300);
        return game.CurrentScreen<UILibrary>().mAllCategoryPics[category].Where(p => p.show == 1).Select(p => p.pic_id).ToList();
    }

    [Theory]
    // The ANIMAL tab: third in the row, 150 units a tab, its row 478 units down (0.75 px a unit).
    [InlineData("tap", "animal", new[] { "100 move 281 358", "100 down 281 358", "102 up 281 358" })]
    [InlineData("keys", "kids", new[] { "100 key Right", "140 key Right", "180 key Right" })]
    public void Switching_tabs_shows_the_category_s_own_pictures_and_marks_its_tab(string how, string category, string[] script)
    {
        var run = Start("audit-tab-" + how, script, 300);
        Assert.True(run.Node("Tab " + category).Child("Line").Active, $"the {category} tab is not marked");
        Assert.False(run.Node("Tab All").Child("Line").Active, "the All tab is still marked");
        var list = run.Node("Pictures " + category).Rect!.Value;
        Assert.Equal(0f, list.X, 1);
        Assert.True(run.Node("Pictures All").Rect!.Value.X <= -W + 1, "the All list is still in view");
        var pictures = CategoryPictures(category);
        var cards = run.Cards(category).Where(c => c.OnScreen).ToList();
        Assert.True(cards.Count >= 3, $"{cards.Count} cards of {category} on the screen");
        foreach (var card in cards)
        {
            string id = card.Name["Card ".Length..];
            Assert.Contains(id, pictures);
            AssertShowsPicture(run, card, Grey(id));
        }
    }

    [Fact]
    public void A_tapped_card_opens_the_game_screen_on_its_own_picture()
    {
        // The first card, centred at (128, 650) units; a first play opens with its tutorial, which Escape closes.
        var run = Start("audit-open", ["60 move 96 487", "60 down 96 487", "61 up 96 487", "200 key Escape"], 260);
        var tapped = run.Cards("All").Single(c => c.Rect is { } r && Inside(r, 96, 487));
        string id = tapped.Name["Card ".Length..];
        Assert.True(run.Node("UIGame").Active, "the game screen is not shown");
        Assert.False(run.Node("UILibrary").Active, "the library is still shown");
        using var w = new World(new WorldOptions { DataDir = run.DataDir, LogToConsole = false, AutoFlushSeconds = 0 });
        using (w.Enter())
        {
            var record = Tessera.Game.Core.DataLevel.Instance!.LoadLevel(id);
            Assert.NotNull(record);
            Assert.Equal(id, record.fileName);
        }
        // The board shows the picture's own shape: its opaque pixels drawn, its transparent ones left white.
        var grey = Grey(id);
        var board = run.Node("BoardCanvas").Rect!.Value;
        int match = 0;
        for (int ty = 0; ty < grey.Height; ty++)
            for (int tx = 0; tx < grey.Width; tx++)
            {
                bool opaque = grey.Pixels[tx + (grey.Height - 1 - ty) * grey.Width].a > 0;
                var c = run.Shot.At((int)(board.X + (tx + 0.5f) * board.W / grey.Width), (int)(board.Y + (ty + 0.5f) * board.H / grey.Height));
                bool white = c.r >= 253 && c.g >= 253 && c.b >= 253;
                if (opaque != white) match++;
            }
        Assert.True(match >= grey.Width * grey.Height * 0.97, $"{match} of {grey.Width * grey.Height} board cells match {id}'s shape");
    }

    sealed class LibraryModel(string dataDir) : HeadlessModel(dataDir)
    {
        public UILibrary Library => UILibrary.uiLibraryOf(World)!;
    }

    static ImageCodec.Decoded Pixels(Texture2D t) => new(t.width, t.height, t.GetPixels32());

    [Fact]
    public void Cells_painted_on_a_tapped_card_show_on_it_back_in_the_library_and_my_works_lists_it_first()
    {
        var dir = App.TempDir();
        using var m = new LibraryModel(Path.Combine(dir, "model"));
        UIPaintImageItem card = null!;
        m.RunUntil("the library's first card has its picture", () =>
            UILibrary.uiLibraryOf(m.World) is { } lib && lib.IsShow() && lib.mCards.TryGetValue(UILibrary.AllCategory, out var all) && all.Count > 0
            && (card = all[0]).mImage.Node.ActiveSelf, 600);
        m.Run(Math.Max(10, 60 - m.Frame)); // the library's own opening has ended
        string id = card.mDataLevelName;
        m.Click(card.Node);
        m.RunUntil("the game screen with the first play's tutorial", () => m.Ui.mGameScreen is { floatSonDialog.Count: 1 } g && g.IsShow() && m.Ui.uiLoading?.IsShow() == false, 900);
        m.Run(20);
        m.At("key Escape");
        m.RunUntil("the tutorial has closed", () => m.Ui.mGameScreen!.mDialogParent.GetComponentInChildren<Tessera.Game.Core.UIGuide>(true) == null);
        m.Run(10);
        var board = m.Ui.uiPaintBoard!;
        m.Click(board.TouchCanvas.Node.FindChild("TouchArea")!);
        m.RunUntil("the tap zoomed in", () => !m.Ui.WillCameraAutoScale(), 300);
        m.Run(30);

        // Three cells of one colour near the middle of the view, painted with that colour chosen by its number key.
        var found = new List<(System.Numerics.Vector2 p, Tessera.Game.Core.UIPixelButton c)>();
        using (m.World.Enter())
            for (int y = H / 2 - 120; y <= H / 2 + 120; y += 12)
                for (int px = W / 2 - 120; px <= W / 2 + 120; px += 12)
                {
                    var p = new System.Numerics.Vector2(px, y);
                    if (board.getButtonByEvent(p) is { mTargetColorId: >= 0 and < 9 } c && !c.IsCorrect && found.All(f => f.c != c)) found.Add((p, c));
                }
        int colour = found.GroupBy(f => f.c.mTargetColorId).OrderByDescending(g => g.Count()).First().Key;
        var cells = found.Where(f => f.c.mTargetColorId == colour).Take(3).ToList();
        Assert.Equal(3, cells.Count);
        m.At($"key Digit{colour + 1}");
        m.Run(5);
        Assert.Equal(colour, m.Ui.mCurrentColorIndex);
        foreach (var (p, _) in cells) { m.Tap(p); m.Run(5); }
        Assert.All(cells, f => Assert.True(f.c.IsCorrect, $"cell {f.c.mIndex} was not painted"));

        m.At("key Escape");
        m.RunUntil("the library shows the painted picture", () => m.Library.IsShow() && card.mLevelPaintedTexture?.name == "U" + id, 600);
        m.Run(60);
        var painted = Pixels(card.mLevelPaintedTexture!);
        int atLibrary = m.Frame;
        var toLibrary = m.Script.ToArray();
        m.Click(m.World.FindNode("MyWorksButton")!);
        m.RunUntil("my works is shown", () => m.World.Find<Tessera.Game.Works.UIMyWorks>(true)?.IsShow() == true, 300);
        m.Run(60);

        // The executable, with the same input: the card shows the painted cells in their colours.
        var lib = Start("audit-painted", toLibrary, atLibrary + 1);
        var shown = lib.Cards("All")[0];
        Assert.Equal("Card " + id, shown.Name);
        AssertShowsPicture(lib, shown, painted);
        foreach (var (_, c) in cells)
        {
            var px = painted.Pixels[c.mIndex];
            var grey = Grey(id).Pixels[c.mIndex];
            Assert.NotEqual((grey.r, grey.g, grey.b), (px.r, px.g, px.b));
        }
        // ... and my works lists it first, showing the same.
        var works = Start("audit-works", [.. m.Script], m.Frame + 1);
        var first = works.Node("Works").Children.First(c => c.Name.StartsWith("Card ", StringComparison.Ordinal));
        Assert.Equal("Card " + id, first.Name);
        Assert.True(first.OnScreen, $"the first work is not on the screen: {first}");
        AssertShowsPicture(works, first, painted);
    }
}

