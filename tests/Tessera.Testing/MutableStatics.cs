using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessera.Testing;

/// <summary>
/// Finds the static state of an assembly that could leak between worlds: static fields that
/// are not read-only (auto-property setters included), read-only statics holding a collection
/// that can still grow, and read-only arrays that code outside their class can reach (anyone
/// can write an element of an array; a private one is taken as a table of constants).
/// </summary>
public static class MutableStatics
{
    static readonly Type[] GrowingCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(LinkedList<>),
        typeof(ConcurrentDictionary<,>), typeof(ConcurrentQueue<>), typeof(ConcurrentBag<>), typeof(ConcurrentStack<>),
    ];

    // Objects that change as they are used: one shared by every world makes one test's results
    // depend on what another ran (the next random number, a half-built string).
    static readonly Type[] ChangingObjects = [typeof(Random), typeof(System.Text.StringBuilder)];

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
                bool reachable = !f.IsPrivate;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    // Only an auto-property's backing field is state of ours; others are the compiler's caches.
                    if (!name.EndsWith(">k__BackingField", StringComparison.Ordinal)) continue;
                    name = name[1..name.IndexOf('>')];
                    // The field is private; what the property's getter hands out is as reachable as the getter.
                    var getter = type.GetProperty(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)?.GetMethod;
                    reachable = getter is { IsPrivate: false };
                }
                bool mutable = !f.IsInitOnly || CanChange(f.FieldType) || (reachable && f.FieldType.IsArray);
                if (mutable) found.Add($"{TypeName(type)}.{name}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Whether an object held in a read-only static can still change: a collection that can grow, or a changing object.</summary>
    static bool CanChange(Type t)
    {
        if (t.IsArray || IsReadOnlyWrapper(t)) return false; // arrays: by who can reach them (see Find)
        if (t.IsGenericType && GrowingCollections.Contains(t.GetGenericTypeDefinition())) return true;
        if (ChangingObjects.Any(c => c.IsAssignableFrom(t))) return true;
        // Any other collection that can be added to (an observable one, one of our own), by its declared type.
        return typeof(System.Collections.IList).IsAssignableFrom(t) || typeof(System.Collections.IDictionary).IsAssignableFrom(t)
            || t.GetInterfaces().Append(t).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    // Wrappers and immutable collections implement the collection interfaces but refuse changes.
    static bool IsReadOnlyWrapper(Type t)
    {
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)) return true;
        for (var x = t; x != null; x = x.BaseType)
            if (x.IsGenericType && x.GetGenericTypeDefinition() is var d
                && (d == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>) || d == typeof(System.Collections.ObjectModel.ReadOnlyDictionary<,>)
                    || d == typeof(System.Collections.ObjectModel.ReadOnlyObservableCollection<>)))
                return true;
        return false;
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
