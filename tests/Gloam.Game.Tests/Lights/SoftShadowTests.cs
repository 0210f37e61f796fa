using System.Runtime.InteropServices;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;
using Gloam.Game.Shared;
using Xunit.Abstractions;

namespace Gloam.Game.Tests.Lights;

/// <summary>Soft shadow edges of radial lights with a source radius: the default keeps today's mesh, and the umbra agrees with a disc source's.</summary>
public class SoftShadowTests(ITestOutputHelper output)
{
    // ---- the default keeps the hard mesh --------------------------------------------------------

    public static TheoryData<LightTypeSetting, float> Kinds => new()
    {
        { LightTypeSetting.Radial, 360f },
        { LightTypeSetting.Radial, 120f },
        { LightTypeSetting.Shadow, 360f },
        { LightTypeSetting.Directional, 360f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_source_radius_of_0_gives_the_mesh_of_a_light_without_the_setting(LightTypeSetting kind, float cone)
    {
        var untouched = MeshOf(Scene(kind, cone, setup: null), frames: 3);
        var zero = MeshOf(Scene(kind, cone, setup: l => l.SourceRadius = 0f), frames: 3);
        // A soft build in between leaves nothing behind in the buffers the hard one reuses.
        var back = Scene(kind, cone, setup: l => l.SourceRadius = 0.4f);
        back.scene.Frames(3);
        back.light.SourceRadius = 0f;
        var after = MeshOf(back, frames: 2);

        Assert.Equal(untouched, zero);
        Assert.Equal(untouched, after);
    }

    [Fact]
    public void A_source_radius_leaves_shadow_and_beam_lights_as_they_are()
    {
        foreach (var kind in new[] { LightTypeSetting.Shadow, LightTypeSetting.Directional })
            Assert.Equal(MeshOf(Scene(kind, 360f, setup: null), 3), MeshOf(Scene(kind, 360f, l => l.SourceRadius = 0.4f), 3));
    }

    [Fact]
    public void A_source_radius_adds_a_fading_penumbra_behind_each_shadow_corner()
    {
        var (scene, light) = Scene(LightTypeSetting.Radial, 360f, l => l.SourceRadius = 0.4f);
        scene.Frames(3);
        var hard = Scene(LightTypeSetting.Radial, 360f, setup: null);
        hard.scene.Frames(3);

        var mesh = MeshAssert.MeshOf(light);
        int fanVertices = MeshAssert.MeshOf(hard.light).VertexCount;
        var colors = mesh.Colors;
        var lit = light.LightColor.ToRgba8();
        Assert.True(mesh.VertexCount > fanVertices, "no penumbra vertices");
        Assert.Equal(Enumerable.Repeat(lit, fanVertices), colors[..fanVertices].ToArray());
        // The penumbra runs from the light's colour down to nothing.
        Assert.Contains(lit, colors[fanVertices..].ToArray());
        Assert.Contains(default, colors[fanVertices..].ToArray());
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);

        // A new colour without a rebuild keeps the fade.
        light.LightColor = new Rgba(1f, 0.5f, 0.25f, 1f);
        scene.Frame();
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 1f).ToRgba8(), mesh.Colors[0]);
        Assert.Contains(default, mesh.Colors[fanVertices..].ToArray());
        Assert.Contains(new Rgba8(255, 127, 63, 255), mesh.Colors[fanVertices..].ToArray());
    }

    [Fact]
    public void A_penumbra_stops_at_a_collider_in_its_way()
    {
        // A wall right behind the crate's lower corner, across its penumbra.
        var open = Scene(LightTypeSetting.Radial, 360f, l => l.SourceRadius = 0.5f);
        open.scene.Frames(3);
        var walled = Scene(LightTypeSetting.Radial, 360f, l => l.SourceRadius = 0.5f);
        walled.scene.Box(new Vec3(3f, -1.5f, 0f), new Vec2(0.2f, 1.2f), "wall");
        walled.scene.Frames(3);

        Assert.False(Covered(MeshAssert.MeshOf(walled.light), new Vec2(4.38f, -2.02f)), "the penumbra lights through the wall");
        Assert.True(Covered(MeshAssert.MeshOf(open.light), new Vec2(4.38f, -2.02f)), "no penumbra without the wall");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Soft_lights_among_moving_colliders_allocate_nothing_and_build_alike_on_workers(int workers)
    {
        // The same field twice, on the game thread alone and on workers: boxes and barrels swing through eight soft lights.
        var single = new SoftField(1);
        var parallel = new SoftField(workers);
        single.Frames(120);
        parallel.Frames(120);
        int takenBefore = Light2D.StagedBuildsTaken;

        long before = GC.GetAllocatedBytesForCurrentThread();
        parallel.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        single.Frames(60);

        Assert.Equal(0, allocated);
        Assert.True(parallel.Lights.All(l => l.LastRebuildReasons != RebuildReasons.None), "the lights stopped rebuilding");
        Assert.True(parallel.Lights.Sum(l => l.ShownBuffers.Fades.Count) > 0, "no penumbra was built");
        if (workers > 1) Assert.True(Light2D.StagedBuildsTaken - takenBefore > 60, "the workers built next to nothing");
        for (int i = 0; i < single.Lights.Length; i++)
            Assert.Equal(MeshOf((single.Scene, single.Lights[i]), 0), MeshOf((parallel.Scene, parallel.Lights[i]), 0));
    }

    private sealed class SoftField
    {
        public readonly LightScene Scene = new();
        public readonly Light2D[] Lights;
        private readonly Transform[] _movers;

        public SoftField(int workers)
        {
            Scene.Runtime.WorkerCount = workers;
            _movers = new Transform[6];
            for (int i = 0; i < _movers.Length; i++)
                _movers[i] = i % 2 == 0 ? Scene.Box(new Vec3(i - 3f, 0f, 0f), new Vec2(0.6f, 0.4f + 0.1f * i), "box " + i).Transform
                    : Scene.Circle2D(new Vec3(i - 3f, 0f, 0f), 0.3f, "barrel " + i).Transform;
            Lights = new Light2D[8];
            for (int i = 0; i < Lights.Length; i++)
                Lights[i] = Scene.AddLight(new Vec3(-7f + 2f * i, i % 2 == 0 ? 2f : -2f, 0f), l => { l.LightRadius = 4f; l.SourceRadius = 0.3f; }, "light " + i);
        }

        public void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // One period every 60 frames, so the steady run has seen every shape the lights take.
                float t = Scene.Runtime.Time.FrameCount * MathF.Tau / 60f;
                for (int i = 0; i < _movers.Length; i++)
                {
                    _movers[i].Position = new Vec3(2f * i - 5f + 1.5f * MathF.Sin(t + i), 1.2f * MathF.Cos(t * 1f + 2f * i), 0f);
                    _movers[i].EulerAngles = new Vec3(0f, 0f, 360f * t / MathF.Tau + 30f * i);
                }
                Scene.Frame();
            }
        }
    }

    public static TheoryData<float> Refused => new() { -0.5f, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_negative_source_radius_is_refused(float radius)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero);

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => light.SourceRadius = radius);

        Assert.Contains("sourceRadius", ex.Message);
        Assert.Equal(0f, light.SourceRadius);
    }

    [Fact]
    public void A_scene_file_with_a_negative_source_radius_is_refused_naming_the_field()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);

        var ex = Assert.Throws<SceneFileException>(() => ScenePlan.Parse(
            "objects:\n  - name: Lamp\n    components:\n      - Light2D: { sourceRadius: -1 }\n", "soft.yaml", host.Runtime.Resources));

        Assert.Contains("scene 'soft.yaml', line 4: field 'sourceRadius' on Light2D is -1, below its least value 0", ex.Message);
    }

    // ---- the umbra against the geometry of a disc source ---------------------------------------------

    private const float LightRadius = 6f;
    // The sampled area: the light's circle (its rays' reach), less the source disc and the occluder.
    private const float Reach = LightRadius * 0.95f;
    private const int Grid = 500;

    [Fact]
    public void The_umbra_agrees_with_a_disc_source_as_closely_as_hard_shadows_agree_with_a_point_source()
    {
        var random = new Random(20260611);
        var hard = new Agreement();
        var soft = new Agreement();
        for (int s = 0; s < 30; s++)
        {
            float source = 0.15f + 0.3f * random.NextSingle();
            var (occluder, circle) = (s % 3) switch
            {
                0 => (RandomBox(random, source), 0f),
                1 => (RandomPolygon(random, source), 0f),
                _ => RandomCircle(random, source),
            };
            hard.Add(Compare(occluder, circle, 0f));
            soft.Add(Compare(occluder, circle, source));
        }

        output.WriteLine($"hard shadow against a point source: {hard}");
        output.WriteLine($"umbra against a disc source:        {soft}");
        Assert.True(hard.Samples > 0 && hard.Misclassified > 0, "the comparison saw nothing");
        Assert.True(soft.AreaFraction <= 1.5 * hard.AreaFraction, $"umbra misclassified {soft.AreaFraction:P4} of the area, hard shadows {hard.AreaFraction:P4}");
        Assert.True(soft.MaxDistance <= 1.5 * hard.MaxDistance, $"umbra error reaches {soft.MaxDistance:0.000} from the exact boundary, hard shadows {hard.MaxDistance:0.000}");
    }

    /// <summary>How a mesh's dark region compares with an exact region over the sampled grid.</summary>
    private sealed class Agreement
    {
        public long Samples, Misclassified;
        public double MaxDistance;
        public double AreaFraction => Samples == 0 ? 0 : (double)Misclassified / Samples;

        public void Add(Agreement other)
        {
            Samples += other.Samples;
            Misclassified += other.Misclassified;
            MaxDistance = Math.Max(MaxDistance, other.MaxDistance);
        }

        public override string ToString()
            => $"{AreaFraction:P3} of the sampled area misclassified ({Misclassified} of {Samples} samples), at most {MaxDistance:0.000} from the exact boundary";
    }

    /// <summary>
    /// A light at the origin with the occluder (a convex polygon, or a circle of radius <paramref name="circle"/> whose
    /// outline is given as a fine polygon), built with <paramref name="source"/> as its source radius; every grid
    /// sample in reach is dark in the mesh when no triangle with a colour covers it, and dark exactly when it lies in
    /// the point source's shadow (source 0) or the disc's umbra.
    /// </summary>
    private static Agreement Compare(Vec2[] occluder, float circle, float source)
    {
        using var scene = new LightScene();
        var centre = Centre(occluder);
        if (circle > 0f) scene.Circle2D(new Vec3(centre.X, centre.Y, 0f), circle, "occluder");
        else scene.Polygon2D(occluder, "occluder");
        var light = scene.AddLight(Vec3.Zero, l => { l.LightRadius = LightRadius; l.SourceRadius = source; l.LightColor = Rgba.White; });
        scene.Frames(3);
        var lit = Rasterize(MeshAssert.MeshOf(light));
        var edges = source == 0f ? HardEdges(occluder) : UmbraEdges(occluder, source);

        var result = new Agreement();
        float cell = 2f * Reach / Grid;
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                var p = new Vec2(-Reach + (x + 0.5f) * cell, -Reach + (y + 0.5f) * cell);
                float r = p.Magnitude;
                if (r > Reach || r <= source + cell || (circle > 0f ? Vec2.Distance(p, centre) <= circle : Inside(occluder, p))) continue;
                result.Samples++;
                bool exact = circle > 0f
                    ? (source == 0f ? CircleHardShadow(centre, circle, p) : CircleUmbra(centre, circle, p, source))
                    : (source == 0f ? InHardShadow(occluder, p) : InUmbra(occluder, p, source));
                if (exact == !lit[y * Grid + x]) continue;
                result.Misclassified++;
                result.MaxDistance = Math.Max(result.MaxDistance, DistanceToBoundary(edges, occluder, p));
            }
        return result;
    }

    /// <summary>Which grid samples a triangle with a non-black colour covers; the light sits at the origin unturned, so local is world.</summary>
    private static bool[] Rasterize(Mesh mesh)
    {
        var lit = new bool[Grid * Grid];
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        float cell = 2f * Reach / Grid;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            if (Black(colors[i0]) && Black(colors[i1]) && Black(colors[i2])) continue;
            Vec2 a = Flat(v[i0]), b = Flat(v[i1]), c = Flat(v[i2]);
            int x0 = Math.Max(0, (int)((MathF.Min(a.X, MathF.Min(b.X, c.X)) + Reach) / cell) - 1);
            int x1 = Math.Min(Grid - 1, (int)((MathF.Max(a.X, MathF.Max(b.X, c.X)) + Reach) / cell) + 1);
            int y0 = Math.Max(0, (int)((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) + Reach) / cell) - 1);
            int y1 = Math.Min(Grid - 1, (int)((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + Reach) / cell) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (InTriangle(new Vec2(-Reach + (x + 0.5f) * cell, -Reach + (y + 0.5f) * cell), a, b, c)) lit[y * Grid + x] = true;
        }
        return lit;
    }

    private static bool Black(Rgba8 c) => c.R == 0 && c.G == 0 && c.B == 0 && c.A == 0;
    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);
    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0f || d2 < 0f || d3 < 0f, pos = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(neg && pos);
    }

    private static bool Covered(Mesh mesh, Vec2 p)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (Black(colors[tris[t]]) && Black(colors[tris[t + 1]]) && Black(colors[tris[t + 2]])) continue;
            if (InTriangle(p, Flat(v[tris[t]]), Flat(v[tris[t + 1]]), Flat(v[tris[t + 2]]))) return true;
        }
        return false;
    }

    // ---- exact geometry of a convex occluder, a point source and a disc source at the origin ------------

    private static bool Inside(Vec2[] poly, Vec2 p)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < poly.Length; i++)
        {
            float c = Cross(poly[(i + 1) % poly.Length] - poly[i], p - poly[i]);
            pos |= c > 0f;
            neg |= c < 0f;
        }
        return !(pos && neg);
    }

    private static bool SegmentsCross(Vec2 p, Vec2 q, Vec2 a, Vec2 b)
    {
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        return (d1 > 0f) != (d2 > 0f) && (d3 > 0f) != (d4 > 0f);
    }

    /// <summary>Behind the occluder as the light's centre sees it: the segment from the centre to the point crosses it.</summary>
    private static bool InHardShadow(Vec2[] poly, Vec2 p)
    {
        for (int i = 0; i < poly.Length; i++)
            if (SegmentsCross(Vec2.Zero, p, poly[i], poly[(i + 1) % poly.Length])) return true;
        return false;
    }

    /// <summary>
    /// The whole disc hidden from the point: the disc lies behind the occluder (the segment to its centre crosses it)
    /// and, seen from the point, the disc's angular half-width asin(R / distance) fits within the occluder's span on
    /// both sides of the centre's direction.
    /// </summary>
    private static bool InUmbra(Vec2[] poly, Vec2 p, float source)
    {
        var toCentre = -p;
        float distance = toCentre.Magnitude;
        if (distance <= source || !InHardShadow(poly, p)) return false;
        var dir = toCentre / distance;
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var v in poly)
        {
            var w = v - p;
            double angle = Math.Atan2(Cross(dir, w), Vec2.Dot(dir, w));
            lo = Math.Min(lo, angle);
            hi = Math.Max(hi, angle);
        }
        double half = Math.Asin(source / distance);
        return lo <= -half && hi >= half;
    }

    /// <summary>Behind a circle as the light's centre sees it: the segment from the centre to the point passes within its radius.</summary>
    private static bool CircleHardShadow(Vec2 centre, float radius, Vec2 p)
    {
        float t = Mathf.Clamp01(Vec2.Dot(centre, p) / p.SqrMagnitude);
        return Vec2.Distance(p * t, centre) < radius;
    }

    /// <summary>The whole disc hidden behind a circle: seen from the point, the disc's angular interval lies within the circle's.</summary>
    private static bool CircleUmbra(Vec2 centre, float radius, Vec2 p, float source)
    {
        var toCentre = -p;
        var toCircle = centre - p;
        float distance = toCentre.Magnitude, circleDistance = toCircle.Magnitude;
        if (distance <= source || !CircleHardShadow(centre, radius, p)) return false;
        double between = Math.Acos(Math.Clamp(Vec2.Dot(toCentre, toCircle) / (distance * circleDistance), -1f, 1f));
        return between + Math.Asin(source / distance) <= Math.Asin(radius / circleDistance);
    }

    /// <summary>The hard shadow's edges: rays from the occluder's two silhouette vertices straight away from the centre.</summary>
    private static List<(Vec2 From, Vec2 Dir)> HardEdges(Vec2[] poly)
    {
        var edges = new List<(Vec2, Vec2)>();
        foreach (var w in poly)
        {
            var dir = w.Normalized;
            if (AllOnOneSide(poly, w, dir)) edges.Add((w, dir));
        }
        return edges;
    }

    /// <summary>
    /// The umbra's edges: the common tangents of the disc and the occluder that keep both on one side, each a ray from
    /// the occluder vertex it touches, away from the disc.
    /// </summary>
    private static List<(Vec2 From, Vec2 Dir)> UmbraEdges(Vec2[] poly, float source)
    {
        var edges = new List<(Vec2, Vec2)>();
        foreach (var w in poly)
        {
            var toCentre = -w;
            float l = toCentre.Magnitude;
            float gamma = MathF.Asin(source / l);
            foreach (float turn in new[] { gamma, -gamma })
            {
                // Direction from the vertex toward the tangent point on the disc.
                var u = Rotate(toCentre / l, turn);
                if (AllOnOneSide(poly, w, u) && Math.Sign(Cross(u, -w)) == Side(poly, w, u)) edges.Add((w, -u));
            }
        }
        return edges;
    }

    private static int Side(Vec2[] poly, Vec2 w, Vec2 dir)
    {
        foreach (var v in poly)
        {
            float c = Cross(dir, v - w);
            if (MathF.Abs(c) > 1e-5f) return Math.Sign(c);
        }
        return 0;
    }

    private static bool AllOnOneSide(Vec2[] poly, Vec2 w, Vec2 dir)
    {
        bool pos = false, neg = false;
        foreach (var v in poly)
        {
            float c = Cross(dir, v - w);
            pos |= c > 1e-5f;
            neg |= c < -1e-5f;
        }
        return !(pos && neg);
    }

    /// <summary>Distance from the point to the exact region's boundary: its two edges and the occluder's outline.</summary>
    private static double DistanceToBoundary(List<(Vec2 From, Vec2 Dir)> edges, Vec2[] outline, Vec2 p)
    {
        double best = double.MaxValue;
        foreach (var (from, dir) in edges)
        {
            float t = MathF.Max(0f, Vec2.Dot(p - from, dir));
            best = Math.Min(best, (p - (from + dir * t)).Magnitude);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            Vec2 a = outline[i], b = outline[(i + 1) % outline.Length];
            float t = Mathf.Clamp01(Vec2.Dot(p - a, b - a) / (b - a).SqrMagnitude);
            best = Math.Min(best, (p - (a + (b - a) * t)).Magnitude);
        }
        return best;
    }

    private static Vec2 Rotate(Vec2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    // ---- random occluders, clear of the source disc ---------------------------------------------

    private static Vec2[] RandomBox(Random random, float source)
    {
        while (true)
        {
            float w = 0.9f + 1.1f * random.NextSingle(), h = 0.9f + 1.1f * random.NextSingle();
            float turn = MathF.Tau * random.NextSingle();
            var centre = Rotate(new Vec2(1.8f + 2.2f * random.NextSingle(), 0f), MathF.Tau * random.NextSingle());
            var box = new[] { new Vec2(-w, -h), new Vec2(w, -h), new Vec2(w, h), new Vec2(-w, h) };
            for (int i = 0; i < 4; i++) box[i] = centre + Rotate(box[i] * 0.5f, turn);
            if (Clear(box, source)) return box;
        }
    }

    private static Vec2[] RandomPolygon(Random random, float source)
    {
        while (true)
        {
            int n = 5 + random.Next(4);
            float size = 0.6f + 0.5f * random.NextSingle();
            var centre = Rotate(new Vec2(1.8f + 2.2f * random.NextSingle(), 0f), MathF.Tau * random.NextSingle());
            var poly = new Vec2[n];
            float start = MathF.Tau * random.NextSingle();
            // Vertices in order about the centre on a jittered ellipse: convex for these jitters.
            for (int i = 0; i < n; i++)
            {
                float a = start + MathF.Tau * (i + 0.3f * (random.NextSingle() - 0.5f)) / n;
                poly[i] = centre + new Vec2(MathF.Cos(a) * size, MathF.Sin(a) * size * 0.8f);
            }
            if (Convex(poly) && Clear(poly, source)) return poly;
        }
    }

    private static (Vec2[] Outline, float Radius) RandomCircle(Random random, float source)
    {
        while (true)
        {
            float radius = 0.45f + 0.55f * random.NextSingle();
            var centre = Rotate(new Vec2(1.8f + 2.2f * random.NextSingle(), 0f), MathF.Tau * random.NextSingle());
            // Corners on the circle, for the shadows' edges: the polygon lies within 0.5 r (π / 128)² of it.
            var outline = new Vec2[128];
            for (int i = 0; i < outline.Length; i++) outline[i] = centre + Rotate(new Vec2(radius, 0f), MathF.Tau * i / outline.Length);
            if (Clear(outline, source)) return (outline, radius);
        }
    }

    private static Vec2 Centre(Vec2[] poly)
    {
        var sum = Vec2.Zero;
        foreach (var v in poly) sum += v;
        return sum / poly.Length;
    }

    private static bool Convex(Vec2[] poly)
    {
        for (int i = 0; i < poly.Length; i++)
            if (Cross(poly[(i + 1) % poly.Length] - poly[i], poly[(i + 2) % poly.Length] - poly[(i + 1) % poly.Length]) <= 0f) return false;
        return true;
    }

    /// <summary>Whether the occluder keeps its distance from the source disc and stays well inside the light's reach.</summary>
    private static bool Clear(Vec2[] poly, float source)
    {
        foreach (var v in poly) if (v.Magnitude > LightRadius * 0.8f) return false;
        for (int i = 0; i < poly.Length; i++)
        {
            Vec2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float t = Mathf.Clamp01(Vec2.Dot(-a, b - a) / (b - a).SqrMagnitude);
            if ((a + (b - a) * t).Magnitude < source + 0.5f) return false;
        }
        return true;
    }

    // ---- fixtures -------------------------------------------------------------------------------

    /// <summary>A light of the kind at the origin with a crate and a barrel near it, each in its own runtime.</summary>
    private static (LightScene scene, Light2D light) Scene(LightTypeSetting kind, float cone, Action<Light2D>? setup)
    {
        var scene = new LightScene();
        scene.Box(new Vec3(2f, -0.5f, 0f), new Vec2(0.8f, 0.8f), "crate");
        scene.Circle2D(new Vec3(-1.5f, 1.5f, 0f), 0.4f, "barrel");
        scene.Polygon2D([new(-1f, -2.5f), new(0f, -2.2f), new(-0.4f, -1.6f)], "shard");
        var light = scene.AddLight(Vec3.Zero, l =>
        {
            l.LightType = kind;
            l.LightRadius = 5f;
            l.LightConeAngle = cone;
            l.LightBeamSize = 6f;
            l.LightBeamRange = 6f;
            setup?.Invoke(l);
        });
        return (scene, light);
    }

    /// <summary>The light's mesh after the frames, every attribute as bytes, for comparisons bit for bit.</summary>
    private static string MeshOf((LightScene scene, Light2D light) s, int frames)
    {
        s.scene.Frames(frames);
        var mesh = MeshAssert.MeshOf(s.light);
        return string.Join("|", Convert.ToHexString(MemoryMarshal.AsBytes(mesh.Vertices)), Convert.ToHexString(MemoryMarshal.AsBytes(mesh.Triangles)),
            Convert.ToHexString(MemoryMarshal.AsBytes(mesh.Uvs)), Convert.ToHexString(MemoryMarshal.AsBytes(mesh.Colors)),
            Convert.ToHexString(MemoryMarshal.AsBytes(mesh.Normals)));
    }
}
