using Gloam.Engine.Scene;

namespace Gloam.Engine.Editing;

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
