using System.Text.Json.Serialization;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Ui;

/// <summary>The player's switches.</summary>
public sealed class DataSettingSave
{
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

static class ShellRecordsJsonContextRegistration
{
    // The layer's saved records are written by its generated context once the layer is loaded.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => SaveJson.AddContext(ShellRecordsJsonContext.Default);
}

/// <summary>
/// Base of the owners of the player's saved records: on creation the record stored under
/// <see cref="Key"/> is loaded, or made (and stored) when there is none or it is unreadable.
/// Every change is stored at once with <see cref="Store"/>.
/// </summary>
public abstract class PlayerRecordOwner<TSelf, TRecord> : Singleton<TSelf>
    where TSelf : Component, new()
    where TRecord : class
{
    protected TRecord mData = null!;

    /// <summary>The stored-settings key of the record.</summary>
    protected abstract string Key { get; }

    /// <summary>The record a new player starts with.</summary>
    protected abstract TRecord CreateDefault();

    /// <summary>Mends a loaded record in place (for example completes a shorter list).</summary>
    protected virtual void Complete(TRecord loaded) { }

    /// <summary>Whether a record that was loaded is written back at once as well.</summary>
    protected virtual bool StoreAfterLoad => false;

    protected sealed override void Awake()
    {
        var loaded = Load();
        if (loaded == null)
        {
            mData = CreateDefault();
            Store();
            return;
        }
        mData = loaded;
        Complete(mData);
        if (StoreAfterLoad) Store();
    }

    TRecord? Load()
    {
        try
        {
            return GameSaveData.Instance?.Load<TRecord>(Key);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            World.Log.Error("InitData exception = " + e.Message);
            World.Log.Warning($"{GetType().Name}: the stored record \"{Key}\" is unreadable; the defaults replace it.");
            return null;
        }
    }

    protected void Store() => GameSaveData.Instance?.Save(Key, mData);
}

/// <summary>Owner of the sound, highlight and magnifier switches.</summary>
public sealed class DataSetting : PlayerRecordOwner<DataSetting, DataSettingSave>
{
    public const string KEY = "DataSettingSave";
    protected override string Key => KEY;
    protected override DataSettingSave CreateDefault() => new();

    public bool GetGameSound() => mData.sound;
    public bool GetHighlight() => mData.highlight;
    public bool GetMagnifier() => mData.magnifier;
    public void SetGameSound(bool soun) { mData.sound = soun; Store(); }
    public void SetHighlight(bool hig) { mData.highlight = hig; Store(); }
    public void SetMagnifier(bool mag) { mData.magnifier = mag; Store(); }
}

/// <summary>Owner of the play and win counters and the rated flag.</summary>
public sealed class DataStatistics : PlayerRecordOwner<DataStatistics, DataStatisticsSave>
{
    public const string KEY = "DataStatistics";
    protected override string Key => KEY;
    protected override DataStatisticsSave CreateDefault() => new();

    public int playTimes => mData.playtimes;
    public int winTimes => mData.wintimes;
    public bool isRated => mData.isRated;

    public bool IsFirstPlay() => mData.playtimes == 1;
    public bool IsFirstWin() => mData.wintimes == 1;
    public void StartGame() { mData.playtimes++; Store(); }
    public void WinBattle() { mData.wintimes++; Store(); }
    public void SetRated() { mData.isRated = true; Store(); }
}

/// <summary>Owner of the coins and the best score.</summary>
public sealed class DataUser : PlayerRecordOwner<DataUser, DataUserSave>
{
    public const string KEY = "DataUserSave";
    protected override string Key => KEY;
    protected override DataUserSave CreateDefault() => new();
    protected override bool StoreAfterLoad => true;

    public DataUserSave GetDataUser() => mData;
    public void AddCoin() { mData.coins++; Store(); }
    public void AddCoins(int num) { mData.coins += num; Store(); }
    /// <summary>No lower limit: the caller checks the balance first.</summary>
    public void ReduceCoins(int num) { mData.coins -= num; Store(); }
    public void SetBestScore(int score) { mData.bestScore = Math.Max(mData.bestScore, score); Store(); }
}

/// <summary>Owner of the theme states: 0 not used yet, 1 used before, 2 the current theme.</summary>
public sealed class DataTheme : PlayerRecordOwner<DataTheme, List<int>>
{
    public const string KEY = "DataThemeName";
    public const int ThemeCount = 3;
    protected override string Key => KEY;

    protected override List<int> CreateDefault()
    {
        List<int> themes = [.. Enumerable.Repeat(0, ThemeCount)];
        themes[0] = 2;
        return themes;
    }

    // A shorter stored list is completed rather than thrown away.
    protected override void Complete(List<int> loaded)
    {
        while (loaded.Count < ThemeCount) loaded.Add(0);
    }

    public List<int> GetDataThemes() => mData;

    public void SetDataTheme(int index, int state)
    {
        if (index < 0 || index >= mData.Count)
        {
            World.Log.Warning($"DataTheme.SetDataTheme: no theme {index}.");
            return;
        }
        if (state == 2)
            for (int i = 0; i < mData.Count; i++)
                if (mData[i] == 2) mData[i] = 1;
        mData[index] = state;
        Store();
    }

    public int GetCurrentThemeId()
    {
        int i = mData.IndexOf(2);
        return i < 0 ? 0 : i;
    }
}
