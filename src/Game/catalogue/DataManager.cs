using Microsoft.Data.Sqlite;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Catalogue;

/// <summary>
/// The content database: owns the connection, writes the rows handed over by the catalogue
/// import and answers the library's questions. Day windows come from the world's clock.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    SqliteDatabase? mDb;
    CatalogueStore? mStore;
    bool mWarnedNoDb;

    public bool IsInitialised => mStore != null;
    internal CatalogueStore? Store => mStore;

    /// <summary>Takes over the open database and makes sure the tables exist.</summary>
    public void Init(SqliteDatabase db)
    {
        if (mDb != null && !ReferenceEquals(mDb, db)) mDb.Close();
        mDb = db;
        mStore = new CatalogueStore(db) { Log = World.Log.Info };
        try
        {
            mStore.CheckTables();
        }
        catch (SqliteException e)
        {
            World.Log.Error($"Content database {db.Path} is not usable ({e.Message}); the catalogue is empty for this run.");
            mDb.Close();
            mDb = new SqliteDatabase(":memory:");
            mStore = new CatalogueStore(mDb) { Log = World.Log.Info };
            mStore.CheckTables();
        }
    }

    /// <summary>Opens the database through the scene's database object and initialises with it.</summary>
    public void Init(SqliteDbManager dbManager) => Init(dbManager.Open());

    CatalogueStore? StoreOrWarn()
    {
        if (mStore == null && !mWarnedNoDb)
        {
            mWarnedNoDb = true;
            World.Log.Error("DataManager: the content database is used before Init; the catalogue reads as empty.");
        }
        return mStore;
    }

    CatalogueStore Writable() => StoreOrWarn() ?? throw new InvalidOperationException("The content database is not initialised.");

    // Writes raise to the caller (the catalogue import logs them and does not record the file).
    // replaceAll false adds the rows to the table instead (files read again into a newer database).
    public void InsertCategoryDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Writable().InsertCategoryDatas(datas, replaceAll);
    public void InsertPicDatas(IReadOnlyList<IReadOnlyList<string>> datas) => Writable().InsertPicDatas(datas);
    public void InsertPromoDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Writable().InsertPromoDatas(datas, replaceAll);
    public void InsertBannerDatas(IReadOnlyList<IReadOnlyList<string>> datas, bool replaceAll = true) => Writable().InsertBannerDatas(datas, replaceAll);

    /// <summary>The keys of a table's rows (see <see cref="CatalogueFiles.RowKey"/>).</summary>
    public HashSet<string> Keys(CatalogueTable table) => Writable().Keys(table);

    long TodayUtc => CatalogueStore.DayStart(World.Clock.UtcNow);
    long TodayLocal => CatalogueStore.DayStart(World.Clock.Now);
    long NowLocal => CatalogueStore.Seconds(World.Clock.Now);

    static bool Restricted => MoxlenSDK.WatchDog.Instance?.isDog ?? true;

    // Queries report no errors of their own: a failure is logged and reads as an empty list.
    List<T> Read<T>(string what, Func<CatalogueStore, List<T>> query)
    {
        var s = StoreOrWarn();
        if (s == null) return [];
        try { return query(s); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            World.Log.Error($"DataManager.{what} failed: {e.Message}");
            return [];
        }
    }

    public List<DataCategory> GetCategory() => Read(nameof(GetCategory), s => s.GetCategory());
    public List<DataPics> GetNewPics() => Read(nameof(GetNewPics), s => s.GetNewPics(TodayUtc));
    public List<DataPics> GetCategoryPics(string category) => Read(nameof(GetCategoryPics), s => s.GetCategoryPics(category, TodayUtc));
    public List<DataPics> GetAllPics() => Read(nameof(GetAllPics), s => s.GetAllPics(TodayLocal, NowLocal, Restricted));
    public List<DataBanner> GetBanners() => Read(nameof(GetBanners), s => s.GetBanners(TodayUtc));
    public List<DataPics> GetBannerTargetPics(string? picsName) => Read(nameof(GetBannerTargetPics), s => s.GetBannerTargetPics(picsName));

    protected override void OnSingletonDestroy()
    {
        World.Log.Info("<color=brown>DatabaseManager was Destroyed. Cleaning up...</color>");
        mDb?.Close();
        mDb = null;
        mStore = null;
    }
}
