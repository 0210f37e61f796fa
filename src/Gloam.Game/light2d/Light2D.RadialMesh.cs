using Gloam.Engine.Mathematics;


namespace Gloam.Game.Lights;

// The radial light: a fan about the light's origin whose rim follows the nearest obstacle along each ray and, where
// nothing blocks, the outline of a square of half-size lightRadius.
public sealed partial class Light2D
{
    private const float Deg2RadExact = 0.017453292f;

    /// <summary>
    /// Rebuilds the direction table: entry i is where the ray at b(i) + 180° leaves the square [−1, 1]², so that scaled
    /// by the radius the table traces the square's outline; entries are not normalised.
    /// </summary>
    private void UpdateCircleRef()
    {
        int n = (int)lightDetail;
        circleRef.Clear();
        if (n >= 0)
        {
            // The table always holds n + 1 entries: size it once rather than through every doubling.
            circleRef.EnsureCapacity(n + 1);
            float step = 360f / n;
            for (int i = 0; i <= n; i++)
            {
                float d = step * i;
                float a = d * Deg2RadExact;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                float t = sin / cos, c = cos / sin;
                if (d <= 45f || d >= 315f) circleRef.Add(new Vec2(-1f, -t));
                else if (d < 135f) circleRef.Add(new Vec2(-c, -1f));
                else if (d <= 225f) circleRef.Add(new Vec2(1f, t));
                else circleRef.Add(new Vec2(c, 1f));
            }
        }
        flagCircleUpdate = false;
    }

    /// <summary>
    /// Builds the radial fan (Draw calls it when the mesh flag is raised and the light is radial); with
    /// <paramref name="staged"/> a worker has already cast the rays and laid out the vertices.
    /// </summary>
    private void UpdateRadialMesh(bool staged)
    {
        if (!staged) BuildRadialVertices();
        HandOverMesh(directional: false);
    }

    /// <summary>The fan's vertices: the centre, then the rim.</summary>
    private void BuildRadialVertices()
    {
        int n = (int)lightDetail;
        coneEdgeGenerated = false;
        verts.Clear();
        if (coneAngle != 0f)
        {
            verts.Add(Vec3.Zero);
            UpdateConeMinMax();
            if (n >= 0) BuildRadialRim(n);
        }
    }

    private void BuildRadialRim(int n)
    {
        var rays = new RayContext(this, coneStart);
        float step = 360f / n;
        bool full = coneAngle == 360f;
        bool previousHit = true;
        for (int i = 0; i <= n; i++)
        {
            float b = step * i;
            if (full || (coneRangeMin <= b && b < coneRangeMax))
            {
                if (CastRadialRay(in rays, i, out var hit)) AddRadialHit(in rays, i, in hit, ref previousHit);
                else
                {
                    // Stepping out from an obstacle to the square's outline.
                    if (b != 0f && previousHit) verts.Add(rays.RimPoint(circleRef[i]));
                    previousHit = false;
                    // The square's corners; between them a run of missed rays is a straight side.
                    if (IsCornerRay(i, n)) verts.Add(rays.RimPoint(circleRef[i]));
                }
            }

            if (!full && b >= coneRangeMax && !coneEdgeGenerated)
            {
                // The first ray at or past the cone's far edge closes the wedge.
                if (CastRadialRay(in rays, i, out var hit)) AddRadialHit(in rays, i, in hit, ref previousHit);
                else
                {
                    var end = rays.RimPoint(circleRef[i]);
                    if (b != 0f && previousHit) verts.Add(end);
                    verts.Add(end);
                    previousHit = false;
                }
                coneEdgeGenerated = true;
            }
        }
    }

    private static bool IsCornerRay(int i, int n)
    {
        // Rays at 45°, 135°, 225° and 315°: indices n/8, 3n/8, 5n/8, 7n/8; counts that are no multiple of 8 have none.
        if (n % 8 != 0) return false;
        int eighth = n / 8;
        return eighth != 0 && i % eighth == 0 && (i / eighth & 1) == 1;
    }

    private bool CastRadialRay(in RayContext rays, int i, out LightRayHit hit)
    {
        var dir = rays.WorldDirection(circleRef[i]);
        return CastLightRay(rays.Origin, dir, lightRadius, out hit);
    }

    private void AddRadialHit(in RayContext rays, int i, in LightRayHit hit, ref bool previousHit)
    {
        ReportHit(in hit);
        // Stepping in from the square's outline to the obstacle.
        if (!previousHit) verts.Add(rays.RimPoint(circleRef[i - 1]));

        Vec3 world;
        if (hit.Hit2D && hit.Hit3D)
        {
            var flat = new Vec3(hit.Point2D.X, hit.Point2D.Y, 0f);
            world = Vec3.Distance(flat, rays.Origin) < hit.Distance3D ? flat : hit.Point3D;
        }
        else if (hit.Hit2D) world = new Vec3(hit.Point2D.X, hit.Point2D.Y, rays.Origin.Z);
        else world = hit.Point3D;
        verts.Add(rays.ToLocal(world));

        int last = verts.Count - 1;
        if (last >= 2 && IsStraightRun(last - 2, last - 1, last)) verts.RemoveAt(last - 1);
        previousHit = true;
    }

    /// <summary>
    /// Whether three vertices run straight on, so the middle one can go: the directions p0→p1 and p1→p2 differ by a
    /// squared length of at most 0.01, which lets the outline turn by up to about 5.7° at p1.
    /// </summary>
    private bool IsStraightRun(int i0, int i1, int i2)
    {
        prevPoints[0] = verts[i0];
        prevPoints[1] = verts[i1];
        prevPoints[2] = verts[i2];
        var u = (prevPoints[0] - prevPoints[1]).Normalized;
        var v = (prevPoints[1] - prevPoints[2]).Normalized;
        return (u - v).SqrMagnitude <= 0.01f;
    }
}
