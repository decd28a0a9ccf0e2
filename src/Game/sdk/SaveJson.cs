using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tessera.Game.Sdk;

/// <summary>
/// JSON for saved records: compact, public fields and properties under their declared names in
/// declared order, null for absent references. Every saved type is listed on a source-generated
/// context of its subsystem; the contexts are chained here.
/// </summary>
public static class SaveJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(
            GameJsonContext.Default
            // one line per subsystem context
            , CoreJsonContext.Default
            , NetJsonContext.Default
            , ShellRecordsJsonContext.Default
            , ShellDialogsJsonContext.Default
            // Last: reflection, so a record type someone forgot to list still saves the same way.
            , new DefaultJsonTypeInfoResolver()
        ),
        IncludeFields = true,
        WriteIndented = false,
        // Readable texts in the store; nothing here is ever embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonTypeInfo<T> Info<T>()
    {
        var info = Options.GetTypeInfo(typeof(T));
        return (JsonTypeInfo<T>)info;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Info<T>());
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize(json, Info<T>());
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(MoxlenSDK.ConfigObject))]
public partial class GameJsonContext : JsonSerializerContext;
