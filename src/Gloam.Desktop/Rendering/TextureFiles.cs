using EngineTexture = Gloam.Engine.Rendering.Texture2D;
using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>Reads and writes engine textures as image files through raylib (PNG and the other formats it knows).</summary>
internal static unsafe class TextureFiles
{
    /// <summary>The image at <paramref name="path"/> as a texture; image rows run top-down, texture rows bottom-up.</summary>
    public static EngineTexture Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"texture file '{path}' does not exist", path);
        var image = Raylib.LoadImage(path);
        if (image.Data is null || image.Width <= 0) throw new InvalidDataException($"texture file '{path}' is not an image raylib can read");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new EngineTexture(image.Width, image.Height) { Name = Path.GetFileNameWithoutExtension(path), SourcePath = path };
            var source = new ReadOnlySpan<Rgba8>(image.Data, image.Width * image.Height);
            for (int row = 0; row < image.Height; row++)
                source.Slice(row * image.Width, image.Width).CopyTo(texture.Pixels.AsSpan((image.Height - 1 - row) * image.Width, image.Width));
            texture.Apply();
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes <paramref name="texture"/> to <paramref name="path"/> as a PNG, top row first as image files have it.</summary>
    public static void SavePng(EngineTexture texture, string path)
    {
        var flipped = new Rgba8[texture.Pixels.Length];
        for (int row = 0; row < texture.Height; row++)
            texture.Pixels.AsSpan(row * texture.Width, texture.Width).CopyTo(flipped.AsSpan((texture.Height - 1 - row) * texture.Width, texture.Width));
        fixed (Rgba8* data = flipped)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write the texture file '{path}'");
        }
    }
}
