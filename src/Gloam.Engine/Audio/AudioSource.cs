using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Audio;

/// <summary>Plays clips through the runtime's <see cref="IAudioBackend"/>: once at a point, or from its own object.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Plays <see cref="Clip"/> once at this object's world position; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip.Exists()) Runtime.Audio.PlayOneShot(Clip!, Transform.Position, Mathf.Clamp01(Volume));
    }

    /// <summary>Plays <paramref name="clip"/> once at the world point <paramref name="position"/> with <paramref name="volume"/> from 0 to 1.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vec3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var runtime = Runtime.Current ?? clip.OwnerRuntime ?? Runtime.CurrentOrThrow;
        runtime.Audio.PlayOneShot(clip, position, Mathf.Clamp01(volume));
    }
}
