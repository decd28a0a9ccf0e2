namespace Tessera.Game.Catalogue;

public enum CatalogueTable { None, Categories, Promotions, Banners, Pictures }

/// <summary>How catalogue files are named and split: plain commas, no quoting, header skipped.</summary>
public static class CatalogueFiles
{
    /// <summary>Only a lower-case ".csv" extension is a catalogue file.</summary>
    public static bool IsImportable(string fileName) => Path.GetExtension(fileName) == ".csv";

    /// <summary>The table a file feeds, by the first name test that matches.</summary>
    public static CatalogueTable TableFor(string fileName)
    {
        if (fileName.Contains("catalogs", StringComparison.Ordinal)) return CatalogueTable.Categories;
        if (fileName.Contains("operations", StringComparison.Ordinal)) return CatalogueTable.Promotions;
        if (fileName.Contains("banners", StringComparison.Ordinal)) return CatalogueTable.Banners;
        if (fileName.Contains("pictures", StringComparison.Ordinal)) return CatalogueTable.Pictures;
        return CatalogueTable.None;
    }

    public static bool IsPictures(string fileName) => fileName.Contains("pictures", StringComparison.Ordinal);

    /// <summary>Lines of a text file: "\r\n" and "\n" both end a line.</summary>
    public static string[] SplitLines(string text) => text.Replace("\r\n", "\n").Split('\n');

    public static List<string> SplitCells(string line) => [.. line.Split(',')];

    /// <summary>
    /// The key that names a row's record in its table: the category name, the picture id, the
    /// banner id, or a promotion's category with its picture.
    /// </summary>
    public static string RowKey(CatalogueTable table, IReadOnlyList<string> row) =>
        table == CatalogueTable.Promotions && row.Count > 1 ? PromoKey(row[0], row[1]) : row.Count > 0 ? row[0] : "";

    public static string PromoKey(string category, string picId) => category + "\u001f" + picId;

    /// <summary>Every non-empty line after the header, as cells, with its 1-based line number.</summary>
    public static List<IReadOnlyList<string>> ReadRows(string text, out List<int> lineNumbers)
    {
        var lines = SplitLines(text);
        var rows = new List<IReadOnlyList<string>>(lines.Length);
        lineNumbers = new List<int>(lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            rows.Add(SplitCells(lines[i]));
            lineNumbers.Add(i + 1);
        }
        return rows;
    }

    /// <summary>Builds the row's record, raising <see cref="FormatException"/> for a bad cell.</summary>
    public static object? ParseRow(CatalogueTable table, IReadOnlyList<string> row) => table switch
    {
        CatalogueTable.Categories => new DataCategory(row),
        CatalogueTable.Promotions => new DataPromo(row),
        CatalogueTable.Banners => new DataBanner(row),
        CatalogueTable.Pictures => new DataPics(row),
        _ => null,
    };
}
