using Gloam.Engine.Audio;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>
/// The sounds of the light samples, made in code and registered as resources so that scene files name them by path:
/// a short bright ping when a beam reaches an object and a soft noise burst when a beam leaves one lit white.
/// </summary>
public static class SampleSounds
{
    /// <summary>Resource path of the sound played when a beam reaches an object.</summary>
    public const string HitPath = "sounds/light-hit";
    /// <summary>Resource path of the sound played when a beam leaves an object lit almost white.</summary>
    public const string WhitePath = "sounds/light-white";

    /// <summary>Registers both sounds unless the runtime already has clips at their paths.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Resources.Load(HitPath) is null) runtime.Resources.Register(HitPath, AudioClip.CreateSweep("light-hit", 1320f, 880f, 0.12f, 0.4f));
        if (runtime.Resources.Load(WhitePath) is null) runtime.Resources.Register(WhitePath, AudioClip.CreateNoise("light-white", 0.35f, seed: 9, amplitude: 0.35f));
    }
}
