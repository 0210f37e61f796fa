using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

// Soft shadow edges of a radial light that shines from a disc (LightBuildInputs.SourceRadius) instead of a point.
//
// The hard fan stays as it is. Where a rim ray stops at a collider and its neighbour passes it and goes much further,
// the collider's corner C casts a shadow edge; the rays between the two find C more closely as they are cast. Seen
// from a disc of radius R whose centre is the light, the region of full shadow (the umbra) behind C is bounded by the
// line from the disc's tangent point through C, which leaves C asin(R / d) further into the shadow than the hard edge
// (d: distance from the light to C). Between the two lies a penumbra: a fan of rays from C, each cast so that
// colliders in the way still stop it, out to the mesh's square, whose vertex colours fade from the light's colour on
// the hard edge to nothing on the umbra's edge. Where the line at a ray's angle would cut through the collider itself
// (a back face running nearly along the shadow, or a round collider), the ray starts where that line touches the
// collider instead, so the umbra's edge is still the line that touches both the disc and the collider. The lit side
// of the hard edge is left as the hard fan draws it: the umbra agrees with a disc source's while the outer half of
// its penumbra stays fully lit.
internal readonly partial struct LightMeshBuilder
{
    // A neighbour counts as passing a corner when it reaches this many ray steps' worth of arc further than the ray
    // that stopped: a collider's face seen at a grazing angle of less than about 7° looks like a corner too.
    private const float CornerGapSteps = 8f;
    // Halvings of the angle between the two rays to find the corner: the corner is then known to 1/16 of a ray step.
    private const int CornerBisections = 4;
    // Halvings of the angle between the last penumbra ray short of the umbra's edge and the first past it.
    private const int UmbraEdgeBisections = 4;
    // Penumbra rays per corner (besides the one that fills the hard fan's gap on the lit side), about one per three ray
    // steps: the fade is smooth, and each ray is a cast of its own.
    private const int MinPenumbraRays = 2, MaxPenumbraRays = 8;
    private const float PenumbraRaySteps = 3f;
    // A disc that reaches (almost) to the corner would turn the umbra's edge by up to 90°; the fan stops at 80°.
    private static readonly float MaxUmbraSin = MathF.Sin(80f * Mathf.Deg2Rad);

    /// <summary>Corners whose penumbrae a soft light's lists are sized for once it keeps rebuilding; more grow them.</summary>
    internal const int ReservedPenumbraCorners = 16;
    /// <summary>Vertices those penumbrae can take: per corner each ray's end and up to two starts per pair of rays.</summary>
    internal const int ReservedPenumbraVertices = ReservedPenumbraCorners * 3 * (MaxPenumbraRays + ExtraPenumbraRays + 2);

    private bool SoftShadows => _in.SourceRadius > 0f && _in.Type == LightTypeSetting.Radial;

    private static LightRaySample HitSample(in RayContext rays, int i, in LightRayHit hit)
    {
        var end = RadialHitPoint(in hit, rays.Origin);
        var collider = RadialHitCollider(in hit, rays.Origin);
        return new LightRaySample(i, true, FlatDistance(end, rays.Origin), end, collider, HitNormal(in hit, collider));
    }

    /// <summary>
    /// Looks for a shadow corner between the rim ray just cast and the one cast before it, then keeps it as the one
    /// before the next. The corner rays start at the light with the rim's reach, as the rim's rays do, and so keep the
    /// ray caster's gathering of the colliders around the light.
    /// </summary>
    private void Sampled(in RayContext rays, in LightRaySample ray, ref LightRaySample previous, ref bool previousHit)
    {
        if (previous.Index == ray.Index - 1)
        {
            float gap = CornerGapSteps * MathF.Tau / (int)_in.Detail;
            // A ray that goes on to the same collider did not pass a corner of a convex one but slid along its face.
            if (!(previous.Hit && ray.Hit && ReferenceEquals(previous.Collider, ray.Collider)))
            {
                if (previous.Hit && ray.Distance - previous.Distance > previous.Distance * gap) FindCorner(in rays, in previous, in ray, ref previousHit);
                else if (ray.Hit && previous.Distance - ray.Distance > ray.Distance * gap) FindCorner(in rays, in ray, in previous, ref previousHit);
            }
        }
        previous = ray;
    }

    /// <summary>The object of the collider whose hit <see cref="RadialHitPoint"/> takes.</summary>
    private static Transform? RadialHitCollider(in LightRayHit hit, Vec3 origin)
    {
        if (hit.Hit2D && hit.Hit3D)
            return Vec3.Distance(new Vec3(hit.Point2D.X, hit.Point2D.Y, 0f), origin) < hit.Distance3D ? hit.Transform2D : hit.Transform3D;
        return hit.Hit2D ? hit.Transform2D : hit.Transform3D;
    }

    private static float FlatDistance(Vec3 a, Vec3 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y;
        return MathF.Sqrt(x * x + y * y);
    }

    /// <summary>Adds a penumbra fan at each shadow corner the rim found.</summary>
    private void BuildPenumbras()
    {
        var corners = _out.Corners;
        var rays = new RayContext(_in.Pose, _in.ConeStart, _in.Radius);
        float step = MathF.Tau / (int)_in.Detail;
        for (int c = 0; c < corners.Count; c++) AddPenumbraFan(in rays, corners[c], step);
    }

    /// <summary>
    /// Narrows the angle between a ray that stopped near a corner and its neighbour that passed it, records the
    /// corner (its apex lies on the nearest passing ray at the distance of the farthest stopping one, just outside it)
    /// and adds those two rays to the rim, so the hard fan runs along the hard edge itself.
    /// </summary>
    private void FindCorner(in RayContext rays, in LightRaySample stopped, in LightRaySample passed, ref bool previousHit)
    {
        // Rays that stop hitting near the end of their reach mostly meet a collider that runs out of range, not a
        // corner; and a corner there would have little penumbra left before the square.
        if (stopped.Distance >= _in.Radius * 0.9f) return;
        var table = _in.Directions;
        Vec2 from = table[stopped.Index], to = table[passed.Index];
        // A narrowing ray still meets the corner's collider when it stops short of halfway to where the passing ray went.
        float limit = stopped.Distance + (passed.Distance - stopped.Distance) * 0.5f;
        float near = 0f, far = 1f, distance = stopped.Distance, farDistance = passed.Distance;
        Vec3 nearest = stopped.End, nearestNormal = stopped.Normal, farEnd = passed.End;
        bool farHit = passed.Hit;
        for (int s = 0; s < CornerBisections; s++)
        {
            float t = (near + far) * 0.5f;
            var dir = rays.WorldDirection(from + (to - from) * t);
            float d = float.PositiveInfinity;
            bool hits = CastLightRay(rays.Origin, dir, _in.Radius, out var hit);
            var end = hits ? RadialHitPoint(in hit, rays.Origin) : default;
            if (hits)
            {
                d = FlatDistance(end, rays.Origin);
                if (d < limit)
                {
                    (near, distance, nearest) = (t, d, end);
                    nearestNormal = HitNormal(in hit, RadialHitCollider(in hit, rays.Origin));
                    continue;
                }
            }
            (far, farDistance, farEnd, farHit) = (t, d, end, hits);
        }
        // A face seen at a grazing angle narrows to no jump at all, a corner keeps its jump.
        if (float.IsFinite(passed.Distance) && farDistance - distance <= (passed.Distance - stopped.Distance) * 0.25f) return;

        var hard = rays.WorldDirection(from + (to - from) * far).Normalized;
        var stoppedDir = rays.WorldDirection(from + (to - from) * near);
        // The light's plane: the fan turns about its normal, toward the side the stopping ray lies on.
        var across = Vec3.Cross(rays.Rotation * Vec3.Forward, hard);
        if (Vec3.Dot(across, stoppedDir) < 0f) across = -across;
        across = across.Normalized;

        // The two rays join the rim in the order of their steps, as the rim's own would, with the apex between them
        // on the passing one: the fan's triangles then end at the corner on the shadow side of the hard edge.
        Vec2 nearEntry = from + (to - from) * near, farEntry = from + (to - from) * far;
        var apex = rays.Origin + hard * distance;
        if (stopped.Index < passed.Index)
        {
            AddRimRay(in rays, nearEntry, from, true, nearest, ref previousHit);
            AddRimRay(in rays, farEntry, nearEntry, true, apex, ref previousHit);
            AddRimRay(in rays, farEntry, farEntry, farHit, farEnd, ref previousHit);
        }
        else
        {
            AddRimRay(in rays, farEntry, to, farHit, farEnd, ref previousHit);
            AddRimRay(in rays, farEntry, farEntry, true, apex, ref previousHit);
            AddRimRay(in rays, nearEntry, farEntry, true, nearest, ref previousHit);
        }
        // The stopping ray and the nearest narrowing one met the collider at two points short of the corner: where
        // their normals differ, the collider is round there, with the circle through both.
        float round = Roundness(rays.Origin, across, distance, stopped.End, stopped.Normal, nearest, nearestNormal, out var centre);
        _out.Corners.Add(new PenumbraCorner(apex, hard, across, distance, stopped.Collider, round, centre));
    }

    /// <summary>
    /// A ray between two of the rim's, added to the rim as <see cref="AddRadialHit"/> and the rim's misses add theirs:
    /// stepping in from the square's outline to a hit, stepping out to it after one. <paramref name="entry"/> and
    /// <paramref name="before"/> (the previous ray's) need not lie on the square: they are scaled out to it.
    /// </summary>
    private void AddRimRay(in RayContext rays, Vec2 entry, Vec2 before, bool hit, Vec3 end, ref bool previousHit)
    {
        var verts = _out.Vertices;
        if (hit)
        {
            if (!previousHit) verts.Add(rays.RimPoint(OnSquare(before)));
            verts.Add(rays.ToLocal(end));
            int last = verts.Count - 1;
            if (last >= 2 && IsStraightRun(last - 2, last - 1, last)) verts.RemoveAt(last - 1);
        }
        else if (previousHit) verts.Add(rays.RimPoint(OnSquare(entry)));
        previousHit = hit;
    }

    private static Vec2 OnSquare(Vec2 entry) => entry / MathF.Max(MathF.Abs(entry.X), MathF.Abs(entry.Y));

    /// <summary>
    /// The penumbra of one corner: rays at angles from the hard edge to the umbra's edge, each cast and cut at the square.
    /// Each ray starts where the line at its angle touches the collider: at the corner while that line clears the
    /// collider, further along its back (the next corner of a face that runs nearly along the shadow, or along a
    /// curve) once it would cut through it. Between two neighbouring rays lies one triangle, or two where their starts
    /// differ, with apex vertices of their own whose fade is the rays' halved, so a triangle's colour changes across
    /// the penumbra and hardly along it.
    /// </summary>
    private void AddPenumbraFan(in RayContext rays, in PenumbraCorner corner, float step)
    {
        var apexSquare = rays.ToSquare(corner.Apex);
        if (MathF.Abs(apexSquare.X) >= _in.Radius || MathF.Abs(apexSquare.Y) >= _in.Radius) return;
        float umbra = UmbraAngle(in rays, in corner, corner.Apex);
        int count = Math.Clamp((int)MathF.Ceiling(umbra / (step * PenumbraRaySteps)), MinPenumbraRays, MaxPenumbraRays);
        float angleStep = umbra / count;

        Span<PenumbraRay> fan = stackalloc PenumbraRay[MaxPenumbraRays + ExtraPenumbraRays + 2];
        int rayCount = 0;
        bool cone = _in.ConeAngle != 360f;
        var apex = corner.Apex;

        // The rays from one start are all cast as far as the farther of the fan's outer two reaches the square, so that
        // the caster gathers the colliders about that start once (a ray that reaches further is cast as far as it needs).
        float reach = MathF.Max(Exit(in rays, apex, corner.HardEdge), Exit(in rays, apex, Direction(in corner, umbra))) * 1.05f;

        // While the rays start at the corner its umbra angle is known; once they start further along the collider, the
        // umbra's edge is found between the last ray short of it and the first past it, unless the collider is round.
        float edge = umbra, previous = 0f;
        bool moved = false;
        // On a round collider (its circle found with the corner) the line at each angle touches at the centre plus the
        // radius along its lit normal, and the umbra's edge is where that line is tangent to the disc too: the starts
        // follow without searching, once the first one away from the corner proves to touch.
        float round = corner.Round;
        bool roundKnown = round > 0f, roundChecked = false;
        if (roundKnown) edge = RoundUmbraAngle(in rays, in corner, round);
        float tolerance = SupportTolerance(in rays, apex);
        for (int k = 0; k <= MaxPenumbraRays + ExtraPenumbraRays; k++)
        {
            float angle = k * angleStep;
            bool last = (!moved || roundKnown) && (angle >= edge || k == MaxPenumbraRays + ExtraPenumbraRays);
            if (last) angle = edge;
            // A cone's penumbra stays inside the cone: a ray pointing out of it ends the fan.
            if (cone && !InCone(in rays, Direction(in corner, angle))) break;
            Frame(in corner, angle, out var dir, out var lit);
            Vec3 end = default;
            bool clear = false, found = false;
            if (roundKnown && k > 0)
            {
                // The first start away from the corner is checked to touch the collider; the others follow.
                var start = BesideRound(in corner, round, lit, tolerance);
                var met = start;
                if (!CastPenumbraRay(in rays, in corner, start, dir, reach, out end))
                {
                    roundKnown = false;
                    apex = Support(in rays, in corner, start, angle, end);
                    moved = found = true;
                }
                else if (roundChecked || LineMeetsCollider(in rays, in corner, start - lit * tolerance, dir, ref met))
                {
                    apex = start;
                    found = clear = roundChecked = moved = true;
                }
                else
                {
                    roundKnown = false;
                    edge = umbra;
                    last = angle >= edge;
                    if (last) { angle = edge; Frame(in corner, angle, out dir, out lit); }
                }
            }
            if (!found)
            {
                clear = CastPenumbraRay(in rays, in corner, apex, dir, reach, out end);
                if (!clear)
                {
                    // The line at this angle cuts through the corner's collider: it touches further along the collider.
                    apex = Support(in rays, in corner, apex, angle, end);
                    moved = true;
                }
            }
            float h = Vec3.Dot(apex - rays.Origin, lit) / _in.SourceRadius;
            bool recast = !clear;
            if (moved && !roundKnown && !last && (h >= 1f || k == MaxPenumbraRays + ExtraPenumbraRays))
            {
                angle = UmbraEdge(in rays, in corner, previous, angle, ref apex);
                last = recast = true;
            }
            if (recast) CastPenumbraRay(in rays, in corner, apex, Direction(in corner, angle), reach, out end);
            fan[rayCount++] = new PenumbraRay(apex, end, last ? 0f : PenumbraFade(h));
            if (last) break;
            previous = angle;
        }
        if (rayCount >= 2) AddPenumbraTriangles(in rays, fan[..rayCount]);
    }

    /// <summary>
    /// The radius of the circle through <paramref name="a"/> and <paramref name="b"/> with the outward normals there,
    /// when it also touches the hard edge (the line from <paramref name="light"/> along which the collider lies on the
    /// side of <paramref name="shadowSide"/>); 0 when the normals do not differ (a flat face) or no such circle fits.
    /// </summary>
    private static float Roundness(Vec3 light, Vec3 shadowSide, float distance, Vec3 a, Vec3 normalA, Vec3 b, Vec3 normalB, out Vec3 centre)
    {
        // Both points lie a radius out from the centre along their normals: a - b = r (normalA - normalB).
        var turn = normalA - normalB;
        float square = turn.SqrMagnitude;
        float radius = square > 1e-4f ? Vec3.Dot(a - b, turn) / square : 0f;
        centre = a - normalA * radius;
        if (!(radius > 0f && radius < distance)) return 0f;
        bool fits = (b - normalB * radius - centre).Magnitude <= radius * 0.02f
            && MathF.Abs(Vec3.Dot(centre - light, shadowSide) - radius) <= radius * 0.05f + distance * 2e-3f;
        return fits ? radius : 0f;
    }

    private static Vec3 HitNormal(in LightRayHit hit, Transform? collider)
        => hit.Hit2D && ReferenceEquals(collider, hit.Transform2D) ? new Vec3(hit.Normal2D.X, hit.Normal2D.Y, 0f) : hit.Normal3D;

    /// <summary>
    /// Just outside where the line with lit normal <paramref name="lit"/> touches the corner's round collider of
    /// <paramref name="radius"/>, by half the touching tolerance: a ray along the tangent from the outline itself
    /// might count as entering.
    /// </summary>
    private static Vec3 BesideRound(in PenumbraCorner corner, float radius, Vec3 lit, float tolerance)
        => corner.RoundCentre + lit * (radius + tolerance * 0.5f);

    /// <summary>The unit direction at <paramref name="angle"/> from the hard edge and its lit normal, with one sine and cosine.</summary>
    private static void Frame(in PenumbraCorner corner, float angle, out Vec3 dir, out Vec3 lit)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        dir = corner.HardEdge * cos + corner.ShadowSide * sin;
        lit = corner.HardEdge * sin - corner.ShadowSide * cos;
    }

    /// <summary>
    /// The angle at which the line touching the round collider is tangent to the source disc: the centre lies
    /// R - r from it, q_u sin a - q_s cos a = R - r with q the centre from the light in the corner's frame.
    /// </summary>
    private float RoundUmbraAngle(in RayContext rays, in PenumbraCorner corner, float radius)
    {
        var q = corner.RoundCentre - rays.Origin;
        float along = Vec3.Dot(q, corner.HardEdge), aside = Vec3.Dot(q, corner.ShadowSide);
        float reach = MathF.Sqrt(along * along + aside * aside);
        float angle = MathF.Atan2(aside, along) + MathF.Asin(Mathf.Clamp((_in.SourceRadius - radius) / reach, -MaxUmbraSin, MaxUmbraSin));
        return Mathf.Clamp(angle, 0f, MathF.Asin(MaxUmbraSin));
    }

    private static float SupportTolerance(in RayContext rays, Vec3 apex) => MathF.Max(1e-4f, FlatDistance(apex, rays.Origin) * 1e-3f);

    /// <summary>A penumbra ray: where it starts and ends (world) and the share of the light its end vertex shows.</summary>
    private readonly record struct PenumbraRay(Vec3 Start, Vec3 End, float Fade);

    // Rays past the fan's planned count, for an umbra edge that turns further once the rays start further along.
    private const int ExtraPenumbraRays = 4;

    /// <summary>Vertices and triangles of a fan's rays: each ray's end, then per neighbouring pair their own start vertices.</summary>
    private void AddPenumbraTriangles(in RayContext rays, ReadOnlySpan<PenumbraRay> fan)
    {
        var verts = _out.Vertices;
        var fades = _out.Fades;
        var tris = _out.Triangles;
        int ends = verts.Count;
        foreach (var ray in fan)
        {
            verts.Add(rays.ToLocal(ray.End));
            fades.Add(ray.Fade);
        }
        for (int r = 0; r + 1 < fan.Length; r++)
        {
            float fade = (fan[r].Fade + fan[r + 1].Fade) * 0.5f;
            int a = verts.Count;
            verts.Add(rays.ToLocal(fan[r].Start));
            fades.Add(fade);
            if (fan[r + 1].Start == fan[r].Start) AddClockwise(a, ends + r, ends + r + 1);
            else
            {
                // The quad between two rays whose starts differ is cut from the later start, which lies further along
                // the collider: the earlier start lies beyond the later ray's line, toward the umbra.
                verts.Add(rays.ToLocal(fan[r + 1].Start));
                fades.Add(fade);
                AddClockwise(a, ends + r, a + 1);
                AddClockwise(a + 1, ends + r, ends + r + 1);
            }
        }

        // Clockwise, as the fan's triangles are.
        void AddClockwise(int a, int b, int c)
        {
            Vec3 p = verts[b] - verts[a], q = verts[c] - verts[a];
            bool clockwise = p.X * q.Y - p.Y * q.X < 0f;
            tris.Add(a); tris.Add(clockwise ? b : c); tris.Add(clockwise ? c : b);
        }
    }

    /// <summary>Unit direction at <paramref name="angle"/> (radians) from the corner's hard edge toward its shadow side.</summary>
    private static Vec3 Direction(in PenumbraCorner corner, float angle)
        => corner.HardEdge * MathF.Cos(angle) + corner.ShadowSide * MathF.Sin(angle);

    /// <summary>Unit normal of <see cref="Direction"/> pointing to the lit side.</summary>
    private static Vec3 LitNormal(in PenumbraCorner corner, float angle)
        => corner.HardEdge * MathF.Sin(angle) - corner.ShadowSide * MathF.Cos(angle);

    /// <summary>
    /// The angle from the hard edge of the line through <paramref name="apex"/> that is tangent to the source disc with
    /// the disc on its shadow side: the umbra's edge when the collider touches that line at the apex.
    /// </summary>
    private float UmbraAngle(in RayContext rays, in PenumbraCorner corner, Vec3 apex)
    {
        var d = apex - rays.Origin;
        float along = Vec3.Dot(d, corner.HardEdge), aside = Vec3.Dot(d, corner.ShadowSide);
        float distance = MathF.Sqrt(along * along + aside * aside);
        return MathF.Atan2(aside, along) + MathF.Asin(MathF.Min(_in.SourceRadius / distance, MaxUmbraSin));
    }

    /// <summary>
    /// Casts a penumbra ray from <paramref name="start"/> along <paramref name="dir"/> as far as the square (at least
    /// <paramref name="reach"/>, the fan's common length); false when the corner's own collider stops it, so the line
    /// cuts through the collider.
    /// </summary>
    private bool CastPenumbraRay(in RayContext rays, in PenumbraCorner corner, Vec3 start, Vec3 dir, float reach, out Vec3 end)
    {
        float exit = Exit(in rays, start, dir);
        if (CastLightRay(start, dir, MathF.Max(reach, exit), out var hit))
        {
            end = RadialHitPoint(in hit, start);
            if (FlatDistance(end, start) <= exit)
            {
                if (ReferenceEquals(RadialHitCollider(in hit, start), corner.Collider)) return false;
                ReportHit(in hit);
                return true;
            }
        }
        end = start + dir * exit;
        return true;
    }

    /// <summary>How far a ray from <paramref name="start"/> (world) along <paramref name="dir"/> runs inside the mesh's square, in world units.</summary>
    private static float Exit(in RayContext rays, Vec3 start, Vec3 dir)
    {
        var from = rays.ToSquare(start);
        return rays.SquareExit(from, rays.ToSquare(start + dir) - from);
    }

    /// <summary>
    /// Where the line at <paramref name="angle"/> touches the corner's collider, found by moving the line toward the
    /// lit side from <paramref name="apex"/> (doubling, then halving the move) until it just clears the collider; the
    /// point returned lies on the clearing line beside the last point where it still met the collider.
    /// </summary>
    private Vec3 Support(in RayContext rays, in PenumbraCorner corner, Vec3 apex, float angle, Vec3 met)
    {
        var dir = Direction(in corner, angle);
        var lit = LitNormal(in corner, angle);
        float tolerance = SupportTolerance(in rays, apex);
        float limit = _in.Radius;
        float blocked = 0f, clear = tolerance;
        while (LineMeetsCollider(in rays, in corner, apex + lit * clear, dir, ref met))
        {
            blocked = clear;
            clear *= 2f;
            if (clear > limit) return apex + lit * clear;
        }
        while (clear - blocked > tolerance)
        {
            float mid = (blocked + clear) * 0.5f;
            if (LineMeetsCollider(in rays, in corner, apex + lit * mid, dir, ref met)) blocked = mid;
            else clear = mid;
        }
        return met + lit * (clear - Vec3.Dot(met - apex, lit));
    }

    /// <summary>
    /// The umbra's edge where the collider touches it away from the corner: the line tangent to the source disc (the
    /// disc on its shadow side) that just clears the collider, turned by halving between <paramref name="clear"/>,
    /// whose tangent line clears it, and <paramref name="blocked"/>, whose does not. <paramref name="apex"/> becomes
    /// the point of that line beside the collider.
    /// </summary>
    private float UmbraEdge(in RayContext rays, in PenumbraCorner corner, float clear, float blocked, ref Vec3 apex)
    {
        Vec3 met = apex;
        for (int s = 0; s < UmbraEdgeBisections; s++)
        {
            float mid = (clear + blocked) * 0.5f;
            if (LineMeetsCollider(in rays, in corner, OnTangent(in rays, in corner, apex, mid), Direction(in corner, mid), ref met)) blocked = mid;
            else clear = mid;
        }
        apex = OnTangent(in rays, in corner, apex, clear);
        return clear;
    }

    /// <summary>The point beside <paramref name="point"/> on the line at <paramref name="angle"/> tangent to the source disc.</summary>
    private Vec3 OnTangent(in RayContext rays, in PenumbraCorner corner, Vec3 point, float angle)
    {
        var lit = LitNormal(in corner, angle);
        return point + lit * (_in.SourceRadius - Vec3.Dot(point - rays.Origin, lit));
    }

    /// <summary>
    /// Whether the line through <paramref name="point"/> along <paramref name="dir"/>, from a little behind the point
    /// (on the light's side, which is clear) to the square, meets the corner's collider first; then <paramref name="met"/> is where.
    /// </summary>
    private bool LineMeetsCollider(in RayContext rays, in PenumbraCorner corner, Vec3 point, Vec3 dir, ref Vec3 met)
    {
        var start = point - dir * (corner.Distance * 0.05f);
        if (!CastLightRay(start, dir, Exit(in rays, start, dir), out var hit) || !ReferenceEquals(RadialHitCollider(in hit, start), corner.Collider)) return false;
        met = RadialHitPoint(in hit, start);
        return true;
    }

    /// <summary>
    /// The share of the light a point in the penumbra gets, 1 on the hard edge to 0 on the umbra's edge, from
    /// <paramref name="h"/>: the distance from the light to the line from the point through the corner, over the
    /// source radius. It is the part of the disc seen past the corner, against the half disc seen on the hard edge.
    /// </summary>
    internal static float PenumbraFade(float h)
    {
        h = Mathf.Clamp01(h);
        return (MathF.Acos(h) - h * MathF.Sqrt(1f - h * h)) * (2f / MathF.PI);
    }

    /// <summary>Whether a world direction points into the cone's window of ray steps.</summary>
    private bool InCone(in RayContext rays, Vec3 dir)
    {
        var local = rays.ToSquare(rays.Origin + dir) - rays.ToSquare(rays.Origin);
        // Table entry i points at step b(i) + 180°.
        float b = MathF.Atan2(local.Y, local.X) * Mathf.Rad2Deg - 180f;
        if (b < 0f) b += 360f;
        var (min, max) = ConeWindow(_in.ConeAngle);
        return b >= min && b <= max;
    }
}
