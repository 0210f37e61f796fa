using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

/// <summary>
/// Lights with <see cref="Light2D.ExactOutline"/> against a region worked out another way: the square (and cone) minus
/// the union of every edge's shadow, each edge's shadow the quadrilateral from the edge out far past the square, its
/// area taken by <see cref="RegionAreas"/>.
/// </summary>
public class ExactOutlineTests
{
    private const float Radius = 3f;
    // Off the world origin (where a 2D hit point would read as none), and off the grid the scenes are drawn on.
    private static readonly Vec2 At = new(0.37f, -0.21f);

    /// <summary>One obstacle as the reference sees it: a world outline, or a circle.</summary>
    private sealed record Obstacle(double[]? Outline, double Cx = 0, double Cy = 0, double R = 0);

    public enum Kind { Radial, Cone, Shadow }

    // ---- the scenes -----------------------------------------------------------------------------

    /// <summary>
    /// 8 to 20 boxes and polygons (convex and not, turned any way) in and across the square, none touching the light;
    /// with <paramref name="circles"/>, some of them circles.
    /// </summary>
    private static List<Obstacle> RandomScene(LightScene scene, int seed, bool circles)
    {
        var rng = new Random(seed);
        var list = new List<Obstacle>();
        int count = rng.Next(8, 21);
        while (list.Count < count)
        {
            double cx = At.X + (rng.NextDouble() * 2 - 1) * 4.2, cy = At.Y + (rng.NextDouble() * 2 - 1) * 4.2;
            int shape = circles ? rng.Next(3) : rng.Next(2);
            if (shape == 2)
            {
                double r = 0.15 + rng.NextDouble() * 0.6;
                if (Math.Sqrt((cx - At.X) * (cx - At.X) + (cy - At.Y) * (cy - At.Y)) < r + 0.05) continue;
                scene.Circle2D(new Vec3((float)cx, (float)cy, 0f), (float)r, $"circle{list.Count}");
                // The reference reads the circle as its collider holds it, in floats.
                list.Add(new Obstacle(null, (float)cx, (float)cy, (float)r));
                continue;
            }
            double[] local = shape == 0 ? BoxOutline(0.2 + rng.NextDouble(), 0.2 + rng.NextDouble()) : StarOutline(rng);
            double angle = rng.NextDouble() * Math.Tau;
            var points = new Vec2[local.Length / 2];
            var world = new double[local.Length];
            for (int i = 0; i < points.Length; i++)
            {
                float lx = (float)local[2 * i], ly = (float)local[2 * i + 1];
                points[i] = new Vec2(lx, ly);
                world[2 * i] = cx + lx * Math.Cos(angle) - ly * Math.Sin(angle);
                world[2 * i + 1] = cy + lx * Math.Sin(angle) + ly * Math.Cos(angle);
            }
            if (Near(world, At.X, At.Y, 0.05)) continue;
            var worldPoints = new Vec2[points.Length];
            for (int i = 0; i < points.Length; i++) worldPoints[i] = new Vec2((float)world[2 * i], (float)world[2 * i + 1]);
            scene.Polygon2D(worldPoints, $"shape{list.Count}");
            for (int i = 0; i < world.Length; i++) world[i] = i % 2 == 0 ? worldPoints[i / 2].X : worldPoints[i / 2].Y;
            list.Add(new Obstacle(world));
        }
        return list;
    }

    private static double[] BoxOutline(double w, double h) => [-w / 2, -h / 2, w / 2, -h / 2, w / 2, h / 2, -w / 2, h / 2];

    /// <summary>A star of 5 to 7 points, some deep enough to be far from convex.</summary>
    private static double[] StarOutline(Random rng)
    {
        int n = rng.Next(5, 8) * 2;
        var xy = new double[2 * n];
        for (int i = 0; i < n; i++)
        {
            double r = i % 2 == 0 ? 0.3 + rng.NextDouble() * 0.5 : 0.1 + rng.NextDouble() * 0.3;
            double a = Math.Tau * i / n;
            xy[2 * i] = r * Math.Cos(a);
            xy[2 * i + 1] = r * Math.Sin(a);
        }
        return xy;
    }

