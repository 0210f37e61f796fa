using Gloam.Engine.Mathematics;

namespace Gloam.Game.Lights;

/// <summary>
/// The exact region a point light at the origin sees inside the square [−R, R]², optionally within an angular window,
/// given the blocking segments about it and the directions blocked at the light itself. All in the light's square
/// frame (the light's local space turned back by its cone start), over flat arrays kept from build to build.
/// <para>
/// The sweep finds every direction where the nearest surface can change: segment ends, crossings of two segments,
/// the square's corners, the window's edges and the edges of the blocked directions. Between two neighbouring ones the
/// same segment (or side of the square) is nearest all the way, so one ray through the middle names it, and the
/// region's boundary over that span is that segment cut by the two bounding rays. What comes out is the list of those
/// spans in angular order, neighbours on the same surface merged: the fan's rim for a radial light, the shadow quads
/// for a shadow light.
/// </para>
/// </summary>
internal sealed class ExactOutline
{
    /// <summary>Surface of a span that the light is blocked at: its boundary is the light's own position.</summary>
    public const int Blocked = -5;

    // A direction counts as edge-on to a segment below this sine of the angle it spans; such a segment hides nothing.
    private const float EdgeOnSine = 1e-6f;
    // Spans narrower than this (radians) are rounding between two critical directions that coincide.
    private const float MinSpan = 1e-6f;

    private float _r;
    // Segment i runs from (_ax[i], _ay[i]) to (_bx[i], _by[i]), counter-clockwise about the light, and belongs to
    // _owner[i] (the builder's index of its collider). Every array starts empty and grows by doubling from the first build on: a light that never follows its exact
    // outline pays only for the object.
    private float[] _ax = [], _ay = [], _bx = [], _by = [];
    private int[] _owner = [];
    private int _segments;
    // Directions blocked at the light: wedge w runs counter-clockwise from _wedgeFrom[w] to _wedgeTo[w].
    private Vec2[] _wedgeFrom = [], _wedgeTo = [];
    private int[] _wedgeOwner = [];
    private int _wedges;
    private int _blockedAllBy = -1;
    // Critical directions: the angle past the window's start, and a point along each.
    private float[] _keys = [];
    private Vec2[] _dirs = [];
    private int _critical;
    private bool[] _seenOwner = [];
    // The sweep's window, and its segment events and the segments covering the current direction (see SegmentEvents).
    private float _sweepStart, _sweepWidth;
    private float[] _eventKeys = [];
    private int[] _eventCodes = [];
    private int _events;
    private bool[] _wraps = [];
    private int[] _activeAt = [], _active = [];
    private int _activeCount;

    /// <summary>The spans found by the latest <see cref="Sweep"/>, in angular order from the window's start.</summary>
    public readonly List<OutlineSpan> Spans = [];
    /// <summary>Owners of the surfaces the latest sweep found visible, once each, in the angular order they first show.</summary>
    public readonly List<int> VisibleOwners = [];

    // A shape's outline as the world holds it and as the square frame sees it, for the builder to fill.
    private Vec2[] _world = [], _square = [];

    /// <summary>Working room for a shape of <paramref name="count"/> points: its world outline and its outline in the square frame.</summary>
    public (Vec2[] World, Vec2[] Square) ShapeRoom(int count)
    {
        if (_world.Length < count)
        {
            int size = Grown(_world.Length, count);
            _world = new Vec2[size];
            _square = new Vec2[size];
        }
        return (_world, _square);
    }

    /// <summary>Starts a new region in the square of half-size <paramref name="radius"/>: no segment, nothing blocked.</summary>
    public void Begin(float radius)
    {
        _r = radius;
        _segments = 0;
        _wedges = 0;
        _blockedAllBy = -1;
        Spans.Clear();
        ForgetVisible();
    }

    /// <summary>Every direction is blocked at the light (it sits inside a shape of <paramref name="owner"/>).</summary>
    public void BlockAll(int owner)
    {
        if (_blockedAllBy < 0) _blockedAllBy = owner;
    }

    /// <summary>The directions counter-clockwise from <paramref name="from"/> to <paramref name="to"/> are blocked at the light by <paramref name="owner"/>.</summary>
    public void BlockWedge(Vec2 from, Vec2 to, int owner)
    {
        if (_wedges == _wedgeFrom.Length)
        {
            int size = Grown(_wedges, _wedges + 1);
            Array.Resize(ref _wedgeFrom, size);
            Array.Resize(ref _wedgeTo, size);
            Array.Resize(ref _wedgeOwner, size);
        }
        _wedgeFrom[_wedges] = from;
        _wedgeTo[_wedges] = to;
        _wedgeOwner[_wedges++] = owner;
    }

