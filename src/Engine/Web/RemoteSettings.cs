using System.Text.Json;

namespace Tessera.Engine.Web;

/// <summary>
/// The engine's remote settings: text values by key. On the desktop there is no cloud service
/// behind it; the values come from a JSON object in the data folder (<see cref="FileName"/>),
/// and there are none when the file is absent. <see cref="Reload"/> re-reads the file and
/// raises <see cref="Updated"/>, as a refresh from a service would.
/// </summary>
public static class RemoteSettings
{
    public const string FileName = "remote_settings.json";

    sealed class State
    {
        public Dictionary<string, string>? Values;
        public event Action? Updated;
        public void RaiseUpdated() => Updated?.Invoke();
    }

    static State S => World.Current.GetStatic<State>();

    /// <summary>Raised after the values were refreshed.</summary>
    public static event Action? Updated
    {
        add => S.Updated += value;
        remove => S.Updated -= value;
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        var s = S;
        s.Values ??= Read(World.Current);
        return s.Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static bool HasKey(string key)
    {
        var s = S;
        s.Values ??= Read(World.Current);
        return s.Values.ContainsKey(key);
    }

    public static IReadOnlyCollection<string> GetKeys()
    {
        var s = S;
        s.Values ??= Read(World.Current);
        return s.Values.Keys;
    }

    /// <summary>Reads the file again and tells the listeners.</summary>
    public static void Reload()
    {
        var s = S;
        s.Values = Read(World.Current);
        s.RaiseUpdated();
    }

    /// <summary>Replaces the values (a test, or a service that delivered them) and tells the listeners.</summary>
    public static void Set(IReadOnlyDictionary<string, string> values)
    {
        var s = S;
        s.Values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        s.RaiseUpdated();
    }

    static Dictionary<string, string> Read(World world)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(world.Paths.PersistentDataPath, FileName);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                world.Log.Warning($"Remote settings file {path} does not hold a JSON object; no remote settings.");
                return values;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: values[p.Name] = p.Value.GetRawText(); break;
                    default: world.Log.Warning($"Remote setting '{p.Name}' is not a text, number or flag; ignored."); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Remote settings file {path} could not be read ({e.Message}); no remote settings.");
            values.Clear();
        }
        return values;
    }
}
