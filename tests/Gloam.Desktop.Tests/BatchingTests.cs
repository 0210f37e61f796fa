using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Shared;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Batched drawing against drawing each mesh alone: the same pictures, fewer calls where draws share a material,
/// and the order kept where materials take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BatchingTests(WindowFixture window)
{
    private static readonly Rgba Background = new(0.1f, 0.1f, 0.15f, 1f);

    public static TheoryData<string> SceneNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in DesktopScenes.FileSceneNames()) data.Add(name);
            return data;
        }
    }

    /// <summary>Draws the frame as it stands twice, batched and unbatched (the game stopped so both show the same moment).</summary>
    private (FrameCapture Batched, FrameCapture Unbatched, int BatchedCalls, int UnbatchedCalls) DrawBothWays(Runtime runtime)
    {
        var renderer = window.Host.Renderer;
        try
        {
            runtime.IsPlaying = false;
            renderer.Batching = true;
            var batched = window.Render();
            int batchedCalls = renderer.DrawCalls;
            renderer.Batching = false;
            var unbatched = window.Render();
            return (batched, unbatched, batchedCalls, renderer.DrawCalls);
        }
        finally { renderer.Batching = true; }
    }

    /// <summary>Pixels whose channels differ at all, and the largest difference of a channel.</summary>
    private static (int Differing, int Largest) Compare(FrameCapture a, FrameCapture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, largest = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Rgba8 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d == 0) continue;
                differing++;
                largest = Math.Max(largest, d);
            }
        return (differing, largest);
    }

    [WindowTheory]
    [MemberData(nameof(SceneNames))]
    public void A_shipped_scene_looks_the_same_batched_and_unbatched(string name)
    {
        var runtime = window.NewScene(rt =>
        {
            GameSetup.Install(rt);
            DesktopScenes.Install(rt);
            SceneCatalog.Resolve(name)(rt);
        });
        window.Render(30);
        var (batched, unbatched, batchedCalls, unbatchedCalls) = DrawBothWays(runtime);

        var (differing, largest) = Compare(batched, unbatched);
        int pixels = batched.Width * batched.Height;
        // Vertices moved to world space on the CPU land a rounding away from where the GPU puts them: an edge pixel
        // may flip, and a sum may round a level apart.
        Assert.True(differing <= pixels / 100 && (differing == 0 || largest <= 2),
            $"{name}: {differing} of {pixels} pixels differ, by up to {largest} levels ({batchedCalls} calls batched, {unbatchedCalls} unbatched)");
        Assert.InRange(batchedCalls, 0, unbatchedCalls);
    }

    private static Material Additive() => new(Shader.Find("RadialLight")!) { Name = "Light", MainTexture = Texture2D.RadialFalloff() };

    private static void AddCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Background;
    }

    public static TheoryData<string, int, int> Rows => new()
    {
        // materials of the draws in their order (A, B: two materials; a: an unchanged copy of A); calls batched; calls unbatched
        { "AAAAAA", 1, 6 },
        { "AaAaAa", 1, 6 },
        { "AAABBB", 2, 6 },
        // Taking turns, the draws overlap in order: each keeps its own call.
        { "ABABAB", 6, 6 },
        { "AABBAA", 3, 6 },
    };

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void Draws_in_a_row_that_share_a_material_are_one_call_and_the_picture_stays(string materials, int batchedCalls, int unbatchedCalls)
    {
        var runtime = window.NewScene(_ =>
        {
            AddCamera();
            var a = Additive();
            var b = Additive();
            b.Color = new Rgba(0.2f, 1f, 0.4f, 1f);
            var copy = a.CloneInstance();
            for (int i = 0; i < materials.Length; i++)
            {
                var material = materials[i] switch { 'A' => a, 'a' => copy, _ => b };
                // Overlapping discs, turned and scaled: the merged vertices must land where each mesh's own matrix puts them.
                var r = MeshShapes.Spawn($"Light {i}", MeshShapes.Disc(1.5f, 24, new Rgba(1f, 0.6f, 0.3f, 0f), new Rgba(0.3f, 0.2f, 0.1f, 0f)), material, new Vec3(-3f + i * 1.2f, (i % 2) * 0.8f - 0.4f, 0f));
                r.Transform.Rotation = Quat.Euler(0f, 0f, 17f * i);
                r.Transform.LocalScale = new Vec3(1f + 0.1f * i, 0.8f, 1f);
            }
        });
        window.Render();
        var (batched, unbatched, calls, callsUnbatched) = DrawBothWays(runtime);

        Assert.Equal((batchedCalls, unbatchedCalls), (calls, callsUnbatched));
        var (differing, largest) = Compare(batched, unbatched);
        Assert.True(differing <= batched.Width * batched.Height / 200 && largest <= 2, $"{differing} pixels differ, by up to {largest} levels");
    }

    [WindowFact]
    public void Steady_batched_frames_allocate_nothing_and_keep_their_buffers()
    {
        window.NewScene(_ =>
        {
            AddCamera();
            var light = Additive();
            for (int i = 0; i < 40; i++)
                MeshShapes.Spawn($"Light {i}", MeshShapes.Disc(0.8f, 32, new Rgba(0.5f, 0.4f, 0.3f, 0f), new Rgba(0f, 0f, 0f, 0f)), light, new Vec3(-4f + (i % 8), -2f + i / 8, 0f));
        });
        window.Render(30);
        var batch = window.Host.Renderer.Batch;
        int grown = batch.GrowCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) window.Host.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, window.Host.Renderer.DrawCalls);
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 100 frames");
        Assert.Equal(grown, batch.GrowCount);
    }

    [WindowFact]
    public void The_counters_give_the_frame_s_triangles_and_texture_switches()
    {
        var runtime = window.NewScene(_ =>
        {
            AddCamera();
            var lit = new Material(Shader.Find("VertexLit")!);
            var light = Additive();
            // Quads of two triangles; the lights sort after the opaque quads and read another texture.
            MeshShapes.Spawn("Quad 1", MeshShapes.Quad(1f, 1f, Rgba.Red), lit, new Vec3(-2f, 0f, 0f));
            MeshShapes.Spawn("Quad 2", MeshShapes.Quad(1f, 1f, Rgba.Red), lit, new Vec3(2f, 0f, 0f));
            MeshShapes.Spawn("Light 1", MeshShapes.Disc(1f, 16, Rgba.White, Rgba.White), light, new Vec3(0f, 1f, 0f));
            MeshShapes.Spawn("Light 2", MeshShapes.Disc(1f, 16, Rgba.White, Rgba.White), light, new Vec3(0f, -1f, 0f));
        });
        window.Render();
        var renderer = window.Host.Renderer;
        var (_, _, batchedCalls, unbatchedCalls) = DrawBothWays(runtime);
        int unbatchedSwitches = renderer.TextureSwitches;

        Assert.Equal((2, 4), (batchedCalls, unbatchedCalls));
        // Two quads and two discs of 16 triangles, whichever way drawn.
        Assert.Equal(2 * 2 + 2 * 16, renderer.Triangles);
        // Untextured quads take the default texture, the lights the falloff: two switches, the first draw's included.
        Assert.Equal(2, unbatchedSwitches);
    }
}
