using BenchmarkDotNet.Attributes;
using Gloam.Engine.Assets;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.World;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.LitWorld;

/// <summary>
/// The engine's side of drawing the 3D world, headless: the shipped <c>world</c> scene, and 1,000 lit mesh objects
/// (cubes and spheres, a tenth of them turning) under two directional lights, one casting shadows. A stand-in
/// backend builds each camera's draw list, which is everything the desktop host asks of the engine before it
/// issues GL calls. <see cref="Frame"/> is the whole frame (scripts, culling, draw list); <see cref="DrawListOnly"/>
/// the list alone: culling by bounds, light choice, shadow casters and both sorts. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private Runtime _runtime = null!;
    private DrawListBackend _backend = null!;
    private Camera _camera = null!;

    [Params("world", "1000 lit objects")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        _backend = new DrawListBackend();
        _runtime.Renderer = _backend;
        if (Scene == "world")
        {
            string scene = DesktopFiles.Scene("world");
            _runtime.Resources.AddProvider(new AssetFolder(DesktopFiles.Folder("assets")));
            ScenePlan.Read(scene, _runtime.Resources).Build(_runtime);
        }
        else BuildThousand(_runtime);
        for (int i = 0; i < 60; i++) Frame();
        _camera = Camera.Main ?? throw new InvalidOperationException("the scene has no camera");
    }

    /// <summary>One 1/60 s frame with the draw list built for every camera.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }

    /// <summary>The main camera's draw list alone.</summary>
    [Benchmark]
    public int DrawListOnly()
    {
        _backend.List.Build(_runtime, _camera);
        return _backend.List.Opaque.Length;
    }

    private static void BuildThousand(Runtime runtime)
    {
        var cam = new SceneObject(runtime, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 18f, -30f);
        cam.Transform.LookAt(new Vec3(0f, 0f, 10f));
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FarClipPlane = 200f;

        var sun = new SceneObject(runtime, "Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        sun.Shadows = LightShadows.Soft;
        var fill = new SceneObject(runtime, "Fill").AddComponent<Light>();
        fill.Transform.EulerAngles = new Vec3(30f, 150f, 0f);
        fill.Intensity = 0.3f;

        var cube = runtime.Resources.Load<Mesh>("Primitives/Cube")!;
        var sphere = runtime.Resources.Load<Mesh>("Primitives/Sphere")!;
        var lit = new Material(Shader.Find("Lit")!);
        var glossy = new Material(Shader.Find("Lit")!) { Color = new Rgba(0.8f, 0.2f, 0.1f, 1f) };
        // A 40 × 25 field from in front of the camera to well beyond it: some objects fall outside the view.
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject(runtime, "Prop " + i);
            o.Transform.Position = new Vec3((i % 40 - 20) * 2.5f, 0.5f, (i / 40) * 4f - 10f);
            o.AddComponent<MeshFilter>().SharedMesh = i % 2 == 0 ? cube : sphere;
            o.AddComponent<MeshRenderer>().SharedMaterial = i % 3 == 0 ? glossy : lit;
            if (i % 10 == 0) o.AddComponent<Turner>();
        }
    }

    /// <summary>Builds the draw list of each camera, as the desktop host does before drawing it.</summary>
    private sealed class DrawListBackend : IRenderBackend
    {
        public DrawList List { get; } = new();
        public void BeginFrame(Runtime runtime) { }
        public void RenderCamera(Runtime runtime, Camera camera) => List.Build(runtime, camera);
        public void EndFrame(Runtime runtime) { }
    }

    public sealed class Turner : Component
    {
        protected internal override void OnUpdate() => Transform.Rotate(new Vec3(0f, 30f * Time.DeltaTime, 0f));
    }
}
