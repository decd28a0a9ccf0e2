using System.Reflection;
using Tessera.Engine;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tessera.Game.Sdk;

/// <summary>
/// JSON for saved records: compact, public fields and properties under their declared names in
/// declared order, null for absent references. Every saved type is listed on a source-generated
/// context of its subsystem, which adds it here when its assembly loads (<see cref="AddContext"/>).
/// Readers take members by name, so texts written in another member order read the same.
/// </summary>
public static class SaveJson
{
    static readonly object sLock = new();
    static IJsonTypeInfoResolver[] sContexts = [GameJsonContext.Default, NetJsonContext.Default];

    /// <summary>Adds a layer's source-generated context. Layers above this one call it from a module
    /// initializer, so their records are known before their code runs.</summary>
    public static void AddContext(IJsonTypeInfoResolver context)
    {
        lock (sLock)
            if (!sContexts.Contains(context)) sContexts = [.. sContexts, context];
    }

    sealed class Contexts : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var c in sContexts)
                if (c.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }

    public static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(
            new Contexts()
            // Last: reflection, so a record type someone forgot to list (or whose layer has not
            // loaded yet) still saves the same way.
            , new DefaultJsonTypeInfoResolver()
        ).WithAddedModifier(DeclaredOrder.Apply),
        IncludeFields = true,
        WriteIndented = false,
        // Readable texts in the store (emoji included); nothing here is ever embedded in HTML.
        Encoder = StoredTextEncoder.Instance,
    };

    public static JsonTypeInfo<T> Info<T>()
    {
        var info = Options.GetTypeInfo(typeof(T));
        return (JsonTypeInfo<T>)info;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Info<T>());
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize(json, Info<T>());
}

/// <summary>
/// The serializer lists properties before fields; saved records keep the order their members are
/// declared in (base class first). Fields and auto-properties are placed by the position of their
/// storage among the type's fields; a computed property has none and follows them.
/// </summary>
internal static class DeclaredOrder
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        if (info.Properties.Any(p => p.Order != 0)) return; // an explicit order wins
        var positions = FieldPositions(info.Type);
        var sorted = info.Properties
            .Select((p, i) => (p, key: Position(info.Type, p, positions), i))
            .OrderBy(t => t.key).ThenBy(t => t.i)
            .Select(t => t.p).ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Every instance field of the type and its bases, base class first, each in declaration order.
    static Dictionary<string, int> FieldPositions(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        int n = 0;
        foreach (var t in chain)
            foreach (var f in t.GetFields(Members).OrderBy(f => f.MetadataToken))
                map.TryAdd(t.FullName + "|" + f.Name, n++);
        return map;
    }

    static int Position(Type type, JsonPropertyInfo p, Dictionary<string, int> positions)
    {
        var member = p.AttributeProvider as MemberInfo ?? FindMember(type, p.Name);
        if (member?.DeclaringType is not { } owner) return int.MaxValue;
        string field = member is PropertyInfo ? $"<{member.Name}>k__BackingField" : member.Name;
        return positions.TryGetValue(owner.FullName + "|" + field, out int pos) ? pos : int.MaxValue;
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = (MemberInfo?)t.GetField(name, Members) ?? t.GetProperty(name, Members);
            if (m != null) return m;
        }
        return null;
    }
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
