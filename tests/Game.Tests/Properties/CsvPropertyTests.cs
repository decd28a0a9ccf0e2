/*
 * Feeds generated text to the CSV code at three levels: single lines, tables loaded into objects,
 * and catalogue files imported into a database. Lines are compared with a regular expression that
 * states the cell rules, tables must load or end with a FormatException, and catalogue rows are
 * drawn together with the outcome they should have. The first two levels need no more than an
 * in-memory world per case. The catalogue test keeps one world, database and file counter for all
 * its cases, so what a case expects depends on the table contents it finds.
 */
using Tessera.Testing;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using MoxlenSDK;
using Tessera.Engine;
using Tessera.Game.Tests.Catalogue;

namespace Tessera.Game.Tests.Properties;

/// <summary>CSV lines and whole tables from outside: every input ends, within its work bound, with the documented result.</summary>
public sealed class CsvPropertyTests
{
    // The cell rules written as one pattern: an empty cell before a separator or line break, a
    // quoted cell, or a plain run, each with one comma. Fine for short lines; the tokenizer
    // must give the same cells in one pass.
    static readonly Regex Reference = new(@"(((?<x>(?=[,\r\n]))|""(?<x>([^""]|"""")+)""|(?<x>[^,\r\n]+)),?)", RegexOptions.ExplicitCapture);

    /// <summary>
    /// The three alternatives share the group x, so it holds the cell whichever one matched. For
    /// a,,"b,c" the cells are a, an empty one and b,c. A comma at the very end adds no cell, and a
    /// bare pair of quotes falls through to the plain run and keeps its quotes.
    /// </summary>
    static string[] ReferenceCells(string line) => Reference.Matches(line).Select(m => m.Groups["x"].Value).ToArray();

    /// <summary>
    /// Single characters give odd mixtures, while whole pieces make doubled quotes, quoted commas
    /// and line breaks turn up often. Breaks inside a line are wanted, since the rules name them
    /// too.
    /// </summary>
    static readonly Gen<string> Lines = Gen.OneOf(
        PropertyRuns.Text(",\"a \r\n;#", 0, 40),
        PropertyRuns.Pieces(0, 16, ",", "\"", "\"\"", "a", "bc", " ", "x,y", "\r\n", ";", "é"));

    [Fact]
    public void Every_line_splits_into_the_cells_of_the_rules_within_a_few_looks_per_character() =>
        PropertyRuns.Check(Lines, line =>
        {
            // Scan also reports how many characters were looked at. The bound of four per
            // character plus 16 fails a tokenizer that rescans the rest of the line for each cell.
            var (cells, visited) = CsvLineWorkTests.Scan(line);
            Assert.Equal(ReferenceCells(line), cells);
            Assert.InRange(visited, 0, 4L * line.Length + 16);
            Assert.Equal(cells, CsvParser.EnumerateCsvLine(line));
        }, 5000, Print);

    /// <summary>
    /// Shows line breaks as escapes, so a failing input can be read on one line of the test report.
    /// </summary>
    static string Print(string s) => "\"" + s.Replace("\r", "\\r").Replace("\n", "\\n") + "\"";

    // ---- whole tables -------------------------------------------------------------------------

    static readonly Gen<string> HeaderCells = Gen.OneOf("key", "KEY", " va lue ", "type", "segment", "priority", "#note", "", "nothing", "\"key\"");

    /// <summary>
    /// The rows can hold line breaks of their own, so the number of rows drawn here is not the
    /// number of lines in the text.
    /// </summary>
    static readonly Gen<string> Tables =
        Gen.Select(HeaderCells.Array[1, 6], Lines.Array[0, 8], Gen.Bool, (h, rows, crlf) =>
            string.Join(",", h) + (crlf ? "\r\n" : "\n") + string.Join(crlf ? "\r\n" : "\n", rows));

    [Fact]
    public void A_remote_table_of_any_text_loads_without_an_error_and_warns_at_most_once_per_missing_cell() =>
        PropertyRuns.Check(Gen.Select(Tables, Gen.Bool), t =>
        {
            var (text, strict) = t;
            using var w = TestWorlds.InMemory();
            using var _ = w.Enter();
            // Every member of the remote table is text, so no cell can fail to convert.
            var rows = CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(text), strict);
            // Counted from the finished text, because a drawn row may have split into several
            // lines. The header takes one, which leaves Count - 1 for data.
            var lines = ReadLines(text);
            int dataLines = Math.Max(0, lines.Count - 1);
            int columns = lines.Count == 0 ? 0 : CsvParser.ParseHeader(lines[0]).Count;
            Assert.InRange(rows.Count, 0, dataLines);
            int warnings = w.Log.Entries.Count(e => e.Text.Contains("not enough fields"));
            // In strict mode each missing cell may warn once: three columns and two data lines
            // allow at most 6 warnings. Without strict, short lines must pass silently.
            Assert.InRange(warnings, 0, strict ? columns * dataLines : 0);
        }, 2000, t => Print(t.Item1));

    /// <summary>
    /// Breaks lines as StringReader does, at \r, \n or \r\n. An empty text gives no lines, and a
    /// break at the end adds no empty one.
    /// </summary>
    static List<string> ReadLines(string text)
    {
        var list = new List<string>();
        using var r = new StringReader(text);
        string? l;
        while ((l = r.ReadLine()) != null) list.Add(l);
        return list;
    }

    /// <summary>
    /// One public field for each kind of conversion, named as the headers drawn below, so that a
    /// column finds its member by name.
    /// </summary>
    public sealed class Typed
    {
        public int count;
        public float ratio;
        public bool on;
        public NetCsvParserTests.Shade shade;
        public string name = "";
    }

    /// <summary>
    /// Mixes cells that fit one member type with cells that fit none. "99999999999" exceeds a
    /// 32-bit integer, and the unquoted "1,5" becomes two cells once joined, which shifts the cells
    /// after it.
    /// </summary>
    static readonly Gen<string> TypedCells = Gen.OneOf("1", "-7", " 3 ", "0x10", "#10", "1.5", "1e3", "True", "false", "Dark", "light", "2",
        "", "\"\"", "99999999999", "NaN", "x", "1,5");

    static readonly Gen<string> TypedTables =
        Gen.Select(Gen.OneOf("count", "ratio", "on", "shade", "name", "#c").Array[1, 5], TypedCells.Array[0, 5].Array[0, 6], (h, rows) =>
            string.Join(",", h) + "\n" + string.Join("\n", rows.Select(r => string.Join(",", r))));

    [Fact]
    public void A_typed_table_either_loads_whole_or_ends_with_a_format_error() =>
        PropertyRuns.Check(TypedTables, text =>
        {
            using var w = TestWorlds.InMemory();
            using var scope = w.Enter();
            List<Typed> rows;
            try
            {
                // Only FormatException is caught, so an OverflowException from an oversized number
                // would escape and fail the property.
                rows = CsvParser.LoadObjects<Typed>(new StringReader(text), true);
            }
            catch (FormatException e)
            {
                Assert.StartsWith("CsvUtil: '", e.Message);
                return;
            }
            // Loaded: every integer member came from a plain decimal cell.
            var header = CsvParser.ParseHeader(text.Split('\n')[0]);
            // Each count cell is parsed again on its own, so a table holding 0x10 or an empty cell
            // there must not have loaded. A line that ends before the column is passed over: under
            // name,count the text "x," has just one cell.
            foreach (var line in text.Split('\n').Skip(1))
            {
                var cells = CsvParser.EnumerateCsvLine(line).ToList();
                if (header.TryGetValue("count", out var c) && c < cells.Count)
                    Assert.True(int.TryParse(cells[c], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _), cells[c]);
            }
            Assert.InRange(rows.Count, 0, text.Split('\n').Length - 1);
        }, 3000, Print);

    /// <summary>
    /// At most one line is drawn without its value. An empty value has the same effect, as "count,"
    /// also reads as one cell.
    /// </summary>
    static readonly Gen<string> KeyValueTexts =
        Gen.Select(Gen.OneOf("count", " C O U N T ", "ratio", "on", "shade", "name", "#count", "", "other").Array[0, 6], TypedCells.Array[6], Gen.Int[0, 2],
            (names, cells, shortLine) => string.Join("\n", names.Select((n, i) => i == shortLine ? n : n + "," + cells[i])));

    [Fact]
    public void A_key_value_record_of_any_lines_is_filled_or_ends_with_a_format_error() =>
        PropertyRuns.Check(KeyValueTexts, text =>
        {
            using var w = TestWorlds.InMemory();
            using var scope = w.Enter();
            var t = new Typed { count = -99, name = "kept" };
            // Record.Exception keeps the error as a value, so the type check and the count of
            // warnings can share one path.
            var error = Record.Exception(() => CsvParser.LoadObject(new StringReader(text), ref t));
            Assert.True(error is null or FormatException, error?.GetType().Name);
            // A line of one cell is only a warning; a comment line not even that.
            int shortLines = ReadLines(text).Count(l => !l.StartsWith('#') && CsvParser.EnumerateCsvLine(l).Count() < 2);
            // Compared only after a complete read, since an error stops the loader before later
            // short lines can be reported.
            if (error == null) Assert.Equal(shortLines, w.Log.Entries.Count(e => e.Text.StartsWith("CsvUtil: ignoring line", StringComparison.Ordinal)));
        }, 3000, Print);

    // ---- catalogue files ----------------------------------------------------------------------

    // Cells of catalogue rows, each known to read or not, so the expected outcome follows from how the row was drawn.
    static readonly Gen<(string Cell, bool Ok)> IntCell = Gen.OneOf(
        ("0", true), ("1", true), ("-3", true), ("12", true), (" 4", true),
        ("x", false), ("0x10", false), ("#1", false), ("", false), ("1.5", false), ("99999999999", false));
    /// <summary>
    /// The flag says whether a picture row accepts the cell. Promotion and banner rows take the day
    /// alone, so they also ask for a length of 8 and refuse "20191201 08:30".
    /// </summary>
    static readonly Gen<(string Cell, bool Ok)> DateCell = Gen.OneOf(
        ("20191201", true), ("20200102", true), ("20191201 08:30", true),
        ("2019-12-01", false), ("20191301", false), ("", false), ("20191201 8:30", false), ("x", false));
    /// <summary>
    /// Few words, so that keys often repeat within a file and between files.
    /// </summary>
    static readonly Gen<string> Word = Gen.OneOf("a", "b", "c", "animal", "food", "p1", "p2", "p3", "");

    /// <summary>
    /// Carries the expectation along with the text: Ok tells whether the row should read, and Key
    /// is the value db.Keys should report for it.
    /// </summary>
    sealed record Row(string Line, bool Ok, string Key);

    /// <summary>
    /// Each arm lays out the cells in its table's column order and combines the flags of the cells
    /// that must convert. Free text has no flag, as any word is accepted.
    /// </summary>
    static Gen<Row> RowOf(CatalogueTable table) => table switch
    {
        CatalogueTable.Categories => Gen.Select(Word, IntCell, IntCell, Gen.Int[0, 4], (n, p, s, cut) => Build(cut, n, [n, p.Cell, s.Cell], p.Ok && s.Ok)),
        CatalogueTable.Promotions => Gen.Select(Word, Word, IntCell, DateCell, Gen.Int[0, 4], (c, id, p, d, cut) =>
            Build(cut, CatalogueFiles.PromoKey(c, id), [c, id, p.Cell, d.Cell], p.Ok && d.Ok && (d.Cell.Length == 8))),
        CatalogueTable.Banners => Gen.Select(Word, DateCell, Gen.Int[0, 4], (id, d, cut) =>
            Build(cut, id, [id, "t", "p", "T", "D", "tag", "bp", "p1|p2", d.Cell], d.Ok && d.Cell.Length == 8)),
        _ => Gen.Select(Word, IntCell, Word, IntCell, DateCell, IntCell, Gen.Int[0, 4], (id, type, cat, show, d, safe, cut) =>
            Build(cut, id, [id, type.Cell, cat + "|b", "", show.Cell, d.Cell, safe.Cell], type.Ok && show.Ok && d.Ok && safe.Ok)),
    };

    // cut 0: a cell short (the row does not read); 1: an extra column (ignored); else as drawn.
    static Row Build(int cut, string key, string[] cells, bool ok) => cut switch
    {
        0 => new Row(string.Join(",", cells[..^1]), false, key),
        1 => new Row(string.Join(",", cells) + ",extra", ok, key),
        _ => new Row(string.Join(",", cells), ok, key),
    };

    static readonly Gen<CatalogueTable> Tables4 = Gen.OneOf(CatalogueTable.Categories, CatalogueTable.Promotions, CatalogueTable.Banners, CatalogueTable.Pictures);

    /// <summary>
    /// The table is drawn first because the shape of a row depends on it. Blank runs to 80 and rows
    /// only to 70, so some files get no empty line.
    /// </summary>
    static readonly Gen<(CatalogueTable Table, Row[] Rows, bool Crlf, int Blank)> Files =
        Tables4.SelectMany(t => Gen.Select(Gen.Const(t), RowOf(t).Array[0, 70], Gen.Bool, Gen.Int[0, 80]));

    /// <summary>
    /// The prefix names the table and the number makes the file name unique, which lets the
    /// recorded check below speak of this file alone.
    /// </summary>
    static string FileName(CatalogueTable t, int n) => t switch
    {
        CatalogueTable.Categories => $"catalogs_{n}.csv",
        CatalogueTable.Promotions => $"operations_{n}.csv",
        CatalogueTable.Banners => $"banners_{n}.csv",
        _ => $"pictures_{n}.csv",
    };

    [Fact]
    public void A_catalogue_file_of_any_rows_imports_whole_or_is_left_unrecorded()
    {
        using var cw = new CatalogueWorld();
        var db = DataManager.Instance!;
        // The database is initialised before the reader is used, and it stays open across cases,
        // so rows of earlier files are still there.
        db.Init(new SqliteDatabase(Path.Combine(cw.DataDir, "catalogue.db")));
        var reader = DataCsvReader.Instance!;
        int fileNo = 0;
        PropertyRuns.Check(Files, f =>
        {
            var name = FileName(f.Table, ++fileNo);
            var sb = new StringBuilder("header,is,never,read");
            var nl = f.Crlf ? "\r\n" : "\n";
            for (int i = 0; i < f.Rows.Length; i++)
            {
                sb.Append(nl).Append(f.Rows[i].Line);
                if (i == f.Blank) sb.Append(nl); // an empty line adds no row
            }
            cw.WriteCsv(name, sb.ToString());
            // Taken before the import starts; it is the only record of what earlier cases left in
            // the table.
            var before = db.Keys(f.Table);

            var routine = reader.StartRoutine(reader.ReadPersistentDataPathCsv(name));
            // The file load finishes off the main thread; the import itself takes a frame per batch.
            // A few frames at full speed, then a millisecond's pause each: a spin gives a busy machine's
            // reader no time, and the bound is real time, since the reading does not count frames.
            var more = Waits.Budget(20_000);
            for (int frames = 0; !routine.IsDone && more(frames); frames++)
            {
                // The import advances only while frames are stepped, so waiting without this call
                // would use up the budget.
                cw.World.Step(1f / 60f);
                if (!routine.IsDone && frames > 3) Thread.Sleep(1);
            }
            Assert.True(routine.IsDone, "the import ends");

            var after = db.Keys(f.Table);
            bool recorded = reader.LoadInsertedCsvName().Contains(name);
            var keys = f.Rows.Select(r => r.Key).ToHashSet();
            if (f.Table == CatalogueTable.Pictures)
            {
                // Pictures are added or replaced by id, never removed.
                Assert.Superset(before, after);
                // Holds for a refused file as well: rows added before the unreadable one may stay,
                // but no key may appear from elsewhere.
                Assert.Subset(before.Union(keys).ToHashSet(), after);
            }
            // Names repeat on purpose; a repeated category name breaks its table's key.
            bool allOk = f.Rows.All(r => r.Ok)
                && (f.Table != CatalogueTable.Categories || keys.Count == f.Rows.Length);
            // A file without rows counts as readable. It is recorded, and for tables other than
            // pictures it leaves the table empty. Category rows a, b, a have 2 keys for 3 rows, so
            // that file must be refused.
            if (allOk)
            {
                Assert.True(recorded, "a file of readable rows is recorded");
                if (f.Table == CatalogueTable.Pictures) Assert.Superset(keys, after);
                else Assert.True(keys.SetEquals(after), "the file's rows replace the table");
            }
            else
            {
                Assert.False(recorded, "a file with an unreadable row is not recorded");
                if (f.Table != CatalogueTable.Pictures) Assert.True(before.SetEquals(after), "a table is left as it was");
                Assert.True(cw.LoggedError("ReadPersistentDataPathCsv error: " + name + " was not imported"));
            }
        }, 1500, f => f.Table + ":" + string.Join("|", f.Rows.Select(r => r.Line)));
    }
}
