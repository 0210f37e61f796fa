using System.Reflection;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Component types that scene files may name, found by class name in the registered assemblies (the engine's own
/// always). Games register their assembly once at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly List<Assembly> Assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, List<Type>>? s_byName;

    /// <summary>Makes the component types of <paramref name="assembly"/> known to scene files; registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            s_byName = null;
        }
    }

    /// <summary>Forgets the component types of <paramref name="assembly"/> (not the engine's own); unknown assemblies are ignored.</summary>
    public static void Unregister(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly == typeof(Component).Assembly) return;
        lock (Gate)
        {
            if (Assemblies.Remove(assembly)) s_byName = null;
        }
    }

    /// <summary>The component type called <paramref name="name"/> (class name or full name); null when there is none.</summary>
    /// <exception cref="AmbiguousMatchException">Two registered assemblies have a component of that class name.</exception>
    public static Type? Find(string name)
    {
        Dictionary<string, List<Type>> byName;
        lock (Gate) byName = s_byName ??= Index();
        if (!byName.TryGetValue(name, out var types)) return null;
        if (types.Count > 1)
        {
            var names = new List<string>();
            // The assemblies are named too: the usual clash is a game's component and one of a library's.
            foreach (var t in types) names.Add($"{t.FullName ?? t.Name} (in {t.Assembly.GetName().Name})");
            throw new AmbiguousMatchException($"component name '{name}' is ambiguous: {string.Join(" and ", names)}; use the full name");
        }
        return types[0];
    }

    /// <summary>Every component type scene files may name, ordered by class name.</summary>
    public static List<Type> All()
    {
        Dictionary<string, List<Type>> byName;
        lock (Gate) byName = s_byName ??= Index();
        var all = new HashSet<Type>();
        foreach (var list in byName.Values) foreach (var t in list) all.Add(t);
        var sorted = new List<Type>(all);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return sorted;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(byName, t.Name, t);
                if (t.FullName is { } full && full != t.Name) Add(byName, full.Replace('+', '.'), t);
            }
        }
        return byName;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type t)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }
}
