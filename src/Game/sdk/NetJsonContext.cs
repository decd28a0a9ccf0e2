using System.Text.Json.Serialization;

namespace Tessera.Game.Sdk;

/// <summary>Types read or written by the downloads, the check-in and the server settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(MoxlenSDK.ServerSettingsFile))]
public partial class NetJsonContext : JsonSerializerContext;
