/*
 * Checks the content on disk against its manifest and against the builder's own rules.
 * LoadManifest turns catalogue-manifest.json into Entry records, Rows reads the CSV and level
 * tables, and the tests compare these with each other and with the image files. Several tests look
 * only at the 365 days that start at Schedule.Anchor, through YearAhead or their own date filters,
 * so moving the anchor changes which pictures they judge. The tests only read, and share the
 * manifest through one lazy list.
 */
using System.Globalization;
using System.Text.Json;

namespace Tessera.ContentBuilder.Tests;

/// <summary>
/// Checks the committed content/ itself, so a hand edit or a half-finished rebuild that breaks what
/// the game relies on is caught on every landing.
/// </summary>
public class ContentCheckTests
{
    /// <summary>
    /// Parts is empty when the manifest gives none, as for a picture made from a single icon. Cells
    /// is the number of pixels that aren't transparent, and Date stays as text so that it can be
    /// compared with the table cell exactly.
    /// </summary>
    sealed record Entry(string Id, string Icon, string[] Categories, int Size, int Colours, int Type, string Date, string[] Parts, int Cells);

    /// <summary>The board draws numbers from a sheet of this many glyphs, so no palette may be longer.</summary>
    const int GlyphSheetSize = 60;

    /// <summary>The year of releases that the shipped catalogue promises, from the day it was made.</summary>
    static readonly DateTime YearStart = Schedule.Anchor.ToDateTime(TimeOnly.MinValue);
    /// <summary>
    /// Drops the time, so a release at 18:00 counts for its own day and compares cleanly with
    /// midnight bounds.
    /// </summary>
    static DateTime Day(Entry e) => ParseDate(e.Date).Date;
    /// <summary>
    /// The window takes in its first day and leaves out day 365, so it spans exactly 365 days.
    /// </summary>
    static IEnumerable<Entry> YearAhead => ManifestPictures.Value.Where(p => Day(p) >= YearStart && Day(p) < YearStart.AddDays(365));

