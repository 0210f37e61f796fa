using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

/// <summary>
/// A component an editor takes off its object: it waits off the object, state and all, and undo puts the same
/// instance back where it stood, so references to it (and the edits made to it before) hold again.
/// </summary>
public sealed class RemoveComponentEdit(Component component) : EditCommand
{
    private readonly Component _component = component;
    private readonly SceneObject _owner = component.SceneObject;
    private readonly Type _type = component.GetType();
    private int _index = -1;

    /// <summary>The component removed.</summary>
    public Component Component => _component;
    /// <inheritdoc/>
    public override string Label => $"remove {_type.Name} from '{_owner.Name}'";
    /// <inheritdoc/>
    public override void Do()
    {
        if (_component.Exists() && _owner.Runtime.DetachComponent(_component) is >= 0 and var at) _index = at;
    }
    /// <inheritdoc/>
    public override void Undo()
    {
        if (_index >= 0 && _owner.Exists()) _owner.Runtime.AttachComponent(_component, _index);
    }
}
