using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Editing;

/// <summary>Edits of scene objects and components, each an <see cref="EditCommand"/> for the undo stack.</summary>
public static class SceneEdits
{
    /// <summary>Sets a component's setting and lets the object's components follow (<see cref="ComponentEdits.ValidateObject"/>).</summary>
    public static ValueEdit<object?> Member(Component component, SceneMember member, object? before, object? after)
        => new($"set {member.Name} of {component.GetType().Name} on '{component.Name}'", component, member.Name, v =>
        {
            member.Set(component, v);
            ComponentEdits.ValidateObject(component);
        }, before, after);

    /// <summary>Sets a field of a settings object <paramref name="data"/> that <paramref name="component"/> holds (a particle module), and lets the object's components follow.</summary>
    public static ValueEdit<object?> Field(object data, Component component, SceneMember member, object? before, object? after)
        => new($"set {member.Name} of {component.GetType().Name} on '{component.Name}'", data, member.Name, v =>
        {
            member.Set(data, v);
            ComponentEdits.ValidateObject(component);
        }, before, after);

    /// <summary>Sets an object's local position, rotation and scale.</summary>
    public static ValueEdit<Pose> Pose(Transform transform, Pose before, Pose after, string what = "move")
        => new($"{what} '{transform.SceneObject.Name}'", transform, "pose", p => p.ApplyTo(transform), before, after);

    /// <summary>Renames an object.</summary>
    public static ValueEdit<string> Name(SceneObject obj, string before, string after)
        => new($"rename '{before}'", obj, "name", v => obj.Name = v, before, after);

    /// <summary>Sets an object's tag.</summary>
    public static ValueEdit<string> Tag(SceneObject obj, string before, string after)
        => new($"tag '{obj.Name}'", obj, "tag", v => obj.Tag = v, before, after);

    /// <summary>Sets an object's own active flag.</summary>
    public static ValueEdit<bool> Active(SceneObject obj, bool after)
        => new($"{(after ? "activate" : "deactivate")} '{obj.Name}'", obj, "active", obj.SetActive, obj.ActiveSelf, after);

    /// <summary>Turns a component on or off.</summary>
    public static ValueEdit<bool> Enabled(Component component, bool after)
        => new($"{(after ? "enable" : "disable")} {component.GetType().Name} on '{component.Name}'", component, "enabled", v => component.Enabled = v, component.Enabled, after);
}
