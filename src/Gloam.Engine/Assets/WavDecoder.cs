using System.Buffers.Binary;
using System.Text;
using Gloam.Engine.Audio;

namespace Gloam.Engine.Assets;

/// <summary>Samples of a sound file: interleaved channels as floats from −1 to 1.</summary>
public sealed record PcmSound(int SampleRate, int Channels, float[] Samples)
{
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);
}

/// <summary>Reads RIFF WAVE files: PCM at 8, 16, 24 or 32 bits, or 32-bit float.</summary>
public static class WavDecoder
{
    /// <summary>Decodes a WAVE file's bytes into a sound clip named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a mono or stereo WAVE file this decoder reads.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name)
    {
        var sound = DecodeSamples(wav);
        if (sound.Channels is < 1 or > 2) throw new InvalidDataException($"WAVE file has {sound.Channels} channels; sound clips are mono or stereo");
        return new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels);
    }

    /// <exception cref="InvalidDataException">The bytes are not a WAVE file this decoder reads; the message says why.</exception>
    public static PcmSound DecodeSamples(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAVE file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(at + 4)..]);
            bool toTheEnd = size < 0;
            if (toTheEnd) size = wav.Length - at - 8;
            else if ((long)at + 8 + size > wav.Length)
                throw new InvalidDataException($"WAVE chunk '{Encoding.ASCII.GetString(id).Replace('\0', ' ')}' is cut short: {wav.Length - at - 8} of its {size} bytes are there");
            var body = wav.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("WAVE format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real one in its sub-format.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("WAVE data before its format chunk");
                int frame = channels * Math.Max(1, bits / 8);
                // Data marked as running to the end of the file (as streams write it) keeps its whole frames.
                if (toTheEnd) body = body[..(body.Length - body.Length % frame)];
                else if (body.Length % frame != 0)
                    throw new InvalidDataException($"WAVE data of {body.Length} bytes ends inside a frame of {frame} bytes ({channels} channels of {bits} bits)");
                return new PcmSound(rate, channels, Samples(body, format, bits));
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAVE file has no data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits)
    {
        int bytes = bits / 8;
        if (format == 3 && bits == 32)
        {
            var f = new float[data.Length / 4];
            for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
            return f;
        }
        if (format != 1 || bytes is < 1 or > 4) throw new InvalidDataException($"WAVE format {format} at {bits} bits is not read (PCM or 32-bit float only)");
        var s = new float[data.Length / bytes];
        for (int i = 0; i < s.Length; i++)
        {
            var p = data.Slice(i * bytes, bytes);
            s[i] = bytes switch
            {
                1 => (p[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                3 => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
            };
        }
        return s;
    }
}
