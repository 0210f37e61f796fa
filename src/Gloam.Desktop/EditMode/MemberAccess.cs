using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

/// <summary>How the inspector shows and edits a setting.</summary>
internal enum FieldKind { Float, Integer, Bool, Enum, Vec2, Vec3, Color, Color8, Text, Reference, Asset, Range, ColorRange, Mask, Gradient, Curve, List, Other }

/// <summary>
/// Typed readers of component settings, compiled once per member, so the inspector reads every shown value every
/// frame without boxing it. Writes go through <see cref="SceneMember.Set"/> (an edit may allocate; a look may not).
/// </summary>
internal static class MemberAccess
{
    private static readonly ConcurrentDictionary<(SceneMember, Type), Delegate> Readers = new();
    private static readonly ConcurrentDictionary<SceneMember, FieldKind> Kinds = new();

    public static FieldKind KindOf(SceneMember m) => Kinds.GetOrAdd(m, static m => KindOf(m.Type));

    private static readonly ConcurrentDictionary<Type, FieldKind> TypeKinds = new();

    /// <summary>How a value of type <paramref name="t"/> is shown and edited (a list's elements, too).</summary>
    public static FieldKind KindOf(Type t) => TypeKinds.GetOrAdd(t, static t =>
    {
        if (t == typeof(float) || t == typeof(double)) return FieldKind.Float;
        if (t == typeof(int) || t == typeof(short) || t == typeof(byte) || t == typeof(long) || t == typeof(uint)) return FieldKind.Integer;
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t.IsEnum && !t.IsDefined(typeof(FlagsAttribute))) return FieldKind.Enum;
        if (t == typeof(Vec2)) return FieldKind.Vec2;
        if (t == typeof(Vec3)) return FieldKind.Vec3;
        if (t == typeof(Rgba)) return FieldKind.Color;
        if (t == typeof(Rgba8)) return FieldKind.Color8;
        if (t == typeof(string)) return FieldKind.Text;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return FieldKind.Reference;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(TextAsset)) return FieldKind.Asset;
        if (t == typeof(FloatRange)) return FieldKind.Range;
        if (t == typeof(ColorRange)) return FieldKind.ColorRange;
        if (t == typeof(LayerBits)) return FieldKind.Mask;
        if (t == typeof(ParticleGradient)) return FieldKind.Gradient;
        if (t == typeof(ParticleCurve)) return FieldKind.Curve;
        if (ListElement(t) is not null) return FieldKind.List;
        return FieldKind.Other;
    });

    /// <summary>The element type of an array or a <c>List&lt;T&gt;</c>, the lists the inspector edits; null for anything else.</summary>
    // Found once per type: asking a generic type for its arguments makes a new array each time, on every frame.
    public static Type? ListElement(Type t) => ListElements.GetOrAdd(t, static t =>
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    });

    private static readonly ConcurrentDictionary<Type, Type?> ListElements = new();

    private static readonly ConcurrentDictionary<(Type, Type), Delegate> ElementReaders = new();

    /// <summary>A reader of a list's element as a <typeparamref name="T"/>, compiled once per list type, so value elements are read without boxing.</summary>
    public static T Element<T>(object list, int index) => ((Func<object, int, T>)ElementReaders.GetOrAdd((list.GetType(), typeof(T)), static key =>
    {
        var list = Expression.Parameter(typeof(object), "list");
        var index = Expression.Parameter(typeof(int), "index");
        var typed = Expression.Convert(list, key.Item1);
        Expression value = key.Item1.IsArray ? Expression.ArrayIndex(typed, index) : Expression.Property(typed, "Item", index);
        if (value.Type.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(value.Type));
        if (value.Type != key.Item2) value = Expression.Convert(value, key.Item2);
        return Expression.Lambda<Func<object, int, T>>(value, list, index).Compile();
    }))(list, index);

    /// <summary>A reader of <paramref name="m"/> as a <typeparamref name="T"/> (numbers and enumerations converted).</summary>
    public static Func<object, T> Reader<T>(SceneMember m) => (Func<object, T>)Readers.GetOrAdd((m, typeof(T)), static key =>
    {
        var m = key.Item1;
        var target = Expression.Parameter(typeof(object), "target");
        var owner = Expression.Convert(target, m.Member.DeclaringType!);
        Expression value = m.Member is FieldInfo f ? Expression.Field(owner, f) : Expression.Property(owner, (PropertyInfo)m.Member);
        if (value.Type.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(value.Type));
        if (value.Type != typeof(T)) value = Expression.Convert(value, typeof(T));
        return Expression.Lambda<Func<object, T>>(value, target).Compile();
    });

    public static float Float(SceneMember m, object target) => Reader<float>(m)(target);
    public static long Integer(SceneMember m, object target) => Reader<long>(m)(target);
    public static bool Bool(SceneMember m, object target) => Reader<bool>(m)(target);
    public static Vec2 Vec2(SceneMember m, object target) => Reader<Vec2>(m)(target);
    public static Vec3 Vec3(SceneMember m, object target) => Reader<Vec3>(m)(target);
    public static Rgba Color(SceneMember m, object target) => Reader<Rgba>(m)(target);
    public static Rgba8 Color8(SceneMember m, object target) => Reader<Rgba8>(m)(target);
    public static object? Object(SceneMember m, object target) => Reader<object?>(m)(target);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();

    /// <summary>The settings of a struct a list holds (a burst's time and count): its public fields that can be set; none for other types.</summary>
    public static FieldInfo[] FieldsOf(Type element) => StructFields.GetOrAdd(element, static t =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("Gloam.Engine.Mathematics", StringComparison.Ordinal) != true
            ? [.. t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly)]
            : []);

    private static readonly ConcurrentDictionary<(Type, FieldInfo, Type), Delegate> EntryFieldReaders = new();

    /// <summary>A field of a list's struct entry as a <typeparamref name="T"/>, read without boxing the entry.</summary>
    public static T EntryField<T>(object list, int index, FieldInfo field) => ((Func<object, int, T>)EntryFieldReaders.GetOrAdd((list.GetType(), field, typeof(T)), static key =>
    {
        var list = Expression.Parameter(typeof(object), "list");
        var index = Expression.Parameter(typeof(int), "index");
        var typed = Expression.Convert(list, key.Item1);
        Expression entry = key.Item1.IsArray ? Expression.ArrayIndex(typed, index) : Expression.Property(typed, "Item", index);
        Expression value = Expression.Field(entry, key.Item2);
        if (value.Type.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(value.Type));
        if (value.Type != key.Item3) value = Expression.Convert(value, key.Item3);
        return Expression.Lambda<Func<object, int, T>>(value, list, index).Compile();
    }))(list, index);

    private static readonly ConcurrentDictionary<MemberInfo, (float Min, float Max)> Bounds = new();

    /// <summary>
    /// <paramref name="value"/> within the member's <c>[Min]</c> and <c>[Max]</c>: a scene file holding a value outside
    /// them does not load, so the inspector never sets one.
    /// </summary>
    public static float Bounded(MemberInfo member, float value)
    {
        var (min, max) = Bounds.GetOrAdd(member, static m => (m.GetCustomAttribute<MinAttribute>()?.Min ?? float.NegativeInfinity, m.GetCustomAttribute<MaxAttribute>()?.Max ?? float.PositiveInfinity));
        return float.IsNaN(value) ? value : Math.Clamp(value, min, max);
    }

    /// <summary>A number of <paramref name="m"/>'s type made from <paramref name="value"/> (rounded for integers), boxed for the write.</summary>
    public static object Box(SceneMember m, double value)
    {
        var t = m.Type;
        if (t == typeof(float)) return (float)value;
        if (t == typeof(double)) return value;
        if (t.IsEnum) return Enum.ToObject(t, (long)value);
        return Convert.ChangeType(Math.Round(value), t, System.Globalization.CultureInfo.InvariantCulture);
    }
}
