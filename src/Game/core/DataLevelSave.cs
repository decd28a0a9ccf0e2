using System.Text.Json.Serialization;
using Tessera.Game.Sdk;

namespace Tessera.Game.Core;

/// <summary>
/// The saved state of one picture. Stored as compact JSON under <see cref="fileName"/>; the member
/// order below is the order of the stored text, so keep it.
/// </summary>
public sealed class DataLevelSave
{
    /// <summary>The picture's name, also the stored-settings key of this record.</summary>
    public string fileName = "";
    /// <summary>The catalogue's picture type at creation (0 for the player's photos).</summary>
    public int levelType;
    /// <summary>True once every cell holds its target colour.</summary>
    public bool levelFinished;
    /// <summary>Palette index per pixel (bottom row first), -1 for a transparent pixel.</summary>
    public List<int> levelTargetColorIds = new();
    /// <summary>Painted palette index per pixel, -1 where nothing is painted or no cell exists.</summary>
    public List<int> levelCurrentColorIds = new();
}

/// <summary>A pending write of the save queue: the record is held by reference and serialised when written.</summary>
public sealed class SaveTask
{
    public string taskKey;
    public DataLevelSave taskValue;

    public SaveTask(string taskKey, DataLevelSave taskValue)
    {
        this.taskKey = taskKey;
        this.taskValue = taskValue;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(DataLevelSave))]
[JsonSerializable(typeof(ItemsGameSaver))]
[JsonSerializable(typeof(FinishedPicturesSave))]
public partial class CoreJsonContext : JsonSerializerContext;

static class CoreJsonContextRegistration
{
    // The layer's saved records are written by its generated context once the layer is loaded.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Tessera.Game.Sdk.SaveJson.AddContext(CoreJsonContext.Default);
}
