using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Base of the small transform effects: caches its object's transform and renderer when the component is created.</summary>
public abstract class Vexo_Abstract : Component
{
    private Transform? _singleTransform;
    private MeshRenderer? _singleRenderer;

    /// <summary>The object's own transform, cached at creation.</summary>
    public Transform? singleTransform { get => _singleTransform; protected set => _singleTransform = value; }
    /// <summary>The object's own renderer, cached at creation; null when the object has none.</summary>
    public MeshRenderer? singleRenderer { get => _singleRenderer; protected set => _singleRenderer = value; }

    /// <summary>Caches the object's transform and renderer.</summary>
    protected override void OnCreate()
    {
        _singleTransform = Transform;
        _singleRenderer = GetComponent<MeshRenderer>();
    }

    /// <summary>The cached transform, or a failure of the step naming the component when it is absent.</summary>
    protected Transform RequireTransform()
        => _singleTransform is not null && _singleTransform.SceneObject.Exists() ? _singleTransform
            : throw new InvalidOperationException($"{GetType().Name} on '{Name}': it has no transform to move (singleTransform is not set)");
}
