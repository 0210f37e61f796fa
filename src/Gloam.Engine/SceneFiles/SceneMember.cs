using System.Reflection;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>One setting of a component as a scene file stores it: a stored field, or a public settable property of an engine component.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo field) : this(field.Name, field.FieldType, field) => _field = field;
    internal SceneMember(PropertyInfo property) : this(property.Name, property.PropertyType, property) => _property = property;

    private SceneMember(string name, Type type, MemberInfo member)
    {
        Name = name;
        Type = type;
        Hidden = member.IsDefined(typeof(HideInInspectorAttribute));
    }

    /// <summary>The key the scene file uses.</summary>
    public string Name { get; }
    /// <summary>The value's type.</summary>
    public Type Type { get; }
    /// <summary>Whether the member is hidden from inspectors (its declaration says so).</summary>
    public bool Hidden { get; }
    /// <summary>The field or property itself.</summary>
    public MemberInfo Member => _field ?? (MemberInfo)_property!;

    /// <summary>The value on <paramref name="target"/>.</summary>
    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>The value on <paramref name="target"/>, or null when its getter fails (a default instance on no object).</summary>
    public object? TryGet(object target)
    {
        try { return Get(target); }
        catch (TargetInvocationException) { return null; }
    }

    /// <summary>
    /// Sets the value on <paramref name="target"/>; a setter that refuses it throws its own exception, and a field's
    /// <see cref="ValueCheckAttribute"/> an <see cref="ArgumentOutOfRangeException"/> naming the field.
    /// </summary>
    public void Set(object target, object? value)
    {
        ValueChecks.Enforce(Member, value);
        try
        {
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name}: {Type.Name}";
}
