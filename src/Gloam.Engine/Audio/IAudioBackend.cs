using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Audio;

/// <summary>Plays sounds for the runtime; the desktop host implements it over its audio device.</summary>
public interface IAudioBackend
{
    /// <summary>Plays <paramref name="clip"/> once at the world point <paramref name="position"/>, volume 0 to 1.</summary>
    void PlayOneShot(AudioClip clip, Vec3 position, float volume);
}

/// <summary>One sound a <see cref="RecordingAudioBackend"/> was asked to play, with the frame it was asked in.</summary>
public readonly record struct PlayedSound(AudioClip Clip, Vec3 Position, float Volume, long Frame);

/// <summary>Keeps every play request instead of sounding it: the backend of headless runs and tests.</summary>
public sealed class RecordingAudioBackend(Runtime? runtime = null) : IAudioBackend
{
    private readonly List<PlayedSound> _played = [];

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Records the request with the current frame.</summary>
    public void PlayOneShot(AudioClip clip, Vec3 position, float volume)
        => _played.Add(new PlayedSound(clip, position, volume, (runtime ?? Runtime.Current)?.Time.FrameCount ?? 0));

    /// <summary>Forgets the requests recorded so far.</summary>
    public void Clear() => _played.Clear();
}
