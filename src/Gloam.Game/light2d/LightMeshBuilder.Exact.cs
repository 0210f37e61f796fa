using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;

namespace Gloam.Game.Lights;

// The exact outline (Light2D.ExactOutline): instead of casting rays, the radial fan's rim or the shadow quads follow
// the exact region the light sees among its gathered 2D shapes (see ExactOutline). Builds with 3D colliders in range
// and soft-shadowed radial builds keep to the rays: the sweep knows only 2D shapes and hard edges.
internal readonly partial struct LightMeshBuilder
{
    // Largest angle between the points a circle's visible arc is sampled at, radians (6°): the chords stay within
    // 0.14 % of the circle's radius of its true rim. A circle large beside the light samples finer, so that its chords
    // stay within ArcTolerance of the light's radius as well.
    private const float ArcStep = 0.10471976f;
    private const float ArcTolerance = 2e-4f;
    // How near the outline a light counts as on it, relative to the size of its coordinates, as the ray casts read it.
    private const float OnOutline = 1e-5f;

    /// <summary>Whether this build follows the exact outline rather than its rays.</summary>
    private bool UsesExactOutline => UsesExact(in _in);

    /// <summary>Whether a build from <paramref name="inputs"/> follows the exact outline, and so casts no ray.</summary>
    public static bool UsesExact(in LightBuildInputs inputs) =>
        inputs.ExactOutline && !inputs.Colliders3D
        && (inputs.Type == LightTypeSetting.Shadow || (inputs.Type == LightTypeSetting.Radial && !(inputs.SourceRadius > 0f)));

    /// <summary>The radial fan or the shadow quads of the exact outline, with their attributes and hits.</summary>
    private void BuildExactOutline()
    {
        var exact = _out.Exact ??= new ExactOutline();
        bool shadow = _in.Type == LightTypeSetting.Shadow;
        // The shadow light covers the full square, unturned, as its rays do.
        var rays = new RayContext(_in.Pose, shadow ? 0f : _in.ConeStart, _in.Radius);
        exact.Begin(_in.Radius);
        var gathered = _in.Gathered2D;
        if (_in.InRange && _in.Colliders2D && gathered is not null) AddExactShapes(exact, in rays, gathered);

        if (shadow)
        {
            exact.Sweep(MathF.PI, MathF.Tau);
            ExactShadowQuads(exact);
        }
        else
        {
            _out.Vertices.Clear();
            if (_in.ConeAngle != 0f)
            {
                // Ray step b points along b + 180° in the square frame, so the window opens at its start plus a half turn.
                var (coneMin, coneMax) = ConeWindow(_in.ConeAngle);
                exact.Sweep((coneMin + 180f) * Deg2RadExact, (coneMax - coneMin) * Deg2RadExact);
                ExactFan(exact);
            }
            FanTriangles();
            FillRadialUvs(_out, _in.ConeStart, _in.Radius);
            FillColors(_out, _in.Color);
            FillNormals(_out);
        }

        if (_in.ReportsHits && gathered is not null)
        {
            var owners = exact.VisibleOwners;
            for (int i = 0; i < owners.Count; i++) AddHitObject(gathered[owners[i]].Transform);
        }
    }

    /// <summary>The fan's vertices: the centre, then the spans' ends in angular order, each shared corner once.</summary>
    private void ExactFan(ExactOutline exact)
    {
        var verts = _out.Vertices;
        var spans = exact.Spans;
        float turn = _in.ConeStart * Mathf.Deg2Rad;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        float same = 1e-6f * _in.Radius;
        verts.Add(Vec3.Zero);
        Vec2 last = default;
        for (int i = 0; i < spans.Count; i++)
        {
            var s = spans[i];
            if (i == 0 || (s.Start - last).SqrMagnitude > same * same) verts.Add(Turned(s.Start, cos, sin));
            verts.Add(Turned(s.End, cos, sin));
            last = s.End;
        }
        // All around, the last span ends on the ray the first one starts on: the closing triangle joins them.
        if (_in.ConeAngle == 360f && spans.Count > 0 && verts.Count > 2 && (spans[^1].End - spans[0].Start).SqrMagnitude <= same * same)
            verts.RemoveAt(verts.Count - 1);
    }

    private static Vec3 Turned(Vec2 p, float cos, float sin) => new(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, 0f);

    /// <summary>One quad per shadowed span, from the surface out to the square, laid out as the ray-cast shadow quads are.</summary>
    private void ExactShadowQuads(ExactOutline exact)
    {
        var tris = _out.Triangles;
        _out.Vertices.Clear();
        _out.Uvs.Clear();
        tris.Clear();
        _out.Normals.Clear();
        _out.Colors.Clear();
        var color = _in.Color.ToRgba8();
        var spans = exact.Spans;
        int g = 0;
        for (int i = 0; i < spans.Count; i++)
        {
            var s = spans[i];
            if (s.Surface < 0 && s.Surface != ExactOutline.Blocked) continue;
            AddShadowVertex(new Vec3(s.Start.X, s.Start.Y, 0f), color);
            AddShadowVertex(new Vec3(s.FarStart.X, s.FarStart.Y, 0f), color);
            AddShadowVertex(new Vec3(s.End.X, s.End.Y, 0f), color);
            AddShadowVertex(new Vec3(s.FarEnd.X, s.FarEnd.Y, 0f), color);
            tris.Add(g + 2); tris.Add(g + 1); tris.Add(g);
            tris.Add(g + 2); tris.Add(g + 3); tris.Add(g + 1);
            g += 4;
        }
    }

    // ---- the gathered shapes in the square frame --------------------------------------------------

    /// <summary>
    /// Hands the sweep the shapes its rays would stop at: every gathered collider on the shadow layers, triggers
    /// included, as the casts see them; a shape the light sits inside blocks everything, one whose outline it sits on
    /// blocks the directions heading into it.
    /// </summary>
    private void AddExactShapes(ExactOutline exact, in RayContext rays, Collider2D[] gathered)
    {
        uint layers = _in.ShadowLayer.Value;
        var light = new Vec2(rays.Origin.X, rays.Origin.Y);
        // Whether the square frame is a mirror image of the world (a light scaled by a negative factor).
        var o = Square(in rays, light);
        bool mirrored = Cross(Square(in rays, light + new Vec2(1f, 0f)) - o, Square(in rays, light + new Vec2(0f, 1f)) - o) < 0f;
        for (int i = 0; i < gathered.Length; i++)
        {
            var c = gathered[i];
            if (c is null || !c.IsActiveAndEnabled || (layers & (1u << c.SceneObject.Layer)) == 0) continue;
            switch (c)
            {
                case BoxCollider2D box:
                    var (world, _) = exact.ShapeRoom(4);
                    float hx = box.Size.X * 0.5f, hy = box.Size.Y * 0.5f;
                    world[0] = WorldPoint(box, new Vec2(-hx, -hy));
                    world[1] = WorldPoint(box, new Vec2(hx, -hy));
                    world[2] = WorldPoint(box, new Vec2(hx, hy));
                    world[3] = WorldPoint(box, new Vec2(-hx, hy));
                    AddExactPolygon(exact, in rays, light, mirrored, 4, i);
                    break;
                case PolygonCollider2D polygon:
                    var points = polygon.Points;
                    var (room, _) = exact.ShapeRoom(points.Length);
                    for (int k = 0; k < points.Length; k++) room[k] = WorldPoint(polygon, points[k]);
                    AddExactPolygon(exact, in rays, light, mirrored, points.Length, i);
                    break;
                case CircleCollider2D circle:
                    AddExactCircle(exact, in rays, light, mirrored, circle, _in.Radius, i);
                    break;
            }
        }
    }

    /// <summary>A local point of the collider's shape in world space, as the world computes its outline.</summary>
    private static Vec2 WorldPoint(Collider2D c, Vec2 local)
    {
        var w = c.Transform.TransformPoint(new Vec3(local.X + c.Offset.X, local.Y + c.Offset.Y, 0f));
        return new Vec2(w.X, w.Y);
    }

    private static Vec2 Square(in RayContext rays, Vec2 world) => rays.ToSquare(new Vec3(world.X, world.Y, rays.Origin.Z));

    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The polygon whose <paramref name="n"/> world points fill the sweep's shape room.</summary>
    private static void AddExactPolygon(ExactOutline exact, in RayContext rays, Vec2 light, bool mirrored, int n, int owner)
    {
        if (n < 2) return;
        var (world, square) = exact.ShapeRoom(n);
        for (int k = 0; k < n; k++) square[k] = Square(in rays, world[k]);
        float eps = OnOutline * (1f + MathF.Abs(light.X) + MathF.Abs(light.Y));
        if (n >= 3)
        {
            for (int j = 0; j < n; j++)
            {
                int next = j + 1 == n ? 0 : j + 1;
                if (DistanceSquared(light, world[j], world[next]) > eps * eps) continue;
                BlockEntering(exact, in rays, light, mirrored, n, j, next, eps, owner);
                // The edges through the light are edge-on to it; the others may still stand in a way out.
                for (int e = 0; e < n; e++)
                {
                    int f = e + 1 == n ? 0 : e + 1;
                    if (DistanceSquared(light, world[e], world[f]) > eps * eps) exact.AddSegment(square[e], square[f], owner);
                }
                return;
            }
            if (Contains(world, n, light)) { exact.BlockAll(owner); return; }
        }
        // A convex outline shows the light only the edges that face it.
        float turn = n >= 3 ? ConvexTurn(world, n) : 0f;
        for (int j = 0; j < n; j++)
        {
            int next = j + 1 == n ? 0 : j + 1;
            if (n == 2 && j == 1) break;
            if (turn != 0f && Cross(world[next] - world[j], light - world[j]) * turn >= 0f) continue;
            exact.AddSegment(square[j], square[next], owner);
        }
    }

    /// <summary>
    /// The light touches edge <paramref name="j"/>–<paramref name="next"/> of the polygon in the shape room: the
    /// directions from it into the polygon are blocked at once, as a ray starting on an outline heading in is.
    /// </summary>
    private static void BlockEntering(ExactOutline exact, in RayContext rays, Vec2 light, bool mirrored, int n, int j, int next, float eps, int owner)
    {
        var (world, square) = exact.ShapeRoom(n);
        // On a corner the wedge runs between its two neighbours; along an edge, between the edge's two ends.
        int from = j, to = next;
        if ((world[j] - light).SqrMagnitude <= eps * eps) { from = j == 0 ? n - 1 : j - 1; to = next; }
        else if ((world[next] - light).SqrMagnitude <= eps * eps) { from = j; to = next + 1 == n ? 0 : next + 1; }
        Vec2 uf = world[from] - light, ut = world[to] - light;
        float span = MathF.Atan2(Cross(uf, ut), Vec2.Dot(uf, ut));
        if (span <= 0f) span += MathF.Tau;
        float mid = MathF.Atan2(uf.Y, uf.X) + span * 0.5f;
        float reach = MathF.Max(MathF.Min(uf.Magnitude, ut.Magnitude) * 1e-2f, eps * 100f);
        var probe = light + new Vec2(MathF.Cos(mid), MathF.Sin(mid)) * reach;
        bool fromTo = Contains(world, n, probe);
        Vec2 a = square[from] - Square(in rays, light), b = square[to] - Square(in rays, light);
        if (fromTo == mirrored) (a, b) = (b, a);
        exact.BlockWedge(a, b, owner);
    }

    /// <summary>The circle's visible arc as a fine polyline between its tangent points; inside it or on its rim, as a polygon.</summary>
    private static void AddExactCircle(ExactOutline exact, in RayContext rays, Vec2 light, bool mirrored, CircleCollider2D circle, float radius, int owner)
    {
        var t = circle.Transform;
        var wc = t.TransformPoint(new Vec3(circle.Offset.X, circle.Offset.Y, 0f));
        var scale = t.LossyScale;
        var centre = new Vec2(wc.X, wc.Y);
        float r = MathF.Abs(circle.Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (!(r > 0f)) return;
        var m = light - centre;
        float d2 = m.SqrMagnitude, cc = d2 - r * r;
        if (MathF.Abs(cc) <= OnOutline * r * r)
        {
            // On the rim: the half-turn of directions toward the centre.
            var o = Square(in rays, light);
            var a = Square(in rays, light + new Vec2(-m.Y, m.X)) - o;
            var b = Square(in rays, light + new Vec2(m.Y, -m.X)) - o;
            if (mirrored) (a, b) = (b, a);
            exact.BlockWedge(a, b, owner);
            return;
        }
        if (cc < 0f) { exact.BlockAll(owner); return; }
        float d = MathF.Sqrt(d2);
        var u = m / d;
        var v = new Vec2(-u.Y, u.X);
        float alpha = MathF.Acos(Math.Clamp(r / d, -1f, 1f));
        // A chord of angle φ strays r (1 − cos φ/2) from the rim.
        // (Past a million times the light's radius the cosine rounds to 1: a thousandth of a radian then.)
        float step = Math.Clamp(2f * MathF.Acos(MathF.Max(0f, 1f - ArcTolerance * radius / r)), 1e-3f, ArcStep);
        int k = Math.Clamp((int)MathF.Ceiling(2f * alpha / step), 2, 1024);
        var previous = Square(in rays, centre + (u * MathF.Cos(-alpha) + v * MathF.Sin(-alpha)) * r);
        for (int i = 1; i <= k; i++)
        {
            float a = -alpha + 2f * alpha * i / k;
            var p = Square(in rays, centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r);
            exact.AddSegment(previous, p, owner);
            previous = p;
        }
    }

    /// <summary>Which way the closed outline turns where it is convex (+1 counter-clockwise, −1 clockwise); 0 where it is not.</summary>
    private static float ConvexTurn(Vec2[] pts, int n)
    {
        float turn = 0f;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = pts[i], b = pts[(i + 1) % n], c = pts[(i + 2) % n];
            float cross = Cross(b - a, c - b);
            if (cross == 0f) continue;
            if (turn == 0f) turn = cross > 0f ? 1f : -1f;
            else if ((cross > 0f) != (turn > 0f)) return 0f;
        }
        return turn;
    }

    /// <summary>Crossing-number test of a point against the closed outline, either winding.</summary>
    private static bool Contains(Vec2[] pts, int n, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vec2 a = pts[i], b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceSquared(Vec2 p, Vec2 a, Vec2 b)
    {
        Vec2 e = b - a, w = p - a;
        float ee = Vec2.Dot(e, e);
        float s = ee > 0f ? Math.Clamp(Vec2.Dot(w, e) / ee, 0f, 1f) : 0f;
        return (w - e * s).SqrMagnitude;
    }
}
