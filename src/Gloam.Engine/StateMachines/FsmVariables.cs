using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>The kinds of value a state machine's variables hold.</summary>
public enum FsmVariableType
{
    /// <summary>true or false.</summary>
    Bool,
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>A 32-bit float.</summary>
    Float,
    /// <summary>A text.</summary>
    String,
    /// <summary>A <see cref="Vec3"/>.</summary>
    Vec3,
    /// <summary>A scene object, possibly absent.</summary>
    Object,
}

/// <summary>
/// A value an action reads or writes: either a constant of its own or one of its machine's named variables. When the
/// machine starts, every action field that names a variable is pointed at the machine's one instance of it, so
/// reading <c>Value</c> costs a field read and writes are seen by every action and behaviour at once.
/// </summary>
public abstract class FsmVar
{
    /// <summary>Name of the machine variable this stands for; empty for a constant.</summary>
    public string Name { get; internal set; } = "";
    /// <summary>Whether this is a machine variable (or stands for one) rather than a constant.</summary>
    public bool UseVariable { get; internal set; }
    /// <summary>The kind of value held.</summary>
    public abstract FsmVariableType VariableType { get; }
    /// <summary>The value, boxed: for overlays and tools, not for per-frame code.</summary>
    public abstract object? RawValue { get; set; }
    /// <summary>A copy holding the same value, name and variable mark.</summary>
    internal abstract FsmVar Copy();

    /// <summary>Makes a variable of <paramref name="type"/> called <paramref name="name"/> holding its type's default.</summary>
    public static FsmVar Create(FsmVariableType type, string name)
    {
        FsmVar v = type switch
        {
            FsmVariableType.Bool => new FsmBool(),
            FsmVariableType.Int => new FsmInt(),
            FsmVariableType.Float => new FsmFloat(),
            FsmVariableType.String => new FsmString(),
            FsmVariableType.Vec3 => new FsmVec3(),
            FsmVariableType.Object => new FsmObject(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a variable type"),
        };
        v.Name = name;
        v.UseVariable = true;
        return v;
    }

    /// <summary>The variable type whose values are of .NET type <paramref name="valueType"/>; null when none is.</summary>
    public static FsmVariableType? TypeOf(Type valueType)
    {
        if (valueType == typeof(FsmBool)) return FsmVariableType.Bool;
        if (valueType == typeof(FsmInt)) return FsmVariableType.Int;
        if (valueType == typeof(FsmFloat)) return FsmVariableType.Float;
        if (valueType == typeof(FsmString)) return FsmVariableType.String;
        if (valueType == typeof(FsmVec3)) return FsmVariableType.Vec3;
        if (valueType == typeof(FsmObject)) return FsmVariableType.Object;
        return null;
    }

    /// <summary>The .NET type of the values of <paramref name="type"/>.</summary>
    public static Type ValueTypeOf(FsmVariableType type) => type switch
    {
        FsmVariableType.Bool => typeof(bool),
        FsmVariableType.Int => typeof(int),
        FsmVariableType.Float => typeof(float),
        FsmVariableType.String => typeof(string),
        FsmVariableType.Vec3 => typeof(Vec3),
        FsmVariableType.Object => typeof(SceneObject),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a variable type"),
    };

    /// <summary>The name used for <paramref name="type"/> in scene files and messages.</summary>
    public static string KeyOf(FsmVariableType type) => type switch
    {
        FsmVariableType.Vec3 => "vec3",
        _ => type.ToString().ToLowerInvariant(),
    };

    /// <inheritdoc/>
    public override string ToString() => UseVariable ? $"${Name} = {RawValue}" : $"{RawValue}";
}

/// <summary>A bool constant or bool variable.</summary>
public sealed class FsmBool : FsmVar
{
    /// <summary>The current value.</summary>
    public bool Value;
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.Bool;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (bool)value!; }
    internal override FsmVar Copy() => new FsmBool { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmBool(bool value) => new() { Value = value };
    /// <summary>A stand-in for the machine's bool variable <paramref name="name"/>, resolved when the machine starts.</summary>
    public static FsmBool Variable(string name) => new() { Name = name, UseVariable = true };
}

/// <summary>An int constant or int variable.</summary>
public sealed class FsmInt : FsmVar
{
    /// <summary>The current value.</summary>
    public int Value;
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.Int;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (int)value!; }
    internal override FsmVar Copy() => new FsmInt { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmInt(int value) => new() { Value = value };
    /// <summary>A stand-in for the machine's int variable <paramref name="name"/>.</summary>
    public static FsmInt Variable(string name) => new() { Name = name, UseVariable = true };
}

/// <summary>A float constant or float variable.</summary>
public sealed class FsmFloat : FsmVar
{
    /// <summary>The current value.</summary>
    public float Value;
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.Float;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (float)value!; }
    internal override FsmVar Copy() => new FsmFloat { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmFloat(float value) => new() { Value = value };
    /// <summary>A stand-in for the machine's float variable <paramref name="name"/>.</summary>
    public static FsmFloat Variable(string name) => new() { Name = name, UseVariable = true };
}

/// <summary>A text constant or text variable.</summary>
public sealed class FsmString : FsmVar
{
    /// <summary>The current value.</summary>
    public string Value = "";
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.String;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (string?)value ?? ""; }
    internal override FsmVar Copy() => new FsmString { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmString(string value) => new() { Value = value };
    /// <summary>A stand-in for the machine's text variable <paramref name="name"/>.</summary>
    public static FsmString Variable(string name) => new() { Name = name, UseVariable = true };
}

/// <summary>A <see cref="Vec3"/> constant or variable.</summary>
public sealed class FsmVec3 : FsmVar
{
    /// <summary>The current value.</summary>
    public Vec3 Value;
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.Vec3;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (Vec3)value!; }
    internal override FsmVar Copy() => new FsmVec3 { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmVec3(Vec3 value) => new() { Value = value };
    /// <summary>A stand-in for the machine's Vec3 variable <paramref name="name"/>.</summary>
    public static FsmVec3 Variable(string name) => new() { Name = name, UseVariable = true };
}

/// <summary>A scene-object constant or variable; the object may be absent or destroyed.</summary>
public sealed class FsmObject : FsmVar
{
    /// <summary>The current value.</summary>
    public SceneObject? Value;
    /// <inheritdoc/>
    public override FsmVariableType VariableType => FsmVariableType.Object;
    /// <inheritdoc/>
    public override object? RawValue { get => Value; set => Value = (SceneObject?)value; }
    internal override FsmVar Copy() => new FsmObject { Value = Value, Name = Name, UseVariable = UseVariable };
    /// <summary>A constant.</summary>
    public static implicit operator FsmObject(SceneObject? value) => new() { Value = value };
    /// <summary>A stand-in for the machine's object variable <paramref name="name"/>.</summary>
    public static FsmObject Variable(string name) => new() { Name = name, UseVariable = true };
}
