using System.Numerics;
using System.Runtime.CompilerServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>What a <see cref="LineDrawing.Begin"/> batch's vertices make.</summary>
public enum LineDrawingMode
{
    /// <summary>Separate segments: every two vertices.</summary>
    Lines,
    /// <summary>One connected polyline through all vertices.</summary>
    LineStrip,
    /// <summary>Filled triangles: every three vertices.</summary>
    Triangles,
    /// <summary>Filled quads: every four vertices.</summary>
    Quads,
}

/// <summary>
/// One vertex recorded by <see cref="LineDrawing"/>: position after the matrix (world space, or 0…1 screen space with
/// the origin at the bottom left when its batch is orthographic), and its colour.
/// </summary>
public readonly record struct LineDrawingVertex(Vec3 Position, Rgba Color);

/// <summary>
/// One Begin/End batch: a run of <see cref="LineDrawing.Vertices"/>; orthographic when drawn after
/// <see cref="LineDrawing.LoadOrtho"/>, with the material whose pass was active (null for plain vertex colour).
/// </summary>
public readonly record struct LineDrawingBatch(LineDrawingMode Mode, int Start, int Count, bool Orthographic, Material? Material);

/// <summary>
/// Immediate-mode drawing of lines and flat shapes, for a component's post-render step: the host draws what was
/// recorded over the view of the camera that just rendered. Matrices follow System.Numerics (row vectors,
/// <c>Vector3.Transform(v, m)</c>). Without a window the batches are kept until the next frame's first call, for tests.
/// </summary>
public static class LineDrawing
{
    private sealed class Recorder
    {
        public readonly List<LineDrawingVertex> Vertices = [];
        public readonly List<LineDrawingBatch> Batches = [];
        public readonly Stack<(Matrix4x4 Matrix, bool Ortho)> Saved = new();
        public Matrix4x4 Matrix = Matrix4x4.Identity;
        public bool Ortho;
        public Rgba Color = Rgba.White;
        public LineDrawingMode Mode;
        public int BatchStart = -1;
        public long Frame = -1;
        public Material? Material;
    }

    private static readonly ConditionalWeakTable<Runtime, Recorder> Recorders = new();

    private static Recorder Current
    {
        get
        {
            var runtime = Runtime.CurrentOrThrow;
            var r = Recorders.GetOrCreateValue(runtime);
            long frame = runtime.Time.FrameCount;
            if (r.Frame != frame)
            {
                // A new frame starts from a clean slate: what an earlier frame recorded was drawn or is stale.
                r.Frame = frame;
                r.Vertices.Clear();
                r.Batches.Clear();
                r.Saved.Clear();
                r.Matrix = Matrix4x4.Identity;
                r.Ortho = false;
                r.BatchStart = -1;
                r.Color = Rgba.White;
                r.Material = null;
            }
            return r;
        }
    }

    /// <summary>Saves the current matrix and projection choice.</summary>
    public static void PushMatrix()
    {
        var r = Current;
        r.Saved.Push((r.Matrix, r.Ortho));
    }

    /// <summary>Restores the matrix and projection choice saved by the matching <see cref="PushMatrix"/>.</summary>
    public static void PopMatrix()
    {
        var r = Current;
        if (r.Saved.Count == 0) throw new InvalidOperationException("LineDrawing.PopMatrix without a matching PushMatrix");
        (r.Matrix, r.Ortho) = r.Saved.Pop();
    }

    /// <summary>Resets the matrix to identity.</summary>
    public static void LoadIdentity() => Current.Matrix = Matrix4x4.Identity;

    /// <summary>Switches to screen space: x and y from 0 to 1 across the view, origin at the bottom left.</summary>
    public static void LoadOrtho()
    {
        var r = Current;
        r.Ortho = true;
        r.Matrix = Matrix4x4.Identity;
    }

    /// <summary>Switches to screen pixels: x from 0 to the screen width, y from 0 to its height, origin at the bottom left.</summary>
    public static void LoadPixelMatrix()
    {
        var r = Current;
        var screen = Runtime.CurrentOrThrow.Screen;
        r.Ortho = true;
        r.Matrix = Matrix4x4.CreateScale(1f / screen.Width, 1f / screen.Height, 1f);
    }

    /// <summary>Applies <paramref name="matrix"/> before the current matrix (the vertex is transformed by it first).</summary>
    public static void MultMatrix(Matrix4x4 matrix)
    {
        var r = Current;
        r.Matrix = matrix * r.Matrix;
    }

    /// <summary>The current matrix.</summary>
    public static Matrix4x4 Matrix => Current.Matrix;

    /// <summary>Draws the next batches with <paramref name="material"/>'s active pass; <see cref="Material.SetPass"/> calls this too.</summary>
    public static void SetMaterial(Material? material) => Current.Material = material;

    /// <summary>Starts a batch of <paramref name="mode"/>; end it with <see cref="End"/>.</summary>
    public static void Begin(LineDrawingMode mode)
    {
        var r = Current;
        if (r.BatchStart >= 0) throw new InvalidOperationException("LineDrawing.Begin inside a batch: call End first");
        r.Mode = mode;
        r.BatchStart = r.Vertices.Count;
    }

    /// <summary>Sets the colour of the vertices that follow.</summary>
    public static void Color(Rgba color) => Current.Color = color;

    /// <summary>Adds a vertex, transformed by the current matrix, with the current colour.</summary>
    public static void Vertex(Vec3 position)
    {
        var r = Current;
        if (r.BatchStart < 0) throw new InvalidOperationException("LineDrawing.Vertex outside a batch: call Begin first");
        var p = Vector3.Transform(new Vector3(position.X, position.Y, position.Z), r.Matrix);
        r.Vertices.Add(new LineDrawingVertex(new Vec3(p.X, p.Y, p.Z), r.Color));
    }

    /// <summary>Adds a vertex at (x, y, z).</summary>
    public static void Vertex3(float x, float y, float z) => Vertex(new Vec3(x, y, z));

    /// <summary>Ends the batch begun by <see cref="Begin"/>.</summary>
    public static void End()
    {
        var r = Current;
        if (r.BatchStart < 0) throw new InvalidOperationException("LineDrawing.End without a matching Begin");
        int count = r.Vertices.Count - r.BatchStart;
        if (count > 0) r.Batches.Add(new LineDrawingBatch(r.Mode, r.BatchStart, count, r.Ortho, r.Material));
        r.BatchStart = -1;
    }

    /// <summary>Batches recorded in this frame (or the latest frame that drew) of <paramref name="runtime"/> and not yet taken by the host.</summary>
    public static IReadOnlyList<LineDrawingBatch> Batches(Runtime runtime) => Recorders.GetOrCreateValue(runtime).Batches;

    /// <summary>Vertices the batches of <paramref name="runtime"/> point into.</summary>
    public static IReadOnlyList<LineDrawingVertex> Vertices(Runtime runtime) => Recorders.GetOrCreateValue(runtime).Vertices;

    /// <summary>Forgets the recorded batches once the host has drawn them; the matrix state is kept.</summary>
    public static void ClearRecorded(Runtime runtime)
    {
        var r = Recorders.GetOrCreateValue(runtime);
        r.Vertices.Clear();
        r.Batches.Clear();
        r.BatchStart = -1;
    }
}
