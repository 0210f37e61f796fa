/*
 * Times the engine's 2D ray cast against Aether's on twin copies of one random scene. Setup places
 * each collider in both worlds at the same position and angle, then draws the ray origins and
 * directions that the benchmarks share. Each benchmark steps a running index to its next origin
 * and casts one ray or a fan of 360. Aether answers through a callback that stores the hit in a
 * field, so that field is cleared before each cast.
 */
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;

namespace Gloam.Benchmarks.Physics;

/// <summary>
/// The engine's 2D ray cast (the AABB tree with its own exact shape tests, which handle concave outlines and rays that
/// start inside) against a full 2D physics world's fixture ray cast over the same kind of tree, on one scene: single
/// rays from scattered points, and a light's fan of 360 rays from one point (reported per ray).
/// </summary>
[MemoryDiagnoser]
public class Physics2DRaycastPathBenchmarks
{
    /// <summary>
    /// Must stay a power of two, because the benchmarks wrap their index with a mask of QueryCount
    /// - 1: 255 stays 255, and 256 becomes 0.
    /// </summary>
    private const int QueryCount = 256;
    private HeadlessHost _host = null!;
    private Physics2DWorld _gloam = null!;
    private World _aether = null!;
    private readonly Vec2[] _origins = new Vec2[QueryCount];
    private readonly Vec2[] _directions = new Vec2[QueryCount];
    private RayCastReportFixtureDelegate _closest = null!;
    private Fixture? _hit;
    private int _next;

    [Params(1000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _gloam = _host.Runtime.Physics2D;
        _aether = new World(AVec2.Zero);
        var random = new Random(7);
        // Keeps 9 square units per collider: 1000 colliders give a side of about 94.9.
        float side = MathF.Sqrt(Colliders) * 3f;
        var quad = new Vertices { new(-0.5f, -0.4f), new(0.6f, -0.3f), new(0.2f, 0.5f), new(-0.4f, 0.3f) };
        for (int i = 0; i < Colliders; i++)
        {
            var p = new Vec2((float)random.NextDouble() * side, (float)random.NextDouble() * side);
            float degrees = (float)random.NextDouble() * 360f;
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vec3(p.X, p.Y, 0f);
            o.Transform.EulerAngles = new Vec3(0f, 0f, degrees);
            // Aether takes radians where the transform takes degrees.
            var body = _aether.CreateBody(new AVec2(p.X, p.Y), degrees * Mathf.Deg2Rad, BodyType.Static);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 0.5f); body.CreateRectangle(1f, 0.5f, 1f, AVec2.Zero); break;
                case 1: o.AddComponent<CircleCollider2D>(); body.CreateCircle(0.5f, 1f); break;
                default: o.AddComponent<PolygonCollider2D>().Points = [new(-0.5f, -0.4f), new(0.6f, -0.3f), new(0.2f, 0.5f), new(-0.4f, 0.3f)]; body.CreatePolygon(quad, 1f); break;
            }
        }
        for (int i = 0; i < QueryCount; i++)
        {
            _origins[i] = new Vec2((float)random.NextDouble() * side, (float)random.NextDouble() * side);
            float a = (float)(random.NextDouble() * Math.PI * 2);
            _directions[i] = new Vec2(MathF.Cos(a), MathF.Sin(a));
        }
        // Returning the fraction clips the ray at this hit, so later reports can only be nearer
        // and the last fixture stored is the closest.
        _closest = (fixture, point, normal, fraction) => { _hit = fixture; return fraction; };
        _aether.Step(0.02f);
        // One cast here keeps first-query work out of the timings.
        _gloam.Raycast(Vec2.Zero, Vec2.Right);
    }

    [Benchmark(Baseline = true)]
    public bool GloamRaycast()
    {
        int i = _next++ & (QueryCount - 1);
        return _gloam.Raycast(_origins[i], _directions[i], 5f).IsHit;
    }

    /// <summary>
    /// The 360 has to match the loop count, since the runner divides the time by it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 360)]
    public int GloamRaycastFan()
    {
        Vec2 o = _origins[_next++ & (QueryCount - 1)];
        int hits = 0;
        for (int k = 0; k < 360; k++)
            if (_gloam.Raycast(o, new Vec2(MathF.Cos(k * Mathf.Deg2Rad), MathF.Sin(k * Mathf.Deg2Rad)), 5f).IsHit) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = 360)]
    public int FixtureWorldRaycastFan()
    {
        Vec2 o = _origins[_next++ & (QueryCount - 1)];
        int hits = 0;
        for (int k = 0; k < 360; k++)
        {
            Vec2 end = o + new Vec2(MathF.Cos(k * Mathf.Deg2Rad), MathF.Sin(k * Mathf.Deg2Rad)) * 5f;
            // A miss never runs the callback, so a hit left by the previous ray would be counted
            // again.
            _hit = null;
            _aether.RayCast(_closest, new AVec2(o.X, o.Y), new AVec2(end.X, end.Y));
            if (_hit is not null) hits++;
        }
        return hits;
    }

    [Benchmark]
    public bool FixtureWorldRaycast()
    {
        int i = _next++ & (QueryCount - 1);
        // Aether wants an end point; the direction has unit length, so five times it matches the
        // engine's length of 5.
        Vec2 o = _origins[i], end = o + _directions[i] * 5f;
        _hit = null;
        _aether.RayCast(_closest, new AVec2(o.X, o.Y), new AVec2(end.X, end.Y));
        return _hit is not null;
    }
}
