using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

/// <summary>Changes tools make to components' settings from outside, told to the component so it follows at once.</summary>
public static class ComponentEdits
{
    /// <summary>Calls <paramref name="component"/>'s validate step; a failure is logged like a failing step.</summary>
    public static void Validate(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.Exists() || component.Owner is null) return;
        try { component.OnValidate(); }
        catch (Exception ex) { component.Runtime.ReportFailure(component, "validate step", ex); }
    }

    /// <summary>
    /// Validates <paramref name="component"/>, then the other components of its object, which may draw from it (a
    /// shape drawn from its collider's size).
    /// </summary>
    public static void ValidateObject(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Validate(component);
        if (component.Owner is not { } owner) return;
        var list = owner.Components;
        for (int i = 0; i < list.Count; i++)
            if (!ReferenceEquals(list[i], component)) Validate(list[i]);
    }
}
