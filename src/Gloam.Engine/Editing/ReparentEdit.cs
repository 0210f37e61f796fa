using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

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
    public override void Do()
    {
        if (_newPose is { } pose)
        {
            // A redo puts back the exact pose the first move gave: working it out from the world pose again would
            // drift in the last digits, and the scene would not come back as it was edited.
            _obj.Transform.SetParent(_newParent, worldPositionStays: false);
            _obj.Transform.SetSiblingIndex(_newIndex);
            pose.ApplyTo(_obj.Transform);
            return;
        }
        _obj.Transform.SetParent(_newParent, worldPositionStays: true);
        _newPose = Pose.Of(_obj.Transform);
        _newIndex = _obj.Transform.GetSiblingIndex();
    }

    private Pose? _newPose;
    private int _newIndex;
    /// <inheritdoc/>
    public override void Undo()
    {
        _obj.Transform.SetParent(_oldParent, worldPositionStays: false);
        _obj.Transform.SetSiblingIndex(_oldIndex);
        _oldPose.ApplyTo(_obj.Transform);
    }
}
