using System.Buffers.Binary;
using Gloam.Engine.Assets;
using Gloam.Engine.Audio;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>
/// Ogg Vorbis sound clips through the asset folder: the corpus tones (made by tools/Sounds/make-ogg.py from the
/// formulas below) decode close to their source, and damaged copies end in one error naming the file.
/// </summary>
public class OggDecoderTests : IDisposable
{
    private static readonly string Seeds = Path.Combine(RepositoryRoot(), "tests", "corpus", "sound");

    // Vorbis is lossy: a tone comes back with small errors spread over it, and ringing where it starts and stops.
    private const double RmsTolerance = 0.008;
    private const double PeakTolerance = 0.03;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the test folder");
    }

    private static byte[] Seed(string file) => File.ReadAllBytes(Path.Combine(Seeds, file));

    /// <summary>The sample the tone <paramref name="name"/> was encoded from, as make-ogg.py computes it.</summary>
    private static double Source(string name, int frame, int channel) => (name, channel) switch
    {
        ("tone-mono", 0) => 0.5 * Math.Sin(2 * Math.PI * 440 * frame / 22050),
        ("tone-stereo", 0) => 0.5 * Math.Sin(2 * Math.PI * 440 * frame / 44100),
        ("tone-stereo", 1) => 0.25 * Math.Sin(2 * Math.PI * 660 * frame / 44100),
        _ => throw new ArgumentException($"no channel {channel} in {name}"),
    };

    public static TheoryData<string, int, int, int> Tones => new()
    {
        { "tone-mono", 22050, 1, 11025 },
        { "tone-stereo", 44100, 2, 13230 },
    };

    [Theory, MemberData(nameof(Tones))]
    public void A_tone_loads_by_its_path_with_its_rate_channels_and_samples_close_to_the_source(string name, int rate, int channels, int frames)
    {
        _dir.Write($"sounds/{name}.ogg", Seed(name + ".ogg"));
        var clip = Assert.IsType<AudioClip>(new AssetFolder(_dir.Root).Load($"sounds/{name}"));

        Assert.Equal((name, rate, channels, frames), (clip.Name, clip.Frequency, clip.Channels, clip.FrameCount));
        for (int c = 0; c < channels; c++)
        {
            double squares = 0, peak = 0;
            for (int f = 0; f < frames; f++)
            {
                double error = Math.Abs(clip.Samples[f * channels + c] - Source(name, f, c));
                squares += error * error;
                peak = Math.Max(peak, error);
            }
            double rms = Math.Sqrt(squares / frames);
            Assert.True(rms < RmsTolerance && peak < PeakTolerance, $"channel {c}: rms error {rms:F5}, peak error {peak:F5}");
        }
    }

    /// <summary>The bytes of a damaged file: a corpus seed, or the mono tone damaged here.</summary>
    private static byte[] Damaged(string how)
    {
        if (how.EndsWith(".ogg", StringComparison.Ordinal) || how.EndsWith(".wav", StringComparison.Ordinal)) return Seed(how);
        var good = Seed("tone-mono.ogg");
        var pages = Pages(good);
        switch (how)
        {
            case "empty": return [];
            case "a page left out": return [.. good[..pages[1].Start], .. good[pages[2].Start..]];
            case "the stream twice over": return [.. good, .. good];
            case "a rate of 4 kHz":
            {
                // The rate sits 12 bytes into the identification header, the body of the first page.
                var bytes = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(27 + bytes[26] + 12), 4000);
                Restamp(bytes, pages[0]);
                return bytes;
            }
            default: throw new ArgumentException(how);
        }
    }

    private static List<(int Start, int Length)> Pages(byte[] ogg)
    {
        var pages = new List<(int, int)>();
        for (int at = 0; at < ogg.Length;)
        {
            int segments = ogg[at + 26], length = 27 + segments;
            for (int i = 0; i < segments; i++) length += ogg[at + 27 + i];
            pages.Add((at, length));
            at += length;
        }
        return pages;
    }

    private static void Restamp(byte[] ogg, (int Start, int Length) page)
        => BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(page.Start + 22), OggDecoder.PageChecksum(ogg.AsSpan(page.Start, page.Length)));

    // Files named *.ogg are seeds of tests/corpus/sound (made by make-ogg.py; found-* are the fuzzer's findings).
    [Theory]
    [InlineData("tone-mono-cut.ogg", "Ogg page 2 at byte 3424 is cut short: 375 of its 750 bytes are there")]
    [InlineData("tone-mono-no-last-page.ogg", "Ogg file ends after page 1 without its stream's last page: the file is cut short")]
    [InlineData("tone-mono-flipped.ogg", "Ogg page 2 at byte 3424 is damaged: its checksum does not match")]
    [InlineData("a page left out", "Ogg page 1 at byte 58 has sequence number 2 after 0: pages are missing or out of order")]
    [InlineData("the stream twice over", "Ogg file goes on after its stream's last page, at byte 4174; a sound file holds one stream")]
    [InlineData("empty", "not an Ogg file (no OggS page at its start)")]
    [InlineData("tone16-mono.wav", "not an Ogg file (no OggS page at its start)")]
    [InlineData("three-channels.ogg", "Ogg Vorbis file has 3 channels; sound clips are mono or stereo")]
    [InlineData("a rate of 4 kHz", "Ogg Vorbis sample rate 4000 Hz is outside 8000 to 384000 Hz")]
    [InlineData("found-short-block-32.ogg", "Ogg Vorbis block sizes 32 and 8192 are not 64 to 8192, short before long")]
    [InlineData("found-comment-count.ogg", "Ogg Vorbis comment header is damaged: 2147483647 comments cannot fit in its 1 bytes")]
    [InlineData("tone-mono-bad-setup.ogg", "Ogg Vorbis codebook 4 has lookup type 5; only 0, 1 and 2 exist")]
    [InlineData("tone-mono-granule-early.ogg", "Ogg page 2 at byte 3424 has granule position 6417; its packets end at frame 11392")]
    [InlineData("found-granule-far-past.ogg", "Ogg page 2 at byte 4311 has granule position 962072621742; its packets end at frame 13888")]
    // Past the checks here, the decoder's own error, whatever its type, is wrapped.
    [InlineData("tone-stereo-bad-code-tree.ogg", "Ogg Vorbis stream is damaged (")]
    public void A_damaged_file_is_one_error_naming_it_with_the_reason(string how, string reason)
    {
        _dir.Write("sounds/broken.ogg", Damaged(how));
        var ex = Assert.Throws<InvalidDataException>(() => new AssetFolder(_dir.Root).Load("sounds/broken"));
        Assert.StartsWith("asset 'sounds/broken.ogg': " + reason, ex.Message);
    }

    [Fact]
    public void A_stream_whose_packets_make_more_than_a_clip_may_hold_is_refused_before_it_is_decoded()
    {
        // One-byte packets in the tone's short-block mode, 255 to a page: each makes half a short block, so half a
        // megabyte of them would decode to more samples than a clip may hold.
        var good = Seed("tone-mono.ogg");
        var audio = Pages(good)[2];
        int half = (1 << (good[27 + good[26] + 28] & 15)) / 2;
        int count = OggDecoder.MaxSamples / half / 255 + 1;
        using var file = new MemoryStream();
        file.Write(good, 0, audio.Start);
        for (int i = 0; i < count; i++)
        {
            var page = new byte[27 + 255 + 255];
            good.AsSpan(audio.Start, 27).CopyTo(page);
            page[5] = (byte)(i == count - 1 ? 4 : 0);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), (255L * (i + 1) - 1) * half);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), (uint)(2 + i));
            page[26] = 255;
            page.AsSpan(27, 255).Fill(1);
            Restamp(page, (0, page.Length));
            file.Write(page);
        }
        var ex = Assert.Throws<InvalidDataException>(() => OggDecoder.Decode(file.ToArray(), "long"));
        Assert.Equal($"Ogg Vorbis stream decodes to {(255L * count - 1) * half:N0} samples, more than the {OggDecoder.MaxSamples:N0} a sound clip may hold", ex.Message);
    }
}
