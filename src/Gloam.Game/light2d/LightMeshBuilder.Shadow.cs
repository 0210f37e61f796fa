using Gloam.Engine.Mathematics;

namespace Gloam.Game.Lights;

// The shadow light's quads.
internal readonly partial struct LightMeshBuilder
{
    // ---- the shadow light ---------------------------------------------------------------------
    // One quad from the two hit points of every pair of neighbouring rays that both hit, out to the square's outline,
    // so the mesh is the shadows the colliders cast inside the radius.

    /// <summary>The quads' vertices, triangles, normals, UVs and colours.</summary>
    private void BuildShadowQuads()
    {
        var verts = _out.Vertices;
        var tris = _out.Triangles;
        var table = _in.Directions;
        float radius = _in.Radius;
        verts.Clear();
        _out.Uvs.Clear();
        tris.Clear();
        _out.Normals.Clear();
        _out.Colors.Clear();

        // The shadow always covers the full circle: the table is used unturned.
        var rays = new RayContext(_in.Pose, 0f, radius);
        var color = _in.Color.ToRgba8();
        int g = 0;

        for (int k = 0; k < table.Count - 1; k++)
        {
            Vec2 ea = table[k], eb = table[k + 1];
            var dirA = rays.WorldDirection(ea);
            var dirB = rays.WorldDirection(eb);
            LightRayHit a = default, b = default;

            bool f2 = false, f3 = false;
            if (_in.Colliders2D)
            {
                Cast2D(rays.Origin, dirA, radius, ref a);
                Cast2D(rays.Origin, dirB, radius, ref b);
                f2 = a.Hit2D && b.Hit2D;
            }
            if (_in.Colliders3D)
            {
                Cast3D(rays.Origin, dirA, radius, ref a);
                if (a.Hit3D)
                {
                    Cast3D(rays.Origin, dirB, radius, ref b);
                    f3 = b.Hit3D;
                }
            }
            if (!(f2 || f3) || !_in.InRange) continue;

            // A pair reports the object of its first ray only.
            if (_in.ReportsHits)
            {
                if (f2) AddHitObject(a.Transform2D);
                if (f3) AddHitObject(a.Transform3D);
            }

            AddShadowVertex(ShadowNearPoint(in rays, in a, f2, f3), color);
            AddShadowVertex(new Vec3(ea.X * radius, ea.Y * radius, 0f), color);
            AddShadowVertex(ShadowNearPoint(in rays, in b, f2, f3), color);
            AddShadowVertex(new Vec3(eb.X * radius, eb.Y * radius, 0f), color);

            tris.Add(g + 2); tris.Add(g + 1); tris.Add(g);
            tris.Add(g + 2); tris.Add(g + 3); tris.Add(g + 1);
            g += 4;
        }
    }

    private static Vec3 ShadowNearPoint(in RayContext rays, in LightRayHit hit, bool f2, bool f3)
    {
        Vec3 world;
        if (f2 && f3)
        {
            var flat = new Vec3(hit.Point2D.X, hit.Point2D.Y, 0f);
            world = Vec3.Distance(flat, rays.Origin) < hit.Distance3D
                ? new Vec3(hit.Point2D.X, hit.Point2D.Y, rays.Origin.Z)
                : hit.Point3D;
        }
        else if (f2) world = new Vec3(hit.Point2D.X, hit.Point2D.Y, rays.Origin.Z);
        else world = hit.Point3D;
        return rays.ToLocal(world);
    }

    private void AddShadowVertex(Vec3 v, Rgba8 color)
    {
        float radius = _in.Radius;
        _out.Vertices.Add(v);
        _out.Normals.Add(MeshNormal);
        _out.Colors.Add(color);
        _out.Uvs.Add(new Vec2(v.X * 0.5f / radius + 0.5f, v.Y * 0.5f / radius + 0.5f));
    }
}
