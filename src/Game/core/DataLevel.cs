using System.Collections;
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>
/// Keeps the level records of the pictures and the two lists of the player's works. Level
/// records are large (two id lists per pixel), so writes go through a queue that writes one
/// record per frame without flushing; a record queued again before its write is written once.
/// </summary>
public sealed class DataLevel : Singleton<DataLevel>
{
    public const string MY_WORKS_KEY = "dataMyWorksName";
    public const string CAMERA_WORKS_KEY = "dataCameraWorksName";

    /// <summary>Writes not yet performed, oldest first; at most one per key.</summary>
    public readonly List<SaveTask> saveTasks = new();
    /// <summary>True while the write routine is active.</summary>
    public bool taskRunning;

    Routine? mWriteRoutine;

    /// <summary>
    /// The key of the open picture. Its record is written ahead of every other: a first start
    /// queues hundreds of library records, and the picture being painted must not wait behind them.
    /// </summary>
    public string? OpenKey
    {
        get => mOpenKey;
        set
        {
            mOpenKey = value;
            // A record queued before its picture opened (a card made it, a reset rebuilt it) moves up too.
            int pending = saveTasks.FindIndex(t => t.taskKey == value);
            if (pending > 0)
            {
                var task = saveTasks[pending];
                saveTasks.RemoveAt(pending);
                saveTasks.Insert(0, task);
            }
        }
    }
    string? mOpenKey;

    // ---- level records ------------------------------------------------------------------------

    /// <summary>
    /// The record of <paramref name="key"/>: the live one while its write is still queued, else the
    /// stored one, or null when it is missing, empty or damaged
    /// (not JSON, or without its id lists). A damaged record is logged; the next
    /// <see cref="CreateDataLevel"/> of the picture replaces it.
    /// </summary>
    public DataLevelSave? LoadLevel(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        // A record still waiting in the queue is newer than the stored text (or there is none yet,
        // since even the first write waits a frame): hand out the live record.
        var pending = saveTasks.FindLast(t => t.taskKey == key);
        if (pending != null) return pending.taskValue;
        var save = GameSaveData.Instance;
        if (save == null) return null;
        DataLevelSave? record;
        try
        {
            record = save.Load<DataLevelSave>(key);
        }
        catch (JsonException e)
        {
            World.Log.Error($"Level record '{key}' is not readable and is discarded: {e.Message}");
            return null;
        }
        if (record == null) return null;
        // Every picture has at least one pixel, so empty lists mean the lists were lost.
        if (record.levelTargetColorIds == null || record.levelCurrentColorIds == null
            || record.levelTargetColorIds.Count == 0
            || record.levelTargetColorIds.Count != record.levelCurrentColorIds.Count)
        {
            World.Log.Error($"Level record '{key}' has missing or mismatched id lists and is discarded.");
            return null;
        }
        if (record.fileName != key)
        {
            // The record is written back under its fileName; a wrong one would overwrite another picture.
            World.Log.Warning($"Level record '{key}' names itself '{record.fileName}'; using its key.");
            record.fileName = key;
        }
        return record;
    }

    /// <summary>Queues the write of <paramref name="value"/> under <paramref name="key"/>; it happens within the next frames.</summary>
    public void SaveLevel(string key, DataLevelSave value) => AddSaveTask(key, value);

    public void AddSaveTask(string key, DataLevelSave value)
    {
        if (string.IsNullOrEmpty(key) || value == null)
        {
            World.Log.Error($"Level record save ignored: no key or no record (key '{key}').");
            return;
        }
        var task = new SaveTask(key, value);
        int pending = saveTasks.FindIndex(t => t.taskKey == key);
        if (pending >= 0) saveTasks.RemoveAt(pending);
        if (key == OpenKey) saveTasks.Insert(0, task);
        else saveTasks.Add(task);
        // A routine stopped from outside (its node turned off) leaves the flag set; start anew then.
        if (!taskRunning || mWriteRoutine == null || mWriteRoutine.IsDone)
        {
            taskRunning = true;
            mWriteRoutine = StartRoutine(WriteTasks());
            if (mWriteRoutine.IsDone && !mWriteRoutine.WasStopped && saveTasks.Count > 0)
            {
                // The routine could not start (inactive node): write now rather than lose the record.
                FlushSaveTasks();
            }
        }
    }

    IEnumerator WriteTasks()
    {
        // The first write waits a frame too, so saves made together collapse into one write.
        yield return null;
        while (saveTasks.Count > 0)
        {
            var task = saveTasks[0];
            WriteTask(task);
            saveTasks.Remove(task);
            yield return null;
        }
        taskRunning = false;
    }

    void WriteTask(SaveTask task)
    {
        var save = GameSaveData.Instance;
        if (save == null) return;
        // Serialised now, so the write holds the record's state at this moment.
        save.DefaultSave(task.taskKey, task.taskValue);
    }

    /// <summary>Writes every pending record at once (the application pauses or quits).</summary>
    public void FlushSaveTasks()
    {
        while (saveTasks.Count > 0)
        {
            var task = saveTasks[0];
            saveTasks.RemoveAt(0);
            WriteTask(task);
        }
    }

