using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Holds a list of effect templates for the scene; nothing reads it at run time.</summary>
public sealed class FXBlock : Component
{
    /// <summary>The effect templates the scene keeps together under this object.</summary>
    public List<SceneObject> particleTemplates = [];
}
