using System.Globalization;
using System.Text;

namespace Tessera.ContentBuilder;

/// <summary>A finished picture with everything the catalogue says about it.</summary>
public sealed record BuiltPicture(PictureSpec Spec, Icon Icon, RgbaImage Image)
{
    public string PicId => Spec.PicId;
    public string DateText => Schedule.DateText(Spec.Number);
    public DateOnly Date => Schedule.DateOf(Spec.Number);
    public int Colours => PixelArt.CountColours(Image);
    public int Cells => Image.Pixels.Count(p => p.A != 0);
    // Tags are free text for the table; the icon's words, joined like the categories.
    public string Tags => Spec.IconName.Replace('-', '|');
}

public sealed record Promotion(string Category, string PicId, int Priority, string Date);

/// <summary>
/// The catalogue tables and level lists, as text. The importers split on every comma and know no
/// quoting, so every cell is checked to hold no comma or line break.
/// </summary>
public static class Catalogue
{
    /// <summary>
    /// Part of the shipped table file names. The importer reads each file name once, so a changed
    /// catalogue must ship under new names: raise this whenever the tables change.
    /// </summary>
    public const int Version = 2;

    public static string FileName(string table) => $"{table}_v{Version}";
    public static readonly string[] Tables = ["catalogs", "pictures", "operations", "banners"];

    public const string CatalogsHeader = "name,priority,show";
    public const string PicturesHeader = "pic_id,type,category,tags,show,date,is_safe";
    public const string OperationsHeader = "category,pic_id,priority,date";
    public const string BannersHeader = "banner_id,banner_type,banner_pic,banner_title,banner_desc,button_tag,button_pic,target_pics,target_date";
    public const string LevelListHeader = "pic_id,type";

    static string Table(string header, IEnumerable<string[]> rows)
    {
        var sb = new StringBuilder(header).Append('\n');
        foreach (var r in rows)
        {
            foreach (var cell in r)
                if (cell.IndexOfAny([',', '\n', '\r']) >= 0)
                    throw new InvalidOperationException($"Cell '{cell}' holds a comma or line break, which the table format cannot carry.");
            sb.Append(string.Join(',', r)).Append('\n');
        }
        return sb.ToString();
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Catalogs() =>
        Table(CatalogsHeader, Categories.All.Select((c, i) => new[] { c, I(i + 1), "1" }));

    public static string Pictures(IEnumerable<BuiltPicture> pics) =>
        Table(PicturesHeader, pics.Select(p => new[]
        {
            p.PicId, I(p.Spec.LevelType), string.Join('|', p.Spec.Categories), p.Tags, "1", p.DateText, "1",
        }));

    public static string Operations(IEnumerable<Promotion> promos) =>
        Table(OperationsHeader, promos.Select(p => new[] { p.Category, p.PicId, I(p.Priority), p.Date }));

    public static string Banners(IEnumerable<BuiltBanner> banners) =>
        Table(BannersHeader, banners.Select(b => new[]
        {
            b.Spec.Id, b.Spec.Kind, b.Spec.Picture, b.Spec.Title, b.Spec.Description, b.Spec.ButtonTag, b.Spec.ButtonPicture,
            string.Join('|', b.TargetPicIds), Schedule.Day(b.Spec.TargetDate),
        }));

    /// <summary>The built-in level list of one category: every picture of it, in release order.</summary>
    public static string LevelList(string category, IEnumerable<BuiltPicture> pics) =>
        Table(LevelListHeader, pics.Where(p => p.Spec.Categories.Contains(category))
            .OrderBy(p => p.Spec.Number).Select(p => new[] { p.PicId, I(p.Spec.LevelType) }));

    /// <summary>
    /// Two promoted pictures per category (three for "popular"), picked with a fixed seed among
    /// pictures released well before the promotion starts, then a slot a month through the year.
    /// </summary>
    public static List<Promotion> Promotions(IReadOnlyList<BuiltPicture> pics)
    {
        var rng = new SeededRandom(0x7E55E4A);
        var res = new List<Promotion>();
        (string Date, DateOnly Day)[] slots =
        [
            ("20261101", new DateOnly(2026, 11, 1)),
            ("20261201", new DateOnly(2026, 12, 1)),
            ("20270105", new DateOnly(2027, 1, 5)),
        ];
        foreach (var cat in Categories.All)
        {
            int count = cat == "popular" ? 3 : 2;
            var used = new HashSet<string>();
            for (int i = 0; i < count; i++)
            {
                var (date, day) = slots[i];
                var pool = pics.Where(p => p.Spec.Categories.Contains(cat) && p.Date < day.AddDays(-14) && !used.Contains(p.PicId)).ToList();
                if (pool.Count == 0) throw new InvalidOperationException($"No picture of '{cat}' can be promoted on {date}.");
                var pick = pool[rng.Below(pool.Count)];
                used.Add(pick.PicId);
                res.Add(new Promotion(cat, pick.PicId, i + 1, date));
            }
        }
        YearOfPromotions(pics, res);
        return res;
    }

    /// <summary>Months between two dates' months around the year (0..6), ignoring the years.</summary>
    public static int MonthsApart(DateOnly a, DateOnly b)
    {
        int d = Math.Abs(a.Month - b.Month);
        return Math.Min(d, 12 - d);
    }

    /// <summary>
    /// A new promotion slot on the first of every month of the release year, each promoting one
    /// older picture in three categories in turn, so every category gets a fresh one each quarter.
    /// Holiday promotions take a picture first released in the same month of an earlier year
    /// (last winter's pictures come back in December), else in the nearest month. Appended after
    /// the first slots, whose picks stay as shipped.
    /// </summary>
    static void YearOfPromotions(IReadOnlyList<BuiltPicture> pics, List<Promotion> res)
    {
        var rng = new SeededRandom(0x9EA2F00D);
        var cats = Categories.All;
        int turn = 0;
        for (var slot = new DateOnly(2027, 2, 1); slot <= Schedule.Anchor.AddDays(365 + 60); slot = slot.AddMonths(1))
        {
            for (int k = 0; k < 3; k++, turn++)
            {
                var cat = cats[turn % cats.Length];
                var promoted = res.Where(r => r.Category == cat).Select(r => r.PicId).ToHashSet();
                var pool = pics.Where(p => p.Spec.Categories.Contains(cat) && p.Date < slot.AddDays(-14) && !promoted.Contains(p.PicId)).ToList();
                if (cat == "holiday" && pool.Count > 0)
                {
                    // Nearest month first: no Santa Claus in April when no April feast has come round yet.
                    int best = pool.Min(p => MonthsApart(p.Date, slot));
                    pool = pool.Where(p => MonthsApart(p.Date, slot) == best).ToList();
                }
                if (pool.Count == 0) throw new InvalidOperationException($"No picture of '{cat}' can be promoted on {Schedule.Day(slot)}.");
                var pick = pool[rng.Below(pool.Count)];
                res.Add(new Promotion(cat, pick.PicId, promoted.Count + 1, Schedule.Day(slot)));
            }
        }
    }
}