    /// <summary>Whether the point lies within <paramref name="margin"/> of the outline or inside it.</summary>
    private static bool Near(double[] xy, double px, double py, double margin)
    {
        int n = xy.Length / 2;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double ax = xy[2 * j], ay = xy[2 * j + 1], bx = xy[2 * i], by = xy[2 * i + 1];
            if ((by > py) != (ay > py) && px < (ax - bx) * (py - by) / (ay - by) + bx) inside = !inside;
            double ex = bx - ax, ey = by - ay;
            double s = Math.Clamp(((px - ax) * ex + (py - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            double dx = px - ax - ex * s, dy = py - ay - ey * s;
            if (dx * dx + dy * dy < margin * margin) return true;
        }
        return inside;
    }

    private static Light2D AddExactLight(LightScene scene, Kind kind, float coneStart = 0f, float coneAngle = 360f, bool exact = true)
        => scene.AddLight(new Vec3(At.X, At.Y, 0f), l =>
        {
            l.LightRadius = Radius;
            l.LightType = kind == Kind.Shadow ? LightTypeSetting.Shadow : LightTypeSetting.Radial;
            l.LightConeStart = coneStart;
            l.LightConeAngle = coneAngle;
            l.ExactOutline = exact;
            l.EnableEvents = true;
        });

    // ---- the reference --------------------------------------------------------------------------

    /// <summary>
    /// IoU of the light's mesh with the reference: for a radial light the lit square (within the cone) minus every
    /// shadow, for a shadow light the shadows within the square. In the light's frame, the light at the origin.
    /// </summary>
    private static double IoU(Light2D light, List<Obstacle> obstacles, Kind kind, float coneStart = 0f, float coneAngle = 360f)
    {
        const int Square = 0, Shadows = 1, Mesh = 2, Window = 3;
        var areas = new RegionAreas(4);
        double r = Radius;
        // The square turns with the cone, as the rays' table does.
        double c = Math.Cos(coneStart * Math.PI / 180), s = Math.Sin(coneStart * Math.PI / 180);
        areas.Add(Square, -r * c + r * s, -r * s - r * c, r * c + r * s, r * s - r * c, r * c - r * s, r * s + r * c, -r * c - r * s, -r * s + r * c);
        foreach (var o in obstacles)
        {
            if (!Gathered(o)) continue;
            if (o.Outline is { } xy)
            {
                int n = xy.Length / 2;
                for (int i = 0, j = n - 1; i < n; j = i++)
                    AddShadow(areas, Shadows, xy[2 * j] - At.X, xy[2 * j + 1] - At.Y, xy[2 * i] - At.X, xy[2 * i + 1] - At.Y);
            }
            else AddCircleShadow(areas, Shadows, o.Cx - At.X, o.Cy - At.Y, o.R);
        }
        var verts = light.ShownBuffers.Vertices;
        var tris = light.ShownBuffers.Triangles;
        if (kind == Kind.Shadow)
        {
            for (int t = 0; t < tris.Count; t += 3)
            {
                Vec3 a = verts[tris[t]], b = verts[tris[t + 1]], d = verts[tris[t + 2]];
                areas.Add(Mesh, a.X, a.Y, b.X, b.Y, d.X, d.Y);
            }
        }
        else
        {
            // The fan's outline: its rim, with the centre where a cone's rim starts and ends.
            int first = coneAngle == 360f ? 1 : 0;
            var outline = new double[2 * (verts.Count - first)];
            for (int i = first; i < verts.Count; i++) { outline[2 * (i - first)] = verts[i].X; outline[2 * (i - first) + 1] = verts[i].Y; }
            areas.Add(Mesh, outline);
            Assert.Equal(PolygonArea(outline), TriangleArea(light), 1e-4 * PolygonArea(outline) + 1e-6);
        }
        if (coneAngle != 360f)
        {
            // The cone's wedge, centred on local +x turned by the cone start, out past the square's corners.
            var wedge = new List<double> { 0, 0 };
            double from = (coneStart - coneAngle / 2) * Math.PI / 180, to = (coneStart + coneAngle / 2) * Math.PI / 180;
            for (int i = 0; i <= 256; i++)
            {
                double a = from + (to - from) * i / 256;
                wedge.Add(10 * r * Math.Cos(a) / Math.Cos(Math.PI / 512));
                wedge.Add(10 * r * Math.Sin(a) / Math.Cos(Math.PI / 512));
            }
            areas.Add(Window, [.. wedge]);
        }
        else areas.Add(Window, -20 * r, -20 * r, 20 * r, -20 * r, 20 * r, 20 * r, -20 * r, 20 * r);

        Func<bool[], bool> reference = kind == Kind.Shadow
            ? g => g[Square] && g[Shadows]
            : g => g[Square] && g[Window] && !g[Shadows];
        var (mesh, expected, both) = areas.Areas(g => g[Mesh], reference, -r - 1, r + 1);
        return both / (mesh + expected - both);
    }

    private static double Far => 50 * Radius;

    /// <summary>
    /// Whether the light gathers the obstacle: it overlaps the world-axis square of half-size the radius about the
    /// light. A turned square reaches past it at its corners, where nothing blocks the light.
    /// </summary>
    private static bool Gathered(Obstacle o)
    {
        double x0 = At.X - Radius, x1 = At.X + Radius, y0 = At.Y - Radius, y1 = At.Y + Radius;
        if (o.Outline is not { } xy)
        {
            double dx = o.Cx - Math.Clamp(o.Cx, x0, x1), dy = o.Cy - Math.Clamp(o.Cy, y0, y1);
            return dx * dx + dy * dy <= o.R * o.R;
        }
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            // Clip each edge to the square: any part left inside, and the outline meets it.
            double ax = xy[2 * j], ay = xy[2 * j + 1], ex = xy[2 * i] - ax, ey = xy[2 * i + 1] - ay, t0 = 0, t1 = 1;
            if (Clip(-ex, ax - x0, ref t0, ref t1) && Clip(ex, x1 - ax, ref t0, ref t1)
                && Clip(-ey, ay - y0, ref t0, ref t1) && Clip(ey, y1 - ay, ref t0, ref t1)) return true;
        }
        return Near(xy, x0, y0, 0);
    }

    private static bool Clip(double p, double q, ref double t0, ref double t1)
    {
        if (p == 0) return q >= 0;
        double t = q / p;
        if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }

    /// <summary>The shadow of edge a–b: the quadrilateral from the edge out along the rays through its ends.</summary>
    private static void AddShadow(RegionAreas areas, int group, double ax, double ay, double bx, double by)
    {
        if (Math.Abs(ax * by - ay * bx) < 1e-12) return;
        double fa = Far / Math.Sqrt(ax * ax + ay * ay), fb = Far / Math.Sqrt(bx * bx + by * by);
        areas.Add(group, ax, ay, bx, by, bx * fb, by * fb, ax * fa, ay * fa);
    }

    /// <summary>The shadow of a circle: its near arc between the exact tangent points, finely, and out past the square.</summary>
    private static void AddCircleShadow(RegionAreas areas, int group, double cx, double cy, double r)
    {
        double d = Math.Sqrt(cx * cx + cy * cy), alpha = Math.Acos(r / d), toLight = Math.Atan2(-cy, -cx);
        const int Steps = 512;
        var xy = new List<double>();
        for (int i = 0; i <= Steps; i++)
        {
            double a = toLight - alpha + 2 * alpha * i / Steps;
            xy.Add(cx + r * Math.Cos(a));
            xy.Add(cy + r * Math.Sin(a));
        }
        double t2x = xy[^2], t2y = xy[^1], t1x = xy[0], t1y = xy[1];
        double f2 = Far / Math.Sqrt(t2x * t2x + t2y * t2y), f1 = Far / Math.Sqrt(t1x * t1x + t1y * t1y);
        xy.AddRange([t2x * f2, t2y * f2, t1x * f1, t1y * f1]);
        areas.Add(group, [.. xy]);
    }

    private static double PolygonArea(double[] xy)
    {
        double sum = 0;
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++) sum += xy[2 * j] * xy[2 * i + 1] - xy[2 * i] * xy[2 * j + 1];
        return Math.Abs(sum) / 2;
    }

