using System.Buffers.Binary;
using Gloam.Engine.Audio;
using NVorbis;

namespace Gloam.Engine.Assets;

/// <summary>
/// Reads Ogg Vorbis files, mono or stereo at any rate from 8 to 384 kHz, decoded whole. The file is checked here
/// before the Vorbis decoder sees it: whole pages with their checksums, in order, one stream that ends, headers whose
/// counts fit the bytes that hold them, and granule positions that agree with the packets. The decoder loops or asks
/// for gigabytes on such damage; the checks make it one error instead, and anything the decoder still throws becomes
/// this reader's error too.
/// </summary>
public static class OggDecoder
{
    /// <summary>Most interleaved samples a file may decode to: about five and a half minutes of 48 kHz stereo.</summary>
    /// <remarks>Vorbis packs near-silence into a few bytes a block, so a small file could otherwise ask for gigabytes.</remarks>
    public const int MaxSamples = 1 << 25;
    /// <summary>Lowest sample rate read, in hertz.</summary>
    public const int MinSampleRate = 8000;
    /// <summary>Highest sample rate read, in hertz.</summary>
    public const int MaxSampleRate = 384000;
    /// <summary>Most codebook values (entries times dimensions) a file's setup may unpack into.</summary>
    /// <remarks>Encoders use a few hundred thousand at most; the format allows billions, each a float in memory.</remarks>
    public const int MaxCodebookValues = 1 << 22;

    private const int HeaderLength = 27;
    private const byte Continued = 1, FirstPage = 2, LastPage = 4;
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Decodes an Ogg Vorbis file's bytes into a sound clip named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole mono or stereo Ogg Vorbis file; the message says why.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> ogg, string name)
    {
        var sound = DecodeSamples(ogg);
        return new AudioClip(name, sound.Samples, sound.SampleRate, sound.Channels);
    }

