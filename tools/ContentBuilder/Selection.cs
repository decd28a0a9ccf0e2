using System.Globalization;

namespace Tessera.ContentBuilder;

/// <summary>The nine library categories, in the order of the built-in level lists.</summary>
public static class Categories
{
    public static readonly string[] All = ["popular", "animal", "kids", "food", "nature", "art", "building", "fashion", "holiday"];
}

/// <summary>One row of selection.csv: which icon becomes which picture.</summary>
public sealed record PictureSpec(int Number, IReadOnlyList<string> Categories, string IconName, int Size, int LevelType)
{
    /// <summary>
    /// The picture id: also the file stem, the level record's key and the suffix of the "G"/"U"
    /// image names, so it is plain lower-case ASCII and never changes once shipped.
    /// </summary>
    public string PicId => $"p{Number:D4}_{IconName.Replace('-', '_')}";

    public string PrimaryCategory => Categories[0];
}

public static class Selection
{
    public const int MinSize = 24, MaxSize = 100;

    /// <summary>Reads selection.csv; any bad row stops the build with its line number.</summary>
    public static List<PictureSpec> Parse(string text, string source = "selection.csv")
    {
        var res = new List<PictureSpec>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string Where() => $"{source}:{i + 1}";
            var cells = line.Split(',');
            if (cells.Length != 5) throw new FormatException($"{Where()}: expected number,categories,icon,size,type but got '{line}'.");
            if (!int.TryParse(cells[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > 9999)
                throw new FormatException($"{Where()}: picture number '{cells[0]}' must be 1..9999.");
            var cats = cells[1].Split('|');
            foreach (var c in cats)
                if (!Categories.All.Contains(c)) throw new FormatException($"{Where()}: unknown category '{c}'.");
            if (cats.Distinct().Count() != cats.Length) throw new FormatException($"{Where()}: a category is listed twice.");
            var icon = cells[2];
            if (icon.Length == 0 || !icon.All(ch => ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
                throw new FormatException($"{Where()}: icon name '{icon}' must be lower-case letters, digits and '-'.");
            if (!int.TryParse(cells[3], NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < MinSize || size > MaxSize)
                throw new FormatException($"{Where()}: size '{cells[3]}' must be {MinSize}..{MaxSize}.");
            if (cells[4] is not ("0" or "1")) throw new FormatException($"{Where()}: type '{cells[4]}' must be 0 or 1.");
            if (res.Count > 0 && number <= res[^1].Number)
                throw new FormatException($"{Where()}: numbers must increase (release order); {number} follows {res[^1].Number}.");
            if (res.Any(r => r.IconName == icon)) throw new FormatException($"{Where()}: icon '{icon}' is used twice.");
            res.Add(new PictureSpec(number, cats, icon, size, cells[4] == "1" ? 1 : 0));
        }
        return res;
    }
}

/// <summary>
/// Release dates. The first content drop was made on <see cref="Anchor"/>: the pictures before it
/// fill the year before (about one every three days), three come out that day, and every later
/// picture one day after the previous, so new pictures keep appearing day by day. Dates depend
/// only on the picture number, so appending pictures never moves a shipped picture's date.
/// </summary>
public static class Schedule
{
    public static readonly DateOnly Anchor = new(2026, 12, 23);
    public const int PastCount = 120, AnchorDayCount = 3;

    // A few release times, so the "yyyyMMdd HH:mm" form is exercised: released later that day.
    static readonly Dictionary<int, string> Times = new() { [61] = "09:30", [123] = "18:00" };

    public static DateOnly DateOf(int number)
    {
        int k = number - 1;
        if (k < PastCount) return Anchor.AddDays(-365 + k * 365 / PastCount);
        if (k < PastCount + AnchorDayCount) return Anchor;
        return Anchor.AddDays(k - (PastCount + AnchorDayCount) + 1);
    }

    /// <summary>The date cell of the pictures table: "yyyyMMdd" or "yyyyMMdd HH:mm".</summary>
    public static string DateText(int number)
    {
        var d = DateOf(number).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        return Times.TryGetValue(number, out var t) ? d + " " + t : d;
    }

    public static string Day(DateOnly d) => d.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
}

/// <summary>Small deterministic generator (SplitMix64): the same seed gives the same content on every machine.</summary>
public sealed class SeededRandom(ulong seed)
{
    ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public int Below(int n) => (int)(Next() % (ulong)n);
}
