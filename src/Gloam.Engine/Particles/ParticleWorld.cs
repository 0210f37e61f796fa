using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Particles;

/// <summary>
/// The frame phase of the particle systems: after the late passes and before the cameras render, every enabled
/// system moves by the frame's delta time and writes its quads for the main camera. Only while the game runs.
/// </summary>
public sealed class ParticleWorld : IFramePhase
{
    private readonly List<ParticleSystem> _systems = [];

    internal ParticleWorld() { }

    /// <summary>The enabled systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    void IFramePhase.Run(Runtime runtime)
    {
        if (!runtime.IsPlaying || _systems.Count == 0) return;
        float dt = runtime.Time.FrameDeltaTime;
        var camera = Camera.Main;
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            // One system failing is logged with its object and the others go on.
            try
            {
                s.Step(dt);
                s.BuildMesh(camera);
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"particle system on '{s.SceneObject.Name}' failed: {ex.Message}");
            }
        }
    }
}
