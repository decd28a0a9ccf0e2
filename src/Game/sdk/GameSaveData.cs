namespace Tessera.Game.Sdk;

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
