using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>An RGBA8 image, rows from the bottom up; made in code or loaded from a PNG by the host.</summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>A transparent black image of <paramref name="width"/> × <paramref name="height"/> pixels, owned by the current runtime.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new Rgba8[width * height];
        OwnerRuntime = Runtime.Current;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The pixels, row by row from the bottom; call <see cref="Apply"/> after writing to it directly.</summary>
    public Rgba8[] Pixels { get; }
    /// <summary>Changes whenever pixels are set, so the renderer re-uploads only changed textures.</summary>
    public int Version { get; private set; }
    /// <summary>Path the texture was loaded from, when it came from a file.</summary>
    public string? SourcePath { get; init; }

    /// <summary>The pixel <paramref name="x"/> from the left and <paramref name="y"/> from the bottom.</summary>
    public Rgba8 GetPixel(int x, int y) => Pixels[y * Width + x];
    /// <summary>Sets the pixel <paramref name="x"/> from the left and <paramref name="y"/> from the bottom, and marks the texture changed.</summary>
    public void SetPixel(int x, int y, Rgba8 c) { Pixels[y * Width + x] = c; Version++; }
    /// <summary>Marks the pixels as changed after writing to <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>A white disc fading smoothly to transparent black at its rim: the falloff of radial lights.</summary>
    public static Texture2D RadialFalloff(int size = 128)
    {
        var t = new Texture2D(size, size) { Name = "RadialFalloff" };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float f = Mathf.Clamp01(1f - d);
            f = f * f * (3f - 2f * f);
            byte v = (byte)(f * 255f);
            t.Pixels[y * size + x] = new Rgba8(v, v, v, v);
        }
        t.Apply();
        return t;
    }
}
