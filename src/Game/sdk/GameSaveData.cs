using Tessera.Engine;

namespace Tessera.Game.Sdk
{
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

    /// <summary>The game's saved-record service.</summary>
    public sealed class GameSaveData : Singleton<GameSaveData>
    {
        protected override void Awake() => SaveRecords.WarmUp();

        /// <summary>Saves and flushes the stored settings.</summary>
        public void Save<T>(string name, T data) => SaveRecords.Save(World, name, data, flush: true);
        /// <summary>Saves without flushing; the engine flushes on its own schedule.</summary>
        public void DefaultSave<T>(string name, T data) => SaveRecords.Save(World, name, data, flush: false);
        public T? Load<T>(string name) => SaveRecords.Load<T>(World, name);
        public void Save(string name, int data) => Save<int>(name, data);
        public int Load(string name) => Load<int>(name);
        public string GetData(string name) => World.Settings.GetString(name, "");
        public bool Exist(string name) => World.Settings.HasKey(name);
    }
}

namespace MoxlenSDK
{
    /// <summary>The SDK's saved-record service; shares the stored settings with the game's.</summary>
    public sealed class GameSaveData : Singleton<GameSaveData>
    {
        protected override void Awake() => Tessera.Game.Sdk.SaveRecords.WarmUp();

        public void Save<T>(string name, T data) => Tessera.Game.Sdk.SaveRecords.Save(World, name, data, flush: true);
        public void DefaultSave<T>(string name, T data) => Tessera.Game.Sdk.SaveRecords.Save(World, name, data, flush: false);
        public T? Load<T>(string name) => Tessera.Game.Sdk.SaveRecords.Load<T>(World, name);
        public string GetData(string name) => World.Settings.GetString(name, "");
        public bool Exist(string name) => World.Settings.HasKey(name);
    }
}
