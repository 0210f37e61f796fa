using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;

namespace Gloam.Desktop;

/// <summary>
/// What the window's frames cost to draw, frame by frame: the drawing time with the GPU (when the renderer measures
/// it), draw calls, triangles and texture switches. The counts are kept in <see cref="FrameStats"/> as numbers, not
/// milliseconds. Recording allocates nothing.
/// </summary>
internal sealed class DrawFigures
{
    /// <summary>Drawing time of every frame, GPU included, when <see cref="RaylibRenderer.MeasureRender"/> is on.</summary>
    public FrameStats Render { get; } = new();
    /// <summary>Draw calls of every frame.</summary>
    public FrameStats DrawCalls { get; } = new();
    /// <summary>Triangles drawn in every frame.</summary>
    public FrameStats Triangles { get; } = new();
    /// <summary>Draws of every frame whose main texture differs from the draw before.</summary>
    public FrameStats TextureSwitches { get; } = new();

    /// <summary>Records the latest frame of <paramref name="renderer"/>.</summary>
    public void Record(RaylibRenderer renderer)
    {
        if (renderer.MeasureRender) Render.Record(renderer.LastRenderMilliseconds);
        DrawCalls.Record(renderer.DrawCalls);
        Triangles.Record(renderer.Triangles);
        TextureSwitches.Record(renderer.TextureSwitches);
    }

    /// <summary>Forgets the frames recorded so far.</summary>
    public void Reset()
    {
        Render.Reset();
        DrawCalls.Reset();
        Triangles.Reset();
        TextureSwitches.Reset();
    }

    /// <summary>Writes the figures, one line each, every label followed by <paramref name="suffix"/> (such as ", batching off").</summary>
    public void Write(TextWriter output, string suffix = "")
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var r = Render.Summarize();
        // Time in the drawing, GPU work included; the allocation figures belong to the step line.
        output.WriteLine(string.Create(culture,
            $"render{suffix}: {r.Frames} frames, drawing ms with the GPU: min {r.MinMs:0.000}, median {r.MedianMs:0.000}, p99 {r.P99Ms:0.000}, max {r.MaxMs:0.000}"));
        WriteCount(output, "draw calls", suffix, DrawCalls);
        WriteCount(output, "triangles", suffix, Triangles);
        WriteCount(output, "texture switches", suffix, TextureSwitches);
    }

    private static void WriteCount(TextWriter output, string what, string suffix, FrameStats stats)
    {
        var s = stats.Summarize();
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{what} per frame{suffix}: min {s.MinMs:0}, median {s.MedianMs:0}, max {s.MaxMs:0}"));
    }
}
