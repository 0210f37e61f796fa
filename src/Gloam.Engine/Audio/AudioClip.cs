using Gloam.Engine.Scene;

namespace Gloam.Engine.Audio;

/// <summary>A sound in memory: interleaved float samples from −1 to 1, made in code or loaded by the host.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip of interleaved <paramref name="samples"/> at <paramref name="frequency"/> frames per second (Hz).</summary>
    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"audio clip '{name}': sample rate must be above 0 Hz");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"audio clip '{name}': channels must be 1 or 2");
        if (samples.Length % channels != 0) throw new ArgumentException($"audio clip '{name}': {samples.Length} samples do not divide into {channels} channels", nameof(samples));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        OwnerRuntime = Runtime.Current;
    }

    /// <summary>Interleaved samples, −1 to 1.</summary>
    public float[] Samples { get; }
    /// <summary>Sample frames per second, in hertz.</summary>
    public int Frequency { get; }
    /// <summary>1 for mono, 2 for stereo (left first).</summary>
    public int Channels { get; }
    /// <summary>Number of sample frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Duration in seconds.</summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>A mono sine tone of <paramref name="pitch"/> hertz lasting <paramref name="seconds"/>, with short fades against clicks.</summary>
    public static AudioClip CreateTone(string name, float pitch, float seconds, float amplitude = 0.5f, int frequency = 44100)
    {
        var s = NewBuffer(name, seconds, frequency);
        double step = 2.0 * Math.PI * pitch / frequency;
        for (int i = 0; i < s.Length; i++) s[i] = (float)Math.Sin(step * i) * amplitude;
        ApplyFades(s, frequency);
        return new AudioClip(name, s, frequency);
    }

    /// <summary>A mono tone gliding from <paramref name="fromPitch"/> to <paramref name="toPitch"/> hertz, decaying to silence.</summary>
    public static AudioClip CreateSweep(string name, float fromPitch, float toPitch, float seconds, float amplitude = 0.5f, int frequency = 44100)
    {
        var s = NewBuffer(name, seconds, frequency);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)s.Length;
            phase += 2.0 * Math.PI * (fromPitch + (toPitch - fromPitch) * t) / frequency;
            s[i] = (float)(Math.Sin(phase) * (1.0 - t)) * amplitude;
        }
        ApplyFades(s, frequency);
        return new AudioClip(name, s, frequency);
    }

    /// <summary>Mono white noise from a seeded generator, decaying linearly to silence: a hit or splash.</summary>
    public static AudioClip CreateNoise(string name, float seconds, int seed = 0, float amplitude = 0.5f, int frequency = 44100)
    {
        var s = NewBuffer(name, seconds, frequency);
        var random = new Random(seed);
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)(random.NextDouble() * 2.0 - 1.0) * amplitude * (1f - i / (float)s.Length);
        ApplyFades(s, frequency);
        return new AudioClip(name, s, frequency);
    }

    private static float[] NewBuffer(string name, float seconds, int frequency)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"audio clip '{name}': length must be above 0 s");
        return new float[Math.Max(1, (int)(seconds * frequency))];
    }

    private static void ApplyFades(float[] s, int frequency)
    {
        int fade = Math.Min(s.Length / 2, frequency / 200);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
    }
}
