using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using StbImageSharp;

namespace Gloam.Engine.Assets;

/// <summary>
/// Reads PNG, JPEG, TGA and BMP images into textures (rows bottom-up, as textures keep them) without any native
/// library, so headless runs load the same assets as the window. Images larger than <see cref="MaxSide"/> on a side are
/// refused from their header, before any pixel is decoded.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height read, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>File extensions of the formats read, with the dot.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".tga", ".bmp"];

    /// <summary>Decodes an image file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are no image of a known format, too large, or damaged; the message says which.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> bytes, string? sourcePath = null)
    {
        var data = bytes.ToArray();
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new EndGuard(data)); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException("not an image Gloam reads (PNG, JPEG, TGA or BMP)", ex); }
        if (info is not { } header) throw new InvalidDataException("not an image Gloam reads (PNG, JPEG, TGA or BMP)");
        if (header.Width <= 0 || header.Height <= 0) throw new InvalidDataException($"an image of {header.Width} × {header.Height} pixels has nothing in it");
        if (header.Width > MaxSide || header.Height > MaxSide)
            throw new InvalidDataException($"an image of {header.Width} × {header.Height} pixels is larger than the {MaxSide} × {MaxSide} Gloam reads");
        ImageResult image;
        try { image = ImageResult.FromStream(new EndGuard(data), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("a damaged image: " + YamlText.Shorten(ex.Message, 120), ex);
        }
        int w = image.Width, h = image.Height;
        if (image.Data is null || image.Data.Length < w * h * 4) throw new InvalidDataException("a damaged image: its pixels end early");
        var texture = new Texture2D(w, h) { SourcePath = sourcePath };
        var pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Image files run from the top row down; textures from the bottom up.
            int from = y * w * 4, to = (h - 1 - y) * w;
            for (int x = 0; x < w; x++, from += 4)
                pixels[to + x] = new Rgba8(image.Data[from], image.Data[from + 1], image.Data[from + 2], image.Data[from + 3]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The image's bytes as a stream that gives up when read on and on past its end: some damaged JPEG headers
    /// otherwise send the decoder round a loop that waits for bytes that never come.
    /// </summary>
    private sealed class EndGuard(byte[] data) : MemoryStream(data, writable: false)
    {
        private const int ReadsPastTheEnd = 1024;
        private int _pastTheEnd;

        public override int Read(byte[] buffer, int offset, int count) => Check(base.Read(buffer, offset, count), count);
        public override int Read(Span<byte> buffer) => Check(base.Read(buffer), buffer.Length);
        public override int ReadByte()
        {
            int b = base.ReadByte();
            if (b < 0) Check(0, 1);
            return b;
        }

        private int Check(int read, int asked)
        {
            if (read == 0 && asked > 0 && ++_pastTheEnd > ReadsPastTheEnd) throw new InvalidDataException("the image ends before its data does");
            return read;
        }
    }
}
