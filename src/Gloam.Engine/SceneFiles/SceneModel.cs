using System.Reflection;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Models;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>An object of a scene or template file, checked and waiting to be built.</summary>
internal sealed class ObjectDef
{
    public required string File;
    public required int Line;
    public string Name = "New Object";
    public string? Id;
    public string Tag = "Untagged";
    public int Layer;
    public bool IsStatic;
    public bool Active = true;
    public Vec3 Position;
    public Vec3 EulerAngles;
    public Vec3 Scale = Vec3.One;
    /// <summary>A model whose nodes become the object's first children and whose clips its animation plays.</summary>
    public ModelAsset? Model;
    public bool IsTemplate;
    public ObjectDef? Parent;
    public readonly List<ComponentDef> Components = [];
    public readonly List<ObjectDef> Children = [];
    /// <summary>The object made from this definition by the latest build.</summary>
    public SceneObject? Built;
    /// <summary>Objects the model made under <see cref="Built"/> in the latest build.</summary>
    public readonly List<SceneObject> ModelParts = [];

    public ObjectDef Root => Parent is null ? this : Parent.Root;

    /// <summary>Whether the built object will carry a component assignable to <paramref name="type"/>, counting required ones.</summary>
    public bool WillCarry(Type type)
    {
        foreach (var c in Components)
        {
            if (type.IsAssignableFrom(c.Type)) return true;
            foreach (var r in ComponentTypeInfo.RequiredBy(c.Type)) if (type.IsAssignableFrom(r)) return true;
        }
        return false;
    }

    public void Walk(List<ObjectDef> into)
    {
        into.Add(this);
        foreach (var c in Children) c.Walk(into);
    }
}

/// <summary>A component of an <see cref="ObjectDef"/> with its checked field values.</summary>
internal sealed class ComponentDef
{
    public required Type Type;
    public required int Line;
    /// <summary>Raw field nodes, kept until every object of the scene is known so references can be checked.</summary>
    public List<(string Name, YamlDotNet.RepresentationModel.YamlNode Node, int Line)> RawFields = [];
    /// <summary>The fields mapping as the file wrote it, for components a scene writer gives back as they were read.</summary>
    public YamlDotNet.RepresentationModel.YamlNode? Source;
    public readonly List<Binding> Bindings = [];
    /// <summary>The references inside <see cref="Source"/> of a block a writer gives back as read (a state machine's).</summary>
    public readonly List<KeptReference> KeptReferences = [];
    /// <summary>The component made from this definition by the latest build.</summary>
    public Component? Built;
}

/// <summary>
/// A reference inside a block kept as text: the scalar that names the object, the whole value (itself, or a mapping
/// that names a component as well), and the object it found, in the file or (pasted objects) in the scene.
/// </summary>
internal sealed record KeptReference(YamlDotNet.RepresentationModel.YamlNode Name, YamlDotNet.RepresentationModel.YamlNode Whole, ObjectDef? Def, SceneObject? Live);

/// <summary>One field or settable property of a component and the value the file gives it.</summary>
internal sealed class Binding
{
    public required MemberInfo Member;
    public required ValuePlan Value;
    public required int Line;

    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    public void Apply(object target)
    {
        var value = Value.Make();
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>A value checked at load, made into the object the member receives once the scene's objects exist.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make();
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make() => Value;
}

/// <summary>A scene object, its transform or one of its components, found once the object is built.</summary>
internal sealed class ReferencePlan(ObjectDef target, Type wanted) : ValuePlan
{
    public override object? Make()
    {
        var so = target.Built ?? throw new InvalidOperationException($"object '{target.Name}' was not built");
        if (wanted == typeof(SceneObject)) return so;
        if (wanted == typeof(Transform)) return so.Transform;
        return so.GetComponent(wanted);
    }
}

internal sealed class ListPlan(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make()
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items) list.Add(item.Make());
        return list;
    }
}

/// <summary>A plain data value (a struct or a class with a parameterless constructor) given field by field.</summary>
internal sealed class DataPlan(Type type, List<Binding> fields) : ValuePlan
{
    public override object? Make()
    {
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields) f.Apply(instance);
        return instance;
    }
}
