using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>Draws line renderers as camera-facing ribbons and the immediate-mode line batches, through rlgl's batch.</summary>
internal static class LinePainter
{
    private const int RlLines = 1, RlTriangles = 4, RlQuads = 7;

    /// <summary>
    /// Adds the ribbon of <paramref name="line"/> to the batch, its colours tinted by <paramref name="tint"/> and
    /// <paramref name="textureId"/> stretched along it (u from start to end, v across); the caller set matrices and blending.
    /// Returns the ribbon's triangles.
    /// </summary>
    public static int DrawRibbon(LineRenderer line, Camera camera, Rgba tint, uint textureId)
    {
        Scratch.Clear();
        LineRibbon.Build(line, camera, Scratch);
        if (Scratch.Count == 0) return 0;
        // Begin may open a new draw with the default texture, so the texture is set after it.
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(textureId);
        for (int i = 0; i + 2 < Scratch.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Emit(Scratch[i], tint); Emit(Scratch[i + 1], tint); Emit(Scratch[i + 2], tint);
        }
        Rlgl.End();
        return Scratch.Count / 3;
    }

    // Reused frame after frame: drawing a ribbon allocates nothing once it has grown to the longest line.
    private static readonly List<RibbonVertex> Scratch = [];

    private static void Emit(in RibbonVertex v, Rgba tint) => Emit(v.Position, v.Color * tint, v.U, v.V);

    /// <summary>Adds batches of <see cref="LineDrawing"/> whose projection matches <paramref name="orthographic"/>.</summary>
    public static void DrawImmediate(IReadOnlyList<LineDrawingBatch> batches, IReadOnlyList<LineDrawingVertex> vertices, bool orthographic, bool additive)
    {
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Orthographic != orthographic || IsAdditive(batch) != additive) continue;
            int end = batch.Start + batch.Count;
            switch (batch.Mode)
            {
                case LineDrawingMode.Lines:
                    Rlgl.Begin(RlLines);
                    for (int i = batch.Start; i + 1 < end; i += 2) { Rlgl.CheckRenderBatchLimit(2); Emit(vertices[i]); Emit(vertices[i + 1]); }
                    Rlgl.End();
                    break;
                case LineDrawingMode.LineStrip:
                    Rlgl.Begin(RlLines);
                    for (int i = batch.Start; i + 1 < end; i++) { Rlgl.CheckRenderBatchLimit(2); Emit(vertices[i]); Emit(vertices[i + 1]); }
                    Rlgl.End();
                    break;
                case LineDrawingMode.Triangles:
                    Rlgl.Begin(RlTriangles);
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    for (int i = batch.Start; i + 2 < end; i += 3) { Rlgl.CheckRenderBatchLimit(3); Emit(vertices[i]); Emit(vertices[i + 1]); Emit(vertices[i + 2]); }
                    Rlgl.End();
                    break;
                case LineDrawingMode.Quads:
                    Rlgl.Begin(RlQuads);
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    for (int i = batch.Start; i + 3 < end; i += 4)
                    {
                        Rlgl.CheckRenderBatchLimit(4);
                        Emit(vertices[i]); Emit(vertices[i + 1]); Emit(vertices[i + 2]); Emit(vertices[i + 3]);
                    }
                    Rlgl.End();
                    break;
            }
        }
    }

    public static bool IsAdditive(in LineDrawingBatch batch) => batch.Material?.Shader.Blend == Engine.Rendering.BlendMode.Additive;

    private static void Emit(in LineDrawingVertex v) => Emit(v.Position, v.Color);

    private static void Emit(Vec3 p, Rgba c, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Emit(p, c);
    }

    private static void Emit(Vec3 p, Rgba c)
    {
        var b = c.ToRgba8();
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
