using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessera.Testing;

/// <summary>
/// Finds the static state of an assembly that could leak between worlds: static fields that
/// are not read-only (auto-property setters included), and read-only statics holding a
/// collection that can still grow.
/// </summary>
public static class MutableStatics
{
    static readonly Type[] GrowingCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(LinkedList<>),
        typeof(ConcurrentDictionary<,>), typeof(ConcurrentQueue<>), typeof(ConcurrentBag<>), typeof(ConcurrentStack<>),
    ];

    /// <summary>"Namespace.Type.member" of every such static of the assembly's own code.</summary>
    public static List<string> Find(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsGenerated(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string name = f.Name;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    // Only an auto-property's backing field is state of ours; others are the compiler's caches.
                    if (!name.EndsWith(">k__BackingField", StringComparison.Ordinal)) continue;
                    name = name[1..name.IndexOf('>')];
                }
                bool mutable = !f.IsInitOnly || (f.FieldType.IsGenericType && GrowingCollections.Contains(f.FieldType.GetGenericTypeDefinition()));
                if (mutable) found.Add($"{TypeName(type)}.{name}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    static bool IsGenerated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    static string TypeName(Type t)
    {
        var name = t.FullName ?? t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick] + name[(name.IndexOf('+', tick) is var p and >= 0 ? p : name.Length)..];
        return name.Replace('+', '.');
    }
}
