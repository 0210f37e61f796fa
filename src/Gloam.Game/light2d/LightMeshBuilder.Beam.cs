using Gloam.Engine.Mathematics;

namespace Gloam.Game.Lights;

// The directional beam's strip.
internal readonly partial struct LightMeshBuilder
{
    // ---- the directional beam -----------------------------------------------------------------
    // Parallel rays from the top edge along local -y; the mesh is a strip of (top, bottom) pairs whose bottoms follow
    // the first obstacle of each ray.

    /// <summary>The strip's (top, bottom) vertex pairs.</summary>
    private void BuildBeamVertices()
    {
        var verts = _out.Vertices;
        verts.Clear();
        var pivot = _in.Pivot;
        float beamSize = _in.BeamSize, beamRange = _in.BeamRange;
        float halfSize = beamSize * 0.5f, halfRange = beamRange * 0.5f;

        if (!_in.Colliders2D && !_in.Colliders3D)
        {
            // Nothing near the beam: the plain rectangle as bottom edge then top edge, without a ray cast.
            verts.Add(pivot + new Vec3(beamSize * -0.5f, beamRange * -0.5f, 0f));
            verts.Add(pivot + new Vec3(halfSize, beamRange * -0.5f, 0f));
            verts.Add(pivot + new Vec3(beamSize * -0.5f, halfRange, 0f));
            verts.Add(pivot + new Vec3(halfSize, halfRange, 0f));
        }
        else if ((int)_in.Detail >= 1)
        {
            BuildBeamStrip((int)_in.Detail, pivot);
        }
    }

    private void BuildBeamStrip(int n, Vec3 pivot)
    {
        var verts = _out.Vertices;
        var pose = _in.Pose;
        var rays = new RayContext(in pose, 0f, _in.Radius);
        var down = -(pose.Rotation * Vec3.Up);
        float lightZ = rays.Origin.Z;
        float step = _in.BeamSize / (n - 1);
        bool previousHit = false;
        // The ray origins lie evenly along the beam's top edge: one transform for the first and one for the spacing,
        // instead of a full transform per ray.
        var firstOrigin = pose.ToWorldPoint(BeamTop(pivot, 0f));
        var originStep = pose.ToWorldVector(new Vec3(step, 0f, 0f));

        for (int k = 0; k < n; k++)
        {
            var top = BeamTop(pivot, step * k);
            var origin = firstOrigin + originStep * k;
            if (CastLightRay(origin, down, _in.BeamRange, out var hit))
            {
                ReportHit(in hit);
                // The unobstructed column reaches up to this ray.
                if (k != 0 && !previousHit)
                {
                    verts.Add(top);
                    verts.Add(BeamBottom(pivot, step * k));
                }

                Vec3 end;
                bool use2D = hit.Hit2D && (!hit.Hit3D
                    || Vec3.Distance(new Vec3(hit.Point2D.X, hit.Point2D.Y, 0f), origin) < hit.Distance3D);
                end = use2D ? new Vec3(hit.Point2D.X, hit.Point2D.Y, lightZ) : hit.Point3D;
                verts.Add(top);
                verts.Add(rays.ToLocal(end));

                // Bottoms of the last three pairs on one line: the middle pair's top joins the last pair's bottom.
                int c = verts.Count;
                if (k != n - 1 && c >= 5 && IsStraightRun(c - 5, c - 3, c - 1))
                {
                    verts.RemoveAt(c - 3);
                    verts.RemoveAt(c - 3);
                }
                previousHit = true;
            }
            else
            {
                // The unobstructed column resumes at the last hitting ray.
                if (previousHit)
                {
                    verts.Add(BeamTop(pivot, step * (k - 1)));
                    verts.Add(BeamBottom(pivot, step * (k - 1)));
                }
                // The beam's outer edges.
                if (k == 0 || k == n - 1)
                {
                    verts.Add(top);
                    verts.Add(BeamBottom(pivot, step * k));
                }
                previousHit = false;
            }
        }
    }

    private Vec3 BeamTop(Vec3 pivot, float x) => pivot + new Vec3(x - _in.BeamSize * 0.5f, _in.BeamRange * 0.5f, 0f);

    private Vec3 BeamBottom(Vec3 pivot, float x) => pivot + new Vec3(x + _in.BeamSize * -0.5f, _in.BeamRange * -0.5f, 0f);

    /// <summary>A strip of pair quads: vertices come in (top, bottom) pairs, each step covers the quad between two neighbouring pairs.</summary>
    private void StripTriangles()
    {
        _out.Triangles.Clear();
        AddStripTriangles(0, _out.Vertices.Count);
    }

    /// <summary>The strip of the (top, bottom) pairs among vertices <paramref name="start"/> to <paramref name="end"/> (exclusive).</summary>
    private void AddStripTriangles(int start, int end)
    {
        var tris = _out.Triangles;
        for (int i = start + 2; i < end - 1; i += 2)
        {
            tris.Add(i); tris.Add(i - 1); tris.Add(i - 2);
            tris.Add(i + 1); tris.Add(i - 1); tris.Add(i);
        }
    }

    /// <summary>Maps the beam rectangle around its pivot onto the texture, divided by the tiling and shifted by the offset.</summary>
    private void BeamUvs()
    {
        var verts = _out.Vertices;
        var uvs = _out.Uvs;
        uvs.Clear();
        var p = _in.Pivot;
        float su = _in.BeamSize * _in.UvTiling.X, sv = _in.BeamRange * _in.UvTiling.Y;
        float ou = _in.UvOffset.X + 0.5f, ov = _in.UvOffset.Y + 0.5f;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            uvs.Add(new Vec2((v.X - p.X) / su + ou, (v.Y - p.Y) / sv + ov));
        }
    }
}
