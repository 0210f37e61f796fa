/*
 * Decodes a PNG in three stages: the chunk loop gathers the header, palette, transparency and
 * compressed data, the data is then inflated as one stream, and Unfilter restores each row and
 * stores its pixels. Unfilter and Pixel are local functions working on Decode's own variables, so
 * the header values, palette and texture must be in place before they run. One offset moves
 * through the inflated bytes and carries over from one interlace pass to the next.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gloam.Engine;

/// <summary>
/// Reads PNG images into textures without any native library, so headless runs load the same assets as the
/// window: every colour type at bit depths 1 to 16, palettes with transparency, and interlaced images.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG file's bytes; rows come out bottom-up, as textures keep them.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image this decoder reads; the message says why.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> png, string? sourcePath = null)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (bad signature)");
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ushort[]? transparentKey = null;
        using var compressed = new MemoryStream();
        int at = 8;
        bool sawHeader = false, sawEnd = false;
        // Stops at the end chunk, leaving what follows it unread, or when too few bytes remain for
        // a chunk's length and type. Chunk types without a case are stepped over.
        while (at + 8 <= png.Length && !sawEnd)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            // A chunk takes 12 bytes besides its data: length, type and a trailing checksum of 4
            // each. A header with 13 data bytes at offset 8 therefore puts the next chunk at 33.
            if (length < 0 || at + 12 + length > png.Length) throw new InvalidDataException("truncated PNG chunk");
            var data = png.Slice(at + 8, length);
            switch ((char)type[0], (char)type[1], (char)type[2], (char)type[3])
            {
                case ('I', 'H', 'D', 'R'):
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    sawHeader = true;
                    break;
                case ('P', 'L', 'T', 'E'): palette = data.ToArray(); break;
                case ('t', 'R', 'N', 'S'):
                    // What this chunk holds depends on the colour type, so the header must have
                    // been read by now: one alpha byte per palette entry, or else the 16-bit
                    // sample values of the one colour that is transparent.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else
                    {
                        transparentKey = new ushort[data.Length / 2];
                        for (int i = 0; i < transparentKey.Length; i++) transparentKey[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(i * 2)..]);
                    }
                    break;
                // The compressed stream may be cut between chunks at any byte, so the pieces are
                // joined before inflating.
                case ('I', 'D', 'A', 'T'): compressed.Write(data); break;
                case ('I', 'E', 'N', 'D'): sawEnd = true; break;
            }
            at += 12 + length;
        }
        if (!sawHeader) throw new InvalidDataException("PNG has no header chunk");
        if (width <= 0 || height <= 0) throw new InvalidDataException($"PNG size {width}×{height} is not positive");
        // Samples per pixel; a palette image has one, the index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is unknown") };
        if (colorType == 3 && palette is null) throw new InvalidDataException("palette PNG without a palette");

        // Writing left the position at the end, where the inflater would find nothing.
        compressed.Position = 0;
        byte[] raw;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        using (var outStream = new MemoryStream())
        {
            z.CopyTo(outStream);
            raw = outStream.ToArray();
        }

        var texture = new Texture2D(width, height) { SourcePath = sourcePath };
        int bitsPerPixel = channels * bitDepth;
        // The filters look back by whole bytes: 3 for 8-bit RGB, but still 1 for 1-bit grey, where
        // the division gives 0.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        int offset = 0;
        if (interlace == 0) Unfilter(raw, ref offset, width, height, bitsPerPixel, bytesPerPixel, 0, 0, 1, 1);
        else
        {
            // First column and row, and the steps between them, of the seven interlace passes.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int pass = 0; pass < 7; pass++)
            {
                // Counts the pass's columns and rows, rounding up. At width 3 the second pass
                // starts at column 4 and gets (3 - 4 + 8 - 1) / 8 = 0 columns. An empty pass has
                // no bytes in the data, not even filter bytes, so it must be skipped.
                int pw = (width - x0[pass] + dx[pass] - 1) / dx[pass], ph = (height - y0[pass] + dy[pass] - 1) / dy[pass];
                if (pw > 0 && ph > 0) Unfilter(raw, ref offset, pw, ph, bitsPerPixel, bytesPerPixel, x0[pass], y0[pass], dx[pass], dy[pass]);
            }
        }

        void Unfilter(byte[] src, ref int pos, int w, int h, int bpp, int step, int ox, int oy, int sx, int sy)
        {
            // Rows are padded to a whole byte: 10 pixels of 1 bit take 2 bytes.
            int stride = (w * bpp + 7) / 8;
            // Allocated anew for each pass because the first row of a pass is filtered against a
            // row of zeros.
            var previous = new byte[stride];
            var row = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                if (pos + 1 + stride > src.Length) throw new InvalidDataException("PNG image data is truncated");
                byte filter = src[pos++];
                Array.Copy(src, pos, row, 0, stride);
                pos += stride;
                for (int i = 0; i < stride; i++)
                {
                    // The bytes to the left, above, and above left, with 0 beyond the left edge.
                    // The row is restored in place from left to right, so the left byte already
                    // has its final value.
                    int a = i >= step ? row[i - step] : 0, b = previous[i], c = i >= step ? previous[i - step] : 0;
                    // The casts wrap modulo 256, as the filters require: 250 + 10 gives 4.
                    row[i] = filter switch
                    {
                        0 => row[i],
                        1 => (byte)(row[i] + a),
                        2 => (byte)(row[i] + b),
                        3 => (byte)(row[i] + ((a + b) >> 1)),
                        4 => (byte)(row[i] + Paeth(a, b, c)),
                        _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
                    };
                }
                // Maps the pass's pixel to its place in the full image and flips the rows: in an
                // image 4 high, row 0 goes to texture row 3.
                for (int x = 0; x < w; x++)
                    texture.Pixels[(height - 1 - (oy + y * sy)) * width + ox + x * sx] = Pixel(row, x);
                (previous, row) = (row, previous);
            }
        }

        Rgba8 Pixel(byte[] row, int x)
        {
            int Sample(int channel)
            {
                int index = x * channels + channel;
                if (bitDepth == 8) return row[index];
                if (bitDepth == 16) return (row[index * 2] << 8) | row[index * 2 + 1];
                // Small samples are packed from the high bit down. At depth 2, index 5 starts at
                // bit 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
                int bit = index * bitDepth;
                return (row[bit >> 3] >> (8 - bitDepth - (bit & 7))) & ((1 << bitDepth) - 1);
            }
            // Depth 16 keeps the high byte; depths below 8 are stretched to the full range, so at
            // depth 4 a 5 becomes 5 * 255 / 15 = 85 and 15 becomes 255.
            byte Scale(int v) => bitDepth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => (byte)(v * 255 / ((1 << bitDepth) - 1)) };
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(0);
                    byte g = Scale(v);
                    // Compared before scaling, since 16-bit values that differ only in the low
                    // byte scale to the same grey.
                    return new Rgba8(g, g, g, transparentKey is { Length: >= 1 } && transparentKey[0] == v ? (byte)0 : (byte)255);
                }
                case 2:
                {
                    int r = Sample(0), g = Sample(1), b = Sample(2);
                    bool clear = transparentKey is { Length: >= 3 } && transparentKey[0] == r && transparentKey[1] == g && transparentKey[2] == b;
                    return new Rgba8(Scale(r), Scale(g), Scale(b), clear ? (byte)0 : (byte)255);
                }
                case 3:
                {
                    int i = Sample(0);
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} is outside the palette");
                    // The alpha list may be shorter than the palette; entries beyond it are
                    // opaque.
                    byte alpha = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    return new Rgba8(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], alpha);
                }
                case 4: { byte g = Scale(Sample(0)); return new Rgba8(g, g, g, Scale(Sample(1))); }
                // Only colour type 6 gets here, as unknown types were refused when the channels
                // were counted.
                default: return new Rgba8(Scale(Sample(0)), Scale(Sample(1)), Scale(Sample(2)), Scale(Sample(3)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
