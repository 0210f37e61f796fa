using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Gestures;

/// <summary>A gesture drawn into a square texture: its strokes as smooth lines on a clear ground, fitted with a margin.</summary>
public static class GestureDrawing
{
    /// <summary>
    /// Draws <paramref name="gesture"/>'s strokes <paramref name="thickness"/> pixels wide in <paramref name="color"/> into
    /// a <paramref name="size"/>-pixel square, keeping its proportions; as every engine texture, its first row is the bottom.
    /// </summary>
    public static Texture2D Render(Gesture gesture, int size, Rgba8 color, float thickness)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        var texture = new Texture2D(size, size) { Name = "gesture " + gesture.Name };
        var points = gesture.Points;
        if (points.Length == 0) return texture;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float margin = thickness + 2f;
        float scale = (size - 2f * margin) / MathF.Max(MathF.Max(maxX - minX, maxY - minY), 1e-6f);
        float offsetX = (size - (maxX - minX) * scale) / 2f, offsetY = (size - (maxY - minY) * scale) / 2f;
        Vec2 ToPixel(Point p) => new(offsetX + (p.X - minX) * scale, offsetY + (p.Y - minY) * scale);

        // Coverage per pixel: 1 within the line's half width of a segment, fading over one pixel beyond it.
        var coverage = new float[size * size];
        float half = thickness / 2f;
        for (int i = 0; i < points.Length; i++)
        {
            bool joined = i + 1 < points.Length && points[i + 1].StrokeID == points[i].StrokeID;
            Vec2 a = ToPixel(points[i]), b = joined ? ToPixel(points[i + 1]) : a;
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - half - 2f)), x1 = Math.Min(size - 1, (int)(MathF.Max(a.X, b.X) + half + 2f));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - half - 2f)), y1 = Math.Min(size - 1, (int)(MathF.Max(a.Y, b.Y) + half + 2f));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = DistanceToSegment(new Vec2(x + 0.5f, y + 0.5f), a, b);
                    float c = Math.Clamp(half + 0.5f - d, 0f, 1f);
                    ref float cell = ref coverage[y * size + x];
                    if (c > cell) cell = c;
                }
        }
        // Coverage rows run top-down as the gesture's y does; the engine keeps texture rows bottom-up.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (coverage[y * size + x] is > 0f and var c) texture.Pixels[(size - 1 - y) * size + x] = color with { A = (byte)(color.A * c) };
        texture.Apply();
        return texture;
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        Vec2 ab = b - a;
        float length2 = ab.X * ab.X + ab.Y * ab.Y;
        float t = length2 > 0f ? Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / length2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + ab.X * t), dy = p.Y - (a.Y + ab.Y * t);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
