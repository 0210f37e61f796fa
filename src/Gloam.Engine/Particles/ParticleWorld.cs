using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Particles;

/// <summary>
/// The frame phase of the particle systems: after the late passes and before the cameras render, every enabled
/// system moves by the frame's delta time and writes its quads for the main camera. Only while the game runs.
/// </summary>
public sealed class ParticleWorld : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];

    internal ParticleWorld() { }

    /// <summary>Adds the particle service, its frame system and its built-in resources to <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime)
    {
        var world = new ParticleWorld();
        runtime.SetService(world);
        runtime.AddSystem(world);
        runtime.Resources.AddProvider(new ParticleResources());
    }

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.AfterLateUpdate;

    /// <summary>The enabled systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    /// <inheritdoc/>
    public void Run(Runtime runtime, FrameSlot slot)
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

/// <summary>The particle members of a runtime.</summary>
public static class ParticlesRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>The particle systems of this runtime, simulated once a frame after the late passes.</summary>
        public ParticleWorld Particles => runtime.GetService<ParticleWorld>();
    }
}
