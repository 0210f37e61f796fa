/*
 * Builds six scenery models in code and hands them, with their names, to the program that saves
 * each as a .glb file. Each builder follows one path: register materials on a new GlbBuilder,
 * shape MeshData from primitives, then hang the geometry, paired with its materials, on a root
 * node. Rock and fruit also displace their vertices and then colour them. Noise and a fixed random
 * seed supply the irregularity, and the builders share no state.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Tools.ModelKit;

/// <summary>Scenery: a rock, a grass tuft, a lamp, a piece of fruit, a pedestal and a floor tile, each resting on y = 0.</summary>
internal static class Props
{
    /// <summary>
    /// A lazy iterator: a model is built only when the caller asks for the next item. The caller
    /// uses the name as a file name, so a name it has already saved would overwrite that model.
    /// </summary>
    public static IEnumerable<(string Name, GlbBuilder Model)> All()
    {
        yield return ("rock", Rock());
        yield return ("grass", Grass());
        yield return ("lamp", Lamp());
        yield return ("fruit", Fruit());
        yield return ("pedestal", Pedestal());
        yield return ("tile", Tile());
    }

    private static GlbBuilder Rock()
    {
        var b = new GlbBuilder("Rock");
        var stone = b.Material("Stone", new Vector4(0.55f, 0.53f, 0.5f, 1f), roughness: 1f);
        // The ellipsoid reaches down to 0.18 - 0.22 = -0.04, so clamping Y at 0 gives the rock a
        // flat underside.
        var shape = MeshData.Ellipsoid(new Vector3(0f, 0.18f, 0f), new Vector3(0.32f, 0.22f, 0.27f), Vector4.One, 20, 12).Displace((p, n) =>
        {
            float k = PerlinNoise.Sample(p.X * 6f + 3f, p.Y * 6f + p.Z * 5f);
            return new Vector3(p.X, MathF.Max(0f, p.Y), p.Z) + n * (k - 0.5f) * 0.09f;
        });
        // Runs after Displace, so the shade is sampled at the final positions.
        for (int i = 0; i < shape.VertexCount; i++)
        {
            float g = 0.75f + 0.35f * PerlinNoise.Sample(shape.Positions[i].X * 9f, shape.Positions[i].Z * 9f + shape.Positions[i].Y * 4f);
            shape.Colors[i] = new Vector4(g, g * 0.98f, g * 0.94f, 1f);
        }
        b.Mesh(b.Root("Rock"), "Rock", (shape, stone));
        return b;
    }

    private static GlbBuilder Grass()
    {
        var b = new GlbBuilder("Grass");
        var blade = b.Material("Blades", Vector4.One, doubleSided: true, roughness: 0.9f);
        // The fixed seed repeats the same tuft on every run. Adding or reordering a draw in the
        // loop changes the blades that follow.
        var random = new EngineRandom(7);
        var tuft = new MeshData();
        for (int i = 0; i < 14; i++)
        {
            float a = random.Range(0f, 2f * MathF.PI), r = random.Range(0f, 0.06f), h = random.Range(0.18f, 0.34f);
            var root = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // Leaning along the same angle that placed the root makes the blades fan outwards. At
            // a = 0 the lean is along +X and across is +Z, at right angles to it.
            var lean = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * random.Range(0.03f, 0.1f);
            var across = Vector3.Normalize(new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)));
            tuft.Append(MeshData.Blade(root, root + lean + new Vector3(0f, h, 0f), 0.018f, across,
                new Vector4(0.16f, 0.32f, 0.1f, 1f), new Vector4(0.55f, 0.78f, 0.3f, 1f)));
        }
        b.Mesh(b.Root("Grass"), "Grass", (tuft, blade));
        return b;
    }

    private static GlbBuilder Lamp()
    {
        var b = new GlbBuilder("Lamp");
        var iron = b.Material("Iron", new Vector4(0.16f, 0.16f, 0.18f, 1f), roughness: 0.5f);
        var glass = b.Material("Glass", new Vector4(1f, 0.85f, 0.55f, 1f), emissive: new Vector3(1f, 0.75f, 0.4f), roughness: 0.2f);
        var root = b.Root("Lamp");
        // Base, pole and cap are stacked, with a gap from 1.5 to 1.72 left for the glass.
        var post = MeshData.Tube(Vector3.Zero, new Vector3(0f, 0.06f, 0f), 0.14f, 0.12f, Vector4.One, 16)
            .Append(MeshData.Tube(new Vector3(0f, 0.06f, 0f), new Vector3(0f, 1.5f, 0f), 0.04f, 0.03f, Vector4.One, 12))
            .Append(MeshData.Tube(new Vector3(0f, 1.72f, 0f), new Vector3(0f, 1.84f, 0f), 0.16f, 0.02f, Vector4.One, 16));
        b.Mesh(root, "Post", (post, iron));
        var head = root.CreateNode("Light");
        // The glass is modelled round its own origin and lifted by this node. It spans 1.46 to
        // 1.74, overlapping pole and cap so that no gap shows.
        head.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0f, 1.6f, 0f));
        b.Mesh(head, "Glass", (MeshData.Ellipsoid(Vector3.Zero, new Vector3(0.12f, 0.14f, 0.12f), Vector4.One, 16, 10), glass));
        return b;
    }

    private static GlbBuilder Fruit()
    {
        var b = new GlbBuilder("Fruit");
        var peel = b.Material("Peel", new Vector4(0.78f, 0.12f, 0.1f, 1f), roughness: 0.35f);
        var stem = b.Material("Stem", new Vector4(0.3f, 0.2f, 0.1f, 1f));
        var leaf = b.Material("Leaf", new Vector4(0.3f, 0.6f, 0.2f, 1f), doubleSided: true);
        var apple = MeshData.Ellipsoid(new Vector3(0f, 0.09f, 0f), new Vector3(0.1f, 0.09f, 0.1f), Vector4.One, 24, 16).Displace((p, n) =>
        {
            // A dimple at the top and the bottom, where the stem and the flower sit.
            var flat = new Vector2(p.X, p.Z).Length() / 0.1f;
            // Full depth 0.025 on the axis, fading to nothing at flat = 0.4, which is 0.04 from
            // the axis.
            float dip = MathF.Max(0f, 1f - flat * 2.5f) * 0.025f;
            // The sign moves both poles towards the centre: the top from 0.18 to 0.155, the bottom
            // from 0 to 0.025.
            return p - new Vector3(0f, MathF.Sign(p.Y - 0.09f) * dip, 0f);
        });
        for (int i = 0; i < apple.VertexCount; i++)
        {
            float y = apple.Positions[i].Y / 0.18f;
            // The tint starts at 60% of the height. The dimpled top pole has y = 0.155 / 0.18 =
            // 0.86, so its blend weight is about 0.26.
            apple.Colors[i] = Vector4.Lerp(new Vector4(1f, 1f, 1f, 1f), new Vector4(1.2f, 1.45f, 0.6f, 1f), MathF.Max(0f, y - 0.6f));
        }
        var root = b.Root("Fruit");
        // The stem starts at 0.15, just below the dimple's floor at 0.155, and the leaf starts
        // inside the stem, so the parts stay joined.
        b.Mesh(root, "Fruit",
            (apple, peel),
            (MeshData.Tube(new Vector3(0f, 0.15f, 0f), new Vector3(0.01f, 0.22f, 0f), 0.008f, 0.006f, Vector4.One, 6), stem),
            (MeshData.Blade(new Vector3(0.01f, 0.2f, 0f), new Vector3(0.07f, 0.23f, 0.02f), 0.02f, Vector3.UnitZ, Vector4.One, Vector4.One), leaf));
        return b;
    }

    private static GlbBuilder Pedestal()
    {
        var b = new GlbBuilder("Pedestal");
        var marble = b.Material("Marble", new Vector4(0.86f, 0.84f, 0.8f, 1f), roughness: 0.4f);
        // The parts meet at 0.1 and 0.8, and the top slab ends at 0.9. Changing one height means
        // moving its neighbours.
        var shape = MeshData.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.7f, 0.1f, 0.7f), Vector4.One)
            .Append(MeshData.Tube(new Vector3(0f, 0.1f, 0f), new Vector3(0f, 0.8f, 0f), 0.22f, 0.18f, Vector4.One, 20))
            .Append(MeshData.Box(new Vector3(0f, 0.85f, 0f), new Vector3(0.56f, 0.1f, 0.56f), Vector4.One));
        b.Mesh(b.Root("Pedestal"), "Pedestal", (shape, marble));
        return b;
    }

    private static GlbBuilder Tile()
    {
        var b = new GlbBuilder("Tile");
        var stone = b.Material("Tile", Vector4.One, Textures.Tile(), roughness: 0.9f);
        // The box spans -0.1 to 0, putting the walking surface at y = 0, where the other props
        // stand.
        b.Mesh(b.Root("Tile"), "Tile", (MeshData.Box(new Vector3(0f, -0.05f, 0f), new Vector3(1f, 0.1f, 1f), Vector4.One), stone));
        return b;
    }
}
