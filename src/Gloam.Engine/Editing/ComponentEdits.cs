namespace Gloam.Engine;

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
}
