namespace Tessera.Game.Catalogue;

/// <summary>
/// The catalogue's statements and queries over one open database, free of any running game so
/// the content builder can use the same code. Times are passed in: "today" is the calendar day
/// at 00:00 counted in seconds from 1970-01-01 as a wall-clock value.
/// </summary>
public sealed class CatalogueStore(SqliteDatabase db)
{
    public const int Day = 86400;
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public SqliteDatabase Database { get; } = db;

    /// <summary>Optional sink for the query log line of <see cref="GetAllPics"/>.</summary>
    public Action<string>? Log { get; set; }

    public static long Seconds(DateTime wallClock) =>
        (long)Math.Truncate((DateTime.SpecifyKind(wallClock, DateTimeKind.Unspecified) - Epoch).TotalSeconds);

    public static long DayStart(DateTime wallClock) => Seconds(wallClock.Date);

    public void CheckTables()
    {
        Database.CreateTable<DataCategory>();
        Database.CreateTable<DataPics>();
        Database.CreateTable<DataPromo>();
        Database.CreateTable<DataCatPicMap>();
        Database.CreateTable<DataBanner>();
    }

    // Every write below is one transaction: a row that does not parse leaves the tables as they
    // were before the call, so a bad file never empties a table or strips pictures of their
    // categories. The error still reaches the caller, which does not record the file.

    // With replaceAll false the rows are added to the table instead of replacing it (used when
    // files imported into an earlier copy of the database are read into a newer shipped one).

    public void InsertCategoryDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Database.RunInTransaction(() =>
    {
        if (replaceAll) Database.Execute("DELETE FROM DataCategory");
        foreach (var row in datas)
        {
            var c = new DataCategory(row);
            Database.Execute("INSERT INTO DataCategory (name, priority, show) VALUES (?, ?, ?)", c.name, c.priority, c.show);
        }
    });

    public void InsertPicDatas(IReadOnlyList<IReadOnlyList<string>> datas) => Database.RunInTransaction(() =>
    {
        var pending = new List<DataCatPicMap>();
        foreach (var row in datas)
        {
            var p = new DataPics(row);
            foreach (var cat in p.category.Split('|')) pending.Add(new DataCatPicMap(p.pic_id, cat));
            Database.Execute("INSERT OR REPLACE INTO DataPics (pic_id, type, category, tags, show, date, timestamp, is_safe) VALUES (?, ?, ?, ?, ?, ?, ?, ?)",
                p.pic_id, p.type, p.category, p.tags, p.show, p.date, p.timestamp, p.is_safe);
            Database.Execute("DELETE FROM DataCatPicMap WHERE pic_id = ?", p.pic_id);
        }
        Database.InsertAll(pending);
    });

    public void InsertPromoDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Database.RunInTransaction(() =>
    {
        if (replaceAll) Database.Execute("DELETE FROM DataPromo");
        foreach (var row in datas)
        {
            var p = new DataPromo(row);
            Database.Execute("INSERT INTO DataPromo (category, pic_id, priority, date, timestamp) VALUES (?, ?, ?, ?, ?)",
                p.category, p.pic_id, p.priority, p.date, p.timestamp);
        }
    });

    public void InsertBannerDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Database.RunInTransaction(() =>
    {
        if (replaceAll) Database.Execute("DELETE FROM DataBanner");
        foreach (var row in datas)
        {
            var b = new DataBanner(row);
            Database.Execute("INSERT INTO DataBanner (banner_id, banner_type, banner_pic, banner_title, banner_desc, button_tag, button_pic, target_pics, target_date, timestamp) VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?)",
                b.banner_id, b.banner_type, b.banner_pic, b.banner_title, b.banner_desc, b.button_tag, b.button_pic, b.target_pics, b.target_date, b.timestamp);
        }
    });