    /// <summary>
    /// Static fields are set in the order they are written, so Content must stay above Resources,
    /// which is built from it.
    /// </summary>
    static readonly string Content = FindContent();
    static readonly string Resources = Path.Combine(Content, "Resources");
    /// <summary>
    /// Lazy, so the manifest is parsed once, on first use, and a broken one fails the tests that
    /// read it rather than the type's initialisation.
    /// </summary>
    static readonly Lazy<List<Entry>> ManifestPictures = new(LoadManifest);

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Tessera.slnx. It runs in a
    /// static initialiser, so when no folder matches, the whole class fails.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("Repository root (Tessera.slnx) not found above the test binaries.");
    }

    /// <summary>
    /// Only "parts" may be missing; the lack of another property throws and fails the tests that
    /// read the manifest.
    /// </summary>
    static List<Entry> LoadManifest()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "catalogue-manifest.json")));
        return doc.RootElement.GetProperty("pictures").EnumerateArray().Select(p => new Entry(
            p.GetProperty("id").GetString()!, p.GetProperty("icon").GetString()!,
            p.GetProperty("categories").EnumerateArray().Select(c => c.GetString()!).ToArray(),
            p.GetProperty("size").GetInt32(), p.GetProperty("colours").GetInt32(),
            p.GetProperty("type").GetInt32(), p.GetProperty("date").GetString()!,
            p.TryGetProperty("parts", out var parts) ? parts.EnumerateArray().Select(c => c.GetString()!).ToArray() : [],
            p.GetProperty("cells").GetInt32())).ToList();
    }

    /// <summary>
    /// Takes a path relative to Resources. The header must match to the letter, since callers
    /// address cells by position. Cells are split at each comma with no quoting, so a comma inside
    /// a cell would shift the ones after it.
    /// </summary>
    static List<string[]> Rows(string resource, string header)
    {
        var lines = File.ReadAllText(Path.Combine(Resources, resource)).Replace("\r\n", "\n").Split('\n');
        Assert.Equal(header, lines[0]);
        return lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();
    }

    // The pictures table's rule: "yyyyMMdd HH:mm" when a space stands at position 8, else "yyyyMMdd".
    static DateTime ParseDate(string text) =>
        DateTime.ParseExact(text, text.IndexOf(' ') == 8 ? "yyyyMMdd HH:mm" : "yyyyMMdd", CultureInfo.InvariantCulture);

    [Fact]
    public void There_are_enough_pictures_in_every_category()
    {
        var pics = ManifestPictures.Value;
        Assert.True(pics.Count >= 150, $"{pics.Count} pictures");
        foreach (var cat in Categories.All)
            Assert.True(pics.Count(p => p.Categories.Contains(cat)) >= 10, $"category {cat}");
        // Ids must be unique here, because other tests build dictionaries from them and would
        // throw on a duplicate.
        Assert.Equal(pics.Count, pics.Select(p => p.Id).Distinct().Count());
        Assert.Contains(pics, p => p.Size <= 32);
        Assert.Contains(pics, p => p.Size >= 56);
        // The first content drop stays as shipped: appending never renumbers a picture.
        Assert.Equal("p0188_ferris_wheel", pics[187].Id);
    }

    [Fact]
    public void Every_day_of_the_year_ahead_brings_a_new_picture()
    {
        // A set of days, so two pictures on one day cover only that day and can't make up for an
        // empty one.
        var days = YearAhead.Select(Day).ToHashSet();
        var missing = Enumerable.Range(0, 365).Select(i => YearStart.AddDays(i)).Where(d => !days.Contains(d)).ToList();
        Assert.True(missing.Count == 0, "no picture on " + string.Join(", ", missing.Take(10).Select(d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void Large_detailed_pictures_play_the_big_board()
    {
        // The limit of 72 defines "large" for the whole test; the checks below apply to these
        // pictures alone.
        var large = ManifestPictures.Value.Where(p => p.Size >= 72).ToList();
        Assert.True(large.Count >= 60, $"{large.Count} pictures of 72 px or more");
        Assert.Contains(large, p => p.Size == 100);
        Assert.All(large, p => Assert.InRange(p.Size, 72, 100));
        // More detail than a single enlarged icon: several icons, or many colours.
        Assert.All(large, p => Assert.True(p.Parts.Length >= 3 || p.Colours >= 12, $"{p.Id}: {p.Parts.Length} icons, {p.Colours} colours"));
        // Spread over the year, not all at once.
        Assert.True(large.Select(p => Day(p).ToString("yyyyMM", CultureInfo.InvariantCulture)).Distinct().Count() >= 10);
    }

    [Fact]
    public void Video_pictures_come_now_and_then_through_the_year()
    {
        // Sorted, because the gaps below are taken between neighbours. Two videos on one day stay
        // as two entries with a gap of 0.
        var videoDays = YearAhead.Where(p => p.Type == 1).Select(Day).Order().ToList();
        Assert.True(videoDays.Count >= 12, $"{videoDays.Count} video pictures in the year ahead");
        // The stretches before the first video and after the last count as gaps too. With videos
        // on days 10, 30 and 350 the gaps are 20, 320, 10 and 15, so the maximum of 320 fails.
        var gaps = videoDays.Zip(videoDays.Skip(1), (a, b) => (b - a).TotalDays).Append((videoDays[0] - YearStart).TotalDays).Append((YearStart.AddDays(365) - videoDays[^1]).TotalDays);
        Assert.True(gaps.Max() <= 31, $"a month without a video picture ({gaps.Max()} days)");
        // Integer division makes the cap 73 videos.
        Assert.True(videoDays.Count <= 365 / 5, "most pictures must be free to open");
    }

    // Holiday pictures named for a feast belong to its season: (words of the icon or scene name, months).
    public static TheoryData<string, int[]> Feasts => new()
    {
        { "christmas", [12] }, { "claus", [12] }, { "hanukkah", [12] }, { "menorah", [12] }, { "winter-village", [12] },
        { "new-year", [12, 1] }, { "lunar", [1, 2] }, { "red-envelope", [1, 2] }, { "valentine", [2] }, { "heart", [2] },
        { "easter", [3, 4] }, { "hatching-chick", [3, 4] }, { "shamrock", [3] }, { "mothers-day", [5] },
        { "summer", [6, 7, 8] }, { "camping", [6, 7, 8] }, { "halloween", [10] }, { "bat", [10] }, { "black-cat", [10] },
        { "harvest", [11] }, { "turkey", [11] }, { "moon-festival", [9] }, { "moon-cake", [9] },
    };

    static IEnumerable<Entry> FromAnchor => ManifestPictures.Value.Where(p => Day(p) >= YearStart);

    [Theory]
    [MemberData(nameof(Feasts))]
    public void Holiday_pictures_follow_the_calendar(string word, int[] months)
    {
        // The added hyphens make the match one of whole words: "bat" is found in "fruit-bat" but
        // not in "battery", and "new-year" still matches as a pair.
        var named = FromAnchor.Where(p => p.Categories.Contains("holiday") && ("-" + p.Icon + "-").Contains("-" + word + "-", StringComparison.Ordinal)).ToList();
        // Without this, a feast with no picture left would pass, as the check below holds for an
        // empty list.
        Assert.NotEmpty(named);
        Assert.All(named, p => Assert.True(months.Contains(Day(p).Month), $"{p.Id} on {p.Date}"));
    }

    [Fact]
    public void Holiday_promotions_of_the_year_ahead_bring_back_pictures_of_their_season()
    {
        var pics = ManifestPictures.Value.ToDictionary(p => p.Id);
        // In this table cell 0 is the category, cell 1 the picture id and cell 3 the start date.
        var holiday = Rows(Table("operations"), Catalogue.OperationsHeader)
            .Where(r => r[0] == "holiday" && DateTime.ParseExact(r[3], "yyyyMMdd", CultureInfo.InvariantCulture) >= YearStart).ToList();
        Assert.NotEmpty(holiday);
        foreach (var r in holiday)
        {
            var start = DateOnly.ParseExact(r[3], "yyyyMMdd", CultureInfo.InvariantCulture);
            var released = DateOnly.FromDateTime(Day(pics[r[1]]));
            // One month of slack lets a December picture return in January. The year plays no
            // part, so a picture from last season qualifies.
            Assert.True(Catalogue.MonthsApart(released, start) <= 1, $"{r[1]}, released {released:yyyy-MM-dd}, promoted on {r[3]}");
        }
    }

    /// <summary>
    /// The shorter way round the year counts: April and December are 8 months apart one way and 4
    /// the other, so 4. Six is the most possible, as for July and January. The differing days, 1
    /// and 28, must not matter.
    /// </summary>
    [Theory]
    [InlineData(2027, 4, 2026, 12, 4)]
    [InlineData(2028, 1, 2027, 12, 1)]
    [InlineData(2027, 10, 2026, 10, 0)]
    [InlineData(2027, 7, 2027, 1, 6)]
    public void Months_apart_count_round_the_year(int y1, int m1, int y2, int m2, int apart) =>
        Assert.Equal(apart, Catalogue.MonthsApart(new DateOnly(y1, m1, 1), new DateOnly(y2, m2, 28)));

    [Fact]
    public void Holiday_pictures_come_in_every_season()
    {
        // Pictures from the anchor on count without an end date, and a season needs two of its
        // three months.
        var months = FromAnchor.Where(p => p.Categories.Contains("holiday")).Select(p => Day(p).Month).ToHashSet();
        foreach (var season in new[] { new[] { 12, 1, 2 }, [3, 4, 5], [6, 7, 8], [9, 10, 11] })
            Assert.True(season.Count(months.Contains) >= 2, $"holiday pictures in only {season.Count(months.Contains)} of the months {string.Join('/', season)}");
    }

    [Fact]
    public void Every_picture_is_clean_pixel_art_with_its_grey_image_and_streaming_copy()
    {
        foreach (var e in ManifestPictures.Value)
        {
            Assert.Matches("^p[0-9]{4}_[a-z0-9_]+$", e.Id);
            var bytes = File.ReadAllBytes(Path.Combine(Resources, "Textures", e.Id + ".png"));
            var img = RgbaImage.DecodePng(bytes);
            Assert.True(img.Width == e.Size && img.Height == e.Size, $"{e.Id}: {img.Width}x{img.Height}");
            Assert.InRange(e.Size, Selection.MinSize, Selection.MaxSize);
            // A pixel is either fully opaque or exactly Rgba.Transparent, so one with alpha 0 and
            // leftover colour fails as well.
            Assert.True(img.Pixels.All(p => p.A == 255 || p == Rgba.Transparent), $"{e.Id}: partly transparent or coloured transparent pixels");
            int colours = PixelArt.CountColours(img);
            // The count must keep within the builder's limit and the glyph sheet, and equal the
            // manifest's figure, so an image edited without its manifest entry is noticed when the
            // number of colours changes.
            Assert.True(colours >= 2 && colours <= new PixelArtOptions().MaxColours && colours <= GlyphSheetSize && colours == e.Colours, $"{e.Id}: {colours} colours");
            int cells = img.Pixels.Count(p => p.A != 0);
            Assert.True(cells == e.Cells && cells <= 100 * 100, $"{e.Id}: {cells} cells");
            Assert.True(PixelArt.FindSpecks(img).Count == 0, $"{e.Id}: lone pixels");

            var gray = RgbaImage.DecodePng(File.ReadAllBytes(Path.Combine(Resources, "Textures", "gray", "G" + e.Id + ".png")));
            // The grey image is made afresh and compared by pixels, so a different PNG encoding
            // passes. The streaming copy below must match byte for byte.
            Assert.True(gray.Pixels.SequenceEqual(PixelArt.Gray(img).Pixels), $"{e.Id}: grey image does not match the picture");

            var streaming = File.ReadAllBytes(Path.Combine(Content, "StreamingAssets", "Textures", e.Id + ".png"));
            Assert.True(streaming.AsSpan().SequenceEqual(bytes), $"{e.Id}: streaming copy differs");
        }
    }

    [Fact]
    public void No_stray_picture_files_are_left_behind()
    {
        // The reverse of the test above, which starts from the manifest and so can't notice extra
        // files.
        var ids = ManifestPictures.Value.Select(p => p.Id).ToHashSet();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Resources, "Textures"), "p*.png"))
            Assert.Contains(Path.GetFileNameWithoutExtension(f), ids);
        // Grey files carry a leading G, which [1..] cuts off before the id is looked up.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Resources, "Textures", "gray"), "G*.png"))
            Assert.Contains(Path.GetFileNameWithoutExtension(f)[1..], ids);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Content, "StreamingAssets", "Textures"), "p*.png"))
            Assert.Contains(Path.GetFileNameWithoutExtension(f), ids);
    }

    [Fact]
    public void Level_lists_name_every_picture_of_their_category_and_nothing_else()
    {
        var pics = ManifestPictures.Value.ToDictionary(p => p.Id);
        foreach (var cat in Categories.All)
        {
            var rows = Rows(Path.Combine("Level", cat + ".txt"), "pic_id,type");
            var listed = rows.Select(r => r[0]).ToList();
            Assert.Equal(listed.Count, listed.Distinct().Count());
            foreach (var r in rows)
            {
                Assert.True(pics.TryGetValue(r[0], out var p), $"{cat}: unknown picture {r[0]}");
                Assert.Contains(cat, p!.Categories);
                Assert.Equal(p.Type.ToString(CultureInfo.InvariantCulture), r[1]);
            }
            // Both sides are sorted, so this compares which pictures are listed and not their
            // order in the file.
            Assert.Equal(pics.Values.Where(p => p.Categories.Contains(cat)).Select(p => p.Id).Order(), listed.Order());
        }
    }

    /// <summary>
    /// Returns the path relative to Resources, as Rows expects, after checking that the file exists
    /// so that a missing table is named in the failure.
    /// </summary>
    static string Table(string table)
    {
        var name = Catalogue.FileName(table) + ".csv";
        Assert.True(File.Exists(Path.Combine(Resources, "Level", name)), $"missing table {name}");
        return Path.Combine("Level", name);
    }

    [Fact]
    public void The_catalogue_tables_agree_with_the_pictures()
    {
        var pics = ManifestPictures.Value.ToDictionary(p => p.Id);
        var cats = Rows(Table("catalogs"), Catalogue.CatalogsHeader);
        // Neither side is sorted: the table must list the categories in the order of
        // Categories.All.
        Assert.Equal(Categories.All, cats.Select(r => r[0]));
        // The parse result is dropped; the call is there to throw on a priority that isn't a whole
        // number.
        Assert.All(cats, r => { int.Parse(r[1], CultureInfo.InvariantCulture); Assert.Equal("1", r[2]); });

        var rows = Rows(Table("pictures"), Catalogue.PicturesHeader);
        Assert.Equal(pics.Keys.Order(), rows.Select(r => r[0]).Order());
        foreach (var r in rows)
        {
            // A stray comma would add a cell and shift the rest, so the count is checked before
            // cells are read by position.
            Assert.Equal(7, r.Length);
            var p = pics[r[0]];
            Assert.Equal(p.Type.ToString(CultureInfo.InvariantCulture), r[1]);
            Assert.Equal(string.Join('|', p.Categories), r[2]);
            Assert.Equal(p.Date, r[5]);
            // Called only to throw on a date in neither accepted form.
            ParseDate(r[5]);
            Assert.Equal("1", r[4]);
            Assert.Contains(r[6], new[] { "0", "1" });
        }
        // A video picture on the day the content was made, for the video banner, and more to come.
        Assert.Contains(rows, r => r[1] == "1" && r[5].StartsWith("20261223", StringComparison.Ordinal));
        Assert.True(rows.Count(r => r[1] == "1") >= 3);
        // Released over the past year and the months ahead.
        Assert.Contains(rows, r => ParseDate(r[5]) <= new DateTime(2026, 1, 31));
        Assert.Contains(rows, r => ParseDate(r[5]) >= new DateTime(2027, 2, 1));

        var promos = Rows(Table("operations"), Catalogue.OperationsHeader);
        Assert.NotEmpty(promos);
        foreach (var r in promos)
        {
            Assert.True(pics.TryGetValue(r[1], out var p), $"promotion of unknown picture {r[1]}");
            Assert.Contains(r[0], p!.Categories);
            int.Parse(r[2], CultureInfo.InvariantCulture);
            var start = DateTime.ParseExact(r[3], "yyyyMMdd", CultureInfo.InvariantCulture);
            // A promotion brings back a picture players have had time to see, never one not yet out.
            Assert.True(Day(p) <= start.AddDays(-14), $"{r[1]} promoted on {r[3]}, released {p.Date}");
        }
        // A picture may be promoted again under another category, but not twice under the same
        // one.
        Assert.Equal(promos.Count, promos.Select(r => (r[0], r[1])).Distinct().Count());
        // Fresh promotions through the year ahead, in every category.
        var ahead = promos.Where(r => DateTime.ParseExact(r[3], "yyyyMMdd", CultureInfo.InvariantCulture) is var d && d > YearStart && d < YearStart.AddDays(365)).ToList();
        // The first six characters are year and month, so this counts the calendar months in which
        // promotions start.
        Assert.True(ahead.Select(r => r[3][..6]).Distinct().Count() >= 11, "promotions start in too few months of the year ahead");
        Assert.Equal(Categories.All.Order(), ahead.Select(r => r[0]).Distinct().Order());
    }

    [Fact]
    public void Banners_have_their_pictures_and_every_set_offers_a_topic_a_selfie_and_a_video()
    {
        var pics = ManifestPictures.Value.ToDictionary(p => p.Id);
        var rows = Rows(Table("banners"), Catalogue.BannersHeader);
        Assert.Equal(rows.Count, rows.Select(r => r[0]).Distinct().Count());
        foreach (var r in rows)
        {
            Assert.Equal(9, r.Length);
            Assert.Contains(r[1], new[] { "topic", "selfie", "video" });
            Assert.True(File.Exists(Path.Combine(Resources, "Textures", r[2] + ".png")), $"banner picture {r[2]}");
            // Parsed before the topic check, so a malformed date fails for the other kinds of
            // banner too.
            var day = DateTime.ParseExact(r[8], "yyyyMMdd", CultureInfo.InvariantCulture);
            if (r[1] != "topic") continue;
            var targets = r[7].Split('|');
            Assert.True(targets.Length >= 3, $"banner {r[0]} has {targets.Length} pictures");
            foreach (var t in targets)
            {
                Assert.True(pics.TryGetValue(t, out var p), $"banner {r[0]}: unknown picture {t}");
                // A picture released on the banner's own day is allowed, whatever its hour,
                // because only dates are compared.
                Assert.True(ParseDate(p!.Date).Date <= day, $"banner {r[0]} shows {t} before its release");
            }
        }
        // Rows with the same date form a set. Distinct lets a set hold, say, two topics, as long
        // as each of the three kinds is there.
        foreach (var set in rows.GroupBy(r => r[8]))
            Assert.Equal(["selfie", "topic", "video"], set.Select(r => r[1]).Distinct().Order());
        Assert.Contains(rows, r => r[8] == "20261223");
        // Dates written as yyyyMMdd sort as text in calendar order, so an ordinal comparison is
        // enough to find a later set.
        Assert.Contains(rows, r => string.CompareOrdinal(r[8], "20261223") > 0);
    }

    [Fact]
    public void Through_the_year_ahead_a_banner_set_gives_way_to_the_next_within_a_season()
    {
        // The library shows the set of the latest date that has come; a season lasts at most 94 days.
        var days = Rows(Table("banners"), Catalogue.BannersHeader)
            .Select(r => DateTime.ParseExact(r[8], "yyyyMMdd", CultureInfo.InvariantCulture)).Distinct().Order().ToList();
        var end = YearStart.AddDays(365);
        // The set already showing when the year starts. Last throws if none is dated on or before
        // that day, which also fails the test.
        var current = days.Last(d => d <= YearStart);
        // The year's end is appended so that the last set is measured too: with the latest set on
        // day 270, the final stretch is 95 days and fails.
        foreach (var next in days.Where(d => d > YearStart && d <= end).Append(end))
        {
            Assert.True((next - current).TotalDays <= 94, $"the banner set of {current:yyyy-MM-dd} stays until {next:yyyy-MM-dd}");
            current = next;
        }
    }

    [Fact]
    public void Credits_name_the_licence_and_every_icon()
    {
        var credits = File.ReadAllText(Path.Combine(Content, "CREDITS.md"));
        Assert.Contains("MIT License", credits);
        Assert.Contains("Copyright (c) Microsoft Corporation.", credits);
        Assert.Contains("\n## Font\n", credits);
        foreach (var p in ManifestPictures.Value)
        {
            // The leading cells tie each icon to its picture id, so an icon credited under another
            // picture doesn't count.
            Assert.Contains($"| {p.Id} | {p.Icon} |", credits);
            if (p.Parts.Length == 0) continue;
            // A scene credits every icon it is made of.
            var row = credits.Split('\n').Single(l => l.StartsWith($"| {p.Id} |", StringComparison.Ordinal));
            // The parts must stand in that picture's own row; Single above fails when the row
            // occurs twice.
            Assert.All(p.Parts, part => Assert.Contains(part, row));
        }
    }
}
