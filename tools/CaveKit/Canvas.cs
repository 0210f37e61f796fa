using System.Numerics;
using StbImageWriteSharp;

namespace Gloam.Tools.CaveKit;

/// <summary>Float images, the filters the kit needs on them, and their PNG encoding (RGBA8, top row first).</summary>
internal static class Canvas
{
    public static byte[] Png(int width, int height, Vector4[] pixels)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = ToByte(c.X); bytes[i * 4 + 1] = ToByte(c.Y); bytes[i * 4 + 2] = ToByte(c.Z); bytes[i * 4 + 3] = ToByte(c.W);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static byte ToByte(float c) => (byte)MathF.Round(c * 255f);

    /// <summary>Draws an image from a function of its pixel centres in 0…1.</summary>
    public static Vector4[] Draw(int width, int height, Func<float, float, Vector4> color)
    {
        var pixels = new Vector4[width * height];
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++) pixels[y * width + x] = color((x + 0.5f) / width, (y + 0.5f) / height);
        });
        return pixels;
    }

    public static float[] Field(int width, int height, Func<float, float, float> value)
    {
        var field = new float[width * height];
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++) field[y * width + x] = value((x + 0.5f) / width, (y + 0.5f) / height);
        });
        return field;
    }

    private static int At(int i, int size, bool wrap) => wrap ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    /// <summary>
    /// Tangent-space normals from a height field by a Sobel filter: x to the right, y up, z out of the surface.
    /// <paramref name="depth"/> is how many pixels a step from black to white rises, so one constant reads alike at any size.
    /// </summary>
    public static Vector3[] Normals(float[] height, int width, int rows, float depth, bool wrapY)
    {
        var normals = new Vector3[width * rows];
        float H(int x, int y) => height[At(y, rows, wrapY) * width + At(x, width, true)];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < width; x++)
            {
                float gx = H(x + 1, y - 1) + 2f * H(x + 1, y) + H(x + 1, y + 1) - H(x - 1, y - 1) - 2f * H(x - 1, y) - H(x - 1, y + 1);
                float gy = H(x - 1, y + 1) + 2f * H(x, y + 1) + H(x + 1, y + 1) - H(x - 1, y - 1) - 2f * H(x, y - 1) - H(x + 1, y - 1);
                // The filter spans two pixels with weights summing to four: eight times the slope. Rows run down, y runs up.
                float s = depth / 8f;
                normals[y * width + x] = Vector3.Normalize(new Vector3(-gx * s, gy * s, 1f));
            }
        return normals;
    }

    public static Vector4 Encode(Vector3 n, float alpha = 1f) => new(n * 0.5f + new Vector3(0.5f), alpha);

    /// <summary>A box blur run three times (near enough a Gaussian), wrapping across x and, if asked, y.</summary>
    public static float[] Blur(float[] field, int width, int rows, int radius, bool wrapY)
    {
        var a = (float[])field.Clone();
        var b = new float[a.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < width; x++)
                {
                    float sum = 0f;
                    for (int k = -radius; k <= radius; k++) sum += a[y * width + At(x + k, width, true)];
                    b[y * width + x] = sum / (2 * radius + 1);
                }
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < width; x++)
                {
                    float sum = 0f;
                    for (int k = -radius; k <= radius; k++) sum += b[At(y + k, rows, wrapY) * width + x];
                    a[y * width + x] = sum / (2 * radius + 1);
                }
        }
        return a;
    }

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
