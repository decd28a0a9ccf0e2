/*
 * Turns rows of catalogue files into typed records and moves those records in and out of SQLite
 * tables. A row constructor reads its cells by position through CatalogueCells, which throws
 * FormatException on a missing cell or an unreadable number or date, so a bad row yields no
 * record. Each record's Table lists its columns, and the numbers in GetColumn and SetColumn are
 * positions in that list. SqliteDatabase.InsertAll asks GetColumn for every position, while Query
 * looks the position up by column name and passes it to SetColumn, so the three must change
 * together. Timestamps are computed from the date text in the row constructor and stored beside
 * it; reading a record back does not compute them again.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Game.Catalogue;

/// <summary>Cell conversions shared by the catalogue records.</summary>
public static class CatalogueCells
{
    /// <summary>
    /// Unspecified matches the kind that parsing gives in Timestamp, so no time zone enters the
    /// difference.
    /// </summary>
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    public const string DateFormat = "yyyyMMdd";
    public const string DateTimeFormat = "yyyyMMdd HH:mm";

    // Catalogue files are data with one fixed format, so they are read the same on every
    // device: a culture with another calendar or digits must not move a release date.
    static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The table argument only labels the error message. Cells beyond those a record asks for are
    /// ignored.
    /// </summary>
    public static string Cell(IReadOnlyList<string> row, int index, string table)
    {
        // Indexes count from 0 but the message counts cells: index 6 in a row of 6 cells reports
        // "needs at least 7".
        if (index >= row.Count)
            throw new FormatException($"{table} row has {row.Count} cells, needs at least {index + 1}: '{string.Join(",", row)}'");
        return row[index];
    }

    public static int Int(IReadOnlyList<string> row, int index, string table)
    {
        var text = Cell(row, index, table);
        // NumberStyles.Integer accepts a sign and surrounding spaces; an empty cell, a decimal
        // point or a value outside the int range is refused.
        if (!int.TryParse(text, NumberStyles.Integer, Culture, out var v))
            throw new FormatException($"{table} row: cell {index} '{text}' is not an integer: '{string.Join(",", row)}'");
        return v;
    }

    /// <summary>Seconds from 1970-01-01 00:00 to the date's wall-clock value, as if it were UTC.</summary>
    public static int Timestamp(string date, string format)
    {
        // The whole text has to match the format: "2024-01-01" or a trailing space fails.
        // DateTimeStyles.None applies no zone conversion, so the written day stays the same day on
        // every device.
        if (!DateTime.TryParseExact(date, format, Culture, DateTimeStyles.None, out var dt))
            throw new FormatException($"date '{date}' does not match {format}");
        // "19700102" gives 86400 and "20240101" gives 1704067200. The formats go no finer than
        // minutes, so the cast drops no fraction.
        return (int)(dt - Epoch).TotalSeconds;
    }

    /// <summary>Picture dates may carry a time: "yyyyMMdd HH:mm" when the first space is at position 8.</summary>
    public static int PictureTimestamp(string date) =>
        Timestamp(date, date.IndexOf(' ') == 8 ? DateTimeFormat : DateFormat);

    // SQLite converts between text and integer storage itself, so one accessor serves both.
    internal static int Int(SqliteDataReader r, int ordinal) => (int)r.GetInt64(ordinal);
    /// <summary>
    /// GetString throws on NULL; SqliteDatabase.Query tests for that before it calls SetColumn.
    /// </summary>
    internal static string Text(SqliteDataReader r, int ordinal) => r.GetString(ordinal);
}

/// <summary>A library category.</summary>
public sealed class DataCategory : ISqlRecord<DataCategory>
{
    /// <summary>
    /// Query skips NULL cells, so a field with no stored value keeps the value set here.
    /// </summary>
    public string name = "";
    public int priority;
    public int show;

    /// <summary>
    /// Needed by the new() constraint of ISqlRecord: Query creates an empty record, then fills it
    /// column by column.
    /// </summary>
    public DataCategory() { }

    public DataCategory(IReadOnlyList<string> row)
    {
        name = CatalogueCells.Cell(row, 0, nameof(DataCategory));
        priority = CatalogueCells.Int(row, 1, nameof(DataCategory));
        show = CatalogueCells.Int(row, 2, nameof(DataCategory));
    }

    /// <summary>
    /// CreateTable leaves an existing table as it is, so a column added here does not appear in
    /// databases that already have the table, while InsertAll would name it. The primary key makes
    /// a plain insert of a second row with the same name fail.
    /// </summary>
    public static SqlTable Table { get; } = new(nameof(DataCategory),
        new SqlColumn("name", true, PrimaryKey: true), new SqlColumn("priority", false), new SqlColumn("show", false));

    /// <summary>
    /// The last arm catches every other number, so a new column without its own arm would silently
    /// store show.
    /// </summary>
    public object? GetColumn(int column) => column switch { 0 => name, 1 => priority, _ => show };

    public void SetColumn(int column, SqliteDataReader r, int o)
    {
        switch (column)
        {
            case 0: name = CatalogueCells.Text(r, o); break;
            case 1: priority = CatalogueCells.Int(r, o); break;
            case 2: show = CatalogueCells.Int(r, o); break;
        }
    }

    public override string ToString() => $"DataCategory {name} (priority {priority}, show {show})";
}

/// <summary>A catalogue picture.</summary>
public sealed class DataPics : ISqlRecord<DataPics>
{
    public string pic_id = "";
    public int type;
    public string category = "";
    public string tags = "";
    public int show;
    public string date = "";
    public int timestamp;
    public int is_safe;
    /// <summary>Never written by a statement; set in memory for the promoted pictures of the library.</summary>
    public bool is_promo;

    public DataPics() { }

    /// <summary>
    /// The file's cell order is not the column order: cell 6 is is_safe, but column 6 is timestamp
    /// and is_safe is column 7.
    /// </summary>
    public DataPics(IReadOnlyList<string> row)
    {
        const string t = nameof(DataPics);
        pic_id = CatalogueCells.Cell(row, 0, t);
        type = CatalogueCells.Int(row, 1, t);
        category = CatalogueCells.Cell(row, 2, t);
        tags = CatalogueCells.Cell(row, 3, t);
        show = CatalogueCells.Int(row, 4, t);
        date = CatalogueCells.Cell(row, 5, t);
        is_safe = CatalogueCells.Int(row, 6, t);
        is_promo = false;
        // Has to follow the assignment of date. "20240101 08:30" gives 1704097800, 30600 seconds
        // after the start of that day.
        timestamp = CatalogueCells.PictureTimestamp(date);
    }

    public static SqlTable Table { get; } = new(nameof(DataPics),
        new SqlColumn("pic_id", true, PrimaryKey: true), new SqlColumn("type", false), new SqlColumn("category", true),
        new SqlColumn("tags", true), new SqlColumn("show", false), new SqlColumn("date", true),
        new SqlColumn("timestamp", false, Indexed: true), new SqlColumn("is_safe", false), new SqlColumn("is_promo", false));

    /// <summary>
    /// is_promo is a bool in memory and an INTEGER in the table: written as 1 or 0, and any nonzero
    /// value reads back as true.
    /// </summary>
    public object? GetColumn(int column) => column switch
    {
        0 => pic_id, 1 => type, 2 => category, 3 => tags, 4 => show, 5 => date, 6 => timestamp, 7 => is_safe, _ => is_promo ? 1 : 0,
    };

    public void SetColumn(int column, SqliteDataReader r, int o)
    {
        switch (column)
        {
            case 0: pic_id = CatalogueCells.Text(r, o); break;
            case 1: type = CatalogueCells.Int(r, o); break;
            case 2: category = CatalogueCells.Text(r, o); break;
            case 3: tags = CatalogueCells.Text(r, o); break;
            case 4: show = CatalogueCells.Int(r, o); break;
            case 5: date = CatalogueCells.Text(r, o); break;
            case 6: timestamp = CatalogueCells.Int(r, o); break;
            case 7: is_safe = CatalogueCells.Int(r, o); break;
            case 8: is_promo = CatalogueCells.Int(r, o) != 0; break;
        }
    }

    public override string ToString() => $"DataPics {pic_id} ({date}, {category})";
}

/// <summary>One category a picture belongs to.</summary>
public sealed class DataCatPicMap : ISqlRecord<DataCatPicMap>
{
    public string pic_id = "";
    public string category = "";

    public DataCatPicMap() { }
    public DataCatPicMap(string picId, string category) { pic_id = picId; this.category = category; }

    /// <summary>
    /// Neither column is unique, so one picture can have many rows, and the table itself does not
    /// stop a repeated pair. Both are indexed, which serves lookups from either side.
    /// </summary>
    public static SqlTable Table { get; } = new(nameof(DataCatPicMap),
        new SqlColumn("pic_id", true, Indexed: true), new SqlColumn("category", true, Indexed: true));

    public object? GetColumn(int column) => column == 0 ? pic_id : category;

    public void SetColumn(int column, SqliteDataReader r, int o)
    {
        if (column == 0) pic_id = CatalogueCells.Text(r, o);
        else category = CatalogueCells.Text(r, o);
    }
}

/// <summary>A picture promoted in a category.</summary>
public sealed class DataPromo : ISqlRecord<DataPromo>
{
    public string category = "";
    public string pic_id = "";
    public int priority;
    public string date = "";
    public int timestamp;

    public DataPromo() { }

    public DataPromo(IReadOnlyList<string> row)
    {
        const string t = nameof(DataPromo);
        category = CatalogueCells.Cell(row, 0, t);
        pic_id = CatalogueCells.Cell(row, 1, t);
        priority = CatalogueCells.Int(row, 2, t);
        date = CatalogueCells.Cell(row, 3, t);
        // Only the plain day format is accepted here; a date with a time, which DataPics allows,
        // throws.
        timestamp = CatalogueCells.Timestamp(date, CatalogueCells.DateFormat);
    }

    /// <summary>
    /// No primary key: the same picture may be listed in several categories or more than once in
    /// one.
    /// </summary>
    public static SqlTable Table { get; } = new(nameof(DataPromo),
        new SqlColumn("category", true), new SqlColumn("pic_id", true), new SqlColumn("priority", false),
        new SqlColumn("date", true), new SqlColumn("timestamp", false, Indexed: true));

    public object? GetColumn(int column) => column switch { 0 => category, 1 => pic_id, 2 => priority, 3 => date, _ => timestamp };

    public void SetColumn(int column, SqliteDataReader r, int o)
    {
        switch (column)
        {
            case 0: category = CatalogueCells.Text(r, o); break;
            case 1: pic_id = CatalogueCells.Text(r, o); break;
            case 2: priority = CatalogueCells.Int(r, o); break;
            case 3: date = CatalogueCells.Text(r, o); break;
            case 4: timestamp = CatalogueCells.Int(r, o); break;
        }
    }
}

/// <summary>A banner of the library's banner row.</summary>
public sealed class DataBanner : ISqlRecord<DataBanner>
{
    public string banner_id = "";
    public string banner_type = "";
    public string banner_pic = "";
    public string banner_title = "";
    public string banner_desc = "";
    public string button_tag = "";
    public string button_pic = "";
    public string target_pics = "";
    public string target_date = "";
    public int timestamp;

    public DataBanner() { }

    /// <summary>
    /// Needs nine cells. All are kept as text, even the id, so only target_date can fail on its
    /// content.
    /// </summary>
    public DataBanner(IReadOnlyList<string> row)
    {
        const string t = nameof(DataBanner);
        banner_id = CatalogueCells.Cell(row, 0, t);
        banner_type = CatalogueCells.Cell(row, 1, t);
        banner_pic = CatalogueCells.Cell(row, 2, t);
        banner_title = CatalogueCells.Cell(row, 3, t);
        banner_desc = CatalogueCells.Cell(row, 4, t);
        button_tag = CatalogueCells.Cell(row, 5, t);
        button_pic = CatalogueCells.Cell(row, 6, t);
        target_pics = CatalogueCells.Cell(row, 7, t);
        target_date = CatalogueCells.Cell(row, 8, t);
        // Derived from target_date as a whole day, so the value is the midnight that starts it.
        timestamp = CatalogueCells.Timestamp(target_date, CatalogueCells.DateFormat);
    }

    /// <summary>
    /// banner_id is an ordinary column here, not a key, so rows sharing an id can stand side by
    /// side.
    /// </summary>
    public static SqlTable Table { get; } = new(nameof(DataBanner),
        new SqlColumn("banner_id", true), new SqlColumn("banner_type", true), new SqlColumn("banner_pic", true),
        new SqlColumn("banner_title", true), new SqlColumn("banner_desc", true), new SqlColumn("button_tag", true),
        new SqlColumn("button_pic", true), new SqlColumn("target_pics", true), new SqlColumn("target_date", true),
        new SqlColumn("timestamp", false, Indexed: true));

    public object? GetColumn(int column) => column switch
    {
        0 => banner_id, 1 => banner_type, 2 => banner_pic, 3 => banner_title, 4 => banner_desc,
        5 => button_tag, 6 => button_pic, 7 => target_pics, 8 => target_date, _ => timestamp,
    };

    /// <summary>
    /// A number outside 0 to 9 matches no case and leaves the record unchanged.
    /// </summary>
    public void SetColumn(int column, SqliteDataReader r, int o)
    {
        switch (column)
        {
            case 0: banner_id = CatalogueCells.Text(r, o); break;
            case 1: banner_type = CatalogueCells.Text(r, o); break;
            case 2: banner_pic = CatalogueCells.Text(r, o); break;
            case 3: banner_title = CatalogueCells.Text(r, o); break;
            case 4: banner_desc = CatalogueCells.Text(r, o); break;
            case 5: button_tag = CatalogueCells.Text(r, o); break;
            case 6: button_pic = CatalogueCells.Text(r, o); break;
            case 7: target_pics = CatalogueCells.Text(r, o); break;
            case 8: target_date = CatalogueCells.Text(r, o); break;
            case 9: timestamp = CatalogueCells.Int(r, o); break;
        }
    }
}