    /// <summary>
    /// Adds the segment a–b of <paramref name="owner"/>: clipped to the square, dropped when nothing of it is left or
    /// when it is edge-on to the light (it hides nothing then), and turned to run counter-clockwise.
    /// </summary>
    public void AddSegment(Vec2 a, Vec2 b, int owner)
    {
        if (!ClipToSquare(ref a, ref b)) return;
        float cross = Cross(a, b);
        if (cross * cross <= EdgeOnSine * EdgeOnSine * a.SqrMagnitude * b.SqrMagnitude) return;
        if (cross < 0f) (a, b) = (b, a);
        if (_segments == _ax.Length)
        {
            int size = Grown(_segments, _segments + 1);
            Array.Resize(ref _ax, size); Array.Resize(ref _ay, size);
            Array.Resize(ref _bx, size); Array.Resize(ref _by, size);
            Array.Resize(ref _owner, size);
        }
        _ax[_segments] = a.X; _ay[_segments] = a.Y;
        _bx[_segments] = b.X; _by[_segments] = b.Y;
        _owner[_segments++] = owner;
    }

    /// <summary>
    /// Finds the region within the window that starts at direction angle <paramref name="start"/> (radians, in the
    /// square frame) and opens counter-clockwise by <paramref name="width"/> (2π for all around), into <see cref="Spans"/>.
    /// </summary>
    public void Sweep(float start, float width)
    {
        Spans.Clear();
        ForgetVisible();
        bool full = width >= MathF.Tau;
        if (full) width = MathF.Tau;
        _critical = 0;
        _events = 0;
        _activeCount = 0;
        _sweepStart = start;
        _sweepWidth = width;
        var startDir = new Vec2(MathF.Cos(start), MathF.Sin(start));
        AddCritical(0f, startDir);
        AddCritical(width, full ? startDir : new Vec2(MathF.Cos(start + width), MathF.Sin(start + width)));
        float r = _r;
        AddDirection(new Vec2(r, r), start, width);
        AddDirection(new Vec2(-r, r), start, width);
        AddDirection(new Vec2(-r, -r), start, width);
        AddDirection(new Vec2(r, -r), start, width);
        if (_blockedAllBy < 0)
        {
            for (int w = 0; w < _wedges; w++)
            {
                AddDirection(_wedgeFrom[w], start, width);
                AddDirection(_wedgeTo[w], start, width);
            }
            SegmentEvents(start, width);
            AddCrossings();
        }
        Array.Sort(_keys, _dirs, 0, _critical);

        // The spans in order, with the segments whose directions cover the current one kept as the sweep turns; inside
        // a shape no segment matters.
        int previous = int.MinValue, previousSide = -1, next = 0;
        if (_blockedAllBy < 0) StartActive();
        for (int k = 0; k + 1 < _critical; k++)
        {
            float k0 = _keys[k], k1 = _keys[k + 1];
            for (; next < _events && _eventKeys[next] <= k0; next++) Apply(_eventCodes[next]);
            if (k1 - k0 < MinSpan) continue;
            Vec2 d0 = _dirs[k], d1 = _dirs[k + 1];
            var mid = d0.Normalized + d1.Normalized;
            int surface = Nearest(mid);
            int side = SquareSide(mid);
            var span = new OutlineSpan(surface, HitPoint(surface, d0), HitPoint(surface, d1), SquareExit(d0), SquareExit(d1));
            if (surface == previous && side == previousSide)
                Spans[^1] = Spans[^1] with { End = span.End, FarEnd = span.FarEnd };
            else
            {
                Spans.Add(span);
                NoteVisible(surface);
            }
            previous = surface;
            previousSide = side;
        }
    }

    // ---- the segments as the sweep turns --------------------------------------------------------------
    // Segment i covers the directions from its start's key to its end's; one that runs across the window's start
    // (its start's key past its end's) covers the window from 0 and again from its start on. Events at those keys,
    // sorted, add and drop it; code 2i + 1 adds segment i, 2i drops it.

    private void SegmentEvents(float start, float width)
    {
        EnsureSegmentRoom();
        for (int i = 0; i < _segments; i++)
        {
            float ka = Key(new Vec2(_ax[i], _ay[i]), start), kb = Key(new Vec2(_bx[i], _by[i]), start);
            if (ka > 0f && ka < width) AddCritical(ka, new Vec2(_ax[i], _ay[i]));
            if (kb > 0f && kb < width) AddCritical(kb, new Vec2(_bx[i], _by[i]));
            _wraps[i] = ka > kb;
            if (ka > kb)
            {
                AddEvent(kb, 2 * i);
                if (ka < width) AddEvent(ka, 2 * i + 1);
            }
            else if (ka < width)
            {
                AddEvent(ka, 2 * i + 1);
                AddEvent(kb, 2 * i);
            }
        }
        Array.Sort(_eventKeys, _eventCodes, 0, _events);
    }

