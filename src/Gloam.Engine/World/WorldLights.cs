using Gloam.Engine.Core;
using Gloam.Engine.Scene;

namespace Gloam.Engine.World;

/// <summary>The 3D lights of a runtime, for the draw list and the host.</summary>
public sealed class WorldLights : IDestroyedEntries
{
    private readonly List<Light> _lights = [];

    /// <summary>Adds the world's services to <paramref name="runtime"/>: its lights, its environment and its built-in resources.</summary>
    public static void Install(Runtime runtime)
    {
        runtime.SetService(new WorldLights());
        runtime.SetService(new WorldEnvironment());
        runtime.Resources.AddProvider(new WorldResources());
    }

    /// <summary>Every 3D light not destroyed, in creation order.</summary>
    public ListView<Light> Lights => new(_lights);

    internal void Add(Light light) => _lights.Add(light);

    void IDestroyedEntries.DropDestroyed() => _lights.RemoveAll(static l => l.IsDestroyed);
}

/// <summary>The 3D world's members of a runtime.</summary>
public static class WorldRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>Ambient light, fog and background of the 3D world, as the scene file's environment block sets them.</summary>
        public WorldEnvironment WorldEnvironment => runtime.GetService<WorldEnvironment>();

        /// <summary>Every 3D light not destroyed, in creation order.</summary>
        public ListView<Light> Lights => runtime.GetService<WorldLights>().Lights;
    }
}
