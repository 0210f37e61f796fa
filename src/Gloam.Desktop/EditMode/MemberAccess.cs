using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

/// <summary>How the inspector shows and edits a setting.</summary>
internal enum FieldKind { Float, Integer, Bool, Enum, Vec2, Vec3, Color, Color8, Text, Reference, Asset, Other }

/// <summary>
/// Typed readers of component settings, compiled once per member, so the inspector reads every shown value every
/// frame without boxing it. Writes go through <see cref="SceneMember.Set"/> (an edit may allocate; a look may not).
/// </summary>
internal static class MemberAccess
{
    private static readonly ConcurrentDictionary<(SceneMember, Type), Delegate> Readers = new();
    private static readonly ConcurrentDictionary<SceneMember, FieldKind> Kinds = new();

    public static FieldKind KindOf(SceneMember m) => Kinds.GetOrAdd(m, static m =>
    {
        var t = m.Type;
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
        return FieldKind.Other;
    });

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
