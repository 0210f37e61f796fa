using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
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
        // Into the light's local frame: turned back by its rotation about z and divided by its scale.
        var t = light.Transform;
        double turn = -t.EulerAngles.Z * Math.PI / 180, sx = t.LocalScale.X, sy = t.LocalScale.Y;
        double lx(double x, double y) => ((x - At.X) * Math.Cos(turn) - (y - At.Y) * Math.Sin(turn)) / sx;
        double ly(double x, double y) => ((x - At.X) * Math.Sin(turn) + (y - At.Y) * Math.Cos(turn)) / sy;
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
                    AddShadow(areas, Shadows, lx(xy[2 * j], xy[2 * j + 1]), ly(xy[2 * j], xy[2 * j + 1]), lx(xy[2 * i], xy[2 * i + 1]), ly(xy[2 * i], xy[2 * i + 1]));
            }
            else
            {
                Assert.True(turn == 0 && sx == 1 && sy == 1, "the reference's circles are for lights neither turned nor scaled");
                AddCircleShadow(areas, Shadows, o.Cx - At.X, o.Cy - At.Y, o.R);
            }
        }
        var verts = light.ShownBuffers.Vertices;
        var tris = light.ShownBuffers.Triangles;
        if (kind == Kind.Shadow)
        {
            for (int k = 0; k < tris.Count; k += 3)
            {
                Vec3 a = verts[tris[k]], b = verts[tris[k + 1]], d = verts[tris[k + 2]];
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

    // Columns: kind, first seed, scenes, whether the light is turned and scaled (a third of those mirrored).
    public static TheoryData<Kind, int, int, bool> Batches => new()
    {
        { Kind.Radial, 1000, 160, false },
        { Kind.Cone, 2000, 80, false },
        { Kind.Shadow, 3000, 80, false },
        { Kind.Radial, 4000, 40, true },
        { Kind.Shadow, 4500, 20, true },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Outline_matches_the_square_minus_every_shadow_in_random_scenes(Kind kind, int firstSeed, int scenes, bool posed)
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
            if (posed)
            {
                light.Transform.EulerAngles = new Vec3(0f, 0f, (float)(rng.NextDouble() * 360));
                light.Transform.LocalScale = new Vec3((float)(0.6 + rng.NextDouble() * 1.2) * (seed % 3 == 0 ? -1f : 1f), (float)(0.6 + rng.NextDouble() * 1.2), 1f);
            }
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

    [Theory]
    [InlineData(Kind.Radial)]
    [InlineData(Kind.Shadow)]
    public void Outline_follows_a_circle_much_larger_than_the_light(Kind kind)
    {
        using var scene = new LightScene();
        var light = AddExactLight(scene, kind);
        // A wall of a circle whose rim runs across the square 1.5 from the light, and a small one in front of it.
        float r = 40f;
        scene.Circle2D(new Vec3(At.X + 1.5f + r, At.Y + 0.5f, 0f), r, "planet");
        scene.Circle2D(new Vec3(At.X - 1.2f, At.Y + 0.8f, 0f), 0.3f, "pebble");
        scene.Frames(2);

        var obstacles = new List<Obstacle> { new(null, At.X + 1.5f + r, At.Y + 0.5f, r), new(null, At.X - 1.2f, At.Y + 0.8f, 0.3f) };
        Assert.True(IoU(light, obstacles, kind) >= 0.999);
    }

    // ---- edge cases -----------------------------------------------------------------------------

    public enum Edge { CollinearEdges, EdgeOnToTheLight, ThroughTheSquaresCorner, OverlappingShapes, Trigger, MaskedLayer, ConeAcrossAShadow }

    /// <summary>Obstacles of one edge case, as the reference sees them; the masked box is on a layer the light ignores.</summary>
    private static List<Obstacle> EdgeScene(LightScene scene, Edge edge)
    {
        var list = new List<Obstacle>();
        void Box(double cx, double cy, double w, double h, bool trigger = false, int layer = 0)
        {
            var box = scene.Box(new Vec3(At.X + (float)cx, At.Y + (float)cy, 0f), new Vec2((float)w, (float)h), "box" + list.Count, layer);
            box.IsTrigger = trigger;
            if (layer == 0) list.Add(new Obstacle(Shift(BoxOutline(w, h), At.X + (float)cx, At.Y + (float)cy)));
        }
        void Polygon(params double[] xy)
        {
            var pts = new Vec2[xy.Length / 2];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vec2(At.X + (float)xy[2 * i], At.Y + (float)xy[2 * i + 1]);
            scene.Polygon2D(pts, "polygon" + list.Count);
            list.Add(new Obstacle(Shift(xy, At.X, At.Y)));
        }
        switch (edge)
        {
            case Edge.CollinearEdges:
                // Two boxes side by side, their near faces on one line, and one behind them on the same line again.
                Box(1.5, 0.5, 1, 1); Box(1.5, -0.5, 1, 1); Box(2.5, 1.5, 1, 1);
                break;
            case Edge.EdgeOnToTheLight:
                // A thin wedge whose long edge points straight at the light.
                Polygon(1, 0, 2.5, 0, 2.5, 0.8);
                Polygon(-1, -1, -2, -2, -2.5, -1.5);
                break;
            case Edge.ThroughTheSquaresCorner:
                // Edges that run exactly through the square's corners (3, 3) and (−3, −3).
                Polygon(2, 3, 3, 2, 3.5, 3.5);
                Polygon(-2, -3, -3, -2, -2.5, -2.5);
                break;
            case Edge.OverlappingShapes:
                Box(1.2, 0.3, 1, 1); Box(1.6, -0.1, 1.2, 0.4); Polygon(0.8, 0.6, 2, 1.8, 1, 2.2);
                break;
            case Edge.Trigger:
                // A trigger blocks the light as the rays see it: queries hit triggers too.
                Box(1.5, 0, 0.6, 2, trigger: true); Box(-1.5, 1, 1, 0.5);
                break;
            case Edge.MaskedLayer:
                Box(1.5, 0, 0.6, 2, layer: 5); Box(-1.5, 1, 1, 0.5);
                break;
            case Edge.ConeAcrossAShadow:
                Box(2, 0.2, 0.5, 0.5); Box(1, -0.6, 0.3, 0.3);
                break;
        }
        return list;
    }

    private static double[] Shift(double[] xy, double dx, double dy)
    {
        var shifted = new double[xy.Length];
        for (int i = 0; i < xy.Length; i++) shifted[i] = xy[i] + (i % 2 == 0 ? dx : dy);
        return shifted;
    }

    public static TheoryData<Edge, Kind> Edges
    {
        get
        {
            var data = new TheoryData<Edge, Kind>();
            foreach (var edge in Enum.GetValues<Edge>())
                foreach (var kind in new[] { Kind.Radial, Kind.Shadow })
                    data.Add(edge, edge == Edge.ConeAcrossAShadow && kind == Kind.Radial ? Kind.Cone : kind);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void Outline_holds_in_the_edge_cases(Edge edge, Kind kind)
    {
        using var scene = new LightScene();
        float coneAngle = kind == Kind.Cone ? 40f : 360f;
        var light = AddExactLight(scene, kind, coneAngle: coneAngle);
        if (edge == Edge.MaskedLayer) light.ShadowLayer = ~LayerBits.FromLayers(5);
        var obstacles = EdgeScene(scene, edge);
        scene.Frames(2);

        Assert.True(IoU(light, obstacles, kind, 0f, coneAngle) >= 0.9999);
    }

    public enum Touch { InsideBox, InsideCircle, OnBoxEdge, OnCircleRim, OnPolygonCorner }

    // A radius-3 light lights a 6 × 6 square, 36: inside a shape nothing, on an edge or rim the half facing away, on
    // the diamond's corner all but the quarter wedge below it. A shadow light shades the rest of the square. The same
    // holds for a light mirrored by a negative scale, whose square frame turns the other way round.
    [Theory]
    [InlineData(Touch.InsideBox, 0f)]
    [InlineData(Touch.InsideCircle, 0f)]
    [InlineData(Touch.OnBoxEdge, 18f)]
    [InlineData(Touch.OnCircleRim, 18f)]
    [InlineData(Touch.OnPolygonCorner, 27f)]
    public void Light_touching_a_shape_is_blocked_where_its_rays_head_into_it(Touch touch, float lit)
    {
        var at = new Vec3(At.X, At.Y, 0f);
        foreach (var (kind, mirrored) in new[] { (Kind.Radial, false), (Kind.Shadow, false), (Kind.Radial, true), (Kind.Shadow, true) })
        {
            using var scene = new LightScene();
            var light = AddExactLight(scene, kind);
            if (mirrored) light.Transform.LocalScale = new Vec3(-1f, 1f, 1f);
            Collider2D shape = touch switch
            {
                Touch.InsideBox => scene.Box(at + new Vec3(0.3f, -0.2f, 0f), new Vec2(1f, 1f)),
                Touch.InsideCircle => scene.Circle2D(at + new Vec3(0.2f, 0.1f, 0f), 0.5f),
                Touch.OnBoxEdge => scene.Box(at + new Vec3(0f, -5f, 0f), new Vec2(10f, 10f)),
                Touch.OnCircleRim => scene.Circle2D(at + new Vec3(0f, -20f, 0f), 20f),
                _ => scene.Polygon2D([new(At.X, At.Y), new(At.X + 10f, At.Y - 10f), new(At.X, At.Y - 20f), new(At.X - 10f, At.Y - 10f)]),
            };
            // Out of the way of the light, but in its square: what the shape blocks hides it.
            scene.Box(at + new Vec3(-2f, -2.5f, 0f), new Vec2(0.4f, 0.4f), "bystander");
            scene.Frames(2);

            float expected = kind == Kind.Radial ? lit : 36f - lit;
            Assert.True(MathF.Abs(expected - (float)TriangleArea(light)) <= 1e-3f, $"{kind}, mirrored {mirrored}: area {TriangleArea(light)}, expected {expected}");
            Assert.Equal([shape.SceneObject], light.ShownBuffers.Hits);
        }
    }

    // ---- hits -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(Kind.Radial)]
    [InlineData(Kind.Shadow)]
    public void Hits_are_the_shapes_that_bound_the_region_once_each_in_angular_order(Kind kind)
    {
        using var scene = new LightScene();
        var light = AddExactLight(scene, kind);
        var at = new Vec3(At.X, At.Y, 0f);
        var front = scene.Box(at + new Vec3(1.5f, 0f, 0f), new Vec2(0.5f, 1f), "front");
        scene.Box(at + new Vec3(2.5f, 0f, 0f), new Vec2(0.3f, 0.3f), "hidden behind front");
        var below = scene.Box(at + new Vec3(0f, -1.5f, 0f), new Vec2(2f, 0.4f), "below");
        var corner = scene.Circle2D(at + new Vec3(-2f, 2f, 0f), 0.4f, "upper left");
        scene.Box(at + new Vec3(5f, 5f, 0f), new Vec2(1f, 1f), "out of reach");
        scene.Frames(2);

        // The sweep starts along local −x and turns counter-clockwise.
        Assert.Equal([below.SceneObject, front.SceneObject, corner.SceneObject], light.ShownBuffers.Hits);
    }

    // ---- in play ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Exact_lights_among_moving_colliders_build_alike_on_workers_and_allocate_nothing(int workers)
    {
        var single = new ExactField(1);
        var parallel = new ExactField(workers);
        single.Frames(180);
        parallel.Frames(180);
        int takenBefore = Light2D.StagedBuildsTaken;

        long before = GC.GetAllocatedBytesForCurrentThread();
        parallel.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        single.Frames(60);

        Assert.Empty(single.Scene.Host.Errors);
        Assert.Empty(parallel.Scene.Host.Errors);
        // With workers the count also holds the pool's own first blocking wait for them (its lock is made then, and
        // the exact builds are short enough that it first blocks only under load): it is the builds' alone on one.
        if (workers == 1) Assert.Equal(0, allocated);
        Assert.True(parallel.Lights.All(l => l.LastRebuildReasons != RebuildReasons.None), "the lights stopped rebuilding");
        if (workers > 1) Assert.True(Light2D.StagedBuildsTaken - takenBefore > 60, "the workers built next to nothing");
        for (int i = 0; i < single.Lights.Length; i++)
        {
            Assert.Equal(single.Lights[i].ShownBuffers.Vertices, parallel.Lights[i].ShownBuffers.Vertices);
            Assert.Equal(single.Lights[i].ShownBuffers.Hits.Select(o => o.Name), parallel.Lights[i].ShownBuffers.Hits.Select(o => o.Name));
        }
    }

    [Fact]
    public void A_worker_build_from_the_previous_gathering_is_passed_over_once_another_collider_took_a_place_in_it()
    {
        using var scene = new LightScene();
        scene.Runtime.WorkerCount = 4;
        var at = new Vec3(At.X, At.Y, 0f);
        var leaving = scene.Box(at + new Vec3(1.5f, 0f, 0f), new Vec2(0.5f, 1f), "leaving");
        var coming = scene.Box(at + new Vec3(30f, 0f, 0f), new Vec2(0.5f, 1f), "coming");
        var light = AddExactLight(scene, Kind.Radial);
        // Workers stage only two lights or more: a second one, with a box of its own.
        var other = scene.AddLight(new Vec3(50f, 50f, 0f), l => { l.ExactOutline = true; l.LightRadius = 3f; });
        scene.Box(new Vec3(51f, 50f, 0f), new Vec2(0.5f, 0.5f), "other's");
        void Step(int frame)
        {
            // Both lights move a little every frame, so both rebuild and are staged on the workers.
            light.Transform.Position = at + new Vec3(0.01f * (frame % 2), 0f, 0f);
            other.Transform.Position = new Vec3(50f + 0.01f * (frame % 2), 50f, 0f);
            scene.Frame();
        }
        for (int f = 0; f < 10; f++) Step(f);
        int taken = Light2D.StagedBuildsTaken;
        Step(10);
        Assert.True(Light2D.StagedBuildsTaken > taken, "no staged build was taken");

        // One box leaves as the other comes: the gathering keeps its count and refills its array in place.
        leaving.Transform.Position = at + new Vec3(30f, 0f, 0f);
        coming.Transform.Position = at + new Vec3(1.5f, 0f, 0f);
        Step(11);

        Assert.Equal([coming.SceneObject], light.ShownBuffers.Hits);
    }

    /// <summary>Boxes and barrels swinging through eight exact lights, radial and shadow; the lights move too, so their gathered sets change.</summary>
    private sealed class ExactField
    {
        public readonly LightScene Scene = new();
        public readonly Light2D[] Lights;
        private readonly Transform[] _movers;

        public ExactField(int workers)
        {
            Scene.Runtime.WorkerCount = workers;
            _movers = new Transform[8];
            for (int i = 0; i < _movers.Length; i++)
                _movers[i] = i % 2 == 0 ? Scene.Box(new Vec3(i - 3f, 0f, 0f), new Vec2(0.6f, 0.4f + 0.1f * i), "box " + i).Transform
                    : Scene.Circle2D(new Vec3(i - 3f, 0f, 0f), 0.3f, "barrel " + i).Transform;
            Lights = new Light2D[8];
            for (int i = 0; i < Lights.Length; i++)
                Lights[i] = Scene.AddLight(new Vec3(-7f + 2f * i, i % 2 == 0 ? 2f : -2f, 0f), l =>
                {
                    l.LightRadius = 3f;
                    l.ExactOutline = true;
                    l.EnableEvents = true;
                    l.LightType = i % 3 == 2 ? LightTypeSetting.Shadow : LightTypeSetting.Radial;
                    if (i % 3 == 1) { l.LightConeAngle = 120f; l.LightConeStart = 45f * i; }
                }, "light " + i);
        }

        public void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // One period every 60 frames, exactly (the frame count wrapped, not the angle), so the steady run has seen
                // every shape the lights take, in both of each light's buffers.
                float t = (Scene.Runtime.Time.FrameCount % 60) * MathF.Tau / 60f;
                for (int i = 0; i < _movers.Length; i++)
                {
                    _movers[i].Position = new Vec3(2f * i - 7f + 1.5f * MathF.Sin(t + i), 2.5f * MathF.Cos(t + 2f * i), 0f);
                    _movers[i].EulerAngles = new Vec3(0f, 0f, 360f * t / MathF.Tau + 30f * i);
                }
                for (int i = 0; i < Lights.Length; i++)
                    Lights[i].Transform.Position = new Vec3(-7f + 2f * i + 0.8f * MathF.Sin(t + 0.5f * i), i % 2 == 0 ? 2f : -2f, 0f);
                Scene.Frame();
            }
        }
    }
}