    private void EnsureSegmentRoom()
    {
        if (_wraps.Length < _segments)
        {
            int size = Grown(_wraps.Length, _segments);
            _wraps = new bool[size];
            _activeAt = new int[size];
            _active = new int[size];
        }
        if (_eventKeys.Length < 2 * _segments)
        {
            int size = Grown(_eventKeys.Length, 2 * _segments);
            _eventKeys = new float[size];
            _eventCodes = new int[size];
        }
    }

    private void AddEvent(float key, int code)
    {
        _eventKeys[_events] = key;
        _eventCodes[_events++] = code;
    }

    /// <summary>The segments covering the window's start: those running across it.</summary>
    private void StartActive()
    {
        _activeCount = 0;
        for (int i = 0; i < _segments; i++) _activeAt[i] = -1;
        for (int i = 0; i < _segments; i++) if (_wraps[i]) Activate(i);
    }

    private void Apply(int code)
    {
        int i = code >> 1;
        if ((code & 1) != 0) Activate(i);
        else Deactivate(i);
    }

    private void Activate(int i)
    {
        if (_activeAt[i] >= 0) return;
        _activeAt[i] = _activeCount;
        _active[_activeCount++] = i;
    }

    private void Deactivate(int i)
    {
        int at = _activeAt[i];
        if (at < 0) return;
        int last = _active[--_activeCount];
        _active[at] = last;
        _activeAt[last] = at;
        _activeAt[i] = -1;
    }

    private void NoteVisible(int surface)
    {
        int owner = surface >= 0 ? _owner[surface] : surface == Blocked ? BlockingOwner() : -1;
        if (owner < 0) return;
        if (owner >= _seenOwner.Length) Array.Resize(ref _seenOwner, Grown(_seenOwner.Length, owner + 1));
        if (_seenOwner[owner]) return;
        _seenOwner[owner] = true;
        VisibleOwners.Add(owner);
    }

    private void ForgetVisible()
    {
        for (int i = 0; i < VisibleOwners.Count; i++) _seenOwner[VisibleOwners[i]] = false;
        VisibleOwners.Clear();
    }

    // The owner a blocked span is reported for: the shape the light is inside, else the first wedge's (the light
    // touches every wedge's shape, and a ray into any of them stops at once).
    private int BlockingOwner() => _blockedAllBy >= 0 ? _blockedAllBy : _wedges > 0 ? _wedgeOwner[0] : -1;

    // ---- critical directions --------------------------------------------------------------------

    private void AddDirection(Vec2 p, float start, float width)
    {
        if (p.X == 0f && p.Y == 0f) return;
        float key = Key(p, start);
        if (key <= 0f || key >= width) return;
        AddCritical(key, p);
    }

    /// <summary>How far counter-clockwise of the window's start the direction to <paramref name="p"/> lies, radians in [0, 2π).</summary>
    private static float Key(Vec2 p, float start)
    {
        float key = MathF.Atan2(p.Y, p.X) - start;
        key -= MathF.Floor(key / MathF.Tau) * MathF.Tau;
        return key >= MathF.Tau ? 0f : key;
    }

