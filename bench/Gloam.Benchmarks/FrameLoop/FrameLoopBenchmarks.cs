using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.FrameLoop;

/// <summary>
/// The bare frame loop: components that move and turn their objects every frame, some under a parent, some with a
/// repeated invocation. The cost should grow linearly with the count and the steady state allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(100, 1000, 10000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("o" + i);
            var mover = o.AddComponent<Mover>();
            if (i % 10 == 0) mover.InvokeRepeating(nameof(Mover.Tick), 0f, 0.05f);
            if (i % 4 == 0)
            {
                var child = new SceneObject("child");
                child.Transform.SetParent(o.Transform);
                child.AddComponent<Mover>();
            }
        }
        _host.Frames(10);
    }

    /// <summary>One 1/60 s frame.</summary>
    [Benchmark]
    public void Frame() => _host.Runtime.RunFrame(1f / 60f);

    public sealed class Mover : Component
    {
        public int ticks;
        public void Tick() => ticks++;
        protected internal override void OnUpdate() => Transform.Position += new Vec3(0.01f, 0f, 0f);
        protected internal override void OnLateUpdate() => Transform.Rotate(new Vec3(0f, 1f, 0f));
    }
}

/// <summary>Cloning a small template tree (three objects, references between their components), then destroying it.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _template = new SceneObject("template");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(_template.Transform);
        b.Transform.SetParent(a.Transform);
        var root = _template.AddComponent<Linked>();
        root.other = b.AddComponent<Linked>();
        root.points = [1f, 2f, 3f];
        a.AddComponent<Linked>().target = _template.Transform;
        _template.SetActive(false);
    }

    /// <summary>One clone, destroyed again so the scene does not grow.</summary>
    [Benchmark]
    public void CloneAndDestroy() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_template));

    public sealed class Linked : Component
    {
        public Linked? other;
        public Transform? target;
        public float[] points = [];
        public float speed = 1f;
    }
}
