using MoxlenGame;
using Tessera.Engine;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>What the artist-mode controls show: none (finished picture), areas filled by a tap, or single cells.</summary>
public enum ArtistModeStatus { HIDE = 0, UNLOCKED = 4, CANCEL = 6 }

/// <summary>The painting aids' saved record: hints left and how many more times the area marker may show.</summary>
public sealed class ItemsGameSaver
{
    /// <summary>-1 until the starting hints were given.</summary>
    public int hintCount = -1;
    public int artistModeHintTimes = 2;
}

public sealed class HintConfig
{
    public int defaultNum;
    /// <summary>Called when the hint button is pressed with no hints left.</summary>
    public Callback? showGuide;
    /// <summary>Performs one hint.</summary>
    public Callback? runHint;
}

public sealed class ArtistModeConfig
{
    public Callback<ArtistModeStatus>? changeStatus;
}

/// <summary>Owns the hint and artist-mode items and their shared saved record.</summary>
public sealed class ItemsManager : Singleton<ItemsManager>
{
    public const string ITEMS_SAVE_NAME = "itemsSaveConfig";
    public const string HINT_CHANGED = "hint_changed";

    public ItemHint? hint;
    public ItemArtistMode? artistMode;
    public bool artistModeEnabled;
    public ItemsGameSaver? itemsSaver;

    /// <summary>The record, loaded once; a missing or unreadable one is made anew with the starting values and saved.</summary>
    public ItemsGameSaver getData()
    {
        if (itemsSaver != null) return itemsSaver;
        ItemsGameSaver? loaded = null;
        var save = GameSaveData.Instance;
        if (save != null && save.Exist(ITEMS_SAVE_NAME))
        {
            try { loaded = save.Load<ItemsGameSaver>(ITEMS_SAVE_NAME); }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                World.Log.Error($"The painting aids' record '{ITEMS_SAVE_NAME}' is unreadable ({e.Message}); it starts again.");
            }
        }
        if (loaded == null)
        {
            itemsSaver = new ItemsGameSaver();
            Save();
        }
        else itemsSaver = loaded;
        return itemsSaver;
    }

    public void Save() => GameSaveData.Instance?.Save(ITEMS_SAVE_NAME, getData());

    public void InitHint(HintConfig config)
    {
        var data = getData();
        if (data.hintCount == -1)
        {
            data.hintCount = config.defaultNum;
            Save();
        }
        hint = ItemHint.Instance;
        hint?.Init(config);
    }

    public void InitArtistMode(ArtistModeConfig config)
    {
        artistModeEnabled = true;
        artistMode = ItemArtistMode.Instance;
        artistMode?.Init(config);
    }

    public void SetActiveArtistMode(bool enable) => artistModeEnabled = enable;
}

/// <summary>Hints: a consumable that flies the camera to an unpainted cell of the selected number.</summary>
public sealed class ItemHint : Singleton<ItemHint>
{
    public HintConfig? hintConfig;
    public ItemsGameSaver? saveData;

    public void Init(HintConfig config)
    {
        hintConfig = config;
        saveData = ItemsManager.Instance?.getData();
    }

    ItemsGameSaver Data => saveData ??= ItemsManager.Instance?.getData() ?? new ItemsGameSaver();

    /// <summary>The hint button: a hint when some are left, else the offer of more.</summary>
    public void Show()
    {
        if (hintConfig?.runHint != null && Data.hintCount > 0) hintConfig.runHint();
        else ShowGuide();
    }

    public void ShowGuide()
    {
        if (Data.hintCount == 0) hintConfig?.showGuide?.Invoke();
    }

    public void ReduceCount(int num)
    {
        Data.hintCount = Math.Max(0, Data.hintCount - num);
        Changed();
    }

    public void AddCount(int num)
    {
        Data.hintCount += num;
        Changed();
    }

    public int getCount() => Data.hintCount;

    void Changed()
    {
        ItemsManager.Instance?.Save();
        Messenger.Broadcast(ItemsManager.HINT_CHANGED, Data.hintCount);
    }
}

/// <summary>Artist mode: while on, a tap fills the whole connected area of the selected number.</summary>
public sealed class ItemArtistMode : Singleton<ItemArtistMode>
{
    public ArtistModeStatus status = ArtistModeStatus.HIDE;
    public ArtistModeConfig? artistModeConfig;
    public ItemsGameSaver? saveData;

    static bool ModeEnabled => ItemsManager.Instance?.artistModeEnabled ?? false;
    ItemsGameSaver Data => saveData ??= ItemsManager.Instance?.getData() ?? new ItemsGameSaver();

    public void Init(ArtistModeConfig config)
    {
        artistModeConfig = config;
        saveData = ItemsManager.Instance?.getData();
    }

    /// <summary>Tells the screen first (it still sees the old status), then changes it.</summary>
    public void ChangeStatus(ArtistModeStatus s)
    {
        if (!ModeEnabled) return;
        artistModeConfig?.changeStatus?.Invoke(s);
        status = s;
    }

    public void SetStatus(ArtistModeStatus s)
    {
        if (!ModeEnabled) return;
        status = s;
    }

    public bool IsUnlocked() => ModeEnabled && status == ArtistModeStatus.UNLOCKED;

    public void ReduceHintTimes(int num)
    {
        Data.artistModeHintTimes = Math.Max(0, Data.artistModeHintTimes - num);
        ItemsManager.Instance?.Save();
    }

    public bool CanShowHint() => Data.artistModeHintTimes > 0;
}
