using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gloam.Engine.Scene;

/// <summary>
/// The fields a component type stores: public instance fields not marked <see cref="NotStoredAttribute"/>, and
/// non-public ones marked <see cref="StoredAttribute"/>, from the most derived type up to <see cref="Component"/>.
/// Found once per type; scene loading and cloning use the same list.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The stored fields of <paramref name="componentType"/>, most derived type first.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type componentType) => Cache.GetOrAdd(componentType, static t =>
    {
        var fields = new List<FieldInfo>();
        var seen = new HashSet<string>();
        for (var type = t; type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool stored = f.IsPublic ? !f.IsDefined(typeof(NotStoredAttribute)) : f.IsDefined(typeof(StoredAttribute));
                if (stored && seen.Add(f.Name)) fields.Add(f);
            }
        }
        return [.. fields];
    });

    /// <summary>The stored field called <paramref name="name"/>, or null.</summary>
    public static FieldInfo? Find(Type componentType, string name)
    {
        foreach (var f in Of(componentType)) if (f.Name == name) return f;
        return null;
    }
}

/// <summary>Deep copy of an object tree: every component's stored fields, with references into the tree remapped to the copy.</summary>
internal sealed class ObjectCloner
{
    // The runtime keeps one cloner and hands it out again (see Runtime.Instantiate): its map and pairs keep their
    // capacity, and Reset lets go of the clone's references.
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> _pairs = [];
    private readonly Dictionary<string, string> _cloneNames = [];
    private readonly Runtime _runtime;

    public ObjectCloner(Runtime runtime) => _runtime = runtime;

    /// <summary>Forgets the last clone's objects, keeping the room they took.</summary>
    public void Reset()
    {
        _map.Clear();
        _pairs.Clear();
    }

    public SceneObject Clone(SceneObject template, Transform? parent)
    {
        var pairs = _pairs;
        var root = CopyTree(template, parent, pairs, isRoot: true);
        if (parent is null)
        {
            // A template often sits under a holder object; its clone stands at the root where the template stands.
            root.Transform.Position = template.Transform.Position;
            root.Transform.Rotation = template.Transform.Rotation;
        }
        foreach (var (from, to) in pairs)
        {
            var plan = PlanFor(from.GetType());
            plan.Plain?.Invoke(from, to);
            foreach (var f in plan.Others) f.SetValue(to, Remap(f.GetValue(from)));
            to.CopyEngineStateFrom(from, this);
        }
        return root;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, List<(Component, Component)> pairs, bool isRoot)
    {
        // Taken first: the copy may be placed under its own template, and must not copy itself.
        var children = source.Transform.Children.ToArray();
        var copy = new SceneObject(_runtime, isRoot ? CloneName(source.Name) : source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            IsStatic = source.IsStatic,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        copy.Transform.SetParent(parent, worldPositionStays: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var made = _runtime.AddComponentUnrequired(copy, c.GetType());
            made.Enabled = c.Enabled;
            _map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in children)
            CopyTree(child.SceneObject, copy.Transform, pairs, isRoot: false);
        return copy;
    }

    // A field of a plain value type (a number, an enum, a struct of such) is copied as it is, so one compiled copy per
    // component type moves them all; through reflection each would be boxed on its way, a clone's main garbage.
    private static readonly ConcurrentDictionary<Type, (Action<Component, Component>? Plain, FieldInfo[] Others)> CopyPlans = new();

    private static (Action<Component, Component>? Plain, FieldInfo[] Others) PlanFor(Type type) => CopyPlans.GetOrAdd(type, static t =>
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var source = Expression.Variable(t, "source");
        var target = Expression.Variable(t, "target");
        var body = new List<Expression> { Expression.Assign(source, Expression.Convert(from, t)), Expression.Assign(target, Expression.Convert(to, t)) };
        var others = new List<FieldInfo>();
        foreach (var f in StoredFields.Of(t))
        {
            if (IsPlainValue(f.FieldType)) body.Add(Expression.Assign(Expression.Field(target, f), Expression.Field(source, f)));
            else others.Add(f);
        }
        var plain = body.Count == 2 ? null
            : Expression.Lambda<Action<Component, Component>>(Expression.Block([source, target], body), from, to).Compile();
        return (plain, others.ToArray());
    });

    // A spawner clones the same template over and over: its clones' name is made once.
    private string CloneName(string name)
    {
        if (!_cloneNames.TryGetValue(name, out var cloneName))
        {
            cloneName = name + "(Clone)";
            if (_cloneNames.Count < 256) _cloneNames[name] = cloneName;
        }
        return cloneName;
    }

    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> SettableCache = new();

    /// <summary>Public read-write properties declared below <see cref="Component"/>, base types first: the settings a scene file can give.</summary>
    private static PropertyInfo[] SettableProperties(Type type) => SettableCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType) chain.Insert(0, x);
        var props = new List<PropertyInfo>();
        foreach (var x in chain)
            foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.GetMethod!.IsPublic && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    props.Add(p);
        return [.. props];
    });

    /// <summary>Copies every public read-write property of <paramref name="from"/> onto <paramref name="to"/>, remapping references.</summary>
    public void CopySettableProperties(Component from, Component to)
    {
        foreach (var p in SettableProperties(from.GetType()))
            p.SetValue(to, Remap(p.GetValue(from)));
    }

    /// <summary>The clone's counterpart of an engine reference inside the template; the reference itself otherwise.</summary>
    public T? Map<T>(T? value) where T : class
        => value is not null && _map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case SceneObject or Transform or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case EngineObject:
            case Delegate:
                // Assets such as meshes and materials are shared between template and clone.
                return value;
            case Array array:
            {
                if (_map.TryGetValue(array, out var done)) return done;
                if (IsPlainValue(array.GetType().GetElementType()!)) return _map[array] = array.Clone();
                var newArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                _map[array] = newArray;
                for (int i = 0; i < array.Length; i++) newArray.SetValue(Remap(array.GetValue(i)), i);
                return newArray;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                if (_map.TryGetValue(list, out var done)) return done;
                if (IsPlainValue(value.GetType().GetGenericArguments()[0])) return _map[list] = Activator.CreateInstance(value.GetType(), list)!;
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                _map[list] = newList;
                foreach (var item in list) newList.Add(Remap(item));
                return newList;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return HoldsReferences(type) ? CopyMembers(value, type) : value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Plain settings classes are stored by value, so each clone gets its own copy.
            if (_map.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(type)!;
            _map[value] = copy;
            CopyMembersInto(value, copy, type);
            return copy;
        }
        return value;
    }

    private object CopyMembers(object value, Type type)
    {
        object copy = RuntimeHelpers.GetUninitializedObject(type);
        CopyMembersInto(value, copy, type);
        return copy;
    }

    private void CopyMembersInto(object from, object to, Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(to, Remap(f.GetValue(from)));
    }

    private static bool IsPlainValue(Type t) => t.IsPrimitive || t.IsEnum || (t.IsValueType && !HoldsReferences(t));

    private static readonly ConcurrentDictionary<Type, bool> HoldsReferencesCache = new();

    /// <summary>Whether a struct has fields (directly or in nested structs) that may need remapping or copying.</summary>
    private static bool HoldsReferences(Type type) => HoldsReferencesCache.GetOrAdd(type, static t =>
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            if (!ft.IsValueType || ft == t || HoldsReferences(ft)) return true;
        }
        return false;
    });
}
