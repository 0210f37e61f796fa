using Gloam.Engine.Audio;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Demos;

/// <summary>
/// Lets the fly on this object buzz when the flies' shared audio check allows it as the fly starts: a capped number
/// of flies of a swarm then buzz over and over, the rest stay silent.
/// </summary>
public sealed class FlyBuzz : Component
{
    /// <summary>Resource path of the built-in buzz, made once per runtime and shared by its flies.</summary>
    public const string BuiltInBuzzPath = "sounds/fly-buzz";

    /// <summary>The buzz; a built-in one when none is given.</summary>
    public AudioClip? buzz;
    /// <summary>Loudness from 0 to 1.</summary>
    public float volume = 0.25f;

    internal bool buzzing;

    /// <summary>Asks the flies' audio check whether this fly may buzz and, when it may, repeats the buzz for good from a random start within a second; fails the step without a <see cref="FlyBehav"/>.</summary>
    protected override void OnStart()
    {
        var fly = GetComponent<FlyBehav>()
            ?? throw new InvalidOperationException($"FlyBuzz on '{Name}' needs a FlyBehav on the same object");
        buzzing = fly.CheckAudioSourcesMax();
        if (!buzzing) return;
        buzz ??= BuiltInBuzz(Runtime);
        InvokeRepeating(nameof(Buzz), Random.Range(0f, 1f), buzz.Length);
    }

    /// <summary>Plays the buzz once where the fly is.</summary>
    public void Buzz()
    {
        if (buzz.Exists()) AudioSource.PlayClipAtPoint(buzz!, Transform.Position, volume);
    }

    // Kept by the runtime rather than by the class: a clip belongs to the runtime it was made in, and a class-wide one
    // would keep that runtime (a menu picture's, long cleared) reachable for the life of the app.
    private static AudioClip BuiltInBuzz(Runtime runtime)
    {
        if (runtime.Resources.Load(BuiltInBuzzPath) is AudioClip known) return known;
        var made = MakeBuzz();
        runtime.Resources.Register(BuiltInBuzzPath, made);
        return made;
    }

    private static AudioClip MakeBuzz()
    {
        // A sawtooth at a wing-beat pitch, wavering in pitch and loudness; whole cycles so that repeats join smoothly.
        const int rate = 22050;
        var samples = new float[rate];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            double pitch = 180 + 14 * Math.Sin(2 * Math.PI * 3 * t);
            phase += pitch / rate;
            double saw = 2 * (phase - Math.Floor(phase)) - 1;
            double swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 2 * t);
            samples[i] = (float)(saw * swell * 0.5);
        }
        return new AudioClip("fly-buzz", samples, rate);
    }
}
