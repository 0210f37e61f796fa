using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Raylib_cs;

namespace Gloam.Desktop.Audio;

/// <summary>
/// Plays engine clips on raylib's audio device. Each clip becomes a raylib sound on first use, with a few aliases so
/// quick repeats overlap. A point is heard panned by where it lies across the main camera's view. Without a device
/// every request is silently dropped. When a new scene has run its first frame, the sounds not playing then are
/// unloaded, with the clips they were held by: the next play of a clip makes its sound again.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, ISceneLeftovers, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    private readonly Dictionary<AudioClip, Voices> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _silent = [];

    /// <summary>The one line logged at start when there is no device.</summary>
    public const string NoDeviceLine = "audio: no sound device; sounds are silent";

    public RaylibAudio()
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
    }

    /// <summary>Whether a sound device opened.</summary>
    public bool IsAvailable { get; }
    /// <summary>Clips with a sound on the device.</summary>
    public int SoundCount => _sounds.Count;
    /// <summary>Requests made, heard or not.</summary>
    public int PlayCount { get; private set; }

    public void PlayOneShot(AudioClip clip, Vec3 position, float volume)
    {
        PlayCount++;
        if (!IsAvailable || !clip.Exists()) return;
        var voices = VoicesFor(clip);
        Sound sound = voices.Aliases[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Aliases.Count;
        Raylib.SetSoundVolume(sound, Mathf.Clamp01(volume));
        Raylib.SetSoundPan(sound, PanFor(position));
        Raylib.PlaySound(sound);
    }

    private static float PanFor(Vec3 position)
    {
        var camera = Camera.Main;
        if (camera is null) return 0.5f;
        var screen = camera.WorldToScreenPoint(position);
        float x = Mathf.Clamp01(screen.X / Math.Max(1, camera.Runtime.Screen.Width));
        // raylib's pan runs from 1 (left) to 0 (right); keep it off the extremes so nothing vanishes from one ear.
        return Mathf.Lerp(0.8f, 0.2f, x);
    }

    private Voices VoicesFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var v)) return v;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        Sound source;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
            source = Raylib.LoadSoundFromWave(wave);
        }
        v = new Voices { Source = source };
        v.Aliases.Add(source);
        for (int i = 1; i < VoicesPerClip; i++) v.Aliases.Add(Raylib.LoadSoundAlias(source));
        _sounds[clip] = v;
        return v;
    }

    /// <summary>Unloads the sounds of the scenes before the running one: every sound none of whose voices is playing.</summary>
    public void ReleaseLeftovers(Runtime runtime)
    {
        _silent.Clear();
        foreach (var (clip, voices) in _sounds)
            if (!voices.Aliases.Exists(static sound => Raylib.IsSoundPlaying(sound))) _silent.Add(clip);
        foreach (var clip in _silent)
        {
            Unload(_sounds[clip]);
            _sounds.Remove(clip);
        }
        _silent.Clear();
    }

    private static void Unload(Voices v)
    {
        for (int i = 1; i < v.Aliases.Count; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
        Raylib.UnloadSound(v.Source);
    }

    public void Dispose()
    {
        foreach (var v in _sounds.Values) Unload(v);
        _sounds.Clear();
        if (IsAvailable) Raylib.CloseAudioDevice();
    }
}
