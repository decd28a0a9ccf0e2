/*
 * Checks what the picture, banner and category queries return for rows inserted straight into an
 * in-memory database. xUnit builds a new instance for a test, so it starts with its own world,
 * empty tables and clock; the constructor calls Init before the test body runs, and Dispose ends
 * the world. A test inserts comma-separated rows, moves the clock with At where the day matters,
 * and compares the returned ids in order. Unless a test sets another time, "now" is 2020-01-03
 * 10:00 UTC, and the expected lists depend on it.
 */
using Tessera.Engine;
using static Tessera.Game.Tests.Catalogue.Fixture;

namespace Tessera.Game.Tests.Catalogue;

public sealed class CatalogueQueryTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world is already entered when
    /// Db first reads DataManager.Instance.
    /// </summary>
    readonly CatalogueWorld _w = new();
    DataManager Db => DataManager.Instance!;

    public CatalogueQueryTests()
    {
        Db.Init(new SqliteDatabase(":memory:"));
        At(new DateTime(2020, 1, 3, 10, 0, 0), TimeZoneInfo.Utc);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sets the instant and the zone together, since the local day that a query sees follows from
    /// both.
    /// </summary>
    void At(DateTime utc, TimeZoneInfo zone)
    {
        _w.World.Clock.Fix(utc);
        _w.World.Clock.TimeZone = zone;
    }

    /// <summary>
    /// A custom zone has a fixed offset and no daylight rules, so results do not depend on the zone
    /// data of the machine.
    /// </summary>
    static TimeZoneInfo Zone(int hours) => TimeZoneInfo.CreateCustomTimeZone($"test{hours}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    static string[] Ids(IEnumerable<DataPics> pics) => pics.Select(p => p.pic_id).ToArray();

    /// <summary>
    /// 20200101 is 1577836800; 08:30 adds 30600 seconds and gives 1577867400. A day before 1970
    /// counts down, so 19691231 is -86400.
    /// </summary>
    [Theory]
    [InlineData("20200101 08:30", 1577867400)]
    [InlineData("20200101", 1577836800)]
    [InlineData("19691231", -86400)]
    public void Dates_count_wall_clock_seconds_as_if_utc(string date, int expected) =>
        Assert.Equal(expected, CatalogueCells.PictureTimestamp(date));

    [Fact]
    public void Date_parsing_does_not_depend_on_the_device_culture()
    {
        // The Thai calendar counts years 543 ahead, so a parse that followed the culture would not
        // read 2020 as the Gregorian year. The finally block puts the old culture back even when
        // the assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with another calendar must not move release dates.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
            Assert.Equal(1577836800, new DataPics(Rows(Pic("a", "20200101"))[0]).timestamp);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Utc_day_windows_of_new_and_category_lists()
    {
        Db.InsertPicDatas(Rows(
            Pic("t", "20200103"),            // today (UTC)
            Pic("y", "20200102"),            // exactly one day before today
            Pic("yt", "20200102 08:30"),     // previous day, after 00:00
            Pic("old1", "20191220"),
            Pic("old2", "20191221"),
            Pic("f", "20200104")));          // not released yet

        // The lower edge is exclusive: "y" at yesterday 00:00 is out, "yt" at 08:30 is in, and so
        // is "t" at today 00:00. The category list takes the other side and leaves out today's
        // "t".
        Assert.Equal(["yt", "t"], Ids(Db.GetNewPics()));
        Assert.Equal(["yt", "y", "old2", "old1"], Ids(Db.GetCategoryPics("c")));
        Assert.Empty(Db.GetCategoryPics("unknown"));

        // The next UTC day, today's picture heads the category's first list.
        At(new DateTime(2020, 1, 4, 0, 0, 1), TimeZoneInfo.Utc);
        // One second into 4 January "t" counts as yesterday's picture and enters the category
        // list, while "f", dated that same day, is still held back.
        Assert.Equal("t", Db.GetCategoryPics("c")[0].pic_id);
        Assert.DoesNotContain("f", Ids(Db.GetCategoryPics("c")));
    }

    [Fact]
    public void All_pics_use_the_local_day_and_hide_what_is_later_than_now()
    {
        Db.InsertPicDatas(Rows(
            Pic("t", "20200103"),
            Pic("t_late", "20200103 23:00"),
            Pic("old", "20200101")));

        // 2020-01-02 20:00 UTC is 2020-01-03 05:00 at UTC+9: the local day of "t" has begun.
        At(new DateTime(2020, 1, 2, 20, 0, 0), Zone(9));
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        Assert.Equal(["t", "old"], Ids(Db.GetAllPics()));
        Assert.Empty(Db.GetNewPics()); // in UTC it is still 2020-01-02, "t" is tomorrow
        // The logged SQL shows the window: 1578009600 is 3 January 00:00 and 1578027600 is 18000
        // seconds later, 05:00. Both are local wall-clock values counted as if UTC, the same scale
        // as the stored timestamps.
        Assert.True(_w.Logged("SELECT * FROM DataPics WHERE DataPics.timestamp >= 1578009600 AND DataPics.timestamp <= 1578027600 ORDER BY timestamp DESC, pic_id DESC"));

        // At UTC-5 the same instant is 2020-01-02 15:00: "t" is not listed yet.
        At(new DateTime(2020, 1, 2, 20, 0, 0), Zone(-5));
        Assert.Equal(["old"], Ids(Db.GetAllPics()));

        // "t_late" is dated 23:00, so it appears only once the clock has passed that hour.
        At(new DateTime(2020, 1, 3, 23, 30, 0), TimeZoneInfo.Utc);
        Assert.Equal(["t_late", "t", "old"], Ids(Db.GetAllPics()));
    }

    [Fact]
    public void A_picture_promoted_twice_is_listed_once_and_taken_out_of_the_older_list()
    {
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        // By date alone the older pictures would come as c, b, a. The two promotions of "b" lift
        // it to just after today's picture, and it must not show up again further down.
        Db.InsertPicDatas(Rows(Pic("a", "20191201"), Pic("b", "20191202"), Pic("c", "20191203"), Pic("t", "20200103")));
        Db.InsertPromoDatas(Rows("cat1,b,1,20191101", "cat2,b,2,20191101"));

        var all = Db.GetAllPics();
        Assert.Equal(["t", "b", "c", "a"], Ids(all));
        Assert.True(all[1].is_promo);
        Assert.DoesNotContain(all, p => p.is_promo && p.pic_id != "b");
        // The stored column is never written: it reads back false.
        Assert.False(Db.GetBannerTargetPics("b")[0].is_promo);
    }

    [Fact]
    public void Category_promotions_come_between_yesterday_and_older_pictures()
    {
        // Both its date and its id would put o3 ahead of o2 and o1, so its last place shows that
        // neither the promotion dated 20200102 nor the one in "other" lifts it in "c".
        Db.InsertPicDatas(Rows(Pic("y", "20200102"), Pic("o1", "20191201"), Pic("o2", "20191202"), Pic("o3", "20191203")));
        Db.InsertPromoDatas(Rows("c,o1,2,20191101", "c,o2,1,20191101", "c,o3,1,20200102", "other,o3,1,20191101"));
        // o3's promotion in "c" is dated yesterday, so it is not a promotion yet.
        Assert.Equal(["y", "o2", "o1", "o3"], Ids(Db.GetCategoryPics("c")));
    }

    [Fact]
    public void Restricted_flag_filters_only_the_library_list()
    {
        Db.InsertPicDatas(Rows(Pic("safe", "20200103", safe: 1), Pic("unsafe", "20200103", safe: 0),
            Pic("usafe_old", "20191201", safe: 0), Pic("ysafe", "20200102", safe: 0)));
        Db.InsertPromoDatas(Rows("c,usafe_old,1,20191101"));
        // The restriction is on without any call; the first three lists below rely on that, and
        // ForceSetNoDog lifts it for the last one.
        Assert.True(MoxlenSDK.WatchDog.Instance!.isDog);

        Assert.Equal(["safe"], Ids(Db.GetAllPics()));
        Assert.Equal(["unsafe", "safe"], Ids(Db.GetNewPics()));
        Assert.Equal(["ysafe", "usafe_old"], Ids(Db.GetCategoryPics("c")));

        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        Assert.Equal(4, Db.GetAllPics().Count);
    }

    [Fact]
    public void Banners_of_the_latest_date_that_has_come_in_text_order()
    {
        // With the clock at 3 January, 20200105 has not come yet and 20191231 is older than
        // 20200101, which leaves banners 2 and 10. Ids compare as text, so "10" precedes "2".
        Assert.Empty(Db.GetBanners());
        Db.InsertBannerDatas(Rows(
            "2,t,p,T,D,tag,bp,a|b,20200101",
            "10,t,p,T,D,tag,bp,a,20200101",
            "1,t,p,T,D,tag,bp,a,20200105",
            "3,t,p,T,D,tag,bp,a,20191231"));
        Assert.Equal(["10", "2"], Db.GetBanners().Select(b => b.banner_id).ToArray());
        Assert.Equal("a|b", Db.GetBanners()[1].target_pics);
    }

    /// <summary>
    /// Only "a" is stored: "a|b|a" gives it twice and drops "b", while an empty or null list gives
    /// no pictures.
    /// </summary>
    [Theory]
    [InlineData("a|b|a", new[] { "a", "a" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData("b", new string[0])]
    public void Banner_targets_skip_unknown_ids_and_repeat_repeated_ones(string? ids, string[] expected)
    {
        Db.InsertPicDatas(Rows(Pic("a", "20191201")));
        Assert.Equal(expected, Ids(Db.GetBannerTargetPics(ids)));
    }

    [Fact]
    public void Categories_listed_by_priority_when_shown()
    {
        Db.InsertCategoryDatas(Rows("animal,2,1", "food,1,1", "hidden,0,0"));
        Assert.Equal(["food", "animal"], Db.GetCategory().Select(c => c.name).ToArray());
        // A category insert replaces the whole table, so food and animal are gone after this
        // one-row batch.
        Db.InsertCategoryDatas(Rows("art,5,1"));
        Assert.Equal(["art"], Db.GetCategory().Select(c => c.name).ToArray());
    }

    [Fact]
    public void Same_picture_twice_in_a_batch_keeps_the_later_row_and_both_memberships()
    {
        // The fields come from the second row, but the memberships of both rows add up within one
        // batch: x from the first, y and z from the second.
        Db.InsertPicDatas(Rows("p,0,x,,1,20191201,1", "p,3,y|z,,1,20191202,1"));
        var p = Db.GetBannerTargetPics("p").Single();
        Assert.Equal(3, p.type);
        Assert.Equal("y|z", p.category);
        foreach (var cat in new[] { "x", "y", "z" }) Assert.Equal(["p"], Ids(Db.GetCategoryPics(cat)));

        // A later batch replaces the membership as a whole.
        Db.InsertPicDatas(Rows("p,3,w,,1,20191202,1"));
        Assert.Empty(Db.GetCategoryPics("x"));
        Assert.Equal(["p"], Ids(Db.GetCategoryPics("w")));
    }

    /// <summary>
    /// The bad rows have a type that is no number, a date with dashes, and too few cells.
    /// </summary>
    [Theory]
    [InlineData("q,notanumber,x,,1,20191201,1")]
    [InlineData("q,0,x,,1,2019-12-01,1")]
    [InlineData("q,0,x")]
    public void A_failing_batch_leaves_pictures_and_memberships_as_they_were(string badRow)
    {
        Db.InsertPicDatas(Rows("p,0,x,,1,20191201,1"));
        // The bad row stands last, after a changed "p" and a new "n", so both must be undone for
        // the checks below to hold.
        Assert.ThrowsAny<FormatException>(() => Db.InsertPicDatas(Rows("p,0,y,,1,20191201,1", "n,0,y,,1,20191201,1", badRow)));
        Assert.Equal(["p"], Ids(Db.GetCategoryPics("x")));
        Assert.Empty(Db.GetCategoryPics("y"));
        Assert.Equal("x", Db.GetBannerTargetPics("p").Single().category);
        Assert.Empty(Db.GetBannerTargetPics("n"));
    }

    [Fact]
    public void A_bad_row_in_a_replace_all_table_keeps_the_old_rows()
    {
        Db.InsertCategoryDatas(Rows("animal,1,1"));
        Db.InsertBannerDatas(Rows("1,t,p,T,D,tag,bp,a,20200101"));
        // The good "food" row comes first, so a replacement that was not undone would show up as a
        // lost "animal".
        Assert.ThrowsAny<FormatException>(() => Db.InsertCategoryDatas(Rows("food,1,1", "bad,x,1")));
        Assert.ThrowsAny<FormatException>(() => Db.InsertBannerDatas(Rows("2,t,p,T,D,tag,bp,a,2020")));
        Assert.Equal(["animal"], Db.GetCategory().Select(c => c.name).ToArray());
        Assert.Equal(["1"], Db.GetBanners().Select(b => b.banner_id).ToArray());
    }

    [Fact]
    public void Sql_text_in_cells_is_stored_as_data()
    {
        // Rows splits at commas, so the hostile id may hold quotes and semicolons but no comma of
        // its own.
        Db.InsertPicDatas(Rows("x'); DROP TABLE DataPics; --,0,c,,1,20191201,1"));
        Assert.Equal("x'); DROP TABLE DataPics; --", Db.GetCategoryPics("c").Single().pic_id);
    }

    [Fact]
    public void Queries_before_init_read_empty_with_a_log_line()
    {
        // Entering a second world makes DataManager.Instance that world's manager, on which Init
        // has not been called; the constructor's Init reached only the first world.
        using var other = new CatalogueWorld();
        Assert.Empty(DataManager.Instance!.GetAllPics());
        Assert.True(other.LoggedError("used before Init"));
    }
}
