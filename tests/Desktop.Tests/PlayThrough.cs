using System.Diagnostics;
using Tessera.Engine;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>The steps of the play-through, with the pixels that prove each one.</summary>
internal sealed class PlayThrough(string display, string name, ITestOutputHelper? output = null)
{
    /// <summary>The small catalogue picture painted to the end: 128 cells in three colours, in the "art" category.</summary>
    internal const string Picture = "p0074_paintbrush";
    internal const string Category = "art";
    static readonly Color32 Teal = new(30, 110, 120, 255);

    public bool Server { get; init; }
    public bool StopServerHalfWay { get; init; }

    readonly string _dir = App.TempDir();
    string Home => Path.Combine(_dir, "home");
    string Shots => Path.Combine(_dir, "shots");
    string DataDir => Path.Combine(Home, ".local", "share", "tessera");
    DevServerProcess? _server;
    Color32[] _picture = [];
    int _pictureWidth;
    List<Color32> _palette = new();

    Dictionary<string, string?> Env() => new()
    {
        ["HOME"] = Home, ["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share"), ["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config"),
        ["XDG_PICTURES_DIR"] = null, ["XDG_CACHE_HOME"] = Path.Combine(Home, ".cache"), ["TESSERA_DATA_DIR"] = null, ["TESSERA_LOG"] = null,
    };

    /// <summary>
    /// The game's options for one start: the servers when there are any, and with
    /// TESSERA_FRAME_LOGS set to a folder, a frame log per start there (see bench/FrameHarness.md).
    /// </summary>
    string[] Args(string run)
    {
        var args = new List<string>();
        if (_server != null) args.AddRange(["--asset-server", _server.BaseUrl, "--checkin-server", _server.BaseUrl, "--package-id", "app.tessera.demo", "--log"]);
        var logs = Environment.GetEnvironmentVariable("TESSERA_FRAME_LOGS");
        if (!string.IsNullOrEmpty(logs)) args.AddRange(["--frame-log", Path.Combine(logs, $"{name}-{run}.log")]);
        return [.. args];
    }

    public void Run()
    {
        Directory.CreateDirectory(Home);
        LoadPicture();
        if (Server)
        {
            _server = DevServerProcess.Start();
            SampleRemoteSettings();
        }
        try
        {
            using (var d = PlayDriver.Start(display, Env(), Shots, Args("first")))
            {
                FirstRun(d);
                Assert.True(d.WaitForExit() == 0, "the game did not end cleanly after the quit window" + d.Tail());
                // The sample's remote settings are in the data folder already: only the server's own
                // log shows that the game spoke to it.
                if (_server != null) Assert.True(_server.Requests() >= 1, "the game never checked in with the development server" + d.Tail());
                Report(d, "first start");
            }
            using (var d = PlayDriver.Start(display, Env(), Shots, Args("second"), firstShot: 50))
            {
                SecondRun(d);
                Assert.True(d.WaitForExit() == 0, "the second start did not end cleanly" + d.Tail());
                Report(d, "second start");
            }
            _passed = true;
        }
        finally
        {
            _server?.Stop();
            KeepShots();
        }
    }

    readonly Stopwatch _clock = Stopwatch.StartNew();
    bool _passed;
    double _peakMb;

    void Report(PlayDriver d, string run)
    {
        output?.WriteLine($"{name}, {run}: {_clock.Elapsed.TotalSeconds:0.0} s, {d.Steps.Count} steps; ads closed: {(d.AdsClosed.Count == 0 ? "none" : string.Join(", ", d.AdsClosed))}"
            + (_server == null ? "" : $"; check-ins {_server.Requests()}") + $"; peak memory {_peakMb:0} MB");
    }

