using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>Stores each record as one JSON text under its key in the stored settings.</summary>
internal static class SaveRecords
{
    static int s_warm;

    /// <summary>
    /// The first JSON read and write of a process compile the serializer (about 10 ms); do it
    /// when the save service is created at start-up, not in the frame of the first save.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warm, 1) == 1) return;
        SaveJson.Deserialize<List<string>>(SaveJson.Serialize(new List<string> { "" }));
    }

    /// <summary>
    /// Stores the record; with <paramref name="flush"/> it is on disk when this returns (what the
    /// game reports as saved must survive a kill right after). Writes without flush reach the disk
    /// with the world's periodic flush, which runs off the frame.
    /// </summary>
    public static void Save<T>(World w, string name, T data, bool flush)
    {
        w.Settings.SetString(name, SaveJson.Serialize(data));
        if (flush) w.Settings.Save();
    }

    public static T? Load<T>(World w, string name)
    {
        var text = w.Settings.GetString(name, "");
        if (string.IsNullOrEmpty(text)) return default;
        // A text that is not valid JSON for T raises to the caller on purpose.
        return SaveJson.Deserialize<T>(text);
    }
}
