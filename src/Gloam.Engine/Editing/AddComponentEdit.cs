using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

/// <summary>
/// A component added by an editor: undo takes it off its object, redo puts the same instance back where it was, so
/// the edits made to it afterwards (and references to it) hold again.
/// </summary>
public sealed class AddComponentEdit(Component component) : EditCommand
{
    private readonly Component _component = component;
    private readonly SceneObject _owner = component.SceneObject;
    private readonly Type _type = component.GetType();
    private int _index = -1;

    /// <summary>The component added.</summary>
    public Component Component => _component;
    /// <inheritdoc/>
    public override string Label => $"add {_type.Name} to '{_owner.Name}'";
    /// <inheritdoc/>
    public override void Do()
    {
        if (_index >= 0 && _owner.Exists()) _owner.Runtime.AttachComponent(_component, _index);
    }
    /// <inheritdoc/>
    public override void Undo()
    {
        if (_component.Exists() && _owner.Runtime.DetachComponent(_component) is >= 0 and var at) _index = at;
    }
}
