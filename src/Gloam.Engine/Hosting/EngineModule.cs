using System.Runtime.CompilerServices;
using Gloam.Engine.Animations;
using Gloam.Engine.Audio;
using Gloam.Engine.Particles;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;
using Gloam.Engine.World;

namespace Gloam.Engine.Hosting;

/// <summary>
/// How the engine's layers join every runtime: the scene graph knows none of the services above it, so this, the top
/// layer, registers them when a runtime is built. The order below is the order of the systems within a frame slot.
/// </summary>
public static class EngineModule
{
    // A module initializer, so that no runtime can be made before the engine's services are known.
#pragma warning disable CA2255 // the engine's own composition root, not a library's side effect
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Runtime.AddModule(Install);

    /// <summary>Registers the engine's services and frame systems in <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime)
    {
        RenderWorld.Install(runtime);
        WorldLights.Install(runtime);
        PhysicsWorlds.Install(runtime);
        AudioRuntime.Install(runtime);
        AnimationSystem.Install(runtime);
        ParticleWorld.Install(runtime);
        StateMachineOverlay.Install(runtime);
        runtime.Gui = new GuiSystem(runtime);
    }
}