    private void AddCritical(float key, Vec2 dir)
    {
        if (_critical == _keys.Length)
        {
            int size = Grown(_critical, _critical + 1);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _dirs, size);
        }
        _keys[_critical] = key;
        _dirs[_critical++] = dir;
    }

    /// <summary>
    /// Where two segments of different owners cross, the nearer of them changes. Only segments that cover some
    /// direction at once can cross, so each is tested, as the sweep adds it, against those it finds there.
    /// </summary>
    private void AddCrossings()
    {
        StartActive();
        for (int a = 0; a < _activeCount; a++)
            for (int b = a + 1; b < _activeCount; b++) TestCrossing(_active[a], _active[b]);
        for (int e = 0; e < _events; e++)
        {
            int code = _eventCodes[e], i = code >> 1;
            if ((code & 1) != 0 && _activeAt[i] < 0)
                for (int a = 0; a < _activeCount; a++) TestCrossing(i, _active[a]);
            Apply(code);
        }
    }

    private void TestCrossing(int i, int j)
    {
        if (_owner[i] == _owner[j]) return;
        float ax = _ax[i], ay = _ay[i], rx = _bx[i] - ax, ry = _by[i] - ay;
        float cx = _ax[j], cy = _ay[j], sx = _bx[j] - cx, sy = _by[j] - cy;
        float den = rx * sy - ry * sx;
        if (den == 0f) return;
        float qx = cx - ax, qy = cy - ay;
        float t = (qx * sy - qy * sx) / den;
        float u = (qx * ry - qy * rx) / den;
        if (t <= 0f || t >= 1f || u <= 0f || u >= 1f) return;
        AddDirection(new Vec2(ax + rx * t, ay + ry * t), _sweepStart, _sweepWidth);
    }

    // ---- the surface along a ray ------------------------------------------------------------------

    /// <summary>The nearest surface along the ray <paramref name="d"/> (a direction strictly inside a span): a segment, a side of the square or <see cref="Blocked"/>.</summary>
    private int Nearest(Vec2 d)
    {
        if (_blockedAllBy >= 0 || InWedge(d)) return Blocked;
        int best = -1 - SquareSide(d);
        float bestT = _r / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        for (int a = 0; a < _activeCount; a++)
        {
            int i = _active[a];
            float ax = _ax[i], ay = _ay[i], bx = _bx[i], by = _by[i];
            // Within the segment's directions: counter-clockwise of its start and clockwise of its end.
            if (ax * d.Y - ay * d.X <= 0f || d.X * by - d.Y * bx <= 0f) continue;
            float ex = bx - ax, ey = by - ay;
            float t = (ax * ey - ay * ex) / (d.X * ey - d.Y * ex);
            if (t < bestT) { bestT = t; best = i; }
        }
        return best;
    }

    private bool InWedge(Vec2 d)
    {
        for (int w = 0; w < _wedges; w++)
        {
            Vec2 a = _wedgeFrom[w], b = _wedgeTo[w];
            float ab = Cross(a, b), ad = Cross(a, d), db = Cross(d, b);
            // Under half a turn both bounds must hold; over it either one.
            bool inside = ab >= 0f ? ad > 0f && db > 0f : ad > 0f || db > 0f;
            if (inside) return true;
        }
        return false;
    }

    /// <summary>Side of the square the ray leaves by: 0 bottom, 1 right, 2 top, 3 left.</summary>
    private static int SquareSide(Vec2 d)
        => MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X > 0f ? 1 : 3) : (d.Y > 0f ? 2 : 0);

    private Vec2 SquareExit(Vec2 d) => d * (_r / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));

    /// <summary>Where the ray along <paramref name="d"/> meets <paramref name="surface"/>'s line, kept within the square.</summary>
    private Vec2 HitPoint(int surface, Vec2 d)
    {
        if (surface == Blocked) return Vec2.Zero;
        float exit = _r / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        if (surface < 0) return d * exit;
        float ax = _ax[surface], ay = _ay[surface];
        float ex = _bx[surface] - ax, ey = _by[surface] - ay;
        float den = d.X * ey - d.Y * ex;
        float t = den != 0f ? (ax * ey - ay * ex) / den : exit;
        // A bounding ray meets its span's segment within it but for rounding; a near-parallel rounding must not reach out.
        if (!(t >= 0f)) t = 0f;
        return d * MathF.Min(t, exit);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The next size of an array of <paramref name="size"/> that must hold <paramref name="needed"/>: doubled, at least 16.</summary>
    private static int Grown(int size, int needed) => Math.Max(needed, Math.Max(16, size * 2));

    /// <summary>Liang–Barsky clip of a–b to the square; false when nothing of it is inside.</summary>
    private bool ClipToSquare(ref Vec2 a, ref Vec2 b)
    {
        float t0 = 0f, t1 = 1f, dx = b.X - a.X, dy = b.Y - a.Y, r = _r;
        if (!Clip(-dx, a.X + r, ref t0, ref t1) || !Clip(dx, r - a.X, ref t0, ref t1)
            || !Clip(-dy, a.Y + r, ref t0, ref t1) || !Clip(dy, r - a.Y, ref t0, ref t1)) return false;
        var start = a;
        if (t1 < 1f) b = new Vec2(start.X + dx * t1, start.Y + dy * t1);
        if (t0 > 0f) a = new Vec2(start.X + dx * t0, start.Y + dy * t0);
        return true;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }
}

/// <summary>
/// One stretch of an exact outline between two bounding rays, in the square frame: the surface the light reaches there
/// (a segment index, −1 − side for a side of the square, or <see cref="ExactOutline.Blocked"/>), where the rays meet it
/// and where they leave the square.
/// </summary>
internal readonly record struct OutlineSpan(int Surface, Vec2 Start, Vec2 End, Vec2 FarStart, Vec2 FarEnd);
