using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// The settings of component types as scene files give them: stored fields (obsolete ones left out) and, for engine
/// components, public settable properties declared below <see cref="Component"/> (those marked
/// <see cref="NotStoredAttribute"/> left out). Found once per type.
/// </summary>
public static class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, object?> Defaults = new();

    /// <summary>The settings of <paramref name="componentType"/>: properties of engine types first (base first), then stored fields.</summary>
    public static IReadOnlyList<SceneMember> Of(Type componentType) => Cache.GetOrAdd(componentType, static t =>
    {
        var members = new List<SceneMember>();
        if (t.Assembly == typeof(Component).Assembly)
        {
            var chain = new List<Type>();
            for (var x = t; x is not null && x != typeof(Component); x = x.BaseType) chain.Insert(0, x);
            foreach (var x in chain)
                foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.CanRead && p.GetMethod!.IsPublic && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                        && !p.IsDefined(typeof(NotStoredAttribute)) && !p.IsDefined(typeof(ObsoleteAttribute)))
                        members.Add(new SceneMember(p));
        }
        foreach (var f in StoredFields.Of(t))
            if (!f.IsDefined(typeof(ObsoleteAttribute))) members.Add(new SceneMember(f));
        return [.. members];
    });

    private static readonly ConcurrentDictionary<Type, SceneMember[]> DataCache = new();

    /// <summary>
    /// The public fields of a plain settings class a component holds (a particle system's modules), as scene files
    /// give them; none for other types (collections, strings, assets, structs).
    /// </summary>
    public static IReadOnlyList<SceneMember> OfData(Type type) => DataCache.GetOrAdd(type, static t =>
    {
        if (t.IsValueType || t == typeof(string) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)
            || t.GetConstructor(Type.EmptyTypes) is null)
            return [];
        var members = new List<SceneMember>();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsDefined(typeof(ObsoleteAttribute))) members.Add(new SceneMember(f));
        return [.. members];
    });

    private static readonly ConcurrentDictionary<Type, SceneMember[]> ActionCache = new();

    /// <summary>
    /// The settings of a state-machine action type as scene files give them: its public fields that are stored, in
    /// their declared order; none for a type that is not an action.
    /// </summary>
    public static IReadOnlyList<SceneMember> OfAction(Type actionType) => ActionCache.GetOrAdd(actionType, static t =>
    {
        if (!typeof(FsmAction).IsAssignableFrom(t)) return [];
        var members = new List<SceneMember>();
        foreach (var f in ActionBinder.Settings(t)) members.Add(new SceneMember(f));
        return [.. members];
    });

    /// <summary>The member of <paramref name="componentType"/> called <paramref name="name"/>, or null.</summary>
    public static SceneMember? Find(Type componentType, string name)
    {
        foreach (var m in Of(componentType)) if (m.Name == name) return m;
        return null;
    }

    /// <summary>
    /// A fresh instance of <paramref name="componentType"/> on no object, whose members hold the declaration's
    /// defaults; null when the type cannot be made that way.
    /// </summary>
    public static object? DefaultOf(Type componentType) => Defaults.GetOrAdd(componentType, static t =>
    {
        try { return Activator.CreateInstance(t, nonPublic: true); }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or InvalidOperationException or MemberAccessException)
        {
            return null;
        }
    });
}
