/*
 * Checks the immediate-mode drawing calls by making them from a camera's post-render step and
 * reading back what the runtime recorded. Scene supplies a headless host and a drawer component,
 * each test puts its calls into the drawer's Draw delegate, and host.Frame() runs them. Assertions
 * therefore come after the frame, against the batch list and the one vertex list that the batches
 * index into.
 */
using System.Numerics;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Rendering;

public sealed class LineDrawingTests
{
    /// <summary>Runs <see cref="Draw"/> in its camera's post-render step.</summary>
    private sealed class PostRenderDrawer : Component, IPostRenderStep
    {
        public Action? Draw;
        public void OnPostRender(Camera camera) => Draw?.Invoke();
    }

    /// <summary>
    /// The drawer must sit on the same object as the Camera, since OnPostRender is that camera's
    /// step. The runtime is made current before the first SceneObject because the constructor takes
    /// no runtime argument.
    /// </summary>
    private static (HeadlessHost Host, PostRenderDrawer Drawer) Scene()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        return (host, cam.AddComponent<PostRenderDrawer>());
    }

    [Fact]
    public void Post_render_batches_are_recorded_with_matrix_colour_and_material()
    {
        var (host, drawer) = Scene();
        var material = new Material(Shader.Find("VertexLit")!);
        drawer.Draw = () =>
        {
            LineDrawing.PushMatrix();
            material.SetPass(0);
            // Positions are recorded already transformed: (1, 2, 0) is expected back as (11, 2, 0)
            // and (3, 4, 0) as (13, 4, 0).
            LineDrawing.MultMatrix(Matrix4x4.CreateTranslation(10f, 0f, 0f));
            LineDrawing.Begin(LineDrawingMode.Lines);
            LineDrawing.Color(Rgba.Red);
            LineDrawing.Vertex(new Vec3(1f, 2f, 0f));
            LineDrawing.Vertex3(3f, 4f, 0f);
            LineDrawing.End();
            LineDrawing.PopMatrix();
            // Neither colour nor matrix is set again here, so this batch shows which state
            // outlives PopMatrix.
            LineDrawing.Begin(LineDrawingMode.LineStrip);
            LineDrawing.Vertex(Vec3.Zero);
            LineDrawing.End();
        };
        host.Frame();
        var batches = LineDrawing.Batches(host.Runtime);
        var vertices = LineDrawing.Vertices(host.Runtime);
        Assert.Equal(2, batches.Count);
        Assert.Equal(new LineDrawingBatch(LineDrawingMode.Lines, 0, 2, false, material), batches[0]);
        Assert.Equal(new Vec3(11f, 2f, 0f), vertices[0].Position);
        Assert.Equal(new Vec3(13f, 4f, 0f), vertices[1].Position);
        Assert.Equal(Rgba.Red, vertices[1].Color);
        // After PopMatrix the translation is gone; the colour stays until changed.
        Assert.Equal(Vec3.Zero, vertices[2].Position);
        Assert.Equal(Rgba.Red, vertices[2].Color);
    }

    [Fact]
    public void Ortho_batches_are_marked_and_a_new_frame_starts_empty()
    {
        var (host, drawer) = Scene();
        int frames = 0;
        drawer.Draw = () =>
        {
            // Only the first frame draws. The second returns before any LineDrawing call.
            if (frames++ > 0) return;
            LineDrawing.PushMatrix();
            LineDrawing.LoadOrtho();
            LineDrawing.Begin(LineDrawingMode.Quads);
            for (int i = 0; i < 4; i++) LineDrawing.Vertex3(i * 0.25f, 0.5f, 0f);
            LineDrawing.End();
            LineDrawing.PopMatrix();
            LineDrawing.Begin(LineDrawingMode.Lines);
            LineDrawing.Vertex3(0f, 0f, 0f);
            LineDrawing.Vertex3(1f, 0f, 0f);
            LineDrawing.End();
            LineDrawing.PushMatrix();
            LineDrawing.LoadPixelMatrix();
            LineDrawing.Begin(LineDrawingMode.Lines);
            // On the 1280×720 screen 320 / 1280 and 180 / 720 both give 0.25, and the far corner
            // gives 1.
            LineDrawing.Vertex3(320f, 180f, 0f);
            LineDrawing.Vertex3(1280f, 720f, 0f);
            LineDrawing.End();
            LineDrawing.PopMatrix();
        };
        host.Frame();
        var batches = LineDrawing.Batches(host.Runtime);
        Assert.True(batches[0].Orthographic);
        Assert.False(batches[1].Orthographic);
        // Pixels become fractions of the 1280×720 screen.
        Assert.True(batches[2].Orthographic);
        Assert.Equal(new Vec3(0.25f, 0.25f, 0f), LineDrawing.Vertices(host.Runtime)[batches[2].Start].Position);
        Assert.Equal(new Vec3(1f, 1f, 0f), LineDrawing.Vertices(host.Runtime)[batches[2].Start + 1].Position);
        // The first call of a later frame starts its record afresh.
        host.Frame();
        // Color adds no batch of its own, so an empty list afterwards shows that this call alone
        // dropped the three batches of the first frame.
        drawer.Draw = () => LineDrawing.Color(Rgba.White);
        host.Frame();
        Assert.Empty(LineDrawing.Batches(host.Runtime));
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with the calls that provoke it. The rows
    /// run on separate hosts, which matters for the last one because it leaves a batch open.
    /// </summary>
    public static TheoryData<string, Action> Misuse => new()
    {
        { "without a matching PushMatrix", () => LineDrawing.PopMatrix() },
        { "outside a batch", () => LineDrawing.Vertex(Vec3.Zero) },
        { "without a matching Begin", () => LineDrawing.End() },
        { "inside a batch", () => { LineDrawing.Begin(LineDrawingMode.Lines); LineDrawing.Begin(LineDrawingMode.Lines); } },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Unpaired_calls_fail_with_a_message_naming_the_mistake(string message, Action misuse)
    {
        var (host, drawer) = Scene();
        Exception? caught = null;
        drawer.Draw = () =>
        {
            // The exception is caught inside the delegate, so the test does not depend on how the
            // host treats a throwing component. Another exception type leaves caught null and the
            // test fails.
            try { misuse(); }
            catch (InvalidOperationException ex) { caught = ex; }
        };
        host.Frame();
        Assert.NotNull(caught);
        Assert.Contains(message, caught!.Message);
    }
}
