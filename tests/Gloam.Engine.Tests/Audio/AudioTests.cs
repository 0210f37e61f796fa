/*
 * Checks clip creation and one-shot playback without a sound device. A HeadlessHost's runtime
 * carries a RecordingAudioBackend, whose Played list shows what each play call handed over. The
 * playback tests first make that runtime current, because the static PlayClipAtPoint takes no
 * runtime argument. The tone, noise and bad-data tests need no host and look straight at the
 * samples or the exception.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void Clips_played_at_a_point_are_recorded_headless_with_position_volume_and_frame()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var clip = AudioClip.CreateTone("beep", 440f, 0.1f);
        // One frame runs before the plays, so the recorded frame number is 1 and cannot be
        // mistaken for a counter still at 0.
        host.Frame();
        AudioSource.PlayClipAtPoint(clip, new Vec3(1f, 2f, 3f), 0.25f);
        AudioSource.PlayClipAtPoint(clip, Vec3.Zero, 3f);
        var played = ((RecordingAudioBackend)host.Runtime.Audio).Played;
        Assert.Equal(2, played.Count);
        Assert.Equal(new PlayedSound(clip, new Vec3(1f, 2f, 3f), 0.25f, 1), played[0]);
        // Volume is clamped to 0…1.
        Assert.Equal(1f, played[1].Volume);
    }

    [Fact]
    public void Playing_no_clip_fails_with_the_parameter_name()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var ex = Assert.Throws<ArgumentNullException>(() => AudioSource.PlayClipAtPoint(null!, Vec3.Zero, 1f));
        Assert.Equal("clip", ex.ParamName);
    }

    [Fact]
    public void Tone_has_its_pitch_length_and_amplitude()
    {
        var clip = AudioClip.CreateTone("a", 441f, 0.5f, amplitude: 0.4f, frequency: 44100);
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(0.5f, clip.Length, 4);
        int crossings = 0;
        float peak = 0f;
        // Starts at 1 because each step looks back one sample. Counting only the change from
        // negative to non-negative counts each cycle once.
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            if (clip.Samples[i - 1] < 0f && clip.Samples[i] >= 0f) crossings++;
            peak = MathF.Max(peak, MathF.Abs(clip.Samples[i]));
        }
        // 441 Hz for half a second: about 220 upward zero crossings.
        Assert.InRange(crossings, 218, 222);
        Assert.Equal(0.4f, peak, 2);
        // Faded at both ends against clicks.
        Assert.Equal(0f, clip.Samples[0], 4);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_decays()
    {
        var a = AudioClip.CreateNoise("n", 0.2f, seed: 7);
        var b = AudioClip.CreateNoise("n", 0.2f, seed: 7);
        var c = AudioClip.CreateNoise("n", 0.2f, seed: 8);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        // Sums squared samples from "from" up to but not including "to".
        float Energy(int from, int to) { float e = 0; for (int i = from; i < to; i++) e += a.Samples[i] * a.Samples[i]; return e; }
        int n = a.Samples.Length;
        // Four times the energy in equal quarters means more than twice the effective amplitude.
        Assert.True(Energy(0, n / 4) > 4f * Energy(3 * n / 4, n));
    }

    /// <summary>
    /// Each row breaks one rule: three samples do divide into three channels, so only the channel
    /// count can be refused there.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, "sample rate")]
    [InlineData(44100, 3, 3, "channels")]
    [InlineData(44100, 2, 3, "do not divide")]
    public void Bad_clip_data_is_refused_with_the_clip_name(int frequency, int channels, int samples, string message)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(() => new AudioClip("hit", new float[samples], frequency, channels));
        Assert.Contains("'hit'", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
