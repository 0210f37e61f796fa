using Gloam.Engine.Mathematics;

namespace Gloam.Game.Lights;

// The chain light: rays perpendicular to each segment of a polyline, on its lit side, each cut short at the first
// collider, joined into the directional beam's strip of (top, bottom) pairs.
internal readonly partial struct LightMeshBuilder
{
    // Rays that fan out at a joint whose lit side is convex, at least one per 10° of turn.
    private const int MaxJointRays = 32;
    private static readonly float JointStep = 10f * Mathf.Deg2Rad;

    /// <summary>
    /// Builds a chain light's mesh (<see cref="LightBuildInputs.Chain"/>): for each side it lights, a strip along the
    /// polyline whose bottoms follow the first obstacle of each ray, fanning out around joints where that side is
    /// convex and starting afresh after joints where it is concave (the two segments' light overlaps there). UVs run
    /// along the chain in u (0 at its first point, 1 at its last) and from 1 on the line to 0 at the range in v, as
    /// the beam texture expects; every vertex has the light's colour.
    /// </summary>
    public void BuildChain()
    {
        _out.Vertices.Clear();
        _out.Uvs.Clear();
        _out.Triangles.Clear();
        _out.Fades.Clear();
        if (_in.ReportsHits) _out.Hits.Clear();
        var chain = _in.Chain;
        if (chain.Points is { Count: >= 2 } points && chain.Range > 0f && chain.RaysPerUnit > 0f)
        {
            float length = 0f;
            for (int i = 0; i + 1 < points.Count; i++) length += Vec3.Distance(ChainPoint(points[i]), ChainPoint(points[i + 1]));
            if (length > 0f)
            {
                // Either side is lit as the right of some direction of travel, so both strips wind the same way.
                if (chain.Side != ChainLightSide.Left) AddChainSide(points, forward: true, length);
                if (chain.Side != ChainLightSide.Right) AddChainSide(points, forward: false, length);
            }
        }
        FillColors(_out, _in.Color);
        FillNormals(_out);
    }

    private Vec3 ChainPoint(Vec2 local) => _in.Pose.ToWorldPoint(new Vec3(local.X, local.Y, 0f));

    /// <summary>The strip (or strips) lighting the right of the chain travelled forward or backward.</summary>
    private void AddChainSide(List<Vec2> points, bool forward, float length)
    {
        int n = points.Count;
        int run = _out.Vertices.Count;
        bool joined = false;
        Vec3 lastDir = default, lastNormal = default;
        float travelled = 0f;
        for (int s = 0; s < n - 1; s++)
        {
            Vec2 la = points[forward ? s : n - 1 - s], lb = points[forward ? s + 1 : n - 2 - s];
            Vec3 a = ChainPoint(la), b = ChainPoint(lb);
            float segment = Vec3.Distance(a, b);
            if (!(segment > 1e-6f)) continue;
            var dir = (b - a) / segment;
            var normal = RightOf(la, lb, dir);
            float u = forward ? travelled / length : 1f - travelled / length;
            if (joined)
            {
                // A normal turned toward the way travelled so far opens a wedge on the lit side, to be filled; one
                // turned away from it closes one, where the strip starts again.
                if (Vec3.Dot(normal, lastDir) >= -1e-6f) AddJointRays(a, lastNormal, normal, lastDir, u);
                else
                {
                    AddStripTriangles(run, _out.Vertices.Count);
                    run = _out.Vertices.Count;
                }
            }
            AddSegmentRays(a, dir, segment, normal, travelled, length, forward);
            travelled += segment;
            lastDir = dir;
            lastNormal = normal;
            joined = true;
        }
        AddStripTriangles(run, _out.Vertices.Count);
    }

    /// <summary>World unit normal on the right of the local segment <paramref name="la"/>→<paramref name="lb"/>, square to its world direction.</summary>
    private Vec3 RightOf(Vec2 la, Vec2 lb, Vec3 dir)
    {
        var v = _in.Pose.ToWorldVector(new Vec3(lb.Y - la.Y, la.X - lb.X, 0f));
        v -= dir * Vec3.Dot(v, dir);
        float m = v.Magnitude;
        return m > 0f ? v / m : Vec3.Cross(dir, _in.Pose.Rotation * Vec3.Forward);
    }

    /// <summary>
    /// A segment's rays, evenly spaced from its start to its end (just the two ends when no collider is near); of a
    /// run of rays that reach the range, only the first and the last are kept, the rest lying on the same straight edge.
    /// </summary>
    private void AddSegmentRays(Vec3 a, Vec3 dir, float segment, Vec3 normal, float travelled, float length, bool forward)
    {
        bool cast = _in.Colliders2D || _in.Colliders3D;
        int count = cast ? Math.Max(2, (int)MathF.Ceiling(segment * _in.Chain.RaysPerUnit) + 1) : 2;
        var rays = _out.Samples;
        rays.Clear();
        for (int k = 0; k < count; k++)
        {
            var origin = a + dir * (segment * k / (count - 1));
            rays.Add(CastChainRay(origin, normal, cast));
        }
        for (int k = 0; k < count; k++)
        {
            var ray = rays[k];
            if (!ray.Hit && k != 0 && k != count - 1 && !rays[k - 1].Hit && !rays[k + 1].Hit) continue;
            float along = travelled + segment * k / (count - 1);
            AddChainPair(a + dir * (segment * k / (count - 1)), in ray, forward ? along / length : 1f - along / length);
        }
    }

    /// <summary>The rays fanning from a joint between the normals of the segments before and after it.</summary>
    private void AddJointRays(Vec3 joint, Vec3 from, Vec3 to, Vec3 travel, float u)
    {
        float turn = MathF.Acos(Mathf.Clamp(Vec3.Dot(from, to), -1f, 1f));
        bool cast = _in.Colliders2D || _in.Colliders3D;
        int steps = (int)MathF.Ceiling(turn / JointStep);
        if (cast) steps = Math.Max(steps, (int)MathF.Ceiling(turn * _in.Chain.Range * _in.Chain.RaysPerUnit));
        steps = Math.Min(steps, MaxJointRays);
        for (int k = 1; k < steps; k++)
        {
            // The lit side's normal turns toward the way travelled, which is square to it.
            float angle = turn * k / steps;
            var ray = CastChainRay(joint, from * MathF.Cos(angle) + travel * MathF.Sin(angle), cast);
            AddChainPair(joint, in ray, u);
        }
    }

    private LightRaySample CastChainRay(Vec3 origin, Vec3 normal, bool cast)
    {
        float range = _in.Chain.Range;
        if (cast && CastLightRay(origin, normal, range, out var hit))
        {
            var end = RadialHitPoint(in hit, origin);
            return new LightRaySample(0, true, MathF.Min(FlatDistance(end, origin), range), end, null);
        }
        return new LightRaySample(0, false, range, origin + normal * range, null);
    }

    /// <summary>One (top, bottom) pair: the ray's start on the line and its end, in the light's local space, with their UVs.</summary>
    private void AddChainPair(Vec3 top, in LightRaySample ray, float u)
    {
        var pose = _in.Pose;
        _out.Vertices.Add(pose.ToLocal(top));
        _out.Uvs.Add(new Vec2(u, 1f));
        _out.Vertices.Add(pose.ToLocal(ray.End));
        _out.Uvs.Add(new Vec2(u, 1f - ray.Distance / _in.Chain.Range));
    }
}
