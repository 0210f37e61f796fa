namespace Gloam.Engine.Scene;

/// <summary>Components of these types are added with this one when missing, before it is created.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] types) : Attribute
{
    /// <summary>The component types required.</summary>
    public Type[] Types { get; } = types;
}

/// <summary>The component's steps run also in edit mode, when the game is not running.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunInEditModeAttribute : Attribute;

/// <summary>A private field that scenes store and clones copy, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;

/// <summary>A public field that is working state: scenes do not store it and clones start from its default.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>A stored field that an editor would not show; stored all the same.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspectorAttribute : Attribute;
