using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>Simple flat meshes in the xy plane (local space, facing −z towards a default camera), for scenes and tests.</summary>
public static class MeshShapes
{
    /// <summary>A rectangle of <paramref name="width"/> × <paramref name="height"/> world units centred on the origin, UVs 0…1.</summary>
    public static Mesh Quad(float width, float height, Rgba color)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var c = color.ToRgba8();
        var mesh = new Mesh { Name = "Quad" };
        mesh.SetVertices([new Vec3(-w, -h), new Vec3(w, -h), new Vec3(w, h), new Vec3(-w, h)]);
        mesh.SetUvs([new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1)]);
        mesh.SetColors([c, c, c, c]);
        mesh.SetNormals([Vec3.Back, Vec3.Back, Vec3.Back, Vec3.Back]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> world units as a fan of <paramref name="segments"/> triangles. UVs map the
    /// disc onto the unit square (centre at 0.5, 0.5), so a radial falloff texture fades it towards the rim. Normals
    /// bulge like a hemisphere facing −z, for lit shaders.
    /// </summary>
    public static Mesh Disc(float radius, int segments, Rgba centerColor, Rgba rimColor)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a disc needs at least 3 segments");
        var vertices = new Vec3[segments + 1];
        var uvs = new Vec2[segments + 1];
        var colors = new Rgba8[segments + 1];
        var normals = new Vec3[segments + 1];
        var triangles = new int[segments * 3];
        vertices[0] = Vec3.Zero;
        uvs[0] = new Vec2(0.5f, 0.5f);
        colors[0] = centerColor.ToRgba8();
        normals[0] = Vec3.Back;
        var rim = rimColor.ToRgba8();
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            vertices[i + 1] = new Vec3(x * radius, y * radius);
            uvs[i + 1] = new Vec2(0.5f + x * 0.5f, 0.5f + y * 0.5f);
            colors[i + 1] = rim;
            normals[i + 1] = new Vec3(x, y, 0f);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % segments;
            triangles[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh { Name = "Disc" };
        mesh.SetVertices(vertices);
        mesh.SetUvs(uvs);
        mesh.SetColors(colors);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>A star of <paramref name="points"/> tips between <paramref name="inner"/> and <paramref name="outer"/> radii, coloured from centre to tips.</summary>
    public static Mesh Star(int points, float inner, float outer, Rgba centerColor, Rgba tipColor)
    {
        int rim = points * 2;
        var vertices = new Vec3[rim + 1];
        var colors = new Rgba8[rim + 1];
        var triangles = new int[rim * 3];
        colors[0] = centerColor.ToRgba8();
        for (int i = 0; i < rim; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            vertices[i + 1] = new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r);
            colors[i + 1] = i % 2 == 0 ? tipColor.ToRgba8() : Rgba.Lerp(centerColor, tipColor, 0.5f).ToRgba8();
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + i;
            triangles[i * 3 + 2] = 1 + (i + 1) % rim;
        }
        var mesh = new Mesh { Name = "Star" };
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>Makes an object at <paramref name="position"/> showing <paramref name="mesh"/> (its own) with <paramref name="material"/>.</summary>
    public static MeshRenderer Spawn(string name, Mesh mesh, Material material, Vec3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