    /// <exception cref="InvalidDataException">The bytes are not a whole mono or stereo Ogg Vorbis file; the message says why.</exception>
    public static PcmSound DecodeSamples(ReadOnlySpan<byte> ogg)
    {
        var stream = CheckStream(ogg);
        if (stream.Frames * stream.Channels > MaxSamples)
            throw new InvalidDataException($"Ogg Vorbis stream decodes to {stream.Frames * stream.Channels:N0} samples, more than the {MaxSamples:N0} a sound clip may hold");
        // The decoder cuts the last packet to the last page's granule position itself, but loops for ever when that
        // position disagrees with its own count of the packets before. Without the end-of-stream mark it cuts nothing,
        // and the frames past the granule position are dropped here.
        var bytes = ogg.ToArray();
        var last = bytes.AsSpan(stream.LastPage, stream.LastPageLength);
        last[5] &= unchecked((byte)~LastPage);
        BinaryPrimitives.WriteUInt32LittleEndian(last[22..], PageChecksum(last));
        using var reader = Vorbis(() => new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true));
        if (Vorbis(() => reader.Channels) != stream.Channels || Vorbis(() => reader.SampleRate) != stream.Rate)
            throw new InvalidDataException("Ogg Vorbis decoder read other channels or rate than the identification header holds");
        return new PcmSound(stream.Rate, stream.Channels, ReadAll(reader, stream.Channels, (int)stream.Frames));
    }

    // The decoder throws whatever its bad input led to (argument, index, overflow, an array too large to make, its own
    // data errors...): all are this file's damage.
    private static T Vorbis<T>(Func<T> call)
    {
        try { return call(); }
        catch (Exception ex)
        {
            string why = ex.Message.Length > 200 ? ex.Message[..200] + "…" : ex.Message;
            throw new InvalidDataException($"Ogg Vorbis stream is damaged ({ex.GetType().Name}: {why})", ex);
        }
    }

    /// <summary>At most <paramref name="frames"/> frames, interleaved.</summary>
    private static float[] ReadAll(VorbisReader reader, int channels, int frames)
    {
        var samples = new float[frames * channels];
        int count = 0;
        while (count < samples.Length)
        {
            int want = Math.Min(samples.Length - count, 4096 * channels);
            int read = Vorbis(() => reader.ReadSamples(samples, count, want));
            if (read <= 0) break;
            if (read > want || read % channels != 0) throw new InvalidDataException($"Ogg Vorbis decoder gave {read} samples for {channels} channels");
            for (int i = count; i < count + read; i++)
                if (!float.IsFinite(samples[i])) throw new InvalidDataException($"Ogg Vorbis stream decodes to a sample that is not a number at frame {i / channels}");
            count += read;
        }
        if (count == 0) throw new InvalidDataException("Ogg Vorbis stream holds no sound");
        Array.Resize(ref samples, count);
        return samples;
    }

    private readonly record struct Layout(int Channels, int Rate, long Frames, int LastPage, int LastPageLength);

    /// <summary>
    /// Walks the file's pages (each whole, with its checksum, in sequence, of one stream from its first page to its
    /// last) and the packets they carry: the three headers, then audio packets, whose block sizes give the frames that
    /// the granule positions must agree with.
    /// </summary>
    private static Layout CheckStream(ReadOnlySpan<byte> ogg)
    {
        if (ogg.Length < 4 || !ogg[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file (no OggS page at its start)");
        int at = 0, page = 0;
        uint serial = 0, sequence = 0;
        bool ended = false, open = false;
        var header = new MemoryStream();
        int headers = 0;
        Identification id = default;
        bool[] longModes = [];
        // Frames decoded by the audio packets so far, and by all but the latest; the latest packet's block size; the
        // first byte of the audio packet being read.
        long frames = 0, framesBefore = 0, granule = 0;
        int block = 0, lastLength = 0, packetFirst = 0;
        while (at < ogg.Length)
        {
            var rest = ogg[at..];
            string where = $"Ogg page {page} at byte {at}";
            if (ended) throw new InvalidDataException($"Ogg file goes on after its stream's last page, at byte {at}; a sound file holds one stream");
            if (rest.Length < 4 || !rest[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException($"{where} does not start with OggS");
            if (rest.Length < HeaderLength) throw new InvalidDataException($"{where} is cut short inside its header");
            if (rest[4] != 0) throw new InvalidDataException($"{where} has version {rest[4]}; only version 0 is read");
            byte flags = rest[5];
            int segments = rest[26];
            if (rest.Length < HeaderLength + segments) throw new InvalidDataException($"{where} is cut short inside its segment table");
            var laces = rest.Slice(HeaderLength, segments);
            int body = 0;
            foreach (byte lace in laces) body += lace;
            int length = HeaderLength + segments + body;
            if (rest.Length < length) throw new InvalidDataException($"{where} is cut short: {rest.Length} of its {length} bytes are there");
            if (PageChecksum(rest[..length]) != BinaryPrimitives.ReadUInt32LittleEndian(rest[22..]))
                throw new InvalidDataException($"{where} is damaged: its checksum does not match");

            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(rest[14..]);
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(rest[18..]);
            if (page == 0)
            {
                if ((flags & FirstPage) == 0) throw new InvalidDataException("Ogg file does not start with its stream's first page");
                serial = pageSerial;
            }
            else if (pageSerial != serial) throw new InvalidDataException($"{where} belongs to a second stream; a sound file holds one stream");
            else if ((flags & FirstPage) != 0) throw new InvalidDataException($"{where} starts its stream again");
            else if (pageSequence != sequence + 1)
                throw new InvalidDataException($"{where} has sequence number {pageSequence} after {sequence}: pages are missing or out of order");
            if (((flags & Continued) != 0) != open)
                throw new InvalidDataException(open ? $"{where} does not go on with the packet the page before left open" : $"{where} goes on with a packet no page began");

            // Packets end at each lace below 255. The first three are the headers, read whole; of an audio packet only
            // the first byte matters here, whose mode number gives its block size.
            var data = rest[(HeaderLength + segments)..length];
            bool audioEnded = false;
            foreach (byte lace in laces)
            {
                if (headers < 3) header.Write(data[..lace]);
                else if (!open)
                {
                    if (lace == 0) throw new InvalidDataException($"{where} holds an empty audio packet");
                    packetFirst = data[0];
                }
                data = data[lace..];
                open = lace == 255;
                if (open) continue;
                if (headers == 3)
                {
                    int mode = (packetFirst >> 1) & ((1 << BitLength(longModes.Length - 1)) - 1);
                    if ((packetFirst & 1) != 0 || mode >= longModes.Length)
                        throw new InvalidDataException($"{where} holds an audio packet that is damaged (type {packetFirst & 1}, mode {mode} of {longModes.Length})");
                    int size = longModes[mode] ? id.LongBlock : id.ShortBlock;
                    // A packet completes the overlap of its block with the one before: a quarter of each.
                    framesBefore = frames;
                    if (block != 0) frames += block / 4 + size / 4;
                    block = size;
                    audioEnded = true;
                    continue;
                }
                var packet = header.ToArray();
                header.SetLength(0);
                switch (headers++)
                {
                    case 0: id = ReadIdentification(packet); break;
                    case 1: CheckComments(packet); break;
                    default: longModes = ReadSetup(packet, id.Channels); break;
                }
            }

            // A page's granule position counts the frames decoded by the end of its last packet (it is -1 only when no
            // packet ends on it). The last page may say fewer, cutting its last packet short, but not fewer than the
            // packets before make.
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(rest[6..]);
            ended = (flags & LastPage) != 0;
            if (audioEnded)
            {
                long least = ended ? framesBefore : frames;
                if (pageGranule < least || pageGranule > frames)
                    throw new InvalidDataException($"{where} has granule position {pageGranule}; its packets end at frame {frames}");
                granule = pageGranule;
            }
            sequence = pageSequence;
            lastLength = length;
            at += length;
            page++;
        }
        if (!ended) throw new InvalidDataException($"Ogg file ends after page {page - 1} without its stream's last page: the file is cut short");
        if (open) throw new InvalidDataException("Ogg stream's last page ends inside a packet");
        if (headers < 3) throw new InvalidDataException($"Ogg Vorbis stream ends inside its headers: {headers} of the 3 are there");
        return new Layout(id.Channels, id.Rate, granule, at - lastLength, lastLength);
    }

    private readonly record struct Identification(int Channels, int Rate, int ShortBlock, int LongBlock);

    private static bool IsVorbisHeader(ReadOnlySpan<byte> packet, byte type) => packet.Length >= 7 && packet[0] == type && packet[1..7].SequenceEqual("vorbis"u8);

    private static Identification ReadIdentification(ReadOnlySpan<byte> p)
    {
        if (!IsVorbisHeader(p, 1)) throw new InvalidDataException("Ogg file holds no Vorbis stream: its first packet is not a Vorbis identification header");
        if (p.Length < 30 || (p[29] & 1) == 0) throw new InvalidDataException($"Ogg Vorbis identification header is damaged ({p.Length} bytes, not 30 ending in its framing bit)");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(p[7..]);
        if (version != 0) throw new InvalidDataException($"Ogg Vorbis version {version} is not read (only 0)");
        int channels = p[11];
        if (channels is < 1 or > 2) throw new InvalidDataException($"Ogg Vorbis file has {channels} channels; sound clips are mono or stereo");
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(p[12..]);
        if (rate is < MinSampleRate or > MaxSampleRate) throw new InvalidDataException($"Ogg Vorbis sample rate {rate} Hz is outside {MinSampleRate} to {MaxSampleRate} Hz");
        int shortBits = p[28] & 15, longBits = p[28] >> 4;
        if (shortBits < 6 || longBits > 13 || shortBits > longBits)
            throw new InvalidDataException($"Ogg Vorbis block sizes {1 << shortBits} and {1 << longBits} are not 64 to 8192, short before long");
        return new Identification(channels, (int)rate, 1 << shortBits, 1 << longBits);
    }

    /// <summary>The comment header's counts must fit in it: the decoder makes arrays of whatever sizes it reads there.</summary>
    private static void CheckComments(ReadOnlySpan<byte> p)
    {
        if (!IsVorbisHeader(p, 3)) throw new InvalidDataException("Ogg Vorbis stream's second packet is not its comment header");
        var rest = p[7..];
        if (!Skip(ref rest)) throw new InvalidDataException("Ogg Vorbis comment header is damaged: its vendor text runs past its end");
        if (rest.Length < 4) throw new InvalidDataException("Ogg Vorbis comment header is damaged: it ends before its comment count");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        rest = rest[4..];
        if (count > rest.Length / 4) throw new InvalidDataException($"Ogg Vorbis comment header is damaged: {count} comments cannot fit in its {rest.Length} bytes");
        for (uint i = 0; i < count; i++)
            if (!Skip(ref rest)) throw new InvalidDataException($"Ogg Vorbis comment header is damaged: comment {i} runs past its end");

        // A length-prefixed text: false when the length or the text runs past the end.
        static bool Skip(ref ReadOnlySpan<byte> rest)
        {
            if (rest.Length < 4) return false;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            if (length > rest.Length - 4) return false;
            rest = rest[(4 + (int)length)..];
            return true;
        }
    }

    /// <summary>
    /// Reads the setup header through to its modes, which say each audio packet's block size. Every count and index
    /// must fit, and the codebooks together may unpack into at most <see cref="MaxCodebookValues"/> values.
    /// </summary>
    /// <returns>Whether each mode uses the long block.</returns>
    private static bool[] ReadSetup(ReadOnlySpan<byte> p, int channels)
    {
        if (!IsVorbisHeader(p, 5)) throw new InvalidDataException("Ogg Vorbis stream's third packet is not its setup header");
        var bits = new BitReader(p[7..]);
        int books = bits.Count(8);
        ReadCodebooks(ref bits, books);

        for (int i = bits.Count(6); i > 0; i--)
            if (bits.Read(16) != 0) throw Setup("a time-domain transform is not 0");

        int floors = bits.Count(6);
        for (int floor = 0; floor < floors; floor++)
        {
            uint type = bits.Read(16);
            if (type == 0)
            {
                bits.Skip(8 + 16 + 16 + 6 + 8);
                for (int i = bits.Count(4); i > 0; i--) bits.Index(8, books, "floor book");
            }
            else if (type == 1)
            {
                int partitions = (int)bits.Read(5);
                var classOf = new int[partitions];
                int classes = 0;
                for (int i = 0; i < partitions; i++) classes = Math.Max(classes, (classOf[i] = (int)bits.Read(4)) + 1);
                var dimensions = new int[classes];
                for (int c = 0; c < classes; c++)
                {
                    dimensions[c] = (int)bits.Read(3) + 1;
                    int subclasses = (int)bits.Read(2);
                    if (subclasses != 0) bits.Index(8, books, "floor master book");
                    for (int i = 1 << subclasses; i > 0; i--) bits.Index(8, books + 1, "floor subclass book");
                }
                bits.Read(2);
                int rangeBits = (int)bits.Read(4), points = 2;
                for (int i = 0; i < partitions; i++)
                {
                    points += dimensions[classOf[i]];
                    if (points > 65) throw Setup($"floor {floor} has more than 65 points");
                    bits.Skip(rangeBits * dimensions[classOf[i]]);
                }
            }
            else throw Setup($"floor {floor} is of type {type}; only 0 and 1 exist");
        }

        int residues = bits.Count(6);
        for (int residue = 0; residue < residues; residue++)
        {
            uint type = bits.Read(16);
            if (type > 2) throw Setup($"residue {residue} is of type {type}; only 0, 1 and 2 exist");
            bits.Skip(24 + 24 + 24);
            int classifications = bits.Count(6);
            bits.Index(8, books, "residue class book");
            int cascades = 0;
            for (int i = 0; i < classifications; i++)
            {
                uint low = bits.Read(3);
                uint high = bits.Read(1) == 1 ? bits.Read(5) : 0;
                cascades += System.Numerics.BitOperations.PopCount(high * 8 + low);
            }
            for (int i = 0; i < cascades; i++) bits.Index(8, books, "residue book");
        }

        int mappings = bits.Count(6);
        int channelBits = BitLength(channels - 1);
        for (int mapping = 0; mapping < mappings; mapping++)
        {
            if (bits.Read(16) != 0) throw Setup($"mapping {mapping} is not of type 0");
            int submaps = bits.Read(1) == 1 ? bits.Count(4) : 1;
            if (bits.Read(1) == 1)
            {
                for (int i = bits.Count(8); i > 0; i--)
                {
                    int magnitude = (int)bits.Read(channelBits), angle = (int)bits.Read(channelBits);
                    if (magnitude == angle || magnitude >= channels || angle >= channels) throw Setup($"mapping {mapping} couples channels {magnitude} and {angle}");
                }
            }
            if (bits.Read(2) != 0) throw Setup($"mapping {mapping} sets its reserved bits");
            if (submaps > 1)
                for (int c = 0; c < channels; c++) bits.Index(4, submaps, "submap");
            for (int i = 0; i < submaps; i++)
            {
                bits.Read(8);
                bits.Index(8, floors, "floor");
                bits.Index(8, residues, "residue");
            }
        }

        var longModes = new bool[bits.Count(6)];
        for (int mode = 0; mode < longModes.Length; mode++)
        {
            longModes[mode] = bits.Read(1) == 1;
            if (bits.Read(16) != 0 || bits.Read(16) != 0) throw Setup($"mode {mode} has a window or transform type other than 0");
            bits.Index(8, mappings, "mapping");
        }
        if (bits.Read(1) != 1) throw Setup("its framing bit is not set");
        return longModes;
    }

    private static InvalidDataException Setup(string what) => new($"Ogg Vorbis setup header is damaged: {what}");

    /// <summary>
    /// Walks the codebooks: each must fit in the header, and all of them together may unpack into at most
    /// <see cref="MaxCodebookValues"/> values.
    /// </summary>
    private static void ReadCodebooks(ref BitReader bits, int books)
    {
        long values = 0;
        for (int book = 0; book < books; book++)
        {
            string which = $"Ogg Vorbis codebook {book}";
            if (bits.Read(24) != 0x564342) throw new InvalidDataException($"{which} does not start with its sync pattern");
            int dimensions = (int)bits.Read(16), entries = (int)bits.Read(24);
            if (dimensions == 0 || entries == 0) throw new InvalidDataException($"{which} has {dimensions} dimensions and {entries} entries");
            if (bits.Read(1) == 1)
            {
                // Ordered: runs of entries of one length, each run as long as its count says.
                int entry = 0, codeLength = (int)bits.Read(5) + 1;
                while (entry < entries)
                {
                    if (codeLength > 32) throw new InvalidDataException($"{which} has codes longer than 32 bits");
                    entry += (int)bits.Read(BitLength(entries - entry));
                    if (entry > entries) throw new InvalidDataException($"{which} gives lengths to more than its {entries} entries");
                    codeLength++;
                }
            }
            else
            {
                bool sparse = bits.Read(1) == 1;
                for (int i = 0; i < entries; i++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            uint lookup = bits.Read(4);
            if (lookup > 2) throw new InvalidDataException($"{which} has lookup type {lookup}; only 0, 1 and 2 exist");
            values += entries;
            if (lookup != 0)
            {
                bits.Skip(32 + 32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                long stored = lookup == 1 ? LatticeSide(entries, dimensions) : (long)entries * dimensions;
                // A lattice stores few values however many entries use them, but the decoder unpacks every entry.
                values += (long)entries * dimensions;
                if (values <= MaxCodebookValues) bits.Skip(stored * valueBits);
            }
            if (values > MaxCodebookValues) throw new InvalidDataException($"Ogg Vorbis codebooks unpack into more than {MaxCodebookValues:N0} values");
        }
    }

    /// <summary>Bits needed to write <paramref name="n"/>: 0 for 0, 1 for 1, 2 for 2 and 3, ...</summary>
    private static int BitLength(int n) => 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)n);

    /// <summary>The largest whole side whose power of <paramref name="dimensions"/> is at most <paramref name="entries"/>.</summary>
    private static long LatticeSide(int entries, int dimensions)
    {
        long side = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (side > 1 && Math.Pow(side, dimensions) > entries) side--;
        while (Math.Pow(side + 1, dimensions) <= entries) side++;
        return side;
    }

    /// <summary>Reads a Vorbis header's bits, least significant first; running past its end is the header's damage.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private long _at;

        public uint Read(int count)
        {
            System.Diagnostics.Debug.Assert(count <= 32);
            if (_at + count > _bytes.Length * 8L) throw Setup("it ends too soon");
            uint value = 0;
            for (int i = 0; i < count; i++, _at++)
                value |= (uint)((_bytes[(int)(_at >> 3)] >> (int)(_at & 7)) & 1) << i;
            return value;
        }

        /// <summary>A count stored less one, as the header stores its counts.</summary>
        public int Count(int count) => (int)Read(count) + 1;

        /// <summary>An index below <paramref name="limit"/>, such as a codebook's number.</summary>
        public void Index(int count, int limit, string what)
        {
            uint index = Read(count);
            if (index >= limit) throw Setup($"{what} {index} is not below {limit}");
        }

        public void Skip(long count)
        {
            if (_at + count > _bytes.Length * 8L) throw Setup("it ends too soon");
            _at += count;
        }
    }

    /// <summary>
    /// The Ogg checksum of a whole page: CRC-32 with polynomial 0x04C11DB7, most significant bit first, no reflection
    /// or final xor, with the page's checksum field read as zero.
    /// </summary>
    internal static uint PageChecksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
