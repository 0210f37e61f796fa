/*
 * Holds an indexed triangle mesh as parallel vertex lists plus an index list, and generates basic
 * solids into it. The static shape methods each start a new mesh, add vertices with Add and join
 * them with Triangle, which settles the winding from the normals already stored. Append and
 * Displace then change a mesh in place and return it, so calls can be chained. Vertices must
 * therefore exist, with outward normals, before a triangle names them.
 */
using System.Numerics;

namespace Gloam.Tools.ModelKit;

/// <summary>
/// Triangles under construction, in glTF's space (right-handed, y up, models facing +z), front faces counter-clockwise
/// seen from outside. Shapes append themselves; <see cref="Append"/> merges another part.
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Entry i of Positions, Normals, Uvs and Colors describes the same vertex, so the four lists
    /// must stay equally long.
    /// </summary>
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<Vector4> Colors = [];
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    public readonly List<int> Indices = [];

    public int VertexCount => Positions.Count;

    /// <summary>
    /// Returns the new vertex's index for use in Triangle. The normal may have any length except
    /// zero, which would normalize to NaN.
    /// </summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Vector4 color)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(uv);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    /// <summary>A triangle, turned round if needed so that it faces along its corners' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var normal = Normals[a] + Normals[b] + Normals[c];
        // The cross product points to the side from which a, b, c run counter-clockwise. For
        // (0,0,0), (1,0,0), (0,1,0) it is +z; if the normals point to −z the dot product is
        // negative, and a, c, b is stored instead.
        if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public MeshData Append(MeshData other)
    {
        // Taken before the lists grow: with 4 vertices here, the other mesh's index 2 becomes 6.
        // The other mesh is only read, and must not be this one, since its indices are walked
        // while this list grows.
        int offset = VertexCount;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        Colors.AddRange(other.Colors);
        foreach (var i in other.Indices) Indices.Add(i + offset);
        return this;
    }

    /// <summary>Moves every vertex by <paramref name="shape"/> and recomputes smooth normals from the faces.</summary>
    public MeshData Displace(Func<Vector3, Vector3, Vector3> shape)
    {
        // The callback sees the old normal, since normals are replaced only after all positions
        // have moved.
        for (int i = 0; i < Positions.Count; i++) Positions[i] = shape(Positions[i], Normals[i]);
        var sums = new Vector3[Positions.Count];
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // Left unnormalized on purpose: its length is twice the triangle's area, so larger
            // faces weigh more in the average. Winding is kept as it was.
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            sums[a] += face; sums[b] += face; sums[c] += face;
        }
        // A vertex with no triangle, or only zero-area ones, keeps its old normal instead of
        // becoming NaN. Ellipsoid leaves one such vertex in each pole row.
        for (int i = 0; i < sums.Length; i++)
            if (sums[i].LengthSquared() > 0f) Normals[i] = Vector3.Normalize(sums[i]);
        return this;
    }

    // ---- shapes -----------------------------------------------------------------------------------------------

    /// <summary>An ellipsoid about <paramref name="centre"/>; u runs round it, v from the bottom (0) to the top (1).</summary>
    public static MeshData Ellipsoid(Vector3 centre, Vector3 radii, Vector4 color, int segments = 24, int rings = 16)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, lat = MathF.PI * (v - 0.5f);
            // The first column is repeated at u = 1, so the texture can meet its own edge without
            // running backwards across the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, lon = 2f * MathF.PI * u;
                // u = 0 faces +z and u = 0.25 faces +x. Textures.Planet uses the same mapping,
                // which is what lines its painted craters up with the displaced ones.
                var dir = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                // An ellipsoid's normal is the direction divided by the radii, not the direction
                // itself, so no radius may be zero.
                var normal = new Vector3(dir.X / radii.X, dir.Y / radii.Y, dir.Z / radii.Z);
                // Stored as 1 − v because textures have their top row first: the top of the body
                // reads v = 0.
                m.Add(centre + dir * radii, normal, new Vector2(u, 1f - v), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // At the poles a whole row shares one point, so one triangle of each quad would
                // have no area and is left out.
                if (r > 0) m.Triangle(a, b, d);
                if (r < rings - 1) m.Triangle(a, d, c);
            }
        return m;
    }

    /// <summary>A tube from <paramref name="from"/> to <paramref name="to"/>, its radius going from one end to the other, with caps.</summary>
    public static MeshData Tube(Vector3 from, Vector3 to, float fromRadius, float toRadius, Vector4 color, int segments = 12)
    {
        var m = new MeshData();
        var axis = Vector3.Normalize(to - from);
        // The helper axis must not be parallel to the tube, or the cross product vanishes; a
        // vertical tube therefore uses x. The two ends must differ for the axis to exist.
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var up = Vector3.Cross(axis, side);
        // Tilts the side normals to suit a taper: radii 0.14 to 0.12 over a length of 0.06 give
        // 0.33 towards the far end, and equal radii give 0.
        float slope = (fromRadius - toRadius) / Vector3.Distance(from, to);
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
            var normal = radial + axis * slope;
            m.Add(from + radial * fromRadius, normal, new Vector2(s / (float)segments, 0f), color);
            m.Add(to + radial * toRadius, normal, new Vector2(s / (float)segments, 1f), color);
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate between the ends: even indices lie at the start, odd ones at the
            // far end.
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            m.Triangle(a, c, d);
            m.Triangle(a, d, b);
        }
        Cap(m, from, -axis, side, up, fromRadius, color, segments);
        Cap(m, to, axis, side, up, toRadius, color, segments);
        return m;
    }

    /// <summary>
    /// Adds its own vertices with a flat normal, so the rim shades as a hard edge. A radius of
    /// zero, as on a cone's point, needs no cap.
    /// </summary>
    private static void Cap(MeshData m, Vector3 centre, Vector3 normal, Vector3 side, Vector3 up, float radius, Vector4 color, int segments)
    {
        if (radius <= 0f) return;
        int c = m.Add(centre, normal, new Vector2(0.5f, 0.5f), color);
        int first = m.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            m.Add(centre + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), color);
        }
        for (int s = 0; s < segments; s++) m.Triangle(c, first + s, first + s + 1);
    }

    /// <summary>A box about <paramref name="centre"/>, each face with its own normal and full UVs.</summary>
    public static MeshData Box(Vector3 centre, Vector3 size, Vector4 color)
    {
        var m = new MeshData();
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            int first = m.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                // Walks round the face: (−1,−1), (1,−1), (1,1), (−1,1), so corners 0-1-2 and 0-2-3
                // split it in two.
                float su = k is 1 or 2 ? 1f : -1f, sv = k >= 2 ? 1f : -1f;
                var p = n + a * su + b * sv;
                m.Add(centre + p * h, n, new Vector2((su + 1f) * 0.5f, (sv + 1f) * 0.5f), color);
            }
            m.Triangle(first, first + 1, first + 2);
            m.Triangle(first, first + 2, first + 3);
        }
        return m;
    }

    /// <summary>A flat blade from <paramref name="root"/> to <paramref name="tip"/>, faced both ways, <paramref name="width"/> each side of the root.</summary>
    public static MeshData Blade(Vector3 root, Vector3 tip, float width, Vector3 across, Vector4 rootColor, Vector4 tipColor)
    {
        var m = new MeshData();
        var normal = Vector3.Normalize(Vector3.Cross(tip - root, across));
        // Each side has its own three vertices, since a vertex holds just one normal; Triangle
        // reverses the winding for one of them. Across must not be parallel to the blade, or the
        // normal is NaN.
        foreach (var n in new[] { normal, -normal })
        {
            int a = m.Add(root - across * width, n, new Vector2(0f, 0f), rootColor);
            int b = m.Add(root + across * width, n, new Vector2(1f, 0f), rootColor);
            int c = m.Add(tip, n, new Vector2(0.5f, 1f), tipColor);
            m.Triangle(a, b, c);
        }
        return m;
    }
}
