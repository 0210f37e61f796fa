namespace Gloam.Game.Tests.Lights;

/// <summary>
/// Exact areas of boolean combinations of polygons, for checking a light's outline against a region worked out
/// another way. Polygons come in groups (a point is in a group when it is inside any of its polygons, each by the
/// crossing rule); the plane is cut into vertical slabs at every vertex and every crossing of two edges, inside which
/// every cross-section's length is linear in x, so its value at the slab's middle times the slab's width is exact.
/// In doubles, so that the reference's own error stays far below the tolerances it checks.
/// </summary>
internal sealed class RegionAreas
{
    private readonly List<(double[] Xy, int Group)> _polygons = [];
    private readonly int _groups;

    public RegionAreas(int groups) => _groups = groups;

    /// <summary>Adds a polygon (x0, y0, x1, y1, …) to <paramref name="group"/>.</summary>
    public void Add(int group, params double[] xy) => _polygons.Add((xy, group));

    /// <summary>
    /// The area where <paramref name="first"/> holds, where <paramref name="second"/> holds and where both hold, each
    /// a test of which groups a point is in, within the x range [<paramref name="minX"/>, <paramref name="maxX"/>].
    /// </summary>
    public (double First, double Second, double Both) Areas(Func<bool[], bool> first, Func<bool[], bool> second, double minX, double maxX)
    {
        var xs = new List<double> { minX, maxX };
        var edges = new List<(double X0, double Y0, double X1, double Y1)>();
        foreach (var (p, _) in _polygons)
        {
            int n = p.Length / 2;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                edges.Add((p[2 * i], p[2 * i + 1], p[2 * j], p[2 * j + 1]));
                xs.Add(p[2 * i]);
            }
        }
        for (int i = 0; i < edges.Count; i++)
            for (int j = i + 1; j < edges.Count; j++)
                if (Crossing(edges[i], edges[j], out double x)) xs.Add(x);
        xs.RemoveAll(x => x < minX || x > maxX);
        xs.Sort();

        double a = 0, b = 0, both = 0;
        var inside = new bool[_polygons.Count];
        var counts = new int[_groups];
        var flags = new bool[_groups];
        var ys = new List<(double Y, int Polygon)>();
        for (int s = 0; s + 1 < xs.Count; s++)
        {
            double w = xs[s + 1] - xs[s];
            if (w <= 0) continue;
            double x = (xs[s] + xs[s + 1]) * 0.5;
            ys.Clear();
            for (int k = 0; k < _polygons.Count; k++)
            {
                var p = _polygons[k].Xy;
                int n = p.Length / 2;
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    double x0 = p[2 * i], y0 = p[2 * i + 1], x1 = p[2 * j], y1 = p[2 * j + 1];
                    if ((x0 > x) == (x1 > x)) continue;
                    ys.Add((y0 + (y1 - y0) * (x - x0) / (x1 - x0), k));
                }
            }
            ys.Sort((l, r) => l.Y.CompareTo(r.Y));
            Array.Clear(inside);
            Array.Clear(counts);
            for (int i = 0; i < ys.Count; i++)
            {
                int k = ys[i].Polygon, g = _polygons[k].Group;
                inside[k] = !inside[k];
                counts[g] += inside[k] ? 1 : -1;
                if (i + 1 == ys.Count) break;
                double h = ys[i + 1].Y - ys[i].Y;
                if (h <= 0) continue;
                for (int q = 0; q < _groups; q++) flags[q] = counts[q] > 0;
                bool f = first(flags), sc = second(flags);
                if (f) a += h * w;
                if (sc) b += h * w;
                if (f && sc) both += h * w;
            }
        }
        return (a, b, both);
    }

    private static bool Crossing((double X0, double Y0, double X1, double Y1) e, (double X0, double Y0, double X1, double Y1) f, out double x)
    {
        x = 0;
        double rx = e.X1 - e.X0, ry = e.Y1 - e.Y0, sx = f.X1 - f.X0, sy = f.Y1 - f.Y0;
        double den = rx * sy - ry * sx;
        if (den == 0) return false;
        double qx = f.X0 - e.X0, qy = f.Y0 - e.Y0;
        double t = (qx * sy - qy * sx) / den, u = (qx * ry - qy * rx) / den;
        if (t < 0 || t > 1 || u < 0 || u > 1) return false;
        x = e.X0 + rx * t;
        return true;
    }
}