    /// <summary>Summed area of the mesh's triangles: equal to its outline's only when no triangle folds over another.</summary>
    private static double TriangleArea(Light2D light)
    {
        var v = light.ShownBuffers.Vertices;
        var t = light.ShownBuffers.Triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += Math.Abs((double)(b.X - a.X) * (c.Y - a.Y) - (double)(c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    // ---- random scenes --------------------------------------------------------------------------

    public static TheoryData<Kind, int, int> Batches => new()
    {
        { Kind.Radial, 1000, 160 },
        { Kind.Cone, 2000, 80 },
        { Kind.Shadow, 3000, 80 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Outline_matches_the_square_minus_every_shadow_in_random_scenes(Kind kind, int firstSeed, int scenes)
    {
        double worst = 1;
        int worstSeed = -1;
        for (int seed = firstSeed; seed < firstSeed + scenes; seed++)
        {
            using var scene = new LightScene();
            var rng = new Random(seed * 7 + 1);
            float coneStart = kind == Kind.Cone ? (float)(rng.NextDouble() * 360 - 180) : 0f;
            float coneAngle = kind == Kind.Cone ? (float)(10 + rng.NextDouble() * 340) : 360f;
            var light = AddExactLight(scene, kind, coneStart, coneAngle);
            var obstacles = RandomScene(scene, seed, circles: false);
            scene.Frames(2);

            double iou = IoU(light, obstacles, kind, coneStart, coneAngle);
            if (iou < worst) { worst = iou; worstSeed = seed; }
        }
        Assert.True(worst >= 0.9999, $"worst IoU {worst:F6} in scene {worstSeed}");
    }

    [Theory]
    [InlineData(Kind.Radial)]
    [InlineData(Kind.Shadow)]
    public void Outline_follows_circles_to_their_tangents(Kind kind)
    {
        double worst = 1;
        int worstSeed = -1;
        for (int seed = 5000; seed < 5040; seed++)
        {
            using var scene = new LightScene();
            var light = AddExactLight(scene, kind);
            var obstacles = RandomScene(scene, seed, circles: true);
            scene.Frames(2);

            double iou = IoU(light, obstacles, kind);
            if (iou < worst) { worst = iou; worstSeed = seed; }
        }
        Assert.True(worst >= 0.999, $"worst IoU {worst:F6} in scene {worstSeed}");
    }
}