    /// <summary>The keys of a table's rows, as <see cref="CatalogueFiles.RowKey"/> forms them from a file's row.</summary>
    public HashSet<string> Keys(CatalogueTable table)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        switch (table)
        {
            case CatalogueTable.Categories:
                foreach (var c in Database.Query<DataCategory>("SELECT name FROM DataCategory")) keys.Add(c.name);
                break;
            case CatalogueTable.Pictures:
                foreach (var p in Database.Query<DataPics>("SELECT pic_id FROM DataPics")) keys.Add(p.pic_id);
                break;
            case CatalogueTable.Promotions:
                foreach (var p in Database.Query<DataPromo>("SELECT category, pic_id FROM DataPromo")) keys.Add(CatalogueFiles.PromoKey(p.category, p.pic_id));
                break;
            case CatalogueTable.Banners:
                foreach (var b in Database.Query<DataBanner>("SELECT banner_id FROM DataBanner")) keys.Add(b.banner_id);
                break;
        }
        return keys;
    }

    public List<DataCategory> GetCategory() =>
        Database.Query<DataCategory>("SELECT * FROM DataCategory WHERE show == 1 ORDER BY priority ASC");

    /// <param name="todayUtc">Start of the current UTC day, in seconds.</param>
    public List<DataPics> GetNewPics(long todayUtc) =>
        Database.Query<DataPics>("SELECT * FROM DataPics WHERE DataPics.timestamp > ? AND DataPics.timestamp <= ? ORDER BY pic_id DESC", todayUtc - Day, todayUtc);

    public List<DataPics> GetCategoryPics(string category, long todayUtc)
    {
        long y = todayUtc - Day;
        var yesterday = Database.Query<DataPics>("SELECT distinct DataPics.* FROM DataCatPicMap, DataPics WHERE DataCatPicMap.category = ? AND DataCatPicMap.pic_id = DataPics.pic_id AND DataPics.timestamp >= ? And DataPics.timestamp < ? ORDER BY pic_id DESC", category, y, todayUtc);
        var promos = Database.Query<DataPics>("SELECT distinct DataPics.* FROM DataPromo, DataPics WHERE DataPromo.category = ? AND DataPromo.pic_id = DataPics.pic_id And DataPromo.timestamp < ? ORDER BY priority ASC", category, y);
        var older = Database.Query<DataPics>("SELECT distinct DataPics.* FROM DataCatPicMap, DataPics WHERE DataCatPicMap.category = ? AND DataCatPicMap.pic_id = DataPics.pic_id AND DataPics.timestamp < ? ORDER BY pic_id DESC", category, y);
        RemoveFirstOfEach(older, promos, markPromo: false);
        return Joined(yesterday, promos, older);
    }

    /// <param name="todayLocal">Start of the local day, in seconds (wall clock).</param>
    /// <param name="nowLocal">The local time, in seconds (wall clock).</param>
    /// <param name="restricted">The check-in's restricted flag: only safe pictures are listed.</param>
    public List<DataPics> GetAllPics(long todayLocal, long nowLocal, bool restricted)
    {
        string f = restricted ? "AND DataPics.is_safe = 1" : "";
        Log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "SELECT * FROM DataPics WHERE DataPics.timestamp >= {0} AND DataPics.timestamp <= {1} ORDER BY timestamp DESC, pic_id DESC", todayLocal, nowLocal));
        var today = Database.Query<DataPics>("SELECT * FROM DataPics WHERE DataPics.timestamp >= ? AND DataPics.timestamp <= ? " + f + " ORDER BY timestamp DESC, pic_id DESC", todayLocal, nowLocal);
        var promos = Database.Query<DataPics>("SELECT distinct DataPics.* FROM DataPromo, DataPics WHERE DataPromo.pic_id = DataPics.pic_id AND DataPics.timestamp < ? " + f + " ORDER BY RANDOM() LIMIT 5", todayLocal);
        var older = Database.Query<DataPics>("SELECT * FROM DataPics WHERE DataPics.timestamp < ? " + f + " ORDER BY timestamp DESC, pic_id DESC", todayLocal);
        RemoveFirstOfEach(older, promos, markPromo: true);
        return Joined(today, promos, older);
    }

    /// <summary>The three parts of a listing, one after another.</summary>
    static List<DataPics> Joined(List<DataPics> first, List<DataPics> promos, List<DataPics> older)
    {
        var all = new List<DataPics>(first.Count + promos.Count + older.Count);
        all.AddRange(first);
        all.AddRange(promos);
        all.AddRange(older);
        return all;
    }

    /// <summary>For each picture of <paramref name="promos"/> in order, removes the first picture of the same id from <paramref name="list"/>.</summary>
    static void RemoveFirstOfEach(List<DataPics> list, List<DataPics> promos, bool markPromo)
    {
        if (promos.Count == 0) return;
        // Positions by id so a long category does not cost a scan per promotion.
        var positions = new Dictionary<string, Queue<int>>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            if (!positions.TryGetValue(list[i].pic_id, out var q)) positions[list[i].pic_id] = q = new Queue<int>(1);
            q.Enqueue(i);
        }
        var removed = new bool[list.Count];
        bool any = false;
        foreach (var p in promos)
        {
            if (markPromo) p.is_promo = true;
            if (positions.TryGetValue(p.pic_id, out var q) && q.Count > 0) { removed[q.Dequeue()] = true; any = true; }
        }
        if (!any) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!removed[r]) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    /// <param name="todayUtc">Start of the current UTC day, in seconds.</param>
    public List<DataBanner> GetBanners(long todayUtc)
    {
        var current = Database.Query<DataBanner>("SELECT * FROM DataBanner WHERE DataBanner.timestamp <= ? ORDER BY timestamp DESC", todayUtc);
        if (current.Count == 0) return [];
        return Database.Query<DataBanner>("SELECT * FROM DataBanner WHERE DataBanner.timestamp = ? ORDER BY banner_id ASC", current[0].timestamp);
    }

    public List<DataPics> GetBannerTargetPics(string? picsName)
    {
        var result = new List<DataPics>();
        if (string.IsNullOrEmpty(picsName)) return result;
        foreach (var id in picsName.Split('|'))
        {
            var found = Database.Query<DataPics>("SELECT * FROM DataPics WHERE DataPics.pic_id = ?", id);
            if (found.Count > 0) result.Add(found[0]);
        }
        return result;
    }
}
