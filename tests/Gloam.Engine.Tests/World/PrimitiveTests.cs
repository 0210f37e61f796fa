using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;

namespace Gloam.Engine.Tests.World;

public class PrimitiveTests
{
    public PrimitiveTests() => _ = new Runtime();

    private static Mesh Make(string shape) => shape switch
    {
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(),
        "Capsule" => Primitives.Capsule(),
        "Cylinder" => Primitives.Cylinder(),
        "Cone" => Primitives.Cone(),
        "Plane" => Primitives.Plane(),
        "Quad" => Primitives.Quad(),
        _ => throw new ArgumentException(shape),
    };

    // shape, size of its bounds, whether it is a closed solid round the origin
    public static TheoryData<string, Vec3, bool> Shapes => new()
    {
        { "Cube", new Vec3(1f, 1f, 1f), true },
        { "Sphere", new Vec3(1f, 1f, 1f), true },
        { "Capsule", new Vec3(1f, 2f, 1f), true },
        { "Cylinder", new Vec3(1f, 2f, 1f), true },
        { "Cone", new Vec3(1f, 1f, 1f), true },
        { "Plane", new Vec3(10f, 0f, 10f), false },
        { "Quad", new Vec3(1f, 1f, 0f), false },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Primitive_has_unit_normals_facing_out_wound_as_front_faces_with_uvs_in_the_unit_square(string shape, Vec3 size, bool solid)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, uv.Length);
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);

        Approx.Equal(Vec3.Zero, mesh.Bounds.Center, 1e-4f);
        Approx.Equal(size, mesh.Bounds.Size, 1e-4f);
        for (int i = 0; i < v.Length; i++)
        {
            Approx.Equal(1f, n[i].Magnitude, 1e-4f);
            Assert.InRange(uv[i].X, 0f, 1f);
            Assert.InRange(uv[i].Y, 0f, 1f);
            // Every solid here is convex round the origin: a normal never points back towards it.
            if (solid) Assert.True(Vec3.Dot(n[i], v[i]) > 0f, $"{shape} vertex {i} at {v[i]} has normal {n[i]} pointing inwards");
        }

        Vec3 enclosed = Vec3.Zero;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vec3.Cross(b - a, c - a);
            enclosed += face;
            // Front faces wind clockwise seen from their normal's side: the cross product points along the normals.
            Assert.True(Vec3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{shape} triangle {i / 3} faces away from its normals");
        }
        // A closed surface's area vectors cancel: a missing or doubled triangle leaves a remainder.
        if (solid) Approx.Equal(Vec3.Zero, enclosed, 1e-3f);
    }

    public static TheoryData<string, Vec3, Vec2> UvLandmarks => new()
    {
        // shape, a surface point, the UV it has
        { "Sphere", new Vec3(0f, 0.5f, 0f), new Vec2(0.5f, 1f) },
        { "Sphere", new Vec3(0.5f, 0f, 0f), new Vec2(0f, 0.5f) },
        { "Capsule", new Vec3(0f, -1f, 0f), new Vec2(0.5f, 0f) },
        { "Cylinder", new Vec3(0.5f, 1f, 0f), new Vec2(0f, 1f) },
        { "Plane", new Vec3(-5f, 0f, -5f), new Vec2(0f, 0f) },
        { "Plane", new Vec3(5f, 0f, 5f), new Vec2(1f, 1f) },
        { "Quad", new Vec3(0.5f, 0.5f, 0f), new Vec2(1f, 1f) },
    };

    [Theory, MemberData(nameof(UvLandmarks))]
    public void Primitive_maps_its_landmarks_to_the_expected_uvs(string shape, Vec3 point, Vec2 expected)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        bool found = false;
        for (int i = 0; i < v.Length && !found; i++)
        {
            if ((v[i] - point).Magnitude > 1e-4f) continue;
            // Poles and seams hold several vertices at one point; one of them carries the landmark's UV along u.
            if (MathF.Abs(mesh.Uvs[i].Y - expected.Y) < 1e-4f && (MathF.Abs(mesh.Uvs[i].X - expected.X) < 1e-4f || point.X == 0f && point.Z == 0f))
                found = true;
        }
        Assert.True(found, $"{shape} has no vertex at {point} with UV {expected}");
    }

    [Fact]
    public void Recalculated_normals_match_the_built_ones_sharp_on_a_cube_and_smooth_on_a_sphere()
    {
        foreach (var mesh in new[] { Primitives.Cube(), Primitives.Sphere() })
        {
            var built = mesh.Normals.ToArray();
            mesh.SetNormals(new Vec3[mesh.VertexCount]);
            int version = mesh.Version;
            mesh.RecalculateNormals();
            Assert.NotEqual(version, mesh.Version);
            var n = mesh.Normals;
            Assert.Equal(built.Length, n.Length);
            // The sphere's face normals average close to the true ones; its poles are the roughest. A pole's seam
            // copy that no triangle uses keeps no normal.
            var used = new HashSet<int>(mesh.Triangles.ToArray());
            for (int i = 0; i < n.Length; i++) if (used.Contains(i)) Assert.True(Vec3.Dot(built[i], n[i]) > 0.98f, $"{mesh.Name} vertex {i}: {n[i]} against {built[i]}");
        }
    }

    [Fact]
    public void Recalculated_normals_face_the_side_a_triangle_winds_clockwise_from()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vec3(0f, 0f, 0f), new Vec3(0f, 1f, 0f), new Vec3(1f, 0f, 0f)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateNormals();
        // Seen from −z (a camera looking along +z) the corners run clockwise: the face looks back at that camera.
        Approx.Equal(Vec3.Back, mesh.Normals[0]);
        mesh.SetTriangles([0, 2, 1]);
        mesh.RecalculateNormals();
        Approx.Equal(Vec3.Forward, mesh.Normals[0]);
    }

    [Fact]
    public void Procedural_textures_are_made_once_per_recipe_and_differ_by_kind()
    {
        var noise = ProceduralTextures.ValueNoise(64, 4f, seed: 7);
        Assert.Same(noise, ProceduralTextures.ValueNoise(64, 4f, seed: 7));
        Assert.NotSame(noise, ProceduralTextures.ValueNoise(64, 4f, seed: 8));

        // Value noise tiles: its left and right columns meet as neighbours do inside it.
        int seam = 0, inner = 0;
        for (int y = 0; y < 64; y++)
        {
            seam += Math.Abs(noise.GetPixel(0, y).R - noise.GetPixel(63, y).R);
            inner += Math.Abs(noise.GetPixel(31, y).R - noise.GetPixel(32, y).R);
        }
        Assert.True(seam <= inner * 3 + 64, $"seam differs by {seam}, inner neighbours by {inner}");

        var checker = ProceduralTextures.Checker(2, 64, Rgba.White, Rgba.Black);
        Assert.Equal(255, checker.GetPixel(5, 5).R);
        Assert.Equal(0, checker.GetPixel(40, 5).R);
        var blob = ProceduralTextures.SoftBlob(64);
        Assert.True(blob.GetPixel(32, 32).A > 240 && blob.GetPixel(0, 0).A == 0);
        var splat = ProceduralTextures.Splat(3, 64);
        Assert.True(splat.GetPixel(32, 32).A == 255 && splat.GetPixel(0, 0).A == 0);
        var gradient = ProceduralTextures.Gradient(Rgba.Black, Rgba.White, 16);
        Assert.True(gradient.GetPixel(3, 0).R < 5 && gradient.GetPixel(3, 15).R > 250);
    }
}
