using Gloam.Engine.Scene;

namespace Gloam.Engine.Audio;

/// <summary>The audio members of a runtime.</summary>
public static class AudioRuntime
{
    /// <summary>Gives <paramref name="runtime"/> an audio backend that records what is played (nothing is heard) until a host sets its own.</summary>
    public static void Install(Runtime runtime) => runtime.SetService<IAudioBackend>(new RecordingAudioBackend());

    extension(Runtime runtime)
    {
        /// <summary>Plays sounds; records them (nothing is heard) until a host sets its own.</summary>
        public IAudioBackend Audio
        {
            get => runtime.GetService<IAudioBackend>();
            set => runtime.SetService(value);
        }
    }
}
