using Gloam.Engine.Assets;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>Damaged sound files end in the reader's own error, not in half a sound or an error of the clip's.</summary>
public class WavSafetyTests
{
    /// <summary>A stereo 16-bit WAVE file whose data chunk declares <paramref name="declared"/> bytes and holds <paramref name="held"/>.</summary>
    private static byte[] Stereo16(int declared, int held)
    {
        var data = new byte[held];
        for (int i = 0; i < held; i++) data[i] = (byte)(i * 37);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + held); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(32000); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(declared); w.Write(data);
        return m.ToArray();
    }

    [Theory]
    [InlineData(400, 200, "WAVE chunk 'data' is cut short: 200 of its 400 bytes are there")]
    [InlineData(202, 202, "WAVE data of 202 bytes ends inside a frame of 4 bytes (2 channels of 16 bits)")]
    public void A_damaged_wave_file_is_refused_with_the_reason(int declared, int held, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(Stereo16(declared, held), "damaged"));
        Assert.Equal(reason, ex.Message);
    }

    [Fact]
    public void Data_marked_to_run_to_the_end_keeps_its_whole_frames()
    {
        var clip = WavDecoder.Decode(Stereo16(-1, 202), "stream");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(50, clip.Samples.Length / 2);
    }
}
