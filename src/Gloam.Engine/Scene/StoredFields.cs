using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// The fields a component type stores: public instance fields not marked <see cref="NotStoredAttribute"/>, and
/// non-public ones marked <see cref="StoredAttribute"/>, from the most derived type up to <see cref="Component"/>.
/// Found once per type; scene loading and cloning use the same list.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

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

    public static FieldInfo? Find(Type componentType, string name)
    {
        foreach (var f in Of(componentType)) if (f.Name == name) return f;
        return null;
    }
}

/// <summary>Deep copy of an object tree: every component's stored fields, with references into the tree remapped to the copy.</summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly Runtime _runtime;

    public ObjectCloner(Runtime runtime) => _runtime = runtime;

    public SceneObject Clone(SceneObject template, Transform? parent)
    {
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(template, parent, pairs, isRoot: true);
        foreach (var (from, to) in pairs)
            foreach (var f in StoredFields.Of(from.GetType()))
                f.SetValue(to, Remap(f.GetValue(from), f.FieldType));
        return root;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new SceneObject(_runtime, isRoot ? source.Name + "(Clone)" : source.Name)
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
        foreach (var child in source.Transform.Children.ToArray())
            CopyTree(child.SceneObject, copy.Transform, pairs, isRoot: false);
        return copy;
    }

    private object? Remap(object? value, Type fieldType)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var elementType = array.GetType().GetElementType()!;
                var newArray = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) newArray.SetValue(Remap(array.GetValue(i), elementType), i);
                return newArray;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var itemType = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) newList.Add(Remap(item, itemType));
                return newList;
            default:
                // Value types are copied by assignment; assets such as materials and meshes are shared.
                return value;
        }
    }
}
