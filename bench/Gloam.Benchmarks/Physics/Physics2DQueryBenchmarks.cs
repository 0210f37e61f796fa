using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.Physics;

/// <summary>
/// 2D ray casts and area overlaps among boxes, circles and polygons scattered at constant density, so a larger count
/// means a larger scene rather than a more crowded one: the per-query cost should barely move with the count.
/// </summary>
[MemoryDiagnoser]
public class Physics2DQueryBenchmarks
{
    private const int QueryCount = 256;
    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private readonly Vec2[] _origins = new Vec2[QueryCount];
    private readonly Vec2[] _directions = new Vec2[QueryCount];
    private readonly List<Collider2D> _results = [];
    private int _next;
    private Transform _mover = null!;

    [Params(10, 100, 1000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = _host.Runtime.Physics2D;
        var random = new Random(7);
        float side = MathF.Sqrt(Colliders) * 3f;
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vec3((float)random.NextDouble() * side, (float)random.NextDouble() * side, 0f);
            o.Transform.EulerAngles = new Vec3(0f, 0f, (float)random.NextDouble() * 360f);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 0.5f); break;
                case 1: o.AddComponent<CircleCollider2D>(); break;
                default: o.AddComponent<PolygonCollider2D>().Points = [new(-0.5f, -0.4f), new(0.6f, -0.3f), new(0.2f, 0.5f), new(-0.4f, 0.3f), new(0f, 0f)]; break;
            }
        }
        for (int i = 0; i < QueryCount; i++)
        {
            _origins[i] = new Vec2((float)random.NextDouble() * side, (float)random.NextDouble() * side);
            float a = (float)(random.NextDouble() * Math.PI * 2);
            _directions[i] = new Vec2(MathF.Cos(a), MathF.Sin(a));
        }
        _mover = new SceneObject("mover").Transform;
        _mover.SceneObject.AddComponent<CircleCollider2D>();
        _world.Raycast(Vec2.Zero, Vec2.Right);
    }

    /// <summary>One collider moved, then one ray: the sync compares every collider's version and refits the moved one.</summary>
    [Benchmark]
    public RaycastHit2D MoveOneThenRaycast()
    {
        int i = _next++ & (QueryCount - 1);
        _mover.Position = new Vec3(_origins[i].X, _origins[i].Y, 0f);
        return _world.Raycast(_origins[(i + 1) & (QueryCount - 1)], _directions[i], 5f);
    }

    /// <summary>One ray of a light's length (5 units), as a radial light casts hundreds per rebuild.</summary>
    [Benchmark]
    public RaycastHit2D Raycast()
    {
        int i = _next++ & (QueryCount - 1);
        return _world.Raycast(_origins[i], _directions[i], 5f);
    }

    /// <summary>A light's fan: 360 rays of length 5 from one point, reported per ray.</summary>
    [Benchmark(OperationsPerInvoke = 360)]
    public int RaycastFan()
    {
        Vec2 o = _origins[_next++ & (QueryCount - 1)];
        int hits = 0;
        for (int k = 0; k < 360; k++)
            if (_world.Raycast(o, new Vec2(MathF.Cos(k * Mathf.Deg2Rad), MathF.Sin(k * Mathf.Deg2Rad)), 5f).IsHit) hits++;
        return hits;
    }

    /// <summary>One ray without a length limit: it crosses the whole scene when nothing stops it.</summary>
    [Benchmark]
    public RaycastHit2D RaycastUnlimited()
    {
        int i = _next++ & (QueryCount - 1);
        return _world.Raycast(_origins[i], _directions[i]);
    }

    /// <summary>A light's gathering rectangle, 4 by 4 units, filling a reused list.</summary>
    [Benchmark]
    public int OverlapArea()
    {
        int i = _next++ & (QueryCount - 1);
        Vec2 o = _origins[i];
        return _world.OverlapArea(o - new Vec2(2f, 2f), o + new Vec2(2f, 2f), _results);
    }
}
