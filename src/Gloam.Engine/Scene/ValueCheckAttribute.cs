using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Scene;

/// <summary>
/// A rule a stored field's value must keep beyond its range (<see cref="MinAttribute"/>, <see cref="MaxAttribute"/>):
/// scene files and the inspector refuse a value that breaks it, with the rule's words, instead of storing it. Plain
/// fields have no setter to refuse with; this is theirs.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public abstract class ValueCheckAttribute : Attribute
{
    /// <summary>What is wrong with <paramref name="value"/>, worded to follow the field's name ("must be 0 or more"); null when it is fine.</summary>
    public abstract string? Problem(object? value);
}

/// <summary>The value checks of stored fields, read once per field.</summary>
public static class ValueChecks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.MemberInfo, ValueCheckAttribute[]> Cache = new();

    /// <summary>What is wrong with <paramref name="value"/> for <paramref name="member"/> by its checks, or null when nothing is.</summary>
    public static string? Problem(System.Reflection.MemberInfo member, object? value)
    {
        var checks = Cache.GetOrAdd(member, static m => [.. System.Reflection.CustomAttributeExtensions.GetCustomAttributes<ValueCheckAttribute>(m)]);
        foreach (var check in checks)
            if (check.Problem(value) is { } problem) return problem;
        return null;
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> naming <paramref name="member"/> when <paramref name="value"/> breaks one of its checks.</summary>
    public static void Enforce(System.Reflection.MemberInfo member, object? value)
    {
        if (Problem(member, value) is { } problem)
            throw new ArgumentOutOfRangeException(member.Name, value, $"'{member.Name}' {problem}");
    }
}

/// <summary>A layer mask that must name at least one layer: a mask of none would make its owner do nothing, silently.</summary>
public sealed class AnyLayerAttribute : ValueCheckAttribute
{
    /// <inheritdoc/>
    public override string? Problem(object? value)
        => value is LayerBits { Value: 0u } ? "names no layer (give at least one, or leave it out for every layer)" : null;
}