    /// <summary>
    /// The sample's configuration table as the device's remote settings, so the ads start at once
    /// rather than after the table's retries (about 15 s), well within the run.
    /// </summary>
    void SampleRemoteSettings()
    {
        var table = Path.Combine(RepoRoot(), "tools", "DevServer", "sample", "moxlen", "vantor_remote_config", "default.csv");
        var settings = new Dictionary<string, string>();
        foreach (var line in File.ReadLines(table).Skip(1))
        {
            var cells = new List<string>();
            var cell = new System.Text.StringBuilder();
            bool quoted = false;
            foreach (char ch in line)
            {
                if (ch == '"') quoted = !quoted;
                else if (ch == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
                else cell.Append(ch);
            }
            cells.Add(cell.ToString());
            if (cells.Count >= 3 && cells[0].Length > 0) settings[cells[0]] = cells[2];
        }
        Assert.Contains("ad_provider", settings.Keys);
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "remote_settings.json"), System.Text.Json.JsonSerializer.Serialize(settings));
    }

    void LoadPicture()
    {
        var png = Path.Combine(RepoRoot(), "content", "Resources", "Textures", Picture + ".png");
        var img = ImageCodec.Decode(File.ReadAllBytes(png))!.Value;
        _picture = img.Pixels;
        _pictureWidth = img.Width;
    }

    /// <summary>The picture's colour at a cell, row from the top as the game's queries count.</summary>
    Color32 PictureAt(int col, int rowFromTop) => _picture[col + (_pictureWidth - 1 - rowFromTop) * _pictureWidth];

    // ---- the first start ---------------------------------------------------------------------------

    void FirstRun(PlayDriver d)
    {
        // The loading scene comes first: its own screen before the library.
        var (loading, _) = d.Shoot("loading");
        // The loading scene's row of coloured tiles on the cream background, no library header yet.
        Assert.False(App.Near(loading.At(8, 8), Teal, 10), "the library came without the loading scene");
        Assert.True(App.Near(loading.At(8, 8), Theme("Background"), 4), $"the loading scene's background is {loading.At(8, 8)}");
        Assert.True(CountNear(loading, new PlayDriver.NodeRect(120, 400, 300, 160, true, ""), Theme("Accent"), 12) > 100, "the loading scene's tiles are missing");

        d.WaitForTop("UILibrary", 60);
        d.Wait(30);
        var (library, _) = d.Shoot("library");
        Assert.True(App.Near(library.At(8, 8), Teal, 10), $"the library's header is not teal: {library.At(8, 8)}");
        var firstCard = d.Rect("Pictures All/Card#0")!;
        Assert.True(CountGreyish(library, firstCard) > 200, "the All list shows no grey picture cards");

        // Another category: a click on a tab, then the arrow keys on to "art". The selected tab is underlined.
        var allTab = d.Rect("Tab All")!;
        var underline = library.At(allTab.CX, (int)(allTab.Y + allTab.H) - 7);
        Assert.False(App.Near(underline, library.At(d.Rect("Tab kids")!.CX, (int)(allTab.Y + allTab.H) - 7), 20), "the selected tab has no underline");
        ToCategory(d);
        var (category, _) = d.Shoot("category");
        var artTab = d.Rect($"Tab {Category}")!;
        Assert.True(artTab.Reached, "the category's tab is not in view");
        Assert.True(App.Near(category.At(artTab.CX, (int)(artTab.Y + artTab.H) - 7), underline, 20), "the category's tab is not the selected one");
        var card = d.Card(Picture)!;
        Assert.True(CountGreyish(category, card) > 100, "the paintbrush's card is not grey before it is started");
        Assert.Equal(0, CountNear(category, card, PaletteGuess(0)));

        // The first picture: the tutorial comes first.
        d.TapCard(Picture);
        d.WaitForTop("UIGuide", 30);
        d.Wait(45); // its fade-in, over the loading overlay's fade-out
        var (tutorial, _) = d.Shoot("tutorial");
        Assert.True(CountNear(tutorial, d.Rect("UIGuide/Continue")!, Theme("Accent")) > 1000, "the tutorial has no Continue button");
        while (d.Top == "UIGuide") { d.Tap("UIGuide/Continue"); d.Wait(20); }
        d.WaitUntil("the board is ready", () => d.Board() is { Ready: true });
        _palette = d.Palette();
        Assert.Equal(3, _palette.Count);

        // A tap on the whole picture zooms in; then taps paint, a held press drags paint along a row.
        var first = d.Cell(12, 12)!;
        d.TapAt(first.X, first.Y);
        d.WaitUntil("the zoom-in", () => d.Board() is { ZoomedOut: false } b && Math.Abs(b.Z - Settle(d)) < 0.01f);
        Assert.Equal(128, d.Board()!.Left);
        ChooseColour(d, 0);
        DragRow(d, row: 5, fromCol: 16, toCol: 21);
        foreach (var (c, r) in new[] { (13, 11), (14, 11), (15, 10) }) PaintCell(d, c, r, 0);
        var (painting, at1) = ShootBoard(d, "painting", [(16, 5), (21, 5), (14, 11)], inView: true);
        foreach (var (c, r) in at1.Keys) AssertCellPainted(painting, at1[(c, r)], c, r);
        int leftAfterFirst = d.Board()!.Left;
        Assert.Equal(128 - 9, leftAfterFirst);

        // Back to the library: the card shows what was painted.
        d.Key("Escape");
        d.WaitForTop("UILibrary");
        d.WaitUntil("the card shows the painting", () => d.Card(Picture) is { Reached: true });
        d.Wait(30);
        var (started, _) = d.Shoot("library-started");
        Assert.True(CountNear(started, d.Card(Picture)!, PaletteGuess(0), 20) > 10, "the card does not show the painted cells");

        // The second play: artist mode fills an area, a hint shows a cell, taps finish the rest.
        d.TapCard(Picture);
        d.WaitForTop("UIGame");
        d.WaitUntil("the board is ready", () => d.Board() is { Ready: true } b && b.Left == leftAfterFirst);
        CloseTips(d);
        AwaitArtistModeMarker(d);
        ChooseColour(d, 2);
        ArtistMode(d, true);
        var grey = PaintCell(d, 8, 15, 2, expectPainted: false);
        d.WaitUntil("the fill", () => d.CellsLeft().All(c => c.Target != 2));
        var (fill, at2) = ShootBoard(d, "artist-fill", [(7, 13), (9, 17), (8, 15)], inView: true);
        foreach (var (c, r) in at2.Keys) AssertCellPainted(fill, at2[(c, r)], c, r);
        ArtistMode(d, false);
        Assert.True(grey.Current == -1);

        ChooseColour(d, 1);
        d.Key("H");
        d.Wait(40);
        // The shot and the cell's place are read a frame apart: the hint's flight must be over.
        WaitForCameraToStand(d, "after the hint's flight");
        var hinted = d.CellsLeft().Where(c => c.Target == 1).OrderByDescending(c => c.Row).ThenBy(c => c.Col).First();
        var (hint, _) = d.Shoot("hint");
        var at = d.Cell(hinted.Col, hinted.Row)!;
        Assert.True(at.Reached, "the hint did not bring its cell into view");
        // The cell's own colour, not its number's strokes (which may cross the very centre): the
        // commonest colour around the centre.
        var blink = Enumerable.Range(-8, 17).SelectMany(dy => Enumerable.Range(-8, 17).Select(dx => hint.At(at.X + dx, at.Y + dy)))
            .GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        Assert.True(blink.r > 240 && blink.g > 170 && blink.b < 230 && !App.Near(blink, new Color32(255, 255, 255, 255), 4), $"the hinted cell does not blink in its colour: {blink}");
        PaintCell(d, hinted.Col, hinted.Row, 1);

        var rest = d.CellsLeft().OrderBy(c => c.Target).ThenBy(c => c.Row).ThenBy(c => c.Col).ToList();
        for (int i = 0; i < rest.Count; i++)
        {
            var (c, r, t) = rest[i];
            // The last ten cells: the top bar counts them down.
            if (rest.Count - i <= 10) Assert.Equal($"text {rest.Count - i} left", d.Query("text CellsLeftMarker"));
            // Ten left: the marker flies to one of them; four left, N does.
            if (rest.Count - i == 10) LastCellsFound(d, rest[i..], "last-cells-marker", () => d.Tap("CellsLeftMarker"));
            if (rest.Count - i == 4) LastCellsFound(d, rest[i..], "last-cells-n", () => d.Key("N"));
            // Offline, before the last cell: five hints less the one used.
            if (i == rest.Count - 1 && !Server) Assert.Equal("text 4", d.Query("text HintCounter"));
            PaintCell(d, c, r, t);
            if (i != rest.Count / 2) continue;
            // Half-way through the taps, zoomed in: the numbers, the grid and the painted cells.
            var (half, atHalf) = ShootBoard(d, "painting-half", [(c, r)], inView: true);
            AssertCellPainted(half, atHalf[(c, r)], c, r);
        }
        d.WaitUntil("the picture is finished", () => d.Board() is { Finished: true }, 10);

        // The finished sequence: the done tip, the replay, the finished bars; Ctrl+S saves to the gallery.
        // The done tip ("Picture finished!") goes by itself about a second after it comes, however
        // slowly the script runs beside the game, so each look is a screenshot with the screens,
        // the tip's card and the board read in that same frame; then the replay and the finished bars.
        var white = new Color32(255, 255, 255, 255);
        bool replaySeen = false, tipSeen = false, tipShown = false, earnedShown = false;
        string earned = "", earnedShot = "";
        d.WaitUntil("the done tip", () =>
        {
            var (shot, shotFile, r) = d.ShootWith("done-tip", "screens", "rect UITipDone/Card", "board", "text UITipDone/Earned", "rect UITipDone/Earned");
            replaySeen |= PlayDriver.ParseBoard(r[2]) is { Replay: true };
            bool showing = PlayDriver.ParseScreens(r[0]).Contains("UITipSaved");
            if (showing && PlayDriver.ParseRect(r[1]) is { } card)
            {
                tipSeen = true;
                tipShown |= CountNear(shot, card, white, 4) > card.W * card.H / 3;
                // Offline the picture earns a hint: the tip's orange "+1 hint" pill.
                if (PlayDriver.ParseRect(r[4]) is { } pill && CountNear(shot, pill, Theme("Accent"), 12) > pill.W * pill.H / 3)
                {
                    earned = r[3];
                    earnedShown = true;
                    earnedShot = shotFile;
                }
            }
            return (tipShown && (earnedShown || Server)) || replaySeen || (tipSeen && !showing);
        }, 20);
        Assert.True(tipShown || !tipSeen, "the done tip came without its card shown");
        if (!Server)
        {
            Assert.True(tipSeen, "the done tip was never seen");
            Assert.True(earnedShown, "the done tip showed no earned hint");
            Assert.Equal("text +1 hint", earned);
            d.Step("hint earned: " + Path.GetFileName(earnedShot));
        }
        d.WaitUntil("the finished bars", () => (replaySeen |= d.Board()!.Replay) && false || d.Rect("Save") is { Reached: true } && d.Board() is { Replay: false }, 60);
        Assert.True(replaySeen, "the finished picture did not replay");
        d.Wait(30);
        var all = new List<(int, int)>();
        for (int row = 0; row < _pictureWidth; row++)
            for (int col = 0; col < _pictureWidth; col++)
                if (PictureAt(col, row).a != 0) all.Add((col, row));
        var (finished, at3) = ShootBoard(d, "finished", all);
        int right = at3.Count(kv => IsShade(finished.At(kv.Value.X, kv.Value.Y), PictureAt(kv.Key.Item1, kv.Key.Item2)));
        Assert.True(right >= all.Count * 95 / 100, $"the finished picture shows {right} of {all.Count} cells in their colours");
        d.Tap("Replay");
        d.WaitUntil("the replay runs again", () => d.Board() is { Replay: true }, 10);
        d.WaitUntil("the replay ends", () => d.Board() is { Replay: false } && d.Rect("Save") is { Reached: true }, 40);
        d.CtrlKey("S");
        // The saved tip is as brief as the done tip: looked for from the key on, a frame at a time.
        d.WaitUntil("the saved tip with its card", () =>
        {
            var (shot, _, r) = d.ShootWith("saved-tip", "screens", "rect UITipSaved/Card");
            return PlayDriver.ParseScreens(r[0]).Contains("UITipSaved") && PlayDriver.ParseRect(r[1]) is { } card && CountNear(shot, card, white, 4) > 1000;
        }, 15);
        var album = Path.Combine(Home, "Pictures", "album");
        d.WaitUntil("the picture in the gallery", () => Directory.Exists(album) && Directory.GetFiles(album, "*.png").Length > 0, 15);
        d.WaitUntil("the saved tip goes", () => !d.Screens().Contains("UITipSaved"), 10);
        var saved = Directory.GetFiles(album, "*.png").Single();
        var gallery = ImageCodec.Decode(File.ReadAllBytes(saved)) ?? throw d.Fail("the gallery picture does not decode");
        Assert.True(gallery.Width > 200 && gallery.Width == gallery.Height, $"the gallery picture is {gallery.Width} x {gallery.Height}");
        foreach (var p in _palette) Assert.True(gallery.Pixels.Count(q => App.Near(q, p, 6)) > 100, $"the gallery picture lacks the colour {p}");

        // Back to the library: the card shows the finished picture.
        d.Key("Escape");
        d.WaitForTop("UILibrary");
        d.WaitUntil("the card", () => d.Card(Picture) is { Reached: true });
        d.Wait(30);
        var (done, _) = d.Shoot("library-done");
        AssertCardDone(d, done);

        // My works lists it.
        d.Tap("MyWorksButton");
        d.WaitForTop("UIMyWorks");
        d.WaitUntil("the card in my works", () => d.Card(Picture) is { Reached: true });
        d.Wait(30);
        var (works, _) = d.Shoot("my-works");
        AssertCardDone(d, works);
        d.Tap("UIMyWorks/LibraryButton"); // the lists are left through their header buttons
        d.WaitForTop("UILibrary");

        // One option changed through the options screen.
        d.Tap("OptionButton");
        d.WaitForTop("UIOption");
        d.Wait(20);
        var (optionsBefore, _) = d.Shoot("options-before");
        var toggle = d.Rect("Toggle1")!;
        d.Tap("Toggle1");
        d.Wait(20);
        var (options, _) = d.Shoot("options-changed");
        Assert.NotEqual(SwitchLook(optionsBefore, toggle), SwitchLook(options, toggle));
        _optionLook = SwitchLook(options, toggle);
        d.Tap("UIOption/Done");
        d.WaitForTop("UILibrary");

        if (StopServerHalfWay) { Assert.True(_server!.Terminate(), "the development server did not stop on SIGTERM"); d.Step("server stopped"); }

        // A photo dropped on the window becomes a picture; a few cells of it are painted.
        var jpeg = Path.Combine(_dir, "holiday photo.jpg");
        File.WriteAllBytes(jpeg, Photo());
        d.Step("drop the photo");
        d.Send("drop " + jpeg);
        d.WaitForTop("UICamera");
        d.WaitUntil("the photo's preview", () => d.Rect("Confirm/Save") is { Reached: true });
        d.Wait(20);
        var (camera, _) = d.Shoot("photo-import");
        var preview = d.Rect("Preview")!;
        // The preview is the picture to be: the photo's four bands as four plain greys.
        var quarters = new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) }
            .Select(q => camera.At((int)(preview.X + preview.W * q.Item1), (int)(preview.Y + preview.H * q.Item2))).ToList();
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.False(App.Near(quarters[i], quarters[j], 6), $"the preview's quarters {i} and {j} look alike: {quarters[i]}");
        d.Tap("Confirm/Save");
        d.WaitForTop("UIGame", 30);
        d.WaitUntil("the photo's board", () => d.Board() is { Ready: true } b && b.W > 24);
        CloseTips(d);
        AwaitArtistModeMarker(d);
        ArtistMode(d, false); // cell by cell: a few cells, not an area
        _photoName = d.Board()!.Name;
        Assert.StartsWith("import_image", _photoName);
        // The hint earned by the finished picture: four before it, five now.
        if (!Server) Assert.Equal("text 5", d.Query("text HintCounter"));
        // Seen whole, a tap zooms in. The artist-mode marker's flight may have zoomed the camera in
        // already, and then a tap paints; so the cells to paint are counted once the camera stands.
        if (d.Board() is { ZoomedOut: true })
        {
            var whole = d.CellsLeft();
            var someCell = whole[whole.Count / 2];
            var firstPhotoCell = d.Cell(someCell.Col, someCell.Row)!;
            d.TapAt(firstPhotoCell.X, firstPhotoCell.Y);
        }
        d.WaitUntil("the photo zoomed in", () => d.Board() is { ZoomedOut: false } b && Math.Abs(b.Z - Settle(d)) < 0.01f);
        var photoCells = d.CellsLeft();
        int photoLeft = photoCells.Count;
        var colour = photoCells.GroupBy(c => c.Target).OrderByDescending(g => g.Count()).First().Key;
        ChooseColour(d, colour);
        // Where the camera stands depends on how far the marker's flight had got, and an ad may
        // cover the board for a moment: the cells to tap are those of the colour a tap reaches now.
        var ofColour = photoCells.Where(c => c.Target == colour).ToList();
        var inView = new List<(int Col, int Row, int Target)>();
        d.WaitUntil("cells of the photo's main colour in view", () =>
        {
            var states = d.Cells(ofColour.Select(c => (c.Col, c.Row)));
            inView = ofColour.Where((c, i) => states[i] is { Reached: true }).ToList();
            return inView.Count >= 5;
        });
        var painted = new List<(int, int)>();
        foreach (var c in inView)
        {
            var cell = d.Cell(c.Col, c.Row)!;
            if (!cell.Reached) continue;
            d.TapAt(cell.X, cell.Y);
            painted.Add((c.Col, c.Row));
            if (painted.Count == 5) break;
        }
        Assert.Equal(5, painted.Count);
        d.WaitUntil("the photo's cells painted", () => d.Board()!.Left == photoLeft - 5, 5);
        var photoPalette = d.Palette();
        var (photoPainting, _) = d.Shoot("photo-painting");
        foreach (var (c, r) in painted)
        {
            var cell = d.Cell(c, r)!;
            Assert.True(App.Near(photoPainting.At(cell.X, cell.Y), photoPalette[colour], 12), $"the photo's cell {c},{r} shows {photoPainting.At(cell.X, cell.Y)}, not {photoPalette[colour]}");
        }
        _photoColour = photoPalette[colour];
        _photoLeft = photoLeft - 5;

        BackToLibrary(d);
        PixelArt(d);

        // Escape back to the library and once more: the quit window, whose Leave ends the game.
        BackToLibrary(d);
        d.Key("Escape");
        d.WaitUntil("the quit window", () => d.Top is "UIQuitWindow" or "SelfAdQuitDialog");
        d.Wait(20);
        var (quit, _) = d.Shoot("quit-window");
        // With the house ads on, leaving offers one of the maker's other applications.
        if (Server) Assert.True(d.Top == "SelfAdQuitDialog", "the house ads' quit dialog did not come: " + d.Top);
        Assert.True(CountNear(quit, d.Rect(d.Top == "UIQuitWindow" ? "Exit" : "ExitBtn")!, new Color32(255, 255, 255, 255), 8) > 0 || d.Top == "SelfAdQuitDialog");
        _peakMb = Math.Max(_peakMb, d.PeakMemoryMb());
        d.Tap(d.Top == "UIQuitWindow" ? "UIQuitWindow/Exit" : "ExitBtn");
    }

    /// <summary>
    /// Ten cells left, then four: the camera is panned away from them (a player lost on the board),
    /// and the marker or N flies it back to one of them, which blinks; the swatches show their bars
    /// and, under the pointer, the cells left of their colour.
    /// </summary>
    void LastCellsFound(PlayDriver d, List<(int Col, int Row, int Target)> left, string name, Action find)
    {
        var view = d.Rect("Board") ?? d.Rect("UIPaintBoard");
        int cx = view?.CX ?? 270, cy = view?.CY ?? 480;
        bool AnyInView() => d.Send(left.Select(c => $"cell {c.Col} {c.Row}").ToArray()).Any(r => PlayDriver.ParseCell(r) is { Reached: true });
        // Lost on the board: zoomed in close, and panned until none of the last cells is in view.
        d.Send($"hover {cx} {cy}");
        for (int i = 0; i < 6; i++) d.Send("wheel 1", "wait 3");
        d.Wait(20);
        for (int tries = 0; AnyInView(); tries++)
        {
            if (tries == 8) throw d.Fail("the last cells could not be panned out of view");
            var cells = left.Select(c => d.Cell(c.Col, c.Row)!).ToList();
            int mx = (int)cells.Average(c => c.X), my = (int)cells.Average(c => c.Y);
            d.Send($"pan {(mx >= cx ? 300 : -300)} {(my >= cy ? 300 : -300)}");
            d.Wait(10);
        }
        d.Step(name);
        find();
        d.WaitUntil("the flight to the last cells", () => AnyInView() && Math.Abs(d.Board()!.Z - Settle(d)) < 0.001f, 5);
        // Under the pointer, the swatch of the colour to paint says how many of its cells are left.
        int colour = d.Board()!.Colour;
        var swatch = d.Rect($"Palette/UIPaintColorButton#{colour}")!;
        d.Send($"hover {swatch.CX} {swatch.CY}", "wait 2", $"hover {swatch.CX + 1} {swatch.CY}");
        d.Wait(10);
        Assert.Equal($"text {left.Count(c => c.Target == colour)} left", d.Query("text CellsLeftTip"));
        var (shot, _) = d.Shoot(name);
        var marker = d.Rect("CellsLeftMarker")!;
        Assert.True(CountNear(shot, marker, Theme("Accent"), 12) > marker.W * marker.H / 3, "the cells-left marker is not shown");
        // The bar under the swatch: teal, part of its track.
        var bar = new PlayDriver.NodeRect(swatch.X, swatch.Y + swatch.H * 0.5f, swatch.W, swatch.H, true, "");
        Assert.True(CountNear(shot, bar, C(Tessera.Game.Ui.Theme.Header), 16) > 30, $"no progress bar under the swatch of colour {colour}");
    }

    /// <summary>
    /// Pixel art of our own, dropped: the paintbrush enlarged 8 times. The camera screen offers
    /// "Keep pixels" (chosen) and "Photo"; kept, the preview and then the board have exactly the
    /// sprite's cells in its own three colours, and a few of them are painted.
    /// </summary>
    void PixelArt(PlayDriver d)
    {
        int side = _pictureWidth, scale = 8, big = side * scale;
        var px = new Color32[big * big];
        for (int y = 0; y < big; y++)
            for (int x = 0; x < big; x++)
                px[y * big + x] = _picture[y / scale * side + x / scale];
        var file = Path.Combine(_dir, "my sprite.png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(px, big, big));
        d.Step("drop the pixel art");
        d.Send("drop " + file);
        d.WaitForTop("UICamera");
        d.WaitUntil("the pixel-art choice", () => d.Rect("Confirm/Save") is { Reached: true } && d.Rect("Choice/KeepPixels") is { Reached: true });
        Assert.Equal($"text {side} x {side}", d.Query("text GridSize"));
        Assert.False(d.Rect("GridSlider") is { Reached: true }, "the photo way's slider shows with the pixels kept");
        // The photo way, and back: the slider comes and goes.
        d.Tap("Choice/PhotoPath");
        d.WaitUntil("the photo way's slider", () => d.Rect("GridSlider") is { Reached: true }, 5);
        d.Tap("Choice/KeepPixels");
        d.WaitUntil("the slider gone", () => d.Rect("GridSlider") is not { Reached: true }, 5);
        d.Wait(10);
        var (camera, _) = d.Shoot("pixel-art-import");
        var preview = d.Rect("Preview")!;
        var keep = d.Rect("Choice/KeepPixels")!;
        Assert.True(CountNear(camera, keep, Theme("Accent"), 12) > keep.W * keep.H / 3, "\"Keep pixels\" is not the chosen one");
        // The preview: the sprite's cells in grey where it has them, its empty places all alike.
        Color32 At(int col, int rowFromTop) => camera.At((int)(preview.X + preview.W * (col + 0.5f) / side), (int)(preview.Y + preview.H * (rowFromTop + 0.5f) / side));
        var empty = Enumerable.Range(0, side * side).Select(i => (i % side, i / side)).First(c => PictureAt(c.Item1, c.Item2).a == 0);
        var blank = At(empty.Item1, empty.Item2);
        int wrong = 0;
        for (int row = 0; row < side; row++)
            for (int col = 0; col < side; col++)
                if (App.Near(At(col, row), blank, 6) != (PictureAt(col, row).a == 0)) wrong++;
        Assert.True(wrong == 0, $"the preview shows {wrong} cells otherwise than the sprite");

        d.Tap("Confirm/Save");
        d.WaitForTop("UIGame", 30);
        d.WaitUntil("the sprite's board", () => d.Board() is { Ready: true } b && b.Name != _photoName);
        CloseTips(d);
        d.Wait(60); // the artist-mode marker's flight
        var board = d.Board()!;
        Assert.StartsWith("import_image", board.Name);
        Assert.Equal((side, side), (board.W, board.H));
        // Exactly the sprite's cells, in its own colours.
        var cells = d.CellsLeft();
        var want = new HashSet<(int, int)>();
        for (int row = 0; row < side; row++)
            for (int col = 0; col < side; col++)
                if (PictureAt(col, row).a != 0) want.Add((col, row));
        Assert.True(want.SetEquals(cells.Select(c => (c.Col, c.Row))), $"the board has {cells.Count} cells to paint, the sprite {want.Count}");
        var palette = d.Palette();
        Assert.Equal(_palette.OrderBy(c => (c.r, c.g, c.b)), palette.OrderBy(c => (c.r, c.g, c.b)));
        foreach (var c in cells) Assert.Equal(PictureAt(c.Col, c.Row), palette[c.Target]);

        ArtistMode(d, false);
        var some = cells.Where(c => c.Target == cells[0].Target).Take(4).ToList();
        foreach (var (c, r, t) in some) PaintCell(d, c, r, t);
        Assert.Equal(cells.Count - some.Count, d.Board()!.Left);
        var (painting, at) = ShootBoard(d, "pixel-art-painting", some.Select(c => (c.Col, c.Row)).ToList(), inView: true);
        foreach (var (c, r) in at.Keys) AssertCellPainted(painting, at[(c, r)], c, r);
    }

    string? _optionLook;
    Color32 _photoColour;
    string _photoName = "";
    int _photoLeft;

    // ---- the second start ----------------------------------------------------------------------------

    void SecondRun(PlayDriver d)
    {
        d.WaitForTop("UILibrary", 60);
        ToCategory(d);
        d.Wait(30);
        var (library, _) = d.Shoot("again-library");
        AssertCardDone(d, library);

        d.Tap("MyWorksButton");
        d.WaitForTop("UIMyWorks");
        d.WaitUntil("the picture in my works", () => d.Card(Picture) is { Reached: true });
        d.Wait(30);
        var (works, _) = d.Shoot("again-my-works");
        AssertCardDone(d, works);
        var photoCard = d.Card(_photoName) ?? throw d.Fail("my works does not list the photo");
        Assert.True(CountNear(works, photoCard, _photoColour, 12) > 20, "the photo's card in my works does not show its painted cells");
        d.Tap("UIMyWorks/LibraryButton");
        d.WaitForTop("UILibrary");

        // The photo level kept its painted cells: in the photo list's card and on its board.
        d.Tap("ImportButton");
        d.WaitForTop("UIImport");
        d.WaitUntil("the photo's card", () => d.Card(_photoName) is { Reached: true });
        d.Wait(30);
        var (photos, _) = d.Shoot("again-photos");
        Assert.True(CountNear(photos, d.Card(_photoName)!, _photoColour, 12) > 20, "the photo's card does not show its painted cells");
        d.TapCard(_photoName);
        d.WaitForTop("UIGame");
        d.WaitUntil("the photo's board", () => d.Board() is { Ready: true } b && b.Name == _photoName);
        Assert.Equal(_photoLeft, d.Board()!.Left);
        // Offline, five hints: the first run used one and earned one by finishing its picture (with
        // the server's ads the videos are the way to hints, and the count depends on the sample's videos).
        if (!Server)
        {
            d.WaitUntil("the hint badge", () => d.Query("text HintCounter") != "text none", 10);
            Assert.Equal("text 5", d.Query("text HintCounter"));
        }
        d.Wait(40);
        var (photoBoard, _) = d.Shoot("again-photo-board");
        Assert.True(CountNear(photoBoard, new PlayDriver.NodeRect(0, 100, 540, 700, true, ""), _photoColour, 12) > 20, "the photo's board does not show its painted cells");
        BackToLibrary(d);

        // Options: the switch changed in the first run is as it was left.
        d.Tap("OptionButton");
        d.WaitForTop("UIOption");
        d.Wait(20);
        var (options, _) = d.Shoot("again-options");
        Assert.Equal(_optionLook, SwitchLook(options, d.Rect("Toggle1")!));
        d.Tap("UIOption/Done");
        d.WaitForTop("UILibrary");
        d.Key("Escape");
        d.WaitUntil("the quit window", () => d.Top is "UIQuitWindow" or "SelfAdQuitDialog");
        _peakMb = Math.Max(_peakMb, d.PeakMemoryMb());
        d.Tap(d.Top == "UIQuitWindow" ? "UIQuitWindow/Exit" : "ExitBtn");
    }

    /// <summary>A click on the "kids" tab, then Right until the category with the picture shows it.</summary>
    internal static void ToCategory(PlayDriver d)
    {
        d.Tap("Tab kids");
        d.Wait(20);
        for (int presses = 0; !(d.Card(Picture) is { Reached: true }); presses++)
        {
            if (presses == 8) throw d.Fail("the arrow keys never reached the category " + Category);
            d.Key("Right");
            d.Wait(30);
        }
    }

    /// <summary>Escape out of a picture and the photo screen; the lists' own Library button from a list.</summary>
    static void BackToLibrary(PlayDriver d)
    {
        for (int i = 0; d.Top != "UILibrary"; i++)
        {
            if (i == 4) throw d.Fail("Escape and the header buttons do not lead back to the library");
            var from = d.Top;
            if (from is "UIImport" or "UIMyWorks") d.Tap(from + "/LibraryButton");
            else d.Key("Escape");
            d.WaitUntil("the screen after " + from, () => d.Top != from, 10);
            d.Wait(20);
        }
    }

    // ---- painting --------------------------------------------------------------------------------

    /// <summary>Where the camera stops after a move (read twice a few frames apart).</summary>
    internal static float Settle(PlayDriver d)
    {
        d.Wait(6);
        return d.Board()!.Z;
    }

    /// <summary>
    /// A picture opened in artist mode flies the camera once to an area of the chosen number, a
    /// second after its entry (while the player has such hints left, two in all). The taps wait for
    /// that flight and for the camera to stand: a tap while it moves lands on another cell or none,
    /// and a picture seen whole when checked may be zoomed in when tapped.
    /// </summary>
    static void AwaitArtistModeMarker(PlayDriver d)
    {
        // The switch shows once the entry is over, with the mode's icon.
        d.WaitUntil("the artist-mode switch", () => d.Rect("ArtistMode") != null);
        if (d.Rect("ArtistMode/IconPaintBucket") == null) return;
        d.WaitUntil("the artist-mode marker", () => d.Rect("Ripple") != null);
        WaitForCameraToStand(d, "after the marker's flight");
    }

    /// <summary>Waits until the board's camera stays put for a few frames (a flight or a zoom is over).</summary>
    static void WaitForCameraToStand(PlayDriver d, string after) =>
        d.WaitUntil("the camera stands " + after, () =>
        {
            var (before, z) = (d.Cell(0, 0), d.Board()!.Z);
            d.Wait(6);
            return d.Cell(0, 0) == before && d.Board()!.Z == z;
        });

    /// <summary>Artist mode on or off with its switch (the bucket icon shows while it is on).</summary>
    static void ArtistMode(PlayDriver d, bool on)
    {
        if (d.Rect("ArtistMode/IconPaintBucket") != null == on) return;
        d.Tap("ArtistMode");
        d.WaitUntil("artist mode " + (on ? "on" : "off"), () => d.Rect("ArtistMode/IconPaintBucket") != null == on, 5);
        d.Wait(20);
        CloseTips(d);
    }

    internal static void ChooseColour(PlayDriver d, int id)
    {
        d.Tap($"Palette/UIPaintColorButton#{id}");
        d.WaitUntil($"colour {id + 1} chosen", () => d.Board()!.Colour == id, 5);
    }

    /// <summary>Brings a cell into view with right-button pans, as a player drags the board along.</summary>
    internal static PlayDriver.CellState Reach(PlayDriver d, int col, int row)
    {
        for (int i = 0; i < 8; i++)
        {
            var c = d.Cell(col, row) ?? throw d.Fail($"no cell at {col},{row}");
            if (c.Reached) return c;
            var view = d.Rect("Board") ?? d.Rect("UIPaintBoard");
            int cx = view is { } v ? v.CX : 270, cy = view is { } w ? w.CY : 480;
            d.Send($"pan {cx - c.X} {cy - c.Y}");
            d.Wait(2);
        }
        throw d.Fail($"the cell {col},{row} could not be brought into view");
    }

    internal static PlayDriver.CellState PaintCell(PlayDriver d, int col, int row, int colour, bool expectPainted = true)
    {
        if (d.Board()!.Colour != colour) ChooseColour(d, colour);
        if (d.Board()!.ZoomedOut)
        {
            // On a board seen whole a tap only zooms in towards it.
            var whole = d.Cell(col, row)!;
            d.TapAt(whole.X, whole.Y);
            d.WaitUntil("the zoom-in", () => d.Board() is { ZoomedOut: false } b && Math.Abs(b.Z - Settle(d)) < 0.01f);
        }
        var c = Reach(d, col, row);
        d.TapAt(c.X, c.Y);
        if (expectPainted)
        {
            var after = d.Cell(col, row)!;
            if (after.Current != after.Target) throw d.Fail($"the tap on {col},{row} did not paint it (shows {after.Current}, wants {after.Target})");
        }
        return c;
    }

    /// <summary>A press held still until drag painting starts, then moved cell by cell along a row.</summary>
    static void DragRow(PlayDriver d, int row, int fromCol, int toCol)
    {
        Reach(d, (fromCol + toCol) / 2, row);
        var a = d.Cell(fromCol, row)!;
        var b = d.Cell(toCol, row)!;
        Assert.True(a.Reached && b.Reached, "the row to drag along is not all in view");
        d.Step($"drag row {row} {fromCol}..{toCol}");
        d.Send($"hover {a.X} {a.Y}", $"down {a.X} {a.Y}", "wait 20");
        for (int i = 1; i <= 10; i++) d.Send($"move {a.X + (b.X - a.X) * i / 10} {a.Y}");
        d.Send($"up {b.X} {b.Y}");
        for (int c = fromCol; c <= toCol; c++)
            if (d.Cell(c, row) is { } cell && cell.Current != cell.Target) throw d.Fail($"the drag left {c},{row} unpainted");
    }

    /// <summary>
    /// A screenshot of the board with where the given cells are on it, taken while the camera stands
    /// still; with <paramref name="inView"/>, also with all of them in view. The camera can fly on by
    /// itself (the artist-mode marker points at the next area a second after a fill), so cells out
    /// of view are panned back, as a player would.
    /// </summary>
    static (App.Shot, Dictionary<(int, int), PlayDriver.CellState>) ShootBoard(PlayDriver d, string name, List<(int Col, int Row)> cells, bool inView = false)
    {
        Dictionary<(int, int), PlayDriver.CellState> Where()
        {
            var replies = d.Send(cells.Select(c => $"cell {c.Col} {c.Row}").ToArray());
            return cells.Zip(replies).ToDictionary(p => p.First, p => PlayDriver.ParseCell(p.Second) ?? throw d.Fail($"no cell {p.First}"));
        }
        for (int tries = 0; ; tries++)
        {
            var before = Where();
            var shot = d.Shoot(name).Shot;
            var after = Where();
            bool still = before.All(kv => after[kv.Key].X == kv.Value.X && after[kv.Key].Y == kv.Value.Y);
            var away = inView ? after.FirstOrDefault(kv => !kv.Value.Reached) : default;
            if (still && away.Value == null) return (shot, after);
            if (tries == 5) throw d.Fail((still ? "the cells did not stay in view for the screenshot " : "the camera never stood still for the screenshot ") + name);
            d.Wait(20);
            if (away.Value != null) Reach(d, away.Key.Item1, away.Key.Item2);
        }
    }

    void AssertCellPainted(App.Shot shot, PlayDriver.CellState c, int col, int row)
    {
        Assert.True(c.Reached, $"the cell {col},{row} is not in view");
        var want = PictureAt(col, row);
        var got = shot.At(c.X, c.Y);
        Assert.True(IsShade(got, want), $"the cell {col},{row} shows {got}, not its colour {want}");
    }

    /// <summary>
    /// Whether a painted cell shows its colour: the colour itself, or (zoomed in, where the board
    /// lays painted cells over white a little see-through) the colour thinned towards white.
    /// </summary>
    static bool IsShade(Color32 got, Color32 want)
    {
        if (App.Near(got, want, 16)) return true;
        int room = Math.Max(255 - want.r, Math.Max(255 - want.g, 255 - want.b));
        if (room < 40) return false;
        float t = room == 255 - want.r ? (got.r - want.r) / (float)room : room == 255 - want.g ? (got.g - want.g) / (float)room : (got.b - want.b) / (float)room;
        if (t < 0 || t > 0.5f) return false;
        byte Mix(byte c) => (byte)Math.Round(c + t * (255 - c));
        return App.Near(got, new Color32(Mix(want.r), Mix(want.g), Mix(want.b), 255), 14);
    }

    void AssertCardDone(PlayDriver d, App.Shot shot)
    {
        var card = d.Card(Picture)!;
        foreach (var p in _palette)
            Assert.True(CountNear(shot, card, p, 10) > 40, $"the card lacks the painted colour {p}");
    }

    internal static void CloseTips(PlayDriver d)
    {
        for (int i = 0; i < 5; i++)
        {
            var tip = d.Screens().FirstOrDefault(s => s is "UIPopup" or "UITipSaved" or "UIHintGuide" or "UIGuide");
            if (tip == null) return;
            var ok = d.Rect(tip == "UIGuide" ? "UIGuide/Continue" : "OK");
            if (ok is { Reached: true }) d.TapAt(ok.CX, ok.CY);
            d.Wait(30);
        }
    }

    // ---- pixels ----------------------------------------------------------------------------------

    Color32 PaletteGuess(int id) => _palette.Count > id ? _palette[id] : new Color32(249, 47, 96, 255);

    internal static Color32 Theme(string name) => name switch
    {
        "Background" => C(Tessera.Game.Ui.Theme.Background),
        "Accent" => C(Tessera.Game.Ui.Theme.Accent),
        _ => throw new ArgumentException(name),
    };

    static Color32 C(Color c) => c;

    internal static int CountNear(App.Shot s, PlayDriver.NodeRect r, Color32 c, int tolerance = 8)
    {
        int n = 0;
        for (int y = (int)Math.Max(0, r.Y); y < Math.Min(s.Height, r.Y + r.H); y++)
            for (int x = (int)Math.Max(0, r.X); x < Math.Min(s.Width, r.X + r.W); x++)
                if (App.Near(s.At(x, y), c, tolerance)) n++;
        return n;
    }

    internal static int CountGreyish(App.Shot s, PlayDriver.NodeRect r)
    {
        int n = 0;
        for (int y = (int)Math.Max(0, r.Y); y < Math.Min(s.Height, r.Y + r.H); y++)
            for (int x = (int)Math.Max(0, r.X); x < Math.Min(s.Width, r.X + r.W); x++)
            {
                var p = s.At(x, y);
                if (Math.Abs(p.r - p.g) < 6 && Math.Abs(p.g - p.b) < 6 && p.r is > 60 and < 230) n++;
            }
        return n;
    }

    /// <summary>A switch's look: the colours along its middle, coarse enough to ignore anti-aliasing.</summary>
    static string SwitchLook(App.Shot s, PlayDriver.NodeRect r)
    {
        var parts = new List<string>();
        for (int x = (int)(r.X + r.W - 120); x < r.X + r.W; x += 12)
        {
            var p = s.At(x, r.CY);
            parts.Add($"{p.r / 32}{p.g / 32}{p.b / 32}");
        }
        return string.Join(",", parts);
    }

    /// <summary>A holiday snap of four plain colours: a red and a blue band over a yellow and a green one.</summary>
    internal static byte[] Photo()
    {
        const int w = 640, h = 480;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[x + y * w] = (x < w / 2, y >= h / 2) switch
                {
                    (true, true) => new Color32(220, 40, 40, 255),
                    (false, true) => new Color32(40, 90, 220, 255),
                    (true, false) => new Color32(240, 200, 40, 255),
                    _ => new Color32(40, 160, 80, 255),
                };
        return ImageCodec.EncodeJpg(px, w, h, 92);
    }

    /// <summary>The play-through's screenshots that the README shows, by the name they get in docs/.</summary>
    static readonly (string shot, string doc)[] DocShots =
    [
        ("library", "library.png"), ("painting-half", "painting.png"), ("finished", "finished.png"),
        ("photo-import", "photo-import.png"), ("again-my-works", "my-works.png"),
    ];

    void KeepShots()
    {
        var docs = Environment.GetEnvironmentVariable("TESSERA_DOCS_SHOTS");
        // Only a run that passed gives the README its pictures: a failed one would mix its last
        // screens with the older pictures of the steps it never reached.
        if (!string.IsNullOrEmpty(docs) && !Server && _passed && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(docs);
            foreach (var (shot, doc) in DocShots)
                if (Directory.GetFiles(Shots, $"??-{shot}.png").FirstOrDefault() is { } f) File.Copy(f, Path.Combine(docs, doc), true);
        }
        var keep = Environment.GetEnvironmentVariable("TESSERA_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        var into = Path.Combine(keep, "play-" + name);
        Directory.CreateDirectory(into);
        foreach (var f in Directory.GetFiles(Shots)) File.Copy(f, Path.Combine(into, Path.GetFileName(f)), true);
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tessera.slnx not found above the test binaries.");
    }
}
