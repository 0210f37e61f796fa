using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.Rendering;

/// <summary>
/// A headless frame whose camera culls a grid of mesh renderers and whose post-render step records a pentagon
/// outline per light with <see cref="LineDrawing"/>, as the light editor does. Recording reuses its buffers, so a
/// steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class LineDrawingBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(10, 100)]
    public int Outlines { get; set; }

    [Params(0, 400)]
    public int Renderers { get; set; }

    private sealed class Outliner : Component, IPostRenderStep
    {
        public int Count;
        private Material? _material;

        public void OnPostRender(Camera camera)
        {
            _material ??= new Material(Shader.Find("VertexLit")!);
            LineDrawing.PushMatrix();
            _material.SetPass(0);
            for (int n = 0; n < Count; n++)
            {
                var c = new Vec3(n % 10 - 5f, n / 10 - 5f, 0f);
                LineDrawing.Begin(LineDrawingMode.Lines);
                LineDrawing.Color(Rgba.Red);
                for (int i = 0; i < 5; i++)
                {
                    LineDrawing.Vertex(c + Corner(i));
                    LineDrawing.Vertex(c + Corner(i + 1));
                }
                LineDrawing.End();
            }
            LineDrawing.PopMatrix();
        }

        private static Vec3 Corner(int i)
        {
            float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            return new Vec3(MathF.Cos(a) * 0.4f, MathF.Sin(a) * 0.4f, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 8f;
        cam.AddComponent<Outliner>().Count = Outlines;
        var material = new Material(Shader.Find("VertexLit")!);
        var quad = MeshShapes.Quad(0.5f, 0.5f, Rgba.White);
        for (int i = 0; i < Renderers; i++)
        {
            var obj = new SceneObject("Block");
            // Half the grid lies outside the view, so culling has both answers to give.
            obj.Transform.Position = new Vec3(i % 20 * 1.5f - 15f, i / 20 * 1.5f - 15f, 0f);
            obj.AddComponent<MeshFilter>().SharedMesh = quad;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        _host.Frames(3);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
