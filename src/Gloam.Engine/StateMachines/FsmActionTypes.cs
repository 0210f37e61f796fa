using System.Reflection;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// Action classes that scene files may name, found by class name among the loaded assemblies that build on the
/// engine (the engine's own stock actions, the game's actions). An assembly loaded later is picked up at the next miss.
/// </summary>
public static class FsmActionTypes
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, List<Type>> s_byName = new(StringComparer.Ordinal);
    private static int s_assemblyCount = -1;

    /// <summary>The action type called <paramref name="name"/> (class name or full name); null when there is none.</summary>
    /// <exception cref="AmbiguousMatchException">Two assemblies have an action of that class name.</exception>
    public static Type? Find(string name)
    {
        List<Type>? types;
        lock (Gate)
        {
            if (!s_byName.TryGetValue(name, out types))
            {
                var assemblies = AppDomain.CurrentDomain.GetAssemblies();
                if (assemblies.Length != s_assemblyCount)
                {
                    s_byName = Index(assemblies);
                    s_assemblyCount = assemblies.Length;
                    s_byName.TryGetValue(name, out types);
                }
            }
        }
        if (types is null) return null;
        if (types.Count > 1)
            throw new AmbiguousMatchException($"action name '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name");
        return types[0];
    }

    /// <summary>
    /// Every action type scene files may name, each once, ordered by its <see cref="ActionCategory"/> and then by
    /// class name: the list an editor picks a new action from.
    /// </summary>
    public static IReadOnlyList<Type> All()
    {
        Dictionary<string, List<Type>> byName;
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != s_assemblyCount)
            {
                s_byName = Index(assemblies);
                s_assemblyCount = assemblies.Length;
            }
            byName = s_byName;
        }
        var all = new HashSet<Type>();
        foreach (var types in byName.Values) all.UnionWith(types);
        var list = new List<Type>(all);
        list.Sort(static (a, b) =>
        {
            int c = CategoryOf(a).CompareTo(CategoryOf(b));
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name) is var n and not 0 ? n : string.CompareOrdinal(a.FullName, b.FullName);
        });
        return list;
    }

    /// <summary>The group <paramref name="actionType"/> is listed under; <see cref="ActionCategory.StateMachine"/> when it names none.</summary>
    public static ActionCategory CategoryOf(Type actionType)
        => actionType.GetCustomAttribute<ActionCategoryAttribute>()?.Category ?? ActionCategory.StateMachine;

    private static Dictionary<string, List<Type>> Index(Assembly[] assemblies)
    {
        var engine = typeof(FsmAction).Assembly;
        var engineName = engine.GetName().Name;
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly != engine && !References(assembly, engineName)) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(FsmAction).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                Add(byName, t.Name, t);
                if (t.FullName is { } full && full != t.Name) Add(byName, full.Replace('+', '.'), t);
            }
        }
        return byName;
    }

    private static bool References(Assembly assembly, string? engineName)
    {
        if (assembly.IsDynamic) return false;
        foreach (var r in assembly.GetReferencedAssemblies()) if (r.Name == engineName) return true;
        return false;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type t)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }
}
