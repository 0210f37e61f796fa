using Gloam.Engine.Mathematics;


namespace Gloam.Game.Lights;

// The directional beam: parallel rays from the top edge along local -y; the mesh is a strip of (top, bottom) pairs
// whose bottoms follow the first obstacle of each ray.
public sealed partial class Light2D
{
    /// <summary>
    /// Builds the beam strip (Draw calls it when the mesh flag is raised and the light is directional); with
    /// <paramref name="staged"/> a worker has already cast the rays and laid out the vertices.
    /// </summary>
    private void UpdateDirectionalMesh(bool staged)
    {
        if (!staged) BuildDirectionalVertices();
        HandOverMesh(directional: true);
    }

    /// <summary>The strip's (top, bottom) vertex pairs.</summary>
    private void BuildDirectionalVertices()
    {
        verts.Clear();
        var pivot = DiectionalLightPivotPoint;
        float halfSize = beamSize * 0.5f, halfRange = beamRange * 0.5f;

        if (objs.totalColliders == 0)
        {
            // Nothing near the beam: the plain rectangle as bottom edge then top edge, without a ray cast.
            verts.Add(pivot + new Vec3(beamSize * -0.5f, beamRange * -0.5f, 0f));
            verts.Add(pivot + new Vec3(halfSize, beamRange * -0.5f, 0f));
            verts.Add(pivot + new Vec3(beamSize * -0.5f, halfRange, 0f));
            verts.Add(pivot + new Vec3(halfSize, halfRange, 0f));
        }
        else if ((int)lightDetail >= 1)
        {
            BuildDirectionalStrip((int)lightDetail, pivot);
        }
    }

    private void BuildDirectionalStrip(int n, Vec3 pivot)
    {
        var t = Transform;
        var rays = new RayContext(this, 0f);
        var down = -t.Up;
        float lightZ = rays.Origin.Z;
        float step = beamSize / (n - 1);
        bool previousHit = false;
        // The ray origins lie evenly along the beam's top edge: one transform for the first and one for the spacing,
        // instead of a full transform per ray.
        var firstOrigin = t.TransformPoint(BeamTop(pivot, 0f));
        var originStep = t.TransformVector(new Vec3(step, 0f, 0f));

        for (int k = 0; k < n; k++)
        {
            var top = BeamTop(pivot, step * k);
            var origin = firstOrigin + originStep * k;
            if (CastLightRay(origin, down, beamRange, out var hit))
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

    private Vec3 BeamTop(Vec3 pivot, float x) => pivot + new Vec3(x - beamSize * 0.5f, beamRange * 0.5f, 0f);

    private Vec3 BeamBottom(Vec3 pivot, float x) => pivot + new Vec3(x + beamSize * -0.5f, beamRange * -0.5f, 0f);
}
