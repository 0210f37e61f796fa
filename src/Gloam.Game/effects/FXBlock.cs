using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Holds a list of effect templates for the scene; nothing reads it at run time.</summary>
public sealed class FXBlock : Component
{
    public List<SceneObject> particleTemplates = [];
}
