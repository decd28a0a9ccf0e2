/*
 * Gives SDK code typed access to records kept in the world's settings; writing and reading go
 * through the game's SaveRecords, and Save differs from DefaultSave only in passing flush: true.
 */
namespace MoxlenSDK;

/// <summary>The SDK's saved-record service; shares the stored settings with the game's.</summary>
public sealed class GameSaveData : Singleton<GameSaveData>
{
    protected override void Awake() => Tessera.Game.Sdk.SaveRecords.WarmUp();

    public void Save<T>(string name, T data) => Tessera.Game.Sdk.SaveRecords.Save(World, name, data, flush: true);
    public void DefaultSave<T>(string name, T data) => Tessera.Game.Sdk.SaveRecords.Save(World, name, data, flush: false);
    public T? Load<T>(string name) => Tessera.Game.Sdk.SaveRecords.Load<T>(World, name);
    /// <summary>
    /// Gives "" for a missing name, so ask Exist to tell that from a stored empty text.
    /// </summary>
    public string GetData(string name) => World.Settings.GetString(name, "");
    public bool Exist(string name) => World.Settings.HasKey(name);
}
