/*
 * Checks a CSV reader and writer that map columns to the members of a record type. The tests go
 * from splitting a line and reading a header, through loading tables and key/value text, to
 * converting cells and writing records out again. Loading tests enter an in-memory world, whose
 * log is where the parser's warnings are read back. Small record types nested here supply the
 * fields and properties that the cells are matched to.
 */
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Game.Tests;

public sealed class NetCsvParserTests
{
    static World NewWorld() => TestWorlds.InMemory();

    /// <summary>
    /// An empty cell is kept at the start or in the middle but dropped at the end, so two commas
    /// give two cells, not three. Quotes group text only when they open a cell and are closed
    /// again: an unclosed one stays in the text and the comma still splits. Doubled quotes inside a
    /// quoted cell are returned doubled.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "a,,b", ["a", "", "b"] },
        { "a,b,", ["a", "b"] },
        { ",a", ["", "a"] },
        { "", [] },
        { "\"\"", ["\"\""] },
        { "\"x,y\"", ["x,y"] },
        { "\"x,y\",z", ["x,y", "z"] },
        { "\"a\"\"b\",c", ["a\"\"b", "c"] },
        { " a , b ", [" a ", " b "] },
        { "say \"hi\",there", ["say \"hi\"", "there"] },
        { "\"open,end", ["\"open", "end"] },
        { ",,", ["", ""] },
        { "k,\"exe=1;timespan=24,72\",all", ["k", "exe=1;timespan=24,72", "all"] },
    };

    [Theory, MemberData(nameof(Lines))]
    public void The_tokenizer_splits_a_line_into_cells(string line, string[] cells) =>
        Assert.Equal(cells, CsvParser.EnumerateCsvLine(line).ToArray());

    /// <summary>
    /// The skipped comment column still uses up its number, so value maps to 2. KEY and key are
    /// separate entries here; case is ignored only later, when names are matched to members.
    /// </summary>
    [Fact]
    public void The_header_trims_removes_spaces_skips_comments_and_keeps_the_last_of_a_repeated_name()
    {
        var map = CsvParser.ParseHeader(" KEY ,#note,va lue,key");
        Assert.Equal(new Dictionary<string, int> { ["KEY"] = 0, ["value"] = 2, ["key"] = 3 }, map);
    }

    [Fact]
    public void A_header_cell_with_spaces_and_capitals_maps_to_the_member_and_comment_columns_take_their_number()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        // The value column is the third, index 2. If the comment column were not counted, the row
        // would read "ignored" as its value.
        var rows = CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(" KEY ,#comment,value\nad_provider,ignored,own=1\n"), true);
        var row = Assert.Single(rows);
        Assert.Equal("ad_provider", row.key);
        Assert.Equal("own=1", row.value);
    }

    /// <summary>
    /// The header names five columns, so the empty line is short by five and k1,t by three, which
    /// gives the two counts. The short line still makes a record, with the missing value left at
    /// its empty default; the empty line sets nothing and is dropped.
    /// </summary>
    [Fact]
    public void Strict_mode_warns_once_per_missing_column_and_an_empty_line_gives_no_record()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var text = "key,type,value,segment,priority\n\nk1,t\n";
        var rows = CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(text), true);
        var row = Assert.Single(rows);
        Assert.Equal(("k1", "t", ""), (row.key, row.type, row.value));
        Assert.Equal(5, w.Log.Entries.Count(e => e.Text == "CsvUtil: error parsing line '': not enough fields"));
        Assert.Equal(3, w.Log.Entries.Count(e => e.Text == "CsvUtil: error parsing line 'k1,t': not enough fields"));
    }

    /// <summary>
    /// The same kind of short input as in strict mode: the records come out by the same rule and
    /// only the warnings are gone.
    /// </summary>
    [Fact]
    public void Without_strict_mode_short_lines_are_silent()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var rows = CsvParser.LoadObjects<RemoteConfigObject>(new StringReader("key,value\n\nk\n"), false);
        Assert.Single(rows);
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("not enough fields"));
    }

    /// <summary>
    /// A leading # has a meaning in header cells and in the key/value form, but not in the rows of
    /// a table, where it is ordinary data.
    /// </summary>
    [Fact]
    public void Comment_lines_are_rows_in_a_table_and_header_only_or_empty_input_gives_nothing()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        Assert.Equal("#x", Assert.Single(CsvParser.LoadObjects<RemoteConfigObject>(new StringReader("key\n#x\n"), true)).key);
        Assert.Empty(CsvParser.LoadObjects<RemoteConfigObject>(new StringReader("key,value\n"), true));
        Assert.Empty(CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(""), true));
    }

    public enum Shade { Light, Dark }

    /// <summary>
    /// Covers the kinds of member the parser can set: public fields of several types, a private
    /// field, a property with a private setter, and a field and property whose names differ only in
    /// case.
    /// </summary>
    public sealed class Typed
    {
        public int count;
        public float ratio;
        public bool on;
        public Shade shade;
        public string? name;
#pragma warning disable CS0649 // set by the parser through reflection
        int hidden;
#pragma warning restore CS0649
        /// <summary>
        /// Lets the test read the private field that the parser fills.
        /// </summary>
        public int Hidden => hidden;
        public string Label { get; private set; } = "";
        public double both;
        public double Both { get; set; }
    }

    /// <summary>
    /// Column names differ from the members in case (COUNT, Ratio), and 1.5 is read with a point
    /// whatever the machine's culture. The one column both sets two members.
    /// </summary>
    [Fact]
    public void Members_are_matched_ignoring_case_and_converted_invariantly_including_private_ones()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var text = "COUNT,Ratio,on,shade,name,hidden,label,both\n7,1.5,TRUE,Dark,a b,3,lbl,2.25\n";
        var t = Assert.Single(CsvParser.LoadObjects<Typed>(new StringReader(text), true));
        Assert.Equal((7, 1.5f, true, Shade.Dark, "a b", 3, "lbl"), (t.count, t.ratio, t.on, t.shade, t.name, t.Hidden, t.Label));
        Assert.Equal((2.25, 2.25), (t.both, t.Both)); // the property and the field of that name
    }

    /// <summary>
    /// The first row converts, but the bad second one makes the call throw, so the caller gets no
    /// partial list. ThrowsAny also accepts exceptions derived from FormatException.
    /// </summary>
    [Fact]
    public void A_cell_that_does_not_convert_ends_the_load_with_an_error()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        Assert.ThrowsAny<FormatException>(() => CsvParser.LoadObjects<Typed>(new StringReader("count\n1\nmany\n"), true));
    }

    /// <summary>
    /// One member for each integer case: int, long, byte and a nullable int, so that range limits
    /// and nullable conversion are tested separately.
    /// </summary>
    public sealed class Numbers
    {
        public int count;
        public long big;
        public byte small;
        public int? maybe;
    }

    // Integer cells are read as plain decimal numbers; hexadecimal forms that the general type
    // converters accept are unreadable like any other text.
    public static TheoryData<string, string, long?> IntegerCells => new()
    {
        { "count", "16", 16 },
        { "count", " 16 ", 16 },
        { "count", "+16", 16 },
        { "count", "-16", -16 },
        { "count", "0x10", null },
        { "count", "0X10", null },
        { "count", "#10", null },
        { "count", "&h10", null },
        { "count", "1e3", null },
        { "count", "2147483648", null },
        { "big", "9000000000", 9000000000 },
        { "big", "0x10", null },
        { "small", "255", 255 },
        { "small", "#ff", null },
        { "small", "256", null },
        { "maybe", "7", 7 },
        { "maybe", "#7", null },
    };

    /// <summary>
    /// A null expectation means that the load must throw. Values out of range count as unreadable
    /// too: 2147483648 is one above the largest int and 256 one above the largest byte, and both
    /// must give exactly FormatException, not an overflow error.
    /// </summary>
    [Theory, MemberData(nameof(IntegerCells))]
    public void Integer_cells_are_decimal_and_anything_else_ends_the_load(string column, string cell, long? expected)
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var text = column + "\n" + cell + "\n";
        if (expected == null)
        {
            var e = Assert.Throws<FormatException>(() => CsvParser.LoadObjects<Numbers>(new StringReader(text), true));
            // The message has to quote the cell as written, so the bad value can be found in the
            // file.
            Assert.Contains("'" + cell + "'", e.Message);
            return;
        }
        var n = Assert.Single(CsvParser.LoadObjects<Numbers>(new StringReader(text), true));
        // Brings the four member types to long for one comparison; the last arm is the nullable
        // member.
        long got = column switch { "count" => n.count, "big" => n.big, "small" => n.small, _ => n.maybe!.Value };
        Assert.Equal(expected.Value, got);
    }

    /// <summary>
    /// A record is created only if some cell reaches a member, so a line of unknown columns gives
    /// none, even in strict mode.
    /// </summary>
    [Fact]
    public void A_line_whose_columns_name_no_member_gives_no_record()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        Assert.Empty(CsvParser.LoadObjects<Typed>(new StringReader("nothing,else\n1,2\n"), true));
    }

    /// <summary>
    /// Each line is a member name and its value, written into the object passed in: count starts at
    /// 1 and becomes 4. Spaces inside the name are removed and case is ignored. A line without a
    /// value is logged and passed over, while a comment line leaves no trace in the log.
    /// </summary>
    [Fact]
    public void The_key_value_form_fills_a_record_and_skips_comments_and_short_lines()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        var t = new Typed { count = 1 };
        CsvParser.LoadObject(new StringReader("# a comment,9\n C O U N T ,4\nname,\"x,y\"\nratio\n"), ref t);
        Assert.Equal((4, "x,y"), (t.count, t.name));
        Assert.Contains(w.Log.Entries, e => e.Text == "CsvUtil: ignoring line 'ratio': not enough fields");
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("# a comment"));
    }

    /// <summary>
    /// The order of the fields here is the order of the columns expected from the writers.
    /// </summary>
    public sealed class Row
    {
        public string key = "";
        public string value = "";
        public int n;
    }

    /// <summary>
    /// A semicolon or a comma causes quoting, but a quote mark alone does not: say "q" is written
    /// unchanged. The single-object form writes one name and value per line and no header.
    /// </summary>
    [Fact]
    public void Writers_quote_values_with_commas_or_semicolons_and_end_no_line_after_the_last()
    {
        var nl = Environment.NewLine;
        var rows = new[] { new Row { key = "a", value = "x=1;y=2", n = 1 }, new Row { key = "b,c", value = "say \"q\"", n = -2 } };
        var sw = new StringWriter();
        CsvParser.SaveObjects(rows, sw);
        Assert.Equal("key,value,n" + nl + "a,\"x=1;y=2\",1" + nl + "\"b,c\",say \"q\",-2", sw.ToString());

        var one = new StringWriter();
        CsvParser.SaveObject(rows[0], one);
        Assert.Equal("key,a" + nl + "value,\"x=1;y=2\"" + nl + "n,1", one.ToString());
    }

    [Fact]
    public void A_written_table_reads_back_and_appended_lines_join_it()
    {
        using var w = NewWorld();
        using var _ = w.Enter();
        // A random name keeps test runs that share the temporary folder from touching each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), "tessera-csv-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            CsvParser.SaveObjects(new[] { new Row { key = "k", value = "a;b", n = 3 } }, file, FileMode.Create);
            // Saving leaves no line end after the last row, so the appending call has to begin a
            // new line itself; otherwise k2 would run on from the first row. Reading back two
            // separate rows proves that it does, and that the quotes around a;b are taken off
            // again.
            CsvParser.SaveObjectsWithoutHeader(new[] { new Row { key = "k2", value = "v", n = 4 } }, file);
            var back = CsvParser.LoadObjects<Row>(file, true);
            Assert.Equal([("k", "a;b", 3), ("k2", "v", 4)], back.Select(r => (r.key, r.value, r.n)));
        }
        finally { File.Delete(file); }
    }
}
