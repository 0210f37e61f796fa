using Gloam.Engine.Particles;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Scales particle systems on demand (a button calls <see cref="UpdateScale"/>): each call multiplies again.</summary>
public sealed class ParticleScaler : Component
{
    /// <summary>The particle systems scaled, in order.</summary>
    public List<ParticleSystem> particles = [];
    /// <summary>Factor of each call.</summary>
    public float scale = 1f;

    /// <summary>Multiplies each system's start size, start speed and start rotation and its transform's local scale by <see cref="scale"/>.</summary>
    public void UpdateScale()
    {
        for (int i = 0; i < particles.Count; i++)
        {
            var system = particles[i];
            if (!system.Exists()) throw new InvalidOperationException($"ParticleScaler on '{Name}': entry {i} of 'particles' is not set or was destroyed");
            system.StartSize *= scale;
            system.StartSpeed *= scale;
            system.StartRotation *= scale;
            system.Transform.LocalScale *= scale;
        }
    }
}
