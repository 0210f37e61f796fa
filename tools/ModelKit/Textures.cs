using System.Numerics;
using Gloam.Engine.Core;
using StbImageWriteSharp;

namespace Gloam.Tools.ModelKit;

/// <summary>The kit's textures, drawn from noise and written as PNG, top row first.</summary>
internal static class Textures
{
    public static byte[] Png(int width, int height, Func<float, float, Vector4> color)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = Vector4.Clamp(color((x + 0.5f) / width, (y + 0.5f) / height), Vector4.Zero, Vector4.One);
                int i = (y * width + x) * 4;
                pixels[i] = (byte)(c.X * 255f); pixels[i + 1] = (byte)(c.Y * 255f); pixels[i + 2] = (byte)(c.Z * 255f); pixels[i + 3] = (byte)(c.W * 255f);
            }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Noise in 0…1 that tiles round in u (the texture wraps round a body).</summary>
    private static float Noise(float u, float v, float scale, float seed)
    {
        float a = u * 2f * MathF.PI;
        return PerlinNoise.Sample(MathF.Cos(a) * scale + seed, MathF.Sin(a) * scale + v * scale * 2f + seed * 0.37f);
    }

    /// <summary>A critter's fur: the back (top rows) in the base colour with soft patches, the belly (bottom rows) lighter.</summary>
    public static byte[] Skin(Vector3 back, Vector3 patch, Vector3 belly, float seed, float patchiness)
    {
        return Png(128, 128, (u, v) =>
        {
            float n = Noise(u, v, 2.2f, seed);
            float fine = Noise(u, v, 9f, seed + 11f);
            float spots = MathF.Max(0f, (n - (1f - patchiness)) * 4f);
            var c = Vector3.Lerp(back, patch, MathF.Min(1f, spots));
            float toBelly = Smooth(0.6f, 0.85f, v);
            c = Vector3.Lerp(c, belly, toBelly);
            c *= 0.88f + 0.24f * fine;
            return new Vector4(c, 1f);
        });
    }

    /// <summary>An equirectangular planet surface: plains and highlands from noise, craters with dark floors and bright rims.</summary>
    public static byte[] Planet(IReadOnlyList<(Vector3 Centre, float Radius)> craters)
    {
        return Png(256, 128, (u, v) =>
        {
            float lon = u * 2f * MathF.PI, lat = MathF.PI * (0.5f - v);
            var p = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
            float n = Noise(u, v, 3f, 5f) * 0.65f + Noise(u, v, 11f, 9f) * 0.35f;
            var low = new Vector3(0.55f, 0.36f, 0.26f);
            var high = new Vector3(0.86f, 0.7f, 0.5f);
            var c = Vector3.Lerp(low, high, Smooth(0.35f, 0.7f, n));
            foreach (var (centre, radius) in craters)
            {
                float d = MathF.Acos(Math.Clamp(Vector3.Dot(p, centre), -1f, 1f)) / radius;
                if (d < 0.8f) c *= 0.72f + 0.2f * d;
                else if (d < 1.15f) c = Vector3.Lerp(c, new Vector3(0.95f, 0.85f, 0.7f), 0.45f * (1f - MathF.Abs(d - 0.97f) / 0.18f));
            }
            float ice = Smooth(0.8f, 0.92f, MathF.Abs(p.Y));
            c = Vector3.Lerp(c, new Vector3(0.92f, 0.94f, 0.98f), ice);
            return new Vector4(c, 1f);
        });
    }

    /// <summary>A worn stone floor tile: a checker of two stones with grout lines and speckle.</summary>
    public static byte[] Tile()
    {
        return Png(64, 64, (u, v) =>
        {
            bool light = (u < 0.5f) ^ (v < 0.5f);
            var c = light ? new Vector3(0.62f, 0.6f, 0.56f) : new Vector3(0.42f, 0.41f, 0.4f);
            float gu = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1f - u)), gv = MathF.Min(MathF.Abs(v - 0.5f), MathF.Min(v, 1f - v));
            if (MathF.Min(gu, gv) < 0.015f) c = new Vector3(0.22f, 0.21f, 0.2f);
            c *= 0.9f + 0.2f * PerlinNoise.Sample(u * 23f, v * 23f);
            return new Vector4(c, 1f);
        });
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
