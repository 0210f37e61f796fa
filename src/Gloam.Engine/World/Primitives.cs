using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.World;

/// <summary>
/// Meshes of the basic solids in local space, centred on the origin, with normals, UVs 0…1 and white vertex colours.
/// Triangles wind clockwise seen from the side their normals face, as the engine's front faces do.
/// </summary>
public static class Primitives
{
    /// <summary>A cube of edge 1; each face has its own four vertices, so edges stay sharp, and UVs 0…1.</summary>
    public static Mesh Cube()
    {
        var b = new Builder(24, 36);
        // Each face: its normal and two edge directions spanning it, u along the first and v along the second.
        Face(ref b, Vec3.Right, Vec3.Forward, Vec3.Up);
        Face(ref b, Vec3.Left, Vec3.Back, Vec3.Up);
        Face(ref b, Vec3.Up, Vec3.Right, Vec3.Forward);
        Face(ref b, Vec3.Down, Vec3.Right, Vec3.Back);
        Face(ref b, Vec3.Forward, Vec3.Left, Vec3.Up);
        Face(ref b, Vec3.Back, Vec3.Right, Vec3.Up);
        return b.ToMesh("Cube");

        static void Face(ref Builder b, Vec3 n, Vec3 u, Vec3 v)
        {
            int first = b.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float su = (k & 1) == 0 ? -0.5f : 0.5f, sv = (k & 2) == 0 ? -0.5f : 0.5f;
                b.Vertex(n * 0.5f + u * su + v * sv, n, new Vec2(su + 0.5f, sv + 0.5f));
            }
            b.Quad(first, first + 1, first + 3, first + 2);
        }
    }

    /// <summary>A sphere of radius 0.5 in <paramref name="segments"/> slices about y and <paramref name="rings"/> bands from pole to pole; u runs around, v from the bottom pole up.</summary>
    public static Mesh Sphere(int segments = 32, int rings = 16)
    {
        Check(segments, 3, nameof(segments));
        Check(rings, 2, nameof(rings));
        var profile = new ProfilePoint[rings + 1];
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * j / rings;
            profile[j] = new ProfilePoint(0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi), j / (float)rings);
        }
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        Lathe(ref b, profile, segments);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A capsule along y of total <paramref name="height"/> (at least twice the radius) and <paramref name="radius"/>:
    /// a cylinder between two half spheres; v runs from the bottom tip up by height.
    /// </summary>
    public static Mesh Capsule(float height = 2f, float radius = 0.5f, int segments = 32, int capRings = 8)
    {
        Check(segments, 3, nameof(segments));
        Check(capRings, 1, nameof(capRings));
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a capsule's radius must be above 0");
        height = MathF.Max(height, 2f * radius);
        float half = height * 0.5f - radius;
        var profile = new ProfilePoint[(capRings + 1) * 2];
        for (int j = 0; j <= capRings; j++)
        {
            // Bottom cap from the tip to the equator, then the top cap from the equator to the tip.
            float phi = -MathF.PI / 2f + MathF.PI / 2f * j / capRings;
            float y = -half + radius * MathF.Sin(phi);
            profile[j] = new ProfilePoint(radius * MathF.Cos(phi), y, MathF.Cos(phi), MathF.Sin(phi), (y + height * 0.5f) / height);
            float phiTop = MathF.PI / 2f * j / capRings;
            float yTop = half + radius * MathF.Sin(phiTop);
            profile[capRings + 1 + j] = new ProfilePoint(radius * MathF.Cos(phiTop), yTop, MathF.Cos(phiTop), MathF.Sin(phiTop), (yTop + height * 0.5f) / height);
        }
        var b = new Builder((segments + 1) * profile.Length, segments * (profile.Length - 1) * 6);
        Lathe(ref b, profile, segments);
        return b.ToMesh("Capsule");
    }

    /// <summary>A cylinder along y of <paramref name="height"/> and <paramref name="radius"/>, closed by flat caps.</summary>
    public static Mesh Cylinder(float height = 2f, float radius = 0.5f, int segments = 32)
    {
        Check(segments, 3, nameof(segments));
        float h = height * 0.5f;
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        Lathe(ref b, [new ProfilePoint(radius, -h, 1f, 0f, 0f), new ProfilePoint(radius, h, 1f, 0f, 1f)], segments);
        Cap(ref b, -h, radius, segments, up: false);
        Cap(ref b, h, radius, segments, up: true);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A cone along y of <paramref name="height"/> with its tip up and a flat base of <paramref name="radius"/>.</summary>
    public static Mesh Cone(float height = 1f, float radius = 0.5f, int segments = 32)
    {
        Check(segments, 3, nameof(segments));
        float h = height * 0.5f;
        // The side's normal leans up by the slope: perpendicular to the line from the rim to the tip.
        float len = MathF.Sqrt(height * height + radius * radius);
        float nr = height / len, ny = radius / len;
        var b = new Builder((segments + 1) * 2 + segments + 1, segments * 9);
        Lathe(ref b, [new ProfilePoint(radius, -h, nr, ny, 0f), new ProfilePoint(0f, h, nr, ny, 1f)], segments);
        Cap(ref b, -h, radius, segments, up: false);
        return b.ToMesh("Cone");
    }

    /// <summary>A flat square of <paramref name="size"/> in the xz plane facing +y, in <paramref name="subdivisions"/> × <paramref name="subdivisions"/> cells; UVs 0…1 across it.</summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        Check(subdivisions, 1, nameof(subdivisions));
        int n = subdivisions;
        var b = new Builder((n + 1) * (n + 1), n * n * 6);
        for (int j = 0; j <= n; j++)
        for (int i = 0; i <= n; i++)
        {
            float u = i / (float)n, v = j / (float)n;
            b.Vertex(new Vec3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vec3.Up, new Vec2(u, v));
        }
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            int a = j * (n + 1) + i;
            b.Quad(a, a + 1, a + n + 2, a + n + 1);
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A square of edge 1 in the xy plane facing −z (towards a camera looking along +z), UVs 0…1.</summary>
    public static Mesh Quad()
    {
        var b = new Builder(4, 6);
        b.Vertex(new Vec3(-0.5f, -0.5f, 0f), Vec3.Back, new Vec2(0f, 0f));
        b.Vertex(new Vec3(0.5f, -0.5f, 0f), Vec3.Back, new Vec2(1f, 0f));
        b.Vertex(new Vec3(0.5f, 0.5f, 0f), Vec3.Back, new Vec2(1f, 1f));
        b.Vertex(new Vec3(-0.5f, 0.5f, 0f), Vec3.Back, new Vec2(0f, 1f));
        b.Quad(0, 1, 2, 3);
        return b.ToMesh("Quad");
    }

    private static void Check(int value, int least, string name)
    {
        if (value < least) throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least {least}");
    }

    /// <summary>A point of a profile turned about y: its radius and height, its normal's radial and up parts, its v.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY, float V);

    /// <summary>Turns a profile (bottom to top) about y in <paramref name="segments"/> slices; the seam's vertices are doubled for the UVs.</summary>
    private static void Lathe(ref Builder b, ReadOnlySpan<ProfilePoint> profile, int segments)
    {
        int first = b.VertexCount;
        for (int j = 0; j < profile.Length; j++)
        {
            var p = profile[j];
            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = new Vec3(c * p.NormalRadial, p.NormalY, s * p.NormalRadial).Normalized;
                b.Vertex(new Vec3(c * p.Radius, p.Y, s * p.Radius), n, new Vec2(i / (float)segments, p.V));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < profile.Length - 1; j++)
        for (int i = 0; i < segments; i++)
        {
            int a = first + j * row + i;
            b.Quad(a, a + row, a + row + 1, a + 1);
        }
    }

    private static void Cap(ref Builder b, float y, float radius, int segments, bool up)
    {
        var n = up ? Vec3.Up : Vec3.Down;
        int centre = b.VertexCount;
        b.Vertex(new Vec3(0f, y, 0f), n, new Vec2(0.5f, 0.5f));
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Vertex(new Vec3(c * radius, y, s * radius), n, new Vec2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int i = 0; i < segments; i++)
        {
            int p = centre + 1 + i, q = centre + 1 + (i + 1) % segments;
            b.Triangle(centre, p, q);
        }
    }

    /// <summary>Collects vertices and triangles; each triangle is wound to face along its vertices' normals.</summary>
    private struct Builder(int vertices, int indices)
    {
        private readonly List<Vec3> _positions = new(vertices);
        private readonly List<Vec3> _normals = new(vertices);
        private readonly List<Vec2> _uvs = new(vertices);
        private readonly List<int> _indices = new(indices);

        public readonly int VertexCount => _positions.Count;

        public readonly void Vertex(Vec3 position, Vec3 normal, Vec2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        /// <summary>Two triangles over the corners in order around the quad; either order works.</summary>
        public readonly void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds the triangle facing the way its normals point; a triangle of no area (at a pole or tip) is left out.</summary>
        public readonly void Triangle(int a, int b, int c)
        {
            Vec3 pa = _positions[a];
            var face = Vec3.Cross(_positions[b] - pa, _positions[c] - pa);
            if (face.SqrMagnitude < 1e-12f) return;
            var n = _normals[a] + _normals[b] + _normals[c];
            _indices.Add(a);
            if (Vec3.Dot(face, n) >= 0f) { _indices.Add(b); _indices.Add(c); }
            else { _indices.Add(c); _indices.Add(b); }
        }

        public readonly Mesh ToMesh(string name)
        {
            var mesh = new Mesh { Name = name };
            var colors = new Rgba8[_positions.Count];
            Array.Fill(colors, new Rgba8(255, 255, 255, 255));
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
            mesh.SetUvs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
            mesh.SetColors(colors);
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
            return mesh;
        }
    }
}
