namespace Gloam.Engine.StateMachines;

/// <summary>Groups under which a state-machine editor lists actions.</summary>
public enum ActionCategory
{
    /// <summary>Tests and branches on values.</summary>
    Logic,
    /// <summary>Events and the machine itself.</summary>
    StateMachine,
    /// <summary>Waiting and timers.</summary>
    Time,
    /// <summary>Variables and arithmetic.</summary>
    Math,
    /// <summary>Log lines and other help while building a level.</summary>
    Debug,
    /// <summary>Scene objects: activating, destroying.</summary>
    GameObject,
    /// <summary>Animation clips.</summary>
    Animation,
    /// <summary>Sounds.</summary>
    Audio,
    /// <summary>Particles and other effects.</summary>
    Effects,
    /// <summary>Scenes and levels.</summary>
    Level,
    /// <summary>Keys and buttons.</summary>
    Input,
}

/// <summary>The editor group an action class is listed in.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ActionCategoryAttribute(ActionCategory category) : Attribute
{
    /// <summary>The group.</summary>
    public ActionCategory Category { get; } = category;
}

/// <summary>The help text an editor shows for a stored field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string text) : Attribute
{
    /// <summary>The text shown.</summary>
    public string Text { get; } = text;
}

/// <summary>
/// A field of machine values (one, or a list) that must name variables of the machine: a constant in its place is
/// refused when the scene file is read.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VariablesOnlyAttribute : Attribute;
