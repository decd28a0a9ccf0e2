/*
 * Keeps the player's switches, counters, coins and theme states in memory and writes them through
 * GameSaveData. Four singletons each own one record under their own key: Awake loads it by way of
 * RecordLoad, falling back to defaults when nothing usable comes back. Getters answer from memory
 * alone, while setters change the record and then store it whole, so no separate save call is
 * needed after them.
 */
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Game.Shell;

/// <summary>The player's switches.</summary>
public sealed class DataSettingSave
{
    /// <summary>
    /// These initial values are what a player without a readable record starts with, because the
    /// owner then stores a fresh instance.
    /// </summary>
    public bool sound = true;
    public bool highlight = true;
    public bool magnifier = false;
}

/// <summary>Play and win counters and whether the player has rated the application.</summary>
public sealed class DataStatisticsSave
{
    public bool isRated = false;
    public int playtimes = 0;
    public int wintimes = 0;
}

/// <summary>Coins and best score.</summary>
public sealed class DataUserSave
{
    public int coins = 0;
    public int bestScore = 0;
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(DataSettingSave))]
[JsonSerializable(typeof(DataStatisticsSave))]
[JsonSerializable(typeof(DataUserSave))]
public partial class ShellRecordsJsonContext : JsonSerializerContext;

/// <summary>Loading shared by the record owners: a stored text that cannot be read counts as nothing stored.</summary>
internal static class RecordLoad
{
    /// <summary>
    /// Null means nothing was stored, the text was unreadable, or there is no GameSaveData
    /// instance; callers treat these alike and use defaults. Only JSON and unsupported-type errors
    /// are caught here, so other exceptions reach the owner's Awake.
    /// </summary>
    public static T? Load<T>(Component owner, string key) where T : class
    {
        try
        {
            return GameSaveData.Instance?.Load<T>(key);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            owner.World.Log.Error("InitData exception = " + e.Message);
            owner.World.Log.Warning($"{owner.GetType().Name}: the stored record \"{key}\" is unreadable; the defaults replace it.");
            return null;
        }
    }

    /// <summary>
    /// Without a GameSaveData instance the write is silently skipped and the change lives only in
    /// memory.
    /// </summary>
    public static void Save<T>(string key, T value) => GameSaveData.Instance?.Save(key, value);
}

/// <summary>Owner of the sound, highlight and magnifier switches.</summary>
public sealed class DataSetting : Singleton<DataSetting>
{
    public const string KEY = "DataSettingSave";
    DataSettingSave mData = new();

    protected override void Awake()
    {
        var loaded = RecordLoad.Load<DataSettingSave>(this, KEY);
        // Storing the defaults at once also overwrites a text that could not be read, so the error
        // is not logged again at the next start.
        if (loaded == null) { mData = new DataSettingSave(); Store(); }
        else mData = loaded;
    }

    void Store() => RecordLoad.Save(KEY, mData);

    public bool GetGameSound() => mData.sound;
    public bool GetHighlight() => mData.highlight;
    public bool GetMagnifier() => mData.magnifier;
    public void SetGameSound(bool soun) { mData.sound = soun; Store(); }
    public void SetHighlight(bool hig) { mData.highlight = hig; Store(); }
    public void SetMagnifier(bool mag) { mData.magnifier = mag; Store(); }
}

/// <summary>Owner of the play and win counters and the rated flag.</summary>
public sealed class DataStatistics : Singleton<DataStatistics>
{
    public const string KEY = "DataStatistics";
    DataStatisticsSave mData = new();

    protected override void Awake()
    {
        var loaded = RecordLoad.Load<DataStatisticsSave>(this, KEY);
        if (loaded == null) { mData = new DataStatisticsSave(); Store(); }
        else mData = loaded;
    }

    void Store() => RecordLoad.Save(KEY, mData);

    public int playTimes => mData.playtimes;
    public int winTimes => mData.wintimes;
    public bool isRated => mData.isRated;

    /// <summary>
    /// True only while the count is exactly 1: after the first StartGame and until the second.
    /// Before any game it is false, so ask after counting.
    /// </summary>
    public bool IsFirstPlay() => mData.playtimes == 1;
    public bool IsFirstWin() => mData.wintimes == 1;
    public void StartGame() { mData.playtimes++; Store(); }
    public void WinBattle() { mData.wintimes++; Store(); }
    public void SetRated() { mData.isRated = true; Store(); }
}

/// <summary>Owner of the coins and the best score.</summary>
public sealed class DataUser : Singleton<DataUser>
{
    public const string KEY = "DataUserSave";
    DataUserSave mData = new();

    protected override void Awake()
    {
        mData = RecordLoad.Load<DataUserSave>(this, KEY) ?? new DataUserSave();
        // Runs after a successful load too, so the record is rewritten at each start.
        Store();
    }

    void Store() => RecordLoad.Save(KEY, mData);

    /// <summary>
    /// Hands out the live record, not a copy: a field changed through it shows here at once but is
    /// written only by the next Store.
    /// </summary>
    public DataUserSave GetDataUser() => mData;
    public void AddCoin() { mData.coins++; Store(); }
    public void AddCoins(int num) { mData.coins += num; Store(); }
    /// <summary>No lower limit: the caller checks the balance first.</summary>
    public void ReduceCoins(int num) { mData.coins -= num; Store(); }
    /// <summary>
    /// Keeps the higher value: with 50 held, a score of 30 leaves 50.
    /// </summary>
    public void SetBestScore(int score) { mData.bestScore = Math.Max(mData.bestScore, score); Store(); }
}

/// <summary>Owner of the theme states: 0 not used yet, 1 used before, 2 the current theme.</summary>
public sealed class DataTheme : Singleton<DataTheme>
{
    public const string KEY = "DataThemeName";
    public const int ThemeCount = 3;
    List<int> mData = [];

    protected override void Awake()
    {
        var loaded = RecordLoad.Load<List<int>>(this, KEY);
        if (loaded == null)
        {
            // A first start gives [2, 0, 0]: theme 0 is current and the others are unused.
            mData = [.. Enumerable.Repeat(0, ThemeCount)];
            mData[0] = 2;
            Store();
        }
        else
        {
            mData = loaded;
            // A shorter stored list is completed rather than thrown away.
            while (mData.Count < ThemeCount) mData.Add(0);
        }
    }

    void Store() => RecordLoad.Save(KEY, mData);

    /// <summary>
    /// The list itself, so edits by a caller bypass the single-current rule and the store in
    /// SetDataTheme.
    /// </summary>
    public List<int> GetDataThemes() => mData;

    public void SetDataTheme(int index, int state)
    {
        if (index < 0 || index >= mData.Count)
        {
            World.Log.Warning($"DataTheme.SetDataTheme: no theme {index}.");
            return;
        }
        // At most one theme may be current, so the old one drops to 1 before the new state is set.
        // From [2, 0, 0], SetDataTheme(1, 2) gives [1, 2, 0].
        if (state == 2)
            for (int i = 0; i < mData.Count; i++)
                if (mData[i] == 2) mData[i] = 1;
        mData[index] = state;
        Store();
    }

    /// <summary>
    /// Falls back to theme 0 when no entry is 2, for example after the current theme was set to 1.
    /// </summary>
    public int GetCurrentThemeId()
    {
        int i = mData.IndexOf(2);
        return i < 0 ? 0 : i;
    }
}
