/*
 * Tests the content builder's steps on small in-memory inputs: parsing the selection rows, giving
 * picture numbers their dates, writing the catalogue tables and merging the credits text. The
 * expected strings spell out the exact formats, so changing a column, an id or a date rule must
 * change them too. The test classes share no state.
 */
namespace Tessera.ContentBuilder.Tests;

public class SelectionTests
{
    const string Header = "# comment\n";

    [Fact]
    public void A_good_row_becomes_a_picture_with_a_stable_id()
    {
        // The input mixes a comment line, a CRLF ending and a blank line; only the three data rows
        // may count.
        var specs = Selection.Parse(Header + "7,food|popular,red-apple,32,1\r\n\n12,art,guitar,64,0\n13,animal,farm-yard,100,0\n");
        Assert.Equal(3, specs.Count);
        Assert.Equal(100, specs[2].Size);
        Assert.Equal("p0007_red_apple", specs[0].PicId);
        Assert.Equal(["food", "popular"], specs[0].Categories);
        Assert.Equal(1, specs[0].LevelType);
        Assert.Equal(64, specs[1].Size);
    }

    /// <summary>
    /// Each input breaks one rule, and the second value is a word the message must hold. The last
    /// two need two rows, since order and reuse show only between rows.
    /// </summary>
    [Theory]
    [InlineData("1,toys,kite,32,0", "unknown category")]
    [InlineData("1,kids,kite,23,0", "size")]
    [InlineData("1,kids,kite,101,0", "size")]
    [InlineData("1,kids,kite,32,2", "type")]
    [InlineData("1,kids,Kite,32,0", "icon name")]
    [InlineData("1,kids,kite,32", "expected")]
    [InlineData("0,kids,kite,32,0", "number")]
    [InlineData("1,kids|kids,kite,32,0", "twice")]
    [InlineData("2,kids,kite,32,0\n2,art,guitar,32,0", "increase")]
    [InlineData("1,kids,kite,32,0\n2,art,kite,32,0", "used twice")]
    public void A_bad_row_stops_the_build_naming_its_line(string rows, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Selection.Parse(Header + rows));
        Assert.Contains(expected, e.Message);
        Assert.Contains("selection.csv:", e.Message);
    }
}

public class ScheduleTests
{
    /// <summary>
    /// Number 120 falls on 19 December and 121 four days later; 121 to 123 share the 23rd, the last
    /// of them at 18:00. From 124 on it is one a day: 132 is eight days after the 24th, so 1
    /// January.
    /// </summary>
    [Theory]
    [InlineData(1, "20251223")]
    [InlineData(120, "20261219")]
    [InlineData(121, "20261223")]
    [InlineData(122, "20261223")]
    [InlineData(123, "20261223 18:00")]
    [InlineData(124, "20261224")]
    [InlineData(131, "20261231")]
    [InlineData(132, "20270101")]
    public void Dates_fill_the_past_year_then_come_one_a_day(int number, string date)
    {
        Assert.Equal(date, Schedule.DateText(number));
    }

    [Fact]
    public void Dates_never_go_backwards_and_past_gaps_stay_short()
    {
        // A gap of 0 is allowed because several numbers may share a day; a negative one would mean
        // that a later number came out earlier.
        for (int n = 2; n <= 500; n++)
        {
            int gap = Schedule.DateOf(n).DayNumber - Schedule.DateOf(n - 1).DayNumber;
            Assert.InRange(gap, 0, 4);
        }
    }
}

public class CatalogueTests
{
    /// <summary>
    /// The icon name comes from the number, so Pic(2, ...) gets the id p0002_icon_2.
    /// </summary>
    static BuiltPicture Pic(int number, string cats, int type = 0)
    {
        var img = new RgbaImage(24, 24);
        img.Fill(new Rgba(200, 10, 10, 255));
        var spec = new PictureSpec(number, cats.Split('|'), "icon-" + number, 24, type);
        return new BuiltPicture(spec, new Icon(spec.IconName, "", 0, 0, 32, 32, "Objects"), img);
    }

    [Fact]
    public void Tables_start_with_their_headers()
    {
        var pics = new[] { Pic(1, "food"), Pic(2, "animal|popular", 1) };
        Assert.StartsWith("pic_id,type,category,tags,show,date,is_safe\n", Catalogue.Pictures(pics));
        // The tags cell is the icon name split at its hyphen, icon-2 giving icon|2.
        Assert.Contains("p0002_icon_2,1,animal|popular,icon|2,1,20251226,1\n", Catalogue.Pictures(pics));
        Assert.StartsWith("name,priority,show\npopular,1,1\nanimal,2,1\n", Catalogue.Catalogs());
        Assert.EndsWith("holiday,9,1\n", Catalogue.Catalogs());
    }

    [Fact]
    public void A_level_list_holds_every_picture_of_its_category_in_release_order()
    {
        // The pictures go in as 3, 1, 2, so the expected order can't come from the input order.
        var pics = new[] { Pic(3, "food|popular"), Pic(1, "popular"), Pic(2, "food") };
        Assert.Equal("pic_id,type\np0001_icon_1,0\np0003_icon_3,0\n", Catalogue.LevelList("popular", pics));
        Assert.Equal("pic_id,type\n", Catalogue.LevelList("art", pics));
    }

    [Fact]
    public void A_cell_with_a_comma_is_refused_because_the_importer_cannot_read_it()
    {
        var promo = new Promotion("food", "p0001_a,b", 1, "20261101");
        Assert.Throws<InvalidOperationException>(() => Catalogue.Operations([promo]));
    }

    [Fact]
    public void Table_file_names_feed_exactly_their_own_table()
    {
        // The importer picks a table by the first keyword found in the name.
        foreach (var table in Catalogue.Tables)
        {
            var name = Catalogue.FileName(table);
            Assert.Contains(table, name);
            // A name holding a second table's keyword could be matched to the wrong table.
            Assert.All(Catalogue.Tables.Where(t => t != table), other => Assert.DoesNotContain(other, name));
        }
    }
}

public class CreditsTests
{
    [Fact]
    public void Rebuilding_replaces_only_the_pictures_block()
    {
        // Merging into null creates the whole text, font section included. The line added after it
        // stands outside the markers, so the second merge must keep it.
        var first = Credits.Merge(null, Credits.Begin + "\nold\n" + Credits.End);
        Assert.Contains("## Font", first);
        var edited = first + "Nunito, SIL Open Font License 1.1\n";
        var second = Credits.Merge(edited, Credits.Begin + "\nnew\n" + Credits.End);
        Assert.Contains("new", second);
        Assert.DoesNotContain("old", second);
        Assert.EndsWith("## Font\nNunito, SIL Open Font License 1.1\n", second);
    }

    [Fact]
    public void A_file_without_the_markers_is_not_overwritten()
    {
        Assert.Throws<InvalidOperationException>(() => Credits.Merge("# Credits\nhand written\n", Credits.Begin + Credits.End));
    }
}
