/*
 * Builds a PNG in memory from raw scanlines. Write filters the rows, compresses them as one zlib
 * stream and wraps the result in chunks, each with its length and checksum. The arguments are not
 * checked against each other, so the caller must keep row lengths in step with width, colour type
 * and depth.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>Writes small PNG files for decoder tests, with a chosen filter on each row.</summary>
internal static class PngWriter
{
    // rows: raw scanlines, top row first, without filter bytes; filters: the filter type per row, cycled.
    public static byte[] Write(int width, int height, byte colorType, byte bitDepth, byte[][] rows, byte[] filters,
        byte[]? palette = null, byte[]? transparency = null, int bytesPerPixel = 1)
    {
        using var raw = new MemoryStream();
        // The row above the first one counts as zeros.
        var previous = new byte[rows[0].Length];
        for (int y = 0; y < height; y++)
        {
            byte f = filters[y % filters.Length];
            raw.WriteByte(f);
            var row = rows[y];
            for (int i = 0; i < row.Length; i++)
            {
                // Left, above and upper left; neighbours beyond the left edge count as 0.
                int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0, b = previous[i], c = i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The cast keeps the low eight bits: 7 - 47 = -40 is stored as 216, and a decoder
                // adding 47 gets 263, which wraps back to 7.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            // Prediction uses unfiltered bytes, since that is what a decoder has restored by then.
            previous = row;
        }
        using var z = new MemoryStream();
        // Disposing the compressor writes its final bytes, so it must happen before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        // PNG requires the palette before the transparency, and both before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Ties go to left, then above; a decoder must break them the same way.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes, data));
        s.Write(len);
    }

    private static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (byte x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
