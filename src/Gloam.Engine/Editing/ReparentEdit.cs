using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

/// <summary>
/// Moves an object under another parent (null: to the top level), keeping its world pose, and to a place among its new
/// siblings when one is given (a move within the same parent is a reorder); undo puts it back under its old parent at
/// its old place with its old local pose.
/// </summary>
public sealed class ReparentEdit : EditCommand
{
    private readonly SceneObject _obj;
    private readonly Transform? _oldParent, _newParent;
    private readonly int _oldIndex;
    private readonly int? _index;
    private readonly Pose _oldPose;

    /// <summary>
    /// An edit that moves <paramref name="obj"/> under <paramref name="newParent"/>, at place <paramref name="index"/>
    /// among its children as they are once it has left its old place (null: after them).
    /// </summary>
    public ReparentEdit(SceneObject obj, Transform? newParent, int? index = null)
    {
        _obj = obj;
        _oldParent = obj.Transform.Parent;
        _oldIndex = obj.Transform.GetSiblingIndex();
        _oldPose = Pose.Of(obj.Transform);
        _newParent = newParent;
        _index = index;
    }

    /// <summary>
    /// Whether <paramref name="obj"/> may go under <paramref name="parent"/> (at <paramref name="index"/>): not under
    /// itself or its own descendants, and not to where it already is.
    /// </summary>
    public static bool Allowed(SceneObject obj, Transform? parent, int? index = null)
    {
        for (var p = parent; p is not null; p = p.Parent) if (p == obj.Transform) return false;
        return parent != obj.Transform.Parent || (index is { } i && i != obj.Transform.GetSiblingIndex());
    }

    /// <inheritdoc/>
    public override string Label => _newParent == _oldParent ? $"reorder '{_obj.Name}'"
        : _newParent is null ? $"move '{_obj.Name}' to the top" : $"put '{_obj.Name}' under '{_newParent.SceneObject.Name}'";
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
        if (_index is { } index) _obj.Transform.SetSiblingIndex(index);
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
