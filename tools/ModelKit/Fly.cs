/*
 * Builds a small fly model with one looping wing clip. Build makes the materials and the body
 * first, then handles both wings in a single loop that creates each node, its mesh and its
 * rotation channel in the shared clip.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using static Gloam.Tools.ModelKit.Keys;

namespace Gloam.Tools.ModelKit;

/// <summary>A fly facing +z: a glossy body, a head with red eyes and two see-through wing nodes with the clip "flap".</summary>
internal static class Fly
{
    public static GlbBuilder Build()
    {
        var b = new GlbBuilder("Fly");
        var white = Vector4.One;
        var shell = b.Material("Shell", new Vector4(0.12f, 0.16f, 0.14f, 1f), roughness: 0.25f);
        var eye = b.Material("Eyes", new Vector4(0.6f, 0.08f, 0.05f, 1f), roughness: 0.3f);
        // Wings are thin and seen from above and below, hence double-sided; the 0.35 alpha shows
        // only because blending is on.
        var wing = b.Material("Wing", new Vector4(0.85f, 0.9f, 1f, 0.35f), doubleSided: true, alpha: AlphaMode.BLEND, roughness: 0.1f);

        var root = b.Root("Fly");
        var body = root.CreateNode("Body");
        var bodyShape = MeshData.Ellipsoid(new Vector3(0f, 0f, -0.01f), new Vector3(0.028f, 0.024f, 0.05f), white, 16, 10)
            .Append(MeshData.Ellipsoid(new Vector3(0f, 0.004f, 0.034f), new Vector3(0.022f, 0.02f, 0.02f), white, 12, 8));
        var eyes = MeshData.Ellipsoid(new Vector3(0.013f, 0.01f, 0.05f), new Vector3(0.012f, 0.013f, 0.011f), white, 10, 6)
            .Append(MeshData.Ellipsoid(new Vector3(-0.013f, 0.01f, 0.05f), new Vector3(0.012f, 0.013f, 0.011f), white, 10, 6));
        b.Mesh(body, "Body", (bodyShape, shell), (eyes, eye));

        var flap = b.Animation("flap");
        // The side factor mirrors both position and angle, so the wings rise and fall together.
        foreach (var (name, side) in new[] { ("WingL", 1f), ("WingR", -1f) })
        {
            var w = body.CreateNode(name);
            w.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0.012f * side, 0.02f, 0.005f));
            // A flat oval reaching out and back from the wing root.
            var shape = MeshData.Ellipsoid(new Vector3(0.04f * side, 0f, -0.025f), new Vector3(0.04f, 0.001f, 0.02f), white, 12, 4);
            b.Mesh(w, name, (shape, wing));
            // One beat lasts 0.05 seconds, twenty a second, and ends at its starting angle so that
            // it repeats smoothly.
            flap.CreateRotationChannel(w, Of(
                (0f, Euler(0f, 0f, 40f * side)), (0.025f, Euler(0f, 0f, -35f * side)), (0.05f, Euler(0f, 0f, 40f * side))));
        }
        return b;
    }
}
