using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.Physics;

/// <summary>
/// 3D ray casts and sphere overlaps among boxes, spheres and capsules scattered at constant density in a slab, so a
/// larger count means a larger scene: the per-query cost should barely move with the count.
/// </summary>
[MemoryDiagnoser]
public class Physics3DQueryBenchmarks
{
    private const int QueryCount = 256;
    private HeadlessHost _host = null!;
    private Physics3DWorld _world = null!;
    private readonly Vec3[] _origins = new Vec3[QueryCount];
    private readonly Vec3[] _directions = new Vec3[QueryCount];
    private readonly List<Collider3D> _results = [];
    private int _next;

    [Params(10, 100, 1000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = _host.Runtime.Physics3D;
        var random = new Random(7);
        float side = MathF.Sqrt(Colliders) * 3f;
        float R() => (float)random.NextDouble();
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vec3(R() * side, R() * 2f, R() * side);
            o.Transform.EulerAngles = new Vec3(R() * 360f, R() * 360f, R() * 360f);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider3D>(); break;
                case 1: o.AddComponent<SphereCollider3D>(); break;
                default: o.AddComponent<CapsuleCollider3D>(); break;
            }
        }
        for (int i = 0; i < QueryCount; i++)
        {
            _origins[i] = new Vec3(R() * side, 1f, R() * side);
            float a = R() * MathF.PI * 2f;
            _directions[i] = new Vec3(MathF.Cos(a), R() * 0.2f - 0.1f, MathF.Sin(a));
        }
        _world.Raycast(Vec3.Zero, Vec3.Right, out _);
    }

    /// <summary>One ray of a light's length (5 units).</summary>
    [Benchmark]
    public bool Raycast()
    {
        int i = _next++ & (QueryCount - 1);
        return _world.Raycast(_origins[i], _directions[i], out _, 5f);
    }

    /// <summary>A light's fan: 360 rays of length 5 from one point, reported per ray.</summary>
    [Benchmark(OperationsPerInvoke = 360)]
    public int RaycastFan()
    {
        Vec3 o = _origins[_next++ & (QueryCount - 1)];
        int hits = 0;
        for (int k = 0; k < 360; k++)
            if (_world.Raycast(o, new Vec3(MathF.Cos(k * Mathf.Deg2Rad), 0f, MathF.Sin(k * Mathf.Deg2Rad)), out _, 5f)) hits++;
        return hits;
    }

    /// <summary>A light's gathering sphere of radius 2, filling a reused list.</summary>
    [Benchmark]
    public int OverlapSphere()
    {
        int i = _next++ & (QueryCount - 1);
        return _world.OverlapSphere(_origins[i], 2f, _results);
    }
}
