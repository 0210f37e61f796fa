namespace Gloam.Engine;

/// <summary>
/// A change of one value from <c>before</c> to <c>after</c> through <c>apply</c>; later steps on the same key (the same
/// field of the same component) merge, keeping the first before and the last after.
/// </summary>
public sealed class ValueEdit<T>(string label, object target, string key, Action<T> apply, T before, T after) : EditCommand
{
    private T _after = after;

    /// <inheritdoc/>
    public override string Label => label;
    /// <summary>The value the edit sets.</summary>
    public T After => _after;
    /// <summary>The value it replaced.</summary>
    public T Before => before;

    /// <inheritdoc/>
    public override void Do() => apply(_after);
    /// <inheritdoc/>
    public override void Undo() => apply(before);

    /// <inheritdoc/>
    public override bool TryMerge(EditCommand next)
    {
        if (next is not ValueEdit<T> v || !ReferenceEquals(v.Target, target) || v.Key != key) return false;
        _after = v._after;
        return true;
    }

    internal object Target => target;
    internal string Key => key;
}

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

/// <summary>An object's local position, Euler-free rotation and scale, as one value.</summary>
public readonly record struct Pose(Vec3 Position, Quat Rotation, Vec3 Scale)
{
    /// <summary>The local pose of <paramref name="t"/>.</summary>
    public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>Gives <paramref name="t"/> this local pose.</summary>
    public void ApplyTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}

/// <summary>
/// Moves an object under another parent (null: to the top level), keeping its world pose; undo puts it back under
/// its old parent at its old place with its old local pose.
/// </summary>
public sealed class ReparentEdit : EditCommand
{
    private readonly SceneObject _obj;
    private readonly Transform? _oldParent, _newParent;
    private readonly int _oldIndex;
    private readonly Pose _oldPose;

    /// <summary>An edit that moves <paramref name="obj"/> under <paramref name="newParent"/>.</summary>
    public ReparentEdit(SceneObject obj, Transform? newParent)
    {
        _obj = obj;
        _oldParent = obj.Transform.Parent;
        _oldIndex = obj.Transform.GetSiblingIndex();
        _oldPose = Pose.Of(obj.Transform);
        _newParent = newParent;
    }

    /// <summary>Whether <paramref name="obj"/> may go under <paramref name="parent"/>: not under itself or its own descendants.</summary>
    public static bool Allowed(SceneObject obj, Transform? parent)
    {
        for (var p = parent; p is not null; p = p.Parent) if (p == obj.Transform) return false;
        return parent != obj.Transform.Parent;
    }

    /// <inheritdoc/>
    public override string Label => _newParent is null ? $"move '{_obj.Name}' to the top" : $"put '{_obj.Name}' under '{_newParent.SceneObject.Name}'";
    /// <inheritdoc/>
    public override void Do() => _obj.Transform.SetParent(_newParent, worldPositionStays: true);
    /// <inheritdoc/>
    public override void Undo()
    {
        _obj.Transform.SetParent(_oldParent, worldPositionStays: false);
        _obj.Transform.SetSiblingIndex(_oldIndex);
        _oldPose.ApplyTo(_obj.Transform);
    }
}

/// <summary>
/// Deletes an object by moving it under the runtime's inactive <see cref="DeletedStore"/> holder, so undo gives the very
/// same object back where it was; made with <c>created</c>, it is the creation of an object made just before.
/// </summary>
public sealed class DeleteEdit : EditCommand
{
    private readonly SceneObject _obj;
    private readonly Transform? _parent;
    private readonly int _index;
    private readonly Pose _pose;
    private readonly bool _created;

    private DeleteEdit(SceneObject obj, bool created)
    {
        _obj = obj;
        _parent = obj.Transform.Parent;
        _index = obj.Transform.GetSiblingIndex();
        _pose = Pose.Of(obj.Transform);
        _created = created;
    }

    /// <summary>The deletion of <paramref name="obj"/>.</summary>
    public static DeleteEdit Deletion(SceneObject obj) => new(obj, created: false);
    /// <summary>The creation of <paramref name="obj"/>, made and placed already: undo deletes it, redo gives it back.</summary>
    public static DeleteEdit Creation(SceneObject obj) => new(obj, created: true);

    /// <summary>The object deleted or created.</summary>
    public SceneObject Object => _obj;

    /// <inheritdoc/>
    public override string Label => (_created ? "create '" : "delete '") + _obj.Name + "'";
    /// <inheritdoc/>
    public override void Do() { if (_created) Restore(); else Remove(); }
    /// <inheritdoc/>
    public override void Undo() { if (_created) Remove(); else Restore(); }

    private void Remove() => _obj.Transform.SetParent(DeletedStore.HolderOf(_obj.Runtime).Transform, worldPositionStays: false);

    private void Restore()
    {
        _obj.Transform.SetParent(_parent, worldPositionStays: false);
        _obj.Transform.SetSiblingIndex(_index);
        _pose.ApplyTo(_obj.Transform);
    }
}

/// <summary>A component added by an editor: undo removes it, redo adds one of the same type again.</summary>
public sealed class AddComponentEdit(Component component) : EditCommand
{
    private Component _component = component;
    private readonly SceneObject _owner = component.SceneObject;
    private readonly Type _type = component.GetType();

    /// <summary>The component as it is now (a redo makes a new one).</summary>
    public Component Component => _component;
    /// <inheritdoc/>
    public override string Label => $"add {_type.Name} to '{_owner.Name}'";
    /// <inheritdoc/>
    public override void Do() { if (!_component.Exists() && _owner.Exists()) _component = _owner.AddComponent(_type); }
    /// <inheritdoc/>
    public override void Undo() => EngineObject.DestroyImmediate(_component);
}

/// <summary>Helpers for applying edits before recording them.</summary>
public static class EditCommandExtensions
{
    /// <summary>Applies <paramref name="command"/> and returns it, to record it (merged into a gesture) afterwards.</summary>
    public static T Applied<T>(this T command) where T : EditCommand
    {
        command.Do();
        return command;
    }
}
