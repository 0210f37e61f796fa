using System.Runtime.InteropServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

/// <summary>
/// Builds a light's mesh into <see cref="LightMeshBuffers"/> from its <see cref="LightBuildInputs"/>, casting its rays
/// through a <see cref="LightRayCaster"/>: the radial fan (optionally a cone), the shadow quads or the directional beam
/// strip, each with its triangles, UVs, colours and normals, and the objects its rays hit. It reads nothing but what it
/// is handed and writes nothing but the buffers, so a worker can build a light while the game thread waits, and two
/// builds from matching inputs against the same colliders give the same mesh, bit for bit.
/// </summary>
internal readonly partial struct LightMeshBuilder
{
    private const float Deg2RadExact = 0.017453292f;
    private static readonly Vec3 MeshNormal = new(0f, 0f, -1f);

    private readonly LightBuildInputs _in;
    private readonly LightRayCaster _rays;
    private readonly LightMeshBuffers _out;

    public LightMeshBuilder(in LightBuildInputs inputs, LightRayCaster rays, LightMeshBuffers output)
    {
        _in = inputs;
        _rays = rays;
        _out = output;
    }

    /// <summary>Builds the mesh of the inputs' kind of light. A build that reports no hits leaves the hit list alone.</summary>
    public void Build()
    {
        if (_in.ReportsHits) _out.Hits.Clear();
        _out.Fades.Clear();
        // The exact outline casts no ray.
        if (UsesExactOutline) { BuildExactOutline(); return; }
        // Radial and shadow rays all start at the light and reach at most its radius: one fan for the caster.
        bool fan = _in.Colliders2D && _in.Type is LightTypeSetting.Radial or LightTypeSetting.Shadow
            && _rays.BeginFan(new Vec2(_in.Pose.Position.X, _in.Pose.Position.Y), _in.Radius, _in.ShadowLayer);
        try
        {
            BuildMesh();
        }
        finally
        {
            if (fan) _rays.EndFan();
        }
    }

    private void BuildMesh()
    {
        switch (_in.Type)
        {
            case LightTypeSetting.Radial:
                BuildRadialVertices();
                FanTriangles();
                if (SoftShadows) BuildPenumbras();
                FillRadialUvs(_out, _in.ConeStart, _in.Radius);
                FillColors(_out, _in.Color);
                FillNormals(_out);
                break;
            case LightTypeSetting.Directional:
                BuildBeamVertices();
                StripTriangles();
                BeamUvs();
                FillColors(_out, _in.Color);
                FillNormals(_out);
                break;
            case LightTypeSetting.Shadow:
                BuildShadowQuads();
                break;
        }
    }

    // ---- the direction table ------------------------------------------------------------------

    /// <summary>
    /// Fills the direction table for <paramref name="n"/> ray steps: entry i is where the ray at b(i) + 180° leaves the
    /// square [−1, 1]², so that scaled by the radius the table traces the square's outline; entries are not normalised.
    /// </summary>
    public static void FillDirections(List<Vec2> table, int n)
    {
        table.Clear();
        if (n < 0) return;
        // The table always holds n + 1 entries: size it once rather than through every doubling.
        table.EnsureCapacity(n + 1);
        float step = 360f / n;
        for (int i = 0; i <= n; i++)
        {
            float d = step * i;
            float a = d * Deg2RadExact;
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            float t = sin / cos, c = cos / sin;
            if (d <= 45f || d >= 315f) table.Add(new Vec2(-1f, -t));
            else if (d < 135f) table.Add(new Vec2(-c, -1f));
            else if (d <= 225f) table.Add(new Vec2(1f, t));
            else table.Add(new Vec2(c, 1f));
        }
    }

    /// <summary>The angular window of a cone in ray-step degrees, centred on 180°.</summary>
    public static (float Min, float Max) ConeWindow(float coneAngle)
        => coneAngle == 360f ? (0f, 360f) : ((360f - coneAngle) * 0.5f, coneAngle * 0.5f + 180f);

    // ---- the radial light ---------------------------------------------------------------------
    // A fan about the light's origin whose rim follows the nearest obstacle along each ray and, where nothing blocks,
    // the outline of a square of half-size Radius.

    /// <summary>The fan's vertices: the centre, then the rim.</summary>
    private void BuildRadialVertices()
    {
        int n = (int)_in.Detail;
        var verts = _out.Vertices;
        verts.Clear();
        if (_in.ConeAngle != 0f)
        {
            verts.Add(Vec3.Zero);
            if (n >= 0) BuildRadialRim(n);
        }
    }

    private void BuildRadialRim(int n)
    {
        var verts = _out.Vertices;
        var table = _in.Directions;
        var rays = new RayContext(_in.Pose, _in.ConeStart, _in.Radius);
        var (coneMin, coneMax) = ConeWindow(_in.ConeAngle);
        float step = 360f / n;
        bool full = _in.ConeAngle == 360f;
        bool previousHit = true;
        bool coneEdgeGenerated = false;
        bool soft = SoftShadows;
        var corners = new CornerRays(n);
        // A soft-shadowed build looks for shadow corners between each two neighbouring rays as it casts them, and puts
        // the rays that narrow each corner down, with the corner's apex, into the rim before the second ray's vertices.
        var previous = new LightRaySample(int.MinValue, false, 0f, default, null);
        if (soft) _out.Corners.Clear();
        for (int i = 0; i <= n; i++)
        {
            float b = step * i;
            if (full || (coneMin <= b && b < coneMax))
            {
                if (CastRadialRay(in rays, i, out var hit))
                {
                    if (soft) Sampled(in rays, HitSample(in rays, i, in hit), ref previous, ref previousHit);
                    AddRadialHit(in rays, i, in hit, ref previousHit);
                }
                else
                {
                    if (soft) Sampled(in rays, new LightRaySample(i, false, float.PositiveInfinity, default, null), ref previous, ref previousHit);
                    // Stepping out from an obstacle to the square's outline.
                    if (b != 0f && previousHit) verts.Add(rays.RimPoint(table[i]));
                    previousHit = false;
                    // The square's corners; between them a run of missed rays is a straight side.
                    if (corners.IsCorner(i)) verts.Add(rays.RimPoint(table[i]));
                }
            }

            if (!full && b >= coneMax && !coneEdgeGenerated)
            {
                // The first ray at or past the cone's far edge closes the wedge.
                if (CastRadialRay(in rays, i, out var hit))
                {
                    if (soft) Sampled(in rays, HitSample(in rays, i, in hit), ref previous, ref previousHit);
                    AddRadialHit(in rays, i, in hit, ref previousHit);
                }
                else
                {
                    if (soft) Sampled(in rays, new LightRaySample(i, false, float.PositiveInfinity, default, null), ref previous, ref previousHit);
                    var end = rays.RimPoint(table[i]);
                    if (b != 0f && previousHit) verts.Add(end);
                    verts.Add(end);
                    previousHit = false;
                }
                coneEdgeGenerated = true;
            }
        }
    }

    /// <summary>
    /// The rays at the square's corners, 45°, 135°, 225° and 315°: indices n/8, 3n/8, 5n/8 and 7n/8; counts that are no
    /// multiple of 8 have none. Worked out once per rim rather than by integer divisions at every ray.
    /// </summary>
    private readonly struct CornerRays(int n)
    {
        private readonly int _eighth = n % 8 == 0 ? n / 8 : 0;

        public bool IsCorner(int i) => _eighth != 0 && (i == _eighth || i == 3 * _eighth || i == 5 * _eighth || i == 7 * _eighth);
    }

    private bool CastRadialRay(in RayContext rays, int i, out LightRayHit hit)
    {
        var dir = rays.WorldDirection(_in.Directions[i]);
        return CastLightRay(rays.Origin, dir, _in.Radius, out hit);
    }

    private void AddRadialHit(in RayContext rays, int i, in LightRayHit hit, ref bool previousHit)
    {
        var verts = _out.Vertices;
        ReportHit(in hit);
        // Stepping in from the square's outline to the obstacle.
        if (!previousHit) verts.Add(rays.RimPoint(_in.Directions[i - 1]));

        verts.Add(rays.ToLocal(RadialHitPoint(in hit, rays.Origin)));

        int last = verts.Count - 1;
        if (last >= 2 && IsStraightRun(last - 2, last - 1, last)) verts.RemoveAt(last - 1);
        previousHit = true;
    }

    /// <summary>Where a radial ray from <paramref name="origin"/> ended: the nearer of its 2D and 3D hits.</summary>
    private static Vec3 RadialHitPoint(in LightRayHit hit, Vec3 origin)
    {
        if (hit.Hit2D && hit.Hit3D)
        {
            var flat = new Vec3(hit.Point2D.X, hit.Point2D.Y, 0f);
            return Vec3.Distance(flat, origin) < hit.Distance3D ? flat : hit.Point3D;
        }
        if (hit.Hit2D) return new Vec3(hit.Point2D.X, hit.Point2D.Y, origin.Z);
        return hit.Point3D;
    }

    /// <summary>
    /// Whether three vertices run straight on, so the middle one can go: the directions p0→p1 and p1→p2 differ by a
    /// squared length of at most 0.01, which lets the outline turn by up to about 5.7° at p1.
    /// </summary>
    private bool IsStraightRun(int i0, int i1, int i2)
    {
        var verts = _out.Vertices;
        Vec3 p0 = verts[i0], p1 = verts[i1], p2 = verts[i2];
        var u = (p0 - p1).Normalized;
        var v = (p1 - p2).Normalized;
        return (u - v).SqrMagnitude <= 0.01f;
    }

    /// <summary>A fan about vertex 0, closed when the light is a full circle.</summary>
    private void FanTriangles()
    {
        var tris = _out.Triangles;
        int count = _out.Vertices.Count;
        bool closed = _in.ConeAngle == 360f && count > 1;
        // Three indices a rim vertex, written in place rather than added one by one.
        CollectionsMarshal.SetCount(tris, 3 * (Math.Max(0, count - 1) + (closed ? 1 : 0)));
        var t = CollectionsMarshal.AsSpan(tris);
        int k = 0;
        for (int i = 0; i < count - 1; i++)
        {
            t[k] = 0; t[k + 1] = i + 1; t[k + 2] = i;
            k += 3;
        }
        if (closed)
        {
            t[k] = 0; t[k + 1] = 1; t[k + 2] = count - 1;
        }
    }

    // ---- attributes every light can rebuild on its own ------------------------------------------

    /// <summary>Maps the unobstructed square onto the whole texture, turned back by the cone's start so the texture turns with it.</summary>
    public static void FillRadialUvs(LightMeshBuffers mesh, float coneStart, float radius)
    {
        var verts = CollectionsMarshal.AsSpan(mesh.Vertices);
        CollectionsMarshal.SetCount(mesh.Uvs, verts.Length);
        var uvs = CollectionsMarshal.AsSpan(mesh.Uvs);
        float a = -coneStart * Mathf.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            float qx = v.X * 0.5f / radius, qy = v.Y * 0.5f / radius;
            uvs[i] = new Vec2(qx * cos - qy * sin + 0.5f, qx * sin + qy * cos + 0.5f);
        }
    }

    /// <summary>One normal per vertex, facing the side the clockwise triangles show.</summary>
    public static void FillNormals(LightMeshBuffers mesh)
    {
        CollectionsMarshal.SetCount(mesh.Normals, mesh.Vertices.Count);
        CollectionsMarshal.AsSpan(mesh.Normals).Fill(MeshNormal);
    }

    /// <summary>The light's colour on every vertex; a penumbra's vertices (the last ones) take it times their fade.</summary>
    public static void FillColors(LightMeshBuffers mesh, Rgba color)
    {
        var fades = mesh.Fades;
        int lit = mesh.Vertices.Count - fades.Count;
        CollectionsMarshal.SetCount(mesh.Colors, Math.Max(0, lit) + fades.Count);
        var colors = CollectionsMarshal.AsSpan(mesh.Colors);
        colors[..Math.Max(0, lit)].Fill(color.ToRgba8());
        for (int i = 0; i < fades.Count; i++) colors[Math.Max(0, lit) + i] = (color * fades[i]).ToRgba8();
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>What one ray found: the 2D and the 3D hit, each with its point, its surface normal and the transform of the collider hit.</summary>
    private struct LightRayHit
    {
        public bool Hit2D;
        public Vec2 Point2D;
        public Vec2 Normal2D;
        public Transform? Transform2D;
        public bool Hit3D;
        public Vec3 Point3D;
        public Vec3 Normal3D;
        public float Distance3D;
        public Transform? Transform3D;
    }

    /// <summary>The light's pose with the turn of the direction table and the radius, taken once per build.</summary>
    private readonly struct RayContext
    {
        public readonly Vec3 Origin;
        public readonly Quat Rotation;
        private readonly LightPose _pose;
        private readonly float _cos, _sin, _radius;

        public RayContext(in LightPose pose, float turnDegrees, float radius)
        {
            _pose = pose;
            Origin = pose.Position;
            Rotation = pose.Rotation;
            float a = turnDegrees * Mathf.Deg2Rad;
            _cos = turnDegrees == 0f ? 1f : MathF.Cos(a);
            _sin = turnDegrees == 0f ? 0f : MathF.Sin(a);
            _radius = radius;
        }

        /// <summary>Local end of an unobstructed ray: the turned table entry scaled by the radius.</summary>
        public Vec3 RimPoint(Vec2 entry)
        {
            float x = entry.X * _radius, y = entry.Y * _radius;
            return new Vec3(x * _cos - y * _sin, x * _sin + y * _cos, 0f);
        }

        /// <summary>World point to the light's local space, scale included.</summary>
        public Vec3 ToLocal(Vec3 world) => _pose.ToLocal(world);

        /// <summary>World direction of the turned table entry (rotation only).</summary>
        public Vec3 WorldDirection(Vec2 entry)
            => Rotation * new Vec3(entry.X * _cos - entry.Y * _sin, entry.X * _sin + entry.Y * _cos, 0f);

        /// <summary>World point to the light's local space, turned back by the table's turn: the frame of the unturned square.</summary>
        public Vec2 ToSquare(Vec3 world)
        {
            var l = _pose.ToLocal(world);
            return new Vec2(l.X * _cos + l.Y * _sin, -l.X * _sin + l.Y * _cos);
        }

        /// <summary>
        /// How far the line from <paramref name="from"/> along <paramref name="step"/> (both in the frame of
        /// <see cref="ToSquare"/>) runs before it leaves the square of half-size the radius, in multiples of the step.
        /// </summary>
        public float SquareExit(Vec2 from, Vec2 step)
        {
            float s = float.PositiveInfinity;
            if (step.X != 0f) s = MathF.Min(s, ((step.X > 0f ? _radius : -_radius) - from.X) / step.X);
            if (step.Y != 0f) s = MathF.Min(s, ((step.Y > 0f ? _radius : -_radius) - from.Y) / step.Y);
            return float.IsFinite(s) ? MathF.Max(0f, s) : 0f;
        }
    }

    /// <summary>Casts one ray against each kind of collider that the gathering found; true when it counts as a hit.</summary>
    private bool CastLightRay(Vec3 origin, Vec3 direction, float maxDistance, out LightRayHit hit)
    {
        hit = default;
        if (_in.Colliders2D) Cast2D(origin, direction, maxDistance, ref hit);
        if (_in.Colliders3D) Cast3D(origin, direction, maxDistance, ref hit);
        return (hit.Hit2D || hit.Hit3D) && _in.InRange;
    }

    private void Cast2D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        var o = new Vec2(origin.X, origin.Y);
        var d = new Vec2(direction.X, direction.Y);
        var h = _rays.Raycast2D(o, d, maxDistance, _in.ShadowLayer);
        // The zero point stands for no hit, so a real hit exactly at the world origin counts as none.
        hit.Point2D = h.Point;
        hit.Normal2D = h.Normal;
        hit.Hit2D = h.Point.SqrMagnitude >= 1e-10f;
        hit.Transform2D = h.Transform;
    }

    private void Cast3D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        hit.Hit3D = _rays.Raycast3D(origin, direction, out var h, maxDistance, _in.ShadowLayer);
        hit.Point3D = h.Point;
        hit.Normal3D = h.Normal;
        hit.Distance3D = h.Distance;
        hit.Transform3D = h.Transform;
    }

    /// <summary>Adds the objects of a ray's hits to the hit list, 2D first, when the build reports hits.</summary>
    private void ReportHit(in LightRayHit hit)
    {
        if (!_in.ReportsHits) return;
        if (hit.Hit2D) AddHitObject(hit.Transform2D);
        if (hit.Hit3D) AddHitObject(hit.Transform3D);
    }

    private void AddHitObject(Transform? t)
    {
        if (t is null) return;
        var o = t.SceneObject;
        var hits = _out.Hits;
        if (!hits.Contains(o)) hits.Add(o);
    }
}
