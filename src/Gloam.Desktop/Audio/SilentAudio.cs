using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;


namespace Gloam.Desktop.Audio;

/// <summary>Plays nothing and keeps nothing: headless runs of the app, where a recording backend would only grow.</summary>
internal sealed class SilentAudio : IAudioBackend
{
    public void PlayOneShot(AudioClip clip, Vec3 position, float volume) { }
}
