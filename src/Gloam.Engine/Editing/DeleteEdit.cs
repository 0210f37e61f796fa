using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Editing;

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
