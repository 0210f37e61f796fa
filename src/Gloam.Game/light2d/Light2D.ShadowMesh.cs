using System.Runtime.InteropServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

// The shadow light: one quad from the two hit points of every pair of neighbouring rays that both hit, out to the
// square's outline, so the mesh is the shadows the colliders cast inside the radius.
public sealed partial class Light2D
{
    /// <summary>
    /// Builds the shadow quads and all their attributes (Draw calls it when the mesh flag is raised and the light is a
    /// shadow light); with <paramref name="staged"/> a worker has already cast the rays and filled the lists.
    /// </summary>
    private void UpdateRadialShadowMesh(bool staged)
    {
        if (!staged) BuildShadowQuads();
        var mesh = _mesh!;
        mesh.Clear();
        mesh.SetVertices(CollectionsMarshal.AsSpan(verts));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(tris));
        mesh.SetNormals(CollectionsMarshal.AsSpan(normals));
        mesh.SetUvs(CollectionsMarshal.AsSpan(uvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(colors));
        mesh.RecalculateBounds();
        AssignMesh();
        flagMeshUpdate = false;
    }

    /// <summary>The quads' vertices, triangles, normals, UVs and colours.</summary>
    private void BuildShadowQuads()
    {
        verts.Clear();
        uvs.Clear();
        tris.Clear();
        normals.Clear();
        colors.Clear();

        // The shadow always covers the full circle: the table is used unturned.
        var rays = new RayContext(this, 0f);
        bool cast2D = objs._2DColliders is { Length: > 0 };
        bool cast3D = objs._3DColliders is { Length: > 0 };
        var color = lightColor.ToRgba8();
        int g = 0;

        for (int k = 0; k < circleRef.Count - 1; k++)
        {
            Vec2 ea = circleRef[k], eb = circleRef[k + 1];
            var dirA = rays.WorldDirection(ea);
            var dirB = rays.WorldDirection(eb);
            LightRayHit a = default, b = default;

            bool f2 = false, f3 = false;
            if (cast2D)
            {
                Cast2D(rays.Origin, dirA, lightRadius, ref a);
                Cast2D(rays.Origin, dirB, lightRadius, ref b);
                f2 = a.Hit2D && b.Hit2D;
            }
            if (cast3D)
            {
                Cast3D(rays.Origin, dirA, lightRadius, ref a);
                if (a.Hit3D)
                {
                    Cast3D(rays.Origin, dirB, lightRadius, ref b);
                    f3 = b.Hit3D;
                }
            }
            if (!(f2 || f3) || !flagObjsInRange) continue;

            // A pair reports the object of its first ray only.
            if (useEvents && Runtime.IsPlaying)
            {
                if (f2) AddHitObject(a.Transform2D);
                if (f3) AddHitObject(a.Transform3D);
            }

            AddShadowVertex(ShadowNearPoint(in rays, in a, f2, f3), color);
            AddShadowVertex(new Vec3(ea.X * lightRadius, ea.Y * lightRadius, 0f), color);
            AddShadowVertex(ShadowNearPoint(in rays, in b, f2, f3), color);
            AddShadowVertex(new Vec3(eb.X * lightRadius, eb.Y * lightRadius, 0f), color);

            tris.Add(g + 2); tris.Add(g + 1); tris.Add(g);
            tris.Add(g + 2); tris.Add(g + 3); tris.Add(g + 1);
            g += 4;
        }
    }

    private Vec3 ShadowNearPoint(in RayContext rays, in LightRayHit hit, bool f2, bool f3)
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
        verts.Add(v);
        normals.Add(MeshNormal);
        colors.Add(color);
        uvs.Add(new Vec2(v.X * 0.5f / lightRadius + 0.5f, v.Y * 0.5f / lightRadius + 0.5f));
    }
}
