namespace Gloam.Engine.World;

/// <summary>Whether a scene <see cref="Light"/> casts shadows.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Real-time shadows with filtered, soft edges (the main directional light only).</summary>
    Soft,
}