    /// <summary>
    /// Writes the queued record of <paramref name="key"/> now, ahead of the others, and starts a
    /// flush of the stored settings (on a background thread; later flushes come after it): for a
    /// moment a crash must not take back (a picture just finished, a photo about to be listed).
    /// </summary>
    public void WriteNow(string key)
    {
        WritePending(key);
        World.Settings.SaveInBackground();
    }

    /// <summary>Writes the queued record of <paramref name="key"/>, if one waits, ahead of the others (no flush).</summary>
    void WritePending(string key)
    {
        int pending = saveTasks.FindIndex(t => t.taskKey == key);
        if (pending < 0) return;
        var task = saveTasks[pending];
        saveTasks.RemoveAt(pending);
        WriteTask(task);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The stored settings are flushed right after this; pending records must be in them.
        if (paused) FlushSaveTasks();
    }

    protected override void OnApplicationQuit() => FlushSaveTasks();

    protected override void OnSingletonDestroy()
    {
        FlushSaveTasks();
        taskRunning = false;
    }

    // ---- building records ---------------------------------------------------------------------

    /// <summary>
    /// The record of a picture. An existing record that fits the picture is returned unchanged
    /// (the passed type is ignored) unless <paramref name="force"/>; otherwise a new unpainted
    /// record is made and queued for writing. A stored record that does not fit the picture is
    /// discarded, as its progress cannot be shown on it.
    /// </summary>
    public DataLevelSave CreateDataLevel(string fileName, Texture2D texture, int levelType, bool force)
    {
        var pixels = texture.PixelSpan;
        Color32[]? palette = null;
        if (!force)
        {
            var stored = LoadLevel(fileName);
            if (stored != null)
            {
                palette = LevelColors.CollectPalette32(pixels);
                if (IsRecordValid(stored, texture, palette.Length)) return stored;
                World.Log.Error($"Level record '{fileName}' does not fit its picture and is rebuilt; its progress is lost.");
            }
        }
        palette ??= LevelColors.CollectPalette32(pixels);
        var target = LevelColors.TargetIds(pixels, palette);
        var record = new DataLevelSave
        {
            fileName = fileName,
            levelType = levelType,
            levelFinished = false,
            levelTargetColorIds = target,
            levelCurrentColorIds = GetPixelDefalutColorIds(target),
        };
        SaveLevel(fileName, record);
        return record;
    }

    /// <summary>Target id per pixel: index of the pixel's colour in the picture's palette, -1 for alpha 0.</summary>
    public List<int> GetPixelTargetColorIds(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        return LevelColors.TargetIds(pixels, LevelColors.CollectPalette32(pixels));
    }

    /// <summary>A list of -1 as long as <paramref name="targetIds"/>: nothing painted.</summary>
    public List<int> GetPixelDefalutColorIds(IReadOnlyList<int> targetIds)
    {
        var ids = new List<int>(targetIds.Count);
        for (int i = 0; i < targetIds.Count; i++) ids.Add(-1);
        return ids;
    }

    /// <summary>
    /// Whether a record can be played on its picture: one target and one current id per pixel,
    /// target -1 exactly on the transparent pixels, and every other id a palette index
    /// (current ids may also be -1, and must be on transparent pixels).
    /// </summary>
    public static bool IsRecordValid(DataLevelSave? record, Texture2D texture, int paletteCount)
    {
        if (record?.levelTargetColorIds == null || record.levelCurrentColorIds == null) return false;
        var pixels = texture.PixelSpan;
        var target = record.levelTargetColorIds;
        var current = record.levelCurrentColorIds;
        if (target.Count != pixels.Length || current.Count != pixels.Length) return false;
        for (int i = 0; i < pixels.Length; i++)
        {
            int t = target[i], c = current[i];
            if (pixels[i].a == 0)
            {
                if (t != -1 || c != -1) return false;
            }
            else if (t < 0 || t >= paletteCount || c < -1 || c >= paletteCount) return false;
        }
        return true;
    }

    // ---- works lists --------------------------------------------------------------------------

    public List<string> LoadMyWorkLevels() => LoadNames(MY_WORKS_KEY);
    public void AddMyWorkLevel(string name) => AddName(MY_WORKS_KEY, name);
    public List<string> LoadCameraWorkLevels() => LoadNames(CAMERA_WORKS_KEY);
    public void AddCameraWorkLevel(string name) => AddName(CAMERA_WORKS_KEY, name);

    List<string> LoadNames(string key)
    {
        var save = GameSaveData.Instance;
        if (save == null) return new List<string>();
        try
        {
            var list = save.Load<List<string>>(key);
            if (list == null) return new List<string>();
            list.RemoveAll(n => n == null);
            return list;
        }
        catch (JsonException e)
        {
            World.Log.Error($"Works list '{key}' is not readable; reading it as empty: {e.Message}");
            return new List<string>();
        }
    }

    void AddName(string key, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            World.Log.Error($"Works list '{key}': empty picture name ignored.");
            return;
        }
        var list = LoadNames(key);
        if (!list.Contains(name)) list.Add(name);
        // A list never reaches the disk naming a level whose record still waits in the queue (behind
        // a first start's hundreds, it may wait seconds): a crash then would leave the entry without
        // its record, and the list leaves such entries out. Written now, this flush carries it.
        WritePending(name);
        // Saved (and flushed) even when the name was there: the flush also puts the level
        // records written since the last one on disk.
        GameSaveData.Instance?.Save(key, list);
    }
}
