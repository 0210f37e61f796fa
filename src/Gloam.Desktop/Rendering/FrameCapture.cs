using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>The pixels of one presented frame, addressed like the engine's screen: origin at the bottom left.</summary>
internal sealed unsafe class FrameCapture
{
    private readonly Rgba8[] _pixels;

    private FrameCapture(int width, int height, Rgba8[] topDown)
    {
        Width = width;
        Height = height;
        _pixels = topDown;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="y"/> counted from the bottom left, alpha forced opaque.</summary>
    public Rgba8 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var p = _pixels[(Height - 1 - y) * Width + x];
        return p with { A = 255 };
    }

    public static FrameCapture FromScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new Rgba8[image.Width * image.Height];
        new ReadOnlySpan<Rgba8>(image.Data, pixels.Length).CopyTo(pixels);
        var capture = new FrameCapture(image.Width, image.Height, pixels);
        Raylib.UnloadImage(image);
        return capture;
    }
}
