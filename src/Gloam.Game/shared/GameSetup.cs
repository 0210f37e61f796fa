using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Shared;

/// <summary>
/// Prepares a runtime for the game's behaviours: built-in resources, the light system's place in the frame and
/// anything else every host (desktop, tests, benchmarks) needs before a scene is built. Safe to call more than once.
/// </summary>
public static class GameSetup
{
    /// <summary>Registers the game's component classes, light resources, light system and sample sounds with <paramref name="runtime"/>, and has the runtime remember the step, so a sibling runtime (<see cref="Runtime.MakeSibling"/>) is set up the same way.</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Scene files name the game's components by class name.
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        LightResources.Register(runtime);
        LightSystem.Install(runtime);
        runtime.RememberSetup(Install);
        SampleSounds.Register(runtime);
    }
}
